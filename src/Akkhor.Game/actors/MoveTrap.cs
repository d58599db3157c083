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

    // one tween, kept and aimed again at each end, and the call made once: no garbage per leg
    private Tweener<Vector3>? _leg;
    private Action? _nextLeg;
    private Action NextLegCall => _nextLeg ??= NextLeg;

    protected override void OnEnable() => NextLeg();

    protected override void OnDisable()
    {
        _leg?.Kill();
        _leg = null;
        CancelInvoke(NextLegCall);
    }

    private void NextLeg()
    {
        if (!IsActiveAndEnabled) return;
        var target = movingToPointA ? pointB : pointA;
        movingToPointA = !movingToPointA;
        if (_leg is not { IsActive: true }) _leg = Transform.DOMove(target, travelDuration).SetAutoKill(false);
        _leg.SetDuration(travelDuration).ChangeEndValue(target, restart: true);
        Invoke(NextLegCall, travelDuration);
    }
}
