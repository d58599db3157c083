/*
 * Reads the reply element by element into questions, mixing the options of each and then the
 * questions themselves. QuestionSet does the checking and throws on a bad element, which aborts
 * the whole bank.
 */
namespace Akkhor.Game.Stages;

/// <summary>Stage 3 bank: like stage 2, with the sought word written without spaces.</summary>
public sealed class QDBSTAGE3
{
    public const int Stage = 3;
    public const int OptionCount = 4;

    public sealed record question(string clue, string[] options, string ans, string ansfield, string audioClue);

    public List<question> questions = new();

    public QDBSTAGE3(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        for (int i = 0; i < data.Count; i++)
        {
            var e = data[i]!;
            var clue = QuestionSet.NoSpaces(QuestionSet.Text(e, "like", i));
            var field = QuestionSet.NoSpaces(QuestionSet.Text(e, "clue", i));
            var ops = QuestionSet.Options(e, i, OptionCount).Select(QuestionSet.NoSpaces).ToList();
            var ans = ops[0];
            Shuffler.Shuffle(ops);
            // The clue name uses the position in the reply, fixed before the questions are mixed:
            // level 2, set 1, i = 0 gives "L2S3S1_1".
            questions.Add(new question(clue, ops.ToArray(), ans, field, QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        Shuffler.Shuffle(questions);
    }
}
