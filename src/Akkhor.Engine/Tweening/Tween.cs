namespace Akkhor.Engine;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// A running animation of a value over time. Tweens start playing when made, capture their
/// start value when their delay has passed, run in scaled time unless told otherwise, and are
/// killed when they complete or when their target object is destroyed.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    private float _delayLeft;
    private float _elapsed;
    private int _loopsReported;
    internal bool Started;
    internal bool CompletedFired;

    public object? Target { get; internal set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; internal set; } = Ease.OutQuad;
    public float Overshoot { get; internal set; } = EaseCurves.DefaultOvershoot;
    public float Period { get; internal set; }
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    public bool IgnoreTimeScale { get; internal set; }
    /// <summary>
    /// False: on completion the tween stays (paused at its end) instead of being killed, so its
    /// owner can aim it again with <see cref="Tweener{T}.ChangeEndValue"/> and replay it: a
    /// movement that repeats all game long then makes no new tween each time.
    /// </summary>
    public bool AutoKill { get; internal set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public string? Id { get; internal set; }

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Play time of all loops, without the delay; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);
    public float Elapsed => _elapsed;

    internal void SetDelayInternal(float delay) { Delay = Math.Max(0, delay); _delayLeft = Delay; }
    internal void SetDurationInternal(float duration) => Duration = Math.Max(0, duration);

    /// <summary>Capture start values; called once, when the tween first plays.</summary>
    protected virtual void Setup() { }

    /// <summary>Apply the eased progress (0..1, may overshoot) of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Setup();
        Fire(onStart);
    }

    /// <summary>Moves the tween to a play position (seconds after its delay) and applies it.</summary>
    public void Goto(float position)
    {
        EnsureStarted();
        _elapsed = Math.Max(0, position);
        ApplyAt(_elapsed);
    }

    protected void ApplyAt(float position)
    {
        int loop;
        float local;
        if (Duration <= 0) { loop = Math.Max(0, Loops - 1); local = 0; }
        else if (Loops >= 0 && position >= FullDuration) { loop = Math.Max(1, Loops) - 1; local = Duration; }
        else
        {
            loop = (int)MathF.Floor(position / Duration);
            local = position - loop * Duration;
        }
        float progress = Duration <= 0 ? 1 : local / Duration;
        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        if (backwards) progress = 1 - progress;
        float eased = EaseCurves.Evaluate(EaseType, progress, Overshoot, Period);
        if (progress >= 1) eased = 1; else if (progress <= 0) eased = 0;
        Apply(eased, LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Advances by one frame; false once finished.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (!IsPlaying) return true;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return true;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        _elapsed += dt;
        ApplyAt(_elapsed);
        Fire(onUpdate);
        if (Duration > 0)
        {
            int done = (int)MathF.Min(MathF.Floor(_elapsed / Duration), Loops < 0 ? int.MaxValue : Math.Max(1, Loops));
            while (_loopsReported < done) { _loopsReported++; Fire(onStepComplete); }
        }
        if (Loops >= 0 && _elapsed >= FullDuration)
        {
            if (Duration <= 0 && _loopsReported == 0) { _loopsReported = 1; Fire(onStepComplete); }
            MarkComplete();
            return false;
        }
        return true;
    }

    internal void MarkComplete()
    {
        IsComplete = true;
        if (CompletedFired) return;
        CompletedFired = true;
        Fire(onComplete);
    }

    internal void ResetForReplay()
    {
        _elapsed = 0; _loopsReported = 0; IsComplete = false; CompletedFired = false;
    }

    protected void Fire(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { EngineLog.Error($"Tween callback failed: {e}"); }
    }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;
    public void TogglePause() => IsPlaying = !IsPlaying;

    /// <summary>Plays again from the start, with its delay unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        Goto(0);
        ResetForReplay();
        _delayLeft = includeDelay ? Delay : 0;
        IsPlaying = true;
    }

    /// <summary>Jumps to the end (of a finite tween) and completes it.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (Loops < 0) { Goto(Duration); }
        else Goto(FullDuration);
        MarkComplete();
        Kill();
    }

    /// <summary>Stops the tween where it is, or at its end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            Goto(Loops < 0 ? Duration : FullDuration);
            MarkComplete();
        }
        IsActive = false;
        IsPlaying = false;
        Fire(onKill);
    }

    public bool IsTargetGone => Target is EngineObject eo && eo == null;
}

/// <summary>A tween of one value between its start (read when it starts) and an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly Func<T, T, T>? _sub;
    private T _end;
    private T _start = default!;
    private T _from = default!;
    private bool _hasFrom;
    internal bool Relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp,
        Func<T, T, T>? add = null, Func<T, T, T>? sub = null)
    {
        _getter = getter; _setter = setter; _end = end; Duration = Math.Max(0, duration); _lerp = lerp; _add = add; _sub = sub;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Animate from <paramref name="from"/> to the current value instead.</summary>
    internal void SetFrom(T from) { _from = from; _hasFrom = true; }

    protected override void Setup()
    {
        var current = _getter();
        if (_hasFrom)
        {
            _start = _from;
            _end = current;
            _setter(_start);
        }
        else
        {
            _start = current;
            if (Relative && _add != null) _end = _add(_start, _end);
        }
    }

    protected override void Apply(float eased, int loop)
    {
        var start = _start;
        var end = _end;
        if (loop > 0 && _add != null && _sub != null)
        {
            var step = _sub(_end, _start);
            for (int i = 0; i < loop; i++) { start = _add(start, step); end = _add(end, step); }
        }
        _setter(_lerp(start, end, eased));
    }

    internal void OverrideStart(T start) => _start = start;

    /// <summary>Changes the end value while running (a following tween).</summary>
    public void ChangeEndValue(T end, bool restart = false)
    {
        _end = end;
        if (restart) { Started = false; Restart(); }
    }
}

/// <summary>A tween that walks offset waypoints from the start value (shakes and punches).</summary>
public sealed class OffsetPathTweener : Tween
{
    private readonly Func<System.Numerics.Vector3> _getter;
    private readonly Action<System.Numerics.Vector3> _setter;
    private readonly System.Numerics.Vector3[] _offsets; // first and last are zero
    private System.Numerics.Vector3 _start;

    internal OffsetPathTweener(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3[] offsets, float duration)
    {
        _getter = getter; _setter = setter; _offsets = offsets; Duration = Math.Max(0, duration);
        EaseType = Ease.OutQuad;
    }

    protected override void Setup() => _start = _getter();

    protected override void Apply(float eased, int loop)
    {
        float f = Math.Clamp(eased, 0, 1) * (_offsets.Length - 1);
        int i = Math.Min((int)f, _offsets.Length - 2);
        float u = f - i;
        _setter(_start + System.Numerics.Vector3.Lerp(_offsets[i], _offsets[i + 1], u));
    }
}
