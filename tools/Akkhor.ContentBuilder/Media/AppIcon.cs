/*
 * Draws one letter icon and writes it as an SVG and as PNGs in several sizes. Build shapes the
 * letter once through LetterPath and hands the same outline to Svg and Png, so the outputs match.
 * Both lay out the picture in a 256-unit square and share its constants, but each spells out the
 * shadow offset and stroke width itself, so a design change has to be made in both.
 */
using System.Globalization;
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>
/// The desktop icon: the letter অ in white on a sunny rounded square, as an SVG (the glyph as an
/// outline, so no font is needed to show it) and as PNGs in the freedesktop hicolor sizes.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];
    private const string Letter = "অ";
    private const float Canvas = 256, Corner = 56, Margin = 8;
    private static readonly SKColor Top = new(0xFF, 0xC3, 0x3D), Bottom = new(0xF7, 0x7F, 0x00), Edge = new(0xD9, 0x5F, 0x00);

    /// <summary>The size the game's window shows (content/art/icons/akkhor.png).</summary>
    public const int WindowSize = 128;

    /// <summary>Writes hicolor/... under <paramref name="folder"/> and the window's icon to
    /// <paramref name="windowIcon"/>; returns the number of files.</summary>
    public static int Build(string folder, string windowIcon)
    {
        // One outline serves all the outputs and is disposed when Build ends, so Svg and Png must
        // not keep it.
        using var glyph = LetterPath();
        var hicolor = Path.Combine(folder, "hicolor");
        var svgFolder = Path.Combine(hicolor, "scalable", "apps");
        Directory.CreateDirectory(svgFolder);
        File.WriteAllText(Path.Combine(svgFolder, "akkhor.svg"), Svg(glyph));
        foreach (var size in Sizes)
        {
            var dir = Path.Combine(hicolor, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "akkhor.png"), Png(glyph, size));
        }
        // Only the hicolor folders are created above; the folder for this file has to exist
        // already.
        File.WriteAllBytes(windowIcon, Png(glyph, WindowSize));
        // The two extra files are the SVG and the window icon: 8 sizes + 2 = 10.
        return Sizes.Length + 2;
    }

    /// <summary>The letter's outline, centred in the 256-unit square with room around it.</summary>
    private static SKPath LetterPath()
    {
        var path = MediaFonts.ShapedPath(MediaFonts.BengaliBold, Letter, 200);
        var b = path.TightBounds;
        // Fits the longer side to 150 units: an outline of 120 by 100 gets scale 1.25 and becomes
        // 150 by 125. The font size of 200 above therefore does not set the final size.
        float scale = 150 / Math.Max(b.Width, b.Height);
        // The order matters: move the centre to the origin, scale around it, then move it to (128,
        // 132), 4 units below the middle of the square.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(scale, scale)).PostConcat(SKMatrix.CreateTranslation(Canvas / 2, Canvas / 2 + 4));
        path.Transform(m);
        return path;
    }

    private static string Svg(SKPath glyph)
    {
        // Invariant culture keeps the decimal point; a comma from the user's locale would break
        // the SVG attributes.
        static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        static string Hex(SKColor c) => $"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}";
        float side = Canvas - 2 * Margin;
        // Later elements paint over earlier ones, so the shadow comes before the white letter. Its
        // alpha of 33 hex is 51/255, or 20 percent, the same as in Png.
        return $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">
              <defs>
                <linearGradient id="sun" x1="0" y1="0" x2="0" y2="1">
                  <stop offset="0" stop-color="{Hex(Top)}"/>
                  <stop offset="1" stop-color="{Hex(Bottom)}"/>
                </linearGradient>
              </defs>
              <rect x="{F(Margin)}" y="{F(Margin)}" width="{F(side)}" height="{F(side)}" rx="{F(Corner)}" fill="url(#sun)" stroke="{Hex(Edge)}" stroke-width="4"/>
              <path d="{glyph.ToSvgPathData()}" fill="#00000033" transform="translate(3 5)"/>
              <path d="{glyph.ToSvgPathData()}" fill="#ffffff"/>
            </svg>

            """;
    }

    private static byte[] Png(SKPath glyph, int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        // From here on coordinates are in 256-unit space; at size 64 the factor is 0.25, so the
        // 4-unit edge becomes 1 pixel.
        canvas.Scale(size / Canvas);
        var square = new SKRoundRect(new SKRect(Margin, Margin, Canvas - Margin, Canvas - Margin), Corner, Corner);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Margin), new SKPoint(0, Canvas - Margin), [Top, Bottom], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(square, fill);
        }
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Edge })
            canvas.DrawRoundRect(square, edge);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 0x33) })
        {
            // Save and Restore confine the shift to the shadow; otherwise the white letter would
            // move with it.
            canvas.Save();
            canvas.Translate(3, 5);
            canvas.DrawPath(glyph, shadow);
            canvas.Restore();
        }
        using (var white = new SKPaint { IsAntialias = true, Color = SKColors.White })
            canvas.DrawPath(glyph, white);
        canvas.Flush();
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
