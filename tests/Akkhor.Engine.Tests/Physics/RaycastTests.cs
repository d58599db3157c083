/*
 * Checks the physics queries (Raycast, RaycastAll, OverlapSphere and OverlapBox) against colliders
 * placed at known spots. Make creates an object with one collider of default size, and the
 * expected distances are worked out from that size. Each test makes its GameHost before its
 * colliders. The queries run with no host step in between, so they must see positions, sizes,
 * layers and enabled states as they are at the moment of the call.
 */
using System.Numerics;

namespace Akkhor.Engine.Tests.Collision;

using Physics = Akkhor.Engine.Physics;

public class RaycastTests
{
    private static T Make<T>(string name, Vector3 pos, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The default shapes reach 0.5 from their centre along Z, hence 10 - 0.5 = 9.5. The default
    /// capsule's straight part runs from -0.5 to 0.5 in height, so 0.4 off axis still hits its
    /// side. At 0.7 the lower cap's centre is at y = 0.2, and the ray meets the cap sqrt(0.25 -
    /// 0.04) = sqrt(0.21), about 0.458, before z = 10.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> Shapes => new()
    {
        // shape, object position, expected distance from the origin (0,0,0) along +Z, expected normal
        { "box", new Vector3(0, 0, 10), 9.5f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 0, 10), 9.5f, -Vector3.UnitZ },
        { "capsule", new Vector3(0, 0, 10), 9.5f, -Vector3.UnitZ },
        { "capsule-off-axis", new Vector3(0, 0.4f, 10), 9.5f, -Vector3.UnitZ },
        { "capsule-cap", new Vector3(0, 0.7f, 10), 10 - MathF.Sqrt(0.21f), Vector3.Normalize(new Vector3(0, -0.2f, -MathF.Sqrt(0.21f))) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ray_hits_each_shape_at_its_surface(string shape, Vector3 pos, float distance, Vector3 normal)
    {
        using var host = new GameHost();
        // The last arm serves the three capsule rows, which differ only in position.
        Collider c = shape switch
        {
            "box" => Make<BoxCollider>("b", pos),
            "sphere" => Make<SphereCollider>("s", pos),
            _ => Make<CapsuleCollider>("c", pos),
        };
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(c, hit.collider);
        Assert.Same(c.Transform, hit.transform);
        Assert.Equal(distance, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.point) < 1e-3f, $"point {hit.point}");
        Assert.True(Vector3.Distance(normal, hit.normal) < 1e-3f, $"normal {hit.normal}");
        // Stopping 0.01 short of the surface must miss, so the limit is measured to the surface
        // and not to the centre.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, distance - 0.01f), "max distance ends the ray");
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void Rotated_and_scaled_box_and_nearest_of_several()
    {
        using var host = new GameHost();
        var far = Make<BoxCollider>("far", new Vector3(0, 0, 20));
        var near = Make<BoxCollider>("near", new Vector3(0, 0, 10));
        near.Transform.Rotation = MathEx.FromEuler(0, 45, 0);
        near.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(near, hit.collider);
        // A 2x2 box turned 45° presents its corner at sqrt(2) from the centre.
        Assert.Equal(10 - MathF.Sqrt(2), hit.distance, 3);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        // far was created first, so the expected order comes from distance and not from creation.
        Assert.Equal(new Collider[] { near, far }, all.Select(h => h.collider!).ToArray());
    }

    [Fact]
    public void Masks_triggers_disabled_and_inside_starts()
    {
        using var host = new GameHost();
        int nav = LayerMask.NameToLayer("Navigation");
        Assert.True(nav >= 0);
        // The three colliders lie on one line, trigger at 3, wall at 5 and floor at 10, so the one
        // returned shows which of the nearer ones a filter skipped.
        var wall = Make<BoxCollider>("wall", new Vector3(0, 0, 5));
        var floor = Make<BoxCollider>("floor", new Vector3(0, 0, 10), nav);
        var trigger = Make<SphereCollider>("zone", new Vector3(0, 0, 3));
        trigger.isTrigger = true;

        Assert.Same(trigger, Hit(Physics.DefaultRaycastLayers));
        Assert.Same(wall, Hit(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(floor, Hit(LayerMask.GetMask("Navigation")));
        // The inverted mask takes in everything but the Navigation layer, so the nearest collider,
        // the trigger, is found again.
        Assert.Same(trigger, Hit(~LayerMask.GetMask("Navigation")));
        Assert.Null(Hit(LayerMask.GetMask("UI")));

        wall.Layer(2); // "Ignore Raycast" is outside the default mask
        Assert.Same(floor, Hit(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        floor.enabled = false;
        Assert.Null(Hit(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // Enabled again so that the next miss can only come from the inactive object.
        floor.enabled = true;
        floor.GameObject.SetActive(false);
        Assert.Null(Hit(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));

        // A ray that starts inside a volume does not report it.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitX, out _, 10f));

        // Casts from the origin along +Z and gives the nearest collider the filters let through,
        // or null for a miss.
        Collider? Hit(int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
            => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f, mask, q) ? h.collider : null;
    }

    [Fact]
    public void Ray_sees_a_moved_collider_at_once_and_long_rays_cross_the_grid()
    {
        using var host = new GameHost();
        var box = Make<BoxCollider>("b", new Vector3(0, 0, 10));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        // No step follows the move, so the query itself has to notice the new position.
        box.Transform.Position = new Vector3(0, 0, 300);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(299.5f, hit.distance, 2);
        // Huge floor in the large list together with small colliders in cells.
        var floor = Make<BoxCollider>("floor", new Vector3(0, -1, 0));
        // The size changes after the collider was added, and the ray far from its centre must hit
        // the new extent. The top is at -1 + 0.5 = -0.5, which is 10.5 below the ray's start.
        floor.size = new Vector3(1000, 1, 1000);
        Assert.True(Physics.Raycast(new Vector3(123, 10, -77), -Vector3.UnitY, out hit));
        Assert.Same(floor, hit.collider);
        Assert.Equal(10.5f, hit.distance, 3);
    }

    [Fact]
    public void Overlap_sphere_and_rotated_box()
    {
        using var host = new GameHost();
        var a = Make<SphereCollider>("a", new Vector3(2, 0, 0));
        var b = Make<BoxCollider>("b", new Vector3(0, 0, 3));
        var c = Make<CapsuleCollider>("c", new Vector3(-3, 0, 0));
        // The nearest surface points are 1.5 away for a and 2.5 for b and c, so a radius of 1.6
        // finds only a and 2.6 finds all three.
        Assert.Equal(new Collider[] { a }, Physics.OverlapSphere(Vector3.Zero, 1.6f));
        Assert.Equal(new Collider[] { a, b, c }, Physics.OverlapSphere(Vector3.Zero, 2.6f));
        // The colliders are on layer 0, so a mask that leaves out only layer 3 still finds them.
        Assert.Equal(new Collider[] { a, b }, Physics.OverlapSphere(Vector3.Zero, 2.6f, ~(1 << 3)).Take(2).ToArray());

        // A thin box along X misses b at z=3; turned 90° about Y it reaches along Z instead.
        var half = new Vector3(2.8f, 0.1f, 0.1f);
        Assert.Equal(new Collider[] { a, c }, Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity));
        Assert.Equal(new Collider[] { b }, Physics.OverlapBox(Vector3.Zero, half, MathEx.FromEuler(0, 90, 0)));
    }
}

/// <summary>
/// Sets the layer through the collider's object, where it is stored, so that tests can write it in
/// one call.
/// </summary>
internal static class ColliderTestExtensions
{
    public static void Layer(this Collider c, int layer) => c.GameObject.Layer = layer;
}
