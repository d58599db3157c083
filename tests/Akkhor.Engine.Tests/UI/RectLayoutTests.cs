/*
 * Checks where UI rectangles land on screen, from anchors, pivots and canvas scaling up to cloning
 * and layout groups. Each test creates its own GameHost, builds a small widget tree through the Ui
 * helpers and compares ScreenRect with numbers worked out by hand. Expected values are screen
 * pixels counted from the bottom-left corner, and they rest on a 1920x1080 reference canvas whose
 * scale weighs width and height equally. Where the screen is resized or layout groups are
 * involved, a frame is stepped before the rects are read.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.UI;

public class RectLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta
    public static TheoryData<int, int, float[], float[]> Cases()
    {
        // Each row holds the screen width and height, ten floats in the order listed above (two
        // per vector), then the expected x, y, width and height. The test reads the floats by
        // position, so a new row must keep that order.
        var d = new TheoryData<int, int, float[], float[]>();
        // centred 200x100
        d.Add(1920, 1080, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 860, 490, 200, 100 });
        // The scale is 1280/1920 = 2/3, so 200 units become 133.333 pixels and the left edge is
        // (1280 - 133.333) / 2 = 573.333.
        d.Add(1280, 720, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 573.333f, 326.667f, 133.333f, 66.667f });
        // bottom-left corner, pivot bottom-left
        d.Add(1920, 1080, new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 100, 50 }, new float[] { 10, 20, 100, 50 });
        d.Add(1280, 720, new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 100, 50 }, new float[] { 6.667f, 13.333f, 66.667f, 33.333f });
        // stretched with 50-unit margins
        d.Add(1920, 1080, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -100, -100 }, new float[] { 50, 50, 1820, 980 });
        // With the anchors apart, sizeDelta is added to the span between them: 1920 - 100 = 1820
        // units wide, which is 1213.333 pixels at scale 2/3.
        d.Add(1280, 720, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -100, -100 }, new float[] { 33.333f, 33.333f, 1213.333f, 653.333f });
        // top-right corner, pivot top-right, 10 in
        d.Add(1920, 1080, new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 200, 100 }, new float[] { 1710, 970, 200, 100 });
        // The pivot sits 10 units inside the corner, at (1910, 1070) in canvas units; taking off
        // the 200x100 size gives (1710, 970), then 2/3 of that here.
        d.Add(1280, 720, new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 200, 100 }, new float[] { 1140, 646.667f, 133.333f, 66.667f });
        // left half, horizontally stretched, fixed height
        d.Add(1920, 1080, new float[] { 0, .5f, .5f, .5f, .5f, .5f, 0, 0, 0, 100 }, new float[] { 0, 490, 960, 100 });
        // square screen: match 0.5 gives a 1440x1440 canvas at scale 0.694
        d.Add(1000, 1000, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 430.556f, 465.278f, 138.889f, 69.444f });
        return d;
    }

    /// <summary>
    /// Feeds one row of Cases through a fresh host of that screen size and compares the four
    /// numbers of the resulting screen rect.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Screen_rect_follows_anchors_pivot_and_scaler(int w, int h, float[] p, float[] expected)
    {
        using var host = new GameHost(null, w, h);
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas.Transform, "R");
        rt.Set(new(p[0], p[1]), new(p[2], p[3]), new(p[4], p[5]), new(p[6], p[7]), new(p[8], p[9]));
        host.Step();
        var r = rt.ScreenRect;
        var got = new[] { r.x, r.y, r.width, r.height };
        // The expected thirds are written to three decimals, so an exact comparison would fail;
        // 0.01 pixel absorbs that and float error.
        for (int i = 0; i < 4; i++) Assert.True(MathF.Abs(got[i] - expected[i]) < 0.01f, $"{string.Join(",", got)} != {string.Join(",", expected)}");
    }

    [Fact]
    public void Parent_scale_and_screen_resize_carry_to_children()
    {
        // The expected numbers below depend on the default host screen being 1920x1080.
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var parent = Ui.Rect(canvas.Transform, "P", Vector2.Zero, new Vector2(200, 100));
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = Ui.Stretch(parent, "C");
        // The child fills the parent's 200x100, and the parent's scale of 2 doubles that around
        // the screen centre (960, 540): 960 - 200 = 760 and 540 - 100 = 440.
        Assert.Equal(new Rect(760, 440, 400, 200), Round(child.ScreenRect));

        host.World.ScreenWidth = 960; host.World.ScreenHeight = 540;
        // The new screen size is picked up in this frame. Half the reference in both directions
        // gives a canvas scale of 0.5, which halves every number of the earlier rect.
        host.Step();
        Assert.Equal(new Rect(380, 220, 200, 100), Round(child.ScreenRect));
        Assert.Equal(0.5f, canvas.scaleFactor, 3);
    }

    [Fact]
    public void Offsets_moving_the_transform_and_cloning_keep_the_rect_consistent()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas.Transform, "R");
        rt.Stretch();
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // offsetMin moves the lower-left corner in from its anchor and offsetMax the upper-right
        // one, so the width is 1920 - 10 - 30 = 1880 and the height 1080 - 20 - 40 = 1020.
        Assert.Equal(new Rect(10, 20, 1880, 1020), Round(rt.ScreenRect));

        // a tween or script moving the transform moves the anchored position with it
        var box = Ui.Rect(canvas.Transform, "B", new Vector2(0, 0), new Vector2(100, 100));
        box.LocalPosition += new Vector3(50, -25, 0);
        Assert.Equal(new Vector2(50, -25), box.anchoredPosition);
        box.Position = new Vector3(100, 100, 0);
        // Position places the pivot, which is the middle of this 100x100 box, so the lower-left
        // corner lies 50 short of (100, 100).
        Assert.Equal(new Rect(50, 50, 100, 100), Round(box.ScreenRect));

        // Moves the box off centred anchors before cloning, so a copy that fell back to them would
        // fail the comparisons.
        box.anchorMin = new Vector2(0, 0); box.anchorMax = new Vector2(0, 0); box.anchoredPosition = new Vector2(70, 80);
        var copy = Object.Instantiate(box.GameObject, canvas.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(box.anchorMin, copy.anchorMin);
        Assert.Equal(box.sizeDelta, copy.sizeDelta);
        Assert.Equal(Round(box.ScreenRect), Round(copy.ScreenRect));

        // a copy put under another parent keeps its local placement, stretched children included
        var holder = Ui.Rect(canvas.Transform, "Holder", new Vector2(300, 0), new Vector2(800, 800));
        var button = Ui.Button(canvas.Transform, "Btn", "Hi", Vector2.Zero, new Vector2(300, 100));
        var clone = Object.Instantiate(button.GameObject, holder).GetComponent<RectTransform>()!;
        // The holder's centre is (960 + 300, 540) = (1260, 540). The clone keeps its zero offset
        // from that centre, hence 1260 - 150 = 1110, rather than staying where the source button
        // is.
        Assert.Equal(new Rect(1110, 490, 300, 100), Round(clone.ScreenRect));
        var label = clone.GetChild(0).GetComponent<RectTransform>()!;
        // The label is stretched with an inset of 8 at the sides and 4 above and below: 300 - 16 =
        // 284 and 100 - 8 = 92.
        Assert.Equal(new Rect(1118, 494, 284, 92), Round(label.ScreenRect));
    }

    [Fact]
    public void Layout_groups_place_children_and_fitters_size_to_content()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var row = Ui.Rect(canvas.Transform, "Row", Vector2.Zero, new Vector2(1000, 200));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(10, 10, 20, 20);
        h.spacing = 20;
        // Width stays as each child set it (100 and 300), while height is taken over by the group,
        // so the children's own 50 gives way to 200 - 20 - 20 = 160.
        h.childControlWidth = false; h.childControlHeight = true;
        h.childForceExpandWidth = false; h.childForceExpandHeight = true;
        var a = Ui.Rect(row, "A", Vector2.Zero, new Vector2(100, 50));
        var b = Ui.Rect(row, "B", Vector2.Zero, new Vector2(300, 50));

        var col = Ui.Rect(canvas.Transform, "Col", Vector2.Zero, new Vector2(400, 10));
        // A pivot on the top edge keeps the top at y = 540 while the fitter replaces the starting
        // height of 10, so the column grows downwards only.
        col.pivot = new Vector2(0.5f, 1);
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10; v.childForceExpandHeight = false;
        col.GameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var item = Ui.Rect(col, "I" + i);
            item.GameObject.AddComponent<LayoutElement>().preferredHeight = 80;
        }

        var grid = Ui.Rect(canvas.Transform, "Grid", Vector2.Zero, new Vector2(330, 400));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 100); g.spacing = new Vector2(10, 10);
        for (int i = 0; i < 4; i++) Ui.Rect(grid, "G" + i);
        host.Step();

        // row: left-aligned from the padding, full inner height
        Assert.Equal(new Rect(460 + 10, 440 + 20, 100, 160), Round(a.ScreenRect));
        Assert.Equal(new Rect(460 + 10 + 100 + 20, 460, 300, 160), Round(b.ScreenRect));
        // column: 3 x 80 + 2 x 10 = 260 tall, hanging from its top
        Assert.Equal(260, col.rect.height, 3);
        Assert.Equal(new Rect(760, 540 - 80, 400, 80), Round(col.Find("I0")!.GetComponent<RectTransform>()!.ScreenRect));
        // The last item ends at the column's bottom edge, 540 - 260 = 280.
        Assert.Equal(540 - 260, col.Find("I2")!.GetComponent<RectTransform>()!.ScreenRect.y, 3);
        // grid: three columns fit in 330, the fourth cell starts the second row
        var g3 = grid.Find("G3")!.GetComponent<RectTransform>()!.ScreenRect;
        // The grid's left edge is 960 - 165 = 795 and its top is 540 + 200 = 740. Going down one
        // cell and gap (110) and one more cell height (100) gives y = 530. Four columns would need
        // 430 units.
        Assert.Equal(new Rect(795, 540 + 200 - 100 - 110, 100, 100), Round(g3));
    }

    /// <summary>
    /// Rounds to two decimals so that whole Rect values can be compared for equality despite float
    /// error.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
