using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the sound quiz: for each question it closes the big panel after listening, walks into the
/// box that holds the answer, presses that box's tick, and after the last question takes the key.
/// </summary>
public sealed class Stage1Bot : StageBot
{
    /// <summary>Close enough (m) to the middle of a box that a small drift does not take the character out.</summary>
    public const float BoxMiddle = 0.8f;

    protected override string PlayName => "stage " + Stage1Handler.StageNumber;

    private static Stage1Handler? Handler => Stage1Handler.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    private static bool InAnswerBox(Stage1Handler h) =>
        h.ansBox is { } box && Box.selectedTransform == box && box.GetComponent<Box>()?.tickBtnCanvas is { ActiveSelf: true };

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel();
            if (h.ansBox is not { } box) { yield return null; continue; }
            int turn = h.turn;
            yield return WalkTo(() => h.ansBox!.Position,
                () => InAnswerBox(h) && Flat(h.ansBox!.Position - PlayerAt).Length() < BoxMiddle, 90f);
            yield return StopWalking();
            if (!InAnswerBox(h)) continue;
            yield return React();
            if (!InAnswerBox(h) || !h.buttonClickable || QuestionPanelUp) continue;
            yield return Tap(box.GetComponent<Box>()!.tickButton);
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened || !h.buttonClickable, 1f);
            // A wrong box (it cannot happen when the answer is read right) moves the boxes: wait for the pose.
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened || (h.buttonClickable && (Player?.animatorInputOff ?? true)), 4f);
        }
        yield return TakeKey();
    }
}
