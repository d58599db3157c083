/*
 * Checks that text is measured, wrapped and drawn from its shaped form and not character by
 * character. The first tests call TextShaper directly for fonts, widths, lone vowel signs and the
 * split into Latin and Bengali runs. The later ones build labels on a canvas in a GameHost and
 * compare their sizes with TextShaper's. BijoyDecoder is a static hook, so the test that replaces
 * it must restore it.
 */
using System.Globalization;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Text;

// One class: these tests share the process-wide Bijoy hook.
public class TextShaperTests
{
    [Fact]
    public void Fonts_are_installed()
    {
        Assert.NotNull(TextShaper.FontPath(bengali: false, bold: false));
        Assert.NotNull(TextShaper.FontPath(bengali: true, bold: false));
    }

    [Theory]
    [InlineData("ক্ষমা")]
    [InlineData("স্কুল")]
    [InlineData("কি")]
    public void Bengali_is_shaped_not_summed_per_character(string word)
    {
        float shaped = TextShaper.MeasureWidth(word, FontKind.Bengali, 40);
        // Adds up the widths of the characters measured one by one. In these words signs and
        // conjuncts join their neighbours, so the shaped width must differ from this sum by more
        // than 1 unit.
        float naive = 0;
        foreach (var ch in word) naive += TextShaper.MeasureWidth(ch.ToString(), FontKind.Bengali, 40);
        Assert.True(shaped > 0);
        Assert.True(MathF.Abs(shaped - naive) > 1, $"shaped {shaped} vs per-character {naive}");
    }

    [Theory]
    [InlineData("া", true)]
    [InlineData("ি", true)]
    [InlineData("কা", false)]
    [InlineData("ক া", true)]
    public void A_vowel_sign_on_its_own_is_drawn_without_the_dotted_circle(string text, bool lone)
    {
        using var face = SkiaSharp.SKTypeface.FromFile(TextShaper.FontPath(bengali: true, bold: false)!);
        using var shaper = new SkiaSharp.HarfBuzz.SKShaper(face);
        using var font = new SkiaSharp.SKFont(face, 40);
        // U+25CC is the dotted circle. Glyph 0 means the font lacks the character, and then the
        // search below would look for the wrong glyph.
        uint circle = font.GetGlyph(0x25CC);
        Assert.NotEqual(0u, circle);
        // After shaping, Codepoints holds glyph ids and not Unicode values, so it is compared with
        // the font's glyph id for the circle.
        bool Circled(string t) => shaper.Shape(t, font).Codepoints.Contains(circle);
        // the plain shaper puts a lone sign on a circle; what we hand it never does
        Assert.Equal(lone, Circled(text));
        Assert.False(Circled(TextShaper.ForShaping(text, bengali: true)));
        // With bengali set to false the text comes back unchanged, lone signs included.
        Assert.Equal(text, TextShaper.ForShaping(text, bengali: false));
    }

    [Fact]
    public void Bengali_inside_a_Latin_label_switches_face_and_widths_scale_with_size()
    {
        var layout = TextShaper.Layout("Ball বল", new TextSettings(FontKind.Latin, 40));
        var runs = layout.Lines.Single().Runs;
        // The space stays with the Latin letters before it, so there are two runs and not three.
        Assert.Equal(new[] { false, true }, runs.Select(r => r.Bengali));
        Assert.Equal("Ball ", runs[0].Text);
        float w20 = TextShaper.MeasureWidth("Ball", FontKind.Latin, 20), w40 = TextShaper.MeasureWidth("Ball", FontKind.Latin, 40);
        Assert.Equal(2 * w20, w40, 1);
    }

    [Fact]
    public void Bijoy_label_shows_the_decoded_text_and_measures_it()
    {
        // Kept so that the finally block can put it back; otherwise the replaced decoder would
        // leak into later tests.
        var before = TextShaper.BijoyDecoder;
        // Changes one pair of letters and leaves the rest alone, so the expected display text is
        // known exactly.
        TextShaper.BijoyDecoder = s => s.Replace("Kg", "কম");
        try
        {
            using var host = new GameHost();
            var canvas = Ui.Canvas();
            var label = Ui.Label(canvas.Transform, "Word", "Kg", Vector2.Zero, new Vector2(400, 100), 40, FontKind.Bijoy);
            Assert.Equal("Kg", label.text);
            Assert.Equal("কম", label.displayText);
            Assert.All(label.GetLayout().Lines[0].Runs, r => Assert.True(r.Bengali));
            Assert.Equal(TextShaper.MeasureWidth("কম", FontKind.Bengali, 40), label.preferredWidth, 2);
            // Guards against measuring the typed letters instead of the decoded ones.
            Assert.NotEqual(TextShaper.MeasureWidth("Kg", FontKind.Latin, 40), label.preferredWidth, 2);

            // a plain label given Unicode Bengali uses the Bengali face by itself
            var plain = Ui.Label(canvas.Transform, "Plain", "কম", Vector2.Zero, new Vector2(400, 100), 40);
            Assert.Equal(label.preferredWidth, plain.preferredWidth, 2);
        }
        finally { TextShaper.BijoyDecoder = before; }
    }

    [Fact]
    public void Wrapping_best_fit_and_layout_width_use_the_shaped_size()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        const string sentence = "The quick brown fox jumps over the lazy dog again and again";
        var label = Ui.Label(canvas.Transform, "L", sentence, Vector2.Zero, new Vector2(400, 600), 40, align: TextAnchor.UpperLeft);
        var layout = label.GetLayout();
        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 400.01f, $"line of {l.Width}"));
        // Wrapping puts a line break where a space was, so turning breaks back into spaces must
        // give the whole sentence, with no word lost or split.
        Assert.Equal(sentence, layout.Plain.Replace("\n", " "));
        Assert.Equal(layout.Height, label.preferredHeight, 2);

        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 10; label.resizeTextMaxSize = 80;
        label.rectTransform.sizeDelta = new Vector2(400, 100);
        int fit = label.fontSizeUsed;
        // At size 40 the sentence took at least three lines, which is too tall for a height of
        // 100. The fitted size must therefore fall below 40, although the maximum allows 80.
        Assert.InRange(fit, 10, 39);
        Assert.True(label.GetLayout().Height <= 100.01f);

        // a row that controls widths gives a label exactly its shaped width
        var row = Ui.Rect(canvas.Transform, "Row", Vector2.Zero, new Vector2(1500, 100));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion on, the row could share its spare width of 1500 with the label and
        // hide the shaped width.
        h.childForceExpandWidth = false;
        // Created with zero size, so any width it has after the step comes from the row.
        var word = Ui.Label(row, "Word", "elephant", Vector2.Zero, Vector2.Zero, 50);
        host.Step();
        Assert.Equal(TextShaper.MeasureWidth("elephant", FontKind.Latin, 50), word.rectTransform.rect.width, 2);
    }

    [Fact]
    public void Rich_text_styles_runs_and_renders_coloured_pixels()
    {
        var spans = RichTextParser.Parse("a <b>b</b> <color=#ff0000>c</color> <size=20>d</size> <i>e</i>", rich: true);
        // Plain text between tags forms spans of its own, so the styled ones sit at indexes 1, 3
        // and 5. The i tag is not handled and stays in the text as written.
        Assert.Equal("a |b| |c| |d| <i>e</i>", string.Join("|", spans.Select(s => s.Text)));
        Assert.True(spans[1].Bold);
        Assert.Equal(Color.Hex("#ff0000"), spans[3].Color);
        Assert.Equal(20f, spans[5].Size);

        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var label = Ui.Label(canvas.Transform, "Score", "<color=#ff0000>99</color>", Vector2.Zero, new Vector2(300, 100), 60);
        var render = label.GetRender();
        Assert.Same(render.Texture, label.GetRender().Texture); // cached
        // Glyph edges are blended, so the search wants just one solid pixel with strong red and
        // little green, and both loops stop as soon as it is found.
        bool red = false;
        for (int y = 0; y < render.Texture.Height && !red; y++)
            for (int x = 0; x < render.Texture.Width && !red; x++)
            {
                var p = render.Texture.GetPixel(x, y);
                red = p.a > 0.9f && p.r > 0.9f && p.g < 0.1f;
            }
        Assert.True(red, "no red pixel in the rendered label");
        // centred in its rect
        Assert.Equal(label.rectTransform.ScreenRect.center.X, render.ScreenRect.center.X, 0);
    }
}
