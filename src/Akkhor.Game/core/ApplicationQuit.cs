using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>The game asks to end; the program running it closes the window and exits. Kept per world,
/// so a game that quits ends its own run only.</summary>
public static class ApplicationQuit
{
    private static readonly WorldSlot<bool> _requested = new();
    private static readonly WorldSlot<Action?> _onRequested = new();

    public static bool Requested => _requested.Value;

    public static event Action? OnRequested
    {
        add => _onRequested.Value += value;
        remove => _onRequested.Value -= value;
    }

    public static void Request()
    {
        _requested.Value = true;
        _onRequested.Value?.Invoke();
    }

    /// <summary>For a new run in the same world (tests).</summary>
    public static void Reset() => _requested.Value = false;
}
