/*
 * Turns a finished LetterShape into a JSON data file and a grey PNG, and draws many shapes on one
 * sheet for checking by eye. Write is the entry point for one letter: it saves the text from
 * ToJson, then SaveReference renders the strokes again as ink. Both pictures leave through
 * SavePng. Nothing is kept between calls, and the shapes are only read, so letters can be written
 * in any order.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>Writes the whiteboard letter data files and the reference pictures.</summary>
public static class LetterFiles
{
    /// <summary>
    /// Node numbers in "strokes" and "pattern" count from 1 into "points", so the points must be
    /// written in Nodes order. A stroke that got no nodes appears as [0, 0].
    /// </summary>
    public static string ToJson(LetterShape s)
    {
        // The invariant culture keeps the decimal point a dot on every machine; a decimal comma
        // would break the JSON. Picture x = 32 becomes board x -344.5325 and is written as
        // -344.53.
        static string N(float v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\n  \"letter\": \"").Append(s.Letter).Append("\",\n");
        // the writing order: what each stroke is and which nodes it runs through
        sb.Append("  \"strokes\": [").Append(string.Join(", ", s.StrokeInfos.Select(i =>
            $"{{\"kind\": \"{StrokeKindName(i.Kind)}\", \"nodes\": [{i.FirstNode}, {i.LastNode}]}}"))).Append("],\n");
        sb.Append("  \"letterDrawData\": [\n    {\n      \"points\": [\n");
        for (int i = 0; i < s.Nodes.Count; i++)
        {
            var p = s.Nodes[i];
            sb.Append("        {\"p\": [").Append(N(LetterShape.BoardX(p.X))).Append(", ").Append(N(LetterShape.BoardY(p.Y))).Append("]}");
            sb.Append(i + 1 < s.Nodes.Count ? ",\n" : "\n");
        }
        sb.Append("      ],\n      \"pattern\": [").Append(string.Join(", ", s.Pattern)).Append("],\n");
        sb.Append("      \"mask\": [");
        // Mask is stored column by column, so each text line holds one column from top to bottom,
        // not a picture row.
        for (int col = 0; col < LetterShape.Grid; col++)
        {
            sb.Append(col == 0 ? "\n        " : ",\n        ");
            sb.Append(string.Join(",", s.Mask.Skip(col * LetterShape.Grid).Take(LetterShape.Grid)));
        }
        sb.Append("\n      ]\n    }\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Body is written as "letter". The last arm serves HeadLine, but a newly added kind would also
    /// come out as "headline" without any error.
    /// </summary>
    public static string StrokeKindName(LetterShape.StrokeKind k) => k switch
    {
        LetterShape.StrokeKind.Body => "letter",
        LetterShape.StrokeKind.Sign => "sign",
        LetterShape.StrokeKind.Dot => "dot",
        _ => "headline",
    };

    public static void SavePng(SKBitmap bmp, string path)
    {
        // The path needs a directory part: a bare file name gives an empty string here, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>Black marker ink on white, the same square as the whiteboard, as a grey PNG.</summary>
    public static void SaveReference(LetterShape s, string path)
    {
        using var ink = LetterShape.DrawInk(s.Strokes, SKColors.Black, SKColors.White, LetterShape.Size);
        // Copy returns null when the conversion fails. Throwing here, before SavePng opens the
        // file, leaves an earlier picture intact.
        using var copy = ink.Copy(SKColorType.Gray8) ?? throw new InvalidOperationException("grey copy failed");
        SavePng(copy, path);
    }

    public static void Write(MediaPaths paths, LetterShape s)
    {
        // WriteAllText does not create missing folders; the picture's folder is made in SavePng.
        Directory.CreateDirectory(paths.LetterData);
        // The false leaves out the byte order mark, which some JSON parsers reject.
        File.WriteAllText(paths.LetterDataFile(s.FileName), ToJson(s), new UTF8Encoding(false));
        SaveReference(s, paths.ReferenceFile(s.FileName));
    }

    /// <summary>A contact sheet for eyeballing: glyph (grey), mask cells (blue), skeleton
    /// (green), ink outline, and the numbered nodes (red).</summary>
    public static void DebugSheet(IReadOnlyList<LetterShape> shapes, string path, int tile = 256, int columns = 6)
    {
        // Rounds up so a part-filled last row gets space: 13 shapes in 6 columns give 18 / 6 = 3
        // rows.
        int rows = (shapes.Count + columns - 1) / columns;
        using var bmp = new SKBitmap(columns * tile, rows * tile);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        float k = tile / (float)LetterShape.Size;
        using var cellPaint = new SKPaint { Color = new SKColor(60, 120, 255, 90) };
        using var gridPaint = new SKPaint { Color = new SKColor(0, 0, 0, 30), Style = SKPaintStyle.Stroke };
        using var glyphPaint = new SKPaint { Color = new SKColor(0, 0, 0, 70) };
        using var skelPaint = new SKPaint { Color = new SKColor(0, 160, 0) };
        using var nodePaint = new SKPaint { Color = SKColors.Red, IsAntialias = true };
        using var linePaint = new SKPaint { Color = new SKColor(255, 0, 0, 140), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, IsAntialias = true };
        using var textPaint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var labelPaint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        for (int n = 0; n < shapes.Count; n++)
        {
            var s = shapes[n];
            // Integer division picks the row: with the defaults, shape 8 lands in column 2, row 1,
            // at (512, 256).
            float ox = n % columns * tile, oy = n / columns * tile;
            canvas.Save();
            canvas.Translate(ox, oy);
            for (int col = 0; col < 16; col++)
            for (int row = 0; row < 16; row++)
            {
                // The literals 16 and 32 repeat LetterShape.Grid and Cell, so they must change
                // along with those.
                var r = new SKRect(col * 32 * k, row * 32 * k, (col + 1) * 32 * k, (row + 1) * 32 * k);
                if (s.Mask[col * 16 + row] == 1) canvas.DrawRect(r, cellPaint);
                canvas.DrawRect(r, gridPaint);
            }
            // Every second pixel is sampled and drawn as a 2 by 2 block, a quarter of the work at
            // half the detail.
            for (int y = 0; y < LetterShape.Size; y += 2)
            for (int x = 0; x < LetterShape.Size; x += 2)
                if (s.Glyph[y * LetterShape.Size + x]) canvas.DrawRect(x * k, y * k, 2 * k, 2 * k, glyphPaint);
            for (int i = 0; i < s.Skel.Length; i++)
                if (s.Skel[i]) canvas.DrawRect(i % LetterShape.Size * k, i / LetterShape.Size * k, 1, 1, skelPaint);
            for (int i = 1; i < s.Pattern.Count; i++)
            {
                // Pattern entries count from 1, hence the - 1. Lines also join the last node of
                // one stroke to the first of the next.
                var a = s.Nodes[s.Pattern[i - 1] - 1]; var b = s.Nodes[s.Pattern[i] - 1];
                canvas.DrawLine(a.X * k, a.Y * k, b.X * k, b.Y * k, linePaint);
            }
            for (int i = 0; i < s.Nodes.Count; i++)
            {
                var p = s.Nodes[i];
                // Radius and text sizes are in sheet pixels, not scaled by k, so they stay the
                // same at any tile size.
                canvas.DrawCircle(p.X * k, p.Y * k, 8, nodePaint);
                MediaFonts.DrawCentred(canvas, (i + 1).ToString(), p.X * k, p.Y * k + 4, 11, textPaint, true);
            }
            // Mask holds only 0 and 1, so the sum is the number of covered cells.
            MediaFonts.DrawLeft(canvas, s.FileName + " " + s.Mask.Sum(), 4, 14, 13, labelPaint);
            canvas.Restore();
        }
        SavePng(bmp, path);
    }
}
