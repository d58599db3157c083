/*
 * Describes collider volumes in world space and works out where they overlap, which of their
 * points is nearest and where a ray meets them. The WorldShape factories build either an oriented
 * box or a segment with a radius, and store its bounding box along with it. Penetration rejects
 * pairs by those bounds first, then picks a routine by shape pair: segment against segment,
 * segment against box, or separating axes for two boxes. Its normal pushes the first shape out of
 * the second, so argument order matters. No state is kept between calls, and the capsule ray maths
 * relies on a direction of unit length.
 */
using System.Numerics;

namespace Akkhor.Engine;

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>A collider's volume in world space. Spheres and capsules are "rounded": a segment P0-P1 swept by Radius.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>
    /// Filled for boxes only, as P0, P1 and Radius are for rounded shapes; the other set stays
    /// zero, so check Kind or Rounded before reading.
    /// </summary>
    public Vector3 HalfExtents;
    public Vector3 P0, P1;
    public float Radius;
    /// <summary>
    /// Computed once by the factories. Changing another field afterwards would leave these bounds
    /// stale, and Penetration would reject by the wrong box.
    /// </summary>
    public Vector3 Min, Max;

    public readonly bool Rounded => Kind != ShapeKind.Box;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = Vector3.Abs(halfExtents) };
        // AABB of an oriented box: sum of the absolute rotated axes.
        var ax = Vector3.Transform(new Vector3(s.HalfExtents.X, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, s.HalfExtents.Y, 0), rotation);
        var az = Vector3.Transform(new Vector3(0, 0, s.HalfExtents.Z), rotation);
        // A cube with half extents of 1 turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414
        // along X and Z, and still 1 along Y.
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        s.Min = center - e; s.Max = center + e;
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        radius = MathF.Abs(radius);
        // Equal ends make a sphere, so a capsule too short to have a straight part ends up as one.
        var s = new WorldShape { Kind = p0 == p1 ? ShapeKind.Sphere : ShapeKind.Capsule, P0 = p0, P1 = p1, Radius = radius, Center = (p0 + p1) * 0.5f, Rotation = Quaternion.Identity };
        var r = new Vector3(radius);
        s.Min = Vector3.Min(p0, p1) - r; s.Max = Vector3.Max(p0, p1) + r;
        return s;
    }

    public static WorldShape Sphere(Vector3 c, float radius) => Capsule(c, c, radius);

    /// <summary>
    /// Bounds that merely touch count as overlapping here; the exact tests that follow decide.
    /// </summary>
    public readonly bool AabbOverlaps(in WorldShape o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>Ray, closest-point and penetration tests between the three shapes.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length is treated as a point, which avoids dividing by nearly
        // zero.
        if (len2 < 1e-12f) return a;
        // The clamp holds the result between the ends: for a segment from 0 to 4 on X and a point
        // at 6, 1.5 becomes 1 and gives the end at 4.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        // The conjugate undoes a rotation only if the quaternion has unit length.
        var inv = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(p - box.Center, inv);
        // A point inside the box is not changed by the clamp, so it comes back as its own closest
        // point at distance zero.
        local = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    public static Vector3 ClosestPoint(Vector3 p, in WorldShape s)
    {
        if (s.Kind == ShapeKind.Box) return ClosestOnBox(p, s);
        var c = ClosestOnSegment(p, s.P0, s.P1);
        var d = p - c;
        float len = d.Length();
        // Points inside are returned unchanged, which also keeps a zero len out of the division.
        return len <= s.Radius ? p : c + d / len * s.Radius;
    }

    /// <summary>Closest points of two segments (Ericson).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Solves for the fractions s and t along the two segments, each kept within 0 to 1.
        // Segments shorter than about a millionth of a unit are handled as points first, because
        // the general formulas divide by a and e.
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments denom vanishes and many pairs are equally close, so s
                // starts at 0 and t is fitted to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                // When t falls outside the segment it is pinned to that end and s solved again for
                // it. Take (0,0) to (2,0) against (1,1) to (1,3): s is 0.5, t comes out as -0.5
                // and becomes 0, and s stays 0.5, pairing (1,0) with (1,1).
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    /// <summary>Depth a point lies inside a box (negative outside) and the outward face normal of least depth.</summary>
    private static float InsideDepth(Vector3 p, in WorldShape box, out Vector3 normal)
    {
        var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        var h = box.HalfExtents;
        // Distance to the nearer face on each axis, negative beyond it. With half extents of 1 and
        // a local point (0.8, 0, 0) these are 0.2, 1 and 1, so the way out is +X by 0.2. Ties
        // prefer X, then Y.
        float dx = h.X - MathF.Abs(local.X), dy = h.Y - MathF.Abs(local.Y), dz = h.Z - MathF.Abs(local.Z);
        Vector3 n;
        float d;
        if (dx <= dy && dx <= dz) { d = dx; n = new Vector3(local.X >= 0 ? 1 : -1, 0, 0); }
        else if (dy <= dz) { d = dy; n = new Vector3(0, local.Y >= 0 ? 1 : -1, 0); }
        else { d = dz; n = new Vector3(0, 0, local.Z >= 0 ? 1 : -1); }
        normal = Vector3.Transform(n, box.Rotation);
        return d;
    }

    /// <summary>Closest points of a segment and a box; the distance is convex along the segment, so a ternary search finds it.</summary>
    private static float SegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 segPoint, out Vector3 boxPoint)
    {
        float lo = 0, hi = 1;
        if ((b - a).LengthSquared() > 1e-12f)
        {
            // Each pass keeps two thirds of the range, so the width test ends the loop after about
            // 29 passes; 40 is only an upper bound.
            for (int i = 0; i < 40; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                var p1 = Vector3.Lerp(a, b, m1); var p2 = Vector3.Lerp(a, b, m2);
                float d1 = Vector3.DistanceSquared(p1, ClosestOnBox(p1, box));
                float d2 = Vector3.DistanceSquared(p2, ClosestOnBox(p2, box));
                // Ties shrink towards a. Where the segment runs inside the box both distances are
                // zero, so the result is near the point of entry, not the deepest point.
                if (d1 <= d2) hi = m2; else lo = m1;
                if (hi - lo < 1e-5f) break;
            }
        }
        segPoint = Vector3.Lerp(a, b, (lo + hi) * 0.5f);
        boxPoint = ClosestOnBox(segPoint, box);
        return Vector3.Distance(segPoint, boxPoint);
    }

    /// <summary>
    /// Whether two shapes overlap; if so, the direction to push <paramref name="a"/> out of <paramref name="b"/>
    /// and how far, and a contact point on b.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Values for the early exits; callers should use the outputs only when the result is true.
        normal = Vector3.UnitY; depth = 0; point = a.Center;
        if (!a.AabbOverlaps(b)) return false;
        if (a.Rounded && b.Rounded)
        {
            SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
            var d = ca - cb;
            float dist = d.Length();
            // Radii of 0.5 and 0.5 with the cores 0.9 apart overlap by 0.1. Exact touching gives 0
            // and does not count.
            depth = a.Radius + b.Radius - dist;
            if (depth <= 0) return false;
            // Cores that cross or coincide give no direction, so up is chosen rather than dividing
            // by zero.
            normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
            point = cb + normal * b.Radius;
            return true;
        }
        if (a.Rounded) return RoundedBox(a, b, out normal, out depth, out point);
        if (b.Rounded)
        {
            // RoundedBox pushes its first argument out of the box, so the shapes go in swapped and
            // the normal is flipped to push the box instead.
            if (!RoundedBox(b, a, out var n, out depth, out var p)) return false;
            normal = -n;
            point = p + n * depth; // on b's surface
            return true;
        }
        return BoxBox(a, b, out normal, out depth, out point);
    }

    private static bool RoundedBox(in WorldShape r, in WorldShape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        float dist = SegmentBox(r.P0, r.P1, box, out var sp, out var bp);
        // The core lies outside the box, so only the rounding can overlap: a radius of 0.5 at
        // distance 0.3 gives depth 0.2. Below this threshold the difference is too short to give a
        // reliable direction.
        if (dist > 1e-5f)
        {
            depth = r.Radius - dist;
            normal = (sp - bp) / dist;
            point = bp;
            return depth > 0;
        }
        // The core segment reaches inside: push out through the face nearest to its deepest point.
        float best = float.NegativeInfinity;
        normal = Vector3.UnitY;
        // The search stops near where the segment enters, so the ends and the middle are tried too
        // in order to find a deeper point.
        Span<Vector3> probes = stackalloc Vector3[] { sp, r.P0, r.P1, (r.P0 + r.P1) * 0.5f };
        var deepest = sp;
        foreach (var p in probes)
        {
            float d = InsideDepth(p, box, out var n);
            if (d > best) { best = d; normal = n; deepest = p; }
        }
        // The deepest point must reach the face and then clear it by the radius: 0.2 inside with a
        // radius of 0.5 makes 0.7.
        depth = best + r.Radius;
        point = deepest + normal * best;
        return true;
    }

    /// <summary>
    /// Separating axis test: two boxes are apart if their projections leave a gap on one of 15
    /// axes, the three face directions of each box and the nine cross products of their edges.
    /// Without a gap, the axis of least overlap gives the normal.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, a.Rotation); ax[1] = Vector3.Transform(Vector3.UnitY, a.Rotation); ax[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        bx[0] = Vector3.Transform(Vector3.UnitX, b.Rotation); bx[1] = Vector3.Transform(Vector3.UnitY, b.Rotation); bx[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var ha = a.HalfExtents; var hb = b.HalfExtents;
        // Runs from b to a, so its sign along an axis tells which way pushes a out.
        var t = a.Center - b.Center;
        depth = float.PositiveInfinity; normal = Vector3.UnitY; point = b.Center;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = ax[i];
        for (int i = 0; i < 3; i++) axes[n++] = bx[i];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) axes[n++] = Vector3.Cross(ax[i], bx[j]);
        for (int k = 0; k < 15; k++)
        {
            var L = axes[k];
            float len2 = L.LengthSquared();
            // Parallel edges have a cross product near zero, which cannot be normalised; the face
            // axes already cover that case.
            if (len2 < 1e-8f) continue;
            L /= MathF.Sqrt(len2);
            // Half the length of each box's shadow on L; the boxes overlap there when the two
            // halves exceed the distance between the centres.
            float ra = ha.X * MathF.Abs(Vector3.Dot(ax[0], L)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], L)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], L));
            float rb = hb.X * MathF.Abs(Vector3.Dot(bx[0], L)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], L)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], L));
            float dist = Vector3.Dot(t, L);
            float overlap = ra + rb - MathF.Abs(dist);
            if (overlap <= 0) return false;
            // Prefer face axes a little: edge axes give jittery normals for resting boxes.
            float score = k < 6 ? overlap : overlap * 1.05f + 1e-4f;
            if (score < depth) { depth = score; normal = dist >= 0 ? L : -L; }
        }
        // Undo the bias for the depth actually reported.
        depth = RecomputeDepth(a, b, normal, ax, bx);
        // If the centre of a lies inside b, this is that centre itself rather than a point on the
        // surface.
        point = ClosestOnBox(a.Center, b);
        return depth > 0;
    }

    /// <summary>
    /// Repeats the projection for the chosen axis alone, without the edge penalty. L must have unit
    /// length for the result to be a distance.
    /// </summary>
    private static float RecomputeDepth(in WorldShape a, in WorldShape b, Vector3 L, ReadOnlySpan<Vector3> ax, ReadOnlySpan<Vector3> bx)
    {
        var ha = a.HalfExtents; var hb = b.HalfExtents;
        float ra = ha.X * MathF.Abs(Vector3.Dot(ax[0], L)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], L)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], L));
        float rb = hb.X * MathF.Abs(Vector3.Dot(bx[0], L)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], L)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], L));
        return ra + rb - MathF.Abs(Vector3.Dot(a.Center - b.Center, L));
    }

    /// <summary>Whether a point on a box's surface lies on a face that faces up within the limit (the top of a ledge).</summary>
    public static bool OnWalkableFace(in WorldShape box, Vector3 p, float cosLimit)
    {
        // Spheres and capsules have no flat faces, so they never qualify.
        if (box.Kind != ShapeKind.Box) return false;
        var local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        var h = box.HalfExtents;
        const float eps = 2e-3f;
        for (int i = 0; i < 3; i++)
        {
            float li = i == 0 ? local.X : i == 1 ? local.Y : local.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A point on an edge lies on two faces within this tolerance, and one walkable face is
            // enough. That is how a ledge's edge can carry a character although its contact normal
            // is tilted.
            if (MathF.Abs(MathF.Abs(li) - hi) > eps) continue;
            var axis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var n = Vector3.Transform(axis * MathF.Sign(li), box.Rotation);
            if (n.Y >= cosLimit - 1e-4f) return true;
        }
        return false;
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b) => Penetration(a, b, out _, out _, out _);

    // ---- rays (a ray that starts inside a shape does not hit it) ----

    public static bool Ray(Vector3 o, Vector3 d, float maxDist, in WorldShape s, out float t, out Vector3 normal)
        => s.Kind == ShapeKind.Box ? RayBox(o, d, maxDist, s, out t, out normal) : RayCapsule(o, d, maxDist, s.P0, s.P1, s.Radius, out t, out normal);

    /// <summary>
    /// Clips the ray against the three pairs of faces in the box's own space. With half extents of
    /// 1, a ray from x = -5 towards +X enters at 4 and leaves at 6, so t is 4 and the normal is -X.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, float maxDist, in WorldShape box, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        var inv = Quaternion.Conjugate(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inv);
        var ld = Vector3.Transform(d, inv);
        var h = box.HalfExtents;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise they set no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // Travelling in the negative direction enters through the high face, so the distances
            // swap and the normal turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative tmin means the ray starts inside the box or has it behind; axis stays -1 when
        // no direction component is usable.
        if (axis < 0 || tmin < 0 || tmin > maxDist) return false;
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, box.Rotation);
        return true;
    }

    private static bool RayCapsule(Vector3 ro, Vector3 rd, float maxDist, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        if (Vector3.DistanceSquared(ro, ClosestOnSegment(ro, a, b)) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ba = b - a; var oa = ro - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(rd, oa), oaoa = Vector3.Dot(oa, oa);
            // Near zero when the ray runs along the axis. It cannot enter through the side then,
            // and the end spheres supply the hit.
            float A = baba - bard * bard;
            if (A > 1e-9f)
            {
                float B = baba * rdoa - baoa * bard;
                float C = baba * oaoa - baoa * baoa - r * r * baba;
                float h = B * B - A * C;
                if (h >= 0)
                {
                    float tc = (-B - MathF.Sqrt(h)) / A;
                    float y = baoa + tc * bard;
                    // The side counts only between the two ends; y is the position along the axis
                    // scaled by the length of ba, hence the comparison with baba.
                    if (tc >= 0 && y > 0 && y < baba) best = tc;
                }
            }
        }
        // The end spheres can only lower best, so the nearest entry of side and caps remains. A
        // sphere shape has coinciding ends and needs one test.
        SphereHit(ro, rd, a, r, ref best);
        if (baba > 1e-12f) SphereHit(ro, rd, b, r, ref best);
        if (best > maxDist || float.IsInfinity(best)) return false;
        t = best;
        var p = ro + rd * t;
        normal = MathEx.NormalizeSafe(p - ClosestOnSegment(p, a, b));
        return true;
    }

    /// <summary>
    /// Nearest entry into a sphere, for a unit direction: from 5 away with a radius of 1, B is -5,
    /// C is 24 and h is 1, so t is 4. A miss leaves best as it was.
    /// </summary>
    private static void SphereHit(Vector3 ro, Vector3 rd, Vector3 c, float r, ref float best)
    {
        var oc = ro - c;
        float B = Vector3.Dot(rd, oc), C = Vector3.Dot(oc, oc) - r * r;
        float h = B * B - C;
        if (h < 0) return;
        float t = -B - MathF.Sqrt(h);
        if (t >= 0 && t < best) best = t;
    }

    /// <summary>Entry and exit distances of a ray through an AABB, false when it misses.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out float tExit)
    {
        // Starting tEnter at 0 makes a ray from inside report 0 and rejects boxes behind it, whose
        // exit is negative. No maximum distance applies here, so callers must compare tEnter
        // themselves.
        tEnter = 0; tExit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tEnter = MathF.Max(tEnter, t1); tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        return true;
    }
}
