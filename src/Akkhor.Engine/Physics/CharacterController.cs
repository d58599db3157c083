/*
 * Moves an upright capsule through solid colliders in small substeps, pushing it out of what it
 * overlaps, and reports what it touched. Move runs Slide for the plain path, may rerun it as a
 * rise, a crossing and a settle to get over a ledge, and uses Probe to keep a resting character
 * grounded. Only then does it write the transform, velocity and flags and notify behaviours
 * through SendHits, so handlers see the finished state. Slide and Probe work on trial positions
 * and share the _near scratch list, so neither may run inside the other's loop. The isGrounded
 * value of one move feeds the step-up decision of the next.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Separate bits, so one move can report several contacts: 5 is Sides and Below together.
/// </summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>What a character controller touched during a Move.</summary>
public sealed partial class ControllerColliderHit
{
    public CharacterController controller { get; internal set; } = null!;
    public Collider collider { get; internal set; } = null!;
    public Vector3 point { get; internal set; }
    /// <summary>
    /// Unit direction that pushes the character out of the collider, so it points away from the
    /// collider.
    /// </summary>
    public Vector3 normal { get; internal set; }
    public Vector3 moveDirection { get; internal set; }
    /// <summary>
    /// Length of the motion asked for, not of the distance covered; zero when Move dropped a motion
    /// under minMoveDistance.
    /// </summary>
    public float moveLength { get; internal set; }
    public GameObject gameObject => collider.GameObject;
    public Transform transform => collider.Transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along solid colliders, climbs ledges up
/// to <see cref="stepOffset"/>, walks up slopes up to <see cref="slopeLimit"/> degrees and treats
/// steeper ones as walls. Disabled, it neither moves nor collides (tweens move the object alone).
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private readonly List<Collider> _near = new();
    private readonly List<(Collider C, Vector3 Point, Vector3 Normal)> _hits = new();
    /// <summary>
    /// Contacts of the step-up attempt, kept apart so that a rejected attempt leaves _hits as the
    /// plain slide filled it.
    /// </summary>
    private readonly List<(Collider C, Vector3 Point, Vector3 Normal)> _tryHits = new();

    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapeDirty(); } }
    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    public float skinWidth = 0.08f;
    public float minMoveDistance;

    public bool isGrounded { get; private set; }
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    internal override WorldShape ComputeShape(Transform t) => ShapeAt(t.Position);

    /// <summary>
    /// Builds the capsule for a trial position without moving the object; the transform supplies
    /// just rotation and scale, and rotation affects only the centre offset.
    /// </summary>
    private WorldShape ShapeAt(Vector3 position)
    {
        var t = Transform;
        var s = AbsScale(t);
        // The capsule stays upright whatever the object's rotation.
        var c = position + Vector3.Transform(center * s, t.Rotation);
        return CapsuleCollider.CapsuleShape(c, Quaternion.Identity, s, _radius, _height, 1);
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _near.Clear(); _hits.Clear(); _tryHits.Clear();
        isGrounded = false; velocity = Vector3.Zero; collisionFlags = CollisionFlags.None;
    }

    /// <summary>Moves by <paramref name="motion"/> (world units) with collision; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        // Adding the components catches a NaN in any of them. This early exit leaves velocity,
        // flags and isGrounded from the previous move in place.
        if (!IsLive || float.IsNaN(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        var physics = Owner ?? PhysicsWorld.Of(GameObject.World);
        physics.Sync();
        var t = Transform;
        var start = t.Position;
        // A dropped motion still goes through Slide, so overlaps are resolved even when standing
        // still.
        if (motion.LengthSquared() < minMoveDistance * minMoveDistance) motion = Vector3.Zero;

        _hits.Clear();
        var end = Slide(physics, start, motion, out var flags, _hits);
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float hLen = horizontal.Length();
        // Stepping needs a wall in the way and footing, either from the last move or from this
        // one, so a character in mid-air cannot climb ledges.
        if (stepOffset > 0 && hLen > 1e-5f && (flags & CollisionFlags.Sides) != 0 && (isGrounded || (flags & CollisionFlags.Below) != 0))
        {
            // Try again stepped up: rise, move across, settle back down.
            _tryHits.Clear();
            var up = Slide(physics, start, new Vector3(0, stepOffset, 0), out var f1, _tryHits);
            // A ceiling can cut the rise short, so the settle below must undo the height really
            // gained rather than stepOffset.
            float rise = up.Y - start.Y;
            var across = Slide(physics, up, horizontal, out var f2, _tryHits);
            var startShape = ShapeAt(start);
            // Highest contact that may count as a ledge edge: with the feet at 0 and a stepOffset
            // of 0.3 this is 0.301.
            float stepTop = startShape.P0.Y - startShape.Radius + stepOffset + 1e-3f;
            // Goes down by the rise plus any downward part of the motion: a rise of 0.3 and a
            // motion.Y of -0.2 give -0.5. Upward motion adds nothing.
            var down = Slide(physics, across, new Vector3(0, -(rise + MathF.Max(0, -motion.Y)), 0), out var f3, _tryHits, stepTop);
            float progressA = Vector3.Dot(end - start, horizontal) / hLen;
            float progressB = Vector3.Dot(down - start, horizontal) / hLen;
            // The attempt replaces the plain slide only if it ends on footing and gets measurably
            // further along the requested direction.
            if ((f3 & CollisionFlags.Below) != 0 && progressB > progressA + 1e-4f)
            {
                end = down;
                flags = (f1 & CollisionFlags.Above) | f2 | f3;
                _hits.Clear();
                _hits.AddRange(_tryHits);
            }
        }
        // Upward motion skips the probe, otherwise a jump would be grounded again on its first
        // short move.
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0 && Probe(physics, end, -skinWidth, out var ground))
        {
            // Resting within the skin of walkable ground still counts as grounded.
            flags |= CollisionFlags.Below;
            bool known = false;
            foreach (var h in _hits) known |= ReferenceEquals(h.C, ground.C);
            if (!known) _hits.Add(ground);
        }

        t.Position = end;
        Refresh();
        float dt = GameObject.World.Time.InFixedStep ? GameObject.World.Time.FixedDeltaTime : GameObject.World.Time.DeltaTime;
        // Taken from the real displacement, so walls shorten it and pushes add to it; a zero time
        // step gives zero instead of a division by zero.
        velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;

        // Comes last because a handler may call Move again, which overwrites _hits and the stored
        // state; the local flags still return this move's result.
        if (_hits.Count > 0) SendHits(motion);
        return flags;
    }

    // kept between moves; a handler that moves the controller again gets lists of its own
    private readonly List<(Collider C, Vector3 Point, Vector3 Normal)> _sending = new();
    private readonly List<Behaviour> _hitReceivers = new();
    private bool _sendingHits;

    /// <summary>Tells the behaviours on this object that listen for them about the colliders the move touched, each once.</summary>
    private void SendHits(Vector3 motion)
    {
        // True when a handler called Move during an outer send. That outer loop is still reading
        // the kept lists, so the inner call must not touch them.
        bool nested = _sendingHits;
        var receivers = nested ? new List<Behaviour>() : _hitReceivers;
        var hits = nested ? new List<(Collider C, Vector3 Point, Vector3 Normal)>() : _sending;
        _sendingHits = true;
        try
        {
            foreach (var comp in GameObject.Components)
                if (comp is Behaviour b && b.Overrides.ControllerColliderHit) receivers.Add(b);
            if (receivers.Count == 0) return;
            hits.AddRange(_hits);
            var dir = MathEx.NormalizeSafe(motion);
            float len = motion.Length();
            for (int i = 0; i < hits.Count; i++)
            {
                var (c, p, n) = hits[i];
                bool seen = false;
                // The first contact per collider wins: touches A, B, A send two messages.
                for (int j = 0; j < i && !seen; j++) seen = ReferenceEquals(hits[j].C, c);
                if (seen) continue;
                var hit = new ControllerColliderHit { controller = this, collider = c, point = p, normal = n, moveDirection = dir, moveLength = len };
                foreach (var b in receivers)
                {
                    // Checked before each message, since an earlier handler may have destroyed
                    // this receiver.
                    if (b.IsDestroyed || !b.AwakeCalled) continue;
                    try { b.OnControllerColliderHit(hit); }
                    catch (Exception e) { EngineLog.Exception(e, b); }
                }
            }
        }
        finally
        {
            receivers.Clear();
            hits.Clear();
            _sendingHits = nested;
        }
    }

    /// <summary>Moves at <paramref name="speed"/> (units per second) with gravity-free sliding, scaled by the frame time.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = GameObject.World.Time.DeltaTime;
        // The Y of speed is ignored. The fall is a constant 9.81 units per second that does not
        // build up: at a step of 0.02 it is 0.196 down.
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, -9.81f, 0) * dt);
        return isGrounded;
    }

    /// <summary>
    /// Tests the capsule shifted by dy and returns the first walkable overlap found, not the
    /// nearest or deepest.
    /// </summary>
    private bool Probe(PhysicsWorld physics, Vector3 pos, float dy, out (Collider C, Vector3 Point, Vector3 Normal) hit)
    {
        hit = default;
        var shape = ShapeAt(pos + new Vector3(0, dy, 0));
        float cosLimit = MathF.Cos(slopeLimit * MathEx.Deg2Rad);
        physics.SolidCandidates(shape.Min, shape.Max, Transform, _near);
        foreach (var c in _near)
        {
            if (ReferenceEquals(c, this)) continue;
            if (Geometry.Penetration(shape, c.Shape, out var n, out _, out var p) && n.Y >= cosLimit - 1e-4f)
            {
                hit = (c, p, n);
                return true;
            }
        }
        return false;
    }

    /// <param name="stepTop">While settling after a step up: contacts up to this height carry the character (a ledge edge).</param>
    private Vector3 Slide(PhysicsWorld physics, Vector3 pos, Vector3 motion, out CollisionFlags flags, List<(Collider, Vector3, Vector3)> hits, float stepTop = float.NaN)
    {
        flags = CollisionFlags.None;
        float len = motion.Length();
        var probe = ShapeAt(pos);
        float r = MathF.Max(0.01f, probe.Radius);
        // Keeps substeps within half a radius until the cap of 64: radius 0.5 and a motion of 1
        // give 4 steps. Zero motion still gets one.
        int steps = Math.Clamp((int)MathF.Ceiling(len / (r * 0.5f)), 1, 64);
        var step = motion / steps;
        float cosLimit = MathF.Cos(slopeLimit * MathEx.Deg2Rad);
        for (int i = 0; i < steps; i++)
        {
            pos += step;
            // A push out of one collider can press into another, so passes repeat until one pushes
            // nothing, six at most.
            for (int iter = 0; iter < 6; iter++)
            {
                var shape = ShapeAt(pos);
                physics.SolidCandidates(shape.Min, shape.Max, Transform, _near);
                bool pushed = false;
                foreach (var c in _near)
                {
                    if (ReferenceEquals(c, this)) continue;
                    // Earlier pushes in this pass moved pos, so the shape must be rebuilt before
                    // each test.
                    shape = ShapeAt(pos);
                    if (!Geometry.Penetration(shape, c.Shape, out var n, out var depth, out var p) || depth < 1e-6f) continue;
                    Vector3 push;
                    // Outside the settle stepTop is NaN, which makes its comparison false and
                    // switches the ledge rule off. Lifting by depth over n.Y clears the overlap
                    // vertically: depth 0.04 at n.Y 0.8 lifts 0.05.
                    if (n.Y >= cosLimit - 1e-4f || (n.Y > 0.05f && p.Y <= stepTop && Geometry.OnWalkableFace(c.Shape, p, cosLimit)))
                    {
                        // Walkable: lift straight up so standing on a slope does not creep down it.
                        push = new Vector3(0, depth / MathF.Max(n.Y, 0.05f), 0);
                        flags |= CollisionFlags.Below;
                    }
                    else if (n.Y < -0.5f)
                    {
                        push = n * depth;
                        flags |= CollisionFlags.Above;
                    }
                    else
                    {
                        // Wall or too-steep slope: push out sideways only, so it cannot be climbed.
                        var h = new Vector3(n.X, 0, n.Z);
                        float hl = h.Length();
                        // A sideways push clears only its share along the normal, so it is
                        // lengthened: depth 0.03 with hl 0.6 moves 0.05. The 0.2 floor limits this
                        // to five times the depth, and a nearly vertical normal is used as it is.
                        push = hl > 0.05f ? h / hl * (depth / MathF.Max(hl, 0.2f)) : n * depth;
                        flags |= CollisionFlags.Sides;
                    }
                    pos += push;
                    hits.Add((c, p, n));
                    pushed = true;
                }
                if (!pushed) break;
            }
        }
        return pos;
    }
}
