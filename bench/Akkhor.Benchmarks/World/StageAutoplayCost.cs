/*
 * Times every step of a bot's play through stages and prints one line of figures for each stage.
 * RunAsync starts the embedded services and points Settings at them once, then calls Play for one
 * stage after another. Play makes a host with its own folder and fresh prefs, loads the stage, and
 * steps it until the bot finishes or a frame cap is reached.
 */
using System.Diagnostics;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;
using Akkhor.Server;

namespace Akkhor.Benchmarks;

/// <summary>
/// Headless game-logic time per frame while a stage's bot plays it to the end, against the
/// embedded services: prints the median, p95 and mean of each stage's frames.
/// </summary>
public static class StageAutoplayCost
{
    public static async Task RunAsync(string[] args)
    {
        // Words that are not numbers, and numbers below 1, are dropped: "x 3" plays adventure 3,
        // while "x" alone leaves nothing and so selects every stage.
        var adventures = args.Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n > 0).ToArray();
        if (adventures.Length == 0) adventures = [.. StageScenes.All.Select(s => s.Id.Adventure)];
        var root = Path.Combine(Path.GetTempPath(), "akkhor-stage-bench-" + Guid.NewGuid().ToString("N"));
        await using var services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(root, "server"));
        using var own = Settings.UseOwn();
        Settings.AccessKey = services.AccessKey;
        Settings.UseEmbedded(services.BaseUrl);
        foreach (int adventure in adventures)
        {
            var stage = StageScenes.Of(StageId.FromAdventure(adventure));
            // A stage that cannot be played is named and skipped, so the rest of the list still
            // runs.
            if (stage == null || !AutoplayBots.Has(stage.BuildIndex)) { Console.WriteLine($"stage {adventure}: no scene or no bot"); continue; }
            Console.WriteLine(Play(stage, Path.Combine(root, "player" + adventure)));
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static string Play(StageScene stage, string folder)
    {
        Directory.CreateDirectory(folder);
        using var host = new GameHost(dataFolder: folder);
        Prefs.DeleteAll();
        Prefs.SetInt(PrefKeys.currentLevel, 2);
        Prefs.SetInt(stage.Id.TutorialKey, 1);
        var store = new GameObject("GameDataManager").AddComponent<GameDataManager>();
        store.currentLevel = store.lastUnlockedLevel = 2;
        store.currentStage = store.lastUnlockedStage = stage.Id.LevelStage;
        StageKit? kit = null;
        host.World.Scenes.Register(stage.BuildIndex, stage.Name, _ => kit = stage.Build());
        host.World.Scenes.LoadSceneAsync(stage.BuildIndex, LoadSceneMode.Additive);
        // The bot may start only when the scene has been built and a quiz handler on its
        // controller reports that it is loaded.
        if (!host.RunUntil(() => kit != null && kit.Controller.GetComponents<Behaviour>().OfType<IQuizHandler>().Any(q => q.IsLoaded), 30, realTimeoutSeconds: 60))
            return $"stage {stage.Id.Adventure}: did not load";
        var bot = AutoplayBots.Start(host.World, stage.BuildIndex, AutoplayPace.Normal)!;
        var times = new List<double>();
        var sw = new Stopwatch();
        // The cap is 54,000 frames, which is 15 minutes of play at 60 frames a second.
        while (!bot.IsFinished && times.Count < 60 * 60 * 15)
        {
            // Restarting for each frame leaves the bookkeeping of the list out of the measured
            // time.
            sw.Restart();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // P picks by rank, so the times must be in order first; which frame took which time is
        // lost from here on.
        times.Sort();
        // With 200 frames, P(0.95) reads index 190. The Min keeps a q near 1 from running past the
        // last entry.
        double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        return $"stage {stage.Id.Adventure} ({bot.Result?.Line}): {times.Count} frames, median {P(0.5):0.000} ms, p95 {P(0.95):0.000} ms, mean {times.Average():0.000} ms per frame";
    }
}
