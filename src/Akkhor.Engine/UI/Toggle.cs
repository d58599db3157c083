/*
 * Holds a widget's on/off state and lets a group keep its members exclusive. Clicks and the isOn
 * setter go through Set, which may refuse the change, then stores it, shows or hides the mark, has
 * the group turn the others off and raises the event. Toggles register themselves with their
 * group, whose Switching flag lifts the last-one-on rule while the group itself turns members off.
 */
namespace Akkhor.Engine;

/// <summary>An on/off box. A click flips <see cref="isOn"/>; <see cref="onValueChanged"/> fires on every change, from code too.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic { get; set; }
    public UiEvent<bool> onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // The old group lets go before the new one takes over. A toggle that joins while on
            // wins: members already on are turned off.
            _group?.Unregister(this);
            _group = value;
            if (value != null) { value.Register(this); if (_isOn) value.NotifyOn(this); }
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    /// <summary>
    /// Skips only this toggle's event; members the group turns off as a result still raise theirs.
    /// The last-one-on rule is not applied here either, so this can leave a group empty.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // the last one on in a group that may not be empty stays on
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && notify && !_group.Switching) return;
        _isOn = value;
        ShowGraphic();
        // With A on, turning B on stores B's state, fires A's false and then B's true.
        if (value && _group != null) _group.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic() { if (graphic != null && !graphic.IsDestroyed) graphic.enabled = _isOn; }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (_group != null) _group.Register(this);
    }

    protected internal override void OnEnable() { base.OnEnable(); ShowGraphic(); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }
    internal bool Switching;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => _toggles.All(o => o == t || !o.isOn || o.IsDestroyed);

    internal void NotifyOn(Toggle on)
    {
        Switching = true;
        // Looping over a copy lets listeners move toggles in or out of the group meanwhile.
        try { foreach (var t in _toggles.ToArray()) if (t != on && !t.IsDestroyed && t.isOn) t.isOn = false; }
        finally { Switching = false; }
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => !t.IsDestroyed && t.isOn);
    public bool AnyTogglesOn() => ActiveToggles().Any();
    public void SetAllTogglesOff() { Switching = true; try { foreach (var t in _toggles.ToArray()) t.isOn = false; } finally { Switching = false; } }

    protected internal override void OnAttached() { base.OnAttached(); _toggles.Clear(); }
}
