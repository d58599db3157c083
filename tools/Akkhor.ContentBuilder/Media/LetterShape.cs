using SkiaSharp;

namespace Akkhor.ContentBuilder.Media;

/// <summary>
/// One lesson letter drawn onto the whiteboard square: the font outline, its skeleton walked
/// into strokes in a writing order, the tracing nodes along those strokes, the thick-marker
/// ink of the reference picture and the 16x16 sensor mask. The 512 px picture covers the
/// sensor grid exactly: 32 px per cell, and the centre of cell (column i, row j) is the
/// sensor at x = -369.97 + i * 50.875, y = 369.97 - j * 50.875.
/// </summary>
public sealed class LetterShape
{
    public const int Size = 512;
    public const int Grid = 16;
    public const int Cell = Size / Grid;
    public const float GridX0 = -369.97f, GridY0 = 369.97f, Step = 50.875f;
    /// <summary>Half the marker width (a 34 px line, about one sensor cell).</summary>
    public const float InkRadius = 17f;
    /// <summary>The glyph's centre line fits this box, so the ink stays off the board's edge.</summary>
    public const float FitBox = 376f;
    private const double MaskCoverage = 0.22;
    private const int MinNodes = 8, MaxNodes = 20;

    public required string Letter { get; init; }
    public string FileName => LetterSet.FileName(Letter);
    public required bool[] Glyph { get; init; }
    public required bool[] Skel { get; init; }
    /// <summary>Centre-line strokes in writing order; a one-point stroke is a dot.</summary>
    public required List<List<SKPoint>> Strokes { get; init; }
    /// <summary>Tracing nodes in picture pixels, in file order.</summary>
    public required List<SKPoint> Nodes { get; init; }
    public required List<int> Pattern { get; init; }
    public required int[] Mask { get; init; }
    /// <summary>What each stroke is and the 1-based range of its nodes (empty when its nodes
    /// fell on an earlier stroke's): the order a child is taught to write in.</summary>
    public List<StrokeInfo> StrokeInfos { get; init; } = new();

    public enum StrokeKind { Body, Sign, Dot, HeadLine }

    public sealed record StrokeInfo(StrokeKind Kind, int FirstNode, int LastNode);

    /// <summary>Strokes whose tops lie within one band of this height keep their walking order;
    /// otherwise the higher comes first.</summary>
    public const float TopBand = 64f;

    /// <summary>A stroke that ends more than this much higher than it starts runs upward.</summary>
    public const float UpwardTolerance = 16f;

    public static float BoardX(float px) => GridX0 + (px - Cell / 2f) / Cell * Step;
    public static float BoardY(float py) => GridY0 - (py - Cell / 2f) / Cell * Step;

    public static LetterShape Build(string letter)
    {
        var glyph = RenderGlyph(letter);
        var baseGlyph = BaseGlyph(letter);
        var skel = Skeleton.Thin(glyph, Size, Size);
        var kinds = new List<StrokeKind>();
        var strokes = OrderStrokes(skel, baseGlyph, kinds);
        if (strokes.Count == 0) throw new InvalidOperationException($"letter {letter} draws nothing");
        var (nodes, pattern, ranges) = PlaceNodesByStroke(strokes);
        // judged by its nodes, as the child traces it: a flat run along the top is a head line
        float topY = nodes.Min(p => p.Y);
        var flat = Enumerable.Range(0, strokes.Count).Where(i => kinds[i] is StrokeKind.Body or StrokeKind.Sign && ranges[i].Last > ranges[i].First
            && IsFlatTop(nodes.Skip(ranges[i].First - 1).Take(ranges[i].Last - ranges[i].First + 1).ToList(), topY)).ToList();
        if (flat.Count > 0)
        {
            var moved = flat.Select(i => strokes[i][0].X <= strokes[i][^1].X ? strokes[i] : Enumerable.Reverse(strokes[i]).ToList()).ToList();
            var keep = Enumerable.Range(0, strokes.Count).Where(i => !flat.Contains(i)).ToList();
            strokes = keep.Select(i => strokes[i]).Concat(moved).ToList();
            kinds = keep.Select(i => kinds[i]).Concat(moved.Select(_ => StrokeKind.HeadLine)).ToList();
            (nodes, pattern, ranges) = PlaceNodesByStroke(strokes);
        }
        // where nodes of a stroke fell on an earlier stroke's, the ones left may point the other way
        for (int i = 0; i < strokes.Count; i++)
        {
            var (first, last) = ranges[i];
            if (last <= first || kinds[i] == StrokeKind.Dot) continue;
            var a = nodes[first - 1];
            var b = nodes[last - 1];
            bool wrong = kinds[i] == StrokeKind.HeadLine ? b.X < a.X
                : b.Y - a.Y < -UpwardTolerance || (Math.Abs(b.Y - a.Y) <= UpwardTolerance && b.X < a.X - UpwardTolerance);
            if (wrong) nodes.Reverse(first - 1, last - first + 1);
        }
        using var ink = DrawInk(strokes, SKColors.Black, SKColors.White, Size);
        var mask = MaskFromInk(ink);
        var infos = kinds.Select((k, i) => new StrokeInfo(k, ranges[i].First, ranges[i].Last)).ToList();
        return new LetterShape { Letter = letter, Glyph = glyph, Skel = skel, Strokes = strokes, Nodes = nodes, Pattern = pattern, Mask = mask, StrokeInfos = infos };
    }

    /// <summary>For a consonant with a vowel sign (or ঁ): the pixels of the consonant's own glyph,
    /// placed as in the whole letter; null when the letter has no separate sign glyph.</summary>
    public static bool[]? BaseGlyph(string letter)
    {
        int k = letter.Length;
        while (k > 0 && (Words.Bangla.IsVowelSign(letter[k - 1]) || Words.Bangla.IsModifier(letter[k - 1]))) k--;
        if (k == 0 || k == letter.Length) return null;
        var baseIds = MediaFonts.GlyphIds(MediaFonts.Bengali, letter[..k]);
        var allIds = MediaFonts.GlyphIds(MediaFonts.Bengali, letter);
        if (!allIds.Any(id => !baseIds.Contains(id)) || !allIds.Any(baseIds.Contains)) return null; // one ligature glyph
        return RenderGlyph(letter, baseIds);
    }

    /// <summary>The filled outline, scaled to fit <see cref="FitBox"/> and centred.</summary>
    public static bool[] RenderGlyph(string letter) => RenderGlyph(letter, null);

    private static bool[] RenderGlyph(string letter, ISet<uint>? only)
    {
        using var whole = MediaFonts.ShapedPath(MediaFonts.Bengali, letter, 400);
        using var path = MediaFonts.ShapedPath(MediaFonts.Bengali, letter, 400, only);
        var b = whole.TightBounds;
        if (b.Width <= 0 || b.Height <= 0) throw new InvalidOperationException($"letter {letter} has no outline");
        float scale = Math.Min(FitBox / b.Width, FitBox / b.Height);
        using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Gray8, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Black);
            canvas.Translate(Size / 2f, Size / 2f);
            canvas.Scale(scale);
            canvas.Translate(-b.MidX, -b.MidY);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, paint);
        }
        var px = bmp.GetPixelSpan();
        var on = new bool[Size * Size];
        for (int i = 0; i < on.Length; i++) on[i] = px[i] >= 128;
        // The thinning needs a free border.
        for (int i = 0; i < Size; i++) { on[i] = on[(Size - 1) * Size + i] = on[i * Size] = on[i * Size + Size - 1] = false; }
        return on;
    }

    /// <summary>
    /// Walks the skeleton into strokes: the body first, starting at its top-left free end,
    /// each next stroke from the free end nearest the pen, going straight on at crossings;
    /// the head line (matra) comes last, left to right, as a child writes it.
    /// </summary>
    public static List<List<SKPoint>> OrderStrokes(bool[] skel) => OrderStrokes(skel, null, new List<StrokeKind>());

    /// <summary>
    /// The strokes in the order a school teaches: the consonant's body, then its vowel sign
    /// (the strokes lying outside <paramref name="baseGlyph"/>), then dots, then the head line
    /// left to right. Every stroke runs downward (a flat one left to right); <paramref name="kinds"/>
    /// receives what each stroke is.
    /// </summary>
    public static List<List<SKPoint>> OrderStrokes(bool[] skel, bool[]? baseGlyph, List<StrokeKind> kinds)
    {
        var raw = WalkStrokes(skel, out int dotCount, out int headCount);
        int bodyCount = raw.Count - dotCount - headCount;
        var body = raw.Take(bodyCount).Select(Downward).ToList();
        var dots = raw.Skip(bodyCount).Take(dotCount).ToList();
        var heads = raw.Skip(bodyCount + dotCount).ToList();
        // a flat stroke along the very top that the head-line search missed is a head line too
        int top = body.Concat(heads).SelectMany(st => st).Select(p => (int)p.Y).DefaultIfEmpty(0).Min();
        var flatTop = body.Where(st => IsFlatTop(st, top)).ToList();
        foreach (var st in flatTop) { body.Remove(st); heads.Add(st); }
        heads = heads.Select(st => st[0].X <= st[^1].X ? st : Enumerable.Reverse(st).ToList()).OrderBy(st => st[0].X).ToList();
        var signs = new List<List<SKPoint>>();
        if (baseGlyph != null)
        {
            signs = body.Where(st => st.Count(p => InBase(baseGlyph, p)) * 2 < st.Count).ToList();
            body = body.Except(signs).ToList();
        }
        // strokes from the top down: a part that starts well below another comes after it (ং: ring, then tail)
        body = body.OrderBy(st => (int)(st.Min(p => p.Y) / TopBand)).ToList();
        signs = signs.OrderBy(st => (int)(st.Min(p => p.Y) / TopBand)).ToList();
        var strokes = new List<List<SKPoint>>();
        void Add(IEnumerable<List<SKPoint>> list, StrokeKind kind) { foreach (var st in list) { strokes.Add(st); kinds.Add(kind); } }
        Add(body, StrokeKind.Body);
        Add(signs, StrokeKind.Sign);
        Add(dots, StrokeKind.Dot);
        Add(heads, StrokeKind.HeadLine);
        return strokes;
    }

    /// <summary>Points lying flat along the top of the letter, wide enough to be a head line.</summary>
    public static bool IsFlatTop(List<SKPoint> pts, float top) =>
        pts.Count > 1 && pts.Max(p => p.Y) <= top + 40 && pts.Max(p => p.X) - pts.Min(p => p.X) >= 60 && pts.Max(p => p.Y) - pts.Min(p => p.Y) <= 28;

    private static bool InBase(bool[] baseGlyph, SKPoint p)
    {
        // near the consonant's outline counts (the centre line can sit at its edge)
        for (int dy = -6; dy <= 6; dy += 3)
        for (int dx = -6; dx <= 6; dx += 3)
        {
            int x = (int)p.X + dx, y = (int)p.Y + dy;
            if (x >= 0 && y >= 0 && x < Size && y < Size && baseGlyph[y * Size + x]) return true;
        }
        return false;
    }

    /// <summary>A stroke turned to run top to bottom; a flat one left to right.</summary>
    public static List<SKPoint> Downward(List<SKPoint> st)
    {
        if (st.Count < 2) return st;
        float dy = st[^1].Y - st[0].Y, dx = st[^1].X - st[0].X;
        bool reverse = Math.Abs(dy) <= UpwardTolerance ? dx < -UpwardTolerance : dy < 0;
        return reverse ? Enumerable.Reverse(st).ToList() : st;
    }

    private static List<List<SKPoint>> WalkStrokes(bool[] skel, out int dotCount, out int headCount)
    {
        var body = (bool[])skel.Clone();
        var headLines = TakeHeadLine(body);
        var strokes = new List<List<SKPoint>>();

        // Tiny separate parts are dots (the dot of ঁ, the rings of ঃ when they thin to a blob).
        foreach (var part in Skeleton.Components(body, Size, Size))
        {
            if (part.Count >= 40) continue;
            foreach (var (x, y) in part) body[y * Size + x] = false;
            if (part.Count >= 1)
                strokes.Add(new List<SKPoint> { new((float)part.Average(p => p.X), (float)part.Average(p => p.Y)) });
        }
        var dots = strokes.ToList();
        strokes.Clear();

        var left = (bool[])body.Clone();
        SKPoint pen = new(0, 0);
        bool first = true;
        while (true)
        {
            var start = PickStart(left, pen, first);
            if (start == null) break;
            first = false;
            var walk = Walk(left, start.Value);
            if (walk.Count >= 24) strokes.Add(walk);
            pen = walk[^1];
        }
        strokes.AddRange(dots.OrderBy(d => d.Count > 0 ? Dist(d[0], pen) : 0));
        strokes.AddRange(headLines);
        dotCount = dots.Count;
        headCount = headLines.Count;
        return strokes;
    }

    /// <summary>Finds a long horizontal run in the top of the skeleton, removes it from
    /// <paramref name="skel"/> and returns it as left-to-right strokes (empty when there is none).</summary>
    private static List<List<SKPoint>> TakeHeadLine(bool[] skel)
    {
        int minX = Size, maxX = -1, minY = Size, maxY = -1;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            if (skel[y * Size + x]) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        var result = new List<List<SKPoint>>();
        if (maxX < 0) return result;
        int width = maxX - minX + 1, height = maxY - minY + 1;
        if (height < 120) return result; // a flat sign or dot: no head line to split off
        const int band = 3;
        int bestRow = -1, bestStart = 0, bestLen = 0;
        for (int r = minY; r <= minY + height / 4; r++)
        {
            int run = 0, runStart = 0;
            for (int x = minX; x <= maxX + 1; x++)
            {
                bool any = false;
                if (x <= maxX)
                    for (int y = Math.Max(0, r - band); y <= Math.Min(Size - 1, r + band) && !any; y++) any = skel[y * Size + x];
                if (any) { if (run == 0) runStart = x; run++; }
                else
                {
                    if (run > bestLen) { bestLen = run; bestRow = r; bestStart = runStart; }
                    run = 0;
                }
            }
        }
        if (bestRow < 0 || bestLen < 0.45 * width || bestLen < 110) return result;
        var line = new List<SKPoint>();
        for (int x = bestStart; x < bestStart + bestLen; x++)
        {
            float sy = 0; int n = 0;
            for (int y = Math.Max(0, bestRow - band - 1); y <= Math.Min(Size - 1, bestRow + band + 1); y++)
            {
                if (!skel[y * Size + x]) continue;
                if (Math.Abs(y - bestRow) <= band) { sy += y; n++; }
                skel[y * Size + x] = false;
            }
            line.Add(new SKPoint(x, n > 0 ? sy / n : bestRow));
        }
        result.Add(line);
        return result;
    }

    private static SKPoint? PickStart(bool[] left, SKPoint pen, bool first)
    {
        (int X, int Y)? best = null, anyPixel = null;
        double bestScore = double.MaxValue, anyScore = double.MaxValue;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            if (!left[y * Size + x]) continue;
            double score = first ? x + y : Math.Sqrt((x - pen.X) * (x - pen.X) + (y - pen.Y) * (y - pen.Y));
            if (score < anyScore) { anyScore = score; anyPixel = (x, y); }
            if (Skeleton.Neighbours(left, Size, Size, x, y).Count() > 1) continue;
            if (score < bestScore) { bestScore = score; best = (x, y); }
        }
        var pick = best ?? anyPixel; // a closed ring has no free end
        return pick == null ? null : new SKPoint(pick.Value.X, pick.Value.Y);
    }

    private static List<SKPoint> Walk(bool[] left, SKPoint start)
    {
        int cx = (int)start.X, cy = (int)start.Y;
        var pts = new List<SKPoint> { start };
        left[cy * Size + cx] = false;
        while (true)
        {
            var next = Skeleton.Neighbours(left, Size, Size, cx, cy).ToList();
            if (next.Count == 0) break;
            (int X, int Y) pick = next[0];
            if (next.Count > 1)
            {
                // Keep the heading of the last few pixels: straight on through a crossing.
                var back = pts[Math.Max(0, pts.Count - 8)];
                double hx = cx - back.X, hy = cy - back.Y;
                double best = double.MaxValue;
                foreach (var n in next)
                {
                    double dx = n.X - cx, dy = n.Y - cy;
                    double turn = hx == 0 && hy == 0 ? 0 : Math.Abs(Math.Atan2(hx * dy - hy * dx, hx * dx + hy * dy));
                    double cost = turn + (dx != 0 && dy != 0 ? 0.01 : 0);
                    if (cost < best) { best = cost; pick = n; }
                }
            }
            // Pixels beside the step are part of the same line: use them up so they do not
            // come back as stray one-pixel strokes.
            foreach (var n in next)
                if (n != pick && Math.Abs(n.X - pick.X) <= 1 && Math.Abs(n.Y - pick.Y) <= 1) left[n.Y * Size + n.X] = false;
            cx = pick.X; cy = pick.Y;
            left[cy * Size + cx] = false;
            pts.Add(new SKPoint(cx, cy));
        }
        return pts;
    }

    private static double Dist(SKPoint a, SKPoint b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static double Length(List<SKPoint> s)
    {
        double l = 0;
        for (int i = 1; i < s.Count; i++) l += Dist(s[i - 1], s[i]);
        return l;
    }

    private static SKPoint At(List<SKPoint> s, double along)
    {
        double l = 0;
        for (int i = 1; i < s.Count; i++)
        {
            double d = Dist(s[i - 1], s[i]);
            if (l + d >= along && d > 0)
            {
                float t = (float)((along - l) / d);
                return new SKPoint(s[i - 1].X + (s[i].X - s[i - 1].X) * t, s[i - 1].Y + (s[i].Y - s[i - 1].Y) * t);
            }
            l += d;
        }
        return s[^1];
    }

    /// <summary>Nodes along every stroke, 8 to 20 in all, no two closer than a marker width: see
    /// <see cref="PlaceNodesByStroke"/>.</summary>
    public static (List<SKPoint> Nodes, List<int> Pattern) PlaceNodes(List<List<SKPoint>> strokes)
    {
        var (nodes, pattern, _) = PlaceNodesByStroke(strokes);
        return (nodes, pattern);
    }

    /// <summary>
    /// Nodes along every stroke with the 1-based node range of each stroke ((0, 0) only for a
    /// stroke that lies wholly around earlier nodes). No node comes closer than a marker width to
    /// another, yet joining a stroke's nodes in order must still draw all of it: where a stroke
    /// starts or ends at an earlier stroke (a junction, a crossing), its end node moves along it to
    /// just outside the earlier node's reach instead of being left out, so the two lines still
    /// touch; where it passes an earlier node, it gets a node on either side.
    /// </summary>
    public static (List<SKPoint> Nodes, List<int> Pattern, List<(int First, int Last)> Ranges) PlaceNodesByStroke(List<List<SKPoint>> strokes)
    {
        var ranges = new List<(int, int)>();
        double total = strokes.Sum(Length);
        double spacing = Math.Max(36, total / 12);
        List<SKPoint> nodes = new();
        for (int attempt = 0; attempt < 40; attempt++)
        {
            nodes = new List<SKPoint>();
            ranges.Clear();
            foreach (var s in strokes)
            {
                int before = nodes.Count;
                PlaceOnStroke(s, nodes, spacing);
                ranges.Add(nodes.Count > before ? (before + 1, nodes.Count) : (0, 0));
            }
            if (nodes.Count > MaxNodes) spacing *= 1.12;
            else if (nodes.Count < MinNodes && spacing > 2 * InkRadius + 2) spacing = Math.Max(2 * InkRadius + 2, spacing / 1.15);
            else break;
        }
        var pattern = Enumerable.Range(1, nodes.Count).ToList();
        return (nodes, pattern, ranges);
    }

    /// <summary>Adds one stroke's nodes: the stretches of it clear of the nodes already placed
    /// each get a node at both ends and evenly spaced ones between.</summary>
    private static void PlaceOnStroke(List<SKPoint> s, List<SKPoint> nodes, double spacing)
    {
        double len = Length(s);
        double reach = 2 * InkRadius;
        bool Clear(SKPoint p, int from, int to) { for (int i = from; i < to; i++) if (Dist(p, nodes[i]) < reach) return false; return true; }
        int earlier = nodes.Count;
        if (s.Count == 1 || len < 20)
        {
            var p = s[s.Count / 2];
            if (Clear(p, 0, earlier)) nodes.Add(p);
            return;
        }
        // the stroke sampled every 2 px, each sample clear of the earlier strokes' nodes or not
        const double step = 2;
        int m = Math.Max(1, (int)Math.Ceiling(len / step));
        var along = Enumerable.Range(0, m + 1).Select(j => Math.Min(len, j * step)).ToArray();
        var clear = along.Select(a => Clear(At(s, a), 0, earlier)).ToArray();
        for (int j = 0; j <= m; j++)
        {
            if (!clear[j]) continue;
            int k = j;
            while (k < m && clear[k + 1]) k++;
            double a0 = along[j], a1 = along[k];
            int n = a1 - a0 < reach ? 1 : Math.Max(2, (int)Math.Round((a1 - a0) / spacing) + 1);
            for (int i = 0; i < n; i++)
            {
                double a = n == 1 ? (a0 + a1) / 2 : a0 + (a1 - a0) * i / (n - 1);
                var p = At(s, a);
                // a stroke that comes back to its own start (a ring) ends a little short of it
                if (i == n - 1 && n > 1)
                    while (!Clear(p, earlier, nodes.Count) && a - step > a0) { a -= step; p = At(s, a); }
                if (Clear(p, earlier, nodes.Count)) nodes.Add(p);
            }
            j = k;
        }
    }

    /// <summary>The strokes as a thick round marker line.</summary>
    public static SKPath StrokePath(List<List<SKPoint>> strokes, float scale = 1)
    {
        var path = new SKPath();
        foreach (var s in strokes)
        {
            if (s.Count == 1) { path.MoveTo(s[0].X * scale, s[0].Y * scale); path.LineTo(s[0].X * scale + 0.01f, s[0].Y * scale); continue; }
            path.MoveTo(s[0].X * scale, s[0].Y * scale);
            for (int i = 2; i < s.Count; i += 2) path.LineTo(s[i].X * scale, s[i].Y * scale);
            path.LineTo(s[^1].X * scale, s[^1].Y * scale);
        }
        return path;
    }

    public static SKBitmap DrawInk(List<List<SKPoint>> strokes, SKColor ink, SKColor background, int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(background);
        float scale = size / (float)Size;
        using var path = StrokePath(strokes, scale);
        using var paint = new SKPaint
        {
            Color = ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * InkRadius * scale,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.DrawPath(path, paint);
        // Dots get a slightly fuller blob, like a pressed marker.
        using var dot = new SKPaint { Color = ink, IsAntialias = true, Style = SKPaintStyle.Fill };
        foreach (var s in strokes.Where(s => s.Count == 1)) canvas.DrawCircle(s[0].X * scale, s[0].Y * scale, (InkRadius + 4) * scale, dot);
        return bmp;
    }

    /// <summary>1 for a sensor cell the ink covers enough of; index = column * 16 + row.</summary>
    public static int[] MaskFromInk(SKBitmap ink)
    {
        var mask = new int[Grid * Grid];
        for (int col = 0; col < Grid; col++)
        for (int row = 0; row < Grid; row++)
        {
            int dark = 0;
            for (int y = row * Cell; y < (row + 1) * Cell; y++)
            for (int x = col * Cell; x < (col + 1) * Cell; x++)
                if (ink.GetPixel(x, y).Red < 128) dark++;
            mask[col * Grid + row] = dark >= MaskCoverage * Cell * Cell ? 1 : 0;
        }
        return mask;
    }
}
