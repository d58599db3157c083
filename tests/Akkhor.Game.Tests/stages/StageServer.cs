using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine;

namespace Akkhor.Game.Tests.Stages;

/// <summary>
/// A loopback HTTP server with the shipped question sets and clue clips, answering like the
/// game server; a test can replace the question reply or fail the clips.
/// </summary>
public sealed class StageServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly JsonNode?[] _stages = new JsonNode?[9];
    private readonly JsonObject _clueIndex;
    public string BaseUrl { get; private set; } = "";
    public readonly List<string> Requests = new();
    /// <summary>The bodies of the POST requests, with their paths, in arrival order.</summary>
    public readonly List<(string Path, string Body)> Posts = new();
    /// <summary>Replaces the body of question-set replies when set.</summary>
    public Func<string, string?>? QuestionReply;
    public int QuestionStatus = 200;
    public bool FailClips;
    /// <summary>Replaces a clip's bytes (given its clue name and real bytes) when set.</summary>
    public Func<string, byte[], byte[]>? ClipReply;

    public StageServer()
    {
        var root = Path.Combine(Resources.ContentRoot, "server");
        for (int k = 1; k <= 8; k++) _stages[k] = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "questions", $"stage{k}.json")));
        _clueIndex = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "audio_clues", "index.json")))!.AsObject();
        ClueFolder = Path.Combine(root, "audio_clues");
        // A free port can be taken (an outgoing connection of a test running beside this one) before the listener binds it: try another.
        for (int attempt = 1; ; attempt++)
        {
            BaseUrl = $"http://127.0.0.1:{FreePort()}";
            _listener.Prefixes.Add(BaseUrl + "/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20)
            {
                try { _listener.Close(); } catch (HttpListenerException) { } // it never listened
                _listener = new HttpListener();
            }
        }
        _ = Task.Run(Serve);
    }

    public string ClueFolder { get; }

    /// <summary>The questions the server sends for a stage, set and level.</summary>
    public JsonArray Questions(int stage, int set, int level) => (JsonArray)_stages[stage]![level.ToString()]![set.ToString()]!;

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            try { Handle(ctx); }
            catch { ctx.Response.StatusCode = 500; }
            finally { try { ctx.Response.Close(); } catch { } }
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        lock (Requests) Requests.Add(path + (ctx.Request.Headers["acm"] is { } k ? " acm=" + k : ""));
        if (ctx.Request.HttpMethod == "POST")
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var text = reader.ReadToEnd();
            lock (Requests) Posts.Add((path, text));
        }
        var parts = path.Trim('/').Split('/');
        if (parts.Length == 6 && parts[0] == "api" && parts[2] == "get-game-data")
        {
            string body = QuestionReply?.Invoke(path) ?? "{\"code\":200,\"user_message\":\"\",\"message\":\"questions\",\"errors\":[],\"data\":"
                + Questions(int.Parse(parts[3]), int.Parse(parts[4]), int.Parse(parts[5])).ToJsonString() + "}";
            ctx.Response.StatusCode = QuestionStatus;
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.OutputStream.Write(bytes);
            return;
        }
        if (parts.Length == 2 && parts[0] == "audio_clues" && parts[1].EndsWith(".ogg") && !FailClips)
        {
            var name = parts[1][..^4];
            if (_clueIndex[name] is { } file)
            {
                var bytes = File.ReadAllBytes(Path.Combine(ClueFolder, file.GetValue<string>() + ".ogg"));
                if (ClipReply != null) bytes = ClipReply(name, bytes);
                ctx.Response.ContentType = "audio/ogg";
                ctx.Response.OutputStream.Write(bytes);
                return;
            }
        }
        ctx.Response.StatusCode = 404;
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch { }
        // Closing looks the port up again, which fails once another socket of the process has taken it.
        try { _listener.Close(); } catch (HttpListenerException) { }
    }
}
