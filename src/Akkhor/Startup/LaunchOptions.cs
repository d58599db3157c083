using System.Globalization;
using System.Text;
using Akkhor.Game;

namespace Akkhor.Startup;

/// <summary>
/// The command line of <c>akkhor</c>. Every flag is one row of <see cref="Table"/>, with its
/// one-line help; the settings flags come from <see cref="Settings"/>, which reads their values.
/// A value may follow its flag as the next word or after "=" (--frames=30).
/// </summary>
public sealed record LaunchOptions
{
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Save a PNG of the window here after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 1;
    /// <summary>True when --frames was given: without a screenshot the game then quits after that many frames.</summary>
    public bool FramesGiven { get; init; }
    /// <summary>Frame rate cap; 0 draws as fast as the machine can.</summary>
    public int MaxFps { get; init; } = 60;
    /// <summary>Open this build index straight away.</summary>
    public int? SceneIndex { get; init; }
    public bool Demo { get; init; }
    /// <summary>Print the median, 95th percentile and mean frame time on exit.</summary>
    public bool Stats { get; init; }
    /// <summary>A bot plays the scene given with --scene, prints how it went and exits.</summary>
    public bool Autoplay { get; init; }
    /// <summary>A bot plays the whole current level from the home screen (registering a family on a fresh install).</summary>
    public bool AutoplayLevel { get; init; }
    /// <summary>The bot's pace: "normal" or "child".</summary>
    public string AutoplayPace { get; init; } = "normal";
    /// <summary>With --autoplay: save pictures of the start, the middle and the end of the run in this folder;
    /// with --autoplay-level, one after each stage.</summary>
    public string? ShotsFolder { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public List<string> Errors { get; } = new();
    /// <summary>A bot plays (one scene or the whole level).</summary>
    public bool AnyBot => Autoplay || AutoplayLevel;

    /// <summary>Printed after the errors of a bad command line.</summary>
    public const string HelpHint = "run \"akkhor --help\" to list the flags";

    /// <summary>
    /// One flag: its name, the name of its value (null for a switch), its help line, and how it
    /// changes the options; <c>Read</c> returns null for a value it cannot use, and the error is
    /// then <c>Problem</c>.
    /// </summary>
    public sealed record Flag(string Name, string? Value, string Help, Func<LaunchOptions, string, LaunchOptions?> Read,
        string? Problem = null, string? Alias = null);

    /// <summary>The game's own flags, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<Flag> Table =
    [
        new("--help", null, "show this list and exit", (o, _) => o with { ShowHelp = true }, Alias: "-h"),
        new("--version", null, "print the version and exit", (o, _) => o with { ShowVersion = true }),
        new("--size", "WIDTHxHEIGHT", "window size (default 1280x720)", ReadSize, "--size needs WIDTHxHEIGHT"),
        new("--demo", null, "show the engine demo meadow instead of the game", (o, _) => o with { Demo = true }),
        new("--scene", "N", "open the scene with build index N on top of the boot scene",
            (o, v) => ReadCount(v, 0) is int n ? o with { SceneIndex = n } : null, "--scene needs a build index (0 or more)"),
        new("--screenshot", "PATH", "save a PNG of the window after --frames frames, then exit",
            (o, v) => v.Length > 0 ? o with { ScreenshotPath = v } : null, "--screenshot needs a file path"),
        new("--frames", "N", "frames to render before the screenshot (default 1); without --screenshot, quit after N frames",
            (o, v) => ReadCount(v, 1) is int n ? o with { Frames = n, FramesGiven = true } : null, "--frames needs a positive whole number"),
        new("--max-fps", "N", "cap the frame rate at N frames per second (default 60; 0 for no cap)",
            (o, v) => ReadCount(v, 0) is int n ? o with { MaxFps = n } : null, "--max-fps needs a whole number (0 for no cap)"),
        new("--stats", null, "print the median, p95 and mean frame time and the allocation per frame on exit", (o, _) => o with { Stats = true }),
        new("--autoplay", null, "a bot plays the --scene stage (or the lesson step) as a child would, prints the result and exits",
            (o, _) => o with { Autoplay = true }),
        new("--autoplay-level", null, "a bot plays the current level from the home screen (a fresh install first registers a family and a child), prints one line per stage and exits",
            (o, _) => o with { AutoplayLevel = true }),
        new("--autoplay-pace", "child|normal", "the bot's pace (default normal)",
            (o, v) => Game.Stages.AutoplayPace.Parse(v) != null ? o with { AutoplayPace = v } : null, "--autoplay-pace needs child or normal"),
        new("--shots", "DIR", "with --autoplay: save start.png, mid.png and stars.png (end.png when not won) of the run in DIR; with --autoplay-level, a picture after each stage",
            (o, v) => v.Length > 0 ? o with { ShotsFolder = v } : null, "--shots needs a folder"),
    ];

    /// <summary>The settings flags: known here so they are not reported unknown; <see cref="Settings"/> applies them.</summary>
    public static IReadOnlyList<Flag> SettingsTable { get; } =
        Settings.CommandLineFlags.Select(f => new Flag(f.Flag, f.Value, f.Help, (o, _) => o)).ToArray();

    private static IEnumerable<Flag> AllFlags => Table.Concat(SettingsTable);

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var errors = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (!word.StartsWith('-') || word == "-" || word == "--")
            {
                errors.Add($"unknown argument \"{word}\"");
                continue;
            }
            var eq = word.IndexOf('=');
            var name = eq > 0 ? word[..eq] : word;
            var flag = Find(name);
            if (flag == null)
            {
                // The next word is left alone: it is read as a flag (or reported) in its own right.
                var near = Nearest(name);
                errors.Add(near == null ? $"unknown flag \"{name}\"" : $"unknown flag \"{name}\" (did you mean {near}?)");
                continue;
            }
            string value;
            if (flag.Value == null)
            {
                if (eq > 0) { errors.Add($"{flag.Name} takes no value"); continue; }
                value = "";
            }
            else if (eq > 0) value = word[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else { errors.Add($"{flag.Name} needs a value ({flag.Value})"); continue; }

            var next = flag.Read(o, value);
            if (next == null) errors.Add(flag.Problem ?? $"{flag.Name} cannot use \"{value}\"");
            else o = next;
        }
        if (o.AutoplayLevel && (o.Autoplay || o.SceneIndex != null)) errors.Add("--autoplay-level plays from the home screen: it takes neither --autoplay nor --scene");
        else if (o.ShotsFolder != null && !o.Autoplay && !o.AutoplayLevel) errors.Add("--shots needs --autoplay or --autoplay-level (it pictures an autoplay run)");
        else if (o.Autoplay && o.SceneIndex == null) errors.Add("--autoplay needs --scene N (the scene to play)");
        else if (o.Autoplay && !Game.Stages.AutoplayBots.Has(o.SceneIndex!.Value))
            errors.Add($"--autoplay has no bot for scene {o.SceneIndex} (it plays {string.Join(", ", Game.Stages.AutoplayBots.BuildIndices)})");
        o.Errors.AddRange(errors);
        return o;
    }

    /// <summary>The text of --help: every flag on one line.</summary>
    public static string HelpText()
    {
        static string Left(Flag f) => (f.Alias != null ? f.Alias + ", " : "    ") + f.Name + (f.Value != null ? " " + f.Value : "");
        int width = AllFlags.Max(f => Left(f).Length) + 2;
        var sb = new StringBuilder();
        sb.Append("Usage: akkhor [FLAG]...\n");
        sb.Append("Akkhor: a game that teaches children to read and write the Bengali alphabet.\n\n");
        foreach (var f in Table) sb.Append("  ").Append(Left(f).PadRight(width)).Append(f.Help).Append('\n');
        sb.Append("\nSettings (also read from akkhor.json next to the program, then ~/.config/akkhor/akkhor.json,\n");
        sb.Append("then AKKHOR_* environment variables; a flag wins):\n");
        foreach (var f in SettingsTable) sb.Append("  ").Append(Left(f).PadRight(width)).Append(f.Help).Append('\n');
        return sb.ToString();
    }

    private static Flag? Find(string name) => AllFlags.FirstOrDefault(f => f.Name == name || f.Alias == name);

    /// <summary>The known flag a misspelt one most likely meant: a few letters apart, or the only one it starts.</summary>
    private static string? Nearest(string name)
    {
        var best = AllFlags.Select(f => (f.Name, Distance: EditDistance(name, f.Name))).MinBy(x => x.Distance);
        if (best.Name != null && best.Distance <= Math.Max(1, name.Length / 4)) return best.Name;
        var starts = AllFlags.Where(f => name.Length > 3 && f.Name.StartsWith(name, StringComparison.Ordinal)).ToArray();
        return starts.Length == 1 ? starts[0].Name : null;
    }

    private static int EditDistance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    private static int? ReadCount(string v, int min) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min ? n : null;

    private static LaunchOptions? ReadSize(LaunchOptions o, string v)
    {
        var parts = v.Split('x');
        return parts.Length == 2 && ReadCount(parts[0], 1) is int w && ReadCount(parts[1], 1) is int h ? o with { Width = w, Height = h } : null;
    }
}
