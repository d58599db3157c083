using System.Diagnostics;
using Akkhor.Server.Compare;
using Akkhor.Server.Tests;

namespace Akkhor.Benchmarks.Compare;

/// <summary>
/// Decision accuracy and speed of the handwriting comparison. The reference is each letter in
/// Noto Sans Bengali; the "writing" is the same letter (should pass, accuracy >= 60) or another
/// letter (should fail) in other Bengali fonts, thickened, rotated, shifted, resized and sometimes
/// light-on-dark.
/// </summary>
public static class CompareAccuracy
{
    public static readonly string[] Letters =
    [
        "অ", "আ", "ই", "ঈ", "উ", "ঊ", "ঋ", "এ", "ঐ", "ও", "ঔ",
        "ক", "খ", "গ", "ঘ", "ঙ", "চ", "ছ", "জ", "ঝ", "ঞ", "ট", "ঠ", "ড", "ঢ", "ণ",
        "ত", "থ", "দ", "ধ", "ন", "প", "ফ", "ব", "ভ", "ম", "য", "র", "ল", "শ", "ষ", "স", "হ", "ৎ", "ং", "ঃ",
        "০", "১", "২", "৩", "৪", "৫", "৬", "৭", "৮", "৯",
    ];

    public static readonly string[] WriterFonts =
    [
        LetterPictures.NotoSerif, LetterPictures.NotoSansBold, LetterPictures.NotoSerifBold,
        "/usr/share/fonts/truetype/lohit-bengali/Lohit-Bengali.ttf",
        "/usr/share/fonts/truetype/fonts-beng-extra/Mukti.ttf",
        "/usr/share/fonts/truetype/fonts-beng-extra/Muktibold.ttf",
        "/usr/share/fonts/truetype/fonts-beng-extra/Ani.ttf",
        "/usr/share/fonts/truetype/fonts-beng-extra/LikhanNormal.ttf",
        "/usr/share/fonts/truetype/fonts-beng-extra/JamrulNormal.ttf",
        "/usr/share/fonts/truetype/fonts-beng-extra/MitraMono.ttf",
    ];

    public static void Run(string[] args)
    {
        var threshold = 60;
        var fonts = WriterFonts.Where(LetterPictures.Available).ToList();
        Console.WriteLine($"writer fonts: {fonts.Count} ({string.Join(", ", fonts.Select(Path.GetFileNameWithoutExtension))})");
        var rng = new Random(20240611);
        var comparer = new HandwritingComparer();
        var refs = Letters.ToDictionary(l => l, l => LetterPictures.Jpeg(l, new LetterStyle(LetterPictures.NotoSans)));

        LetterStyle RandomStyle(string font) => new(font,
            Size: 0.4f + (float)rng.NextDouble() * 0.35f,
            Stroke: rng.Next(3) == 0 ? 0 : (float)rng.NextDouble() * 14f,
            RotateDegrees: (float)(rng.NextDouble() * 16 - 8),
            OffsetX: (float)(rng.NextDouble() * 0.2 - 0.1),
            OffsetY: (float)(rng.NextDouble() * 0.2 - 0.1),
            LightOnDark: rng.Next(4) == 0);

        var same = new List<(string L, string Font, int Acc)>();
        var rawSame = new List<double>(); var rawDiff = new List<double>();
        var diff = new List<(string L, string Other, string Font, int Acc)>();
        var elapsed = new List<double>();
        foreach (var letter in Letters)
        {
            foreach (var font in fonts)
            {
                // Some fonts lack a few letters; a missing glyph is no test of the comparison.
                if (!LetterPictures.HasGlyphs(letter, font)) continue;
                var drawing = LetterPictures.Jpeg(letter, RandomStyle(font), quality: 60 + rng.Next(31));
                var sw = Stopwatch.StartNew();
                var r = comparer.Compare(refs[letter], drawing);
                elapsed.Add(sw.Elapsed.TotalMilliseconds);
                same.Add((letter, Path.GetFileNameWithoutExtension(font), r.Accuracy));
                rawSame.Add(r.Coverage);

                var other = Letters[rng.Next(Letters.Length)];
                while (other == letter || !LetterPictures.HasGlyphs(other, font)) other = Letters[rng.Next(Letters.Length)];
                var wrong = LetterPictures.Jpeg(other, RandomStyle(font), quality: 60 + rng.Next(31));
                sw.Restart();
                r = comparer.Compare(refs[letter], wrong);
                elapsed.Add(sw.Elapsed.TotalMilliseconds);
                diff.Add((letter, other, Path.GetFileNameWithoutExtension(font), r.Accuracy));
                rawDiff.Add(r.Coverage);
            }
        }

        var passRate = same.Count(s => s.Acc >= threshold) / (double)same.Count;
        var rejectRate = diff.Count(d => d.Acc < threshold) / (double)diff.Count;
        elapsed.Sort();
        Console.WriteLine($"same-letter pairs: {same.Count}, pass rate at {threshold}: {passRate:P1} (mean accuracy {same.Average(s => s.Acc):F1})");
        Console.WriteLine($"different-letter pairs: {diff.Count}, reject rate at {threshold}: {rejectRate:P1} (mean accuracy {diff.Average(d => d.Acc):F1})");
        Console.WriteLine($"time per pair: mean {elapsed.Average():F2} ms, median {elapsed[elapsed.Count / 2]:F2} ms, p99 {elapsed[(int)(elapsed.Count * 0.99)]:F2} ms");
        Console.WriteLine("per font (same pass / different reject):");
        foreach (var f in same.Select(s => s.Font).Distinct())
            Console.WriteLine($"  {f,-24} {same.Where(s => s.Font == f).Count(s => s.Acc >= threshold),3}/{same.Count(s => s.Font == f)}  " +
                              $"{diff.Where(d => d.Font == f).Count(d => d.Acc < threshold),3}/{diff.Count(d => d.Font == f)}");
        if (args.Contains("--verbose"))
        {
            foreach (var s in same.Where(s => s.Acc < threshold)) Console.WriteLine($"  missed {s.L} ({s.Font}): {s.Acc}");
            foreach (var d in diff.Where(d => d.Acc >= threshold)) Console.WriteLine($"  accepted {d.Other} for {d.L} ({d.Font}): {d.Acc}");
        }
        if (args.Contains("--calibrate"))
        {
            // Where the raw coverage should map to 60: the best balanced decision.
            foreach (var c in Enumerable.Range(40, 41).Select(i => i / 100.0))
                Console.WriteLine($"  coverage {c:F2}: pass {rawSame.Count(v => v >= c) / (double)rawSame.Count:P1}, reject {rawDiff.Count(v => v < c) / (double)rawDiff.Count:P1}");
        }
        var hist = new int[11];
        foreach (var s in same) hist[Math.Min(10, s.Acc / 10)]++;
        Console.WriteLine("same-letter accuracy histogram (0-9,10-19,..,100): " + string.Join(" ", hist));
        hist = new int[11];
        foreach (var d in diff) hist[Math.Min(10, d.Acc / 10)]++;
        Console.WriteLine("diff-letter accuracy histogram (0-9,10-19,..,100): " + string.Join(" ", hist));
    }
}
