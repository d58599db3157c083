using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The visible ink of the whiteboard: pointer strokes over its rect are painted into a texture
/// with a thick round brush. The texture is what the drawing's camera photographs.
/// </summary>
public class DrawingSurface : Behaviour
{
    public int textureSize = 512;
    /// <summary>Brush radius in texture pixels (a 34 px line on 512, about one sensor cell).</summary>
    public float brushRadius = 17f;
    public Color ink = Color.Hex("#1D2A6B");
    public Color paper = Color.white;
    public Texture2D? texture;

    private Vector2? _last;

    protected override void Awake()
    {
        texture ??= new Texture2D(textureSize, textureSize, "whiteboard ink");
        Clear();
        if (GetComponent<RawImage>() is { } raw) raw.texture = texture;
    }

    public void Clear()
    {
        texture?.Fill(paper);
        _last = null;
    }

    protected override void Update()
    {
        if (texture == null || Transform is not RectTransform rt) return;
        if (!Input.GetMouseButton(0)) { _last = null; return; }
        var screen = Input.mousePosition;
        if (!rt.ContainsScreenPoint(screen) && _last == null) return;
        var local = rt.ScreenToLocal(screen);
        var r = rt.rect;
        var px = new Vector2((local.X - r.xMin) / r.width * texture.Width, (1 - (local.Y - r.yMin) / r.height) * texture.Height);
        PaintLine(_last ?? px, px);
        _last = px;
    }

    /// <summary>Paints a round-capped segment in texture pixels (row 0 at the top).</summary>
    public void PaintLine(Vector2 a, Vector2 b)
    {
        if (texture == null) return;
        float rad = brushRadius;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - rad)), x1 = Math.Min(texture.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + rad));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - rad)), y1 = Math.Min(texture.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + rad));
        if (x0 > x1 || y0 > y1) return;
        var d = b - a;
        float len2 = d.LengthSquared();
        var (ir, ig, ib, ia) = ink.ToBytes();
        var px = texture.Pixels;
        float r2 = rad * rad;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0, 1) : 0;
                if (Vector2.DistanceSquared(p, a + d * t) > r2) continue;
                int i = (y * texture.Width + x) * 4;
                px[i] = ir; px[i + 1] = ig; px[i + 2] = ib; px[i + 3] = ia;
            }
        texture.Apply();
    }

    /// <summary>Whether any ink was painted.</summary>
    public bool HasInk()
    {
        if (texture == null) return false;
        var (pr, pg, pb, _) = paper.ToBytes();
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i] != pr || px[i + 1] != pg || px[i + 2] != pb) return true;
        return false;
    }
}
