/*
 * Draws the picture books and their cover images with Skia. Playbook and EBook each put together
 * an ordered list of page-drawing delegates, and WritePdf then runs them one by one, each on a new
 * PDF page. The delegates run later than the code that creates them, so what they capture must
 * stay usable until the PDF is written. Pages are laid out in PageW by PageH coordinates, while
 * story scenes use Scenery's own units, which Scene scales into a window on the page. The same
 * cover delegates also serve CoverPicture, so a shelf image matches the first page of its book.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>The playbooks (one per level: a page per lesson letter with words and pictures)
/// and the three e-books (short stories), written as PDF through Skia's PDF backend.</summary>
public static class Books
{
    /// <summary>
    /// Page size in PDF points. Many positions below are plain numbers chosen for 800 by 600, so
    /// changing these constants moves the borders and bands but not the cards, stars or text boxes.
    /// </summary>
    public const float PageW = 800, PageH = 600;

    /// <summary>
    /// Gloss is empty and Level is 0 when the lexicon gives no usable value. Equality is by value,
    /// which WordsFor relies on to drop repeated entries.
    /// </summary>
    public sealed record Word(string Text, string Gloss, int Level);

    /// <summary>
    /// Picture draws in page coordinates and runs before the text band, so anything it puts under
    /// the band is covered.
    /// </summary>
    public sealed record StoryPage(string Bengali, string English, Action<SKCanvas> Picture);

    /// <summary>
    /// Pages needs at least one entry, because the cover borrows the picture of the first.
    /// </summary>
    public sealed record Story(string Title, string EnglishTitle, SKColor Colour, List<StoryPage> Pages);

    /// <summary>
    /// Returns an empty list when the file is missing or its root is not an array. Words added
    /// before a bad entry stay in the result, since the catch block falls through to the same list.
    /// </summary>
    public static List<Word> ReadLexicon(MediaPaths paths)
    {
        var words = new List<Word>();
        if (!File.Exists(paths.Lexicon)) return words;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(paths.Lexicon)) is not JsonArray list) return words;
            foreach (var e in list)
            {
                // A null entry gives null here and is skipped. A "word" that is not a string makes
                // GetValue throw InvalidOperationException, which ends the loop through the catch
                // below.
                var text = e?["word"]?.GetValue<string>();
                if (string.IsNullOrWhiteSpace(text)) continue;
                // Gloss and level are optional, so a wrong type falls back to a default instead of
                // ending the read: a level written as the string "2" becomes 0. Such a word
                // matches no playbook's own level and is used only as a filler in WordsFor.
                var gloss = e?["gloss"] is JsonValue g && g.TryGetValue<string>(out var gs) ? gs : "";
                int level = e?["level"] is JsonValue l && l.TryGetValue<int>(out var lv) ? lv : 0;
                words.Add(new Word(text, gloss, level));
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine($"books: lexicon unreadable, playbooks get letters only ({e.Message})");
        }
        return words;
    }

    public static void WritePdf(string path, string title, IEnumerable<Action<SKCanvas>> pages)
    {
        // The path needs a directory part: for a bare file name GetDirectoryName gives an empty
        // string, which CreateDirectory rejects. The folder must exist before the stream is
        // opened.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = new SKFileWStream(path);
        // A fixed date keeps a rebuild byte-for-byte the same when nothing changed.
        var date = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var meta = new SKDocumentPdfMetadata
        {
            Title = title, Author = "Akkhor", Creator = "Akkhor content builder", RasterDpi = 72, EncodingQuality = 80,
            Creation = date, Modified = date,
        };
        // Declared after the stream so that it is disposed first; the document still writes to the
        // stream while it finishes.
        using var doc = SKDocument.CreatePdf(stream, meta);
        foreach (var draw in pages)
        {
            // The canvas belongs to the document and is valid only until EndPage, so a page
            // delegate must not keep it.
            using var canvas = doc.BeginPage(PageW, PageH);
            draw(canvas);
            doc.EndPage();
        }
        // Closing writes the end of the PDF, without which readers cannot open the file.
        doc.Close();
    }

    // ---- playbooks ----

    public static void Playbook(string path, int level, IReadOnlyList<string> letters, IReadOnlyList<Word> lexicon)
    {
        // Level 1 takes the first bright colour and higher levels wrap round. The level must be at
        // least 1, as 0 would give index -1. PlaybookCoverPage repeats this formula, so change
        // both together or the shelf picture will differ from the book.
        var colour = Art.Bright[(level - 1) % Art.Bright.Length];
        // Page order is cover, one page per letter, then the closing page, so five letters make
        // seven pages.
        var pages = new List<Action<SKCanvas>> { c => PlaybookCover(c, level, letters, colour) };
        foreach (var letter in letters)
        {
            // The words are picked now but drawn later. Both letter and words are new variables in
            // each turn of the loop, so each delegate keeps its own pair.
            var words = WordsFor(letter, level, lexicon);
            pages.Add(c => LetterPage(c, letter, words, colour));
        }
        pages.Add(c => WellDone(c, colour));
        WritePdf(path, $"Playbook {level}", pages);
    }

    /// <summary>Up to three words that show the letter: this level's words first, then any.</summary>
    public static List<Word> WordsFor(string letter, int level, IReadOnlyList<Word> lexicon)
    {
        var hits = lexicon.Where(w => w.Text.Contains(letter)).ToList();
        // Lexicon order is kept inside each group. For level 2, with hits A (level 1, starts with
        // the letter), B (level 2), C (level 1, letter inside) and D (level 2), the result is B,
        // D, A. Distinct comes before Take so that a repeated entry does not use up one of the
        // three places.
        return hits.Where(w => w.Level == level)
            .Concat(hits.Where(w => w.Level != level && w.Text.StartsWith(letter)))
            .Concat(hits.Where(w => w.Level != level && !w.Text.StartsWith(letter)))
            .Distinct().Take(3).ToList();
    }

    private static void Paper(SKCanvas c, SKColor colour)
    {
        // Clear wipes the whole page, so Paper has to be the first call of a page. The 14-wide
        // border is centred on an inset of 16 and so covers 9 to 23 units from the edge.
        c.Clear(new SKColor(0xFF, 0xFB, 0xF0));
        using var border = Art.Line(colour, 14);
        c.DrawRoundRect(new SKRect(16, 16, PageW - 16, PageH - 16), 30, 30, border);
    }

    private static void PlaybookCover(SKCanvas c, int level, IReadOnlyList<string> letters, SKColor colour)
    {
        Paper(c, colour);
        Art.TextFit(c, $"Playbook {level}", new SKRect(100, 50, 700, 140), Art.Ink, true, 72);
        c.Save();
        // LevelPicture draws from its own origin, so the canvas is moved for it and restored
        // before the row of letters, which uses page coordinates.
        c.Translate(272, 170);
        UiArt.LevelPicture(c, level, letters.Count > 0 ? letters[0] : "");
        c.Restore();
        Art.TextFit(c, string.Join("  ", letters), new SKRect(100, 450, 700, 540), colour, true, 70);
    }

    private static void LetterPage(SKCanvas c, string letter, List<Word> words, SKColor colour)
    {
        Paper(c, colour);
        // The big letter on its bright shape.
        Art.RoundRect(c, new SKRect(50, 60, 370, 380), 60, colour, 8);
        Art.TextFit(c, letter, new SKRect(70, 80, 350, 360), Art.White, true, 230);
        // The same letter as a dotted outline to trace with a finger.
        using (var path = MediaFonts.ShapedPath(MediaFonts.Bengali, letter, 200))
        {
            var b = path.TightBounds;
            // The smaller ratio makes the outline fit a 150 by 150 square without distortion: one
            // 100 wide and 200 high gets min(1.5, 0.75) = 0.75 and comes out 75 by 150.
            float scale = Math.Min(150 / b.Width, 150 / b.Height);
            c.Save();
            // The last transform called acts on the path first: its centre moves to the origin, is
            // scaled there, and then lands on (210, 475), directly below the middle of the big
            // shape. Another order would shift the letter by an amount that depends on its size.
            c.Translate(210, 475);
            c.Scale(scale);
            c.Translate(-b.MidX, -b.MidY);
            // The canvas scale also stretches strokes, so width and dash lengths are divided by
            // it. They come out as 4, 10 and 7 page units for every letter; at scale 0.5 the width
            // is set to 8 and shrinks back to 4.
            using var dash = new SKPaint
            {
                Color = Art.Stone, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 / scale,
                PathEffect = SKPathEffect.CreateDash(new[] { 10 / scale, 7 / scale }, 0),
            };
            c.DrawPath(path, dash);
            c.Restore();
        }
        Art.TextFit(c, "Trace it!", new SKRect(80, 540, 340, 580), Art.Ink, false, 30);

        if (words.Count == 0)
        {
            // No words yet: the letter again, small and large, to read aloud.
            for (int i = 0; i < 3; i++)
                Art.TextFit(c, letter, new SKRect(430 + i * 110, 200, 520 + i * 110, 330), i == 1 ? colour : Art.Ink, true, 60 + i * 25);
            return;
        }
        for (int i = 0; i < words.Count; i++)
        {
            var w = words[i];
            // Cards are 150 high with gaps of 20, so the tops are 60, 230 and 400 and the last
            // ends at 550. A fourth would run off the page, which is why the limit of three in
            // WordsFor matters here.
            float top = 60 + i * 170;
            var card = new SKRect(400, top, 750, top + 150);
            Art.RoundRect(c, card, 26, Art.White, 5);
            // When there is no pictogram for the gloss, the word's first character in a circle
            // fills the same spot.
            if (!Pictograms.TryDraw(c, w.Gloss, 475, top + 75, 110))
            {
                Art.Circle(c, 475, top + 75, 50, Art.Lighter(colour, 0.3f), 5);
                // Takes two UTF-16 units when the first is a surrogate, so a pair is not split.
                // The text must not be empty, which ReadLexicon ensures by skipping blank words.
                Art.TextFit(c, w.Text.Substring(0, char.IsSurrogate(w.Text[0]) ? 2 : 1), new SKRect(435, top + 35, 515, top + 115), Art.Ink, true, 60);
            }
            Art.TextFit(c, w.Text, new SKRect(545, top + 15, 740, top + 95), Art.Ink, true, 64);
            if (w.Gloss.Length > 0) Art.TextFit(c, w.Gloss, new SKRect(545, top + 95, 740, top + 135), new SKColor(0x49, 0x50, 0x57), false, 28);
        }
    }

    private static void WellDone(SKCanvas c, SKColor colour)
    {
        Paper(c, colour);
        // The stars sit evenly about x 400, the middle of the page.
        Art.Star(c, 250, 230, 90, true); Art.Star(c, 400, 190, 110, true); Art.Star(c, 550, 230, 90, true);
        Art.TextFit(c, "খুব ভালো!", new SKRect(150, 340, 650, 450), colour, true, 90);
        Art.TextFit(c, "Well done!", new SKRect(150, 450, 650, 520), Art.Ink, true, 50);
    }

    // ---- e-books ----

    public static void EBook(string path, Story story)
    {
        var pages = new List<Action<SKCanvas>> { EBookCover(story) };
        for (int i = 0; i < story.Pages.Count; i++)
        {
            // Copied into variables of this loop turn because the delegate runs after the loop has
            // ended; using i inside it would read the final value on every page.
            var page = story.Pages[i];
            int number = i + 2; // the cover is page 1, as the reader's page counter counts
            pages.Add(c =>
            {
                Paper(c, story.Colour);
                // Must come after Paper, which clears the page, and before the number badge, which
                // lies over the picture's top right corner.
                page.Picture(c);
                var band = new SKRect(40, 410, PageW - 40, 570);
                Art.RoundRect(c, band, 30, Art.White, 5);
                Art.TextFit(c, page.Bengali, new SKRect(band.Left + 24, band.Top + 12, band.Right - 24, band.Top + 100), Art.Ink, true, 54);
                Art.TextFit(c, page.English, new SKRect(band.Left + 24, band.Top + 100, band.Right - 24, band.Bottom - 12), new SKColor(0x49, 0x50, 0x57), false, 26);
                Art.Circle(c, PageW - 56, 56, 26, story.Colour, 4);
                Art.TextFit(c, number.ToString(), new SKRect(PageW - 80, 32, PageW - 32, 80), Art.White, true, 30);
            });
        }
        WritePdf(path, story.EnglishTitle, pages);
    }

    /// <summary>
    /// Pages[0] is read only when the cover is drawn, so a story without pages fails at that
    /// moment, not when this method is called.
    /// </summary>
    public static Action<SKCanvas> EBookCover(Story story) => c =>
    {
        Paper(c, story.Colour);
        story.Pages[0].Picture(c);
        var band = new SKRect(60, 400, PageW - 60, 560);
        Art.RoundRect(c, band, 36, story.Colour, 6);
        Art.TextFit(c, story.Title, new SKRect(band.Left + 20, band.Top + 10, band.Right - 20, band.Top + 100), Art.White, true, 76);
        Art.TextFit(c, story.EnglishTitle, new SKRect(band.Left + 20, band.Top + 100, band.Right - 20, band.Bottom - 10), Art.White, false, 34);
    };

    /// <summary>
    /// Gives the same drawing as a playbook's first page, ready to pass to CoverPicture.
    /// </summary>
    public static Action<SKCanvas> PlaybookCoverPage(int level, IReadOnlyList<string> letters) =>
        c => PlaybookCover(c, level, letters, Art.Bright[(level - 1) % Art.Bright.Length]);

    /// <summary>The first page of a book as a small PNG for the shelf.</summary>
    public static void CoverPicture(string path, Action<SKCanvas> cover, int width = 400)
    {
        // Keeps the page's 4:3 shape: width 400 gives height 300. The cover is then drawn at scale
        // 400 / 800 = 0.5, so it can go on using page coordinates.
        int height = (int)(width * PageH / PageW);
        Art.Render(path, width, height, c => { c.Scale(width / PageW); cover(c); });
    }

    /// <summary>Picture area of a story page: a scene clipped to a rounded window at the top.</summary>
    private static Action<SKCanvas> Scene(Action<SKCanvas> background, Action<SKCanvas> props) => c =>
    {
        var window = new SKRect(40, 40, PageW - 40, 390);
        // The clip, move and scale below apply only to the scene; Restore removes them before the
        // frame is drawn.
        c.Save();
        using var clip = new SKPath();
        clip.AddRoundRect(window, 30, 30);
        c.ClipPath(clip, antialias: true);
        c.Translate(40, 40);
        // Scenery.W units fill the 720-wide window. The same factor is used for the height, and
        // whatever passes the window's edge is clipped.
        c.Scale((PageW - 80) / Scenery.W);
        background(c);
        props(c);
        c.Restore();
        // Drawn after Restore so that its width is in page units and the outer half of the line is
        // not clipped away.
        using var frame = Art.Line(Art.Ink, 5);
        c.DrawRoundRect(window, 30, 30, frame);
    };

    private static void Night(SKCanvas c)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Scenery.H), new[] { new SKColor(0x1B, 0x1F, 0x5E), new SKColor(0x4C, 0x3D, 0x9E) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, Scenery.W, Scenery.H, p);
        // The fixed seed gives the same stars on each run, so pages with this sky do not change
        // between builds.
        var rnd = new Random(3);
        for (int i = 0; i < 30; i++) Art.Star(c, rnd.Next(Scenery.W), rnd.Next(420), rnd.Next(8, 18), true, 0);
    }

    private static void Pic(SKCanvas c, Action<SKCanvas> pic, float x, float y, float scale)
    {
        c.Save();
        // Move first, then scale, so that x and y stay in the caller's units and only the picture
        // grows around its own origin.
        c.Translate(x, y);
        c.Scale(scale);
        pic(c);
        c.Restore();
    }

    private static void Girl(SKCanvas c, float x, float y, float size)
    {
        Art.Kid(c, x, y, size, Art.Pink);
        // Two plaits so Minu and Rumi look like themselves.
        Art.Circle(c, x - 50 * size / 100, y - 150 * size / 100, 16 * size / 100, new SKColor(0x3B, 0x2A, 0x20), 4);
        Art.Circle(c, x + 50 * size / 100, y - 150 * size / 100, 16 * size / 100, new SKColor(0x3B, 0x2A, 0x20), 4);
    }

    private static void Window(SKCanvas c)
    {
        using var wall = Art.Fill(new SKColor(0xFF, 0xE8, 0xCC));
        using var hole = new SKPath();
        hole.AddRect(new SKRect(0, 0, Scenery.W, Scenery.H));
        // The opening runs against the direction of the outer rectangle, so under the default
        // winding fill the two cancel out and the opening stays unpainted. What was drawn earlier
        // shows through it, so the sky must come before this call.
        hole.AddRoundRect(new SKRect(300, 60, 980, 520), 30, 30, SKPathDirection.CounterClockwise);
        c.DrawPath(hole, wall);
        using var frame = Art.Line(Art.Brown, 22);
        c.DrawRoundRect(new SKRect(300, 60, 980, 520), 30, 30, frame);
        // The bar stands at x 640, halfway between 300 and 980.
        c.DrawLine(640, 60, 640, 520, frame);
        using var sill = Art.Fill(Art.Brown);
        c.DrawRect(270, 520, 740, 30, sill);
    }

    /// <summary>
    /// Each call builds a new list, but nothing is drawn until a page delegate runs. Positions
    /// inside Scene are in Scenery units, not page units, and later calls paint over earlier ones.
    /// The first picture of each story is also its cover.
    /// </summary>
    public static List<Story> Stories() => new()
    {
        new Story("মিনুর লাল বল", "Minu's Red Ball", Art.Red, new()
        {
            new("মিনুর একটা লাল বল আছে।", "Minu has a red ball.",
                Scene(c => Scenery.Land(c), c => { Girl(c, 520, 600, 170); Pic(c, Pictograms.Ball, 760, 520, 0.9f); })),
            new("বলটা গড়িয়ে বাগানে চলে গেল।", "The ball rolled away into the garden.",
                Scene(c => Scenery.Land(c), c =>
                {
                    foreach (var x in new[] { 700f, 850f, 1000f, 1150f }) Pic(c, Pictograms.Flower, x, 560, 0.9f);
                    Pic(c, Pictograms.Ball, 560, 600, 0.7f);
                    Art.Arrow(c, new SKPoint(300, 560), new SKPoint(480, 600), Art.Orange);
                    Girl(c, 200, 640, 130);
                })),
            new("একটা বিড়াল বলটা দেখল।", "A cat saw the ball.",
                Scene(c => Scenery.Land(c), c => { Pic(c, Pictograms.Cat, 700, 500, 1.4f); Pic(c, Pictograms.Ball, 420, 600, 0.7f); })),
            new("বিড়ালটা বলটা মিনুর কাছে ঠেলে দিল।", "The cat pushed the ball back to Minu.",
                Scene(c => Scenery.Land(c), c =>
                {
                    Pic(c, Pictograms.Cat, 950, 520, 1.2f);
                    Pic(c, Pictograms.Ball, 680, 600, 0.7f);
                    // The points go from the cat's side to Minu's, matching the sentence on the
                    // page.
                    Art.Arrow(c, new SKPoint(800, 560), new SKPoint(560, 560), Art.Orange);
                    Girl(c, 360, 640, 150);
                })),
            new("মিনু হাসল। এখন ওরা দুজন বন্ধু!", "Minu smiled. Now they are friends!",
                Scene(c => Scenery.Land(c), c =>
                {
                    Girl(c, 500, 620, 170);
                    Pic(c, Pictograms.Cat, 760, 540, 1.1f);
                    Art.Heart(c, 640, 200, 110, Art.Red);
                })),
        }),
        new Story("ছোট্ট মাছের সাঁতার", "The Little Fish Swims", Art.Blue, new()
        {
            new("ছোট্ট মাছ পুকুরে থাকে।", "A little fish lives in a pond.",
                Scene(Scenery.Underwater, c => Scenery.Fish(c, 640, 330, 1.6f, "", Art.Orange))),
            new("সে রোজ সাঁতার কাটে।", "Every day it swims and swims.",
                Scene(Scenery.Underwater, c =>
                {
                    Scenery.Fish(c, 820, 300, 1.2f, "", Art.Orange);
                    Art.CurvedArrow(c, new SKPoint(300, 450), new SKPoint(450, 150), new SKPoint(650, 300), Art.Sun);
                })),
            new("একদিন সে একটা সবুজ ব্যাঙ দেখল।", "One day it saw a green frog.",
                Scene(c => Scenery.WaterScene(c, 300), c =>
                {
                    using var pad = Art.Fill(Art.GrassDark);
                    // The pad goes first so that the frog appears to sit on it.
                    c.DrawOval(new SKRect(650, 360, 1050, 440), pad);
                    Pic(c, Pictograms.Frog, 850, 330, 1.3f);
                    Scenery.Fish(c, 380, 520, 1.1f, "", Art.Orange);
                })),
            new("ব্যাঙ বলল, \"চলো, খেলি!\"", "The frog said, \"Let's play!\"",
                Scene(c => Scenery.WaterScene(c, 300), c =>
                {
                    Pic(c, Pictograms.Frog, 850, 360, 1.3f);
                    var bubble = new SKRect(560, 60, 1140, 200);
                    Art.RoundRect(c, bubble, 50, Art.White, 6);
                    // Uses the bubble's own rectangle, so moving the bubble moves its words too.
                    Art.TextFit(c, "চলো, খেলি!", bubble, Art.Ink, true, 80);
                    Scenery.Fish(c, 380, 520, 1.1f, "", Art.Orange);
                })),
            new("মাছ আর ব্যাঙ সারাদিন খেলল।", "The fish and the frog played all day.",
                Scene(c => Scenery.WaterScene(c, 300), c =>
                {
                    Pic(c, Pictograms.Frog, 500, 380, 1.1f);
                    Scenery.Fish(c, 820, 480, 1.1f, "", Art.Orange, true);
                    Art.Star(c, 640, 150, 60, true); Art.Star(c, 480, 180, 40, true); Art.Star(c, 800, 180, 40, true);
                })),
        }),
        new Story("চাঁদ মামা", "Uncle Moon", Art.Purple, new()
        {
            new("রাতে আকাশে চাঁদ ওঠে।", "At night the moon comes up in the sky.",
                Scene(Night, c => Pic(c, Pictograms.Moon, 640, 300, 2.2f))),
            new("তারারা ঝিকমিক করে।", "The stars twinkle.",
                Scene(Night, c =>
                {
                    Art.Star(c, 400, 250, 90, true); Art.Star(c, 640, 180, 110, true); Art.Star(c, 880, 250, 90, true);
                })),
            new("রুমি জানালা দিয়ে চাঁদ দেখে।", "Rumi looks at the moon through the window.",
                Scene(c => { Night(c); Pic(c, Pictograms.Moon, 800, 220, 1.3f); Window(c); }, c => Girl(c, 460, 720, 200))),
            new("চাঁদ মামা যেন হাসছে।", "It looks as if Uncle Moon is smiling.",
                Scene(Night, c =>
                {
                    Art.Circle(c, 640, 300, 180, new SKColor(0xFF, 0xE0, 0x66), 8);
                    // Pic puts the origin at the moon's centre, so the face is given as offsets
                    // and then enlarged 3.5 times: the eyes land at x 577 and 703, y 272. The arc
                    // starts at 20 degrees and sweeps 140 clockwise through the bottom, which
                    // makes a smile.
                    Pic(c, k => { k.Scale(3.5f); using var eye = Art.Fill(Art.Ink); k.DrawCircle(-18, -8, 6, eye); k.DrawCircle(18, -8, 6, eye); using var m = Art.Line(Art.Ink, 5); k.DrawArc(new SKRect(-18, -4, 18, 22), 20, 140, false, m); }, 640, 300, 1);
                })),
            new("রুমি বলে, \"শুভ রাত্রি, চাঁদ মামা!\"", "Rumi says, \"Good night, Uncle Moon!\"",
                Scene(c => { Night(c); Pic(c, Pictograms.Moon, 800, 220, 1.3f); Window(c); }, c =>
                {
                    Girl(c, 460, 720, 200);
                    // The box lies inside the window opening, so the white letters stand against
                    // the night sky.
                    Art.TextFit(c, "Zz", new SKRect(560, 300, 700, 400), Art.White, true, 80);
                })),
        }),
    };
}
