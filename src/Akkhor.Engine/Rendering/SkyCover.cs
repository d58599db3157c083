using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// How much of a view a flat, solid rectangle of ground hides. The sky is drawn last, at the far
/// plane, where nothing else was drawn; on a software rasteriser even the pixels where it fails
/// the depth test cost nearly as much as drawn ones, and a camera looking down on a big sea
/// plane sees no sky at all. Knowing the band at the bottom of the view that the ground fills
/// edge to edge, the sky is drawn only above it.
/// </summary>
public static class SkyCover
{
    /// <summary>A mesh's flat face: height and extent in the mesh's own space, facing up (+Y).</summary>
    public readonly record struct FlatRectangle(float Y, float MinX, float MaxX, float MinZ, float MaxZ);

    /// <summary>
    /// True when every vertex of the mesh lies at one height, every triangle faces up and together
    /// they reach the whole edge of the box around them, with no notch: a plane, or a plane with
    /// holes inside it (the sea round an island). A hole is taken to be filled by what stands in it,
    /// as a beach fills the sea's; the sky would not show through it either way.
    /// </summary>
    public static bool TryFlatRectangle(Mesh mesh, out FlatRectangle rect)
    {
        rect = default;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (v.Length < 3 || t.Length < 3) return false;
        float y = v[0].Y, minX = v[0].X, maxX = v[0].X, minZ = v[0].Z, maxZ = v[0].Z;
        foreach (var p in v)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float size = MathF.Max(maxX - minX, maxZ - minZ);
        if (!(size > 0)) return false;
        float eps = size * 1e-5f;
        foreach (var p in v)
            if (MathF.Abs(p.Y - y) > eps) return false;

        double area = 0;
        // the edges on the box's outline that only one triangle has, by side: they must cover each side
        var uses = new Dictionary<(long, long, long, long), int>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // clockwise seen from the front, so the cross product points out of the face
            float up = Vector3.Cross(b - a, c - a).Y;
            if (up <= 0) return false; // facing down, or a sliver on edge
            area += up / 2.0;
            Count(uses, a, b, eps); Count(uses, b, c, eps); Count(uses, c, a, eps);
        }
        double box = (double)(maxX - minX) * (maxZ - minZ);
        if (area > box * (1 + 1e-4)) return false; // triangles lying on one another
        Span<double> sides = stackalloc double[4]; // x = min, x = max, z = min, z = max
        foreach (var (key, n) in uses)
        {
            if (n != 1) continue;
            var (x0, z0, x1, z1) = (key.Item1 * eps, key.Item2 * eps, key.Item3 * eps, key.Item4 * eps);
            double length = Math.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
            if (Near(x0, minX, eps) && Near(x1, minX, eps)) sides[0] += length;
            else if (Near(x0, maxX, eps) && Near(x1, maxX, eps)) sides[1] += length;
            else if (Near(z0, minZ, eps) && Near(z1, minZ, eps)) sides[2] += length;
            else if (Near(z0, maxZ, eps) && Near(z1, maxZ, eps)) sides[3] += length;
        }
        double w = maxX - minX, d = maxZ - minZ, slack = size * 1e-4;
        if (Math.Abs(sides[0] - d) > slack || Math.Abs(sides[1] - d) > slack || Math.Abs(sides[2] - w) > slack || Math.Abs(sides[3] - w) > slack) return false;
        rect = new FlatRectangle(y, minX, maxX, minZ, maxZ);
        return true;
    }

    private static bool Near(double a, double b, float eps) => Math.Abs(a - b) <= 2 * eps;

    /// <summary>Counts an edge by its ends' places (in steps of <paramref name="eps"/>), whichever way round it runs.</summary>
    private static void Count(Dictionary<(long, long, long, long), int> uses, Vector3 a, Vector3 b, float eps)
    {
        long ax = (long)MathF.Round(a.X / eps), az = (long)MathF.Round(a.Z / eps), bx = (long)MathF.Round(b.X / eps), bz = (long)MathF.Round(b.Z / eps);
        var key = ax < bx || (ax == bx && az <= bz) ? (ax, az, bx, bz) : (bx, bz, ax, az);
        uses[key] = uses.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// The top of the band, from the bottom edge of the view up, that the rectangle (placed by
    /// <paramref name="world"/>) fills from edge to edge, in the view's own heights (-1 bottom,
    /// 1 top): 1 when it hides the whole view, -1 when it leaves even the bottom row's ends open.
    /// Only ground seen from above, nearer than the far plane, counts.
    /// </summary>
    /// <param name="viewProjection">World to clip space, row vectors (the view times the projection).</param>
    public static float CoveredUpTo(in FlatRectangle rect, Matrix4x4 world, Matrix4x4 viewProjection)
    {
        // from the view's coordinates straight into the mesh's own space
        if (!Matrix4x4.Invert(world * viewProjection, out var toLocal)) return -1;
        if (!Hits(rect, toLocal, -1, -1) || !Hits(rect, toLocal, 1, -1)) return -1;
        if (Band(rect, toLocal, 1)) return 1;
        // a band [-1, y] is filled when its four corners are: the ground's plane seen through the
        // view is a projective picture of it, which keeps a convex band convex
        float lo = -1, hi = 1;
        for (int i = 0; i < 14; i++)
        {
            float mid = (lo + hi) / 2;
            if (Band(rect, toLocal, mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static bool Band(in FlatRectangle rect, Matrix4x4 toLocal, float top) =>
        Hits(rect, toLocal, -1, top) && Hits(rect, toLocal, 1, top);

    /// <summary>Whether the view's ray through (x, y) meets the rectangle's top between the near and far planes.</summary>
    private static bool Hits(in FlatRectangle rect, Matrix4x4 toLocal, float x, float y)
    {
        var near = Unproject(toLocal, x, y, -1);
        var far = Unproject(toLocal, x, y, 1);
        if (!(near.Y > rect.Y && far.Y < rect.Y)) return false; // from above, and reaching it before the far plane
        float s = (near.Y - rect.Y) / (near.Y - far.Y);
        var hit = Vector3.Lerp(near, far, s);
        // a hair inside the edges: a ray along an edge shows the sky beside it
        float inset = MathF.Max(rect.MaxX - rect.MinX, rect.MaxZ - rect.MinZ) * 1e-4f;
        return hit.X > rect.MinX + inset && hit.X < rect.MaxX - inset && hit.Z > rect.MinZ + inset && hit.Z < rect.MaxZ - inset;
    }

    private static Vector3 Unproject(Matrix4x4 m, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1), m);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
