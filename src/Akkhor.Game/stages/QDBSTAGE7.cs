/*
 * Reads only the options of each element, remembers the first as the answer and mixes the rest in
 * with it; the prompt is the audio clue name.
 */
namespace Akkhor.Game.Stages;

/// <summary>Stage 7 bank: four words per question, the first is the one spoken.</summary>
public sealed class QDBSTAGE7
{
    public const int Stage = 7;
    public const int OptionCount = 4;

    public sealed record question(string[] options, string answer, string audioClue);

    public List<question> questions = new();

    public QDBSTAGE7(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        for (int i = 0; i < data.Count; i++)
        {
            // Entries after the fourth are ignored, while fewer than four throw.
            var ops = QuestionSet.Options(data[i]!, i, OptionCount).Select(QuestionSet.NoSpaces).ToList();
            var answer = ops[0];
            Shuffler.Shuffle(ops);
            questions.Add(new question(ops.ToArray(), answer, QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        Shuffler.Shuffle(questions);
    }
}
