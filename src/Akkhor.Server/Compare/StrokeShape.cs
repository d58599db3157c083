namespace Akkhor.Server.Compare;

/// <summary>
/// The centre lines of a picture's ink, ready to be matched: thinned points with their line
/// direction, moved so their centroid sits in the middle of a fixed square and scaled so their
/// spread (root-mean-square distance from the centroid) is the same for every picture. Size and
/// position therefore drop out, and line width too. Points are grouped into parts (pieces of about
/// equal length along each connected line, and every separate mark on its own), so a missing or
/// extra dot, sign or stroke counts as a whole part however little ink it has. Distance maps per
/// direction let another shape's points be looked up in constant time.
/// </summary>
internal sealed class StrokeShape
{
    /// <summary>Side of the square the shape lives in, and the spread every shape is scaled to.</summary>
    public const int Side = 72;
    public const float Spread = 13f;
    public const float Centre = Side / 2f;
    /// <summary>Distances are kept as bytes in sixteenths of a pixel (so up to about 16 px).</summary>
    public const float DistanceUnit = 16f;

    public readonly float[] X, Y;
    /// <summary>Line direction of each point in radians, 0..pi (0 horizontal, y down); NaN at dots and junctions.</summary>
    public readonly float[] Angle;
    public readonly int[] Part;
    /// <summary>Points of a dot: a small round blob of ink on its own. A dot only ever matches a small separate mark.</summary>
    public readonly bool[] Dot;
    /// <summary>Points of a small separate mark (a dot, a small ring or tick): such a point also matches the other shape's marks.</summary>
    public readonly bool[] Mark;
    public readonly int PartCount;
    /// <summary>Length of line, in shape pixels (so comparable between shapes).</summary>
    public readonly float Length;
    public readonly int Directions;
    /// <summary>Per direction bin, then one for any direction: distance to the nearest line point (dots left out);
    /// last, the distance to the nearest small separate mark (dots, small rings and ticks).</summary>
    public readonly byte[][] Maps;

    public int Count => X.Length;

    private StrokeShape(float[] x, float[] y, float[] angle, int[] part, int partCount, bool[] dot, bool[] mark, float length, int directions)
    {
        X = x; Y = y; Angle = angle; Part = part; PartCount = partCount; Dot = dot; Mark = mark; Length = length; Directions = directions;
        Maps = BuildMaps(directions, mark);
    }

    /// <summary>
    /// Null when the ink is no letter-like line at all: nothing, or one blob (a dot) whose line is
    /// shorter than its own width.
    /// </summary>
    public static StrokeShape? From(InkImage image, int directions, float partLength)
    {
        var n = image.Size;
        if (image.InkCount == 0) return null;
        var line = Morphology.Thin(image.Ink, n);
        var pts = new List<(int X, int Y)>();
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
            if (line[y * n + x]) pts.Add((x, y));
        if (pts.Count == 0) return null;

        double mx = 0, my = 0;
        foreach (var (x, y) in pts) { mx += x; my += y; }
        mx /= pts.Count; my /= pts.Count;
        double ss = 0;
        foreach (var (x, y) in pts) ss += (x - mx) * (x - mx) + (y - my) * (y - my);
        var rms = Math.Sqrt(ss / pts.Count);
        // Mean line width: ink area over line length. A dot thins to a point or a stub.
        var width = image.InkCount / (double)pts.Count;
        if (rms < Math.Max(1.0, 0.9 * Math.Min(width, LineWidth(image, pts)))) return null;

        var k = Spread / rms;
        var count = pts.Count;
        var xs = new float[count]; var ys = new float[count]; var angles = new float[count];
        var index = new Dictionary<int, int>(count);
        for (var i = 0; i < count; i++)
        {
            var (x, y) = pts[i];
            xs[i] = (float)(Centre + (x - mx) * k);
            ys[i] = (float)(Centre + (y - my) * k);
            angles[i] = Direction(line, n, x, y);
            index[y * n + x] = i;
        }
        var (part, partCount, component) = Parts(pts, index, n, Math.Max(1.5, partLength / 2 / k));
        var dotInk = Dots(image, width);
        var dot = new bool[count];
        var mark = new bool[count];
        var componentSize = new int[count];
        foreach (var c in component) componentSize[c]++;
        for (var i = 0; i < count; i++)
        {
            dot[i] = dotInk[pts[i].Y * n + pts[i].X];
            mark[i] = dot[i] || componentSize[component[i]] <= MarkShare * count;
        }
        return new StrokeShape(xs, ys, angles, part, partCount, dot, mark, (float)(count * k), directions);
    }

    /// <summary>Twice the median distance from the centre line to the paper: unlike ink area over line
    /// length, not swollen by the round ends of a short thick stroke.</summary>
    private static double LineWidth(InkImage image, List<(int X, int Y)> pts)
    {
        var n = image.Size;
        var paper = new bool[n * n];
        for (var i = 0; i < paper.Length; i++) paper[i] = !image.Ink[i];
        var toPaper = Morphology.DistanceTo(paper, n);
        var d = pts.Select(p => toPaper[p.Y * n + p.X]).Order().ToList();
        return 2 * d[d.Count / 2];
    }

    /// <summary>A separate line this short (as a share of all the line) is a mark: a sign's ring or tick.</summary>
    private const double MarkShare = 0.2;

    /// <summary>Ink pixels belonging to dots: separate blobs hardly larger than the line is wide, and small.</summary>
    private static bool[] Dots(InkImage image, double width)
    {
        var n = image.Size;
        var ink = image.Ink;
        var dot = new bool[ink.Length];
        var seen = new bool[ink.Length];
        var stack = new Stack<int>();
        var members = new List<int>();
        for (var s = 0; s < ink.Length; s++)
        {
            if (!ink[s] || seen[s]) continue;
            members.Clear();
            stack.Push(s);
            seen[s] = true;
            int x0 = n, y0 = n, x1 = -1, y1 = -1;
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                members.Add(p);
                int x = p % n, y = p / n;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int qx = x + dx, qy = y + dy;
                    if (qx < 0 || qy < 0 || qx >= n || qy >= n) continue;
                    var q = qy * n + qx;
                    if (ink[q] && !seen[q]) { seen[q] = true; stack.Push(q); }
                }
            }
            var side = Math.Max(x1 - x0 + 1, y1 - y0 + 1);
            if (side <= 2.5 * width && members.Count <= 0.15 * image.InkCount)
                foreach (var p in members) dot[p] = true;
        }
        return dot;
    }

    /// <summary>Connected lines cut into compact pieces, none reaching farther than <paramref name="pieceRadius"/> from its middle.</summary>
    private static double Dist2((int X, int Y) a, (int X, int Y) b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    private static (int[] Part, int Count, int[] Component) Parts(List<(int X, int Y)> pts, Dictionary<int, int> index, int n, double pieceRadius)
    {
        var part = new int[pts.Count];
        var component = new int[pts.Count];
        var components = 0;
        Array.Fill(part, -1);
        var next = 0;
        var depth = new int[pts.Count];
        var queue = new Queue<int>();
        var members = new List<int>();
        for (var s = 0; s < pts.Count; s++)
        {
            if (part[s] != -1) continue;
            // Find the component, then start the walk at its point farthest from s (an end).
            members.Clear();
            var start = Walk(s, pts, index, n, part, depth, queue, members, -2);
            foreach (var m in members) part[m] = -1;
            members.Clear();
            Walk(start, pts, index, n, part, depth, queue, members, -2);
            // Pieces: seeds spread out by farthest-point picking, each point joins its nearest seed.
            var seeds = new List<int> { start };
            var nearest = new double[members.Count];
            for (var j = 0; j < members.Count; j++) nearest[j] = Dist2(pts[members[j]], pts[start]);
            while (true)
            {
                var far = 0;
                for (var j = 1; j < members.Count; j++) if (nearest[j] > nearest[far]) far = j;
                if (nearest[far] <= pieceRadius * pieceRadius) break;
                seeds.Add(members[far]);
                for (var j = 0; j < members.Count; j++) nearest[j] = Math.Min(nearest[j], Dist2(pts[members[j]], pts[members[far]]));
            }
            var pieces = seeds.Count;
            foreach (var m in members)
            {
                var best = 0;
                for (var j = 1; j < seeds.Count; j++) if (Dist2(pts[m], pts[seeds[j]]) < Dist2(pts[m], pts[seeds[best]])) best = j;
                part[m] = next + best;
                component[m] = components;
            }
            next += pieces;
            components++;
        }
        return (part, next, component);
    }

    /// <summary>Breadth-first over 8-neighbours from <paramref name="from"/>; marks the component with
    /// <paramref name="mark"/>, fills depth and members, returns the deepest point.</summary>
    private static int Walk(int from, List<(int X, int Y)> pts, Dictionary<int, int> index, int n, int[] part, int[] depth,
        Queue<int> queue, List<int> members, int mark)
    {
        queue.Clear();
        queue.Enqueue(from);
        part[from] = mark;
        depth[from] = 0;
        var deepest = from;
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            members.Add(p);
            if (depth[p] > depth[deepest]) deepest = p;
            var (x, y) = pts[p];
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                int qx = x + dx, qy = y + dy;
                if ((dx == 0 && dy == 0) || qx < 0 || qy < 0 || qx >= n || qy >= n) continue;
                if (!index.TryGetValue(qy * n + qx, out var q) || part[q] == mark) continue;
                part[q] = mark;
                depth[q] = depth[p] + 1;
                queue.Enqueue(q);
            }
        }
        return deepest;
    }

    /// <summary>Orientation of the line around (x, y) from the principal axis of its neighbours; NaN when too round to tell.</summary>
    private static float Direction(bool[] line, int n, int x, int y)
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
        if (count < 3) return float.NaN;
        var mx = sx / count; var my = sy / count;
        var cxx = sxx / count - mx * mx; var cyy = syy / count - my * my; var cxy = sxy / count - mx * my;
        var spread = Math.Sqrt((cxx - cyy) * (cxx - cyy) + 4 * cxy * cxy);
        if (spread < 0.35 * (cxx + cyy)) return float.NaN;
        var angle = 0.5 * Math.Atan2(2 * cxy, cxx - cyy);
        if (angle < 0) angle += Math.PI;
        return (float)angle;
    }

    /// <summary>Direction bin of an orientation (-1 for none).</summary>
    public static int Bin(float angle, int directions)
    {
        if (float.IsNaN(angle)) return -1;
        var a = angle % MathF.PI;
        if (a < 0) a += MathF.PI;
        return (int)MathF.Floor(a / MathF.PI * directions + 0.5f) % directions;
    }

    private byte[][] BuildMaps(int directions, bool[] mark)
    {
        var sets = new bool[directions + 2][];
        for (var k = 0; k <= directions + 1; k++) sets[k] = new bool[Side * Side];
        for (var i = 0; i < Count; i++)
        {
            var x = (int)MathF.Round(X[i]);
            var y = (int)MathF.Round(Y[i]);
            if (x < 0 || y < 0 || x >= Side || y >= Side) continue;
            var cell = y * Side + x;
            if (mark[i]) sets[directions + 1][cell] = true;
            if (Dot[i]) continue;
            var bin = Bin(Angle[i], directions);
            // A point without a direction (a dot, a junction) stands for every direction.
            for (var k = 0; k < directions; k++)
                if (bin < 0 || bin == k) sets[k][cell] = true;
            sets[directions][cell] = true;
        }
        var maps = new byte[directions + 2][];
        for (var k = 0; k <= directions + 1; k++)
        {
            var d = Morphology.DistanceTo(sets[k], Side);
            var m = new byte[d.Length];
            for (var i = 0; i < d.Length; i++) m[i] = (byte)Math.Min(255f, MathF.Round(d[i] * DistanceUnit));
            maps[k] = m;
        }
        return maps;
    }

    /// <summary>Distance, in shape pixels, from (x, y) to this shape's nearest line of direction bin
    /// <paramref name="bin"/> (a neighbouring bin costs <paramref name="turnCost"/> more; -1 takes any line;
    /// -2 takes only small separate marks, for a dot).</summary>
    public float DistanceAt(float x, float y, int bin, float turnCost, bool orMark)
    {
        // A ring drawn for a dot, or a dot for a small ring: one mark is as good as another.
        var d = DistanceAt(x, y, bin, turnCost);
        return orMark && bin != -2 ? Math.Min(d, DistanceAt(x, y, -2, turnCost)) : d;
    }

    public float DistanceAt(float x, float y, int bin, float turnCost)
    {
        float outside = 0;
        if (x < 0) { outside += -x; x = 0; } else if (x > Side - 1) { outside += x - (Side - 1); x = Side - 1; }
        if (y < 0) { outside += -y; y = 0; } else if (y > Side - 1) { outside += y - (Side - 1); y = Side - 1; }
        var cell = (int)(y + 0.5f) * Side + (int)(x + 0.5f);
        float d;
        if (bin == -2) d = Maps[Directions + 1][cell];
        else if (bin < 0) d = Maps[Directions][cell];
        else
        {
            d = Maps[bin][cell];
            var turn = turnCost * DistanceUnit;
            d = Math.Min(d, Maps[(bin + 1) % Directions][cell] + turn);
            d = Math.Min(d, Maps[(bin + Directions - 1) % Directions][cell] + turn);
        }
        return d / DistanceUnit + outside;
    }
}
