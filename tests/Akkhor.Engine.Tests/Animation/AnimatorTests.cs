/*
 * Drives animators one frame at a time and checks which state they are in, how triggers are used
 * up, in what order state hooks run, and that a copied animator is independent. Make puts a
 * controller on a new object; the tests then set parameters or call Play and step the host before
 * reading the state. Two tests use controllers from AnimatorPresets, while the hook test builds
 * its own two-state controller so that the exact timing is known.
 */
namespace Akkhor.Engine.Tests.Animation;

using States = AnimatorPresets.CharacterStates;

public class AnimatorTests
{
    /// <summary>
    /// Hooks of several states write into one shared list, which makes the order between states
    /// visible. Updates also record the normalized time, so the expected strings depend on step
    /// size and state length.
    /// </summary>
    private sealed class Hook : AnimatorStateHook
    {
        public readonly List<string> Calls;
        private readonly string _label;
        public Hook(string label, List<string> calls) { _label = label; Calls = calls; }
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => Calls.Add($"{_label}.enter");
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int layer) => Calls.Add($"{_label}.update {s.normalizedTime:0.00}");
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => Calls.Add($"{_label}.exit");
    }

    /// <summary>
    /// Assigns the controller only after AddComponent, so the animator has to accept one after it
    /// has been created. Callers make their GameHost first.
    /// </summary>
    private static Animator Make(AnimatorController c)
    {
        var a = new GameObject("body").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    [Fact]
    public void Trigger_is_consumed_by_one_transition_and_the_one_shot_returns_to_idle()
    {
        using var host = new GameHost();
        var a = Make(AnimatorPresets.Character());
        host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(States.Idle));

        a.SetTrigger("victory");
        host.Step();
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(States.Victory));
        Assert.Equal(2f, info.length);
        Assert.False(a.IsTriggerSet("victory"), "the transition used the trigger up");
        // One second of a 2 s state is a normalized time of 0.5.
        host.RunSeconds(1f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 1);
        // Brings the total to 2.1 s, past the 2 s length, so the state ends by itself without any
        // parameter change.
        host.RunSeconds(1.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(States.Idle), a.CurrentStateName);

        // A trigger set while nothing can use it waits; ResetTrigger clears it.
        a.SetTrigger("loss");
        // Cleared before the next frame, so no transition gets to see the trigger.
        a.ResetTrigger("loss");
        host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(States.Idle));

        // Booleans hold states; the fall cannot be interrupted.
        a.SetBool("isWalking", true);
        host.Step();
        Assert.Equal(States.Walk, a.CurrentStateName);
        a.SetTrigger("isFalling");
        host.Step();
        Assert.Equal(States.Falling, a.CurrentStateName);
        a.SetTrigger("isTakingDamage");
        a.SetBool("isClimbing", true);
        // Two seconds of frames pass after both requests, and neither moves the animator out of
        // the fall.
        host.RunSeconds(2);
        Assert.Equal(States.Falling, a.CurrentStateName);
    }

    [Fact]
    public void Hooks_run_exit_before_enter_and_update_on_every_later_frame()
    {
        using var host = new GameHost();
        var calls = new List<string>();
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle");
        // At 0.1 s long, steps of 0.05 s land on normalized times 0.5 and 1.0.
        var win = c.AddState("Win", length: 0.1f, loop: false);
        idle.AddHook(new Hook("idle", calls));
        win.AddHook(new Hook("win", calls));
        // Keeps the any-state transition from restarting Win while Win is already the current
        // state.
        c.AddAnyStateTransition(win).When("go").canTransitionToSelf = false;
        win.AddTransition(idle).AfterExitTime();
        var a = Make(c);

        host.Step(0.05f);   // enters the default state
        host.Step(0.05f);   // one update
        a.SetTrigger("go");
        host.Step(0.05f);   // idle exits, win enters
        host.Step(0.05f);   // win at 0.5
        host.Step(0.05f);   // win at 1.0: exit time reached, back to idle
        // A frame that changes state logs the exit and the enter but no update for either state.
        // That is why the step reaching 1.0 leaves no "win.update 1.00".
        Assert.Equal(new[]
        {
            "idle.enter", "idle.update 0.05",
            "idle.exit", "win.enter", "win.update 0.50",
            "win.exit", "idle.enter",
        }, calls);

        calls.Clear();
        // Play needs no transition or trigger, yet the hooks still run exit first, then enter.
        a.Play("Win");
        host.Step(0.05f);
        Assert.Equal(new[] { "idle.exit", "win.enter" }, calls);
        a.Play("NoSuchState"); // logged and ignored
        // This step takes Win only to half its length, so the exit-time transition cannot
        // interfere with the check.
        host.Step(0.05f);
        Assert.Equal("Win", a.CurrentStateName);
    }

    [Fact]
    public void Enemy_preset_runs_while_chasing_and_climbs_on_links()
    {
        using var host = new GameHost();
        var a = Make(AnimatorPresets.Enemy());
        host.Step();
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetBool("isChasing", true);
        host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Running"));
        // isChasing is still true here: climbing takes precedence over it, and clearing isClimbing
        // leads back to Running instead of Walk.
        a.SetBool("isClimbing", true);
        host.Step();
        Assert.Equal("Climb", a.CurrentStateName);
        a.SetBool("isClimbing", false);
        host.Step();
        Assert.Equal("Running", a.CurrentStateName);
        // Playing the state that is already current must leave the animator in it.
        a.Play("Running");
        host.Step();
        Assert.Equal("Running", a.CurrentStateName);

        // A copy of the enemy keeps its own parameter values and state.
        var copy = Object.Instantiate(a.GameObject).GetComponent<Animator>()!;
        copy.SetBool("isChasing", false);
        host.Step();
        Assert.True(a.GetBool("isChasing"));
        Assert.Equal("Running", a.CurrentStateName);
        Assert.Equal("Walk", copy.CurrentStateName);
    }
}
