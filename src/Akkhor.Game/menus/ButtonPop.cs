using Akkhor.Engine;

namespace Akkhor.Game.Menus;

/// <summary>Makes an object pop up to twice its size while it is shown.</summary>
public sealed class ButtonPop : Behaviour
{
    protected override void OnEnable()
    {
        Transform.DOKill();
        Transform.DOScale(2f, 0.3f).SetEase(Ease.OutBounce);
    }

    protected override void OnDisable()
    {
        Transform.DOKill();
        Transform.DOScale(1f, 0.3f).SetEase(Ease.OutBounce);
    }
}
