/*
 * Forwards each call to the PrefsStore that is current at that moment and keeps no state of its
 * own. Because the store is looked up per call, a PrefsStore.Use scope redirects calls made inside
 * it. Setters and deletes write to disk at once only while the store's AutoSave is on; otherwise
 * changes wait for Save.
 */
namespace Akkhor.Engine.Storage;

/// <summary>Player preferences of the current host (<see cref="PrefsStore.Current"/>).</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => PrefsStore.Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => PrefsStore.Current.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => PrefsStore.Current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => PrefsStore.Current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => PrefsStore.Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => PrefsStore.Current.SetString(key, value);
    public static bool HasKey(string key) => PrefsStore.Current.HasKey(key);
    public static void DeleteKey(string key) => PrefsStore.Current.DeleteKey(key);
    public static void DeleteAll() => PrefsStore.Current.DeleteAll();
    public static void Save() => PrefsStore.Current.Save();
}
