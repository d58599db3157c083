/*
 * Decides which file on disk, if any, answers a requested name, and which content version to
 * report. The constructor fixes the root folder and calls Reload, which caches the version and the
 * clue index in fields. Lookups use that cached index but test the disk on each call, so a media
 * file added later is found without a reload, while an edited index.json is not. AudioClip and
 * MediaFile match names against a pattern before building a path, and return null both for a
 * refused name and for a missing file.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Akkhor.Server.Media;

/// <summary>
/// The content/server folder: version, audio clue index and the media folders. Missing files are
/// tolerated with a logged warning; the services still start.
/// </summary>
internal sealed partial class ContentCatalog
{
    private readonly ILogger _log;
    private readonly string _configuredVersion;
    /// <summary>
    /// Replaced as a whole and not changed once published, so a lookup running during Reload sees
    /// the old map or the new one, not a half-filled one.
    /// </summary>
    private volatile Dictionary<string, string> _audioIndex = new(StringComparer.Ordinal);
    private string? _fileVersion;

    public string Folder { get; }

    public ContentCatalog(string folder, string configuredVersion, ILogger log)
    {
        Folder = Path.GetFullPath(folder);
        _configuredVersion = configuredVersion;
        _log = log;
        // Must come last: Reload uses Folder and _log.
        Reload();
    }

    /// <summary>The version /andversion reports: the setting when given, else version.json, else "1.0.0".</summary>
    public string Version => !string.IsNullOrWhiteSpace(_configuredVersion) ? _configuredVersion : _fileVersion ?? "1.0.0";

    /// <summary>
    /// Both values are replaced even when reading fails, so a broken file drops what was loaded
    /// before: the version falls back and the index becomes empty.
    /// </summary>
    public void Reload()
    {
        if (!Directory.Exists(Folder)) _log.LogWarning("Content folder {Folder} does not exist; serving without content", Folder);
        _fileVersion = ReadVersion();
        _audioIndex = ReadAudioIndex();
    }

    private string? ReadVersion()
    {
        var path = Path.Combine(Folder, "version.json");
        if (!File.Exists(path)) { _log.LogWarning("No version.json in {Folder}", Folder); return null; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // A root that is not an object makes TryGetProperty throw InvalidOperationException,
            // which the catch below turns into a warning.
            if (doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            _log.LogWarning("version.json has no \"version\" member");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            _log.LogWarning("version.json could not be read: {Error}", e.Message);
        }
        return null;
    }

    private Dictionary<string, string> ReadAudioIndex()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(Folder, "audio_clues", "index.json");
        if (!File.Exists(path)) { _log.LogWarning("No audio_clues/index.json in {Folder}; clips are served by their own names only", Folder); return map; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var clip = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                // Both sides must match: AudioClip refuses a clue name outside the pattern before
                // it looks in the map, and the clip becomes part of a path. A bad entry is skipped
                // alone; a repeated name keeps its last valid clip.
                if (clip != null && SafeName().IsMatch(clip) && SafeName().IsMatch(p.Name)) map[p.Name] = clip;
                else _log.LogWarning("audio_clues/index.json: entry {Name} skipped", p.Name);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            _log.LogWarning("audio_clues/index.json could not be read: {Error}", e.Message);
        }
        return map;
    }

    /// <summary>
    /// Dots and slashes do not match, so index.json must give clips without ".ogg"; AudioClip
    /// appends it.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex SafeName();

    /// <summary>The clip file of a clue name, or null. Names map through index.json; a clip's own base
    /// name works too.</summary>
    public string? AudioClip(string clueName)
    {
        if (!SafeName().IsMatch(clueName)) return null;
        var dir = Path.Combine(Folder, "audio_clues");
        if (_audioIndex.TryGetValue(clueName, out var clip))
        {
            var mapped = Path.Combine(dir, clip + ".ogg");
            // A mapped clip missing on disk falls through to the clue's own name: with "ka" mapped
            // to "clip_07", clip_07.ogg is tried first, then ka.ogg.
            if (File.Exists(mapped)) return mapped;
        }
        var direct = Path.Combine(dir, clueName + ".ogg");
        return File.Exists(direct) ? direct : null;
    }

    /// <summary>A file under one media folder, or null. The relative path may only hold plain
    /// names separated by "/", so it can never leave the folder.</summary>
    public string? MediaFile(string folder, string relative, IReadOnlySet<string> extensions)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 256) return null;
        var parts = relative.Split('/');
        if (parts.Any(p => p.Length == 0 || p == "." || p == ".." || !SafeFileName().IsMatch(p))) return null;
        // The extension is lowered before the lookup, so "Cover.PNG" passes a set holding ".png";
        // the sets themselves must be lower case with the dot.
        if (!extensions.Contains(Path.GetExtension(relative).ToLowerInvariant())) return null;
        var root = Path.GetFullPath(Path.Combine(Folder, folder));
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        // The separator matters: without it, a sibling such as "books2" would pass as being inside
        // "books".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// The first character may not be a dot or a space, which shuts out hidden files and "..".
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_\-. ]{0,127}$")]
    private static partial Regex SafeFileName();

    /// <summary>Files of one media folder with one of the extensions, sorted by name.</summary>
    public IReadOnlyList<string> List(string folder, params string[] extensions)
    {
        var dir = Path.Combine(Folder, folder);
        if (!Directory.Exists(dir)) return [];
        // Subfolders are not searched. Names MediaFile would refuse are left out, so a listed name
        // can also be fetched.
        return Directory.EnumerateFiles(dir)
            .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(Path.GetFileName).OfType<string>()
            .Where(n => SafeFileName().IsMatch(n))
            .Order(StringComparer.Ordinal).ToList();
    }
}
