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

/// <summary>Counts outside work (HTTP requests) in flight, so a headless host can pace game time to real time while waiting.</summary>
public static class PendingWork
{
    private static int _count;
    public static int Count => Volatile.Read(ref _count);
    public static void Begin() => Interlocked.Increment(ref _count);
    public static void End() => Interlocked.Decrement(ref _count);
}
