namespace Akkhor.Server.Compare;

/// <summary>The outcome of one comparison: the accuracy the game gets and the parts behind it.</summary>
public sealed record CompareResult(int Accuracy, double Coverage, double Precision, double Recall, string? Problem = null);

/// <summary>
/// Scores how well a drawing matches a reference letter picture, 0..100 (60 and above is a pass).
/// Both pictures are reduced to their ink, cropped and scaled into the same square (aspect kept),
/// thinned to centre lines so stroke width does not matter, and then compared both ways with
/// distance transforms: how much of the reference's line lies near the drawing's (recall) and how
/// much of the drawing's lies near the reference's (precision). A few small shifts are tried so a
/// stray mark at the edge does not cost the whole score.
/// </summary>
public sealed class HandwritingComparer
{
    public const int Grid = 64;
    public const int Margin = 4;
    // Within Near pixels a line point counts fully, beyond Far not at all, linear between.
    public const float Near = 2.5f;
    public const float Far = 7f;
    // Raw coverage (0..1) mapped onto 0..100 so that PassCoverage lands on 60.
    public const double FloorCoverage = 0.45;
    public const double PassCoverage = 0.74;

    public CompareResult Compare(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> drawing)
    {
        var a = InkImage.FromEncoded(reference, Grid, Margin);
        if (a == null) return new CompareResult(0, 0, 0, 0, "reference picture could not be decoded");
        var b = InkImage.FromEncoded(drawing, Grid, Margin);
        if (b == null) return new CompareResult(0, 0, 0, 0, "drawing could not be decoded");
        return Compare(a, b);
    }

    internal CompareResult Compare(InkImage reference, InkImage drawing)
    {
        if (reference.InkCount == 0) return new CompareResult(0, 0, 0, 0, "reference picture has no ink");
        if (drawing.InkCount == 0) return new CompareResult(0, 0, 0, 0, "drawing has no ink");
        var n = reference.Size;
        var lineA = Morphology.Thin(reference.Ink, n);
        var lineB = Morphology.Thin(drawing.Ink, n);
        var distA = Morphology.DistanceTo(lineA, n);
        var distB = Morphology.DistanceTo(lineB, n);
        var ptsA = Points(lineA, n);
        var ptsB = Points(lineB, n);

        double bestF = 0, bestP = 0, bestR = 0;
        for (var dy = -2; dy <= 2; dy++)
        for (var dx = -2; dx <= 2; dx++)
        {
            // Drawing moved by (dx, dy): its points are looked up in the reference's distances shifted,
            // and the reference's points in the drawing's distances shifted back.
            var p = Mean(ptsB, distA, n, dx, dy);
            var r = Mean(ptsA, distB, n, -dx, -dy);
            var f = p + r > 0 ? 2 * p * r / (p + r) : 0;
            if (f > bestF) { bestF = f; bestP = p; bestR = r; }
        }
        return new CompareResult(ToAccuracy(bestF), bestF, bestP, bestR);
    }

    /// <summary>Raw coverage to the game's percentage.</summary>
    public static int ToAccuracy(double coverage)
    {
        double score = coverage <= PassCoverage
            ? 60 * (coverage - FloorCoverage) / (PassCoverage - FloorCoverage)
            : 60 + 40 * (coverage - PassCoverage) / (1 - PassCoverage);
        return (int)Math.Round(Math.Clamp(score, 0, 100));
    }

    private static List<(int X, int Y)> Points(bool[] line, int n)
    {
        var list = new List<(int, int)>();
        for (var i = 0; i < line.Length; i++) if (line[i]) list.Add((i % n, i / n));
        return list;
    }

    private static double Mean(List<(int X, int Y)> pts, float[] dist, int n, int dx, int dy)
    {
        if (pts.Count == 0) return 0;
        double sum = 0;
        foreach (var (x, y) in pts)
        {
            int qx = x + dx, qy = y + dy;
            float d;
            if (qx < 0 || qy < 0 || qx >= n || qy >= n) d = Far;
            else d = dist[qy * n + qx];
            sum += d <= Near ? 1 : d >= Far ? 0 : (Far - d) / (Far - Near);
        }
        return sum / pts.Count;
    }
}
