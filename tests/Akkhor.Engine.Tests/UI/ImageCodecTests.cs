/*
 * Round-trips a small texture through JPEG and PNG, and checks that bytes of neither kind are
 * refused. JPEG is lossy, so its colours are checked loosely, while PNG must return the same
 * pixels.
 */
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.UI;

public class ImageCodecTests
{
    [Fact]
    public void Jpeg_and_png_round_trip_keep_size_and_colours()
    {
        var tex = new Texture2D(64, 32);
        tex.Fill(Color.white);
        for (int x = 0; x < 32; x++) for (int y = 0; y < 32; y++) tex.SetPixel(x, y, Color.red);
        // A half-transparent pixel for the PNG check, since JPEG has no alpha channel.
        tex.SetPixel(63, 0, new Color(0, 0, 1, 0.5f));

        var jpg = tex.EncodeToJPG(80);
        // FF D8 is the marker that opens a JPEG file.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpg));
        Assert.Equal((64, 32), (back.Width, back.Height));
        // Taken inside the red square, away from its edges, where JPEG blurs colours together.
        var p = back.GetPixel(5, 5);
        Assert.True(p.r > 0.9f && p.g < 0.15f, $"red became {p}");
        Assert.True(tex.EncodeToJPG(10).Length < tex.EncodeToJPG(95).Length);

        var png = tex.EncodeToPNG();
        Assert.True(back.LoadImage(png));
        Assert.Equal(tex.Pixels, back.Pixels); // lossless, straight alpha, row 0 at the top
    }

    [Fact]
    public void Bytes_that_are_no_picture_are_refused()
    {
        var t = new Texture2D(2, 2);
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(t.LoadImage(Array.Empty<byte>()));
        // A refused load must leave the texture as it was, so the width is still 2.
        Assert.Equal(2, t.Width);
    }
}
