/*
 * Checks the geometry that MeshBuilder generates and the rules Mesh enforces on its triangle list.
 * No GameHost is needed, since the meshes are plain data: each test builds one, then walks its
 * vertices and its triangles three indices at a time. Facing is judged from the cross product of
 * two triangle edges, whose direction follows the winding order. Vertex and triangle counts are
 * compared with numbers that follow from the shape's subdivision.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Only closed shapes around the origin belong here. The flat plane passes through the origin,
    /// so its face normals are at right angles to its centroids and the outward test would fail;
    /// flat kinds have their own test below.
    /// </summary>
    public static TheoryData<PrimitiveKind> Solids => new() { PrimitiveKind.Cube, PrimitiveKind.Sphere, PrimitiveKind.Cylinder, PrimitiveKind.Cone, PrimitiveKind.Capsule };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_primitives_face_outwards_with_unit_normals(PrimitiveKind kind)
    {
        var m = MeshBuilder.Primitive(kind);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        var v = m.Vertices; var t = m.Triangles;
        int real = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            real++;
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            // For a convex shape around the origin, the centroid's position vector points
            // outwards, so a positive dot product means the winding does too.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{kind}: triangle {i / 3} faces inwards");
        }
        // Guards against a mesh whose triangles were nearly all skipped as slivers, which would
        // pass the loop unchecked.
        Assert.True(real > 8);
    }

    [Fact]
    public void Sizes_and_counts_match_the_usual_primitives()
    {
        var cube = MeshBuilder.Primitive(PrimitiveKind.Cube);
        // Four vertices for each of six faces, not eight shared corners, so that every face keeps
        // its own flat normal.
        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(12, cube.TriangleCount);
        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f)), cube.Bounds);

        var (smin, smax) = MeshBuilder.Primitive(PrimitiveKind.Sphere).Bounds;
        Assert.Equal(0.5f, smax.Y, 4); Assert.Equal(-0.5f, smin.Y, 4);
        var (cmin, cmax) = MeshBuilder.Primitive(PrimitiveKind.Capsule).Bounds;
        Assert.Equal(1f, cmax.Y, 4); Assert.Equal(-1f, cmin.Y, 4); Assert.Equal(0.5f, cmax.X, 2);
        var (pmin, pmax) = MeshBuilder.Primitive(PrimitiveKind.Plane).Bounds;
        Assert.Equal(new Vector3(-5, 0, -5), pmin); Assert.Equal(new Vector3(5, 0, 5), pmax);

        var plane = MeshBuilder.Plane(2, 2, 3);
        // Three cells a side give 4 x 4 = 16 vertices and 3 x 3 x 2 = 18 triangles.
        Assert.Equal(16, plane.VertexCount);
        Assert.Equal(18, plane.TriangleCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData(PrimitiveKind.Plane, 0, 1, 0)]
    [InlineData(PrimitiveKind.Quad, 0, 0, -1)]
    public void Flat_primitives_wind_towards_their_normal(PrimitiveKind kind, float nx, float ny, float nz)
    {
        var m = MeshBuilder.Primitive(kind);
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.Equal(new Vector3(nx, ny, nz), face);
        }
    }

    [Fact]
    public void A_view_cone_fan_has_one_triangle_per_gap_facing_up_and_refills_in_place()
    {
        // rim points from left to right of +Z, as an enemy's rays sweep its view
        var rim = Enumerable.Range(0, 11).Select(i => { float a = (-45 + 9 * i) * MathEx.Deg2Rad; return new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 5; }).ToList();
        var mesh = new Mesh("View Mesh");
        // Taken before the refill, since a changed version is how a reader of the same Mesh object
        // can tell that its contents are new.
        int version = mesh.Version;
        var same = MeshBuilder.Fan(Vector3.Zero, rim, Vector3.UnitY, mesh);
        Assert.Same(mesh, same);
        Assert.True(mesh.Version > version);
        // The centre plus 11 rim points make 12 vertices, and the 10 gaps between rim points make
        // 10 triangles.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(10, mesh.TriangleCount);
        var v = mesh.Vertices; var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.Equal(0, t[i]);
            // With the centre at the origin, Y is 25 sin 9° = 3.9 for neighbouring rim points
            // taken left to right; the reverse order would make it negative.
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, "fan triangle faces up");
        }

        var strip = MeshBuilder.Strip(new[] { Vector3.Zero, Vector3.UnitZ, 2 * Vector3.UnitZ }, new[] { Vector3.UnitX, Vector3.UnitX + Vector3.UnitZ, Vector3.UnitX + 2 * Vector3.UnitZ }, Vector3.UnitY);
        // Two rows of three points have two gaps, each filled by two triangles.
        Assert.Equal(4, strip.TriangleCount);
        Assert.Throws<ArgumentException>(() => MeshBuilder.Strip(new[] { Vector3.Zero }, Array.Empty<Vector3>(), Vector3.UnitY));
    }

    [Fact]
    public void Mesh_rejects_bad_triangles_and_recalculates_normals()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX } };
        // Two indices do not make a triangle; in the next case index 3 is past the last of three
        // vertices.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 3 });
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        // The edges run along Z and X, and Z cross X is +Y.
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));

        var flat = MeshBuilder.Flat(MeshBuilder.Sphere(1, 6, 4));
        // Flat shading needs three unshared vertices per triangle, so there are as many vertices
        // as indices.
        Assert.Equal(flat.Triangles.Length, flat.VertexCount);
    }
}
