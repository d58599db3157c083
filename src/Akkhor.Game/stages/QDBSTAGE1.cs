namespace Akkhor.Game.Stages;

/// <summary>Stage 1 bank: a clue word, five box words (the first is the answer), a sounds-like hint.</summary>
public sealed class QDBSTAGE1
{
    public const int Stage = 1;
    public const int OptionCount = 5;

    public sealed record question(string clue, string[] options, string ans, string soundsLike, string audioClue);

    public List<question> questions = new();

    /// <param name="level">The store's current level; null when there is no store (clue names stay empty).</param>
    public QDBSTAGE1(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        for (int i = 0; i < data.Count; i++)
        {
            var e = data[i]!;
            var clue = QuestionSet.NoSpaces(QuestionSet.Text(e, "clue", i));
            var ops = QuestionSet.Options(e, i, OptionCount).Select(QuestionSet.NoSpaces).ToList();
            var like = QuestionSet.Text(e, "like", i);
            var ans = ops[0];
            Shuffler.Shuffle(ops);
            questions.Add(new question(clue, ops.ToArray(), ans, like, QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        Shuffler.Shuffle(questions);
    }
}
