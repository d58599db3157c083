using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Walks its object along paths on one area's mesh (chosen by <see cref="areaMask"/>: the masked
/// mesh nearest to where the agent stands). Paths are computed at once when a destination is set,
/// so <see cref="pathPending"/> is never true after the call. Off-mesh links on the path are crossed
/// in a straight line at <see cref="speed"/>; <see cref="isOnOffMeshLink"/> is true only meanwhile.
/// Moves after Update, in scaled time, and turns towards its velocity at <see cref="angularSpeed"/>.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public float baseOffset;
    public float radius = 0.5f;
    public float height = 2f;
    public bool autoBraking = true;
    public bool autoTraverseOffMeshLink = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public int areaMask = NavMesh.AllAreas;

    private bool _isStopped;
    private int _area = -1;
    private int _poly = -1;
    private Vector3 _pos;
    private Vector3 _lastWritten;
    private bool _placed;
    private List<PathCorner>? _path, _sparePath;
    private int _next;
    private bool _partial;
    private Vector3 _destination;
    private float _speedNow;
    private Vector3 _velocity;
    private bool _onLink;
    private OffMeshLinkData _link;
    private Vector3? _pendingDestination;

    public bool isStopped { get => _isStopped; set { _isStopped = value; if (value) { _velocity = Vector3.Zero; _speedNow = 0; } } }
    public Vector3 velocity { get => _velocity; set { _velocity = value; _speedNow = value.Length(); } }
    public Vector3 desiredVelocity => _path != null && !_onLink && _next < _path.Count ? MathEx.NormalizeSafe(_path[_next].Position - _pos) * speed : Vector3.Zero;
    public bool hasPath => _path != null;
    /// <summary>Paths are computed when asked for, so a request is never left pending.</summary>
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => _path == null ? NavMeshPathStatus.PathInvalid : _partial ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
    public bool isOnNavMesh => IsActiveAndEnabled && EnsurePlaced();
    public bool isOnOffMeshLink => _onLink;
    public OffMeshLinkData currentOffMeshLinkData => _onLink ? _link : default;
    /// <summary>The area whose mesh the agent walks on, -1 when none.</summary>
    public int navMeshArea => _area;
    public Vector3 nextPosition => _pos + new Vector3(0, baseOffset, 0);
    public Vector3 steeringTarget => _path != null && _next < _path.Count ? _path[_next].Position : _pos;

    public Vector3 destination
    {
        get => _pendingDestination ?? (_path != null ? _destination : _pos);
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path (the link included); 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (_path == null) return 0;
            float d = 0;
            var at = _pos;
            for (int i = _next; i < _path.Count; i++)
            {
                d += Vector3.Distance(at, _path[i].Position);
                at = _path[i].Position;
            }
            return d;
        }
    }

    public Vector3[] PathCorners => _path == null ? Array.Empty<Vector3>() : _path.Skip(Math.Max(0, _next - 1)).Select(c => c.Position).ToArray();

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _area = -1; _poly = -1; _placed = false; _path = null; _next = 0; _onLink = false;
        _velocity = Vector3.Zero; _speedNow = 0; _pendingDestination = null; _link = default;
    }

    protected internal override void OnEnable()
    {
        NavigationWorld.Of(GameObject.World).Register(this);
        _placed = false;
        EnsurePlaced();
    }

    protected internal override void OnDisable()
    {
        NavigationWorld.Of(GameObject.World).Unregister(this);
        _path = null; _onLink = false; _velocity = Vector3.Zero; _speedNow = 0; _pendingDestination = null;
    }

    private NavigationWorld Nav => NavigationWorld.Of(GameObject.World);

    /// <summary>Finds the mesh under the object; follows the object when something else moved it.</summary>
    private bool EnsurePlaced()
    {
        var tp = Transform.Position;
        if (_placed && Vector3.DistanceSquared(tp, _lastWritten) < 1e-8f) return true;
        var feet = tp - new Vector3(0, baseOffset, 0);
        int area = Nav.NearestArea(feet, areaMask, out int poly, out var p);
        if (area < 0) { _placed = false; return false; }
        bool moved = _placed;
        _area = area; _poly = poly; _pos = p; _placed = true;
        _lastWritten = tp;
        if (moved && _path != null && !_onLink) Replan(_destination);
        return true;
    }

    /// <summary>Plans a path to the point on the mesh nearest to <paramref name="target"/>; false when the agent is not on a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (IsDestroyed || !IsActiveAndEnabled || !EnsurePlaced()) return false;
        if (_onLink) { _pendingDestination = target; return true; }
        return Replan(target);
    }

    private bool Replan(Vector3 target)
    {
        // two lists take turns, so an agent sent somewhere new every step makes no garbage
        var into = _sparePath ?? new List<PathCorner>();
        _sparePath = null;
        var path = Nav.FindPath(_area, _pos, _poly, target, out _partial, into);
        if (path == null) { _sparePath = into; _path = null; return false; }
        _sparePath = _path;
        _path = path;
        _next = path.Count > 1 ? 1 : 0;
        _destination = path[^1].Position;
        // The first corner is where the agent stands; a link that starts right here is entered next tick.
        if (path.Count > 0 && path[0].Link != null) _next = 0;
        return true;
    }

    public void ResetPath() { _path = null; _pendingDestination = null; _speedNow = 0; _velocity = Vector3.Zero; }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = Nav;
        int area = nav.NearestArea(position - new Vector3(0, baseOffset, 0), areaMask, out int poly, out var p);
        if (area < 0) return false;
        _area = area; _poly = poly; _pos = p; _placed = true;
        _path = null; _onLink = false; _pendingDestination = null; _speedNow = 0; _velocity = Vector3.Zero;
        Write(false, 0);
        return true;
    }

    /// <summary>Ends the crossing of the current link at once (for links not crossed automatically).</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink || _path == null) return;
        _pos = _link.endPos;
        FinishLink();
        Write(false, 0);
    }

    /// <summary>Moves by an offset, staying on the mesh.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced()) return;
        var mesh = Nav.GetArea(_area);
        if (mesh == null) return;
        var target = _pos + offset;
        if (mesh.Locate(target, ref _poly, out float y)) _pos = new Vector3(target.X, y, target.Z);
        else { _poly = mesh.Nearest(target, out var p, out _); _pos = p; }
        Write(false, 0);
    }

    private void FinishLink()
    {
        _onLink = false;
        _link = default;
        _next++;
        var mesh = Nav.GetArea(_area);
        if (mesh != null) _poly = mesh.Nearest(_pos, out _, out _);
        if (_next >= (_path?.Count ?? 0)) { _path = null; _speedNow = 0; }
        if (_pendingDestination is { } d)
        {
            _pendingDestination = null;
            Replan(d);
        }
    }

    internal void Tick(float dt)
    {
        if (!EnsurePlaced() || dt <= 0) return;
        var before = _pos;
        if (_path == null || _isStopped)
        {
            _speedNow = 0;
            _velocity = Vector3.Zero;
            return;
        }
        if (_onLink)
        {
            if (autoTraverseOffMeshLink)
            {
                _pos = MathEx.MoveTowards(_pos, _link.endPos, MathF.Max(0, speed) * dt);
                if (NavGeometry.NearlyEqual(_pos, _link.endPos)) FinishLink();
            }
        }
        else Walk(dt);
        _velocity = (_pos - before) / dt;
        Write(true, dt);
    }

    private void Walk(float dt)
    {
        var path = _path!;
        float remaining = remainingDistance;
        bool finalStretch = true;
        for (int i = _next; i < path.Count && finalStretch; i++) finalStretch = path[i].Link == null;
        if (finalStretch && stoppingDistance > 0 && remaining <= stoppingDistance)
        {
            _speedNow = 0;
            return;
        }
        float target = MathF.Max(0, speed);
        _speedNow = MathEx.MoveTowards(_speedNow, target, MathF.Max(0, acceleration) * dt);
        if (_speedNow > target) _speedNow = target;
        if (autoBraking && finalStretch && acceleration > 0)
            _speedNow = MathF.Min(_speedNow, MathF.Sqrt(2f * acceleration * MathF.Max(0, remaining - stoppingDistance)) + 1e-3f);
        float step = _speedNow * dt;
        var mesh = Nav.GetArea(_area);
        while (step > 0 && _next < path.Count)
        {
            var c = path[_next];
            var to = c.Position - _pos;
            float len = to.Length();
            if (len <= step)
            {
                _pos = c.Position;
                step -= len;
                if (c.Link != null)
                {
                    _onLink = true;
                    var l = c.Link;
                    _link = new OffMeshLinkData
                    {
                        startPos = c.Position,
                        endPos = _next + 1 < path.Count ? path[_next + 1].Position : c.Position,
                        valid = true, activated = l.activated, linkType = OffMeshLinkType.LinkTypeManual, owner = l,
                    };
                    _next++;
                    return;
                }
                _next++;
                if (c.Poly >= 0) _poly = c.Poly;
            }
            else
            {
                _pos += to / len * step;
                step = 0;
            }
        }
        if (mesh != null && mesh.Locate(_pos, ref _poly, out float y)) _pos.Y = y;
        if (_next >= path.Count) { _path = null; _speedNow = 0; }
    }

    private void Write(bool rotate, float dt)
    {
        var t = Transform;
        if (updatePosition) t.Position = _pos + new Vector3(0, baseOffset, 0);
        _lastWritten = t.Position;
        if (!rotate || !updateRotation || angularSpeed <= 0) return;
        var flat = new Vector3(_velocity.X, 0, _velocity.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var want = MathEx.LookRotation(flat, Vector3.UnitY);
        t.Rotation = MathEx.RotateTowards(t.Rotation, want, angularSpeed * dt);
    }
}
