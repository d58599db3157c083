using System.Numerics;

namespace Akkhor.Engine;

/// <summary>The tweens of one world, advanced once per frame in the tween phase.</summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    public Random Random { get; set; } = new(12345);

    public TweenManager(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Tweens, Tick);
    }

    public static TweenManager For(World world) => world.GetService(w => new TweenManager(w));
    public static TweenManager Current => For(World.Current);

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    internal T Add<T>(T t) where T : Tween
    {
        t.Manager = this;
        _tweens.Add(t);
        return t;
    }

    internal void Detach(Tween t) => _tweens.Remove(t);

    private readonly List<Tween> _ticking = new();
    private static readonly Predicate<Tween> Inactive = t => !t.IsActive;

    private void Tick()
    {
        if (_tweens.Count == 0) return;
        var time = _world.Time;
        // a tween's callbacks may start or kill tweens: walk a copy kept between frames
        // (a callback that ticks the tweens again gets a copy of its own)
        var ticking = _ticking.Count == 0 ? _ticking : new List<Tween>();
        ticking.AddRange(_tweens);
        try
        {
            foreach (var t in ticking)
            {
                if (!t.IsActive || t.Parent != null) continue;
                if (t.IsTargetGone) { t.Kill(); continue; }
                bool running = t.Advance(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
                if (!running && t.IsActive)
                {
                    if (t.AutoKill) t.Kill();
                    else t.Pause();
                }
            }
        }
        finally { ticking.Clear(); }
        _tweens.RemoveAll(Inactive);
    }

    private readonly List<Tween> _killing = new();

    /// <summary>Kills the tweens of a target (or with that id); returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        // the matches first: a kill's callbacks may start or kill tweens (a nested kill gets a list of its own)
        var matches = _killing.Count == 0 ? _killing : new List<Tween>();
        foreach (var t in _tweens)
            if (t.IsActive && (ReferenceEquals(t.Target, targetOrId) || (targetOrId is string s && t.Id == s))) matches.Add(t);
        int n = 0;
        try
        {
            foreach (var t in matches)
                if (t.IsActive) { t.Kill(complete); n++; }
        }
        finally { matches.Clear(); }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray()) if (t.IsActive) { t.Kill(complete); n++; }
        _tweens.Clear();
        return n;
    }

    public bool IsTweening(object target) => _tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, target));
}

/// <summary>Makes tweens in the current world: <c>DOTween.To(getter, setter, end, duration)</c> and sequences.</summary>
public static class DOTween
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => TweenManager.Current.Add(new Tweener<float>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => TweenManager.Current.Add(new Tweener<Vector2>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => TweenManager.Current.Add(new Tweener<Vector3>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => TweenManager.Current.Add(new Tweener<Color>(getter, setter, end, duration, Color.LerpUnclamped));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => TweenManager.Current.Add(new Tweener<Quaternion>(getter, setter, end, duration, Quaternion.Slerp));

    /// <summary>A tween that only waits (for callbacks or as a spacer).</summary>
    public static Tweener<float> Delay(float seconds)
    {
        float dummy = 0;
        return To(() => dummy, v => dummy = v, 1, seconds).SetEase(Ease.Linear);
    }

    public static Sequence Sequence() => TweenManager.Current.Add(new Sequence());

    public static OffsetPathTweener Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] offsets, float duration)
        => TweenManager.Current.Add(new OffsetPathTweener(getter, setter, offsets, duration));

    public static int Kill(object targetOrId, bool complete = false) => TweenManager.Current.Kill(targetOrId, complete);
    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);
    public static bool IsTweening(object target) => TweenManager.Current.IsTweening(target);

    /// <summary>Offsets of a shake: random directions within <paramref name="randomness"/> degrees of each other, fading out if asked.</summary>
    public static Vector3[] ShakeOffsets(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool planar = false)
    {
        var rnd = TweenManager.Current.Random;
        int n = Math.Max(2, (int)MathF.Round(vibrato * duration));
        var offsets = new Vector3[n + 1];
        float angle = (float)(rnd.NextDouble() * 360);
        float elevation = 0;
        for (int i = 1; i < n; i++)
        {
            float fade = fadeOut ? 1f - (float)i / n : 1f;
            // turn roughly half-way round each shake, spread by the randomness
            angle += 180f + ((float)rnd.NextDouble() * 2 - 1) * randomness;
            elevation = planar ? 0 : ((float)rnd.NextDouble() * 2 - 1) * randomness;
            float a = angle * MathEx.Deg2Rad, e = elevation * MathEx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e));
            if (planar) dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            offsets[i] = dir * strength * fade;
        }
        offsets[0] = Vector3.Zero;
        offsets[n] = Vector3.Zero;
        return offsets;
    }

    /// <summary>Offsets of a punch: out along the punch, back past the start by the elasticity, settling.</summary>
    public static Vector3[] PunchOffsets(Vector3 punch, float duration, int vibrato, float elasticity)
    {
        int n = Math.Max(2, (int)MathF.Round(vibrato * duration));
        var offsets = new Vector3[n + 1];
        for (int i = 1; i < n; i++)
        {
            float fade = 1f - (float)(i - 1) / n;
            float sign = i % 2 == 1 ? 1f : -Math.Clamp(elasticity, 0, 1);
            offsets[i] = punch * fade * sign;
        }
        return offsets;
    }
}

/// <summary>Fluent settings; each returns the tween for chaining.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.EaseType = ease; return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.EaseType = ease; t.Overshoot = overshoot; return t; }
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween { t.EaseType = ease; t.Overshoot = amplitude; t.Period = period; return t; }
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.SetDelayInternal(delay); return t; }
    /// <param name="loops">-1 for endless.</param>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; return t; }
    /// <summary>True: run on unscaled time (keeps going while the game is paused).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.IgnoreTimeScale = ignoreTimeScale; return t; }
    /// <summary>False: kept (paused at its end) when it completes, to be aimed again and replayed.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }
    public static T SetId<T>(this T t, string id) where T : Tween { t.Id = id; return t; }
    /// <summary>A new length for a kept tween, before it is aimed again.</summary>
    public static Tweener<TV> SetDuration<TV>(this Tweener<TV> t, float seconds) { t.SetDurationInternal(seconds); return t; }
    public static Tweener<TV> SetRelative<TV>(this Tweener<TV> t, bool relative = true) { t.Relative = relative; return t; }
    public static Tweener<TV> From<TV>(this Tweener<TV> t, TV from) { t.SetFrom(from); return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill += a; return t; }

    /// <summary>A routine can wait for a tween: <c>yield return tween.WaitForCompletion();</c></summary>
    public static CustomYield WaitForCompletion(this Tween t) => new WaitUntil(() => !t.IsActive || t.IsComplete);
    public static CustomYield WaitForKill(this Tween t) => new WaitUntil(() => !t.IsActive);
}
