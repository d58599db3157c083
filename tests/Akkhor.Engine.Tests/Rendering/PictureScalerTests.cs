using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class PictureScalerTests
{
    private static byte[] Picture(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
            }
        return p;
    }

    private static (int R, int G, int B, int A) Pixel(byte[] p, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Fact]
    public void At_its_own_size_a_region_comes_back_pixel_for_pixel()
    {
        var src = Picture(7, 5, (x, y) => ((byte)(x * 30), (byte)(y * 50), (byte)(x * y * 5), 255));
        var copy = PictureScaler.Scale(src, 7, 5, 2, 1, 4, 3, 4, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(Pixel(src, 7, x + 2, y + 1), Pixel(copy, 4, x, y));
    }

    [Theory]
    [InlineData(384, 144, 110, 110)] // a wide button shown square
    [InlineData(128, 128, 320, 320)] // a disc shown larger
    [InlineData(768, 512, 383, 238)]
    [InlineData(3, 3, 1, 1)]
    public void A_flat_colour_stays_that_colour_at_any_size(int w, int h, int outW, int outH)
    {
        var src = Picture(w, h, (_, _) => (250, 120, 30, 200));
        var copy = PictureScaler.Scale(src, w, h, 0, 0, w, h, outW, outH);
        for (int y = 0; y < outH; y++)
            for (int x = 0; x < outW; x++)
            {
                var p = Pixel(copy, outW, x, y);
                Assert.True(Math.Abs(p.R - 250) <= 1 && Math.Abs(p.G - 120) <= 1 && Math.Abs(p.B - 30) <= 1 && Math.Abs(p.A - 200) <= 1, $"({x}, {y}) is {p}");
            }
    }

    [Fact]
    public void Shrinking_averages_what_each_new_pixel_covers_and_clear_pixels_do_not_darken_it()
    {
        // black and white squares of one pixel: halved, every pixel is the grey between
        var checker = Picture(8, 8, (x, y) => (x + y) % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255));
        var half = PictureScaler.Scale(checker, 8, 8, 0, 0, 8, 8, 4, 4);
        for (int i = 0; i < 16; i++) Assert.InRange(half[i * 4], 126, 129);

        // red beside clear black: the new pixel is half see-through red, not dark red
        var edge = Picture(2, 1, (x, _) => x == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var one = PictureScaler.Scale(edge, 2, 1, 0, 0, 2, 1, 1, 1);
        Assert.Equal((255, 0, 0, 128), Pixel(one, 1, 0, 0));

        // shrinking by a third where spans split old pixels: weights follow the overlap
        var ramp = Picture(3, 1, (x, _) => ((byte)(x * 120), 0, 0, 255));
        var two = PictureScaler.Scale(ramp, 3, 1, 0, 0, 3, 1, 2, 1);
        Assert.Equal(40, Pixel(two, 2, 0, 0).R);  // (0 * 1 + 120 * 0.5) / 1.5
        Assert.Equal(200, Pixel(two, 2, 1, 0).R); // (120 * 0.5 + 240 * 1) / 1.5
    }

    [Fact]
    public void Growing_blends_the_nearest_pixels_as_a_card_does()
    {
        var src = Picture(2, 1, (x, _) => ((byte)(x * 255), 0, 0, 255));
        var grown = PictureScaler.Scale(src, 2, 1, 0, 0, 2, 1, 4, 1);
        Assert.Equal(new[] { 0, 64, 191, 255 }, Enumerable.Range(0, 4).Select(x => Pixel(grown, 4, x, 0).R).ToArray());
    }

    [Theory]
    [InlineData(0, 0, 5, 4, 2, 2)]  // region wider than the picture
    [InlineData(-1, 0, 2, 2, 2, 2)]
    [InlineData(0, 0, 0, 2, 2, 2)]
    [InlineData(0, 0, 2, 2, 0, 2)]
    public void A_region_or_size_that_does_not_fit_is_refused(int x, int y, int w, int h, int outW, int outH)
    {
        var src = Picture(4, 4, (_, _) => (1, 2, 3, 255));
        Assert.Throws<ArgumentException>(() => PictureScaler.Scale(src, 4, 4, x, y, w, h, outW, outH));
    }
}
