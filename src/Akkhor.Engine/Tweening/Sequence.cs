/*
 * Runs a group of tweens and callbacks from one clock. The building methods add items with a start
 * time and keep Duration at the latest end; the Tween base class turns elapsed time, loops and
 * yoyo into progress, which Apply converts to a timeline position. Apply moves nested tweens with
 * Goto rather than Advance, and compares the position with the previous one to notice a rewind.
 */
namespace Akkhor.Engine;

/// <summary>Tweens and callbacks placed on one timeline, played, looped and killed together.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool CallbackFired;
        public float End => Start + (Tween?.FullDuration ?? 0);
    }

    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    /// <summary>
    /// Starts below 0 so that a first Apply at time 0 is not taken for a rewind.
    /// </summary>
    private float _position = -1;

    /// <summary>
    /// Linear keeps eased * Duration equal to plain timeline seconds.
    /// </summary>
    internal Sequence() { EaseType = Ease.Linear; }

    private void Adopt(Tween t)
    {
        if (float.IsInfinity(t.FullDuration)) throw new ArgumentException("an endless tween cannot be nested in a sequence");
        t.Parent = this;
        t.Manager?.Detach(t);
        // The item must already be in the list, or its end is missed here.
        Recalculate();
    }

    private void Recalculate() => Duration = _items.Count == 0 ? 0 : _items.Max(i => i.End);

    public Sequence Append(Tween t)
    {
        // the delay of a nested tween shifts it on the timeline
        _lastAppendStart = Duration;
        _items.Add(new Item { Start = Duration + t.Delay, Tween = t });
        Adopt(t);
        return this;
    }

    /// <summary>Plays alongside the last appended tween.</summary>
    public Sequence Join(Tween t)
    {
        _items.Add(new Item { Start = _lastAppendStart + t.Delay, Tween = t });
        Adopt(t);
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        _items.Add(new Item { Start = atPosition + t.Delay, Tween = t });
        Adopt(t);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = Duration;
        Duration += Math.Max(0, seconds);
        // The empty item preserves the pause: Recalculate takes the latest End and would otherwise
        // drop it.
        _items.Add(new Item { Start = Duration, Callback = null });
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        foreach (var i in _items) i.Start += seconds;
        Recalculate();
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item { Start = Duration, Callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        _items.Add(new Item { Start = atPosition, Callback = callback });
        Recalculate();
        return this;
    }

    protected override void Apply(float eased, int loop)
    {
        float time = eased * Duration;
        bool rewound = time < _position;
        if (rewound)
        {
            // Going back (a new loop or a yoyo): undo later items first so earlier start values win.
            foreach (var it in _items.OrderByDescending(i => i.Start))
            {
                if (time >= it.Start) continue;
                // Goto(0) puts the start value back; Started stays true, so the next pass reuses
                // the captured start.
                if (it.Tween is { Started: true } t) { t.Goto(0); t.ResetForReplay(); }
                it.CallbackFired = false;
            }
        }
        foreach (var it in _items)
        {
            if (time < it.Start) continue;
            if (it.Callback != null)
            {
                if (!it.CallbackFired) { it.CallbackFired = true; Fire(it.Callback); }
                continue;
            }
            var t = it.Tween;
            if (t == null || !t.IsActive) continue;
            if (t.IsTargetGone) { t.Kill(); continue; }
            // Clamped so a long frame still lands on the end: a 1 s tween starting at 2 gets 1,
            // not 1.5, at time 3.5.
            float local = Math.Min(time - it.Start, t.FullDuration);
            t.Goto(local);
            if (local >= t.FullDuration && !t.CompletedFired) t.MarkComplete();
        }
        _position = time;
    }
}
