using System.Diagnostics.Tracing;

namespace Akkhor.Benchmarks;

/// <summary>
/// Which types a process allocates, from the runtime's allocation ticks (one event about every
/// 100 KB allocated, naming the type of the object that crossed the mark): a sample, not a count,
/// but enough to find what a frame allocates. Only allocations on <paramref name="thread"/> count.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private readonly long _thread;

    /// <summary>Samples the allocations of the calling thread.</summary>
    public AllocationSampler() => _thread = gettid();

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    public void Clear() { lock (_bytes) _bytes.Clear(); }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        if (e.OSThreadId != _thread) return;
        var type = e.PayloadNames?.IndexOf("TypeName") is int i and >= 0 ? e.Payload![i] as string ?? "?" : "?";
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + 100 * 1024;
    }

    /// <summary>The types seen most, with the bytes they stand for (about 100 KB a tick).</summary>
    public IEnumerable<(string Type, long Bytes)> Top(int count)
    {
        lock (_bytes) return _bytes.OrderByDescending(kv => kv.Value).Take(count).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
