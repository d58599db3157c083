using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Server;
using Akkhor.Server.Tests;

namespace Akkhor.Benchmarks.Server;

/// <summary>
/// Requests per second and latency percentiles of the busiest endpoints, against the embedded
/// services on loopback with SQLite. Bounded: each phase runs for a fixed time and stops.
/// </summary>
public static class ServerLoad
{
    private const string Acm = "BenchAcm01";
    private const string Key = "BenchKey01";

    public static async Task RunAsync(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 5;
        var workers = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 32;
        // a third argument picks phases by a word of their names, e.g. "question" or "question,import"
        var only = args.Length > 2 ? args[2].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
        var root = Path.Combine(Path.GetTempPath(), "akkhor-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        WriteContent(content);
        await using var services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(root, "data"), content,
            new Dictionary<string, string?>
            {
                ["Akkhor:AccessKey"] = Acm, ["Akkhor:CompareKey"] = Key,
                ["Akkhor:Login:MaxAttemptsPerAddress"] = "1000000",
            });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(services.BaseUrl + "/") };
        http.DefaultRequestHeaders.Add("acm", Acm);
        Console.WriteLine($"services at {services.BaseUrl}; {workers} concurrent clients, {seconds} s per phase; {Environment.ProcessorCount} cores");

        _only = only;
        var tokens = await MakePlayersAsync(http, workers);
        var rng = new Random(1);

        await Phase("question set GET", http, workers, seconds, (c, i) =>
            c.GetAsync($"api/v1/get-game-data/{1 + i % 8}/{1 + i % 3}/{1 + i % 50}"));
        await Phase("leaderboard GET", http, workers, seconds, (c, i) =>
            c.GetAsync(i % 2 == 0 ? "api/v1/leaderboard?leaderboard=total_score" : "api/v1/leaderboard?leaderboard=xp"));
        await Phase("progress import", http, workers, seconds, (c, i) =>
        {
            var level = 1 + i % 50;
            var body = $"{{\"last_unlock_level\":{level},\"last_unlock_stage\":{1 + i % 9},\"total_score\":{i},\"xp\":{i / 2},\"UUID\":0," +
                       $"\"data\":[{{\"level\":{level},\"star\":2,\"scores\":[{{\"stage\":{2 + i % 8},\"time\":{i % 90},\"score\":{i % 500},\"gem\":{i % 10},\"star\":{i % 4}}}]}}]}}";
            var req = new HttpRequestMessage(HttpMethod.Post, "api/v1/import-game-process-data") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Count]);
            return c.SendAsync(req);
        });

        var reference = LetterPictures.Jpeg("ক", new LetterStyle(LetterPictures.NotoSans));
        var drawing = LetterPictures.Jpeg("ক", new LetterStyle(LetterPictures.NotoSerif, Stroke: 8, RotateDegrees: 4));
        await Phase("compare POST", http, Math.Min(workers, Environment.ProcessorCount), seconds, (c, i) =>
        {
            var form = new MultipartFormDataContent
            {
                { new ByteArrayContent(reference), "files[]", "imga" },
                { new ByteArrayContent(drawing), "files[]", "imgb" },
            };
            var req = new HttpRequestMessage(HttpMethod.Post, "compare") { Content = form };
            req.Headers.Add("key", Key);
            return c.SendAsync(req);
        });

        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static async Task<List<string>> MakePlayersAsync(HttpClient http, int count)
    {
        var email = $"bench{Guid.NewGuid():N}@example.com";
        await Post(http, "api/v1/register-guardian", [("name", "Bench"), ("dob", "2000-02-02"), ("gender_id", "1"), ("email", email),
            ("country_id", "1"), ("phone", "0"), ("city_id", "1"), ("password", "secret12"), ("password_confirmation", "secret12"), ("is_terms_agreed", "1")]);
        var g = await Post(http, "api/v1/login", [("email", email), ("password", "secret12"), ("login_type", "guardian")]);
        var gid = g["gameData"]!["gid"]!.ToString();
        var gt = g["access_token"]!.ToString();
        var tokens = new List<string>();
        var sw = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, Math.Max(count, 100)), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var user = $"b{i}{Guid.NewGuid():N}"[..16];
            using var reg = new HttpRequestMessage(HttpMethod.Post, "api/v1/register-student")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["guardian_id"] = gid, ["name"] = "Bench " + i, ["username"] = user, ["dob"] = "2018",
                    ["gender_id"] = "1", ["password"] = "kid123", ["password_confirmation"] = "kid123",
                }),
            };
            reg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", gt);
            (await http.SendAsync(reg)).EnsureSuccessStatusCode();
            var login = await Post(http, "api/v1/login", [("username", user), ("password", "kid123"), ("login_type", "student")]);
            var token = login["access_token"]!.ToString();
            using var imp = new HttpRequestMessage(HttpMethod.Post, "api/v1/import-game-process-data")
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"last_unlock_level\":1,\"last_unlock_stage\":1,\"total_score\":{i * 7 % 1000},\"xp\":{i * 3 % 500},\"data\":[]}}")),
            };
            imp.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await http.SendAsync(imp)).EnsureSuccessStatusCode();
            lock (tokens) tokens.Add(token);
        });
        Console.WriteLine($"set-up: {tokens.Count} students registered, logged in and ranked in {sw.Elapsed.TotalSeconds:F1} s " +
                          $"({sw.Elapsed.TotalMilliseconds / tokens.Count:F0} ms per student incl. two password hashes)");
        return tokens;
    }

    private static async Task<JsonNode> Post(HttpClient http, string path, (string, string)[] form)
    {
        var r = await http.PostAsync(path, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var text = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)r.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    private static string[]? _only;

    private static async Task Phase(string name, HttpClient http, int workers, int seconds, Func<HttpClient, int, Task<HttpResponseMessage>> send)
    {
        if (_only != null && !_only.Any(o => name.Contains(o, StringComparison.OrdinalIgnoreCase))) return;
        // Warm-up so JIT and pools are settled.
        for (var i = 0; i < 50; i++) (await send(http, i)).Dispose();
        var latencies = new List<double>[workers];
        var failures = 0;
        var counter = 0;
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            var mine = latencies[w] = new List<double>(4096);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var i = Interlocked.Increment(ref counter);
                var t0 = Stopwatch.GetTimestamp();
                using var resp = await send(http, i);
                await resp.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!resp.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
        }));
        total.Stop();
        var all = latencies.SelectMany(l => l).Order().ToList();
        double P(double q) => all[Math.Min(all.Count - 1, (int)(all.Count * q))];
        Console.WriteLine($"{name,-18} {all.Count / total.Elapsed.TotalSeconds,8:F0} req/s   p50 {P(0.50),6:F2} ms   p99 {P(0.99),6:F2} ms   ({all.Count} requests, {failures} failed)");
    }

    internal static void WriteContent(string content)
    {
        Directory.CreateDirectory(Path.Combine(content, "questions"));
        for (var stage = 1; stage <= 8; stage++)
        {
            var levels = new JsonObject();
            for (var level = 1; level <= 50; level++)
            {
                var sets = new JsonObject();
                for (var set = 1; set <= 3; set++)
                {
                    var qs = new JsonArray();
                    for (var q = 0; q < 10; q++)
                        qs.Add(new JsonObject
                        {
                            ["clue"] = "কলা", ["like"] = "ক এর মত", ["english"] = "banana", ["bangla"] = "কলা",
                            ["op"] = new JsonArray("কল", "বল", "জল", "ফল", "তল"), ["answer"] = 1 + q % 4,
                        });
                    sets[set.ToString()] = qs;
                }
                levels[level.ToString()] = sets;
            }
            File.WriteAllText(Path.Combine(content, "questions", $"stage{stage}.json"), levels.ToJsonString());
        }
        File.WriteAllText(Path.Combine(content, "version.json"), "{\"version\":\"1.0.0\"}");
        // Registration takes only ids from these lists.
        File.WriteAllText(Path.Combine(content, "choices.json"),
            "{\"genders\":[{\"id\":1,\"name\":\"Boy\"}],\"countries\":[{\"id\":1,\"name\":\"Bangladesh\"}],\"cities\":[{\"id\":1,\"name\":\"Dhaka\",\"country_id\":1}]}");
    }
}
