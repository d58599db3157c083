/*
 * Turns a short English gloss into a small picture. TryDraw searches the gloss for a word in
 * Known, moves and scales the canvas, and runs the action found there, which may be a method here
 * or one from Scenery or Art. The actions draw around (0, 0) with y growing downwards, so a direct
 * caller of a public method must set the transform first. Within a picture the order of calls is
 * the layering: later shapes cover earlier ones.
 */
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>Small pictures for common word meanings, drawn in a 200x200 box centred on (x, y).</summary>
public static class Pictograms
{
    /// <summary>
    /// Some words share one drawing, such as milk and tea. Nothing clips a picture to its box: the
    /// fish at scale 0.8 has its tail tip at x -104, slightly past the nominal edge of -100.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas>> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["fish"] = c => Scenery.Fish(c, 0, 0, 0.8f, "", Art.Orange),
        ["flower"] = Flower,
        ["sun"] = c => { Rays(c, Art.Sun); Art.Circle(c, 0, 0, 55, Art.Sun, 6); Face(c); },
        ["moon"] = Moon,
        ["tree"] = Tree,
        ["house"] = House,
        ["home"] = House,
        ["ball"] = Ball,
        ["bird"] = c => Scenery.Bird(c, -20, 40, 70),
        ["mango"] = c => Fruit(c, Art.Orange),
        ["apple"] = c => Fruit(c, Art.Red),
        ["fruit"] = c => Fruit(c, Art.Pink),
        ["book"] = Book,
        ["boat"] = c => Scenery.Boat(c, 0, 40, 60),
        ["star"] = c => Art.Star(c, 0, 0, 80, true),
        ["egg"] = c => Scenery.Egg(c, 0, 10, "", Art.Sun),
        ["key"] = c => Art.Key(c, 0, 0, 120),
        ["heart"] = c => Art.Heart(c, 0, 0, 150, Art.Red),
        ["cat"] = Cat,
        ["frog"] = Frog,
        ["water"] = Drop,
        ["milk"] = Cup,
        ["tea"] = Cup,
        ["umbrella"] = Umbrella,
        ["banana"] = Banana,
        ["rice"] = Bowl,
        ["kite"] = Kite,
    };

    /// <summary>Draws the picture for a gloss ("fish", "a red flower" -> flower); false when none fits.</summary>
    public static bool TryDraw(SKCanvas c, string gloss, float x, float y, float size)
    {
        // Only these separators split words, so a hyphenated word stays whole. An empty gloss, or
        // one of separators alone, gives no words and the method returns false.
        var words = gloss.ToLowerInvariant().Split(new[] { ' ', ',', ';', '/', '(', ')' }, StringSplitOptions.RemoveEmptyEntries);
        // The last matching word wins, because the noun usually ends an English phrase: "fish in
        // water" therefore draws the drop, not the fish.
        foreach (var w in words.Reverse())
        {
            // The exact word is tried first, then the word without one final s: "eggs" finds egg,
            // while "fishes" becomes "fishe" and finds nothing.
            var key = Known.ContainsKey(w) ? w : w.EndsWith('s') && Known.ContainsKey(w[..^1]) ? w[..^1] : null;
            if (key == null) continue;
            c.Save();
            // Translating before scaling keeps x and y in the caller's units. A size of 100 gives
            // a scale of 0.5, which also halves the stroke widths.
            c.Translate(x, y);
            c.Scale(size / 200f);
            Known[key](c);
            c.Restore();
            return true;
        }
        return false;
    }

    /// <summary>
    /// The features sit at fixed places around the origin, not around the caller's head shape, so
    /// the head must cover that area and be drawn first. The mouth arc runs from 20 to 160 degrees,
    /// the lower side of its oval, which makes a smile.
    /// </summary>
    private static void Face(SKCanvas c)
    {
        using var eye = Art.Fill(Art.Ink);
        c.DrawCircle(-18, -8, 6, eye);
        c.DrawCircle(18, -8, 6, eye);
        using var m = Art.Line(Art.Ink, 5);
        c.DrawArc(new SKRect(-18, -4, 18, 22), 20, 140, false, m);
    }

    private static void Rays(SKCanvas c, SKColor colour)
    {
        using var l = Art.Line(colour, 12);
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees give twelve rays. With y downwards, i = 3 is 90 degrees and
            // points straight down, from (0, 70) to (0, 92).
            double a = i * Math.PI / 6;
            c.DrawLine((float)Math.Cos(a) * 70, (float)Math.Sin(a) * 70, (float)Math.Cos(a) * 92, (float)Math.Sin(a) * 92, l);
        }
    }

    public static void Flower(SKCanvas c)
    {
        using var stem = Art.Line(Art.GrassDark, 10);
        c.DrawLine(0, 0, 0, 95, stem);
        for (int i = 0; i < 6; i++)
        {
            // Six petal centres lie 60 degrees apart on a circle of radius 38 around (0, -20).
            // Petals of radius 28 leave a hole of radius 10 in the middle, which the later disc of
            // radius 24 hides along with the top of the stem.
            double a = i * Math.PI / 3;
            Art.Circle(c, (float)Math.Cos(a) * 38, (float)Math.Sin(a) * 38 - 20, 28, Art.Pink, 5);
        }
        Art.Circle(c, 0, -20, 24, Art.Sun, 5);
    }

    public static void Moon(SKCanvas c)
    {
        using var p = new SKPath();
        p.AddCircle(0, 0, 70);
        using var cut = new SKPath();
        cut.AddCircle(35, -20, 62);
        // Subtracting the shifted disc from the full one leaves a crescent as a real path, so
        // whatever lies behind the cut-out part stays visible. Painting a second disc over the
        // first would hide it.
        using var moon = p.Op(cut, SKPathOp.Difference);
        Art.Shape(c, moon, new SKColor(0xFF, 0xE0, 0x66), 6);
    }

    public static void Tree(SKCanvas c)
    {
        // The trunk goes first because the two lower crown circles reach down to about y 8 at the
        // middle and so hide its top at y 0.
        Art.RoundRect(c, new SKRect(-16, 0, 16, 95), 6, Art.Brown, 5);
        Art.Circle(c, -35, -20, 45, Art.Green, 5);
        Art.Circle(c, 35, -20, 45, Art.Green, 5);
        Art.Circle(c, 0, -55, 50, Art.Green, 5);
    }

    public static void House(SKCanvas c)
    {
        Art.RoundRect(c, new SKRect(-70, -10, 70, 90), 6, new SKColor(0xFF, 0xF3, 0xBF), 5);
        using var roof = new SKPath();
        // The roof's base at y -5 overlaps the wall's top at y -10, so no gap shows between them.
        roof.MoveTo(-90, -5); roof.LineTo(0, -85); roof.LineTo(90, -5); roof.Close();
        Art.Shape(c, roof, Art.Red, 5);
        Art.RoundRect(c, new SKRect(-20, 30, 20, 90), 4, Art.Brown, 5);
        Art.RoundRect(c, new SKRect(32, 10, 58, 36), 3, Art.Sky, 4);
    }

    public static void Ball(SKCanvas c)
    {
        Art.Circle(c, 0, 0, 70, Art.Red, 6);
        using var band = Art.Line(Art.White, 14);
        // Sweeping from 0 to 180 degrees draws only the lower half of a flat oval, so the band
        // seems to wrap round the front of the ball.
        c.DrawArc(new SKRect(-70, -30, 70, 30), 0, 180, false, band);
        using var shine = Art.Fill(Art.Lighter(Art.Red, 0.5f));
        c.DrawOval(new SKRect(-40, -50, -10, -30), shine);
    }

    public static void Fruit(SKCanvas c, SKColor colour)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(-60, -55, 60, 75));
        Art.Shape(c, p, colour, 6);
        using var leaf = new SKPath();
        leaf.MoveTo(0, -55); leaf.QuadTo(35, -100, 60, -70); leaf.QuadTo(25, -50, 0, -55); leaf.Close();
        Art.Shape(c, leaf, Art.Green, 5);
    }

    public static void Book(SKCanvas c)
    {
        Art.RoundRect(c, new SKRect(-80, -55, 0, 65), 6, Art.Blue, 5);
        Art.RoundRect(c, new SKRect(0, -55, 80, 65), 6, Art.Blue, 5);
        Art.RoundRect(c, new SKRect(-70, -48, -4, 55), 4, Art.White, 4);
        Art.RoundRect(c, new SKRect(4, -48, 70, 55), 4, Art.White, 4);
        using var l = Art.Line(Art.Stone, 4);
        for (int i = 0; i < 4; i++) { c.DrawLine(-60, -28 + i * 20, -14, -28 + i * 20, l); c.DrawLine(14, -28 + i * 20, 60, -28 + i * 20, l); }
    }

    public static void Cat(SKCanvas c)
    {
        var fur = new SKColor(0xFF, 0xA9, 0x4D);
        using var body = new SKPath();
        body.AddOval(new SKRect(-55, 0, 55, 95));
        Art.Shape(c, body, fur, 5);
        // The tail is one arc stroked twice: 18 wide in ink, then 10 wide in fur colour, which
        // leaves an ink edge of 4 on each side. Both arcs must keep the same rectangle and angles.
        using var tail = Art.Line(Art.Ink, 18);
        c.DrawArc(new SKRect(30, 10, 110, 90), -90, 160, false, tail);
        using var tailIn = Art.Line(fur, 10);
        c.DrawArc(new SKRect(30, 10, 110, 90), -90, 160, false, tailIn);
        foreach (var s in new[] { -1, 1 })
        {
            using var ear = new SKPath();
            // The sign s mirrors the ear about x = 0. The head circle comes later and covers the
            // inner corner of each ear.
            ear.MoveTo(s * 20, -60); ear.LineTo(s * 50, -95); ear.LineTo(s * 55, -40); ear.Close();
            Art.Shape(c, ear, fur, 5);
        }
        Art.Circle(c, 0, -30, 50, fur, 5);
        Face(c);
        using var w = Art.Line(Art.Ink, 3);
        c.DrawLine(-30, -20, -62, -26, w); c.DrawLine(30, -20, 62, -26, w);
    }

    public static void Frog(SKCanvas c)
    {
        using var body = new SKPath();
        body.AddOval(new SKRect(-75, -20, 75, 80));
        Art.Shape(c, body, Art.Green, 5);
        Art.Circle(c, -35, -30, 24, Art.Green, 5);
        Art.Circle(c, 35, -30, 24, Art.Green, 5);
        Art.Circle(c, -35, -32, 11, Art.White, 3);
        Art.Circle(c, 35, -32, 11, Art.White, 3);
        using var eye = Art.Fill(Art.Ink);
        // Both pupils sit 2 units right of their eye centres, so the frog looks to one side.
        c.DrawCircle(-33, -32, 5, eye); c.DrawCircle(37, -32, 5, eye);
        using var m = Art.Line(Art.Ink, 5);
        c.DrawArc(new SKRect(-35, 0, 35, 40), 20, 140, false, m);
    }

    public static void Drop(SKCanvas c)
    {
        using var p = new SKPath();
        // The first curve ends at (60, 35), exactly where the half circle of radius 60 starts, and
        // the arc ends at (-60, 35), where the last curve begins. Changing the rectangle alone
        // would put straight joins into the outline.
        p.MoveTo(0, -85); p.CubicTo(40, -30, 65, 10, 60, 35); p.ArcTo(new SKRect(-60, -25, 60, 95), 0, 180, false);
        p.CubicTo(-65, 10, -40, -30, 0, -85); p.Close();
        Art.Shape(c, p, Art.Water, 6);
    }

    public static void Cup(SKCanvas c)
    {
        using var handle = Art.Line(Art.Ink, 16);
        c.DrawArc(new SKRect(30, -20, 90, 40), -90, 180, false, handle);
        using var hi = Art.Line(Art.White, 8);
        c.DrawArc(new SKRect(30, -20, 90, 40), -90, 180, false, hi);
        using var p = new SKPath();
        p.MoveTo(-60, -40); p.LineTo(60, -40); p.LineTo(45, 70); p.LineTo(-45, 70); p.Close();
        Art.Shape(c, p, Art.White, 6);
        using var steam = Art.Line(Art.Stone, 6);
        c.DrawArc(new SKRect(-20, -90, 0, -50), 90, 180, false, steam);
        c.DrawArc(new SKRect(10, -95, 30, -55), 90, 180, false, steam);
    }

    public static void Umbrella(SKCanvas c)
    {
        using var p = new SKPath();
        p.AddArc(new SKRect(-90, -70, 90, 50), 180, 180);
        p.Close();
        Art.Shape(c, p, Art.Purple, 6);
        using var h = Art.Line(Art.Ink, 8);
        c.DrawLine(0, -10, 0, 70, h);
        // The hook's oval has its rightmost point at (0, 70), the end of the shaft, so the two
        // strokes join.
        c.DrawArc(new SKRect(-24, 56, 0, 84), 0, 180, false, h);
    }

    public static void Banana(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(-70, -40); p.QuadTo(-40, 80, 80, 40); p.QuadTo(-10, 50, -50, -50); p.Close();
        Art.Shape(c, p, Art.Sun, 6);
    }

    public static void Bowl(SKCanvas c)
    {
        using var rice = new SKPath();
        rice.AddArc(new SKRect(-70, -50, 70, 30), 180, 180);
        Art.Shape(c, rice, Art.White, 5);
        using var p = new SKPath();
        p.AddArc(new SKRect(-85, -40, 85, 90), 0, 180);
        p.Close();
        Art.Shape(c, p, Art.Blue, 6);
    }

    public static void Kite(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(0, -85); p.LineTo(60, -10); p.LineTo(0, 60); p.LineTo(-60, -10); p.Close();
        Art.Shape(c, p, Art.Red, 6);
        using var l = Art.Line(Art.Ink, 4);
        // The spars join opposite corners of the sail and are drawn after it, or the fill would
        // hide them.
        c.DrawLine(0, -85, 0, 60, l); c.DrawLine(-60, -10, 60, -10, l);
        c.DrawLine(0, 60, 20, 95, l);
    }
}
