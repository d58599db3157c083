/*
 * Drives a game one frame at a time: Step moves the clock on, then calls systems, behaviours,
 * routines and delayed calls in a fixed order. OnComponentAdded files behaviours by the callbacks
 * they override, and WakeIfActive, Enable and RunStarts take them through Awake, OnEnable and
 * Start, with flags on the behaviour recording how far it got. ScheduleDestroy queues objects that
 * ProcessDestroyQueue destroys near the end of the frame. Destroyed behaviours stay in the lists
 * until Compact, so the indices used by running loops stay valid. Exceptions from behaviour
 * callbacks and systems are caught and logged one at a time, so the rest of the frame goes on.
 */
namespace Akkhor.Engine;

/// <summary>Where in the frame a system runs.</summary>
public enum FramePhase
{
    /// <summary>Right after input is read (the pointer event system).</summary>
    EarlyUpdate,
    /// <summary>Each fixed step, before FixedUpdate (physics and triggers).</summary>
    FixedStep,
    /// <summary>After Update, routines and delayed calls (navigation, animation).</summary>
    AfterUpdate,
    /// <summary>Tweens, after AfterUpdate, before LateUpdate.</summary>
    Tweens,
    /// <summary>After LateUpdate (layout, audio mixing, particle simulation).</summary>
    AfterLateUpdate,
    /// <summary>Drawing, before end-of-frame routines.</summary>
    Draw,
}

/// <summary>
/// One running game: its objects, scenes, clock, input, routines and engine systems.
/// Frame order: input → fixed steps (physics, FixedUpdate) → Update → scene operations →
/// routines → delayed calls → after-update systems → tweens → LateUpdate → draw →
/// end-of-frame routines → destruction.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// Follows the async flow, so worlds running in separate flows can each see their own. _default
    /// holds the last world assigned anywhere and serves flows that have none.
    /// </summary>
    private static readonly AsyncLocal<World?> _current = new();
    private static World? _default;

    /// <summary>The world of the calling flow (set by the host that runs it).</summary>
    public static World Current
    {
        // Reading this with no world set creates one, and its constructor makes it current. Use
        // CurrentOrNull or HasCurrent to ask without that effect.
        get => _current.Value ?? _default ?? (_default = new World());
        set { _current.Value = value; _default = value; }
    }

    public static bool HasCurrent => _current.Value != null || _default != null;

    /// <summary>The world of the calling flow, or null when there is none (reading makes none).</summary>
    public static World? CurrentOrNull => _current.Value ?? _default;

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneSystem Scenes { get; }
    public RoutineRunner Routines { get; }
    public InvokeRunner Invokes { get; }
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public bool IsDisposed { get; private set; }

    private readonly List<GameObject> _objects = new();
    /// <summary>
    /// Each list holds the behaviours that override the matching callback, in the order they were
    /// added.
    /// </summary>
    private readonly List<Behaviour> _fixed = new(), _update = new(), _late = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _batchQueue = new();
    private readonly List<(EngineObject Obj, float Due)> _destroyQueue = new();
    /// <summary>
    /// Sorted by phase, then order, then sequence number. The sequence keeps equal orders in the
    /// order they were added and makes keys unique, as SortedList throws on a duplicate.
    /// </summary>
    private readonly SortedList<(FramePhase, int, int), Action> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private object?[] _slots = [];
    /// <summary>
    /// Shared by all worlds, so a slot's index means the same value in each of them.
    /// </summary>
    private static int s_slotCount;
    private int _batchDepth;
    private int _systemSeq;
    private KeyValuePair<(FramePhase, int, int), Action>[]? _systemsSnapshot;
    private int _systemsSnapshotSeq = -1;
    /// <summary>
    /// Scaled time that fixed steps have not used up yet, carried from frame to frame.
    /// </summary>
    private float _fixedAccumulator;
    private bool _compactNeeded;

    public World()
    {
        // The scene system receives this world before Routines and Invokes exist, so its
        // constructor must not touch them.
        Scenes = new SceneSystem(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeRunner(this);
        Current = this;
    }

    // ---- services and systems ----

    /// <summary>A per-world service (physics, tweens, UI events...), made on first use.</summary>
    public T GetService<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        // The service is stored after create returns, so create must not ask for the same type or
        // it would recurse.
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- per-world values (see WorldSlot) ----

    internal static int NewSlotIndex() => Interlocked.Increment(ref s_slotCount) - 1;

    internal T GetSlot<T>(WorldSlot<T> slot, T initial)
    {
        var slots = _slots;
        // A slot not yet set in this world, or beyond the array, reads as the initial value;
        // nothing is stored by reading.
        return slot.Index < slots.Length && slots[slot.Index] is Holder<T> h ? h.Value : initial;
    }

    internal void SetSlot<T>(WorldSlot<T> slot, T value)
    {
        // Doubles, or jumps straight to the index if that is further: an empty array asked for
        // index 3 grows to 4, and index 4 then grows it to 8.
        if (slot.Index >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot.Index + 1, _slots.Length * 2));
        // Writes into the existing holder, so later writes of a value type neither box nor
        // allocate.
        if (_slots[slot.Index] is Holder<T> h) h.Value = value;
        else _slots[slot.Index] = new Holder<T> { Value = value };
    }

    private sealed class Holder<T> { public T Value = default!; }

    public void AddSystem(FramePhase phase, Action step, int order = 0)
    {
        _systems.Add((phase, order, _systemSeq++), step);
        _systemsSnapshot = null;
    }


    private void RunSystems(FramePhase phase)
    {
        // A snapshot: a service made for the first time mid-frame adds its systems for the next frame.
        if (_systemsSnapshot == null || _systemsSnapshotSeq != _systemSeq)
        {
            // The array being walked is not altered by AddSystem. A system added during a phase
            // misses that pass, but the next RunSystems call takes a new snapshot, so it can still
            // run in a later phase of the same frame.
            _systemsSnapshot = _systems.ToArray();
            _systemsSnapshotSeq = _systemSeq;
        }
        foreach (var kv in _systemsSnapshot)
        {
            // Walks the whole snapshot and picks out one phase; the sort order already puts the
            // systems of that phase in sequence.
            if (kv.Key.Item1 != phase) continue;
            try { kv.Value(); }
            catch (Exception e) { EngineLog.Error($"{phase} system failed: {e}"); }
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public void Step(float deltaTime, float? unscaledDeltaTime = null)
    {
        if (IsDisposed) return;
        Current = this;
        var t = Time;
        // Unscaled time falls back to the raw delta, so neither the cap nor the time scale below
        // touches it.
        float unscaled = unscaledDeltaTime ?? deltaTime;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.UnscaledTime += unscaled;
        t.RealtimeSinceStartup += unscaled;
        // Capped before scaling: a delta of 0.5 with a cap of 1/3 and a time scale of 2 gives
        // about 0.667.
        float dt = MathF.Min(deltaTime, t.MaximumDeltaTime) * t.TimeScale;
        t.DeltaTime = dt;
        t.FrameDeltaTime = dt;
        t.TimeSinceStart += dt;

        Input.BeginFrame();
        RunSystems(FramePhase.EarlyUpdate);
        // Behaviours enabled since the last pass get Start before their first FixedUpdate.
        RunStarts();

        _fixedAccumulator += dt;
        int steps = 0;
        // With a fixed step of 0.02, a frame of 0.05 runs two steps and carries 0.01; another such
        // frame then has 0.06 and runs three. The small tolerance keeps a rounding error from
        // delaying a step that is due.
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-7f && steps < 16)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            steps++;
            // While set, the static Time class reports the fixed delta and fixed time, so the same
            // game code works in both phases. The finally clears it even if a step throws.
            t.InFixedStep = true;
            t.FixedTime += t.FixedDeltaTime;
            try
            {
                RunSystems(FramePhase.FixedStep);
                Call(_fixed, b => b.FixedUpdate());
                Routines.ResumeFixed();
            }
            finally { t.InFixedStep = false; }
        }
        // After 16 steps the rest is dropped, so a slow frame does not pass its backlog on to the
        // next. A frame of 1/3 s at 0.02 uses 0.32 and discards about 0.013.
        if (steps == 16) _fixedAccumulator = 0;

        // A second pass for behaviours enabled during the fixed steps, so they can take part in
        // this frame's Update.
        RunStarts();
        Call(_update, b => b.Update());
        Scenes.Step();
        Routines.Resume(endOfFrame: false);
        Invokes.Run();
        RunSystems(FramePhase.AfterUpdate);
        RunSystems(FramePhase.Tweens);
        Call(_late, b => b.LateUpdate());
        RunSystems(FramePhase.AfterLateUpdate);
        RunSystems(FramePhase.Draw);
        Routines.Resume(endOfFrame: true);
        // Runs after the frame's callbacks, so an object scheduled for destruction in Update is
        // still there for LateUpdate and drawing.
        ProcessDestroyQueue();
        if (_compactNeeded) Compact();
    }

    private void Call(List<Behaviour> list, Action<Behaviour> call)
    {
        // Behaviours added by a callback are appended beyond n and wait for a later pass.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // Checked right before the call, because an earlier behaviour in this pass may have
            // destroyed or disabled this one. Nothing is called until Start has been.
            if (b.IsDestroyed || !b.StartCalled || !b.EnabledCalled) continue;
            try { call(b); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Copied and cleared first: a Start that enables other behaviours queues them for the next
        // pass.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var b in batch)
        {
            // Reset before the checks below, so a behaviour skipped for being disabled is queued
            // again by its next Enable.
            b.StartPending = false;
            if (b.IsDestroyed || b.StartCalled) continue;
            if (!b.IsActiveAndEnabled || !b.EnabledCalled) continue;
            // Set before the call, so a Start that throws is not tried again.
            b.StartCalled = true;
            try { b.Start(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
    }

    // ---- object bookkeeping ----

    internal void Register(GameObject go)
    {
        // A new object begins as a root of the target scene; SetParent moves it below another
        // later.
        _objects.Add(go);
        var scene = Scenes.TargetScene;
        go.OwnScene = scene;
        scene.AddRoot(go);
    }

    /// <summary>While a batch is open, Awake and OnEnable wait until it closes, so a builder can wire fields first.</summary>
    public IDisposable Batch()
    {
        // Batches nest by count, and closing the outermost one wakes the queued behaviours.
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope : IDisposable
    {
        private World? _w;
        public BatchScope(World w) => _w = w;
        public void Dispose()
        {
            // Forgetting the world first makes a second Dispose do nothing, which keeps the depth
            // count right.
            var w = _w; _w = null;
            if (w == null) return;
            if (--w._batchDepth == 0) w.FlushBatch();
        }
    }

    private void FlushBatch()
    {
        while (_batchQueue.Count > 0)
        {
            // Copied and cleared because an Awake may open a batch of its own and add to the queue
            // while this one is walked.
            var queue = _batchQueue.ToArray();
            _batchQueue.Clear();
            foreach (var b in queue) WakeIfActive(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        // Filed even while a batch is open or the object is inactive; Call passes over the
        // behaviour until it has started.
        if (b.Overrides.FixedUpdate) _fixed.Add(b);
        if (b.Overrides.Update) _update.Add(b);
        if (b.Overrides.LateUpdate) _late.Add(b);
        if (_batchDepth > 0) _batchQueue.Add(b);
        else WakeIfActive(b);
    }

    private void WakeIfActive(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (!b.AwakeCalled)
        {
            // Awake runs once in a behaviour's life, on its first activation. The flag goes up
            // before the call so that a nested wake cannot run it again.
            b.AwakeCalled = true;
            try { b.Awake(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        // Awake may have destroyed or deactivated its own object, so both are checked again before
        // OnEnable.
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.EnabledCalled) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) { EngineLog.Exception(e, b); }
        // Start is queued for the first enabling; enabling again after Start has run brings just
        // OnEnable.
        if (!b.StartCalled && !b.StartPending)
        {
            b.StartPending = true;
            _pendingStart.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // Keeps OnDisable paired with an earlier OnEnable, so calling this on a behaviour that was
        // never enabled has no effect.
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { EngineLog.Exception(e, b); }
    }

    internal void TryEnable(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy) return;
        if (_batchDepth > 0 && !b.AwakeCalled) return; // the batch will wake it
        // On an object that was inactive until now, Awake has to come first; WakeIfActive then
        // enables the behaviour too.
        if (!b.AwakeCalled) { WakeIfActive(b); return; }
        if (!b.EnabledCalled) Enable(b);
    }

    internal void TryDisable(Behaviour b) => Disable(b);

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive)
    {
        var behaviours = new List<Behaviour>();
        // Collected up front, as the callbacks below may change the hierarchy.
        root.CollectInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours)
        {
            // Skips behaviours whose own state did not follow the root: activating a parent leaves
            // a child with its own inactive flag asleep. It also skips those that an earlier
            // callback has switched back.
            if (b.IsDestroyed || b.GameObject.ActiveInHierarchy != nowActive) continue;
            if (nowActive)
            {
                if (_batchDepth > 0 && !b.AwakeCalled) { if (!_batchQueue.Contains(b)) _batchQueue.Add(b); continue; }
                WakeIfActive(b);
            }
            else
            {
                Disable(b);
                // Deactivation ends routines for good, while delayed calls stay in Invokes and
                // keep firing.
                Routines.StopAll(b);
            }
        }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        // In scaled time, so pending destruction stands still while the time scale is 0. A
        // negative delay counts as 0.
        float due = Time.TimeSinceStart + MathF.Max(0, delay);
        foreach (var (o, _) in _destroyQueue) if (ReferenceEquals(o, obj) && delay <= 0) return;
        _destroyQueue.Add((obj, due));
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        float now = Time.TimeSinceStart;
        // objects waiting a while (destroy after N seconds) are looked at every frame: no garbage until one is due
        bool anyDue = false;
        foreach (var d in _destroyQueue) anyDue |= d.Due <= now;
        if (!anyDue) return;
        var due = new List<(EngineObject Obj, float Due)>();
        int kept = 0;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var d = _destroyQueue[i];
            if (d.Due <= now) due.Add(d);
            else _destroyQueue[kept++] = d;
        }
        // The queue is settled before anything is destroyed, since OnDestroy may schedule more;
        // those entries wait for the next frame.
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
        foreach (var (obj, _) in due)
        {
            // The object may have gone already, as part of a parent's subtree or through a second
            // entry in the queue.
            if (obj.IsDestroyed) continue;
            if (obj is GameObject go) DestroyNow(go);
            else if (obj is Component c) DestroyComponentNow(c);
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // The subtree and its behaviours are listed before any callback runs, so changes made by
        // callbacks do not disturb the loops.
        var subtree = go.Transform.DescendantsAndSelf().Select(t => t.GameObject).ToList();
        var behaviours = new List<Behaviour>();
        foreach (var g in subtree)
            foreach (var c in g.Components)
                if (c is Behaviour b && !b.IsDestroyed) behaviours.Add(b);
        // Goes in full rounds: OnDisable for all, then OnDestroy for all, then detaching. In its
        // OnDestroy a behaviour can thus still reach the other components of the subtree before
        // they are marked destroyed.
        foreach (var b in behaviours) Disable(b);
        foreach (var b in behaviours)
        {
            // A behaviour that never woke gets no OnDestroy, so Awake and OnDestroy stay paired.
            if (!b.AwakeCalled) continue;
            try { b.OnDestroy(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        foreach (var g in subtree)
        {
            Routines.StopAllOn(g);
            Invokes.CancelAllOn(g);
            foreach (var c in g.Components.ToArray())
            {
                try { c.OnDetached(); } catch (Exception e) { EngineLog.Exception(e, c); }
                c.IsDestroyed = true;
            }
            g.IsDestroyed = true;
        }
        var t = go.Transform;
        // Just the top object is unlinked from outside; links within the destroyed subtree stay.
        if (t.Parent != null) t.DetachFromParentForDestroy();
        else go.OwnScene?.RemoveRoot(go);
        // Purging is put off to the end of Step because this may be called while one of the lists
        // is being walked.
        _compactNeeded = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // An object cannot exist without its transform, so destroying that destroys the whole
        // object.
        if (c is Transform) { DestroyNow(c.GameObject); return; }
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.AwakeCalled)
            {
                try { b.OnDestroy(); } catch (Exception e) { EngineLog.Exception(e, b); }
            }
            Routines.StopAll(b);
            // A null action cancels all delayed calls of this behaviour.
            Invokes.Cancel(b, null);
        }
        try { c.OnDetached(); } catch (Exception e) { EngineLog.Exception(e, c); }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        _compactNeeded = true;
    }

    private void Compact()
    {
        _compactNeeded = false;
        _objects.RemoveAll(o => o.IsDestroyed);
        _fixed.RemoveAll(b => b.IsDestroyed);
        _update.RemoveAll(b => b.IsDestroyed);
        _late.RemoveAll(b => b.IsDestroyed);
    }

    // ---- finding ----

    public IReadOnlyList<GameObject> AllObjects => _objects;

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        // The copy allows creating and destroying objects between items. Flags are read as the
        // walk reaches each object, so one destroyed meanwhile is left out, and one created
        // meanwhile does not appear.
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed || c is not T t) continue;
                if (!includeInactive && c is Behaviour b && !b.Enabled) continue;
                yield return t;
            }
        }
    }

    /// <summary>
    /// Adds every live component of type <typeparamref name="T"/> to <paramref name="into"/> in creation
    /// order, walking the object list in place: nothing is copied, so the caller creates and destroys
    /// no objects meanwhile (the lazy <see cref="FindObjectsOfType{T}"/> allows that, at the price of a copy).
    /// </summary>
    public void CollectObjectsOfType<T>(bool includeInactive, List<T> into) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed || c is not T t) continue;
                if (!includeInactive && c is Behaviour b && !b.Enabled) continue;
                // Appends without clearing, so a caller that reuses its list must empty it first.
                into.Add(t);
            }
        }
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in creation order, without copying the object list.</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed || c is not T t) continue;
                if (!includeInactive && c is Behaviour b && !b.Enabled) continue;
                return t;
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag, in creation order.</summary>
    public GameObject? FindFirstWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Tag == tag && _objects[i].ActiveInHierarchy) return _objects[i];
        return null;
    }

    public GameObject? Find(string nameOrPath)
    {
        // A slash makes this a path from a scene root, with loaded scenes searched before the
        // persistent one; a plain name matches at any depth. "/Player" therefore finds a root
        // named Player, while "Player" may find a nested one.
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in Scenes.Loaded.Append(Scenes.Persistent))
                foreach (var root in scene.RootObjects)
                {
                    if (root.IsDestroyed || root.Name != rootName) continue;
                    var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                    // An inactive match does not end the search; another root of the same name may
                    // still lead to an active one.
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Name == nameOrPath && go.ActiveInHierarchy) return go;
        return null;
    }

    public IEnumerable<GameObject> FindGameObjectsWithTag(string tag)
        => _objects.Where(o => !o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy).ToArray();

    public void Dispose()
    {
        if (IsDisposed) return;
        // Callbacks run during teardown and may read World.Current, which has to be this world.
        Current = this;
        Scenes.UnloadAll();
        // Works on a copy; children already destroyed along with a parent return at once from
        // DestroyNow.
        foreach (var go in _objects.ToArray()) DestroyNow(go);
        // Services go after the objects, so OnDestroy and OnDetached can still use them.
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        _slots = []; // a disposed world holds on to none of its singletons
        IsDisposed = true;
        // Cleared where they still point here, in case a callback has made another world current.
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
        if (ReferenceEquals(_default, this)) _default = null;
    }
}
