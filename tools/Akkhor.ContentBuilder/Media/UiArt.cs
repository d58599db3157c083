/*
 * Draws the user interface pictures and saves each as a PNG under the art folder. Build is the
 * entry point: it hands Art.Render a path, a pixel size and a drawing callback for each picture,
 * and the other drawing methods serve as those callbacks or as parts of them. Pictures and level
 * shapes use fixed pixel coordinates that match the size given in Build, while the Symbol methods
 * draw around the origin and depend on the caller having moved it to the button's centre. No state
 * is kept between pictures, but within one the order of calls matters, since later shapes cover
 * earlier ones.
 */
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>Buttons, stars, panels, icons and the level strip pictures under content/art/.</summary>
public static class UiArt
{
    /// <summary>
    /// Entry 0 of levelLetters belongs to level 1. A list shorter than the number of levels is
    /// allowed: the levels past its end get a picture without a letter, and surplus entries are
    /// ignored.
    /// </summary>
    public static void Build(MediaPaths paths, IReadOnlyList<string> levelLetters)
    {
        // The name may carry a subfolder but no extension: "stars/star_full" becomes
        // stars/star_full.png under the art folder. BonusPicture and MediaCheck.LevelImage feed
        // this too, so their results must follow the same form.
        string P(string name) => Path.Combine(paths.Art, name + ".png");
        var buttons = new (string Name, SKColor Colour)[]
        {
            ("button_green", Art.Green), ("button_orange", Art.Orange), ("button_blue", Art.Blue),
            ("button_pink", Art.Pink), ("button_grey", new SKColor(0xAD, 0xB5, 0xBD)),
        };
        // The rectangle keeps 6 pixels free on all four sides (384 - 378 and 144 - 138), so the
        // canvas size and the rectangle must change together.
        foreach (var (name, colour) in buttons)
            Art.Render(P("buttons/" + name), 384, 144, c => Art.Button(c, new SKRect(6, 6, 378, 138), colour), true);

        Art.Render(P("stars/star_full"), 128, 128, c => Art.Star(c, 64, 68, 58, true, 6), true);
        Art.Render(P("stars/star_empty"), 128, 128, c => Art.Star(c, 64, 68, 58, false, 6), true);
        Art.Render(P("stars/star_small_full"), 64, 64, c => Art.Star(c, 32, 34, 28, true, 4), true);
        Art.Render(P("stars/star_small_empty"), 64, 64, c => Art.Star(c, 32, 34, 28, false, 4), true);

        Art.Render(P("panels/panel"), 768, 512, c => Panel(c, new SKRect(8, 8, 760, 504), new SKColor(0xFF, 0xF8, 0xE7), Art.Orange), true);
        Art.Render(P("panels/panel_wide"), 1024, 384, c => Panel(c, new SKRect(8, 8, 1016, 376), new SKColor(0xE7, 0xF5, 0xFF), Art.Blue), true);
        Art.Render(P("panels/panel_dark"), 768, 512, c =>
        {
            // Alpha 200 of 255 lets about a fifth of the background through. Panel does not suit
            // this look, because it lays its face over a larger rectangle in the border colour,
            // which would show through a translucent face.
            using var f = Art.Fill(new SKColor(0x2B, 0x2D, 0x42, 200));
            c.DrawRoundRect(new SKRect(8, 8, 760, 504), 48, 48, f);
            using var l = Art.Line(new SKColor(255, 255, 255, 120), 6);
            c.DrawRoundRect(new SKRect(20, 20, 748, 492), 40, 40, l);
        }, true);

        // The name becomes the file name under icons/. A symbol receives only the canvas, so
        // methods that need more arguments are wrapped in a lambda that fixes them, as with the
        // two directions of ArrowSymbol.
        var roundIcons = new (string Name, SKColor Colour, Action<SKCanvas> Symbol)[]
        {
            ("home", Art.Orange, HomeSymbol), ("pause", Art.Blue, PauseSymbol), ("play", Art.Green, PlaySymbol),
            ("replay", Art.Purple, ReplaySymbol), ("next", Art.Green, k => ArrowSymbol(k, true)), ("back", Art.Orange, k => ArrowSymbol(k, false)),
            ("settings", new SKColor(0x74, 0x8F, 0xFC), GearSymbol), ("music", Art.Pink, NoteSymbol), ("sound", Art.Teal, SoundSymbol),
            ("tick", Art.Green, k => Art.Tick(k, 0, 4, 70, Art.White, 16)), ("cross", Art.Red, k => Art.Cross(k, 0, 0, 56, Art.White, 16)),
            ("book", Art.Orange, k => BookSymbol(k, star: false)), ("playbook", Art.Teal, k => BookSymbol(k, star: true)), ("trophy", Art.Blue, TrophySymbol),
            ("island", Art.Teal, IslandSymbol),
        };
        foreach (var (name, colour, symbol) in roundIcons)
            Art.Render(P("icons/" + name), 128, 128, c => Art.RoundButton(c, 64, 60, 54, colour, symbol), true);
        Art.Render(P("icons/lock"), 128, 128, c => Lock(c, 64, 70, 100), true);
        Art.Render(P("icons/key"), 128, 128, c => Art.Key(c, 64, 64, 90), true);
        Art.Render(P("icons/gem"), 128, 128, c => Art.Gem(c, 64, 66, 104, Art.Teal), true);
        Art.Render(P("icons/heart"), 128, 128, c => Art.Heart(c, 64, 70, 112, Art.Red), true);
        Art.Render(P("icons/shield"), 128, 128, c => Shield(c, 64, 64, 108), true);
        Art.Render(P("icons/clock"), 128, 128, c => Clock(c, 64, 64, 54), true);

        // The bonus games' buttons in the stage list: what each game looks like, no words needed.
        Art.Render(P(BonusPicture(9)), 480, 384, WordBuildingPicture, true);
        Art.Render(P(BonusPicture(10)), 480, 384, WordSearchPicture, true);

        // Carries neither letter nor number, so a single picture is enough whatever the level.
        Art.Render(P("levels/level_locked"), 256, 256, c =>
        {
            LevelShape(c, 0, new SKColor(0xCE, 0xD4, 0xDA));
            Lock(c, 128, 136, 130);
        }, true);
        for (int level = 1; level <= MediaCheck.Levels; level++)
        {
            // With three letters in the list, level 3 reads index 2 and level 4 gets the empty
            // string, which LevelPicture takes as "draw no letter".
            var letter = levelLetters.Count >= level ? levelLetters[level - 1] : "";
            // A lambda captures the variable of a for loop itself, not its value at that moment.
            // The copy gives each callback its own level, so the result does not depend on when
            // the callback runs.
            int lv = level;
            Art.Render(P(MediaCheck.LevelImage(level)), 256, 256, c => LevelPicture(c, lv, letter), true);
        }
    }

    /// <summary>The picture of a bonus game's button: "bonus/" and the stage's name ("bonus/stage09").</summary>
    public static string BonusPicture(int stage) => $"bonus/stage{stage:00}";

    /// <summary>Word building: two fruits carrying আ and ম (the mango, আম) fall into the basket on the grass.</summary>
    public static void WordBuildingPicture(SKCanvas c)
    {
        var frame = new SKRect(8, 8, 472, 376);
        using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 376), [Art.Sky, Art.SkyLow], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = sky, IsAntialias = true })
            c.DrawRoundRect(frame, 44, 44, paint);
        // The sun and hill are drawn under a clip with the frame's own rounded corners, because
        // the hill's oval (-60 to 540 across, down to 470) runs well past the frame. The clip must
        // be lifted before the border, or the outer half of its stroke would be cut off.
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(frame, 44, 44); c.ClipPath(clip, antialias: true); }
        Art.Circle(c, 400, 70, 36, Art.Sun, 0);
        using (var hill = Art.Fill(Art.Grass)) c.DrawOval(new SKRect(-60, 270, 540, 470), hill);
        c.Restore();
        Scenery.Basket(c, 240, 300);
        Scenery.Fruit(c, 150, 130, "আ", Art.Red);
        Scenery.Fruit(c, 330, 110, "ম", Art.Orange);
        // Each arrow starts 66 pixels below the centre given for its fruit (130 to 196, 110 to
        // 176) and bends towards the basket at x 240, so moving a fruit or the basket means moving
        // its arrow as well.
        Art.CurvedArrow(c, new SKPoint(150, 196), new SKPoint(165, 232), new SKPoint(205, 244), Art.White, 12);
        Art.CurvedArrow(c, new SKPoint(330, 176), new SKPoint(315, 222), new SKPoint(275, 240), Art.White, 12);
        // Drawn last to cover the edges of the scene. The stroke is centred on the frame, so it
        // reaches 4 pixels outward, to 4 and 476 across, and still fits the 480 pixel canvas.
        using var border = Art.Line(Art.Ink, 8);
        c.DrawRoundRect(frame, 44, 44, border);
    }

    /// <summary>Word search: tiles on the water, the two of a word lit, a finger on the first.</summary>
    public static void WordSearchPicture(SKCanvas c)
    {
        var frame = new SKRect(8, 8, 472, 376);
        using (var water = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 376), [Art.Water, Art.WaterDeep], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = water, IsAntialias = true })
            c.DrawRoundRect(frame, 44, 44, paint);
        using (var wave = Art.Line(new SKColor(255, 255, 255, 110), 6))
            for (int i = 0; i < 3; i++)
            {
                float y = 70 + i * 120;
                using var p = new SKPath();
                p.MoveTo(40, y);
                // The first curve runs from x 40 to 110 and the following ones are 100 wide,
                // ending at 410. A quadratic curve rises half as far as its control point, so 18
                // here gives crests of about 9 pixels.
                for (int k = 0; k < 4; k++) p.QuadTo(75 + k * 100, y - 18, 110 + k * 100, y);
                c.DrawPath(p, wave);
            }
        string[] tiles = ["কা", "দা", "না", "বা", "বা", "মা"];
        // Three tiles to a row: i % 3 picks the column and i / 3 the row, so tile 3 lands at (100,
        // 215) and tile 4 at (240, 215). These two neighbours spell the lit word, and the hand
        // below is placed by tile 3; reordering the tiles means changing both the lit indexes and
        // the hand.
        for (int i = 0; i < tiles.Length; i++)
            Scenery.Tile(c, 100 + i % 3 * 140, 100 + i / 3 * 115, tiles[i], i is 3 or 4);
        Art.Hand(c, 112, 236, 82, -15);
        using var border = Art.Line(Art.Ink, 8);
        c.DrawRoundRect(frame, 44, 44, border);
    }

    /// <summary>
    /// The border is not a stroke: a full rectangle in the border colour is covered by the face,
    /// set in by 18 pixels, and the band left over is the border. The rectangle must therefore be
    /// more than 36 pixels wide and high, or the inner one turns inside out.
    /// </summary>
    public static void Panel(SKCanvas c, SKRect r, SKColor face, SKColor border)
    {
        Art.RoundRect(c, r, 48, border, 6);
        var inner = new SKRect(r.Left + 18, r.Top + 18, r.Right - 18, r.Bottom - 18);
        Art.RoundRect(c, inner, 34, face, 4);
    }

    /// <summary>The bright shape behind a level's letter; the shape changes with the level.</summary>
    public static void LevelShape(SKCanvas c, int kind, SKColor colour)
    {
        using var p = new SKPath();
        // Kinds repeat every four, so a growing number such as the level can be passed directly.
        // It should not be negative: the remainder would then be negative or zero, and -1 would
        // fall through to the hexagon.
        switch (kind % 4)
        {
            case 0: p.AddRoundRect(new SKRect(18, 18, 238, 238), 56, 56); break;
            case 1: p.AddCircle(128, 128, 112); break;
            case 2:
                // A burst with twelve points: 24 corners 15 degrees apart, alternating between
                // radius 116 and 98. Corner 0 is at (244, 128), and corner 1 is pulled in to about
                // (223, 153).
                for (int i = 0; i < 24; i++)
                {
                    double a = i * Math.PI / 12;
                    float r = i % 2 == 0 ? 116 : 98;
                    var pt = new SKPoint(128 + (float)Math.Cos(a) * r, 128 + (float)Math.Sin(a) * r);
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                p.Close();
                break;
            default:
                // Starting at 30 degrees puts corners at the very bottom (y 244) and top (y 12),
                // with upright sides about 100 pixels left and right of the centre.
                for (int i = 0; i < 6; i++)
                {
                    double a = Math.PI / 6 + i * Math.PI / 3;
                    var pt = new SKPoint(128 + (float)Math.Cos(a) * 116, 128 + (float)Math.Sin(a) * 116);
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                p.Close();
                break;
        }
        Art.Shape(c, p, colour, 7);
        // The highlight has one fixed place for all four shapes, so a new or smaller shape must
        // still contain the area from (62, 40) to (194, 76).
        using var shine = Art.Fill(Art.Lighter(colour, 0.35f));
        c.DrawOval(new SKRect(62, 40, 194, 76), shine);
    }

    public static void LevelPicture(SKCanvas c, int level, string letter)
    {
        // Levels count from 1; level 0 would give the index -1.
        var colour = Art.Bright[(level - 1) % Art.Bright.Length];
        // Adding the number of finished colour rounds shifts the shape each time the palette
        // restarts. With a palette of 8, level 1 has kind 1 and level 9 has kind 1 + 9 = 10, which
        // is shape 2; by level alone both would be shape 1 in the same colour.
        LevelShape(c, (level - 1) / Art.Bright.Length + level, colour);
        // An empty letter has no outline to measure, and the scale below divides by its width and
        // height.
        if (letter.Length > 0)
        {
            using var path = MediaFonts.ShapedPath(MediaFonts.BengaliBold, letter, 200);
            var b = path.TightBounds;
            // The smaller ratio makes the letter fit 120 by 130 pixels without distortion. An
            // outline of 150 by 100 gives min(0.8, 1.3) = 0.8; a small one is enlarged. The size
            // 200 used for shaping therefore does not set the final size.
            float scale = Math.Min(120 / b.Width, 130 / b.Height);
            c.Save();
            // Canvas transforms act on the points in reverse order of the calls: the middle of the
            // letter's bounds goes to the origin, is scaled there, and then moves to (128, 124).
            // Another order would push the letter off centre.
            c.Translate(128, 124);
            c.Scale(scale);
            c.Translate(-b.MidX, -b.MidY);
            // The canvas scale also applies to stroke widths, so dividing by it keeps the outline
            // at 16 pixels for every letter: at 0.8 the width is 20, drawn as 16. The white fill
            // comes afterwards and hides the inner half, leaving 8 pixels outside.
            using var outline = Art.Line(Art.Ink, 16 / scale);
            c.DrawPath(path, outline);
            using var fill = Art.Fill(Art.White);
            c.DrawPath(path, fill);
            c.Restore();
        }
        // The badge uses plain canvas coordinates and so must come after Restore. The circle and
        // the text rectangle share the centre (206, 206) and have to move together.
        Art.Circle(c, 206, 206, 34, Art.White, 6);
        Art.TextFit(c, level.ToString(), new SKRect(178, 180, 234, 232), Art.Ink, true, 40);
    }

    public static void Lock(SKCanvas c, float x, float y, float s)
    {
        // The coordinates are written for a size of 100 and multiplied by k, so s = 130 draws
        // everything, strokes included, 1.3 times as large.
        float k = s / 100;
        using var shackle = Art.Line(Art.Ink, 22 * k);
        // A sweep of 180 from 180 degrees is the upper half of the oval, ending at y - 32k, where
        // the two straight legs take over. They run to y - 10k, past the body's top edge at y -
        // 14k, so the body drawn later hides their ends.
        c.DrawArc(new SKRect(x - 26 * k, y - 58 * k, x + 26 * k, y - 6 * k), 180, 180, false, shackle);
        c.DrawLine(x - 26 * k, y - 32 * k, x - 26 * k, y - 10 * k, shackle);
        c.DrawLine(x + 26 * k, y - 32 * k, x + 26 * k, y - 10 * k, shackle);
        using var inner = Art.Line(new SKColor(0xAD, 0xB5, 0xBD), 10 * k);
        c.DrawArc(new SKRect(x - 26 * k, y - 58 * k, x + 26 * k, y - 6 * k), 180, 180, false, inner);
        Art.RoundRect(c, new SKRect(x - 42 * k, y - 14 * k, x + 42 * k, y + 44 * k), 12 * k, new SKColor(0xFC, 0xC4, 0x19), 5 * k);
        using var hole = Art.Fill(Art.Ink);
        c.DrawCircle(x, y + 10 * k, 8 * k, hole);
        // This overload takes a width and a height, not a right and bottom edge. The slot starts
        // inside the circle, which reaches y + 18k, so the two join into one keyhole.
        c.DrawRect(x - 3 * k, y + 12 * k, 6 * k, 16 * k, hole);
    }

    public static void Shield(SKCanvas c, float x, float y, float s)
    {
        float k = s / 100;
        using var p = new SKPath();
        p.MoveTo(x, y - 48 * k);
        p.QuadTo(x + 26 * k, y - 36 * k, x + 44 * k, y - 38 * k);
        p.QuadTo(x + 46 * k, y + 20 * k, x, y + 50 * k);
        p.QuadTo(x - 46 * k, y + 20 * k, x - 44 * k, y - 38 * k);
        p.QuadTo(x - 26 * k, y - 36 * k, x, y - 48 * k);
        p.Close();
        Art.Shape(c, p, Art.Blue, 6 * k);
        using var inner = new SKPath();
        inner.MoveTo(x, y - 34 * k);
        inner.QuadTo(x + 18 * k, y - 25 * k, x + 31 * k, y - 26 * k);
        inner.QuadTo(x + 32 * k, y + 14 * k, x, y + 36 * k);
        // Closing here draws a straight line up the middle, so the lighter area covers only the
        // right half of the shield.
        inner.Close();
        Art.Shape(c, inner, Art.Lighter(Art.Blue, 0.4f), 0);
    }

    /// <summary>
    /// The hands scale with r, but the rim, marks and strokes are fixed in pixels, so r has to stay
    /// well above 20 for the marks to keep their place.
    /// </summary>
    public static void Clock(SKCanvas c, float x, float y, float r)
    {
        Art.Circle(c, x, y, r, Art.White, 7);
        Art.Circle(c, x, y, r - 8, new SKColor(0xFF, 0xF3, 0xBF), 0);
        using var tick = Art.Line(Art.Ink, 5);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            c.DrawLine(x + (float)Math.Cos(a) * (r - 14), y + (float)Math.Sin(a) * (r - 14), x + (float)Math.Cos(a) * (r - 20), y + (float)Math.Sin(a) * (r - 20), tick);
        }
        using var hand = Art.Line(Art.Ink, 8);
        c.DrawLine(x, y, x, y - r * 0.62f, hand);
        using var hand2 = Art.Line(Art.Red, 7);
        c.DrawLine(x, y, x + r * 0.45f, y + r * 0.15f, hand2);
        Art.Circle(c, x, y, 6, Art.Ink, 0);
    }

    // Symbols for round buttons, drawn in a box of about -40..40.
    public static void HomeSymbol(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(-36, -2); p.LineTo(0, -36); p.LineTo(36, -2);
        // The outline steps up to y 10 between x 8 and -8, leaving a notch through which the
        // button's colour shows as the door.
        p.LineTo(26, -2); p.LineTo(26, 32); p.LineTo(8, 32); p.LineTo(8, 10); p.LineTo(-8, 10); p.LineTo(-8, 32);
        p.LineTo(-26, 32); p.LineTo(-26, -2); p.Close();
        Art.Shape(c, p, Art.White, 0);
    }

    /// <summary>An island with a tree over a wave: the view of the whole island (not a house: that is home).</summary>
    public static void IslandSymbol(SKCanvas c)
    {
        using var hill = new SKPath();
        hill.MoveTo(-36, 16); hill.QuadTo(-4, -14, 32, 16); hill.Close();
        Art.Shape(c, hill, Art.White, 0);
        using var trunk = Art.Line(Art.White, 6);
        // The trunk starts at y 4, slightly below the hill's crest at about y 1, so that no gap
        // opens between them.
        c.DrawLine(2, 4, 8, -20, trunk);
        using var crown = Art.Fill(Art.White);
        c.DrawCircle(8, -24, 11, crown);
        using var wave = new SKPath();
        // Control points alternate 6 above and 6 below the line at y 28 over equal steps of 18, so
        // neighbouring curves meet with the same slope and the wave has no kinks.
        wave.MoveTo(-36, 28); wave.QuadTo(-27, 22, -18, 28); wave.QuadTo(-9, 34, 0, 28); wave.QuadTo(9, 22, 18, 28); wave.QuadTo(27, 34, 36, 28);
        using var wavePaint = Art.Line(Art.White, 5);
        c.DrawPath(wave, wavePaint);
    }

    public static void PauseSymbol(SKCanvas c)
    {
        using var f = Art.Fill(Art.White);
        c.DrawRoundRect(new SKRect(-26, -30, -6, 30), 6, 6, f);
        c.DrawRoundRect(new SKRect(6, -30, 26, 30), 6, 6, f);
    }

    public static void PlaySymbol(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(-18, -32); p.LineTo(32, 0); p.LineTo(-18, 32); p.Close();
        using var f = Art.Fill(Art.White);
        using var l = Art.Line(Art.White, 10);
        // Stroking the same path in the same white widens the triangle by 5 pixels all round, so
        // its left edge lies at -23 rather than -18.
        c.DrawPath(p, f); c.DrawPath(p, l);
    }

    public static void ReplaySymbol(SKCanvas c)
    {
        using var l = Art.Line(Art.White, 12);
        // Angles run clockwise from the right, so the arc goes from -60 to 230 degrees and leaves
        // a 70 degree gap at the top. The arrowhead covers the end at -60, near (14, -24).
        c.DrawArc(new SKRect(-28, -28, 28, 28), -60, 290, false, l);
        using var head = new SKPath();
        head.MoveTo(8, -42); head.LineTo(30, -26); head.LineTo(6, -12); head.Close();
        using var f = Art.Fill(Art.White);
        c.DrawPath(head, f);
    }

    public static void ArrowSymbol(SKCanvas c, bool right)
    {
        // Mirrors the canvas so that one path serves both directions. The flip remains in force on
        // return; a caller that draws more afterwards has to save and restore the canvas around
        // this call.
        if (!right) c.Scale(-1, 1);
        using var p = new SKPath();
        p.MoveTo(-30, -10); p.LineTo(2, -10); p.LineTo(2, -30); p.LineTo(34, 0); p.LineTo(2, 30); p.LineTo(2, 10); p.LineTo(-30, 10); p.Close();
        using var f = Art.Fill(Art.White);
        using var l = Art.Line(Art.White, 6);
        c.DrawPath(p, f); c.DrawPath(p, l);
    }

    public static void GearSymbol(SKCanvas c)
    {
        using var p = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            double a = i * Math.PI / 8;
            float r = i % 2 == 0 ? 36 : 26;
            // Each step adds two corners on one radius, 11.25 degrees either side of its middle.
            // Step 0 ends at 11.25 degrees on radius 36 and step 1 starts at the same angle on
            // radius 26, which gives the teeth straight radial sides.
            double a0 = a - Math.PI / 16, a1 = a + Math.PI / 16;
            var p0 = new SKPoint((float)Math.Cos(a0) * r, (float)Math.Sin(a0) * r);
            var p1 = new SKPoint((float)Math.Cos(a1) * r, (float)Math.Sin(a1) * r);
            if (i == 0) p.MoveTo(p0); else p.LineTo(p0);
            p.LineTo(p1);
        }
        p.Close();
        // The teeth run clockwise on screen, so a circle in the opposite direction cancels them
        // under the path's default winding fill and leaves a hole. With the same direction the
        // middle would be filled.
        p.AddCircle(0, 0, 11, SKPathDirection.CounterClockwise);
        using var f = Art.Fill(Art.White);
        c.DrawPath(p, f);
    }

    public static void NoteSymbol(SKCanvas c)
    {
        using var f = Art.Fill(Art.White);
        c.DrawOval(new SKRect(-30, 12, -6, 32), f);
        c.DrawOval(new SKRect(8, 4, 32, 24), f);
        using var l = Art.Line(Art.White, 8);
        c.DrawLine(-9, 22, -9, -26, l);
        c.DrawLine(29, 14, 29, -34, l);
        using var bar = Art.Line(Art.White, 12);
        // The bar joins the tops of both stems and slants by 8, the same difference in height as
        // between the two note heads.
        c.DrawLine(-9, -26, 29, -34, bar);
    }

    public static void SoundSymbol(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(-34, -12); p.LineTo(-18, -12); p.LineTo(2, -30); p.LineTo(2, 30); p.LineTo(-18, 12); p.LineTo(-34, 12); p.Close();
        using var f = Art.Fill(Art.White);
        c.DrawPath(p, f);
        using var l = Art.Line(Art.White, 7);
        // From -50 through 100 degrees is symmetric about the right-hand direction, so the waves
        // open evenly away from the speaker. Start and sweep must change together to keep that.
        c.DrawArc(new SKRect(-4, -18, 22, 18), -50, 100, false, l);
        c.DrawArc(new SKRect(-6, -32, 36, 32), -50, 100, false, l);
    }

    /// <summary>An open book; with a star on its pages for the playbooks.</summary>
    public static void BookSymbol(SKCanvas c, bool star)
    {
        using var left = new SKPath();
        left.MoveTo(-2, -20); left.QuadTo(-18, -32, -38, -26); left.LineTo(-38, 24); left.QuadTo(-18, 18, -2, 30); left.Close();
        using var right = new SKPath();
        right.MoveTo(2, -20); right.QuadTo(18, -32, 38, -26); right.LineTo(38, 24); right.QuadTo(18, 18, 2, 30); right.Close();
        using var f = Art.Fill(Art.White);
        c.DrawPath(left, f); c.DrawPath(right, f);
        // The star takes the place of the right page's text lines; the left page has its lines in
        // both versions. The lines on either page dip by 2 towards the spine.
        if (star)
        {
            using var sp = Art.StarPath(20, 0, 13, 6);
            using var sf = Art.Fill(Art.Sun);
            c.DrawPath(sp, sf);
        }
        else
        {
            using var l = Art.Line(new SKColor(0xC8, 0xC8, 0xD2), 4);
            for (int i = 0; i < 3; i++) c.DrawLine(10, -10 + i * 12, 30, -12 + i * 12, l);
        }
        using var lines = Art.Line(new SKColor(0xC8, 0xC8, 0xD2), 4);
        for (int i = 0; i < 3; i++) c.DrawLine(-30, -12 + i * 12, -10, -10 + i * 12, lines);
    }

    /// <summary>A cup for the best scores.</summary>
    public static void TrophySymbol(SKCanvas c)
    {
        using var cup = new SKPath();
        cup.MoveTo(-24, -32); cup.LineTo(24, -32); cup.LineTo(22, -6); cup.QuadTo(18, 10, 0, 12); cup.QuadTo(-18, 10, -22, -6); cup.Close();
        using var f = Art.Fill(Art.Sun);
        c.DrawPath(cup, f);
        using var handles = Art.Line(Art.Sun, 7);
        // From 90 degrees a sweep of 180 passes through the left side, and from -90 through the
        // right, so each handle bulges away from the cup.
        c.DrawArc(new SKRect(-38, -28, -14, -2), 90, 180, false, handles);
        c.DrawArc(new SKRect(14, -28, 38, -2), -90, 180, false, handles);
        // The stem starts at y 10, above the cup's lowest point at 12, and ends at 24, below the
        // top of the foot at 22, so the three pieces overlap without a seam.
        c.DrawRect(new SKRect(-5, 10, 5, 24), f);
        c.DrawRoundRect(new SKRect(-20, 22, 20, 32), 4, 4, f);
    }
}
