using System.Numerics;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Storage;

namespace Akkhor.Engine.Tests.Core;

// Alone: other tests allocating on their threads start collections that blur a thread's allocation count.
[CollectionDefinition(nameof(SteadyFrameGarbage), DisableParallelization = true)]
public sealed class SteadyFrameGarbage;

/// <summary>
/// What a game does every frame once it has settled makes no garbage on the main thread: a patrol
/// going back and forth on a kept tween and a delayed call, colliders moving through the grid and
/// rays cast among them, the sounds mixed, a line's ribbon built, the prefs read.
/// </summary>
[Collection(nameof(SteadyFrameGarbage))]
public sealed class SteadyFrameGarbageTests
{
    /// <summary>Goes back and forth like a patrol: one tween kept and aimed again, one call made once.</summary>
    private sealed class Shuttle : Behaviour
    {
        private Tweener<Vector3>? _leg;
        private Action? _next;
        private bool _out;

        protected override void OnEnable() => Leg();

        private void Leg()
        {
            var end = _out ? Vector3.Zero : new Vector3(9, 0, 0);
            _out = !_out;
            if (_leg is not { IsActive: true }) _leg = Transform.DOMove(end, 0.5f).SetAutoKill(false);
            _leg.SetDuration(0.5f).ChangeEndValue(end, restart: true);
            Invoke(_next ??= Leg, 0.5f);
        }
    }

    /// <summary>Counts the steps a pen spends over a cell, as a board's cells do.</summary>
    private sealed class Cell : Behaviour
    {
        public int Stays;
        public override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    public static TheoryData<string> Cases => new()
    {
        "2D triggers reporting every step",
        "a patrol on a kept tween and a delayed call",
        "colliders moving through the grid and rays among them",
        "the sounds mixed",
        "a line's ribbon",
        "the prefs read",
    };

    /// <summary>Builds the scene of a case and gives back one frame of it.</summary>
    private static Action Frame(string name, GameHost host)
    {
        switch (name)
        {
            case "a patrol on a kept tween and a delayed call":
                for (int i = 0; i < 4; i++) new GameObject("shuttle" + i).AddComponent<Shuttle>();
                return () => host.Step();
            case "2D triggers reporting every step":
            {
                var cells = new List<Cell>();
                for (int i = 0; i < 20; i++)
                {
                    var go = new GameObject("cell" + i);
                    go.Transform.Position = new Vector3(i * 0.1f, 0, 0);
                    go.AddComponent<CircleCollider2D>().isTrigger = true;
                    cells.Add(go.AddComponent<Cell>());
                }
                var pen = new GameObject("pen");
                pen.AddComponent<CircleCollider2D>().radius = 2f;
                int frames = 0;
                return () =>
                {
                    host.Step();
                    if (++frames == 30 && cells.Any(c => c.Stays == 0)) throw new InvalidOperationException("a cell under the pen was not told");
                };
            }
            case "colliders moving through the grid and rays among them":
            {
                var balls = new List<Transform>();
                for (int i = 0; i < 12; i++)
                {
                    var go = new GameObject("ball" + i);
                    go.AddComponent<SphereCollider>().radius = 0.7f;
                    balls.Add(go.Transform);
                }
                new GameObject("wall").AddComponent<BoxCollider>().size = new Vector3(1, 4, 40);
                float t = 0;
                return () =>
                {
                    t += GameHost.DefaultFrame;
                    // a school crossing several cells and crowding into some of them
                    for (int i = 0; i < balls.Count; i++)
                        balls[i].Position = new Vector3(MathF.Sin(t + i) * 14, 0, MathF.Cos(t * 0.7f + i) * 10);
                    host.Step();
                    Physics.Raycast(new Vector3(-20, 0, 0), Vector3.UnitX, 40f);
                };
            }
            case "the sounds mixed":
            {
                var src = new GameObject("music").AddComponent<AudioSource>();
                src.playOnAwake = false;
                src.clip = new AudioClip("theme", new float[60_000], 1, 1000);
                src.loop = true;
                src.Play();
                var beep = new AudioClip("beep", new float[200_000], 1, 1000);
                src.PlayOneShot(beep);
                var mixer = new AudioMixerState();
                return () =>
                {
                    host.Step();
                    mixer.Update(host.World);
                };
            }
            case "a line's ribbon":
            {
                var line = new GameObject("rope").AddComponent<LineRenderer>();
                line.positionCount = 5;
                for (int i = 0; i < 5; i++) line.SetPosition(i, new Vector3(i, i % 2, 0));
                line.loop = true;
                var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Color CA, Color CB, Color CC)>();
                float x = 0;
                return () =>
                {
                    x += 0.01f;
                    line.Ribbon(new Vector3(x, 0, -10), null, tris);
                };
            }
            case "the prefs read":
                Prefs.SetInt("steps", 3);
                return () =>
                {
                    host.Step();
                    if (Prefs.GetInt("steps") + Prefs.GetString("name", "").Length != 3) throw new InvalidOperationException("prefs changed");
                };
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_settled_frame_allocates_nothing(string name)
    {
        using var dir = new TempFolder();
        using var host = new GameHost(dataFolder: dir.Path);
        var frame = Frame(name, host);
        for (int i = 0; i < 240; i++) frame(); // four seconds: every path taken once, every list at its size
        long[] bytes = new long[600];
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // a collection during the window can shift the count by the unused part of the thread's buffer: measure again
            int collections = GC.CollectionCount(0);
            for (int i = 0; i < bytes.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                frame();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (GC.CollectionCount(0) == collections) break;
        }
        int allocating = bytes.Count(b => b > 0);
        Assert.True(allocating == 0, $"{name}: {allocating} of {bytes.Length} frames allocated, {bytes.Sum()} B in all, most {bytes.Max()} B");
    }
}
