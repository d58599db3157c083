using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// A sprite (or a plain colour when there is none) over its rect. Filled images show a part:
/// horizontal and vertical fills give <see cref="FillRect"/>; radial fills are drawn by the
/// backend as a pie of <see cref="fillAmount"/> turns from <see cref="fillOrigin"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>Fill origins: horizontal Left=0/Right=1; vertical Bottom=0/Top=1; radial 360 Bottom=0, Right=1, Top=2, Left=3.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    private float _fillAmount = 1;

    public Sprite? sprite { get; set; }
    /// <summary>Alias: the sprite swapped in for a different look.</summary>
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }
    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public float fillAmount { get => _fillAmount; set => _fillAmount = MathEx.Clamp01(value); }
    public bool fillCenter { get; set; } = true;
    public bool preserveAspect { get; set; }

    /// <summary>The rect actually covered (screen pixels): the whole rect, or the sprite's aspect fitted inside it.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = ScreenRect;
            if (!preserveAspect || sprite == null || sprite.Rect.height <= 0 || r.height <= 0) return r;
            float spriteAspect = sprite.Rect.width / sprite.Rect.height;
            float rectAspect = r.width / r.height;
            if (spriteAspect > rectAspect)
            {
                float h = r.width / spriteAspect;
                return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
            }
            float w = r.height * spriteAspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
    }

    /// <summary>For horizontal/vertical fills: the visible part of <see cref="DrawRect"/> and the matching
    /// fraction of the sprite (uv, 0..1 with v from the bottom). Others: the whole rect.</summary>
    public (Rect Screen, Rect Uv) FillRect
    {
        get
        {
            var r = DrawRect;
            var full = new Rect(0, 0, 1, 1);
            if (type != Type.Filled) return (r, full);
            float f = _fillAmount;
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    return fillOrigin == 1
                        ? (new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height), new Rect(1 - f, 0, f, 1))
                        : (new Rect(r.x, r.y, r.width * f, r.height), new Rect(0, 0, f, 1));
                case FillMethod.Vertical:
                    return fillOrigin == 1
                        ? (new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f), new Rect(0, 1 - f, 1, f))
                        : (new Rect(r.x, r.y, r.width, r.height * f), new Rect(0, 0, 1, f));
                default:
                    return (r, full);
            }
        }
    }

    public override bool HitTest(Vector2 screen)
    {
        if (!base.HitTest(screen)) return false;
        if (type == Type.Filled && fillMethod is FillMethod.Horizontal or FillMethod.Vertical) return FillRect.Screen.Contains(screen);
        return true;
    }

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(sprite.Rect.width, sprite.Rect.height);
    }

    public float minWidth => 0;
    public float preferredWidth => sprite?.Rect.width ?? 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float preferredHeight => sprite?.Rect.height ?? 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}

/// <summary>A texture shown as it is (video frames, camera pictures, drawings).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }
    /// <summary>Part of the texture shown (0..1, v from the bottom).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        if (texture == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(texture.Width, texture.Height);
    }
}
