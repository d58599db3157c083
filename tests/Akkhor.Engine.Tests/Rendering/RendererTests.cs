/*
 * Checks the renderer components and the RenderWorld that keeps track of them for a host's world.
 * The tests cover material sharing and copying, registration and removal of renderers, the
 * triangles of a line ribbon, and which meshes an outline covers. They read the components' state
 * directly and draw nothing.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void Material_gives_each_renderer_its_own_copy_and_clones_keep_theirs()
    {
        using var host = new GameHost();
        var shared = new Material(Color.red, "red");
        var a = Primitives.Create(PrimitiveKind.Cube, "a").GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveKind.Cube, "b").GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // Reading material gives this renderer a private copy and puts it in place of the shared
        // one, so a.SharedMaterial turns green while shared and b stay red. Use SharedMaterial to
        // change all users at once.
        a.material.color = Color.green;
        Assert.Equal(Color.red, shared.Color);
        Assert.Equal(Color.red, b.SharedMaterial.Color);
        Assert.Equal(Color.green, a.SharedMaterial.Color);

        var copy = Object.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        copy.material.color = Color.blue;
        Assert.Equal(Color.green, a.material.color);
        // Only materials are split between clones; the mesh remains one shared object.
        Assert.Same(a.GetComponent<MeshFilter>()!.SharedMesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void The_render_world_tracks_live_renderers_only()
    {
        using var host = new GameHost();
        var rw = RenderWorld.Of(host.World);
        var go = Primitives.Create(PrimitiveKind.Sphere, "s", Color.white);
        var line = new GameObject("l").AddComponent<LineRenderer>();
        Assert.Equal(2, rw.Renderers.Count);
        Object.Destroy(go);
        // Destroy is deferred, so the sphere leaves the list during the step.
        host.Step();
        Assert.Same(line, rw.Renderers.Single());
        line.enabled = false;
        Assert.False(line.IsVisible);
    }

    [Fact]
    public void Line_ribbons_follow_points_widths_and_space()
    {
        using var host = new GameHost();
        var line = new GameObject("rope").AddComponent<LineRenderer>();
        // A new line has no points, so even index 0 is out of range until positionCount is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(0, Vector3.Zero));
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(2, 0, 0));
        line.startWidth = 0.2f; line.endWidth = 0.6f;
        var tris = line.Ribbon(new Vector3(1, 0, -10));
        // Three points make two segments of two triangles each. The argument is the viewer's
        // position, which the ribbon is turned to face.
        Assert.Equal(4, tris.Count);
        // seen from -Z the ribbon spreads in Y: 0.2 wide at the start, 0.6 at the end
        float startSpread = MathF.Abs(tris[0].A.Y - tris[0].B.Y), endSpread = MathF.Abs(tris[^1].B.Y - tris[^1].C.Y);
        Assert.Equal(0.2f, startSpread, 2);
        Assert.Equal(0.6f, endSpread, 2);

        line.useWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        // In local space the points move with the object: (2, 0, 0) plus the offset (0, 5, 0).
        Assert.Equal(new Vector3(2, 5, 0), line.WorldPoints()[2]);
    }

    [Fact]
    public void Outline_is_shown_while_enabled_and_covers_child_meshes()
    {
        using var host = new GameHost();
        var gate = Primitives.Create(PrimitiveKind.Cube, "gate");
        Primitives.Create(PrimitiveKind.Cube, "bar", null, gate.Transform);
        var o = gate.AddComponent<Outline>();
        Assert.True(o.Shown);
        // The gate's own mesh and that of its child.
        Assert.Equal(2, o.Targets.Length);
        o.OutlineColor = Color.green;
        o.enabled = false;
        Assert.False(o.Shown);
        // A disabled outline stays registered, so code that goes through Outlines must look at
        // Shown.
        Assert.Contains(o, RenderWorld.Of(host.World).Outlines);
    }
}
