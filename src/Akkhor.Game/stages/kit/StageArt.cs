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

    private static readonly Dictionary<int, Sprite> _arrows = new();

    /// <summary>A white solid arrowhead pointing down (0), right (1), up (2) or left (3) on screen: on-screen direction pads.</summary>
    public static Sprite Arrow(int quarterTurns)
    {
        quarterTurns = ((quarterTurns % 4) + 4) % 4;
        if (_arrows.TryGetValue(quarterTurns, out var done)) return done;
        const int n = 96;
        var tex = new Texture2D(n, n, "arrow" + quarterTurns);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // In the arrow's own frame: u across, v along (the tip at v = 1, texture y up).
                float px = (x + 0.5f) / n * 2 - 1, py = (y + 0.5f) / n * 2 - 1;
                (float u, float v) = quarterTurns switch { 0 => (px, py), 1 => (-py, px), 2 => (-px, -py), _ => (py, -px) };
                // A triangle from the base at v = -0.7 (half width 0.8) to the tip at v = 0.85, edges softened by a pixel.
                float half = 0.8f * (0.85f - v) / 1.55f;
                float edge = MathF.Min(MathF.Min(half - MathF.Abs(u), 0.85f - v), v + 0.7f) * n / 2;
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(edge, 0, 1)));
            }
        tex.Apply();
        return _arrows[quarterTurns] = new Sprite(tex, null, "arrow" + quarterTurns);
    }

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
