using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Actors;

/// <summary>A zone of the level no enemy chases into: an enemy entering it gives up and goes home.</summary>
public class StopEnemy : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        StartRoutine(Stop(other));
    }

    private IEnumerator Stop(Collider enemy)
    {
        Log.Info("enemy entered");
        enemy.GetComponentInParent<Animator>()?.SetBool("isChasing", false);
        var patrol = enemy.GetComponentInParent<EnemyPatrolBehaviour>();
        patrol?.StopChasing();
        patrol?.ReturnToBase();
        yield return null;
    }
}
