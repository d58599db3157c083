/*
 * Checks the figures made from recorded frame times, and the rules that tell a software renderer
 * from a graphics card. The recorder tests feed hand-made series through Add and read them back
 * with Summarise, so the expected numbers can be worked out on paper. The renderer tests are
 * tables of names and environment settings, so they open no window.
 */
using Akkhor.Engine.Raylib;

namespace Akkhor.EndToEnd.Tests;

public class FrameFiguresTests
{
    [Fact]
    public void Median_and_p95_leave_out_the_warm_up_and_count_allocations()
    {
        var t = new FrameTimes(capacity: 1000, warmUpFrames: 3);
        foreach (var slow in new[] { 500.0, 400, 300 }) t.Add(slow, 1_000_000); // loading
        // The times 1 to 100 add up to 5050, hence the mean of 50.5, while the median must be 50,
        // a recorded value and not the midpoint. One frame in 100 allocates, so the median of the
        // bytes stays 0 and only the maximum shows 4096.
        for (int i = 1; i <= 100; i++) t.Add(i, i == 100 ? 4096 : 0);

        var s = t.Summarise();
        Assert.Equal(100, s.Frames);
        Assert.Equal(50, s.MedianMs);
        Assert.Equal(95, s.P95Ms);
        Assert.Equal(50.5, s.MeanMs, 6);
        Assert.Equal(100, s.MaxMs);
        Assert.Equal(0, s.MedianBytes);
        Assert.Equal(4096, s.MaxBytes);
        Assert.Equal(0, new FrameTimes(warmUpFrames: 10).Summarise().Frames);
    }

    [Fact]
    public void Past_its_capacity_the_recorder_keeps_the_latest_frames()
    {
        // After the 2 warm-up frames come 16 more, yet 8 are summarised: the capacity of 10 less
        // the warm-up. All are 7s, so the earlier 1s were pushed out.
        var t = new FrameTimes(capacity: 10, warmUpFrames: 2);
        for (int i = 0; i < 2; i++) t.Add(1000, 0);
        for (int i = 0; i < 8; i++) t.Add(1, 0);
        for (int i = 0; i < 8; i++) t.Add(7, 0);
        var s = t.Summarise();
        Assert.Equal(8, s.Frames);
        Assert.Equal(7, s.MedianMs);
        Assert.Equal(7, s.MaxMs); // the warm-up stayed out
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_renderers_are_known_by_name(string renderer, bool software)
        => Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(null, null, false, true)]   // no graphics device: Mesa falls back to software
    [InlineData("1", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "radeonsi", true, false)]
    public void Software_is_expected_when_told_or_without_a_graphics_device(string? always, string? gallium, bool device, bool expected)
    {
        // The lookup is handed in as a function, so the cases never touch the real environment of
        // the test process.
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = always, ["GALLIUM_DRIVER"] = gallium };
        Assert.Equal(expected, GlRenderer.SoftwareExpected(k => env.GetValueOrDefault(k), device));
    }
}
