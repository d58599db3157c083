namespace Akkhor.Engine.Storage;

/// <summary>
/// The folder that holds the player's own files: prefs, protected values, the log.
/// Resolution order: the value set for this flow (<see cref="Folder"/> setter or <see cref="Use"/>),
/// the process-wide <see cref="DefaultFolder"/>, env AKKHOR_DATA, then the platform's usual place.
/// </summary>
public static class UserData
{
    private static readonly AsyncLocal<string?> s_current = new();
    private static volatile string? s_default;

    /// <summary>The folder for this flow; created on first read. Setting it affects the calling flow only.</summary>
    public static string Folder
    {
        get
        {
            var folder = s_current.Value ?? s_default ?? PlatformFolder();
            // read every time prefs are (some every frame): made only when missing
            try { if (!Directory.Exists(folder)) Directory.CreateDirectory(folder); }
            catch (Exception) { /* reported by whoever writes there */ }
            return folder;
        }
        set => s_current.Value = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Process-wide folder used by flows that set none (null: env or platform default).</summary>
    public static string? DefaultFolder
    {
        get => s_default;
        set => s_default = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Uses <paramref name="folder"/> for the calling flow until the scope is disposed.</summary>
    public static IDisposable Use(string folder)
    {
        var previous = s_current.Value;
        Folder = folder;
        return new Scope(() => s_current.Value = previous);
    }

    /// <summary>AKKHOR_DATA, else $XDG_DATA_HOME/akkhor or ~/.local/share/akkhor on Linux, %APPDATA%/Akkhor elsewhere.</summary>
    public static string PlatformFolder()
    {
        var env = Environment.GetEnvironmentVariable("AKKHOR_DATA");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "akkhor");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "akkhor");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Akkhor");
    }

    internal sealed class Scope(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;
        public void Dispose() => Interlocked.Exchange(ref _onDispose, null)?.Invoke();
    }
}
