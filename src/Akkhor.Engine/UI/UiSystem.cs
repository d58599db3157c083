using System.Numerics;

namespace Akkhor.Engine;

/// <summary>One canvas and its graphics in draw order (first drawn first).</summary>
public sealed record CanvasLayer(Canvas Canvas, IReadOnlyList<Graphic> Graphics);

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
        foreach (var c in _canvases.ToArray())
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.isRootCanvas)
            {
                if (resized || c.GetComponent<CanvasScaler>() != null) c.Apply();
                UiLayout.Run(c.rectTransform);
            }
        }
    }

    /// <summary>Canvases that draw as layers, bottom first: active root canvases and nested ones that override sorting.</summary>
    public List<Canvas> SortedLayerCanvases()
    {
        var list = _canvases.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled && (c.isRootCanvas || c.overrideSorting)).ToList();
        return list.OrderBy(c => c.EffectiveSortingOrder).ThenBy(c => c.Registration).ToList();
    }

    /// <summary>Everything to draw, bottom layer first; inside a layer in hierarchy order (children over parents).</summary>
    public List<CanvasLayer> DrawLayers()
    {
        var layers = new List<CanvasLayer>();
        foreach (var c in SortedLayerCanvases())
        {
            var graphics = new List<Graphic>();
            Collect(c.Transform, c, graphics);
            layers.Add(new CanvasLayer(c, graphics));
        }
        return layers;
    }

    private static void Collect(Transform t, Canvas layer, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var own = go.GetComponent<Canvas>();
        if (own != null && own != layer && (own.overrideSorting || !own.enabled)) return;
        foreach (var comp in go.Components)
            if (comp is Graphic g && !g.IsDestroyed && g.enabled) into.Add(g);
        foreach (var child in t.Children) Collect(child, layer, into);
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
