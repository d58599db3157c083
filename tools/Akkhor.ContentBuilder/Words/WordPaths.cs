namespace Akkhor.ContentBuilder.Words;

/// <summary>Where the word content lives: the repository's content/ folder and the
/// hand-written sources next to this code (Words/data).</summary>
public static class WordPaths
{
    private static string? _root;

    /// <summary>The repository root (the folder holding content/ and tools/). Set by tests.</summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = value;
    }

    public static string Content(string relative) => Path.Combine(Root, "content", relative.Replace('/', Path.DirectorySeparatorChar));

    public static string Source(string file) => Path.Combine(Root, "tools", "Akkhor.ContentBuilder", "Words", "data", file);

    private static string FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "tools", "Akkhor.ContentBuilder")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                    return dir.FullName;
        }
        throw new DirectoryNotFoundException("cannot find the repository root (a folder with content/ and tools/Akkhor.ContentBuilder)");
    }
}
