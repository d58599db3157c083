/*
 * Sends random stage results from a GameDataManager through CuttingProxy to an embedded server,
 * and keeps its own table of the best value per stage to compare with at the end. Uploads run one
 * after another, with a flush of ProgressOutbox after every tenth. Cutting is then switched off,
 * one last flush runs, and a fresh login reads back what the server holds. Accounts registers and
 * logs in over a direct connection, so setup and the final reading are not exposed to cuts.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Game;
using Akkhor.Game.Core;
using Akkhor.Server;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// Progress uploads whose connection is cut at random (before the request is sent, in the middle
/// of its body, or after the server took it but before the reply) through a small proxy in front of
/// the real embedded server. After the next login every result must be on the server exactly once in
/// its merged form. AKKHOR_CUT_UPLOADS sets the number of uploads (default 60).
/// </summary>
public sealed class CutUploadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Text that is not a number, zero and negative values all fall back to 60. A very small count
    /// can fail the last assertion of the test, which wants at least one cut of each kind.
    /// </summary>
    private static readonly int Uploads = int.TryParse(Environment.GetEnvironmentVariable("AKKHOR_CUT_UPLOADS"), out var n) && n > 0 ? n : 60;
    private const int UploadsPerLogin = 10;

    /// <summary>
    /// An empty component whose sole use is to give Flush something to start a coroutine on.
    /// </summary>
    private sealed class Runner : Behaviour { }

    [Fact]
    public async Task Every_result_reaches_the_server_once_in_its_merged_form_whatever_the_cuts()
    {
        var root = Path.Combine(Path.GetTempPath(), "akkhor-cuts-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the server, proxy and host are disposed before the
            // finally block deletes the folder holding their data.
            await using var services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(root, "server"));
            using var http = new HttpClient { BaseAddress = new Uri(services.BaseUrl + "/") };
            var email = "cut" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
            var registration = await Accounts.Post(http, services, "api/v1/register-guardian",
                ("name", "Rina"), ("dob", "1990-01-01"), ("gender_id", "1"), ("email", email), ("country_id", "1"),
                ("phone", "01900000000"), ("city_id", "1"), ("password", "secret12"), ("password_confirmation", "secret12"), ("is_terms_agreed", "1"));
            Assert.True(registration.Status == 200, registration.Text);
            var login = await Accounts.Login(http, services, email);

            // The proxy and the results below draw from separate fixed seeds, so the generated
            // results are the same on every run, whatever the proxy draws.
            await using var proxy = new CuttingProxy(new Uri(services.BaseUrl), new Random(25));
            using var settings = Settings.UseOwn();
            Settings.UseEmbedded(services.BaseUrl);
            using var host = new GameHost(dataFolder: Path.Combine(root, "player"));
            var store = new GameObject("GameDataManager").AddComponent<GameDataManager>();
            host.Step();
            // The upload address is the proxy's, while the settings above and the HTTP client hold
            // the server's own address.
            store.targetAPI = proxy.BaseUrl + GameDataManager.ImportPath;
            store.sessionKey = login.Token;
            store.UserUniqueID = login.Uuid;
            store.lastUnlockedLevel = 1; store.lastUnlockedStage = 2;

            // The merged form each result must take on the server: the best of every value.
            var best = new Dictionary<(int Level, int Stage), (int Time, int Score, int Gem, int Star)>();
            var random = new Random(7);
            // New keys come from the number of stages seen so far, 19 to a level: count 0 gives
            // level 1 stage 2, count 18 gives level 1 stage 20, count 19 gives level 2 stage 2. A
            // replay leaves the count alone, so the next new key is still unused.
            for (int i = 0; i < Uploads; i++)
            {
                // Most results open a stage of their own, so a lost one shows; the rest replay an earlier stage.
                var (level, stage) = best.Count > 0 && random.Next(4) == 0
                    ? best.Keys.ElementAt(random.Next(best.Count))
                    : (1 + best.Count / 19, 2 + best.Count % 19);
                // Upper bounds are exclusive: time is 1 to 119, score 0 to 100, gems 0 to 5 and
                // stars 0 to 3.
                var played = (Time: random.Next(1, 120), Score: random.Next(0, 101), Gem: random.Next(0, 6), Star: random.Next(0, 4));
                store.totalExperiencePoint += random.Next(0, 30);
                // Each value is merged on its own, and time also keeps the larger one: time 50
                // with score 80, then time 70 with score 60, gives time 70 with score 80.
                best[(level, stage)] = best.TryGetValue((level, stage), out var b)
                    ? (Math.Max(b.Time, played.Time), Math.Max(b.Score, played.Score), Math.Max(b.Gem, played.Gem), Math.Max(b.Star, played.Star))
                    : played;
                store.currentLevel = level; store.currentStage = stage;
                (store.currentStageTime, store.currentStageScore, store.currentStageGem, store.currentStageStar) = played;
                // IsDone tells that the routine ended, not that the server got the result, so a
                // cut upload passes here and is judged after the final flush.
                var upload = store.SendData();
                Assert.True(host.RunUntilRealTime(() => upload.IsDone, 60, 0.002f), $"upload {i} did not finish");

                if ((i + 1) % UploadsPerLogin == 0) Flush(host, store, login.Token); // the next login, also cut at random
            }
            // Without cuts the last flush has to deliver everything left over, which is why the
            // outbox must be empty afterwards.
            proxy.Cutting = false;
            Flush(host, store, login.Token);
            Assert.Empty(ProgressOutbox.Pending);

            var after = await Accounts.Login(http, services, email);
            // Flattens the levels and their scores into one table. ToDictionary throws on a
            // repeated key, so a stage recorded twice fails here.
            var onServer = after.GameData.Member("data").Items()
                .SelectMany(l => l.Member("scores").Items().Select(s => (Key: (l.Member("level").AsInt(), s.Member("stage").AsInt()),
                    Value: (s.Member("time").AsInt(), s.Member("score").AsInt(), s.Member("gem").AsInt(), s.Member("star").AsInt()))))
                .ToDictionary(x => x.Key, x => x.Value);
            // Both sides are sorted by level and stage, so the order of the reply does not matter,
            // while a missing, extra or wrongly merged record does.
            Assert.Equal(best.OrderBy(x => x.Key), onServer.OrderBy(x => x.Key));
            // Experience is a running total in the store, so the server must hold its latest
            // value, not a sum over uploads.
            Assert.Equal(store.totalExperiencePoint, after.GameData.Member("xp").AsInt());
            Assert.Equal(best.Values.Sum(v => v.Score), after.GameData.Member("total_score").AsInt());
            foreach (var level in after.GameData.Member("data").Items())
            {
                // A level's star is the average over its recorded stages, rounded down by integer
                // division: stars 3, 2 and 2 give 7 / 3 = 2.
                var stars = best.Where(x => x.Key.Level == level.Member("level").AsInt()).Select(x => x.Value.Star).ToList();
                Assert.Equal(stars.Sum() / stars.Count, level.Member("star").AsInt());
            }

            output.WriteLine($"{Uploads} uploads, {proxy.Requests} requests through the proxy: {proxy.Cuts[CuttingProxy.Cut.BeforeSending]} cut before sending, "
                + $"{proxy.Cuts[CuttingProxy.Cut.MidBody]} mid-body, {proxy.Cuts[CuttingProxy.Cut.BeforeReply]} before the reply; "
                + $"{best.Count} stage records on the server, each the best of its results");
            // Guards against a run that passes without having exercised one of the three cut
            // points.
            Assert.All(proxy.Cuts.Values, c => Assert.True(c > 0, "every kind of cut happened"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Flush(GameHost host, GameDataManager store, string token)
    {
        // The routine advances as the host is stepped, so it is started here and then driven by
        // the wait below until it ends or 60 seconds pass.
        var flush = new GameObject("Login").AddComponent<Runner>().StartRoutine(ProgressOutbox.FlushAfterLogin(token));
        Assert.True(host.RunUntilRealTime(() => flush.IsDone, 60, 0.002f), "the flush after login did not finish");
    }
}

/// <summary>
/// Forwards one HTTP request per connection to <c>upstream</c> and, while <see cref="Cutting"/>,
/// cuts about half of them at one of three points.
/// </summary>
internal sealed class CuttingProxy : IAsyncDisposable
{
    /// <summary>
    /// Pick casts a number from 1 to 3 to this type, so None must stay first and the three real
    /// cuts must follow it without gaps.
    /// </summary>
    public enum Cut { None, BeforeSending, MidBody, BeforeReply }

    /// <summary>
    /// Port 0 lets the system choose a free port. BaseUrl reads the chosen one from the listener,
    /// which works once the constructor has started it.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _upstream;
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private int _requests;

    public bool Cutting { get; set; } = true;
    /// <summary>
    /// None has no entry, so a count may be raised just for a real cut; Pick checks this first.
    /// </summary>
    public Dictionary<Cut, int> Cuts { get; } = new() { [Cut.BeforeSending] = 0, [Cut.MidBody] = 0, [Cut.BeforeReply] = 0 };
    public int Requests => Volatile.Read(ref _requests);
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public CuttingProxy(Uri upstream, Random random)
    {
        _upstream = upstream;
        _random = random;
        _listener.Start();
        _accepting = Accept();
    }

    /// <summary>
    /// Runs until disposal cancels the token or stops the listener; either makes the accept throw,
    /// which ends the loop.
    /// </summary>
    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow connection does not hold up the next one. Handle catches its
            // own exceptions.
            _ = Handle(client);
        }
    }

    /// <summary>
    /// While cutting, half the requests pass and each kind of cut gets about a sixth. The lock
    /// covers the draw and the count together, because handlers can overlap and neither Random nor
    /// Dictionary supports concurrent changes.
    /// </summary>
    private Cut Pick()
    {
        lock (_random)
        {
            var cut = !Cutting || _random.Next(2) == 0 ? Cut.None : (Cut)_random.Next(1, 4);
            if (cut != Cut.None) Cuts[cut]++;
            return cut;
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            // Counted before the cut is picked, so requests that are dropped unread are included
            // in the total.
            Interlocked.Increment(ref _requests);
            var cut = Pick();
            var down = client.GetStream();
            // Closes before reading the request or connecting upstream, so the server sees nothing
            // of it.
            if (cut == Cut.BeforeSending) { client.Client.Close(); return; }

            // The whole request is held here before anything is forwarded, which lets the proxy
            // choose exactly where the body breaks.
            var (head, body) = await ReadRequest(down);
            using var server = new TcpClient();
            await server.ConnectAsync(_upstream.Host, _upstream.Port);
            var up = server.GetStream();
            await up.WriteAsync(head);
            if (cut == Cut.MidBody)
            {
                // The head already sent still announces the full length, so the server is left
                // waiting for the rest: of a 101-byte body it gets 50 bytes.
                await up.WriteAsync(body.AsMemory(0, body.Length / 2));
                await up.FlushAsync();
                server.Client.Close();
                client.Client.Close();
                return;
            }
            await up.WriteAsync(body);
            if (cut == Cut.BeforeReply)
            {
                // The server has done its work once it starts answering; the player never hears.
                var buffer = new byte[4096];
                // Reads and drops the reply until the server closes its side, which it does
                // because ReadRequest asked for "Connection: close".
                while (await up.ReadAsync(buffer) > 0) { }
                client.Client.Close();
                return;
            }
            await up.CopyToAsync(down); // the server closes after its reply
        }
        catch (Exception) { /* a cut or a closed peer */ }
    }

    /// <summary>The request head with "Connection: close" (one request per connection) and its body.</summary>
    private static async Task<(byte[] Head, byte[] Body)> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[8192];
        int end;
        // The blank line may be split between two reads, so the search covers everything gathered
        // so far.
        while ((end = IndexOfHeadEnd(bytes)) < 0)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) throw new IOException("request ended early");
            bytes.AddRange(buffer.AsSpan(0, read));
        }
        // The client's own Connection header is dropped, so the one added below is the sole one.
        var lines = Encoding.ASCII.GetString(bytes.GetRange(0, end).ToArray()).Split("\r\n")
            .Where(l => !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)).ToList();
        // The body length comes from Content-Length alone; without that header it is 0 and the
        // body is whatever arrived with the head. Splitting at the first colon keeps later colons
        // inside the value.
        int length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        // The last read may have brought part of the body along. It starts 4 bytes after the index
        // found, past the two line ends.
        var body = bytes.Skip(end + 4).ToList();
        while (body.Count < length)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) throw new IOException("body ended early");
            body.AddRange(buffer.AsSpan(0, read));
        }
        var head = Encoding.ASCII.GetBytes(string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n");
        return (head, body.ToArray());
    }

    /// <summary>
    /// Gives the index of the first of the four bytes closing the head, or -1 while they have not
    /// arrived. For "A", two line ends and "B" it gives 1, so the body starts at 5.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and stopping come before the await, since the accept loop would otherwise
        // keep waiting for a connection.
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting; } catch (Exception) { }
    }
}

/// <summary>
/// Talks to the account endpoints for the test, with Login built on Post and failing the test at
/// once on any status but 200.
/// </summary>
internal static class Accounts
{
    public sealed record LoginReply(string Token, int Uuid, JsonNode GameData);

    public static async Task<LoginReply> Login(HttpClient http, EmbeddedServices services, string email)
    {
        // The password must match the one the test registers the guardian with.
        var r = await Post(http, services, "api/v1/login", ("email", email), ("password", "secret12"), ("login_type", "guardian"));
        Assert.True(r.Status == 200, r.Text);
        var json = JsonUtil.Parse(r.Text)!;
        // The token stands at the top of the reply, but the user's id is inside gameData, which is
        // also returned whole for the record checks.
        return new(json.Member("access_token").AsText(), json.Member("gameData").Member("UUID").AsInt(), json.Member("gameData")!);
    }

    /// <summary>
    /// Returns the status and body even for an error reply instead of throwing, so callers can show
    /// the server's text in their assertion.
    /// </summary>
    public static async Task<(int Status, string Text)> Post(HttpClient http, EmbeddedServices services, string path, params (string, string)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // Sends the access key of this embedded server instance along with every form.
        request.Headers.Add("acm", services.AccessKey);
        request.Headers.Add("Accept", "application/json");
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
