using System.Diagnostics;
using Akkhor.Engine;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;

namespace Akkhor.Game.Tests.Support;

/// <summary>The game's language is one for the whole process: tests that switch it run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "game language";
}

/// <summary>
/// A headless run of the game from the boot scene against scripted replies (or a real server
/// when <paramref name="baseUrl"/> is given), with its own data folder.
/// </summary>
public sealed class HomeHost : IDisposable
{
    public GameHost Host { get; }
    public ScriptedHttp Http { get; } = new();
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "akkhor-home-" + Guid.NewGuid().ToString("N"));
    public List<ProcessStartInfo> Browsed { get; } = new();
    private readonly IDisposable? _client;
    private readonly IDisposable _folder, _settings;

    /// <param name="allStagesBuilt">Stand-in scenes for the stages not built yet, so the stage list's unlocking can be watched for all nine.</param>
    public HomeHost(string? baseUrl = null, string serverVersion = "1.0", Action? beforeBoot = null, bool allStagesBuilt = true)
    {
        Directory.CreateDirectory(DataFolder);
        _folder = UserData.Use(DataFolder);
        _settings = Settings.UseOwn();
        Settings.Language = "en"; // whatever the machine's locale
        Settings.UseEmbedded(baseUrl ?? ScriptedHttp.Host);
        Settings.MakerSiteUrl = "https://maker.test";
        Settings.StorePageUrl = "https://store.test/akkhor";
        AppVersion.Override = "1.0";
        SystemBrowser.Launch = psi => { Browsed.Add(psi); return true; };
        if (baseUrl == null)
        {
            _client = WebRequest.UseClient(new HttpClient(Http));
            Http.On("/andversion", System.Net.HttpStatusCode.OK, $$"""{"version":"{{serverVersion}}"}""");
            Http.On("/compare", System.Net.HttpStatusCode.OK, "{}");
            Http.On("/api/v1/get-game-data/", System.Net.HttpStatusCode.OK, """{"code":200,"data":[{"q":1}]}""");
        }
        Host = new GameHost(dataFolder: DataFolder);
        beforeBoot?.Invoke();
        GameStart.Boot(Host);
        if (allStagesBuilt)
            for (int i = GameScenes.FirstStage; i <= GameScenes.LastStage; i++)
                if (!Host.World.Scenes.IsRegistered(i)) Host.World.Scenes.Register(i, "StandIn" + i, _ => new GameObject("StandInStage"));
        Assert.True(Host.RunUntil(() => MainMenuManager.instance != null && GameDataManager.instance != null, 10), "the home scene did not come up");
        Host.RunFrames(3);
    }

    public GameDataManager Store => GameDataManager.instance!;
    public MainMenuManager Menu => MainMenuManager.instance!;

    public T Find<T>(string path) where T : class => Host.FindWidget<T>(path);
    public GameObject Obj(string path) => Host.FindWidgetObject(path) ?? throw new InvalidOperationException("no object " + path);

    public bool Click(string path) => Host.Click(path);

    public bool RunUntil(Func<bool> condition, float seconds = 10) => Host.RunUntil(condition, seconds);

    /// <summary>Leaves the home scene and comes back to it, as after a stage.</summary>
    public void ReturnHome(string canvas = "")
    {
        var old = MainMenuManager.instance;
        SceneLoader.instance!.LoadHomeScene(canvas);
        Assert.True(RunUntil(() => MainMenuManager.instance != null && MainMenuManager.instance != old), "the home scene did not come back");
        Host.RunFrames(3);
    }

    public void Dispose()
    {
        Host.Dispose();
        _client?.Dispose();
        _folder.Dispose();
        _settings.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
