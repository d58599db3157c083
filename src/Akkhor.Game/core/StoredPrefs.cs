using Akkhor.Engine.Storage;

namespace Akkhor.Game.Core;

/// <summary>
/// The stored preferences with the game's read defaults. Protected keys go to the encrypted
/// store; everything else to the plain preference file.
/// </summary>
public static class StoredPrefs
{
    /// <summary>The integer under <paramref name="key"/>, or its read default.</summary>
    public static int GetInt(string key) => Prefs.GetInt(key, PrefKeys.DefaultInt(key));
    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);
    public static bool GetFlag(string key) => GetInt(key) != 0;
    public static void SetFlag(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>The text under <paramref name="key"/>; "sessionKey" defaults to the store's current key.</summary>
    public static string GetString(string key)
    {
        var fallback = key == PrefKeys.sessionKey ? GameDataManager.instance?.sessionKey ?? "" : "";
        return GetString(key, fallback);
    }

    public static string GetString(string key, string defaultValue) =>
        PrefKeys.IsProtected(key) ? SecureStore.GetString(key, defaultValue) : Prefs.GetString(key, defaultValue);

    public static void SetString(string key, string value)
    {
        if (PrefKeys.IsProtected(key)) SecureStore.SetString(key, value ?? "");
        else Prefs.SetString(key, value ?? "");
    }

    public static bool HasKey(string key) => PrefKeys.IsProtected(key) ? SecureStore.HasKey(key) : Prefs.HasKey(key);

    public static void DeleteKey(string key)
    {
        if (PrefKeys.IsProtected(key)) SecureStore.DeleteKey(key);
        else Prefs.DeleteKey(key);
    }

    /// <summary>Logging out: every stored key at once, the protected ones and the audio settings included.</summary>
    public static void DeleteAll()
    {
        // the language is the device's, not the player's: it stays
        var language = Localization.LanguageChoice.Stored;
        Prefs.DeleteAll();
        SecureStore.DeleteAll();
        if (language != null) Prefs.SetString(Localization.LanguageChoice.PrefKey, language);
    }
}
