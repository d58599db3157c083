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

    public static TheoryData<string, float, float, int, PlaneHole[]> Holed => new()
    {
        { "an island in the middle of the sea", 400, 400, 10, [PlaneHole.Circle(Vector2.Zero, 37)] },
        { "an island off the grid's points", 100, 100, 10, [PlaneHole.Circle(new Vector2(13, -7), 11)] },
        { "islands in a row", 600, 500, 10, [.. Enumerable.Range(0, 6).Select(i => PlaneHole.Circle(new Vector2(0, -85 + i * 34), 14))] },
        {
            "a lake between banks, an island beside them", 400, 400, 10,
            [
                PlaneHole.Rectangle(new(-64, 13), new(67, 29)), PlaneHole.Rectangle(new(-64, -29), new(67, -13)),
                PlaneHole.Rectangle(new(-60, -13), new(-44, 13)), PlaneHole.Rectangle(new(150, 150), new(260, 260)),
                PlaneHole.Circle(new Vector2(57, 0), 12.3f),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Holed))]
    public void A_plane_with_holes_covers_everything_but_the_holes_exactly_once(string what, float width, float depth, int divisions, PlaneHole[] holes)
    {
        var m = MeshBuilder.PlaneWithHoles(width, depth, divisions, holes);
        var plane = MeshBuilder.Plane(width, depth, divisions);

        for (int k = 0; k < m.TriangleCount; k++)
            Assert.True(Vector3.Normalize(Face(m, k)) is { Y: > 0.9999f }, $"{what}: triangle {k} does not face up");
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(plane.Bounds, m.Bounds);

        // the plane's own grid points stay where they were, away from the holes
        var points = m.Vertices.ToHashSet();
        foreach (var p in plane.Vertices)
            Assert.True(points.Contains(p), $"{what}: the grid point {p} went missing");

        float Hole(Vector2 p, out bool near)
        {
            near = false;
            foreach (var h in holes)
            {
                if (h.Round)
                {
                    float d = Vector2.Distance(p, h.Centre);
                    if (d < h.Radius * 0.95f) return 0;
                    if (d <= h.Radius * 1.001f) near = true;
                }
                else if (p.X > h.Min.X && p.X < h.Max.X && p.Y > h.Min.Y && p.Y < h.Max.Y) return 0;
            }
            return 1;
        }
        // sample close round each hole as well as over the whole plane
        var samples = Samples(MathF.Max(width, depth) / 2, 60)
            .Concat(holes.SelectMany((h, i) => Samples(h.Radius * 1.6f, 24, i).Select(p => p + h.Centre)))
            .Where(p => MathF.Abs(p.X) < width / 2 && MathF.Abs(p.Y) < depth / 2);
        foreach (var p in samples)
        {
            float want = Hole(p, out bool near);
            if (near) continue; // between the hole's polygon and its circle
            int got = Cover(m, p);
            Assert.True(want == got, $"{what}: at {p} the plane covers {got} times, want {want}");
        }

        // open only along the plane's edge, the rectangles' edges and the circles: no crack between cells
        bool OnBorder(Vector3 a, Vector3 b)
        {
            var mid = new Vector2((a.X + b.X) / 2, (a.Z + b.Z) / 2);
            float eps = 1e-3f;
            if (MathF.Abs(MathF.Abs(mid.X) - width / 2) < eps || MathF.Abs(MathF.Abs(mid.Y) - depth / 2) < eps) return true;
            foreach (var h in holes)
            {
                if (h.Round)
                {
                    if (MathF.Abs(Vector2.Distance(new Vector2(a.X, a.Z), h.Centre) - h.Radius) < eps
                        && MathF.Abs(Vector2.Distance(new Vector2(b.X, b.Z), h.Centre) - h.Radius) < eps) return true;
                }
                else if (mid.X >= h.Min.X - eps && mid.X <= h.Max.X + eps && mid.Y >= h.Min.Y - eps && mid.Y <= h.Max.Y + eps) return true;
            }
            return false;
        }
        foreach (var (a, b) in OpenEdges(m))
            Assert.True(OnBorder(a, b), $"{what}: the edge {a} - {b} is open in the middle of the sea (a crack)");
    }

    [Fact]
    public void A_plane_without_holes_is_the_plain_plane()
    {
        var m = MeshBuilder.PlaneWithHoles(30, 20, 4, []);
        var plane = MeshBuilder.Plane(30, 20, 4);
        Assert.Equal(plane.Vertices, m.Vertices);
        Assert.Equal(plane.Triangles, m.Triangles);
        Assert.Equal(plane.Uv, m.Uv);
    }

    [Theory]
    [InlineData("clear of the rest", 30f, -30f, 8f, true)]
    [InlineData("reaching the plane's edge", 45f, 0f, 8f, false)]
    [InlineData("in a rectangular hole", 5f, 5f, 3f, false)]
    [InlineData("over the other round hole", -20f, 0f, 14f, false)]
    public void A_round_hole_without_room_round_it_is_refused(string what, float x, float z, float r, bool fits)
    {
        PlaneHole[] holes = [PlaneHole.Circle(new Vector2(x, z), r), PlaneHole.Rectangle(new(0, 0), new(10, 10)), PlaneHole.Circle(new Vector2(-25, 0), 8)];
        if (fits)
        {
            Assert.True(MeshBuilder.PlaneWithHoles(100, 100, 10, holes).TriangleCount > 0, what);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => MeshBuilder.PlaneWithHoles(100, 100, 10, holes));
        Assert.True(e.Message.Contains("no room"), $"a hole {what}: {e.Message}");
    }
}
