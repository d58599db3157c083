namespace Akkhor.Engine;

/// <summary>Clips everything below it to its rect: the backend scissors drawing, hit tests ignore points outside.</summary>
public class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)Transform;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>The clip a graphic on this object gets: the intersection of every enabled mask above it
    /// (a mask does not clip its own object's graphic unless it is a <see cref="Mask"/>; masks above a canvas that overrides sorting do not reach into it).</summary>
    public static Rect? ClipRectFor(GameObject go)
    {
        Rect? clip = null;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask2D>();
            if (m != null && m.IsActiveAndEnabled && (t != go.Transform || m is Mask))
            {
                var r = m.rectTransform.ScreenRect;
                clip = clip == null ? r : Intersect(clip.Value, r);
            }
            // a canvas drawn as a layer of its own (an open drop-down list) is not clipped by masks above it
            if (t.GameObject.GetComponent<Canvas>() is { overrideSorting: true }) break;
        }
        return clip;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A rectangular mask that may hide its own graphic (<see cref="showMaskGraphic"/> false).</summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic { get; set; } = true;
}
