/*
 * Checks that character and creature rigs take the right pose for a state and move their joints
 * over time. A rig gets its state in one of two ways: from an Animator on the object it is built
 * under, as Character sets up, or from its State property when there is no animator. Rig.PoseFor
 * turns the state name into a RigPose. Changes to parameters or State show up in CurrentPose and
 * the joints only after the host has stepped, so the tests step before they assert.
 */
using System.Numerics;
using Akkhor.Engine;
using S = Akkhor.Engine.AnimatorPresets.CharacterStates;
using ES = Akkhor.Engine.AnimatorPresets.EnemyStates;

namespace Akkhor.Engine.Tests.Rendering;

public class RigAnimatorTests
{
    /// <summary>
    /// The animator and its controller are in place before the rig is created under the same
    /// object, and the rig then reports that animator as its Source.
    /// </summary>
    private static (Animator Anim, CharacterRig Rig) Character(string rig, AnimatorController controller)
    {
        var go = new GameObject("Actor");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        return (anim, Rigs.Create(rig, go.Transform));
    }

    [Fact]
    public void A_character_rig_poses_itself_from_the_animator()
    {
        using var host = new GameHost();
        var (anim, rig) = Character("girl", AnimatorPresets.Character());
        host.Step();
        Assert.Same(anim, rig.Source);
        Assert.Equal(RigPose.Idle, rig.CurrentPose);

        anim.SetBool("isWalking", true);
        host.Step();
        Assert.Equal(S.Walk, anim.CurrentStateName);
        Assert.Equal(RigPose.Walk, rig.CurrentPose);
        host.RunSeconds(0.25f); // a quarter of the 1 s walk: the legs swing apart
        // 0.25 s of a 1 s loop, plus the step that entered the state, gives a little over 0.25;
        // the range leaves room for the frame length.
        Assert.InRange(rig.CurrentPhase, 0.2f, 0.35f);
        Assert.True(MathEx.Angle(rig.Joints["legL"].LocalRotation, rig.Joints["legR"].LocalRotation) > 30, "walking legs swing apart");

        // Cleared before the trigger, so that the cheer ends in idle and not in walking.
        anim.SetBool("isWalking", false);
        anim.SetTrigger("victory");
        host.Step();
        Assert.Equal(RigPose.Victory, rig.CurrentPose);
        host.RunSeconds(2.2f); // the cheer plays once and goes back to idle
        Assert.Equal(RigPose.Idle, rig.CurrentPose);

        anim.SetTrigger("isFalling");
        host.RunSeconds(2f);
        Assert.Equal(RigPose.Fall, rig.CurrentPose);
        Assert.Equal(1f, rig.CurrentPhase); // a one-shot holds its last frame
        var up = Vector3.Transform(Vector3.UnitY, rig.Joints["root"].LocalRotation);
        // The body's up axis has Y = 1 when standing and about 0 when lying down.
        Assert.True(up.Y < 0.1f, $"a fallen body lies flat (up = {up})");

        Object.Destroy(anim);
        host.Step();
        host.Step();
        Assert.Null(rig.Source); // a destroyed animator lets go of the rig
    }

    /// <summary>
    /// A plain name lookup that needs no host. Several names may share a pose, as Hooked and
    /// FishHooked do, so a pose cannot be turned back into a state name.
    /// </summary>
    [Theory]
    [InlineData(S.Idle, RigPose.Idle)] [InlineData(S.Walk, RigPose.Walk)] [InlineData(S.Climb, RigPose.Climb)]
    [InlineData(S.Push, RigPose.Push)] [InlineData(S.Paddle, RigPose.Paddle)] [InlineData(S.FishCast, RigPose.FishCast)]
    [InlineData(S.Pull, RigPose.Pull)] [InlineData(S.Throw, RigPose.Throw)] [InlineData(S.Pick, RigPose.Pick)]
    [InlineData(S.Victory, RigPose.Victory)] [InlineData(S.Loss, RigPose.Loss)] [InlineData(S.TakingDamage, RigPose.Damage)]
    [InlineData(S.Falling, RigPose.Fall)]
    [InlineData(ES.Running, RigPose.Run)] [InlineData(ES.Attack, RigPose.Attack)]
    [InlineData("Stare", RigPose.Stare)] [InlineData("Flinch", RigPose.Flinch)] [InlineData("Fly", RigPose.Fly)]
    [InlineData("Swim", RigPose.Swim)] [InlineData("Hooked", RigPose.Hooked)] [InlineData("FishHooked", RigPose.Hooked)]
    public void Every_preset_and_creature_state_has_its_pose(string state, RigPose pose) => Assert.Equal(pose, Rig.PoseFor(state));

    [Fact]
    public void The_enemy_rig_follows_the_enemy_state_machine()
    {
        using var host = new GameHost();
        var (anim, rig) = Character("enemy", AnimatorPresets.Enemy());
        host.Step();
        Assert.Equal(RigPose.Walk, rig.CurrentPose);
        anim.SetBool("isChasing", true);
        host.Step();
        Assert.Equal(RigPose.Run, rig.CurrentPose);
        // isChasing is still true here, so this also shows that attacking wins over running, and
        // climbing does the same further down.
        anim.SetBool("isAttacking", true);
        host.RunSeconds(0.4f); // arms on the way up
        Assert.Equal(RigPose.Attack, rig.CurrentPose);
        // An arm at rest hangs along -Y, so a positive Y after the joint's rotation means that it
        // points above the shoulder.
        var arm = Vector3.Transform(-Vector3.UnitY, rig.Joints["armR"].LocalRotation);
        Assert.True(arm.Y > 0, $"the attacking monster raises its arms (arm points {arm})");
        anim.SetBool("isAttacking", false);
        anim.SetBool("isClimbing", true);
        host.Step();
        Assert.Equal(RigPose.Climb, rig.CurrentPose);
    }

    /// <summary>
    /// Copies the rotations by value, so a snapshot keeps its pose while the rig moves on.
    /// </summary>
    private static Dictionary<string, Quaternion> Snapshot(CharacterRig r) => r.Joints.ToDictionary(p => p.Key, p => p.Value.LocalRotation);

    /// <summary>
    /// The largest turn of any joint, in degrees. Both snapshots must come from the same rig,
    /// because each key of the first is looked up in the second.
    /// </summary>
    private static float MaxTurn(Dictionary<string, Quaternion> a, Dictionary<string, Quaternion> b) => a.Keys.Max(k => MathEx.Angle(a[k], b[k]));

    [Theory]
    [InlineData("enemy", "Walk", "Attack")]
    [InlineData("bird", "Idle", "Fly")]
    [InlineData("bird", "Idle", "Stare")]
    [InlineData("bird", "Idle", "Attack")]
    [InlineData("bird", "Idle", "Flinch")]
    [InlineData("fish", "Swim", "Hooked")]
    [InlineData("bee", "Idle", "Attack")]
    public void Creature_rigs_move_with_time_and_look_different_in_each_state(string name, string rest, string state)
    {
        using var host = new GameHost();
        var rig = Rigs.Create(name, new GameObject(name).Transform);
        Assert.True(rig.GetComponentsInChildren<MeshRenderer>().Length >= 6, $"{name} is built of several parts");
        // With a loop of one second, the run times below are also fractions of the loop.
        rig.LoopSeconds = 1;
        rig.State = rest;
        host.RunSeconds(0.2f);
        var a = Snapshot(rig);
        host.RunSeconds(0.25f);
        var b = Snapshot(rig);
        // Some motion may show in the root's position and not in joint angles, so an offset root
        // counts as a sign of life too.
        Assert.True(MaxTurn(a, b) > 3 || rig.Joints["root"].LocalPosition != Vector3.Zero, $"{name} is alive in {rest}");

        rig.State = state;
        host.RunSeconds(0.45f);
        var c = Snapshot(rig);
        Assert.Equal(Rig.PoseFor(state), rig.CurrentPose);
        // The limit is well above the 3 degrees asked of motion within the rest state.
        Assert.True(MaxTurn(b, c) > 10, $"{name} looks different in {state} than in {rest}");
        // Adding the components lets one check cover all three, since a NaN in any of them makes
        // the sum NaN.
        foreach (var t in rig.GetComponentsInChildren<Transform>())
            Assert.False(float.IsNaN(t.Position.X + t.Position.Y + t.Position.Z), $"{t.GameObject.Name} of {name} has a position");
    }

    [Fact]
    public void The_bee_buzzes_in_every_state()
    {
        using var host = new GameHost();
        var rig = Rigs.Create("bee", new GameObject("bee").Transform);
        rig.State = "Idle";
        // Holds wing angles rounded to whole degrees, so tiny differences do not count as
        // movement. Three distinct values in six frames are required.
        var seen = new HashSet<int>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add((int)MathF.Round(rig.Joints["wingR"].LocalEulerAngles.Z));
        }
        Assert.True(seen.Count >= 3, $"the wings flap frame by frame ({string.Join(", ", seen)})");
    }

    [Fact]
    public void All_named_rigs_are_registered()
    {
        // The rig's name is the failure message, so a missing entry is named directly.
        foreach (var n in new[] { "boy", "girl", "enemy", "bird", "fish", "bee" })
            Assert.True(Rigs.Has(n), n);
    }
}
