/*
 * Runs LevelBot through the real game screens against embedded services and compares what the game
 * holds with what the server answers. InitializeAsync starts the services, Boot starts a game
 * pointed at them with a data folder named after the player, and Post and Board question the
 * server directly over HTTP. One test plays the full level, one resumes near its end through
 * Stage1Walkthrough, and one stops at registration. Settings, prefs and the current world are
 * static, so a boot has to set them afresh and the tests share a collection that keeps them from
 * running side by side.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Storage;
using Akkhor.Game;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Stages;
using Akkhor.Server;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// A whole level from a fresh install: the level bot registers a family and a child through the
/// home screens, picks a character, plays level 1's lesson and its eight adventure stages from the
/// stage list and ends on the level list with level 2 open. The services' record, both leaderboards
/// and a login on another device then tell the same story as the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WholeLevelEndToEndTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// The same password is used three times: the bot registers the child with it, the direct login
    /// sends it and the second device types it.
    /// </summary>
    private const string ChildPassword = "rafi2019";
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own root, with the server's data
    /// and one folder per device below it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "akkhor-level-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _settings = Settings.UseOwn();
    /// <summary>
    /// Eight characters of a fresh Guid keep the name unique, so Single can pick this child out of
    /// a leaderboard.
    /// </summary>
    private readonly string _child = "rafi" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private EmbeddedServices _services = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(_root, "server"));

    /// <summary>
    /// The services stop before the folder goes, because their data lies inside it. An IOException
    /// on deletion is ignored, so a file still held open leaves a temporary folder behind and does
    /// not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _services.DisposeAsync();
        _settings.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts the game as one device and returns once the home scene is up; the caller disposes the
    /// host. A new player name gives an empty data folder and so a fresh install. The reset comes
    /// first, so nothing set for an earlier device carries over, and the keys, address and folder
    /// are in place before GameStart.Boot can use them.
    /// </summary>
    private GameHost Boot(string player)
    {
        Settings.Reset();
        Settings.AccessKey = _services.AccessKey;
        Settings.CompareKey = _services.CompareKey;
        Settings.UseEmbedded(_services.BaseUrl);
        AppVersion.Override = "9.9";
        // Reports success without opening a browser on the machine running the tests.
        SystemBrowser.Launch = _ => true;
        var folder = Path.Combine(_root, player);
        UserData.Folder = folder;
        var host = new GameHost(dataFolder: folder);
        // The same boxes, rocks and fish in the same places every run.
        Shuffler.UseSeed(host.World, 1804);
        GameStart.Boot(host);
        Assert.True(host.RunUntil(() => MainMenuManager.instance != null && GameDataManager.instance != null, 10, realTimeoutSeconds: 60),
            "the boot scene did not bring up the home scene");
        return host;
    }

    [Fact]
    public async Task A_new_family_plays_level_one_from_the_first_start_to_level_two()
    {
        var clock = Stopwatch.StartNew();
        // Declared outside the block because the server and the second device are compared with it
        // after the first game is gone.
        GameData played;
        using (var host = Boot("first-device"))
        {
            // The GameObject constructor is given no world, so the current one is set to this
            // host's first.
            World.Current = host.World;
            var go = new GameObject("LevelAutoplay");
            // The bot has to outlive the scene changes between home, lesson and stages.
            EngineObject.DontDestroyOnLoad(go);
            var bot = go.AddComponent<LevelBot>();
            // No frame runs between here and RunUntil, so the bot has its account details before
            // it takes its first step.
            bot.pace = AutoplayPace.Normal;
            bot.guardianEmail = "family-" + _child + "@example.com";
            bot.guardianPassword = "family2019";
            bot.childUserName = _child;
            bot.childPassword = ChildPassword;
            bot.StageFinished += r => output.WriteLine($"{clock.Elapsed.TotalSeconds,6:0}s {r.Line} ({r.Reason})");

            // Game time runs well ahead of real time headless; the real-time limit is what bounds the run.
            Assert.True(host.RunUntil(() => bot.IsFinished, 60 * 60 * 4, realTimeoutSeconds: 1500), "the level did not end: " + string.Join("; ", bot.Stages.Select(s => s.Line)));
            output.WriteLine($"{bot.Result!.Line} ({bot.Result.Reason}); {clock.Elapsed.TotalSeconds:0} s of real time");
            Assert.True(bot.Result.Won, bot.Result.Line + ": " + bot.Result.Reason);
            Assert.True(bot.Registered, "a fresh install registers a family first");

            // The lesson and each adventure stage, in order, each won (a lost try is played again).
            var won = bot.Stages.Where(s => s.Won).Select(s => s.Play).ToArray();
            // Lost tries are filtered out above, so they may occur freely, but the nine wins must
            // come in this order, and a stage won twice would fail.
            Assert.Equal(["lesson", .. Enumerable.Range(1, 8).Select(k => "stage " + k)], won);
            // The lesson is left out because the range of 1 to 3 stars is asked of adventure
            // stages only.
            Assert.All(bot.Stages.Where(s => s.Play != "lesson" && s.Won), s => Assert.InRange(s.Stars, 1, 3));

            var store = GameDataManager.instance!;
            var menu = MainMenuManager.instance!;
            Assert.Same(menu.levelSelectionCanvas, menu.currentlyOpened);
            Assert.False(menu.stageSelectionCanvas!.ActiveSelf, "the stage list stays over the level list");
            // Passing the last stage moves the child to level 2, stage 1, and does not count on
            // within level 1.
            Assert.Equal((2, 1), (store.lastUnlockedLevel, store.lastUnlockedStage));
            // The line above reads the running game's store; this one reads the stored pref.
            Assert.Equal(2, Prefs.GetInt(PrefKeys.lastUnlockedLevel, 0));
            Assert.Equal(1, Prefs.GetInt("NewPlayBookUnlocked", 0));
            Assert.True(menu.NewPlaybook!.ActiveSelf, "the new playbook is marked");
            // The test hands the bot neither value; both are what its walk through the home
            // screens leaves in the prefs.
            Assert.Equal("G", Prefs.GetString("gender", ""));
            Assert.Equal("Mitu", Prefs.GetString("PlayerName", ""));
            // Nothing may be waiting to be sent, or the server's record below could lag behind the
            // game.
            Assert.Empty(ProgressOutbox.Pending);
            var level1 = store.data!.Single(d => d.level == 1);
            // The lesson and the eight adventure stages make nine records. They are sorted first,
            // so the order in which they were stored does not matter.
            Assert.Equal(Enumerable.Range(1, 9), level1.scores.Select(s => s.stage).Order());
            Assert.Equal(bot.Result.Stars, level1.star);
            Assert.Equal(bot.Result.Score, level1.scores.Sum(s => s.score));
            played = new GameData { last_unlock_level = store.lastUnlockedLevel, last_unlock_stage = store.lastUnlockedStage, total_score = store.totalScore, xp = store.totalExperiencePoint, data = store.data ?? [] };
        }

        // The services' record.
        var login = await Post("api/v1/login", ("username", _child), ("password", ChildPassword), ("login_type", "student"));
        var record = login.Member("gameData")!;
        output.WriteLine(record.ToJsonString());
        Assert.Equal((2, 1), (record.Member("last_unlock_level").AsInt(), record.Member("last_unlock_stage").AsInt()));
        Assert.Equal((played.total_score, played.xp), (record.Member("total_score").AsInt(), record.Member("xp").AsInt()));
        // Both sides become the same text lines, so a mismatch names the level, the stage and the
        // value that differ.
        Assert.Equal(Stages(played.data), Stages(record.Member("data").Items().Select(Data.FromJson)));

        // Both leaderboards rank the child with the same total and XP.
        var byScore = await Board("total_score");
        var byXp = await Board("xp");
        // Single fails if the child is missing from the board or listed twice. The two boards are
        // read by different field names, Total_score here and xp below.
        Assert.Equal(played.total_score, byScore.Single(r => r.Member("Username").AsText() == _child).Member("Total_score").AsInt());
        Assert.Equal(played.xp, byXp.Single(r => r.Member("Username").AsText() == _child).Member("xp").AsInt());

        // Another device: the child logs in through the login panel and finds the same progress.
        using (var other = Boot("second-device"))
        {
            Assert.True(other.Click("HomeCanvas/Home/NotLoggedInButtons/Login"));
            // The user type is chosen by position; entry 1 is the one the child logs in with.
            other.ChooseOption("HomeCanvas/LoginPanel/Card/UserType", 1);
            other.TypeInto("HomeCanvas/LoginPanel/Card/UserNameRow/UserName", _child);
            other.TypeInto("HomeCanvas/LoginPanel/Card/Password", ChildPassword);
            Assert.True(other.Click("HomeCanvas/LoginPanel/Card/Proceed"));
            // The login is over when the pref turns 1. If it never does, the message shows the
            // text the login panel gave the player.
            Assert.True(other.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1, 30, realTimeoutSeconds: 60),
                "the login failed: " + other.FindWidget<Akkhor.Engine.Text>("HomeCanvas/LoginPanel/Card/Comment").text);
            var store = GameDataManager.instance!;
            // No more frames run after the wait, so the progress must already be in the store when
            // isLoggedIn is set.
            Assert.Equal((2, 1), (store.lastUnlockedLevel, store.lastUnlockedStage));
            Assert.Equal((played.total_score, played.xp), (store.totalScore, store.totalExperiencePoint));
            Assert.Equal(Stages(played.data), Stages(store.data!));
        }
        output.WriteLine($"whole test: {clock.Elapsed.TotalSeconds:0} s");
    }

    /// <summary>
    /// Starts from a stored child, so the bot must notice the login, skip registration and play
    /// only what is left. The bot keeps its default pace and account fields here.
    /// </summary>
    [Fact]
    public async Task A_stored_child_part_way_through_the_level_goes_on_from_its_newest_stage()
    {
        await using var play = new Stage1Walkthrough();
        // Everything up to stage 8 is passed; the child is logged in on this device.
        await play.StartServices(unlockedStage: Stage8Scene.BuildIndex);
        play.Boot();
        // Stage1Walkthrough boots the game itself and not through Boot above, so the seed is set
        // here.
        Shuffler.UseSeed(play.Host.World, 1804);
        World.Current = play.Host.World;
        var go = new GameObject("LevelAutoplay");
        EngineObject.DontDestroyOnLoad(go);
        var bot = go.AddComponent<LevelBot>();
        Assert.True(play.Host.RunUntil(() => bot.IsFinished, 60 * 60 * 4, realTimeoutSeconds: 600), "the level did not end");
        output.WriteLine(string.Join("\n", bot.Stages.Select(r => r.Line)) + "\n" + bot.Result!.Line);
        Assert.True(bot.Result.Won, bot.Result.Line + ": " + bot.Result.Reason);
        Assert.False(bot.Registered, "a stored child needs no new family");
        // Only stage 8 may be won; a replay of the lesson or of an earlier stage would add an
        // entry and fail.
        Assert.Equal(["stage 8"], bot.Stages.Where(s => s.Won).Select(s => s.Play));
        Assert.Equal(2, GameDataManager.instance!.lastUnlockedLevel);
        // A fresh login asks the server, so the new level is proved there as well as in the game's
        // store.
        var login = await play.Login();
        Assert.Equal(2, login.GameData.Member("last_unlock_level").AsInt());
    }

    /// <summary>
    /// Covers the walk's early end: a refused registration must finish the bot with a reason, not
    /// leave it waiting until the time limit.
    /// </summary>
    [Fact]
    public async Task A_family_email_already_taken_ends_the_walk_with_the_services_message()
    {
        var email = "taken-" + _child + "@example.com";
        // The address is registered over HTTP before the game boots, so the bot is the second to
        // ask for it.
        await Post("api/v1/register-guardian", ("name", "First"), ("dob", "1990-01-01"), ("gender_id", "1"), ("email", email), ("country_id", "1"),
            ("phone", "01900000000"), ("city_id", "1"), ("password", "secret12"), ("password_confirmation", "secret12"), ("is_terms_agreed", "1"));
        using var host = Boot("taken");
        World.Current = host.World;
        var go = new GameObject("LevelAutoplay");
        EngineObject.DontDestroyOnLoad(go);
        var bot = go.AddComponent<LevelBot>();
        bot.guardianEmail = email;
        Assert.True(host.RunUntil(() => bot.IsFinished, 60 * 60 * 4, realTimeoutSeconds: 300), "the walk did not end");
        Assert.False(bot.Result!.Won);
        // The reason joins the bot's own words to the server's message, so a change to either text
        // fails here.
        Assert.Equal("the family was not registered: The email has already been taken.", bot.Result.Reason);
        Assert.Empty(bot.Stages);
    }

    /// <summary>Every stage record as one comparable line, in level and stage order.</summary>
    private static string[] Stages(IEnumerable<Data> levels) =>
        levels.OrderBy(l => l.level).SelectMany(l => l.scores.OrderBy(s => s.stage)
            .Select(s => $"level {l.level} ({l.star} stars) stage {s.stage}: score {s.score} star {s.star} gem {s.gem} time {s.time}")).ToArray();

    /// <summary>
    /// Fetches one leaderboard by name and returns its rows without null entries. The access key
    /// goes in the acm header, as it does in Post.
    /// </summary>
    private async Task<JsonNode[]> Board(string name)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _services.BaseUrl + "/api/v1/leaderboard?leaderboard=" + name);
        request.Headers.Add("acm", _services.AccessKey);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonUtil.Parse(text).Member("data").Items().Where(r => r != null).ToArray()!;
    }

    /// <summary>
    /// Sends a form to the services and returns the parsed answer. The path has no leading slash,
    /// since one is added here. A failure status fails the test with the response body as its
    /// message, so this suits only calls that are expected to succeed.
    /// </summary>
    private async Task<JsonNode> Post(string path, params (string, string)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _services.BaseUrl + "/" + path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Add("acm", _services.AccessKey);
        // Asks for the answer as JSON, because the body is parsed as JSON below.
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonUtil.Parse(text)!;
    }
}
