/*
 * Measures how often HandwritingComparer decides right on generated drawings. Run loads the taught
 * letters, builds labelled pairs of a target letter and a drawing from one seeded Random, encodes
 * the drawings as JPEGs, compares them all, then prints timings, rates per group and the optional
 * reports. The lists pairs, jpegs and results share one index, so pairs must not change once the
 * encoding starts. Files is a separate entry that compares two picture files. Both entries take
 * settings through Overrides, while LookAlikes and its helpers pick the letter pairs that are easy
 * to confuse.
 */
using System.Diagnostics;
using Akkhor.Engine.Logging;
using Akkhor.Game.Lessons;
using Akkhor.Server.Compare;
using Akkhor.Server.Tests;
using SkiaSharp;

namespace Akkhor.Benchmarks.Compare;

/// <summary>
/// How often the writing check decides right, on drawings made like a child's finger strokes
/// (<see cref="ChildDrawings"/>), against every taught letter's reference picture:
/// the same letter (must pass), another letter (must fail), a look-alike (must fail: a dot, a sign,
/// a stroke of difference) and junk (must fail). Also the time per pair on one core, and how often
/// the whiteboard's own sensor-grid score decides otherwise than the service.
/// </summary>
public static class CompareAccuracy
{
    /// <summary>Look-alikes a child mixes up (Unicode text pairs).</summary>
    public static readonly (string, string)[] NamedLookAlikes =
    [
        ("ব", "র"), ("য", "\u09DF"), ("ড", "\u09DC"), ("ঢ", "\u09DD"), ("কা", "কাঁ"), ("কে", "কো"), ("ু", "ূ"), ("ং", "ঃ"), ("অ", "আ"),
        ("ঙ", "৬"), ("প", "প্র"), ("ি", "ী"), ("ে", "ৈ"), ("ো", "ৌ"), ("ই", "ঈ"), ("উ", "ঊ"), ("এ", "ঐ"), ("ও", "ঔ"),
        ("ঘ", "য"), ("ম", "স"), ("থ", "খ"), ("প", "গ"), ("ন", "ল"), ("ত", "ও"), ("ভ", "ত"), ("ক", "ফ"), ("ধ", "ঘ"),
        ("১", "ঠ"), ("ট", "ঢ"), ("ঝ", "ঋ"), ("শ", "ম"), ("ষ", "য"), ("া", "ী"),
    ];

    /// <summary>
    /// Only Same is right when the accuracy reaches the pass threshold; the other three are right
    /// below it. Reports print the groups in this order.
    /// </summary>
    public enum Group { Same, Other, LookAlike, Junk }

    /// <summary>
    /// Target is the letter asked for. Written labels what was drawn: the other letter's text for
    /// Other and LookAlike, the way of drawing for Same, and the kind of junk for Junk. The reports
    /// group and filter by it.
    /// </summary>
    private sealed record Pair(Group Group, TaughtLetter Target, string Written, Drawing Drawing);

    public static void Run(string[] args)
    {
        Log.ToFile = false;
        Log.ToConsole = false;
        // Skip(1) steps over the flag itself, so the next argument is the seed. Without the flag
        // the seed is 2, and a value that is not a number throws.
        var seed = args.SkipWhile(a => a != "--seed").Skip(1).Select(int.Parse).FirstOrDefault(2);
        var verbose = args.Contains("--verbose");
        var dump = args.SkipWhile(a => a != "--dump").Skip(1).FirstOrDefault();
        var sameEach = 6;

        var content = ChildDrawings.ContentFolder();
        var sw = Stopwatch.StartNew();
        var letters = ChildDrawings.LoadTaught(content);
        var byText = letters.ToDictionary(l => l.Text);
        var taught = ReferenceLetters.FromFolder(Path.Combine(content, "server", "reference_letters"), Overrides(args));
        var settings = Overrides(args);
        var comparer = new HandwritingComparer(settings, taught);
        Console.WriteLine($"taught letters: {letters.Count}; reference shapes: {taught.Count} (loaded in {sw.ElapsedMilliseconds} ms)");

        // The drawings and the timing order draw from this one generator in sequence, so adding or
        // moving a draw changes everything after it even with the same seed.
        var rng = new Random(seed);
        var pairs = new List<Pair>();
        foreach (var l in letters)
        {
            for (var i = 0; i < sameEach; i++) pairs.Add(new(Group.Same, l, "freehand", ChildDrawings.Freehand(l, rng)));
            // Along the lesson's tracing nodes, as the whiteboard guides: node to node, steady and shaky
            // (every letter whose data gives its strokes).
            if (l.Traced == null) continue;
            pairs.Add(new(Group.Same, l, "traced", ChildDrawings.Traced(l, rng, shaky: false)));
            pairs.Add(new(Group.Same, l, "traced", ChildDrawings.Traced(l, rng, shaky: true)));
        }

        var lookAlikes = LookAlikes(letters, byText);
        // Both orders are stored because LookAlikes keeps each pair in one order only, while the
        // lookup below asks with the target first.
        var alike = new HashSet<(string, string)>(lookAlikes.SelectMany(p => new[] { (p.Item1, p.Item2), (p.Item2, p.Item1) }));
        // Each look-alike pair gives four drawings: two of b judged as a, and two of a judged as
        // b.
        foreach (var (a, b) in lookAlikes)
            for (var i = 0; i < 2; i++)
            {
                pairs.Add(new(Group.LookAlike, byText[a], b, ChildDrawings.Freehand(byText[b], rng)));
                pairs.Add(new(Group.LookAlike, byText[b], a, ChildDrawings.Freehand(byText[a], rng)));
            }
        foreach (var l in letters)
            for (var i = 0; i < 3; i++)
            {
                TaughtLetter o;
                // Draws again until the letter is neither the target nor one of its look-alikes,
                // which keeps Other to clear mismatches. This needs at least one such letter for
                // every target.
                do o = letters[rng.Next(letters.Count)]; while (o == l || alike.Contains((l.Text, o.Text)));
                pairs.Add(new(Group.Other, l, o.Text, ChildDrawings.Freehand(o, rng)));
            }
        foreach (var l in letters)
            foreach (var kind in Enum.GetValues<ChildDrawings.JunkKind>())
            {
                // A ring is the letter zero.
                if (kind == ChildDrawings.JunkKind.Circle && l.Text == "০") continue;
                pairs.Add(new(Group.Junk, l, kind.ToString().ToLowerInvariant(), ChildDrawings.Junk(kind, l, rng)));
            }
        Console.WriteLine($"pairs: {pairs.Count} ({string.Join(", ", Enum.GetValues<Group>().Select(g => $"{g} {pairs.Count(p => p.Group == g)}"))}); {lookAlikes.Count} look-alike pairs; seed {seed}");

        var jpegs = new byte[pairs.Count][];
        // The drawings were made beforehand on one thread, since a seeded Random must not be
        // shared between threads. Here each index writes only its own slot, so no lock is needed.
        Parallel.For(0, pairs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => jpegs[i] = ChildDrawings.Jpeg(pairs[i].Drawing));
        if (dump != null) Dump(dump, pairs, jpegs);

        // Warm: the reference shapes load on first use.
        comparer.Compare(letters[0].Reference, jpegs[0]);
        var results = new CompareResult[pairs.Count];
        // One comparer serves up to four threads here, so whatever Compare keeps between calls has
        // to allow concurrent use.
        Parallel.For(0, pairs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => results[i] = comparer.Compare(pairs[i].Target.Reference, jpegs[i]));

        // One core: time a spread of pairs one after another.
        // Wall time, and the thread's own processor time, which a busy machine does not stretch.
        var timed = new List<double>();
        var cpu = new List<double>();
        // Pairs lie group by group in the list, so the first 400 would lean heavily on Same.
        // Sorting by random keys takes the sample from the whole list.
        var order = Enumerable.Range(0, pairs.Count).OrderBy(_ => rng.Next()).Take(400).ToList();
        foreach (var i in order)
        {
            // This clock counts the calling thread only, so work that Compare handed to other
            // threads would be missing from the processor time.
            var c0 = ThreadCpuMs();
            var t = Stopwatch.StartNew();
            comparer.Compare(pairs[i].Target.Reference, jpegs[i]);
            timed.Add(t.Elapsed.TotalMilliseconds);
            cpu.Add(ThreadCpuMs() - c0);
        }
        // Sorting lets the report read percentiles by index: of 400 times the median is at 200,
        // p99 at 396 and the maximum is the last.
        timed.Sort();
        cpu.Sort();
        // The first try at each letter also works out what its reference picture is.
        var fresh = new HandwritingComparer(settings, taught);
        var first = new List<double>();
        // DistinctBy keeps the first pair of each target, so every call here meets a letter this
        // comparer has not seen yet.
        foreach (var i in Enumerable.Range(0, pairs.Count).DistinctBy(i => pairs[i].Target.Name).Take(100))
        {
            var t = Stopwatch.StartNew();
            fresh.Compare(pairs[i].Target.Reference, jpegs[i]);
            first.Add(t.Elapsed.TotalMilliseconds);
        }

        // An accuracy exactly on the threshold is a pass, so it is right for Same and wrong for
        // the other groups.
        bool Right(int i) => pairs[i].Group == Group.Same ? results[i].Accuracy >= DrawManager.PassThreshold : results[i].Accuracy < DrawManager.PassThreshold;
        Console.WriteLine();
        foreach (var g in Enum.GetValues<Group>())
        {
            var idx = Enumerable.Range(0, pairs.Count).Where(i => pairs[i].Group == g).ToList();
            var what = g == Group.Same ? "pass" : "reject";
            Console.WriteLine($"{g,-10} {what} {idx.Count(Right)}/{idx.Count} = {idx.Count(Right) / (double)idx.Count:P1}");
            // Only these groups have a handful of Written labels. In Other and LookAlike the label
            // is a letter, which would print a line for each one.
            if (g is Group.Junk or Group.Same)
                foreach (var kind in idx.GroupBy(i => pairs[i].Written))
                    Console.WriteLine($"  {kind.Key,-9} {what} {kind.Count(Right)}/{kind.Count()} = {kind.Count(Right) / (double)kind.Count():P1}");
        }
        var all = Enumerable.Range(0, pairs.Count).ToList();
        Console.WriteLine($"overall    {all.Count(Right)}/{all.Count} = {all.Count(Right) / (double)all.Count:P1}");
        Console.WriteLine($"time per pair (one core, {timed.Count} pairs): mean {timed.Average():F2} ms, median {timed[timed.Count / 2]:F2} ms, p99 {timed[(int)(timed.Count * 0.99)]:F2} ms, max {timed[^1]:F2} ms; first try at a letter ({first.Count}): mean {first.Average():F2} ms");
        // Where the thread clock cannot be read, each difference is 0 and so is the largest, and
        // the line is left out.
        if (cpu[^1] > 0)
            Console.WriteLine($"processor time per pair (the comparing thread): mean {cpu.Average():F2} ms, median {cpu[cpu.Count / 2]:F2} ms, p99 {cpu[(int)(cpu.Count * 0.99)]:F2} ms, max {cpu[^1]:F2} ms");

        // The whiteboard's own score of the same finger path: cells touched against the letter's mask.
        var disagree = new Dictionary<Group, (int Differ, int Count)>();
        for (var i = 0; i < pairs.Count; i++)
        {
            // Both scores are held to the same threshold. A disagreement counts in either
            // direction and does not tell which side was right.
            var local = DrawManager.LocalScore(ChildDrawings.TouchedCells(pairs[i].Drawing), pairs[i].Target.Mask) >= DrawManager.PassThreshold;
            var service = results[i].Accuracy >= DrawManager.PassThreshold;
            // A group not met before yields (0, 0), so the first pair of a group needs no special
            // case.
            var (d, c) = disagree.GetValueOrDefault(pairs[i].Group);
            disagree[pairs[i].Group] = (d + (local != service ? 1 : 0), c + 1);
        }
        var totalDiffer = disagree.Values.Sum(v => v.Differ);
        Console.WriteLine($"local sensor-grid score vs service decision: disagree {totalDiffer}/{pairs.Count} = {totalDiffer / (double)pairs.Count:P1} " +
                          $"({string.Join(", ", disagree.Select(kv => $"{kv.Key} {kv.Value.Differ / (double)kv.Value.Count:P1}"))})");

        var failures = args.SkipWhile(a => a != "--failures").Skip(1).FirstOrDefault();
        if (failures != null)
        {
            // Every wrong decision's drawing, named after its group, letters and accuracy, for looking at.
            Directory.CreateDirectory(failures);
            // The index i keeps the file names apart when group, letters and accuracy are the
            // same.
            foreach (var i in all.Where(i => !Right(i)))
                File.WriteAllBytes(Path.Combine(failures, $"{pairs[i].Group}_{i}_{pairs[i].Target.Name}_{pairs[i].Written}_{results[i].Accuracy}.jpg"), jpegs[i]);
        }
        if (verbose)
        {
            foreach (var i in all.Where(i => !Right(i)).OrderBy(i => pairs[i].Group).ThenBy(i => pairs[i].Target.Text))
            {
                var r = results[i];
                // Coverage is printed as "fit"; it is the value that the threshold table below
                // compares with passFit.
                Console.WriteLine($"  {pairs[i].Group,-9} {pairs[i].Written} for {pairs[i].Target.Text} ({pairs[i].Target.Name}): {r.Accuracy} (fit {r.Coverage:F3} P {r.Precision:F2} R {r.Recall:F2} worst {r.WorstDrawnPart:F2}/{r.WorstLetterPart:F2}, rival {r.Rival:F3} {Text(r.RivalLetter)}) {r.Problem}");
            }
        }
        if (args.Contains("--thresholds"))
        {
            // The pass rule's two thresholds over the fits already measured: where the groups balance.
            foreach (var passFit in new[] { 0.3, 0.35, 0.4, 0.45, 0.5, 0.55, 0.6 })
            foreach (var lead in new[] { -0.02, 0.0, 0.01, 0.02, 0.04, 0.06 })
            {
                // The fit must reach passFit and also beat the rival by lead; a negative lead
                // tolerates a slightly better rival. A fit of 0.50 against a rival of 0.51 leads
                // by -0.01, which is enough for -0.02 but not for 0.00.
                bool Pass(int i) => results[i].Coverage >= passFit && results[i].Coverage - results[i].Rival >= lead;
                var rates = Enum.GetValues<Group>().Select(g =>
                {
                    var idx = all.Where(i => pairs[i].Group == g).ToList();
                    // Passing is right only for Same, so comparing the two booleans counts right
                    // passes and right rejections alike.
                    return idx.Count(i => Pass(i) == (g == Group.Same)) / (double)idx.Count;
                }).ToList();
                var overall = all.Count(i => Pass(i) == (pairs[i].Group == Group.Same)) / (double)all.Count;
                Console.WriteLine($"  fit {passFit:F2} lead {lead:F2}: {string.Join(" ", rates.Select(r => $"{r:P1}"))} overall {overall:P1}");
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// The C library writes two 64-bit numbers into this struct, seconds first, so the order and
    /// width of the fields must stay as they are.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    /// <summary>Processor time of the calling thread in ms (0 where the C library cannot tell).</summary>
    private static double ThreadCpuMs()
    {
        // The number is Linux's id for the calling thread's processor clock; other systems may
        // number it differently.
        const int ThreadCpuClock = 3;
        // A return of 0 means success. Seconds and nanoseconds are both turned into ms: 2 s and
        // 500,000,000 ns give 2500.
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0; }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }

    /// <summary>One comparison of two picture files, with the parts behind the accuracy.</summary>
    public static void Files(string[] args)
    {
        // The first two arguments must be the reference and the drawing, in that order, with the
        // flags after them.
        var content = ChildDrawings.ContentFolder();
        var comparer = new HandwritingComparer(Overrides(args), ReferenceLetters.FromFolder(Path.Combine(content, "server", "reference_letters"), Overrides(args)));
        // --photo: the reference as the game sends it, photographed over white paper as a JPEG.
        byte[] Read(string path)
        {
            if (!args.Contains("--photo")) return File.ReadAllBytes(path);
            using var bmp = SKBitmap.Decode(path);
            return ChildDrawings.Photograph(bmp, 75);
        }
        // Only the reference goes through Read, so --photo changes that side alone and the drawing
        // is compared from its file's own bytes.
        var r = comparer.Compare(Read(args[0]), File.ReadAllBytes(args[1]));
        if (args.Contains("--shapes"))
            foreach (var bytes in new[] { Read(args[0]), File.ReadAllBytes(args[1]) })
            {
                // Uses the comparer's own settings, so --set changes show up in the printed shape
                // too. A picture that gives no image prints "no shape" and no grid.
                var image = InkImage.FromEncoded(bytes, comparer.Settings.Grid, comparer.Settings.Margin);
                var shape = image == null ? null : StrokeShape.From(image, comparer.Settings.Directions, comparer.Settings.PartLength);
                Console.WriteLine(shape == null ? "no shape" : $"shape: {shape.Count} points, {shape.PartCount} parts, {shape.Dot.Count(d => d)} dot points, {shape.Mark.Count(m => m)} mark points, length {shape.Length:F0}");
                if (image != null)
                    for (var y = 0; y < image.Size; y++)
                        Console.WriteLine(new string(Enumerable.Range(0, image.Size).Select(x => image.Ink[y * image.Size + x] ? '#' : '.').ToArray()));
            }
        Console.WriteLine($"accuracy {r.Accuracy} (fit {r.Coverage:F3} P {r.Precision:F2} R {r.Recall:F2} worst parts {r.WorstDrawnPart:F2}/{r.WorstLetterPart:F2}; reference {Text(r.Letter)}, rival {r.Rival:F3} {Text(r.RivalLetter)}) {r.Problem}");
    }

    /// <summary>Settings changed on the command line: --set Name=value (numbers only), for trying tunings.</summary>
    private static CompareSettings Overrides(string[] args)
    {
        var s = CompareSettings.Default;
        // Stops one short of the end because a value must follow, so a --set in last place is
        // ignored. When a name is set twice, the later one wins.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--set") continue;
            // "Grid=48" becomes the name Grid and the value 48. An argument without '=' throws
            // here.
            var (name, value) = (args[i + 1].Split('=')[0], args[i + 1].Split('=')[1]);
            var prop = typeof(CompareSettings).GetProperty(name) ?? throw new ArgumentException("no setting " + name);
            // Copies the record before writing to it; otherwise SetValue would change the shared
            // CompareSettings.Default for every other user.
            s = s with { };
            // Converts to the property's own type with the invariant culture, so "0.5" reads the
            // same on every machine.
            prop.SetValue(s, Convert.ChangeType(value, prop.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
        }
        return s;
    }

    private static string Text(string? name) => name == null ? "-" : ChildDrawings.TextOf(name);

    /// <summary>The named look-alikes, letters that differ from another by one sign (one code point added,
    /// dropped or changed beside a shared letter), and each letter's two nearest others by plain picture overlap.</summary>
    private static List<(string, string)> LookAlikes(List<TaughtLetter> letters, Dictionary<string, TaughtLetter> byText)
    {
        // Holds each pair in one order only: Add skips (a, b) when (b, a) is already there.
        var set = new HashSet<(string, string)>();
        void Add(string a, string b)
        {
            // Texts that are not taught are dropped here, so NamedLookAlikes may list letters the
            // content lacks, and the byText lookups in Run cannot miss.
            if (a == b || !byText.ContainsKey(a) || !byText.ContainsKey(b)) return;
            if (!set.Contains((b, a))) set.Add((a, b));
        }
        foreach (var (a, b) in NamedLookAlikes) Add(a, b);
        // Texts of two or more UTF-16 units are judged by OneSignApart. A single unit matches only
        // a text that is itself plus one more unit, as "ক" and "কা"; two different single letters
        // do not match here.
        foreach (var a in letters)
        foreach (var b in letters)
            if (a.Text.Length >= 2 && b.Text.Length >= 2 && OneSignApart(a.Text, b.Text)) Add(a.Text, b.Text);
            else if (b.Text.Length == a.Text.Length + 1 && b.Text.StartsWith(a.Text, StringComparison.Ordinal)) Add(a.Text, b.Text);

        // Each picture is reduced once, because the loop below compares every letter with all the
        // others.
        var pictures = letters.ToDictionary(l => l.Text, l => Coarse(l.Reference));
        // The two nearest are added however small their overlap, so even a letter unlike the rest
        // gets look-alike pairs.
        foreach (var a in letters)
            foreach (var b in letters.Where(b => b != a).OrderByDescending(b => Overlap(pictures[a.Text], pictures[b.Text])).Take(2))
                Add(a.Text, b.Text);
        return set.ToList();
    }

    private static bool OneSignApart(string a, string b)
    {
        // With equal lengths exactly one unit may differ, and not the first: "কা" and "কি" match,
        // "কা" and "খা" do not.
        if (a.Length == b.Length) return Enumerable.Range(0, a.Length).Count(i => a[i] != b[i]) == 1 && a[0] == b[0];
        var (s, l) = a.Length < b.Length ? (a, b) : (b, a);
        if (l.Length != s.Length + 1) return false;
        // Looks for one unit whose removal turns the longer text into the shorter: "কাঁ" without
        // its last unit is "কা".
        for (var i = 0; i < l.Length; i++)
            if (l.Remove(i, 1) == s) return true;
        return false;
    }

    /// <summary>The picture's ink cropped and scaled to 24 x 24 cells, each cell ink or not.</summary>
    private static bool[] Coarse(byte[] jpeg)
    {
        using var bmp = SKBitmap.Decode(jpeg);
        // The box starts inside out, so the first ink pixel sets all four edges. With no ink it
        // stays that way, the second pass does not run and all cells stay false.
        int x0 = bmp.Width, y0 = bmp.Height, x1 = 0, y1 = 0;
        for (var y = 0; y < bmp.Height; y += 2)
        for (var x = 0; x < bmp.Width; x += 2)
            if (bmp.GetPixel(x, y).Red < 128) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        const int n = 24;
        var cells = new bool[n * n];
        // Both axes are divided by the longer side, which keeps the proportions. Ink spanning 98
        // by 48 pixels gives a side of 99 and reaches column 23 but only row 11.
        var side = Math.Max(x1 - x0, y1 - y0) + 1;
        // The edges are even numbers and the step is 2 again, so this pass meets the same pixels
        // that set the box.
        for (var y = y0; y <= y1; y += 2)
        for (var x = x0; x <= x1; x += 2)
            if (bmp.GetPixel(x, y).Red < 128) cells[Math.Min(n - 1, (y - y0) * n / side) * n + Math.Min(n - 1, (x - x0) * n / side)] = true;
        return cells;
    }

    /// <summary>
    /// Cells inked in both, divided by cells inked in either: 30 shared of 60 gives 0.5. Two blank
    /// pictures give 0, not a perfect match. Both arrays must have the same length.
    /// </summary>
    private static double Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (var i = 0; i < a.Length; i++) { if (a[i] && b[i]) both++; if (a[i] || b[i]) either++; }
        return either == 0 ? 0 : both / (double)either;
    }

    /// <summary>A contact sheet of the first drawings of each group, for looking at.</summary>
    private static void Dump(string path, List<Pair> pairs, byte[][] jpegs)
    {
        const int tile = 128, columns = 12;
        // SHEET_LETTER is matched against Written and shows up to 48 drawings with that label.
        // Without it the sheet takes up to 24 from each group.
        var only = Environment.GetEnvironmentVariable("SHEET_LETTER");
        var picks = only != null
            ? Enumerable.Range(0, pairs.Count).Where(i => pairs[i].Written == only).Take(48).ToList()
            : Enum.GetValues<Group>().SelectMany(g => Enumerable.Range(0, pairs.Count).Where(i => pairs[i].Group == g).Take(24)).ToList();
        // The row count is rounded up, so 25 drawings need 3 rows and a height of 384.
        using var sheet = new SKBitmap(columns * tile, (picks.Count + columns - 1) / columns * tile);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(SKColors.Gray);
        for (var k = 0; k < picks.Count; k++)
        {
            using var bmp = SKBitmap.Decode(jpegs[picks[k]]);
            // Each drawing is inset by one pixel on every side, so the gray background shows as
            // lines between the tiles.
            canvas.DrawBitmap(bmp, new SKRect(k % columns * tile + 1, k / columns * tile + 1, (k % columns + 1) * tile - 1, (k / columns + 1) * tile - 1));
        }
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
        Console.WriteLine("contact sheet: " + path);
    }
}
