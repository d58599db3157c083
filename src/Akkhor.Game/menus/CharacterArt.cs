/*
 * Paints two character pictures pixel by pixel on first use and keeps them in static fields for
 * later calls. Paint lays filled ellipses over one another, so the order of its calls is the
 * layering: moving the hair after the face would cover it. Ellipse cuts each shape to the
 * picture's edges.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Menus;

/// <summary>The boy and the girl of the character screen, painted in code.</summary>
public static class CharacterArt
{
    private const int W = 240, H = 300;
    private static Sprite? _boy, _girl;

    public static Sprite Boy => _boy ??= Paint(girl: false);
    public static Sprite Girl => _girl ??= Paint(girl: true);

    private static Sprite Paint(bool girl)
    {
        var tex = new Texture2D(W, H) { Name = girl ? "girl" : "boy" };
        tex.Fill(Color.clear);
        var skin = Color.Hex("#F2C29B");
        var hair = girl ? Color.Hex("#3B2417") : Color.Hex("#2A1B10");
        var shirt = girl ? Color.Hex("#F27BB0") : Color.Hex("#4AA8F0");
        // Body (row 0 is the top of the picture).
        Ellipse(tex, 120, 270, 85, 70, shirt);
        if (girl) Ellipse(tex, 120, 130, 92, 110, hair); // long hair behind the face
        Ellipse(tex, 120, 115, 70, 78, skin);
        if (girl)
        {
            Ellipse(tex, 120, 55, 72, 30, hair);
            Ellipse(tex, 185, 60, 22, 16, Color.Hex("#FF4F8B")); // bow
            Ellipse(tex, 205, 60, 16, 14, Color.Hex("#FF4F8B"));
        }
        else Ellipse(tex, 120, 60, 74, 36, hair);
        Ellipse(tex, 95, 115, 8, 10, Color.Hex("#2B2B2B"));
        Ellipse(tex, 145, 115, 8, 10, Color.Hex("#2B2B2B"));
        Ellipse(tex, 82, 140, 11, 7, Color.Hex("#F5A08A"));
        Ellipse(tex, 158, 140, 11, 7, Color.Hex("#F5A08A"));
        for (int x = 100; x <= 140; x++)
        {
            float t = (x - 120) / 20f;
            // The mouth: t runs from -1 to 1, so y is 150 at both ends and 160 at x = 120, a curve
            // that hangs lowest in the middle.
            int y = 150 + (int)(10 * (1 - t * t));
            for (int d = 0; d < 4; d++) tex.SetPixel(x, y + d, Color.Hex("#B5523B"));
        }
        tex.Apply();
        return new Sprite(tex, name: tex.Name);
    }

    private static void Ellipse(Texture2D tex, int cx, int cy, int rx, int ry, Color c)
    {
        // The body reaches down to row 340 (270 + 70), so the loop has to stop at H - 1 = 299.
        for (int y = Math.Max(0, cy - ry); y <= Math.Min(H - 1, cy + ry); y++)
            for (int x = Math.Max(0, cx - rx); x <= Math.Min(W - 1, cx + rx); x++)
            {
                float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                if (dx * dx + dy * dy <= 1) tex.SetPixel(x, y, c);
            }
    }
}
