/*
 * Renders the numbered tutorial pictures and checks that their captions agree with the game.
 * Stages() is the one source for both public jobs: it lists the pages of stages 1 to 10, and a
 * page's place in its list gives its file number. Build runs each page's Draw callback on a canvas
 * and then paints the strip and the number over the scene. CaptionErrors compares the same lists
 * with the game's catalogue without drawing anything. The private helpers hold layouts that
 * several pages share, and inside a callback the painting order matters, because later shapes
 * cover earlier ones.
 */
using SkiaSharp;
using static Akkhor.ContentBuilder.Media.Scenery;

namespace Akkhor.ContentBuilder.Media;

/// <summary>The picture tutorial of each adventure stage: Instructions/StageNN/1.png, 2.png, ...
/// (1280x720), each a simple scene, a pointing hand or arrows, and a short caption.</summary>
public static class InstructionPictures
{
    /// <summary>
    /// Draw is only stored here and runs when Build renders the page, so listing the pages costs no
    /// drawing. Caption is not painted into the picture; CaptionErrors is what reads it.
    /// </summary>
    public sealed record Page(string Caption, Action<SKCanvas> Draw);

    /// <summary>Pages whose caption is not the English of the game's caption line for that page.</summary>
    public static List<string> CaptionErrors()
    {
        var errors = new List<string>();
        foreach (var (stage, pages) in Stages())
        {
            var steps = Akkhor.Game.Localization.Catalogue.Tutorial.Steps(stage);
            // A differing count gives one error of its own, and the loop below then stops at the
            // shorter list. With 5 pages and 4 captions, pages 1 to 4 are still compared and page
            // 5 shows up only through the count.
            if (steps.Count != pages.Count) errors.Add($"stage {stage}: {pages.Count} tutorial pages, {steps.Count} captions in the game");
            // Compares by position and exact text, so a change of case or punctuation is an error
            // too. Swapping two pages in Stages() without swapping their captions in the catalogue
            // gives two errors.
            for (int i = 0; i < Math.Min(steps.Count, pages.Count); i++)
                if (steps[i].English != pages[i].Caption) errors.Add($"stage {stage} page {i + 1}: \"{pages[i].Caption}\" is \"{steps[i].English}\" in the game");
        }
        return errors;
    }

    /// <summary>
    /// Returns how many pictures were rendered over all stages. It does not call CaptionErrors, so
    /// matching captions have to be checked separately.
    /// </summary>
    public static int Build(MediaPaths paths)
    {
        int total = 0;
        foreach (var (stage, pages) in Stages())
        {
            var dir = Path.Combine(paths.Instructions, $"Stage{stage:00}");
            // Clears the stage's earlier pictures first, since rendering replaces only the numbers
            // that still exist: a stage cut from 5 pages to 4 would otherwise keep its old 5.png.
            // Only PNG files directly in this folder are deleted.
            if (Directory.Exists(dir)) foreach (var old in Directory.GetFiles(dir, "*.png")) File.Delete(old);
            for (int i = 0; i < pages.Count; i++)
            {
                var page = pages[i];
                // The colour moves on by one with each page and wraps at the end of the palette.
                // Each stage also starts one colour later than the stage before it, so page 2 of
                // stage 1 and page 1 of stage 2 share a colour.
                var colour = Art.Bright[(stage + i) % Art.Bright.Length];
                int number = i + 1;
                Art.Render(Path.Combine(dir, $"{number}.png"), W, H, c =>
                {
                    // The scene goes first because its background fills in behind everything; the
                    // strip and the number must follow or the scene would cover them. Page
                    // drawings should therefore keep what matters out of the bottom strip.
                    page.Draw(c);
                    // the words are the game's own label over the strip, in the player's language
                    Art.Caption(c, "", W, H, colour);
                    // The number sits in a square of 82 by 82 at the left of the strip, measured
                    // up from the bottom edge. It counts from 1, like the file name.
                    Art.TextFit(c, number.ToString(), new SKRect(74, H - 126, 156, H - 44), Art.White, true, 56);
                });
                total++;
            }
        }
        return total;
    }

    private static Page MovePage(string caption, Action<SKCanvas> background, Action<SKCanvas, float, float> hero)
        => new(caption, c =>
        {
            // The background must run before the hero, who would otherwise be hidden. The hero is
            // a callback because stages need different figures at the same spot: stage 2 puts an
            // island under the child, and stage 6 uses a teal swimmer.
            background(c);
            hero(c, 700, 470);
            // Both arrows are laid out around the hero's x of 700: they start 120 away and end 300
            // away, at 820 to 1000 and 580 to 400. Moving the hero means moving all four points.
            Art.Arrow(c, new SKPoint(820, 380), new SKPoint(1000, 380), Art.Orange);
            Art.Arrow(c, new SKPoint(580, 380), new SKPoint(400, 380), Art.Orange);
            Art.Joystick(c, 200, 420, 120, 50, -10);
            Art.Hand(c, 250, 420, 130, -20);
        });

    /// <summary>The boat stage's controls: four arrow buttons instead of the joystick, one held down.</summary>
    private static Page RowPage(string caption, Action<SKCanvas> background, Action<SKCanvas, float, float> hero)
        => new(caption, c =>
        {
            background(c);
            hero(c, 700, 470);
            Art.Arrow(c, new SKPoint(820, 380), new SKPoint(1000, 380), Art.Orange);
            Art.Arrow(c, new SKPoint(580, 380), new SKPoint(400, 380), Art.Orange);
            // x and y are the middle of the cross and step is the distance from there to each
            // button's centre. Neighbouring buttons are about 110 apart on the diagonal (78 times
            // the root of 2), more than the 72 that two radii take, so they do not touch.
            const float x = 200, y = 420, step = 78, r = 36;
            // Each entry is a direction and the turn that fits it. y grows downward, so (0, -1) is
            // the upper button, centred at (200, 342), and its head needs -90 degrees to point up.
            foreach (var (dx, dy, turn) in new[] { (0f, -1f, -90f), (1f, 0f, 0f), (0f, 1f, 90f), (-1f, 0f, 180f) })
                Art.RoundButton(c, x + dx * step, y + dy * step, r, Art.Blue, k =>
                {
                    // The head is built around the origin with its tip at (34, 0), pointing right,
                    // so the rotation alone gives its direction. It has to be set before the shape
                    // is drawn.
                    k.RotateDegrees(turn);
                    using var head = new SKPath();
                    head.MoveTo(34, 0); head.LineTo(-22, -30); head.LineTo(-22, 30); head.Close();
                    Art.Shape(k, head, Art.White, 4);
                });
            // x + step is the centre of the right-hand button, so the hand lands at (308, 450), a
            // little right of and below that button at (278, 420). Painted last, it lies over the
            // button it holds.
            Art.Hand(c, x + step + 30, y + 30, 130, -20);
        });

    /// <summary>
    /// The parameters match MovePage's hero callback, so this method can be passed there by name.
    /// Pages that need another size or colour call Art.Kid directly.
    /// </summary>
    private static void KidAt(SKCanvas c, float x, float y) => Art.Kid(c, x, y, 110, Art.Red);

    /// <summary>
    /// The closing page for stages whose goal is the castle key; stages 8 and 10 end with pages of
    /// their own. The background is a parameter because stage 6 shows the castle under water.
    /// </summary>
    private static Page CastlePage(string caption, Action<SKCanvas> background) => new(caption, c =>
    {
        background(c);
        Art.Castle(c, 760, 500, 160);
        // Glow and key share one centre, and the glow comes first so that the key stays in front
        // of it.
        Glow(c, 1030, 380, 110);
        Art.Key(c, 1030, 380, 110);
        KidAt(c, 330, 560);
        Art.Arrow(c, new SKPoint(440, 420), new SKPoint(930, 390), Art.Orange);
        Art.Star(c, 140, 110, 50, true); Art.Star(c, 250, 90, 50, true); Art.Star(c, 360, 110, 50, true);
    });

    /// <summary>
    /// Gives the scene the exact shape of Action&lt;SKCanvas&gt;, so that pages can pass Land by
    /// name. This member also hides the statically imported method of the same name, which is why
    /// the body, and the pages that pass a second argument, must write Scenery.Land; a plain
    /// Land(c) here would call itself without end.
    /// </summary>
    private static void Land(SKCanvas c) => Scenery.Land(c);

    /// <summary>The question bar at the top as the stage shows it: a word on letter tiles, or "Find" and a Bengali clue.</summary>
    private static void ClueBar(SKCanvas c, string? title, string clue, bool tiles)
    {
        // The bar is 600 wide and centred on x = 640, the middle of a picture 1280 wide. The
        // positions below are derived from it, so it can be moved by this line alone.
        var bar = new SKRect(340, 24, 940, 116);
        Art.RoundRect(c, bar, 18, Art.White, 5);
        if (tiles)
        {
            // Centres the row of tiles: n tiles take n * 76 - 10, as the last one needs no gap
            // after it. "mango" takes 370 and starts at 640 - 185 = 455. Eight letters take 598
            // and still fit in the bar; nine would run past its ends.
            float size = 66, gap = 10, x = bar.MidX - (clue.Length * (size + gap) - gap) / 2;
            // Steps through single chars, so a Bengali vowel sign would get a tile of its own,
            // apart from its consonant. The tiles are therefore used for an English word, and the
            // Bengali clue goes through the other branch.
            foreach (char ch in clue)
            {
                var tile = new SKRect(x, bar.MidY - size / 2, x + size, bar.MidY + size / 2);
                Art.RoundRect(c, tile, 10, Art.Orange, 3);
                Art.TextFit(c, ch.ToString(), tile, Art.White, true);
                x += size + gap;
            }
            // The title has no place beside the tiles and is ignored in this mode, so the caller
            // may pass null.
            return;
        }
        // Title and clue meet at bar.Left + 240, which is x = 580: the title is fitted into 360 to
        // 580 and the clue into 580 to 900.
        Art.TextFit(c, title ?? "", new SKRect(bar.Left + 20, bar.Top + 10, bar.Left + 240, bar.Bottom - 10), Art.Blue, true);
        Art.TextFit(c, clue, new SKRect(bar.Left + 240, bar.Top + 6, bar.Right - 40, bar.Bottom - 6), Art.Ink, true);
    }

    // The word search as the stage shows it: English clue buttons down the left, wooden tiles with
    // Bengali pieces on the water. Father (বাবা) is tiles 4-5, mango (আম) 1-2, uncle (মামা) 9-10.
    private static readonly string[] SearchClues = { "father", "mango", "uncle" };
    /// <summary>
    /// Indexes count from 0, row by row with four tiles to a row, so 4 and 5 are the first two
    /// tiles of the second row. The stage 10 pages name tiles by these indexes; a changed or moved
    /// piece needs their lit and found lists changed with it.
    /// </summary>
    private static readonly string[] SearchTiles = { "মা", "আ", "ম", "বা", "বা", "বা", "মা", "আ", "ম", "মা", "মা", "বা" };

    /// <summary>
    /// Centres of the tiles, kept apart from SearchScene because the stage 10 pages also aim the
    /// hand and the arrow with them. Columns run from 540 to 990 and rows from 150 to 430, both
    /// counted from 0.
    /// </summary>
    private static float SearchTileX(int col) => 540 + col * 150;
    private static float SearchTileY(int row) => 150 + row * 140;

    /// <summary>
    /// selected and ticked are indexes into SearchClues, while lit and found are indexes into
    /// SearchTiles. A selected of -1 matches no clue, and a null ticked means that no clue is done.
    /// </summary>
    private static void SearchScene(SKCanvas c, int selected, int[] lit, int[] found, int[]? ticked = null)
    {
        WaterScene(c, 0);
        for (int i = 0; i < SearchClues.Length; i++)
        {
            var r = new SKRect(70, 90 + i * 130, 370, 190 + i * 130);
            bool isTicked = ticked?.Contains(i) ?? false;
            // A ticked clue takes its green even when it is also the selected one; yellow is tried
            // second and white is what remains.
            Art.RoundRect(c, r, 14, isTicked ? new SKColor(0xA8, 0xE6, 0xA3) : i == selected ? new SKColor(0xFF, 0xE1, 0x4D) : Art.White, 5);
            // The right edge keeps 80 free for the tick even on clues without one, so a word has
            // the same place and size before and after it is found.
            Art.TextFit(c, SearchClues[i], new SKRect(r.Left + 20, r.Top + 14, r.Right - 80, r.Bottom - 14), Art.Ink, true, 56);
            if (isTicked) Art.Tick(c, r.Right - 45, r.MidY, 50, Art.Green, 12);
        }
        for (int i = 0; i < SearchTiles.Length; i++)
        {
            // Turns the index into column and row: tile 9 is column 1 of row 2, centred at (690,
            // 430).
            float x = SearchTileX(i % 4), y = SearchTileY(i / 4);
            var r = new SKRect(x - 62, y - 55, x + 62, y + 55);
            // Lit is tested before found, so a tile in both lists shows the yellow of the word
            // under the finger.
            var colour = lit.Contains(i) ? new SKColor(0xFF, 0xE1, 0x4D) : found.Contains(i) ? new SKColor(0x7B, 0xD6, 0x7E) : new SKColor(0xE8, 0xC4, 0x8A);
            Art.RoundRect(c, r, 10, colour, 6);
            Art.TextFit(c, SearchTiles[i], new SKRect(r.Left + 10, r.Top + 8, r.Right - 10, r.Bottom - 8), Art.Ink, true, 70);
        }
    }

    /// <summary>
    /// Each call builds new lists, but the drawing inside the pages waits for Build. The stage
    /// number picks the folder, the starting colour and the catalogue entry, and the order of pages
    /// gives the file numbers. Adding, removing or moving a page therefore needs the same step in
    /// the game's catalogue, or CaptionErrors reports it.
    /// </summary>
    public static List<(int Stage, List<Page> Pages)> Stages() => new()
    {
        (1, new List<Page>
        {
            MovePage("Move with the joystick", Land, KidAt),
            new("Listen to the clue. Tap to hear it again", c =>
            {
                Land(c);
                CluePanel(c, 640, 220, 640, "am");
                Art.Hand(c, 920, 260, 140, -25);
                KidAt(c, 300, 600);
            }),
            new("Walk to the box that sounds the same", c =>
            {
                Land(c);
                KidAt(c, 200, 600);
                // The glow marks the right answer and is painted before the boxes, so it shows as
                // a halo around the box at x = 1000 and leaves the word readable.
                Glow(c, 1000, 440, 150);
                // the first level's words: the clue "am" is the box আম
                Art.WordBox(c, 520, 470, 190, 160, "বাবা", Art.Wood);
                Art.WordBox(c, 760, 420, 190, 160, "মা", Art.Wood);
                Art.WordBox(c, 1000, 470, 190, 160, "আম", Art.Wood);
                Art.Arrow(c, new SKPoint(300, 320), new SKPoint(890, 320), Art.Orange);
            }),
            new("Press the tick to answer", c =>
            {
                Land(c);
                Art.WordBox(c, 430, 460, 220, 190, "আম", Art.Wood);
                KidAt(c, 640, 600);
                Art.TickButton(c, 1000, 330, 110);
                Art.Hand(c, 1020, 360, 160, -15);
            }),
            CastlePage("Answer them all, then take the key", Land),
        }),
        (2, new List<Page>
        {
            MovePage("Move with the joystick", c => WaterScene(c, 420), (c, x, y) => { Island(c, x, y + 40, 420); KidAt(c, x, y + 30); }),
            new("A stone of the bridge is missing", c =>
            {
                WaterScene(c, 300);
                Island(c, 170, 520, 300); Island(c, 1120, 520, 300);
                SteppingStone(c, 420, 540, "ক");
                // The gap in the bridge. This page and the next two tell one story with the word
                // কলম: the ল missing here is the glowing box on the next page, and it fills this
                // same place at x = 640 once the bridge is whole. A different word has to change
                // on all three.
                SteppingStone(c, 640, 540, "", true);
                SteppingStone(c, 860, 540, "ম");
                KidAt(c, 170, 520);
            }),
            new("Walk to the box with the missing part", c =>
            {
                Scenery.Land(c, 430);
                KidAt(c, 180, 600);
                Glow(c, 760, 450, 140);
                Art.WordBox(c, 500, 470, 170, 150, "খ", Art.Wood);
                Art.WordBox(c, 760, 450, 170, 150, "ল", Art.Wood);
                Art.WordBox(c, 1020, 470, 170, 150, "ত", Art.Wood);
                Art.TickButton(c, 1120, 200, 80);
                Art.Arrow(c, new SKPoint(280, 300), new SKPoint(680, 300), Art.Orange);
            }),
            new("Cross the bridge to the next island", c =>
            {
                WaterScene(c, 300);
                Island(c, 170, 520, 300); Island(c, 1120, 520, 300);
                SteppingStone(c, 420, 540, "ক"); SteppingStone(c, 640, 540, "ল"); SteppingStone(c, 860, 540, "ম");
                // The child stands on the first stone at x = 420, no longer on the island at 170,
                // to show the crossing under way.
                KidAt(c, 420, 520);
                Art.Arrow(c, new SKPoint(520, 340), new SKPoint(1040, 340), Art.Orange);
            }),
            CastlePage("Answer them all, then take the key", Land),
        }),
        (3, new List<Page>
        {
            MovePage("Move with the joystick", Land, KidAt),
            new("Read the clue and the word with a gap", c =>
            {
                Land(c);
                // The clue is Bengali; the word with its gap is English, spelled on tiles.
                CluePanel(c, 640, 150, 560, "For \"বিড়াল\"");
                Slot(c, 510, 330, "c", Art.Blue);
                Slot(c, 640, 330, "", Art.Blue);
                // The question mark is centred on (640, 330), the place of the empty middle slot,
                // and painted after it. The missing letter is the "a" that glows on the next page
                // and stands alone on the page after that.
                Art.TextFit(c, "?", new SKRect(590, 280, 690, 380), Art.Ink, true, 80);
                Slot(c, 770, 330, "t", Art.Blue);
                KidAt(c, 240, 600);
            }),
            new("Walk into the box with the right part", c =>
            {
                Land(c);
                KidAt(c, 180, 600);
                Glow(c, 560, 450, 140);
                Art.WordBox(c, 560, 450, 170, 150, "a", Art.Wood);
                Art.WordBox(c, 800, 470, 170, 150, "e", Art.Wood); // no wrong letter makes another word (cot, cut)
                Art.WordBox(c, 1040, 450, 170, 150, "m", Art.Wood);
                Art.Arrow(c, new SKPoint(280, 330), new SKPoint(480, 330), Art.Orange);
            }),
            new("Press the tick to answer", c =>
            {
                Land(c);
                Art.WordBox(c, 430, 460, 220, 190, "a", Art.Wood);
                KidAt(c, 640, 600);
                Art.TickButton(c, 1000, 330, 110);
                Art.Hand(c, 1020, 360, 160, -15);
            }),
            CastlePage("Ten right answers open the castle", Land),
        }),
        (4, new List<Page>
        {
            new("Walk up to the door with the right word", c =>
            {
                Cave(c);
                ClueBar(c, null, "mango", tiles: true);
                Door(c, 220, 520, "জাম", Art.Red); Door(c, 500, 520, "কলা", Art.Blue);
                Door(c, 780, 520, "আম", Art.Green); Door(c, 1060, 520, "লিচু", Art.Orange);
                // Smaller than KidAt's 110, so that the child fits in front of the doors at x =
                // 500 and 780. The arrow then leads to the door at 780, whose আম is the Bengali
                // for the "mango" in the bar.
                Art.Kid(c, 640, 570, 85, Art.Red);
                Art.Arrow(c, new SKPoint(690, 470), new SKPoint(750, 415), Art.Sun);
            }),
            new("Press the open button", c =>
            {
                Cave(c);
                Door(c, 420, 540, "আম", Art.Green, true);
                KidAt(c, 600, 620);
                Art.RoundButton(c, 1000, 330, 110, Art.Orange, k =>
                {
                    using var d = Art.Fill(Art.White);
                    // A door icon 48 wide and 72 high around the origin, the middle of the button.
                    // Its knob has the button's own orange, so it reads as a hole in the white
                    // door.
                    k.DrawRoundRect(new SKRect(-24, -36, 24, 36), 14, 14, d);
                    using var knob = Art.Fill(Art.Orange);
                    k.DrawCircle(12, 4, 6, knob);
                });
                Art.Hand(c, 1020, 360, 160, -15);
            }),
            new("Wrong door? Walk past the traps to the exit", c =>
            {
                Cave(c);
                Spikes(c, 330, 600, 5);
                Spikes(c, 700, 600, 4);
                Door(c, 1130, 560, "", Art.Teal);
                KidAt(c, 170, 640);
                // The middle point at y = 250 is higher than both ends at 430, which bends the
                // arrow up over the two rows of spikes on its way to the exit.
                Art.CurvedArrow(c, new SKPoint(260, 430), new SKPoint(640, 250), new SKPoint(1030, 430), Art.Sun);
            }),
            new("Pick up gems on the way", c =>
            {
                Cave(c);
                KidAt(c, 260, 640);
                Art.Gem(c, 600, 520, 90, Art.Teal); Art.Gem(c, 800, 480, 90, Art.Pink); Art.Gem(c, 1000, 520, 90, Art.Sun);
                Art.Arrow(c, new SKPoint(360, 420), new SKPoint(540, 470), Art.Sun);
            }),
            CastlePage("Answer them all, then take the key", Land),
        }),
        (5, new List<Page>
        {
            new("Walk to the fishing spot", c =>
            {
                Scenery.Land(c, 330);
                using var pond = new SKPath();
                pond.AddOval(new SKRect(520, 380, 1240, 640));
                Art.Shape(c, pond, Art.Water, 6);
                using var ring = Art.Line(Art.Sun, 10);
                // The ring marking the fishing spot ends at x = 520 with its middle at y = 510,
                // exactly where the pond's oval has its leftmost point, so the two touch. Move
                // them together.
                c.DrawOval(new SKRect(380, 480, 520, 540), ring);
                KidAt(c, 150, 560);
                Art.Arrow(c, new SKPoint(240, 420), new SKPoint(400, 480), Art.Orange);
            }),
            new("Tap the fish with the right word", c =>
            {
                WaterScene(c, 200);
                ClueBar(c, "Find", "আম", tiles: false);
                Fish(c, 320, 360, 1f, "mango", Art.Orange);
                Fish(c, 760, 300, 1f, "lemon", Art.Pink, true);
                Fish(c, 560, 520, 1f, "left", Art.Sun);
                Fish(c, 1000, 500, 1f, "that", Art.Teal, true);
                // The hand points at the "mango" fish at (320, 360), the match for আম in the bar.
                // The next page shows that same fish, with the same word and colour, on the hook.
                Art.Hand(c, 330, 380, 150, -10);
            }),
            new("The hook catches it: a right fish comes out", c =>
            {
                Scenery.Land(c, 330);
                using var pond = new SKPath();
                pond.AddOval(new SKRect(420, 400, 1240, 660));
                Art.Shape(c, pond, Art.Water, 6);
                KidAt(c, 250, 600);
                using var rod = Art.Line(Art.Brown, 10);
                c.DrawLine(300, 460, 560, 180, rod);
                using var line = Art.Line(Art.Ink, 3);
                // The line starts at (560, 180), where the rod ends, so it hangs from the rod's
                // tip. The fish is painted after it and covers the line's end wherever they
                // overlap.
                c.DrawLine(560, 180, 760, 300, line);
                Fish(c, 820, 330, 0.8f, "mango", Art.Orange);
                Art.TickButton(c, 1120, 160, 70);
            }),
            CastlePage("Catch them all, then take the key", Land),
        }),
        (6, new List<Page>
        {
            MovePage("Swim with the joystick", Underwater, (c, x, y) => Art.Kid(c, x, y, 110, Art.Teal)),
            new("Hold an arrow to swim up or down", c =>
            {
                Underwater(c);
                Art.Kid(c, 560, 480, 110, Art.Teal);
                Art.Arrow(c, new SKPoint(560, 240), new SKPoint(560, 90), Art.Orange);
                Art.Arrow(c, new SKPoint(700, 320), new SKPoint(700, 480), Art.Orange);
                Bubble(c, 300, 170, 90, "পাখি");
                // The two arrows on screen, the upper one held.
                foreach (var (y, turn) in new[] { (300f, -90f), (470f, 90f) })
                    Art.RoundButton(c, 1000, y, 62, Art.Blue, k =>
                    {
                        k.RotateDegrees(turn);
                        using var head = new SKPath();
                        head.MoveTo(40, 0); head.LineTo(-26, -36); head.LineTo(-26, 36); head.Close();
                        Art.Shape(k, head, Art.White, 4);
                    });
                Art.Hand(c, 1030, 340, 150, -20);
            }),
            new("Swim into the bubble with the right word", c =>
            {
                Underwater(c);
                Art.Kid(c, 200, 560, 110, Art.Teal);
                Bubble(c, 600, 250, 110, "পাখি"); Bubble(c, 900, 330, 95, "গাছ"); Bubble(c, 700, 500, 100, "নদী");
                Glow(c, 600, 250, 160);
                Art.Arrow(c, new SKPoint(280, 380), new SKPoint(480, 280), Art.Sun);
            }),
            new("Press the tick to answer", c =>
            {
                Underwater(c);
                Bubble(c, 480, 330, 130, "পাখি");
                Art.Kid(c, 700, 600, 110, Art.Teal);
                Art.TickButton(c, 1020, 330, 110);
                Art.Hand(c, 1040, 360, 160, -15);
            }),
            new("Watch the air: right answers fill it up", c =>
            {
                Underwater(c);
                OxygenBar(c, 380, 120, 600, 0.7f);
                Art.Kid(c, 640, 560, 120, Art.Teal);
                Art.Arrow(c, new SKPoint(640, 330), new SKPoint(640, 200), Art.Sun);
            }),
            CastlePage("Answer them all, then take the key", Underwater),
        }),
        (7, new List<Page>
        {
            new("Go near the big bird", c =>
            {
                Land(c);
                Bird(c, 900, 430, 150);
                KidAt(c, 260, 620);
                Art.Arrow(c, new SKPoint(360, 420), new SKPoint(640, 420), Art.Orange);
            }),
            new("Press the throw button to hit it with a stone", c =>
            {
                Land(c);
                Bird(c, 820, 400, 130);
                KidAt(c, 220, 620);
                // The bend at y = 150 lies above both ends and gives the path of a thrown stone,
                // from the child towards the bird.
                Art.CurvedArrow(c, new SKPoint(300, 380), new SKPoint(480, 150), new SKPoint(680, 300), Art.Orange);
                Art.RoundButton(c, 1100, 400, 90, Art.Red, k => Art.Circle(k, 0, 0, 28, Art.Stone, 5));
                Art.Hand(c, 1120, 430, 140, -15);
            }),
            new("Listen to the word", c =>
            {
                Land(c);
                Bird(c, 900, 420, 130);
                Art.Circle(c, 420, 290, 130, Art.White, 6);
                Art.Speaker(c, 420, 290, 150, Art.Purple);
                KidAt(c, 240, 640);
            }),
            new("Walk into the egg with that word", c =>
            {
                Land(c);
                KidAt(c, 160, 640);
                Glow(c, 520, 460, 130);
                Egg(c, 520, 470, "ডিম", Art.Sun); Egg(c, 760, 440, "দুধ", Art.Pink); Egg(c, 1000, 470, "ভাত", Art.Teal);
                Art.TickButton(c, 1150, 180, 80);
            }),
            CastlePage("Answer them all, then take the key", Land),
        }),
        (8, new List<Page>
        {
            RowPage("Row the boat with the arrows", c => WaterScene(c, 260), (c, x, y) => Boat(c, x, y + 20, 110)),
            new("Tap an English word on a rock", c =>
            {
                WaterScene(c, 220);
                Rock(c, 380, 400, "fish", Art.Stone);
                Rock(c, 880, 330, "মাছ", Art.Stone);
                Rock(c, 980, 560, "ফুল", Art.Stone);
                Boat(c, 520, 580, 100);
                Art.Hand(c, 400, 400, 140, -10);
            }),
            new("Row to its Bengali word and tap it", c =>
            {
                WaterScene(c, 220);
                Rock(c, 300, 400, "fish", Art.Stone);
                Rock(c, 900, 360, "মাছ", Art.Stone);
                Boat(c, 700, 560, 100);
                using var rope = Art.Line(Art.Brown, 8);
                // The rope runs from the "fish" rock to the boat, showing that the first word is
                // already taken. The next page stretches it between the two rocks of the pair.
                c.DrawLine(340, 390, 680, 500, rope);
                Art.Hand(c, 920, 360, 140, -10);
            }),
            new("A right pair turns green", c =>
            {
                WaterScene(c, 220);
                Rock(c, 360, 420, "fish", Art.Green);
                Rock(c, 920, 420, "মাছ", Art.Green);
                using var rope = Art.Line(Art.Brown, 10);
                // Level, and 110 in from each rock's centre (360 + 110 and 920 - 110), so the rope
                // joins the pair without crossing the words.
                c.DrawLine(470, 420, 810, 420, rope);
                Art.Circle(c, 640, 260, 60, Art.Green, 6);
                Art.Tick(c, 640, 262, 60, Art.White, 14);
            }),
            new("Row to the landing to reach the castle", c =>
            {
                WaterScene(c, 420);
                Art.Castle(c, 1000, 400, 130);
                using var dock = Art.Fill(Art.Wood);
                // This overload takes x, y, width and height, unlike SKRect with its right and
                // bottom edges, so the dock covers 760 to 1020 across and 410 to 440 down. The
                // arrow ends at its lower left corner.
                c.DrawRect(760, 410, 260, 30, dock);
                Boat(c, 340, 560, 110);
                Art.Arrow(c, new SKPoint(480, 500), new SKPoint(760, 440), Art.Orange);
            }),
        }),
        (9, new List<Page>
        {
            new("Walk to the fruits with the parts of the word", c =>
            {
                Land(c);
                // The clue is written in English and not spoken; the fruits carry the Bengali word's parts.
                CluePanel(c, 640, 120, 520, "Clue Word : \"pen\"", spoken: false);
                // The parts ক, ল and ম make কলম, the Bengali for the clue "pen". Each part keeps
                // its colour on this page and the next two, which is what ties a fruit to its
                // slot.
                Fruit(c, 520, 470, "ক", Art.Red); Fruit(c, 760, 430, "ল", Art.Orange); Fruit(c, 1000, 480, "ম", Art.Purple);
                KidAt(c, 200, 620);
                Art.Arrow(c, new SKPoint(300, 420), new SKPoint(440, 460), Art.Orange);
            }),
            new("Each fruit you pick fills a slot", c =>
            {
                Land(c);
                Slot(c, 520, 150, "ক", Art.Red); Slot(c, 640, 150, "ল", Art.Orange); Slot(c, 760, 150, "", Art.Purple);
                Fruit(c, 900, 470, "ম", Art.Purple);
                KidAt(c, 720, 620);
                Art.CurvedArrow(c, new SKPoint(900, 390), new SKPoint(940, 180), new SKPoint(820, 160), Art.Orange);
            }),
            new("At the basket, tap the slots in word order", c =>
            {
                Land(c);
                // The last argument numbers the slots in the order of the word, and the hand below
                // is on the first of them at x = 520.
                Slot(c, 520, 150, "ক", Art.Red, "1"); Slot(c, 640, 150, "ল", Art.Orange, "2"); Slot(c, 760, 150, "ম", Art.Purple, "3");
                Basket(c, 640, 500);
                KidAt(c, 320, 620);
                Art.Hand(c, 530, 170, 140, -10);
            }),
            CastlePage("Build every word, then take the key", Land),
        }),
        (10, new List<Page>
        {
            new("Pick a clue word", c =>
            {
                // The clues are English words on buttons, not spoken; the tiles carry the Bengali word's parts.
                SearchScene(c, selected: -1, lit: [], found: []);
                Art.Hand(c, 250, 180, 140, -10);
            }),
            new("Touch the tile where the word starts", c =>
            {
                SearchScene(c, selected: 0, lit: [], found: []);
                // Column 0 of row 1 is tile 4, where বাবা starts, and it matches selected: 0, the
                // clue "father". The offsets put the hand at (560, 320), low on the tile, so that
                // the piece stays visible.
                Art.Hand(c, SearchTileX(0) + 20, SearchTileY(1) + 30, 140, -30);
            }),
            new("Keep your finger down: the word lights up", c =>
            {
                SearchScene(c, selected: 0, lit: [4, 5], found: []);
                // The arrow runs at y = 210, in the gap between the first row's lower edge at 205
                // and the second row's upper edge at 235, so it covers no tile. It spans both lit
                // tiles, from x = 500 to 740.
                Art.Arrow(c, new SKPoint(SearchTileX(0) - 40, SearchTileY(1) - 80), new SKPoint(SearchTileX(1) + 50, SearchTileY(1) - 80), Art.Orange, 14);
                Art.Hand(c, SearchTileX(0) + 20, SearchTileY(1) + 30, 140, -30);
            }),
            new("Find all the hidden words", c =>
            {
                // The six indexes are the three words in the order of the clues. Nothing is lit
                // here, since a lit tile would hide its green.
                SearchScene(c, selected: -1, lit: [], found: [4, 5, 1, 2, 9, 10], ticked: [0, 1, 2]);
                Art.Star(c, 1150, 200, 50, true); Art.Star(c, 1150, 320, 60, true); Art.Star(c, 1150, 440, 50, true);
            }),
        }),
    };
}
