/*
 * Checks in a real window that a radially filled image keeps the shape of its sprite. Ring builds
 * a white ring in memory, and the callback given to WindowPicture.Take shows it half filled and
 * tinted red, then notes its place on screen. At turns a fraction of that rectangle into a pixel,
 * and the assertions probe the band, the hole and a corner. The collection defined here is also
 * used by the other window tests, which keeps them from running side by side.
 */
using System.Numerics;
using Akkhor.Engine;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>Windows of this process open one at a time (raylib keeps one window per process).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window in this process";
}

[Collection(WindowCollection.Name)]
public sealed class RadialFillWindowTests(ITestOutputHelper output)
{
    /// <summary>A white ring on a clear square, as the stage clock uses.</summary>
    private static Sprite Ring()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "test ring");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measured from pixel centres, hence the 0.5. On 64 pixels the ring lies between
                // radius 19.2 and 30.72.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f));
                tex.SetPixel(x, y, d is > n * 0.3f and < n * 0.48f ? Color.white : new Color(1, 1, 1, 0));
            }
        tex.Apply();
        return new Sprite(tex, null, "ring");
    }

    [Fact]
    public void A_half_filled_ring_shows_its_right_half_and_keeps_its_hole()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY");
            return;
        }
        Rect rect = default;
        var (w, h, rgba) = WindowPicture.Take(400, 400, host =>
        {
            var canvas = Ui.Canvas("Canvas");
            var ring = Ui.Image(canvas.Transform, "Ring", Vector2.Zero, new Vector2(600, 600), Ring(), new Color(1, 0, 0));
            ring.type = Image.Type.Filled;
            ring.fillMethod = Image.FillMethod.Radial360;
            ring.fillOrigin = 2; // from the top
            ring.fillClockwise = true;
            ring.fillAmount = 0.5f;
            host.RunFrames(2);
            // Read after the frames have run, so that the canvas has been laid out.
            rect = ring.rectTransform.ScreenRect;
        });
        output.WriteLine($"ring on screen at {rect}");
        // Screen y runs up from the bottom, picture rows down from the top.
        (int R, int G, int B) At(float fx, float fy)
        {
            int x = (int)(rect.x + fx * rect.width), y = h - 1 - (int)(rect.y + fy * rect.height);
            int i = (y * w + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
        static bool Red((int R, int G, int B) c) => c.R > 200 && c.G < 80 && c.B < 80;
        // The ring spans 0.3 to 0.48 of the width from the centre, so its middle is 0.39 out: 0.89
        // on the right and, mirrored, 0.11 on the left.
        float band = 0.5f + 0.39f; // the middle of the ring's band, right of the centre
        Assert.True(Red(At(band, 0.5f)), $"the right half of the ring is not drawn: {At(band, 0.5f)}");
        // The fill begins exactly at the top, where a pixel may fall on either side of the edge,
        // so a second point slightly to the right is accepted too.
        Assert.True(Red(At(0.5f, band)) || Red(At(0.5f + 0.05f, band)), $"the ring's top is not drawn: {At(0.5f, band)}");
        Assert.False(Red(At(1 - band, 0.5f)), $"the left half is drawn though only half is filled: {At(1 - band, 0.5f)}");
        Assert.False(Red(At(0.5f, 0.5f)), "the ring's hole is filled: the fill draws a plain square");
        // This point is about 0.68 of the width from the centre, well outside the ring's 0.48.
        Assert.False(Red(At(0.98f, 0.98f)), "the corner outside the ring is filled");
    }
}
