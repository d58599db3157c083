/*
 * Tests the published server folder: first its files and systemd unit, then a real run over HTTP.
 * The run goes through CleanRun with a new home as working folder, where an edited copy of the
 * sample settings lies. Order matters there: the address is known only once the listening line has
 * come, the requests need the running process, and the exit code can be read only after Terminate.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Akkhor.Release.Tests;

[Collection(PublishedCollection.Name)]
public sealed class ServerFolderTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(120);
    private readonly PublishedFolders _folders;
    private readonly ITestOutputHelper _out;

    public ServerFolderTests(PublishedFolders folders, ITestOutputHelper output)
    {
        _folders = folders;
        _out = output;
    }

    [Fact]
    public void The_folder_carries_its_runtime_content_sample_settings_and_systemd_unit()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folders.Server, "Akkhor.Server.runtimeconfig.json")));
        // A runtimeconfig names one shared framework under "framework" and several under
        // "frameworks"; a self-contained server must have neither.
        Assert.False(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("frameworks", out _), "the server asks for an installed .NET runtime");
        Assert.False(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("framework", out _), "the server asks for an installed .NET runtime");
        foreach (var file in new[] { "Akkhor.Server", "libcoreclr.so", "libSkiaSharp.so", "libe_sqlite3.so", "content/server/version.json",
                     "appsettings.sample.json", "akkhor-server.service", "install-server.sh" })
            Assert.True(File.Exists(Path.Combine(_folders.Server, file)), $"{file} is missing from the published server");

        var unit = File.ReadAllLines(Path.Combine(_folders.Server, "akkhor-server.service"));
        // The trailing space ends the program path, so a longer file name does not match; the
        // arguments after it are left open.
        Assert.Contains(unit, l => l.StartsWith("ExecStart=/opt/akkhor-server/Akkhor.Server ", StringComparison.Ordinal));
        Assert.Contains("KillSignal=SIGTERM", unit);
        Assert.Contains("WantedBy=multi-user.target", unit);
    }

    [Fact]
    public async Task The_server_starts_from_its_folder_with_the_sample_settings_answers_andversion_and_stops_on_SIGTERM()
    {
        var home = CleanRun.NewHome(_folders.Root);
        // the sample settings as an admin would fill them in, read from the working folder
        var sample = File.ReadAllText(Path.Combine(_folders.Server, "appsettings.sample.json"));
        // Replace changes nothing when the pattern is absent, so this step depends on the exact
        // spelling and spacing of the sample file.
        File.WriteAllText(Path.Combine(home, "appsettings.json"), sample
            .Replace("\"AccessKey\": \"\"", "\"AccessKey\": \"Site4Key01\"")
            .Replace("\"CompareKey\": \"\"", "\"CompareKey\": \"Site4Cmp01\""));
        var data = Path.Combine(home, "data");

        // Port 0 lets the system pick a free port, so a server already running cannot clash; the
        // real port is read from the log line below.
        using var run = new CleanRun(Path.Combine(_folders.Server, "Akkhor.Server"), ["--urls", "http://127.0.0.1:0", "--data", data], home);
        var listening = run.WaitForLine("Now listening on:", Generous);
        _out.WriteLine(run.Output);
        Assert.True(listening != null, "the server did not start:\n" + run.Output);
        // Cuts the address out of the log line, ending at the port digits, so the paths added
        // below begin with a slash.
        var address = Regex.Match(listening!, @"http://127\.0\.0\.1:\d+").Value;

        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) })
        {
            using var version = JsonDocument.Parse(await http.GetStringAsync(address + "/andversion"));
            using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folders.Server, "content", "server", "version.json")));
            // Comparing with the shipped file instead of a fixed number keeps the test valid when
            // the version changes.
            Assert.Equal(shipped.RootElement.GetProperty("version").GetString(), version.RootElement.GetProperty("version").GetString());

            // the keys came from the settings file: the built-in development key is refused
            foreach (var (key, expected) in new[] { ("Site4Key01", HttpStatusCode.OK), ("AkkhorDev1", HttpStatusCode.Unauthorized) })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address + "/api/v1/registration-choices");
                request.Headers.Add("acm", key);
                Assert.Equal(expected, (await http.SendAsync(request)).StatusCode);
            }
        }

        // Terminate returns true only after the output readers finish, so the shutdown line is
        // already in Output.
        Assert.True(run.Terminate(TimeSpan.FromSeconds(60)), "the server did not stop on SIGTERM");
        _out.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Application is shutting down", run.Output);
        Assert.True(File.Exists(Path.Combine(data, "akkhor.db")));
    }
}
