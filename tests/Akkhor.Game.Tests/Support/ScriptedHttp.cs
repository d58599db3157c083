/*
 * Stands in for the network under an HttpClient: a test registers replies with On, the code under
 * test sends its requests, and SendAsync records each one before it picks the answer. Tests then
 * read Requests or To to see what was asked. The collections are concurrent because requests may
 * arrive from other threads than the test's.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Akkhor.Game.Tests.Support;

/// <summary>Answers requests by path with scripted replies and records what was asked.</summary>
public sealed class ScriptedHttp : HttpMessageHandler
{
    public sealed record Seen(string Method, string PathAndQuery, Dictionary<string, string> Headers, string Body);

    private readonly ConcurrentDictionary<string, Func<HttpRequestMessage, (HttpStatusCode, string)>> _routes = new();
    public ConcurrentQueue<Seen> Requests { get; } = new();
    /// <summary>Paths answered as a dropped connection.</summary>
    public ConcurrentDictionary<string, int> Drop { get; } = new();

    public const string Host = "http://scripted.test";

    /// <summary>
    /// Registering a prefix again replaces its earlier reply, so a test can change an answer
    /// midway.
    /// </summary>
    public void On(string pathPrefix, HttpStatusCode status, string body) => _routes[pathPrefix] = _ => (status, body);
    public void On(string pathPrefix, Func<HttpRequestMessage, (HttpStatusCode, string)> reply) => _routes[pathPrefix] = reply;

    public IEnumerable<Seen> To(string pathPrefix) => Requests.Where(r => r.PathAndQuery.StartsWith(pathPrefix, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var path = request.RequestUri!.PathAndQuery;
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value));
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
        Requests.Enqueue(new Seen(request.Method.Method, path, headers, body));
        // The request is already in Requests here, so dropped attempts count too. A value of 2
        // fails the next two matching requests, then lets the third through.
        foreach (var (prefix, left) in Drop)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && left > 0)
            {
                Drop[prefix] = left - 1;
                throw new HttpRequestException("connection refused (scripted)");
            }
        // The longest matching prefix wins, whatever the order of registration.
        var route = _routes.Where(r => path.StartsWith(r.Key, StringComparison.Ordinal)).OrderByDescending(r => r.Key.Length).FirstOrDefault();
        var (status, text) = route.Value != null ? route.Value(request) : (HttpStatusCode.NotFound, """{"code":404,"user_message":"Not found.","data":[]}""");
        return new HttpResponseMessage(status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
    }
}
