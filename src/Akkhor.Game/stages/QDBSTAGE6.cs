/*
 * Flattens the options of all elements into one list, resolves each "answer" against it, then
 * mixes options and questions separately.
 */
namespace Akkhor.Game.Stages;

/// <summary>Stage 6 bank: one flat option list for the whole set, shuffled after the answers are taken.</summary>
public sealed class QDBSTAGE6
{
    public const int Stage = 6;

    public sealed record question(string clue, string ans, string audioClue);

    public List<question> questions = new();
    public List<string> options = new();

    public QDBSTAGE6(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        options = QuestionSet.FlatOptions(data);
        for (int i = 0; i < data.Count; i++)
        {
            var e = data[i]!;
            // The index counts across the whole set: with four options per element, "answer" 6
            // gives 5, the second option of the second element.
            int at = QuestionSet.FlatAnswer(e, i, options.Count);
            var clue = QuestionSet.NoSpaces(QuestionSet.Text(e, "clue", i));
            questions.Add(new question(clue, options[at], QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        // Must follow the loop, since the indexes fit only the unshuffled list.
        Shuffler.Shuffle(options);
        Shuffler.Shuffle(questions);
    }
}
