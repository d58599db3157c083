using System.Numerics;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Storage;
using Akkhor.Game;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Scenes;
using Akkhor.Game.Stages;
using Akkhor.Server;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// Plays stage 1 from the home scene's stage list to the stars: a child who has passed level 1's
/// lesson logs in on the embedded server, opens the level list and the stage list and picks
/// adventure stage 1; a scripted child then walks the character with the arrow keys (the
/// joystick's keyboard drive) to each right box, presses its tick, takes the key and goes home.
/// <see cref="Shot"/> is called at the moments worth a picture.
/// </summary>
public sealed class Stage1Walkthrough : IAsyncDisposable
{
    public const int HomeIndex = SceneLoader.HomeSceneIndex;
    private const string StageList = "HomeCanvas/Stages/StageHolder/Stage";
    private const string Password = "kidpass1";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "akkhor-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _settings = Settings.UseOwn();
    public EmbeddedServices Services = null!;
    public HttpClient Http = null!;
    public GameHost Host = null!;
    public string Username = "";
    /// <summary>The family's grown-up (password "secret12").</summary>
    public string GuardianEmail = "";
    public Action<string>? Shot;

    // Set here, in the caller's flow: a value set inside an async method does not flow back out.
    public Stage1Walkthrough() => UserData.Folder = Path.Combine(_root, "player");

    /// <summary>The embedded services, a family account with one child, and the child's lesson of level 1 passed.</summary>
    public async Task StartServices(int unlockedStage = 2)
    {
        _unlockedStage = unlockedStage;
        Services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(_root, "server"));
        Http = new HttpClient { BaseAddress = new Uri(Services.BaseUrl + "/") };
        var email = GuardianEmail = "stage1" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var reg = await Post("api/v1/register-guardian", null,
            ("name", "Mitu"), ("dob", "1990-01-01"), ("gender_id", "1"), ("email", email), ("country_id", "1"),
            ("phone", "01900000000"), ("city_id", "1"), ("password", "secret12"), ("password_confirmation", "secret12"), ("is_terms_agreed", "1"));
        Assert.True(reg.Status == 200, reg.Text);
        var gid = JsonUtil.Parse(reg.Text).Member("data").Member("gid").AsInt();
        var guardian = await Post("api/v1/login", null, ("email", email), ("password", "secret12"), ("login_type", "guardian"));
        Assert.True(guardian.Status == 200, guardian.Text);
        var guardianToken = JsonUtil.Parse(guardian.Text).Member("access_token").AsText();

        Username = "kid" + Guid.NewGuid().ToString("N")[..8];
        var child = await Post("api/v1/register-student", guardianToken,
            ("guardian_id", gid.ToString()), ("name", "Rafi"), ("username", Username), ("dob", "2018-05-01"), ("gender_id", "1"),
            ("password", Password), ("password_confirmation", Password));
        Assert.True(child.Status == 200, child.Text);

        // What the lesson's last step sends: its result, with stage 2 (adventure stage 1) unlocked.
        var login = await Login();
        var lesson = await PostRaw("api/v1/import-game-process-data", login.Token,
            $$"""{"last_unlock_level":1,"last_unlock_stage":{{unlockedStage}},"total_score":80,"xp":30,"UUID":{{login.Uuid}},"data":[{"level":1,"star":0,"scores":[{"stage":1,"time":0,"score":80,"gem":0,"star":0}]}]}""");
        Assert.True(lesson.Status == 200, lesson.Text);
    }

    /// <summary>The game from its boot scene up to the home scene, and the child logged in through the login panel.</summary>
    public void Boot(IBackend? backend = null, int width = 1920, int height = 1080, Action? beforeLogin = null, Action? beforeProceed = null)
    {
        Settings.Reset();
        Settings.AccessKey = Services.AccessKey;
        Settings.CompareKey = Services.CompareKey;
        Settings.UseEmbedded(Services.BaseUrl);
        AppVersion.Override = "9.9";
        SystemBrowser.Launch = _ => true;
        Host = new GameHost(backend, width, height, dataFolder: Path.Combine(_root, "player"));
        GameStart.Boot(Host);
        Assert.True(Host.RunUntil(() => MainMenuManager.instance != null && GameDataManager.instance != null, 10),
            "the boot scene did not bring up the home scene");
        Host.RunFrames(3);
        beforeLogin?.Invoke();

        Click("HomeCanvas/Home/NotLoggedInButtons/Login");
        Host.ChooseOption("HomeCanvas/LoginPanel/Card/UserType", 1);
        Host.TypeInto("HomeCanvas/LoginPanel/Card/UserNameRow/UserName", Username);
        Host.TypeInto("HomeCanvas/LoginPanel/Card/Password", Password);
        beforeProceed?.Invoke();
        Click("HomeCanvas/LoginPanel/Card/Proceed");
        Assert.True(Host.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1, 15),
            "the login failed: " + Host.FindWidget<Text>("HomeCanvas/LoginPanel/Card/Comment").text);
        var store = GameDataManager.instance!;
        Assert.Equal((1, _unlockedStage), (store.lastUnlockedLevel, store.lastUnlockedStage));
    }

    public MainMenuManager Menu => MainMenuManager.instance!;

    private void Click(string path)
    {
        var at = Host.ScreenCenterOf(Host.FindWidget<RectTransform>(path));
        var top = UiSystem.For(Host.World).Raycast(at);
        Assert.True(Host.Click(path), $"{path} was not the top widget where it was clicked ({top?.Transform.Path ?? "nothing"} was)");
    }

    private Button StageButton(int number) => Host.FindWidget<Button>(StageList + number);

    private bool StageListReady() =>
        Host.FindWidgetObject("HomeCanvas/Stages") is { ActiveInHierarchy: true } && Host.FindWidgetObject("HomeCanvas/Stages/LoadingData") is { ActiveSelf: false };

    /// <summary>Play, level 1, then the stage list's second button (adventure stage 1): the stage loads in place of the home scene.</summary>
    public void OpenStage1FromTheList()
    {
        Assert.True(Host.RunUntil(() => Host.FindWidget<Button>("HomeCanvas/Home/PlayButton/Go").IsInteractable(), 10), "the play button stayed off");
        Click("HomeCanvas/Home/PlayButton/Go");
        Host.RunSeconds(2.1f); // the level strip slides into place
        var strip = Host.FindWidgetObject("HomeCanvas/Levels/LevelButtonsHolder")!.Transform;
        Assert.True(Host.Click((RectTransform)strip.GetChild(0)), "could not press level 1");
        Assert.True(Host.RunUntil(StageListReady, 20), "the stage list did not finish its check");
        Assert.True(StageButton(1).IsInteractable() && StageButton(2).IsInteractable(), "the lesson and adventure stage 1 should be open");
        Assert.False(StageButton(3).IsInteractable(), "adventure stage 2 opens only after stage 1");

        Click(StageList + Stage1Scene.BuildIndex);
        Assert.Equal(Stage1Scene.BuildIndex, Prefs.GetInt("SceneIndex", 0));
        Assert.True(Host.RunUntil(() => Stage1Handler.instance is { IsLoaded: true }, 60, realTimeoutSeconds: 90), "stage 1 did not load");
        Assert.Null(Host.World.Scenes.GetSceneByBuildIndex(HomeIndex));
    }

    private int _unlockedStage = 2;

    /// <summary>
    /// The stage list's button of an unlocked stage (from the main menu through Play and level 1
    /// when the list is not up yet): the stage loads in place of the home scene.
    /// </summary>
    public void OpenStageFromTheList(int buildIndex, Func<bool> loaded)
    {
        if (!StageListReady()) OpenLevel(1);
        Assert.True(Host.RunUntil(StageListReady, 20), "the stage list did not finish its check");
        Assert.True(StageButton(buildIndex).IsInteractable(), $"stage {buildIndex} should be open");
        Click(StageList + buildIndex);
        Assert.Equal(buildIndex, Prefs.GetInt("SceneIndex", 0));
        Assert.True(Host.RunUntil(loaded, 60, realTimeoutSeconds: 90), $"the stage at {buildIndex} did not load");
        Assert.Null(Host.World.Scenes.GetSceneByBuildIndex(HomeIndex));
    }

    /// <summary>
    /// The level's button in the level strip (through Play when the main menu shows): the stage
    /// list opens and finishes its check.
    /// </summary>
    public void OpenLevel(int level)
    {
        if (Host.FindWidgetObject("HomeCanvas/Levels") is not { ActiveInHierarchy: true })
        {
            Assert.True(Host.RunUntil(() => Host.FindWidget<Button>("HomeCanvas/Home/PlayButton/Go").IsInteractable(), 10), "the play button stayed off");
            Click("HomeCanvas/Home/PlayButton/Go");
        }
        Host.RunSeconds(2.1f); // the level strip slides into place
        var strip = Host.FindWidgetObject("HomeCanvas/Levels/LevelButtonsHolder")!.Transform;
        Assert.True(Host.Click((RectTransform)strip.GetChild(level - 1)), $"could not press level {level}");
        Assert.True(Host.RunUntil(StageListReady, 20), "the stage list did not finish its check");
    }

    public Stage1Handler Handler => Stage1Handler.instance!;
    public GameManager Manager => GameManager.instance!;
    private GameObject Player => Manager.player!.GameObject;

    private RectTransform Widget(string name) =>
        Host.World.FindObjectsOfType<RectTransform>(true).First(r => r.GameObject.Name == name && r.GameObject.ActiveInHierarchy);

    private void ClickNamed(string name) => Assert.True(Host.Click(Widget(name)), $"could not click {name}");

    public void CloseTheTutorial()
    {
        var tutorial = Manager.GetComponent<SimpleInstructionManager>()!;
        Assert.True(Host.RunUntil(() => Manager.startInstructionsPanel!.ActiveInHierarchy, 3),
            $"the first visit in level 1 shows no tutorial (enabled {tutorial.enabled}, tutsS1 {Prefs.GetInt("tutsS1", -1)}, level {Prefs.GetInt("currentLevel", -1)}/{GameDataManager.instance!.currentLevel}, panel {Manager.startInstructionsPanel!.ActiveSelf})");
        Host.RunSeconds(0.5f);
        Shot?.Invoke("start");
        ClickNamed("Close");
        Host.RunFrames(2);
        Assert.True(Host.World.FindObjectsOfType<Akkhor.Game.Stages.Timer>(false).Single().timerIsRunning);
    }

    /// <summary>Answers every question right: close the big panel, walk into the right box, press its tick.</summary>
    public void AnswerAll()
    {
        var pb = PlayerBehaviour.instance!;
        for (int q = 0; q < StageRules.QuestionsPerStage; q++)
        {
            Assert.True(Host.RunUntil(() => pb.inputOff, 3), $"question {q + 1}: the big panel did not freeze the character");
            Assert.Equal(StageRules.TaskCounter(q), Manager.questionCount!.text);
            if (q == 0) Shot?.Invoke("panel");
            ClickNamed("NextClue");
            Assert.True(Host.RunUntil(() => !pb.inputOff, 3), $"question {q + 1}: closing the panel did not free the character");
            var target = Handler.ansBox!;
            // Into the middle of the box, where a small drift cannot take the character out again.
            WalkTo(target.Position, () => false, 40, stopWithin: 0.5f);
            Assert.True(Host.RunUntil(() => Box.selectedTransform == target && target.GetComponent<Box>()!.tickBtnCanvas!.ActiveSelf, 1),
                $"question {q + 1}: standing in the right box did not select it");
            var tick = target.GetComponent<Box>()!.tickBtnCanvas!.GetComponentInChildren<Button>(includeInactive: true)!.rectTransform;
            if (q == 4) Shot?.Invoke("midplay");
            int turn = Handler.turn;
            Host.RunFrames(2);
            var at = Host.ScreenCenterOf(tick);
            var top = UiSystem.For(Host.World).Raycast(at);
            Assert.True(Host.Click(tick), $"question {q + 1}: the tick at {at} was under {top?.Transform.Path ?? "nothing"}");
            Assert.True(Host.RunUntil(() => Handler.turn > turn || Manager.isCastleOpened, 2), $"question {q + 1}: the tick judged nothing");
        }
        Assert.Equal(StageRules.QuestionsPerStage, Manager.attemptsCount);
        Assert.True(Manager.isCastleOpened);
    }

    public void TakeTheKey()
    {
        var castle = Manager.castleBehaviour!;
        Host.RunSeconds(1.2f);
        Assert.False(castle.boundaryGate!.ActiveSelf);
        var key = castle.key!;
        var keyAt = key.Transform.Position;
        WalkTo(new Vector3(keyAt.X, 0, keyAt.Z - 12), () => false, 30, stopWithin: 1f);
        WalkTo(keyAt, () => !key.ActiveSelf, 30);
        Assert.True(Host.RunUntil(() => Manager.gameOverButtons!.ActiveSelf, 5), "the end panel did not finish");
    }

    public int StarsShown => new[] { Manager.leftStar, Manager.midStar, Manager.rightStar }.Count(s => s!.ActiveSelf);

    /// <summary>Home from the star panel: the home scene opens on the stage list, where the next stage is now open.</summary>
    public void GoHome() => GoHome(Stage1Scene.BuildIndex);

    /// <summary>Home from the star panel of <paramref name="stageIndex"/>: the stage list, or the level list after the level's last stage.</summary>
    public void GoHome(int stageIndex, bool toTheLevelList = false)
    {
        Host.RunSeconds(0.5f);
        Shot?.Invoke("stars");
        var buttons = Manager.gameOverButtons!;
        Assert.True(Host.Click(buttons.Transform.Find("Home")!.GetComponent<RectTransform>()!), "could not click Home");
        Assert.True(Host.RunUntil(() => MainMenuManager.instance != null && Host.World.Scenes.GetSceneByBuildIndex(stageIndex) == null, 10),
            "home did not open");
        if (toTheLevelList)
            Assert.True(Host.RunUntil(() => Host.FindWidgetObject("HomeCanvas/Levels") is { ActiveInHierarchy: true } &&
                Host.FindWidgetObject("HomeCanvas/Stages") is { ActiveInHierarchy: false }, 20), "home did not open on the level list alone");
        else Assert.True(Host.RunUntil(StageListReady, 20), "home did not open on a finished stage list");
        // The stored login is replayed behind the loading panel.
        Assert.True(Host.RunUntil(() => Host.FindWidgetObject("HomeCanvas/LoadingData") is { ActiveSelf: false }, 20), "the login replay did not finish");
        Assert.True(Host.RunUntil(() => Host.World.Routines.CountOf(GameDataManager.instance!) == 0, 10), "the upload did not finish");
        Host.RunSeconds(0.5f);
        Shot?.Invoke("home");
    }

    public bool HomeShowsTheStageList => Menu.currentlyOpened == Menu.stageSelectionCanvas && Menu.currentlyOpened != null;
    /// <summary>
    /// Stage 3 of the level (adventure stage 2) is the newest open one: playable once its scene is
    /// built, shown as coming soon until then; the stage after it stays closed.
    /// </summary>
    public bool NextStageOpen => (Host.World.Scenes.IsRegistered(3)
        ? StageButton(3).IsInteractable()
        : !StageButton(3).IsInteractable() && Host.FindWidgetObject("HomeCanvas/Stages/StageHolder/Stage3/" + Akkhor.Game.Menus.StageSelectionHandler.ComingSoonBadge)?.ActiveSelf == true)
        && !StageButton(4).IsInteractable();

    // ---- walking with the arrow keys ----

    private static readonly (Engine.Key[] Keys, float H, float V)[] Moves =
    [
        ([Engine.Key.Up], 0, 1), ([Engine.Key.Down], 0, -1), ([Engine.Key.Right], 1, 0), ([Engine.Key.Left], -1, 0),
        ([Engine.Key.Up, Engine.Key.Right], 1, 1), ([Engine.Key.Up, Engine.Key.Left], -1, 1),
        ([Engine.Key.Down, Engine.Key.Right], 1, -1), ([Engine.Key.Down, Engine.Key.Left], -1, -1),
    ];

    private readonly HashSet<Engine.Key> _held = new();

    private void Hold(Engine.Key[] keys)
    {
        foreach (var k in _held.Except(keys).ToArray()) { Host.KeyUp(k); _held.Remove(k); }
        foreach (var k in keys) if (_held.Add(k)) Host.KeyDown(k);
    }

    /// <summary>Steers towards <paramref name="target"/> until <paramref name="arrived"/> (or within <paramref name="stopWithin"/>); sidesteps when stuck.</summary>
    public void WalkTo(Vector3 target, Func<bool> arrived, float timeout, float stopWithin = 0.3f)
    {
        float elapsed = 0, stuckFor = 0, sidestep = 0, side = 1;
        var last = Player.Transform.Position;
        while (elapsed < timeout)
        {
            if (arrived()) break;
            var p = Player.Transform.Position;
            var to = new Vector3(target.X - p.X, 0, target.Z - p.Z);
            if (to.Length() < stopWithin) break;
            var want = Vector3.Normalize(to);
            if (sidestep > 0) { want = Vector3.Normalize(want + side * new Vector3(want.Z, 0, -want.X) * 2); sidestep -= GameHost.DefaultFrame; }
            var cam = Camera.main!.Transform;
            var fwd = cam.Forward * new Vector3(0.7071f, 0, 0.7071f);
            var right = cam.Right;
            var best = Moves.MaxBy(m => Vector3.Dot(Vector3.Normalize(m.V * fwd + m.H * right), want));
            Hold(best.Keys);
            Host.Step();
            elapsed += GameHost.DefaultFrame;
            if (Vector3.Distance(Player.Transform.Position, last) < 0.02f && PlayerBehaviour.instance!.inputOff == false) stuckFor += GameHost.DefaultFrame;
            else stuckFor = 0;
            last = Player.Transform.Position;
            if (stuckFor > 0.4f) { sidestep = 0.6f; side = -side; stuckFor = 0; }
        }
        Hold([]);
        Host.Step();
        Assert.True(elapsed < timeout, $"could not walk to {target} from {Player.Transform.Position}");
    }

    // ---- server side ----

    public Task<JsonNode> StageRecordOnTheServer() => StageRecordOnTheServer(Stage1Scene.BuildIndex);

    public async Task<JsonNode> StageRecordOnTheServer(int stage)
    {
        var login = await Login();
        var level = login.GameData.Member("data").Items().Single(l => l.Member("level").AsInt() == 1);
        return level!.Member("scores").Items().Single(s => s.Member("stage").AsInt() == stage)!;
    }

    public sealed record LoginReply(string Token, int Uuid, JsonNode GameData);

    public async Task<LoginReply> Login()
    {
        var r = await Post("api/v1/login", null, ("username", Username), ("password", Password), ("login_type", "student"));
        Assert.True(r.Status == 200, r.Text);
        var json = JsonUtil.Parse(r.Text)!;
        return new(json.Member("access_token").AsText(), json.Member("gameData").Member("UUID").AsInt(), json.Member("gameData")!);
    }

    private Task<(int Status, string Text)> Post(string path, string? token, params (string, string)[] form) =>
        Send(path, token, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    private Task<(int Status, string Text)> PostRaw(string path, string token, string body) => Send(path, token, new StringContent(body));

    private async Task<(int Status, string Text)> Send(string path, string? token, HttpContent content)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        request.Headers.Add("acm", Services.AccessKey);
        request.Headers.Add("Accept", "application/json");
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        if (Host != null && !Host.World.IsDisposed) Host.Dispose();
        Http?.Dispose();
        if (Services != null) await Services.DisposeAsync();
        _settings.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
