using System.Security.Cryptography;
using System.Text;

namespace Akkhor.Server.Security;

/// <summary>Session tokens: 32 random bytes, base64url. Only their SHA-256 is stored, so a copy
/// of the database holds no usable token.</summary>
internal static class Tokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Constant-time comparison of a presented key with the configured one.</summary>
    public static bool KeyMatches(string? presented, string expected)
    {
        if (string.IsNullOrEmpty(expected) || presented == null) return false;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(presented));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
