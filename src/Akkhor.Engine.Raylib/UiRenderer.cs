using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Akkhor.Engine.Raylib;

/// <summary>
/// Draws the widget tree on top of the 3D views: images (sprite, colour, simple, sliced and
/// filled horizontally, vertically or radially), raw images, and text labels as pictures shaped by
/// the text shaper, each clipped by the masks above it. World-space canvases are projected by the
/// main camera.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int RlQuads = 0x0007;
    private readonly GpuCache _gpu;

    public UiRenderer(GpuCache gpu) => _gpu = gpu;

    public int Drawn { get; private set; }
    /// <summary>Graphics left out of the last frame because opaque ones in front covered them.</summary>
    public int Hidden => _occlusion.HiddenCount;
    /// <summary>True when the UI prepared for this frame paints the whole screen opaque.</summary>
    public bool CoversScreen => _prepared && _occlusion.CoversScreen;
    /// <summary>The opaque rects of the UI prepared for this frame (screen pixels, y up); empty when none.</summary>
    public IReadOnlyList<Rect> Covers => _prepared ? _occlusion.Covers : Array.Empty<Rect>();

    private readonly UiOcclusion _occlusion = new();
    private readonly ScaledSprites _scaled = new();
    /// <summary>Pictures drawn from copies made at their shown size.</summary>
    public int ScaledCopies => _scaled.Count;
    private List<CanvasLayer>? _layers;
    private bool _prepared;

    /// <summary>Collects this frame's widgets and works out which are hidden; call before drawing the 3D views.</summary>
    public void Prepare(World world, int screenW, int screenH)
    {
        var ui = world.TryGetService<UiSystem>();
        _prepared = ui != null;
        if (ui == null) return;
        Canvas.WorldToScreenPoint = p => Camera.Main is { } cam ? cam.WorldToScreenPoint(p) : p;
        _layers = ui.DrawLayers();
        _occlusion.Compute(_layers, screenW, screenH);
    }

    public void Draw(World world, int screenH)
    {
        Drawn = 0;
        if (!_prepared) Prepare(world, RL.GetScreenWidth(), screenH);
        if (!_prepared || _layers == null) return;
        _prepared = false;
        int index = 0;
        foreach (var layer in _layers)
        {
            bool world3d = layer.Canvas.renderMode == RenderMode.WorldSpace;
            bool skipLayer = world3d && !InFront(layer.Canvas);
            var graphics = layer.Graphics;
            for (int i = 0; i < graphics.Count; i++, index++)
            {
                var g = graphics[i];
                if (skipLayer || _occlusion.IsHidden(index) || !g.IsDrawn) continue;
                var clip = g.ClipRect;
                if (clip is { } c)
                {
                    if (c.width <= 0 || c.height <= 0) continue;
                    RL.BeginScissorMode((int)c.x, (int)(screenH - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                }
                try
                {
                    switch (g)
                    {
                        case Image img: DrawImage(img, screenH, index); break;
                        case RawImage raw: DrawRaw(raw, screenH); break;
                        case Text text: DrawText(text, screenH); break;
                    }
                    Drawn++;
                }
                finally { if (clip != null) RL.EndScissorMode(); }
            }
        }
        _scaled.EndFrame();
    }

    public void Dispose() => _scaled.Dispose();

    private static bool InFront(Canvas canvas)
    {
        var cam = Camera.Main;
        return cam != null && cam.WorldToScreenPoint(canvas.Transform.Position).Z > cam.NearClipPlane;
    }

    private static Raylib_cs.Color Tint(Color c, bool grey)
    {
        if (grey) { float g = c.grayscale; c = new Color(g, g, g, c.a); }
        return RaylibBackend.ToRl(c);
    }

    private static Rectangle Dest(Rect r, int screenH) => new(r.x, screenH - r.yMax, r.width, r.height);

    /// <summary>A sprite's rectangle (y from the bottom of its texture) as raylib's source rectangle (y from the top), cut to a uv part.</summary>
    private static Rectangle Source(Sprite s, Rect uv)
    {
        var r = s.Rect;
        float x = r.x + uv.x * r.width, w = uv.width * r.width, h = uv.height * r.height;
        float yTop = s.Texture.Height - (r.y + (uv.y + uv.height) * r.height);
        return new Rectangle(x, yTop, w, h);
    }

    private readonly List<Rect> _pieces = new();

    private void DrawImage(Image img, int screenH, int drawIndex)
    {
        var colour = img.DrawColor;
        if (img.material is { } m) colour *= m.tint;
        bool grey = img.material?.greyscale == true;
        var tint = Tint(colour, grey);
        var sprite = img.sprite;

        if (img.type == Image.Type.Filled && img.fillMethod is Image.FillMethod.Radial90 or Image.FillMethod.Radial180 or Image.FillMethod.Radial360)
        {
            DrawRadial(img, sprite, tint, screenH);
            return;
        }
        var (screen, uv) = img.FillRect;
        if (screen.width <= 0 || screen.height <= 0) return;
        if (sprite == null)
        {
            // a plain colour (a shade over the screen): only the parts that opaque panels above leave showing
            int above = _occlusion.CoversAbove(drawIndex);
            if (above == 0) { RL.DrawRectangleRec(Dest(screen, screenH), tint); return; }
            _occlusion.Uncovered(screen, above, _pieces);
            foreach (var piece in _pieces)
                if (piece.width > 0 && piece.height > 0) RL.DrawRectangleRec(Dest(piece, screenH), tint);
            return;
        }
        var tex = grey ? _gpu.GetGreyTexture(sprite.Texture) : _gpu.GetTexture(sprite.Texture);
        var b = sprite.Border;
        if (img.type == Image.Type.Sliced && (b.X > 0 || b.Y > 0 || b.Z > 0 || b.W > 0))
        {
            // borders keep their pixel size (scaled with the canvas), the middle stretches
            float k = img.canvas?.EffectiveScaleFactor ?? 1;
            var src = Source(sprite, new Rect(0, 0, 1, 1));
            var dest = Dest(screen, screenH);
            float sx = Math.Min(1, dest.Width / Math.Max(1, (b.X + b.Z) * k)), sy = Math.Min(1, dest.Height / Math.Max(1, (b.Y + b.W) * k));
            float s = Math.Min(sx, sy) * k;
            int above = _occlusion.CoversAbove(drawIndex);
            if (MathF.Abs(s - 1) < 1e-3f && above == 0)
            {
                var info = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
                RL.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, tint);
            }
            else DrawNine(tex, src, b, MathF.Abs(s - 1) < 1e-3f ? 1 : s, dest, tint, screenH, above);
            return;
        }
        var source = Source(sprite, uv);
        var shown = Dest(screen, screenH);
        if (!grey && _scaled.TryGet(img, sprite.Texture, source, shown, out var copy))
        {
            // the copy at the shown size, on whole pixels
            tex = copy;
            source = new Rectangle(0, 0, copy.Width, copy.Height);
            shown = new Rectangle(MathF.Round(shown.X), MathF.Round(shown.Y), copy.Width, copy.Height);
        }
        // a picture under opaque panels (a card under the picture it frames): only where it shows
        int coversAbove = _occlusion.CoversAbove(drawIndex);
        if (coversAbove > 0) DrawUncovered(tex, source, shown, tint, screenH, coversAbove);
        else RL.DrawTexturePro(tex, source, shown, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// Nine pieces by hand: when the borders are scaled (raylib's nine-patch keeps source pixels),
    /// or when opaque panels above cover part of the stretched middle, which is then drawn only
    /// where it shows.
    /// </summary>
    private void DrawNine(Raylib_cs.Texture2D tex, Rectangle src, Vector4 b, float s, Rectangle dest, Raylib_cs.Color tint, int screenH, int coversAbove)
    {
        Span<float> sxs = [src.X, src.X + b.X, src.X + src.Width - b.Z, src.X + src.Width];
        Span<float> sys = [src.Y, src.Y + b.W, src.Y + src.Height - b.Y, src.Y + src.Height];
        Span<float> dxs = [dest.X, dest.X + b.X * s, dest.X + dest.Width - b.Z * s, dest.X + dest.Width];
        Span<float> dys = [dest.Y, dest.Y + b.W * s, dest.Y + dest.Height - b.Y * s, dest.Y + dest.Height];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                var sr = new Rectangle(sxs[xi], sys[yi], sxs[xi + 1] - sxs[xi], sys[yi + 1] - sys[yi]);
                var dr = new Rectangle(dxs[xi], dys[yi], dxs[xi + 1] - dxs[xi], dys[yi + 1] - dys[yi]);
                if (sr.Width <= 0 || sr.Height <= 0 || dr.Width <= 0 || dr.Height <= 0) continue;
                if (xi == 1 && yi == 1 && coversAbove > 0) DrawUncovered(tex, sr, dr, tint, screenH, coversAbove);
                else RL.DrawTexturePro(tex, sr, dr, Vector2.Zero, 0, tint);
            }
    }

    /// <summary>A stretched picture drawn only where the opaque panels above leave it showing; each part keeps its share of the picture.</summary>
    private void DrawUncovered(Raylib_cs.Texture2D tex, Rectangle src, Rectangle dest, Raylib_cs.Color tint, int screenH, int coversAbove)
    {
        // covers and pieces count y upwards; raylib's rectangles count downwards
        _occlusion.Uncovered(new Rect(dest.X, screenH - dest.Y - dest.Height, dest.Width, dest.Height), coversAbove, _pieces);
        foreach (var p in _pieces)
        {
            if (p.width <= 0 || p.height <= 0) continue;
            var pd = new Rectangle(p.x, screenH - p.yMax, p.width, p.height);
            float u = (pd.X - dest.X) / dest.Width, v = (pd.Y - dest.Y) / dest.Height;
            var ps = new Rectangle(src.X + u * src.Width, src.Y + v * src.Height, pd.Width / dest.Width * src.Width, pd.Height / dest.Height * src.Height);
            RL.DrawTexturePro(tex, ps, pd, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>A pie-shaped fill: a fan from the pivot of the sweep to the edge of the rect.</summary>
    private void DrawRadial(Image img, Sprite? sprite, Raylib_cs.Color tint, int screenH)
    {
        float f = img.fillAmount;
        if (f <= 0) return;
        var r = img.DrawRect;
        // the sweep: its centre and its range of angles (degrees, 0 = +x, anticlockwise with y up)
        Vector2 centre; float low, span;
        int o = Math.Clamp(img.fillOrigin, 0, 3);
        switch (img.fillMethod)
        {
            case Image.FillMethod.Radial90: // origin: bottom-left, top-left, top-right, bottom-right corner
                centre = o switch { 0 => new Vector2(r.xMin, r.yMin), 1 => new Vector2(r.xMin, r.yMax), 2 => new Vector2(r.xMax, r.yMax), _ => new Vector2(r.xMax, r.yMin) };
                low = o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 }; span = 90;
                break;
            case Image.FillMethod.Radial180: // origin: bottom, left, top, right edge
                centre = o switch { 0 => new Vector2(r.center.X, r.yMin), 1 => new Vector2(r.xMin, r.center.Y), 2 => new Vector2(r.center.X, r.yMax), _ => new Vector2(r.xMax, r.center.Y) };
                low = o switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 }; span = 180;
                break;
            default: // origin: bottom, right, top, left; a full turn from there
                centre = r.center;
                low = o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 }; span = 360;
                break;
        }
        // clockwise (with y up) runs from the high end of the range downwards
        float start = img.fillClockwise && span < 360 ? low + span : low;
        float dir = img.fillClockwise ? -1 : 1;
        int steps = Math.Max(8, (int)(64 * f * span / 360));
        float Angle(int i) => start + dir * span * f * i / steps;

        // Quads with the last corner doubled: rlBegin with a mode other than the batch's current one
        // starts a draw on the default (white) texture, which turned the picture into a plain square.
        bool grey = img.material?.greyscale == true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // the fan winds either way with the sweep direction
        Rlgl.SetTexture(sprite != null ? (grey ? _gpu.GetGreyTexture(sprite.Texture) : _gpu.GetTexture(sprite.Texture)).Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 prev = EdgePoint(r, centre, Angle(0));
        for (int i = 1; i <= steps; i++)
        {
            var next = EdgePoint(r, centre, Angle(i));
            UiVertex(sprite, r, centre, screenH); UiVertex(sprite, r, prev, screenH);
            UiVertex(sprite, r, next, screenH); UiVertex(sprite, r, next, screenH);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void UiVertex(Sprite? s, Rect r, Vector2 p, int screenH)
    {
        if (s != null)
        {
            float u = (p.X - r.x) / Math.Max(1e-3f, r.width), v = (p.Y - r.y) / Math.Max(1e-3f, r.height);
            var src = s.Rect;
            float tu = (src.x + u * src.width) / s.Texture.Width, tv = 1 - (src.y + v * src.height) / s.Texture.Height;
            Rlgl.TexCoord2f(tu, tv);
        }
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, screenH - p.Y);
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="deg"/> leaves the rect.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 c, float deg)
    {
        float a = deg * MathEx.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }

    private void DrawRaw(RawImage raw, int screenH)
    {
        var tint = Tint(raw.DrawColor * (raw.material?.tint ?? Color.white), raw.material?.greyscale == true);
        var screen = raw.ScreenRect;
        if (raw.texture == null) { RL.DrawRectangleRec(Dest(screen, screenH), tint); return; }
        var tex = _gpu.GetTexture(raw.texture);
        var uv = raw.uvRect;
        var src = new Rectangle(uv.x * tex.Width, (1 - uv.y - uv.height) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        RL.DrawTexturePro(tex, src, Dest(screen, screenH), Vector2.Zero, 0, tint);
    }

    private void DrawText(Text text, int screenH)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var render = text.GetRender();
        if (render.ScreenRect.width <= 0 || render.ScreenRect.height <= 0) return;
        var picture = render.Texture;
        var src = new Rectangle(0, 0, picture.Width, picture.Height);
        var dest = Dest(render.ScreenRect, screenH);
        Raylib_cs.Texture2D tex;
        if (MathF.Abs(dest.Width - picture.Width) < 0.01f && MathF.Abs(dest.Height - picture.Height) < 0.01f)
        {
            // shaped at the size it is shown: pixel for pixel, on whole pixels
            tex = _gpu.GetTexture(picture, nearest: true);
            dest = new Rectangle(MathF.Round(dest.X), MathF.Round(dest.Y), picture.Width, picture.Height);
        }
        else if (_scaled.TryGet(text, picture, src, dest, out var copy))
        {
            tex = copy;
            src = new Rectangle(0, 0, copy.Width, copy.Height);
            dest = new Rectangle(MathF.Round(dest.X), MathF.Round(dest.Y), copy.Width, copy.Height);
        }
        else tex = _gpu.GetTexture(picture, nearest: false);
        RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, Tint(render.Tint, text.material?.greyscale == true));
    }
}
