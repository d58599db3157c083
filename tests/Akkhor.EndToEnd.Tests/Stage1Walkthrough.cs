using System.Numerics;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Storage;
using Akkhor.Game;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Scenes;
using Akkhor.Game.Stages;
using Akkhor.Server;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// Plays stage 1 from the stage list to the stars: a guardian logs in on the embedded server,
/// the stage list opens stage 1, and a scripted child walks the character with the arrow keys
/// (the joystick's keyboard drive) to each right box, presses its tick, takes the key and goes
/// home. <see cref="Shot"/> is called at the moments worth a picture.
/// </summary>
public sealed class Stage1Walkthrough : IAsyncDisposable
{
    public const int StageListIndex = SceneLoader.HomeSceneIndex;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "akkhor-e2e-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServices Services = null!;
    public HttpClient Http = null!;
    public GameHost Host = null!;
    public string Email = "";
    public Action<string>? Shot;
    public readonly List<string> Log = new();

    // Set here, in the caller's flow: a value set inside an async method does not flow back out.
    public Stage1Walkthrough() => UserData.Folder = Path.Combine(_root, "player");

    private LoginReply _login = null!;

    /// <summary>The embedded services and a guardian who has logged in.</summary>
    public async Task StartServices()
    {
        Services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(_root, "server"));
        Http = new HttpClient { BaseAddress = new Uri(Services.BaseUrl + "/") };
        Email = "stage1" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var reg = await Post("api/v1/register-guardian",
            ("name", "Mitu"), ("dob", "1990-01-01"), ("gender_id", "1"), ("email", Email), ("country_id", "1"),
            ("phone", "01900000000"), ("city_id", "1"), ("password", "secret12"), ("password_confirmation", "secret12"), ("is_terms_agreed", "1"));
        Assert.True(reg.Status == 200, reg.Text);
        _login = await Login();
    }

    /// <summary>The game from its boot scene up to the home scene, with the guardian's session in the store.</summary>
    public void Boot(IBackend? backend = null, int width = 1920, int height = 1080)
    {
        var login = _login;
        Settings.Reset();
        Settings.UseEmbedded(Services.BaseUrl);
        GameDataManager.instance = null;
        SceneLoader.instance = null;
        Host = new GameHost(backend, width, height, dataFolder: Path.Combine(_root, "player"));
        GameStart.Boot(Host);
        // Until the home scene's menus exist, its stage list is this one button doing what the list does.
        Host.World.Scenes.Register(StageListIndex, "Home", _ => StageList());
        Assert.True(Host.RunUntil(() => GameDataManager.instance != null && Host.World.Scenes.GetSceneByBuildIndex(StageListIndex) != null, 10),
            "the boot scene did not bring up the home scene");
        var store = GameDataManager.instance!;
        store.sessionKey = login.Token;
        store.UserUniqueID = login.Uuid;
        store.currentLevel = 1;
        store.lastUnlockedLevel = 1;
        store.lastUnlockedStage = Stage1Scene.BuildIndex;
        Prefs.SetInt("currentLevel", 1);
    }

    private static void StageList()
    {
        var canvas = Ui.Canvas("StageList");
        Ui.Button(canvas.Transform, "Stage1Button", "Stage 1", Vector2.Zero, onClick: () =>
        {
            Prefs.SetInt("SceneIndex", Stage1Scene.BuildIndex);
            GameDataManager.instance!.currentStage = Stage1Scene.BuildIndex;
            SceneLoader.instance!.LoadStageScene(StageListIndex);
        });
    }

    public Stage1Handler Handler => Stage1Handler.instance!;
    public GameManager Manager => GameManager.instance!;
    private GameObject Player => Manager.player!.GameObject;

    private RectTransform Widget(string name) =>
        Host.World.FindObjectsOfType<RectTransform>(true).First(r => r.GameObject.Name == name && r.GameObject.ActiveInHierarchy);

    private void Click(string name) => Assert.True(Host.Click(Widget(name)), $"could not click {name}");

    public void OpenStage1FromTheList()
    {
        Click("Stage1Button");
        Assert.True(Host.RunUntil(() => Stage1Handler.instance is { IsLoaded: true }, 60, realTimeoutSeconds: 90), "stage 1 did not load");
        Assert.Null(Host.World.Scenes.GetSceneByBuildIndex(StageListIndex));
    }

    public void CloseTheTutorial()
    {
        var tutorial = Manager.GetComponent<SimpleInstructionManager>()!;
        Assert.True(Host.RunUntil(() => Manager.startInstructionsPanel!.ActiveInHierarchy, 3),
            $"the first visit in level 1 shows no tutorial (enabled {tutorial.enabled}, tutsS1 {Prefs.GetInt("tutsS1", -1)}, level {Prefs.GetInt("currentLevel", -1)}/{GameDataManager.instance!.currentLevel}, panel {Manager.startInstructionsPanel!.ActiveSelf})");
        Host.RunSeconds(0.5f);
        Shot?.Invoke("start");
        Click("Close");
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
            Click("NextClue");
            Assert.True(Host.RunUntil(() => !pb.inputOff, 3), $"question {q + 1}: closing the panel did not free the character");
            var target = Handler.ansBox!;
            WalkTo(target.Position, () => Box.selectedTransform == target && target.GetComponent<Box>()!.tickBtnCanvas!.ActiveSelf, 40);
            var tick = target.GetComponent<Box>()!.tickBtnCanvas!.GetComponentInChildren<Button>(includeInactive: true)!.rectTransform;
            if (q == 4) Shot?.Invoke("midplay");
            int turn = Handler.turn;
            Host.RunFrames(2);
            Assert.True(Host.Click(tick), $"question {q + 1}: the tick was not clickable");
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

    public void GoHome()
    {
        Host.RunSeconds(0.5f);
        Shot?.Invoke("stars");
        var buttons = Manager.gameOverButtons!;
        Assert.True(Host.Click(buttons.Transform.Find("Home")!.GetComponent<RectTransform>()!), "could not click Home");
        Assert.True(Host.RunUntil(() => Host.World.Scenes.GetSceneByBuildIndex(StageListIndex) != null, 10), "home did not open");
        Assert.True(Host.RunUntil(() => Host.World.Routines.Count == 0 || ProgressOutbox.Pending.Count > 0, 10));
        Host.RunSeconds(1);
    }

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

    public async Task<JsonNode> StageRecordOnTheServer()
    {
        var login = await Login();
        var level = login.GameData.Member("data").Items().Single(l => l.Member("level").AsInt() == 1);
        return level!.Member("scores").Items().Single(s => s.Member("stage").AsInt() == Stage1Scene.BuildIndex)!;
    }

    private sealed record LoginReply(string Token, int Uuid, JsonNode GameData);

    private async Task<LoginReply> Login()
    {
        var r = await Post("api/v1/login", ("email", Email), ("password", "secret12"), ("login_type", "guardian"));
        Assert.True(r.Status == 200, r.Text);
        var json = JsonUtil.Parse(r.Text)!;
        return new(json.Member("access_token").AsText(), json.Member("gameData").Member("UUID").AsInt(), json.Member("gameData")!);
    }

    private async Task<(int Status, string Text)> Post(string path, params (string, string)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Add("acm", Services.AccessKey);
        request.Headers.Add("Accept", "application/json");
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        if (Host != null && !Host.World.IsDisposed) Host.Dispose();
        Http?.Dispose();
        if (Services != null) await Services.DisposeAsync();
        Settings.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
