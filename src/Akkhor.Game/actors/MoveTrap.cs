using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>
/// Carries its object back and forth between two points: each leg goes to the other end over
/// <see cref="travelDuration"/> seconds, then the next leg starts. Disabled, it stands where it is.
/// </summary>
public class MoveTrap : Behaviour
{
    public Vector3 pointA, pointB;
    public float travelDuration = 4f;
    public bool movingToPointA;

    private Tweener<Vector3>? _leg;

    protected override void OnEnable() => NextLeg();

    protected override void OnDisable()
    {
        _leg?.Kill();
        _leg = null;
        CancelInvoke(NextLeg);
    }

    private void NextLeg()
    {
        if (!IsActiveAndEnabled) return;
        var target = movingToPointA ? pointB : pointA;
        movingToPointA = !movingToPointA;
        _leg?.Kill();
        _leg = Transform.DOMove(target, travelDuration);
        Invoke(NextLeg, travelDuration);
    }
}
