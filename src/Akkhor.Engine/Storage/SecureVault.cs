/*
 * Keeps string values in a dictionary and mirrors them to an encrypted file. The constructor and
 * Reload run Load, which fetches the key through ReadKey and then opens the sealed file. Setters
 * and deletes change the map and call SaveLocked, which has EnsureKey create a key when none is
 * loaded. The map and the key are shared state guarded by _gate, so Load, SaveLocked and their
 * helpers must run with that lock held. Callers normally reach an instance through Current, which
 * prefers the one set for the flow over the shared one of the user folder.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Akkhor.Engine.Logging;

namespace Akkhor.Engine.Storage;

/// <summary>
/// Protected string values (password, session key, ...) in secure.json, encrypted at rest with
/// AES-GCM under a random 32-byte key kept in secure.key, readable by the user only.
/// The whole map is sealed on every write with a fresh nonce; a file that fails the tag check
/// is set aside and the store starts empty. Values are never logged.
/// </summary>
public sealed class SecureVault
{
    public const string FileName = "secure.json";
    public const string KeyFileName = "secure.key";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Bound into the GCM tag but not stored in the file. Encrypt and Decrypt must pass the same
    /// bytes; changing them makes existing files fail the tag check and be set aside.
    /// </summary>
    private static readonly byte[] s_associated = "akkhor-secure-v1"u8.ToArray();

    private static readonly AsyncLocal<SecureVault?> s_current = new();
    private static readonly ConcurrentDictionary<string, SecureVault> s_byFolder = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Empty means no key is loaded; EnsureKey tests the length to decide whether to make one.
    /// </summary>
    private byte[] _key = [];

    public string FilePath { get; }
    public string KeyFilePath { get; }

    /// <summary>Called with the temp file path just before it replaces secure.json.</summary>
    public Action<string>? BeforeReplace { get; set; }

    public SecureVault(string folder)
    {
        var dir = Path.GetFullPath(folder);
        FilePath = Path.Combine(dir, FileName);
        KeyFilePath = Path.Combine(dir, KeyFileName);
        lock (_gate) Load();
    }

    /// <summary>
    /// Setting null drops the flow's own vault, so reads fall back to the shared one for
    /// UserData.Folder.
    /// </summary>
    public static SecureVault Current
    {
        get => s_current.Value ?? ForFolder(UserData.Folder);
        set => s_current.Value = value;
    }

    /// <summary>
    /// Scopes nest: disposing puts back the vault that was set before, which may be none. The value
    /// is async-local, so dispose in the flow that called Use.
    /// </summary>
    public static IDisposable Use(SecureVault store)
    {
        var previous = s_current.Value;
        s_current.Value = store;
        return new UserData.Scope(() => s_current.Value = previous);
    }

    /// <summary>
    /// Keyed by full path, so relative and absolute spellings of one folder share an instance, and
    /// with it one lock and one map.
    /// </summary>
    public static SecureVault ForFolder(string folder) =>
        s_byFolder.GetOrAdd(Path.GetFullPath(folder), f => new SecureVault(f));

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return key != null && _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>
    /// Null is stored as an empty string, so HasKey is true afterwards. An unchanged value returns
    /// early and skips sealing and writing the file. If the write fails, the new value still stays
    /// in memory.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            value ??= "";
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            SaveLocked();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return key != null && _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (key != null && _values.Remove(key)) SaveLocked();
        }
    }

    /// <summary>
    /// Writes even when the map was already empty, leaving a sealed empty map on disk. The key is
    /// kept.
    /// </summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            SaveLocked();
        }
    }

    public void Reload()
    {
        lock (_gate) Load();
    }

    private bool SaveLocked()
    {
        try
        {
            // Must come first: it may write the key file, and it throws if that fails, so no data
            // gets sealed under a key that was not stored.
            EnsureKey();
            var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
            var nonce = RandomNumberGenerator.GetBytes(NonceSize);
            // GCM output is as long as its input: 40 bytes of JSON give 40 bytes of cipher text,
            // with the 16-byte tag kept apart.
            var cipher = new byte[plain.Length];
            var tag = new byte[TagSize];
            using (var aes = new AesGcm(_key, TagSize)) aes.Encrypt(nonce, plain, cipher, tag, s_associated);
            // Wipes the serialized bytes only; the strings in _values stay in memory.
            CryptographicOperations.ZeroMemory(plain);
            var doc = new JsonObject
            {
                ["v"] = 1,
                ["nonce"] = Convert.ToBase64String(nonce),
                ["tag"] = Convert.ToBase64String(tag),
                ["data"] = Convert.ToBase64String(cipher),
            };
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(doc), BeforeReplace, UserOnly);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"secure store: could not save {FilePath}: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        _values.Clear();
        AtomicFile.CleanStrays(FilePath);
        if (!ReadKey())
        {
            // Without the old key nothing sealed with it can be opened.
            if (File.Exists(FilePath))
            {
                Log.Warning($"secure store: no usable key for {FilePath}; protected values start empty, old file kept as {FileName}.corrupt");
                AtomicFile.KeepAside(FilePath);
            }
            return;
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var doc = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject ?? throw new JsonException("not an object");
            var nonce = Convert.FromBase64String(doc["nonce"]!.GetValue<string>());
            var tag = Convert.FromBase64String(doc["tag"]!.GetValue<string>());
            var cipher = Convert.FromBase64String(doc["data"]!.GetValue<string>());
            // Checked up front so that wrong sizes take the same damaged-file path below as a
            // failed tag check.
            if (nonce.Length != NonceSize || tag.Length != TagSize) throw new CryptographicException("bad nonce or tag size");
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(_key, TagSize)) aes.Decrypt(nonce, cipher, tag, plain, s_associated);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
            CryptographicOperations.ZeroMemory(plain);
            foreach (var (k, v) in values) _values[k] = v ?? "";
        }
        catch (Exception e)
        {
            // Clears again because the copy loop may have filled part of the map before the
            // failure.
            _values.Clear();
            Log.Warning($"secure store: {FilePath} cannot be opened ({e.GetType().Name}); protected values start empty, old file kept as {FileName}.corrupt");
            AtomicFile.KeepAside(FilePath);
        }
    }

    /// <summary>Reads the key file; false when there is none or it is unusable (then a new key is made on the next write).</summary>
    private bool ReadKey()
    {
        // Reset first, so every early return or exception below leaves no key loaded and the next
        // save makes a new one.
        _key = [];
        try
        {
            if (!File.Exists(KeyFilePath)) return false;
            var key = File.ReadAllBytes(KeyFilePath);
            if (key.Length != KeySize)
            {
                Log.Warning($"secure store: key file {KeyFilePath} is damaged; a new key will be made");
                AtomicFile.KeepAside(KeyFilePath);
                return false;
            }
            // Drops permission bits beyond user read and write. For mode 0644, masking out 0600
            // leaves 0044, which is not zero, so the file is set to 0600. This runs before _key is
            // assigned, so a failure here counts as an unusable key.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyFilePath) & ~UserOnly) != 0)
                File.SetUnixFileMode(KeyFilePath, UserOnly);
            _key = key;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"secure store: cannot read key file {KeyFilePath} ({e.GetType().Name}); a new key will be made");
            return false;
        }
    }

    private void EnsureKey()
    {
        if (_key.Length == KeySize) return;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        // Stored before _key is set: if this throws, the vault still has no key and the next save
        // tries again.
        AtomicFile.Write(KeyFilePath, key, null, UserOnly);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(KeyFilePath, UserOnly);
        _key = key;
    }
}
