using Akkhor.Engine;

namespace Akkhor.Game.Menus;

/// <summary>
/// Arrows at the ends of a sideways shelf that show where more books lie; a tap moves the shelf a
/// few books that way. Each arrow shows only while the shelf goes on past its end.
/// </summary>
public sealed class ShelfArrows : Behaviour
{
    public ScrollRect? list;
    public GameObject? left, right;
    /// <summary>How far a tap moves, in shelf units (the viewport's width).</summary>
    public float step = 0.8f;

    protected override void LateUpdate()
    {
        if (list?.content == null || list.viewport == null) return;
        float extra = list.content.rect.width - list.viewport.rect.width;
        float at = list.horizontalNormalizedPosition;
        left?.SetActive(extra > 1 && at > 0.005f);
        right?.SetActive(extra > 1 && at < 0.995f);
    }

    public void Move(int direction)
    {
        if (list?.content == null || list.viewport == null) return;
        float extra = list.content.rect.width - list.viewport.rect.width;
        if (extra <= 1) return;
        float by = step * list.viewport.rect.width / extra;
        list.horizontalNormalizedPosition = Math.Clamp(list.horizontalNormalizedPosition + direction * by, 0, 1);
    }
}
