/*
 * Thins shapes to lines and splits pictures into connected parts. Pictures are row-major arrays,
 * with pixel (x, y) at y * w + x and a length of w * h. Thin works on a copy, Components walks the
 * set pixels through Neighbours, and both rely on the same table of eight offsets.
 */
namespace Akkhor.ContentBuilder.Media;

/// <summary>Thinning of a binary picture to one-pixel lines (Zhang and Suen), and the
/// connected parts of such a picture.</summary>
public static class Skeleton
{
    /// <summary>
    /// The offsets run clockwise from up. Thin depends on this order; neighbouring entries must be
    /// adjacent on the ring.
    /// </summary>
    private static readonly int[] Dx = { 0, 1, 1, 1, 0, -1, -1, -1 };
    private static readonly int[] Dy = { -1, -1, 0, 1, 1, 1, 0, -1 };

    public static bool[] Thin(bool[] img, int w, int h)
    {
        var a = (bool[])img.Clone();
        var remove = new List<int>();
        Span<bool> n = stackalloc bool[8];
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int pass = 0; pass < 2; pass++)
            {
                remove.Clear();
                // Skipping the border keeps the eight reads in bounds, but border pixels are never
                // removed.
                for (int y = 1; y < h - 1; y++)
                for (int x = 1; x < w - 1; x++)
                {
                    int i = y * w + x;
                    if (!a[i]) continue;
                    int count = 0;
                    for (int k = 0; k < 8; k++) { n[k] = a[(y + Dy[k]) * w + x + Dx[k]]; if (n[k]) count++; }
                    // Fewer than two neighbours means a line end or lone pixel; more than six
                    // means interior.
                    if (count < 2 || count > 6) continue;
                    int transitions = 0;
                    for (int k = 0; k < 8; k++) if (!n[k] && n[(k + 1) % 8]) transitions++;
                    // One off-to-on step means the neighbours form a single run. With only up and
                    // down set there are two, and removal would cut the line.
                    if (transitions != 1) continue;
                    // n[0]=P2 (up), n[2]=P4 (right), n[4]=P6 (down), n[6]=P8 (left)
                    if (pass == 0)
                    {
                        if (n[0] && n[2] && n[4]) continue;
                        if (n[2] && n[4] && n[6]) continue;
                    }
                    else
                    {
                        if (n[0] && n[2] && n[6]) continue;
                        if (n[0] && n[4] && n[6]) continue;
                    }
                    remove.Add(i);
                }
                // Removal waits until the scan ends, so every test in a pass sees the same
                // picture.
                foreach (var i in remove) a[i] = false;
                if (remove.Count > 0) changed = true;
            }
        }
        return a;
    }

    public static IEnumerable<(int X, int Y)> Neighbours(bool[] set, int w, int h, int x, int y)
    {
        for (int k = 0; k < 8; k++)
        {
            int nx = x + Dx[k], ny = y + Dy[k];
            if (nx >= 0 && ny >= 0 && nx < w && ny < h && set[ny * w + nx]) yield return (nx, ny);
        }
    }

    /// <summary>8-connected parts, each as its list of pixels.</summary>
    public static List<List<(int X, int Y)>> Components(bool[] set, int w, int h)
    {
        var seen = new bool[set.Length];
        var parts = new List<List<(int, int)>>();
        for (int i = 0; i < set.Length; i++)
        {
            if (!set[i] || seen[i]) continue;
            var part = new List<(int, int)>();
            var stack = new Stack<int>();
            stack.Push(i); seen[i] = true;
            while (stack.Count > 0)
            {
                int j = stack.Pop();
                int x = j % w, y = j / w;
                part.Add((x, y));
                foreach (var (nx, ny) in Neighbours(set, w, h, x, y))
                {
                    int k = ny * w + nx;
                    // Marking on push, not on pop, keeps a pixel from entering the stack twice.
                    if (!seen[k]) { seen[k] = true; stack.Push(k); }
                }
            }
            parts.Add(part);
        }
        return parts;
    }
}
