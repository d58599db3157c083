/*
 * Builds a two-state animator in which the opening state carries the timing, while a hook run on
 * entering it moves the door and both leaves with tweens.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Menus;

/// <summary>The welcome door of the stage list: "Door Opens" drops the closed door over the screen,
/// swings the leaves apart and lifts it back to its resting place.</summary>
public static class WelcomeDoor
{
    public const string OpenState = "Door Opens";
    public const float OpenX = 1440, ClosedX = 480;

    public static AnimatorController Controller(RectTransform door, RectTransform left, RectTransform right, float restY, float height)
    {
        var c = new AnimatorController("WelcomeDoor");
        var rest = c.AddState("Rest", 1f);
        var open = c.AddState(OpenState, 2.6f, loop: false);
        open.AddHook(new OpenHook(door, left, right, restY, height));
        open.AddTransition(rest).AfterExitTime(1f);
        // Rest has no hook, so starting there moves nothing until the opening state is entered.
        c.defaultState = rest;
        return c;
    }

    private sealed class OpenHook(RectTransform door, RectTransform left, RectTransform right, float restY, float height) : AnimatorStateHook
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Tweens left from an earlier run must end first, or they would keep pulling the parts
            // away from the start positions set below.
            door.DOKill();
            left.DOKill();
            right.DOKill();
            door.anchoredPosition = door.anchoredPosition with { Y = -height };
            left.anchoredPosition = left.anchoredPosition with { X = -ClosedX };
            right.anchoredPosition = right.anchoredPosition with { X = ClosedX };
            left.DOAnchorPosX(-OpenX, 1.2f).SetDelay(0.4f).SetEase(Ease.InOutCubic);
            right.DOAnchorPosX(OpenX, 1.2f).SetDelay(0.4f).SetEase(Ease.InOutCubic);
            // The lift waits for the leaves, which finish at 0.4 + 1.2 = 1.6 s; it runs from 1.7
            // to 2.5 s, within the state's 2.6, and overshoots restY slightly before settling.
            door.DOAnchorPosY(restY, 0.8f).SetDelay(1.7f).SetEase(Ease.OutBack);
        }
    }
}
