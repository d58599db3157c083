/*
 * Draws flat cartoon shapes with SkiaSharp onto a canvas the caller supplies. The basic shapes go
 * through Shape, which fills a path and then strokes it with Ink, and the larger figures are built
 * from those shapes painted back to front. Figures such as Hand, Kid and Castle move and scale the
 * canvas to their own units between Save and Restore, so the caller's transform is unchanged
 * afterwards. Render is the way to a file: it makes the bitmap, runs a drawing callback and saves
 * a PNG. Y grows downward throughout, so negative offsets point up.
 */
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>The little drawing kit behind every picture: a bright palette and flat cartoon
/// shapes (character, hand, joystick, buttons, boxes, castle, ...) with a dark outline.</summary>
public static class Art
{
    /// <summary>
    /// The outline colour used by Shape, so changing it affects nearly all the figures.
    /// </summary>
    public static readonly SKColor Ink = new(0x2B, 0x2D, 0x42);
    public static readonly SKColor Sky = new(0x8E, 0xD8, 0xFF);
    public static readonly SKColor SkyLow = new(0xD6, 0xF3, 0xFF);
    public static readonly SKColor Grass = new(0x7E, 0xD9, 0x57);
    public static readonly SKColor GrassDark = new(0x4C, 0xAF, 0x3A);
    public static readonly SKColor Water = new(0x4D, 0xAB, 0xF7);
    public static readonly SKColor WaterDeep = new(0x1C, 0x7E, 0xD6);
    public static readonly SKColor Sun = new(0xFF, 0xD4, 0x3B);
    public static readonly SKColor Orange = new(0xFF, 0x92, 0x2B);
    public static readonly SKColor Red = new(0xFF, 0x6B, 0x6B);
    public static readonly SKColor Pink = new(0xF7, 0x83, 0xAC);
    public static readonly SKColor Purple = new(0x97, 0x75, 0xFA);
    public static readonly SKColor Blue = new(0x4D, 0x8B, 0xF7);
    public static readonly SKColor Green = new(0x40, 0xC0, 0x57);
    public static readonly SKColor Teal = new(0x20, 0xC9, 0x97);
    public static readonly SKColor Brown = new(0xC0, 0x84, 0x57);
    public static readonly SKColor Wood = new(0xE8, 0xA8, 0x6A);
    public static readonly SKColor Skin = new(0xF5, 0xC4, 0x98);
    public static readonly SKColor Stone = new(0xAD, 0xB5, 0xBD);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor[] Bright = { Red, Orange, Sun, Green, Teal, Blue, Purple, Pink };

    /// <summary>
    /// Creates a new native paint on each call; the caller disposes it, as with Line below.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    public static SKPaint Line(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The stroke is centred on the path, so half its width lies outside the shape: an outline of 6
    /// makes it 3 larger on each side. An outline of 0 skips the stroke.
    /// </summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, float outline = 6)
    {
        using var f = Fill(fill);
        c.DrawPath(path, f);
        if (outline > 0) { using var l = Line(Ink, outline); c.DrawPath(path, l); }
    }

    public static void RoundRect(SKCanvas c, SKRect r, float radius, SKColor fill, float outline = 6)
    {
        using var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        Shape(c, p, fill, outline);
    }

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor fill, float outline = 6)
    {
        using var p = new SKPath();
        p.AddCircle(x, y, r);
        Shape(c, p, fill, outline);
    }

    /// <summary>
    /// Multiplies each channel and drops the fraction: 255 at 0.78 becomes 198. Keep f between 0
    /// and 1, as a larger factor can exceed the byte range. Alpha is unchanged.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.78f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);
    /// <summary>
    /// Moves each channel the fraction f of its way to 255: 77 at 0.45 becomes 77 + 178 * 0.45, so
    /// 157. With f at 0 the colour stays the same, and at 1 it is white.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.45f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    /// <summary>A glossy raised button: darker base, face, and a light stripe on top.</summary>
    public static void Button(SKCanvas c, SKRect r, SKColor colour, float outline = 6)
    {
        float radius = Math.Min(r.Height, r.Width) * 0.32f;
        // The base starts 8 percent lower than the face and the face ends 10 percent above the
        // base, leaving a dark lip. For a height of 100, the base spans 8 to 100 and the face 0 to
        // 90.
        var baseRect = new SKRect(r.Left, r.Top + r.Height * 0.08f, r.Right, r.Bottom);
        RoundRect(c, baseRect, radius, Darker(colour), outline);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - r.Height * 0.1f);
        RoundRect(c, face, radius, colour, outline);
        using var shine = Fill(Lighter(colour, 0.5f));
        var s = new SKRect(face.Left + face.Width * 0.1f, face.Top + face.Height * 0.12f, face.Right - face.Width * 0.1f, face.Top + face.Height * 0.32f);
        c.DrawRoundRect(s, s.Height / 2, s.Height / 2, shine);
    }

    /// <summary>
    /// Returns a path the caller has to dispose. (cx, cy) is the centre.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, int points = 5)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up, and alternates outer tips with inner
            // corners. Five points give ten corners 36 degrees apart.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// A star that is not full is grey and has no shine, but keeps the same outline and size.
    /// </summary>
    public static void Star(SKCanvas c, float cx, float cy, float r, bool full, float outline = 6)
    {
        using var p = StarPath(cx, cy, r, r * 0.5f);
        using var fill = Fill(full ? Sun : new SKColor(0xDE, 0xE2, 0xE6));
        using var line = Line(Ink, outline);
        c.DrawPath(p, fill);
        if (full)
        {
            using var shine = StarPath(cx - r * 0.08f, cy - r * 0.1f, r * 0.45f, r * 0.22f);
            using var sf = Fill(Lighter(Sun, 0.6f));
            c.DrawPath(shine, sf);
        }
        // Drawn last so that the outline lies over both the fill and the shine.
        c.DrawPath(p, line);
    }

    public static void Arrow(SKCanvas c, SKPoint from, SKPoint to, SKColor colour, float width = 18)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        // Nearly coincident points draw nothing, which also keeps the division below away from
        // zero.
        if (len < 1) return;
        float ux = dx / len, uy = dy / len;
        float head = width * 2.2f;
        // Stops the shaft 80 percent of a head length before the tip, so its round end hides under
        // the head. At width 18 the head is 39.6 long and the shaft ends about 31.7 short of the
        // tip.
        var shaftEnd = new SKPoint(to.X - ux * head * 0.8f, to.Y - uy * head * 0.8f);
        // Ten wider than the coloured shaft, which leaves a dark rim of 5 on each side.
        using var outline = Line(Ink, width + 10);
        c.DrawLine(from, shaftEnd, outline);
        using var path = new SKPath();
        path.MoveTo(to);
        // (-uy, ux) is the direction turned by a right angle, so these two corners sit a head
        // length behind the tip and 0.75 of that to either side.
        path.LineTo(to.X - ux * head - uy * head * 0.75f, to.Y - uy * head + ux * head * 0.75f);
        path.LineTo(to.X - ux * head + uy * head * 0.75f, to.Y - uy * head - ux * head * 0.75f);
        path.Close();
        Shape(c, path, colour, 5);
        // Painted after the head so that it covers the head's outline where the two join.
        using var shaft = Line(colour, width);
        c.DrawLine(from, shaftEnd, shaft);
    }

    /// <summary>A curved arrow along a quarter arc (for "go round", "come back").</summary>
    public static void CurvedArrow(SKCanvas c, SKPoint from, SKPoint via, SKPoint to, SKColor colour, float width = 16)
    {
        using var path = new SKPath();
        path.MoveTo(from);
        path.QuadTo(via, to);
        using var outline = Line(Ink, width + 10);
        using var body = Line(colour, width);
        // A quadratic curve leaves its control point's direction at the end, so the line from via
        // to to gives the heading of the arrowhead. The two points must differ, or the length
        // below is zero.
        var tangent = new SKPoint(to.X - via.X, to.Y - via.Y);
        float l = MathF.Sqrt(tangent.X * tangent.X + tangent.Y * tangent.Y);
        // The last 30 units are left to Arrow. At width 16 its shaft ends about 28.2 before the
        // tip, so a short stretch of shaft remains; beyond a width of about 17 it would run
        // backwards.
        var back = new SKPoint(to.X - tangent.X / l * 30, to.Y - tangent.Y / l * 30);
        using var shaft = new SKPath();
        shaft.MoveTo(from);
        shaft.QuadTo(via, back);
        c.DrawPath(shaft, outline);
        c.DrawPath(shaft, body);
        Arrow(c, back, to, colour, width);
    }

    /// <summary>A cartoon hand pointing with its index finger toward angle 0 = up.</summary>
    public static void Hand(SKCanvas c, float x, float y, float size, float angleDeg = 0)
    {
        // (x, y) is the finger tip, and the rotation turns around it, so the tip stays on its
        // target at any angle. Size 100 draws the numbers below at one to one, and outlines scale
        // along with them.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angleDeg);
        c.Scale(size / 100f);
        // finger tip at (0,0)
        var glove = new SKColor(0xFF, 0xF3, 0xE0);
        RoundRect(c, new SKRect(-14, 0, 14, 80), 14, glove, 5);
        using var palm = new SKPath();
        palm.AddRoundRect(new SKRect(-30, 52, 46, 140), 30, 30);
        // Painted over the lower end of the index finger; the folded fingers, thumb and cuff then
        // go on top of the palm.
        Shape(c, palm, glove, 5);
        RoundRect(c, new SKRect(10, 56, 36, 98), 13, glove, 5);
        RoundRect(c, new SKRect(22, 70, 48, 112), 13, glove, 5);
        RoundRect(c, new SKRect(-50, 78, -18, 104), 13, glove, 5); // thumb
        RoundRect(c, new SKRect(-26, 132, 42, 160), 8, Blue, 5); // cuff
        c.Restore();
    }

    /// <summary>The child character: round head, bright shirt, little legs. (x, y) = feet.</summary>
    public static void Kid(SKCanvas c, float x, float y, float size, SKColor shirt, bool happy = true)
    {
        // The origin is between the feet, and at size 100 the figure stands about 188 units tall.
        // Legs come before the shirt and the head after it, so each later part hides the joint
        // beneath.
        c.Save();
        c.Translate(x, y);
        c.Scale(size / 100f);
        RoundRect(c, new SKRect(-26, -40, -6, 0), 8, Blue, 5);
        RoundRect(c, new SKRect(6, -40, 26, 0), 8, Blue, 5);
        RoundRect(c, new SKRect(-34, -100, 34, -34), 22, shirt, 5);
        RoundRect(c, new SKRect(-52, -96, -30, -56), 10, Skin, 5);
        RoundRect(c, new SKRect(30, -96, 52, -56), 10, Skin, 5);
        Circle(c, 0, -140, 44, Skin, 5);
        using var hair = new SKPath();
        // Sweeping 180 degrees from 180 gives the upper half of the oval, and Close adds the
        // straight fringe at y = -150.
        hair.AddArc(new SKRect(-46, -188, 46, -112), 180, 180);
        hair.Close();
        Shape(c, hair, new SKColor(0x3B, 0x2A, 0x20), 5);
        using var eye = Fill(Ink);
        c.DrawCircle(-15, -140, 6, eye);
        c.DrawCircle(15, -140, 6, eye);
        using var mouth = Line(Ink, 5);
        using var smile = new SKPath();
        // The control point lies below the ends for a smile and above them for a frown.
        if (happy) { smile.MoveTo(-16, -122); smile.QuadTo(0, -106, 16, -122); }
        else { smile.MoveTo(-14, -112); smile.QuadTo(0, -124, 14, -112); }
        c.DrawPath(smile, mouth);
        using var cheek = Fill(new SKColor(0xFF, 0x8F, 0x8F, 140));
        c.DrawCircle(-28, -126, 7, cheek);
        c.DrawCircle(28, -126, 7, cheek);
        c.Restore();
    }

    public static void Joystick(SKCanvas c, float x, float y, float r, float knobDx = 0, float knobDy = 0)
    {
        // Partly transparent, so the picture behind the joystick shows through the ring.
        using var ring = Fill(new SKColor(255, 255, 255, 150));
        c.DrawCircle(x, y, r, ring);
        using var ringLine = Line(Ink, 6);
        c.DrawCircle(x, y, r, ringLine);
        foreach (var a in new[] { 0, 90, 180, 270 })
        {
            double rad = a * Math.PI / 180;
            // Places an arrow mark at 78 percent of the radius in each of the four directions.
            float ax = x + (float)Math.Cos(rad) * r * 0.78f, ay = y + (float)Math.Sin(rad) * r * 0.78f;
            using var tri = new SKPath();
            // One corner points outward and the other two lie 2.2 radians, about 126 degrees, to
            // either side of it. These lengths are fixed, so the marks do not grow with r.
            tri.MoveTo(ax + (float)Math.Cos(rad) * 14, ay + (float)Math.Sin(rad) * 14);
            tri.LineTo(ax + (float)Math.Cos(rad + 2.2) * 12, ay + (float)Math.Sin(rad + 2.2) * 12);
            tri.LineTo(ax + (float)Math.Cos(rad - 2.2) * 12, ay + (float)Math.Sin(rad - 2.2) * 12);
            tri.Close();
            Shape(c, tri, Ink, 0);
        }
        // The knob offset is in canvas units and is not limited, so the caller keeps it within the
        // ring. The shine moves with the knob.
        Circle(c, x + knobDx, y + knobDy, r * 0.42f, Orange, 6);
        using var shine = Fill(Lighter(Orange, 0.5f));
        c.DrawCircle(x + knobDx - r * 0.12f, y + knobDy - r * 0.14f, r * 0.13f, shine);
    }

    public static void Tick(SKCanvas c, float x, float y, float s, SKColor colour, float width)
    {
        using var p = new SKPath();
        // The stroke runs from the left, down to the bend and up to the right; s is roughly the
        // overall width, 1.05 times s to be exact.
        p.MoveTo(x - s * 0.5f, y);
        p.LineTo(x - s * 0.12f, y + s * 0.38f);
        p.LineTo(x + s * 0.55f, y - s * 0.4f);
        using var l = Line(colour, width);
        c.DrawPath(p, l);
    }

    public static void Cross(SKCanvas c, float x, float y, float s, SKColor colour, float width)
    {
        using var l = Line(colour, width);
        c.DrawLine(x - s / 2, y - s / 2, x + s / 2, y + s / 2, l);
        c.DrawLine(x + s / 2, y - s / 2, x - s / 2, y + s / 2, l);
    }

    /// <summary>A round game button with a symbol drawn by <paramref name="symbol"/> in a 100-unit box.</summary>
    public static void RoundButton(SKCanvas c, float x, float y, float r, SKColor colour, Action<SKCanvas> symbol)
    {
        // The darker disc, shifted down by 8 percent of the radius, shows as a rim below the face.
        Circle(c, x, y + r * 0.08f, r, Darker(colour), 6);
        Circle(c, x, y, r, colour, 6);
        using var shine = Fill(Lighter(colour, 0.45f));
        c.DrawOval(new SKRect(x - r * 0.55f, y - r * 0.8f, x + r * 0.55f, y - r * 0.45f), shine);
        c.Save();
        // The symbol draws around (0, 0) at the button's centre. A radius of 70 means no scaling,
        // so a 100-unit symbol fits in the 140-unit disc and grows with the button.
        c.Translate(x, y);
        c.Scale(r / 70f);
        symbol(c);
        c.Restore();
    }

    public static void TickButton(SKCanvas c, float x, float y, float r) =>
        RoundButton(c, x, y, r, Green, k => Tick(k, 0, 4, 70, White, 16));

    public static void WordBox(SKCanvas c, float x, float y, float w, float h, string word, SKColor colour)
    {
        // (x, y) is the centre of the box, not its corner.
        var r = new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2);
        RoundRect(c, r, 14, colour, 6);
        using var plank = Line(Darker(colour), 6);
        c.DrawLine(r.Left + 12, r.Top + h * 0.22f, r.Right - 12, r.Top + h * 0.22f, plank);
        // Set below the middle to stay clear of the line above: with h = 100 that line is 28 above
        // the centre and the label runs from 14 above to 36 below.
        var label = new SKRect(r.Left + w * 0.12f, y - h * 0.14f, r.Right - w * 0.12f, y + h * 0.36f);
        RoundRect(c, label, 10, White, 4);
        TextFit(c, word, label, Ink, true);
    }

    /// <summary>Text centred in a box, shrunk until it fits.</summary>
    public static void TextFit(SKCanvas c, string text, SKRect box, SKColor colour, bool bold = false, float maxSize = 200)
    {
        // Height sets the starting size: a box 100 high gives 70, or 62 for Bengali, capped at
        // maxSize. The loop then shrinks it by 8 percent a step until the text takes at most 92
        // percent of the width. It stops once the size is 8 or less, so very long text can still
        // overflow.
        float size = Math.Min(maxSize, box.Height * (MediaFonts.IsBengali(text) ? 0.62f : 0.7f));
        while (size > 8 && MediaFonts.Measure(text, size, bold) > box.Width * 0.92f) size *= 0.92f;
        using var p = Fill(colour);
        // Baseline a little below the middle; Bengali sits on its head line, so less.
        float baseline = box.MidY + size * (MediaFonts.IsBengali(text) ? 0.28f : 0.35f);
        MediaFonts.DrawCentred(c, text, box.MidX, baseline, size, p, bold);
    }

    public static void Castle(SKCanvas c, float x, float y, float s)
    {
        // (x, y) is the middle of the ground line; at s = 100 the towers reach from -110 to 110.
        c.Save();
        c.Translate(x, y);
        c.Scale(s / 100f);
        var wall = new SKColor(0xE9, 0xEC, 0xEF);
        RoundRect(c, new SKRect(-90, -120, 90, 0), 6, wall, 5);
        // Each value is a tower's left edge. The towers come after the wall so that they cover its
        // ends.
        foreach (var tx in new[] { -110f, 70f })
        {
            RoundRect(c, new SKRect(tx, -170, tx + 40, 0), 4, wall, 5);
            using var roof = new SKPath();
            roof.MoveTo(tx - 8, -170); roof.LineTo(tx + 20, -215); roof.LineTo(tx + 48, -170); roof.Close();
            Shape(c, roof, Red, 5);
        }
        // Five battlements 36 apart, from -80 to 84, each reaching 2 units into the wall so that
        // no gap shows.
        for (int i = 0; i < 5; i++) RoundRect(c, new SKRect(-80 + i * 36, -138, -60 + i * 36, -118), 2, wall, 4);
        using var door = new SKPath();
        door.AddRoundRect(new SKRect(-30, -70, 30, 0), 28, 28);
        Shape(c, door, Brown, 5);
        using var flag = new SKPath();
        flag.MoveTo(0, -190); flag.LineTo(40, -175); flag.LineTo(0, -160); flag.Close();
        using var pole = Line(Ink, 5);
        c.DrawLine(0, -120, 0, -195, pole);
        Shape(c, flag, Sun, 4);
        c.Restore();
    }

    public static void Key(SKCanvas c, float x, float y, float s, float angle = -30)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        c.Scale(s / 100f);
        // Bow, shaft and teeth share one path, so a single Shape call fills them together in one
        // colour.
        using var p = new SKPath();
        p.AddCircle(-40, 0, 28);
        p.AddRect(new SKRect(-14, -9, 60, 9));
        p.AddRect(new SKRect(36, 9, 48, 28));
        p.AddRect(new SKRect(52, 9, 60, 22));
        var gold = new SKColor(0xFC, 0xC4, 0x19);
        Shape(c, p, gold, 5);
        // The hole is a white disc, not a cut-out, so it stays white on any background.
        Circle(c, -40, 0, 11, White, 5);
        c.Restore();
    }

    public static void Gem(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var p = new SKPath();
        p.MoveTo(x - s * 0.5f, y - s * 0.15f);
        p.LineTo(x - s * 0.25f, y - s * 0.45f);
        p.LineTo(x + s * 0.25f, y - s * 0.45f);
        p.LineTo(x + s * 0.5f, y - s * 0.15f);
        p.LineTo(x, y + s * 0.5f);
        p.Close();
        // Outlines follow the size but never fall below 3: s = 100 gives 6, while anything up to
        // 50 gives 3.
        Shape(c, p, colour, Math.Max(3, s * 0.06f));
        using var facet = Line(Darker(colour, 0.7f), Math.Max(2, s * 0.035f));
        // The facet lines run along the widest level and from there down to just above the bottom
        // point.
        c.DrawLine(x - s * 0.5f, y - s * 0.15f, x + s * 0.5f, y - s * 0.15f, facet);
        c.DrawLine(x - s * 0.12f, y - s * 0.15f, x, y + s * 0.45f, facet);
        c.DrawLine(x + s * 0.12f, y - s * 0.15f, x, y + s * 0.45f, facet);
        using var shine = Fill(Lighter(colour, 0.7f));
        using var sp = new SKPath();
        sp.MoveTo(x - s * 0.2f, y - s * 0.38f); sp.LineTo(x - s * 0.05f, y - s * 0.38f); sp.LineTo(x - s * 0.15f, y - s * 0.2f); sp.Close();
        c.DrawPath(sp, shine);
    }

    public static void Heart(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var p = new SKPath();
        // Starts and ends at the bottom tip; the two curves mirror each other and meet in the
        // notch above the centre.
        p.MoveTo(x, y + s * 0.42f);
        p.CubicTo(x - s * 0.75f, y - s * 0.05f, x - s * 0.4f, y - s * 0.62f, x, y - s * 0.22f);
        p.CubicTo(x + s * 0.4f, y - s * 0.62f, x + s * 0.75f, y - s * 0.05f, x, y + s * 0.42f);
        p.Close();
        Shape(c, p, colour, Math.Max(3, s * 0.06f));
        using var shine = Fill(Lighter(colour, 0.6f));
        c.DrawOval(new SKRect(x - s * 0.36f, y - s * 0.28f, x - s * 0.16f, y - s * 0.14f), shine);
    }

    public static void Speaker(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var p = new SKPath();
        p.MoveTo(x - s * 0.45f, y - s * 0.15f);
        p.LineTo(x - s * 0.2f, y - s * 0.15f);
        p.LineTo(x + s * 0.1f, y - s * 0.42f);
        p.LineTo(x + s * 0.1f, y + s * 0.42f);
        p.LineTo(x - s * 0.2f, y + s * 0.15f);
        p.LineTo(x - s * 0.45f, y + s * 0.15f);
        p.Close();
        Shape(c, p, colour, Math.Max(3, s * 0.05f));
        using var wave = Line(colour, Math.Max(3, s * 0.08f));
        // Starting at -50 degrees and sweeping 100 centres both waves on the direction straight to
        // the right.
        c.DrawArc(new SKRect(x - s * 0.05f, y - s * 0.25f, x + s * 0.35f, y + s * 0.25f), -50, 100, false, wave);
        c.DrawArc(new SKRect(x - s * 0.1f, y - s * 0.45f, x + s * 0.55f, y + s * 0.45f), -50, 100, false, wave);
    }

    /// <summary>A caption strip along the bottom of an instruction picture.</summary>
    public static void Caption(SKCanvas c, string text, int w, int h, SKColor colour)
    {
        // The strip is 110 high and keeps 60 clear at each side, so the picture must be wide
        // enough for the badge and text.
        var r = new SKRect(60, h - 140, w - 60, h - 30);
        RoundRect(c, r, 36, White, 6);
        // A square of 82 by 82, since the strip's 110 loses 14 at the top and bottom.
        var badge = new SKRect(r.Left + 14, r.Top + 14, r.Left + 14 + 82, r.Bottom - 14);
        RoundRect(c, badge, 26, colour, 5);
        // The text box runs from x = 166 to w - 80 and is 94 high, so the cap of 56 sets the
        // starting size and only the width shrinks it further.
        TextFit(c, text, new SKRect(badge.Right + 10, r.Top + 8, r.Right - 20, r.Bottom - 8), Ink, true, 56);
    }

    public static void Save(SKBitmap bmp, string path) => LetterFiles.SavePng(bmp, path);

    /// <summary>Renders a picture and writes it as a PNG.</summary>
    public static void Render(string path, int w, int h, Action<SKCanvas> draw, bool transparent = false)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before saving, so drawing into the bitmap has finished when it is
        // encoded.
        using (var canvas = new SKCanvas(bmp))
        {
            // Without transparent the background is opaque white, not empty. The callback then
            // draws in pixels from the top left corner.
            canvas.Clear(transparent ? SKColors.Transparent : SKColors.White);
            draw(canvas);
        }
        Save(bmp, path);
    }
}
