using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>On the character's win and fail states: no walking while the pose plays (stage 7 lets go at 68 %).</summary>
public class WinFailController : AnimatorStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (PlayerBehaviour.instance != null) PlayerBehaviour.instance.animatorInputOff = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var gm = GameManager.instance;
        if (gm != null && gm.stageNumber == GameManager.Stage.Stage07 && stateInfo.normalizedTime > 0.68f
            && PlayerBehaviour.instance != null)
            PlayerBehaviour.instance.animatorInputOff = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (PlayerBehaviour.instance != null) PlayerBehaviour.instance.animatorInputOff = true;
    }
}
