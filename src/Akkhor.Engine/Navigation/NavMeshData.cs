/*
 * Stores the walkable polygons of one area and answers where a point lies on them. Add keeps each
 * polygon counter-clockwise in x-z with its plane and bounds and marks the mesh dirty; Build then
 * records a portal on both polygons wherever their edges overlap. Portals refer to polygons by
 * index into Polys, so that order must hold while they are in use. Containment is tested in x-z
 * and height read from the plane afterwards. Locate takes a shortcut through portals, which needs
 * Build to have run, while Nearest scans the polygons without them.
 */
using System.Numerics;

namespace Akkhor.Engine;

internal sealed class NavPoly
{
    /// <summary>
    /// Position in the owning area's Polys list, which is what NavPortal.To and the poly hints
    /// refer to.
    /// </summary>
    public int Index;
    public int Area;
    /// <summary>
    /// Must be convex and counter-clockwise in x-z, since ContainsXZ treats each edge as a
    /// half-plane with the inside at positive Cross2.
    /// </summary>
    public Vector3[] V = Array.Empty<Vector3>();
    public Vector3 Centroid;
    public Vector3 Normal;
    public float MinX, MaxX, MinZ, MaxZ;
    public readonly List<NavPortal> Neighbours = new();

    /// <summary>Inside in the x-z projection (the polygon is counter-clockwise there).</summary>
    public bool ContainsXZ(float x, float z, float eps = 1e-4f)
    {
        if (x < MinX - eps || x > MaxX + eps || z < MinZ - eps || z > MaxZ + eps) return false;
        for (int i = 0; i < V.Length; i++)
        {
            var a = V[i]; var b = V[(i + 1) % V.Length];
            // Cross2 equals edge length times distance from the edge, so scaling eps by length
            // keeps the tolerance a distance on long edges. On a 10-unit edge, a point 0.00005
            // outside gives -0.0005, within the limit of -0.001.
            if (NavGeometry.Cross2(b.X - a.X, b.Z - a.Z, x - a.X, z - a.Z) < -eps * MathF.Max(1, Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)))) return false;
        }
        return true;
    }

    /// <summary>
    /// Solves the plane through V[0] for Y. With normal (-0.707, 0.707, 0), moving 2 along X raises
    /// the result by 2. A nearly vertical plane would divide by about zero, so it yields the
    /// centroid height.
    /// </summary>
    public float HeightAt(float x, float z)
    {
        if (MathF.Abs(Normal.Y) < 1e-6f) return Centroid.Y;
        var p = V[0];
        return p.Y - (Normal.X * (x - p.X) + Normal.Z * (z - p.Z)) / Normal.Y;
    }

    public Vector3 ClosestPoint(Vector3 p)
    {
        // Over the polygon the answer is straight up or down, keeping x and z, even where a slope
        // has a nearer point in 3D. Outside it, the edges are compared by 3D distance.
        if (ContainsXZ(p.X, p.Z, 0)) return new Vector3(p.X, HeightAt(p.X, p.Z), p.Z);
        var best = V[0];
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < V.Length; i++)
        {
            var c = Geometry.ClosestOnSegment(p, V[i], V[(i + 1) % V.Length]);
            float d = Vector3.DistanceSquared(c, p);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }
}

/// <summary>A way out of a polygon: a shared edge section, or an off-mesh link.</summary>
internal readonly record struct NavPortal(int To, Vector3 A, Vector3 B, NavLinkBase? Link, bool Reverse);

internal static class NavGeometry
{
    public static float Cross2(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    /// <summary>Twice the signed area of a, b, c in x-z, as the funnel expects (negative when c is right of a→b).</summary>
    public static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        // Opposite in sign to Cross2 of the same two vectors: in (x, z), a=(0,0), b=(0,1), c=(1,0)
        // gives +1.
        float ax = b.X - a.X, az = b.Z - a.Z, bx = c.X - a.X, bz = c.Z - a.Z;
        return bx * az - ax * bz;
    }

    /// <summary>
    /// Squared threshold, so points closer than 0.0001 units count as equal.
    /// </summary>
    public static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;
}

/// <summary>The walkable polygons of one area (one independent mesh: ground, water, pond...).</summary>
internal sealed class NavMeshArea
{
    public readonly int Area;
    public readonly List<NavPoly> Polys = new();
    public bool Dirty = true;
    /// <summary>
    /// Grows with each Add and, unlike Dirty, is not reset by Build.
    /// </summary>
    public int Version;

    public NavMeshArea(int area) => Area = area;

    public int Add(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 3) throw new ArgumentException("a walkable polygon needs at least three points");
        // Works on a copy, so the reversal below leaves the caller's list alone.
        var v = points.ToArray();
        float area2 = 0;
        for (int i = 0; i < v.Length; i++) area2 += NavGeometry.Cross2(v[i].X, v[i].Z, v[(i + 1) % v.Length].X, v[(i + 1) % v.Length].Z);
        if (MathF.Abs(area2) < 1e-8f) throw new ArgumentException("a walkable polygon must have an area seen from above");
        if (area2 < 0) Array.Reverse(v);
        var n = Vector3.Zero;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i]; var b = v[(i + 1) % v.Length];
            // Sums over all edges, so slightly uneven corners still give one averaged plane. For
            // counter-clockwise points this sum has negative Y, hence the flip to face up.
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        n = MathEx.NormalizeSafe(n);
        if (n.Y < 0) n = -n;
        var poly = new NavPoly
        {
            Index = Polys.Count, Area = Area, V = v, Normal = n,
            Centroid = v.Aggregate(Vector3.Zero, (s, p) => s + p) / v.Length,
            MinX = v.Min(p => p.X), MaxX = v.Max(p => p.X), MinZ = v.Min(p => p.Z), MaxZ = v.Max(p => p.Z),
        };
        Polys.Add(poly);
        Dirty = true;
        Version++;
        return poly.Index;
    }

    /// <summary>Joins polygons that share (part of) an edge, within <paramref name="tol"/>.</summary>
    public void Build(float tol)
    {
        if (!Dirty) return;
        Dirty = false;
        // Drops every portal, link ones included, so link portals have to be added after a
        // rebuild.
        foreach (var p in Polys) p.Neighbours.Clear();
        for (int i = 0; i < Polys.Count; i++)
        {
            var a = Polys[i];
            for (int j = i + 1; j < Polys.Count; j++)
            {
                var b = Polys[j];
                // Bounds cover x and z only; floors at different heights are told apart by the 3D
                // line distance below.
                if (a.MinX > b.MaxX + tol || b.MinX > a.MaxX + tol || a.MinZ > b.MaxZ + tol || b.MinZ > a.MaxZ + tol) continue;
                for (int ea = 0; ea < a.V.Length; ea++)
                {
                    var a0 = a.V[ea]; var a1 = a.V[(ea + 1) % a.V.Length];
                    var dir = a1 - a0;
                    float len = dir.Length();
                    if (len < 1e-6f) continue;
                    dir /= len;
                    for (int eb = 0; eb < b.V.Length; eb++)
                    {
                        var b0 = b.V[eb]; var b1 = b.V[(eb + 1) % b.V.Length];
                        if (DistanceToLine(b0, a0, dir) > tol || DistanceToLine(b1, a0, dir) > tol) continue;
                        float s0 = Vector3.Dot(b0 - a0, dir), s1 = Vector3.Dot(b1 - a0, dir);
                        // Clips b's edge to a's. If a runs 0 to 4 and b projects to 6 and 2, the
                        // shared section is 2 to 4.
                        float lo = MathF.Max(0, MathF.Min(s0, s1)), hi = MathF.Min(len, MathF.Max(s0, s1));
                        // Polygons that merely touch at a corner overlap by about zero and get no
                        // portal.
                        if (hi - lo <= tol) continue;
                        var p0 = a0 + dir * lo; var p1 = a0 + dir * hi;
                        // Both portals carry the same A and B, ordered along a's edge, so the
                        // order does not show left and right when leaving b.
                        a.Neighbours.Add(new NavPortal(b.Index, p0, p1, null, false));
                        b.Neighbours.Add(new NavPortal(a.Index, p0, p1, null, false));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Needs dir at unit length. The line is endless; the overlap test in Build limits it to the
    /// edge.
    /// </summary>
    private static float DistanceToLine(Vector3 p, Vector3 origin, Vector3 dir)
    {
        var d = p - origin;
        return (d - dir * Vector3.Dot(d, dir)).Length();
    }

    /// <summary>The polygon under or nearest to a point, and the nearest point on it.</summary>
    public int Nearest(Vector3 p, out Vector3 point, out float distance)
    {
        // With no polygons the result is -1, the point is p itself and the distance is infinite.
        // On a tie the earlier polygon wins.
        int best = -1;
        point = p;
        distance = float.PositiveInfinity;
        foreach (var poly in Polys)
        {
            var c = poly.ClosestPoint(p);
            float d = Vector3.Distance(c, p);
            if (d < distance) { distance = d; point = c; best = poly.Index; }
        }
        return best;
    }

    /// <summary>Height of the mesh under x, z near the height <paramref name="y"/>, starting the search at <paramref name="hint"/>.</summary>
    public bool Locate(Vector3 p, ref int hint, out float height)
    {
        height = p.Y;
        if (hint >= 0 && hint < Polys.Count)
        {
            var h = Polys[hint];
            // Accepts the hint or a joined neighbour without comparing heights, which keeps a
            // walker on its own floor where floors overlap.
            if (h.ContainsXZ(p.X, p.Z)) { height = h.HeightAt(p.X, p.Z); return true; }
            foreach (var n in h.Neighbours)
            {
                if (n.Link != null) continue;
                var np = Polys[n.To];
                if (np.ContainsXZ(p.X, p.Z)) { hint = n.To; height = np.HeightAt(p.X, p.Z); return true; }
            }
        }
        // Without a usable hint, overlapping floors are settled by the smallest height difference
        // from p.Y.
        float bestDy = float.PositiveInfinity;
        int found = -1;
        foreach (var poly in Polys)
        {
            if (!poly.ContainsXZ(p.X, p.Z)) continue;
            float y = poly.HeightAt(p.X, p.Z);
            float dy = MathF.Abs(y - p.Y);
            if (dy < bestDy) { bestDy = dy; found = poly.Index; height = y; }
        }
        // On failure hint is unchanged and height stays p.Y.
        if (found < 0) return false;
        hint = found;
        return true;
    }
}
