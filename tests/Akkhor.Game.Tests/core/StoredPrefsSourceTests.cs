using System.Text.RegularExpressions;

namespace Akkhor.Game.Tests.Core;

/// <summary>
/// Every stored preference goes through the game's key table and the store in front of it, so a
/// key cannot be misspelt, read with another default or land in the plain file when it is protected.
/// </summary>
public sealed class StoredPrefsSourceTests
{
    // The engine's own preference and protected-value facades, used directly.
    private static readonly Regex EngineStore = new(@"(?<![\w.])(Prefs|SecureStore|PrefsStore)\s*\.\s*\w+", RegexOptions.Compiled);
    // The game's store given a key written out as text instead of a PrefKeys member.
    private static readonly Regex LiteralKey = new(@"\bStoredPrefs\s*\.\s*\w+\s*\(\s*[$@]*""", RegexOptions.Compiled);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Akkhor.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Akkhor.sln) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The code of a line: its comment (a "//" outside a string) dropped and the insides of its strings blanked.</summary>
    private static string Code(string line)
    {
        var code = new System.Text.StringBuilder(line.Length);
        bool inString = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inString)
            {
                if (c == '\\' && i + 1 < line.Length) { code.Append("  "); i++; continue; }
                if (c == '"') inString = false;
                code.Append(c == '"' ? c : ' ');
                continue;
            }
            if (c == '/' && i + 1 < line.Length && line[i + 1] == '/') break;
            if (c == '"') inString = true;
            code.Append(c);
        }
        return code.ToString();
    }

    private static IEnumerable<string> Offences(string path, IReadOnlyList<string> lines) =>
        lines.Select((line, i) => (Code: Code(line), Number: i + 1))
             .Where(l => EngineStore.IsMatch(l.Code) || LiteralKey.IsMatch(l.Code))
             .Select(l => $"{path}:{l.Number}: {lines[l.Number - 1].Trim()}");

    [Theory]
    [InlineData("Prefs.GetInt(\"currentLevel\", 1);")]
    [InlineData("if (Prefs.HasKey(PrefKeys.levelObjects)) x = 1;")]
    [InlineData("SecureStore.SetString(\"password\", p);")]
    [InlineData("StoredPrefs.SetInt(\"tutsS\" + stage, 1);")]
    [InlineData("var s = StoredPrefs.GetString( $\"LastUnlockedWVStage{level}\");")]
    public void The_scan_catches_a_key_that_bypasses_the_table(string line) =>
        Assert.NotEmpty(Offences("sample.cs", [line]));

    [Theory]
    [InlineData("StoredPrefs.SetInt(PrefKeys.tutsS(stage), 1);")]
    [InlineData("int v = StoredPrefs.GetInt(c.VolKey, 0); // not Prefs.GetInt(\"musicVol\")")]
    [InlineData("Log.Info(\"stored under \\\"Prefs.x\\\"\");")]
    public void The_scan_leaves_the_table_s_own_calls_alone(string line) =>
        Assert.Empty(Offences("sample.cs", [line]));

    [Fact]
    public void No_game_source_reads_or_writes_a_preference_outside_the_store()
    {
        var root = RepositoryRoot();
        var store = Path.Combine(root, "src", "Akkhor.Game", "core", "StoredPrefs.cs");
        var sources = new[] { "Akkhor.Game", "Akkhor" }
            .SelectMany(p => Directory.EnumerateFiles(Path.Combine(root, "src", p), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .Where(f => f != store)
            .ToList();
        Assert.Contains(sources, f => f.EndsWith(Path.Combine("core", "GameDataManager.cs")));
        Assert.True(sources.Count > 50, $"only {sources.Count} game sources were found under {root}");

        var offences = sources.SelectMany(f => Offences(Path.GetRelativePath(root, f), File.ReadAllLines(f))).ToList();
        Assert.True(offences.Count == 0,
            "preferences must go through StoredPrefs with a PrefKeys key:\n" + string.Join("\n", offences));
    }
}
