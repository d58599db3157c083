using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Akkhor.Engine.Logging;

namespace Akkhor.Engine.Storage;

/// <summary>
/// Small typed key/value settings kept in prefs.json in one folder. Every change is written
/// through <see cref="AtomicFile"/>, so the file on disk is always a whole, earlier or current, version.
/// A key holds one type; reading it as another type gives the caller's default.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private static readonly AsyncLocal<PrefsStore?> s_current = new();
    private static readonly ConcurrentDictionary<string, PrefsStore> s_byFolder = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public string FilePath { get; }

    /// <summary>Called with the temp file path just before it replaces prefs.json (tests use it to fail there).</summary>
    public Action<string>? BeforeReplace { get; set; }

    /// <summary>When false, changes stay in memory until <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    public PrefsStore(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    /// <summary>The store for this flow: the one set by <see cref="Use"/> or the setter, else the
    /// shared store of the current <see cref="UserData.Folder"/>.</summary>
    public static PrefsStore Current
    {
        get => s_current.Value ?? ForFolder(UserData.Folder);
        set => s_current.Value = value;
    }

    public static IDisposable Use(PrefsStore store)
    {
        var previous = s_current.Value;
        s_current.Value = store;
        return new UserData.Scope(() => s_current.Value = previous);
    }

    /// <summary>One store per folder for the process, so two facades never race on one file.</summary>
    public static PrefsStore ForFolder(string folder)
    {
        // the same folder string as last time (prefs read every frame): no path worked out again
        if (s_last is { } last && ReferenceEquals(last.Folder, folder)) return last.Store;
        var store = s_byFolder.GetOrAdd(Path.GetFullPath(folder), f => new PrefsStore(f));
        s_last = new LastFolder(folder, store);
        return store;
    }

    private sealed record LastFolder(string Folder, PrefsStore Store);
    private static volatile LastFolder? s_last;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_gate) return key != null && _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (key == null || !_entries.Remove(key)) return;
            if (AutoSave) SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            if (AutoSave) SaveLocked();
        }
    }

    /// <summary>Writes the current values now. Returns false (and logs) when the file could not be written.</summary>
    public bool Save()
    {
        lock (_gate) return SaveLocked();
    }

    /// <summary>Drops the in-memory values and reads the file again.</summary>
    public void Reload()
    {
        lock (_gate) Load();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old == entry) return;
            _entries[key] = entry;
            if (AutoSave) SaveLocked();
        }
    }

    private bool SaveLocked()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, e) in _entries)
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[k] = e.I; break;
                // Text keeps NaN/Infinity representable and round-trips exactly.
                case Kind.Float: floats[k] = e.F.ToString("R", CultureInfo.InvariantCulture); break;
                default: strings[k] = e.S; break;
            }
        }
        var root = new JsonObject { ["int"] = ints, ["float"] = floats, ["string"] = strings };
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(root, Json.JsonUtil.CompactOptions), BeforeReplace);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"prefs: could not save {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        _entries.Clear();
        AtomicFile.CleanStrays(FilePath);
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            Log.Warning($"prefs: cannot read {FilePath} ({e.Message}); starting with no saved values");
            return;
        }
        try
        {
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (k, v) in Section(root, "int"))
                _entries[k] = new Entry(Kind.Int, v!.GetValue<int>(), 0, null);
            foreach (var (k, v) in Section(root, "float"))
                _entries[k] = new Entry(Kind.Float, 0, float.Parse(v!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture), null);
            foreach (var (k, v) in Section(root, "string"))
                _entries[k] = new Entry(Kind.String, 0, 0, v!.GetValue<string>());
        }
        catch (Exception e)
        {
            _entries.Clear();
            Log.Warning($"prefs: {FilePath} is damaged ({e.Message}); starting with no saved values, old file kept as {FileName}.corrupt");
            AtomicFile.KeepAside(FilePath);
        }
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] switch
        {
            null => [],
            JsonObject o => o,
            _ => throw new JsonException($"\"{name}\" is not an object"),
        };
}
