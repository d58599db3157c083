using System.Runtime.CompilerServices;

namespace Akkhor.Engine;

/// <summary>
/// Which graphics of a frame cannot be seen because an opaque graphic drawn later covers them
/// (a full-screen video over the whiteboard, a card over the panel behind it). A backend that
/// skips them draws the same picture with fewer pixels, which is what a software renderer pays for.
/// Only screen-space canvases take part; world-space ones are never hidden and hide nothing.
/// </summary>
public sealed class UiOcclusion
{
    private readonly List<bool> _hidden = new();
    private readonly List<int> _coversAbove = new();
    private readonly List<Rect> _covers = new();
    private readonly List<(Graphic G, Rect Visible, Rect? Cover, bool Screen)> _items = new();

    /// <summary>True when an opaque graphic covers the whole screen: nothing under the UI can be seen.</summary>
    public bool CoversScreen { get; private set; }

    /// <summary>The opaque screen rects (pixels, y up) of the last <see cref="Compute"/>: nothing under them can be seen.</summary>
    public IReadOnlyList<Rect> Covers => _covers;

    /// <summary>
    /// How many of <see cref="Covers"/> (the first ones) belong to graphics drawn after this one:
    /// its pixels under those are painted over.
    /// </summary>
    public int CoversAbove(int drawIndex) => drawIndex < _coversAbove.Count ? _coversAbove[drawIndex] : 0;

    /// <summary>
    /// The parts of <paramref name="rect"/> outside the first <paramref name="coverCount"/> covers,
    /// into <paramref name="pieces"/> (cleared first). Covers smaller than a tenth of the rect are
    /// ignored (the pieces would cost more than they save), so the pieces may overlap a small one.
    /// </summary>
    public void Uncovered(Rect rect, int coverCount, List<Rect> pieces)
    {
        pieces.Clear();
        pieces.Add(rect);
        float area = rect.width * rect.height;
        for (int c = 0; c < coverCount && c < _covers.Count; c++)
        {
            var cover = _covers[c];
            var overlap = RectMask2D.Intersect(cover, rect);
            if (overlap.width * overlap.height < area * 0.1f) continue;
            for (int p = pieces.Count - 1; p >= 0; p--)
            {
                var piece = pieces[p];
                var o = RectMask2D.Intersect(cover, piece);
                if (o.width <= 0 || o.height <= 0) continue;
                pieces.RemoveAt(p);
                // below and above the cover across the whole piece, then left and right of it
                if (o.yMin > piece.yMin) pieces.Add(new Rect(piece.x, piece.yMin, piece.width, o.yMin - piece.yMin));
                if (o.yMax < piece.yMax) pieces.Add(new Rect(piece.x, o.yMax, piece.width, piece.yMax - o.yMax));
                if (o.xMin > piece.xMin) pieces.Add(new Rect(piece.xMin, o.yMin, o.xMin - piece.xMin, o.height));
                if (o.xMax < piece.xMax) pieces.Add(new Rect(o.xMax, o.yMin, piece.xMax - o.xMax, o.height));
            }
            if (pieces.Count > 16) break;
        }
    }

    /// <summary>Graphics found hidden by the last <see cref="Compute"/>.</summary>
    public int HiddenCount { get; private set; }

    /// <summary>Whether the graphic at this place in draw order (layers in order, graphics in order, counting all) is hidden.</summary>
    public bool IsHidden(int drawIndex) => drawIndex < _hidden.Count && _hidden[drawIndex];

    public void Compute(IReadOnlyList<CanvasLayer> layers, int screenWidth, int screenHeight)
    {
        _items.Clear();
        _hidden.Clear();
        _coversAbove.Clear();
        _covers.Clear();
        HiddenCount = 0;
        CoversScreen = false;
        for (int l = 0; l < layers.Count; l++)
        {
            bool screen = layers[l].Canvas.renderMode != RenderMode.WorldSpace;
            var graphics = layers[l].Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!screen || !g.IsDrawn) { _items.Add((g, default, null, false)); continue; }
                var clip = g.ClipRect;
                var visible = VisibleRect(g);
                var cover = OpaqueRect(g);
                if (clip is { } c)
                {
                    visible = RectMask2D.Intersect(visible, c);
                    if (cover is { } o) cover = RectMask2D.Intersect(o, c);
                }
                _items.Add((g, visible, cover, true));
            }
        }
        for (int i = 0; i < _items.Count; i++) { _hidden.Add(false); _coversAbove.Add(0); }

        var whole = new Rect(0, 0, screenWidth, screenHeight);
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var (_, visible, cover, screen) = _items[i];
            if (!screen) continue;
            _coversAbove[i] = _covers.Count;
            if (visible.width <= 0 || visible.height <= 0 || Inside(visible, _covers))
            {
                _hidden[i] = true;
                HiddenCount++;
                continue;
            }
            if (cover is { width: > 0, height: > 0 } r)
            {
                _covers.Add(r);
                if (Contains(r, whole)) CoversScreen = true;
            }
        }
    }

    private static bool Inside(Rect r, List<Rect> covers)
    {
        foreach (var c in covers)
            if (Contains(c, r)) return true;
        return false;
    }

    private static bool Contains(Rect outer, Rect inner)
        => inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    /// <summary>The screen rect a graphic may touch.</summary>
    private static Rect VisibleRect(Graphic g) => g switch
    {
        Image img when img.type == Image.Type.Filled && img.fillMethod is Image.FillMethod.Radial90 or Image.FillMethod.Radial180 or Image.FillMethod.Radial360 => img.DrawRect,
        Image img => img.FillRect.Screen,
        Text t => string.IsNullOrEmpty(t.text) ? default : t.GetRender().ScreenRect,
        _ => g.ScreenRect,
    };

    /// <summary>The screen rect where the graphic paints every pixel fully opaque, or null.</summary>
    private static Rect? OpaqueRect(Graphic g)
    {
        switch (g)
        {
            case Image img:
            {
                var colour = img.DrawColor;
                if (img.material is { } m) colour *= m.tint;
                if (colour.a < 0.999f) return null;
                if (img.type == Image.Type.Filled && img.fillMethod is not (Image.FillMethod.Horizontal or Image.FillMethod.Vertical)) return null;
                var screen = img.FillRect.Screen;
                if (img.sprite is not { } sprite) return screen;
                var b = sprite.Border;
                bool sliced = img.type == Image.Type.Sliced && (b.X > 0 || b.Y > 0 || b.Z > 0 || b.W > 0);
                if (!sliced)
                {
                    if (TextureOpacity.IsOpaque(sprite.Texture, sprite.Rect)) return Shrink(screen, 1, 1, 1, 1);
                    // a card with rounded corners or a soft edge: the opaque inside of the picture, stretched
                    // like the rest (only where the whole picture fills the rect; a part-filled bar keeps none)
                    var (shown, uv) = img.FillRect;
                    if (uv.x != 0 || uv.y != 0 || uv.width != 1 || uv.height != 1) return null;
                    if (TextureOpacity.OpaqueInset(sprite.Texture, sprite.Rect) is not { } inset) return null;
                    float ix = inset * shown.width / sprite.Rect.width, iy = inset * shown.height / sprite.Rect.height;
                    return Shrink(shown, ix + 1, iy + 1, ix + 1, iy + 1);
                }
                if (!img.fillCenter) return null;
                // the middle of a nine-slice: the sprite inside its borders, stretched
                var sr = sprite.Rect;
                var middle = new Rect(sr.x + b.X, sr.y + b.Y, sr.width - b.X - b.Z, sr.height - b.Y - b.W);
                if (middle.width <= 0 || middle.height <= 0 || !TextureOpacity.IsOpaque(sprite.Texture, middle)) return null;
                float k = img.canvas?.EffectiveScaleFactor ?? 1;
                float sx = MathF.Min(1, screen.width / MathF.Max(1, (b.X + b.Z) * k)), sy = MathF.Min(1, screen.height / MathF.Max(1, (b.Y + b.W) * k));
                float s = MathF.Min(sx, sy) * k;
                return Shrink(screen, b.X * s + 1, b.Y * s + 1, b.Z * s + 1, b.W * s + 1);
            }
            case RawImage raw:
            {
                var colour = raw.DrawColor * (raw.material?.tint ?? Color.white);
                if (colour.a < 0.999f) return null;
                if (raw.texture == null) return raw.ScreenRect;
                return TextureOpacity.IsOpaque(raw.texture, new Rect(0, 0, raw.texture.Width, raw.texture.Height)) ? Shrink(raw.ScreenRect, 1, 1, 1, 1) : null;
            }
            default:
                return null;
        }
    }

    private static Rect? Shrink(Rect r, float left, float bottom, float right, float top)
    {
        float w = r.width - left - right, h = r.height - bottom - top;
        return w > 0 && h > 0 ? new Rect(r.x + left, r.y + bottom, w, h) : null;
    }
}

/// <summary>Whether a part of a texture is fully opaque, worked out once per version of the texture.</summary>
public static class TextureOpacity
{
    private sealed class Entry
    {
        public int Version = int.MinValue;
        public readonly Dictionary<Rect, bool> Parts = new();
        public readonly Dictionary<Rect, float?> Insets = new();
    }

    private static readonly ConditionalWeakTable<Texture2D, Entry> Cache = new();

    /// <summary>True when every pixel of <paramref name="part"/> (texture pixels, y from the bottom) has full alpha.</summary>
    public static bool IsOpaque(Texture2D tex, Rect part) => Cached(tex, part, e => e.Parts, Scan);

    /// <summary>
    /// The smallest margin (texture pixels, the same on every side) inside which <paramref name="part"/>
    /// is fully opaque, or null when not even its middle third is: a panel with rounded corners or a
    /// soft shadow round its edge is opaque inside a margin a little wider than the corners.
    /// </summary>
    public static float? OpaqueInset(Texture2D tex, Rect part) => Cached(tex, part, e => e.Insets, FindInset);

    /// <summary>A finding about a part of a texture, worked out once for each version of its pixels.</summary>
    private static T Cached<T>(Texture2D tex, Rect part, Func<Entry, Dictionary<Rect, T>> table, Func<Texture2D, Rect, T> work)
    {
        var e = Cache.GetOrCreateValue(tex);
        lock (e)
        {
            if (e.Version != tex.Version) { e.Parts.Clear(); e.Insets.Clear(); e.Version = tex.Version; }
            var found = table(e);
            if (!found.TryGetValue(part, out var value)) found[part] = value = work(tex, part);
            return value;
        }
    }

    private static float? FindInset(Texture2D tex, Rect part)
    {
        Rect Inner(int m) => new(part.x + m, part.y + m, part.width - 2 * m, part.height - 2 * m);
        // a smaller rect inside an opaque one is opaque too, so the margin can be searched by halves
        int low = 0, high = (int)(MathF.Min(part.width, part.height) / 3);
        if (high < 1 || !Scan(tex, Inner(high))) return null;
        if (Scan(tex, part)) return 0;
        while (high - low > 1)
        {
            int mid = (low + high) / 2;
            if (Scan(tex, Inner(mid))) high = mid; else low = mid;
        }
        return high;
    }

    private static bool Scan(Texture2D tex, Rect part)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(part.xMin)), x1 = Math.Min(tex.Width, (int)MathF.Ceiling(part.xMax));
        // rows of pixels start at the top of the picture
        int y0 = Math.Max(0, tex.Height - (int)MathF.Ceiling(part.yMax)), y1 = Math.Min(tex.Height, tex.Height - (int)MathF.Floor(part.yMin));
        if (x1 <= x0 || y1 <= y0) return false;
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(tex.Pixels.AsSpan());
        // RGBA bytes read as little-endian words: alpha is the top byte
        var alpha = new System.Numerics.Vector<uint>(0xFF000000u);
        for (int y = y0; y < y1; y++)
        {
            var row = px.Slice(y * tex.Width + x0, x1 - x0);
            int x = 0;
            for (; x + System.Numerics.Vector<uint>.Count <= row.Length; x += System.Numerics.Vector<uint>.Count)
                if ((new System.Numerics.Vector<uint>(row.Slice(x)) & alpha) != alpha) return false;
            for (; x < row.Length; x++)
                if ((row[x] & 0xFF000000u) != 0xFF000000u) return false;
        }
        return true;
    }
}
