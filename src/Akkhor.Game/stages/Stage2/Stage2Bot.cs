using System.Collections;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the bridge quiz: for each island it closes the big panel after listening, walks into the
/// box with the missing part, presses its tick, waits while the character crosses to the next
/// island, and after the last crossing takes the key.
/// </summary>
public sealed class Stage2Bot : StageBot
{
    /// <summary>Close enough (m) to the middle of a box that a small drift does not take the character out.</summary>
    public const float BoxMiddle = 0.7f;
    /// <summary>Longest wait (s) for the walk over a bridge and the next question.</summary>
    public const float CrossingWait = 12f;

    protected override string PlayName => "stage " + Stage2Handler.Id.Adventure;

    private static Stage2Handler? Handler => Stage2Handler.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    private static bool InAnswerBox(Stage2Handler h) =>
        h.ansBox is { } box && Box.selectedTransform == box && box.GetComponent<Box>()?.tickBtnCanvas is { ActiveSelf: true };

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            if (h.IsCrossing)
            {
                yield return WaitFor(() => !h.IsCrossing, CrossingWait);
                if (h.IsCrossing) Log.Info($"autoplay: still waiting for the crossing from island {h.currentIslandIndex + 1} after {CrossingWait} s");
                continue;
            }
            yield return CloseQuestionPanel();
            if (h.ansBox is not { } box || h.IsCrossing) { yield return null; continue; }
            int turn = h.turn;
            yield return WalkTo(() => h.ansBox!.Position,
                () => InAnswerBox(h) && Flat(h.ansBox!.Position - PlayerAt).Length() < BoxMiddle, 90f);
            yield return StopWalking();
            if (!InAnswerBox(h)) continue;
            yield return React();
            if (!InAnswerBox(h) || !h.buttonClickable || QuestionPanelUp) continue;
            yield return Tap(box.GetComponent<Box>()!.tickButton);
            yield return WaitFor(() => h.IsCrossing || !h.buttonClickable, 1f);
            // Right: the character walks over and the next island's question comes up.
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened || (h.buttonClickable && !h.IsCrossing), CrossingWait);
        }
        yield return TakeKey();
    }
}
