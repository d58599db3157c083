/*
 * Turns collider components into flat world-space shapes and tests those shapes for overlap. Each
 * collider caches its shape; Refresh rebuilds it through the subclass's ComputeShape, which places
 * it with the shared Pose, once a setter has marked it dirty or the transform has changed.
 * Physics2DWorld reads the cached Shape directly, so Refresh has to run first. Geometry2D then
 * rejects pairs by their bounds before doing the exact test.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// A 2D volume in the X-Y plane of world space (for UI objects, canvas pixels). Position comes from
/// the transform's world x, y; rotation from its Z angle; size from its x, y scale.
/// </summary>
public abstract partial class Collider2D
{
    private bool _enabled = true;

    internal Physics2DWorld? Owner;
    /// <summary>
    /// Register hands these out in rising order; the world's step orders a pair by them and builds
    /// the pair's key from them.
    /// </summary>
    internal int Id;
    internal Shape2D Shape;
    internal Transform? CachedTransform;
    internal int CachedVersion = -1;
    internal bool ShapeDirty = true;
    internal bool LiveThisStep;

    public bool Enabled { get => _enabled; set { _enabled = value; ShapeDirty = true; } }
    public bool enabled { get => Enabled; set => Enabled = value; }
    public bool isTrigger;
    private Vector2 _offset;
    public Vector2 offset { get => _offset; set { _offset = value; ShapeDirty = true; } }

    public bool IsLive => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    internal abstract Shape2D ComputeShape(Transform t);

    internal void Refresh()
    {
        var t = GameObject.Transform;
        // The transform is compared as well as its version, because two different transforms can
        // carry the same version number.
        if (!ShapeDirty && ReferenceEquals(t, CachedTransform) && t.Version == CachedVersion) return;
        Shape = ComputeShape(t);
        CachedTransform = t;
        CachedVersion = t.Version;
        ShapeDirty = false;
    }

    protected void MarkShapeDirty() => ShapeDirty = true;

    /// <summary>World x, y of the volume's centre.</summary>
    public Vector2 WorldCenter { get { Refresh(); return Shape.Center; } }

    public bool OverlapPoint(Vector2 point)
    {
        Refresh();
        // The point is a circle of radius 0, so it follows the same edge rule as the world's point
        // queries.
        return IsLive && Geometry2D.Overlaps(Shape, Shape2D.Circle(point, 0));
    }

    /// <summary>
    /// The offset is scaled, then turned, then added to the position. At position (10, 0), scale
    /// (2, 1) and angle 90, an offset of (1, 0) becomes (2, 0), then (0, 2), giving the centre (10,
    /// 2). Scales are made positive, so -2 acts as 2 for the offset too.
    /// </summary>
    internal static (Vector2 Pos, float Angle, Vector2 Scale) Pose(Transform t, Vector2 offset)
    {
        var p = t.Position;
        var s = t.LossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        float angle = MathEx.ToEuler(t.Rotation).Z;
        var o = Geometry2D.Rotate(offset * scale, angle);
        return (new Vector2(p.X, p.Y) + o, angle, scale);
    }

    protected internal override void OnAttached()
    {
        // This must come before Register, which returns early if Owner is already that world and
        // would then neither assign an Id nor add the collider.
        Owner = null; Id = 0; CachedTransform = null; CachedVersion = -1; ShapeDirty = true; LiveThisStep = false;
        Physics2DWorld.Of(GameObject.World).Register(this);
    }

    protected internal override void OnDetached() => Owner?.Unregister(this);
}

/// <summary>A circle; the radius scales with the larger of the x, y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override Shape2D ComputeShape(Transform t)
    {
        var (pos, _, scale) = Pose(t, offset);
        return Shape2D.Circle(pos, _radius * MathF.Max(scale.X, scale.Y));
    }
}

/// <summary>A box of <see cref="size"/>, turned by the transform's Z angle.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    public Vector2 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override Shape2D ComputeShape(Transform t)
    {
        var (pos, angle, scale) = Pose(t, offset);
        // Shape2D.Box takes half extents: size (2, 1) at scale (3, 1) gives (3, 0.5).
        return Shape2D.Box(pos, _size * scale * 0.5f, angle);
    }
}

/// <summary>
/// A circle leaves Half at zero and a box leaves Radius at zero, so check IsBox before reading
/// either. Min and Max bound the shape along the world axes, even for a turned box.
/// </summary>
internal struct Shape2D
{
    public bool IsBox;
    public Vector2 Center;
    public Vector2 Half;
    public float Radius;
    public Vector2 AxisX, AxisY;
    public Vector2 Min, Max;

    public static Shape2D Circle(Vector2 c, float r)
    {
        // A negative radius would otherwise put Min above Max and break the bounds tests.
        r = MathF.Abs(r);
        return new Shape2D { Center = c, Radius = r, AxisX = Vector2.UnitX, AxisY = Vector2.UnitY, Min = c - new Vector2(r), Max = c + new Vector2(r) };
    }

    public static Shape2D Box(Vector2 c, Vector2 half, float angleDeg)
    {
        half = Vector2.Abs(half);
        var ax = Geometry2D.Rotate(Vector2.UnitX, angleDeg);
        var ay = new Vector2(-ax.Y, ax.X);
        // Sums how far each half side reaches along world x and y. Half (2, 1) turned 90 degrees
        // reaches (0, 2) and (1, 0), so e is (1, 2).
        var e = Vector2.Abs(ax * half.X) + Vector2.Abs(ay * half.Y);
        return new Shape2D { IsBox = true, Center = c, Half = half, AxisX = ax, AxisY = ay, Min = c - e, Max = c + e };
    }
}

internal static class Geometry2D
{
    public static Vector2 Rotate(Vector2 v, float deg)
    {
        float a = deg * MathEx.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static Vector2 ClosestOnBox(Vector2 p, in Shape2D b)
    {
        var d = p - b.Center;
        // Clamping in the box's own axes leaves an inside point where it is, so its distance is 0
        // and a circle centred in the box overlaps it.
        float x = Math.Clamp(Vector2.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        float y = Math.Clamp(Vector2.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y);
        return b.Center + b.AxisX * x + b.AxisY * y;
    }

    /// <summary>Overlap; a point on an edge counts, two boxes that only share an edge do not.</summary>
    public static bool Overlaps(in Shape2D a, in Shape2D b)
    {
        // The comparisons are strict so that bounds which only touch still reach the exact tests
        // below.
        if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y) return false;
        if (!a.IsBox && !b.IsBox)
            return Vector2.DistanceSquared(a.Center, b.Center) <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (!a.IsBox) return Vector2.DistanceSquared(a.Center, ClosestOnBox(a.Center, b)) <= a.Radius * a.Radius;
        if (!b.IsBox) return Vector2.DistanceSquared(b.Center, ClosestOnBox(b.Center, a)) <= b.Radius * b.Radius;
        // Two rectangles are apart exactly when their projections are apart along one of these
        // four side directions, so no other axis needs testing.
        Span<Vector2> axes = stackalloc Vector2[] { a.AxisX, a.AxisY, b.AxisX, b.AxisY };
        var t = b.Center - a.Center;
        foreach (var L in axes)
        {
            // Half the length of the box's shadow on L; rb is the same for the other box.
            float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, L)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, L));
            float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, L)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, L));
            // Unit boxes with centres 1 apart give 1 >= 0.5 + 0.5, hence no overlap.
            if (MathF.Abs(Vector2.Dot(t, L)) >= ra + rb) return false; // boxes that only touch (grid cells) do not overlap
        }
        return true;
    }
}
