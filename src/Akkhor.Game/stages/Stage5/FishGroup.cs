using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// The parent of the pond's fish: it knows their patrol points and every 10 s sends one third of
/// the fish (in turn) to new points, so the pond keeps stirring.
/// </summary>
public class FishGroup : Behaviour
{
    public const float ForcePeriod = 10f;

    public Vector3[] patrolPoints = [];
    public int iterationNumber;

    protected override void Start()
    {
        iterationNumber = 0;
        StartRoutine(ForceEvery());
    }

    private IEnumerator ForceEvery()
    {
        var wait = new WaitForSeconds(ForcePeriod); // one wait for every round
        while (true)
        {
            yield return wait;
            ForceMoveFishes();
        }
    }

    /// <summary>The children re-targeted in this round: the (iteration mod 3)-th third, by child order.</summary>
    public static (int From, int To) ThirdOf(int iteration, int children)
    {
        int k = iteration % 3, third = children / 3;
        return (third * k, third * (k + 1));
    }

    public void ForceMoveFishes()
    {
        iterationNumber++;
        var (from, to) = ThirdOf(iterationNumber, Transform.ChildCount);
        for (int i = from; i < to; i++)
        {
            var child = Transform.GetChild(i);
            var patrol = child.GetComponent<FishPatrolling>();
            if (patrol == null || !patrol.enabled || !child.GameObject.ActiveInHierarchy) continue;
            patrol.fishAgent?.SetDestination(ChooseARandomPoint());
        }
    }

    public Vector3 ChooseARandomPoint() => patrolPoints.Length == 0 ? Transform.Position : patrolPoints[Shuffler.rng.Next(patrolPoints.Length)];

    /// <summary>A patrol point on the far side from <paramref name="away"/>, for a fish making room.</summary>
    public Vector3 ChooseAPointAwayFrom(Vector3 at, Vector3 away)
    {
        // counted, then the chosen one found again: fish ask every step, so no list is made
        var from = away - at;
        int count = 0;
        foreach (var p in patrolPoints) if (Vector3.Dot(p - at, from) < 0) count++;
        if (count == 0) return ChooseARandomPoint();
        int pick = Shuffler.rng.Next(count);
        foreach (var p in patrolPoints)
            if (Vector3.Dot(p - at, from) < 0 && pick-- == 0) return p;
        return ChooseARandomPoint();
    }
}
