using System.Diagnostics;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Menus;

/// <summary>Opens a web page in the system browser. The URL goes to the browser command as one argument,
/// never through a shell, and only http(s) addresses are opened.</summary>
public static class SystemBrowser
{
    private static readonly AsyncLocal<Func<ProcessStartInfo, bool>?> s_launch = new();

    private static bool Start(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    /// <summary>Starts the process; a test replaces it for its own flow to see what would be run.</summary>
    public static Func<ProcessStartInfo, bool> Launch { get => s_launch.Value ?? Start; set => s_launch.Value = value; }

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("browser: not a web address, not opened");
            return false;
        }
        var command = string.IsNullOrWhiteSpace(Settings.BrowserCommand) ? "xdg-open" : Settings.BrowserCommand;
        var psi = new ProcessStartInfo(command) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return Launch(psi);
        }
        catch (Exception e)
        {
            Log.Warning($"browser: {command} could not be started: {e.Message}");
            return false;
        }
    }
}
