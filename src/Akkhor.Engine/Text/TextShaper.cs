using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Akkhor.Engine;

/// <summary>Which face a label uses. Bijoy labels hold Bijoy-encoded text and show it decoded.</summary>
public enum FontKind { Latin, Bengali, Bijoy }

/// <summary>What to lay out: the label settings that change the shape of the text.</summary>
public readonly record struct TextSettings(FontKind Font, float Size, bool Rich = false, float WrapWidth = 0, float LineSpacing = 1, bool Bold = false);

/// <summary>A shaped stretch of one face, size and colour on one line.</summary>
public sealed class TextRun
{
    public required string Text { get; init; }
    public required bool Bengali { get; init; }
    public required bool Bold { get; init; }
    public required float Size { get; init; }
    public Color? Color { get; init; }
    public float X { get; internal set; }
    public float Width { get; internal set; }
}

public sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();
    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; internal set; }
    public float Ascent { get; internal set; }
    public float Descent { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Distance from the top of the layout to this line's baseline.</summary>
    public float Baseline { get; internal set; }
}

/// <summary>Lines of shaped runs; sizes in the units the text was laid out in.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public string Plain => string.Join("\n", Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)).TrimEnd()));
}

/// <summary>
/// Shapes, measures, wraps and rasterises label text with SkiaSharp and HarfBuzz, so measured
/// widths are the widths drawn. Latin text uses Andika, Bengali text Noto Sans Bengali; a run
/// of Bengali letters inside a Latin label switches to the Bengali face by itself.
/// </summary>
public static class TextShaper
{
    /// <summary>Turns Bijoy-encoded label text into Unicode Bengali (the game plugs its decoder in).</summary>
    public static Func<string, string>? BijoyDecoder { get; set; }

    private static readonly object Gate = new();
    private static readonly Dictionary<(bool Bengali, bool Bold), Face> Faces = new();
    private static readonly Dictionary<(string, bool, bool, float), float> WidthCache = new();
    private static readonly LinkedList<(RenderKey Key, Texture2D Tex)> RenderCache = new();
    private static readonly Dictionary<RenderKey, LinkedListNode<(RenderKey Key, Texture2D Tex)>> RenderIndex = new();
    private const int RenderCacheSize = 256;

    private sealed class Face
    {
        public required SKTypeface Typeface;
        public required SKShaper Shaper;
        public bool FakeBold;
    }

    /// <summary>Folders searched for font files, in order (the content fonts first).</summary>
    public static IEnumerable<string> FontFolders()
    {
        yield return Path.Combine(Resources.ContentRoot, "fonts");
        yield return "/usr/share/fonts/truetype/andika";
        yield return "/usr/share/fonts/truetype/noto";
        yield return "/usr/share/fonts/truetype";
    }

    public static string FontFileName(bool bengali, bool bold)
        => (bengali ? "NotoSansBengali" : "Andika") + (bold ? "-Bold.ttf" : "-Regular.ttf");

    /// <summary>Path of the font file used for a face, or null when none is installed.</summary>
    public static string? FontPath(bool bengali, bool bold)
    {
        foreach (var dir in FontFolders())
        {
            var f = Path.Combine(dir, FontFileName(bengali, bold));
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static Face GetFace(bool bengali, bool bold)
    {
        if (Faces.TryGetValue((bengali, bold), out var face)) return face;
        bool fake = false;
        var path = FontPath(bengali, bold);
        if (path == null && bold) { path = FontPath(bengali, false); fake = true; }
        SKTypeface? tf = path != null ? SKTypeface.FromFile(path) : null;
        if (tf == null)
        {
            EngineLog.Error($"font {FontFileName(bengali, bold)} not found; using the default face");
            tf = SKTypeface.Default;
        }
        face = new Face { Typeface = tf, Shaper = new SKShaper(tf), FakeBold = fake };
        Faces[(bengali, bold)] = face;
        return face;
    }

    private static SKFont MakeFont(Face face, float size)
        => new(face.Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Embolden = face.FakeBold };

    public static bool IsBengali(char c) => c is >= '\u0980' and <= '\u09FF';

    public static bool ContainsBengali(string s)
    {
        foreach (var c in s) if (IsBengali(c)) return true;
        return false;
    }

    /// <summary>The Unicode text a label of this kind shows.</summary>
    public static string DisplayText(string text, FontKind kind)
    {
        if (kind != FontKind.Bijoy || string.IsNullOrEmpty(text)) return text ?? "";
        var decode = BijoyDecoder;
        if (decode == null) return text;
        try { return decode(text); }
        catch (Exception e) { EngineLog.Error($"Bijoy decoding failed: {e.Message}"); return text; }
    }

    /// <summary>Shaped advance width of a single-line text (no rich text) at a size.</summary>
    public static float MeasureWidth(string text, FontKind kind, float size, bool bold = false)
        => Layout(text, new TextSettings(kind, size, false, 0, 1, bold)).Width;

    /// <summary>Line height (ascent + descent + gap) of the label's main face at a size.</summary>
    public static float LineHeight(FontKind kind, float size)
    {
        lock (Gate)
        {
            using var f = MakeFont(GetFace(kind != FontKind.Latin, false), size);
            var m = f.Metrics;
            return -m.Ascent + m.Descent + m.Leading;
        }
    }

    /// <summary>
    /// A Bengali vowel sign or other dependent mark with no letter before it (a sign shown on its
    /// own, as a lesson teaches it) gets a no-break space to sit on; without one the shaper draws
    /// it on a dotted circle.
    /// </summary>
    public static string ForShaping(string text, bool bengali)
    {
        if (!bengali) return text;
        int i = 0;
        for (; i < text.Length; i++) if (IsLoneMark(text, i)) break;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 2);
        for (int j = 0; j < text.Length; j++)
        {
            if (IsLoneMark(text, j)) sb.Append('\u00A0');
            sb.Append(text[j]);
        }
        return sb.ToString();
    }

    private static bool IsDependentMark(char c) => c is >= '\u0981' and <= '\u0983' or '\u09BC' or >= '\u09BE' and <= '\u09CD' or '\u09D7' or '\u09E2' or '\u09E3';

    private static bool IsLoneMark(string text, int i)
    {
        if (!IsDependentMark(text[i])) return false;
        if (i == 0) return true;
        char p = text[i - 1];
        return !(p is >= '\u0980' and <= '\u09FF' or '\u200C' or '\u200D');
    }

    private static float ShapedWidth(string text, bool bengali, bool bold, float size)
    {
        if (text.Length == 0) return 0;
        var key = (text, bengali, bold, size);
        if (WidthCache.TryGetValue(key, out var w)) return w;
        var face = GetFace(bengali, bold);
        using (var font = MakeFont(face, size))
            w = face.Shaper.Shape(ForShaping(text, bengali), font).Width;
        if (WidthCache.Count > 20000) WidthCache.Clear();
        WidthCache[key] = w;
        return w;
    }

    // ---- layout ----

    private sealed class Fragment
    {
        public required string Text;
        public required bool Bengali, Bold;
        public required float Size;
        public Color? Color;
        public float Width;
        public bool EndsWord;   // ends in white space: a line may break after it
        public bool Newline;    // a forced break
    }

    /// <summary>
    /// Opens both faces and shapes and draws a word of each, so the first labels of a run do not
    /// pay for loading the font files and the shaping and drawing libraries. For a thread other
    /// than the game's: labels wait for it only while it holds the shaper.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            Render("Akkhor \u0985\u0986", new TextSettings(FontKind.Latin, 24), 0.5f, Color.white);
        }
        catch (Exception e)
        {
            EngineLog.Error($"text shaper warm-up failed: {e.Message}");
        }
    }

    /// <summary>Lays out label text: rich tags, Bijoy decoding, face per script, wrapping at <see cref="TextSettings.WrapWidth"/>.</summary>
    public static TextLayout Layout(string text, TextSettings s)
    {
        lock (Gate) return LayoutLocked(text ?? "", s);
    }

    private static TextLayout LayoutLocked(string text, TextSettings s)
    {
        var frags = new List<Fragment>();
        foreach (var span in RichTextParser.Parse(text, s.Rich))
        {
            var shown = DisplayText(span.Text, s.Font);
            bool bold = s.Bold || span.Bold;
            float size = span.Size ?? s.Size;
            Split(shown, s.Font, bold, size, span.Color, frags);
        }
        foreach (var f in frags) f.Width = ShapedWidth(f.Text, f.Bengali, f.Bold, f.Size);

        // greedy line filling, breaking only after white space (or inside an over-long word)
        var lines = new List<List<Fragment>>();
        var line = new List<Fragment>();
        float lineW = 0;
        int i = 0;
        while (i < frags.Count)
        {
            if (frags[i].Newline) { lines.Add(line); line = new(); lineW = 0; i++; continue; }
            int j = i;
            float wordW = 0, wordTrim = 0;
            while (j < frags.Count && !frags[j].Newline)
            {
                wordW += frags[j].Width;
                if (frags[j].EndsWord) { wordTrim = wordW - frags[j].Width + ShapedWidth(frags[j].Text.TrimEnd(), frags[j].Bengali, frags[j].Bold, frags[j].Size); j++; break; }
                wordTrim = wordW;
                j++;
            }
            if (s.WrapWidth > 0 && line.Count > 0 && lineW + wordTrim > s.WrapWidth + 0.01f)
            {
                lines.Add(line); line = new(); lineW = 0;
            }
            if (s.WrapWidth > 0 && line.Count == 0 && wordTrim > s.WrapWidth + 0.01f)
            {
                // a word wider than the box: break it between characters
                foreach (var piece in BreakLongWord(frags.GetRange(i, j - i), s.WrapWidth))
                {
                    if (line.Count > 0) { lines.Add(line); line = new(); lineW = 0; }
                    line.AddRange(piece);
                    lineW = piece.Sum(p => p.Width);
                }
                i = j;
                continue;
            }
            for (int k = i; k < j; k++) line.Add(frags[k]);
            lineW += wordW;
            i = j;
        }
        lines.Add(line);

        var layout = new TextLayout();
        float y = 0;
        var mainFace = GetFace(s.Font != FontKind.Latin, false);
        foreach (var fl in lines)
        {
            var tl = new TextLine();
            // merge neighbours of one style into runs, shaped whole
            foreach (var f in fl)
            {
                var last = tl.Runs.Count > 0 ? tl.Runs[^1] : null;
                if (last != null && last.Bengali == f.Bengali && last.Bold == f.Bold && last.Size == f.Size && last.Color == f.Color)
                    tl.Runs[^1] = new TextRun { Text = last.Text + f.Text, Bengali = f.Bengali, Bold = f.Bold, Size = f.Size, Color = f.Color };
                else
                    tl.Runs.Add(new TextRun { Text = f.Text, Bengali = f.Bengali, Bold = f.Bold, Size = f.Size, Color = f.Color });
            }
            float x = 0, asc = 0, desc = 0, gap = 0;
            using (var mf = MakeFont(mainFace, s.Size))
            {
                var m = mf.Metrics;
                asc = -m.Ascent; desc = m.Descent; gap = m.Leading;
            }
            for (int r = 0; r < tl.Runs.Count; r++)
            {
                var run = tl.Runs[r];
                run.X = x;
                run.Width = ShapedWidth(run.Text, run.Bengali, run.Bold, run.Size);
                x += run.Width;
                using var font = MakeFont(GetFace(run.Bengali, run.Bold), run.Size);
                var m = font.Metrics;
                asc = MathF.Max(asc, -m.Ascent); desc = MathF.Max(desc, m.Descent); gap = MathF.Max(gap, m.Leading);
            }
            if (tl.Runs.Count > 0)
            {
                var lastRun = tl.Runs[^1];
                var trimmed = lastRun.Text.TrimEnd();
                tl.Width = lastRun.X + (trimmed.Length == lastRun.Text.Length ? lastRun.Width : ShapedWidth(trimmed, lastRun.Bengali, lastRun.Bold, lastRun.Size));
            }
            tl.Ascent = asc; tl.Descent = desc;
            tl.Height = (asc + desc + gap) * s.LineSpacing;
            tl.Baseline = y + asc;
            y += tl.Height;
            layout.Lines.Add(tl);
            layout.Width = MathF.Max(layout.Width, tl.Width);
        }
        layout.Height = y;
        return layout;
    }

    private static void Split(string text, FontKind kind, bool bold, float size, Color? color, List<Fragment> into)
    {
        // cut into words (ending in white space), forced breaks and script changes
        var sb = new StringBuilder();
        bool? bengali = null;
        void Emit(bool endsWord)
        {
            if (sb.Length == 0) return;
            into.Add(new Fragment { Text = sb.ToString(), Bengali = bengali ?? (kind != FontKind.Latin), Bold = bold, Size = size, Color = color, EndsWord = endsWord });
            sb.Clear();
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                Emit(false);
                into.Add(new Fragment { Text = "", Bengali = false, Bold = bold, Size = size, Newline = true });
                bengali = null;
                continue;
            }
            bool space = char.IsWhiteSpace(c);
            if (!space)
            {
                if (sb.Length > 0 && char.IsWhiteSpace(sb[^1])) Emit(true);
                bool neutral = !IsBengali(c) && !char.IsLetter(c) && c != '\u200C' && c != '\u200D';
                bool isB = IsBengali(c) || ((c == '\u200C' || c == '\u200D') && bengali == true);
                if (!neutral)
                {
                    if (bengali != null && bengali != isB) Emit(false);
                    bengali = isB;
                }
            }
            sb.Append(c);
        }
        Emit(sb.Length > 0 && char.IsWhiteSpace(sb[^1]));
    }

    private static IEnumerable<List<Fragment>> BreakLongWord(List<Fragment> word, float width)
    {
        var current = new List<Fragment>();
        float w = 0;
        foreach (var f in word)
        {
            var e = StringInfo.GetTextElementEnumerator(f.Text);
            var sb = new StringBuilder();
            while (e.MoveNext())
            {
                var el = (string)e.Current;
                float elW = ShapedWidth(sb + el, f.Bengali, f.Bold, f.Size);
                if (w + elW > width + 0.01f && (current.Count > 0 || sb.Length > 0))
                {
                    if (sb.Length > 0) current.Add(Clone(f, sb.ToString()));
                    yield return current;
                    current = new(); w = 0; sb.Clear();
                }
                sb.Append(el);
            }
            if (sb.Length > 0)
            {
                var piece = Clone(f, sb.ToString());
                current.Add(piece);
                w += piece.Width;
            }
        }
        if (current.Count > 0) yield return current;
    }

    private static Fragment Clone(Fragment f, string text) => new()
    {
        Text = text, Bengali = f.Bengali, Bold = f.Bold, Size = f.Size, Color = f.Color,
        Width = ShapedWidth(text, f.Bengali, f.Bold, f.Size),
    };

    // ---- rasterising ----

    private readonly record struct RenderKey(string Text, TextSettings Settings, float Align, Color Color);

    /// <summary>
    /// Draws laid-out text into an RGBA texture (row 0 at the top), each line placed by
    /// <paramref name="horizontalAlign"/> (0 left, 0.5 centre, 1 right) within the widest line.
    /// Runs without a colour of their own use <paramref name="color"/>. Cached by its inputs.
    /// </summary>
    public static Texture2D Render(string text, TextSettings s, float horizontalAlign, Color color)
    {
        var key = new RenderKey(text ?? "", s, horizontalAlign, color);
        lock (Gate)
        {
            if (RenderIndex.TryGetValue(key, out var n))
            {
                // most recently used first; moving the node allocates nothing
                RenderCache.Remove(n);
                RenderCache.AddFirst(n);
                return n.Value.Tex;
            }
            var layout = LayoutLocked(key.Text, s);
            var tex = Rasterise(layout, horizontalAlign, color);
            RenderIndex[key] = RenderCache.AddFirst((key, tex));
            while (RenderCache.Count > RenderCacheSize)
            {
                RenderIndex.Remove(RenderCache.Last!.Value.Key);
                RenderCache.RemoveLast();
            }
            return tex;
        }
    }

    private static Texture2D Rasterise(TextLayout layout, float align, Color color)
    {
        const int pad = 2;
        int w = Math.Max(1, (int)MathF.Ceiling(layout.Width) + pad * 2);
        int h = Math.Max(1, (int)MathF.Ceiling(layout.Height) + pad * 2);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            foreach (var line in layout.Lines)
            {
                float x0 = pad + (layout.Width - line.Width) * align;
                foreach (var run in line.Runs)
                {
                    if (run.Text.Trim().Length == 0) continue;
                    var c = run.Color ?? color;
                    var (r, g, b, a) = c.ToBytes();
                    paint.Color = new SKColor(r, g, b, a);
                    var face = GetFace(run.Bengali, run.Bold);
                    using var font = MakeFont(face, run.Size);
                    canvas.DrawShapedText(face.Shaper, ForShaping(run.Text, run.Bengali), x0 + run.X, pad + line.Baseline, font, paint);
                }
            }
        }
        var rgba = new byte[w * h * 4];
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { using var pm = bmp.PeekPixels(); pm.ReadPixels(straight, pin.AddrOfPinnedObject(), w * 4, 0, 0); }
        finally { pin.Free(); }
        return new Texture2D(w, h, rgba, "text");
    }
}
