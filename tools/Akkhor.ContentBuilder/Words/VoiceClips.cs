/*
 * Turns the catalogue's spoken lines into Ogg clips and later verifies them. Expected() decides
 * what should exist: it maps keys of language and voice name to text, and both BuildAsync and
 * Check hold that map against the clips on disk and index.json. BuildAsync speaks what is missing
 * or changed, then removes leftovers and writes the index last, while Check only reads and
 * reports. ClipPath and KeyOf translate between keys and file paths and must stay exact inverses,
 * or good clips would count as leftovers.
 */
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Game.Localization;

namespace Akkhor.ContentBuilder.Words;

/// <summary>The spoken instructions: one clip per spoken catalogue line and language under
/// Resources/Voice/&lt;bn|en&gt;/, spoken by espeak-ng like the word clues, and index.json with the
/// text each clip says, so a changed line is spoken again and the check finds stale clips.</summary>
public static class VoiceClips
{
    public const string Folder = "Resources/Voice";
    /// <summary>
    /// In seconds. Check hands it to ClueChecks.DecodeProblem; BuildAsync itself does not use it.
    /// </summary>
    public const double MaxSeconds = 8;

    /// <summary>"bn/lesson.writetheletter" to the text that clip speaks, for every spoken line.</summary>
    public static SortedDictionary<string, (Language Language, string Text)> Expected()
    {
        // Ordinal order does not depend on the machine's culture, so index.json, written in this
        // order, comes out the same everywhere.
        var map = new SortedDictionary<string, (Language, string)>(StringComparer.Ordinal);
        foreach (var line in Catalogue.All.Where(l => l.Spoken))
            foreach (var language in new[] { Language.Bengali, Language.English })
                map[Catalogue.Code(language) + "/" + Catalogue.VoiceName(line)] = (language, Say(line.In(language)));
        return map;
    }

    /// <summary>What the voice reads: the text on one line, without the marks it would read out.</summary>
    public static string Say(string text) => text.Replace("\n", " ").Replace(":", ",").Trim();

    public static async Task<int> BuildAsync(string[] args)
    {
        var dir = WordPaths.Content(Folder);
        var expected = Expected();
        var index = ReadIndex(Path.Combine(dir, "index.json"));
        bool rebuild = args.Contains("--rebuild");
        // A clip is spoken when its file is absent or the index holds other text. Without a
        // readable index the lookup gives null, which equals no text, so every clip is spoken
        // again.
        var todo = expected.Where(e => rebuild || !File.Exists(ClipPath(dir, e.Key)) || (string?)index?[e.Key] != e.Value.Text).ToList();
        Console.WriteLine($"voice: {expected.Count} clips, {todo.Count} to speak");
        int failed = 0;
        // Clips are spoken in parallel, so failures are counted with Interlocked. An exception is
        // caught per clip and the rest still get their turn.
        await Parallel.ForEachAsync(todo, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (e, ct) =>
        {
            var target = ClipPath(dir, e.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            try { await Clues.SpeakAsync(new Clues.Spoken(e.Value.Language == Language.Bengali ? "bn" : "en", e.Value.Text), target, ct); }
            catch (Exception x) { Interlocked.Increment(ref failed); Console.Error.WriteLine($"voice: {e.Key}: {x.Message}"); }
        });
        // Leaving before the index is written keeps the old texts in it, so changed lines still
        // differ and are spoken again on the next run.
        if (failed > 0) return 1;
        foreach (var f in Directory.GetFiles(dir, "*.ogg", SearchOption.AllDirectories))
            if (!expected.ContainsKey(KeyOf(dir, f))) File.Delete(f);
        var sb = new StringBuilder("{\n");
        int n = 0;
        // The comma depends on the running count: with 3 entries, n becomes 1, 2 and 3, and only
        // the first two get one.
        foreach (var (key, (_, text)) in expected)
            sb.Append("  ").Append(Json.Str(key)).Append(": ").Append(Json.Str(text)).Append(++n < expected.Count ? ",\n" : "\n");
        sb.Append("}\n");
        await File.WriteAllTextAsync(Path.Combine(dir, "index.json"), sb.ToString(), new UTF8Encoding(false));
        long bytes = Directory.GetFiles(dir, "*.ogg", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"voice: {expected.Count} clips, {bytes / 1024} KiB");
        return 0;
    }

    /// <summary>
    /// Without an index there is nothing to compare, so that error is returned alone. A missing
    /// clip skips its other tests, but a clip with outdated text is still decoded.
    /// </summary>
    public static List<string> Check()
    {
        var errors = new List<string>();
        var dir = WordPaths.Content(Folder);
        var index = ReadIndex(Path.Combine(dir, "index.json"));
        if (index == null) { errors.Add("Voice/index.json is missing or unreadable"); return errors; }
        var expected = Expected();
        foreach (var (key, (_, text)) in expected)
        {
            var path = ClipPath(dir, key);
            if (!File.Exists(path)) { errors.Add($"voice clip {key}.ogg is missing"); continue; }
            if ((string?)index[key] != text) errors.Add($"voice clip {key}.ogg says \"{(string?)index[key]}\", the line now reads \"{text}\" (run: voice)");
            var problem = ClueChecks.DecodeProblem(path, MaxSeconds);
            if (problem != null) errors.Add($"voice clip {key}.ogg: {problem}");
        }
        foreach (var f in Directory.GetFiles(dir, "*.ogg", SearchOption.AllDirectories))
            if (!expected.ContainsKey(KeyOf(dir, f))) errors.Add($"voice clip {Path.GetRelativePath(dir, f)} belongs to no spoken line");
        return errors;
    }

    private static string ClipPath(string dir, string key) => Path.Combine(dir, key.Replace('/', Path.DirectorySeparatorChar) + ".ogg");

    /// <summary>
    /// The last four characters are ".ogg", so bn/lesson.writetheletter.ogg under dir becomes
    /// "bn/lesson.writetheletter".
    /// </summary>
    private static string KeyOf(string dir, string file) => Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/')[..^4];

    /// <summary>
    /// Gives null for a missing file, malformed JSON or JSON that is not an object. BuildAsync
    /// takes null as nothing spoken yet, Check as an error.
    /// </summary>
    private static JsonObject? ReadIndex(string path)
    {
        try { return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null; }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
