/*
 * Stores a pose relative to the parent and derives world values on demand by walking up the
 * parents. World setters convert into the parent's space and write LocalPosition or LocalRotation,
 * whose setters call Changed to bump Version through the subtree. Matrix products and
 * Quaternion.Concatenate both apply their left operand first, so local always stands left of
 * parent. SetParent keeps three records in step: the parent's child list, the scene's root list,
 * and the OwnScene of the game object, which is set for roots and null for children.
 */
using System.Numerics;

namespace Akkhor.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a hierarchy. Axes as in most game editors: X right, Y up,
/// Z forward; a positive rotation about Y turns forward towards +X. Children keep their order.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    /// <summary>
    /// Normalized on each write so that rounding errors from repeated Rotate calls do not build up.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Bumped on every change of this transform or an ancestor; lets others cache world data.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Recurses through all descendants, so moving a transform with a large subtree costs in
    /// proportion to its size. Setters call it even when the value is unchanged.
    /// </summary>
    protected virtual void Changed()
    {
        Version++;
        foreach (var c in _children) c.Changed();
    }

    /// <summary>
    /// Scale first, then rotation, then translation: with scale 2 and position (1,0,0), the local
    /// point (1,0,0) maps to (3,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world (row vectors: worldPoint = localPoint * LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>
    /// A scale of 0 on some axis leaves no inverse; the identity is then returned and points pass
    /// through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        // Under an unrotated parent at (10,0,0) with scale 2, setting world (14,0,0) stores local
        // (2,0,0).
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        // Undoes the parent's rotation after the wanted one, so that the getter's
        // local-then-parent product gives the value back.
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is not exact when a rotated child sits
    /// under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>World rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 EulerAngles { get => MathEx.ToEuler(Rotation); set => Rotation = MathEx.FromEuler(value); }
    public Vector3 LocalEulerAngles { get => MathEx.ToEuler(_localRotation); set => LocalRotation = MathEx.FromEuler(value); }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// In Self space the delta is turned by the world rotation but not scaled: facing +X, a delta
    /// of (0,0,1) moves one world unit along +X.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathEx.FromEuler(eulerDegrees);
        // Putting q before the current rotation turns about the transform's own axes; putting it
        // after the full world rotation, as below, turns about the world's.
        if (space == Space.Self) LocalRotation = Quaternion.Concatenate(q, _localRotation);
        else Rotation = Quaternion.Concatenate(Rotation, q);
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // The axis may have any length except zero, which cannot be normalized.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        if (space == Space.Self) LocalRotation = Quaternion.Concatenate(q, _localRotation);
        else Rotation = Quaternion.Concatenate(Rotation, q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        // Swings the offset from the point, then turns the object by the same amount so it keeps
        // the same side towards the point. Around the origin, 90 degrees about Y takes (0,0,1) to
        // (1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Concatenate(Rotation, q);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Rotation alone, so the length is kept; TransformVector below also applies scale, and
    /// TransformPoint adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    // ---- hierarchy ----

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("a transform cannot be its own parent");
        // A cycle would make the walks up the parents, such as Root and LocalToWorld, never end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under its own child");
        if (_parent == parent) return;

        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        // Read while the old links still stand, since these getters walk _parent.
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;
        var oldScene = go.Scene;

        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(go);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // A child keeps no scene of its own; leaving a parent gives it back the scene it was
            // in.
            go.OwnScene = null;
        }
        else
        {
            go.OwnScene = oldScene;
            oldScene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            // These setters now convert through the new parent, which brings the object back to
            // its old world pose.
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 3 under a parent of scale 2 becomes 1.5; an axis where the parent is 0
            // gets 0 to avoid dividing by it. The field is written directly because Changed
            // follows.
            _localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        Changed();
        OnParentChanged();
        bool nowActive = go.ActiveInHierarchy;
        // Moving under an inactive parent, or out from one, flips the active state without
        // SetActive being involved, so the world must enable or disable the behaviours here.
        if (wasActive != nowActive) go.World.OnHierarchyActiveChanged(go, nowActive);
    }

    /// <summary>For rect transforms: react to a new parent.</summary>
    protected virtual void OnParentChanged() { }

    public Transform? ParentTransform { get => _parent; set => SetParent(value); }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        // Removed first, so the index counts places among the other siblings: moving A to 1 in
        // A,B,C gives B,A,C. The clamp lets int.MaxValue mean last.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A child by name, or a path "a/b/c" below this transform (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first live match at each level and does not go back: with two children
            // named "a", "a/b" searches just the first. An empty path returns this transform.
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.IsDestroyed && c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts a transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public IEnumerable<Transform> DescendantsAndSelf()
    {
        yield return this;
        // Copies the child list, as this runs lazily and the caller may reparent or destroy
        // children between items. Parents come before their children.
        foreach (var c in _children.ToArray())
            foreach (var d in c.DescendantsAndSelf()) yield return d;
    }

    /// <summary>Full path from the root, "Root/Child".</summary>
    public string Path => _parent == null ? GameObject.Name : _parent.Path + "/" + GameObject.Name;

    /// <summary>
    /// Bare unlinking: unlike SetParent it keeps no world pose, adds no scene root and raises no
    /// active change.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
    }

    internal virtual void CopyPose(Transform src)
    {
        // Writes the fields directly so that the subtree is notified once instead of three times.
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        Changed();
    }

    /// <summary>Takes hierarchy and pose from the transform this one replaces.</summary>
    internal virtual void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Takes over the old transform's slot, so the sibling order is unchanged.
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        old._children.Clear();
    }
}
