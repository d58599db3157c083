/*
 * Drives a CharacterController through small box scenes and checks where it ends up, whether it is
 * grounded and what it touched. Each test creates a GameHost first, places boxes with Box and a
 * player with Character, and then moves the player. Walk stands in for a game loop: it calls Move
 * and then steps the host, sixty times per simulated second. Expected positions follow from the
 * box faces and the capsule radius of 0.5.
 */
using System.Numerics;

namespace Akkhor.Engine.Tests.Collision;

public class CharacterControllerTests
{
    /// <summary>
    /// pos is the centre of the box, so the floor used here, 1 thick at y = -0.5, has its top at y
    /// = 0.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        if (rot is { } r) go.Transform.Rotation = r;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// Must sit on the same object as the controller to receive its hits.
    /// </summary>
    private sealed class HitLog : Behaviour
    {
        public readonly List<string> Hits = new();
        public override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit.collider.Name);
    }

    /// <summary>
    /// The capsule is 2 high with its centre 1 above the object, so the object's position is the
    /// point under its feet.
    /// </summary>
    private static CharacterController Character(Vector3 feet)
    {
        var go = new GameObject("player") { Tag = "Player" };
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        cc.radius = 0.5f; cc.height = 2f;
        return cc;
    }

    /// <summary>Frames of walking: horizontal move plus the game's constant fall when not grounded.</summary>
    private static void Walk(GameHost host, CharacterController cc, Vector3 dir, float speed, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            var motion = dir * speed * (1 / 60f);
            // -90 * 1/60 is a drop of 1.5 units per frame, so a fall from y = 3 takes about two
            // frames.
            if (!cc.isGrounded) motion += new Vector3(0, -90, 0) * (1 / 60f);
            cc.Move(motion);
            host.Step();
        }
    }

    [Fact]
    public void Falls_to_the_floor_and_stays_grounded_while_walking()
    {
        using var host = new GameHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var cc = Character(new Vector3(0, 3, 0));
        var log = cc.GameObject.AddComponent<HitLog>();
        Walk(host, cc, Vector3.Zero, 0, 10);
        Assert.True(cc.isGrounded);
        Assert.Equal(0, cc.Transform.Position.Y, 2);
        Assert.Contains("floor", log.Hits);

        Walk(host, cc, Vector3.UnitX, 3, 60);
        Assert.True(cc.isGrounded, "walking on flat ground stays grounded");
        // 60 frames at 3 units per second cover 3 units; the last argument is the number of
        // decimals compared.
        Assert.Equal(3, cc.Transform.Position.X, 1);
        Assert.Equal(0, cc.Transform.Position.Y, 2);
        Assert.Equal(3, cc.velocity.X, 1);
    }

    [Fact]
    public void Slides_along_a_wall_instead_of_stopping()
    {
        using var host = new GameHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        Box("wall", new Vector3(0, 1, 2), new Vector3(100, 2, 1));
        var cc = Character(Vector3.Zero);
        // Runs the controller once in place before Walk first reads isGrounded.
        cc.Move(Vector3.Zero);
        // Diagonal into the wall (+Z) and along it (+X).
        Walk(host, cc, Vector3.Normalize(new Vector3(1, 0, 1)), 4, 60);
        var p = cc.Transform.Position;
        Assert.True(p.Z <= 1.0f + 1e-3f, $"stopped by the wall face at z=1.5 minus the radius, got {p.Z}");
        // Without the wall, the X share of the diagonal would be 4 / sqrt(2), about 2.83 units in
        // one second, so 2.5 allows only a small loss to sliding.
        Assert.True(p.X > 2.5f, $"slid along the wall, got x={p.X}");
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    public static TheoryData<float, bool> Ledges => new()
    {
        { 0.25f, true },  // under the step offset (0.3): stepped onto
        { 0.6f, false },  // above it: a wall
    };

    [Theory]
    [MemberData(nameof(Ledges))]
    public void Steps_up_ledges_lower_than_step_offset(float ledge, bool climbs)
    {
        using var host = new GameHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // Raising the centre by half the height rests the ledge on the floor with its top at y =
        // ledge. It is 6 deep around z = 5, so it spans z = 2 to 8.
        Box("ledge", new Vector3(0, ledge / 2, 5), new Vector3(10, ledge, 6));
        var cc = Character(Vector3.Zero);
        cc.Move(Vector3.Zero);
        // 90 frames at 3 units per second are 4.5 units: enough to be well onto the ledge but not
        // past its far end at z = 8.
        Walk(host, cc, Vector3.UnitZ, 3, 90);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"walked onto the ledge, z={p.Z}");
            Assert.Equal(ledge, p.Y, 2);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // A blocked capsule stops one radius before the face, at z = 1.5; the rest is
            // tolerance.
            Assert.True(p.Z < 1.6f, $"blocked at the ledge face (z=2), z={p.Z}");
            Assert.Equal(0, p.Y, 2);
        }
    }

    public static TheoryData<float, bool> Slopes => new()
    {
        { 30f, true },   // within the 45° limit
        { 60f, false },  // too steep: a wall
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Walks_up_gentle_slopes_but_not_steep_ones(float angle, bool climbs)
    {
        using var host = new GameHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // A long ramp rising towards +Z, its lower edge buried at z = 3.
        float len = 20;
        float rad = angle * MathEx.Deg2Rad;
        // Puts the lower edge of the ramp's top face exactly at y = 0, z = 3: go half the length
        // up the slope from there, then half the thickness down into the box. At 30° the centre is
        // y = 5 - 0.433 = 4.567 and z = 3 + 8.660 + 0.25 = 11.910.
        var centre = new Vector3(0, MathF.Sin(rad) * len / 2 - 0.5f * MathF.Cos(rad), 3 + MathF.Cos(rad) * len / 2 + 0.5f * MathF.Sin(rad));
        // The negative angle about X lifts the +Z end; a positive one would make the ramp fall
        // away from the player.
        Box("ramp", centre, new Vector3(10, 1, len), MathEx.FromEuler(-angle, 0, 0));
        var cc = Character(Vector3.Zero);
        cc.Move(Vector3.Zero);
        Walk(host, cc, Vector3.UnitZ, 3, 120);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 1.5f, $"climbed the ramp, y={p.Y} z={p.Z}");
            Assert.True(cc.isGrounded, "grounded on a walkable slope");
            // Standing still on the slope does not creep down it.
            var before = cc.Transform.Position;
            // Walk adds the fall only when isGrounded is false, so staying put also needs the
            // controller to remain grounded on the slope.
            Walk(host, cc, Vector3.Zero, 0, 30);
            Assert.True(Vector3.Distance(before, cc.Transform.Position) < 0.05f, $"{before} -> {cc.Transform.Position}");
        }
        else
        {
            Assert.True(p.Y < 0.35f, $"did not climb, y={p.Y}");
            Assert.True(p.Z < 3.5f, $"held at the foot, z={p.Z}");
        }
    }

    [Fact]
    public void Disabled_controller_does_not_move_or_collide()
    {
        using var host = new GameHost();
        Box("wall", new Vector3(0, 1, 2), new Vector3(10, 2, 1));
        var cc = Character(Vector3.Zero);
        cc.enabled = false;
        // A disabled controller ignores the motion altogether: no flags and no change of position,
        // although the wall lies within the 5 units asked for.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0, 5)));
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        // Something else (a tween) moves it through the wall freely.
        cc.Transform.Position = new Vector3(0, 0, 5);
        Assert.False(Akkhor.Engine.Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit, 4.4f), "a disabled controller is not hit either");
    }
}
