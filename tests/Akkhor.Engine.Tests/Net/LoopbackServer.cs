/*
 * Listens on a port the system picks and serves each connection on a task of its own: read one
 * request, record it, await the handler, write one reply, close. The constructor binds the socket
 * and starts the accept loop, so Url works as soon as it returns. The request is stored before the
 * handler runs, so a client that has its reply can already find it in Requests. Dispose cancels
 * the token shared by the accept loop and the socket reads and writes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Akkhor.Engine.Tests.Net;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 that records each request exactly as it came over the
/// socket (header lines in wire order, body bytes) and answers with what the test scripts.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Headers is a list of pairs and not a dictionary, so wire order and repeated names survive
    /// for tests to check.
    /// </summary>
    public sealed record Request(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
    {
        /// <summary>
        /// Takes the first match, ignoring case, and gives null when the header is absent.
        /// </summary>
        public string? Header(string name) =>
            Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
    }

    /// <summary>
    /// A null ContentType leaves that header out of the reply.
    /// </summary>
    public sealed record Reply(int Status, string Reason, byte[] Body, string? ContentType = "text/plain; charset=utf-8")
    {
        public static Reply Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>
    /// Port 0 asks the system for a free port; Url reads the real one back from LocalEndpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Task<Reply>> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Locked on itself, since Serve tasks add while the test thread reads.
    /// </summary>
    private readonly List<Request> _requests = new();

    public LoopbackServer(Func<Request, Task<Reply>> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public LoopbackServer(Func<Request, Reply> handler) : this(r => Task.FromResult(handler(r))) { }

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public IReadOnlyList<Request> Requests
    {
        // Copies under the lock, so a caller can enumerate while another connection adds.
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a handler that never finishes does not hold up later connections.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[8192];
            int headerEnd;
            // Searches the whole buffer after each read, because the blank line may be split
            // across two reads.
            while ((headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray())) < 0)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
            var start = head[0].Split(' ');
            var headers = head.Skip(1).Select(l => { var i = l.IndexOf(':'); return (l[..i], l[(i + 1)..].Trim()); }).ToList();
            if (headers.Any(h => h.Item1.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)))
                throw new InvalidOperationException("chunked bodies are not expected");
            // With no such header the default pair has a null Item2, so the length becomes 0.
            var length = int.Parse(headers.FirstOrDefault(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Item2 ?? "0");
            // The read that completed the headers may already hold some of the body, so those
            // bytes count towards length.
            var body = buffer.Skip(headerEnd + 4).ToList();
            while (body.Count < length)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token);
                if (n == 0) return;
                body.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var request = new Request(start[0], start[1], headers, body.ToArray());
            lock (_requests) _requests.Add(request);

            var reply = await _handler(request);
            var sb = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
            if (reply.ContentType != null) sb.Append($"Content-Type: {reply.ContentType}\r\n");
            sb.Append($"Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            await stream.WriteAsync(reply.Body, _stop.Token);
        }
        catch (Exception) { /* the client gave up; nothing to answer */ }
    }

    /// <summary>
    /// Gives the index of the first match or -1; "ab\r\n\r\n" gives 2 for the header terminator.
    /// </summary>
    private static int IndexOf(List<byte> hay, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= hay.Count; i++)
        {
            var j = 0;
            while (j < needle.Length && hay[i + j] == needle[j]) j++;
            if (j == needle.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
