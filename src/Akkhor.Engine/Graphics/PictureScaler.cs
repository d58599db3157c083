namespace Akkhor.Engine;

/// <summary>
/// Makes a copy of part of a picture at another size, for drawing it pixel for pixel: each new
/// pixel averages the part of the picture it covers (shrinking), or blends the four nearest
/// pixels as a graphics card would (growing). Colours are weighed by their opacity, so the
/// clear surround of a shape (often black and fully transparent) never darkens its edge.
/// </summary>
public static class PictureScaler
{
    /// <summary>
    /// The region (<paramref name="x"/>, <paramref name="y"/>, <paramref name="w"/>, <paramref name="h"/>,
    /// rows from the top) of an RGBA picture <paramref name="width"/> pixels wide, at
    /// <paramref name="outW"/> x <paramref name="outH"/>.
    /// </summary>
    public static byte[] Scale(byte[] rgba, int width, int height, int x, int y, int w, int h, int outW, int outH)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("the pixels do not match the picture's size");
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > width || y + h > height) throw new ArgumentException($"region {x},{y} {w}x{h} is outside the {width}x{height} picture");
        if (outW <= 0 || outH <= 0) throw new ArgumentException("the new size must be at least one pixel");

        var columns = Weights(w, outW);
        var rows = Weights(h, outH);
        // premultiplied, one row of the new width per row of the region
        var across = new float[h * outW * 4];
        for (int sy = 0; sy < h; sy++)
        {
            int rowStart = ((y + sy) * width + x) * 4;
            int o = sy * outW * 4;
            for (int ox = 0; ox < outW; ox++, o += 4)
            {
                float r = 0, g = 0, b = 0, a = 0;
                var (first, weights) = columns[ox];
                for (int k = 0; k < weights.Length; k++)
                {
                    int i = rowStart + (first + k) * 4;
                    float wa = weights[k] * rgba[i + 3];
                    r += wa * rgba[i]; g += wa * rgba[i + 1]; b += wa * rgba[i + 2]; a += wa;
                }
                across[o] = r; across[o + 1] = g; across[o + 2] = b; across[o + 3] = a;
            }
        }
        var result = new byte[outW * outH * 4];
        for (int oy = 0; oy < outH; oy++)
        {
            var (first, weights) = rows[oy];
            for (int ox = 0; ox < outW; ox++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < weights.Length; k++)
                {
                    int i = ((first + k) * outW + ox) * 4;
                    float wk = weights[k];
                    r += wk * across[i]; g += wk * across[i + 1]; b += wk * across[i + 2]; a += wk * across[i + 3];
                }
                int o = (oy * outW + ox) * 4;
                if (a <= 1e-3f) continue; // fully clear: stays 0,0,0,0
                result[o] = ToByte(r / a);
                result[o + 1] = ToByte(g / a);
                result[o + 2] = ToByte(b / a);
                result[o + 3] = ToByte(a);
            }
        }
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>For each new pixel along one axis: the first old pixel it draws on and the weights of those it draws on (summing to 1).</summary>
    private static (int First, float[] Weights)[] Weights(int from, int to)
    {
        var result = new (int, float[])[to];
        float scale = (float)from / to;
        for (int i = 0; i < to; i++)
        {
            if (scale > 1)
            {
                // shrinking: the share of each old pixel inside this one's span
                float start = i * scale, end = start + scale;
                int first = (int)MathF.Floor(start), last = Math.Min(from - 1, (int)MathF.Ceiling(end) - 1);
                var w = new float[last - first + 1];
                for (int k = first; k <= last; k++) w[k - first] = MathF.Min(end, k + 1) - MathF.Max(start, k);
                Normalise(w);
                result[i] = (first, w);
            }
            else
            {
                // growing (or the same size): between the two nearest, clamped at the edges
                float centre = (i + 0.5f) * scale - 0.5f;
                int a = (int)MathF.Floor(centre);
                float t = centre - a;
                int lo = Math.Clamp(a, 0, from - 1), hi = Math.Clamp(a + 1, 0, from - 1);
                if (lo == hi || t < 1e-6f) result[i] = (lo, [1f]);
                else result[i] = (lo, [1 - t, t]);
            }
        }
        return result;
    }

    private static void Normalise(float[] w)
    {
        float sum = 0;
        foreach (var v in w) sum += v;
        if (sum <= 0) return;
        for (int i = 0; i < w.Length; i++) w[i] /= sum;
    }
}
