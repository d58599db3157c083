/*
 * Checks which settings let the services start and which stop them with a StartupException: the
 * content folder, the access and compare keys, and the development and embedded modes. Further
 * tests look at file permissions in the data folder and at how registration treats ids that are
 * not in the choices file. Most run inside the test process, through AkkhorServices or TestServer.
 * The last one starts the real server as a child process and polls it over HTTP until it answers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Akkhor.Server.Tests;

/// <summary>What stops the services at start, and what the stand-alone server needs to run.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// Only makes up a path with a random part and creates nothing, so the same helper also serves
    /// for a folder that must not exist.
    /// </summary>
    private static string Temp(string what) => Path.Combine(Path.GetTempPath(), $"akkhor-{what}-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Passes only if creation throws exactly StartupException, and returns it so that the caller
    /// can check the message. If the services are created after all, await using disposes them
    /// before the assertion fails.
    /// </summary>
    private static async Task<StartupException> RefusedAsync(string[] args, Dictionary<string, string?> settings, bool embedded = false)
    {
        var e = await Assert.ThrowsAsync<StartupException>(async () =>
        {
            await using var app = await AkkhorServices.CreateAsync(args, settings, embedded);
        });
        return e;
    }

    [Fact]
    public async Task A_missing_or_empty_content_folder_stops_the_start_with_a_clear_error()
    {
        // This folder has a questions subfolder without files, so it counts as empty although it
        // exists. The other folder in the loop is never created, which is why only this one is
        // deleted at the end.
        var empty = Temp("empty-content");
        Directory.CreateDirectory(Path.Combine(empty, "questions"));
        try
        {
            foreach (var folder in new[] { Temp("no-content"), empty })
            {
                var e = await Assert.ThrowsAsync<StartupException>(() => TestServer.StartAsync(contentFolder: folder));
                // The message has to name both the folder that was tried and the option that
                // changes it, so that the person starting the server can act on it.
                Assert.Contains(folder, e.Message);
                Assert.Contains("--content", e.Message);
            }
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public async Task The_stand_alone_server_refuses_missing_or_built_in_keys_unless_told_it_is_for_development()
    {
        var data = Temp("keys");
        // Builds a fresh dictionary for each call with the folders fixed, so the cases differ in
        // their keys alone.
        Dictionary<string, string?> With(string? acm, string? cmp) => new()
        {
            ["Akkhor:DataFolder"] = data, ["Akkhor:ContentFolder"] = TestServer.FixtureContent,
            ["Akkhor:AccessKey"] = acm, ["Akkhor:CompareKey"] = cmp,
        };
        try
        {
            // One key is wrong at a time and the other is acceptable, so the message shows which
            // check refused it. The access key is tried as an empty string and the compare key as
            // null; both count as missing.
            Assert.Contains("no access key", (await RefusedAsync([], With("", "OwnCompare1"))).Message);
            Assert.Contains("no compare key", (await RefusedAsync([], With("OwnAccess12", null))).Message);
            Assert.Contains("built-in development key", (await RefusedAsync([], With("AkkhorDev1", "OwnCompare1"))).Message);
            Assert.Contains("built-in development key", (await RefusedAsync([], With("OwnAccess12", "AkkhorCmp1"))).Message);
            // The defaults alone are the built-in keys.
            await RefusedAsync([], new() { ["Akkhor:DataFolder"] = data, ["Akkhor:ContentFolder"] = TestServer.FixtureContent });

            // The three accepted cases are own keys, built-in keys with --development, and
            // built-in keys when embedded. Each block is empty because creating the services
            // without an exception is the whole check.
            await using (await AkkhorServices.CreateAsync([], With("OwnAccess12", "OwnCompare1"), embedded: false)) { }
            await using (await AkkhorServices.CreateAsync(["--development"], With("AkkhorDev1", "AkkhorCmp1"), embedded: false)) { }
            // Inside the game the caller hands the keys over.
            await using (await AkkhorServices.CreateAsync([], With("AkkhorDev1", "AkkhorCmp1"), embedded: true)) { }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are closed.
            // Clearing the pools releases it, since Windows does not delete a folder with open
            // files in it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task The_data_folder_and_the_database_files_are_the_owners_only()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the test ends
        // there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        await using var s = await TestServer.StartAsync();
        await s.RegisterGuardianAsync(); // the write-ahead log is there while connections are open
        // The folder must be 700: it needs the execute bit to be entered. The files below must be
        // 600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(s.DataFolder));
        // The pattern also matches the files SQLite puts beside the database, such as
        // akkhor.db-wal and akkhor.db-shm, which hold the same data and need the same protection.
        var files = Directory.GetFiles(s.DataFolder, "akkhor.db*");
        Assert.Contains(files, f => f.EndsWith("akkhor.db"));
        foreach (var f in files)
        {
            UnixFileMode mode;
            try { mode = File.GetUnixFileMode(f); }
            catch (FileNotFoundException) { continue; } // the log files go when the last connection closes
            Assert.True(mode == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{Path.GetFileName(f)}: {mode}");
        }
    }

    [Fact]
    public async Task Registration_refuses_ids_that_are_not_among_the_choices()
    {
        // The edited choices keep gender 1 but have no countries or cities, so the form's country
        // and city ids cannot match while its gender id can.
        var content = SeedTests.CopyFixture();
        File.WriteAllText(Path.Combine(content, "choices.json"), """{"genders": [{"id": 1, "name": "Boy"}], "countries": [], "cities": []}""");
        try
        {
            await using var s = await TestServer.StartAsync(contentFolder: content);
            var r = await s.PostFormAsync("api/v1/register-guardian", TestServer.GuardianForm("Gita", TestServer.Unique("c") + "@example.com", "secret12"));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
            // Errors are reported per field: the two unknown ids have an entry, and the valid
            // gender has none.
            Assert.NotNull(r.Json["errors"]!["country_id"]);
            Assert.NotNull(r.Json["errors"]!["city_id"]);
            Assert.Null(r.Json["errors"]!["gender_id"]);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public async Task The_readme_server_command_serves_the_content_when_typed_in_the_project_root()
    {
        // Climbs from the test's output folder until it finds Akkhor.sln. GetDirectoryName returns
        // null at the top of the file system, which ends the search with an exception instead of
        // an endless loop.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Akkhor.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Akkhor.sln above the tests");
        var port = FreePort();
        var data = Temp("readme");
        // The README's command with relative folders, on the build the tests already made.
        var psi = new ProcessStartInfo("dotnet", ["run", "--no-build", "--project", "src/Akkhor.Server", "--",
            "--urls", $"http://127.0.0.1:{port}", "--data", Path.GetRelativePath(root, data), "--content", "content/server", "--development"])
        {
            WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // A null value leaves the variable out of the child's environment, so a setting on the
        // developer's machine cannot take part in choosing the content folder.
        psi.Environment["AKKHOR_CONTENT"] = null;
        using var server = Process.Start(psi)!;
        // Both redirected streams have to be read all the time. Otherwise a full pipe would block
        // the server as soon as it had written enough output.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            HttpResponseMessage? reply = null;
            var deadline = DateTime.UtcNow.AddSeconds(90);
            // Polls until there is a reply, 90 seconds have passed or the process has ended; the
            // last condition saves the full wait when the server fails at start.
            while (reply == null && DateTime.UtcNow < deadline && !server.HasExited)
            {
                try
                {
                    // A new request is made on every turn because HttpClient refuses to send the
                    // same message twice.
                    using var req = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/api/v1/get-game-data/1/1/1");
                    req.Headers.Add("acm", "AkkhorDev1");
                    reply = await http.SendAsync(req);
                }
                catch (HttpRequestException) { await Task.Delay(250); }
            }
            Assert.True(reply != null, "the server did not answer");
            var body = System.Text.Json.Nodes.JsonNode.Parse(await reply!.Content.ReadAsStringAsync())!;
            Assert.NotEmpty(body["data"]!.AsArray());
            // The data folder was passed relative to the root. Finding the database at the
            // absolute path shows that the server resolved it against the project root and not
            // against its own project folder.
            Assert.True(File.Exists(Path.Combine(data, "akkhor.db")), "the data folder was not taken from the project root");
        }
        finally
        {
            // dotnet run starts the server as a process of its own, so killing only the parent
            // could leave the server running. Waiting for the exit comes before the delete, so
            // that the database files are no longer in use.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener is closed on return,
    /// which leaves the port open for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
