/*
 * Animates widget properties by handing DOTween a getter, a setter, an end value and a duration.
 * The getter and setter capture the widget, so a running tween works on its live property and
 * keeps no copy here. SetTarget then ties the tween to that widget. Tweens that write the same
 * property overwrite each other while they overlap, except where they change different components
 * of it.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Tweens of widgets: fades, colours, fill amounts, rect placement, slider and scroll positions.</summary>
public static class UiTweens
{
    public static Tweener<float> DOFade(this CanvasGroup g, float end, float duration)
        => DOTween.To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);
    /// <summary>
    /// Replaces the alpha and rereads red, green and blue at the write, so the colour may change
    /// during the fade.
    /// </summary>
    public static Tweener<float> DOFade(this Graphic g, float end, float duration)
        => DOTween.To(() => g.color.a, v => g.color = g.color with { a = v }, end, duration).SetTarget(g);
    /// <summary>
    /// Writes alpha along with the colour, so a DOFade running on the same graphic competes with it
    /// for that channel.
    /// </summary>
    public static Tweener<Color> DOColor(this Graphic g, Color end, float duration)
        => DOTween.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);
    public static Tweener<float> DOFillAmount(this Image i, float end, float duration)
        => DOTween.To(() => i.fillAmount, v => i.fillAmount = v, end, duration).SetTarget(i);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform r, Vector2 end, float duration)
        => DOTween.To(() => r.anchoredPosition, v => r.anchoredPosition = v, end, duration).SetTarget(r);
    /// <summary>
    /// Keeps the current Y at each write, so it can run beside DOAnchorPosY: from (0, 0), X to 100
    /// and Y to 50 together end at (100, 50). DOAnchorPos would overwrite both.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform r, float end, float duration)
        => DOTween.To(() => r.anchoredPosition.X, v => r.anchoredPosition = r.anchoredPosition with { X = v }, end, duration).SetTarget(r);
    public static Tweener<float> DOAnchorPosY(this RectTransform r, float end, float duration)
        => DOTween.To(() => r.anchoredPosition.Y, v => r.anchoredPosition = r.anchoredPosition with { Y = v }, end, duration).SetTarget(r);
    public static Tweener<Vector2> DOSizeDelta(this RectTransform r, Vector2 end, float duration)
        => DOTween.To(() => r.sizeDelta, v => r.sizeDelta = v, end, duration).SetTarget(r);
    public static Tweener<Vector2> DOAnchorMin(this RectTransform r, Vector2 end, float duration)
        => DOTween.To(() => r.anchorMin, v => r.anchorMin = v, end, duration).SetTarget(r);
    public static Tweener<Vector2> DOAnchorMax(this RectTransform r, Vector2 end, float duration)
        => DOTween.To(() => r.anchorMax, v => r.anchorMax = v, end, duration).SetTarget(r);
    public static Tweener<Vector2> DOPivot(this RectTransform r, Vector2 end, float duration)
        => DOTween.To(() => r.pivot, v => r.pivot = v, end, duration).SetTarget(r);

    /// <summary>
    /// Goes through the slider's value property, so whatever its setter does happens at each step
    /// of the tween.
    /// </summary>
    public static Tweener<float> DOValue(this Slider s, float end, float duration)
        => DOTween.To(() => s.value, v => s.value = v, end, duration).SetTarget(s);
    public static Tweener<Vector2> DONormalizedPos(this ScrollRect s, Vector2 end, float duration)
        => DOTween.To(() => s.normalizedPosition, v => s.normalizedPosition = v, end, duration).SetTarget(s);
    public static Tweener<float> DOVerticalNormalizedPos(this ScrollRect s, float end, float duration)
        => DOTween.To(() => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, end, duration).SetTarget(s);
    public static Tweener<float> DOHorizontalNormalizedPos(this ScrollRect s, float end, float duration)
        => DOTween.To(() => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, end, duration).SetTarget(s);
}
