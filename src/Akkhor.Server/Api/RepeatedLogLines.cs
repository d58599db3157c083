using System.Collections.Concurrent;

namespace Akkhor.Server.Api;

/// <summary>
/// Keeps a flood of one kind of log line (a client hammering the login, a failing database)
/// from filling the disk: per kind, the first few lines of each minute are written and the rest
/// counted; the next line written says how many were left out.
/// </summary>
internal sealed class RepeatedLogLines(TimeProvider clock, int linesPerWindow = 10, int windowSeconds = 60)
{
    private readonly ConcurrentDictionary<string, Counter> _kinds = new();

    private sealed class Counter
    {
        public long WindowStart;
        public int Written;
        public long Skipped;
    }

    /// <summary>True when a line of this kind may be written now; <paramref name="skipped"/> is the
    /// number of lines of the kind left out since the last one written.</summary>
    public bool Allow(string kind, out long skipped)
    {
        var now = clock.GetUtcNow().UtcTicks;
        var window = TimeSpan.FromSeconds(windowSeconds).Ticks;
        var c = _kinds.GetOrAdd(kind, _ => new Counter { WindowStart = now });
        lock (c)
        {
            if (now - c.WindowStart >= window) { c.WindowStart = now; c.Written = 0; }
            if (c.Written >= linesPerWindow)
            {
                c.Skipped++;
                skipped = 0;
                return false;
            }
            c.Written++;
            skipped = c.Skipped;
            c.Skipped = 0;
            return true;
        }
    }
}
