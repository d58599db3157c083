using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Menus;

/// <summary>Scales a widget for the tablet screen sizes it was laid out for.</summary>
public sealed class ScreeScaleForIOS : Behaviour
{
    protected override void Start()
    {
        var w = GameObject.World;
        Transform.LocalScale = new Vector3(ScaleFor(w.ScreenWidth, w.ScreenHeight));
    }

    public static float ScaleFor(int width, int height) => (width, height) switch
    {
        (2048, 1536) => 3.2f,
        (2732, 2048) => 4.2f,
        (2224, 1668) => 3.5f,
        (2960, 1440) or (3040, 1440) => 3.0f,
        _ => 2.5f,
    };
}
