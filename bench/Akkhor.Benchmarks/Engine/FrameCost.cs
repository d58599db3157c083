/*
 * Times engine frames without a window. Run gives each scene a new GameHost, lets its setup fill
 * it, runs 120 frames unmeasured, then times the rest and prints the mean. Scenes come from Cases
 * and from ExtraCases, which must be filled before Run walks it.
 */
using System.Diagnostics;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Benchmarks;

/// <summary>Headless frame cost: steps hosts of known content and prints ms per frame.</summary>
public static class FrameCost
{
    private sealed class Spinner : Behaviour
    {
        private float _angle;
        protected override void Update()
        {
            _angle += Time.deltaTime * 30f;
            Transform.LocalRotation = MathEx.FromEuler(0, _angle, 0);
        }
    }

    public static readonly List<(string Name, Action<GameHost> Setup)> Cases = new()
    {
        ("empty host", _ => { }),
        ("2000 objects with Update + 500 tweens", _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var go = new GameObject("o" + i);
                go.AddComponent<Spinner>();
                // The tweens loop back and forth, so they still cost time in frames after their 2
                // seconds.
                if (i < 500)
                    go.Transform.DOMove(new Vector3(i, 1, 0), 2f).SetLoops(-1, LoopType.Yoyo);
            }
        }),
    };

    public static void Run(string[] args)
    {
        // A missing or unreadable count falls back to 2000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        foreach (var (name, setup) in Cases.Concat(ExtraCases))
        {
            // Disposed at the end of each turn, before the next scene's host is made.
            using var host = new GameHost();
            setup(host);
            host.RunFrames(120); // warm up
            var sw = Stopwatch.StartNew();
            host.RunFrames(frames);
            sw.Stop();
            Console.WriteLine($"{name,-55} {sw.Elapsed.TotalMilliseconds / frames,8:F4} ms/frame over {frames} frames");
        }
    }

    /// <summary>Other benchmarks add their scenes here.</summary>
    public static readonly List<(string Name, Action<GameHost> Setup)> ExtraCases = new();
}
