/*
 * Reduces square boolean grids, stored row by row as y * size + x, to the two things stroke
 * matching needs: centre lines and distances. Thin peels the ink and then has KeepBlobs put back a
 * point for any blob that vanished; StrokeShape.From takes its points from the result. DistanceTo
 * runs Pass over columns, then rows, and StrokeShape uses it for line width and direction maps. No
 * state is held between calls, and the input arrays are left unchanged.
 */
namespace Akkhor.Server.Compare;

internal static class Morphology
{
    /// <summary>Zhang-Suen thinning: strokes of any width become one-pixel centre lines.</summary>
    public static bool[] Thin(bool[] src, int size)
    {
        // Work on a copy: KeepBlobs needs the untouched ink afterwards to see which blobs were
        // lost.
        var img = (bool[])src.Clone();
        var remove = new List<int>();
        bool changed;
        do
        {
            changed = false;
            for (var pass = 0; pass < 2; pass++)
            {
                remove.Clear();
                // The outermost rows and columns are skipped so all eight neighbours exist; ink
                // there is never thinned.
                for (var y = 1; y < size - 1; y++)
                for (var x = 1; x < size - 1; x++)
                {
                    var i = y * size + x;
                    if (!img[i]) continue;
                    // Neighbours clockwise from north: p2..p9.
                    bool p2 = img[i - size], p3 = img[i - size + 1], p4 = img[i + 1], p5 = img[i + size + 1];
                    bool p6 = img[i + size], p7 = img[i + size - 1], p8 = img[i - 1], p9 = img[i - size - 1];
                    var b = (p2 ? 1 : 0) + (p3 ? 1 : 0) + (p4 ? 1 : 0) + (p5 ? 1 : 0) + (p6 ? 1 : 0) + (p7 ? 1 : 0) + (p8 ? 1 : 0) + (p9 ? 1 : 0);
                    // Fewer than two neighbours is a line end or a lone pixel, more than six is
                    // the inside of a stroke; both stay.
                    if (b < 2 || b > 6) continue;
                    // Counts the paper-to-ink changes around the pixel. In the middle of a
                    // horizontal line only p4 and p8 are set, giving 2, so the pixel stays and the
                    // line is not cut.
                    var a = (!p2 && p3 ? 1 : 0) + (!p3 && p4 ? 1 : 0) + (!p4 && p5 ? 1 : 0) + (!p5 && p6 ? 1 : 0) +
                            (!p6 && p7 ? 1 : 0) + (!p7 && p8 ? 1 : 0) + (!p8 && p9 ? 1 : 0) + (!p9 && p2 ? 1 : 0);
                    if (a != 1) continue;
                    // Each pass peels only some sides, the first mainly south and east, the second
                    // north and west; otherwise a two-pixel stroke would lose both sides at once.
                    if (pass == 0 ? (p2 && p4 && p6) || (p4 && p6 && p8) : (p2 && p4 && p8) || (p2 && p6 && p8)) continue;
                    remove.Add(i);
                }
                // Cleared only after the scan, so every decision in a pass reads the same image.
                foreach (var i in remove) img[i] = false;
                changed |= remove.Count > 0;
            }
        } while (changed);
        KeepBlobs(src, img, size);
        return img;
    }

    /// <summary>Thinning can wipe out a small blob altogether (a 2 x 2 square goes in one pass): such a
    /// blob keeps its middle pixel, so a dot stays a point of the centre line.</summary>
    private static void KeepBlobs(bool[] src, bool[] img, int size)
    {
        var seen = new bool[src.Length];
        var stack = new Stack<int>();
        var members = new List<int>();
        for (var s = 0; s < src.Length; s++)
        {
            if (!src[s] || seen[s]) continue;
            members.Clear();
            seen[s] = true;
            stack.Push(s);
            var kept = false;
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                members.Add(p);
                kept |= img[p];
                int x = p % size, y = p / size;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int qx = x + dx, qy = y + dy;
                    if (qx < 0 || qy < 0 || qx >= size || qy >= size) continue;
                    var q = qy * size + qx;
                    if (src[q] && !seen[q]) { seen[q] = true; stack.Push(q); }
                }
            }
            if (kept) continue;
            double mx = 0, my = 0;
            foreach (var p in members) { mx += p % size; my += p / size; }
            mx /= members.Count; my /= members.Count;
            // The mean may fall off the blob, so the nearest member is taken. For a 2 x 2 square
            // all four tie and the first visited, the top left, wins.
            var middle = members.MinBy(p => (p % size - mx) * (p % size - mx) + (p / size - my) * (p / size - my));
            img[middle] = true;
        }
    }

    /// <summary>Exact Euclidean distance (in pixels) from every cell to the nearest set cell
    /// (Felzenszwalb-Huttenlocher, two separable passes). Infinity everywhere when nothing is set.</summary>
    public static float[] DistanceTo(bool[] set, int size)
    {
        // Large but finite, because subtracting real infinities in Intersect would give NaN.
        const float Inf = 1e12f;
        var grid = new float[size * size];
        for (var i = 0; i < grid.Length; i++) grid[i] = set[i] ? 0 : Inf;
        var f = new float[size];
        var d = new float[size];
        var v = new int[size];
        var z = new float[size + 1];
        for (var x = 0; x < size; x++)
        {
            for (var y = 0; y < size; y++) f[y] = grid[y * size + x];
            Pass(f, d, v, z, size);
            for (var y = 0; y < size; y++) grid[y * size + x] = d[y];
        }
        // Columns now hold squared vertical distances; this adds the horizontal part. A set cell 3
        // across and 4 down gives 16, then 9 + 16 = 25, and the root is 5.
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++) f[x] = grid[y * size + x];
            Pass(f, d, v, z, size);
            for (var x = 0; x < size; x++) grid[y * size + x] = d[x];
        }
        for (var i = 0; i < grid.Length; i++) grid[i] = grid[i] >= Inf / 2 ? float.PositiveInfinity : MathF.Sqrt(grid[i]);
        return grid;
    }

    // One-dimensional squared distance transform: lower envelope of parabolas.
    private static void Pass(float[] f, float[] d, int[] v, float[] z, int n)
    {
        // v[0..k] are the centres of the parabolas on the envelope, and v[k] is lowest between
        // z[k] and z[k + 1]. With f = [4, 0] they cross at -1.5, so d = [1, 0].
        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Intersect(f, q, v[k]);
            // A parabola overtaken before its own range begins is dropped; z[0] at minus infinity
            // keeps k from going below 0.
            while (s <= z[k])
            {
                k--;
                s = Intersect(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = (float)s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            d[q] = (float)((double)(q - v[k]) * (q - v[k]) + f[v[k]]);
        }
    }

    /// <summary>
    /// Computed in double: beside 1e12 a float would lose q * q. Callers pass q &gt; p, so the
    /// divisor is not zero.
    /// </summary>
    private static double Intersect(float[] f, int q, int p) =>
        ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
}
