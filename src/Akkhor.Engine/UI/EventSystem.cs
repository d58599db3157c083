using System.Numerics;

namespace Akkhor.Engine;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected object (keyboard input of text fields).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }

public class BaseEventData
{
    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public BaseEventData(EventSystem es) => eventSystem = es;
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer (the mouse, or a finger) as the event system tracks it. Positions in screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem es) : base(es) { }

    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int pointerId { get; internal set; }
    public PointerButton button { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>The graphic's object under the pointer this frame.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
    public GameObject? rawPointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Set false in OnInitializePotentialDrag to get drags from the first move (joysticks, sliders).</summary>
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
    internal readonly List<GameObject> Hovered = new();
    internal bool Down;
}

/// <summary>
/// Pointer and selection events of one world. Each frame, after input, every pointer (the mouse
/// and each touch) is hit-tested against the canvases in reverse draw order; press, release,
/// click, drag and scroll go to the first handler at or above the hit object.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public float pixelDragThreshold { get; set; } = 10;
    public UiSystem Ui { get; }
    public GameObject? currentSelectedGameObject { get; private set; }

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly BaseEventData _base;
    private bool _selecting;

    internal EventSystem(UiSystem ui)
    {
        Ui = ui;
        _base = new BaseEventData(this);
    }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem current => UiSystem.For(World.Current).Events;

    /// <summary>True when the mouse or any touch is over a widget that takes pointer hits.</summary>
    public bool IsPointerOverGameObject()
    {
        var input = Ui.World.Input;
        if (Ui.Raycast(input.MousePosition) != null) return true;
        foreach (var t in input.Touches)
            if (t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled && Ui.Raycast(t.position) != null) return true;
        return false;
    }

    /// <summary>True when the pointer (-1 mouse, else a finger id) is over a widget.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var input = Ui.World.Input;
        if (pointerId < 0) return Ui.Raycast(input.MousePosition) != null;
        foreach (var t in input.Touches)
            if (t.fingerId == pointerId) return Ui.Raycast(t.position) != null;
        return false;
    }

    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting || currentSelectedGameObject == go) return;
        _selecting = true;
        try
        {
            var old = currentSelectedGameObject;
            currentSelectedGameObject = null;
            if (old != null) Execute<IDeselectHandler>(old, h => h.OnDeselect(_base));
            currentSelectedGameObject = go;
            if (go != null) Execute<ISelectHandler>(go, h => h.OnSelect(_base));
        }
        finally { _selecting = false; }
    }

    // ---- per frame ----

    internal void Process()
    {
        var input = Ui.World.Input;
        if (currentSelectedGameObject != null && !currentSelectedGameObject.ActiveInHierarchy) SetSelectedGameObject(null);

        // the mouse: every press and release since the last frame, in order, so a click shorter than a frame still clicks
        ProcessPointer(-1, input.MousePosition, false, false, input.ScrollDelta);
        bool nextIsRelease = input.MouseButtonWasHeld(0);
        for (int n = input.MousePresses(0) + input.MouseReleases(0); n > 0; n--, nextIsRelease = !nextIsRelease)
            ProcessPointer(-1, input.MousePosition, pressed: !nextIsRelease, released: nextIsRelease, 0);

        // each touch
        foreach (var t in input.Touches)
        {
            // the mouse was handled above; as a finger too it would press every button twice
            if (t.isMouse) continue;
            bool began = t.phase == TouchPhase.Began;
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(t.fingerId, t.position, began, ended, 0);
            if (ended && _pointers.TryGetValue(t.fingerId, out var p))
            {
                SetHover(p, null);
                _pointers.Remove(t.fingerId);
            }
        }

        if (currentSelectedGameObject != null)
            Execute<IUpdateSelectedHandler, BaseEventData>(currentSelectedGameObject, _base, static (h, b) => h.OnUpdateSelected(b));
    }

    private void ProcessPointer(int id, Vector2 pos, bool pressed, bool released, float scroll)
    {
        if (!_pointers.TryGetValue(id, out var e))
        {
            e = new PointerEventData(this) { pointerId = id, position = pos };
            _pointers[id] = e;
        }
        e.Reset();
        e.delta = pos - e.position;
        e.position = pos;
        e.scrollDelta = new Vector2(0, scroll);
        var hit = Ui.Raycast(pos)?.GameObject;
        e.pointerCurrentRaycast = hit;
        SetHover(e, hit);

        if (pressed) Press(e, hit);
        if (e.Down && !pressed && !released) Drag(e);
        if (released && e.Down) Release(e, hit);
        if (scroll != 0 && hit != null) Scroll(e, hit);
    }

    // (apart, so the closure is made only when there is a scroll to send)
    private static void Scroll(PointerEventData e, GameObject hit)
    {
        var target = GetEventHandler<IScrollHandler>(hit);
        if (target != null) Execute<IScrollHandler>(target, h => h.OnScroll(e));
    }

    private void Press(PointerEventData e, GameObject? hit)
    {
        e.Down = true;
        e.eligibleForClick = true;
        e.delta = Vector2.Zero;
        e.dragging = false;
        e.useDragThreshold = true;
        e.pressPosition = e.position;
        e.rawPointerPress = hit;

        // pressing elsewhere drops the selection; a selectable selects itself in its pointer-down
        var selectable = hit != null ? GetEventHandler<ISelectHandler>(hit) : null;
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(null);

        GameObject? pressTarget = null;
        if (hit != null)
        {
            pressTarget = GetEventHandler<IPointerDownHandler>(hit);
            if (pressTarget != null) Execute<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(e));
            else pressTarget = GetEventHandler<IPointerClickHandler>(hit);
        }
        float now = Ui.World.Time.UnscaledTime;
        if (pressTarget != null && pressTarget == e.pointerPress && now - e.clickTime < 0.3f) e.clickCount++;
        else e.clickCount = 1;
        e.clickTime = now;
        e.pointerPress = pressTarget;

        e.pointerDrag = hit != null ? GetEventHandler<IDragHandler>(hit) : null;
        if (e.pointerDrag != null) Execute<IInitializePotentialDragHandler>(e.pointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData e)
    {
        if (e.pointerDrag == null) return;
        if (e.dragging)
        {
            if (e.delta != Vector2.Zero) Execute<IDragHandler, PointerEventData>(e.pointerDrag, e, static (h, ev) => h.OnDrag(ev));
            return;
        }
        bool moved = !e.useDragThreshold || Vector2.Distance(e.pressPosition, e.position) >= pixelDragThreshold;
        if (moved) BeginDrag(e);
    }

    private void BeginDrag(PointerEventData e)
    {
        {
            Execute<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(e));
            e.dragging = true;
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                // a drag taken by a scroll view cancels the press of the button under it
                var press = e.pointerPress;
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(e));
                e.eligibleForClick = false;
                e.pointerPress = null;
                e.rawPointerPress = null;
            }
        }
        if (e.dragging && e.pointerDrag != null && e.delta != Vector2.Zero) Execute<IDragHandler>(e.pointerDrag, h => h.OnDrag(e));
    }

    private void Release(PointerEventData e, GameObject? hit)
    {
        e.Down = false;
        if (e.pointerPress != null)
        {
            var press = e.pointerPress;
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(e));
            var clickTarget = hit != null ? GetEventHandler<IPointerClickHandler>(hit) : null;
            if (clickTarget == press && e.eligibleForClick)
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(e));
        }
        if (e.dragging && e.pointerDrag != null) Execute<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e));
        e.eligibleForClick = false;
        e.pointerPress = null;
        e.rawPointerPress = null;
        e.pointerDrag = null;
        e.dragging = false;
    }

    private readonly List<GameObject> _hoverNow = new();

    private void SetHover(PointerEventData e, GameObject? hit)
    {
        _hoverNow.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _hoverNow.Add(t.GameObject);
        // most frames the pointer rests over the same objects: nothing to tell anyone
        if (!SameObjects(_hoverNow, e.Hovered)) ChangeHover(e, _hoverNow.ToArray());
        e.pointerEnter = hit;
    }

    private static bool SameObjects(List<GameObject> a, List<GameObject> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private void ChangeHover(PointerEventData e, GameObject[] now)
    {
        foreach (var old in e.Hovered.ToArray())
            if (Array.IndexOf(now, old) < 0) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e));
        for (int i = now.Length - 1; i >= 0; i--)
            if (!e.Hovered.Contains(now[i])) Execute<IPointerEnterHandler>(now[i], h => h.OnPointerEnter(e));
        e.Hovered.Clear();
        e.Hovered.AddRange(now);
    }

    // ---- dispatch ----

    private static bool Eligible(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>Whether the object has an active handler of this kind.</summary>
    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        foreach (var c in go.Components)
            if (c is T && !c.IsDestroyed && Eligible(c)) return true;
        return false;
    }

    /// <summary>The object at or above <paramref name="go"/> that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Calls every active handler of this kind on the object; a failing handler is logged.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
        => Execute<T, Action<T>>(go, call, static (h, c) => c(h));

    /// <summary>As above with the handler's argument passed along, so a call made every frame needs no closure.</summary>
    public static bool Execute<T, TArg>(GameObject go, TArg arg, Action<T, TArg> call) where T : class, IEventSystemHandler
    {
        bool any = false;
        if (go.IsDestroyed) return false;
        // a copy, as handlers may add or remove components; pooled, as some events come every frame
        var comps = go.Components;
        int n = comps.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        try
        {
            for (int i = 0; i < n; i++) copy[i] = comps[i];
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is not T h || c.IsDestroyed || !Eligible(c)) continue;
                any = true;
                try { call(h, arg); }
                catch (Exception ex) { EngineLog.Exception(ex, c); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
        return any;
    }
}
