using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

/// <summary>
/// The ground shapes that leave out what lies under the piece above: their tops must face up
/// (wound as the plane is, so they are not culled), cover what they should exactly once, no gap
/// and no overlap, and open only along the edges meant to tuck under something.
/// </summary>
public class GroundMeshTests
{
    private static Vector3 Face(Mesh m, int t)
    {
        var v = m.Vertices; var i = m.Triangles;
        return Vector3.Cross(v[i[t * 3 + 1]] - v[i[t * 3]], v[i[t * 3 + 2]] - v[i[t * 3]]);
    }

    /// <summary>How many up-facing triangles lie over the point (x, z).</summary>
    private static int Cover(Mesh m, Vector2 p)
    {
        var v = m.Vertices; var t = m.Triangles;
        int n = 0;
        for (int k = 0; k < t.Length / 3; k++)
        {
            if (Face(m, k).Y <= 0) continue;
            Vector2 a = new(v[t[k * 3]].X, v[t[k * 3]].Z), b = new(v[t[k * 3 + 1]].X, v[t[k * 3 + 1]].Z), c = new(v[t[k * 3 + 2]].X, v[t[k * 3 + 2]].Z);
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) n++;
        }
        return n;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Points spread over a square, jittered so none sits on a grid line.</summary>
    private static IEnumerable<Vector2> Samples(float half, int across, int seed = 7)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < across; i++)
            for (int j = 0; j < across; j++)
                yield return new Vector2((i + (float)rnd.NextDouble()) / across * 2 - 1, (j + (float)rnd.NextDouble()) / across * 2 - 1) * half;
    }

    /// <summary>Edges used by one triangle only: the mesh's open borders.</summary>
    private static List<(Vector3 A, Vector3 B)> OpenEdges(Mesh m, Func<Vector3, bool>? onlyFaces = null)
    {
        var count = new Dictionary<(Vector3, Vector3), int>();
        var t = m.Triangles; var v = m.Vertices;
        for (int k = 0; k < t.Length / 3; k++)
        {
            if (onlyFaces != null && !onlyFaces(Face(m, k))) continue;
            for (int e = 0; e < 3; e++)
            {
                Vector3 a = v[t[k * 3 + e]], b = v[t[k * 3 + (e + 1) % 3]];
                var key = Compare(a, b) < 0 ? (a, b) : (b, a);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(count, kv => Assert.True(kv.Value <= 2, $"edge {kv.Key} is shared by {kv.Value} triangles"));
        return count.Where(kv => kv.Value == 1).Select(kv => kv.Key).ToList();
    }

    private static int Compare(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);

    private static float PolygonArea(int n, float circumradius) => 0.5f * n * circumradius * circumradius * MathF.Sin(2 * MathF.PI / n);

    private static float UpArea(Mesh m) =>
        Enumerable.Range(0, m.TriangleCount).Select(k => Face(m, k)).Where(f => f.Y > 0).Sum(f => f.Length() / 2);

    [Fact]
    public void A_ring_keeps_the_cylinders_outline_and_wall_and_tops_only_the_band()
    {
        const float inner = 0.4f, outer = 0.5f, height = 2f;
        var ring = MeshBuilder.Ring(inner, outer, height);
        var cyl = MeshBuilder.Cylinder(outer, height);

        // the outer rim and the wall are the cylinder's, point for point
        var cylRim = cyl.Vertices.Where(p => MathF.Abs(new Vector2(p.X, p.Z).Length() - outer) < 1e-5f).ToHashSet();
        var ringRim = ring.Vertices.Where(p => MathF.Abs(new Vector2(p.X, p.Z).Length() - outer) < 1e-5f).ToHashSet();
        Assert.True(cylRim.SetEquals(ringRim), "the ring's outer rim is not the cylinder's");

        for (int k = 0; k < ring.TriangleCount; k++)
        {
            var f = Face(ring, k);
            var v = ring.Vertices; var t = ring.Triangles;
            var centroid = (v[t[k * 3]] + v[t[k * 3 + 1]] + v[t[k * 3 + 2]]) / 3;
            if (MathF.Abs(f.Y) > 1e-6f)
            {
                Assert.True(f.Y > 0, $"triangle {k} faces down: a ring has no bottom");
                Assert.Equal(height / 2, centroid.Y, 5);
            }
            else Assert.True(Vector3.Dot(f, centroid with { Y = 0 }) > 0, $"wall triangle {k} faces inwards");
        }

        Assert.Equal(PolygonArea(20, outer) - PolygonArea(20, inner), UpArea(ring), 4);
        foreach (var p in Samples(outer, 30))
        {
            float d = p.Length();
            int expected = d < inner * 0.98f ? 0 : d > inner && d < outer * 0.98f ? 1 : -1;
            if (expected >= 0) Assert.True(expected == Cover(ring, p), $"at {p} (distance {d}) the top covers {Cover(ring, p)} times, want {expected}");
        }
    }

    [Fact]
    public void A_ring_round_a_rectangle_opens_inside_the_rectangle_and_covers_the_rest_once()
    {
        var half = new Vector2(0.3f, 0.2f);
        const float outer = 0.5f;
        var ring = MeshBuilder.RingAroundRectangle(half, outer, 1f);

        // the inner rim lies on the rectangle's edge
        var inner = ring.Vertices.Where(p => p.Y > 0 && new Vector2(p.X, p.Z).Length() < outer - 1e-4f).ToList();
        Assert.Equal(21, inner.Count);
        Assert.All(inner, p => Assert.True(
            MathF.Abs(MathF.Abs(p.X) - half.X) < 1e-5f && MathF.Abs(p.Z) <= half.Y + 1e-5f ||
            MathF.Abs(MathF.Abs(p.Z) - half.Y) < 1e-5f && MathF.Abs(p.X) <= half.X + 1e-5f, $"inner rim point {p} is off the rectangle"));

        foreach (var p in Samples(outer, 30))
        {
            bool inRect = MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y;
            bool wellInside = MathF.Abs(p.X) < half.X * 0.6f || MathF.Abs(p.Y) < half.Y * 0.6f; // clear of the cut corners
            int expected = inRect ? (wellInside ? 0 : -1) : p.Length() < outer * 0.98f ? 1 : -1;
            if (expected >= 0) Assert.True(expected == Cover(ring, p), $"at {p} the top covers {Cover(ring, p)} times, want {expected}");
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.RingAroundRectangle(new Vector2(0.45f, 0.45f), outer, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Ring(0.5f, 0.5f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Ring(0f, 0.5f, 1f));
    }

    [Fact]
    public void A_box_rim_has_the_cubes_walls_and_a_top_with_a_hole()
    {
        var size = new Vector3(4, 1, 2);
        var hole = new Vector2(1.5f, 0.6f);
        var rim = MeshBuilder.BoxRim(size, hole);
        var cube = MeshBuilder.Cube(size);

        int walls = 0;
        for (int k = 0; k < rim.TriangleCount; k++)
        {
            var f = Face(rim, k);
            Assert.True(f.Y >= -1e-6f, $"triangle {k} faces down: a rim has no bottom");
            if (f.Y > 1e-6f) continue;
            walls++;
            var v = rim.Vertices; var t = rim.Triangles;
            var centroid = (v[t[k * 3]] + v[t[k * 3 + 1]] + v[t[k * 3 + 2]]) / 3;
            Assert.True(Vector3.Dot(f, centroid) > 0, $"wall triangle {k} faces inwards");
        }
        Assert.Equal(8, walls);
        Assert.Equal(cube.Bounds, rim.Bounds);
        Assert.Equal(size.X * size.Z - 4 * hole.X * hole.Y, UpArea(rim), 4);
        foreach (var p in Samples(2, 24))
        {
            bool inTop = MathF.Abs(p.X) < 2 && MathF.Abs(p.Y) < 1;
            bool inHole = MathF.Abs(p.X) < hole.X && MathF.Abs(p.Y) < hole.Y;
            Assert.True((inTop && !inHole ? 1 : 0) == Cover(rim, p), $"at {p} the top covers {Cover(rim, p)} times");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.BoxRim(size, new Vector2(2f, 0.5f)));
    }
}
