/*
 * Searches a small grid of comparison settings. A fixed seed builds one list of same-letter and
 * different-letter pairs, and each configuration gets its own comparer over that same list, so the
 * printed lines can be held against each other. Coverage is computed once per pair, and many
 * cut-offs are then tried on those numbers.
 */
using Akkhor.Server.Compare;
using Akkhor.Server.Tests;

namespace Akkhor.Benchmarks.Compare;

/// <summary>Tries comparison settings on one fixed set of pairs and prints the best balanced decision of each.</summary>
public static class CompareSweep
{
    public static void Run()
    {
        var rng = new Random(7);
        var fonts = CompareAccuracy.WriterFonts.Where(LetterPictures.Available).ToList();
        var letters = CompareAccuracy.Letters;
        var refs = letters.ToDictionary(l => l, l => LetterPictures.Jpeg(l, new LetterStyle(LetterPictures.NotoSans)));
        var pairs = new List<(byte[] A, byte[] B, bool Same)>();
        foreach (var l in letters)
        foreach (var f in fonts)
        {
            if (!LetterPictures.HasGlyphs(l, f)) continue;
            // Each call draws new random values, so the right and the wrong letter of a target get
            // different styles. The order of the draws decides the whole set.
            LetterStyle St() => new(f, 0.4f + (float)rng.NextDouble() * 0.35f, rng.Next(3) == 0 ? 0 : (float)rng.NextDouble() * 14f,
                (float)(rng.NextDouble() * 16 - 8), (float)(rng.NextDouble() * 0.2 - 0.1), (float)(rng.NextDouble() * 0.2 - 0.1), rng.Next(4) == 0);
            pairs.Add((refs[l], LetterPictures.Jpeg(l, St()), true));
            var o = letters[rng.Next(letters.Length)];
            while (o == l || !LetterPictures.HasGlyphs(o, f)) o = letters[rng.Next(letters.Length)];
            pairs.Add((refs[l], LetterPictures.Jpeg(o, St()), false));
        }
        Console.WriteLine($"{pairs.Count} pairs");
        var configs = new List<(int Grid, int Margin, float Near, float Far, float Turn, int Shift, int Dirs)>();
        foreach (var dirs in new[] { 4, 6, 8 })
        foreach (var near in new[] { 2.5f })
        foreach (var far in new[] { 7f, 9f })
        foreach (var turn in new[] { 1.5f, 3f, 5f })
            configs.Add((64, 4, near, far, turn, 2, dirs));
        foreach (var c in configs)
        {
            // Settings not named here keep the defaults of CompareSettings.
            var comparer = new HandwritingComparer(new CompareSettings
            {
                Grid = c.Grid, Margin = c.Margin, Near = c.Near, Far = c.Far, TurnCost = c.Turn, Shift = c.Shift, Directions = c.Dirs,
            });
            var raw = new double[pairs.Count];
            Parallel.For(0, pairs.Count, i => raw[i] = comparer.Compare(pairs[i].A, pairs[i].B).Coverage);
            double best = 0, bestT = 0, bestP = 0, bestR = 0;
            // Tries each cut-off and keeps the best mean of pass rate and reject rate: 90% and 80%
            // score 85%. Averaging the two rates keeps a cut-off that passes everything from
            // looking good. On a tie the lowest cut-off stays.
            for (var t = 0.3; t < 0.95; t += 0.005)
            {
                var p = pairs.Select((x, i) => (x, i)).Where(x => x.x.Same).Count(x => raw[x.i] >= t) / (double)pairs.Count(x => x.Same);
                var r = pairs.Select((x, i) => (x, i)).Where(x => !x.x.Same).Count(x => raw[x.i] < t) / (double)pairs.Count(x => !x.Same);
                if ((p + r) / 2 > best) { best = (p + r) / 2; bestT = t; bestP = p; bestR = r; }
            }
            Console.WriteLine($"dirs {c.Dirs} grid {c.Grid} near {c.Near:F1} far {c.Far:F1} turn {c.Turn:F1}: balanced {best:P1} at {bestT:F3} (pass {bestP:P1}, reject {bestR:P1})");
        }
    }
}
