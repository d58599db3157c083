/*
 * Measures how near the stinging props of four built stages come to the places a child must reach.
 * For each theory row, Build picks the scene and lists its places, and Loaded builds the scene in
 * the harness and hands the list back. The test then gathers the bees, flowers and traps from the
 * world, checks their numbers and compares each prop's path with each place on the ground plane.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

/// <summary>
/// The stinging props of the stages as built: each stage has the ones it should, and none of them
/// reaches a place the child must go to (an answer place, a bridge landing, the lift, the ladder,
/// the fishing spot, the castle gate or its key).
/// </summary>
public sealed class StagePropPlacementTests : IDisposable
{
    /// <summary>Room (m) beyond a prop's reach that every place the child must go to keeps.</summary>
    private const float Clearance = 2f;

    /// <summary>
    /// xUnit makes a new instance of this class per theory row, so each stage is built in a host of
    /// its own.
    /// </summary>
    private readonly StageHarness _h = new(level: 2);

    public void Dispose() => _h.Dispose();

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Projects p onto the segment and clamps t to its ends. With a = (0,0,0), b = (10,0,0) and p =
    /// (12,5,3), t is 120 / 100, clamped to 1, and the distance is about 3.6, since height is
    /// dropped. A segment of almost no length takes t = 0, which avoids dividing by zero.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        p = Flat(p); a = Flat(a); b = Flat(b);
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    private static Vector3[] CastlePlaces(Vector3 castle) => [castle + new Vector3(0, 0, -9), castle + new Vector3(0, 0, 1.5f)];

    public static TheoryData<string, int, int, int> Stages => new()
    {
        // stage, bees, biting flowers, rolling traps
        { "stage 1", 1, 2, 0 },
        { "stage 2", 2, 0, 0 },
        { "stage 3", 0, 1, 0 },
        { "stage 5", 0, 0, 1 },
    };

    /// <summary>
    /// The places come from the scenes' own constants, so they follow when a layout changes. Stage
    /// 2 repeats its box spots around each island's centre and adds both z edges of the island; its
    /// castle places hang on the last island.
    /// </summary>
    private Vector3[] Build(string stage) => stage switch
    {
        "stage 1" => Loaded<Stage1Handler>(Stage1Scene.Scene, [.. Stage1Scene.BoxPlaces, Stage1Scene.ClimbFoot, .. CastlePlaces(Stage1Scene.CastleAt)]),
        "stage 2" => Loaded<Stage2Handler>(Stage2Scene.Scene, [.. Enumerable.Range(0, Stage2Scene.IslandCount).SelectMany(i => Stage2Scene.BoxSpots.Select(s => s + Stage2Scene.IslandCentre(i))
                .Append(Stage2Scene.IslandCentre(i) + new Vector3(0, 0, -Stage2Scene.IslandHalf)).Append(Stage2Scene.IslandCentre(i) + new Vector3(0, 0, Stage2Scene.IslandHalf))),
                .. CastlePlaces(Stage2Scene.IslandCentre(Stage2Scene.IslandCount - 1) + new Vector3(0, 0, 2))]),
        "stage 3" => Loaded<Stage3Handler>(Stage3Scene.Scene, [.. Stage3Scene.BoxPlaces, Stage3Scene.LiftAt, Stage3Scene.LadderFoot, .. CastlePlaces(Stage3Scene.CastleAt)]),
        "stage 5" => Loaded<Stage5Handler>(Stage5Scene.Scene, [Stage5Scene.FishingSpotAt, Stage5Scene.PlayerStart, .. CastlePlaces(Stage5Scene.CastleAt)]),
        _ => throw new ArgumentException(stage),
    };

    private Vector3[] Loaded<THandler>(StageScene scene, Vector3[] places) where THandler : Behaviour, IQuizHandler
    {
        // Only the built scene matters here, so the load doesn't wait for a question and needs no
        // server.
        _h.Load<THandler>(scene, waitForQuestion: false);
        _h.Host.RunFrames(2);
        return places;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Stinging_props_keep_clear_of_every_place_the_child_must_reach(string stage, int bees, int flowers, int traps)
    {
        var places = Build(stage);
        var world = _h.Host.World;
        var stings = new List<(string Name, Vector3 A, Vector3 B, float Reach)>();
        float Reach(Behaviour b) => b.GetComponent<SphereCollider>()!.radius;
        // A bee or trap is treated as the whole line between its two end points, so the result
        // doesn't depend on where it is in this frame. A flower passes one point twice.
        foreach (var b in world.FindObjectsOfType<BeeBehavior>(false)) stings.Add((b.GameObject.Name, b.pointA, b.pointB, Reach(b)));
        foreach (var f in world.FindObjectsOfType<FlowerBehavior>(false)) stings.Add((f.GameObject.Name, f.Transform.Position, f.Transform.Position, Reach(f)));
        foreach (var t in world.FindObjectsOfType<MoveTrap>(false)) stings.Add((t.GameObject.Name, t.pointA, t.pointB, Reach(t)));

        // Without these counts, a stage that lost its props would pass, as the loop below would
        // have nothing to check.
        Assert.Equal(bees, world.FindObjectsOfType<BeeBehavior>(false).Count());
        Assert.Equal(flowers, world.FindObjectsOfType<FlowerBehavior>(false).Count());
        Assert.Equal(traps, world.FindObjectsOfType<MoveTrap>(false).Count());
        foreach (var s in stings)
            foreach (var p in places)
            {
                float d = DistanceToSegment(p, s.A, s.B);
                Assert.True(d > s.Reach + Clearance, $"{stage}: {s.Name} comes within {d:0.0} m of {p}");
            }
    }
}
