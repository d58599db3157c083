/*
 * Measures the endpoints one phase at a time and prints a line of figures for each run. RunAsync
 * reads the options, restarts the program under taskset if this process is to be pinned, writes
 * the content, starts the services and passes them on as an ITarget, so the phases work the same
 * whether or not the services share this process. Set-up registers the players whose tokens the
 * upload phase needs; each phase then warms up and measures with OneRun, whose clients share one
 * request counter. The services stop before their database and folder are removed.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Server;
using Akkhor.Server.Tests;

namespace Akkhor.Benchmarks.Server;

/// <summary>
/// Requests per second and latency percentiles of the busiest endpoints on loopback, closed-loop:
/// each client sends its next request when the last one is answered. Bounded: each phase runs for
/// a fixed time and stops.
///
///   server [seconds] [clients] [phase words] [--process] [--server-cpus LIST] [--client-cpus LIST]
///          [--storage sqlite|postgres] [--pg "Host=..."] [--runs N] [--server-env NAME=VALUE ...]
///
/// By default the services run inside this process (as the game embeds them), so clients and
/// services compete for the same cores and the same garbage collector. --process starts the real
/// stand-alone server (Akkhor.Server, beside this program) as a process of its own instead.
/// --server-cpus and --client-cpus pin each side to a list of cores (taskset's form, "0-5" or
/// "0,2,4"); without --process both lists pin this one process. Every phase prints the load
/// average of the machine before and after it and the processor time each side used per request.
/// </summary>
public static class ServerLoad
{
    private const string Acm = "BenchAcm01";
    private const string Key = "BenchKey01";
    /// <summary>
    /// Set to 1 in the restarted process; without it the restart would repeat without end.
    /// </summary>
    private const string PinnedVariable = "AKKHOR_BENCH_PINNED";

    /// <summary>
    /// Only is null when no phase words were given, and then each phase runs. ServerEnv is used
    /// only when the server is a process of its own.
    /// </summary>
    private sealed record Options(int Seconds, int Clients, string[]? Only, bool Process, string? ServerCpus, string? ClientCpus,
        string Storage, string Pg, int Runs, List<string> ServerEnv);

    /// <summary>
    /// Returns 0 once the phases have run, however many requests failed: failures are printed, not
    /// turned into an exit code. A pinned run returns its child's code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var o = Parse(args);
        // Pinning this process: the runtime sizes its pools at start, so the program starts again under taskset.
        var pinSelf = o.Process ? o.ClientCpus : o.ClientCpus ?? o.ServerCpus;
        // With --process only the client list counts here, as the server gets its own. Without it
        // the client list wins over the server list: --client-cpus 0-3 --server-cpus 4-7 pins to
        // 0-3.
        if (pinSelf != null && Environment.GetEnvironmentVariable(PinnedVariable) != "1")
            return await RunPinnedAsync(pinSelf, args);

        var root = Path.Combine(Path.GetTempPath(), "akkhor-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        WriteContent(content);
        string? database = null;
        var settings = new Dictionary<string, string?>
        {
            ["Akkhor:AccessKey"] = Acm, ["Akkhor:CompareKey"] = Key,
            ["Akkhor:Login:MaxAttemptsPerAddress"] = "1000000",
        };
        if (o.Storage == "postgres")
        {
            if (string.IsNullOrWhiteSpace(o.Pg)) throw new InvalidOperationException("postgres: no connection string (--pg or AKKHOR_TEST_PG)");
            database = await ScratchDatabase.CreateAsync(o.Pg);
            settings["ConnectionStrings:Akkhor"] = ScratchDatabase.ConnectionString(o.Pg, database);
        }
        try
        {
            // Disposed on leaving the try block, before finally runs, so the services have stopped
            // using the database and the folder by the time these are removed.
            await using var target = o.Process
                ? new OwnProcess(await ServerProcess.StartAsync(Path.Combine(root, "data"), content, settings, o.ServerCpus, o.ServerEnv))
                : (ITarget)new InProcess(await AkkhorServices.StartEmbeddedAsync(Path.Combine(root, "data"), content, settings));
            await RunPhasesAsync(target, o);
        }
        finally
        {
            if (database != null) await ScratchDatabase.DropAsync(o.Pg, database);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Options can stand anywhere; the other words are taken in order as seconds, clients and
    /// phases. Phase words therefore need both numbers before them, as in 10 64 question,import.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var positional = new List<string>();
        var env = new List<string>();
        string? serverCpus = null, clientCpus = null, storage = "sqlite", pg = Environment.GetEnvironmentVariable("AKKHOR_TEST_PG") ?? "";
        var process = false;
        var runs = 1;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it again as an argument. If there
            // is none, i is unchanged and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--process": process = true; break;
                case "--server-cpus": serverCpus = Next(); break;
                case "--client-cpus": clientCpus = Next(); break;
                case "--storage": storage = Next(); break;
                case "--pg": pg = Next(); break;
                case "--runs": runs = Math.Max(1, int.Parse(Next())); break;
                case "--server-env": env.Add(Next()); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unknown option " + args[i]);
                    positional.Add(args[i]);
                    break;
            }
        }
        if (storage is not ("sqlite" or "postgres")) throw new ArgumentException("--storage is sqlite or postgres");
        // A word that is not a number still uses up its place and gives the default, 5 s or 32
        // clients.
        var seconds = positional.Count > 0 && int.TryParse(positional[0], out var s) ? s : 5;
        var clients = positional.Count > 1 && int.TryParse(positional[1], out var w) ? w : 32;
        // a third argument picks phases by a word of their names, e.g. "question" or "question,import"
        var only = positional.Count > 2 ? positional[2].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
        return new Options(seconds, clients, only, process, serverCpus, clientCpus, storage, pg, runs, env);
    }

    /// <summary>Runs this same command again under taskset, marked so it does not do so twice.</summary>
    private static async Task<int> RunPinnedAsync(string cpus, string[] args)
    {
        // UseShellExecute must be off for the environment variable to be passed on. ArgumentList
        // hands over each argument whole, so spaces in a path or a connection string need no
        // quotes.
        var start = new ProcessStartInfo("taskset") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(cpus);
        var host = Environment.ProcessPath!;
        start.ArgumentList.Add(host);
        // Started as "dotnet Akkhor.Benchmarks.dll": the host needs the program's path again.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(ServerLoad).Assembly.Location);
        // Program.cs cut the harness word from args, so it is put back for the child to come to
        // RunAsync again.
        start.ArgumentList.Add("server");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[PinnedVariable] = "1";
        using var child = System.Diagnostics.Process.Start(start)!;
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    private static async Task RunPhasesAsync(ITarget target, Options o)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(target.BaseUrl + "/") };
        http.DefaultRequestHeaders.Add("acm", Acm);
        var workers = o.Clients;
        Console.WriteLine($"services at {target.BaseUrl} ({target.Describe}); storage {o.Storage}; {workers} concurrent clients, " +
                          $"{o.Seconds} s per phase, {o.Runs} run(s) each; clients on {Cpus(o.Process ? o.ClientCpus : o.ClientCpus ?? o.ServerCpus)} " +
                          $"({Environment.ProcessorCount} cores seen); load average {LoadAverage()}");

        _only = o.Only;
        var tokens = await MakePlayersAsync(http, workers);

        // The number i comes from the counter the clients share. Stage, set and level follow from
        // the same i, so the sequence repeats after 600 requests, the least common multiple of 8,
        // 3 and 50. For i = 10 the path ends in 3/2/11.
        await Phase("question set GET", http, target, o, workers, (c, i) =>
            c.GetAsync($"api/v1/get-game-data/{1 + i % 8}/{1 + i % 3}/{1 + i % 50}"));
        await Phase("leaderboard GET", http, target, o, workers, (c, i) =>
            c.GetAsync(i % 2 == 0 ? "api/v1/leaderboard?leaderboard=total_score" : "api/v1/leaderboard?leaderboard=xp"));
        // Consecutive requests go to different accounts, since there are at least 100 tokens. The
        // counter starts again with each run, and total_score, which is i itself, starts again
        // with it.
        await Phase("progress import", http, target, o, workers, (c, i) =>
        {
            var level = 1 + i % 50;
            var body = $"{{\"last_unlock_level\":{level},\"last_unlock_stage\":{1 + i % 9},\"total_score\":{i},\"xp\":{i / 2},\"UUID\":0," +
                       $"\"data\":[{{\"level\":{level},\"star\":2,\"scores\":[{{\"stage\":{2 + i % 8},\"time\":{i % 90},\"score\":{i % 500},\"gem\":{i % 10},\"star\":{i % 4}}}]}}]}}";
            var req = new HttpRequestMessage(HttpMethod.Post, "api/v1/import-game-process-data") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Count]);
            return c.SendAsync(req);
        });

        // Drawn once, outside the phase, so that making the pictures is not measured; each request
        // wraps the same bytes again.
        var reference = LetterPictures.Jpeg("ক", new LetterStyle(LetterPictures.NotoSans));
        var drawing = LetterPictures.Jpeg("ক", new LetterStyle(LetterPictures.NotoSerif, Stroke: 8, RotateDegrees: 4));
        await Phase("compare POST", http, target, o, Math.Min(workers, Environment.ProcessorCount), (c, i) =>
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
    }

    /// <summary>
    /// Makes one guardian and at least 100 students under it, each registered, logged in and given
    /// a first score, so the leaderboard has rows even with few clients. Returns the tokens in the
    /// order the students finished, which can differ from run to run.
    /// </summary>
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
            // Scores are spread by index: student 99 gets 99 * 7 % 1000 = 693 points and 297 xp.
            // As 7 and 1000 have no common factor, the first 1000 students differ in total_score.
            using var imp = new HttpRequestMessage(HttpMethod.Post, "api/v1/import-game-process-data")
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"last_unlock_level\":1,\"last_unlock_stage\":1,\"total_score\":{i * 7 % 1000},\"xp\":{i * 3 % 500},\"data\":[]}}")),
            };
            imp.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await http.SendAsync(imp)).EnsureSuccessStatusCode();
            lock (tokens) tokens.Add(token);
        });
        // The time per student is wall time over the count: 100 students in 2 s print 20 ms,
        // though with 16 made side by side one student can take longer than that.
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

    /// <summary>
    /// Words that pick the phases, or null for all of them. RunPhasesAsync has to set it before the
    /// first call of Phase, which reads it.
    /// </summary>
    private static string[]? _only;

    /// <summary>
    /// Latencies are in milliseconds, processor time in microseconds per request. ClientCpuUs is
    /// NaN when the two sides cannot be told apart, and Gcs is -1 when the services' collector
    /// belongs to another process.
    /// </summary>
    private sealed record RunFigures(double PerSecond, double P50, double P95, double P99, double Max, int Count, int Failed,
        string LoadBefore, string LoadAfter, double ServerCpuUs, double ClientCpuUs, int Gcs, double GcPauseMs);

    /// <summary>
    /// Warms up, then makes o.Runs measured runs with a line for each, then adds a line of medians
    /// if there was more than one. The send function gets the request number and must build a new
    /// request each time, as HttpClient does not send the same message twice.
    /// </summary>
    private static async Task Phase(string name, HttpClient http, ITarget target, Options o, int workers, Func<HttpClient, int, Task<HttpResponseMessage>> send)
    {
        // A word matches any part of the name in either case: get picks both GET phases, import
        // only the upload.
        if (_only != null && !_only.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase))) return;
        // Warm-up at full load so the JIT's later tiers, the pools and the connections are settled.
        for (var i = 0; i < 50; i++) (await send(http, i)).Dispose();
        // The figures of this run are thrown away. It lasts 3 s, or less if the phases are
        // shorter.
        await OneRun(http, target, workers, Math.Min(3, o.Seconds), send);
        var runs = new List<RunFigures>();
        for (var run = 0; run < o.Runs; run++)
        {
            var f = await OneRun(http, target, workers, o.Seconds, send);
            runs.Add(f);
            var gc = f.Gcs >= 0 ? $", {f.Gcs} GCs {f.GcPauseMs:F0} ms paused" : "";
            Console.WriteLine($"{name,-18} {f.PerSecond,8:F0} req/s   p50 {f.P50,6:F2}   p95 {f.P95,6:F2}   p99 {f.P99,6:F2}   max {f.Max,7:F1} ms" +
                              $"   ({f.Count} requests, {f.Failed} failed; cpu per request: services {Us(f.ServerCpuUs)}, clients {Us(f.ClientCpuUs)}{gc}; load {f.LoadBefore} -> {f.LoadAfter})");
        }
        if (runs.Count > 1)
        {
            // The middle value, or the mean of the middle two: with four runs, indexes 1 and 2.
            // Each column has its own median, so the line may mix figures from different runs.
            double Median(Func<RunFigures, double> of)
            {
                var v = runs.Select(of).Order().ToList();
                return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
            }
            Console.WriteLine($"{name,-18} {Median(f => f.PerSecond),8:F0} req/s   p50 {Median(f => f.P50),6:F2}   p95 {Median(f => f.P95),6:F2}   " +
                              $"p99 {Median(f => f.P99),6:F2}   max {Median(f => f.Max),7:F1} ms   (median of {runs.Count} runs; p99 of the runs " +
                              string.Join(", ", runs.Select(f => f.P99.ToString("F2"))) + ")");
        }
    }

    private static string Us(double us) => double.IsNaN(us) ? "-" : $"{us:F0} us";

    /// <summary>
    /// Each worker sends, waits for the reply and sends again until the time is up. An exception in
    /// send ends the whole run through Task.WhenAll; a reply with an error status is counted as
    /// failed and still gives a latency.
    /// </summary>
    private static async Task<RunFigures> OneRun(HttpClient http, ITarget target, int workers, double seconds, Func<HttpClient, int, Task<HttpResponseMessage>> send)
    {
        var latencies = new List<double>[workers];
        var failures = 0;
        var counter = 0;
        var loadBefore = LoadAverage();
        // Readings taken before the clients start. The figures are the differences to the same
        // readings at the end, so set-up and warm-up do not count.
        var serverCpu = target.CpuSeconds();
        var clientCpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        var gcs = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            // Each client fills a list of its own, so recording a latency needs no lock.
            var mine = latencies[w] = new List<double>(4096);
            // The time is checked only before a request is sent. One already under way is
            // finished, so the run can last longer than asked, and the rate is divided by the true
            // length.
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
        var clientUsed = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - clientCpu;
        // Used only for a separate process. As an example, 12 s of processor time over 60,000
        // requests come to 12 * 1e6 / 60,000 = 200 us each.
        var serverUsed = target.CpuSeconds() - serverCpu;
        // In one process, the processor time is both sides' together: it is given as the services'.
        var (serverUs, clientUs) = target.SeparateProcess
            ? (serverUsed * 1e6 / all.Count, clientUsed * 1e6 / all.Count)
            : (clientUsed * 1e6 / all.Count, double.NaN);
        // The collection count of generation 0 includes collections of the higher generations, so
        // the difference covers them all. The -1 makes Phase leave out the GC figures.
        return new RunFigures(all.Count / total.Elapsed.TotalSeconds, P(0.50), P(0.95), P(0.99), all[^1], all.Count, failures,
            loadBefore, LoadAverage(), serverUs, clientUs,
            target.SeparateProcess ? -1 : GC.CollectionCount(0) - gcs, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string Cpus(string? list) => list ?? "any core";

    /// <summary>What the clients talk to: services in this process, or a server process of its own.</summary>
    private interface ITarget : IAsyncDisposable
    {
        string BaseUrl { get; }
        string Describe { get; }
        bool SeparateProcess { get; }
        /// <summary>Processor seconds the services have used so far (with the clients, in one process).</summary>
        double CpuSeconds();
    }

    /// <summary>
    /// CpuSeconds is that of the whole process, clients included; SeparateProcess is false so that
    /// OneRun does not try to split it.
    /// </summary>
    private sealed class InProcess(EmbeddedServices services) : ITarget
    {
        public string BaseUrl => services.BaseUrl;
        public string Describe => $"in this process, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC";
        public bool SeparateProcess => false;
        public double CpuSeconds() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        public ValueTask DisposeAsync() => services.DisposeAsync();
    }

    private sealed class OwnProcess(ServerProcess server) : ITarget
    {
        public string BaseUrl => server.BaseUrl;
        public string Describe => server.Describe;
        public bool SeparateProcess => true;
        public double CpuSeconds() => server.CpuSeconds();
        public ValueTask DisposeAsync() => server.DisposeAsync();
    }

    /// <summary>
    /// Writes 8 stage files of 50 levels with 3 sets of 10 questions, 12,000 questions in all. The
    /// question paths asked for here and in MixedLoad stay within these ranges, so a smaller count
    /// needs a change there as well. Both callers run it before they start the services on the
    /// folder.
    /// </summary>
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
                    // Built anew for each set, as a JsonNode can have only one parent.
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
