using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Akkhor.Engine.Raylib;

/// <summary>
/// Copies of the UI's pictures at the size they are shown, drawn pixel for pixel with nearest
/// sampling. A software rasteriser pays dearly for blending four texels per pixel of a picture
/// drawn larger or smaller than it is (a wide button drawn square, a disc drawn big); a copy made
/// once at the shown size costs a single fetch per pixel, and its shrinking averages what each
/// pixel covers instead of skipping texels.
/// A widget's copy is made only once its size has held still for a moment (a button that grows
/// or a panel that slides keeps the stretched original until it settles), on a worker thread,
/// and used from the frame it is ready. Copies not drawn for a while are let go.
/// </summary>
internal sealed unsafe class ScaledSprites : IDisposable
{
    private const int SettleFrames = 20;
    private const int ForgetFrames = 600;
    private const long PixelBudget = 8L << 20; // about 32 MB of copies at most
    private const int MaxCopyPixels = 4 << 20;

    private readonly record struct Key(Texture2D Texture, int Version, int X, int Y, int W, int H, int OutW, int OutH);

    private sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public Task<byte[]>? Making;
        public bool Failed;
        public long LastFrame;
    }

    private sealed class Steady
    {
        public Key Last;
        public int Frames;
    }

    private readonly Dictionary<Key, Entry> _copies = new();
    private readonly ConditionalWeakTable<object, Steady> _steady = new();
    private readonly List<Key> _forget = new();
    private long _frame;
    private long _pixels;

    /// <summary>Copies on the card now.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// The copy of <paramref name="src"/> (pixels of <paramref name="texture"/>, rows from the top)
    /// at the size of <paramref name="dest"/>, when <paramref name="owner"/> has shown it so for a
    /// while and the copy is ready.
    /// </summary>
    public bool TryGet(object owner, Texture2D texture, Rectangle src, Rectangle dest, out Raylib_cs.Texture2D copy)
    {
        copy = default;
        int x = (int)MathF.Round(src.X), y = (int)MathF.Round(src.Y), w = (int)MathF.Round(src.Width), h = (int)MathF.Round(src.Height);
        int outW = (int)MathF.Round(dest.Width), outH = (int)MathF.Round(dest.Height);
        // only whole-pixel parts of the picture, shown at another size
        if (MathF.Abs(src.X - x) > 0.01f || MathF.Abs(src.Y - y) > 0.01f || MathF.Abs(src.Width - w) > 0.01f || MathF.Abs(src.Height - h) > 0.01f) return false;
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height) return false;
        if (outW < 4 || outH < 4 || (long)outW * outH > MaxCopyPixels || (outW == w && outH == h)) return false;

        var key = new Key(texture, texture.Version, x, y, w, h, outW, outH);
        if (!_steady.TryGetValue(owner, out var steady)) { steady = new Steady(); _steady.Add(owner, steady); }
        if (!steady.Last.Equals(key)) { steady.Last = key; steady.Frames = 0; return false; }
        if (++steady.Frames < SettleFrames) return false;

        if (!_copies.TryGetValue(key, out var entry))
        {
            if (_pixels + (long)outW * outH > PixelBudget) return false;
            entry = new Entry { Making = Make(texture, x, y, w, h, outW, outH) };
            _copies.Add(key, entry);
            _pixels += (long)outW * outH;
        }
        entry.LastFrame = _frame;
        if (entry.Making is { IsCompleted: true } done)
        {
            entry.Making = null;
            if (done.IsCompletedSuccessfully) Upload(entry, done.Result, outW, outH);
            else
            {
                entry.Failed = true;
                Akkhor.Engine.Logging.Log.Warning($"could not scale the picture {texture.Name} to {outW}x{outH}: {done.Exception?.GetBaseException().Message}");
            }
        }
        if (entry.Failed || entry.Gpu.Id == 0) return false;
        copy = entry.Gpu;
        return true;
    }

    // on its own: a lambda's captures in TryGet would cost an allocation on every call
    private static Task<byte[]> Make(Texture2D texture, int x, int y, int w, int h, int outW, int outH)
    {
        var pixels = texture.Pixels;
        int tw = texture.Width, th = texture.Height;
        return Task.Run(() => PictureScaler.Scale(pixels, tw, th, x, y, w, h, outW, outH));
    }

    private void Upload(Entry entry, byte[] rgba, int w, int h)
    {
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry.Gpu = RL.LoadTextureFromImage(img);
        }
        if (entry.Gpu.Id == 0) { entry.Failed = true; return; }
        RL.SetTextureFilter(entry.Gpu, TextureFilter.Point);
        RL.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
        Count++;
    }

    /// <summary>Call once a frame, after drawing: lets go of the copies no widget has shown for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (key, entry) in _copies)
            if (entry.Making == null && _frame - entry.LastFrame > ForgetFrames) _forget.Add(key);
        foreach (var key in _forget)
        {
            var entry = _copies[key];
            if (entry.Gpu.Id != 0) { RL.UnloadTexture(entry.Gpu); Count--; }
            _pixels -= (long)key.OutW * key.OutH;
            _copies.Remove(key);
        }
        _forget.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _copies.Values)
            if (entry.Gpu.Id != 0) RL.UnloadTexture(entry.Gpu);
        _copies.Clear();
        Count = 0;
        _pixels = 0;
    }
}
