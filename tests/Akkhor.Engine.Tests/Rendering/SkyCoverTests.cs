using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class SkyCoverTests
{
    public static TheoryData<string, Func<Mesh>, bool> Meshes => new()
    {
        { "a plane", () => MeshBuilder.Plane(10, 6), true },
        { "a plane of one square", () => MeshBuilder.Plane(2, 2, 1), true },
        { "a plane with a notch cut from its edge", () => Without(MeshBuilder.Plane(10, 10), 40, 41), false },
        { "a plane with a hole in the middle", () => Without(MeshBuilder.Plane(10, 10), 88, 89), true },
        { "the sea round an island", () => MeshBuilder.PlaneWithHoles(400, 400, 10, [PlaneHole.Circle(new Vector2(5, -3), 37)]), true },
        { "a plane with a corner square laid twice", () => Doubled(MeshBuilder.Plane(10, 10), 0), false },
        { "a plane facing down", () => Flipped(MeshBuilder.Plane(10, 10)), false },
        { "a plane with a corner lifted", () => Lifted(MeshBuilder.Plane(10, 10), 0, 0.5f), false },
        { "a cube", () => MeshBuilder.Cube(new Vector3(10, 1, 10)), false },
        { "an upright quad", () => MeshBuilder.Quad(10, 10), false },
        { "a disc (cylinder)", () => MeshBuilder.SharedPrimitive(PrimitiveKind.Cylinder), false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_a_whole_flat_rectangle_facing_up_counts(string what, Func<Mesh> make, bool flat)
    {
        var mesh = make();
        Assert.True(SkyCover.TryFlatRectangle(mesh, out var rect) == flat, $"{what}: expected flat={flat}");
        if (flat)
        {
            var (min, max) = mesh.Bounds;
            Assert.Equal(new SkyCover.FlatRectangle(0, min.X, max.X, min.Z, max.Z), rect);
        }
    }

    public static TheoryData<string, Vector3, float, float, Matrix4x4> Views => new()
    {
        // what, eye, pitch down (degrees), far plane, where the 10 m ground plane lies
        { "looking down on a wide sea", new Vector3(0, 12, -10), 50, 1000, Matrix4x4.CreateScale(40, 1, 40) },
        { "looking out to the horizon", new Vector3(0, 2, 0), 5, 1000, Matrix4x4.CreateScale(40, 1, 40) },
        { "a turned, moved piece seen at a slant", new Vector3(3, 6, -4), 25, 1000, Matrix4x4.CreateScale(3, 1, 2) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(2, -1, 12) },
        { "a small piece far below", new Vector3(0, 30, 0), 60, 1000, Matrix4x4.CreateScale(0.5f, 1, 0.5f) * Matrix4x4.CreateTranslation(0, 0, 20) },
        { "a sea that ends before the far plane does", new Vector3(0, 3, 0), 8, 60, Matrix4x4.CreateScale(40, 1, 40) },
        { "from under the ground", new Vector3(0, -3, 0), -30, 1000, Matrix4x4.CreateScale(40, 1, 40) },
        { "looking up at the sky", new Vector3(0, 3, 0), -40, 1000, Matrix4x4.CreateScale(40, 1, 40) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_band_it_claims_is_ground_all_through_and_no_more(string what, Vector3 eye, float pitch, float far, Matrix4x4 world)
    {
        using var host = new GameHost(screenWidth: 1600, screenHeight: 900);
        var ground = MeshBuilder.Plane(10, 10);
        Assert.True(SkyCover.TryFlatRectangle(ground, out var rect));
        var cam = MakeCamera(eye, pitch, far);
        float covered = SkyCover.CoveredUpTo(rect, world, GlViewProjection(cam));
        Assert.InRange(covered, -1, 1);

        // every ray in the claimed band meets the ground in front of the far plane (the engine's
        // own camera rays, not the clip-space maths under test)
        for (int yi = 0; yi <= 24; yi++)
            for (int xi = 0; xi <= 24; xi++)
            {
                float x = -1 + xi / 12f, y = -1 + (covered + 1) * yi / 24f;
                if (covered <= -1) break;
                Assert.True(MeetsGround(cam, world, x, y),
                    $"{what}: the band up to {covered:0.000} was claimed, but the ray at ({x:0.00}, {y:0.00}) misses the ground");
            }
        // and a little above it, one end of the row sees past the ground
        if (covered < 1)
        {
            float above = MathF.Min(covered + 0.01f, 1);
            Assert.False(MeetsGround(cam, world, -1, above) && MeetsGround(cam, world, 1, above),
                $"{what}: the band stops at {covered:0.000} but the row at {above:0.000} is ground from end to end");
        }
    }

    [Fact]
    public void Views_with_and_without_sky_come_out_as_a_child_would_see_them()
    {
        using var host = new GameHost(screenWidth: 1600, screenHeight: 900);
        var ground = MeshBuilder.Plane(10, 10);
        SkyCover.TryFlatRectangle(ground, out var rect);
        var sea = Matrix4x4.CreateScale(40, 1, 40);
        Assert.Equal(1, SkyCover.CoveredUpTo(rect, sea, GlViewProjection(MakeCamera(new Vector3(0, 12, -10), 50, 1000))));
        float horizon = SkyCover.CoveredUpTo(rect, sea, GlViewProjection(MakeCamera(new Vector3(0, 2, 0), 5, 1000)));
        Assert.True(horizon > -1 && horizon < 1, $"the horizon should cut the view, got {horizon}");
        Assert.Equal(-1, SkyCover.CoveredUpTo(rect, sea, GlViewProjection(MakeCamera(new Vector3(0, -3, 0), -30, 1000))));
        // an orthographic camera straight down on the sea
        var top = MakeCamera(new Vector3(0, 20, 0), 90, 1000);
        top.Orthographic = true;
        top.OrthographicSize = 8;
        Assert.Equal(1, SkyCover.CoveredUpTo(rect, sea, GlViewProjection(top)));
    }

    private static Camera MakeCamera(Vector3 eye, float pitchDown, float far)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.FarClipPlane = far;
        cam.Transform.Position = eye;
        cam.Transform.EulerAngles = new Vector3(pitchDown, 0, 0);
        return cam;
    }

    private const float Aspect = 16f / 9f;

    // the window's clip space: the camera's view with z flipped, and a GL projection
    private static Matrix4x4 GlViewProjection(Camera cam)
    {
        var view = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        float n = cam.NearClipPlane, f = cam.FarClipPlane;
        Matrix4x4 proj;
        if (cam.Orthographic)
        {
            float t = cam.OrthographicSize, r = t * Aspect;
            proj = new Matrix4x4(1 / r, 0, 0, 0, 0, 1 / t, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        else
        {
            float fy = 1 / MathF.Tan(cam.FieldOfView * MathF.PI / 360);
            proj = new Matrix4x4(fy / Aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
        }
        return view * proj;
    }

    /// <summary>Whether the camera's ray through view point (x, y) meets the placed 10 x 10 plane before the far plane.</summary>
    private static bool MeetsGround(Camera cam, Matrix4x4 world, float x, float y)
    {
        var ray = cam.ViewportPointToRay(new Vector3((x + 1) / 2, (y + 1) / 2, 0));
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world));
        var point = Vector3.Transform(Vector3.Zero, world);
        float facing = Vector3.Dot(ray.direction, normal);
        if (facing >= 0) return false; // parallel, or seen from below
        float t = Vector3.Dot(point - ray.origin, normal) / facing;
        if (t <= 0) return false;
        var hit = ray.GetPoint(t);
        // the far plane is a plane straight ahead of the camera, not a sphere
        if (Vector3.Dot(hit - cam.Transform.Position, cam.Transform.Forward) > cam.FarClipPlane) return false;
        var local = Vector3.Transform(hit, inv);
        return MathF.Abs(local.X) < 5 && MathF.Abs(local.Z) < 5;
    }

    private static Mesh Without(Mesh mesh, params int[] triangles)
    {
        var kept = new List<int>();
        for (int i = 0; i < mesh.Triangles.Length / 3; i++)
            if (Array.IndexOf(triangles, i) < 0) kept.AddRange(mesh.Triangles.AsSpan(i * 3, 3).ToArray());
        mesh.Triangles = kept.ToArray();
        return mesh;
    }

    private static Mesh Doubled(Mesh mesh, int triangle)
    {
        mesh.Triangles = [.. mesh.Triangles, .. mesh.Triangles.AsSpan(triangle * 3, 3).ToArray()];
        return mesh;
    }

    private static Mesh Flipped(Mesh mesh)
    {
        var t = (int[])mesh.Triangles.Clone();
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        mesh.Triangles = t;
        return mesh;
    }

    private static Mesh Lifted(Mesh mesh, int vertex, float by)
    {
        var v = (Vector3[])mesh.Vertices.Clone();
        v[vertex].Y += by;
        mesh.Vertices = v;
        return mesh;
    }
}
