using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// The 2D physics of one world. Trigger rule: every overlapping pair of live 2D colliders with at
/// least one trigger gets enter, stay and exit each fixed step, sent to the behaviours of both
/// objects (disabled ones too); pairs within one hierarchy are skipped; disabling, destroying or
/// deactivating a collider sends exit at the next fixed step. Pairs are found by sweep and prune on x.
/// </summary>
public sealed class Physics2DWorld
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _live = new();
    private Dictionary<long, (Collider2D A, Collider2D B)> _pairs = new(), _next = new();
    private readonly List<(Collider2D A, Collider2D B, int Kind)> _events = new();
    private int _nextId;

    public Physics2DWorld(World world) => world.AddSystem(FramePhase.FixedStep, Step, order: 1);

    public static Physics2DWorld Of(World world) => world.GetService(w => new Physics2DWorld(w));

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Register(Collider2D c)
    {
        if (c.Owner == this) return;
        c.Owner = this;
        c.Id = ++_nextId;
        _colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.Owner != this) return;
        _colliders.Remove(c);
        c.Owner = null;
    }

    private static bool Passes(Collider2D c, int mask) => (mask & (1 << (c.GameObject.Layer & 31))) != 0 && c.IsLive;

    internal List<Collider2D> Overlap(in Shape2D shape, int mask, bool firstOnly)
    {
        var found = new List<Collider2D>();
        foreach (var c in _colliders)
        {
            if (!Passes(c, mask)) continue;
            c.Refresh();
            if (!Geometry2D.Overlaps(shape, c.Shape)) continue;
            found.Add(c);
            if (firstOnly) break;
        }
        return found;
    }

    private static bool SameHierarchy(Collider2D a, Collider2D b)
        => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    private void Step()
    {
        _live.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            c.Refresh();
            _live.Add(c);
        }
        _live.Sort((a, b) => a.Shape.Min.X.CompareTo(b.Shape.Min.X));
        _next.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var a = _live[i];
            for (int j = i + 1; j < _live.Count; j++)
            {
                var b = _live[j];
                if (b.Shape.Min.X > a.Shape.Max.X) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.Shape.Min.Y > b.Shape.Max.Y || b.Shape.Min.Y > a.Shape.Max.Y) continue;
                if (!Geometry2D.Overlaps(a.Shape, b.Shape) || SameHierarchy(a, b)) continue;
                var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
                _next[((long)lo.Id << 32) | (uint)hi.Id] = (lo, hi);
            }
        }
        _events.Clear();
        foreach (var (k, p) in _next) _events.Add((p.A, p.B, _pairs.ContainsKey(k) ? 1 : 0));
        foreach (var (k, p) in _pairs) if (!_next.ContainsKey(k)) _events.Add((p.A, p.B, 2));
        (_pairs, _next) = (_next, _pairs);
        if (_events.Count == 0) return;
        _events.Sort((x, y) => x.Kind != y.Kind ? x.Kind.CompareTo(y.Kind) : x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        // Handlers may query the world (and in theory step it again): the events and receivers being
        // sent are copies, in lists kept between steps, one per depth (a board's cells report every step).
        int depth = _sendDepth++;
        try
        {
            if (depth == _sending.Count) _sending.Add(new());
            var events = _sending[depth];
            events.Clear();
            events.AddRange(_events);
            foreach (var (a, b, kind) in events)
            {
                Send(a, b, kind, depth);
                Send(b, a, kind, depth);
            }
            events.Clear();
        }
        finally { _sendDepth--; }
    }

    private readonly List<List<(Collider2D A, Collider2D B, int Kind)>> _sending = new();
    private readonly List<List<Behaviour>> _receiverLists = new();
    private int _sendDepth;

    private void Send(Collider2D self, Collider2D other, int kind, int depth)
    {
        var go = self.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        if (depth == _receiverLists.Count) _receiverLists.Add(new());
        var receivers = _receiverLists[depth];
        receivers.Clear();
        foreach (var comp in go.Components)
            if (comp is Behaviour b) receivers.Add(b);
        foreach (var r in receivers)
        {
            if (r.IsDestroyed || !r.AwakeCalled) continue;
            try
            {
                if (kind == 0) r.OnTriggerEnter2D(other);
                else if (kind == 1) r.OnTriggerStay2D(other);
                else r.OnTriggerExit2D(other);
            }
            catch (Exception e) { EngineLog.Exception(e, r); }
        }
        receivers.Clear();
    }
}

/// <summary>2D overlap queries against the current world (queries see triggers).</summary>
public static class Physics2D
{
    public const int AllLayers = LayerMask.AllLayers;
    private static Physics2DWorld W => Physics2DWorld.Of(World.Current);

    /// <summary>The first collider (in creation order) touching a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
        => W.Overlap(Shape2D.Box(point, size * 0.5f, angle), layerMask, true).FirstOrDefault();

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
        => W.Overlap(Shape2D.Box(point, size * 0.5f, angle), layerMask, false).ToArray();

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
        => W.Overlap(Shape2D.Circle(point, radius), layerMask, true).FirstOrDefault();

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
        => W.Overlap(Shape2D.Circle(point, radius), layerMask, false).ToArray();

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
        => W.Overlap(Shape2D.Circle(point, 0), layerMask, true).FirstOrDefault();

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
        => W.Overlap(Shape2D.Circle(point, 0), layerMask, false).ToArray();
}
