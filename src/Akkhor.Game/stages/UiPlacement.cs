using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>Screen placement shared by the stage components.</summary>
public static class UiPlacement
{
    /// <summary>Moves a rect on an overlay canvas so its pivot sits on a screen point (pixels, bottom-left origin).</summary>
    public static void SetScreenPosition(this RectTransform rt, Vector2 screen)
    {
        var parent = rt.Parent;
        var wanted = parent != null ? parent.InverseTransformPoint(new Vector3(screen, 0)) : new Vector3(screen, 0);
        var delta = wanted - rt.LocalPosition;
        rt.anchoredPosition += new Vector2(delta.X, delta.Y);
    }
}
