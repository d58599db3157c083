using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rect),
/// a pivot (fraction of its own rect), a position relative to the anchors and a size delta.
/// The local position is derived from these; setting the local or world position directly
/// (tweens, SetParent with the world position kept) moves the anchored position to match.
/// For screen-overlay canvases world units are screen pixels (origin bottom-left, y up).
/// </summary>
public class RectTransform : Transform
{
    public enum Edge { Left, Right, Top, Bottom }
    public enum Axis { Horizontal, Vertical }

    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Rect _rect = new(-50, -50, 100, 100);
    private Vector3 _expectedLocal;
    private bool _repositioning;
    private bool _attached;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Reposition(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Reposition(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Reposition(); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Reposition(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Reposition(); } } }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect => _rect;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Reposition();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Reposition();
        }
    }

    /// <summary>Sets anchors, pivot, position and size in one step (one relayout).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Reposition();
    }

    /// <summary>Stretches over the whole parent rect with the given insets (left, bottom) and (right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
        => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)));

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().size;
        var sd = _sizeDelta;
        float anchorSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the rect <paramref name="inset"/> from it with a fixed size (what layout groups do).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var aMin = _anchorMin; var aMax = _anchorMax; var ap = _anchoredPosition; var sd = _sizeDelta;
        if (axis == 0) { aMin.X = anchor; aMax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = anchor; aMax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        if (aMin == _anchorMin && aMax == _anchorMax && ap == _anchoredPosition && sd == _sizeDelta) return;
        _anchorMin = aMin; _anchorMax = aMax; _anchoredPosition = ap; _sizeDelta = sd;
        Reposition();
    }

    // ---- world and screen ----

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four", nameof(corners));
        var m = LocalToWorld;
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = _rect;
        corners[0] = new(r.xMin, r.yMin, 0); corners[1] = new(r.xMin, r.yMax, 0);
        corners[2] = new(r.xMax, r.yMax, 0); corners[3] = new(r.xMax, r.yMin, 0);
    }

    /// <summary>The canvas this rect is drawn on (the nearest one above, itself included).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The top-most canvas above this rect.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Axis-aligned screen rectangle in pixels (origin bottom-left). World-space canvases
    /// go through <see cref="Canvas.WorldToScreenPoint"/>; without it their world x/y are returned.</summary>
    public Rect ScreenRect
    {
        get
        {
            // corners on the stack: hit tests and culling ask for this many times a frame
            var m = LocalToWorld;
            var r = _rect;
            Span<Vector3> c =
            [
                Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m), Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m),
                Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m), Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m),
            ];
            var root = RootCanvas;
            if (root != null && root.renderMode == RenderMode.WorldSpace && Canvas.WorldToScreenPoint is { } project)
                for (int i = 0; i < 4; i++) c[i] = project(c[i]);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a screen point lies inside this rect (rotation and scale honoured for overlay canvases).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var root = RootCanvas;
        if (root != null && root.renderMode == RenderMode.WorldSpace) return ScreenRect.Contains(screen);
        var local = Vector3.Transform(new Vector3(screen, 0), WorldToLocal);
        return _rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A screen point in this rect's local space (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), WorldToLocal);
        return new Vector2(local.X, local.Y);
    }

    // ---- derivation ----

    /// <summary>The parent's rectangle in the parent's local space (zero-sized when the parent is no rect).</summary>
    internal Rect ParentRect() => Parent is RectTransform p ? p._rect : new Rect(0, 0, 0, 0);

    private Vector2 AnchorReference(Rect pr, Vector2 size)
    {
        _ = size;
        return new Vector2(pr.xMin, pr.yMin) + pr.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Recomputes the rect and local position; children follow when the rect changed.</summary>
    internal void Reposition()
    {
        if (!_attached) return;
        var pr = ParentRect();
        var size = pr.size * (_anchorMax - _anchorMin) + _sizeDelta;
        var local2 = AnchorReference(pr, size) + _anchoredPosition;
        var newRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        bool rectChanged = newRect != _rect;
        _rect = newRect;
        var lp = LocalPosition;
        var target = new Vector3(local2, lp.Z);
        _expectedLocal = target;
        if (lp != target)
        {
            _repositioning = true;
            try { LocalPosition = target; }
            finally { _repositioning = false; }
        }
        else if (rectChanged) VersionBump();
        if (rectChanged)
            foreach (var c in Children)
                if (c is RectTransform rc) rc.Reposition();
    }

    private void VersionBump()
    {
        _repositioning = true;
        try { LocalScale = LocalScale; }
        finally { _repositioning = false; }
    }

    protected override void Changed()
    {
        base.Changed();
        if (_repositioning || !_attached) return;
        var lp = LocalPosition;
        if (lp.X != _expectedLocal.X || lp.Y != _expectedLocal.Y)
        {
            // someone moved the transform directly: keep the anchors, move the anchored position
            var pr = ParentRect();
            var size = pr.size * (_anchorMax - _anchorMin) + _sizeDelta;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(pr, size);
            _expectedLocal = lp;
        }
        else _expectedLocal.Z = lp.Z;
    }

    protected override void OnParentChanged() => Reposition();

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (_attached) return;
        _attached = true;
        // a plain transform replaced by this one: keep where it was
        var lp = LocalPosition;
        var pr = ParentRect();
        var size = pr.size * (_anchorMax - _anchorMin) + _sizeDelta;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(pr, size);
        Reposition();
        foreach (var c in Children)
            if (c is RectTransform rc) rc.Reposition();
    }

    internal override void CopyPose(Transform src)
    {
        if (src is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta; _rect = r._rect;
        }
        _repositioning = true;
        try { base.CopyPose(src); }
        finally { _repositioning = false; }
        _expectedLocal = LocalPosition;
        _attached = true;
        Reposition();
    }
}
