using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Akkhor.Release.Tests;

/// <summary>
/// A published program started in a clean environment: a home of its own (no ~/.dotnet), a PATH
/// that holds no dotnet and nothing of the source tree, and a working folder outside the tree.
/// Output lines are collected as they come.
/// </summary>
public sealed class CleanRun : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _lineArrived = new(0);

    public string Home { get; }
    public int ExitCode => _process.ExitCode;
    public string Output => string.Join("\n", _lines);

    /// <summary>A fresh home under <paramref name="root"/>, with XDG data and config folders inside it.</summary>
    public static string NewHome(string root)
    {
        var home = Path.Combine(root, "home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(home, "bin"));
        // Only the outside programs the game may use; no dotnet.
        foreach (var tool in new[] { "ffmpeg" })
        {
            var found = new[] { "/usr/bin", "/bin", "/usr/local/bin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found != null) File.CreateSymbolicLink(Path.Combine(home, "bin", tool), found);
        }
        return home;
    }

    public CleanRun(string program, IEnumerable<string> args, string home, IDictionary<string, string>? extraEnvironment = null)
    {
        Home = home;
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = home,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = Path.Combine(home, "bin");
        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        if (extraEnvironment != null) foreach (var (k, v) in extraEnvironment) psi.Environment[k] = v;

        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        _lines.Enqueue(line);
        _lineArrived.Release();
    }

    /// <summary>Waits in real time for an output line containing <paramref name="text"/>; null when the time ran out or the program ended first.</summary>
    public string? WaitForLine(string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            var hit = _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit != null) return hit;
            if (_process.HasExited)
            {
                _process.WaitForExit(); // the last lines are in
                return _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            }
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            _lineArrived.Wait(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Sends SIGTERM and waits for the program to end; false when it did not within the limit.</summary>
    public bool Terminate(TimeSpan limit)
    {
        if (!_process.HasExited) kill(_process.Id, 15);
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit(); // the output readers finish
        return true;
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited) { try { _process.Kill(true); } catch (InvalidOperationException) { } }
        _process.Dispose();
    }
}
