using System.Numerics;

namespace Akkhor.Engine;

/// <summary>One canvas and its graphics in draw order (first drawn first).</summary>
public readonly record struct CanvasLayer(Canvas Canvas, IReadOnlyList<Graphic> Graphics);

/// <summary>
/// The widgets of one world: canvases, fitting them to the screen, layout, draw order and hit
/// testing. Made with the first canvas; runs before the frame's scripts (after input, where it
/// also delivers pointer events) and again after LateUpdate so the backend draws a settled tree.
/// </summary>
public sealed class UiSystem
{
    public World World { get; }
    public EventSystem Events { get; }
    private readonly List<Canvas> _canvases = new();
    private int _registrations;
    private int _lastW, _lastH;
    // reused by every call, so walking the tree each frame makes no garbage
    private readonly List<Canvas> _refreshing = new(), _sorted = new();
    private readonly List<CanvasLayer> _layers = new();
    private readonly List<List<Graphic>> _graphicLists = new();
    private static readonly Comparison<Canvas> LayerOrder = (a, b) =>
    {
        int c = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        return c != 0 ? c : a.Registration.CompareTo(b.Registration);
    };

    public static UiSystem For(World world) => world.GetService(w => new UiSystem(w));

    private UiSystem(World world)
    {
        World = world;
        Events = new EventSystem(this);
        world.AddSystem(FramePhase.EarlyUpdate, () => { Refresh(); Events.Process(); }, -100);
        world.AddSystem(FramePhase.AfterLateUpdate, Refresh, 100);
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Registration = _registrations++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Fits canvases to the screen and runs layout groups and size fitters.</summary>
    public void Refresh()
    {
        _canvases.RemoveAll(c => c.IsDestroyed);
        bool resized = _lastW != World.ScreenWidth || _lastH != World.ScreenHeight;
        _lastW = World.ScreenWidth; _lastH = World.ScreenHeight;
        _refreshing.Clear();
        _refreshing.AddRange(_canvases);
        foreach (var c in _refreshing)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.isRootCanvas)
            {
                if (resized || c.GetComponent<CanvasScaler>() != null) c.Apply();
                UiLayout.Run(c.rectTransform);
            }
        }
    }

    /// <summary>
    /// Canvases that draw as layers, bottom first: active root canvases and nested ones that override
    /// sorting. The list is reused: it holds until the next call.
    /// </summary>
    public List<Canvas> SortedLayerCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && (c.isRootCanvas || c.overrideSorting)) _sorted.Add(c);
        _sorted.Sort(LayerOrder); // registrations differ, so the order is total and the sort stable
        return _sorted;
    }

    /// <summary>Everything to draw, bottom layer first; inside a layer in hierarchy order (children over parents).</summary>
    /// <remarks>The lists are reused: they hold until the next call.</remarks>
    public List<CanvasLayer> DrawLayers()
    {
        _layers.Clear();
        var canvases = SortedLayerCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (i == _graphicLists.Count) _graphicLists.Add(new List<Graphic>());
            var graphics = _graphicLists[i];
            graphics.Clear();
            Collect(canvases[i].Transform, canvases[i], graphics);
            _layers.Add(new CanvasLayer(canvases[i], graphics));
        }
        for (int i = canvases.Count; i < _graphicLists.Count; i++) _graphicLists[i].Clear(); // let go of graphics no longer shown
        return _layers;
    }

    private static void Collect(Transform t, Canvas layer, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var own = go.GetComponent<Canvas>();
        if (own != null && own != layer && (own.overrideSorting || !own.enabled)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && !g.IsDestroyed && g.enabled) into.Add(g);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], layer, into);
    }

    /// <summary>The top-most graphic under a screen point that takes pointer hits, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var layers = DrawLayers();
        for (int l = layers.Count - 1; l >= 0; l--)
        {
            var layer = layers[l];
            if (layer.Canvas.renderMode == RenderMode.WorldSpace && Canvas.WorldToScreenPoint == null) continue;
            for (int i = layer.Graphics.Count - 1; i >= 0; i--)
            {
                var g = layer.Graphics[i];
                if (!g.raycastTarget || !g.IsActiveAndEnabled) continue;
                if (!CanvasGroup.BlocksRaycastsAt(g.GameObject)) continue;
                if (g.HitTest(screen)) return g;
            }
        }
        return null;
    }
}
