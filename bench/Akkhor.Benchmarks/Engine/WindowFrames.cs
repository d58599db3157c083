using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Akkhor.Benchmarks;

/// <summary>
/// Frame times of the real window: runs the game on each scene and the plain raylib reference
/// scene in turn, round after round, and prints the median of each and the ratio of the two
/// measured in the same round (the machine may be shared, so absolute times drift; the ratio
/// holds). Needs a display (Xvfb is fine) and Release builds of the game and the reference:
///
///   dotnet build -c Release src/Akkhor &amp;&amp; dotnet build -c Release bench/Akkhor.ReferenceScene
///   dotnet run -c Release --project bench/Akkhor.Benchmarks -- window [--rounds 5] [--frames 600]
///       [--size 1920x1080] [--scene "name=game flags"]...
///
/// e.g. --scene "stage 4 in play=--scene 5 --autoplay" for a stage with a bot. A run ends after
/// --frames frames (or when the bot is done), so in-play figures cover that much of the play.
///
/// LP_NUM_THREADS is set to 8 unless it is set already (the smallest machine the game runs on).
/// Every run gets a fresh save folder.
/// </summary>
public static partial class WindowFrames
{
    /// <summary>
    /// The scenes measured when none are named. A name ending in "(seen)" starts from a save whose
    /// stage tutorials were all seen, so a stage opens on its question instead of the picture tutorial.
    /// </summary>
    public static readonly (string Name, string Flags)[] DefaultScenes =
    [
        ("home", ""),
        ("lesson in play", "--scene 1 --autoplay"),
        ("stage 1 in play", "--scene 2 --autoplay"),
        ("stage 1 tutorial", "--scene 2"),
        ("stage 2 in play", "--scene 3 --autoplay"),
        ("stage 3 in play", "--scene 4 --autoplay"),
        ("stage 4 in play", "--scene 5 --autoplay"),
        ("stage 5 in play", "--scene 6 --autoplay"),
        ("stage 6 in play", "--scene 7 --autoplay"),
        ("stage 7 in play", "--scene 8 --autoplay"),
        ("stage 8 in play", "--scene 9 --autoplay"),
        ("stage 9 in play", "--scene 13 --autoplay"),
        ("stage 10 in play", "--scene 14 --autoplay"),
    ];

    [GeneratedRegex(@"median (?<median>[0-9.]+) ms, p95 (?<p95>[0-9.]+) ms")]
    private static partial Regex StatsLine();

    public static int Run(string[] args)
    {
        int rounds = 5, frames = 600;
        string size = "1920x1080";
        var scenes = new List<(string Name, string Flags)>();
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--rounds" when int.TryParse(Value(), out var r) && r > 0: rounds = r; break;
                case "--frames" when int.TryParse(Value(), out var f) && f > 200: frames = f; break;
                case "--size" when Value() is { } s: size = s; break;
                case "--scene" when Value() is { } sc && sc.IndexOf('=') > 0:
                    scenes.Add((sc[..sc.IndexOf('=')], sc[(sc.IndexOf('=') + 1)..]));
                    break;
                default:
                    Console.Error.WriteLine($"window: bad argument \"{args[i]}\" (--rounds N, --frames N over 200, --size WxH, --scene \"name=flags\")");
                    return 2;
            }
        }
        if (scenes.Count == 0) scenes.AddRange(DefaultScenes);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY (start Xvfb and set DISPLAY)");
            return 2;
        }

        var root = RepositoryRoot();
        var game = Path.Combine(root, "src/Akkhor/bin/Release/net10.0/akkhor.dll");
        var reference = Path.Combine(root, "bench/Akkhor.ReferenceScene/bin/Release/net10.0/Akkhor.ReferenceScene.dll");
        foreach (var dll in new[] { game, reference })
        {
            if (File.Exists(dll)) continue;
            Console.Error.WriteLine($"window: {dll} is missing; build it with -c Release first");
            return 2;
        }

        var results = scenes.Select(_ => new List<(double Median, double P95, double Ratio)>()).ToArray();
        var refMedians = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            for (int s = 0; s < scenes.Count; s++)
            {
                // the reference right before each scene, so both see the same load on the machine
                var r = Measure(reference, $"--size {size} --frames {frames}");
                var g = Measure(game, $"--size {size} --frames {frames} --max-fps 0 --stats {scenes[s].Flags}", seenTutorials: scenes[s].Name.EndsWith("(seen)", StringComparison.Ordinal));
                if (r == null || g == null) { Console.Error.WriteLine($"window: round {round}, {scenes[s].Name}: no figures"); continue; }
                refMedians.Add(r.Value.Median);
                results[s].Add((g.Value.Median, g.Value.P95, g.Value.Median / r.Value.Median));
                Console.WriteLine(FormattableString.Invariant(
                    $"round {round}  {scenes[s].Name,-24} {g.Value.Median,7:0.00} ms (p95 {g.Value.P95,6:0.00})   reference {r.Value.Median,6:0.00} ms   ratio {g.Value.Median / r.Value.Median:0.00}"));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"| scene | median ms | p95 ms | ratio to reference | ({rounds} rounds, {frames} frames, {size}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8"})");
        Console.WriteLine("|---|---|---|---|");
        for (int s = 0; s < scenes.Count; s++)
        {
            if (results[s].Count == 0) continue;
            Console.WriteLine(FormattableString.Invariant(
                $"| {scenes[s].Name} | {Median(results[s].Select(x => x.Median)):0.0} | {Median(results[s].Select(x => x.P95)):0.0} | {Median(results[s].Select(x => x.Ratio)):0.00} |"));
        }
        if (refMedians.Count > 0) Console.WriteLine(FormattableString.Invariant($"| reference scene | {Median(refMedians):0.0} | | 1.00 |"));
        return 0;
    }

    private static (double Median, double P95)? Measure(string dll, string flags, bool seenTutorials = false)
    {
        var save = Directory.CreateTempSubdirectory("akkhor-frames-");
        try
        {
            if (seenTutorials)
            {
                var prefs = new Akkhor.Engine.Storage.PrefsStore(Path.Combine(save.FullName, "akkhor"));
                for (int stage = 1; stage <= 8; stage++) prefs.SetInt(Akkhor.Game.Core.PrefKeys.tutsS(stage), 1);
            }
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in SplitFlags(flags)) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = save.FullName;
            psi.Environment["XDG_CONFIG_HOME"] = save.FullName;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) psi.Environment["LP_NUM_THREADS"] = "8";
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); return null; }
            _ = err.Result;
            var m = StatsLine().Match(output);
            if (!m.Success) return null;
            return (double.Parse(m.Groups["median"].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups["p95"].Value, CultureInfo.InvariantCulture));
        }
        finally
        {
            try { save.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Splits on spaces, keeping "quoted parts" together.</summary>
    private static IEnumerable<string> SplitFlags(string flags)
    {
        var parts = new List<string>();
        var cur = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (var ch in flags)
        {
            if (ch == '"') { quoted = !quoted; continue; }
            if (ch == ' ' && !quoted) { if (cur.Length > 0) { parts.Add(cur.ToString()); cur.Clear(); } continue; }
            cur.Append(ch);
        }
        if (cur.Length > 0) parts.Add(cur.ToString());
        return parts;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Akkhor.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
