/*
 * Swings its object between plus and minus yAngle in an endless routine begun by Start. The angle
 * comes from the parent patrol, or is 45 without one, and a tenth of it gives the seconds per
 * swing.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>Swings a child of an enemy (its view) left and right; 45° takes 4.5 s each way.</summary>
public class FOVRotate : Behaviour
{
    public float yAngle;
    public float periodDuration;

    protected override void Start()
    {
        var patrol = GetComponentInParent<EnemyPatrolBehaviour>();
        yAngle = patrol?.fovRotateMaxValue ?? 45f;
        periodDuration = yAngle / 10f;
        StartRoutine(Swing());
    }

    private IEnumerator Swing()
    {
        while (true)
        {
            // The pause comes only before the turn to plus yAngle, so at 45 degrees a cycle lasts
            // 0.5 + 4.5 + 4.5 = 9.5 seconds.
            yield return new WaitForSeconds(0.5f);
            var q = Transform.Rotation;
            Transform.DOLocalRotate(new Vector3(q.X, yAngle, q.Z), periodDuration).SetEase(Ease.Linear);
            yield return new WaitForSeconds(periodDuration);
            q = Transform.Rotation;
            Transform.DOLocalRotate(new Vector3(q.X, -yAngle, q.Z), periodDuration).SetEase(Ease.Linear);
            yield return new WaitForSeconds(periodDuration);
        }
    }
}
