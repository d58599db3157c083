namespace Akkhor.Engine;

/// <summary>
/// Text and binary resources shipped with the game, found under the content folder's
/// "Resources" directory. Paths are given without extension, with '/' separators
/// ("UnicodeConvert/ar"); the first existing file of path + ".json", ".txt", "" wins.
/// </summary>
public static class Resources
{
    private static string? _contentRoot;

    /// <summary>The content folder (holding Resources/, fonts/, server/). Set by the host or
    /// found from AKKHOR_CONTENT, or by walking up from the executable to a folder with "content/Resources".</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= FindContentRoot();
        set => _contentRoot = value;
    }

    public static string ResourcesRoot => Path.Combine(ContentRoot, "Resources");

    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("AKKHOR_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
                dir = dir.Parent;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Full path of an existing resource file, or null.</summary>
    public static string? Locate(string path, params string[] extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        var baseName = Path.Combine(ResourcesRoot, path.Replace('/', Path.DirectorySeparatorChar));
        var exts = extensions.Length > 0 ? extensions : new[] { ".json", ".txt", "" };
        foreach (var ext in exts)
        {
            var f = baseName + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The text of a resource, or null when it does not exist.</summary>
    public static string? LoadText(string path)
    {
        var f = Locate(path);
        return f == null ? null : File.ReadAllText(f);
    }

    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var f = Locate(path, extensions.Length > 0 ? extensions : new[] { ".png", ".jpg", "" });
        return f == null ? null : File.ReadAllBytes(f);
    }
}
