/*
 * Sends requests to running servers to check what can stop them before an endpoint does its work:
 * the access key, size and parsing limits, and the login throttle. GatewayTests uses one server
 * for the whole class and has RawAsync, which writes bytes to a plain socket and splits what comes
 * back into replies. LoginRateLimitTests starts its own servers in each test with a low limit, so
 * failures counted in one test cannot affect another. Where the length of a wait matters, a
 * FrozenClock takes the place of TimeProvider and the test moves it on by hand.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Akkhor.Server.Tests;

/// <summary>What every request meets before its endpoint: the access key, JSON error replies, size caps.</summary>
public sealed class GatewayTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer S => shared.Server;

    /// <summary>
    /// Method and path of each request that must fail without the key. The last entry matches no
    /// endpoint, yet must answer 401 here and 404 once the key is right, so the key check has to
    /// come before the reply for unknown paths.
    /// </summary>
    public static TheoryData<string, string> ApiEndpoints => new()
    {
        { "POST", "api/v1/login" },
        { "POST", "api/v1/import-game-process-data" },
        { "GET", "api/v1/get-game-data/1/1/1" },
        { "GET", "api/v1/leaderboard?leaderboard=total_score" },
        { "GET", "api/v1/leaderboard?leaderboard=xp" },
        { "POST", "api/v1/change-password-student" },
        { "POST", "api/v1/register-guardian" },
        { "GET", "api/v1/registration-choices" },
        { "POST", "api/v1/register-student" },
        { "GET", "api/v1/students/1" },
        { "GET", "api/v1/no-such-endpoint" },
    };

    [Theory]
    [MemberData(nameof(ApiEndpoints))]
    public async Task Every_api_request_needs_the_access_key(string method, string path)
    {
        // Beside a missing, an empty and a wrong key, these are near misses: wrong case, one
        // character too many and one too few. They catch a comparison that ignores case or looks
        // only at a prefix. The lower-case variant is a wrong key only as long as the real one
        // contains an upper-case letter.
        foreach (var acm in new string?[] { null, "", "wrongkey12", TestServer.AccessKey.ToLowerInvariant(), TestServer.AccessKey + "x", TestServer.AccessKey[..^1] })
        {
            var r = await S.SendAsync(new HttpMethod(method), path, method == "POST" ? new FormUrlEncodedContent([]) : null, acm: acm);
            Assert.True(r.Status == HttpStatusCode.Unauthorized, $"{method} {path} with acm '{acm}': {r.Status}");
            Assert.Equal(401, r.Code);
            Assert.Equal("application/json", r.ContentType);
        }
    }

    [Fact]
    public async Task Unknown_paths_and_wrong_methods_answer_with_a_json_envelope()
    {
        var r = await S.GetAsync("api/v1/no-such-endpoint");
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.Equal(404, r.Code);
        // Login exists for POST only, so GET must give 405 and not the 404 of an unknown path.
        r = await S.GetAsync("api/v1/login");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, r.Status);
        Assert.Equal(405, r.Code);
    }

    [Fact]
    public async Task Oversized_forms_are_refused_before_they_are_read()
    {
        var big = new string('a', 200_000);
        var r = await S.PostFormAsync("api/v1/login", [("email", big), ("password", "x"), ("login_type", "guardian")]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.Status);
        Assert.Equal(413, r.Code);

        // Without a declared length the cap still holds while reading.
        var content = new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes("password=" + big)));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        // The length of a MemoryStream is known, so without this flag the client would send
        // Content-Length and the case would only repeat the one above.
        r = await S.SendAsync(HttpMethod.Post, "api/v1/register-guardian", content, tweak: m => m.Headers.TransferEncodingChunked = true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.Status);
    }

    [Fact]
    public async Task No_cors_headers_are_sent()
    {
        // These two headers on an OPTIONS request make it a CORS preflight, as a browser sends
        // before a cross-origin POST.
        var r = await S.SendAsync(HttpMethod.Options, "api/v1/login", tweak: m =>
        {
            m.Headers.Add("Origin", "http://evil.example");
            m.Headers.Add("Access-Control-Request-Method", "POST");
        });
        using var req = new HttpRequestMessage(HttpMethod.Get, "andversion");
        req.Headers.Add("Origin", "http://evil.example");
        using var resp = await S.Http.SendAsync(req);
        Assert.False(resp.Headers.Contains("Access-Control-Allow-Origin"));
        // The CORS middleware of ASP.NET Core answers a preflight with 204, so any other status
        // shows that it did not handle this one.
        Assert.NotEqual(HttpStatusCode.NoContent, r.Status);
    }

    // Requests no HTTP client will send; Kestrel turns them away before our middleware runs.
    public static TheoryData<string, string, int> MalformedRequests => new()
    {
        { "request line over the limit", "GET /api/v1/get-game-data/" + new string('1', 10_000) + " HTTP/1.1\r\nHost: x\r\n\r\n", 414 },
        { "headers over the limit", "GET /andversion HTTP/1.1\r\nHost: x\r\nX-Fill: " + new string('a', 40_000) + "\r\n\r\n", 431 },
        { "not a request line", "HELLO\r\n\r\n", 400 },
        { "%00 in the path", "GET /api/v1/get-game-data/1%00/1/1 HTTP/1.1\r\nHost: x\r\n\r\n", 400 },
        { "no Host header", "GET /andversion HTTP/1.1\r\n\r\n", 400 },
        { "unknown HTTP version", "GET /andversion HTTP/7.1\r\nHost: x\r\n\r\n", 505 },
        { "bad Content-Length", "POST /api/v1/login HTTP/1.1\r\nHost: x\r\nContent-Length: lots\r\n\r\n", 400 },
        { "header without a colon", "GET /andversion HTTP/1.1\r\nHost: x\r\nBroken header\r\n\r\n", 400 },
    };

    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Requests_the_server_cannot_parse_get_the_json_envelope(string what, string request, int status)
    {
        // Most of these requests do not ask for the connection to be closed. RawAsync returns
        // because the server closes it after refusing; a server that kept it open would run into
        // the time limit there.
        var replies = await RawAsync(request);
        var r = Assert.Single(replies);
        Assert.True(r.Status == status, $"{what}: HTTP {r.Status}, expected {status}");
        Assert.StartsWith("application/json", r.ContentType);
        var body = System.Text.Json.Nodes.JsonNode.Parse(r.Body)!;
        // The envelope repeats the HTTP status as "code", and both message fields must hold text.
        Assert.Equal(status, (int)body["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)body["user_message"]), what);
        Assert.False(string.IsNullOrEmpty((string?)body["message"]), what);
    }

    [Fact]
    public async Task A_bad_request_after_good_ones_on_one_connection_gets_the_envelope_and_the_good_replies_stay_whole()
    {
        // Two app replies (one with a body, one empty 404 outside the API), then a request Kestrel refuses.
        var replies = await RawAsync(
            "GET /andversion HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /no-such-file.txt HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /api/v1/%00 HTTP/1.1\r\nHost: x\r\n\r\n");
        // The three requests go out in one write, and HTTP/1.1 requires replies in the order of
        // the requests, so the statuses can be compared as a sequence. On failure the joined
        // records show every reply in full.
        Assert.True(replies.Select(r => r.Status).SequenceEqual([200, 404, 400]), string.Join(" | ", replies));
        Assert.Contains("\"version\"", replies[0].Body);
        Assert.Equal("", replies[1].Body);
        Assert.Equal(400, (int)System.Text.Json.Nodes.JsonNode.Parse(replies[2].Body)!["code"]!);

        // The app's own empty reply on a closing connection is left as the app sent it.
        replies = await RawAsync("GET /no-such-file.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.Equal(404, Assert.Single(replies).Status);
        Assert.Equal("", replies[0].Body);
    }

    /// <summary>
    /// One reply cut out of the received bytes; ContentType is null when the header is missing, and
    /// Body has its chunk framing removed.
    /// </summary>
    private sealed record RawReply(int Status, string? ContentType, string Body);

    /// <summary>Writes the bytes as they are, then reads every reply until the server closes the connection.</summary>
    private async Task<List<RawReply>> RawAsync(string request)
    {
        var uri = new Uri(S.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        // One limit covers connecting, writing and all reads. When it expires, the
        // OperationCanceledException passes the IOException handler below and fails the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await tcp.ConnectAsync(uri.Host, uri.Port, limit.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request), limit.Token);
        var received = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        try
        {
            while ((n = await stream.ReadAsync(buffer, limit.Token)) > 0) received.Write(buffer, 0, n);
        }
        catch (IOException) { /* reset after the last reply: what arrived is what counts */ }

        // ASCII turns each byte into exactly one character, so the byte counts in Content-Length
        // and chunk sizes can be used as positions in the string.
        var text = System.Text.Encoding.ASCII.GetString(received.ToArray());
        var replies = new List<RawReply>();
        // Start of the next reply. Each turn of the loop must leave it just behind the current
        // body, or the next head is read from the wrong place.
        var at = 0;
        while (at < text.Length)
        {
            // The blank line ends the head. IndexOf gives -1 when the connection closed in the
            // middle of one, and the assertion then shows what was left.
            var end = text.IndexOf("\r\n\r\n", at, StringComparison.Ordinal);
            Assert.True(end > 0, "incomplete reply head: " + text[at..]);
            var lines = text[at..end].Split("\r\n");
            // Skips the status line, ignores case in the name and takes the first match, or null
            // when there is none.
            string? Header(string name) => lines.Skip(1).Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
                .Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();
            // "HTTP/1.1 404 Not Found" split at spaces has 404 at index 1.
            var status = int.Parse(lines[0].Split(' ')[1]);
            at = end + 4;
            var body = new System.Text.StringBuilder();
            if (Header("Transfer-Encoding") == "chunked")
            {
                // Each chunk is a hexadecimal size line, the data and a line break. For "1a" the
                // size is 26: at moves behind the size line, 26 characters are copied, and at
                // moves on by 28 to the next size line. Size 0 ends the loop with at still on that
                // line.
                for (int size; (size = Convert.ToInt32(text[at..text.IndexOf("\r\n", at, StringComparison.Ordinal)], 16)) > 0;)
                {
                    at = text.IndexOf("\r\n", at, StringComparison.Ordinal) + 2;
                    body.Append(text, at, size);
                    at += size + 2;
                }
                // From the closing "0" line this finds the blank line that ends the chunked body,
                // so at lands on the next reply or the end of the text.
                at = text.IndexOf("\r\n\r\n", at, StringComparison.Ordinal) + 4;
            }
            else
            {
                // A reply without Content-Length counts as having no body.
                var length = int.Parse(Header("Content-Length") ?? "0");
                body.Append(text, at, length);
                at += length;
            }
            replies.Add(new RawReply(status, Header("Content-Type"), body.ToString()));
        }
        return replies;
    }
}

/// <summary>
/// Covers the two limits on logins: failures per account and attempts per address. Each test lowers
/// the one it is about, so that a handful of requests reaches it.
/// </summary>
public sealed class LoginRateLimitTests
{
    [Fact]
    public async Task Repeated_failures_lock_the_account_for_a_while_even_for_the_right_password()
    {
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:Login:MaxFailuresPerAccount"] = "3" });
        var (_, email, pw) = await s.RegisterGuardianAsync();
        var (_, otherEmail, otherPw) = await s.RegisterGuardianAsync();
        // With a limit of 3, all three wrong tries still get the ordinary 401; only the fourth
        // request, the one with the right password, is refused with 429.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized,
                (await s.PostFormAsync("api/v1/login", [("email", email), ("password", "wrong-" + i), ("login_type", "guardian")])).Status);

        var r = await s.PostFormAsync("api/v1/login", [("email", email), ("password", pw), ("login_type", "guardian")]);
        Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
        Assert.Equal(405, r.Code); // the game shows "user_message" for this code
        Assert.Contains("Too many", r.Json["user_message"]!.GetValue<string>());
        // A missing Retry-After fails here too, since comparing null with a TimeSpan gives false.
        Assert.True(r.RetryAfter > TimeSpan.Zero);
        // Other accounts are not affected.
        await s.LoginGuardianAsync(otherEmail, otherPw);
    }

    [Fact]
    public async Task A_strangers_wrong_passwords_do_not_lock_the_childs_own_device_out()
    {
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:Login:MaxFailuresPerAccount"] = "3" });
        var (g, _, _, username) = await s.FamilyAsync();
        // Another loopback address makes the guesses come from a different client than s.Http.
        using var stranger = s.ClientFrom("127.0.0.2");
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
            codes.Add(await TestServer.LoginStatusAsync(stranger, ("username", username), "guess-" + i, "student"));
        // The first guess must get an ordinary 401 and a refusal must follow within six, twice the
        // limit. The exact guess at which it starts is left open.
        Assert.Equal(HttpStatusCode.Unauthorized, codes[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // The stranger waits; the child on its own device does not.
        Assert.Equal(HttpStatusCode.TooManyRequests, await TestServer.LoginStatusAsync(stranger, ("username", username), "kid123", "student"));
        Assert.Equal(HttpStatusCode.OK, await TestServer.LoginStatusAsync(s.Http, ("username", username), "kid123", "student"));
        // An address not used before in this test also gets in, so the stranger's failures have
        // not closed the account to everyone else.
        using var other = s.ClientFrom("127.0.0.3");
        Assert.Equal(HttpStatusCode.OK, await TestServer.LoginStatusAsync(other, ("username", username), "kid123", "student"));
    }

    [Fact]
    public async Task The_waits_grow_with_each_further_failure_and_end_after_them()
    {
        // With the clock in the test's hands, waits pass without sleeping and their lengths can be
        // compared exactly.
        var clock = new FrozenClock(DateTimeOffset.UtcNow);
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:Login:MaxFailuresPerAccount"] = "2" },
            configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        var (_, email, pw) = await s.RegisterGuardianAsync();
        Task<Response> Wrong() => s.PostFormAsync("api/v1/login", [("email", email), ("password", "wrong-pass"), ("login_type", "guardian")]);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Wrong()).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Wrong()).Status);
        var waits = new List<TimeSpan?>();
        // Each round makes one refused try, moves the clock by exactly the wait it was given and
        // then fails once more. That further failure doubles the next wait: 1, 2, 4, then 8
        // seconds.
        for (var i = 0; i < 4; i++)
        {
            var refused = await Wrong();
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
            waits.Add(refused.RetryAfter);
            clock.Advance(refused.RetryAfter!.Value);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Wrong()).Status); // the wait is over: one more try
        }
        Assert.Equal([1, 2, 4, 8], waits.Select(w => (int)w!.Value.TotalSeconds));
        // A quiet account starts again from the bottom after the window.
        clock.Advance(TimeSpan.FromSeconds(901));
        // Two free failures and then a wait of one second are the same pattern as at the start; a
        // count that had survived would refuse sooner and for longer than 8 seconds.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Wrong()).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Wrong()).Status);
        Assert.Equal(TimeSpan.FromSeconds(1), (await Wrong()).RetryAfter);
        clock.Advance(TimeSpan.FromSeconds(1));
        await s.LoginGuardianAsync(email, pw);
    }

    [Fact]
    public async Task The_right_password_clears_the_failure_count()
    {
        var clock = new FrozenClock(DateTimeOffset.UtcNow);
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:Login:MaxFailuresPerAccount"] = "3" },
            configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        var (_, email, pw) = await s.RegisterGuardianAsync();
        async Task<HttpStatusCode> Try(string password) =>
            (await s.PostFormAsync("api/v1/login", [("email", email), ("password", password), ("login_type", "guardian")])).Status;
        // Two failures stay one below the limit of 3, so the right password is still accepted
        // next. The awaits in the list run one after another, which keeps the count predictable.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized], [await Try("wrong-1"), await Try("wrong-2")]);
        Assert.Equal(HttpStatusCode.OK, await Try(pw));
        // Three more free tries, not one.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 3), [await Try("wrong-3"), await Try("wrong-4"), await Try("wrong-5")]);
        // Had the first two failures still counted, wrong-3 would have been the third and wrong-4
        // already refused. With a cleared count, the refusal comes only at wrong-6, the fourth
        // failure since the good login.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try("wrong-6"));
    }

    [Fact]
    public async Task Parallel_guesses_cannot_outrun_the_count()
    {
        // The clock stands still so that no wait can run out during the batch and let an extra
        // guess through.
        var clock = new FrozenClock(DateTimeOffset.UtcNow);
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:Login:MaxFailuresPerAccount"] = "5" },
            configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        var (_, email, _) = await s.RegisterGuardianAsync();
        var all = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            s.PostFormAsync("api/v1/login", [("email", email), ("password", "wrong-" + i), ("login_type", "guardian")])));
        // Of 30 guesses sent together exactly 5 may reach the password check. A count that was
        // read first and raised later would let more of them through.
        Assert.Equal(5, all.Count(r => r.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(25, all.Count(r => r.Status == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task Two_servers_on_one_database_share_the_count()
    {
        var data = Path.Combine(Path.GetTempPath(), "akkhor-shared-" + Guid.NewGuid().ToString("N"));
        var clock = new FrozenClock(DateTimeOffset.UtcNow);
        var limits = new Dictionary<string, string?> { ["Akkhor:Login:MaxFailuresPerAccount"] = "4" };
        try
        {
            // Both servers get the same data folder, and therefore the same database; the account
            // registered through one is known to the other.
            await using var a = await TestServer.StartAsync(limits, dataFolder: data, configure: b => b.Services.AddSingleton<TimeProvider>(clock));
            await using var b = await TestServer.StartAsync(limits, dataFolder: data, configure: b => b.Services.AddSingleton<TimeProvider>(clock));
            var (_, email, _) = await a.RegisterGuardianAsync();
            var codes = new List<HttpStatusCode>();
            // The tries alternate, so each server sees only three, below the limit of 4. The
            // refusals at the fifth and sixth can therefore come only from a shared count.
            for (var i = 0; i < 6; i++)
                codes.Add((await (i % 2 == 0 ? a : b).PostFormAsync("api/v1/login", [("email", email), ("password", "wrong-" + i), ("login_type", "guardian")])).Status);
            Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 4).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), codes);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the servers are
            // disposed, which can block deleting the folder on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task A_flood_of_refused_logins_writes_a_few_log_lines_and_counts_the_rest()
    {
        var sink = new LogSink();
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:Login:MaxAttemptsPerAddress"] = "1" },
            configure: b => b.Logging.AddProvider(sink));
        for (var i = 0; i < 200; i++)
            await s.PostFormAsync("api/v1/login", [("username", "nobody"), ("password", "whatever"), ("login_type", "student")]);
        var refusals = sink.Lines.Where(l => l.Contains("Login refused")).ToList();
        // Nearly all of the 200 tries are refused, as one attempt is allowed per address. The
        // upper bound catches a line per refusal, the lower one a log that says nothing.
        Assert.InRange(refusals.Count, 1, 10);
    }

    [Fact]
    public async Task One_address_gets_a_bounded_number_of_attempts()
    {
        await using var s = await TestServer.StartAsync(new() { ["Akkhor:Login:MaxAttemptsPerAddress"] = "4" });
        var codes = new List<HttpStatusCode>();
        // Every try names another user, so no account gathers failures and only the limit per
        // address can cause the two refusals.
        for (var i = 0; i < 6; i++)
            codes.Add((await s.PostFormAsync("api/v1/login", [("username", "user" + i), ("password", "whatever"), ("login_type", "student")])).Status);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 4).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), codes);
    }
}
