/*
 * Runs akkhor.dll as a separate process, has it write a screenshot, and judges the picture by size
 * and pixel statistics instead of a reference image. The test waits for the process to exit, hands
 * the file's bytes to Png.Decode, and samples the returned RGBA array for distinct colours and
 * mean brightness. It needs a DISPLAY and returns early without one. Png is a small decoder that
 * accepts only the formats it names and throws InvalidDataException on other bit depths, colour
 * types and row filters.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

public class WindowTests
{
    private readonly ITestOutputHelper _out;
    public WindowTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_window_renders_a_bright_scene_and_saves_a_screenshot()
    {
        // Returning early counts as a pass, so the output line is the only sign that nothing was
        // tested.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("skipped: no DISPLAY (start Xvfb :99 and set DISPLAY=:99 to run the window test)");
            return;
        }
        var dll = Path.Combine(AppContext.BaseDirectory, "akkhor.dll");
        Assert.True(File.Exists(dll), $"akkhor.dll is not next to the tests ({dll})");
        // The GUID gives each run its own path, so the existence check further down shows that
        // this run wrote the file.
        var png = Path.Combine(Path.GetTempPath(), $"akkhor-window-{Guid.NewGuid():N}.png");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "--screenshot", png, "--frames", "30" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the process runs. If one filled up with nobody reading,
            // the child would block on its write and the wait would run to its limit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "akkhor did not exit after its screenshot");
            _out.WriteLine(stdout.Result + stderr.Result);
            Assert.True(p.ExitCode == 0, $"akkhor exited with {p.ExitCode}: {stderr.Result}");
            Assert.True(File.Exists(png), "no screenshot was written");

            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(png));
            Assert.Equal(1280, w);
            Assert.Equal(720, h);
            // not blank: many distinct colours, and bright on the whole (a friendly daylight scene)
            var colours = new HashSet<int>();
            long sum = 0;
            // A step of 28 bytes takes every seventh pixel and keeps i on a red byte; 1280 x 720
            // gives 131,658 samples.
            for (int i = 0; i < rgba.Length; i += 4 * 7)
            {
                // Packs red, green and blue into one int so that the set counts distinct colours;
                // alpha is left out.
                colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
            }
            // The sum holds three channels per sample, hence the division by 3; the result lies on
            // the 0 to 255 scale.
            double mean = sum / 3.0 / (rgba.Length / (4 * 7));
            _out.WriteLine($"{colours.Count} colours, mean brightness {mean:0}");
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
            Assert.True(mean > 110, $"mean brightness {mean:0} is too dark");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }
}

/// <summary>Just enough PNG reading for the window test (8-bit RGB or RGBA, no interlace).</summary>
internal static class Png
{
    public static (int W, int H, byte[] Rgba) Decode(byte[] file)
    {
        // Starts at 8 to step over the PNG signature.
        int pos = 8, w = 0, h = 0, colorType = 0;
        // IDAT chunks are pieces of a single zlib stream, so they are joined here before
        // inflating.
        using var idat = new MemoryStream();
        while (pos < file.Length)
        {
            // PNG integers are big-endian, so the first byte is the highest.
            int len = file[pos] << 24 | file[pos + 1] << 16 | file[pos + 2] << 8 | file[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (type == "IHDR")
            {
                w = file[pos + 8] << 24 | file[pos + 9] << 16 | file[pos + 10] << 8 | file[pos + 11];
                h = file[pos + 12] << 24 | file[pos + 13] << 16 | file[pos + 14] << 8 | file[pos + 15];
                if (file[pos + 16] != 8) throw new InvalidDataException("only 8-bit PNGs");
                colorType = file[pos + 17];
            }
            else if (type == "IDAT") idat.Write(file, pos + 8, len);
            else if (type == "IEND") break;
            // The 12 covers length, type and CRC, four bytes each: the 13-byte IHDR moves pos from
            // 8 to 33.
            pos += 12 + len;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType}") };
        // Writing left the position at the end; without the rewind the inflater would read
        // nothing.
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        // Bytes of pixels in a row. Each row in data is one byte longer, because its filter number
        // comes first.
        int stride = w * bpp;
        // Stays all zero for the first row, which has no row above; after that the two buffers
        // swap roles.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes, all already unfiltered, with 0 beyond the left
                // edge. bpp steps back to the same channel of the previous pixel.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // Filters add modulo 256, which the cast does: 250 + 10 becomes 4.
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                rgba[(y * w + x) * 4] = cur[x * bpp];
                rgba[(y * w + x) * 4 + 1] = cur[x * bpp + 1];
                rgba[(y * w + x) * 4 + 2] = cur[x * bpp + 2];
                rgba[(y * w + x) * 4 + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
