using System.Numerics;

namespace Akkhor.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a widget tree. A screen-overlay canvas covers the screen: its rect is the screen
/// size divided by the scale factor, so children are laid out in reference units (1920x1080 with
/// the default scaler) and its world units are screen pixels. Canvases draw in order of
/// <see cref="sortingOrder"/>, later ones over earlier ones; a nested canvas with
/// <see cref="overrideSorting"/> draws as a layer of its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private float _scaleFactor = 1;
    internal int Registration;

    public RenderMode renderMode { get => _renderMode; set { _renderMode = value; Apply(); } }
    public int sortingOrder { get; set; }
    /// <summary>A nested canvas with this set sorts by its own order instead of drawing inside its parent.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>Screen pixels per reference unit (set by the scaler when there is one).</summary>
    public float scaleFactor { get => _scaleFactor; set { _scaleFactor = MathF.Max(1e-4f, value); Apply(); } }

    private static readonly WorldSlot<Func<Vector3, Vector3>?> _worldToScreenPoint = new();

    /// <summary>
    /// Projects world points to screen pixels for world-space canvases of the current world (set by
    /// the renderer that draws it); a world without one (headless) projects through its main camera,
    /// so its world-space widgets take the pointer the same way.
    /// </summary>
    public static Func<Vector3, Vector3>? WorldToScreenPoint
    {
        get => _worldToScreenPoint.Value ?? (Camera.Main != null ? MainCameraProjection : null);
        set => _worldToScreenPoint.Value = value;
    }

    private static readonly Func<Vector3, Vector3> MainCameraProjection = p => Camera.Main is { } cam ? cam.WorldToScreenPoint(p) : p;

    public RectTransform rectTransform => (RectTransform)Transform;

    public bool isRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Sorting order that counts when drawing: its own for root and override canvases, else its root's.</summary>
    public int EffectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : Transform.Parent!.GameObject.GetComponentInParent<Canvas>(true)!.EffectiveSortingOrder;

    /// <summary>The root canvas's scale factor (pixels per unit) for nested canvases too.</summary>
    public float EffectiveScaleFactor => isRootCanvas ? _scaleFactor : (GetRoot()?._scaleFactor ?? _scaleFactor);

    private Canvas? GetRoot() => rectTransform.RootCanvas;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
        var ui = UiSystem.For(GameObject.World);
        ui.Register(this);
        Apply();
    }

    protected internal override void OnDetached()
    {
        base.OnDetached();
        UiSystem.For(GameObject.World).Unregister(this);
    }

    /// <summary>Fits a root screen-overlay canvas to the screen.</summary>
    public void Apply()
    {
        if (IsDestroyed || GameObject.Transform is not RectTransform rt || !isRootCanvas || _renderMode != RenderMode.ScreenSpaceOverlay) return;
        var world = GameObject.World;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.enabled) _scaleFactor = scaler.ComputeScale(world.ScreenWidth, world.ScreenHeight);
        float s = _scaleFactor;
        var size = new Vector2(world.ScreenWidth / s, world.ScreenHeight / s);
        if (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.Zero || rt.pivot != new Vector2(0.5f) || rt.sizeDelta != size)
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), rt.anchoredPosition, size);
        var scale = new Vector3(s, s, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var centre = new Vector3(world.ScreenWidth / 2f, world.ScreenHeight / 2f, 0);
        if (Vector3.DistanceSquared(rt.Position, centre) > 1e-6f) rt.Position = centre;
    }
}

/// <summary>How a canvas follows the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private Vector2 _reference = new(1920, 1080);
    private float _match = 0.5f;
    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _constant = 1;

    public ScaleMode uiScaleMode { get => _mode; set { _mode = value; Refresh(); } }
    public Vector2 referenceResolution { get => _reference; set { _reference = value; Refresh(); } }
    public ScreenMatchMode screenMatchMode { get => _matchMode; set { _matchMode = value; Refresh(); } }
    /// <summary>0 follows the width, 1 the height, 0.5 both evenly (in log scale).</summary>
    public float matchWidthOrHeight { get => _match; set { _match = MathEx.Clamp01(value); Refresh(); } }
    public float scaleFactor { get => _constant; set { _constant = MathF.Max(1e-4f, value); Refresh(); } }

    public float ComputeScale(int screenW, int screenH)
    {
        if (_mode == ScaleMode.ConstantPixelSize) return _constant;
        float sx = screenW / MathF.Max(1, _reference.X), sy = screenH / MathF.Max(1, _reference.Y);
        return _matchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, MathEx.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _match)),
        };
    }

    private void Refresh() { if (!IsDestroyed && GetComponent<Canvas>() is { } c) c.Apply(); }

    protected internal override void OnAttached() { base.OnAttached(); Refresh(); }
}

/// <summary>Fades and gates a whole subtree: alpha multiplies, interactable and blocksRaycasts combine down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;
    public float alpha { get => _alpha; set => _alpha = MathEx.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Stop combining with the groups above this one.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Product of the group alphas over an object (its own group included).</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool InteractableAt(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public static bool BlocksRaycastsAt(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
