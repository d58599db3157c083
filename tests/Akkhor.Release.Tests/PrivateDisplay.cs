using System.Diagnostics;

namespace Akkhor.Release.Tests;

/// <summary>
/// An X server of this test's own (Xvfb on a free display number), so the published game's window
/// cannot take the pointer or the focus from window tests of other test projects running meanwhile.
/// Null when Xvfb is not installed: the caller falls back to the shared DISPLAY.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    public string Name { get; }
    private readonly Process _server;

    private PrivateDisplay(string name, Process server) { Name = name; _server = server; }

    public static PrivateDisplay? Start()
    {
        for (int n = 140; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process server;
            try
            {
                server = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
                    { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            }
            catch (System.ComponentModel.Win32Exception) { return null; } // no Xvfb here
            // The server is up when its socket is there; wait in real time, generously.
            var sw = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
            if (File.Exists($"/tmp/.X11-unix/X{n}")) return new PrivateDisplay($":{n}", server);
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.Dispose(); // another test took this number meanwhile: try the next
        }
        return null;
    }

    public void Dispose()
    {
        // A terminated server removes its lock and socket; a killed one would leave them behind.
        try
        {
            if (!_server.HasExited)
            {
                using (var term = Process.Start("kill", ["-TERM", _server.Id.ToString()])) term?.WaitForExit(10_000);
                if (!_server.WaitForExit(10_000)) _server.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _server.Dispose();
    }
}
