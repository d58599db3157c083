/*
 * Starts the services inside the test process and checks what the caller gets back: a loopback
 * address, a database in the given folder, the default keys and a Ready task for the outcome of
 * the start. AskWhileStarting serves the two tests about early requests: it holds the start with a
 * callback, connects and writes a request, and only then sets the gate. One test lets the start go
 * on and the other makes it throw, so the same path shows both outcomes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Akkhor.Server.Tests;

public sealed class EmbeddedTests
{
    [Fact]
    public async Task StartEmbedded_listens_on_loopback_with_a_free_port_and_the_default_keys()
    {
        var data = Path.Combine(Path.GetTempPath(), "akkhor-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both instances run at once, or the port comparison below would prove nothing. They
            // are disposed at the end of this block, before finally deletes their folders.
            using (var a = AkkhorServices.StartEmbedded(data, TestServer.FixtureContent))
            await using (var b = await AkkhorServices.StartEmbeddedAsync(data + "-b", TestServer.FixtureContent))
            {
                var uri = new Uri(a.BaseUrl);
                Assert.Equal("127.0.0.1", uri.Host);
                Assert.NotEqual(uri.Port, new Uri(b.BaseUrl).Port);
                Assert.True(File.Exists(Path.Combine(data, "akkhor.db")));
                // The built-in defaults are settings like any other and are reported to the caller.
                Assert.Equal(10, a.AccessKey.Length);
                Assert.Equal(10, a.CompareKey.Length);

                using var http = new HttpClient();
                // The same address is asked without and then with the key, so the change from 401
                // to 200 shows that the reported AccessKey is the one the server checks.
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(a.BaseUrl + "/api/v1/registration-choices")).StatusCode);
                using var req = new HttpRequestMessage(HttpMethod.Get, a.BaseUrl + "/api/v1/registration-choices");
                req.Headers.Add("acm", a.AccessKey);
                Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(req)).StatusCode);
                Assert.Contains("2.3.1", await http.GetStringAsync(a.BaseUrl + "/andversion"));
            }
        }
        finally
        {
            foreach (var d in new[] { data, data + "-b" })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// Upper bound for each single wait, so a hang ends as a failed test.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <summary>Connects before the services listen and sends one request; the start is held by
    /// <paramref name="hold"/> until the request is on its way.</summary>
    private static async Task<(StartingServices Starting, string Reply)> AskWhileStarting(string data, Action hold, ManualResetEventSlim gate)
    {
        var starting = AkkhorServices.BeginEmbedded(data, TestServer.FixtureContent, null, _ => hold());
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, new Uri(starting.BaseUrl).Port).WaitAsync(Generous);
        // Shows that the connection was made while the start was still held; on a server already
        // up the test would prove nothing.
        Assert.False(starting.Ready.IsCompleted);
        var stream = tcp.GetStream();
        // "Connection: close" has the server close after its reply, which is what lets
        // ReadToEndAsync finish.
        await stream.WriteAsync("GET /andversion HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"u8.ToArray());
        gate.Set();
        string reply;
        try
        {
            reply = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync().WaitAsync(Generous);
        }
        catch (IOException)
        {
            // A reset and a close without any bytes both come back as "", so callers have one
            // value to check.
            reply = "";
        }
        return (starting, reply);
    }

    [Fact]
    public async Task A_request_sent_before_the_services_listen_is_answered_once_they_are_up()
    {
        var data = Path.Combine(Path.GetTempPath(), "akkhor-embedded-" + Guid.NewGuid().ToString("N"));
        using var gate = new ManualResetEventSlim();
        try
        {
            var (starting, reply) = await AskWhileStarting(data, () => gate.Wait(Generous), gate);
            await using var services = await starting.Ready.WaitAsync(Generous);
            Assert.Equal(starting.BaseUrl, services.BaseUrl);
            Assert.StartsWith("HTTP/1.1 200", reply);
            Assert.Contains("2.3.1", reply);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task When_the_services_fail_to_start_a_waiting_request_and_later_ones_are_refused_not_left_hanging()
    {
        var data = Path.Combine(Path.GetTempPath(), "akkhor-embedded-" + Guid.NewGuid().ToString("N"));
        using var gate = new ManualResetEventSlim();
        try
        {
            var (starting, reply) = await AskWhileStarting(data, () =>
            {
                // Throwing only after the gate is set means the request is already waiting when
                // the start fails.
                gate.Wait(Generous);
                throw new InvalidOperationException("no start");
            }, gate);
            Assert.Equal("", reply);
            var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => starting.Ready.WaitAsync(Generous));
            Assert.Equal("no start", failed.Message);
            using var http = new HttpClient { Timeout = Generous };
            // A timeout would throw TaskCanceledException, so asking for HttpRequestException
            // tells a refusal from a hang.
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(starting.BaseUrl + "/andversion"));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
