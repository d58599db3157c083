/*
 * Drives the services with a seeded mix of requests at a chosen rate and reports latency and
 * errors, once per storage kind. For each kind it starts a target, registers the players and runs
 * the main rate; with --find-max it goes on through a list of rates against the same target and
 * the same players. In a run, one dispatcher thread draws the requests in order and starts each on
 * the thread pool, while the senders add their samples to a shared list under a lock. The figures
 * are worked out only once the last sender has ended.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Server;
using Akkhor.Server.Security;
using Npgsql;

namespace Akkhor.Benchmarks.Server;

/// <summary>
/// The services under the mix of requests a crowd of players makes (question sets, leaderboards,
/// logins, progress uploads), sent open-loop: request i is due at start + i / rate whatever happened
/// to the ones before it, and its latency is counted from that moment, so a slow server cannot
/// slow the load down and hide its own queue. The mix and every request's parameters come from a
/// fixed seed.
///
///   mixed-load [--storage sqlite|postgres|both] [--rate 1000] [--seconds 60] [--seed 25]
///              [--find-max] [--step-seconds 15] [--rates 250,500,...] [--p99 50] [--pg "Host=..."]
///
/// --find-max then runs the rates of --rates in turn, each for --step-seconds, and reports the
/// highest one that had no 5xx, no failed transfer and a p99 under --p99 ms; it stops at the first
/// rate that misses. PostgreSQL runs on a fresh database made from --pg (default: AKKHOR_TEST_PG)
/// and dropped afterwards.
/// </summary>
public static class MixedLoad
{
    private const string Acm = "BenchAcm01";
    private const string Key = "BenchKey01";
    /// <summary>
    /// Progress uploads go round these accounts by request index, so two uploads for one account
    /// are at least 200 requests apart: 200 ms at 1000 req/s.
    /// </summary>
    private const int ImportPlayers = 200;
    private const int LoginPlayers = 100;
    /// <summary>
    /// Cap on requests started and not yet ended; past it, requests are counted as dropped instead
    /// of piling up in memory. At 2000 req/s it is reached after 25 s without a reply, before the
    /// client's 30 s timeout starts to free places.
    /// </summary>
    private const int MaxOutstanding = 50_000;

    private enum Kind { QuestionSet, Leaderboard, Login, ProgressImport }

    // Shares of the mix: what a stage costs a player (one set, one upload) with a glance at the board
    // and a login now and then.
    private static readonly (Kind Kind, int Percent)[] Mix =
        [(Kind.QuestionSet, 50), (Kind.Leaderboard, 20), (Kind.ProgressImport, 25), (Kind.Login, 5)];

    public static async Task<int> RunAsync(string[] args)
    {
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var storage = Arg("--storage", "both");
        var rate = double.Parse(Arg("--rate", "1000"));
        var seconds = double.Parse(Arg("--seconds", "60"));
        var seed = int.Parse(Arg("--seed", "25"));
        var findMax = args.Contains("--find-max");
        var stepSeconds = double.Parse(Arg("--step-seconds", "15"));
        var rates = Arg("--rates", "250,500,750,1000,1500,2000,3000,4000,6000,8000").Split(',').Select(double.Parse).ToArray();
        var p99Goal = double.Parse(Arg("--p99", "50"));
        var pg = Arg("--pg", Environment.GetEnvironmentVariable("AKKHOR_TEST_PG") ?? "");

        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {LoadAverage()}; mix " +
                          string.Join(", ", Mix.Select(m => $"{m.Kind} {m.Percent}%")) + $"; seed {seed}");
        var failed = false;
        foreach (var kind in storage == "both" ? new[] { "sqlite", "postgres" } : [storage])
        {
            // Without a connection string PostgreSQL is skipped and the exit code becomes 1, but a
            // SQLite run before it has already printed its figures.
            if (kind == "postgres" && string.IsNullOrWhiteSpace(pg))
            {
                Console.WriteLine("postgres: no connection string (--pg or AKKHOR_TEST_PG); not run");
                failed = true;
                continue;
            }
            await using var target = await Target.StartAsync(kind, pg);
            Console.WriteLine($"{kind}: services at {target.Services.BaseUrl}");
            var players = await Players.MakeAsync(target.Http);

            var run = await RunRateAsync(target.Http, players, rate, seconds, seed);
            run.Print($"{kind} {rate:F0} req/s for {seconds:F0} s");
            // Only this main run sets the exit code, through 5xx replies, failed transfers and
            // unsent requests; 4xx replies and the steps of --find-max leave it alone.
            failed |= run.ServerErrors > 0 || run.Failed > 0;

            if (!findMax) continue;
            var hash = PasswordHasher.Hash("kid123");
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 10; i++) PasswordHasher.Verify("kid123", hash);
            Console.WriteLine($"one password check alone, on an idle thread: {clock.Elapsed.TotalMilliseconds / 10:F1} ms");
            // A login costs a password hash by design (tens of milliseconds); the p99 of all replies
            // is judged with and without logins.
            double? held = null, heldWithoutLogins = null;
            foreach (var r in rates)
            {
                // Each rate gets its own seed, 25 + 500 = 525 for the second default rate, so the
                // steps send different requests, yet a rerun sends the same ones.
                var step = await RunRateAsync(target.Http, players, r, stepSeconds, seed + (int)r);
                step.Print($"{kind} {r:F0} req/s for {stepSeconds:F0} s");
                var clean = step.ServerErrors == 0 && step.Failed == 0;
                var all = clean && step.P(0.99) < p99Goal;
                var withoutLogins = clean && step.P(0.99, Kind.Login) < p99Goal;
                if (all && (held == null || held < r)) held = r;
                if (withoutLogins && (heldWithoutLogins == null || heldWithoutLogins < r)) heldWithoutLogins = r;
                // A rate that misses only because of its logins does not stop the search, since
                // the figure without logins may still rise.
                if (!withoutLogins) break;
            }
            Console.WriteLine($"{kind}: highest rate with no 5xx and p99 under {p99Goal} ms: " +
                              $"{(held is { } h ? $"{h:F0} req/s" : "none of the list")} (all replies), " +
                              $"{(heldWithoutLogins is { } w ? $"{w:F0} req/s" : "none of the list")} (all but logins)");
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Takes the first three fields of /proc/loadavg, the averages over 1, 5 and 15 minutes. Where
    /// the file does not exist the read throws an IOException and the text is "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// One answered request. Ms runs from the moment the request was due, not from when it was
    /// sent; a failed transfer leaves no sample.
    /// </summary>
    private sealed record Sample(Kind Kind, double Ms, int Status);

    /// <summary>
    /// Figures of one finished run. The samples are sorted when the object is made, so the list
    /// must be complete by then; RunRateAsync waits for its senders first.
    /// </summary>
    private sealed class Result(List<Sample> samples, int failed, int dropped, double seconds)
    {
        /// <summary>
        /// Requests that were not sent count as failures too, so a run that went over the cap
        /// cannot pass as clean; Print shows the two counts apart.
        /// </summary>
        public int Failed => failed + dropped;
        public int ServerErrors => samples.Count(s => s.Status >= 500);
        private readonly List<double> _sorted = samples.Select(s => s.Ms).Order().ToList();

        /// <summary>
        /// Takes the sample at index count * q, cut to an integer: of 200 samples, P(0.5) is index
        /// 100. P(1) would be index 200, one past the end, so it is held to 199, the maximum. With
        /// no samples the answer is infinite, which misses whatever goal is set.
        /// </summary>
        public double P(double q) => _sorted.Count == 0 ? double.PositiveInfinity : _sorted[Math.Min(_sorted.Count - 1, (int)(_sorted.Count * q))];

        /// <summary>The quantile of the replies other than <paramref name="leftOut"/>.</summary>
        public double P(double q, Kind leftOut)
        {
            var ms = samples.Where(s => s.Kind != leftOut).Select(s => s.Ms).Order().ToList();
            return ms.Count == 0 ? double.PositiveInfinity : ms[Math.Min(ms.Count - 1, (int)(ms.Count * q))];
        }

        public void Print(string title)
        {
            Console.WriteLine($"{title}: {samples.Count / seconds:F0} replies/s, {samples.Count} replies, {ServerErrors} 5xx, " +
                              $"{samples.Count(s => s.Status is >= 400 and < 500)} 4xx, {failed} failed transfers, {dropped} not sent (over {MaxOutstanding} waiting); " +
                              $"p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, max {P(1):F1} ms; load average {LoadAverage()}");
            foreach (var group in samples.GroupBy(s => s.Kind).OrderBy(g => g.Key))
            {
                var ms = group.Select(s => s.Ms).Order().ToList();
                double Q(double q) => ms[Math.Min(ms.Count - 1, (int)(ms.Count * q))];
                Console.WriteLine($"    {group.Key,-15} {ms.Count,7} replies  p50 {Q(0.5),7:F1} ms  p99 {Q(0.99),7:F1} ms  max {Q(1),7:F1} ms  " +
                                  $"5xx {group.Count(s => s.Status >= 500)}  4xx {group.Count(s => s.Status is >= 400 and < 500)}");
            }
        }
    }

    /// <summary>
    /// Sends rate * seconds requests on a set schedule and returns once each has been answered, has
    /// failed or was dropped. During the run only the dispatcher touches rng, pending and dropped;
    /// samples, failed and outstanding are shared with the senders and go through a lock,
    /// Interlocked or Volatile.
    /// </summary>
    private static async Task<Result> RunRateAsync(HttpClient http, Players players, double rate, double seconds, int seed)
    {
        var total = (long)(rate * seconds);
        var samples = new List<Sample>((int)total);
        var failed = 0;
        var dropped = 0;
        var outstanding = 0;
        var pending = new List<Task>((int)total);
        var rng = new Random(seed);
        var start = Stopwatch.GetTimestamp();
        // Timer ticks between two due moments, kept as a double so that rounding does not add up
        // over the run: request i is due at start + i * perRequest.
        var perRequest = Stopwatch.Frequency / rate;

        async Task Send(long index, Kind kind, int a, int b, long due)
        {
            try
            {
                using var request = players.Request(kind, index, a, b);
                using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                var ms = (Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency;
                lock (samples) samples.Add(new Sample(kind, ms, (int)reply.StatusCode));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // A request that runs into the client's 30 s timeout ends here as a
                // TaskCanceledException. Other exception types pass through and come out of
                // Task.WhenAll.
                Interlocked.Increment(ref failed);
            }
            finally
            {
                Interlocked.Decrement(ref outstanding);
            }
        }

        // The dispatcher is a thread of its own so that busy pool threads cannot delay the arrivals.
        var dispatcher = new Thread(() =>
        {
            for (long i = 0; i < total;)
            {
                // Number of requests due by now. At 1000 req/s and 2.5 ms after the start it is 2
                // + 1 = 3, that is requests 0, 1 and 2; the 1 is there because request 0 is due at
                // once.
                var due = (long)((Stopwatch.GetTimestamp() - start) / perRequest) + 1;
                // Sends everything that fell due since the last look, so a sleep that lasted
                // longer than asked is made up for in one burst.
                for (; i < Math.Min(due, total); i++)
                {
                    var kind = Pick(rng);
                    // Drawn before the cap is tested, so a dropped request still uses up its
                    // numbers and the later requests stay the same for a given seed.
                    var (a, b) = (rng.Next(), rng.Next());
                    if (Volatile.Read(ref outstanding) >= MaxOutstanding) { dropped++; continue; }
                    Interlocked.Increment(ref outstanding);
                    var at = start + (long)(i * perRequest);
                    // The loop goes on changing i while the task waits to start, so the lambda
                    // gets a copy.
                    var index = i;
                    pending.Add(Task.Run(() => Send(index, kind, a, b, at)));
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "arrivals" };
        dispatcher.Start();
        dispatcher.Join();
        await Task.WhenAll(pending);
        // Counts the time until the last reply if that came after the planned end: 60,000 replies
        // finished after 75 s give 800 replies/s, not 1000.
        var elapsed = Math.Max(seconds, (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency);
        return new Result(samples, failed, dropped, elapsed);
    }

    /// <summary>
    /// Walks the shares and takes each one off the roll. A roll of 74 is not under 50 and becomes
    /// 24, is not under 20 and becomes 4, and is under 25: ProgressImport.
    /// </summary>
    private static Kind Pick(Random rng)
    {
        var roll = rng.Next(100);
        foreach (var (kind, percent) in Mix)
        {
            if (roll < percent) return kind;
            roll -= percent;
        }
        // The shares add up to 100, so this is reached only if Mix is changed to add up to less.
        return Mix[^1].Kind;
    }

    /// <summary>Players made before the clock starts: one pool uploads with its tokens, the other logs in
    /// (a login can end a player's oldest session, so the two never share accounts).</summary>
    private sealed class Players(List<string> importTokens, List<string> loginNames)
    {
        public static async Task<Players> MakeAsync(HttpClient http)
        {
            var sw = Stopwatch.StartNew();
            var email = $"bench{Guid.NewGuid():N}@example.com";
            await Post(http, "api/v1/register-guardian", [("name", "Bench"), ("dob", "2000-02-02"), ("gender_id", "1"), ("email", email),
                ("country_id", "1"), ("phone", "0"), ("city_id", "1"), ("password", "secret12"), ("password_confirmation", "secret12"), ("is_terms_agreed", "1")]);
            var g = await Post(http, "api/v1/login", [("email", email), ("password", "secret12"), ("login_type", "guardian")]);
            var gid = g["gameData"]!["gid"]!.ToString();
            var guardianToken = g["access_token"]!.ToString();
            var tokens = new string[ImportPlayers];
            var names = new string[LoginPlayers];
            // Each student writes only to the array slot of its own index, so the eight parallel
            // workers need no lock.
            await Parallel.ForEachAsync(Enumerable.Range(0, ImportPlayers + LoginPlayers), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            {
                // The x ends the index, so the names of students 1 and 11 cannot run together, and
                // the cut to 16 characters leaves at least 11 of the Guid to tell runs apart.
                var user = $"m{i}x{Guid.NewGuid():N}"[..16];
                using var reg = new HttpRequestMessage(HttpMethod.Post, "api/v1/register-student")
                {
                    Content = new FormUrlEncodedContent(new Dictionary<string, string>
                    {
                        ["guardian_id"] = gid, ["name"] = "Bench " + i, ["username"] = user, ["dob"] = "2018",
                        ["gender_id"] = "1", ["password"] = "kid123", ["password_confirmation"] = "kid123",
                    }),
                };
                reg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", guardianToken);
                using (var r = await http.SendAsync(reg)) r.EnsureSuccessStatusCode();
                if (i >= ImportPlayers) { names[i - ImportPlayers] = user; return; }
                var login = await Post(http, "api/v1/login", [("username", user), ("password", "kid123"), ("login_type", "student")]);
                tokens[i] = login["access_token"]!.ToString();
            });
            Console.WriteLine($"set-up: {ImportPlayers + LoginPlayers} students registered in {sw.Elapsed.TotalSeconds:F1} s");
            return new Players([.. tokens], [.. names]);
        }

        /// <summary>
        /// Builds the request from its index and two random numbers. Both come from rng.Next() and
        /// are not negative, so the remainders stay in range. The caller disposes of the request.
        /// </summary>
        public HttpRequestMessage Request(Kind kind, long index, int a, int b)
        {
            switch (kind)
            {
                case Kind.QuestionSet:
                    // The ranges match what ServerLoad.WriteContent writes: 8 stages, 3 sets, 50
                    // levels. Dividing a by 8 first keeps the level independent of the stage: a =
                    // 83, b = 4 asks for 4/2/11.
                    return new HttpRequestMessage(HttpMethod.Get, $"api/v1/get-game-data/{1 + a % 8}/{1 + b % 3}/{1 + (a / 8) % 50}");
                case Kind.Leaderboard:
                    return new HttpRequestMessage(HttpMethod.Get, a % 2 == 0 ? "api/v1/leaderboard?leaderboard=total_score" : "api/v1/leaderboard?leaderboard=xp");
                case Kind.Login:
                    return new HttpRequestMessage(HttpMethod.Post, "api/v1/login")
                    {
                        Content = new FormUrlEncodedContent(new Dictionary<string, string>
                        {
                            ["username"] = loginNames[a % loginNames.Count], ["password"] = "kid123", ["login_type"] = "student",
                        }),
                    };
                default:
                {
                    // One won stage: a score of 10 to 100, within what one upload may add.
                    var level = 1 + a % 50;
                    var score = 10 + b % 91;
                    var body = $"{{\"last_unlock_level\":{level},\"last_unlock_stage\":{2 + b % 8},\"total_score\":{score},\"xp\":{b % 400},\"UUID\":0," +
                               $"\"data\":[{{\"level\":{level},\"star\":{1 + b % 3},\"scores\":[{{\"stage\":{2 + a % 8},\"time\":{b % 90},\"score\":{score},\"gem\":{b % 10},\"star\":{1 + b % 3}}}]}}]}}";
                    var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/import-game-process-data") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", importTokens[(int)(index % importTokens.Count)]);
                    return request;
                }
            }
        }

        private static async Task<JsonNode> Post(HttpClient http, string path, (string, string)[] form)
        {
            using var r = await http.PostAsync(path, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            var text = await r.Content.ReadAsStringAsync();
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)r.StatusCode} {text}");
            return JsonNode.Parse(text)!;
        }
    }

    /// <summary>The services with the benchmark's content, on SQLite or on a fresh PostgreSQL database.</summary>
    private sealed class Target : IAsyncDisposable
    {
        public required EmbeddedServices Services { get; init; }
        public required HttpClient Http { get; init; }
        private string _root = "";
        private string? _adminConnection;
        private string? _database;

        public static async Task<Target> StartAsync(string storage, string pg)
        {
            var root = Path.Combine(Path.GetTempPath(), "akkhor-mixed-" + Guid.NewGuid().ToString("N"));
            var content = Path.Combine(root, "content");
            ServerLoad.WriteContent(content);
            var settings = new Dictionary<string, string?>
            {
                ["Akkhor:AccessKey"] = Acm, ["Akkhor:CompareKey"] = Key,
                // Every simulated player comes from 127.0.0.1; the per-address limit is for strangers.
                ["Akkhor:Login:MaxAttemptsPerAddress"] = "100000000",
            };
            string? admin = null, database = null;
            if (storage == "postgres")
            {
                // CREATE and DROP DATABASE run over this connection, to the database named in
                // --pg. Without pooling it is really closed after use and does not linger.
                admin = new NpgsqlConnectionStringBuilder(pg) { Pooling = false }.ConnectionString;
                database = "akkhor_bench_" + Guid.NewGuid().ToString("N")[..12];
                await using (var c = new NpgsqlConnection(admin))
                {
                    await c.OpenAsync();
                    // PostgreSQL takes no parameters in CREATE DATABASE. The name is made of
                    // lower-case letters, digits and underscores, so it needs no quotes.
                    await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c); // our own name
                    await cmd.ExecuteNonQueryAsync();
                }
                settings["ConnectionStrings:Akkhor"] = new NpgsqlConnectionStringBuilder(pg) { Database = database }.ConnectionString;
            }
            var services = await AkkhorServices.StartEmbeddedAsync(Path.Combine(root, "data"), content, settings);
            // Above 1024 requests at a time the handler queues them, and that wait counts in the
            // latency. The long idle timeout keeps connections open between runs.
            var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = new Uri(services.BaseUrl + "/"),
                Timeout = TimeSpan.FromSeconds(30),
            };
            http.DefaultRequestHeaders.Add("acm", Acm);
            return new Target { Services = services, Http = http, _root = root, _adminConnection = admin, _database = database };
        }

        /// <summary>
        /// The order matters: the client goes first, then the services, and only then the database
        /// and the folder they were using.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await Services.DisposeAsync();
            if (_database != null)
            {
                // The services ran in this process, so their pooled connections are in its pools.
                // PostgreSQL refuses to drop a database with open sessions; FORCE ends those that
                // remain.
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(_adminConnection);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }
}
