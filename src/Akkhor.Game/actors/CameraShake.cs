/*
 * Fires the shake trigger on the assigned animator, or does nothing without one.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>Starts the camera's shake animation.</summary>
public class CameraShake : Behaviour
{
    public Animator? CamerShakeAnimator;

    public void ShakeCamera() => CamerShakeAnimator?.SetTrigger("CameraShakeTrigger");
}
