using System.Numerics;
using System.Text.RegularExpressions;
using Akkhor.Engine;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// UI pictures shown at another size than their own are drawn, once they hold still, from a copy
/// made at the shown size: the window shows the same picture in the same place, and a picture
/// whose size keeps changing goes on being stretched from the original.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScaledPictureWindowTests(ITestOutputHelper output)
{
    /// <summary>Red on the left, blue on the right, with a clear margin all round.</summary>
    private static Sprite Halves()
    {
        var tex = new Texture2D(48, 24, "test halves");
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 48; x++)
            {
                bool margin = x < 4 || x >= 44 || y < 4 || y >= 20;
                tex.SetPixel(x, y, margin ? new Color(0, 0, 0, 0) : x < 24 ? new Color(1, 0, 0) : new Color(0, 0, 1));
            }
        tex.Apply();
        return new Sprite(tex, null, "halves");
    }

    private sealed class Breathe : Behaviour
    {
        protected override void Update()
        {
            var rt = (RectTransform)Transform;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X + 1, rt.sizeDelta.Y);
        }
    }

    [Fact]
    public void A_still_picture_is_drawn_from_a_copy_at_its_size_and_looks_the_same()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY");
            return;
        }
        Rect still = default, label = default;
        var (w, h, rgba) = WindowPicture.Take(480, 320, host =>
        {
            var canvas = Ui.Canvas("Canvas");
            var sprite = Halves();
            var picture = Ui.Image(canvas.Transform, "Still", new Vector2(-100, 0), new Vector2(200, 100), sprite);
            var growing = Ui.Image(canvas.Transform, "Growing", new Vector2(130, 0), new Vector2(150, 60), sprite);
            growing.GameObject.AddComponent<Breathe>();
            // a label shaped at its own size, placed off the pixel grid: drawn pixel for pixel, not copied
            var card = Ui.Box(canvas.Transform, "Card", new Vector2(0.4f, -110.3f), new Vector2(200, 60), Color.white);
            var text = Ui.Label(card.Transform, "Label", "Ab", Vector2.Zero, new Vector2(200, 60), 40, color: Color.black);
            host.RunFrames(1);
            label = text.rectTransform.ScreenRect;
            host.RunFrames(60);
            still = picture.rectTransform.ScreenRect;
        }, out var lastFrame);
        output.WriteLine(lastFrame);
        var copies = Regex.Match(lastFrame, @"(\d+) pictures copied at their shown size");
        Assert.True(copies.Success, $"the frame's contents do not say how many pictures were copied: {lastFrame}");
        Assert.Equal("1", copies.Groups[1].Value);

        (int R, int G, int B) At(float fx, float fy)
        {
            int x = (int)(still.x + fx * still.width), y = h - 1 - (int)(still.y + fy * still.height);
            int i = (y * w + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
        var left = At(0.3f, 0.5f);
        var right = At(0.7f, 0.5f);
        Assert.True(left.R > 220 && left.G < 30 && left.B < 30, $"the left half is not red: {left}");
        Assert.True(right.B > 220 && right.R < 30 && right.G < 30, $"the right half is not blue: {right}");
        // the clear margin (a twelfth of the width, a sixth of the height) shows what is behind
        int dark = 0;
        for (int y = (int)label.yMin; y < (int)label.yMax; y++)
            for (int x = (int)label.xMin; x < (int)label.xMax; x++)
            {
                int i = ((h - 1 - y) * w + x) * 4;
                if (rgba[i] < 60 && rgba[i + 1] < 60 && rgba[i + 2] < 60) dark++;
            }
        Assert.True(dark > 10, $"the label's letters are missing: {dark} dark pixels in {label}");
        var margin = At(0.03f, 0.5f);
        Assert.False(margin.R > 200 && margin.G < 60, $"the clear margin is drawn red: {margin}");
        var inside = At(0.1f, 0.5f);
        Assert.True(inside.R > 200 && inside.G < 60, $"just inside the margin is not red (the copy is shifted?): {inside}");
    }

    [Fact]
    public void Settled_frames_draw_the_copies_and_labels_without_making_garbage()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY");
            return;
        }
        long allocated = -1;
        WindowPicture.Take(480, 320, host =>
        {
            var canvas = Ui.Canvas("Canvas");
            var sprite = Halves();
            Ui.Image(canvas.Transform, "Still", new Vector2(-100, 0), new Vector2(200, 100), sprite);
            Ui.Image(canvas.Transform, "Small", new Vector2(130, 0), new Vector2(40, 20), sprite);
            var card = Ui.Box(canvas.Transform, "Card", new Vector2(0.4f, -110.3f), new Vector2(200, 60), Color.white);
            Ui.Label(card.Transform, "Label", "Ab", Vector2.Zero, new Vector2(200, 60), 40, color: Color.black);
            host.RunFrames(60); // the copies are made and taken up
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(30);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, out var lastFrame);
        output.WriteLine(lastFrame);
        Assert.Contains("2 pictures copied", lastFrame);
        Assert.True(allocated == 0, $"30 settled frames allocated {allocated} bytes on the window's thread");
    }
}
