using System.Collections.Concurrent;
using Akkhor.Server.Storage;

namespace Akkhor.Server.Security;

/// <summary>
/// Two brakes on password guessing. Wrong passwords are counted per account and address
/// together, in the database, so that servers sharing one database share the count and a
/// stranger's guesses never lock out the child's own device: after a few free tries each further
/// try from that address waits twice as long as the one before (1 s, 2 s, 4 s ... up to the
/// window). And every address gets a bounded number of login attempts per minute, whatever
/// the account (kept in memory; each server counts its own).
/// An attempt is counted before the password is checked, so parallel guesses cannot outrun it.
/// </summary>
internal sealed class LoginRateLimiter(AkkhorOptions.LoginLimits limits, TimeProvider clock, AkkhorStore store)
{
    private readonly ConcurrentDictionary<string, Window> _addresses = new();

    private sealed class Window
    {
        public long StartTicks;
        public int Count;
    }

    /// <summary>The wait that follows <paramref name="failures"/> counted failures.</summary>
    public TimeSpan DelayAfter(int failures)
    {
        var over = failures - limits.MaxFailuresPerAccount;
        if (over < 0) return TimeSpan.Zero;
        var seconds = Math.Min(limits.AccountWindowSeconds, Math.Pow(2, Math.Min(over, 30)));
        return TimeSpan.FromSeconds(seconds);
    }

    /// <summary>
    /// Counts one attempt for the address and for the account from that address. Returns the
    /// wait when either is over its limit (nothing is counted then), else null: go on and check
    /// the password, and call <see cref="SucceededAsync"/> when it was right.
    /// </summary>
    public async Task<TimeSpan?> TryBeginAsync(string address, string account, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (AddressWait(address, now.UtcTicks) is { } wait) return wait;

        var window = TimeSpan.FromSeconds(limits.AccountWindowSeconds);
        var refused = await store.CountLoginAttemptAsync(PairKey(account, address), now.ToUnixTimeMilliseconds(),
            (long)window.TotalMilliseconds, failures => (long)DelayAfter(failures).TotalMilliseconds, ct);
        return refused is { } ms ? TimeSpan.FromMilliseconds(ms) : null;
    }

    /// <summary>The right password clears the count of that account from that address.</summary>
    public Task SucceededAsync(string address, string account, CancellationToken ct) =>
        store.ClearLoginFailuresAsync(PairKey(account, address), ct);

    // The table holds a digest, never the e-mail address or user name itself.
    private static string PairKey(string account, string address) => Tokens.HashOf(account + "\n" + address);

    private TimeSpan? AddressWait(string address, long now)
    {
        var addrWin = TimeSpan.FromSeconds(limits.AddressWindowSeconds).Ticks;
        Sweep(now, addrWin);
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

    private long _lastSweep;

    private void Sweep(long now, long window)
    {
        // Drop stale windows now and then so the table stays small.
        var last = Interlocked.Read(ref _lastSweep);
        if (now - last < window || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (k, w) in _addresses) if (now - w.StartTicks >= window) _addresses.TryRemove(k, out _);
    }
}
