/*
 * Keeps a number inside a range and shows it by moving the anchors of a fill and a handle rect.
 * Code and pointer input both end in Set, which clamps, stores, redraws and then notifies. Pointer
 * positions are measured in the track's local space, turned into a 0..1 fraction and mapped onto
 * the range.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, dragged by its handle or set
/// by code. <see cref="onValueChanged"/> fires whenever the value changes, also when code sets it;
/// <see cref="SetValueWithoutNotify"/> does not fire.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1, _value;
    private bool _whole;

    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.LeftToRight;
    public UiEvent<float> onValueChanged { get; set; } = new();

    /// <summary>
    /// The value is clamped to the new range, which can notify. The extra redraw is needed when the
    /// value stays: 5 in 0..10 sits at 0.5, but at 0.25 once the maximum is 20.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => MathEx.Approximately(_min, _max) ? 0 : MathEx.InverseLerp(_min, _max, _value);
        set => this.value = MathEx.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
        // first; this also covers the moment between setting a new minimum and maximum.
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (_value == v) return;
        _value = v;
        // Redrawn before the event, so listeners see the new value and matching visuals.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Call this after changing direction, fillRect or handleRect on an enabled slider, as their
    /// setters do not redraw.
    /// </summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            if (Reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            // At n = 0.25 the fill spans 0..0.25 of its parent, or 0.75..1 when reversed. Only
            // anchors change, so sizeDelta still adds to the size.
            fillRect.anchorMin = aMin; fillRect.anchorMax = aMax;
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            if (axis == 0) { aMin.X = aMax.X = p; } else { aMin.Y = aMax.Y = p; }
            handleRect.anchorMin = aMin; handleRect.anchorMax = aMax;
        }
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    /// <summary>The rect the pointer is measured against: the handle's track, else the fill's, else the slider.</summary>
    private RectTransform Track =>
        handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? rectTransform;

    private void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        var local = track.ScreenToLocal(e.position);
        var r = track.rect;
        // Track x from -100 to 100, pointer at -50: n is 0.25, or 0.75 when reversed. On a 0..10
        // range that gives 2.5 or 7.5.
        float n = Vertical ? MathEx.InverseLerp(r.yMin, r.yMax, local.Y) : MathEx.InverseLerp(r.xMin, r.xMax, local.X);
        if (Reversed) n = 1 - n;
        normalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.button == PointerButton.Left) SetFromPointer(e);
    }

    /// <summary>
    /// Lets a drag start without the threshold, so small adjustments register.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && e.button == PointerButton.Left) SetFromPointer(e);
    }
}
