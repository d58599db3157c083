/*
 * Lets a ball hang 5 units above a floor for two simulated seconds and checks its final height for
 * several constraint and kinematic settings. Only the unconstrained, non-kinematic body may fall.
 */
using System.Numerics;

namespace Akkhor.Engine.Tests.Collision;

public class RigidbodyTests
{
    public static TheoryData<RigidbodyConstraints, bool, float> Cases => new()
    {
        // constraints, kinematic, expected height of the ball's centre after 2 s
        { RigidbodyConstraints.None, false, 0.5f },              // falls and rests on the floor
        { RigidbodyConstraints.FreezePositionY, false, 5f },     // frozen in height
        { RigidbodyConstraints.FreezeAll, false, 5f },
        { RigidbodyConstraints.None, true, 5f },                 // kinematic: only its transform moves it
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Gravity_moves_free_bodies_onto_solid_ground(RigidbodyConstraints constraints, bool kinematic, float height)
    {
        using var host = new GameHost();
        var floor = new GameObject("floor").AddComponent<BoxCollider>();
        // The floor is 1 thick, so its top is at y = 0 and a ball of radius 0.5 rests with its
        // centre at 0.5.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.size = new Vector3(20, 1, 20);
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        rb.constraints = constraints;
        rb.isKinematic = kinematic;
        host.RunSeconds(2f);
        Assert.Equal(height, ball.Transform.Position.Y, 1);
        // Only the falling row expects a height under 1. A ball merely passing that height would
        // still be fast, so the speed is checked too.
        if (height < 1) Assert.True(MathF.Abs(rb.velocity.Y) < 0.5f, $"resting, velocity {rb.velocity}");
    }
}
