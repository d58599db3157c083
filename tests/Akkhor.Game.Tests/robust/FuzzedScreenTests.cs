using System.Net;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Menus;
using Akkhor.Game.Net;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Stages;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Robust;

/// <summary>
/// Bent server replies, by a fixed seed, given to the game's own screens rather than to the readers
/// alone: a loopback server sends every stage a damaged question set and damaged clue clips, and the
/// home screens damaged logins, registration choices, registrations, student lists, leaderboards,
/// versions and stage checks. No screen throws or hangs; a stage either plays or shows its
/// network-error or could-not-load panel, and the home screens come back with their message shown.
/// </summary>
public sealed class FuzzedScreenTests
{
    /// <summary>Rounds per stage and home flow; AKKHOR_SCREEN_FUZZ_ROUNDS raises it for a long run.</summary>
    private static readonly int Rounds =
        int.TryParse(Environment.GetEnvironmentVariable("AKKHOR_SCREEN_FUZZ_ROUNDS"), out var n) && n > 0 ? n : 4;

    public static TheoryData<int> AdventureStages => [0, 1, 2, 3, 4, 5, 6, 7];

    private static IEnumerable<string> Exceptions(LogCapture cap) =>
        cap.Errors.Where(e => e.Contains(" in ") && e.Contains("   at "));

    /// <summary>A clip as a broken store or proxy sends it.</summary>
    private static byte[] Bend(byte[] clip, Random rnd)
    {
        var b = (byte[])clip.Clone();
        switch (rnd.Next(6))
        {
            case 0: return b[..rnd.Next(b.Length)];                                    // cut short
            case 1: for (int i = 0; i < 1 + rnd.Next(40); i++) b[rnd.Next(b.Length)] = (byte)rnd.Next(256); return b; // bytes flipped
            case 2: return [];                                                          // empty
            case 3: var junk = new byte[rnd.Next(1, 5000)]; rnd.NextBytes(junk); return junk; // not Ogg at all
            case 4: Array.Clear(b, rnd.Next(b.Length / 2), Math.Min(b.Length / 2, 1 + rnd.Next(4000))); return b; // a hole of zeros
            default: return b;                                                         // the real clip
        }
    }

    [Theory]
    [MemberData(nameof(AdventureStages))]
    public void A_stage_given_bent_sets_and_clips_plays_or_shows_its_error_panel(int position)
    {
        var stage = StageScenes.All[position];
        using var server = new StageServer();
        var outcomes = new Dictionary<string, int>();
        for (int round = 0; round < Rounds; round++)
        {
            var rnd = new Random(9000 + 100 * position + round);
            var bendSet = rnd.Next(4) != 0;   // now and then the set is whole and only the clips are bent
            server.QuestionStatus = rnd.Next(6) == 0 ? Pick(rnd, 500, 502, 404, 401) : 200;
            server.QuestionReply = path =>
            {
                var parts = path.Trim('/').Split('/');
                var good = "{\"code\":200,\"user_message\":\"\",\"message\":\"questions\",\"errors\":[],\"data\":"
                           + server.Questions(int.Parse(parts[3]), int.Parse(parts[4]), int.Parse(parts[5])).ToJsonString() + "}";
                lock (rnd) return bendSet ? FuzzedReplyTests.Mutate(good, rnd) : good;
            };
            server.ClipReply = (_, bytes) => { lock (rnd) return Bend(bytes, rnd); };

            using var cap = Log.Capture();
            using var h = new StageHarness(level: 1 + round % 2, apiBase: server.BaseUrl);
            h.Host.World.Scenes.Register(stage.BuildIndex, stage.Name, _ => h.Kit = stage.Build());
            h.Store.currentStage = stage.Id.LevelStage;
            h.Store.lastUnlockedStage = stage.Id.LevelStage;
            Engine.Storage.Prefs.SetInt(stage.Id.TutorialKey, 1);
            h.Host.World.Scenes.LoadSceneAsync(stage.BuildIndex, LoadSceneMode.Additive);
            Assert.True(h.Host.RunUntil(() => h.Kit != null, 5), $"{stage.Name} round {round}: the scene was not built");
            var handler = h.Kit.Controller.GetComponents<Behaviour>().OfType<IQuizHandler>().Single();
            var manager = h.Manager;
            bool ErrorShown() => manager.networkErrorPanel is { ActiveSelf: true } || manager.stageLoadErrorPanel is { ActiveSelf: true };

            // The downloads are real: waited for in real time, generously.
            Assert.True(h.Host.RunUntil(() => handler.IsLoaded || ErrorShown(), 60, realTimeoutSeconds: 90),
                $"{stage.Name} round {round}: neither played nor showed an error panel");
            h.Host.RunSeconds(2); // the first question is posed and its clue played; nothing may throw on the way
            Assert.Empty(Exceptions(cap));
            var outcome = handler.IsLoaded && !ErrorShown() ? "played" : manager.stageLoadErrorPanel is { ActiveSelf: true } ? "could not load" : "network error";
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        Console.WriteLine($"{stage.Name}: {Rounds} rounds, " + string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}")));
    }

    private const string Login = "HomeCanvas/LoginPanel/Card/";

    /// <summary>Good replies of the home's endpoints, the starting point of the damage.</summary>
    private static readonly (string Path, string Body)[] HomeReplies =
    [
        ("/api/v1/login", """{"code":200,"user_message":"Login successful.","message":"logged in","access_token":"tok","token_type":"Bearer","gameData":{"gid":3,"UUID":7,"total_score":120,"xp":900,"last_unlock_level":2,"last_unlock_stage":4,"data":[{"level":1,"star":2,"scores":[{"stage":2,"time":100,"score":80,"gem":3,"star":3}]}]},"data":{"login_type":"student","name":"Mita","username":"mita"}}"""),
        ("/api/v1/leaderboard", """{"code":200,"user_message":"","message":"board","data":[{"Rank":1,"UUID":7,"username":"mita","Total_score":120,"xp":900},{"Rank":2,"UUID":8,"username":"rafi","Total_score":90,"xp":300}]}"""),
        ("/api/v1/get-game-data/", """{"code":200,"user_message":"","message":"questions","data":[{"clue":"কলা","op":["কল","বল"],"answer":1}]}"""),
        ("/api/v1/registration-choices", """{"code":200,"data":{"genders":[{"id":1,"name":"Boy"},{"id":2,"name":"Girl"}],"countries":[{"id":1,"name":"Bangladesh"}],"cities":[{"id":1,"name":"Dhaka","country_id":1}]}}"""),
        ("/api/v1/register-guardian", """{"code":422,"user_message":"The email has already been taken.","message":"validation failed","errors":{"email":["The email has already been taken."]}}"""),
        ("/api/v1/students/", """{"code":200,"data":[{"id":11,"name":"Mita","username":"mita","dob":"2018-05-01","gender_id":2}]}"""),
        ("/api/v1/register-student", """{"code":200,"user_message":"Student registered.","message":"ok","data":{"id":12}}"""),
        ("/andversion", """{"version":"1.0"}"""),
    ];

    [Fact]
    public void The_home_screens_given_bent_replies_come_back_with_a_message()
    {
        var rnd = new Random(4242);
        var asked = new HashSet<string>();
        for (int round = 0; round < Rounds * 3; round++)
        {
            using var cap = Log.Capture();
            using var h = new HomeHost();
            var sent = new List<string>();
            var loginStatus = HttpStatusCode.OK;
            foreach (var (path, body) in HomeReplies)
            {
                var status = rnd.Next(6) == 0 ? Pick(rnd, HttpStatusCode.InternalServerError, HttpStatusCode.BadGateway, HttpStatusCode.UnprocessableEntity, HttpStatusCode.Unauthorized) : HttpStatusCode.OK;
                var bent = rnd.Next(5) == 0 ? body : FuzzedReplyTests.Mutate(body, rnd);
                h.Http.On(path, status, bent);
                sent.Add($"{path} {(int)status} {bent}");
                if (path == "/api/v1/login") loginStatus = status;
            }
            h.ReturnHome(); // the version check and the menu's start run on the bent replies
            var where = $"round {round}";
            string Replies() => "\n" + string.Join("\n", sent.Where(s => s.StartsWith("/api/v1/login") || s.StartsWith("/andversion")));

            h.Menu.OnLoginButton();
            h.Host.ChooseOption(Login + "UserType", 1);
            h.Host.TypeInto(Login + "UserNameRow/UserName", "mita");
            h.Host.TypeInto(Login + "Password", "secret12");
            h.Click(Login + "Proceed");
            Assert.True(h.Host.RunUntilIdle(), where + ": the login did not come back");
            h.Host.RunSeconds(1);
            Assert.False(h.Menu.LoadingDataPnl!.ActiveSelf, where + ": the loading panel stayed up after the login");
            // A failed transfer words the failure for the child; a delivered reply without code 200
            // logs nobody in and shows no message (the login's own rule), the screen stays usable.
            var comment = h.Find<Engine.Text>(Login + "Comment").text;
            var loggedIn = Engine.Storage.Prefs.GetInt("isLoggedIn", 0) == 1;
            if (loginStatus != HttpStatusCode.OK)
            {
                Assert.False(loggedIn, $"{where}: a failed login logged the child in{Replies()}");
                Assert.False(string.IsNullOrWhiteSpace(comment), $"{where}: a failed login showed no message{Replies()}");
            }
            Assert.True(h.Find<Button>(Login + "Proceed").IsInteractable() || loggedIn, $"{where}: the login screen was left unusable{Replies()}");

            MainMenuManager.SetPanelShown(h.Menu.loginPanel, false);
            h.Click("HomeCanvas/Home/LeaderboardButton");
            Assert.True(h.Host.RunUntilIdle(), where + ": the leaderboard did not come back");
            h.Host.RunSeconds(1);

            h.Store.currentLevel = 1;
            // The pause between tries is the handler's setting; short here so the rounds stay quick.
            h.Menu.stageSelectionCanvas!.GetComponent<StageSelectionHandler>()!.retryPauseSeconds = 0.05f;
            h.Menu.OnLevelChoose();
            // An unreadable check is asked again after a pause in real time, then the no-connection panel offers a retry.
            var checking = h.Obj("HomeCanvas/Stages/LoadingData");
            var offline = h.Obj("HomeCanvas/Stages/NoConnection");
            Assert.True(h.Host.RunUntilRealTime(() => !checking.ActiveSelf || offline.ActiveSelf, 120),
                where + ": the stage list neither finished its check nor offered a retry");

            // A grown-up's registration: the choices, then the form.
            var guardian = h.Host.World.FindObjectsOfType<GuardianRegistrationHandler>(includeInactive: true).Single();
            guardian.GameObject.SetActive(true); // fetches the choices
            Assert.True(h.Host.RunUntilIdle(), where + ": the registration choices did not come back");
            guardian.guardianName!.text = "Mitu";
            guardian.guardianDOB!.text = "1990-01-01";
            guardian.guardianEmail!.text = "mitu@example.com";
            guardian.guardianPhoneNumber!.text = "01900000000";
            guardian.guardianAccPwd!.text = "secret12";
            guardian.guardianAccConfirmPwd!.text = "secret12";
            if (guardian.termsNConditionsToggle != null) guardian.termsNConditionsToggle.isOn = true;
            guardian.OnRegisterButtonPressed();
            Assert.True(h.Host.RunUntilIdle(), where + ": the registration did not come back");
            h.Host.RunSeconds(1);
            Assert.True(guardian.proceedButton is not { interactable: false } || !guardian.GameObject.ActiveInHierarchy,
                $"{where}: the registration form was left unusable ({guardian.commentText?.text})");
            guardian.GameObject.SetActive(false);

            // The family's students: the list, then a new one.
            h.Store.guardianID = 3;
            h.Store.sessionKey = "tok";
            var students = h.Host.World.FindObjectsOfType<StudentDetailsHandler>(includeInactive: true).Single();
            var opened = new List<GameObject>();
            for (var t = students.Transform; t != null; t = t.Parent)
                if (!t.GameObject.ActiveSelf) { t.GameObject.SetActive(true); opened.Add(t.GameObject); } // its screen opens: the list is fetched
            Assert.True(h.Host.RunUntilIdle(), where + ": the student list did not come back");
            h.Host.RunSeconds(1);
            foreach (var o in opened) o.SetActive(false);
            h.Obj("HomeCanvas/StudentCreate").SetActive(true);
            h.Host.RunFrames(2);
            const string Add = "HomeCanvas/StudentCreate/Card/";
            h.Host.TypeInto(Add + "Name", "Rafi");
            h.Host.TypeInto(Add + "UserName", "kid01");
            h.Host.TypeInto(Add + "DOB", "2018-05-01");
            h.Host.TypeInto(Add + "Password", "sixsix");
            h.Host.TypeInto(Add + "ConfirmPassword", "sixsix");
            h.Click(Add + "Register");
            Assert.True(h.Host.RunUntilIdle(), where + ": the student registration did not come back");
            h.Host.RunSeconds(1);
            var shown = h.Obj("HomeCanvas/StudentCreate/Success").ActiveSelf || h.Obj("HomeCanvas/StudentCreate/Failed").ActiveSelf
                        || !string.IsNullOrWhiteSpace(h.Find<Engine.Text>(Add + "Comment").text);
            Assert.True(shown, $"{where}: the student registration showed no outcome");

            Assert.Empty(Exceptions(cap));
            foreach (var (path, _) in HomeReplies)
                if (h.Http.To(path).Any()) asked.Add(path);
        }
        // Every bent reply reached its screen.
        Assert.Equal(HomeReplies.Select(r => r.Path).Order(), asked.Order());
    }

    [Fact]
    public void The_whiteboard_given_bent_compare_replies_scores_only_what_it_can_read()
    {
        var rnd = new Random(6161);
        for (int round = 0; round < Rounds * 2; round++)
        {
            var status = rnd.Next(5) == 0 ? HttpStatusCode.InternalServerError : HttpStatusCode.OK;
            var bent = FuzzedReplyTests.Mutate($$"""{"accuracy": {{rnd.Next(0, 101)}}, "message": "compared"}""", rnd);
            var handler = new Lessons.ScriptedHandler { Reply = () => new HttpResponseMessage(status) { Content = new StringContent(bent) } };
            using var client = Engine.Net.WebRequest.UseClient(new HttpClient(handler));
            using var rig = new Lessons.LessonRig();
            rig.Session.CompareBaseUrl = "http://compare.test";
            rig.Session.CompareKey = "K3y0000000";
            Engine.Storage.Prefs.SetInt("currentLevel", 2);
            Engine.Storage.Prefs.SetInt("levelObjects", 2);
            Engine.Storage.Prefs.SetInt("SceneIndex", 1);
            rig.Start();
            using var cap = Log.Capture();
            var compare = rig.Find<Akkhor.Game.Lessons.CompareWriting>()!;
            var where = $"round {round}: HTTP {(int)status} {bent}";
            Assert.True(rig.Host.RunUntil(() => compare.TrainingScreenShot!.byteArray != null, 5), where + ": no reference picture");
            compare.CheckAndShowResult();
            Assert.True(rig.Host.RunUntil(() => handler.Seen.Count == 1 && !compare.Checking!.ActiveSelf, 10, realTimeoutSeconds: 60), where + ": the check never ended");
            rig.Host.RunSeconds(2.5f);
            Assert.Empty(Exceptions(cap));
            // An error status is read like any other reply: only a readable accuracy scores.
            var readable = Akkhor.Game.Lessons.CompareWriting.ParseAccuracy(bent, out _);
            if (readable is { } score) Assert.True(compare.accuracyTxt!.text == score.ToString(), $"{where}: shows {compare.accuracyTxt.text}");
            else Assert.Equal(0, rig.Seq!.StarCount);
        }
    }

    private static T Pick<T>(Random rnd, params T[] items) => items[rnd.Next(items.Length)];
}
