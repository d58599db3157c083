using System.Diagnostics;
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>
/// Tutorial videos: the letter is written stroke by stroke along its tracing path on a small
/// whiteboard while its name is spoken (espeak-ng), encoded by ffmpeg as H.264 + AAC.
/// </summary>
public static class LessonVideos
{
    public const int Size = 480;
    public const int Fps = 12;
    private const float Board = 420f, BoardLeft = 30f, BoardTop = 34f;
    private const float IntroSeconds = 0.8f, PauseSeconds = 0.3f, OutroSeconds = 1.8f;
    private static readonly SKColor[] StrokeColours = { Art.Blue, Art.Red, Art.Green, Art.Purple, Art.Orange, Art.Teal, Art.Pink };

    public static bool ToolsPresent(out string missing)
    {
        foreach (var tool in new[] { "ffmpeg", "espeak-ng" })
            if (!OnPath(tool)) { missing = tool; return false; }
        missing = "";
        return true;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Seconds spent drawing each stroke: the same pen speed for every letter, fitted
    /// so the whole video stays between 5 and 8 seconds.</summary>
    public static List<float> StrokeTimes(LetterShape shape)
    {
        var lengths = shape.Strokes.Select(s => s.Count == 1 ? 30f : PathLength(s)).ToList();
        float total = lengths.Sum();
        float pauses = PauseSeconds * (lengths.Count - 1);
        float draw = Math.Clamp(total / 420f, 2.6f, 8f - IntroSeconds - OutroSeconds - pauses);
        draw = Math.Max(draw, 1.2f);
        return lengths.Select(l => Math.Max(0.25f, draw * l / total)).ToList();
    }

    private static float PathLength(List<SKPoint> s)
    {
        float l = 0;
        for (int i = 1; i < s.Count; i++) l += SKPoint.Distance(s[i - 1], s[i]);
        return l;
    }

    public static float Duration(LetterShape shape) =>
        IntroSeconds + StrokeTimes(shape).Sum() + PauseSeconds * (shape.Strokes.Count - 1) + OutroSeconds;

    /// <summary>Draws frame <paramref name="frame"/> of the letter's video.</summary>
    public static void DrawFrame(SKCanvas c, LetterShape shape, float t)
    {
        c.Clear(new SKColor(0xFF, 0xE8, 0xA3));
        var board = new SKRect(BoardLeft - 14, BoardTop - 14, BoardLeft + Board + 14, BoardTop + Board + 14);
        Art.RoundRect(c, board, 28, Art.White, 6);
        float k = Board / LetterShape.Size;
        c.Save();
        c.Translate(BoardLeft, BoardTop);
        c.Scale(k);

        // The letter in light grey to follow, fading in.
        float guide = Math.Clamp(t / IntroSeconds, 0, 1);
        using (var guidePath = LetterShape.StrokePath(shape.Strokes))
        using (var gp = Stroke(new SKColor(0xDE, 0xE2, 0xE6, (byte)(255 * guide))))
            c.DrawPath(guidePath, gp);

        var times = StrokeTimes(shape);
        float clock = t - IntroSeconds;
        SKPoint? pen = null;
        for (int i = 0; i < shape.Strokes.Count && clock > 0; i++)
        {
            var stroke = shape.Strokes[i];
            float part = Math.Clamp(clock / times[i], 0, 1);
            var colour = StrokeColours[i % StrokeColours.Length];
            using var paint = Stroke(colour);
            if (stroke.Count == 1)
            {
                using var dot = Art.Fill(colour);
                c.DrawCircle(stroke[0], (LetterShape.InkRadius + 4) * Math.Min(1, part * 2), dot);
                pen = stroke[0];
            }
            else
            {
                using var path = LetterShape.StrokePath(new List<List<SKPoint>> { stroke });
                using var measure = new SKPathMeasure(path);
                using var partial = new SKPath();
                float len = measure.Length * part;
                measure.GetSegment(0, len, partial, true);
                c.DrawPath(partial, paint);
                pen = measure.GetPosition(len);
            }
            // Start mark with the stroke's number while it is drawn.
            if (part < 1)
            {
                Art.Circle(c, stroke[0].X, stroke[0].Y, 22, Art.Sun, 4);
                Art.TextFit(c, (i + 1).ToString(), new SKRect(stroke[0].X - 20, stroke[0].Y - 22, stroke[0].X + 20, stroke[0].Y + 20), Art.Ink, true, 30);
            }
            clock -= times[i] + PauseSeconds;
        }
        c.Restore();

        float done = IntroSeconds + times.Sum() + PauseSeconds * (shape.Strokes.Count - 1);
        if (t < done && pen != null)
            Art.Hand(c, BoardLeft + pen.Value.X * k, BoardTop + pen.Value.Y * k, 70, -20);
        if (t >= done)
        {
            float pop = Math.Clamp((t - done) / 0.4f, 0, 1);
            for (int i = 0; i < 3; i++)
                Art.Star(c, 150 + i * 90, 60 - (i == 1 ? 12 : 0), 34 * pop, true, 4);
        }
    }

    private static SKPaint Stroke(SKColor colour) => new()
    {
        Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * LetterShape.InkRadius,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static void Make(LetterShape shape, string output, string workDir)
    {
        Directory.CreateDirectory(workDir);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var wav = Path.Combine(workDir, shape.FileName + ".wav");
        Run("espeak-ng", new[] { "-v", "bn", "-s", "120", "-w", wav, shape.Letter }, null);
        float duration = Duration(shape);
        int frames = (int)Math.Ceiling(duration * Fps);
        int sayAgainMs = (int)((duration - OutroSeconds + 0.2f) * 1000);
        var dur = duration.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        var args = new[]
        {
            "-y", "-loglevel", "error",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Size}x{Size}", "-r", Fps.ToString(), "-i", "-",
            "-i", wav,
            "-filter_complex", $"[1:a]asplit=2[a][b];[a]adelay=300:all=1[a1];[b]adelay={sayAgainMs}:all=1[b1];[a1][b1]amix=inputs=2:normalize=0:duration=longest,apad=whole_dur={dur}[aout]",
            "-map", "0:v", "-map", "[aout]", "-t", dur,
            "-c:v", "libx264", "-preset", "slow", "-tune", "animation", "-crf", "32", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "32k", "-ac", "1", "-ar", "22050",
            "-movflags", "+faststart", output,
        };
        Run("ffmpeg", args, stdin =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bmp);
            for (int f = 0; f < frames; f++)
            {
                DrawFrame(canvas, shape, f / (float)Fps);
                canvas.Flush();
                stdin.Write(bmp.GetPixelSpan());
            }
        });
        File.Delete(wav);
    }

    private static void Run(string tool, string[] args, Action<Stream>? feed)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardInput = feed != null, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {tool}");
        var err = p.StandardError.ReadToEndAsync();
        if (feed != null)
        {
            feed(p.StandardInput.BaseStream);
            p.StandardInput.Close();
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err.Result}");
    }
}
