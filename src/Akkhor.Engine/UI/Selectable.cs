/*
 * Turns pointer and selection events into a visual state and tints a graphic to match. The
 * handlers only record the hovered, pressed and selected flags; currentSelectionState ranks them
 * on demand, and UpdateTint writes the resulting colour to the target graphic. Interactability is
 * evaluated at each query rather than stored, since it also depends on the canvas groups above.
 * Button adds a click event on top, guarded by the same check.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Tint colours of a selectable's states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive widgets: interactable (combined with the canvas groups above), the
/// pointer states and the colour tint they put on <see cref="targetGraphic"/>.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    /// <summary>
    /// Raw input flags, kept even while the widget is not interactable; read them through
    /// IsPressed, IsHighlighted or currentSelectionState, which apply that check.
    /// </summary>
    private bool _hovered, _pressed, _selected;

    public bool interactable { get => _interactable; set { _interactable = value; UpdateTint(); } }
    public Transition transition { get; set; } = Transition.ColorTint;
    /// <summary>
    /// ColorBlock is a struct, so the getter hands out a copy: change the copy and assign it back.
    /// The new colours show at the next UpdateTint.
    /// </summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic { get; set; }
    /// <summary>Alias for <see cref="targetGraphic"/> when it is an image.</summary>
    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    public RectTransform rectTransform => (RectTransform)Transform;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _hovered = _pressed = _selected = false;
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
        // Keeps a graphic that was assigned earlier and otherwise takes one from the same object.
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Whether it reacts now: interactable, active, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(GameObject);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            // Order decides when several flags are set. A button held under the pointer is
            // pressed, selected and hovered and shows Pressed; after release it shows Selected,
            // even while still hovered, until it is deselected.
            if (_pressed) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_hovered) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsPressed() => _pressed && IsInteractable();
    public bool IsHighlighted() => _hovered && IsInteractable();

    protected internal override void OnEnable() { base.OnEnable(); UpdateTint(); }
    /// <summary>
    /// Hover and press are dropped so that a widget disabled under the pointer does not come back
    /// looking pressed. Selection is kept, as it ends through OnDeselect.
    /// </summary>
    protected internal override void OnDisable() { base.OnDisable(); _hovered = _pressed = false; UpdateTint(); }

    /// <summary>
    /// Refreshed every frame because a change in a canvas group above, or in colors, transition or
    /// targetGraphic, does not call UpdateTint itself.
    /// </summary>
    protected internal override void Update() => UpdateTint();

    protected void UpdateTint()
    {
        if (targetGraphic == null || targetGraphic.IsDestroyed) return;
        // White is the neutral multiplier, so switching to None also clears a tint left from
        // before.
        if (transition != Transition.ColorTint) { targetGraphic.transitionTint = Color.white; return; }
        var c = colors;
        var tint = currentSelectionState switch
        {
            SelectionState.Disabled => c.disabledColor,
            SelectionState.Pressed => c.pressedColor,
            SelectionState.Selected => c.selectedColor,
            SelectionState.Highlighted => c.highlightedColor,
            _ => c.normalColor,
        };
        // A multiplier of zero or less counts as 1, so a ColorBlock built without setting it keeps
        // its colours instead of turning black.
        targetGraphic.transitionTint = tint * (c.colorMultiplier <= 0 ? 1 : c.colorMultiplier);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        if (IsInteractable() && SelectOnPress) e.eventSystem.SetSelectedGameObject(GameObject);
        // Recorded even when not interactable: if the widget becomes interactable while the button
        // is held, it then shows as pressed.
        _pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; UpdateTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; UpdateTint(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; UpdateTint(); }
    public virtual void OnSelect(BaseEventData e) { _selected = true; UpdateTint(); }
    public virtual void OnDeselect(BaseEventData e) { _selected = false; UpdateTint(); }

    /// <summary>Whether a press makes this the selected object (text fields need the keyboard).</summary>
    protected virtual bool SelectOnPress => true;

    public void Select() { if (IsInteractable()) EventSystem.current.SetSelectedGameObject(GameObject); }
}

/// <summary>A push button: <see cref="onClick"/> fires on a click (press and release over it) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again at the click, because interactability can change between press and
        // release.
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks from code (as a keyboard submit would), if interactable.</summary>
    public void Press() { if (IsInteractable()) onClick.Invoke(); }
}
