using System.Diagnostics;
using Akkhor.Engine;
using Akkhor.Game;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;
using Akkhor.Server;

namespace Akkhor.Benchmarks;

/// <summary>
/// Headless game-logic time per frame of an adventure stage while its autoplay bot plays it,
/// against the embedded services: the stage is built on its own (no home scene), stepped at 60
/// frames a second of game time until the bot finishes; only the stepping is timed.
/// </summary>
public static class StageAutoplayFrames
{
    public static int Run(string[] args)
    {
        // positional words first (build indexes, then the pace), flags anywhere: "stages --idle" is every stage
        var words = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int[] scenes;
        if (words.Length > 0 && words[0].Split(',').All(w => int.TryParse(w, out _)))
        {
            scenes = words[0].Split(',').Select(int.Parse).ToArray();
            words = words[1..];
        }
        else scenes = StageScenes.All.Select(s => s.BuildIndex).ToArray();
        var pace = AutoplayPace.Parse(words.Length > 0 ? words[0] : "normal");
        if (pace == null) { Console.Error.WriteLine($"unknown pace \"{words[0]}\" (normal or child)"); return 2; }
        // --types: also name the types the frames allocate most (sampled by the runtime)
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        // --idle: no bot; the stage stands on its question while its enemies, clocks and scenery run
        bool idle = args.Contains("--idle");
        var root = Path.Combine(Path.GetTempPath(), "akkhor-bench-" + Guid.NewGuid().ToString("N"));
        using var services = AkkhorServices.StartEmbedded(Path.Combine(root, "server"));
        int failures = 0;
        foreach (var index in scenes)
        {
            var scene = StageScenes.All.FirstOrDefault(s => s.BuildIndex == index);
            if (scene == null || !AutoplayBots.Has(index)) { Console.WriteLine($"scene {index}: no stage or no bot"); failures++; continue; }
            using var own = Settings.UseOwn();
            Settings.AccessKey = services.AccessKey;
            Settings.UseEmbedded(services.BaseUrl);
            using var host = new GameHost(dataFolder: Path.Combine(root, "player" + index));
            StoredPrefs.DeleteAll();
            StoredPrefs.SetInt(PrefKeys.currentLevel, 2);
            StoredPrefs.SetInt(scene.Id.TutorialKey, 1);
            var store = new GameObject("GameDataManager").AddComponent<GameDataManager>();
            store.currentLevel = store.lastUnlockedLevel = 2;
            store.currentStage = store.lastUnlockedStage = scene.Id.LevelStage;
            host.World.Scenes.Register(index, scene.Name, _ => scene.Build());
            host.World.Scenes.LoadSceneAsync(index, LoadSceneMode.Additive);
            if (idle)
            {
                Idle(host, scene.Name, sampler);
                continue;
            }
            var bot = AutoplayBots.Start(host.World, index, pace)!;
            sampler?.Clear();
            long frames = 0;
            var logic = new Stopwatch();
            var wall = Stopwatch.StartNew();
            // bytes the main thread allocated in each frame, and the frames' own times
            var bytes = new List<long>(16384);
            var times = new List<double>(16384);
            while (!bot.IsFinished && wall.Elapsed < TimeSpan.FromMinutes(10))
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                logic.Start();
                host.Step();
                logic.Stop();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                frames++;
            }
            var r = bot.Result;
            times.Sort();
            var sortedBytes = bytes.Order().ToList();
            int withGarbage = bytes.Count(b => b > 0);
            Console.WriteLine($"{scene.Name,-8} {pace.Name,-6} {logic.Elapsed.TotalMilliseconds / Math.Max(1, frames),8:F3} ms/frame over {frames} frames (game time paced to real time only while requests are out); {r?.Line ?? "unfinished"}");
            if (frames > 0)
                Console.WriteLine($"         median {times[times.Count / 2]:F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms; allocated {bytes.Sum() / frames} B/frame on average, " +
                                  $"median {sortedBytes[sortedBytes.Count / 2]} B, p95 {sortedBytes[(int)(sortedBytes.Count * 0.95)]} B; {withGarbage} of {frames} frames allocated anything");
            if (sampler != null)
            {
                foreach (var (type, b) in sampler.Top(25)) Console.WriteLine($"         {b / 1024,8} KB  {type}");
                sampler.Clear();
            }
            if (r is not { Won: true }) failures++;
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Steady frames with nobody playing: 600 frames to settle (requests answered, panels open), then 1200 measured.</summary>
    private static void Idle(GameHost host, string name, AllocationSampler? sampler)
    {
        for (int i = 0; i < 600; i++) host.Step();
        sampler?.Clear();
        var bytes = new long[1200];
        var times = new double[1200];
        for (int i = 0; i < bytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        long total = bytes.Sum();
        Console.WriteLine($"{name,-8} idle     median {times[times.Length / 2]:F3} ms, p95 {times[(int)(times.Length * 0.95)]:F3} ms; " +
                          $"allocated {total} B in {bytes.Length} frames ({bytes.Count(b => b > 0)} frames allocated anything, most {bytes.Max()} B)");
        if (sampler != null)
        {
            foreach (var (type, b) in sampler.Top(10)) Console.WriteLine($"         {b / 1024,8} KB  {type}");
            sampler.Clear();
        }
    }
}
