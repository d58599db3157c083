namespace Akkhor.Engine.Raylib;

/// <summary>
/// Frame times and main-thread allocations of a run, kept in arrays sized up front so recording
/// allocates nothing. The first <see cref="WarmUpFrames"/> frames (loading, first uploads) are left
/// out of the figures.
/// </summary>
public sealed class FrameTimes
{
    private readonly double[] _ms;
    private readonly long[] _bytes;
    private int _count;
    private TimeSpan _cpuAtWarmUp;

    public FrameTimes(int capacity = 1 << 16, int warmUpFrames = 120)
    {
        _ms = new double[Math.Max(1, capacity)];
        _bytes = new long[_ms.Length];
        WarmUpFrames = Math.Max(0, warmUpFrames);
    }

    public int WarmUpFrames { get; }
    /// <summary>Frames recorded, warm-up included.</summary>
    public int Count => _count;

    /// <summary>Adds one frame; past the capacity the oldest measured frames give way (the warm-up stays out).</summary>
    public void Add(double frameMs, long allocatedBytes)
    {
        int i = _count < _ms.Length ? _count : WarmUpFrames + (_count - WarmUpFrames) % Math.Max(1, _ms.Length - WarmUpFrames);
        _ms[i] = frameMs;
        _bytes[i] = allocatedBytes;
        _count++;
        if (_count == WarmUpFrames) _cpuAtWarmUp = ProcessorTime();
    }

    /// <summary>The figures over the measured frames (none: all zero).</summary>
    public Summary Summarise()
    {
        int n = Math.Min(_count, _ms.Length) - WarmUpFrames;
        if (n <= 0) return default;
        var ms = _ms.AsSpan(WarmUpFrames, n).ToArray();
        var bytes = _bytes.AsSpan(WarmUpFrames, n).ToArray();
        Array.Sort(ms);
        Array.Sort(bytes);
        double mean = 0;
        foreach (var m in ms) mean += m;
        // the processor time of all threads (the software rasteriser's too) per frame: steadier than the clock on a busy machine
        double cpu = (ProcessorTime() - _cpuAtWarmUp).TotalMilliseconds / Math.Max(1, _count - WarmUpFrames);
        return new Summary(n, Percentile(ms, 0.5), Percentile(ms, 0.95), mean / n, ms[^1], bytes[n / 2], bytes[^1], cpu);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static TimeSpan ProcessorTime()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    public readonly record struct Summary(int Frames, double MedianMs, double P95Ms, double MeanMs, double MaxMs, long MedianBytes, long MaxBytes, double CpuMsPerFrame)
    {
        public override string ToString() => Frames == 0
            ? "no frames measured"
            : FormattableString.Invariant($"frames {Frames}, median {MedianMs:0.00} ms, p95 {P95Ms:0.00} ms, mean {MeanMs:0.00} ms ({1000 / Math.Max(MeanMs, 1e-3):0} fps), max {MaxMs:0.00} ms, processor {CpuMsPerFrame:0.0} ms per frame; allocated per frame: median {MedianBytes} B, max {MaxBytes} B");
    }
}
