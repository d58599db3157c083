using Akkhor.Engine.Logging;

namespace Akkhor.Engine;

/// <summary>Bone mapping of a body; the renderer reads it, the state machine does not.</summary>
public sealed class Avatar
{
    public string name;
    public Avatar(string name) => this.name = name;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: parameter values, the current state
/// and its time, transitions, and the state hooks. Updates after Update each frame; a state
/// played by name or reached by a transition starts on the animator's next update, where the old
/// state's exit hooks run before the new state's enter hooks. Update hooks run on every later frame.
/// </summary>
public sealed class Animator : Behaviour, IPoseSource
{
    private AnimatorController? _controller;
    private Dictionary<string, (AnimatorControllerParameterType Type, float Value)> _params = new();
    private AnimatorState? _state;
    private float _stateTime;
    private bool _entered;
    private AnimatorState? _pendingPlay;
    private float _pendingTime;
    private HashSet<string> _warned = new();

    public float speed = 1f;
    public AnimatorUpdateMode updateMode;
    public Avatar? avatar;

    /// <summary>The controller; setting it resets parameters to their defaults and starts the default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _params.Clear();
            _state = null;
            _entered = false;
            _pendingPlay = null;
            PreviousStateName = null;
            if (value == null) return;
            foreach (var p in value.parameters)
                _params[p.name] = (p.type, p.type switch
                {
                    AnimatorControllerParameterType.Float => p.defaultFloat,
                    AnimatorControllerParameterType.Int => p.defaultInt,
                    AnimatorControllerParameterType.Bool => p.defaultBool ? 1 : 0,
                    _ => 0,
                });
            _state = value.defaultState;
            _stateTime = 0;
        }
    }

    public AnimatorController? controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    /// <summary>Name of the state playing now ("" without a controller).</summary>
    public string CurrentStateName => _state?.name ?? "";
    /// <summary>The state left by the latest transition, for a renderer that blends.</summary>
    public string? PreviousStateName { get; private set; }
    /// <summary>Seconds spent in the current state (at the state's speed).</summary>
    public float TimeInState => _stateTime;
    /// <summary>Progress through the current state: counts past 1 in looping states (a rig wraps it), stops at 1 in others.</summary>
    public float NormalizedTime => Info(_state, _stateTime).normalizedTime;

    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        // A clone starts its controller afresh; the copied tables still belong to the original.
        _params = new();
        _warned = new();
        var c = _controller;
        _controller = null;
        runtimeAnimatorController = c;
    }

    protected internal override void OnEnable() => AnimationSystem.Of(GameObject.World).Register(this);
    protected internal override void OnDisable() => AnimationSystem.Of(GameObject.World).Unregister(this);

    // ---- parameters ----

    private bool Has(string name, AnimatorControllerParameterType type)
    {
        if (_params.TryGetValue(name, out var p) && p.Type == type) return true;
        if (_warned.Add(name)) Log.Warning($"Animator on {GameObject.Name}: no {type} parameter '{name}'");
        return false;
    }

    public void SetBool(string name, bool value) { if (Has(name, AnimatorControllerParameterType.Bool)) _params[name] = (AnimatorControllerParameterType.Bool, value ? 1 : 0); }
    public bool GetBool(string name) => _params.TryGetValue(name, out var p) && p.Type == AnimatorControllerParameterType.Bool && p.Value != 0;
    public void SetFloat(string name, float value) { if (Has(name, AnimatorControllerParameterType.Float)) _params[name] = (AnimatorControllerParameterType.Float, value); }
    public float GetFloat(string name) => _params.TryGetValue(name, out var p) && p.Type == AnimatorControllerParameterType.Float ? p.Value : 0;
    public void SetInteger(string name, int value) { if (Has(name, AnimatorControllerParameterType.Int)) _params[name] = (AnimatorControllerParameterType.Int, value); }
    public int GetInteger(string name) => _params.TryGetValue(name, out var p) && p.Type == AnimatorControllerParameterType.Int ? (int)p.Value : 0;
    /// <summary>Sets a trigger; it stays set until a transition uses it (once) or it is reset.</summary>
    public void SetTrigger(string name) { if (Has(name, AnimatorControllerParameterType.Trigger)) _params[name] = (AnimatorControllerParameterType.Trigger, 1); }
    public void ResetTrigger(string name) { if (_params.TryGetValue(name, out var p) && p.Type == AnimatorControllerParameterType.Trigger) _params[name] = (p.Type, 0); }
    public bool IsTriggerSet(string name) => _params.TryGetValue(name, out var p) && p.Type == AnimatorControllerParameterType.Trigger && p.Value != 0;
    public bool HasParameter(string name) => _params.ContainsKey(name);
    public int parameterCount => _params.Count;

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Info(_state, _stateTime);

    public bool IsInTransition(int layerIndex) => false;

    public bool HasState(int layer, string stateName) => _controller?.FindState(stateName) != null;

    /// <summary>Switches to a state on the next update (unknown names are logged and ignored).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on {GameObject.Name}: no state '{stateName}'"); return; }
        _pendingPlay = s;
        _pendingTime = float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime) ? 0 : MathF.Max(0, normalizedTime);
    }

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = 0f) => Play(stateName, layer, normalizedTime);

    private static AnimatorStateInfo Info(AnimatorState? s, float time)
    {
        if (s == null) return new AnimatorStateInfo("", "", 0, 0, 1, false);
        float len = s.length > 0 ? s.length : 1e-3f;
        float norm = time / len;
        if (!s.loop) norm = MathF.Min(norm, 1f);
        float spd = MathF.Abs(s.speed) > 1e-6f ? MathF.Abs(s.speed) : 1;
        return new AnimatorStateInfo(s.name, s.tag, norm, len / spd, s.speed, s.loop);
    }

    private float RawNormalized => _state == null ? 0 : _stateTime / (_state.length > 0 ? _state.length : 1e-3f);

    internal void Tick(float unscaledDt, float scaledDt)
    {
        if (_controller == null || _state == null) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * speed;
        if (!_entered)
        {
            _entered = true;
            Hooks(_state, h => h.OnStateEnter(this, Info(_state, _stateTime), 0));
            return;
        }
        if (_pendingPlay != null)
        {
            var to = _pendingPlay;
            _pendingPlay = null;
            SwitchTo(to, _pendingTime * (to.length > 0 ? to.length : 1e-3f));
            return;
        }
        _stateTime += dt * _state.speed;
        var t = FindTransition();
        if (t != null)
        {
            Consume(t);
            SwitchTo(t.destinationState, 0);
            return;
        }
        var s = _state;
        // every frame: no closure, and the hooks walked from a copy kept between frames (a hook may add or remove hooks)
        if (s.behaviours.Count == 0) return;
        var hooks = _updating.Count == 0 ? _updating : new List<AnimatorStateHook>();
        hooks.AddRange(s.behaviours);
        try
        {
            foreach (var h in hooks)
            {
                try { h.OnStateUpdate(this, Info(s, _stateTime), 0); }
                catch (Exception e) { EngineLog.Exception(e, this); }
            }
        }
        finally { hooks.Clear(); }
    }

    private readonly List<AnimatorStateHook> _updating = new();

    private void SwitchTo(AnimatorState to, float time)
    {
        var from = _state!;
        float fromTime = _stateTime;
        Hooks(from, h => h.OnStateExit(this, Info(from, fromTime), 0));
        PreviousStateName = from.name;
        _state = to;
        _stateTime = time;
        Hooks(to, h => h.OnStateEnter(this, Info(to, time), 0));
    }

    private AnimatorStateTransition? FindTransition()
    {
        if (!_state!.ignoreAnyState)
        foreach (var t in _controller!.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, _state)) continue;
            if (Holds(t)) return t;
        }
        foreach (var t in _state!.transitions)
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorStateTransition t)
    {
        if (t.hasExitTime && RawNormalized < t.exitTime) return false;
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        foreach (var c in t.conditions)
        {
            if (!_params.TryGetValue(c.parameter, out var p)) return false;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => p.Value != 0,
                AnimatorConditionMode.IfNot => p.Value == 0,
                AnimatorConditionMode.Greater => p.Value > c.threshold,
                AnimatorConditionMode.Less => p.Value < c.threshold,
                AnimatorConditionMode.Equals => p.Value == c.threshold,
                AnimatorConditionMode.NotEqual => p.Value != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
            if (_params.TryGetValue(c.parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
                _params[c.parameter] = (p.Type, 0);
    }

    private void Hooks(AnimatorState s, Action<AnimatorStateHook> call)
    {
        foreach (var h in s.behaviours.ToArray())
        {
            try { call(h); }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }
}

/// <summary>Steps the world's enabled animators after Update.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();

    public AnimationSystem(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.AfterUpdate, Tick, order: 10);
    }

    public static AnimationSystem Of(World world) => world.GetService(w => new AnimationSystem(w));

    internal void Register(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Unregister(Animator a) => _animators.Remove(a);

    private void Tick()
    {
        var t = _world.Time;
        // state hooks may add or remove animators: walk a copy kept between frames
        var ticking = _ticking.Count == 0 ? _ticking : new List<Animator>();
        ticking.AddRange(_animators);
        foreach (var a in ticking)
        {
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.Tick(t.UnscaledDeltaTime, t.DeltaTime); }
            catch (Exception e) { EngineLog.Exception(e, a); }
        }
        ticking.Clear();
    }

    private readonly List<Animator> _ticking = new();
}
