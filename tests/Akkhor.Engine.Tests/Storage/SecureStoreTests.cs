/*
 * Checks that SecureVault keeps strings encrypted in a JSON file, next to a separate key file, and
 * recovers when either one is damaged. The round-trip test reads the raw bytes, the file modes and
 * the log to make sure no plain text gets out. The damage test saves a value, spoils one file with
 * an action from the Damage table, and then opens a new vault on the folder. SecureStore is the
 * static facade, which uses the vault set for the current flow by SecureVault.Use.
 */
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;

namespace Akkhor.Engine.Tests.Storage;

public class SecureStoreTests
{
    /// <summary>
    /// Mixes ASCII and Bengali, so the round trip also covers characters that take several bytes in
    /// UTF-8.
    /// </summary>
    private const string Secret = "hunter2-পাসওয়ার্ড";

    [Fact]
    public void Values_round_trip_encrypted_under_a_user_only_key()
    {
        using var dir = new TempFolder();
        using var cap = Log.Capture();
        var v = new SecureVault(dir.Path);
        v.SetString("password", Secret);
        v.SetString("sessionKey", "tok-123456");
        // The nonce is read after one save and again after the next. The key stays the same
        // between them, so each save has to choose a new nonce.
        var nonce1 = JsonNode.Parse(File.ReadAllText(v.FilePath))!["nonce"]!.GetValue<string>();
        v.SetString("sessionKey", "tok-654321");
        var nonce2 = JsonNode.Parse(File.ReadAllText(v.FilePath))!["nonce"]!.GetValue<string>();

        var again = new SecureVault(dir.Path);
        Assert.Equal(Secret, again.GetString("password"));
        Assert.Equal("tok-654321", again.GetString("sessionKey"));
        Assert.True(again.HasKey("password"));
        Assert.Equal("", again.GetString("missing"));

        var file = File.ReadAllBytes(v.FilePath);
        // Key names are searched for along with the values, so the whole table must be encrypted
        // and not just its values. The ASCII part of the secret is searched alone too, since that
        // would still match if the Bengali letters were written as escapes.
        foreach (var plain in new[] { Secret, "hunter2", "tok-654321", "password", "sessionKey" })
            Assert.True(IndexOf(file, Encoding.UTF8.GetBytes(plain)) < 0, $"'{plain}' is readable in {SecureVault.FileName}");
        Assert.NotEqual(nonce1, nonce2);

        // 32 raw bytes make a 256-bit key.
        Assert.Equal(32, new FileInfo(v.KeyFilePath).Length);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(v.KeyFilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(v.FilePath));
        }

        again.DeleteKey("password");
        Assert.False(new SecureVault(dir.Path).HasKey("password"));
        again.DeleteAll();
        Assert.False(new SecureVault(dir.Path).HasKey("sessionKey"));
        // The capture has been open since before the first save, so this covers the saves, loads
        // and deletes above.
        Assert.DoesNotContain(cap.Lines, l => l.Contains("hunter2") || l.Contains("tok-"));
    }

    /// <summary>
    /// Each entry is a label and an action that receives the data file path and the key file path.
    /// The cases cover altered ciphertext, tag and nonce, broken JSON or base64, and a key that is
    /// replaced, too short or missing.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Damage => new()
    {
        { "flipped cipher byte", (data, _) => Rewrite(data, o => o["data"] = Flip(o["data"]!.GetValue<string>())) },
        { "flipped tag byte", (data, _) => Rewrite(data, o => o["tag"] = Flip(o["tag"]!.GetValue<string>())) },
        { "other nonce", (data, _) => Rewrite(data, o => o["nonce"] = Convert.ToBase64String(new byte[12])) },
        { "not json", (data, _) => File.WriteAllText(data, "{\"nonce\":") },
        { "bad base64", (data, _) => Rewrite(data, o => o["data"] = "!!!") },
        { "another key", (_, key) => File.WriteAllBytes(key, new byte[32]) },
        { "short key", (_, key) => File.WriteAllBytes(key, new byte[7]) },
        { "key gone", (_, key) => File.Delete(key) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_tampered_or_unreadable_store_is_reported_and_starts_empty(string what, Action<string, string> damage)
    {
        using var dir = new TempFolder();
        var v = new SecureVault(dir.Path);
        v.SetString("password", Secret);
        damage(v.FilePath, v.KeyFilePath);

        // Capture begins after the damage is done, so the warnings can only come from the new
        // vault.
        using var cap = Log.Capture();
        var after = new SecureVault(dir.Path);
        Assert.False(after.HasKey("password"), what);
        Assert.NotEmpty(cap.Warnings);
        // The data file is set aside even when it was the key that was damaged, because without
        // its key the data cannot be decrypted.
        Assert.True(File.Exists(v.FilePath + ".corrupt"), what);
        Assert.DoesNotContain(cap.Lines, l => l.Contains("hunter2"));

        // Usable again afterwards.
        after.SetString("password", "new");
        // This has to work for the short and missing key cases as well, so by now the vault must
        // have a usable key on disk again.
        Assert.Equal("new", new SecureVault(dir.Path).GetString("password"));
    }

    [Fact]
    public void The_facade_uses_the_vault_of_the_flow()
    {
        using var dir = new TempFolder();
        var v = new SecureVault(dir.Path);
        using (SecureVault.Use(v))
        {
            SecureStore.SetString("sessionKey", "abc");
            Assert.True(SecureStore.HasKey("sessionKey"));
        }
        Assert.Equal("abc", v.GetString("sessionKey"));
    }

    private static void Rewrite(string path, Action<JsonObject> change)
    {
        // The file is parsed, changed and written back, so it stays valid JSON and only the chosen
        // field differs.
        var o = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(o);
        File.WriteAllText(path, o.ToJsonString());
    }

    private static string Flip(string b64)
    {
        var bytes = Convert.FromBase64String(b64);
        // Flips the lowest bit of the middle byte, for example index 8 of 16. Working on the
        // decoded bytes keeps the text valid base64 of the same length, so the case tests
        // authentication and not decoding. The input must not be empty, or the index is out of
        // range.
        bytes[bytes.Length / 2] ^= 0x01;
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Gives the first position of the needle, or -1 when it is absent. Callers test for a negative
    /// result.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle);
}
