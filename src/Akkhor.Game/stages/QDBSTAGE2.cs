/*
 * Builds the bank in one constructor pass: each element of the reply is read through QuestionSet,
 * its options are mixed, and finally the questions are. A malformed element throws
 * QuestionSetException, so the caller gets a complete bank or none.
 */
namespace Akkhor.Game.Stages;

/// <summary>Stage 2 bank: the sought word, four parts to fill its gap, the word with its gap.</summary>
public sealed class QDBSTAGE2
{
    public const int Stage = 2;
    public const int OptionCount = 4;

    public sealed record question(string clue, string[] options, string ans, string ansfield, string audioClue);

    public List<question> questions = new();

    public QDBSTAGE2(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        for (int i = 0; i < data.Count; i++)
        {
            var e = data[i]!;
            var clue = QuestionSet.Text(e, "like", i);
            var field = QuestionSet.NoSpaces(QuestionSet.Text(e, "clue", i));
            var ops = QuestionSet.Options(e, i, OptionCount).Select(QuestionSet.NoSpaces).ToList();
            // Taken before the shuffle, because only the order in the reply marks the right part.
            var ans = ops[0];
            Shuffler.Shuffle(ops);
            questions.Add(new question(clue, ops.ToArray(), ans, field, QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        Shuffler.Shuffle(questions);
    }
}
