using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>On the character's win and fail states: no walking while the pose plays (a stage may let go part way).</summary>
public class WinFailController : AnimatorStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (PlayerBehaviour.instance != null) PlayerBehaviour.instance.animatorInputOff = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var gm = GameManager.instance;
        if (gm?.Traits.InputBackDuringPose is float share && stateInfo.normalizedTime > share
            && PlayerBehaviour.instance != null)
            PlayerBehaviour.instance.animatorInputOff = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (PlayerBehaviour.instance != null) PlayerBehaviour.instance.animatorInputOff = true;
    }
}
