using System.Numerics;

namespace Akkhor.Engine;

/// <summary>A simple material for widgets: tint and a greyscale switch (locked buttons, disabled looks).</summary>
public sealed class UIMaterial
{
    public string Name { get; set; } = "ui";
    public bool greyscale { get; set; }
    public Color tint { get; set; } = Color.white;

    public static UIMaterial Greyscale() => new() { Name = "greyscale", greyscale = true };
}

/// <summary>Sizes a widget asks of layout groups and size fitters (negative: no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>
/// Anything drawn on a canvas. What the backend draws is <see cref="DrawColor"/> (colour ×
/// selectable tint × canvas-group alpha) over <see cref="ScreenRect"/>, clipped to <see cref="ClipRect"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    private Color _tint = Color.white;

    public Color color { get => _color; set => _color = value; }
    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool raycastTarget { get; set; } = true;
    public UIMaterial? material { get; set; }

    /// <summary>The colour-transition tint a selectable puts on its target graphic.</summary>
    public Color transitionTint { get => _tint; internal set => _tint = value; }

    public RectTransform rectTransform => (RectTransform)Transform;
    public Canvas? canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Product of the canvas-group alphas above (own group included).</summary>
    public float GroupAlpha => CanvasGroup.AlphaOf(GameObject);

    /// <summary>The colour to draw with: colour × transition tint, alpha × canvas groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * _tint;
            return c with { a = c.a * GroupAlpha };
        }
    }

    public Rect ScreenRect => rectTransform.ScreenRect;

    /// <summary>Intersection of the clipping masks above (screen pixels), or null when unclipped.</summary>
    public Rect? ClipRect => RectMask2D.ClipRectFor(GameObject);

    /// <summary>Drawn at all: active, enabled, on a canvas and not fully transparent.</summary>
    public bool IsDrawn => IsActiveAndEnabled && DrawColor.a > 0 && canvas != null && canvas.IsActiveAndEnabled;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Whether a screen point hits this graphic (its rect, inside the masks above).</summary>
    public virtual bool HitTest(Vector2 screen)
    {
        if (!rectTransform.ContainsScreenPoint(screen)) return false;
        var clip = ClipRect;
        return clip == null || clip.Value.Contains(screen);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => _color = _color with { a = alpha };
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => _color = useAlpha ? target : target with { a = _color.a };

    /// <summary>Sizes the rect to the graphic's natural size (sprite pixels, text size).</summary>
    public virtual void SetNativeSize() { }
}
