using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// A fish swimming the pond on the fish's own walkable mesh (the shore bounds it): on to another
/// patrol point whenever it arrives, and away from a fish it is about to bump into.
/// </summary>
public class FishPatrolling : Behaviour
{
    /// <summary>Two fish closer than this (m), one heading for the other, part.</summary>
    public const float KeepApart = 2.2f;
    public const float Arrived = 0.5f;

    public FishGroup? fg;
    public NavMeshAgent? fishAgent;

    protected override void Start()
    {
        fg = Transform.Parent?.GetComponent<FishGroup>();
        fishAgent = GetComponent<NavMeshAgent>();
    }

    protected override void FixedUpdate()
    {
        if (fg == null || fishAgent == null || !fishAgent.IsActiveAndEnabled) return;
        if (!fishAgent.hasPath || fishAgent.remainingDistance < Arrived)
        {
            GoToNextPoint();
            return;
        }
        var me = Transform.Position;
        var heading = fishAgent.desiredVelocity;
        for (int i = 0; i < fg.Transform.ChildCount; i++)
        {
            var other = fg.Transform.GetChild(i);
            if (other == Transform || !other.GameObject.ActiveInHierarchy) continue;
            var to = other.Position - me;
            to.Y = 0;
            if (to.LengthSquared() < KeepApart * KeepApart && Vector3.Dot(to, heading) > 0)
            {
                fishAgent.SetDestination(fg.ChooseAPointAwayFrom(me, other.Position));
                return;
            }
        }
    }

    public void GoToNextPoint()
    {
        if (fg != null && fishAgent != null) fishAgent.SetDestination(fg.ChooseARandomPoint());
    }
}
