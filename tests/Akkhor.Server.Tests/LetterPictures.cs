using SkiaSharp;

namespace Akkhor.Server.Tests;

/// <summary>How to draw a letter picture: font, size, stroke, pose and colours.</summary>
public sealed record LetterStyle(
    string FontPath,
    float Size = 0.62f,        // glyph height as a share of the picture
    float Stroke = 0f,         // extra outline width in pixels (thicker writing)
    float RotateDegrees = 0f,
    float OffsetX = 0f,        // shift as a share of the picture
    float OffsetY = 0f,
    bool LightOnDark = false,
    SKColor? Ink = null,
    SKColor? Paper = null,
    bool Mirror = false,       // written back to front
    float KeepTop = 1f);       // share of the picture kept from the top; the rest is left blank (a letter half written)

/// <summary>Renders letters to JPEG with Skia, for compare fixtures made at run time.</summary>
public static class LetterPictures
{
    public const int Side = 512;
    public const string NotoSans = "/usr/share/fonts/truetype/noto/NotoSansBengali-Regular.ttf";
    public const string NotoSansBold = "/usr/share/fonts/truetype/noto/NotoSansBengali-Bold.ttf";
    public const string NotoSerif = "/usr/share/fonts/truetype/noto/NotoSerifBengali-Regular.ttf";
    public const string NotoSerifBold = "/usr/share/fonts/truetype/noto/NotoSerifBengali-Bold.ttf";

    private static readonly Dictionary<string, SKTypeface> Faces = new();

    public static bool Available(string fontPath) => File.Exists(fontPath);

    private static SKTypeface Face(string path)
    {
        lock (Faces)
        {
            if (!Faces.TryGetValue(path, out var face))
                Faces[path] = face = SKTypeface.FromFile(path) ?? throw new InvalidOperationException("cannot load font " + path);
            return face;
        }
    }

    /// <summary>True when the font has a glyph for every character of the text.</summary>
    public static bool HasGlyphs(string text, string fontPath) =>
        Available(fontPath) && Face(fontPath).GetGlyphs(text).All(g => g != 0);

    public static byte[] Jpeg(string text, LetterStyle style, int quality = 75)
    {
        using var bmp = Render(text, style);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    public static SKBitmap Render(string text, LetterStyle style)
    {
        var paper = style.Paper ?? (style.LightOnDark ? new SKColor(30, 70, 50) : SKColors.White);
        var ink = style.Ink ?? (style.LightOnDark ? new SKColor(245, 245, 235) : new SKColor(20, 20, 30));
        var bmp = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(paper);

        using var font = new SKFont(Face(style.FontPath), 100f);
        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var bounds = path.TightBounds;
        if (bounds.Height <= 0 || bounds.Width <= 0) return bmp;
        var scale = Side * style.Size / Math.Max(bounds.Height, bounds.Width * 0.8f);

        if (style.KeepTop < 1f) canvas.ClipRect(new SKRect(0, 0, Side, Side * style.KeepTop));
        canvas.Translate(Side / 2f + style.OffsetX * Side, Side / 2f + style.OffsetY * Side);
        if (style.Mirror) canvas.Scale(-1, 1);
        canvas.RotateDegrees(style.RotateDegrees);
        canvas.Scale(scale);
        canvas.Translate(-bounds.MidX, -bounds.MidY);
        using var paint = new SKPaint
        {
            Color = ink,
            IsAntialias = true,
            Style = style.Stroke > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill,
            StrokeWidth = style.Stroke / scale,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };
        canvas.DrawPath(path, paint);
        return bmp;
    }

    /// <summary>A picture of ink strokes drawn by hand-made rules: a frame, a cross or a filled box.</summary>
    public static byte[] Shape(string shape)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Side, Side));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.White);
            using var ink = new SKPaint { Color = new SKColor(20, 20, 30), IsAntialias = true, StrokeWidth = 14, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            switch (shape)
            {
                case "frame": canvas.DrawRect(96, 96, 320, 320, ink); break;
                case "cross": canvas.DrawLine(96, 96, 416, 416, ink); canvas.DrawLine(416, 96, 96, 416, ink); break;
                case "filled": ink.Style = SKPaintStyle.Fill; canvas.DrawRect(96, 96, 320, 320, ink); break;
                case "dot": ink.Style = SKPaintStyle.Fill; canvas.DrawCircle(256, 256, 12, ink); break;
                default: throw new ArgumentException(shape);
            }
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 75);
        return data.ToArray();
    }

    /// <summary>A picture with nothing on it.</summary>
    public static byte[] Blank(SKColor paper)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Side, Side));
        using (var canvas = new SKCanvas(bmp)) canvas.Clear(paper);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 75);
        return data.ToArray();
    }
}
