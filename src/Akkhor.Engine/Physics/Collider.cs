using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>
/// A 3D collision volume; reads its world pose from its transform (recomputed when the
/// transform's version changes). Triggers only report overlaps; solid colliders also block
/// character controllers and bodies.
/// </summary>
public abstract partial class Collider
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;

    internal PhysicsWorld? Owner;
    internal int Id;
    internal WorldShape Shape;
    internal Transform? CachedTransform;
    internal int CachedVersion = -1;
    internal bool ShapeDirty = true;
    internal int QueryStamp;
    // Grid cells this collider is filed in (inclusive cell range), or large-list membership.
    internal bool InGrid, InLarge;
    internal bool GridReserved; // the grid has set spare cells aside for this collider's moves
    internal int GX0, GY0, GZ0, GX1, GY1, GZ1;

    public bool Enabled { get => _enabled; set { _enabled = value; ShapeDirty = true; } }
    public bool enabled { get => Enabled; set => Enabled = value; }
    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }
    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeDirty = true; } }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsLive => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    /// <summary>The rigid body this collider moves with (on its object or an ancestor).</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>World-space bounding box.</summary>
    public Bounds bounds { get { Refresh(); return Bounds.FromMinMax(Shape.Min, Shape.Max); } }

    internal abstract WorldShape ComputeShape(Transform t);

    /// <summary>Brings the world shape up to date; true when it changed.</summary>
    internal bool Refresh()
    {
        var t = GameObject.Transform;
        if (!ShapeDirty && ReferenceEquals(t, CachedTransform) && t.Version == CachedVersion) return false;
        Shape = ComputeShape(t);
        CachedTransform = t;
        CachedVersion = t.Version;
        ShapeDirty = false;
        return true;
    }

    protected void MarkShapeDirty() => ShapeDirty = true;

    /// <summary>The point on (or in) this volume nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        return Geometry.ClosestPoint(position, Shape);
    }

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        Refresh();
        hit = default;
        if (!IsLive || !Geometry.Ray(ray.origin, ray.direction, maxDistance, Shape, out var t, out var n)) return false;
        hit = new RaycastHit(this, ray.origin + ray.direction * t, n, t);
        return true;
    }

    protected internal override void OnAttached()
    {
        Owner = null;
        Id = 0;
        CachedTransform = null;
        CachedVersion = -1;
        ShapeDirty = true;
        InGrid = InLarge = false;
        PhysicsWorld.Of(GameObject.World).Register(this);
    }

    protected internal override void OnDetached() => Owner?.Unregister(this);

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);
}

/// <summary>An oriented box (centre and size in local space).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override WorldShape ComputeShape(Transform t)
        => WorldShape.Box(t.TransformPoint(center), t.Rotation, _size * AbsScale(t) * 0.5f);
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override WorldShape ComputeShape(Transform t)
    {
        var s = AbsScale(t);
        return WorldShape.Sphere(t.TransformPoint(center), _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule along a local axis (direction 0 = X, 1 = Y, 2 = Z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapeDirty(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    internal override WorldShape ComputeShape(Transform t)
        => CapsuleShape(t.TransformPoint(center), t.Rotation, AbsScale(t), _radius, _height, _direction);

    internal static WorldShape CapsuleShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale, float radius, float height, int direction)
    {
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float radScale = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = radius * radScale;
        float half = MathF.Max(0, height * axisScale * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var a = Vector3.Transform(axis, rotation) * half;
        return WorldShape.Capsule(worldCenter - a, worldCenter + a, r);
    }
}
