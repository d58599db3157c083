namespace Akkhor.Game.Stages;

/// <summary>
/// Stage 5 bank: the fish of the whole set share one flat option list in server order;
/// "answer" is a 1-based index into it.
/// </summary>
public sealed class QDBSTAGE5
{
    public const int Stage = 5;

    public sealed record question(string clue, string ans, string audioClue);

    public List<question> questions = new();
    public List<string> options = new();
    public List<int> fishNoWithAnswer = new();

    public QDBSTAGE5(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        options = QuestionSet.FlatOptions(data);
        for (int i = 0; i < data.Count; i++)
        {
            var e = data[i]!;
            int at = QuestionSet.FlatAnswer(e, i, options.Count);
            fishNoWithAnswer.Add(at);
            var clue = QuestionSet.NoSpaces(QuestionSet.Text(e, "clue", i));
            questions.Add(new question(clue, options[at], QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        Shuffler.Shuffle(questions);
    }
}
