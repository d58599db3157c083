/*
 * Rides the lift in the loaded stage 3 scene and checks that the character ends on the other level
 * with control given back. Ride places the character and asks the lift to act, Arrives runs frames
 * until the lift is idle, and AssertControlBack checks the state every trip must leave behind. A
 * StageServer runs beside the harness and answers its API calls.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Stages;

namespace Akkhor.Game.Tests.Actors;

/// <summary>The lift of stage 3, in its own scene: the trips between the meadow and the plateau.</summary>
public sealed class LiftTests : IDisposable
{
    private readonly StageServer _server = new();
    private readonly StageHarness _h;
    private readonly Lift _lift;
    private readonly Transform _player;

    public LiftTests()
    {
        // The server is created by its field initializer, so its address is known before the
        // harness needs it.
        _h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        _h.Load<Stage3Handler>(Stage3Scene.Scene);
        _lift = Assert.Single(_h.Host.World.FindObjectsOfType<Lift>(false));
        _player = _h.Kit.Player.Transform;
        _h.Kit.PlayerBehaviour.inputOff = false;
    }

    public void Dispose()
    {
        // The harness goes first because it was given the server's address and may still use it.
        _h.Dispose();
        _server.Dispose();
    }

    private void Ride(Vector3 from)
    {
        _player.Position = from;
        // Calls the lift directly, so the ride does not depend on a trigger noticing the
        // character.
        _lift.CheckStateForPlayer(_player);
    }

    private bool Arrives(float seconds = 6) => _h.Host.RunUntil(() => !_lift.IsMoving, seconds);

    /// <summary>
    /// Besides input and collider, the character must have no parent left, or it would go on moving
    /// with the platform.
    /// </summary>
    private void AssertControlBack(Transform at)
    {
        Assert.False(_h.Kit.PlayerBehaviour.inputOff);
        Assert.True(_player.GetComponent<CharacterController>()!.enabled);
        Assert.Null(_player.Parent);
        Assert.True(Vector3.Distance(at.Position, _player.Position) < 0.05f, $"the character stands at {_player.Position}, not at {at.Position}");
    }

    [Fact]
    public void Up_from_the_meadow_and_back_down_from_the_plateau()
    {
        Ride(_lift.bottomPoint!.Position);
        Assert.True(_lift.IsMoving);
        Assert.True(_h.Kit.PlayerBehaviour.inputOff, "the lift takes the controls");
        Assert.False(_player.GetComponent<CharacterController>()!.enabled);
        _h.Host.RunSeconds(0.4f);
        // A second call while the lift moves is refused: the platform goes up once.
        _lift.CheckStateForPlayer(_player);
        Assert.True(Arrives(), "the ride up did not end");
        Assert.False(_lift.lowState);
        Assert.Equal(Stage3Scene.LiftHigh, _lift.liftPlatform!.LocalPosition.Y, 2);
        AssertControlBack(_lift.topPoint!);
        Assert.True(_lift.upperArrow!.ActiveSelf);

        _h.Host.RunFrames(5);
        Ride(_lift.topPoint.Position);
        Assert.True(Arrives(), "the ride down did not end");
        Assert.True(_lift.lowState);
        Assert.Equal(Stage3Scene.LiftLow, _lift.liftPlatform.LocalPosition.Y, 2);
        AssertControlBack(_lift.bottomPoint);
    }

    [Fact]
    public void Called_from_below_while_up_the_platform_comes_down_first()
    {
        // The platform waits at the top.
        _lift.liftPlatform!.LocalPosition = _lift.liftPlatform.LocalPosition with { Y = Stage3Scene.LiftHigh };
        // Set together with the platform's height, because the lift goes by this flag to know
        // which level it is on.
        _lift.lowState = false;
        Ride(_lift.bottomPoint!.Position);
        // Down (1.5 s), 0.3 s on, up (1.5 s), 0.5 s off: control comes back after 3.8 s, not before.
        _h.Host.RunSeconds(3.6f);
        Assert.True(_lift.IsMoving, "the trip ended too soon");
        Assert.True(Arrives(1), "the trip did not end in time");
        Assert.False(_lift.lowState);
        AssertControlBack(_lift.topPoint!);
    }

    [Fact]
    public void Standing_as_far_from_the_top_as_from_the_bottom_counts_as_the_upper_level()
    {
        var top = _lift.topPoint!.Position;
        var bottom = _lift.bottomRef!.Position;
        // The midpoint is equally far from topPoint and bottomRef, which makes it an exact tie.
        Ride((top + bottom) / 2);
        Assert.True(Arrives(), "the trip did not end");
        AssertControlBack(_lift.bottomPoint!); // carried down: it was taken as standing above
    }
}
