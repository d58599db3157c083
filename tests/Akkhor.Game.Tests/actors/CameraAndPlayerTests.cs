/*
 * Drives the camera components and the player character in a headless world, with simulated
 * touches and keys, and checks where things stand afterwards. xUnit creates a new instance of the
 * class for each test, so each gets its own StageHarness and disposes it at the end. Rig and
 * Walker build small scenes by hand and run a few frames so that the components have started
 * before input arrives. Time moves on when a test calls Step, RunFrames or RunSeconds, so an
 * assertion sees the state left by the last of these.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Stages;

namespace Akkhor.Game.Tests.Actors;

public sealed class CameraAndPlayerTests : IDisposable
{
    private readonly StageHarness _h = new(level: 2);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Returns the manager on the rig and its child pivot. The pivot starts at height 2, which the
    /// panning test uses as the base for its lower bound.
    /// </summary>
    private (CameraViewManager rig, Transform pivot) Rig()
    {
        var rig = new GameObject("Rig");
        var pivot = new GameObject("Pivot");
        pivot.Transform.SetParent(rig.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0, 2, 0);
        var view = rig.AddComponent<CameraViewManager>();
        view.myChildCamPivot = pivot.Transform;
        _h.Host.RunFrames(1);
        return (view, pivot.Transform);
    }

    /// <summary>
    /// Steps once after each touch event so that down, move and up fall in separate frames. The
    /// height stays at 500, which makes the swipe purely horizontal; equal start and end values
    /// make a tap.
    /// </summary>
    private void Swipe(float fromX, float toX)
    {
        _h.Host.TouchDown(0, new Vector2(fromX, 500));
        _h.Host.Step();
        _h.Host.TouchMove(0, new Vector2(toX, 500));
        _h.Host.Step();
        _h.Host.TouchUp(0);
        _h.Host.Step();
    }

    [Fact]
    public void FourSwipesOneWayBringTheRigBack()
    {
        var (rig, _) = Rig();
        // A finger moving left (begin x above end x) counts down: 270, 180, 90, 0, each plus 45.
        int[] expected = [315, 225, 135, 45];
        for (int i = 0; i < 4; i++)
        {
            Swipe(1200, 600);
            // The turn takes time, so the angle is read after 1.1 s, before the next swipe starts.
            _h.Host.RunSeconds(1.1f);
            // Adding 360 brings a negative angle into range, and the last remainder turns a value
            // rounded up to 360 into 0.
            Assert.Equal(expected[i], MathEx.RoundToInt((rig.Transform.EulerAngles.Y + 360) % 360) % 360);
        }
        Assert.Equal(0, rig.angleCounter);
        // The same number of swipes the other way must also come full circle, ending on counter 0
        // and 45 degrees.
        for (int i = 0; i < 4; i++) { Swipe(600, 1200); _h.Host.RunSeconds(1.1f); }
        Assert.Equal(0, rig.angleCounter);
        Assert.Equal(45, MathEx.RoundToInt((rig.Transform.EulerAngles.Y + 360) % 360));
    }

    [Fact]
    public void ATapDoesNotTurnTheRig()
    {
        var (rig, _) = Rig();
        var before = rig.Transform.Rotation;
        Swipe(800, 800);
        _h.Host.RunSeconds(1.1f);
        Assert.Equal(0, rig.angleCounter);
        // Compares the whole rotation exactly, so even a slight turn that left the counter at 0
        // would fail.
        Assert.Equal(before, rig.Transform.Rotation);
    }

    [Fact]
    public void PanningStopsAtTheBounds()
    {
        var (rig, pivot) = Rig();
        _h.Host.TouchDown(0, new Vector2(500, 500));
        _h.Host.TouchDown(1, new Vector2(700, 500));
        _h.Host.Step();
        // The second finger is thrown far to the left and up, well past what the bounds allow.
        // Adding i keeps the finger moving by one unit in the later passes, so the limit is tested
        // over several frames of movement.
        for (int i = 0; i < 5; i++)
        {
            _h.Host.TouchMove(1, new Vector2(700 - 8000, 500 + 9000 + i));
            _h.Host.Step();
        }
        _h.Host.TouchUp(0);
        _h.Host.TouchUp(1);
        _h.Host.Step();
        // The pivot moves against the finger: left becomes +X, held at 10, and up becomes -Y, held
        // 5 below the starting height of 2, which is -3.
        Assert.Equal(10f, pivot.LocalPosition.X, 3);
        Assert.Equal(2f - 5f, pivot.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheFollowCameraSettlesAtItsOffsetLookingAtThePlayer()
    {
        var player = new GameObject("P");
        player.Transform.Position = new Vector3(3, 0, 4);
        var cam = new GameObject("Cam").AddComponent<CameraFollow>();
        cam.player = player.Transform;
        cam.offset = new Vector3(0, 5, -8);
        _h.Host.RunSeconds(0.5f);
        // The goal is the player's (3, 0, 4) plus the offset (0, 5, -8), so (3, 5, -4). Still
        // being over 0.5 away after half a second shows that the camera glides there and does not
        // jump.
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(3, 5, -4)) > 0.5f);
        _h.Host.RunSeconds(4f);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(3, 5, -4)) < 0.05f);
        // A dot product above 0.999 means the view direction is within about 2.6 degrees of the
        // player.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(player.Transform.Position - cam.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void TheFreeCameraTakesTheFollowCameraOnlyWhileTheJoystickIsHeld()
    {
        var gm = new GameObject("C").AddComponent<GameManager>();
        var canvas = Ui.Canvas("HUD");
        var stick = Ui.Joystick(canvas.Transform);
        var vcam = new GameObject("VCam");
        vcam.Transform.Position = new Vector3(10, 10, 10);
        var main = new GameObject("Main");
        main.Transform.Position = new Vector3(-5, 3, 0);
        var link = main.AddComponent<ResetCamPosition>();
        link.vcam = vcam.Transform;
        _h.Host.RunFrames(2);
        // With the joystick idle, vcam has taken over the position of the main object.
        Assert.Equal(new Vector3(-5, 3, 0), vcam.Transform.Position);
        // Moved apart again, so that the next check can tell which of the two was copied to the
        // other.
        vcam.Transform.Position = new Vector3(10, 10, 10);
        // The Up key works the joystick here, as the check of isUsingJoystick confirms, and the
        // copying now runs from vcam to the main object.
        _h.Host.KeyDown(Engine.Key.Up);
        _h.Host.RunFrames(2);
        Assert.True(Joystick.isUsingJoystick);
        Assert.Equal(new Vector3(10, 10, 10), main.Transform.Position);
        _h.Host.KeyUp(Engine.Key.Up);
        _h.Host.RunFrames(2);
        // Stage 7 keeps them apart.
        gm.stageNumber = GameManager.Stage.Stage07;
        // The joystick is idle again, the state in which vcam was overwritten above. A new
        // position for the main object would therefore show up in vcam if the two were still
        // linked.
        main.Transform.Position = new Vector3(1, 1, 1);
        _h.Host.RunFrames(2);
        Assert.Equal(new Vector3(10, 10, 10), vcam.Transform.Position);
        Assert.NotNull(stick);
    }

    /// <summary>
    /// Builds a floor, a camera, a joystick and a character that is ready to walk. Input is still
    /// off on return, so a test must clear inputOff before keys move the character.
    /// </summary>
    private (PlayerBehaviour pb, Joystick stick) Walker()
    {
        var floor = new GameObject("Floor") { Layer = StageKit.GroundLayer };
        // The floor is 1 thick and centred at -0.5, so its top lies at y = 0 and its edges at x
        // and z = ±10.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var canvas = Ui.Canvas("HUD");
        var stick = Ui.Joystick(canvas.Transform);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 10, -10);
        // Seen from (0, 10, -10) towards the origin, screen right is +X. The walking tests rely on
        // this when they expect the Right key to raise X.
        camGo.Transform.LookAt(Vector3.Zero);
        var gm = new GameObject("C").AddComponent<GameManager>();
        var kitless = new GameObject("Player") { Tag = "Player", Layer = StageKit.PlayerLayer };
        kitless.Transform.Position = new Vector3(0, 0.05f, 0);
        var cc = kitless.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0);
        kitless.AddComponent<Animator>().runtimeAnimatorController = AnimatorPresets.Character();
        var pb = kitless.AddComponent<PlayerBehaviour>();
        pb.speed = 6;
        gm.player = kitless.Transform;
        _h.Host.RunFrames(3);
        return (pb, stick);
    }

    [Fact]
    public void WalkingIsCameraRelativeAndFrozenWhileInputIsOff()
    {
        var (pb, _) = Walker();
        var start = pb.Transform.Position;
        _h.Host.KeyDown(Engine.Key.Right);
        _h.Host.RunSeconds(0.5f);
        // Y is taken from the start position because the character may settle on the floor; X and
        // Z must not change at all.
        Assert.Equal(start, pb.Transform.Position with { Y = start.Y }); // inputOff at start
        pb.inputOff = false;
        _h.Host.RunSeconds(0.5f);
        Assert.True(pb.animator!.GetBool("isWalking"));
        _h.Host.KeyUp(Engine.Key.Right);
        var moved = pb.Transform.Position - start;
        // At speed 6, half a second covers at most 3 m, so asking for more than 2 leaves room for
        // getting under way. Hardly any Z movement shows that the direction came from the camera.
        Assert.True(moved.X > 2f && MathF.Abs(moved.Z) < 0.2f, $"moved {moved}");
        Assert.True(pb.playerMoving);
    }

    [Fact]
    public void WalkingTowardsMinusXIsNotCountedAsMoving()
    {
        var (pb, _) = Walker();
        pb.inputOff = false;
        _h.Host.KeyDown(Engine.Key.Left);
        _h.Host.RunSeconds(0.5f);
        // Checked before the flag, so that playerMoving cannot be false merely because the
        // character stood still.
        Assert.True(pb.Transform.Position.X < -2f);
        Assert.False(pb.playerMoving);
        _h.Host.KeyUp(Engine.Key.Left);
    }

    [Fact]
    public void TheEdgeRaysStopTheCharacterAtACliff()
    {
        var (pb, _) = Walker();
        pb.inputOff = false;
        var eye = new GameObject("Eye");
        eye.Transform.SetParent(pb.Transform, false);
        // The eye sits 1.2 up and 0.7 ahead, pitched 40 degrees down. A ray along that line meets
        // the ground 1.2 / tan 40° = 1.43 m further on, about 2.1 m ahead of the character, so it
        // runs off the floor near x = 7.9.
        eye.Transform.LocalPosition = new Vector3(0, 1.2f, 0.7f);
        eye.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        pb.eyeCast = pb.eyeCastL = pb.eyeCastR = eye;
        pb.walkableRange = 4;
        // The character's own layer is put in the ignore mask, so that its collider is not taken
        // for ground.
        pb.ignoreLayer = 1 << StageKit.PlayerLayer;
        _h.Host.KeyDown(Engine.Key.Right);
        // Four seconds at speed 6 would carry the character 24 m, far past the edge at 10, so
        // stopping short is due to the rays.
        _h.Host.RunSeconds(4f);
        _h.Host.KeyUp(Engine.Key.Right);
        // The floor ends at x = 10: the character turns to the edge but stays on the ground.
        Assert.InRange(pb.Transform.Position.X, 7f, 10f);
        Assert.True(pb.Transform.Forward.X > 0.9f);
    }

    [Fact]
    public void GemsAreCountedOnceAndHiddenAfterTwoSeconds()
    {
        var (pb, _) = Walker();
        var gm = GameManager.instance!;
        var gem = StageKit.AddGem(pb.Transform.Position + new Vector3(0, 0, 0.3f));
        _h.Host.RunFrames(4);
        Assert.Equal(1, gm.gemCount);
        // The gem disappears in two stages: its second child goes at once, while the gem object
        // stays active until the two seconds are over. The count must still be 1 after that,
        // although the character has not moved away.
        Assert.False(gem.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.True(gem.ActiveSelf);
        _h.Host.RunSeconds(2.1f);
        Assert.False(gem.ActiveSelf);
        Assert.Equal(1, gm.gemCount);
    }

    [Theory]
    [InlineData("B", true)]
    [InlineData("G", false)]
    [InlineData(null, false)]
    public void TheBodyFollowsTheStoredGender(string? gender, bool boy)
    {
        // For the null row nothing is stored, which shows that a missing preference gives the
        // girl's body.
        if (gender != null) Engine.Storage.Prefs.SetString("gender", gender);
        var go = new GameObject("P");
        var animator = go.AddComponent<Animator>();
        var spawner = go.AddComponent<PlayerSpawner>();
        spawner.boyModel = new GameObject("Boy");
        spawner.girlModel = new GameObject("Girl");
        spawner.boyAC = AnimatorPresets.Character();
        spawner.girlAC = AnimatorPresets.Character();
        // The models and controllers must be assigned before this frame, in which the spawner
        // makes its choice.
        _h.Host.RunFrames(1);
        Assert.Equal(boy, spawner.boyModel.ActiveSelf);
        Assert.Equal(!boy, spawner.girlModel.ActiveSelf);
        Assert.Same(boy ? spawner.boyAC : spawner.girlAC, animator.runtimeAnimatorController);
    }
}
