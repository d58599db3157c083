using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Server.Compare;
using SkiaSharp;

namespace Akkhor.Server.Tests;

/// <summary>One taught letter: its reference picture as the game sends it, its strokes and its sensor mask.</summary>
/// <param name="Strokes">Its strokes walked from the reference picture's centre line (board pixels).</param>
/// <param name="Traced">Its strokes as the lesson's tracing nodes give them, node to node in stroke order (board pixels);
/// null when the letter data's stroke list does not fit its nodes.</param>
public sealed record TaughtLetter(string Name, string Text, byte[] Reference, List<List<Vector2>> Strokes, List<List<Vector2>>? Traced, int[] Mask)
{
    public float StrokeLength => Strokes.Sum(ChildDrawings.Length);
}

/// <summary>A drawing on the whiteboard: the strokes the finger made, and the pen width.</summary>
public sealed record Drawing(List<List<Vector2>> Strokes, float PenRadius);

/// <summary>
/// Drawings made the way a child's finger makes them on the lesson's whiteboard: the letter's
/// strokes (walked from the centre line of its reference picture) redrawn freehand, smaller or
/// larger, turned, stretched, wobbly, with gaps and overshoot, in the lesson's pen colour on its
/// white board, then photographed as the game does (512 px, JPEG). Also the junk a child makes.
/// </summary>
public static class ChildDrawings
{
    public const int Board = 512;
    /// <summary>The lesson's brush: a 34 px line on the 512 px board, dark blue on white.</summary>
    public const float LessonPen = 17f;
    public static readonly SKColor Ink = SKColor.Parse("#1D2A6B");
    public static readonly SKColor Paper = SKColors.White;
    /// <summary>The pen's touch volume over the sensor grid: 20 board units, the board being 16 x 50.875 units for 512 px.</summary>
    public const float SensorPenRadius = 20f * Board / (16 * 50.875f);

    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "server", "reference_letters"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    /// <summary>"L0995_09BE" -> "কা".</summary>
    public static string TextOf(string name)
    {
        var sb = new StringBuilder();
        foreach (var hex in name.TrimStart('L').Split('_')) sb.Append(char.ConvertFromUtf32(Convert.ToInt32(hex, 16)));
        return sb.ToString();
    }

    public static List<TaughtLetter> LoadTaught(string content)
    {
        var list = new List<TaughtLetter>();
        foreach (var file in Directory.GetFiles(Path.Combine(content, "server", "reference_letters"), "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            using var bmp = SKBitmap.Decode(file) ?? throw new InvalidDataException(file);
            var dataFile = Path.Combine(content, "Resources", "LetterData", name + ".json");
            var data = File.Exists(dataFile) ? JsonNode.Parse(File.ReadAllText(dataFile)) : null;
            var mask = data?["letterDrawData"]?[0]?["mask"] is JsonArray m ? m.Select(v => v!.GetValue<int>()).ToArray() : new int[256];
            var strokes = Strokes(bmp);
            list.Add(new TaughtLetter(name, TextOf(name), Photograph(bmp, 75), strokes, data == null ? null : NodeStrokes(data), mask));
        }
        return list;
    }

    /// <summary>Board units (the letter data's node positions) to board pixels: the 512 px picture covers
    /// the 16 x 16 cells of 50.875 units around the sensor grid, whose first cell is at (-369.97, 369.97).</summary>
    public static Vector2 BoardPixel(float x, float y)
    {
        const float side = 16 * 50.875f;
        const float left = -369.97f - 50.875f / 2, top = 369.97f + 50.875f / 2;
        return new Vector2((x - left) / side * Board, (top - y) / side * Board);
    }

    /// <summary>The letter data's strokes: runs of the tracing order, each node to the next. A run of
    /// one node is a tap (a dot, or a piece of stroke too short to hold two nodes); a run [0, 0] is a
    /// stroke lying wholly around earlier nodes, which tracing the nodes leaves to them. Null when a
    /// run points outside the tracing order.</summary>
    public static List<List<Vector2>>? NodeStrokes(JsonNode data)
    {
        var drawData = data["letterDrawData"]![0]!;
        var points = drawData["points"]!.AsArray().Select(p => BoardPixel(p!["p"]![0]!.GetValue<float>(), p["p"]![1]!.GetValue<float>())).ToList();
        var path = drawData["pattern"]!.AsArray().Select(n => points[n!.GetValue<int>() - 1]).ToList();
        if (data["strokes"] is not JsonArray runs) return [path];
        var strokes = new List<List<Vector2>>();
        foreach (var run in runs)
        {
            var (from, to) = (run!["nodes"]![0]!.GetValue<int>(), run["nodes"]![1]!.GetValue<int>());
            if (from == 0 && to == 0) continue;
            if (from < 1 || to > path.Count || to < from) return null;
            strokes.Add(path.GetRange(from - 1, to - from + 1));
        }
        return strokes;
    }

    /// <summary>The letter traced on the board along its nodes: in place, at the lesson's size, with a
    /// steady or a shaky hand (no turn, little stretch: the nodes show where to go).</summary>
    public static Drawing Traced(TaughtLetter letter, Random rng, bool shaky)
    {
        var drawn = new List<List<Vector2>>();
        foreach (var stroke in letter.Traced ?? throw new ArgumentException(letter.Name + " has no complete node strokes"))
        {
            if (!shaky) { drawn.Add(stroke.ToList()); continue; }
            var jitter = new Vector2(U(rng, -1, 1), U(rng, -1, 1)) * 6f;
            if (stroke.Count == 1) { drawn.Add([stroke[0] + jitter]); continue; }
            var pts = Resample(stroke, 4f);
            var amp = U(rng, 0, 5); var wave = U(rng, 60, 160); var ph = U(rng, 0, 6.3);
            var wobbled = new List<Vector2>(pts.Count);
            float along = 0;
            for (var i = 0; i < pts.Count; i++)
            {
                if (i > 0) along += Vector2.Distance(pts[i - 1], pts[i]);
                var t = pts[Math.Min(pts.Count - 1, i + 1)] - pts[Math.Max(0, i - 1)];
                var normal = t.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-t.Y, t.X)) : Vector2.Zero;
                wobbled.Add(pts[i] + normal * amp * MathF.Sin(along / wave * 6.283f + ph) + jitter);
            }
            drawn.Add(wobbled);
        }
        return new Drawing(drawn, shaky ? LessonPen * U(rng, 0.8, 1.2) : LessonPen);
    }

    /// <summary>What the game's camera sends: the picture over white paper, RGB, JPEG.</summary>
    public static byte[] Photograph(SKBitmap picture, int quality)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Board, Board, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(Paper);
            canvas.DrawBitmap(picture, new SKRect(0, 0, Board, Board), new SKPaint { IsAntialias = true });
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>The centre line of the picture's dark ink walked into strokes (board pixels); small separate blobs become dots.</summary>
    public static List<List<Vector2>> Strokes(SKBitmap picture)
    {
        const int n = 256;
        var k = picture.Width / (float)n;
        var ink = new bool[n * n];
        for (var y = 1; y < n - 1; y++)
        for (var x = 1; x < n - 1; x++)
        {
            var c = picture.GetPixel((int)((x + 0.5f) * k), (int)((y + 0.5f) * k));
            ink[y * n + x] = c.Red < 128;
        }
        var line = Morphology.Thin(ink, n);
        var left = (bool[])line.Clone();
        var strokes = new List<List<Vector2>>();
        while (true)
        {
            var start = PickStart(left, n);
            if (start < 0) break;
            var walk = Walk(left, n, start);
            if (walk.Count >= 4) strokes.Add(walk.Select(p => p * k).ToList());
            else if (walk.Count >= 1 && IsolatedBlob(ink, n, start)) strokes.Add([walk[0] * k]);
        }
        return strokes;
    }

    private static bool IsolatedBlob(bool[] ink, int n, int at)
    {
        // A dot thins to a point or a stub; a stub at the end of a long line is no dot.
        var seen = new HashSet<int> { at };
        var stack = new Stack<int>();
        stack.Push(at);
        while (stack.Count > 0 && seen.Count < 800)
        {
            var p = stack.Pop();
            int x = p % n, y = p / n;
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                int qx = x + dx, qy = y + dy;
                if (qx < 0 || qy < 0 || qx >= n || qy >= n) continue;
                var q = qy * n + qx;
                if (ink[q] && seen.Add(q)) stack.Push(q);
            }
        }
        return seen.Count < 800;
    }

    private static int Neighbours(bool[] set, int n, int i)
    {
        int x = i % n, y = i / n, c = 0;
        for (var dy = -1; dy <= 1; dy++)
        for (var dx = -1; dx <= 1; dx++)
            if ((dx != 0 || dy != 0) && set[(y + dy) * n + x + dx]) c++;
        return c;
    }

    private static int PickStart(bool[] left, int n)
    {
        int any = -1, end = -1;
        for (var i = n; i < n * n - n; i++)
        {
            if (!left[i]) continue;
            if (any < 0) any = i;
            if (Neighbours(left, n, i) <= 1) { end = i; break; }
        }
        return end >= 0 ? end : any;
    }

    private static List<Vector2> Walk(bool[] left, int n, int start)
    {
        var pts = new List<Vector2>();
        var cur = start;
        left[cur] = false;
        pts.Add(new Vector2(cur % n + 0.5f, cur / n + 0.5f));
        while (true)
        {
            int cx = cur % n, cy = cur / n, pick = -1;
            var best = double.MaxValue;
            var back = pts[Math.Max(0, pts.Count - 6)];
            float hx = cx + 0.5f - back.X, hy = cy + 0.5f - back.Y;
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var q = (cy + dy) * n + cx + dx;
                if ((dx == 0 && dy == 0) || !left[q]) continue;
                var turn = hx == 0 && hy == 0 ? 0 : Math.Abs(Math.Atan2(hx * dy - hy * dx, hx * dx + hy * dy));
                var cost = turn + (dx != 0 && dy != 0 ? 0.01 : 0);
                if (cost < best) { best = cost; pick = q; }
            }
            if (pick < 0) break;
            // Pixels beside the step belong to the same line.
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var q = (cy + dy) * n + cx + dx;
                if (q != pick && left[q] && Math.Abs(q % n - pick % n) <= 1 && Math.Abs(q / n - pick / n) <= 1) left[q] = false;
            }
            cur = pick;
            left[cur] = false;
            pts.Add(new Vector2(cur % n + 0.5f, cur / n + 0.5f));
        }
        return pts;
    }

    public static float Length(List<Vector2> s)
    {
        float l = 0;
        for (var i = 1; i < s.Count; i++) l += Vector2.Distance(s[i - 1], s[i]);
        return l;
    }

    private static float U(Random r, double a, double b) => (float)(a + r.NextDouble() * (b - a));

    private static (Vector2 Min, Vector2 Max) Bounds(IEnumerable<List<Vector2>> strokes)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var s in strokes) foreach (var p in s) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }

    /// <summary>The letter redrawn freehand: scale 0.6..1.1, a turn up to 15 degrees, stretch 0.8..1.25,
    /// wobble, a gap now and then, overshoot or stopping short, and a thinner or thicker pen.</summary>
    public static Drawing Freehand(TaughtLetter letter, Random rng)
    {
        var (min, max) = Bounds(letter.Strokes);
        var centre = (min + max) / 2;
        var size = Math.Max(max.X - min.X, max.Y - min.Y);
        var scale = U(rng, 0.6, 1.1);
        var turn = U(rng, -15, 15) * MathF.PI / 180;
        var stretch = U(rng, 0.8, 1.25);
        var sx = scale * MathF.Sqrt(stretch); var sy = scale / MathF.Sqrt(stretch);
        var (c, s) = (MathF.Cos(turn), MathF.Sin(turn));
        Vector2 Pose(Vector2 p) { var q = p - centre; q = new Vector2(q.X * sx, q.Y * sy); return new Vector2(c * q.X - s * q.Y, s * q.X + c * q.Y); }

        var drawn = new List<List<Vector2>>();
        var unit = size * scale;
        foreach (var stroke in letter.Strokes)
        {
            var jitter = new Vector2(U(rng, -1, 1), U(rng, -1, 1)) * 0.025f * unit;
            if (stroke.Count == 1) { drawn.Add([Pose(stroke[0]) + jitter]); continue; }
            var pts = Resample(stroke.Select(Pose).ToList(), 4f);
            // Ends: a little past the line or short of it.
            pts = Extend(pts, U(rng, -0.035, 0.06) * unit, atStart: true);
            pts = Extend(pts, U(rng, -0.035, 0.06) * unit, atStart: false);
            var amp1 = U(rng, 0, 0.018) * unit; var amp2 = U(rng, 0, 0.008) * unit;
            var wave1 = U(rng, 80, 220); var wave2 = U(rng, 20, 50);
            var ph1 = U(rng, 0, 6.3); var ph2 = U(rng, 0, 6.3);
            var wobbled = new List<Vector2>(pts.Count);
            float along = 0;
            for (var i = 0; i < pts.Count; i++)
            {
                if (i > 0) along += Vector2.Distance(pts[i - 1], pts[i]);
                var t = pts[Math.Min(pts.Count - 1, i + 1)] - pts[Math.Max(0, i - 1)];
                var normal = t.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-t.Y, t.X)) : Vector2.Zero;
                var off = amp1 * MathF.Sin(along / wave1 * 6.283f + ph1) + amp2 * MathF.Sin(along / wave2 * 6.283f + ph2);
                wobbled.Add(pts[i] + normal * off + jitter);
            }
            // A break in a longer stroke, as when the finger lifts.
            var length = Length(wobbled);
            if (length > 0.35f * unit && rng.NextDouble() < 0.3)
            {
                var gap = U(rng, 0.02, 0.05) * unit;
                var at = U(rng, 0.25, 0.75) * length;
                var (a, b) = Split(wobbled, at, gap);
                if (a.Count > 1) drawn.Add(a);
                if (b.Count > 1) drawn.Add(b);
            }
            else drawn.Add(wobbled);
        }
        return Place(drawn, rng, LessonPen * U(rng, 0.75, 1.3));
    }

    /// <summary>Moves the drawing to a random place on the board where it fits.</summary>
    private static Drawing Place(List<List<Vector2>> strokes, Random rng, float pen)
    {
        var (min, max) = Bounds(strokes);
        var room = new Vector2(Board - 2 * pen - 8) - (max - min);
        var origin = new Vector2(pen + 4) + new Vector2(room.X > 0 ? U(rng, 0, room.X) : room.X / 2, room.Y > 0 ? U(rng, 0, room.Y) : room.Y / 2);
        // Children write near the middle more often than in a corner.
        var middle = new Vector2(Board / 2f) - (max - min) / 2;
        origin = Vector2.Lerp(origin, middle, 0.5f);
        return new Drawing(strokes.Select(s => s.Select(p => p - min + origin).ToList()).ToList(), pen);
    }

    private static List<Vector2> Resample(List<Vector2> s, float step)
    {
        var result = new List<Vector2> { s[0] };
        float carry = 0;
        for (var i = 1; i < s.Count; i++)
        {
            var a = s[i - 1]; var b = s[i];
            var d = Vector2.Distance(a, b);
            var t = step - carry;
            while (t <= d) { result.Add(Vector2.Lerp(a, b, t / d)); t += step; }
            carry = d - (t - step);
        }
        if (result[^1] != s[^1]) result.Add(s[^1]);
        return result;
    }

    private static List<Vector2> Extend(List<Vector2> s, float by, bool atStart)
    {
        if (s.Count < 3) return s;
        var pts = atStart ? Enumerable.Reverse(s).ToList() : s.ToList();
        if (by >= 0)
        {
            var dir = pts[^1] - pts[Math.Max(0, pts.Count - 4)];
            if (dir.LengthSquared() > 0) pts.Add(pts[^1] + Vector2.Normalize(dir) * by);
        }
        else
        {
            var cut = -by;
            while (pts.Count > 3 && cut > 0) { cut -= Vector2.Distance(pts[^1], pts[^2]); pts.RemoveAt(pts.Count - 1); }
        }
        if (atStart) pts.Reverse();
        return pts;
    }

    private static (List<Vector2>, List<Vector2>) Split(List<Vector2> s, float at, float gap)
    {
        var a = new List<Vector2>(); var b = new List<Vector2>();
        float along = 0;
        for (var i = 0; i < s.Count; i++)
        {
            if (i > 0) along += Vector2.Distance(s[i - 1], s[i]);
            if (along < at) a.Add(s[i]);
            else if (along > at + gap) b.Add(s[i]);
        }
        return (a, b);
    }

    public enum JunkKind { Blank, Dot, Line, Circle, Scribble }

    /// <summary>What is no letter: an empty board, a tap, a straight line, a ring, or a scribble with far more ink than the letter.</summary>
    public static Drawing Junk(JunkKind kind, TaughtLetter letter, Random rng)
    {
        var pen = LessonPen * U(rng, 0.8, 1.2);
        var mid = new Vector2(Board / 2f) + new Vector2(U(rng, -80, 80), U(rng, -80, 80));
        switch (kind)
        {
            case JunkKind.Blank: return new Drawing([], pen);
            case JunkKind.Dot: return new Drawing([[mid]], pen * U(rng, 1, 1.5f));
            case JunkKind.Line:
            {
                var angle = U(rng, 0, MathF.PI);
                var half = U(rng, 80, 200);
                var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * half;
                return new Drawing([Resample([mid - d, mid + d], 4)], pen);
            }
            case JunkKind.Circle:
            {
                var r = U(rng, 70, 180);
                var squash = U(rng, 0.8, 1.2);
                var pts = new List<Vector2>();
                var start = U(rng, 0, 6.3);
                for (var i = 0; i <= 64; i++)
                {
                    var t = start + i / 64f * 6.4f;
                    pts.Add(mid + new Vector2(MathF.Cos(t) * r * squash, MathF.Sin(t) * r / squash));
                }
                return new Drawing([pts], pen);
            }
            default:
            {
                // Back and forth over much of the board: three to six times the letter's ink.
                var target = letter.StrokeLength * U(rng, 3, 6);
                var pts = new List<Vector2> { mid };
                var heading = U(rng, 0, 6.3);
                float length = 0;
                var p = mid;
                while (length < target)
                {
                    heading += U(rng, 2.2, 4.0);
                    var step = U(rng, 80, 260);
                    var q = Vector2.Clamp(p + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * step, new Vector2(40), new Vector2(Board - 40));
                    length += Vector2.Distance(p, q);
                    pts.Add(q);
                    p = q;
                }
                return new Drawing([Resample(pts, 4)], pen);
            }
        }
    }

    /// <summary>The drawing as the game photographs its board.</summary>
    public static byte[] Jpeg(Drawing drawing, int quality = 75)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Board, Board, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(Paper);
            using var paint = new SKPaint
            {
                Color = Ink, IsAntialias = false, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * drawing.PenRadius,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            using var fill = new SKPaint { Color = Ink, IsAntialias = false, Style = SKPaintStyle.Fill };
            foreach (var s in drawing.Strokes)
            {
                if (s.Count == 1) { canvas.DrawCircle(s[0].X, s[0].Y, drawing.PenRadius, fill); continue; }
                using var path = new SKPath();
                path.MoveTo(s[0].X, s[0].Y);
                for (var i = 1; i < s.Count; i++) path.LineTo(s[i].X, s[i].Y);
                canvas.DrawPath(path, paint);
            }
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>The sensor cells the pen touched, in the grid's order (column by column).</summary>
    public static int[] TouchedCells(Drawing drawing)
    {
        const int cells = 16;
        const float cell = Board / (float)cells;
        var touched = new int[cells * cells];
        var r = SensorPenRadius;
        void Touch(Vector2 p)
        {
            for (var col = Math.Max(0, (int)((p.X - r) / cell)); col <= Math.Min(cells - 1, (int)((p.X + r) / cell)); col++)
            for (var row = Math.Max(0, (int)((p.Y - r) / cell)); row <= Math.Min(cells - 1, (int)((p.Y + r) / cell)); row++)
            {
                var nx = Math.Clamp(p.X, col * cell, (col + 1) * cell);
                var ny = Math.Clamp(p.Y, row * cell, (row + 1) * cell);
                if ((nx - p.X) * (nx - p.X) + (ny - p.Y) * (ny - p.Y) <= r * r) touched[col * cells + row] = 1;
            }
        }
        foreach (var s in drawing.Strokes)
        {
            Touch(s[0]);
            for (var i = 1; i < s.Count; i++)
            {
                var steps = (int)MathF.Ceiling(Vector2.Distance(s[i - 1], s[i]) / 2);
                for (var k = 1; k <= steps; k++) Touch(Vector2.Lerp(s[i - 1], s[i], k / (float)steps));
            }
        }
        return touched;
    }
}
