using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>
/// An off-screen camera of the writing check: it frames the widgets in <see cref="framed"/> (the
/// reference letter or the drawing surface) and renders them into <see cref="targetTexture"/>,
/// composited over the paper colour. Enabled only while a picture is taken.
/// </summary>
public class LetterCamera : Behaviour
{
    public Texture2D? targetTexture;
    public Color background = Color.white;
    public List<RawImage> framed = new();

    protected override void Awake() => Enabled = false;

    /// <summary>Renders once into the target texture (each framed picture scaled over the whole target).</summary>
    public void Render()
    {
        var target = targetTexture;
        if (target == null) return;
        target.Fill(background);
        var dst = target.Pixels;
        foreach (var widget in framed)
        {
            var src = widget != null ? widget.texture : null;
            if (src == null) continue;
            var sp = src.Pixels;
            for (int y = 0; y < target.Height; y++)
            {
                int sy = Math.Min(src.Height - 1, (int)((y + 0.5f) * src.Height / target.Height));
                for (int x = 0; x < target.Width; x++)
                {
                    int sx = Math.Min(src.Width - 1, (int)((x + 0.5f) * src.Width / target.Width));
                    int si = (sy * src.Width + sx) * 4, di = (y * target.Width + x) * 4;
                    int a = sp[si + 3];
                    if (a == 0) continue;
                    for (int c = 0; c < 3; c++) dst[di + c] = (byte)((sp[si + c] * a + dst[di + c] * (255 - a)) / 255);
                    dst[di + 3] = 255;
                }
            }
        }
        target.Apply();
    }
}
