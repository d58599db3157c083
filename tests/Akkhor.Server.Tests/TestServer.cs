/*
 * Starts the real services for a test and wraps them with an HTTP client and helpers for
 * registering, logging in and calling the API. A test awaits StartAsync, which merges settings and
 * launches the services, and ends with DisposeAsync. The form, raw and GET helpers funnel into
 * SendAsync, which turns the reply into a Response; Login.From then reads the token and ids out of
 * a login reply. FamilyAsync chains the account helpers in the order their data requires.
 * FrozenClock and LogSink are independent pieces for controlling time and reading log output.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Server;

namespace Akkhor.Server.Tests;

/// <summary>The real services on loopback with a temporary database and the fixture content.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Given to the services as a setting and sent by default in the "acm" header, so the two sides
    /// agree unless a test overrides one of them.
    /// </summary>
    public const string AccessKey = "TestAcm123";
    public const string CompareKey = "TestKey456";

    /// <summary>
    /// Resolved from the folder of the test binaries, not the working directory, so the fixtures
    /// have to be copied to the build output.
    /// </summary>
    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content", "server");

    private readonly EmbeddedServices _services;
    public HttpClient Http { get; }
    public string DataFolder { get; }
    public string BaseUrl => _services.BaseUrl;
    internal IServiceProvider Services => _services.Services;

    /// <summary>
    /// True only when StartAsync made up the folder itself. A folder passed in by the caller
    /// survives DisposeAsync, so a test can start another server on the same data.
    /// </summary>
    private readonly bool _ownsData;

    private TestServer(EmbeddedServices services, string dataFolder, bool ownsData)
    {
        _ownsData = ownsData;
        _services = services;
        DataFolder = dataFolder;
        // The trailing slash matters: without it, resolving a relative path would drop the last
        // segment of a base that has a path. SendAsync strips leading slashes from its paths for
        // the same reason.
        Http = new HttpClient { BaseAddress = new Uri(services.BaseUrl + "/") };
    }

    public static async Task<TestServer> StartAsync(Dictionary<string, string?>? settings = null, string? contentFolder = null, string? dataFolder = null,
        Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>? configure = null)
    {
        // Has to be read before the next statement fills in dataFolder; afterwards the null that
        // marks an owned folder is gone.
        var owns = dataFolder == null;
        dataFolder ??= Path.Combine(Path.GetTempPath(), "akkhor-test-" + Guid.NewGuid().ToString("N"));
        // The login limits are set high so that ordinary tests, which log in often and from one
        // address, do not run into them. A test about the limits passes lower values in settings.
        var all = new Dictionary<string, string?>
        {
            ["Akkhor:AccessKey"] = AccessKey,
            ["Akkhor:CompareKey"] = CompareKey,
            ["Akkhor:Login:MaxFailuresPerAccount"] = "1000",
            ["Akkhor:Login:MaxAttemptsPerAddress"] = "100000",
        };
        // Applied last, so the caller's entries win over the defaults. A null value replaces a
        // default with null; it does not remove the key.
        if (settings != null) foreach (var (k, v) in settings) all[k] = v;
        var services = await AkkhorServices.StartEmbeddedAsync(dataFolder, contentFolder ?? FixtureContent, all, configure);
        return new TestServer(services, dataFolder, owns);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the services, and the folder last, since the running
        // services can hold the database open and block its deletion.
        Http.Dispose();
        await _services.DisposeAsync();
        // A leftover temporary folder is tolerated: failing to delete it must not turn a passing
        // test into a failing one.
        if (_ownsData)
            try { Directory.Delete(DataFolder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
    }

    // ---- request helpers ----

    public async Task<Response> SendAsync(HttpMethod method, string path, HttpContent? content = null, string? token = null,
        string? acm = AccessKey, Action<HttpRequestMessage>? tweak = null)
    {
        // Disposing the request also disposes its content, so a content object can be sent only
        // once.
        using var req = new HttpRequestMessage(method, path.TrimStart('/')) { Content = content };
        // Passing null for acm leaves the header out, which lets a test call the API without a
        // key; a null token likewise sends no Authorization header.
        if (acm != null) req.Headers.Add("acm", acm);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Runs after the standard headers are set, so a test can change or remove them as well as
        // add its own.
        tweak?.Invoke(req);
        using var resp = await Http.SendAsync(req);
        // The body is read in full before the response is disposed, so the returned Response stays
        // usable. Error statuses come back as values and do not throw. RetryAfter is null when the
        // header is missing or holds a date instead of seconds.
        var bytes = await resp.Content.ReadAsByteArrayAsync();
        return new Response(resp.StatusCode, resp.Content.Headers.ContentType?.MediaType, bytes, resp.Headers.RetryAfter?.Delta);
    }

    public Task<Response> GetAsync(string path, string? token = null, string? acm = AccessKey) => SendAsync(HttpMethod.Get, path, null, token, acm);

    /// <summary>A client whose connections come from another loopback address (127.0.0.2 and so on), as another device would.</summary>
    public HttpClient ClientFrom(string address)
    {
        var local = IPAddress.Parse(address);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // lets the system pick a free port.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it. The catch below covers a
                    // failed bind or connect, when no stream exists yet to do so.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        // Shares only the base address with Http. The caller disposes this client, which also
        // disposes its handler.
        return new HttpClient(handler) { BaseAddress = Http.BaseAddress };
    }

    /// <summary>A login form sent through <paramref name="client"/>; the status only.</summary>
    public static async Task<HttpStatusCode> LoginStatusAsync(HttpClient client, (string, string) id, string password, string type)
    {
        // The id pair is a form field name and its value, such as ("username", "s1") for a student
        // or ("email", ...) for a guardian.
        using var req = new HttpRequestMessage(HttpMethod.Post, "api/v1/login")
        {
            Content = new FormUrlEncodedContent([new(id.Item1, id.Item2), new("password", password), new("login_type", type)]),
        };
        req.Headers.Add("acm", AccessKey);
        using var resp = await client.SendAsync(req);
        return resp.StatusCode;
    }

    public Task<Response> PostFormAsync(string path, IEnumerable<(string, string)> fields, string? token = null, string? acm = AccessKey) =>
        SendAsync(HttpMethod.Post, path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))), token, acm);

    /// <summary>A raw JSON body with no content type, as the game sends its progress.</summary>
    public Task<Response> PostRawAsync(string path, string body, string? token)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // ByteArrayContent adds no content type of its own, unlike StringContent, which would send
        // text/plain.
        content.Headers.ContentType = null;
        return SendAsync(HttpMethod.Post, path, content, token);
    }

    // ---- account helpers ----

    public static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// A null email gets a random one, so repeated registrations on one server do not collide. The
    /// email and password are returned because LoginGuardianAsync needs them.
    /// </summary>
    public async Task<(long Gid, string Email, string Password)> RegisterGuardianAsync(string? email = null, string name = "Guardian", string password = "secret12")
    {
        email ??= Unique("g") + "@example.com";
        var r = await PostFormAsync("api/v1/register-guardian", GuardianForm(name, email, password));
        Assert.True(r.Status == HttpStatusCode.OK, $"guardian registration failed: {r.Status} {r.Text}");
        return (r.Json["data"]!["gid"]!.GetValue<long>(), email, password);
    }

    /// <summary>
    /// Leaving confirm null repeats the password; a different value produces a mismatched
    /// confirmation.
    /// </summary>
    public static (string, string)[] GuardianForm(string name, string email, string password, string? confirm = null) =>
    [
        ("name", name), ("dob", "2000-02-02"), ("gender_id", "1"), ("email", email), ("country_id", "1"),
        ("phone", "01900000000"), ("city_id", "1"), ("password", password), ("password_confirmation", confirm ?? password),
        ("is_terms_agreed", "1"),
    ];

    public async Task<Login> LoginGuardianAsync(string email, string password)
    {
        var r = await PostFormAsync("api/v1/login", [("email", email), ("password", password), ("login_type", "guardian")]);
        Assert.True(r.Status == HttpStatusCode.OK, $"guardian login failed: {r.Status} {r.Text}");
        return Login.From(r);
    }

    public async Task<Login> LoginStudentAsync(string username, string password)
    {
        var r = await PostFormAsync("api/v1/login", [("username", username), ("password", password), ("login_type", "student")]);
        Assert.True(r.Status == HttpStatusCode.OK, $"student login failed: {r.Status} {r.Text}");
        return Login.From(r);
    }

    /// <summary>
    /// Needs a registered guardian's gid and the token from that guardian's login; the username is
    /// random when null.
    /// </summary>
    public async Task<(long Id, string Username, string Password)> RegisterStudentAsync(long gid, string guardianToken, string? username = null,
        string name = "Student", string password = "kid123", string dob = "2018-05-01")
    {
        username ??= Unique("s");
        var r = await PostFormAsync("api/v1/register-student", StudentForm(gid, name, username, dob, password), guardianToken);
        Assert.True(r.Status == HttpStatusCode.OK, $"student registration failed: {r.Status} {r.Text}");
        return (r.Json["data"]!["id"]!.GetValue<long>(), username, password);
    }

    public static (string, string)[] StudentForm(long gid, string name, string username, string dob, string password, string? confirm = null) =>
    [
        ("guardian_id", gid.ToString()), ("name", name), ("username", username), ("dob", dob), ("gender_id", "1"),
        ("password", password), ("password_confirmation", confirm ?? password),
    ];

    /// <summary>A guardian with one student, both logged in.</summary>
    public async Task<(Login Guardian, Login Student, long StudentId, string Username)> FamilyAsync()
    {
        // Each step feeds the next: registration gives the gid and credentials, the guardian's
        // login gives the token, and that token authorises creating the student who logs in last.
        var (gid, email, pw) = await RegisterGuardianAsync();
        var g = await LoginGuardianAsync(email, pw);
        var (sid, username, spw) = await RegisterStudentAsync(gid, g.Token);
        var s = await LoginStudentAsync(username, spw);
        return (g, s, sid, username);
    }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class FrozenClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Only GetUtcNow is overridden, so local time follows this value while timers and GetTimestamp
    /// still run on the real clock.
    /// </summary>
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Collects the log lines of the services.</summary>
public sealed class LogSink : Microsoft.Extensions.Logging.ILoggerProvider
{
    /// <summary>
    /// Concurrent because log calls can arrive from several request threads at once.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string category) => new Logger(this);
    public void Dispose() { }

    /// <summary>
    /// Loggers of all categories write to the one queue, and the category name is dropped.
    /// </summary>
    private sealed class Logger(LogSink sink) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            if (IsEnabled(level)) sink.Lines.Enqueue(format(state, e));
        }
    }
}

public sealed record Response(HttpStatusCode Status, string? ContentType, byte[] Body, TimeSpan? RetryAfter)
{
    public string Text => Encoding.UTF8.GetString(Body);
    private JsonNode? _json;
    /// <summary>
    /// Parsed on first use and then kept. A body holding the JSON literal null throws here, and one
    /// that is not JSON makes the parser throw.
    /// </summary>
    public JsonNode Json => _json ??= JsonNode.Parse(Text) ?? throw new InvalidOperationException("null JSON");
    /// <summary>
    /// Going through text accepts the code both as a number and as a quoted string.
    /// </summary>
    public int Code => int.Parse(Json["code"]!.ToString());
}

public sealed record Login(string Token, long Gid, long Uuid, JsonNode GameData)
{
    /// <summary>
    /// Reads the ids as JSON numbers, so a quoted id or a missing field throws instead of giving a
    /// default.
    /// </summary>
    public static Login From(Response r) =>
        new(r.Json["access_token"]!.GetValue<string>(), r.Json["gameData"]!["gid"]!.GetValue<long>(),
            r.Json["gameData"]!["UUID"]!.GetValue<long>(), r.Json["gameData"]!);
}
