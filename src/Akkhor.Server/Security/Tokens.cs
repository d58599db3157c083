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
        return new KeyCheck(expected).Matches(presented);
    }
}

/// <summary>
/// A configured key, hashed once, that presented keys are compared with in constant time. Asked on
/// every API request, so a presented key of ordinary length is hashed without allocating.
/// </summary>
internal sealed class KeyCheck
{
    private readonly byte[]? _expectedHash;

    public KeyCheck(string expected)
    {
        if (!string.IsNullOrEmpty(expected)) _expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
    }

    public bool Matches(string? presented)
    {
        if (_expectedHash == null || presented == null) return false;
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        var most = Encoding.UTF8.GetMaxByteCount(presented.Length);
        if (most <= 512)
        {
            Span<byte> bytes = stackalloc byte[most];
            SHA256.HashData(bytes[..Encoding.UTF8.GetBytes(presented, bytes)], hash);
        }
        else SHA256.HashData(Encoding.UTF8.GetBytes(presented), hash);
        return CryptographicOperations.FixedTimeEquals(hash, _expectedHash);
    }
}
