/*
 * Checks which UI graphics can be skipped because something opaque is drawn over them, and which
 * parts of a partly covered one remain. Each test builds canvases, steps a frame, then passes the
 * world's draw layers and the 1920x1080 screen size to UiOcclusion.Compute before asking for
 * results. Graphics are addressed by their index in draw order, counted on across layers, so the
 * order in which the tests create widgets decides what each index means.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.UI;

public class UiOcclusionTests
{
    /// <summary>
    /// Builds a single-colour sprite whose texture a case may then edit pixel by pixel, calling
    /// Apply once it is done. The border is the nine-slice margin, zero unless given.
    /// </summary>
    private static Sprite Picture(int w, int h, Color fill, Vector4 border = default)
    {
        var tex = new Texture2D(w, h);
        tex.Fill(fill);
        return new Sprite(tex) { Border = border };
    }

    /// <summary>A small panel at the centre, then something drawn over it; is the panel left out?</summary>
    public static TheoryData<string, Func<Transform, Graphic>, bool> Covers => new()
    {
        { "opaque colour box over it", p => Ui.Box(p, "Over", Vector2.Zero, new Vector2(600, 400), Color.red), true },
        { "see-through colour box", p => Ui.Box(p, "Over", Vector2.Zero, new Vector2(600, 400), new Color(1, 0, 0, 0.9f)), false },
        { "opaque box too small", p => Ui.Box(p, "Over", Vector2.Zero, new Vector2(150, 400), Color.red), false },
        { "opaque picture", p => Ui.Image(p, "Over", Vector2.Zero, new Vector2(600, 400), Picture(8, 8, Color.blue)), true },
        { "picture with a see-through pixel in the middle", p =>
            {
                // One texel of the 8x8 picture spans 75x50 units on the 600x400 cover, so the
                // half-clear texel beside the centre falls within the 200x100 panel and would let
                // it show through.
                var s = Picture(8, 8, Color.blue);
                s.Texture.SetPixel(4, 4, new Color(0, 0, 1, 0.5f));
                s.Texture.Apply();
                return Ui.Image(p, "Over", Vector2.Zero, new Vector2(600, 400), s);
            }, false },
        { "nine-slice card, opaque middle covers it", p =>
            {
                var s = Picture(64, 64, Color.white, new Vector4(16, 16, 16, 16));
                // These clear pixels stay inside the 16-pixel corner cell. The stretched middle
                // remains opaque and measures 600 - 32 = 568 by 400 - 32 = 368, more than the
                // panel needs.
                for (int i = 0; i < 16; i++) s.Texture.SetPixel(i, i, Color.clear); // a rounded corner, say
                s.Texture.Apply();
                var img = Ui.Image(p, "Over", Vector2.Zero, new Vector2(600, 400), s);
                img.type = Image.Type.Sliced;
                return img;
            }, true },
        { "plain card with see-through corners covers what is under its middle", p =>
            {
                var s = Picture(64, 64, Color.white);
                // Cuts a triangle of 21 pixels from each corner. Columns and rows 6 to 57 stay
                // fully opaque, and 52/64 of the cover is 487.5x325 units, enough for the 200x100
                // panel.
                for (int i = 0; i < 6; i++)
                    for (int j = 0; j < 6 - i; j++)
                    {
                        s.Texture.SetPixel(i, j, Color.clear); s.Texture.SetPixel(63 - i, j, Color.clear);
                        s.Texture.SetPixel(i, 63 - j, Color.clear); s.Texture.SetPixel(63 - i, 63 - j, Color.clear);
                    }
                s.Texture.Apply();
                return Ui.Image(p, "Over", Vector2.Zero, new Vector2(600, 400), s);
            }, true },
        { "plain card whose opaque middle is smaller than what is under it", p =>
            {
                var s = Picture(64, 64, Color.clear);
                // Only a 12x12 block is opaque, which stretches to 12/64 of the cover: 112.5x75
                // units, smaller than the panel in both directions.
                for (int x = 26; x < 38; x++) for (int y = 26; y < 38; y++) s.Texture.SetPixel(x, y, Color.white);
                s.Texture.Apply();
                return Ui.Image(p, "Over", Vector2.Zero, new Vector2(600, 400), s);
            }, false },
        { "frame with a see-through middle", p =>
            {
                var s = Picture(64, 64, Color.white);
                // The clear hole is 48 of 64 pixels, or 450x300 units, so the whole panel shows
                // through it although all four edges of the cover are opaque.
                for (int x = 8; x < 56; x++) for (int y = 8; y < 56; y++) s.Texture.SetPixel(x, y, Color.clear);
                s.Texture.Apply();
                return Ui.Image(p, "Over", Vector2.Zero, new Vector2(600, 400), s);
            }, false },
        { "nine-slice card whose middle does not reach", p =>
            {
                // The full card would cover the panel, but without its 16-unit borders the middle
                // is only 188x88, short of 200x100.
                var img = Ui.Image(p, "Over", Vector2.Zero, new Vector2(220, 120), Picture(64, 64, Color.white, new Vector4(16, 16, 16, 16)));
                img.type = Image.Type.Sliced;
                return img;
            }, false },
        { "text over it", p => Ui.Label(p, "Over", "Hello there, a long label", Vector2.Zero, new Vector2(600, 400), fontSize: 120), false },
        { "radial fill", p =>
            {
                // The colour is fully opaque, so the fill type alone must keep this image from
                // counting as a cover.
                var img = Ui.Box(p, "Over", Vector2.Zero, new Vector2(600, 400), Color.red);
                img.type = Image.Type.Filled;
                img.fillMethod = Image.FillMethod.Radial360;
                return img;
            }, false },
        { "faded by a canvas group", p =>
            {
                var img = Ui.Box(p, "Over", Vector2.Zero, new Vector2(600, 400), Color.red);
                // The image's own colour keeps alpha 1; the fade comes from the group, so a test
                // of the graphic's colour alone would wrongly drop the panel.
                img.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
                return img;
            }, false },
    };

    /// <summary>
    /// Runs each case with the panel as graphic 0 and the cover as graphic 1, both centred, on one
    /// canvas.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void A_graphic_is_left_out_only_when_an_opaque_one_drawn_later_covers_it(string name, Func<Transform, Graphic> over, bool hidden)
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        Ui.Box(canvas.Transform, "Under", Vector2.Zero, new Vector2(200, 100), Color.green);
        // Must come after the panel is made: the later sibling is drawn on top and takes index 1.
        over(canvas.Transform);
        host.Step();

        var occlusion = new UiOcclusion();
        occlusion.Compute(UiSystem.For(host.World).DrawLayers(), 1920, 1080);
        Assert.True(hidden == occlusion.IsHidden(0), $"{name}: the panel under it should {(hidden ? "" : "not ")}be left out");
        Assert.False(occlusion.IsHidden(1), $"{name}: the top graphic is always drawn");
        // The largest cover here is 600x400, so none may be reported as filling the screen.
        Assert.False(occlusion.CoversScreen, name);
    }

    [Fact]
    public void A_full_screen_opaque_panel_covers_the_screen_and_a_later_layer_stays()
    {
        using var host = new GameHost();
        var back = Ui.Canvas("Back");
        Ui.Box(back.Transform, "Whiteboard", Vector2.Zero, new Vector2(800, 800), Color.white);
        Ui.Panel(back.Transform, "Video", Color.black);
        // The higher sorting order puts this canvas in a later layer, making its button graphic 2,
        // after the whiteboard (0) and the video (1).
        var front = Ui.Canvas("Front", sortingOrder: 5);
        Ui.Box(front.Transform, "Button", new Vector2(0, -400), new Vector2(120, 120), Color.red);
        host.Step();

        var occlusion = new UiOcclusion();
        occlusion.Compute(UiSystem.For(host.World).DrawLayers(), 1920, 1080);
        Assert.True(occlusion.CoversScreen);
        // The video hides what was drawn before it and nothing after it, even though it fills the
        // whole screen.
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(occlusion.IsHidden));

        // the video panel goes: nothing covers the screen any more, the whiteboard is drawn
        host.FindWidgetObject("Back/Video")!.SetActive(false);
        host.Step();
        // The same object is computed again, so flags from the previous run must not linger: the
        // whiteboard keeps index 0 but is no longer hidden.
        occlusion.Compute(UiSystem.For(host.World).DrawLayers(), 1920, 1080);
        Assert.False(occlusion.CoversScreen);
        Assert.False(occlusion.IsHidden(0));
    }

    /// <summary>
    /// A partly covered graphic cannot be left out as a whole, so this checks the rectangles of it
    /// that still need drawing.
    /// </summary>
    [Fact]
    public void A_shade_under_an_opaque_card_keeps_only_the_parts_around_it()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        Ui.Panel(canvas.Transform, "Shade", new Color(0, 0, 0, 0.5f));
        Ui.Box(canvas.Transform, "Card", new Vector2(100, 0), new Vector2(800, 600), Color.white);
        host.Step();
        var occlusion = new UiOcclusion();
        occlusion.Compute(UiSystem.For(host.World).DrawLayers(), 1920, 1080);
        // The count covers opaque graphics drawn later than the given one: the card lies above the
        // shade, and nothing lies above the card.
        Assert.Equal(1, occlusion.CoversAbove(0));
        Assert.Equal(0, occlusion.CoversAbove(1));

        var pieces = new List<Rect>();
        var screen = new Rect(0, 0, 1920, 1080);
        occlusion.Uncovered(screen, occlusion.CoversAbove(0), pieces);
        var card = occlusion.Covers[0];
        // the pieces and the card tile the screen: same area, no piece reaches into the card
        Assert.Equal(1920f * 1080, pieces.Sum(p => p.width * p.height) + card.width * card.height, 1);
        Assert.All(pieces, p => Assert.True(RectMask2D.Intersect(p, card).width * RectMask2D.Intersect(p, card).height < 1e-3f, $"{p} overlaps the card {card}"));
        // Equal area alone could hide an overlap balanced by a gap. These points, near two screen
        // corners and one pixel outside the card's left and top edges, must each fall in exactly
        // one piece.
        foreach (var probe in new[] { new Vector2(5, 5), new Vector2(1915, 1075), new Vector2(card.xMin - 1, card.center.Y), new Vector2(card.center.X, card.yMax + 1) })
            Assert.Single(pieces, p => p.Contains(probe));
    }
}
