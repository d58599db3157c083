/*
 * Gives tests a complete game host that touches neither the real network nor another test's data.
 * GameFixture creates the folder, the settings, the host and the HTTP client, and undoes them in
 * Dispose. Web requests end up in ScriptedHttp, which records each as a SeenRequest and then asks
 * Reply for the answer. Tests set Reply, step the host through Finish or Boot, and inspect Seen.
 */
using System.Net;
using System.Text;
using Akkhor.Engine;
using WebRequest = Akkhor.Engine.Net.WebRequest;
using Akkhor.Game.Core;

namespace Akkhor.Game.Tests.Core;

/// <summary>A request as the scripted server saw it.</summary>
public sealed record SeenRequest(string Method, string Url, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body, string? ContentType)
{
    public string Text => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// A missing header gives null, because the default of the pair has a null Value. Content
    /// headers are not in the list; the content type has its own property.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>Answers requests from a script; a null reply stands for a failed connection.</summary>
public sealed class ScriptedHttp : HttpMessageHandler
{
    private readonly List<SeenRequest> _seen = new();
    public Func<SeenRequest, (HttpStatusCode Status, string Body)?> Reply { get; set; } = _ => (HttpStatusCode.OK, "{}");

    /// <summary>
    /// Returns a copy made under the lock, because a request may be added on another thread while
    /// the test is reading.
    /// </summary>
    public IReadOnlyList<SeenRequest> Seen { get { lock (_seen) return _seen.ToArray(); } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(ct);
        // A header with several values becomes one pair per value.
        var headers = request.Headers.SelectMany(h => h.Value.Select(v => (h.Key, v))).ToList();
        var seen = new SeenRequest(request.Method.Method, request.RequestUri!.ToString(), headers, body, request.Content?.Headers.ContentType?.ToString());
        // Recorded before Reply is asked, so failed and still unanswered requests count as seen.
        // Reply runs outside the lock, so a script that blocks does not block readers of Seen.
        lock (_seen) _seen.Add(seen);
        var reply = Reply(seen) ?? throw new HttpRequestException("Connection refused");
        return new HttpResponseMessage(reply.Status) { Content = new StringContent(reply.Body, Encoding.UTF8, "application/json") };
    }
}

/// <summary>A host with its own data folder, scripted HTTP and test settings.</summary>
public sealed class GameFixture : IDisposable
{
    public const string Api = "http://api.test";
    public const string VersionService = "http://version.test";

    public string Folder { get; }
    public GameHost Host { get; }
    public ScriptedHttp Http { get; } = new();
    private readonly IDisposable _client, _settings;
    private readonly bool _keepFolder;

    public GameFixture(string? folder = null)
    {
        // A folder passed in belongs to the caller and survives Dispose, so a second fixture can
        // open it as a restarted game would.
        _keepFolder = folder != null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "akkhor-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Must come before the two addresses are set, so that they land in this fixture's own
        // settings.
        _settings = Settings.UseOwn();
        Settings.ApiBaseUrl = Api;
        Settings.VersionBaseUrl = VersionService;
        Host = new GameHost(dataFolder: Folder);
        _client = WebRequest.UseClient(new HttpClient(Http));
    }

    public World World => Host.World;

    /// <summary>A bare store in the current scene (no boot scene).</summary>
    public GameDataManager Store()
    {
        var store = new GameObject("GameDataManager").AddComponent<GameDataManager>();
        // Gives the new component a frame before the test uses it.
        Host.Step();
        return store;
    }

    /// <summary>Boots with a stand-in home scene and waits until it is in and the screen is gone.</summary>
    public void Boot(params int[] extraScenes)
    {
        GameStart.Boot(Host);
        // Registered before the first step below, so the load of the home scene finds this small
        // scene.
        RegisterStandIn(GameScenes.Home, "Home");
        foreach (var i in extraScenes) RegisterStandIn(i, "Scene" + i);
        // The pattern also fails while loadingScreen is null, so the wait ends only once the
        // screen exists and is hidden.
        Assert.True(Host.RunUntil(() => World.Scenes.GetSceneByBuildIndex(GameScenes.Home) != null
            && SceneLoader.instance != null && SceneLoader.instance.loadingScreen is { ActiveSelf: false }, 5), "home scene did not come up");
    }

    public void RegisterStandIn(int index, string name) =>
        World.Scenes.Register(index, name, _ => new GameObject(name + "Content"));

    /// <summary>Steps until the routine is done.</summary>
    public void Finish(Routine routine) => Assert.True(Host.RunUntil(() => routine.IsDone, 10), "routine did not finish");

    public void Dispose()
    {
        // The host goes first, while its client and settings are still in place, and the folder
        // last. A file still in use leaves the folder behind instead of failing the test.
        Host.Dispose();
        _client.Dispose();
        _settings.Dispose();
        if (_keepFolder) return;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
