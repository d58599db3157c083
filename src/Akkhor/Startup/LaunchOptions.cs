namespace Akkhor.Startup;

/// <summary>The command line of <c>akkhor</c>.</summary>
public sealed record LaunchOptions
{
    /// <summary>Save a PNG of the window here after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 1;
    /// <summary>Open this build index straight away.</summary>
    public int? SceneIndex { get; init; }
    public bool Demo { get; init; }
    /// <summary>Print the mean frame time on exit.</summary>
    public bool Stats { get; init; }
    /// <summary>A bot plays the scene given with --scene, prints how it went and exits.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The bot's pace: "normal" or "child".</summary>
    public string AutoplayPace { get; init; } = "normal";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public List<string> Errors { get; } = new();

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var errors = new List<string>();
        string? Next(ref int i, string flag)
        {
            if (i + 1 < args.Count) return args[++i];
            errors.Add($"{flag} needs a value");
            return null;
        }
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot": o = o with { ScreenshotPath = Next(ref i, "--screenshot") }; break;
                case "--frames":
                    if (int.TryParse(Next(ref i, "--frames"), out var f) && f > 0) o = o with { Frames = f };
                    else errors.Add("--frames needs a positive whole number");
                    break;
                case "--scene":
                    if (int.TryParse(Next(ref i, "--scene"), out var s) && s >= 0) o = o with { SceneIndex = s };
                    else errors.Add("--scene needs a build index (0 or more)");
                    break;
                case "--size":
                {
                    var v = Next(ref i, "--size")?.Split('x');
                    if (v is { Length: 2 } && int.TryParse(v[0], out var w) && int.TryParse(v[1], out var h) && w > 0 && h > 0)
                        o = o with { Width = w, Height = h };
                    else errors.Add("--size needs WIDTHxHEIGHT");
                    break;
                }
                case "--demo": o = o with { Demo = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--autoplay-pace":
                    if (Next(ref i, "--autoplay-pace") is { } pace && Game.Stages.AutoplayPace.Parse(pace) != null) o = o with { AutoplayPace = pace };
                    else errors.Add("--autoplay-pace needs child or normal");
                    break;
                default:
                    // settings flags (--api-base-url and friends) are read by the settings, not here
                    if (!args[i].StartsWith("--", StringComparison.Ordinal)) errors.Add($"unknown argument \"{args[i]}\"");
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                    break;
            }
        }
        if (o.Autoplay && o.SceneIndex == null) errors.Add("--autoplay needs --scene N (the scene to play)");
        else if (o.Autoplay && !Game.Stages.AutoplayBots.Has(o.SceneIndex!.Value))
            errors.Add($"--autoplay has no bot for scene {o.SceneIndex} (it plays {string.Join(", ", Game.Stages.AutoplayBots.BuildIndices)})");
        o.Errors.AddRange(errors);
        return o;
    }
}
