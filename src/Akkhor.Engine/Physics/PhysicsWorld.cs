using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// The 3D physics of one world: the collider registry and broad phase, queries, rigid-body
/// integration and trigger events.
///
/// Trigger rule: every overlapping pair of live colliders in which at least one is a trigger gets
/// enter, stay (each fixed step) and exit, sent to the behaviours of both objects (and of the
/// object carrying the rigid body the collider belongs to), also to disabled
/// behaviours, as the usual engine does. Pairs inside one hierarchy (a collider and its own child
/// trigger) are never reported. No mover is required: two static triggers placed overlapping
/// report too. A collider that is disabled, destroyed or whose object goes inactive leaves all its
/// pairs, with exit sent to the live side, at the next fixed step.
/// </summary>
public sealed class PhysicsWorld
{
    public const float DefaultCellSize = 4f;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly SpatialGrid _grid;
    // scratch lists sized up front: a query that finds more than ever before would otherwise grow one mid-game
    private readonly List<Collider> _scratch = new(256), _scratch2 = new(64);
    private Dictionary<long, (Collider A, Collider B)> _pairs = new(64), _nextPairs = new(64);
    private readonly List<(Collider A, Collider B, int Kind)> _events = new(64);
    private int _nextId;
    private int _stamp;

    public Vector3 Gravity = new(0, -9.81f, 0);
    public bool QueriesHitTriggers = true;

    public PhysicsWorld(World world, float cellSize = DefaultCellSize)
    {
        _world = world;
        _grid = new SpatialGrid(cellSize);
        world.AddSystem(FramePhase.FixedStep, Step, order: 0);
    }

    public static PhysicsWorld Of(World world) => world.GetService(w => new PhysicsWorld(w));

    public ListView<Collider> Colliders => new(_colliders);
    public int ActivePairCount => _pairs.Count;

    internal void Register(Collider c)
    {
        if (c.Owner == this) return;
        c.Owner = this;
        c.Id = ++_nextId;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Owner != this) return;
        _grid.Remove(c);
        _colliders.Remove(c);
        c.Owner = null;
    }

    internal void Register(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Unregister(Rigidbody b) => _bodies.Remove(b);

    /// <summary>Refreshes moved colliders in the broad phase.</summary>
    internal void Sync()
    {
        foreach (var c in _colliders)
        {
            if (c.IsDestroyed) continue;
            if (c.Refresh() || (!c.InGrid && !c.InLarge))
            {
                _grid.Remove(c);
                _grid.Insert(c);
            }
        }
    }

    private void Sync(Collider c)
    {
        if (c.Refresh() || (!c.InGrid && !c.InLarge)) { _grid.Remove(c); _grid.Insert(c); }
    }

    private bool SeesTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool Passes(Collider c, int mask, bool triggers)
        => (triggers || !c.isTrigger) && (mask & (1 << (c.GameObject.Layer & 31))) != 0 && c.IsLive;

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        var d = MathEx.NormalizeSafe(direction);
        if (d == Vector3.Zero || maxDistance < 0 || float.IsNaN(maxDistance)) return false;
        Sync();
        bool triggers = SeesTriggers(q);
        // the nearest hit, found without closures: rays are cast many times a frame
        var nearest = new NearestHit(origin, d, maxDistance, layerMask, triggers);
        int stamp = ++_stamp;
        _scratch2.Clear();
        foreach (var c in _grid.Large) { c.QueryStamp = stamp; _scratch2.Add(c); }
        nearest.Test(_scratch2);
        _grid.Traverse(origin, d, nearest.Best, stamp, _scratch, ref nearest);
        if (nearest.Collider == null) return false;
        hit = new RaycastHit(nearest.Collider, origin + d * nearest.Best, nearest.Normal, nearest.Best);
        return true;
    }

    private struct NearestHit(Vector3 origin, Vector3 d, float maxDistance, int layerMask, bool triggers) : SpatialGrid.ICellVisitor
    {
        public float Best = maxDistance;
        public Collider? Collider;
        public Vector3 Normal;

        public void Test(List<Collider> list)
        {
            foreach (var c in list)
            {
                if (!Passes(c, layerMask, triggers)) continue;
                if (Geometry.Ray(origin, d, Best, c.Shape, out var t, out var n) && (Collider == null || t < Best))
                { Best = t; Collider = c; Normal = n; }
            }
        }

        public bool Visit(List<Collider> cell, float leave)
        {
            Test(cell);
            return Collider == null || Best > leave;
        }
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        var d = MathEx.NormalizeSafe(direction);
        if (d == Vector3.Zero || maxDistance < 0 || float.IsNaN(maxDistance)) return Array.Empty<RaycastHit>();
        Sync();
        bool triggers = SeesTriggers(q);
        var hits = new List<RaycastHit>();
        int stamp = ++_stamp;
        void Test(List<Collider> list)
        {
            foreach (var c in list)
                if (Passes(c, layerMask, triggers) && Geometry.Ray(origin, d, maxDistance, c.Shape, out var t, out var n))
                    hits.Add(new RaycastHit(c, origin + d * t, n, t));
        }
        _scratch2.Clear();
        foreach (var c in _grid.Large) { c.QueryStamp = stamp; _scratch2.Add(c); }
        Test(_scratch2);
        _grid.Traverse(origin, d, maxDistance, stamp, _scratch, (cell, _) => { Test(cell); return true; });
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    internal Collider[] Overlap(in WorldShape shape, int layerMask, QueryTriggerInteraction q)
    {
        var found = new List<Collider>();
        Overlap(shape, layerMask, q, found);
        return found.ToArray();
    }

    private static readonly Comparison<Collider> ById = (a, b) => a.Id.CompareTo(b.Id);

    private readonly List<Collider> _touching = new(64);

    /// <summary>Whether any collider touches the shape; asked every step by some, so no array is made.</summary>
    internal bool Touches(in WorldShape shape, int layerMask, QueryTriggerInteraction q)
    {
        Overlap(shape, layerMask, q, _touching);
        bool any = _touching.Count > 0;
        _touching.Clear();
        return any;
    }

    /// <summary>The colliders touching the shape, in the order they were made, into <paramref name="found"/> (cleared first).</summary>
    internal void Overlap(in WorldShape shape, int layerMask, QueryTriggerInteraction q, List<Collider> found)
    {
        found.Clear();
        Sync();
        bool triggers = SeesTriggers(q);
        _scratch.Clear();
        _grid.Query(shape.Min, shape.Max, ++_stamp, _scratch);
        foreach (var c in _scratch)
            if (Passes(c, layerMask, triggers) && Geometry.Overlaps(shape, c.Shape)) found.Add(c);
        found.Sort(ById);
    }

    /// <summary>Live solid colliders whose bounds touch the box, excluding those under <paramref name="exclude"/>.</summary>
    internal void SolidCandidates(Vector3 min, Vector3 max, Transform? exclude, List<Collider> result)
    {
        result.Clear();
        _scratch.Clear();
        _grid.Query(min, max, ++_stamp, _scratch);
        foreach (var c in _scratch)
        {
            if (c.isTrigger || !c.IsLive) continue;
            if (exclude != null && c.Transform.IsChildOf(exclude)) continue;
            result.Add(c);
        }
    }

    // ---- the fixed step ----

    private void Step()
    {
        Sync();
        float dt = _world.Time.FixedDeltaTime;
        // a body's move may add or remove bodies: walk a copy kept between steps
        _stepping.Clear();
        _stepping.AddRange(_bodies);
        foreach (var b in _stepping)
            if (!b.IsDestroyed && !b.isKinematic && b.GameObject.ActiveInHierarchy) Integrate(b, dt);
        _stepping.Clear();
        FindPairs();
        Dispatch();
    }

    private readonly List<Collider> _own = new(16), _near = new(64);
    private readonly List<Rigidbody> _stepping = new(64);

    private void Integrate(Rigidbody b, float dt)
    {
        var t = b.Transform;
        var c = b.constraints;
        var v = b.velocity;
        if (b.useGravity) v += Gravity * dt;
        v += b.TakeAcceleration() * dt;
        if (b.drag > 0) v *= MathF.Max(0, 1 - b.drag * dt);
        v = Freeze(v, c);
        b.velocity = v;
        if (v != Vector3.Zero) t.Position += v * dt;
        var w = b.angularVelocity;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        if (w.LengthSquared() > 1e-12f)
        {
            float ang = w.Length();
            t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(w / ang, ang * dt)));
        }
        if (!b.detectCollisions) return;
        // Push the body's solid colliders out of other solid colliders; drop the velocity into them.
        _own.Clear();
        b.GameObject.CollectInChildren(_own, includeInactive: false);
        for (int iter = 0; iter < 4; iter++)
        {
            bool any = false;
            foreach (var own in _own)
            {
                if (own.isTrigger || !own.IsLive || own is CharacterController) continue;
                Sync(own);
                SolidCandidates(own.Shape.Min, own.Shape.Max, t, _near);
                foreach (var other in _near)
                {
                    if (!Geometry.Penetration(own.Shape, other.Shape, out var n, out var depth, out _) || depth < 1e-5f) continue;
                    var push = Freeze(n * depth, c);
                    if (push == Vector3.Zero) continue;
                    t.Position += push;
                    Sync(own);
                    float into = Vector3.Dot(b.velocity, n);
                    if (into < 0) b.velocity -= n * into;
                    any = true;
                }
            }
            if (!any) break;
        }
    }

    private static Vector3 Freeze(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private static long PairKey(Collider a, Collider b)
        => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private static bool SameHierarchy(Collider a, Collider b)
        => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    private void FindPairs()
    {
        _nextPairs.Clear();
        foreach (var c in _colliders)
        {
            if (!c.isTrigger || !c.IsLive) continue;
            _scratch.Clear();
            _grid.Query(c.Shape.Min, c.Shape.Max, ++_stamp, _scratch);
            foreach (var o in _scratch)
            {
                if (ReferenceEquals(o, c) || !o.IsLive) continue;
                // Two triggers: count the pair once, from the lower id.
                if (o.isTrigger && o.Id < c.Id) continue;
                if (!c.Shape.AabbOverlaps(o.Shape) || SameHierarchy(c, o)) continue;
                if (!Geometry.Overlaps(c.Shape, o.Shape)) continue;
                _nextPairs[PairKey(c, o)] = c.Id < o.Id ? (c, o) : (o, c);
            }
        }
        _events.Clear();
        foreach (var (k, p) in _nextPairs)
            _events.Add((p.A, p.B, _pairs.ContainsKey(k) ? 1 : 0));
        foreach (var (k, p) in _pairs)
            if (!_nextPairs.ContainsKey(k)) _events.Add((p.A, p.B, 2));
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
    }

    // Handlers may query the world (and in theory step it again): the events and receivers being
    // sent are copies, from lists kept between steps, one per depth.
    private readonly List<List<(Collider A, Collider B, int Kind)>> _sending = new();
    private readonly List<List<Behaviour>> _receiverLists = new();
    private int _sendDepth;

    private void Dispatch()
    {
        if (_events.Count == 0) return;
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

    private void Send(Collider self, Collider other, int kind, int depth)
    {
        if (self.GameObject.IsDestroyed || !self.GameObject.ActiveInHierarchy) return;
        if (depth == _receiverLists.Count) _receiverLists.Add(new());
        var receivers = _receiverLists[depth];
        receivers.Clear();
        CollectReceivers(self, receivers);
        foreach (var r in receivers)
        {
            if (r.IsDestroyed || !r.AwakeCalled) continue;
            try
            {
                if (kind == 0) r.OnTriggerEnter(other);
                else if (kind == 1) r.OnTriggerStay(other);
                else r.OnTriggerExit(other);
            }
            catch (Exception e) { EngineLog.Exception(e, r); }
        }
        receivers.Clear();
    }

    private static void CollectReceivers(Collider c, List<Behaviour> into)
    {
        foreach (var comp in c.GameObject.Components)
            if (comp is Behaviour b) into.Add(b);
        // The body the collider belongs to hears about it too.
        Component? body = c.GetComponentInParent<Rigidbody>(true);
        if (body != null && body.GameObject != c.GameObject)
            foreach (var comp in body.GameObject.Components)
                if (comp is Behaviour b && !into.Contains(b)) into.Add(b);
    }
}
