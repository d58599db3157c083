using System.Reflection;

namespace Akkhor.Game.Menus;

/// <summary>The game's own version name, compared with the published one.</summary>
public static class AppVersion
{
    private static readonly AsyncLocal<string?> s_override = new();

    /// <summary>Set by tests (and by a build that wants another name) for the calling flow; null reads the assembly.</summary>
    public static string? Override { get => s_override.Value; set => s_override.Value = value; }

    public static string Current => Override ?? FromAssembly();

    private static string FromAssembly()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(AppVersion).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
        var v = asm.GetName().Version;
        return v == null ? "1.0" : $"{v.Major}.{v.Minor}";
    }
}
