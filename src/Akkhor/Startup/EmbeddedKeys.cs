using System.Security.Cryptography;
using Akkhor.Engine.Storage;
using Akkhor.Game;

namespace Akkhor.Startup;

/// <summary>
/// Keys of the services the game starts for itself. Unless keys are configured, each install
/// makes its own random pair once and keeps it in the services folder's protected store (apart
/// from the player's own protected values, which a logout clears), so no two installs share
/// a key and the development keys are never in use.
/// </summary>
public static class EmbeddedKeys
{
    public const string AccessKeyName = "servicesAccessKey";
    public const string CompareKeyName = "servicesCompareKey";

    /// <summary>Puts the install's keys into <see cref="Settings"/> where they were left at the built-in values.</summary>
    public static void Apply(string servicesFolder)
    {
        var vault = SecureVault.ForFolder(servicesFolder);
        if (Settings.AccessKey == Settings.DefaultAccessKey) Settings.AccessKey = KeyOf(vault, AccessKeyName);
        if (Settings.CompareKey == Settings.DefaultCompareKey) Settings.CompareKey = KeyOf(vault, CompareKeyName);
    }

    private static string KeyOf(SecureVault vault, string name)
    {
        var key = vault.GetString(name);
        if (Settings.IsKey(key)) return key;
        key = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 10);
        vault.SetString(name, key);
        return key;
    }
}
