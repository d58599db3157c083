/*
 * Pairs the "english" and "bangla" text of each element in the constructor, then mixes the pairs;
 * a missing member throws from QuestionSet.
 */
namespace Akkhor.Game.Stages;

/// <summary>Stage 8 bank: an English word and its Bengali word (first word only, except in level 5).</summary>
public sealed class QDBSTAGE8
{
    public const int Stage = 8;

    public sealed record question(string clue, string ans, string audioClue);

    public List<question> questions = new();

    public QDBSTAGE8(string QDBJson, int? level, int setIndex)
    {
        var data = QuestionSet.Data(QDBJson);
        for (int i = 0; i < data.Count; i++)
        {
            var e = data[i]!;
            var clue = QuestionSet.Text(e, "english", i);
            var bangla = QuestionSet.Text(e, "bangla", i);
            int space = bangla.IndexOf(' ');
            // "ab cd" becomes "ab" in level 2 and stays whole in level 5. A null level also cuts,
            // because null != 5 is true.
            var ans = level != 5 && space >= 0 ? bangla[..space] : bangla;
            questions.Add(new question(clue, ans, QuestionSet.ClueName(level, Stage, setIndex, i + 1)));
        }
        Shuffler.Shuffle(questions);
    }
}
