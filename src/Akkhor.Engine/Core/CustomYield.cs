namespace Akkhor.Engine;

/// <summary>
/// Something a routine can yield on. The routine stays suspended while
/// <see cref="KeepWaiting"/> is true; the engine checks it once per frame in the routine phase.
/// HTTP requests, scene operations and waits of our own derive from this.
/// </summary>
public abstract class CustomYield
{
    public abstract bool KeepWaiting { get; }
}
