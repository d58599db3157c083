namespace Akkhor.Server.Compare;

/// <summary>The outcome of one comparison: the accuracy the game gets and the parts behind it.</summary>
public sealed record CompareResult(int Accuracy, double Coverage, double Precision, double Recall, string? Problem = null);

/// <summary>
/// Scores how well a drawing matches a reference letter picture, 0..100 (60 and above is a pass).
/// Both pictures are reduced to their ink, cropped and scaled into the same square (aspect kept),
/// thinned to centre lines so stroke width does not matter, and then compared both ways with
/// distance transforms: how much of the reference's line lies near the drawing's (recall) and how
/// much of the drawing's lies near the reference's (precision). Line points only match lines of a
/// similar direction, so a crossing stroke is no match. A few small shifts are tried so a stray
/// mark at the edge does not cost the whole score.
/// </summary>
/// <summary>Tuning of the comparison; the defaults are the ones measured by the compare benchmark.</summary>
public sealed record CompareSettings
{
    public static readonly CompareSettings Default = new();
    /// <summary>Side of the square both pictures are scaled into, and the free border inside it.</summary>
    public int Grid { get; init; } = 64;
    public int Margin { get; init; } = 4;
    /// <summary>Within Near pixels a line point counts fully, beyond Far not at all, linear between.</summary>
    public float Near { get; init; } = 2.5f;
    public float Far { get; init; } = 9f;
    /// <summary>Line directions told apart (over 180 degrees); matching one step off costs TurnCost pixels.</summary>
    public int Directions { get; init; } = 6;
    public float TurnCost { get; init; } = 5f;
    /// <summary>Largest shift, in pixels each way, tried between the two pictures.</summary>
    public int Shift { get; init; } = 2;
    /// <summary>Raw coverage (0..1) is mapped onto 0..100 so that FloorCoverage gives 0 and PassCoverage gives 60.</summary>
    public double FloorCoverage { get; init; } = 0.35;
    public double PassCoverage { get; init; } = 0.665;
}

public sealed class HandwritingComparer(CompareSettings? settings = null)
{
    private readonly CompareSettings _s = settings ?? CompareSettings.Default;
    public CompareSettings Settings => _s;

    public CompareResult Compare(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> drawing)
    {
        var a = InkImage.FromEncoded(reference, _s.Grid, _s.Margin);
        if (a == null) return new CompareResult(0, 0, 0, 0, "reference picture could not be decoded");
        var b = InkImage.FromEncoded(drawing, _s.Grid, _s.Margin);
        if (b == null) return new CompareResult(0, 0, 0, 0, "drawing could not be decoded");
        return Compare(a, b);
    }

    internal CompareResult Compare(InkImage reference, InkImage drawing)
    {
        if (reference.InkCount == 0) return new CompareResult(0, 0, 0, 0, "reference picture has no ink");
        if (drawing.InkCount == 0) return new CompareResult(0, 0, 0, 0, "drawing has no ink");
        var n = reference.Size;
        var a = new Lines(Morphology.Thin(reference.Ink, n), n, _s.Directions);
        var b = new Lines(Morphology.Thin(drawing.Ink, n), n, _s.Directions);

        double bestF = 0, bestP = 0, bestR = 0;
        for (var dy = -_s.Shift; dy <= _s.Shift; dy++)
        for (var dx = -_s.Shift; dx <= _s.Shift; dx++)
        {
            // Drawing moved by (dx, dy): its points are looked up in the reference's distances,
            // and the reference's points in the drawing's distances shifted back.
            var p = Mean(b, a, n, dx, dy);
            var r = Mean(a, b, n, -dx, -dy);
            var f = p + r > 0 ? 2 * p * r / (p + r) : 0;
            if (f > bestF) { bestF = f; bestP = p; bestR = r; }
        }
        return new CompareResult(ToAccuracy(bestF, _s), bestF, bestP, bestR);
    }

    /// <summary>Raw coverage to the game's percentage.</summary>
    public static int ToAccuracy(double coverage, CompareSettings s)
    {
        double score = coverage <= s.PassCoverage
            ? 60 * (coverage - s.FloorCoverage) / (s.PassCoverage - s.FloorCoverage)
            : 60 + 40 * (coverage - s.PassCoverage) / (1 - s.PassCoverage);
        return (int)Math.Round(Math.Clamp(score, 0, 100));
    }

    /// <summary>Share of <paramref name="from"/>'s points lying near a line of <paramref name="to"/> with a similar direction.</summary>
    private double Mean(Lines from, Lines to, int n, int dx, int dy)
    {
        if (from.Points.Count == 0) return 0;
        double sum = 0;
        foreach (var (x, y, dir) in from.Points)
        {
            int qx = x + dx, qy = y + dy;
            float d;
            if (qx < 0 || qy < 0 || qx >= n || qy >= n) d = _s.Far;
            else
            {
                var i = qy * n + qx;
                if (dir < 0) d = to.Any[i];
                else
                {
                    d = to.ByDirection[dir][i];
                    var k = to.ByDirection.Length;
                    d = Math.Min(d, to.ByDirection[(dir + 1) % k][i] + _s.TurnCost);
                    d = Math.Min(d, to.ByDirection[(dir + k - 1) % k][i] + _s.TurnCost);
                }
            }
            sum += d <= _s.Near ? 1 : d >= _s.Far ? 0 : (_s.Far - d) / (_s.Far - _s.Near);
        }
        return sum / from.Points.Count;
    }

    /// <summary>The centre-line points of a picture with their local direction, and distance maps per direction.</summary>
    private sealed class Lines
    {
        public readonly List<(int X, int Y, int Dir)> Points = [];
        public readonly float[] Any;
        public readonly float[][] ByDirection;

        public Lines(bool[] line, int n, int directions)
        {
            ByDirection = new float[directions][];
            var sets = new bool[directions][];
            for (var k = 0; k < directions; k++) sets[k] = new bool[line.Length];
            for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (!line[y * n + x]) continue;
                var dir = Direction(line, n, x, y, directions);
                Points.Add((x, y, dir));
                // A point without a direction (a dot) matches lines of any direction.
                for (var k = 0; k < directions; k++)
                    if (dir < 0 || dir == k) sets[k][y * n + x] = true;
            }
            Any = Morphology.DistanceTo(line, n);
            for (var k = 0; k < directions; k++) ByDirection[k] = Morphology.DistanceTo(sets[k], n);
        }

        /// <summary>Direction bin (0: horizontal, then in 180/Directions degree steps) from the principal
        /// axis of the line points around (x, y); -1 when there are too few to tell.</summary>
        private static int Direction(bool[] line, int n, int x, int y, int directions)
        {
            const int R = 3;
            double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
            var count = 0;
            for (var v = Math.Max(0, y - R); v <= Math.Min(n - 1, y + R); v++)
            for (var u = Math.Max(0, x - R); u <= Math.Min(n - 1, x + R); u++)
            {
                if (!line[v * n + u]) continue;
                double du = u - x, dv = v - y;
                sx += du; sy += dv; sxx += du * du; syy += dv * dv; sxy += du * dv;
                count++;
            }
            if (count < 3) return -1;
            var mx = sx / count; var my = sy / count;
            var cxx = sxx / count - mx * mx; var cyy = syy / count - my * my; var cxy = sxy / count - mx * my;
            // Nearly round neighbourhoods (junctions, blobs) have no clear direction.
            var spread = Math.Sqrt((cxx - cyy) * (cxx - cyy) + 4 * cxy * cxy);
            if (spread < 0.35 * (cxx + cyy)) return -1;
            var angle = 0.5 * Math.Atan2(2 * cxy, cxx - cyy); // -pi/2..pi/2, y pointing down
            var deg = angle * 180 / Math.PI;
            if (deg < 0) deg += 180;
            var step = 180.0 / directions;
            return (int)Math.Floor((deg + step / 2) / step) % directions;
        }
    }
}
