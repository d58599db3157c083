/*
 * Builds small floors in code and sends agents over them. Each test makes its host first, then
 * adds polygons or rectangles, then links and agents. SetDestination works out the path at once,
 * so path data can be checked before a frame runs; movement needs the host to run. With no
 * stopping distance, hasPath turning false is the sign of arrival that the tests wait for.
 */
using System.Numerics;

namespace Akkhor.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// Takes x and z first and the height last, unlike the Vector3 it makes.
    /// </summary>
    private static Vector3 V(float x, float z, float y = 0) => new(x, y, z);

    /// <summary>A U of three floor pieces around a hole: left column, top bar, right column.</summary>
    private static void BuildU()
    {
        NavMeshBuilder.AddPolygon(0, V(0, 0), V(4, 0), V(4, 16), V(0, 16));
        NavMeshBuilder.AddPolygon(0, V(0, 16), V(20, 16), V(20, 20), V(0, 20));
        // Given clockwise and with a different split of the shared edge: both are accepted.
        NavMeshBuilder.AddPolygon(0, V(16, 0), V(16, 16), V(20, 16), V(20, 0));
    }

    /// <summary>
    /// The object is placed before the agent is added, so the agent starts out at that point. The
    /// high acceleration reaches a speed of 5 in 0.05 s, which keeps travel times close to distance
    /// over speed.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 5)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = 100;
        a.angularSpeed = 720;
        return a;
    }

    /// <summary>
    /// The hole spans x from 4 to 16 below z = 16. The 0.01 margin lets an agent brush the edges
    /// and corners, where the shortest path runs.
    /// </summary>
    private static bool InHole(Vector3 p) => p.X > 4.01f && p.X < 15.99f && p.Z < 15.99f;

    [Fact]
    public void Path_goes_around_the_hole_with_string_pulled_corners()
    {
        using var host = new GameHost();
        BuildU();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(V(2, 2), V(18, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Start, the two inner corners of the U, goal.
        Assert.Equal(4, path.corners.Length);
        Assert.True(Vector3.Distance(V(4, 16), path.corners[1]) < 1e-3f, $"{path.corners[1]}");
        Assert.True(Vector3.Distance(V(16, 16), path.corners[2]) < 1e-3f, $"{path.corners[2]}");

        var agent = Agent(V(2, 2));
        Assert.True(agent.SetDestination(V(18, 2)));
        // The path is there as soon as SetDestination returns, with no frame in between.
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // From (2,2) to (4,16) is the root of 4 + 196, the last leg is as long, and the bar
        // between the corners is 12: about 40.28 in all.
        Assert.Equal(2 * MathF.Sqrt(200) + 12, agent.remainingDistance, 2);
        bool ok = host.RunUntil(() =>
        {
            // Checked each time the condition is polled, so a short cut fails on the way and not
            // only at the end.
            Assert.False(InHole(agent.Transform.Position), $"walked through the hole at {agent.Transform.Position}");
            return !agent.hasPath;
        }, 20f);
        Assert.True(ok);
        Assert.True(Vector3.Distance(V(18, 2), agent.Transform.Position) < 1e-3f);
        Assert.Equal(0, agent.remainingDistance);
    }

    [Fact]
    public void Agent_turns_towards_its_velocity_and_stops_short_by_stopping_distance()
    {
        using var host = new GameHost();
        BuildU();
        var agent = Agent(V(2, 1));
        // The goal is at z = 12, so the agent should halt at z = 10.
        agent.stoppingDistance = 2;
        agent.SetDestination(V(2, 12));
        host.RunSeconds(0.5f);
        Assert.True(agent.velocity.Z > 4, $"{agent.velocity}");
        Assert.True(Vector3.Distance(agent.Transform.Forward, Vector3.UnitZ) < 0.01f, $"facing {agent.Transform.Forward}");
        host.RunSeconds(4);
        Assert.Equal(10, agent.Transform.Position.Z, 1);
        // An agent halted by its stopping distance keeps its path and the 2 units left on it, so
        // waiting for hasPath to turn false would not work here.
        Assert.True(agent.hasPath);
        Assert.Equal(2, agent.remainingDistance, 1);
    }

    [Fact]
    public void Off_mesh_link_is_crossed_in_a_line_with_the_flag_set_only_on_it()
    {
        using var host = new GameHost();
        // The point is the centre, so A ends at z = 2 and B begins at z = 10. The link bridges
        // that gap of 8 between the facing edges.
        NavMeshBuilder.AddRectangle(0, V(0, 0), new Vector2(4, 4));          // island A, top at y 0
        NavMeshBuilder.AddRectangle(0, V(0, 12, 3), new Vector2(4, 4));      // island B, raised to y 3
        var start = new GameObject("ls"); start.Transform.Position = V(0, 2);
        var end = new GameObject("le"); end.Transform.Position = V(0, 10, 3);
        var link = new GameObject("link").AddComponent<OffMeshLink>();
        link.startTransform = start.Transform;
        link.endTransform = end.Transform;
        link.biDirectional = false;

        var agent = Agent(V(0, -1), speed: 4);
        Assert.True(agent.SetDestination(V(1, 13, 3)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        int linkFrames = 0;
        bool sawStartData = false;
        bool ok = host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            if (agent.isOnOffMeshLink)
            {
                linkFrames++;
                var d = agent.currentOffMeshLinkData;
                // Remembers whether the link data matched in at least one frame on the link.
                sawStartData |= d.startPos == start.Transform.Position && d.endPos == end.Transform.Position && d.owner == link;
                // On the straight line from (0,0,2) to (0,3,10).
                Assert.Equal(0, p.X, 3);
                Assert.InRange(p.Z, 2 - 1e-3f, 10 + 1e-3f);
                // The link climbs 3 over 8 units of z, so at z = 6 the height must be 1.5.
                Assert.Equal((p.Z - 2) / 8 * 3, p.Y, 2);
            }
            else
            {
                // Off the link the agent has to stand on one of the islands, at that island's
                // height.
                Assert.True(p.Z <= 2 + 1e-3f || p.Z >= 10 - 1e-3f, $"off the link but between the islands at {p}");
                Assert.True(p.Z <= 2 + 1e-3f ? MathF.Abs(p.Y) < 1e-3f : MathF.Abs(p.Y - 3) < 1e-3f, $"height {p}");
            }
            return !agent.hasPath;
        }, 20f);
        Assert.True(ok);
        Assert.True(sawStartData);
        // 8.54 units at 4 per second, 60 frames a second.
        Assert.InRange(linkFrames, 125, 132);
        Assert.True(Vector3.Distance(V(1, 13, 3), agent.Transform.Position) < 1e-3f);

        // One-way link: back is unreachable, the path ends at the nearest point of island B.
        agent.SetDestination(V(0, -1));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.Equal(10, agent.destination.Z, 3);
    }

    [Fact]
    public void Manual_link_waits_for_CompleteOffMeshLink()
    {
        using var host = new GameHost();
        NavMeshBuilder.AddRectangle(0, V(0, 0), new Vector2(4, 4));
        NavMeshBuilder.AddRectangle(0, V(0, 12), new Vector2(4, 4));
        var link = new GameObject("link").AddComponent<NavMeshLink>();
        link.startPoint = V(0, 2);
        link.endPoint = V(0, 10);
        var agent = Agent(V(0, 0));
        // The agent now stops at the start of the link and stays there, still flagged as on it,
        // until it is told to go on.
        agent.autoTraverseOffMeshLink = false;
        agent.SetDestination(V(0, 12));
        Assert.True(host.RunUntil(() => agent.isOnOffMeshLink, 5));
        host.RunSeconds(1);
        Assert.True(agent.isOnOffMeshLink);
        Assert.Equal(2, agent.Transform.Position.Z, 3);
        // Puts the agent at the far end within the call; no frame runs before the position is
        // read. The rest of the path is then walked as usual.
        agent.CompleteOffMeshLink();
        Assert.False(agent.isOnOffMeshLink);
        Assert.Equal(10, agent.Transform.Position.Z, 3);
        Assert.True(host.RunUntil(() => !agent.hasPath, 5));
        Assert.Equal(12, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void Off_mesh_destination_goes_to_the_nearest_point_and_meshes_stay_apart()
    {
        using var host = new GameHost();
        BuildU();
        const int Water = 3;
        NavMeshBuilder.AddRectangle(Water, V(10, 40), new Vector2(10, 10));

        // Both columns are 6 away across the floor, so either edge is a right answer. A reach of
        // 10 finds one, a reach of 2 finds none.
        Assert.True(NavMesh.SamplePosition(V(10, 5, 1), out var hit, 10, NavMesh.AllAreas));
        Assert.True(Vector3.Distance(hit.position, V(16, 5)) < 1e-3f || Vector3.Distance(hit.position, V(4, 5)) < 1e-3f, $"{hit.position}");
        Assert.False(NavMesh.SamplePosition(V(10, 5, 1), out _, 2, NavMesh.AllAreas));
        // The mask has one bit per area, so this one leaves only the water. Its rectangle runs
        // from z = 35 to 45, and the near edge is the hit.
        Assert.True(NavMesh.SamplePosition(V(10, 30), out hit, 10, 1 << Water));
        Assert.Equal(35, hit.position.Z, 3);

        // Asked to go into the hole: it goes to the nearest mesh point instead.
        var walker = Agent(V(2, 2));
        // The left column is 2 away and the right one 10, so the destination is moved to (4,8).
        Assert.True(walker.SetDestination(V(6, 8)));
        Assert.True(Vector3.Distance(V(4, 8), walker.destination) < 1e-3f, $"{walker.destination}");
        Assert.True(host.RunUntil(() => !walker.hasPath, 10));
        Assert.True(Vector3.Distance(V(4, 8), walker.Transform.Position) < 1e-3f);

        // A boat on the water mesh never leaves it, even for a destination on the ground.
        var boat = Agent(V(10, 40));
        // The mask is set before Warp, so that the boat is placed by the water mesh.
        boat.areaMask = 1 << Water;
        boat.Warp(V(10, 40));
        Assert.Equal(Water, boat.navMeshArea);
        boat.SetDestination(V(18, 2));
        Assert.True(host.RunUntil(() => !boat.hasPath, 20));
        // The goal lies at z = 2, so the boat stops at the water's nearest edge, z = 35.
        Assert.Equal(35, boat.Transform.Position.Z, 3);
        Assert.Equal(0, walker.navMeshArea);
    }
}
