using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Akkhor.ContentBuilder.Media;

/// <summary>The two families everything is drawn with: Noto Sans Bengali and Andika. The
/// copies under content/fonts win so a rebuild draws with the fonts the game ships.</summary>
public static class MediaFonts
{
    public static readonly (string File, string System)[] Files =
    {
        ("NotoSansBengali-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSansBengali-Regular.ttf"),
        ("NotoSansBengali-Bold.ttf", "/usr/share/fonts/truetype/noto/NotoSansBengali-Bold.ttf"),
        ("Andika-Regular.ttf", "/usr/share/fonts/truetype/andika/Andika-Regular.ttf"),
        ("Andika-Bold.ttf", "/usr/share/fonts/truetype/andika/Andika-Bold.ttf"),
    };

    public static readonly (string File, string System)[] Licences =
    {
        ("NotoSansBengali-OFL.txt", "/usr/share/doc/fonts-noto-core/copyright"),
        ("Andika-OFL.txt", "/usr/share/doc/fonts-sil-andika/copyright"),
    };

    private static readonly Dictionary<string, SKTypeface> Cache = new();

    public static SKTypeface Bengali => Load(0);
    public static SKTypeface BengaliBold => Load(1);
    public static SKTypeface Latin => Load(2);
    public static SKTypeface LatinBold => Load(3);

    private static SKTypeface Load(int i)
    {
        var (file, system) = Files[i];
        lock (Cache)
        {
            if (Cache.TryGetValue(file, out var tf)) return tf;
            var local = Path.Combine(MediaPaths.Default.Fonts, file);
            var path = File.Exists(local) ? local : system;
            if (!File.Exists(path)) throw new FileNotFoundException($"font {file} not found (install fonts-noto-core and fonts-sil-andika)", path);
            tf = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"cannot read font {path}");
            Cache[file] = tf;
            return tf;
        }
    }

    public static bool IsBengali(string s) => s.Any(c => c >= '\u0980' && c <= '\u09FF');

    /// <summary>The outline of shaped text with its pen origin at (0,0). Lone vowel signs get no
    /// dotted circle: a child writes the sign by itself.</summary>
    public static SKPath ShapedPath(SKTypeface typeface, string text, float size) => ShapedPath(typeface, text, size, null);

    /// <summary>The shaped outline of <paramref name="text"/>; with <paramref name="only"/>, only
    /// the glyphs whose ids it holds (the parts of a letter that are its base consonant).</summary>
    public static SKPath ShapedPath(SKTypeface typeface, string text, float size, ISet<uint>? only)
    {
        using var font = new SKFont(typeface, size);
        using var shaper = new SKShaper(typeface);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        buffer.Flags = BufferFlags.DoNotInsertDottedCircle | BufferFlags.BeginningOfText | BufferFlags.EndOfText;
        var result = shaper.Shape(buffer, 0, 0, font);
        var path = new SKPath();
        for (int i = 0; i < result.Codepoints.Length; i++)
        {
            if (only != null && !only.Contains(result.Codepoints[i])) continue;
            using var glyph = font.GetGlyphPath((ushort)result.Codepoints[i]);
            if (glyph == null) continue;
            var p = result.Points[i];
            path.AddPath(glyph, p.X, p.Y);
        }
        return path;
    }

    /// <summary>Glyph ids of shaped text.</summary>
    public static HashSet<uint> GlyphIds(SKTypeface typeface, string text)
    {
        using var font = new SKFont(typeface, 100);
        using var shaper = new SKShaper(typeface);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        buffer.Flags = BufferFlags.DoNotInsertDottedCircle | BufferFlags.BeginningOfText | BufferFlags.EndOfText;
        return shaper.Shape(buffer, 0, 0, font).Codepoints.ToHashSet();
    }

    /// <summary>Splits text into runs of one script: Bengali runs get Noto Sans Bengali, the rest
    /// Andika. Spaces and punctuation stay with the run they follow.</summary>
    public static List<(string Text, bool Bengali)> Runs(string text)
    {
        var runs = new List<(string, bool)>();
        var sb = new System.Text.StringBuilder();
        bool? current = null;
        foreach (var ch in text)
        {
            bool neutral = char.IsWhiteSpace(ch) || char.IsPunctuation(ch) || ch == '\u200C' || ch == '\u200D';
            bool beng = ch >= '\u0980' && ch <= '\u09FF';
            if (!neutral && current != null && beng != current)
            {
                runs.Add((sb.ToString(), current.Value));
                sb.Clear();
            }
            if (!neutral || current == null) current ??= beng;
            if (!neutral) current = beng;
            sb.Append(ch);
        }
        if (sb.Length > 0) runs.Add((sb.ToString(), current ?? false));
        return runs;
    }

    private static SKTypeface Face(bool bengali, bool bold) => bengali ? (bold ? BengaliBold : Bengali) : (bold ? LatinBold : Latin);

    public static float Measure(string text, float size, bool bold = false)
    {
        float w = 0;
        foreach (var (run, beng) in Runs(text))
        {
            var tf = Face(beng, bold);
            using var font = new SKFont(tf, size);
            using var shaper = new SKShaper(tf);
            w += shaper.Shape(run, font).Width;
        }
        return w;
    }

    /// <summary>Draws shaped text starting at x on the baseline y, script by script. The glyphs
    /// go down as outlines, so a PDF page carries no font file (the fonts are far bigger than
    /// the few words a page shows).</summary>
    public static void DrawLeft(SKCanvas canvas, string text, float x, float y, float size, SKPaint paint, bool bold = false)
    {
        foreach (var (run, beng) in Runs(text))
        {
            var tf = Face(beng, bold);
            using var font = new SKFont(tf, size);
            using var shaper = new SKShaper(tf);
            using var path = ShapedPath(tf, run, size);
            path.Offset(x, y);
            canvas.DrawPath(path, paint);
            x += shaper.Shape(run, font).Width;
        }
    }

    public static void DrawCentred(SKCanvas canvas, string text, float x, float y, float size, SKPaint paint, bool bold = false) =>
        DrawLeft(canvas, text, x - Measure(text, size, bold) / 2, y, size, paint, bold);
}
