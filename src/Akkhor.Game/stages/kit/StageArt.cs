using Akkhor.Engine;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Stages;

/// <summary>The stages' pictures: ours under content/art (through the shared look) and the round shapes drawn here.</summary>
public static class StageArt
{
    public static Sprite? Get(string relative) => Look.Art(relative);

    public static Sprite? Icon(string name) => Look.IconArt(name);

    private static Sprite? _disc, _ring;

    /// <summary>A white disc with a soft edge (joystick, dots, markers).</summary>
    public static Sprite Disc => _disc ??= Round("disc", 0f);

    /// <summary>A white ring (the clock's draining ring).</summary>
    public static Sprite Ring => _ring ??= Round("ring", 0.72f);

    private static Sprite Round(string name, float inner)
    {
        const int n = 128;
        var tex = new Texture2D(n, n, name);
        float r = n / 2f - 1;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f));
                float outerA = Math.Clamp(r - d, 0, 1);
                float innerA = inner <= 0 ? 1 : Math.Clamp(d - r * inner, 0, 1);
                tex.SetPixel(x, y, new Color(1, 1, 1, outerA * innerA));
            }
        tex.Apply();
        return new Sprite(tex, null, name);
    }
}
