using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;

namespace Akkhor.Engine.Net;

/// <summary>
/// An HTTP request a routine waits on: build it with a factory, add headers, <see cref="Send"/>,
/// <c>yield return</c> it, then read <see cref="result"/>, <see cref="responseCode"/>, <see cref="text"/>.
/// All requests share one <see cref="HttpClient"/> (swappable per flow for tests). The request runs
/// on the thread pool; its results become visible together once <see cref="isDone"/> is true.
/// </summary>
public sealed class WebRequest : CustomYield, IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    private enum BodyKind { None, Form, Multipart, Raw }

    private static readonly Lazy<HttpClient> s_shared = new(CreateSharedClient);
    private static readonly AsyncLocal<HttpClient?> s_client = new();
    private static readonly AsyncLocal<double?> s_timeout = new();
    private static double s_processTimeout = 30;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly BodyKind _bodyKind;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private readonly IReadOnlyList<FormPart>? _parts;
    private readonly byte[]? _raw;
    private readonly bool _wantsAudio;
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _started;
    private volatile bool _done;

    // Written by the worker before _done is set; read only after _done is seen true.
    private Result _result;
    private long _responseCode;
    private byte[] _data = [];
    private string? _text;
    private string? _error;
    private AudioClip? _audioClip;
    private Dictionary<string, string>? _responseHeaders;

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds the whole request may take (connect, send, read the reply); 0 or less waits forever.</summary>
    public double Timeout { get; set; } = DefaultTimeoutSeconds;

    private WebRequest(string url, HttpMethod method, BodyKind kind,
        IReadOnlyList<KeyValuePair<string, string>>? form = null, IReadOnlyList<FormPart>? parts = null,
        byte[]? raw = null, bool wantsAudio = false)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method.Method;
        _bodyKind = kind;
        _form = form;
        _parts = parts;
        _raw = raw;
        _wantsAudio = wantsAudio;
    }

    // ---- factories --------------------------------------------------------------------------------

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, BodyKind.None);

    /// <summary>POST with an application/x-www-form-urlencoded body, fields in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, HttpMethod.Post, BodyKind.Form, form: fields.ToList());

    /// <summary>POST with a multipart/form-data body, parts in the order given.</summary>
    public static WebRequest PostMultipart(string url, IEnumerable<FormPart> parts) =>
        new(url, HttpMethod.Post, BodyKind.Multipart, parts: parts.ToList());

    /// <summary>POST the bytes as they are, with no Content-Type unless one is set as a header.</summary>
    public static WebRequest PostRaw(string url, byte[] body) =>
        new(url, HttpMethod.Post, BodyKind.Raw, raw: body ?? []);

    /// <summary>GET an Ogg Vorbis file; on success <see cref="audioClip"/> holds the decoded clip.</summary>
    public static WebRequest GetAudioClip(string url) => new(url, HttpMethod.Get, BodyKind.None, wantsAudio: true);

    // ---- settings ---------------------------------------------------------------------------------

    /// <summary>Timeout given to new requests in this flow (set by the host; process default 30 s).</summary>
    public static double DefaultTimeoutSeconds
    {
        get => s_timeout.Value ?? Volatile.Read(ref s_processTimeout);
        set => s_timeout.Value = value;
    }

    /// <summary>Timeout for flows that set none.</summary>
    public static double ProcessDefaultTimeoutSeconds
    {
        get => Volatile.Read(ref s_processTimeout);
        set => Volatile.Write(ref s_processTimeout, value);
    }

    /// <summary>The client requests in this flow use: the one set by <see cref="UseClient"/>, else the shared one.</summary>
    public static HttpClient Client => s_client.Value ?? s_shared.Value;

    /// <summary>Sends this flow's requests through <paramref name="client"/> until disposed (tests script replies this way).</summary>
    public static IDisposable UseClient(HttpClient client)
    {
        var previous = s_client.Value;
        s_client.Value = client;
        return new Storage.UserData.Scope(() => s_client.Value = previous);
    }

    private static HttpClient CreateSharedClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        // Per-request timeouts are ours; the client's own would fire with a different message.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    // ---- building ---------------------------------------------------------------------------------

    /// <summary>Adds a header; headers go on the wire in the order they were set.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Volatile.Read(ref _started) != 0) throw new InvalidOperationException("headers cannot change after Send");
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the request (once) and returns it for a routine to wait on.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            var client = Client;
            var timeout = Timeout;
            var work = PendingWork.Begin();
            _ = Task.Run(async () =>
            {
                try { await RunAsync(client, timeout); }
                finally { work.Dispose(); }
            });
        }
        return this;
    }

    /// <summary>Completes when the request is done (for async callers; routines yield on the request).</summary>
    public Task Completion => _completion.Task;

    /// <summary>Stops a request in flight; it completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            Finish(Result.ConnectionError, 0, "Request aborted");
            _abort.Dispose();
            return;
        }
        Abort();
    }

    // ---- results ----------------------------------------------------------------------------------

    public override bool KeepWaiting => !_done;
    public bool isDone => _done;
    public Result result => _done ? _result : Result.InProgress;
    /// <summary>HTTP status; 0 when no reply arrived.</summary>
    public long responseCode => _done ? _responseCode : 0;
    /// <summary>The reply body (also for error statuses).</summary>
    public byte[] data => _done ? _data : [];
    public string text => _done ? _text ??= DecodeText() : "";
    /// <summary>Null on success; otherwise what went wrong ("HTTP/1.1 401 Unauthorized", the connection failure...).</summary>
    public string? error => _done ? _error : null;
    public AudioClip? audioClip => _done ? _audioClip : null;

    public string? GetResponseHeader(string name) =>
        _done && _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    private string? _charset;

    private string DecodeText()
    {
        var enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(_charset))
        {
            try { enc = Encoding.GetEncoding(_charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var bytes = _data.AsSpan();
        if (enc.CodePage == Encoding.UTF8.CodePage && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return enc.GetString(bytes);
    }

    // ---- running ----------------------------------------------------------------------------------

    private async Task RunAsync(HttpClient client, double timeoutSeconds)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var request = BuildRequest();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var code = (long)(int)response.StatusCode;
            _data = body;
            _charset = response.Content.Headers.ContentType?.CharSet;
            _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
                _responseHeaders[h.Key] = string.Join(", ", h.Value);

            if (code >= 400)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)(int)code).ToString() : response.ReasonPhrase;
                Finish(Result.ProtocolError, code, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {reason}");
                return;
            }
            if (_wantsAudio)
            {
                var clip = AudioClip.FromOggVorbis(ClipName(url), body, out var decodeError);
                if (clip == null)
                {
                    Log.Warning($"http: audio from {LoggableUrl(url)} could not be decoded: {decodeError}");
                    Finish(Result.DataProcessingError, code, $"Cannot decode audio clip: {decodeError}");
                    return;
                }
                _audioClip = clip;
            }
            Finish(Result.Success, code, null);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(Result.ConnectionError, 0, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Finish(Result.ConnectionError, 0, "Request timeout");
        }
        catch (Exception e)
        {
            Finish(Result.ConnectionError, 0, ConnectionMessage(e));
        }
        finally
        {
            _abort.Dispose();
        }
    }

    private void Finish(Result result, long code, string? error)
    {
        if (_done) return;
        _result = result;
        _responseCode = code;
        _error = error;
        if (result == Result.ConnectionError) { _data = []; _audioClip = null; }
        _done = true; // volatile write: publishes everything above
        _completion.TrySetResult();
    }

    private static string ConnectionMessage(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException se) return $"Cannot connect to destination host: {se.Message}";
        return e is HttpRequestException && e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message;
    }

    // Query strings may carry keys or tokens; logs get the path only.
    private static string LoggableUrl(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    private static string ClipName(string url)
    {
        try
        {
            var name = Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath);
            return string.IsNullOrEmpty(name) ? "clip" : Uri.UnescapeDataString(name);
        }
        catch (UriFormatException) { return "clip"; }
    }

    private HttpRequestMessage BuildRequest()
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        request.Content = _bodyKind switch
        {
            BodyKind.Form => new FormUrlEncodedContent(_form!),
            BodyKind.Multipart => BuildMultipart(_parts!),
            BodyKind.Raw => new ByteArrayContent(_raw!),
            _ => null,
        };
        foreach (var (name, value) in _headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content != null)
            {
                // Content headers (Content-Type...) set by the caller replace ours.
                request.Content.Headers.Remove(name);
                if (request.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            Log.Warning($"http: header {name} cannot be sent with {method} {LoggableUrl(url)}; ignored");
        }
        return request;
    }

    private static MultipartFormDataContent BuildMultipart(IReadOnlyList<FormPart> parts)
    {
        var content = new MultipartFormDataContent("akkhor-" + Guid.NewGuid().ToString("N"));
        foreach (var part in parts)
        {
            var body = new ByteArrayContent(part.IsFile ? part.Bytes! : Encoding.UTF8.GetBytes(part.Value ?? ""));
            var disposition = $"form-data; name=\"{Quote(part.Name)}\"";
            if (part.IsFile)
            {
                disposition += $"; filename=\"{Quote(part.FileName ?? part.Name)}\"";
                body.Headers.ContentType = MediaTypeHeaderValue.TryParse(part.ContentType, out var ct)
                    ? ct : new MediaTypeHeaderValue("application/octet-stream");
            }
            body.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
            content.Add(body);
        }
        return content;
    }

    // Browsers' form encoding: quotes and line breaks in names cannot break out of the header.
    private static string Quote(string s) =>
        s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    public override string ToString() => $"{method} {url} -> {result} {responseCode}";
}
