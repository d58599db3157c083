/*
 * Converts the reply into four-option questions inside the constructor, with QuestionSet
 * validating each element and Shuffler mixing options and questions. An empty "data" list yields
 * an empty bank, not an exception.
 */
namespace Akkhor.Game.Stages;

/// <summary>Stage 4 bank: an English clue and four Bengali words behind the doors.</summary>
public sealed class QDBSTAGE4
{
    public const int Stage = 4;
    public const int OptionCount = 4;

    public sealed record question(string clue, string[] options, string ans, string audioClue);

    public List<question> questions = new();

    public QDBSTAGE4(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        for (int i = 0; i < data.Count; i++)
        {
            var e = data[i]!;
            // The clue keeps its spaces; only the options and the answer lose theirs.
            var clue = QuestionSet.Text(e, "clue", i);
            var ops = QuestionSet.Options(e, i, OptionCount).Select(QuestionSet.NoSpaces).ToList();
            var ans = ops[0];
            Shuffler.Shuffle(ops);
            questions.Add(new question(clue, ops.ToArray(), ans, QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        Shuffler.Shuffle(questions);
    }
}
