using SkiaSharp;

namespace Akkhor.Server.Compare;

/// <summary>
/// A picture reduced to its ink: decoded, binarised against the background colour found on the
/// border (so dark-on-light and light-on-dark both work), cleaned of specks, cropped to the ink
/// and scaled into a square grid keeping its aspect.
/// </summary>
internal sealed class InkImage
{
    public const int MaxSide = 1024;
    /// <summary>Pictures are worked on at about this size; ink thinner than a pixel here still shows as grey.</summary>
    public const int WorkSide = 256;

    public int Size { get; }
    public bool[] Ink { get; }
    public int InkCount { get; }

    private InkImage(int size, bool[] ink)
    {
        Size = size;
        Ink = ink;
        InkCount = ink.Count(b => b);
    }

    /// <summary>Null when the bytes are not a picture Skia can decode.</summary>
    public static InkImage? FromEncoded(ReadOnlySpan<byte> encoded, int grid, int margin)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        if (codec.Info.Width < 1 || codec.Info.Height < 1 || (long)codec.Info.Width * codec.Info.Height > 64L * 1024 * 1024) return null;
        // The grid is small; JPEG can decode at a half or a quarter of its size for a fraction of the cost.
        var wanted = Math.Min(1f, (float)WorkSide / Math.Max(codec.Info.Width, codec.Info.Height));
        var dims = codec.GetScaledDimensions(wanted);
        if (dims.Width < 1 || dims.Height < 1 || Math.Max(dims.Width, dims.Height) < WorkSide / 2) dims = codec.Info.Size;
        var w = dims.Width;
        var h = dims.Height;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        var result = codec.GetPixels(info, bmp.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;

        SKBitmap src = bmp;
        SKBitmap? scaled = null;
        if (w > MaxSide || h > MaxSide)
        {
            var f = (double)MaxSide / Math.Max(w, h);
            scaled = bmp.Resize(new SKImageInfo(Math.Max(1, (int)(w * f)), Math.Max(1, (int)(h * f)), SKColorType.Rgba8888, SKAlphaType.Unpremul),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            src = scaled;
        }
        try
        {
            return FromPixels(src.GetPixelSpan(), src.Width, src.Height, grid, margin);
        }
        finally
        {
            scaled?.Dispose();
        }
    }

    /// <summary>From RGBA bytes (transparent pixels count as background).</summary>
    public static InkImage FromPixels(ReadOnlySpan<byte> rgba, int w, int h, int grid, int margin)
    {
        var n = w * h;
        var r = new byte[n]; var g = new byte[n]; var b = new byte[n];
        for (var i = 0; i < n; i++)
        {
            int a = rgba[i * 4 + 3];
            // Over white: a transparent PNG's empty area is background like the paper of a photo.
            r[i] = (byte)((rgba[i * 4] * a + 255 * (255 - a)) / 255);
            g[i] = (byte)((rgba[i * 4 + 1] * a + 255 * (255 - a)) / 255);
            b[i] = (byte)((rgba[i * 4 + 2] * a + 255 * (255 - a)) / 255);
        }

        var (br, bg, bb) = BorderColour(r, g, b, w, h);
        var dist = new byte[n];
        var hist = new int[256];
        for (var i = 0; i < n; i++)
        {
            var d = Math.Max(Math.Abs(r[i] - br), Math.Max(Math.Abs(g[i] - bg), Math.Abs(b[i] - bb)));
            dist[i] = (byte)d;
            hist[d]++;
        }
        var threshold = Math.Max(Otsu(hist, n), MinContrast);
        var ink = new bool[n];
        for (var i = 0; i < n; i++) ink[i] = dist[i] > threshold;

        RemoveSpecks(ink, w, h);
        return Normalise(ink, w, h, grid, margin);
    }

    /// <summary>Smallest colour difference from the background that can be ink (JPEG noise stays below it).</summary>
    private const int MinContrast = 48;

    private static (int, int, int) BorderColour(byte[] r, byte[] g, byte[] b, int w, int h)
    {
        var band = Math.Max(1, Math.Min(w, h) / 64);
        var rs = new List<byte>(); var gs = new List<byte>(); var bs = new List<byte>();
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            if (x >= band && x < w - band && y >= band && y < h - band) continue;
            var i = y * w + x;
            rs.Add(r[i]); gs.Add(g[i]); bs.Add(b[i]);
        }
        static int Median(List<byte> v) { v.Sort(); return v[v.Count / 2]; }
        return (Median(rs), Median(gs), Median(bs));
    }

    private static int Otsu(int[] hist, int total)
    {
        double sum = 0;
        for (var i = 0; i < 256; i++) sum += i * (double)hist[i];
        double sumB = 0, best = -1;
        int wB = 0, threshold = 0;
        for (var t = 0; t < 256; t++)
        {
            wB += hist[t];
            if (wB == 0) continue;
            var wF = total - wB;
            if (wF == 0) break;
            sumB += t * (double)hist[t];
            var mB = sumB / wB;
            var mF = (sum - sumB) / wF;
            var between = (double)wB * wF * (mB - mF) * (mB - mF);
            if (between > best) { best = between; threshold = t; }
        }
        return threshold;
    }

    /// <summary>Drops 8-connected ink parts too small to be a stroke or a letter's dot.</summary>
    private static void RemoveSpecks(bool[] ink, int w, int h)
    {
        var total = ink.Count(v => v);
        if (total == 0) return;
        var minArea = Math.Max(4, (int)(total * 0.004));
        var label = new int[ink.Length];
        var stack = new Stack<int>();
        var members = new List<int>();
        var next = 0;
        for (var start = 0; start < ink.Length; start++)
        {
            if (!ink[start] || label[start] != 0) continue;
            next++;
            members.Clear();
            stack.Push(start);
            label[start] = next;
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                members.Add(p);
                int px = p % w, py = p / w;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int qx = px + dx, qy = py + dy;
                    if (qx < 0 || qy < 0 || qx >= w || qy >= h) continue;
                    var q = qy * w + qx;
                    if (ink[q] && label[q] == 0) { label[q] = next; stack.Push(q); }
                }
            }
            if (members.Count < minArea) foreach (var p in members) ink[p] = false;
        }
    }

    private static InkImage Normalise(bool[] ink, int w, int h, int grid, int margin)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            if (!ink[y * w + x]) continue;
            if (x < x0) x0 = x; if (x > x1) x1 = x;
            if (y < y0) y0 = y; if (y > y1) y1 = y;
        }
        var outInk = new bool[grid * grid];
        if (x1 < 0) return new InkImage(grid, outInk);

        int bw = x1 - x0 + 1, bh = y1 - y0 + 1;
        var inner = grid - 2 * margin;
        var s = (double)inner / Math.Max(bw, bh);
        var ox = margin + (inner - bw * s) / 2;
        var oy = margin + (inner - bh * s) / 2;

        // Forward: every ink pixel marks its cell, so thin strokes survive shrinking.
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            if (!ink[y * w + x]) continue;
            var gx = (int)(ox + (x - x0 + 0.5) * s);
            var gy = (int)(oy + (y - y0 + 0.5) * s);
            if (gx >= 0 && gy >= 0 && gx < grid && gy < grid) outInk[gy * grid + gx] = true;
        }
        // Backward: when enlarging, each cell looks up its source pixel so strokes stay solid.
        if (s > 1)
        {
            for (var gy = 0; gy < grid; gy++)
            for (var gx = 0; gx < grid; gx++)
            {
                var sx = (int)Math.Floor((gx + 0.5 - ox) / s) + x0;
                var sy = (int)Math.Floor((gy + 0.5 - oy) / s) + y0;
                if (sx >= x0 && sy >= y0 && sx <= x1 && sy <= y1 && ink[sy * w + sx]) outInk[gy * grid + gx] = true;
            }
        }
        FillPinholes(outInk, grid);
        return new InkImage(grid, outInk);
    }

    /// <summary>Paper this small, shut in by ink, is filled: the eye of a small ring (the visarga's, a
    /// dot drawn as a ring) opens or closes with the pen width and the JPEG, and would make the same
    /// mark a dot in one picture and a loop in the next.</summary>
    public const int Pinhole = 3;

    private static void FillPinholes(bool[] ink, int n)
    {
        var seen = new bool[ink.Length];
        var stack = new Stack<int>();
        var members = new List<int>();
        for (var s = 0; s < ink.Length; s++)
        {
            if (ink[s] || seen[s]) continue;
            members.Clear();
            var open = false;
            seen[s] = true;
            stack.Push(s);
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                members.Add(p);
                int x = p % n, y = p / n;
                if (x == 0 || y == 0 || x == n - 1 || y == n - 1) open = true;
                foreach (var q in (ReadOnlySpan<int>)[p - 1, p + 1, p - n, p + n])
                {
                    if (q < 0 || q >= ink.Length || (q == p - 1 && x == 0) || (q == p + 1 && x == n - 1)) continue;
                    if (!ink[q] && !seen[q]) { seen[q] = true; stack.Push(q); }
                }
            }
            if (!open && members.Count <= Pinhole)
                foreach (var p in members) ink[p] = true;
        }
    }
}
