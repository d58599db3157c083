using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Akkhor.Server.Api;

/// <summary>
/// Kestrel answers requests it cannot parse (a bad request line, a target it refuses such as
/// "%00", a request line or headers over its limits, a header timeout) itself, with an empty
/// body, before any of our middleware sees them, and offers no hook to change that reply. This
/// connection layer catches such replies on their way out and gives them the JSON envelope every
/// other error has.
///
/// How a reply is known to be Kestrel's: the app marks each response it starts (<see
/// cref="MarkAppResponse"/>, from OnStarting, which runs right before the head is written). The
/// first flush after that carries the app's head. A final, empty-bodied error head in a flush no
/// app response was started for is Kestrel's own. Only the first few hundred bytes of a flush
/// are held to look at; anything longer passes straight through.
/// </summary>
internal static class RejectionEnvelopes
{
    public static void Use(ListenOptions listen) => listen.Use(next => async connection =>
    {
        var transport = connection.Transport;
        var writer = new EnvelopingWriter(transport.Output);
        connection.Features.Set(writer);
        connection.Transport = new Duplex(transport.Input, writer);
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    });

    /// <summary>Called by the app for each response it starts on the connection.</summary>
    public static void MarkAppResponse(HttpContext http)
    {
        var writer = http.Features.Get<EnvelopingWriter>();
        if (writer == null) return;
        // The state overload: no closure to allocate on every request.
        http.Response.OnStarting(static state =>
        {
            ((EnvelopingWriter)state).AppResponseStarting();
            return Task.CompletedTask;
        }, writer);
    }

    /// <summary>The envelope for a status Kestrel produced by itself.</summary>
    internal static (string UserMessage, string Message) Words(int status) => status switch
    {
        414 => ("The request is too large.", "request line too long"),
        431 => ("The request is too large.", "request headers too large"),
        413 => ("The request is too large.", "request body over the size limit"),
        408 => ("The request took too long to arrive. Please try again.", "request timed out"),
        411 => ("The request could not be read.", "length required"),
        405 => ("Method not allowed.", "method not allowed"),
        505 => ("The request could not be read.", "HTTP version not supported"),
        _ => ("The request could not be read.", "malformed request"),
    };

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>Holds the start of each flush in a small buffer until the flush decides what it is.</summary>
    internal sealed class EnvelopingWriter(PipeWriter inner) : PipeWriter
    {
        // Kestrel's own replies are one head of about a hundred bytes.
        private const int HoldLimit = 512;
        private readonly byte[] _held = new byte[HoldLimit];
        private int _count;
        private bool _passing;       // this flush outgrew the buffer: bytes go straight to the transport
        private bool _anyData;
        private int _appResponse;    // 1 from an app response's OnStarting until the next flush with data

        public void AppResponseStarting() => Volatile.Write(ref _appResponse, 1);

        public override Span<byte> GetSpan(int sizeHint = 0)
        {
            if (!_passing && _count + Math.Max(sizeHint, 1) <= HoldLimit) return _held.AsSpan(_count);
            Spill();
            return inner.GetSpan(sizeHint);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0)
        {
            if (!_passing && _count + Math.Max(sizeHint, 1) <= HoldLimit) return _held.AsMemory(_count);
            Spill();
            return inner.GetMemory(sizeHint);
        }

        public override void Advance(int bytes)
        {
            if (bytes > 0) _anyData = true;
            if (_passing) inner.Advance(bytes);
            else _count += bytes;
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Release();
            return inner.FlushAsync(cancellationToken);
        }

        public override void Complete(Exception? exception = null)
        {
            Release();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            Release();
            await inner.FlushAsync();
            await inner.CompleteAsync(exception);
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes + _count;

        private void Spill()
        {
            if (_count > 0) inner.Write(_held.AsSpan(0, _count));
            _count = 0;
            _passing = true;
        }

        private void Release()
        {
            var fromApp = _anyData && Interlocked.Exchange(ref _appResponse, 0) == 1;
            if (_count > 0)
            {
                var bytes = _held.AsSpan(0, _count);
                var envelope = fromApp ? null : Envelope(bytes);
                inner.Write(envelope ?? bytes);
            }
            _count = 0;
            _passing = false;
            _anyData = false;
        }

        /// <summary>The same reply with a JSON body, when <paramref name="head"/> is exactly one
        /// empty-bodied error head; otherwise null.</summary>
        internal static byte[]? Envelope(ReadOnlySpan<byte> head)
        {
            if (!head.StartsWith("HTTP/1.1 "u8) || !head.EndsWith("\r\n\r\n"u8) || head.Length < 13) return null;
            if (head[..^4].IndexOf("\r\n\r\n"u8) >= 0) return null;
            if (!int.TryParse(Encoding.ASCII.GetString(head.Slice(9, 3)), out var status) || status < 400) return null;

            var lines = Encoding.ASCII.GetString(head[..^4]).Split("\r\n");
            var emptyBody = false;
            var kept = new List<string> { lines[0] };
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                var name = colon < 0 ? line : line[..colon];
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    if (line[(colon + 1)..].Trim() != "0") return null;
                    emptyBody = true;
                    continue;
                }
                if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) ||
                    name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) return null;
                kept.Add(line);
            }
            if (!emptyBody) return null;

            var (userMessage, message) = Words(status);
            var body = Reply.Render(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("code", status);
                w.WriteString("user_message", userMessage);
                w.WriteString("message", message);
                w.WriteEndObject();
            });
            kept.Add("Content-Type: application/json; charset=utf-8");
            kept.Add("Content-Length: " + body.Length);
            var text = Encoding.ASCII.GetBytes(string.Join("\r\n", kept) + "\r\n\r\n");
            return [.. text, .. body];
        }
    }
}
