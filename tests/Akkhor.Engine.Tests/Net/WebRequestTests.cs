/*
 * Runs WebRequest against a LoopbackServer, or a scripted message handler, and checks both what
 * reached the wire and what the request object reports afterwards. Most tests build a request,
 * pass it to Wait, which sends it and polls until it is done, and then compare result,
 * responseCode, text and error with the recorded server.Requests. SplitMultipart takes a multipart
 * body apart byte by byte, so that file contents can be compared exactly. Two settings reach
 * beyond a single request, the default timeout and the client, and the tests that change them put
 * them back.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Akkhor.Engine.Net;
using WebRequest = Akkhor.Engine.Net.WebRequest;

namespace Akkhor.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>What a routine does: check KeepWaiting once per "frame".</summary>
    private static WebRequest Wait(WebRequest request, double seconds = 10)
    {
        // Wait does the sending itself, so headers and Timeout must be set before it is called.
        var op = request.Send();
        var clock = Stopwatch.StartNew();
        while (op.KeepWaiting)
        {
            // Fails the test after the limit, so a request that never finishes cannot hang the
            // run.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{request.url} still running after {seconds} s");
            Thread.Sleep(5);
        }
        Assert.True(request.isDone);
        return request;
    }

    [Fact]
    public void Headers_go_on_the_wire_in_the_order_set()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(200, "OK", "fine"));
        var r = WebRequest.Get(server.Url("/andversion?v=3"));
        // Mixes custom names with standard ones, so a client that groups or sorts known headers
        // would fail the comparison.
        var order = new[] { ("X-Zeta", "1"), ("Authorization", "Bearer abc"), ("acm", "key with spaces"), ("X-Alpha", "2"), ("Accept", "*/*") };
        foreach (var (n, v) in order) r.SetRequestHeader(n, v);
        Wait(r);

        Assert.Equal(WebRequest.Result.Success, r.result);
        var got = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/andversion?v=3"), (got.Method, got.Target));
        // The client adds headers of its own, such as Host, so only the names set here are
        // compared. The filter ignores case, but the pairs are then compared exactly, so the
        // spelling of the names must survive as well.
        var names = order.Select(o => o.Item1).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.Equal(order, got.Headers.Where(h => names.Contains(h.Name)).ToArray());
    }

    public static TheoryData<int, string, WebRequest.Result> Statuses => new()
    {
        { 200, "OK", WebRequest.Result.Success },
        { 204, "No Content", WebRequest.Result.Success },
        { 401, "Unauthorized", WebRequest.Result.ProtocolError },
        { 422, "Unprocessable Entity", WebRequest.Result.ProtocolError },
        { 500, "Internal Server Error", WebRequest.Result.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Status_codes_map_to_results_and_keep_the_body(int status, string reason, WebRequest.Result expected)
    {
        // A 204 reply carries no body. The other rows include Bengali text, so text and data are
        // also checked for UTF-8 handling, on error statuses too.
        var body = status == 204 ? "" : $"{{\"code\":{status},\"msg\":\"বার্তা\"}}";
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(status, reason, body));
        var r = Wait(WebRequest.Get(server.Url("/x")));

        Assert.Equal(expected, r.result);
        Assert.Equal(status, r.responseCode);
        Assert.Equal(body, r.text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), r.data);
        // A success leaves error null; a failure repeats the status line, for example "HTTP/1.1
        // 422 Unprocessable Entity".
        Assert.Equal(expected == WebRequest.Result.Success ? null : $"HTTP/1.1 {status} {reason}", r.error);
    }

    [Fact]
    public void Form_fields_are_url_encoded_in_order()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(200, "OK", ""));
        Wait(WebRequest.PostForm(server.Url("/login"), [new("user", "a b&c"), new("pass", "পা=1"), new("acm", "k")]));

        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("application/x-www-form-urlencoded", got.Header("Content-Type"));
        // A space becomes +, and reserved characters become percent codes, so the & and = inside
        // values cannot be taken for separators. The two Bengali characters are three UTF-8 bytes
        // each: %E0%A6%AA and %E0%A6%BE.
        Assert.Equal("user=a+b%26c&pass=%E0%A6%AA%E0%A6%BE%3D1&acm=k", Encoding.ASCII.GetString(got.Body));
    }

    [Fact]
    public void Multipart_parts_keep_names_file_names_types_and_order()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(200, "OK", "{\"ok\":1}"));
        // 300 bytes run through all 256 values and wrap round to 43, so any text conversion of the
        // body would show.
        var jpeg = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        // Ends in CR LF on purpose to the parser: only the line break that belongs to the
        // delimiter may be cut off, not these two bytes.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A };
        var r = WebRequest.PostMultipart(server.Url("/compare"),
        [
            FormPart.Field("key", "secret key"),
            FormPart.File("img1", "drawn.jpg", "image/jpeg", jpeg),
            FormPart.Field("letter", "অ"),
            FormPart.File("img2", "ref \"1\".png", "image/png", png),
        ]);
        // A custom header must not disturb the multipart Content-Type that carries the boundary.
        r.SetRequestHeader("X-Trace", "t1");
        Wait(r);
        Assert.Equal(WebRequest.Result.Success, r.result);

        var got = Assert.Single(server.Requests);
        var type = got.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", type);
        // The boundary parameter may arrive in quotes, which are not part of the delimiter used in
        // the body.
        var boundary = type[(type.IndexOf('=') + 1)..].Trim('"');
        var parts = SplitMultipart(got.Body, boundary);

        Assert.Equal(4, parts.Count);
        Assert.Equal("form-data; name=\"key\"", parts[0].Headers["Content-Disposition"]);
        // Plain fields carry no type of their own; only the file parts do.
        Assert.False(parts[0].Headers.ContainsKey("Content-Type"));
        Assert.Equal("secret key", Encoding.UTF8.GetString(parts[0].Body));
        Assert.Equal("form-data; name=\"img1\"; filename=\"drawn.jpg\"", parts[1].Headers["Content-Disposition"]);
        Assert.Equal("image/jpeg", parts[1].Headers["Content-Type"]);
        Assert.Equal(jpeg, parts[1].Body);
        Assert.Equal("অ", Encoding.UTF8.GetString(parts[2].Body));
        // Quotes inside a file name are sent as %22, since a bare quote would end the filename
        // parameter early.
        Assert.Equal("form-data; name=\"img2\"; filename=\"ref %221%22.png\"", parts[3].Headers["Content-Disposition"]);
        Assert.Equal("image/png", parts[3].Headers["Content-Type"]);
        Assert.Equal(png, parts[3].Body);
    }

    [Fact]
    public void Raw_body_goes_as_is_without_a_content_type()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(200, "OK", ""));
        // Not valid UTF-8, and it holds a zero byte and a line break, so only an untouched byte
        // copy compares equal.
        var body = new byte[] { 0xFF, 0xD8, 0x00, 0x7B, 0x0D, 0x0A };
        var r = WebRequest.PostRaw(server.Url("/upload"), body);
        r.SetRequestHeader("acm", "k");
        Wait(r);

        var got = Assert.Single(server.Requests);
        Assert.Null(got.Header("Content-Type"));
        Assert.Equal("6", got.Header("Content-Length"));
        Assert.Equal(body, got.Body);

        // A type the caller sets is sent.
        var typed = WebRequest.PostRaw(server.Url("/upload"), body);
        typed.SetRequestHeader("Content-Type", "application/octet-stream");
        Wait(typed);
        // Index 1 is the typed request, because the first one had finished before this one was
        // sent.
        Assert.Equal("application/octet-stream", server.Requests[1].Header("Content-Type"));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_with_code_zero()
    {
        // Starting and stopping a listener yields a port that was free a moment ago, so connecting
        // to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var r = Wait(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequest.Result.ConnectionError, r.result);
        Assert.Equal(0, r.responseCode);
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Equal("", r.text);
    }

    [Fact]
    public void A_silent_server_times_out_and_an_abort_ends_a_request()
    {
        // Never completed, so the server reads and records the request but sends no reply.
        var never = new TaskCompletionSource<LoopbackServer.Reply>();
        using var server = new LoopbackServer(_ => never.Task);

        var saved = WebRequest.DefaultTimeoutSeconds;
        // The default is put back before the request is sent, yet the request still times out
        // after 0.3 s. The value is therefore taken when the request is created, not when it is
        // sent.
        WebRequest.DefaultTimeoutSeconds = 0.3;
        var r = WebRequest.Get(server.Url("/slow"));
        WebRequest.DefaultTimeoutSeconds = saved;
        Assert.Equal(0.3, r.Timeout);
        var clock = Stopwatch.StartNew();
        Wait(r);
        Assert.Equal(WebRequest.Result.ConnectionError, r.result);
        Assert.Equal(0, r.responseCode);
        Assert.Equal("Request timeout", r.error);
        // The lower bound catches a request that fails at once instead of waiting; the upper one
        // leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);

        var aborted = WebRequest.Get(server.Url("/slow"));
        // Zero does not mean expire at once: the request is still waiting after 50 ms, so the end
        // seen below comes from Abort.
        aborted.Timeout = 0;
        aborted.Send();
        Thread.Sleep(50);
        Assert.True(aborted.KeepWaiting);
        aborted.Abort();
        // Wait calls Send a second time on this request, so Send must accept one already sent and
        // aborted and still lead to a finished state.
        Wait(aborted);
        Assert.Equal((WebRequest.Result.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
    }

    [Fact]
    public void Audio_clips_decode_or_report_why_not()
    {
        var ogg = File.ReadAllBytes(TempFolder.Fixture("tone.ogg"));
        using var server = new LoopbackServer(req => req.Target switch
        {
            "/clues/tone.ogg" => new LoopbackServer.Reply(200, "OK", ogg, "audio/ogg"),
            "/clues/html.ogg" => LoopbackServer.Reply.Text(200, "OK", "<html>oops</html>"),
            _ => LoopbackServer.Reply.Text(404, "Not Found", "missing"),
        });

        var good = Wait(WebRequest.GetAudioClip(server.Url("/clues/tone.ogg")));
        Assert.Equal(WebRequest.Result.Success, good.result);
        // The clip name equals the file name in the URL without its extension; 2400 samples at
        // 8000 Hz make 0.3 s of sound.
        Assert.Equal(("tone", 2400, 8000), (good.audioClip!.name, good.audioClip.samplesPerChannel, good.audioClip.frequency));

        var bad = Wait(WebRequest.GetAudioClip(server.Url("/clues/html.ogg")));
        // The transfer itself worked, so the code stays 200 and the text stays readable; only the
        // decoding step failed.
        Assert.Equal(WebRequest.Result.DataProcessingError, bad.result);
        Assert.Equal(200, bad.responseCode);
        Assert.Null(bad.audioClip);
        Assert.StartsWith("Cannot decode audio clip", bad.error);
        Assert.Equal("<html>oops</html>", bad.text);

        var missing = Wait(WebRequest.GetAudioClip(server.Url("/clues/none.ogg")));
        // The HTTP status decides before any decoding: a 404 is a ProtocolError, not a
        // DataProcessingError.
        Assert.Equal((WebRequest.Result.ProtocolError, 404L), (missing.result, missing.responseCode));
        Assert.Null(missing.audioClip);
    }

    /// <summary>
    /// Answers with the given code and a fixed text without opening a socket, which is why the test
    /// can use a host name that does not resolve.
    /// </summary>
    private sealed class Scripted(HttpStatusCode code) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent("scripted"), RequestMessage = request });
    }

    [Fact]
    public async Task A_test_can_swap_the_client_for_its_own_flow()
    {
        using var client = new HttpClient(new Scripted(HttpStatusCode.Forbidden));
        // Started before the swap but perhaps run after it, this task must still see the other
        // client, so the swap has to follow the flow that made it and not be global.
        var inOther = Task.Run(() => WebRequest.Client);
        using (WebRequest.UseClient(client))
        {
            var r = Wait(WebRequest.Get("http://example.invalid/anything"));
            Assert.Equal((WebRequest.Result.ProtocolError, 403L, "scripted"), (r.result, r.responseCode, r.text));
        }
        Assert.NotSame(client, WebRequest.Client);
        Assert.NotSame(client, await inOther);
    }

    private sealed record Part(Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// Expects a well-formed body. For boundary B and "--B\r\nH: v\r\n\r\nxy\r\n--B--", pos starts
    /// at 3 and moves to 5, next is 10, split is 4 and the part body is "xy". pos then becomes 5 +
    /// 10 + 2 + 3 = 20, where the closing "--" ends the loop.
    /// </summary>
    private static List<Part> SplitMultipart(byte[] body, string boundary)
    {
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        var pos = body.AsSpan().IndexOf(delimiter) + delimiter.Length;
        while (true)
        {
            if (body.AsSpan(pos).StartsWith("--"u8)) return parts;
            pos += 2; // CRLF after the delimiter
            // The line break before a delimiter belongs to the delimiter, so it is searched for
            // together with it and stays out of the part body.
            var next = body.AsSpan(pos).IndexOf(Encoding.ASCII.GetBytes("\r\n--" + boundary));
            var raw = body.AsSpan(pos, next);
            // Takes the first blank line, so a later one inside the content stays in the body.
            var split = raw.IndexOf("\r\n\r\n"u8);
            var headers = Encoding.UTF8.GetString(raw[..split]).Split("\r\n")
                .Select(l => l.Split(':', 2)).ToDictionary(p => p[0], p => p[1].Trim());
            parts.Add(new Part(headers, raw[(split + 4)..].ToArray()));
            // next counts from pos; adding the CRLF and the delimiter lands just behind it, where
            // the loop expects to start.
            pos += next + 2 + delimiter.Length;
        }
    }
}
