namespace Akkhor.Game.Core;

/// <summary>The game asks to end; the program running it closes the window and exits.</summary>
public static class ApplicationQuit
{
    public static bool Requested { get; private set; }
    public static event Action? OnRequested;

    public static void Request()
    {
        Requested = true;
        OnRequested?.Invoke();
    }

    /// <summary>For a new run in the same process (tests).</summary>
    public static void Reset() => Requested = false;
}
