using System.Collections.Concurrent;

namespace Akkhor.Server.Security;

/// <summary>
/// Fixed-window counters in memory: failed logins per account and all login attempts per
/// client address. A blocked caller is told how long to wait.
/// </summary>
internal sealed class LoginRateLimiter(AkkhorOptions.LoginLimits limits, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Window> _accounts = new();
    private readonly ConcurrentDictionary<string, Window> _addresses = new();

    private sealed class Window
    {
        public long StartTicks;
        public int Count;
    }

    /// <summary>Counts one attempt from the address; returns the wait when the address or the
    /// account is over its limit, else null.</summary>
    public TimeSpan? TryBegin(string address, string account)
    {
        var now = clock.GetUtcNow().UtcTicks;
        var addrWin = TimeSpan.FromSeconds(limits.AddressWindowSeconds).Ticks;
        var accWin = TimeSpan.FromSeconds(limits.AccountWindowSeconds).Ticks;
        Sweep(now, Math.Max(addrWin, accWin));

        if (_accounts.TryGetValue(account, out var acc))
        {
            lock (acc)
            {
                if (now - acc.StartTicks < accWin && acc.Count >= limits.MaxFailuresPerAccount)
                    return TimeSpan.FromTicks(acc.StartTicks + accWin - now);
            }
        }

        var a = _addresses.GetOrAdd(address, _ => new Window { StartTicks = now });
        lock (a)
        {
            if (now - a.StartTicks >= addrWin) { a.StartTicks = now; a.Count = 0; }
            if (a.Count >= limits.MaxAttemptsPerAddress)
                return TimeSpan.FromTicks(a.StartTicks + addrWin - now);
            a.Count++;
        }
        return null;
    }

    public void Failed(string account)
    {
        var now = clock.GetUtcNow().UtcTicks;
        var accWin = TimeSpan.FromSeconds(limits.AccountWindowSeconds).Ticks;
        var w = _accounts.GetOrAdd(account, _ => new Window { StartTicks = now });
        lock (w)
        {
            if (now - w.StartTicks >= accWin) { w.StartTicks = now; w.Count = 0; }
            w.Count++;
        }
    }

    public void Succeeded(string account) => _accounts.TryRemove(account, out _);

    private long _lastSweep;

    private void Sweep(long now, long window)
    {
        // Drop stale windows now and then so the tables stay small.
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < window || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (k, w) in _accounts) if (now - w.StartTicks >= window) _accounts.TryRemove(k, out _);
        foreach (var (k, w) in _addresses) if (now - w.StartTicks >= window) _addresses.TryRemove(k, out _);
    }
}
