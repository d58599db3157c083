/*
 * Follows stage results from the game's data store into the embedded server's database and back.
 * The test registers a guardian over HTTP, logs in, and points the game's settings at the server.
 * It then sends one result with a wrong token, which ends up in the outbox, and one with the right
 * token, and flushes the outbox. A second login reads the stored progress back, so the assertions
 * rest on what the server kept and not on the client's state.
 */
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Game;
using Akkhor.Game.Core;
using Akkhor.Server;

namespace Akkhor.EndToEnd.Tests;

public sealed class ProgressUploadEndToEndTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives the flush routine an object to run on.
    /// </summary>
    private sealed class Runner : Behaviour { }

    [Fact]
    public async Task A_stage_result_and_a_kept_offline_result_land_in_the_embedded_servers_database()
    {
        var root = Path.Combine(Path.GetTempPath(), "akkhor-e2e-" + Guid.NewGuid().ToString("N"));
        var serverData = Path.Combine(root, "server");
        var playerData = Path.Combine(root, "player");
        try
        {
            await using var services = await AkkhorServices.StartEmbeddedAsync(serverData);
            using var http = new HttpClient { BaseAddress = new Uri(services.BaseUrl + "/") };
            // A random part keeps the address unique for each run.
            var email = "e2e" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
            var registration = await Post(http, services, "api/v1/register-guardian",
                ("name", "Rina"), ("dob", "1990-01-01"), ("gender_id", "1"), ("email", email), ("country_id", "1"),
                ("phone", "01900000000"), ("city_id", "1"), ("password", "secret12"), ("password_confirmation", "secret12"), ("is_terms_agreed", "1"));
            Assert.True(registration.Status == 200, registration.Text);
            var login = await Login(http, services, email);

            using var settings = Settings.UseOwn();
            // Has to come before the store is created: the check after the first step expects the
            // store to hold this server's access key.
            Settings.UseEmbedded(services.BaseUrl);
            using var host = new GameHost(dataFolder: playerData);
            var store = new GameObject("GameDataManager").AddComponent<GameDataManager>();
            host.Step();
            Assert.Equal(services.AccessKey, store.headerValue);
            store.sessionKey = login.Token;
            store.UserUniqueID = login.Uuid;
            store.lastUnlockedLevel = 1; store.lastUnlockedStage = 3; store.totalExperiencePoint = 40;

            // Played while the token was wrong: refused, kept for the next login.
            store.sessionKey = "not-a-token";
            Play(store, stage: 2, time: 41, score: 95, gem: 5, star: 2);
            // Waits for the refusal to reach the outbox before the token is put right, so that the
            // first result cannot be sent with the good token.
            Assert.True(host.RunUntil(() => ProgressOutbox.Pending.Count == 1, 20));

            store.sessionKey = login.Token;
            var routine = Play(store, stage: 3, time: 12, score: 60, gem: 2, star: 1);
            // IsDone says that the sending ended, not that it was accepted; the stages read back
            // at the end show that.
            Assert.True(host.RunUntil(() => routine.IsDone, 20));

            var flush = new GameObject("Login").AddComponent<Runner>().StartRoutine(ProgressOutbox.FlushAfterLogin(login.Token));
            Assert.True(host.RunUntil(() => flush.IsDone, 20));
            Assert.Empty(ProgressOutbox.Pending);

            // A fresh login reads the progress back from the server's database.
            var again = await Login(http, services, email);
            var level = again.GameData.Member("data").Items().Single(l => l.Member("level").AsInt() == 1);
            // ToDictionary throws on a repeated key, so a stage stored twice fails the test here.
            var stages = level.Member("scores").Items().ToDictionary(s => s.Member("stage").AsInt(), s => s.AsText());
            // Compared as text, so the order of the fields counts as well as their values.
            Assert.Equal("""{"stage":2,"time":41,"score":95,"gem":5,"star":2}""", stages[2]);
            Assert.Equal("""{"stage":3,"time":12,"score":60,"gem":2,"star":1}""", stages[3]);
            Assert.Equal(40, again.GameData.Member("xp").AsInt());
            Assert.Equal(3, again.GameData.Member("last_unlock_stage").AsInt());
        }
        finally
        {
            // The host, the HTTP client and the services are declared inside the try block, so
            // they are disposed before this delete runs. An IO failure while cleaning up does not
            // hide the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static Routine Play(GameDataManager store, int stage, int time, int score, int gem, int star)
    {
        // The store has one set of current fields, and the second Play overwrites the first one's
        // values. Stage 2 can only come back intact if the outbox kept its own copy of them.
        store.currentLevel = 1; store.currentStage = stage;
        store.currentStageTime = time; store.currentStageScore = score; store.currentStageGem = gem; store.currentStageStar = star;
        return store.SendData();
    }

    private sealed record LoginReply(string Token, int Uuid, JsonNode GameData);

    private static async Task<LoginReply> Login(HttpClient http, EmbeddedServices services, string email)
    {
        var r = await Post(http, services, "api/v1/login", ("email", email), ("password", "secret12"), ("login_type", "guardian"));
        // The reply's text doubles as the failure message, so a refused login shows the server's
        // reason.
        Assert.True(r.Status == 200, r.Text);
        var json = JsonUtil.Parse(r.Text)!;
        return new(json.Member("access_token").AsText(), json.Member("gameData").Member("UUID").AsInt(), json.Member("gameData")!);
    }

    private static async Task<(int Status, string Text)> Post(HttpClient http, EmbeddedServices services, string path, params (string, string)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Add("acm", services.AccessKey);
        request.Headers.Add("Accept", "application/json");
        using var response = await http.SendAsync(request);
        // Returns the status instead of throwing, leaving each caller to judge it and report the
        // body.
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
