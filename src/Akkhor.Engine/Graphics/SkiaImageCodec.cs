/*
 * Converts between encoded pictures and the raw RGBA bytes a texture holds, by pinning the managed
 * array so that Skia can read or write it directly. Decoding reports every failure as null,
 * logging exceptions, whereas encoding throws. No state is kept between calls.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Akkhor.Engine;

/// <summary>PNG and JPEG through SkiaSharp: decodes to straight RGBA with row 0 at the top.</summary>
public sealed class SkiaImageCodec : ImageCodec
{
    public override (byte[] Rgba, int Width, int Height)? Decode(byte[] data)
    {
        if (data == null || data.Length == 0) return null;
        try
        {
            using var decoded = SKBitmap.Decode(data);
            if (decoded == null || decoded.Width <= 0 || decoded.Height <= 0) return null;
            int w = decoded.Width, h = decoded.Height;
            var rgba = new byte[w * h * 4];
            // Unpremul makes ReadPixels convert whatever layout and alpha form the bitmap decoded
            // to, so colours aren't left scaled by alpha.
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                using var pm = decoded.PeekPixels();
                // Rows are tightly packed: a 100-pixel-wide picture has a stride of 400 bytes.
                if (pm == null || !pm.ReadPixels(info, pin.AddrOfPinnedObject(), w * 4, 0, 0)) return null;
            }
            finally { pin.Free(); }
            return (rgba, w, h);
        }
        catch (Exception e)
        {
            EngineLog.Error($"image decoding failed: {e.Message}");
            return null;
        }
    }

    public override byte[] EncodePng(Texture2D texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    /// <summary>
    /// Out-of-range quality is clamped, so 0 becomes 1 and 150 becomes 100.
    /// </summary>
    public override byte[] EncodeJpeg(Texture2D texture, int quality) => Encode(texture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static byte[] Encode(Texture2D texture, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The pixmap points into this array, so the pin must last until encoding ends; the usings
        // are disposed before the finally frees it.
        var pin = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject(), texture.Width * 4);
            using var image = SKImage.FromPixels(pixmap);
            using var data = image.Encode(format, quality) ?? throw new InvalidOperationException($"could not encode {format}");
            return data.ToArray();
        }
        finally { pin.Free(); }
    }
}
