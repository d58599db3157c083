using Akkhor.Demo;
using Akkhor.Engine;
using Akkhor.Engine.Raylib;
using Akkhor.Startup;

namespace Akkhor;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        foreach (var e in options.Errors) Console.Error.WriteLine("akkhor: " + e);
        if (options.Errors.Count > 0) return 2;

        using var services = EmbeddedServices.StartIfNeeded();
        var backend = new RaylibBackend(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
        });
        using var host = new GameHost(backend, options.Width, options.Height);
        ChooseStart(options)(host, options);

        bool fixedStep = options.ScreenshotPath != null;
        while (!backend.QuitRequested)
        {
            float dt = fixedStep ? GameHost.DefaultFrame : Math.Clamp(Raylib_cs.Raylib.GetFrameTime(), 1e-4f, 0.1f);
            host.Step(dt);
        }
        if (options.Stats) Console.WriteLine($"frames {backend.FramesDrawn}, mean frame {backend.AverageFrameMs:0.00} ms ({1000 / Math.Max(backend.AverageFrameMs, 1e-3):0} fps)");
        if (options.ScreenshotPath != null && backend.ScreenshotSaved == null)
        {
            Console.Error.WriteLine("akkhor: the screenshot was not saved");
            return 1;
        }
        return 0;
    }

    /// <summary>What the window shows: the demo meadow for now (and with --demo); the game's own boot takes this place.</summary>
    private static Action<GameHost, LaunchOptions> ChooseStart(LaunchOptions options) => StartDemo;

    private static void StartDemo(GameHost host, LaunchOptions options)
    {
        DemoScene.Register(host.World);
        host.World.Scenes.LoadSceneAsync(options.SceneIndex ?? DemoScene.BuildIndex);
    }
}
