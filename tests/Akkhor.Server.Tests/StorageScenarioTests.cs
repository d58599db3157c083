/*
 * Runs one long storage scenario through the HTTP API on SQLite and on PostgreSQL, so both
 * databases are held to the same results. Further tests cover what matters only with PostgreSQL:
 * servers starting together, the size of the connection pool, and logins that compete for the same
 * rows. Each PostgreSQL test first asks FreshPostgres for a database of its own and returns early
 * when it gets null. The database is declared before the servers that use it, so it is dropped
 * after they are disposed.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Xunit.Abstractions;

namespace Akkhor.Server.Tests;

/// <summary>
/// One pass over everything the storage does, run on SQLite and, where a server is reachable
/// through AKKHOR_TEST_PG, on a fresh PostgreSQL database made for the run and dropped after.
/// </summary>
public sealed class StorageScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Sqlite()
    {
        await using var s = await TestServer.StartAsync();
        await Scenario(s);
    }

    [Fact]
    public async Task Postgres()
    {
        await using var pg = await FreshPostgres.CreateAsync(output);
        // Without a PostgreSQL server the test returns and counts as passed; the note that
        // CreateAsync wrote to the output is the only sign that nothing was checked.
        if (pg == null) return;
        await using (var s = await TestServer.StartAsync(new() { ["ConnectionStrings:Akkhor"] = pg.ConnectionString }))
            await Scenario(s);
        // A second start on the same database finds its schema and data.
        await using (var s = await TestServer.StartAsync(new() { ["ConnectionStrings:Akkhor"] = pg.ConnectionString }))
            Assert.Equal(2, (await s.GetAsync("api/v1/get-game-data/1/1/1")).Json["data"]!.AsArray().Count);
    }

    [Fact]
    public async Task Postgres_servers_starting_together_on_a_fresh_database_all_start()
    {
        // A race between starting servers may not show in one try, so it is run three times, each
        // on a new and empty database.
        for (var round = 0; round < 3; round++)
        {
            await using var pg = await FreshPostgres.CreateAsync(output);
            if (pg == null) return;
            // All three servers find no schema and no content, and try to create both at the same
            // moment.
            var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
                TestServer.StartAsync(new() { ["ConnectionStrings:Akkhor"] = pg.ConnectionString })));
            try
            {
                // Two clues, and below two genders, are what one seeding gives. A higher count
                // would mean that more than one server had inserted the content.
                foreach (var s in servers)
                    Assert.Equal(2, (await s.GetAsync("api/v1/get-game-data/1/1/1")).Json["data"]!.AsArray().Count);
                Assert.Equal(2, (await servers[0].GetAsync("api/v1/registration-choices")).Json["data"]!["genders"]!.AsArray().Count);
            }
            finally
            {
                // The servers are closed within the round, before pg leaves its scope and drops
                // the database.
                foreach (var s in servers) await s.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Postgres_pool_stays_below_the_database_limit_and_a_full_pool_answers_503()
    {
        await using var pg = await FreshPostgres.CreateAsync(output);
        if (pg == null) return;
        // Sized from the database when the connection string does not say.
        await using (var db = Akkhor.Server.Storage.Database.Create(pg.ConnectionString, ""))
        {
            await using var c = new NpgsqlConnection(pg.ConnectionString);
            await c.OpenAsync();
            // Reads the limit from the server itself because it differs between installations.
            // With max_connections at 100, the pool size may lie between 2 and 50.
            var max = Convert.ToInt32(await new NpgsqlCommand("SELECT current_setting('max_connections')::int", c).ExecuteScalarAsync());
            Assert.InRange(db.PoolSize, 2, max / 2);
        }

        // A pool of one connection and a wait of one second make it quick to run out of
        // connections.
        var tiny = new NpgsqlConnectionStringBuilder(pg.ConnectionString) { MaxPoolSize = 1, Timeout = 1 }.ConnectionString;
        await using var s = await TestServer.StartAsync(new() { ["ConnectionStrings:Akkhor"] = tiny });
        // Takes the single connection from the server's own Database service. This has to come
        // after the start, which needs the connection itself.
        var held = await s.Services.GetRequiredService<Akkhor.Server.Storage.Database>().OpenAsync();
        try
        {
            // The request waits a second for a connection and gets none. The server must answer
            // 503 with a positive Retry-After, so that a client knows to try again later.
            var r = await s.GetAsync("api/v1/get-game-data/1/1/1");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.Status);
            Assert.Equal(503, r.Code);
            Assert.True(r.RetryAfter > TimeSpan.Zero);
        }
        finally
        {
            await held.DisposeAsync();
        }
        // The same request works once the connection is back, so the full pool left no lasting
        // damage.
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("api/v1/get-game-data/1/1/1")).Status);
    }

    [Fact]
    public async Task Postgres_shares_the_login_failure_count_between_servers()
    {
        await using var pg = await FreshPostgres.CreateAsync(output);
        if (pg == null) return;
        // Both servers get the same database and a limit of 4, so the failures have to be counted
        // in the database and not in the memory of one server.
        var settings = new Dictionary<string, string?> { ["ConnectionStrings:Akkhor"] = pg.ConnectionString, ["Akkhor:Login:MaxFailuresPerAccount"] = "4" };
        // Both servers read one clock that stands still, so time passing during the test cannot
        // affect the count.
        var clock = new FrozenClock(DateTimeOffset.UtcNow);
        await using var a = await TestServer.StartAsync(settings, configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        await using var b = await TestServer.StartAsync(settings, configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        var (_, email, _) = await a.RegisterGuardianAsync();
        // Parallel on both: the count is taken under a row lock.
        var all = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            (i % 2 == 0 ? a : b).PostFormAsync("api/v1/login", [("email", email), ("password", "wrong-" + i), ("login_type", "guardian")])));
        // Of 20 wrong passwords, 10 sent to each server, exactly 4 are judged and the other 16 are
        // turned away. Two separate counts would let up to 8 through.
        Assert.Equal(4, all.Count(r => r.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(16, all.Count(r => r.Status == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task Postgres_logins_of_one_account_at_once_all_succeed()
    {
        await using var pg = await FreshPostgres.CreateAsync(output);
        if (pg == null) return;
        await using var s = await TestServer.StartAsync(new() { ["ConnectionStrings:Akkhor"] = pg.ConnectionString });
        var (_, email, password) = await s.RegisterGuardianAsync();
        // A right password clears the count another login of the same account is about to read.
        for (var round = 0; round < 3; round++)
        {
            // 24 logins with the right password run at once on one account, three times over. They
            // touch the same failure count, and none may fail because of another.
            var all = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ =>
                s.PostFormAsync("api/v1/login", [("email", email), ("password", password), ("login_type", "guardian")])));
            Assert.All(all, r => Assert.True(r.Status == HttpStatusCode.OK, $"round {round}: {r.Status} {r.Text}"));
        }
    }

    /// <summary>
    /// The steps build on each other: the accounts made first send the progress, the progress fills
    /// the boards, and the password change comes last because it ends the session used before it.
    /// The server must be new, since the lists and boards are compared as a whole.
    /// </summary>
    private static async Task Scenario(TestServer s)
    {
        const string import = "api/v1/import-game-process-data";
        // Seeded content.
        Assert.Equal("কলা", (await s.GetAsync("api/v1/get-game-data/1/1/1")).Json["data"]![0]!["clue"]!.GetValue<string>());
        Assert.Equal(2, (await s.GetAsync("api/v1/registration-choices")).Json["data"]!["genders"]!.AsArray().Count);

        // Accounts, with quotes and semicolons kept as typed; a duplicate e-mail is a field error.
        var (gid, email, pw) = await s.RegisterGuardianAsync(name: "Dr. O'Neil; --");
        // The same address in capitals has to be refused, so e-mails are compared without regard
        // to case. The username check further down does the same for students.
        Assert.Equal(HttpStatusCode.UnprocessableEntity,
            (await s.PostFormAsync("api/v1/register-guardian", TestServer.GuardianForm("x", email.ToUpperInvariant(), "secret12"))).Status);
        var g = await s.LoginGuardianAsync(email, pw);
        var (sid, username, spw) = await s.RegisterStudentAsync(gid, g.Token, name: "মিনা \"'", username: TestServer.Unique("o'k"));
        // The second student keeps the default name, Student, and supplies the other row for the
        // list and the boards.
        var (_, other, opw) = await s.RegisterStudentAsync(gid, g.Token);
        Assert.Equal(HttpStatusCode.UnprocessableEntity,
            (await s.PostFormAsync("api/v1/register-student", TestServer.StudentForm(gid, "x", username.ToUpperInvariant(), "2018", "kid123"), g.Token)).Status);
        var list = (await s.GetAsync($"api/v1/students/{gid}", g.Token)).Json["data"]!.AsArray();
        Assert.Equal(["মিনা \"'", "Student"], list.Select(x => x!["name"]!.GetValue<string>()));

        // Progress merge.
        var st = await s.LoginStudentAsync(username, spw);
        var ot = await s.LoginStudentAsync(other, opw);
        // The stages add up to 100 + 80 = 180, so the claimed total of 400 is cut to 180.
        await s.PostRawAsync(import, Progress.Json(2, 3, 400, 60, 0, Progress.Level(1, 2, Progress.Stage(2, 20, 100, 3, 2), Progress.Stage(3, 5, 80, 1, 1))), st.Token);
        // An older record with a mix of better and worse values: stage 2 gains time 30 and 3 stars
        // but keeps score 100 and 3 gems, and the unlock (1, 9) stays behind (2, 3).
        await s.PostRawAsync(import, Progress.Json(1, 9, 100, 10, st.Uuid, Progress.Level(1, 1, Progress.Stage(2, 30, 90, 2, 3))), st.Token);
        // More than the stages award is held back: a stage to 100 and the total to the sum of the stages.
        var held = await s.PostRawAsync(import, Progress.Json(9, 9, 9999, 999, st.Uuid, Progress.Level(1, 3, Progress.Stage(2, 99, 999, 99, 3), Progress.Stage(3, 99, 100, 9, 3))), ot.Token);
        // The reply is the merged record of the sender, with the guardian, and says what was held back.
        Assert.Equal("progress merged; values over what the stages award were held back", held.Json["message"]!.GetValue<string>());
        // The score of 999 is cut to 100 and the other stage adds 100, which makes 200. The body
        // named the first student's UUID, but the reply belongs to the student whose token was
        // used.
        Assert.Equal((gid, ot.Uuid, 200), (held.Json["data"]!["gid"]!.GetValue<long>(), held.Json["data"]!["UUID"]!.GetValue<long>(),
            held.Json["data"]!["total_score"]!.GetValue<int>()));
        // A total of 5 is too low and is raised to the stored sum. Raising does not count as
        // holding back, so the message is the plain one.
        var raised = await s.PostRawAsync(import, Progress.Json(1, 1, 5, 0, 0, Progress.Level(1, 3, Progress.Stage(3, 99, 100, 9, 3))), ot.Token);
        Assert.Equal(("progress merged", 200), (raised.Json["message"]!.GetValue<string>(), raised.Json["data"]!["total_score"]!.GetValue<int>()));
        // Read after the second student's uploads, one of which named this student's UUID, so the
        // values also show that it changed nothing here.
        var gd = (await s.LoginStudentAsync(username, spw)).GameData;
        Assert.Equal((2, 3, 180, 60), (gd["last_unlock_level"]!.GetValue<int>(), gd["last_unlock_stage"]!.GetValue<int>(),
            gd["total_score"]!.GetValue<int>(), gd["xp"]!.GetValue<int>()));
        Assert.Equal([30, 100, 3, 3], Progress.Stages(gd)[(1, 2)]);
        // Stage 2 has 3 stars and stage 3 has 1, so the level has 4 / 2 = 2 and not the 3 that the
        // uploads would suggest.
        Assert.Equal((3 + 1) / 2, Progress.LevelStar(gd, 1));

        // Boards.
        var board = (await s.GetAsync("api/v1/leaderboard?leaderboard=total_score")).Json["data"]!.AsArray();
        // The board is ordered from the highest total down, 200 before 180. The guardian sent no
        // progress and is not listed.
        Assert.Equal([ot.Uuid, st.Uuid], board.Select(x => x!["UUID"]!.GetValue<long>()));
        Assert.Equal([200, 180], board.Select(x => x!["Total_score"]!.GetValue<int>()));
        var xp = (await s.GetAsync("api/v1/leaderboard?leaderboard=xp")).Json["data"]!.AsArray();
        Assert.Equal([999, 60], xp.Select(x => x!["xp"]!.GetValue<int>()));

        // Password change ends the student's sessions.
        var r = await s.PostFormAsync("api/v1/change-password-student",
            [("student_username", username), ("new_pwd", "fresh12"), ("repeat_new_pwd", "fresh12"), ("student_id", sid.ToString())], g.Token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        // The token from the first login worked until the password change, so the 401 comes from
        // that change. The login with the new password then shows that the account itself still
        // works.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostRawAsync(import, Progress.Json(1, 1, 0, 0), st.Token)).Status);
        await s.LoginStudentAsync(username, "fresh12");
    }
}

/// <summary>A PostgreSQL database of its own for one test, from AKKHOR_TEST_PG; dropped afterwards.
/// Null (and a note in the output) when no server is configured or reachable.</summary>
internal sealed class FreshPostgres : IAsyncDisposable
{
    /// <summary>
    /// The connection string from the environment, pointing at the server's existing database. It
    /// is kept because a database cannot be dropped over a connection to itself.
    /// </summary>
    private readonly string _admin;
    private readonly string _name;
    public string ConnectionString { get; }

    /// <summary>
    /// Private, and called only after CREATE DATABASE has succeeded, so an instance stands for a
    /// database that exists and that it has to drop.
    /// </summary>
    private FreshPostgres(string admin, string name, string cs) => (_admin, _name, ConnectionString) = (admin, name, cs);

    public static async Task<FreshPostgres?> CreateAsync(ITestOutputHelper output)
    {
        var cs = Environment.GetEnvironmentVariable("AKKHOR_TEST_PG");
        if (string.IsNullOrWhiteSpace(cs))
        {
            output.WriteLine("AKKHOR_TEST_PG is not set; PostgreSQL test not run.");
            return null;
        }
        // The short timeout keeps a run without a reachable server quick. Pooling is off so that
        // these connections really close and do not stay open on the server.
        var admin = new NpgsqlConnectionStringBuilder(cs) { Timeout = 3, Pooling = false }.ConnectionString;
        try
        {
            // Opens a connection just to see whether the server answers. The three exception types
            // below turn into a skipped test, while anything else still fails it.
            await using var probe = new NpgsqlConnection(admin);
            await probe.OpenAsync();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            output.WriteLine($"PostgreSQL at AKKHOR_TEST_PG is not reachable ({e.Message}); test not run.");
            return null;
        }
        // Twelve hex digits of a GUID keep parallel runs apart. The name has only lower-case
        // letters, digits and underscores, so it needs no quotes in SQL, which matters because
        // CREATE DATABASE takes no parameters.
        var name = "akkhor_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // name is ours, not input
            await cmd.ExecuteNonQueryAsync();
        }
        // Only the database name is replaced; host, login and other options stay as they were
        // given, including the pooling that the admin string turns off.
        return new FreshPostgres(admin, name, new NpgsqlConnectionStringBuilder(cs) { Database = name }.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections in the whole test process, since PostgreSQL refuses to
        // drop a database that still has sessions.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_admin);
        await c.OpenAsync();
        // FORCE ends sessions that are still open, and IF EXISTS keeps the clean-up from failing
        // when the database is already gone.
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
