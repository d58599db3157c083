using System.Text;
using Akkhor.Engine.Storage;

namespace Akkhor.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Writes a line to the game's log: akkhor.log in the user data folder, and stdout when
/// <see cref="ToConsole"/> is on. Never throws; a failing log file is reported once on stderr.
/// </summary>
public static class Log
{
    public const string FileName = "akkhor.log";
    private const long RotateBytes = 4 * 1024 * 1024;

    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_checkedFiles = new();
    private static readonly AsyncLocal<LogCapture?> s_capture = new();
    private static readonly AsyncLocal<string?> s_fileOverride = new();
    private static volatile bool s_toConsole;
    private static volatile bool s_toFile = true;
    private static int s_ioFailureNoted;

    /// <summary>Also print lines to stdout (process-wide).</summary>
    public static bool ToConsole { get => s_toConsole; set => s_toConsole = value; }

    /// <summary>Write lines to the log file (process-wide; on by default).</summary>
    public static bool ToFile { get => s_toFile; set => s_toFile = value; }

    /// <summary>The log file for this flow: set explicitly, else akkhor.log in <see cref="UserData.Folder"/>.</summary>
    public static string FilePath
    {
        get => s_fileOverride.Value ?? Path.Combine(UserData.Folder, FileName);
        set => s_fileOverride.Value = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Collects the messages logged in this async flow (and flows started from it) until disposed.</summary>
    public static LogCapture Capture()
    {
        var cap = new LogCapture(s_capture.Value);
        s_capture.Value = cap;
        return cap;
    }

    internal static void EndCapture(LogCapture cap)
    {
        if (ReferenceEquals(s_capture.Value, cap)) s_capture.Value = cap.Outer;
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        try
        {
            for (var cap = s_capture.Value; cap != null; cap = cap.Outer) cap.Add(level, message);

            var tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
            var line = $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{tag}] {message}";
            if (s_toConsole)
            {
                lock (s_gate) Console.Out.WriteLine(line);
            }
            if (s_toFile) AppendToFile(FilePath, line);
        }
        catch (Exception e)
        {
            NoteFailure(e);
        }
    }

    private static void AppendToFile(string path, string line)
    {
        try
        {
            lock (s_gate)
            {
                if (s_checkedFiles.Add(path)) RotateIfLarge(path);
                File.AppendAllText(path, line + "\n", Encoding.UTF8);
            }
        }
        catch (Exception e)
        {
            NoteFailure(e);
        }
    }

    // Checked once per file per run: a long-lived install keeps one previous log.
    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
    }

    private static void NoteFailure(Exception e)
    {
        if (Interlocked.Exchange(ref s_ioFailureNoted, 1) != 0) return;
        try { Console.Error.WriteLine($"log: cannot write the log file ({e.Message}); further failures are ignored"); }
        catch (Exception) { }
    }
}

/// <summary>Messages logged while the capture was active, in order.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal void Add(LogLevel level, string message)
    {
        lock (_entries) _entries.Add((level, message));
    }

    /// <summary>The raw messages.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_entries) return _entries.Select(e => e.Message).ToArray(); }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    private string[] Of(LogLevel level)
    {
        lock (_entries) return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public void Dispose() => Log.EndCapture(this);
}
