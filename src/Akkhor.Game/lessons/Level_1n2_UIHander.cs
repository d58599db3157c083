using System.Collections;
using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The rewards of a lesson step: after a video (post-video panel) and after a completed
/// whiteboard step (draw-over panel). Each adds fixed points and XP to the store, reports the
/// lesson as stage 1, and counts the amounts up on screen with a tick.
/// </summary>
public class Level_1n2_UIHander : Behaviour
{
    public const string PlusText = "   +   ";

    public GameObject? postVideoPanel;
    public AudioSource? audioSource;
    public Text? postvidScoreText, postvidXpText, postvidScoreOffsetText, postvidXpOffsetText;
    public Text? drawOverScoreText, drawOverXpText, drawOverScoreOffsetText, drawOverXpOffsetText;
    public GameObject? nextButton;
    public GameObject? stageClear;
    public bool isLessonOver;
    public int scoreOffsetPostVideo = 10;
    public int xpOffsetPostVideo = 15;
    public int scoreOffsetDrawOver = 15;
    public int xpOffsetDrawOver = 30;

    private ILessonSession Session => LessonSession.For(GameObject.World);

    protected override void Start() => isLessonOver = false;

    public void UpdatePostVideoPanel(int score, int xp)
    {
        postVideoPanel?.SetActive(true);
        SetText(postvidScoreText, score + PlusText);
        SetText(postvidXpText, xp + PlusText);
        Reward(scoreOffsetPostVideo, xpOffsetPostVideo);
        StartRoutine(IncreaseScoreIncrementally(scoreOffsetPostVideo, false));
    }

    public void UpdateDrawOverPanel(int score, int xp)
    {
        SetText(drawOverScoreText, score + PlusText);
        SetText(drawOverXpText, xp + PlusText);
        Reward(scoreOffsetDrawOver, xpOffsetDrawOver);
        StartRoutine(IncreaseScoreIncrementally(scoreOffsetDrawOver, true));
    }

    private void Reward(int points, int xp)
    {
        var store = Session;
        store.totalExperiencePoint += xp;
        store.currentStage = 1;
        store.currentStageScore = (store.FirstStageScoreAt(store.currentLevel - 1) ?? 0) + points;
        // The upload's total puts the lesson's new score in place of its old one, so it must see the
        // total without these points (it reads it at once); counted twice, the board total grows on every replay.
        store.SendData();
        store.totalScore += points;
    }

    public IEnumerator IncreaseScoreIncrementally(int n, bool isDrawOver)
    {
        yield return new WaitForSeconds(0.002f);
        var label = isDrawOver ? drawOverScoreOffsetText : postvidScoreOffsetText;
        for (int i = 1; i <= n; i++)
        {
            SetText(label, i.ToString());
            audioSource?.Play();
            yield return new WaitForSeconds(0.05f);
            audioSource?.Stop();
        }
        yield return isDrawOver ? IncreaseXPIncrementally(xpOffsetDrawOver, true) : IncreaseXPIncrementally(xpOffsetPostVideo, false);
    }

    public IEnumerator IncreaseXPIncrementally(int n, bool isDrawOver)
    {
        yield return new WaitForSeconds(0.001f);
        var label = isDrawOver ? drawOverXpOffsetText : postvidXpOffsetText;
        for (int i = 1; i <= n; i++)
        {
            SetText(label, i.ToString());
            audioSource?.Play();
            yield return new WaitForSeconds(0.05f);
            audioSource?.Stop();
        }
        if (isDrawOver) stageClear?.SetActive(true);
        else nextButton?.SetActive(true);
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
