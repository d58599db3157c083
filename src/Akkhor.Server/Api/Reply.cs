/*
 * Builds JSON replies as results that ASP.NET Core executes later. Envelope, which the Ok, Error,
 * Invalid and Unauthorized shortcuts end in, hands a writing callback to Json; the callback runs
 * only when the result executes, into a pooled buffer whose size becomes the Content-Length.
 * Render runs such a callback at once and returns an array that Rendered can send again and again.
 * Errors gathers messages by field, and Invalid writes them out as the "errors" object.
 */
using System.Buffers;
using System.Text.Json;

namespace Akkhor.Server.Api;

/// <summary>
/// JSON replies in the envelope the game reads: "code" (the game-facing status), "user_message"
/// (for the player), "message" (for the log), "errors" (field -> messages) and "data".
/// </summary>
internal static class Reply
{
    /// <summary>
    /// The callback must write one complete JSON value. It runs when the reply is sent, so it sees
    /// captured objects as they are then.
    /// </summary>
    public static IResult Json(int status, Action<Utf8JsonWriter> write) => new JsonWriterResult(status, write);

    /// <summary>A reply written before (<see cref="Render"/>), sent as it is.</summary>
    public static IResult Rendered(int status, byte[] body) => new BytesResult(status, body);

    /// <summary>The bytes <see cref="Json"/> would send, for a reply that is sent many times over.</summary>
    public static byte[] Render(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        // Disposing the writer flushes its last bytes into the buffer, so this must end before
        // WrittenSpan is read.
        using (var w = new Utf8JsonWriter(buffer))
            write(w);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The bytes of an <see cref="Ok"/> envelope.</summary>
    public static byte[] RenderOk(string userMessage, string message, Action<Utf8JsonWriter>? members = null) =>
        Render(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("code", StatusCodes.Status200OK);
            w.WriteString("user_message", userMessage);
            w.WriteString("message", message);
            // Runs inside the open object: the callback may add only name and value pairs, and
            // must close whatever it opens.
            members?.Invoke(w);
            w.WriteEndObject();
        });

    public static IResult Envelope(int status, string userMessage, string message, Action<Utf8JsonWriter>? members = null, int? code = null) =>
        Json(status, w =>
        {
            w.WriteStartObject();
            // Without a code of its own the body repeats the HTTP status; status 403 with code 7
            // sends HTTP 403 and "code": 7.
            w.WriteNumber("code", code ?? status);
            w.WriteString("user_message", userMessage);
            w.WriteString("message", message);
            members?.Invoke(w);
            w.WriteEndObject();
        });

    public static IResult Ok(string userMessage, string message, Action<Utf8JsonWriter>? members = null) =>
        Envelope(StatusCodes.Status200OK, userMessage, message, members);

    public static IResult Error(int status, string userMessage, string message, int? code = null) =>
        Envelope(status, userMessage, message, null, code);

    /// <summary>422 with the field errors; the first message also goes to "user_message".</summary>
    public static IResult Invalid(Errors errors, string message = "validation failed") =>
        Envelope(StatusCodes.Status422UnprocessableEntity, errors.First ?? "Please check the form.", message, w =>
        {
            w.WriteStartObject("errors");
            foreach (var (field, list) in errors.All)
            {
                // An array even for a single message, as in "name": ["too short"]. Errors keeps
                // one entry per field, so no name is written twice.
                w.WriteStartArray(field);
                foreach (var m in list) w.WriteStringValue(m);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });

    public static IResult Unauthorized(string message = "missing, unknown or expired session token") =>
        Error(StatusCodes.Status401Unauthorized, "Please log in again.", message);

    /// <summary>
    /// Sends the caller's array without copying it, so an array kept for reuse must not be changed.
    /// </summary>
    private sealed class BytesResult(int status, byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = status;
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = body.Length;
            return http.Response.Body.WriteAsync(body, http.RequestAborted).AsTask();
        }
    }

    private sealed class JsonWriterResult(int status, Action<Utf8JsonWriter> write) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            // Written into pooled memory first, so the reply goes out with its length.
            using var buffer = new PooledBuffer();
            using (var w = new Utf8JsonWriter(buffer))
                write(w);
            // Set only after the callback has finished: if it throws, the response has not been
            // touched.
            http.Response.StatusCode = status;
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = buffer.WrittenCount;
            // Awaited here so the buffer goes back to the pool only after the write has ended.
            await http.Response.Body.WriteAsync(buffer.WrittenMemory, http.RequestAborted);
        }
    }

    /// <summary>A growing buffer of arrays from the shared pool; the last one goes back on dispose.</summary>
    private sealed class PooledBuffer : IBufferWriter<byte>, IDisposable
    {
        /// <summary>
        /// A rented array may be longer than asked for and hold old bytes; only the first _count
        /// are ours.
        /// </summary>
        private byte[] _array = ArrayPool<byte>.Shared.Rent(4096);
        private int _count;

        public int WrittenCount => _count;
        public ReadOnlyMemory<byte> WrittenMemory => _array.AsMemory(0, _count);

        public void Advance(int count)
        {
            if (count < 0 || _count + count > _array.Length) throw new ArgumentOutOfRangeException(nameof(count));
            _count += count;
        }

        public Memory<byte> GetMemory(int sizeHint = 0) => _array.AsMemory(Reserve(sizeHint));
        public Span<byte> GetSpan(int sizeHint = 0) => _array.AsSpan(Reserve(sizeHint));

        /// <summary>
        /// Makes room for at least sizeHint bytes, or one when the hint is 0, and returns the
        /// offset where writing goes on.
        /// </summary>
        private int Reserve(int sizeHint)
        {
            var need = _count + Math.Max(sizeHint, 1);
            if (need > _array.Length)
            {
                // At least doubles: with 4000 of 4096 bytes used, a hint of 200 needs 4200 and
                // asks for 8192.
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, _array.Length * 2));
                _array.AsSpan(0, _count).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_array);
                _array = bigger;
            }
            return _count;
        }

        public void Dispose()
        {
            // Swapping in an empty array keeps a second Dispose from returning the same array
            // twice.
            var array = Interlocked.Exchange(ref _array, []);
            if (array.Length > 0) ArrayPool<byte>.Shared.Return(array);
        }
    }
}

/// <summary>Field errors in the order they were found.</summary>
internal sealed class Errors
{
    /// <summary>
    /// Every entry is created with its first message, which First relies on.
    /// </summary>
    private readonly List<(string Field, List<string> Messages)> _all = [];

    public void Add(string field, string message)
    {
        // Field names match exactly, case included; a repeated field keeps its first place and
        // gains a message.
        var entry = _all.FindIndex(e => e.Field == field);
        if (entry < 0) _all.Add((field, [message]));
        else _all[entry].Messages.Add(message);
    }

    public bool Any => _all.Count > 0;
    public string? First => _all.Count > 0 ? _all[0].Messages[0] : null;
    public IEnumerable<(string Field, List<string> Messages)> All => _all;
}
