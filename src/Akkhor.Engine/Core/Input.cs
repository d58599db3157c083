using System.Numerics;

namespace Akkhor.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;      // pixels, origin bottom-left
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>A desktop mouse held down and reported as a finger for game code; the UI takes the mouse itself instead.</summary>
    public bool isMouse;
}

/// <summary>Keys the game and the host know about (backends map their own codes onto these).</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Input of one world for the current frame. A backend (or a test) writes the raw state
/// (held keys, pointer, touches); at the start of each frame the engine derives the
/// pressed/released edges and touch phases from it.
/// </summary>
public sealed class InputState
{
    // raw state, written by the backend or host
    public readonly HashSet<Key> RawKeys = new();
    public Vector2 RawMousePosition;
    public readonly bool[] RawMouseButtons = new bool[3];
    /// <summary>
    /// Presses and releases of each button seen since the last frame, by a writer that sees the
    /// events themselves (a backend, a test), in step with the held state it writes: a press and its
    /// release between two frames leave <see cref="RawMouseButtons"/> as it was and count here only.
    /// Writers that know only the held state leave these at 0; the change of state counts then.
    /// </summary>
    public readonly int[] RawMousePresses = new int[3], RawMouseReleases = new int[3];
    public float RawScroll;
    public readonly Dictionary<int, Vector2> RawTouches = new();
    /// <summary>Fingers of <see cref="RawTouches"/> that are the held mouse (a desktop backend reports it as a finger too).</summary>
    public readonly HashSet<int> RawMouseTouches = new();
    public readonly List<char> RawText = new();
    /// <summary>Touches with explicit phases injected by a test for the next frame (overrides derived touches).</summary>
    public readonly List<Touch> InjectedTouches = new();
    public bool SimulateMouseWithTouches = true;

    private readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    private readonly bool[] _btn = new bool[3], _btnWasHeld = new bool[3];
    private readonly int[] _presses = new int[3], _releases = new int[3];
    private readonly Dictionary<int, Vector2> _lastTouches = new();
    private readonly HashSet<int> _lastMouseTouches = new();
    private readonly List<Touch> _touches = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public string TextTyped { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;

    internal void BeginFrame()
    {
        _down.Clear(); _up.Clear();
        foreach (var k in RawKeys) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!RawKeys.Contains(k)) _up.Add(k);
        _held.Clear(); _held.UnionWith(RawKeys);

        for (int i = 0; i < 3; i++)
        {
            bool was = _btn[i], now = RawMouseButtons[i];
            int p = Math.Max(0, RawMousePresses[i]), r = Math.Max(0, RawMouseReleases[i]);
            RawMousePresses[i] = RawMouseReleases[i] = 0;
            // Presses and releases alternate from the last frame's state to this one's: a writer that
            // missed an event (or saw none) is completed by the change of the held state.
            if (was == now) p = r = Math.Max(p, r);
            else if (now) { p = Math.Max(p, r + 1); r = p - 1; }
            else { r = Math.Max(r, p + 1); p = r - 1; }
            _btnWasHeld[i] = was;
            _presses[i] = p;
            _releases[i] = r;
            _btn[i] = now;
        }
        MouseDelta = RawMousePosition - MousePosition;
        MousePosition = RawMousePosition;
        ScrollDelta = RawScroll; RawScroll = 0;
        TextTyped = new string(RawText.ToArray()); RawText.Clear();

        _touches.Clear();
        if (InjectedTouches.Count > 0)
        {
            _touches.AddRange(InjectedTouches);
            InjectedTouches.Clear();
            return;
        }
        foreach (var (id, pos) in RawTouches)
        {
            bool mouse = RawMouseTouches.Contains(id);
            if (_lastTouches.TryGetValue(id, out var last))
                _touches.Add(new Touch { fingerId = id, position = pos, deltaPosition = pos - last, phase = pos == last ? TouchPhase.Stationary : TouchPhase.Moved, isMouse = mouse });
            else
                _touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Began, isMouse = mouse });
        }
        foreach (var (id, pos) in _lastTouches)
            if (!RawTouches.ContainsKey(id)) _touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Ended, isMouse = _lastMouseTouches.Contains(id) });
        _lastTouches.Clear();
        foreach (var kv in RawTouches) _lastTouches[kv.Key] = kv.Value;
        _lastMouseTouches.Clear();
        foreach (var id in RawMouseTouches) if (RawTouches.ContainsKey(id)) _lastMouseTouches.Add(id);
    }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _btn[b];
    /// <summary>The button went down this frame (however briefly: a press released within the frame counts).</summary>
    public bool GetMouseButtonDown(int b) => MousePresses(b) > 0;
    public bool GetMouseButtonUp(int b) => MouseReleases(b) > 0;
    /// <summary>Presses of the button since the last frame; with <see cref="MouseReleases"/> they alternate, starting with a release when <see cref="MouseButtonWasHeld"/>.</summary>
    public int MousePresses(int b) => b is >= 0 and < 3 ? _presses[b] : 0;
    public int MouseReleases(int b) => b is >= 0 and < 3 ? _releases[b] : 0;
    /// <summary>Whether the button was held at the end of the last frame.</summary>
    public bool MouseButtonWasHeld(int b) => b is >= 0 and < 3 && _btnWasHeld[b];

    /// <summary>"Horizontal" and "Vertical" from the arrow keys and WASD, -1..1.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0),
        "Vertical" => (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0),
        _ => 0
    };
}

/// <summary>The current world's input, read in the familiar way.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static Vector2 mousePosition => S.MousePosition;
    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int i) => S.Touches[i];
    public static IReadOnlyList<Touch> touches => S.Touches;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static float GetAxis(string axis) => S.GetAxisRaw(axis);
    public static float GetAxisRaw(string axis) => S.GetAxisRaw(axis);
    public static float mouseScrollDelta => S.ScrollDelta;
}
