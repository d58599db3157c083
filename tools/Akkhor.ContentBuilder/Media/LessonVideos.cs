/*
 * Turns letter shapes into short narrated videos with two outside tools. MakeLetter and MakeReview
 * work out a Timing per letter, lay the letters end to end as Segments and hand them to Encode
 * with the moments at which names are spoken. Encode first has espeak-ng write the sound files,
 * then starts ffmpeg and pipes it raw frames, each painted by DrawFrame from the time alone.
 * Picture and sound stay together because both are placed from the same Timing values.
 * ToolsPresent lets a caller check for the tools beforehand; otherwise a missing one surfaces as
 * an exception from Run.
 */
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>
/// Tutorial videos: letters written stroke by stroke along their tracing paths on a small
/// whiteboard while their names are spoken (espeak-ng), encoded by ffmpeg as H.264 + AAC.
/// A letter video teaches one letter; a review video runs through several quickly.
/// </summary>
public static class LessonVideos
{
    /// <summary>
    /// Width and height of the frame, also passed to ffmpeg. It must stay even, because yuv420p
    /// video in H.264 stores colour at half size.
    /// </summary>
    public const int Size = 480;
    public const int Fps = 12;
    private const float Board = 420f, BoardLeft = 30f, BoardTop = 34f;
    private static readonly SKColor[] StrokeColours = { Art.Blue, Art.Red, Art.Green, Art.Purple, Art.Orange, Art.Teal, Art.Pink };

    /// <summary>How one letter is paced: guide fade-in, pen time per stroke, pause between strokes, hold at the end.</summary>
    public sealed record Timing(float Intro, List<float> Strokes, float Pause, float Outro, bool Stars)
    {
        /// <summary>
        /// Seconds until the last stroke is complete; pauses fall only between strokes. An intro of
        /// 0.8, two strokes of 1.3 and one pause of 0.3 give 3.7.
        /// </summary>
        public float Drawn => Intro + Strokes.Sum() + Pause * Math.Max(0, Strokes.Count - 1);
        public float Total => Drawn + Outro;
    }

    public sealed record Segment(LetterShape Shape, float Start, Timing Timing);

    public static bool ToolsPresent(out string missing)
    {
        foreach (var tool in new[] { "ffmpeg", "espeak-ng" })
            if (!OnPath(tool)) { missing = tool; return false; }
        missing = "";
        return true;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static float PathLength(List<SKPoint> s)
    {
        float l = 0;
        for (int i = 1; i < s.Count; i++) l += SKPoint.Distance(s[i - 1], s[i]);
        return l;
    }

    /// <summary>Pen time shared out by stroke length; dots get a short fixed moment.</summary>
    private static List<float> Share(LetterShape shape, float draw)
    {
        var lengths = shape.Strokes.Select(s => s.Count == 1 ? 30f : PathLength(s)).ToList();
        float total = lengths.Sum();
        // The floor of 0.2 keeps a dot visible but can push the sum above draw. With draw 2.6, a
        // line of 570 and a dot get 2.47 and 0.2 (instead of 0.13), together 2.67.
        return lengths.Select(l => Math.Max(0.2f, draw * l / total)).ToList();
    }

    /// <summary>A letter video: the same pen speed for every letter, fitted to 5..8 seconds.</summary>
    public static Timing TeachTiming(LetterShape shape)
    {
        const float intro = 0.8f, pause = 0.3f, outro = 1.8f;
        float total = shape.Strokes.Sum(s => s.Count == 1 ? 30f : PathLength(s));
        float pauses = pause * (shape.Strokes.Count - 1);
        // 420 units take one second, but only within the limits: a single stroke of 1680 gets 4
        // seconds and a video of 6.6, while one of 420 is slowed to 2.6. The upper limit is what 8
        // seconds leave after intro, outro and pauses.
        float draw = Math.Max(1.2f, Math.Clamp(total / 420f, 2.6f, 8f - intro - outro - pauses));
        return new Timing(intro, Share(shape, draw), pause, outro, true);
    }

    /// <summary>
    /// Every letter shares out the same 1.6 seconds, so long letters are written faster here. Only
    /// the last one gets stars and the longer hold.
    /// </summary>
    public static Timing ReviewTiming(LetterShape shape, bool last) =>
        new(0.3f, Share(shape, 1.6f), 0.1f, last ? 1.4f : 0.6f, last);

    /// <summary>
    /// t counts from the segment's start, not the video's. Nothing is kept between calls: the whole
    /// picture is repainted from t.
    /// </summary>
    public static void DrawFrame(SKCanvas c, Segment seg, float t)
    {
        var shape = seg.Shape;
        var timing = seg.Timing;
        c.Clear(new SKColor(0xFF, 0xE8, 0xA3));
        var board = new SKRect(BoardLeft - 14, BoardTop - 14, BoardLeft + Board + 14, BoardTop + Board + 14);
        Art.RoundRect(c, board, 28, Art.White, 6);
        float k = Board / LetterShape.Size;
        c.Save();
        c.Translate(BoardLeft, BoardTop);
        c.Scale(k);

        // The letter in light grey to follow, fading in.
        float guide = Math.Clamp(t / timing.Intro, 0, 1);
        using (var guidePath = LetterShape.StrokePath(shape.Strokes))
        using (var gp = Stroke(new SKColor(0xDE, 0xE2, 0xE6, (byte)(255 * guide))))
            c.DrawPath(guidePath, gp);

        float clock = t - timing.Intro;
        SKPoint? pen = null;
        // clock is the time left for stroke i. Finished strokes are drawn whole, and the loop ends
        // at the first stroke not yet begun. In a pause clock drops to zero or below, so pen stays
        // at the end of the last stroke.
        for (int i = 0; i < shape.Strokes.Count && clock > 0; i++)
        {
            var stroke = shape.Strokes[i];
            float part = Math.Clamp(clock / timing.Strokes[i], 0, 1);
            var colour = StrokeColours[i % StrokeColours.Length];
            if (stroke.Count == 1)
            {
                using var dot = Art.Fill(colour);
                c.DrawCircle(stroke[0], (LetterShape.InkRadius + 4) * Math.Min(1, part * 2), dot);
                pen = stroke[0];
            }
            else
            {
                using var paint = Stroke(colour);
                using var path = LetterShape.StrokePath(new List<List<SKPoint>> { stroke });
                using var measure = new SKPathMeasure(path);
                using var partial = new SKPath();
                float len = measure.Length * part;
                // Copies the first len units of the stroke's path, so the ink ends exactly where
                // GetPosition puts the pen below.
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
            clock -= timing.Strokes[i] + timing.Pause;
        }
        c.Restore();

        // The letter's scaling ended with Restore, so the pen position is converted to frame
        // pixels by hand. This keeps the hand the same size whatever the letter's units.
        if (t < timing.Drawn && pen != null)
            Art.Hand(c, BoardLeft + pen.Value.X * k, BoardTop + pen.Value.Y * k, 70, -20);
        if (t >= timing.Drawn && timing.Stars)
        {
            float pop = Math.Clamp((t - timing.Drawn) / 0.4f, 0, 1);
            for (int i = 0; i < 3; i++) Art.Star(c, 150 + i * 90, 60 - (i == 1 ? 12 : 0), 34 * pop, true, 4);
        }
    }

    private static SKPaint Stroke(SKColor colour) => new()
    {
        Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * LetterShape.InkRadius,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>One letter: drawn once, its name said at the start and again when it is complete.</summary>
    public static void MakeLetter(LetterShape shape, string output, string workDir)
    {
        var timing = TeachTiming(shape);
        var seg = new Segment(shape, 0, timing);
        Encode(new[] { seg }, timing.Total, new[] { (shape.Letter, 0.3f), (shape.Letter, timing.Drawn + 0.2f) }, output, workDir);
    }

    /// <summary>Several letters one after another, each said as it is written.</summary>
    public static void MakeReview(IReadOnlyList<LetterShape> shapes, string output, string workDir)
    {
        var segs = new List<Segment>();
        float start = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var timing = ReviewTiming(shapes[i], i == shapes.Count - 1);
            segs.Add(new Segment(shapes[i], start, timing));
            start += timing.Total;
        }
        Encode(segs, start, segs.Select(s => (s.Shape.Letter, s.Start + 0.15f)).ToArray(), output, workDir);
    }

    private static void Encode(IReadOnlyList<Segment> segs, float duration, (string Text, float At)[] speech, string output, string workDir)
    {
        Directory.CreateDirectory(workDir);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var stem = Path.Combine(workDir, Path.GetFileNameWithoutExtension(output));
        var wavs = new List<string>();
        foreach (var text in speech.Select(s => s.Text).Distinct())
        {
            // Numbered in the order of the distinct texts, which the lookup through texts below
            // relies on. A name said twice is synthesised once.
            var wav = $"{stem}_{wavs.Count}.wav";
            Run("espeak-ng", new[] { "-v", "bn", "-s", "120", "-w", wav, Words.SignNames.SpokenName(text) }, null);
            wavs.Add(wav);
        }
        var texts = speech.Select(s => s.Text).Distinct().ToList();
        var dur = duration.ToString("0.00", CultureInfo.InvariantCulture);
        // Raw video has no header, so size, pixel format and rate must match the bitmap and the
        // frame loop below. The frames are input 0.
        var args = new List<string> { "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Size}x{Size}", "-r", Fps.ToString(), "-i", "-" };
        foreach (var (text, _) in speech) { args.Add("-i"); args.Add(wavs[texts.IndexOf(text)]); }
        // Sound inputs therefore count from 1. For a letter video the first part is
        // [1:a]adelay=300:all=1[a0], a delay in milliseconds; the delayed voices are then mixed
        // and padded with silence to the full length.
        var filter = string.Concat(speech.Select((s, i) => $"[{i + 1}:a]adelay={(int)(s.At * 1000)}:all=1[a{i}];"))
            + string.Concat(speech.Select((_, i) => $"[a{i}]"))
            + $"amix=inputs={speech.Length}:normalize=0:duration=longest,apad=whole_dur={dur}[aout]";
        args.AddRange(new[]
        {
            "-filter_complex", filter, "-map", "0:v", "-map", "[aout]", "-t", dur,
            "-c:v", "libx264", "-preset", "slow", "-tune", "animation", "-crf", "32", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "32k", "-ac", "1", "-ar", "22050", "-movflags", "+faststart", output,
        });
        int frames = (int)Math.Ceiling(duration * Fps);
        Run("ffmpeg", args.ToArray(), stdin =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bmp);
            for (int f = 0; f < frames; f++)
            {
                float t = f / (float)Fps;
                // Picks the latest segment already begun, which needs segs in order of Start.
                var seg = segs.LastOrDefault(s => s.Start <= t) ?? segs[0];
                DrawFrame(canvas, seg, t - seg.Start);
                canvas.Flush();
                stdin.Write(bmp.GetPixelSpan());
            }
        });
        // Reached only when both tools succeeded; after a failure the sound files stay in workDir.
        foreach (var w in wavs) File.Delete(w);
    }

    private static void Run(string tool, string[] args, Action<Stream>? feed)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardInput = feed != null, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {tool}");
        // Reading must begin before the frames are fed: a tool blocked on a full error pipe would
        // stop taking input, and both sides would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        if (feed != null)
        {
            feed(p.StandardInput.BaseStream);
            // Closing the stream tells ffmpeg that the frames have ended; without it WaitForExit
            // would not return.
            p.StandardInput.Close();
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err.Result}");
    }
}
