using Akkhor.Server.Security;
using Akkhor.Server.Storage;

namespace Akkhor.Server.Api;

internal static class Auth
{
    /// <summary>The live session behind the request's "Authorization: Bearer ..." header, or null.</summary>
    public static async Task<SessionInfo?> SessionAsync(HttpContext http, AkkhorStore store)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        // Our tokens are 43 characters; anything far off is not worth a lookup.
        if (token.Length is < 16 or > 256) return null;
        return await store.FindSessionAsync(Tokens.HashOf(token), http.RequestAborted);
    }
}
