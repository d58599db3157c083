using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// The on-screen joystick: a background and a handle. Pressing inside it and dragging gives
/// <see cref="Direction"/> (each axis -1..1, length at most 1, zero inside the dead zone); the
/// handle follows. Arrow keys and WASD drive the axes while it is not touched. The shared
/// <see cref="isUsingJoystick"/> is true while any joystick of the world is held or steered by keys.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public enum AxisOptions { Both, Horizontal, Vertical }

    private Vector2 _input;
    private int _pointer = int.MinValue;
    private bool _byKeys;

    public RectTransform? background { get; set; }
    public RectTransform? handle { get; set; }
    /// <summary>How far the handle travels, in background radii.</summary>
    public float handleRange { get; set; } = 1;
    /// <summary>Deflections shorter than this (fraction of the radius) count as zero.</summary>
    public float deadZone { get; set; } = 0.1f;
    public AxisOptions axisOptions { get; set; } = AxisOptions.Both;
    /// <summary>Let the arrow keys and WASD steer it while not touched.</summary>
    public bool keyboardControl { get; set; } = true;

    public Vector2 Direction => _input;
    public float Horizontal => _input.X;
    public float Vertical => _input.Y;
    /// <summary>Held by a pointer right now.</summary>
    public bool IsHeld => _pointer != int.MinValue;
    /// <summary>Steered by the keyboard right now.</summary>
    public bool IsKeyDriven => _byKeys;

    /// <summary>True from the moment a joystick of the current world is touched until it is released (or while keys steer it).</summary>
    public static bool isUsingJoystick => JoystickState.For(World.Current).InUse;

    public RectTransform rectTransform => (RectTransform)Transform;
    private RectTransform Back => background != null && !background.IsDestroyed ? background : rectTransform;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _pointer = int.MinValue; _byKeys = false; _input = Vector2.Zero;
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        JoystickState.For(GameObject.World).Add(this);
    }

    protected internal override void OnDisable()
    {
        Release();
        JoystickState.For(GameObject.World).Remove(this);
        base.OnDisable();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (IsHeld) return;
        _pointer = e.pointerId;
        _byKeys = false;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == _pointer) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == _pointer) Release();
    }

    private void Release()
    {
        _pointer = int.MinValue;
        _byKeys = false;
        SetInput(Vector2.Zero);
    }

    private void Follow(Vector2 screen)
    {
        var back = Back;
        var local = back.ScreenToLocal(screen) - back.rect.center;
        var radius = back.rect.size / 2;
        var v = new Vector2(radius.X > 0 ? local.X / radius.X : 0, radius.Y > 0 ? local.Y / radius.Y : 0);
        SetInput(v);
    }

    private void SetInput(Vector2 v)
    {
        if (axisOptions == AxisOptions.Horizontal) v.Y = 0;
        if (axisOptions == AxisOptions.Vertical) v.X = 0;
        float len = v.Length();
        if (len < deadZone) v = Vector2.Zero;
        else if (len > 1) v /= len;
        _input = v;
        if (handle != null && !handle.IsDestroyed)
        {
            var radius = Back.rect.size / 2;
            handle.anchoredPosition = v * radius * handleRange;
        }
    }

    /// <summary>Keys steer the axes while no finger or mouse holds it (run each frame after pointer events).</summary>
    internal void ApplyKeys(InputState input)
    {
        if (IsHeld || !keyboardControl) return;
        var k = new Vector2(input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical"));
        if (k != Vector2.Zero) { _byKeys = true; SetInput(k); }
        else if (_byKeys) { _byKeys = false; SetInput(Vector2.Zero); }
    }
}

/// <summary>The joysticks of one world and the shared "in use" flag.</summary>
public sealed class JoystickState
{
    private readonly World _world;
    private readonly List<Joystick> _sticks = new();

    public static JoystickState For(World world) => world.GetService(w => new JoystickState(w));

    private JoystickState(World world)
    {
        _world = world;
        // after the pointer events (-100), before any script's Update
        world.AddSystem(FramePhase.EarlyUpdate, Step, -90);
    }

    public bool InUse => _sticks.Any(s => !s.IsDestroyed && (s.IsHeld || s.IsKeyDriven));

    internal void Add(Joystick j) { if (!_sticks.Contains(j)) _sticks.Add(j); }
    internal void Remove(Joystick j) => _sticks.Remove(j);

    private readonly List<Joystick> _stepping = new();

    private void Step()
    {
        _sticks.RemoveAll(s => s.IsDestroyed);
        // a copy kept between frames, as applying keys may add or remove sticks
        _stepping.AddRange(_sticks);
        try { foreach (var s in _stepping) s.ApplyKeys(_world.Input); }
        finally { _stepping.Clear(); }
    }
}
