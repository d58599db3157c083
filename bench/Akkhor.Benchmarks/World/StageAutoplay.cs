/*
 * Lets a bot play stages without a display and prints its wins and the mean time of a step.
 * RunAsync starts one embedded server for all the runs and calls PlayOnce for each stage and
 * repeat. PlayOnce sets up settings, a host and player data, loads the stage, starts the bot and
 * steps the host until the bot is finished. Settings and Prefs are reached through static members,
 * so the runs go one after another.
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
/// Headless autoplay of the adventure stages against the embedded services: game-logic time per
/// frame while the bot plays, and how often a bot at a pace wins with at least one star.
/// Arguments: [runs per stage] [pace] [build index …].
/// </summary>
public static class StageAutoplay
{
    public static async Task RunAsync(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        // A missing argument and an unknown pace both end up as the child pace.
        var pace = AutoplayPace.Parse(args.Length > 1 ? args[1] : "child") ?? AutoplayPace.Child;
        // Build indexes begin at the third argument, so runs and pace must come first: "5 child
        // 12" plays build index 12 five times. A word that is not a number throws here.
        var indices = args.Skip(2).Select(int.Parse).ToList();
        if (indices.Count == 0) indices = [.. StageScenes.All.Where(s => AutoplayBots.Has(s.BuildIndex)).Select(s => s.BuildIndex)];
        var root = Path.Combine(Path.GetTempPath(), "akkhor-bench-autoplay-" + Guid.NewGuid().ToString("N"));
        await using var services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(root, "server"));
        foreach (int index in indices)
        {
            var scene = StageScenes.All.First(s => s.BuildIndex == index);
            int wins = 0;
            double ms = 0;
            long frames = 0;
            for (int i = 0; i < runs; i++)
            {
                var (won, stars, f, elapsed, line) = PlayOnce(scene, pace, services.BaseUrl, services.AccessKey, Path.Combine(root, "run" + i));
                if (won && stars >= 1) wins++;
                // A run that did not load brings 0 ms and 0 frames, so it counts as not won but
                // leaves the mean per frame alone.
                ms += elapsed;
                frames += f;
                Console.WriteLine($"  {line}");
            }
            Console.WriteLine($"{scene.Name} {pace.Name}: won with a star {wins}/{runs}; game logic {ms / Math.Max(1, frames):F3} ms/frame over {frames} frames");
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static (bool Won, int Stars, long Frames, double Ms, string Line) PlayOnce(StageScene scene, AutoplayPace pace, string baseUrl, string key, string folder)
    {
        Directory.CreateDirectory(folder);
        // Taken before the host and therefore disposed after it, so the host never outlives these
        // settings.
        using var settings = Settings.UseOwn();
        Settings.UseEmbedded(baseUrl);
        Settings.AccessKey = key;
        using var host = new GameHost(dataFolder: folder);
        // RunAsync names folders by run number alone, so "run0" serves the first run of every
        // stage; stored values from the stage before must go.
        Prefs.DeleteAll();
        Prefs.SetInt(PrefKeys.currentLevel, 1);
        Prefs.SetInt(scene.Id.TutorialKey, 1);
        var store = new GameObject("GameDataManager").AddComponent<GameDataManager>();
        store.currentLevel = store.lastUnlockedLevel = 1;
        store.currentStage = store.lastUnlockedStage = scene.Id.LevelStage;
        StageKit? kit = null;
        // The callback fills kit only when the scene is built, so a null kit tells the wait below
        // that loading has not got that far.
        host.World.Scenes.Register(scene.BuildIndex, scene.Name, _ => kit = scene.Build());
        host.World.Scenes.LoadSceneAsync(scene.BuildIndex, LoadSceneMode.Additive);
        if (!host.RunUntil(() => kit != null && kit.Controller.GetComponents<Behaviour>().OfType<IQuizHandler>().Any(h => h.IsLoaded), 60, realTimeoutSeconds: 60))
            return (false, 0, 0, 0, "did not load");
        var bot = AutoplayBots.Start(host.World, scene.BuildIndex, pace)!;
        var sw = Stopwatch.StartNew();
        long frames = 0;
        // The cap ends the loop for a bot that never finishes. Its result may then be null, which
        // is reported as not won with no stars.
        while (!bot.IsFinished && frames < 200_000)
        {
            host.Step();
            frames++;
        }
        sw.Stop();
        var result = bot.Result;
        return (result?.Won ?? false, result?.Stars ?? 0, frames, sw.Elapsed.TotalMilliseconds, result?.Line + " " + result?.Reason);
    }
}
