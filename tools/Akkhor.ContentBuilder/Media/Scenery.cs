/*
 * Paints full backgrounds and the props that stand on them, in the pixel coordinates of a 1280 by
 * 720 picture. Land, WaterScene, Underwater and Cave fill the whole area, so a caller draws one of
 * them first and adds props afterwards. Props hold no state and paint back to front, handing
 * outlined shapes and fitted text to Art. Fish, Bird and Boat shift the canvas between Save and
 * Restore, while the others add x and y to each point. Pictograms reuses several props around its
 * own origin, with an empty word where no label is wanted.
 */
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>Backgrounds and stage props for the instruction pictures.</summary>
public static class Scenery
{
    /// <summary>
    /// The backgrounds also contain literal positions, such as 1280 in the hill and sand paths and
    /// 1120 for the sun, so changing these constants alone would not resize the scenes.
    /// </summary>
    public const int W = 1280, H = 720;

    /// <summary>
    /// The horizon is the hill's height at the left edge; the curve ends 50 higher at the right, so
    /// the default runs from y 470 to y 420.
    /// </summary>
    public static void Land(SKCanvas c, float horizon = 470)
    {
        SkyGradient(c, horizon);
        Art.Circle(c, 1120, 110, 60, Art.Sun, 0);
        Cloud(c, 260, 110, 1f); Cloud(c, 760, 80, 0.8f);
        using var hill = new SKPath();
        hill.MoveTo(0, horizon);
        hill.CubicTo(300, horizon - 70, 700, horizon + 40, 1280, horizon - 50);
        hill.LineTo(1280, H); hill.LineTo(0, H); hill.Close();
        using var g = Art.Fill(Art.Grass);
        c.DrawPath(hill, g);
        using var g2 = Art.Fill(Art.GrassDark);
        c.DrawRect(0, H - 40, W, 40, g2);
    }

    public static void SkyGradient(SKCanvas c, float bottom)
    {
        // The blend ends at the given height, but the rectangle covers the full picture. Clamp
        // continues the last colour below that point, so no area is left unpainted whatever the
        // caller draws over it.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, bottom), new[] { Art.Sky, Art.SkyLow }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, W, H, p);
    }

    public static void WaterScene(SKCanvas c, float level = 380)
    {
        SkyGradient(c, level);
        Art.Circle(c, 1120, 100, 55, Art.Sun, 0);
        Cloud(c, 300, 100, 0.9f);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, level), new SKPoint(0, H), new[] { Art.Water, Art.WaterDeep }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, level, W, H - level, p);
        using var wave = Art.Line(new SKColor(255, 255, 255, 120), 5);
        // Odd rows start at x 90, half of the 180 step, so the waves are staggered. At the default
        // level the arcs' boxes start at y 420, 490, 560 and 630.
        for (int row = 0; row < 4; row++)
            for (int x = (row % 2) * 90; x < W; x += 180)
                c.DrawArc(new SKRect(x, level + 40 + row * 70, x + 60, level + 60 + row * 70), 200, 140, false, wave);
    }

    public static void Underwater(SKCanvas c)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), new[] { new SKColor(0x74, 0xC0, 0xFC), new SKColor(0x18, 0x64, 0xAB) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, W, H, p);
        using var sand = Art.Fill(new SKColor(0xF2, 0xD4, 0x92));
        using var path = new SKPath();
        path.MoveTo(0, 640); path.CubicTo(400, 600, 800, 680, 1280, 620); path.LineTo(1280, H); path.LineTo(0, H); path.Close();
        c.DrawPath(path, sand);
        // A fixed seed gives the same bubbles each time the picture is built, so a rebuild doesn't
        // change it by chance.
        var rnd = new Random(7);
        using var b = Art.Line(new SKColor(255, 255, 255, 110), 4);
        // Each bubble takes x, y and radius from the generator in that order, so an extra draw or
        // a swapped argument moves the bubbles that follow. Centres stay above y 560 and radii run
        // from 6 to 15, which keeps them clear of the sand.
        for (int i = 0; i < 18; i++) c.DrawCircle(rnd.Next(W), rnd.Next(560), rnd.Next(6, 16), b);
        foreach (var x in new[] { 90, 1180 })
        {
            using var weed = Art.Line(Art.Green, 16);
            using var wp = new SKPath();
            // The weeds start at y 660, below the sand's edge of roughly y 632 at these two
            // places, so they seem to grow out of it.
            wp.MoveTo(x, 660); wp.CubicTo(x - 30, 600, x + 30, 560, x, 480);
            c.DrawPath(wp, weed);
        }
    }

    public static void Cave(SKCanvas c)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), new[] { new SKColor(0x5F, 0x3D, 0xC4), new SKColor(0x36, 0x22, 0x6E) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, W, H, p);
        using var floor = Art.Fill(new SKColor(0x8D, 0x6E, 0x63));
        c.DrawRect(0, 520, W, 200, floor);
        using var rock = Art.Fill(new SKColor(0x4A, 0x30, 0x94));
        for (int x = 0; x < W; x += 160)
        {
            using var s = new SKPath();
            // Eight triangles of width 160 fill the ceiling. The remainder by 3 varies their
            // depth, giving tips at y 70, 95, 120 and then 70 again.
            s.MoveTo(x, 0); s.LineTo(x + 80, 70 + (x / 160 % 3) * 25); s.LineTo(x + 160, 0); s.Close();
            c.DrawPath(s, rock);
        }
        // The glow comes last so that it also tints the rocks. Its radius of 420 would reach y
        // 720, but the rectangle stops at 520, which leaves the floor untinted.
        using var glow = SKShader.CreateRadialGradient(new SKPoint(640, 300), 420, new[] { new SKColor(0xFF, 0xE0, 0x66, 70), new SKColor(0xFF, 0xE0, 0x66, 0) }, SKShaderTileMode.Clamp);
        using var gp = new SKPaint { Shader = glow };
        c.DrawRect(0, 0, W, 520, gp);
    }

    /// <summary>
    /// The point (x, y) is the centre of the leftmost puff, not of the cloud, which spans from x -
    /// 40s to x + 133s. At x 260 and scale 1 that is 220 to 393.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var f = Art.Fill(SKColors.White);
        c.DrawCircle(x, y, 40 * s, f);
        c.DrawCircle(x + 45 * s, y - 15 * s, 50 * s, f);
        c.DrawCircle(x + 95 * s, y, 38 * s, f);
        c.DrawRoundRect(new SKRect(x - 30 * s, y - 5 * s, x + 125 * s, y + 38 * s), 20 * s, 20 * s, f);
    }

    public static void Island(SKCanvas c, float x, float y, float w)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(x - w / 2, y - 40, x + w / 2, y + 40));
        Art.Shape(c, p, Art.Grass, 6);
        using var side = new SKPath();
        // The brown rim is a band between two curves, about y + 27 to y + 50 at its middle, and is
        // painted over the grass oval's lower edge at y + 40. Its ends are inset by 10, so w must
        // be well above 20 or they cross.
        side.MoveTo(x - w / 2 + 10, y + 10); side.QuadTo(x, y + 90, x + w / 2 - 10, y + 10); side.QuadTo(x, y + 45, x - w / 2 + 10, y + 10); side.Close();
        Art.Shape(c, side, Art.Brown, 5);
    }

    public static void SteppingStone(SKCanvas c, float x, float y, string text, bool missing = false)
    {
        var r = new SKRect(x - 70, y - 34, x + 70, y + 34);
        // A missing stone ignores the text passed in: it shows only a dashed outline and a
        // question mark, with no fill.
        if (missing)
        {
            using var dash = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, PathEffect = SKPathEffect.CreateDash(new[] { 18f, 12f }, 0) };
            c.DrawOval(r, dash);
            Art.TextFit(c, "?", r, SKColors.White, true, 60);
            return;
        }
        using var p = new SKPath();
        p.AddOval(r);
        Art.Shape(c, p, Art.Stone, 6);
        Art.TextFit(c, text, new SKRect(r.Left + 20, r.Top + 4, r.Right - 20, r.Bottom - 4), Art.Ink, true, 54);
    }

    public static void Door(SKCanvas c, float x, float y, string word, SKColor colour, bool open = false)
    {
        // The point (x, y) is the middle of the threshold, so a caller passes the ground height as
        // y and the door rises 250 above it.
        var frame = new SKRect(x - 90, y - 250, x + 90, y);
        using var arch = new SKPath();
        arch.AddRoundRect(frame, 80, 80);
        Art.Shape(c, arch, new SKColor(0x86, 0x8E, 0x96), 6);
        // The panel is inset by 18 on three sides but not at the bottom, so the doorway reaches
        // the ground.
        var inner = new SKRect(frame.Left + 18, frame.Top + 18, frame.Right - 18, frame.Bottom);
        using var ip = new SKPath();
        ip.AddRoundRect(inner, 64, 64);
        // An open door is filled with a dark tone, so its colour argument has no effect, and it
        // gets no knob. The word label is still drawn.
        Art.Shape(c, ip, open ? new SKColor(0x21, 0x25, 0x29) : colour, 5);
        if (!open) Art.Circle(c, inner.Right - 26, inner.MidY + 20, 9, Art.Sun, 4);
        if (word.Length == 0) return;
        var label = new SKRect(x - 76, y - 190, x + 76, y - 120);
        Art.RoundRect(c, label, 14, Art.White, 5);
        Art.TextFit(c, word, label, Art.Ink, true, 56);
    }

    /// <summary>
    /// The scale s multiplies each coordinate instead of the canvas, so the stroke widths passed on
    /// stay the same at every size. The body is 200s wide, with the tail reaching 130s from the
    /// centre.
    /// </summary>
    public static void Fish(SKCanvas c, float x, float y, float s, string word, SKColor colour, bool left = false)
    {
        c.Save();
        c.Translate(x, y);
        // The flip follows the translation, so the fish is mirrored about its own centre and stays
        // at x.
        if (left) c.Scale(-1, 1);
        using var tail = new SKPath();
        tail.MoveTo(-80 * s, 0); tail.LineTo(-130 * s, -40 * s); tail.LineTo(-130 * s, 40 * s); tail.Close();
        Art.Shape(c, tail, Art.Darker(colour), 5);
        using var body = new SKPath();
        body.AddOval(new SKRect(-100 * s, -50 * s, 100 * s, 50 * s));
        Art.Shape(c, body, colour, 5);
        Art.Circle(c, 62 * s, -12 * s, 10 * s, Art.White, 4);
        using var pupil = Art.Fill(Art.Ink);
        c.DrawCircle(65 * s, -12 * s, 5 * s, pupil);
        // The transform is undone before the label is drawn; otherwise the word on a left-facing
        // fish would come out mirrored.
        c.Restore();
        if (word.Length == 0) return;
        var label = new SKRect(x - 70 * s, y - 28 * s, x + 50 * s, y + 28 * s);
        // Mirrors the label box by hand to match the flipped body. In both directions the box
        // stops 50s from the centre on the head side, just short of the eye, which begins at 52s.
        if (left) label = new SKRect(x - 50 * s, y - 28 * s, x + 70 * s, y + 28 * s);
        Art.RoundRect(c, label, 12 * s, Art.White, 4);
        Art.TextFit(c, word, label, Art.Ink, true, 50 * s);
    }

    public static void Bubble(SKCanvas c, float x, float y, float r, string word)
    {
        using var f = Art.Fill(new SKColor(255, 255, 255, 90));
        c.DrawCircle(x, y, r, f);
        using var l = Art.Line(SKColors.White, 6);
        c.DrawCircle(x, y, r, l);
        using var shine = Art.Line(SKColors.White, 8);
        c.DrawArc(new SKRect(x - r * 0.7f, y - r * 0.7f, x + r * 0.7f, y + r * 0.7f), 200, 50, false, shine);
        // The corners of the text box lie at about 0.87r from the centre, so the word's box fits
        // inside the circle at any radius.
        Art.TextFit(c, word, new SKRect(x - r * 0.75f, y - r * 0.45f, x + r * 0.75f, y + r * 0.45f), SKColors.White, true, r * 0.7f);
    }

    public static void Bird(SKCanvas c, float x, float y, float s)
    {
        c.Save();
        c.Translate(x, y);
        // Scaling the canvas shrinks the strokes too, unlike in Fish. The feet are at y 100 in
        // local units, so a bird of size s stands on ground g when y is g - s.
        c.Scale(s / 100f);
        using var wing = new SKPath();
        wing.MoveTo(-20, -40); wing.QuadTo(-150, -140, -170, -20); wing.QuadTo(-90, -30, -20, 10); wing.Close();
        Art.Shape(c, wing, Art.Darker(Art.Purple), 5);
        using var body = new SKPath();
        body.AddOval(new SKRect(-80, -70, 80, 60));
        Art.Shape(c, body, Art.Purple, 6);
        Art.Circle(c, 60, -80, 44, Art.Purple, 6);
        using var beak = new SKPath();
        beak.MoveTo(96, -90); beak.LineTo(150, -72); beak.LineTo(96, -60); beak.Close();
        Art.Shape(c, beak, Art.Orange, 5);
        Art.Circle(c, 72, -92, 12, Art.White, 4);
        using var pupil = Art.Fill(Art.Ink);
        c.DrawCircle(75, -92, 6, pupil);
        using var brow = Art.Line(Art.Ink, 6);
        c.DrawLine(58, -112, 88, -104, brow);
        using var legs = Art.Line(Art.Orange, 8);
        c.DrawLine(-20, 55, -26, 100, legs);
        c.DrawLine(24, 55, 30, 100, legs);
        c.Restore();
    }

    public static void Egg(SKCanvas c, float x, float y, string word, SKColor colour)
    {
        // The oval runs from 95 above y to 80 below, so its centre is 7.5 above the given point,
        // while the word is centred on y itself.
        var r = new SKRect(x - 70, y - 95, x + 70, y + 80);
        using var p = new SKPath();
        p.AddOval(r);
        Art.Shape(c, p, Art.Lighter(colour, 0.55f), 6);
        using var spot = Art.Fill(Art.Lighter(colour, 0.2f));
        c.DrawCircle(x - 30, y - 50, 12, spot);
        c.DrawCircle(x + 35, y + 40, 10, spot);
        Art.TextFit(c, word, new SKRect(x - 60, y - 30, x + 60, y + 30), Art.Ink, true, 56);
    }

    public static void Boat(SKCanvas c, float x, float y, float s)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(s / 100f);
        // The figure is drawn before the hull, so the hull hides whatever falls behind it and the
        // kid appears to sit inside. The oar comes last because it crosses in front of the side.
        Art.Kid(c, 0, -10, 60, Art.Orange);
        using var hull = new SKPath();
        hull.MoveTo(-130, -40); hull.LineTo(130, -40); hull.LineTo(90, 30); hull.LineTo(-90, 30); hull.Close();
        Art.Shape(c, hull, Art.Wood, 6);
        using var oar = Art.Line(Art.Brown, 10);
        c.DrawLine(-20, -70, 120, 40, oar);
        c.Restore();
    }

    public static void Rock(SKCanvas c, float x, float y, string word, SKColor colour)
    {
        using var p = new SKPath();
        p.MoveTo(x - 110, y + 30); p.LineTo(x - 90, y - 40); p.LineTo(x - 30, y - 70); p.LineTo(x + 50, y - 62);
        p.LineTo(x + 105, y - 20); p.LineTo(x + 115, y + 30); p.Close();
        Art.Shape(c, p, colour, 6);
        // The label's centre is 22 above y, since the rock reaches 70 up but only 30 down from its
        // given point.
        var label = new SKRect(x - 80, y - 52, x + 80, y + 8);
        Art.RoundRect(c, label, 12, Art.White, 4);
        Art.TextFit(c, word, label, Art.Ink, true, 48);
    }

    public static void Fruit(SKCanvas c, float x, float y, string text, SKColor colour)
    {
        Art.Circle(c, x, y, 58, colour, 6);
        using var leaf = new SKPath();
        // The leaf starts at y - 56, just inside the circle's radius of 58, so it touches the
        // fruit without a gap.
        leaf.MoveTo(x, y - 56); leaf.QuadTo(x + 30, y - 100, x + 50, y - 70); leaf.QuadTo(x + 20, y - 55, x, y - 56); leaf.Close();
        Art.Shape(c, leaf, Art.Green, 5);
        Art.TextFit(c, text, new SKRect(x - 44, y - 36, x + 44, y + 36), Art.White, true, 64);
    }

    public static void Basket(SKCanvas c, float x, float y)
    {
        using var p = new SKPath();
        p.MoveTo(x - 110, y - 60); p.LineTo(x + 110, y - 60); p.LineTo(x + 80, y + 60); p.LineTo(x - 80, y + 60); p.Close();
        Art.Shape(c, p, Art.Wood, 6);
        using var weave = Art.Line(Art.Brown, 5);
        // The slats are 36 apart at the rim and 28 at the base, so they lean inwards with the
        // tapering sides: the outermost go from 72 to 56 off the middle.
        for (int i = -2; i <= 2; i++) c.DrawLine(x + i * 36, y - 60, x + i * 28, y + 60, weave);
        // The sides narrow by 30 over a height of 120, so their half width is exactly 100 at y -
        // 20 and 90 at y + 20. These lengths must change with the outline.
        c.DrawLine(x - 100, y - 20, x + 100, y - 20, weave);
        c.DrawLine(x - 90, y + 20, x + 90, y + 20, weave);
        using var handle = Art.Line(Art.Ink, 10);
        c.DrawArc(new SKRect(x - 90, y - 150, x + 90, y - 10), 180, 180, false, handle);
    }

    public static void Slot(SKCanvas c, float x, float y, string text, SKColor colour, string? number = null)
    {
        var r = new SKRect(x - 55, y - 55, x + 55, y + 55);
        // An empty text marks an unfilled slot: the colour is ignored in favour of translucent
        // white, so the background shows through.
        Art.RoundRect(c, r, 18, text.Length > 0 ? colour : new SKColor(255, 255, 255, 160), 6);
        if (text.Length > 0) Art.TextFit(c, text, r, Art.White, true, 64);
        // Only null leaves out the badge, which doesn't depend on the slot being filled. The
        // number's box is centred on the badge circle, so the two must move together.
        if (number != null)
        {
            Art.Circle(c, r.Right - 6, r.Top + 6, 22, Art.Sun, 4);
            Art.TextFit(c, number, new SKRect(r.Right - 26, r.Top - 14, r.Right + 14, r.Top + 26), Art.Ink, true, 28);
        }
    }

    /// <summary>The question bar with its clue; the speaker button only where the clue is also spoken.</summary>
    public static void CluePanel(SKCanvas c, float x, float y, float w, string text, bool spoken = true)
    {
        var r = new SKRect(x - w / 2, y - 60, x + w / 2, y + 60);
        Art.RoundRect(c, r, 30, new SKColor(0xFF, 0xF8, 0xE7), 6);
        // The right margin grows to 130 when the button is shown. The button's left edge is 64 +
        // 42 = 106 from the panel's edge, which leaves 24 between it and the text.
        Art.TextFit(c, text, new SKRect(r.Left + 30, r.Top + 10, r.Right - (spoken ? 130 : 30), r.Bottom - 10), Art.Ink, true, 64);
        if (spoken) Art.RoundButton(c, r.Right - 64, y, 42, Art.Purple, k => Art.Speaker(k, 0, 0, 80, Art.White));
    }

    public static void Glow(SKCanvas c, float x, float y, float r)
    {
        // Both stops share one colour and only the alpha falls, from 200 to 0. The gradient ends
        // at the circle's own radius, so no hard edge shows.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { new SKColor(255, 240, 120, 200), new SKColor(255, 240, 120, 0) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawCircle(x, y, r, p);
    }

    public static void OxygenBar(SKCanvas c, float x, float y, float w, float fill)
    {
        var r = new SKRect(x, y, x + w, y + 50);
        Art.RoundRect(c, r, 25, Art.White, 6);
        // The fill is a share from 0 to 1 of the width inside the margins: with w 300 and fill 0.5
        // the bar is 142 wide. It isn't clamped here, so the caller must keep to that range.
        var f = new SKRect(x + 8, y + 8, x + 8 + (w - 16) * fill, y + 42);
        using var fp = Art.Fill(Art.Teal);
        c.DrawRoundRect(f, 17, 17, fp);
        // The caption lies left of the bar, so callers need about 90 free units before x.
        Art.TextFit(c, "O₂", new SKRect(x - 90, y - 5, x - 10, y + 55), Art.White, true, 44);
    }

    public static void Spikes(SKCanvas c, float x, float y, int count)
    {
        for (int i = 0; i < count; i++)
        {
            using var p = new SKPath();
            // Here x is the left end of the row and y its base. Spikes are 50 wide and touch, so
            // three cover x to x + 150; a count of zero draws nothing.
            float sx = x + i * 50;
            p.MoveTo(sx, y); p.LineTo(sx + 25, y - 60); p.LineTo(sx + 50, y); p.Close();
            Art.Shape(c, p, new SKColor(0xCE, 0xD4, 0xDA), 5);
        }
    }

    public static void Tile(SKCanvas c, float x, float y, string text, bool lit)
    {
        var r = new SKRect(x - 60, y - 45, x + 60, y + 45);
        // Being lit changes only the fill, so a tile keeps its place and size between pictures.
        Art.RoundRect(c, r, 16, lit ? Art.Sun : new SKColor(0xE7, 0xF5, 0xFF), 6);
        Art.TextFit(c, text, r, Art.Ink, true, 60);
    }
}
