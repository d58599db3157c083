using System.Collections;
using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the underwater stage: reads each clue, swims into the bubble with its word and presses
/// that bubble's tick before the oxygen runs out; after the last clue it takes the key.
/// </summary>
public sealed class Stage6Bot : StageBot
{
    /// <summary>Close enough (m) to the middle of a bubble that a small drift does not take the character out.</summary>
    public const float BubbleMiddle = 0.8f;

    protected override string PlayName => "stage " + Stage6Handler.Id.Adventure;

    private static Stage6Handler? Handler => Stage6Handler.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    private static bool InBubble(GameObject bubble) => bubble.GetComponent<BubbleBehavior>()?.tickBtnCanvas is { ActiveSelf: true };

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel();
            if (h.AnswerBubble() is not { } bubble) { yield return null; continue; }
            int turn = h.turn;
            yield return WalkTo(() => bubble.Transform.Position,
                () => InBubble(bubble) && Flat(bubble.Transform.Position - PlayerAt).Length() < BubbleMiddle, 60f);
            yield return StopWalking();
            if (!InBubble(bubble)) continue;
            yield return React();
            if (!InBubble(bubble) || QuestionPanelUp) continue;
            yield return Tap(bubble.GetComponent<BubbleBehavior>()!.tickBtnCanvas!.GetComponent<RectTransform>());
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened, 1f);
        }
        yield return TakeKey();
    }
}
