/*
 * Holds small immutable value types for colours, half-lines and rectangles, computed directly from
 * their fields with no shared mutable state. Colour arithmetic works on all four channels and does
 * not clamp its results, so values may leave 0..1 until ToBytes limits them. Hex text is parsed
 * into bytes and goes through FromBytes.
 */
using System.Globalization;
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1), black = new(0, 0, 0), clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0), green = new(0, 1, 0), blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f), cyan = new(0, 1, 1), magenta = new(1, 0, 1);
    /// <summary>
    /// Static initialisers run in textual order, so gray must stay ahead of grey, which copies it.
    /// </summary>
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f), grey = gray;

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathEx.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Extrapolates outside 0..1: from black to white, t = 1.5 gives 1.5 in r, g and b.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    /// <summary>Perceived brightness, for greyscale materials.</summary>
    public float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 128, and bytes from
    /// FromBytes come back unchanged.
    /// </summary>
    public (byte R, byte G, byte B, byte A) ToBytes()
        => ((byte)Math.Clamp(r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(g * 255f + 0.5f, 0, 255),
            (byte)Math.Clamp(b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(a * 255f + 0.5f, 0, 255));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        // Reads two digits at i, so "#FF8000" gives 255, 128, 0; fewer than six digits or a
        // non-hex character throws.
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }
}

/// <summary>A half-line: origin and normalised direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = MathEx.NormalizeSafe(direction); }
    /// <summary>
    /// A default Ray skips the constructor and has a zero direction, so this returns the origin at
    /// every finite distance.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>An axis-aligned rectangle (x, y is the lower-left corner in screen space).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x; public float yMin => y;
    public float xMax => x + width; public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    /// <summary>
    /// Edges count, so rectangles that only touch overlap: x spans 0..10 and 10..15 meet at 10.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax >= xMin && o.xMin <= xMax && o.yMax >= yMin && o.yMin <= yMax;
}
