/*
 * Runs coroutines and delayed calls for a world. RoutineRunner.Start steps a new routine at once
 * up to its first wait; after that World.Step calls Resume once per phase, Ready checks the
 * yielded object against that phase and the clock, and Advance runs the body on to its next wait.
 * A Routine is a stack of enumerators, so nested bodies run on top of their parent. InvokeRunner
 * keeps a flat list of entries with due times, and Run fires those that have come due. Both
 * runners flag finished items first and remove them in a later sweep, so callbacks may start or
 * stop work while the lists are walked.
 */
using System.Collections;

namespace Akkhor.Engine;

/// <summary>Resume after this many seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>
/// The predicate is polled in the frame phase with no check on the frame of the yield, so a routine
/// that yields this during Update can go on in that same frame if the predicate is already true.
/// </summary>
public sealed class WaitUntil : CustomYield
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYield
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => _predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : CustomYield
{
    /// <summary>
    /// The body lies at the bottom and the innermost nested enumerator on top; Advance steps the
    /// top one.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// With a null owner the routine skips the active and destroyed checks, and StopAll and
    /// StopAllOn pass it by.
    /// </summary>
    internal readonly Behaviour? Owner;
    internal object? Waiting;        // what the top of the stack yielded
    internal float WakeTime;         // for seconds waits
    internal int YieldFrame;         // frame of the last yield
    internal bool Stopped;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>
    /// Also true for a routine that was stopped, threw or was refused at Start, so a routine
    /// waiting on this one goes on in those cases too.
    /// </summary>
    public bool IsDone { get; internal set; }
    public override bool KeepWaiting => !IsDone;
}

/// <summary>Steps the routines of one world.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world) => _world = world;

    /// <summary>
    /// Finished routines stay in the list until the next frame-phase sweep, hence the filter.
    /// </summary>
    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>Unfinished routines of one behaviour (e.g. a long-lived store's uploads).</summary>
    public int CountOf(Behaviour owner) => _routines.Count(r => !r.IsDone && ReferenceEquals(r.Owner, owner));

    internal Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            EngineLog.Error($"Routine could not start: \"{owner.GameObject.Name}\" is inactive");
            r.IsDone = true;
            return r;
        }
        // Listed before its first step, so a StopAll called from inside that step finds it.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.Stopped = true;
        r.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) { r.Stopped = true; r.IsDone = true; }
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner != null && ReferenceEquals(r.Owner.GameObject, go)) { r.Stopped = true; r.IsDone = true; }
    }

    /// <summary>Runs the routine until its next wait, or to its end.</summary>
    private void Advance(Routine r)
    {
        // Goes round again after a push or a pop without waiting, so entering or leaving a nested
        // enumerator costs no frame.
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, r.Owner);
                // An exception in a nested enumerator ends the whole routine; the parents below it
                // on the stack are not resumed.
                r.IsDone = true;
                return;
            }
            // The step itself may have stopped this routine, in which case whatever it yielded is
            // ignored.
            if (r.Stopped) { r.IsDone = true; return; }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue; // the parent goes on at once
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            r.YieldFrame = _world.Time.FrameCount;
            switch (y)
            {
                // Yielding 2 seconds at time 10.0 gives a wake time of 12.0, and the first frame
                // at or past that resumes it.
                case WaitForSeconds w: r.WakeTime = _world.Time.TimeSinceStart + w.Seconds; break;
                case WaitForSecondsRealtime w: r.WakeTime = _world.Time.RealtimeSinceStartup + w.Seconds; break;
            }
            return;
        }
    }

    private enum Phase { Frame, EndOfFrame, Fixed }

    private bool Ready(Routine r, Phase phase)
    {
        switch (r.Waiting)
        {
            // The frame check matters because Start may run in Update, before the same frame's
            // Resume: a yield in frame 7 is ready from frame 8.
            case null: return phase == Phase.Frame && _world.Time.FrameCount > r.YieldFrame;
            case WaitForSeconds: return phase == Phase.Frame && _world.Time.TimeSinceStart >= r.WakeTime && _world.Time.FrameCount > r.YieldFrame;
            case WaitForSecondsRealtime: return phase == Phase.Frame && _world.Time.RealtimeSinceStartup >= r.WakeTime && _world.Time.FrameCount > r.YieldFrame;
            // No frame check here, so a wait begun in Update ends in the same frame. One begun
            // during the end-of-frame pass waits for the next, as a pass visits a routine once.
            case WaitForEndOfFrame: return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate: return phase == Phase.Fixed;
            case CustomYield c:
                if (phase != Phase.Frame) return false;
                try { return !c.KeepWaiting; }
                catch (Exception e) { EngineLog.Exception(e, r.Owner); return true; }
            default: return phase == Phase.Frame && _world.Time.FrameCount > r.YieldFrame;
        }
    }

    internal void Resume(bool endOfFrame) => Resume(endOfFrame ? Phase.EndOfFrame : Phase.Frame);
    internal void ResumeFixed() => Resume(Phase.Fixed);

    private void Resume(Phase phase)
    {
        // Routines started by a body in this pass land beyond n; Start has already advanced them.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            // An inactive owner ends the routine for good; it does not pause until the owner is
            // active again.
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)) { r.IsDone = true; continue; }
            if (!Ready(r, phase)) continue;
            r.Waiting = null;
            Advance(r);
        }
        if (phase == Phase.Frame) _routines.RemoveAll(r => r.IsDone);
    }
}

/// <summary>Delayed and repeated calls of one world, in scaled time.</summary>
public sealed class InvokeRunner
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public float Due;
        /// <summary>
        /// Negative means a single call, 0 a call in each frame while time advances, positive the
        /// seconds between calls.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    // finished entries, for the next call: a patrol that schedules its next leg every few seconds makes no garbage
    private readonly Stack<Entry> _spare = new();

    internal InvokeRunner(World world) => _world = world;

    internal void Add(Behaviour owner, Action action, float delay, float rate)
    {
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Owner = owner;
        e.Action = action;
        // A negative delay counts as 0. Such a call fires in this frame's Run if that has yet to
        // happen, otherwise in the next.
        e.Due = _world.Time.TimeSinceStart + MathF.Max(0, delay);
        e.Rate = rate;
        e.Cancelled = false;
        _entries.Add(e);
    }

    /// <summary>
    /// A null action matches all entries of the owner. Delegates compare by target and method, so a
    /// newly made delegate for the same method matches as well.
    /// </summary>
    internal void Cancel(Behaviour owner, Action? action)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (action == null || e.Action == action)) e.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, Action? action)
        => _entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (action == null || e.Action == action));

    internal void CancelAllOn(GameObject go)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner.GameObject, go)) e.Cancelled = true;
    }

    internal void Run()
    {
        float now = _world.Time.TimeSinceStart;
        // Entries added by an action lie beyond n and wait for the next Run, so a call that
        // schedules itself with no delay cannot loop here.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the action runs, so the action can cancel its own repeat. The next
            // due time builds on the old one to avoid drift: due 5.0 at rate 2, run at 5.3, is
            // next due at 7.0. An entry fires at most once per Run, so a late one catches up over
            // several frames.
            if (e.Rate >= 0) e.Due = e.Rate > 0 ? e.Due + e.Rate : now + 1e-6f;
            else e.Cancelled = true;
            try { e.Action(); }
            catch (Exception ex) { EngineLog.Exception(ex, e.Owner); }
        }
        // drop the finished ones in place, keeping the order of the rest
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            // Cleared so that a spare entry does not keep its old owner and closure alive.
            e.Owner = null!;
            e.Action = null!;
            if (_spare.Count < 256) _spare.Push(e);
        }
        if (kept < _entries.Count) _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
