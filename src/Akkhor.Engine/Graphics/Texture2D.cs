namespace Akkhor.Engine;

/// <summary>
/// A picture held in memory as RGBA bytes, rows from the top. Backends upload it when its
/// <see cref="Version"/> changes. Encoding and decoding go through <see cref="ImageCodec"/>.
/// </summary>
public sealed class Texture2D
{
    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int width => Width;
    public int height => Height;
    /// <summary>RGBA, 4 bytes a pixel, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped by <see cref="Apply"/> and every whole-image change.</summary>
    public int Version { get; private set; }
    /// <summary>The file it came from, if any (lets a backend load it natively).</summary>
    public string? SourcePath { get; init; }

    public Texture2D(int width, int height, string name = "texture")
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "texture") : this(width, height, name)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel buffer size does not match");
        Pixels = rgba;
    }

    /// <summary>Pixel colour; (0,0) is the top-left.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) return Color.clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        Version++;
    }

    public void SetPixels(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Width = width; Height = height; Pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels changed so a backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces the picture with a decoded PNG or JPEG; false if the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageCodec.Current.Decode(data);
        if (decoded == null) return false;
        SetPixels(decoded.Value.Rgba, decoded.Value.Width, decoded.Value.Height);
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.Current.EncodePng(this);
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.Current.EncodeJpeg(this, quality);

    /// <summary>Loads a PNG or JPEG file; null when missing or not a picture.</summary>
    public static Texture2D? FromFile(string path)
    {
        if (!File.Exists(path)) return null;
        var decoded = ImageCodec.Current.Decode(File.ReadAllBytes(path));
        if (decoded == null) return null;
        return new Texture2D(decoded.Value.Width, decoded.Value.Height, decoded.Value.Rgba, Path.GetFileNameWithoutExtension(path)) { SourcePath = path };
    }
}

/// <summary>A region of a texture used by UI images (the whole texture unless told).</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Texture2D texture => Texture;
    public Rect Rect { get; }
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for none.</summary>
    public System.Numerics.Vector4 Border { get; init; }

    public Sprite(Texture2D texture, Rect? rect = null, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public static Sprite Create(Texture2D texture) => new(texture);
}

/// <summary>Decodes and encodes pictures. The engine plugs a real codec in at start.</summary>
public abstract class ImageCodec
{
    public static ImageCodec Current { get; set; } = new SkiaImageCodec();

    /// <summary>Null when the bytes are not a picture this codec reads.</summary>
    public abstract (byte[] Rgba, int Width, int Height)? Decode(byte[] data);
    public abstract byte[] EncodePng(Texture2D texture);
    public abstract byte[] EncodeJpeg(Texture2D texture, int quality);

    private sealed class MissingImageCodec : ImageCodec
    {
        public override (byte[] Rgba, int Width, int Height)? Decode(byte[] data) => null;
        public override byte[] EncodePng(Texture2D texture) => throw new InvalidOperationException("no image codec installed");
        public override byte[] EncodeJpeg(Texture2D texture, int quality) => throw new InvalidOperationException("no image codec installed");
    }
}
