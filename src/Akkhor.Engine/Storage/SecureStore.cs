/*
 * Forwards each call to the SecureVault current for the calling flow, looked up anew per call, so
 * a SecureVault.Use scope redirects it. Changes go to disk without a separate save call.
 */
namespace Akkhor.Engine.Storage;

/// <summary>Protected values of the current host (<see cref="SecureVault.Current"/>).</summary>
public static class SecureStore
{
    public static string GetString(string key, string defaultValue = "") => SecureVault.Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => SecureVault.Current.SetString(key, value);
    public static bool HasKey(string key) => SecureVault.Current.HasKey(key);
    public static void DeleteKey(string key) => SecureVault.Current.DeleteKey(key);
    public static void DeleteAll() => SecureVault.Current.DeleteAll();
}
