using System.Collections;
using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the underwater stage: reads each clue, swims up or down to the height of the bubble with
/// its word (holding the arrow on screen), across into it with the joystick, and presses that
/// bubble's tick before the oxygen runs out; after the last clue it swims down and takes the key.
/// </summary>
public sealed class Stage6Bot : StageBot
{
    /// <summary>Close enough (m) to the middle of a bubble that a small drift does not take the character out.</summary>
    public const float BubbleMiddle = 0.8f;
    /// <summary>Close enough (m) to the height wanted: the bubble is 3.4 m tall.</summary>
    public const float DepthTolerance = 0.4f;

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
            yield return SwimToHeight(Stage6Scene.SwimHeightFor(bubble.Transform.Position));
            yield return WalkTo(() => bubble.Transform.Position,
                () => InBubble(bubble) && Flat(bubble.Transform.Position - PlayerAt).Length() < BubbleMiddle, 60f);
            yield return StopWalking();
            if (!InBubble(bubble)) continue;
            yield return React();
            if (!InBubble(bubble) || QuestionPanelUp) continue;
            yield return Tap(bubble.GetComponent<BubbleBehavior>()!.tickBtnCanvas!.GetComponent<RectTransform>());
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened, 1f);
        }
        yield return SwimToHeight(0);
        yield return TakeKey();
    }

    private PlayerSwim? Swim => Player?.GetComponent<PlayerSwim>();

    /// <summary>Holds the up or down arrow until the character's feet are at <paramref name="height"/> (or the character is frozen).</summary>
    private IEnumerator SwimToHeight(float height, float timeout = 10f)
    {
        var swim = Swim;
        if (swim == null) yield break;
        height = Math.Clamp(height, swim.waterMin.Y, swim.waterMax.Y);
        float Off() => height - PlayerAt.Y;
        if (MathF.Abs(Off()) < DepthTolerance) yield break;
        yield return StopWalking();
        yield return LetGo();
        var arrow = Off() > 0 ? swim.upButton : swim.downButton;
        if (arrow == null || !arrow.GameObject.ActiveInHierarchy) yield break;
        PointAt(ScreenCentre(arrow.rectTransform), true);
        float t = 0;
        bool rising = Off() > 0;
        // Let go a little early: a child's finger lifts a reaction time after seeing it is there.
        float early = swim.riseSpeed * 0.05f;
        while (t < timeout && (rising ? Off() > early : Off() < -early) && Player is { inputOff: false })
        {
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        Release();
        yield return null;
    }
}
