/*
 * Checks the frame loop that scripts rely on: callback order, deferred destruction, fixed steps,
 * routines, delayed calls, and services added in mid-frame. Each test creates a GameHost, adds
 * small behaviours that log or count, steps frames, and compares the result. Some things happen at
 * once and others wait for a frame, and the expected lists depend on that: outside a scene
 * builder, AddComponent runs Awake and OnEnable immediately, and StartRoutine runs to the first
 * yield, while Start and Destroy wait for a step.
 */
using System.Collections;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback by name in the order received. PeerSeenInAwake keeps the peer's label as
    /// it was during Awake, which shows whether the fields were already wired by then; it stays
    /// null without a peer.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        public Recorder? Peer; // set by a builder before Awake
        public string? PeerSeenInAwake;
        protected override void Awake() { Calls.Add("Awake"); PeerSeenInAwake = Peer?.Label; }
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_engine_order_and_Start_once()
    {
        using var host = new GameHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        // 0.02 s is exactly one fixed step, so FixedUpdate appears once.
        host.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        r.GameObject.SetActive(false);
        // Nothing may be logged while the object is inactive. Once it is back, OnEnable runs again
        // but Start does not.
        host.Step(0.02f);
        r.GameObject.SetActive(true);
        host.Step(0.02f);
        Assert.Equal(new[] { "OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        // Only marks the object: it still gets one whole frame of updates before OnDisable and
        // OnDestroy.
        Object.Destroy(r.GameObject);
        Assert.True(r != null, "destruction waits for the end of the frame");
        host.Step(0.02f);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        // The engine's equality operator reports null while the C# reference is still valid, which
        // is why r.Calls could be read just above.
        Assert.True(r == null, "a destroyed component compares equal to null");
    }

    [Fact]
    public void Scene_builder_wires_fields_before_Awake_and_inactive_objects_wake_on_activation()
    {
        using var host = new GameHost();
        Recorder? a = null, hidden = null;
        host.World.Scenes.Register(3, "Test", _ =>
        {
            a = new GameObject("a").AddComponent<Recorder>();
            // b is made after a, so a's Awake must be held back beyond AddComponent for it to see
            // Peer. Outside a builder Awake would already have run.
            var b = new GameObject("b").AddComponent<Recorder>();
            b.Label = "bee";
            a.Peer = b;
            var h = new GameObject("h");
            // Deactivated before the component is added, so the recorder gets no callback at all
            // until activation.
            h.SetActive(false);
            hidden = h.AddComponent<Recorder>();
        });
        host.World.Scenes.LoadSceneAsync(3, LoadSceneMode.Additive);
        // The load is asynchronous, so it is given a few frames to finish.
        host.RunFrames(3);
        Assert.Equal("bee", a!.PeerSeenInAwake);
        Assert.Empty(hidden!.Calls);
        hidden.GameObject.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, hidden.Calls);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_Update_and_starts_when_enabled()
    {
        using var host = new GameHost();
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        // 0.005 s is shorter than a fixed step, and so are both steps together, so no FixedUpdate
        // shows up in either list.
        host.Step(0.005f);
        // Awake and OnEnable ran inside AddComponent, before Enabled was cleared. Start is held
        // until the behaviour is enabled again.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, r.Calls);
        r.Enabled = true;
        host.Step(0.005f);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so the counter shows that the method is called again on the
        /// frame after a failure.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_in_one_script_is_logged_and_the_frame_goes_on()
    {
        using var host = new GameHost();
        using var cap = Akkhor.Engine.Logging.Log.Capture();
        // Added before the recorder, whose Update then shows that the exception did not keep the
        // other script from running.
        var t = new GameObject("t").AddComponent<Thrower>();
        var r = new GameObject("r").AddComponent<Recorder>();
        host.RunFrames(2);
        Assert.Equal(2, t.Updates);
        Assert.Contains("Update", r.Calls);
        Assert.Contains(cap.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        using var host = new GameHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        // 0.5 s at 0.02 s per fixed step makes 25. One frame of 0.05 s covers two and a half
        // steps, so the remainder must carry over between frames.
        host.RunFrames(10, 0.05f); // 0.5 s
        Assert.Equal(25, r.Calls.Count(c => c == "FixedUpdate"));
        r.Calls.Clear();
        // No scaled time passes, so fixed steps stop, while Update still runs once per frame.
        Time.timeScale = 0;
        host.RunFrames(10, 0.05f);
        Assert.Equal(0, r.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(10, r.Calls.Count(c => c == "Update"));
    }
}

/// <summary>
/// Covers routines and delayed calls, which a behaviour owns and the host's frames move forward. A
/// routine's code up to its first yield runs inside StartRoutine, so counts are one higher than the
/// number of frames.
/// </summary>
public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: routines and Invoke only need some behaviour to belong to.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Logs before and after a single wait. The wait comes from a function, so the object is
    /// created when the routine reaches the yield.
    /// </summary>
    private static IEnumerator Waits(List<string> log, Func<object?> wait, string name)
    {
        log.Add(name + ":start");
        yield return wait();
        log.Add(name + ":done");
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_realtime_waits_go_on()
    {
        using var host = new GameHost();
        var b = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        b.StartRoutine(Waits(log, () => new WaitForSeconds(1f), "scaled"));
        b.StartRoutine(Waits(log, () => new WaitForSecondsRealtime(1f), "real"));
        Assert.Equal(new[] { "scaled:start", "real:start" }, log);
        Time.timeScale = 0;
        host.RunSeconds(2f);
        Assert.Equal(new[] { "scaled:start", "real:start", "real:done" }, log);
        Time.timeScale = 1;
        // The 2 s at time scale zero counted for nothing: 0.9 s is still short of the 1 s wait,
        // and 0.2 s more completes it.
        host.RunSeconds(0.9f);
        Assert.DoesNotContain("scaled:done", log);
        host.RunSeconds(0.2f);
        Assert.Contains("scaled:done", log);
    }

    /// <summary>
    /// Goes through the kinds of wait one after another, so each log entry shows that the wait
    /// before it has ended.
    /// </summary>
    private static IEnumerator Outer(List<string> log, Host b)
    {
        log.Add("outer");
        yield return Inner(log);                        // nested iterator
        log.Add("after-inner");
        yield return b.StartRoutine(Inner(log));        // another routine
        log.Add("after-routine");
        bool flag = false;
        // Sets the flag half a second later, which gives the predicate below something to wait
        // for.
        b.Invoke(() => flag = true, 0.5f);
        yield return new WaitUntil(() => flag);
        log.Add("after-until");
        yield return WaitForEndOfFrame.Instance;
        log.Add("end-of-frame");
    }

    private static IEnumerator Inner(List<string> log)
    {
        // The pause of a frame matters: if the caller did not wait for this iterator, its "after"
        // entry would come before "inner".
        yield return null;
        log.Add("inner");
    }

    [Fact]
    public void Routines_wait_for_nested_iterators_other_routines_predicates_and_end_of_frame()
    {
        using var host = new GameHost();
        var b = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = b.StartRoutine(Outer(log, b));
        // The 5 s limit turns a routine that never finishes into a failed test instead of a hang.
        Assert.True(host.RunUntil(() => r.IsDone, 5f));
        Assert.Equal(new[] { "outer", "inner", "after-inner", "inner", "after-routine", "after-until", "end-of-frame" }, log);
    }

    [Fact]
    public void Null_yield_resumes_once_per_frame()
    {
        using var host = new GameHost();
        var b = new GameObject("h").AddComponent<Host>();
        int count = 0;
        IEnumerator Counter() { while (true) { count++; yield return null; } }
        b.StartRoutine(Counter());
        host.RunFrames(5);
        // One count at the start plus one for each of the 5 frames.
        Assert.Equal(6, count);
    }

    [Fact]
    public void Stopping_and_deactivation_end_routines()
    {
        using var host = new GameHost();
        var b = new GameObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var one = b.StartRoutine(Tick());
        host.Step();
        b.StopRoutine(one);
        host.RunFrames(3);
        // One tick at the start and one from the single step; the three frames after stopping add
        // none. A stopped routine also reports IsDone.
        Assert.Equal(2, ticks);
        Assert.True(one.IsDone);

        ticks = 0;
        b.StartRoutine(Tick());
        b.StartRoutine(Tick());
        // Deactivation ends the routines for good: activating the object again does not resume
        // them.
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(2, ticks); // each ran to its first yield only
    }

    [Fact]
    public void Invoke_repeating_and_cancel_follow_scaled_time()
    {
        using var host = new GameHost();
        var b = new GameObject("h").AddComponent<Host>();
        int once = 0, rep = 0;
        void Once() => once++;
        void Rep() => rep++;
        b.Invoke(Once, 1f);
        // First call at 0.5 s, then every 0.5 s: one by 0.99 s, and four by 2.01 s (0.5, 1.0, 1.5
        // and 2.0).
        b.InvokeRepeating(Rep, 0.5f, 0.5f);
        host.RunSeconds(0.99f);
        Assert.Equal(0, once);
        Assert.Equal(1, rep);
        host.RunSeconds(1.02f); // t ≈ 2.01
        Assert.Equal(1, once);
        Assert.Equal(4, rep);
        // Passing the method again makes a new delegate, but delegates with the same target and
        // method compare equal, so the pending call is found.
        b.CancelInvoke(Rep);
        Assert.False(b.IsInvoking(Rep));
        host.RunSeconds(1f);
        Assert.Equal(4, rep);
    }
}

/// <summary>
/// Covers services that join the world while its systems are being run.
/// </summary>
public class SystemTests
{
    [Fact]
    public void A_service_made_while_systems_run_joins_without_breaking_the_frame()
    {
        using var host = new GameHost();
        using var cap = Akkhor.Engine.Logging.Log.Capture();
        // an after-update system that makes the tween service on its first run (as an animator or a particle effect might)
        host.World.AddSystem(FramePhase.AfterUpdate, () => TweenManager.For(host.World));
        int late = 0;
        // Counts in a later phase, so 3 after three frames shows that creating the service did not
        // cut a frame short.
        host.World.AddSystem(FramePhase.AfterLateUpdate, () => late++);
        host.RunFrames(3);
        Assert.Equal(3, late);
        // A failure inside a system may surface only in the log, so the captured lines are checked
        // as well.
        Assert.DoesNotContain(cap.Lines, l => l.Contains("failed"));
        float v = 0;
        // Uses the service created in mid-frame: a 0.1 s tween run for 0.2 s must finish exactly
        // on its target.
        DOTween.To(() => v, x => v = x, 1f, 0.1f);
        host.RunSeconds(0.2f);
        Assert.Equal(1f, v);
    }
}
