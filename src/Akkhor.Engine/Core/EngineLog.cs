using Akkhor.Engine.Logging;

namespace Akkhor.Engine;

/// <summary>Where the engine itself reports script errors; the game log is plugged in as the sink.</summary>
public static class EngineLog
{
    public static Action<string> ErrorSink { get; set; } = m => Log.Error(m);

    public static void Error(string message)
    {
        try { ErrorSink(message); } catch { /* logging must never take the frame down */ }
    }

    public static void Exception(Exception e, Component? where)
        => Error($"{e.GetType().Name} in {(where is null ? "routine" : where.GetType().Name + " on " + SafeName(where))}: {e.Message}\n{e.StackTrace}");

    private static string SafeName(Component c)
    {
        try { return c.GameObject.Name; } catch { return "?"; }
    }
}

/// <summary>
/// Counts outside work (HTTP requests, files read in the background) in flight for each world, so a
/// headless host can pace its game time to real time while its own work is out.
/// </summary>
public static class PendingWork
{
    private sealed class Counter { public int Value; }
    private static readonly WorldSlot<Counter?> _counter = new();

    /// <summary>Work in flight for the current world.</summary>
    public static int Count => World.CurrentOrNull is { } w ? CountIn(w) : 0;

    public static int CountIn(World world) => _counter.Get(world) is { } c ? Volatile.Read(ref c.Value) : 0;

    /// <summary>Marks work begun for the current world (call on its thread); dispose the result when
    /// the work is done, from any thread. Disposing twice counts once.</summary>
    public static IDisposable Begin()
    {
        var world = World.Current;
        var c = _counter.Get(world);
        if (c == null) _counter.Set(world, c = new Counter());
        Interlocked.Increment(ref c.Value);
        return new Done(c);
    }

    private sealed class Done(Counter counter) : IDisposable
    {
        private Counter? _counter = counter;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _counter, null) is { } c) Interlocked.Decrement(ref c.Value);
        }
    }
}
