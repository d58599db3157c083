using Akkhor.Engine.Net;
using Akkhor.Game.Core;

namespace Akkhor.Game.Net;

/// <summary>
/// Requests to the API server with the shared headers: "acm" with the access key on every one,
/// "Accept: application/json" where the reply is read as JSON, and "Authorization: Bearer "
/// plus the login token for a logged-in user. Headers go out in that order.
/// </summary>
public static class ApiRequest
{
    public const string AccessHeader = "acm";
    public const string CompareKeyHeader = "key";

    /// <summary>The API server base URL followed by <paramref name="path"/>.</summary>
    public static string Url(string path) => Settings.ApiBaseUrl + path;

    /// <summary>"Bearer " followed by the token; an empty token gives "Bearer ".</summary>
    public static string Bearer(string? token) => "Bearer " + (token ?? "");

    public static WebRequest Get(string url, bool acceptJson = true, bool authorized = false) =>
        WithHeaders(WebRequest.Get(url), acceptJson, authorized);

    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, bool acceptJson = true, bool authorized = false) =>
        WithHeaders(WebRequest.PostForm(url, fields), acceptJson, authorized);

    public static WebRequest PostMultipart(string url, IEnumerable<FormPart> parts, bool acceptJson = true, bool authorized = false) =>
        WithHeaders(WebRequest.PostMultipart(url, parts), acceptJson, authorized);

    /// <summary>Adds "acm", then "Accept" (when asked), then "Authorization" with the store's token (when asked).</summary>
    public static WebRequest WithHeaders(WebRequest request, bool acceptJson, bool authorized)
    {
        var store = GameDataManager.instance;
        request.SetRequestHeader(store?.headerKey ?? AccessHeader, store?.headerValue ?? Settings.AccessKey);
        if (acceptJson) request.SetRequestHeader("Accept", "application/json");
        if (authorized) request.SetRequestHeader("Authorization", Bearer(store?.sessionKey));
        request.Timeout = Settings.RequestTimeoutSeconds;
        return request;
    }

    /// <summary>The headers of a logged-in JSON request, with an explicit token (the one a login just returned).</summary>
    public static WebRequest Authorized(WebRequest request, string? token)
    {
        var store = GameDataManager.instance;
        request.SetRequestHeader(store?.headerKey ?? AccessHeader, store?.headerValue ?? Settings.AccessKey);
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("Authorization", Bearer(token));
        request.Timeout = Settings.RequestTimeoutSeconds;
        return request;
    }
}
