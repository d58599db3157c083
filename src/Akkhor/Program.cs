using System.Diagnostics;
using System.Runtime.InteropServices;
using Akkhor.Demo;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Raylib;
using Akkhor.Engine.Storage;
using Akkhor.Game;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;
using Akkhor.Game.Menus;
using Akkhor.Server;
using Akkhor.Startup;

namespace Akkhor;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine("akkhor: " + e);
            Console.Error.WriteLine("akkhor: " + LaunchOptions.HelpHint);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(LaunchOptions.HelpText());
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine("akkhor " + AppVersion.Current);
            return 0;
        }

        Log.ToConsole = true;
        Settings.Load(args);
        Settings.ApplyToEngine();
        if (!CheckTheMachine(out bool sound)) return 1;

        // Ctrl+C and SIGTERM end the game loop, so the window closes and the services stop cleanly.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        // The loading screen's pictures and the text faces are made on other threads while the window opens.
        GameStart.WarmUp();
        // So are the services' keys and port; the game waits for them once the window is open, before
        // anything can ask. The services come up behind that, and a request sent before they listen
        // waits for them. They stop after the window has closed.
        // (not Task.Run, which would wait for the services to be up)
        var servicesStarting = Task.Factory.StartNew(StartServicesIfNeeded, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
        try
        {
            return RunGame(options, sound, servicesStarting);
        }
        finally
        {
            StopServices(servicesStarting.GetAwaiter().GetResult());
        }
    }

    private static int RunGame(LaunchOptions options, bool sound, Task servicesAddressed)
    {
        var backend = new RaylibBackend(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
            // The bot steers the pointer; a stray mouse over the window must not take it over.
            ReadPointer = !options.AnyBot,
            TargetFps = options.MaxFps,
            QuitAfterFrames = options.FramesGiven && options.ScreenshotPath == null ? options.Frames : 0,
            RecordFrameTimes = options.Stats,
            Antialiasing = Settings.Antialiasing switch { "on" => Antialiasing.On, "off" => Antialiasing.Off, _ => Antialiasing.Auto },
            Sound = sound,
            IconPath = Path.Combine(Resources.ContentRoot, "art", "icons", "akkhor.png"),
        });
        // The start's loading frames draw little: they are not held to the frame rate, so the home is up sooner.
        backend.Uncapped = true;
        using var host = new GameHost(backend, options.Width, options.Height);
        servicesAddressed.Wait();
        ChooseStart(options)(host, options);
        var pace = AutoplayPace.Parse(options.AutoplayPace)!;
        var levelShots = new Shots(backend, options.AutoplayLevel ? options.ShotsFolder : null);
        AutoplayBot? bot = null;
        if (options.Autoplay) bot = AutoplayBots.Start(host.World, options.SceneIndex!.Value, pace);
        else if (options.AutoplayLevel)
        {
            var level = StartLevelBot(host, pace);
            level.StageFinished += r => Console.WriteLine(r.Line);
            level.Said += Console.WriteLine;
            level.Shot += levelShots.Take;
            bot = level;
        }

        var shots = options.Autoplay && bot != null && options.ShotsFolder != null
            ? new AutoplayShots(options.ShotsFolder, bot, backend.RequestScreenshot, () => backend.ScreenshotSaved)
            : null;

        bool fixedStep = options.ScreenshotPath != null;
        // A measured time step is real time already; only the fixed one must wait for outside work.
        host.PaceOutsideWork = fixedStep;
        bool menuShown = false;
        // With a screenshot asked for, a bot's run that ends first still leaves the frames to be drawn (the end panel is the picture).
        bool screenshotPending() => options.ScreenshotPath != null && backend.ScreenshotSaved == null;
        // After the level bot's end a few frames more draw its last picture.
        int framesAfterEnd = 0;
        bool levelShotsPending() => bot is { IsFinished: true } && framesAfterEnd++ < levelShots.FramesToSave;
        while (!backend.QuitRequested && !Akkhor.Game.Core.ApplicationQuit.Requested && !_stopSignalled &&
               (!(bot?.IsFinished ?? false) || screenshotPending() || !(shots?.Done ?? true) || levelShotsPending()))
        {
            float dt = fixedStep ? GameHost.DefaultFrame : Math.Clamp(Raylib_cs.Raylib.GetFrameTime(), 1e-4f, 0.1f);
            // Counted once a whole frame has been drawn with the menu up.
            bool menuUp = !menuShown && MainMenuShowing();
            host.Step(dt);
            if (backend.Uncapped && (menuUp || (MainMenuManager.instance == null && StartLoadingDone(host)))) backend.Uncapped = false;
            shots?.Step(dt);
            if (menuUp)
            {
                menuShown = true;
                Log.Info($"main menu shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start");
            }
        }
        if (options.Stats)
            Console.WriteLine($"{backend.FrameTimes?.Summarise()}; {backend.FramesDrawn} frames drawn at {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, renderer \"{backend.Renderer}\"{(backend.Multisampled ? ", 4x MSAA" : "")}; last frame: {backend.LastFrameContents}");
        if (bot != null)
        {
            bot.Stop("the window was closed");
            Console.WriteLine(bot.Result!.Line);
            if (shots != null) Console.WriteLine("pictures: " + string.Join(", ", shots.Taken));
            return bot.Result.Won ? 0 : 1;
        }
        if (options.ScreenshotPath != null && backend.ScreenshotSaved == null)
        {
            Console.Error.WriteLine("akkhor: the screenshot was not saved");
            return 1;
        }
        return 0;
    }

    private static volatile bool _stopSignalled;

    private static LevelBot StartLevelBot(GameHost host, AutoplayPace pace)
    {
        World.Current = host.World;
        var go = new GameObject("LevelAutoplay");
        EngineObject.DontDestroyOnLoad(go);
        var bot = go.AddComponent<LevelBot>();
        bot.pace = pace;
        return bot;
    }

    /// <summary>Pictures of the window into the --shots folder, numbered in the order they were taken.</summary>
    private sealed class Shots(RaylibBackend backend, string? folder)
    {
        private int _count;

        /// <summary>Frames the loop runs on after a request so the picture is drawn and saved.</summary>
        public int FramesToSave => folder == null ? 0 : 3;

        public void Take(string name)
        {
            if (folder == null) return;
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, $"{++_count:00}-{name}.png");
                backend.RequestScreenshot(path);
                Log.Info("screenshot requested: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not make the folder {folder}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Logs what the machine lacks, one line each; false when the game cannot run at all.
    /// <paramref name="sound"/> tells whether a sound device is worth opening.
    /// </summary>
    private static bool CheckTheMachine(out bool sound)
    {
        var machine = SystemCheck.Machine.This();
        var found = SystemCheck.Quick(machine);
        foreach (var f in found)
        {
            if (f.Fatal)
            {
                Log.Error(f.ToString());
                Console.Error.WriteLine("akkhor: " + f);
            }
            else Log.Warning(f.ToString());
        }
        sound = !found.Any(f => f.Need == "sound");
        if (found.Any(f => f.Fatal)) return false;
        // Starting ffmpeg takes a while and no video plays before a lesson: look for it a few seconds
        // after the start, once the home is up, and the video player keeps the answer (a video asked
        // for sooner looks for it itself).
        Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(3));
            if (SystemCheck.Videos(machine) is { } missing) Log.Warning(missing.ToString());
        });
        return true;
    }

    /// <summary>
    /// The loading screen of the start has come and gone (a scene asked for on the command line
    /// is in), or a start with no loading screen has run its first frames.
    /// </summary>
    private static bool StartLoadingDone(GameHost host) =>
        SceneLoader.instance is { } loader ? loader.loadingScreen?.ActiveInHierarchy != true : host.World.Time.FrameCount > 10;

    /// <summary>The home scene is in, its main menu is open and the loading screen has gone.</summary>
    private static bool MainMenuShowing() =>
        MainMenuManager.instance is { homeCanvas.ActiveInHierarchy: true } &&
        SceneLoader.instance is { } loader && loader.loadingScreen?.ActiveInHierarchy != true;

    private static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends at its next frame
        _stopSignalled = true;
    }

    /// <summary>
    /// With no API server configured, a new player gets the services in-process on 127.0.0.1. Their
    /// address is set at once; they come up in the background.
    /// </summary>
    private static Task<EmbeddedServices>? StartServicesIfNeeded()
    {
        if (!Settings.NeedsEmbeddedServices) return null;
        try
        {
            var folder = Path.Combine(UserData.Folder, "services");
            EmbeddedKeys.Apply(folder);
            var keys = new Dictionary<string, string?>
            {
                ["Akkhor:AccessKey"] = Settings.AccessKey,
                ["Akkhor:CompareKey"] = Settings.CompareKey,
                // the services' own chatter stays out of the game's console
                ["Logging:LogLevel:Default"] = "Warning",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
            };
            var starting = AkkhorServices.BeginEmbedded(folder, null, keys);
            Settings.UseEmbedded(starting.BaseUrl);
            return starting.Ready.ContinueWith(t =>
            {
                // The game still runs: every request then fails and is reported as offline.
                if (t.IsFaulted) Log.Error($"could not start the embedded services: {t.Exception!.GetBaseException().Message}");
                else Log.Info($"embedded services listening on {t.Result.BaseUrl} {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start");
                return t;
            }, TaskScheduler.Default).Unwrap();
        }
        catch (Exception e)
        {
            Log.Error($"could not start the embedded services: {e.Message}");
            return null;
        }
    }

    private static void StopServices(Task<EmbeddedServices>? starting)
    {
        if (starting == null) return;
        try
        {
            starting.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception)
        {
            // they never started; that was logged when it happened
        }
    }

    /// <summary>The game from its boot scene; --demo shows the engine demo meadow instead.</summary>
    private static Action<GameHost, LaunchOptions> ChooseStart(LaunchOptions options) => options.Demo ? StartDemo : StartGame;

    private static void StartGame(GameHost host, LaunchOptions options)
    {
        GameStart.Boot(host);
        if (options.SceneIndex is int index && index != GameScenes.Boot && index != SceneLoader.HomeSceneIndex)
            // Look at one scene: boot as usual, then swap the home scene for that one the way the stage list does.
            GameStart.OpenScene(host, index);
    }

    private static void StartDemo(GameHost host, LaunchOptions options)
    {
        DemoScene.Register(host.World);
        host.World.Scenes.LoadSceneAsync(options.SceneIndex ?? DemoScene.BuildIndex);
    }
}
