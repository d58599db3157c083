/*
 * Provides what the home tests stand on: one set of embedded services for the whole collection,
 * and a headless game that talks to them. HomeServer starts the services before the first test and
 * offers API calls that create accounts without the game. A test then makes a HomeGame, which
 * points the game's static settings at those services, boots it and waits for the home scene, and
 * disposes it at the end. Since those settings are static, only one HomeGame may live at a time,
 * which running the collection's tests in sequence ensures.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Server;

namespace Akkhor.EndToEnd.Tests.Home;

/// <summary>The home tests share one set of services; they run one after another, beside other tests.</summary>
[CollectionDefinition(Name)]
public sealed class HomeCollection : ICollectionFixture<HomeServer>
{
    public const string Name = "home against the embedded services";
}

/// <summary>The real services in-process on loopback with a temporary database, seeded from the repository's content.</summary>
public sealed class HomeServer : IAsyncLifetime
{
    /// <summary>
    /// Handed to the services as the limit per account and also used by the rate limit test to
    /// count its attempts, so both follow a change here.
    /// </summary>
    public const int FailuresBeforeLimit = 3;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "akkhor-e2e-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServices Services { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    /// <summary>
    /// xUnit awaits this before the tests of the collection run; until then Services is null. The
    /// limit per address is set very high because the tests all log in from the same machine and
    /// would otherwise use up each other's attempts.
    /// </summary>
    public async Task InitializeAsync()
    {
        Services = await AkkhorServices.StartEmbeddedAsync(_data, settings: new Dictionary<string, string?>
        {
            ["Akkhor:Login:MaxFailuresPerAccount"] = FailuresBeforeLimit.ToString(),
            ["Akkhor:Login:MaxAttemptsPerAddress"] = "100000",
        });
    }

    public async Task DisposeAsync()
    {
        // The services stop before the folder goes, as their database lies in it. A file that is
        // still held raises an IOException, which is swallowed so that a leftover folder does not
        // fail the run.
        Http.Dispose();
        await Services.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds the first 8 hex digits of a new GUID, so "kid" becomes a name of 11 characters that
    /// does not clash with other tests in the shared database.
    /// </summary>
    public static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Sends a form and returns the parsed body whatever the HTTP status, so a refusal comes back
    /// as JSON and the caller has to look at its code. A body that is not JSON throws.
    /// </summary>
    public async Task<JsonNode> PostAsync(string path, IEnumerable<(string, string)> form, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Services.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        req.Headers.Add("acm", Services.AccessKey);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        return JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
    }

    public async Task<JsonNode> PostRawAsync(string path, string body, string token)
    {
        // StringContent without a media type is sent as text/plain, although the body holds JSON.
        using var req = new HttpRequestMessage(HttpMethod.Post, Services.BaseUrl + path) { Content = new StringContent(body) };
        req.Headers.Add("acm", Services.AccessKey);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        return JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
    }

    /// <summary>A guardian made through the API: (gid, email, password, token).</summary>
    public async Task<(int Gid, string Email, string Password, string Token)> GuardianAsync()
    {
        var email = Unique("g") + "@family.test";
        const string pass = "secret12";
        var reg = await PostAsync("/api/v1/register-guardian", [("name", "Grown-up"), ("dob", "1990-01-01"), ("gender_id", "1"), ("email", email),
            ("country_id", "1"), ("phone", "0190000000"), ("city_id", "1"), ("password", pass), ("password_confirmation", pass), ("is_terms_agreed", "1")]);
        // Registering yields the gid but the token is taken from a login, so both calls are
        // needed.
        var login = await PostAsync("/api/v1/login", [("email", email), ("password", pass), ("login_type", "guardian")]);
        return ((int)reg["data"]!["gid"]!, email, pass, (string)login["access_token"]!);
    }

    /// <summary>
    /// Needs the guardian's id together with that guardian's token. The shown name is "Child " plus
    /// the user name, which the test of the student list relies on, and a refusal fails here
    /// instead of later in the game.
    /// </summary>
    public async Task<string> StudentAsync(int gid, string token, string username, string password = "kidpass1")
    {
        var r = await PostAsync("/api/v1/register-student", [("guardian_id", gid.ToString()), ("name", "Child " + username), ("username", username),
            ("dob", "2018-05-01"), ("gender_id", "1"), ("password", password), ("password_confirmation", password)], token);
        Assert.Equal(200, (int)r["code"]!);
        return username;
    }
}

/// <summary>The game booted headless against the shared services, with its own data folder.</summary>
public sealed class HomeGame : IDisposable
{
    public GameHost Host { get; }
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "akkhor-e2e-player-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _folder, _settings;

    public HomeGame(HomeServer server)
    {
        Directory.CreateDirectory(DataFolder);
        // The folder and the settings are swapped before the host is built and booted, so that the
        // game starts with them. Both calls return a handle that Dispose uses to end the swap.
        _folder = UserData.Use(DataFolder);
        _settings = Settings.UseOwn();
        Settings.AccessKey = server.Services.AccessKey;
        Settings.CompareKey = server.Services.CompareKey;
        Settings.UseEmbedded(server.Services.BaseUrl);
        AppVersion.Override = "9.9";
        // Replaces the launching of a real browser and reports success.
        SystemBrowser.Launch = _ => true;
        Host = new GameHost(dataFolder: DataFolder);
        GameStart.Boot(Host);
        Assert.True(Host.RunUntil(() => MainMenuManager.instance != null, 10), "the home scene did not come up");
        Host.RunFrames(3);
    }

    /// <summary>
    /// Looked up at each use and not kept, because loading a scene can replace the instance.
    /// </summary>
    public GameDataManager Store => GameDataManager.instance!;
    public MainMenuManager Menu => MainMenuManager.instance!;
    /// <summary>
    /// Throws instead of returning null, so a condition polled by RunUntil must first make sure
    /// that the scene is there.
    /// </summary>
    public GameObject Obj(string path) => Host.FindWidgetObject(path) ?? throw new InvalidOperationException("no object " + path);
    public T Find<T>(string path) where T : class => Host.FindWidget<T>(path);
    public void Click(string path) => Assert.True(Host.Click(path), $"{path} was not the top widget where it was clicked");
    public void Type(string path, string text) => Host.TypeInto(path, text);
    public bool RunUntil(Func<bool> condition, float seconds = 15) => Host.RunUntil(condition, seconds);
    public string Comment(string path) => Find<Text>(path).text;

    public void ReturnHome()
    {
        // Remembered before loading, since the old menu is not null and would end the wait below
        // at once; only a different instance counts as the new scene.
        var old = MainMenuManager.instance;
        SceneLoader.instance!.LoadHomeScene("");
        Assert.True(RunUntil(() => MainMenuManager.instance != null && MainMenuManager.instance != old), "the home scene did not come back");
        Host.RunFrames(3);
    }

    /// <summary>Logs in through the login panel as a player would.</summary>
    public void LogIn(bool guardian, string who, string password)
    {
        Click("HomeCanvas/Home/NotLoggedInButtons/Login");
        // The type is chosen first, as it decides whether the mail row or the user name row is
        // filled in. The method ends with the press on Proceed and does not wait, so callers wait
        // for the stored login flag or for a message.
        Host.ChooseOption("HomeCanvas/LoginPanel/Card/UserType", guardian ? 2 : 1);
        Type(guardian ? "HomeCanvas/LoginPanel/Card/MailRow/Mail" : "HomeCanvas/LoginPanel/Card/UserNameRow/UserName", who);
        Type("HomeCanvas/LoginPanel/Card/Password", password);
        Click("HomeCanvas/LoginPanel/Card/Proceed");
    }

    public void Dispose()
    {
        // The host ends while its folder and settings are still in place; only then are they given
        // back and the folder deleted.
        Host.Dispose();
        _folder.Dispose();
        _settings.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
