/*
 * Builds a synthetic world of colliders, walk mesh, agents and rays, and measures a 0.02 s step of
 * it. Setup creates a host, has StageWorld.Build fill it and runs it for a while; FixedStep then
 * steps that same host again and again, so agents and random draws move on between measurements.
 * Build is also registered with FrameCost as an extra case when the module loads.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Akkhor.Engine;
using BenchmarkDotNet.Attributes;

namespace Akkhor.Benchmarks.World;

/// <summary>
/// A stage-sized world: 1,000 static colliders (100 of them triggers), a floor, a 400-piece walk
/// mesh, 30 agents wandering over it and 200 ray casts every fixed step.
/// </summary>
public static class StageWorld
{
    private sealed class RayCaster : Behaviour
    {
        public int Rays = 200;
        public int Hits;
        private Random _rng = new(7);
        protected override void FixedUpdate()
        {
            for (int i = 0; i < Rays; i++)
            {
                // Rays start at height 1 and dip by 0.05 a unit, so one that meets nothing else
                // comes down to the floor after about 20 units, well inside the 50 allowed, unless
                // it passes the floor's edge first.
                var o = new Vector3(_rng.NextSingle() * 200 - 100, 1, _rng.NextSingle() * 200 - 100);
                float a = _rng.NextSingle() * MathF.Tau;
                if (Physics.Raycast(o, new Vector3(MathF.Sin(a), -0.05f, MathF.Cos(a)), out _, 50f)) Hits++;
            }
        }
    }

    private sealed class Wanderer : Behaviour
    {
        public NavMeshAgent Agent = null!;
        private Random _rng = new(1);
        /// <summary>
        /// Replaces the common seed 1, with which the agents would all draw the same targets.
        /// </summary>
        protected override void Start() => _rng = new Random(InstanceId);
        protected override void FixedUpdate()
        {
            // A new target is drawn only when the old one is nearly reached, so path requests come
            // now and then instead of on every step.
            if (Agent.remainingDistance < 0.5f)
                Agent.SetDestination(new Vector3(_rng.NextSingle() * 190 - 95, 0, _rng.NextSingle() * 190 - 95));
        }
    }

    public static void Build(GameHost host)
    {
        // The fixed seed repeats the same layout in each run. Adding or moving a draw below shifts
        // all later ones and so changes the world being measured.
        var rng = new Random(3);
        var floor = new GameObject("floor").AddComponent<BoxCollider>();
        // Half the floor's thickness of 1 lies below this centre and half above, which puts its
        // top at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.size = new Vector3(220, 1, 220);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 2, rng.NextSingle() * 200 - 100);
            go.Transform.Rotation = MathEx.FromEuler(0, rng.NextSingle() * 360, 0);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            // Since 3 and 10 share no factor, the triggers spread over all three shapes: 0 is a
            // box, 10 a sphere, 20 a capsule.
            c.isTrigger = i % 10 == 0;
        }
        // 20 x 20 floor pieces of 10 x 10.
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                NavMeshBuilder.AddRectangle(0, new Vector3(x * 10 - 95, 0, z * 10 - 95), new Vector2(10, 10));
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("agent" + i);
            // The agents start in a row, 6 apart, from x = -90 to x = 84.
            go.Transform.Position = new Vector3(i * 6 - 90, 0, 0);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 4;
            go.AddComponent<CapsuleCollider>();
            go.AddComponent<Wanderer>().Agent = agent;
        }
        new GameObject("rays").AddComponent<RayCaster>();
    }

    /// <summary>
    /// Runs when the assembly's module is initialised, so the case is listed without any code
    /// having to call StageWorld.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
        => FrameCost.ExtraCases.Add(("1000 colliders + 30 agents + 200 rays per fixed step", Build));
}

/// <summary>Cost of one fixed step (a 0.02 s frame) of <see cref="StageWorld"/>.</summary>
[MemoryDiagnoser]
public class WorldStepBenchmarks
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        StageWorld.Build(_host);
        // One second of game time, so that Start has run and the agents are on their way before
        // measuring begins.
        _host.RunFrames(50, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FixedStep() => _host.Step(0.02f);
}
