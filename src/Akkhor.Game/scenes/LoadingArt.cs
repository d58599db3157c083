using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Scenes;

/// <summary>
/// The two pictures of the loading screen, painted in code: the maker's emblem (an open book
/// with a pen on a rounded tile) and the game's title art (hills, sun and letter blocks).
/// </summary>
public static class LoadingArt
{
    public const string MakerName = "Akkhor Studio";
    public const string GameTitle = "Akkhor";

    private static readonly Color Ink = Color.Hex("#1E2A5A");
    private static readonly Color Orange = Color.Hex("#FFB938");
    private static readonly Color Paper = Color.Hex("#FFF8E7");

    private static Task<Texture2D>? s_makerAhead, s_titleAhead;

    /// <summary>Starts painting both pictures at their usual sizes on other threads; the next <see cref="Maker"/> and <see cref="Title"/> take them.</summary>
    public static void PaintAhead()
    {
        s_makerAhead ??= Task.Run(() => MakerLogo());
        s_titleAhead ??= Task.Run(() => TitleArt());
    }

    /// <summary>The maker's emblem: the one painted ahead if there is one, else painted now.</summary>
    public static Texture2D Maker() => Take(ref s_makerAhead) ?? MakerLogo();

    /// <summary>The title art: the one painted ahead if there is one, else painted now.</summary>
    public static Texture2D Title() => Take(ref s_titleAhead) ?? TitleArt();

    // each picture painted ahead goes to one boot screen only, as one painted then would
    private static Texture2D? Take(ref Task<Texture2D>? ahead) => Interlocked.Exchange(ref ahead, null)?.GetAwaiter().GetResult();

    /// <summary>The maker's emblem, square.</summary>
    public static Texture2D MakerLogo(int size = 256)
    {
        var t = new Texture2D(size, size, "KWDLoading");
        float s = size;
        Paint(t, (x, y) =>
        {
            var p = new Vector2(x / s, y / s);
            var c = Color.clear;
            c = Over(c, Ink, RoundedBox(p, new(0.5f, 0.5f), new(0.46f, 0.46f), 0.12f, s));
            // The two pages of an open book.
            c = Over(c, Paper, Quad(p, new(0.18f, 0.40f), new(0.49f, 0.48f), new(0.49f, 0.80f), new(0.18f, 0.72f), s));
            c = Over(c, Paper, Quad(p, new(0.51f, 0.48f), new(0.82f, 0.40f), new(0.82f, 0.72f), new(0.51f, 0.80f), s));
            // A pen standing on the fold.
            c = Over(c, Orange, Quad(p, new(0.56f, 0.14f), new(0.64f, 0.18f), new(0.53f, 0.52f), new(0.47f, 0.50f), s));
            c = Over(c, Ink, Disc(p, new(0.50f, 0.51f), 0.02f, s));
            return c;
        });
        return t;
    }

    /// <summary>The game's title art, 2:1.</summary>
    public static Texture2D TitleArt(int width = 512)
    {
        int height = width / 2;
        var t = new Texture2D(width, height, "PIPPLoading");
        float w = width, h = height;
        var sky = Color.Hex("#7FD3FF");
        var skyLow = Color.Hex("#D9F4FF");
        var hill = Color.Hex("#5CC45A");
        var hillFar = Color.Hex("#8BDB6E");
        var sun = Color.Hex("#FFE45C");
        Color[] blocks = [Color.Hex("#FF6B6B"), Orange, Color.Hex("#4D96FF"), Color.Hex("#B15CFF")];
        Paint(t, (x, y) =>
        {
            var p = new Vector2(x / w, y / h);
            var c = Color.Lerp(sky, skyLow, p.Y);
            c = Over(c, sun, Disc(new(p.X * 2, p.Y), new(1.6f, 0.25f), 0.14f, h));
            c = Over(c, hillFar, Cover(p.Y - (0.72f - 0.08f * MathF.Sin(p.X * 5f + 1f)), h));
            c = Over(c, hill, Cover(p.Y - (0.82f - 0.06f * MathF.Sin(p.X * 7f)), h));
            for (int i = 0; i < blocks.Length; i++)
            {
                var centre = new Vector2((0.26f + i * 0.16f) * 2, 0.62f - (i % 2) * 0.05f);
                var q = new Vector2(p.X * 2, p.Y);
                c = Over(c, blocks[i], RoundedBox(q, centre, new(0.13f, 0.13f), 0.04f, h));
                c = Over(c, Paper, RoundedBox(q, centre, new(0.05f, 0.07f), 0.02f, h) * 0.9f);
            }
            return c;
        });
        return t;
    }

    public static Sprite Sprite(Texture2D t) => new(t, name: t.Name);

    // ---- painting: coverage 0..1 per pixel from signed distances, one pixel of soft edge ----

    private static void Paint(Texture2D t, Func<int, int, Color> shade)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, shade(x, y));
        t.Apply();
    }

    private static Color Over(Color under, Color top, float coverage)
    {
        float a = MathEx.Clamp01(coverage) * top.a;
        if (a <= 0) return under;
        float outA = a + under.a * (1 - a);
        if (outA <= 0) return Color.clear;
        return new Color(
            (top.r * a + under.r * under.a * (1 - a)) / outA,
            (top.g * a + under.g * under.a * (1 - a)) / outA,
            (top.b * a + under.b * under.a * (1 - a)) / outA,
            outA);
    }

    private static float Cover(float distance, float pixels) => MathEx.Clamp01(0.5f + distance * pixels);

    private static float Disc(Vector2 p, Vector2 centre, float radius, float pixels) =>
        Cover(radius - Vector2.Distance(p, centre), pixels);

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius, float pixels)
    {
        var d = Vector2.Abs(p - centre) - half + new Vector2(radius);
        float outside = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
        return Cover(-outside, pixels);
    }

    // A convex quadrilateral given clockwise on screen (y down).
    private static float Quad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float pixels)
    {
        float inside = float.MaxValue;
        Vector2[] v = [a, b, c, d];
        for (int i = 0; i < 4; i++)
        {
            var e0 = v[i];
            var e1 = v[(i + 1) % 4];
            var edge = Vector2.Normalize(e1 - e0);
            var normal = new Vector2(-edge.Y, edge.X);
            inside = MathF.Min(inside, Vector2.Dot(p - e0, normal));
        }
        return Cover(inside, pixels);
    }
}
