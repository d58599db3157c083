/*
 * Checks that a rig turns an animator's state name into a pose and moves its joints to match. The
 * name mapping is tested alone through Rig.PoseFor. The other tests create rigs by name through
 * Rigs and run frames on a GameHost before they read the pose or joints. A rig follows an
 * IPoseSource on the object it is attached to, here FakeAnimator, and falls back on its own State
 * and clock when there is none.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class RigTests
{
    private sealed class FakeAnimator : Behaviour, IPoseSource
    {
        public string CurrentStateName { get; set; } = "Idle";
        public float NormalizedTime { get; set; }
    }

    [Theory]
    [InlineData("Walk", RigPose.Walk)]
    [InlineData("isClimbing", RigPose.Climb)]
    [InlineData("Fishing Cast", RigPose.FishCast)]
    [InlineData("Victory", RigPose.Victory)]
    [InlineData("loss", RigPose.Loss)]
    [InlineData("TakingDamage", RigPose.Damage)]
    [InlineData("isFalling", RigPose.Fall)]
    [InlineData("Paddling", RigPose.Paddle)]
    [InlineData("Base Layer.Idle", RigPose.Idle)]
    [InlineData("", RigPose.Idle)]
    public void State_names_pick_poses(string state, RigPose pose) => Assert.Equal(pose, Rig.PoseFor(state));

    [Fact]
    public void The_rig_follows_the_animator_state_and_time()
    {
        using var host = new GameHost();
        var player = new GameObject("Player");
        var anim = player.AddComponent<FakeAnimator>();
        var rig = Rigs.Create("boy", player.Transform);
        host.Step();
        Assert.Same(anim, rig.Source);
        Assert.True(rig.GetComponentsInChildren<MeshRenderer>().Length >= 15, "head, face, hair, body, arms and legs are drawn");

        anim.CurrentStateName = "Walk";
        anim.NormalizedTime = 0.25f; // legs at full swing, opposite ways
        host.Step();
        Assert.Equal(RigPose.Walk, rig.CurrentPose);
        var legL = rig.Joints["legL"].LocalRotation; var legR = rig.Joints["legR"].LocalRotation;
        Assert.True(MathEx.Angle(legL, legR) > 40, "walking legs swing apart");

        anim.CurrentStateName = "isFalling";
        anim.NormalizedTime = 1f;
        host.Step();
        // Turning the unit Y axis by the root joint gives the body's up direction. Upright it has
        // Y = 1, so a value below 0.1 means the body has tipped by more than about 84 degrees.
        var up = Vector3.Transform(Vector3.UnitY, rig.Joints["root"].LocalRotation);
        Assert.True(up.Y < 0.1f, "a fallen body lies flat");
    }

    [Fact]
    public void Rigs_are_found_by_name_and_new_ones_can_be_added()
    {
        using var host = new GameHost();
        Assert.True(Rigs.Has("girl"));
        Assert.Throws<ArgumentException>(() => Rigs.Create("dragon", new GameObject("x").Transform));
        Rigs.Register("testfish", () => new HumanoidRig(), "boy");
        var r = Rigs.Create("testfish", new GameObject("fish").Transform);
        Assert.Equal("testfish", r.RigName);
        // without a source the rig plays its own state on its own clock
        r.State = "Victory";
        // No IPoseSource sits on this object, so the phase can pass 0.2 only if the rig advances
        // its own clock during these frames.
        host.RunSeconds(0.3f);
        Assert.Equal(RigPose.Victory, r.CurrentPose);
        Assert.True(r.CurrentPhase > 0.2f);
    }
}
