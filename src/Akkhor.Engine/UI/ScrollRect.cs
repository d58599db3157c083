/*
 * Scrolls a content rect inside a view by shifting its anchoredPosition. Drag and wheel go through
 * MoveContent, which works in view-local units, adds the correction from Offset and converts the
 * sum to the space of the content's parent. The normalised setters write the position without that
 * correction, and LateUpdate pulls content back when no drag is running. Bounds are measured
 * afresh on each call. Changed compares the resulting position with _lastPosition, so listeners
 * are called only when it differs. OnDrag depends on the values OnBeginDrag stored.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Moves <see cref="content"/> inside <see cref="viewport"/> by pointer drag and the mouse wheel,
/// kept inside the view when <see cref="movementType"/> is Clamped. Normalised positions run
/// 0..1 (0 = left/bottom, 1 = right/top). Put a <see cref="RectMask2D"/> on the viewport to clip.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Clamped }

    /// <summary>
    /// The pointer start is in view-local units, the content start is an anchoredPosition; both
    /// have meaning only while _dragging is true.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    private bool _dragging;
    private Vector2 _lastPosition;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Clamped;
    /// <summary>Units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60;
    public UiEvent<Vector2> onValueChanged { get; set; } = new();

    public RectTransform rectTransform => (RectTransform)Transform;
    /// <summary>
    /// Falls back to this object's own rect when the viewport is unset or destroyed, so the maths
    /// below has a rect to measure against.
    /// </summary>
    private RectTransform View => viewport != null && !viewport.IsDestroyed ? viewport : rectTransform;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _dragging = false;
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Content bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (content == null) return default;
        var corners = content.GetWorldCorners();
        var toView = View.WorldToLocal;
        // Starts inverted so that the first corner sets the limits. Taking all four corners gives
        // rotated content its enclosing box.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far content must move (view units) to sit inside the view.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var view = View.rect;
        var cb = ContentBounds();
        // Tests the bounds as if delta were already applied, so MoveContent can add the result to
        // its move before writing anything.
        var min = new Vector2(cb.xMin, cb.yMin) + delta;
        var max = new Vector2(cb.xMax, cb.yMax) + delta;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = axis == 0 ? view.xMin : view.yMin, vMax = axis == 0 ? view.xMax : view.yMax;
            float cMin = axis == 0 ? min.X : min.Y, cMax = axis == 0 ? max.X : max.Y;
            float cSize = cMax - cMin, vSize = vMax - vMin;
            if (cSize < vSize)
            {
                // smaller than the view: it may not leave it on the side of its pivot
                float pivot = axis == 0 ? content.pivot.X : content.pivot.Y;
                float diff = vSize - cSize;
                // Widens the range to exactly the view's size, so a shift off the pivot side
                // yields a correction. View 0..100, content 50..90, pivot 1: the range becomes
                // -10..90, o is 10 and the content ends at 60..100.
                cMin -= diff * pivot; cMax += diff * (1 - pivot);
            }
            float o = 0;
            if (cMin > vMin) o = vMin - cMin;
            else if (cMax < vMax) o = vMax - cMax;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        return offset;
    }

    private void MoveContent(Vector2 viewDelta)
    {
        if (content == null) return;
        if (!horizontal) viewDelta.X = 0;
        if (!vertical) viewDelta.Y = 0;
        // The correction is masked again because Offset works on both axes. View 0..100, content
        // 0..300, move +20: the correction is -20, the sum is zero and nothing is written.
        viewDelta += Offset(viewDelta) * new Vector2(horizontal ? 1 : 0, vertical ? 1 : 0);
        if (viewDelta == Vector2.Zero) return;
        // view units to content-parent units
        var parent = content.Parent ?? View;
        // A move is a direction, so TransformNormal applies rotation and scale but no translation.
        // Going through world space lets view and parent differ in scale.
        var w = Vector3.TransformNormal(new Vector3(viewDelta, 0), View.LocalToWorld);
        var local = Vector3.TransformNormal(w, parent.WorldToLocal);
        content.anchoredPosition += new Vector2(local.X, local.Y);
        Changed();
    }

    private void Changed()
    {
        var p = normalizedPosition;
        if (p == _lastPosition) return;
        // Stored before the invoke, so a listener that sets the same position again does not start
        // another round.
        _lastPosition = p;
        onValueChanged.Invoke(p);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || e.button != PointerButton.Left) return;
        _dragging = true;
        _pointerStart = View.ScreenToLocal(e.pressPosition); // the content keeps under the finger from the press on
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        var now = View.ScreenToLocal(e.position);
        // back to where the drag began, then the whole move (keeps clamping exact)
        content.anchoredPosition = _contentStart;
        MoveContent(now - _pointerStart);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = e.scrollDelta * scrollSensitivity;
        d.Y = -d.Y; // wheel up shows what is above
        // With a single scroll axis the stronger wheel direction drives it and the other is
        // dropped.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        // a sideways list takes the wheel as "further along": wheel down shows what is to the right
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        MoveContent(d);
    }

    protected internal override void LateUpdate()
    {
        if (_dragging || content == null) return;
        var o = Offset(Vector2.Zero);
        // A zero move still applies the correction, which catches a resized view or content and
        // positions set out of range.
        if (o != Vector2.Zero) MoveContent(Vector2.Zero);
        Changed();
    }

    // ---- normalised position ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are applied and reported one after the other, so listeners may be called twice,
        // first with the old vertical value.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = View.rect;
        var cb = ContentBounds();
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        // Content that fits would divide by zero or a negative size; it reports 1 when it starts
        // before the view's low edge, else 0.
        if (cSize <= vSize + 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        // View 0..100, content -50..250: 50 / 200 = 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        var view = View.rect;
        var cb = ContentBounds();
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float hidden = cSize - vSize;
        // Inverse of GetNormalized: 0.25 with 200 hidden units puts the content's low edge 50
        // below the view's. The value is not clamped, and the axis switches and movementType are
        // not consulted here.
        float wantedMin = vMin - value * hidden;
        float delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var move = axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        var parent = content.Parent ?? View;
        var w = Vector3.TransformNormal(new Vector3(move, 0), View.LocalToWorld);
        var local = Vector3.TransformNormal(w, parent.WorldToLocal);
        content.anchoredPosition += new Vector2(local.X, local.Y);
        Changed();
    }

    public void StopMovement() { }
}
