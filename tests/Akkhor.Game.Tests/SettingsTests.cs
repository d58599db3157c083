/*
 * Pins where settings come from and which source wins: built-in defaults, the program's settings
 * file, the player's file, the environment, then command line flags. Settings.Load takes the
 * arguments, the program folder and the environment as parameters, so a test supplies all three
 * itself and reads the result from static properties. Unusable input is skipped with a warning,
 * which the tests read through Log.Capture. That capture has to start before the Load whose
 * messages matter.
 */
using System.Collections;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Tests;

/// <summary>
/// xUnit makes a new instance for each test, so every test starts with its own folder and its own
/// settings. Tests in this assembly do not run in parallel, so the static settings serve one test
/// at a time.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "akkhor-settings-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _settings = Settings.UseOwn();

    public SettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The settings are released first, so a failing folder delete cannot leave them in place
        // for the next test.
        _settings.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Defaults_match_the_embedded_services_and_endpoints_follow_the_api_base()
    {
        Assert.Equal("AkkhorDev1", Settings.AccessKey);
        Assert.Equal("AkkhorCmp1", Settings.CompareKey);
        Assert.True(Settings.IsKey(Settings.AccessKey) && Settings.IsKey(Settings.CompareKey));
        Assert.True(Settings.NeedsEmbeddedServices);

        // The slash at the end is dropped from the base, so joined paths do not get a double one.
        // The student list endpoint keeps its own final slash.
        Settings.UseEmbedded("http://127.0.0.1:5123/");
        Assert.Equal("http://127.0.0.1:5123", Settings.ApiBaseUrl);
        Assert.Equal("http://127.0.0.1:5123", Settings.VersionBaseUrl);
        Assert.Equal("http://127.0.0.1:5123", Settings.AudioBaseUrl);
        Assert.Equal("http://127.0.0.1:5123/api/v1/register-guardian", Settings.GuardianRegistrationEndpoint);
        Assert.Equal("http://127.0.0.1:5123/api/v1/registration-choices", Settings.RegistrationChoicesEndpoint);
        Assert.Equal("http://127.0.0.1:5123/api/v1/register-student", Settings.StudentRegistrationEndpoint);
        Assert.Equal("http://127.0.0.1:5123/api/v1/students/", Settings.StudentListEndpoint);
        Assert.Equal("http://127.0.0.1:5123/ebook-library", Settings.EbookLibraryUrl);
    }

    [Fact]
    public void File_then_environment_then_flags_and_bad_values_are_skipped_with_a_message()
    {
        File.WriteAllText(Path.Combine(_folder, Settings.FileName), """
            { "apiUrl": "https://api.example.org/", "versionUrl": "ftp://nope", "accessKey": "FileKey001",
              "siteUrl": "https://kids.example.org", "studentList": "https://other.example.org/list/", "bogus": 1 }
            """);
        // The access key is also in the file and the audio URL also among the flags, so each
        // overlap shows one step of the order: environment over file, flag over environment.
        var env = new Hashtable { ["AKKHOR_ACCESS_KEY"] = "EnvKey0001", ["AKKHOR_AUDIO_URL"] = "https://audio.example.org" };
        using var log = Log.Capture();

        // Flags work as "--name value" and as "--name=value". Load takes out the ones it knows and
        // returns the rest in their order, for other code to handle.
        var rest = Settings.Load(["--compare-key", "FlagKey001", "--audio-url=https://flag.example.org", "--screenshot", "x.png"], _folder, env);

        Assert.Equal(["--screenshot", "x.png"], rest);
        Assert.Equal("https://api.example.org", Settings.ApiBaseUrl);
        // an unusable version URL is skipped: the API server answers for the version and compare service
        Assert.Equal("https://api.example.org", Settings.VersionBaseUrl);
        Assert.Equal("https://api.example.org", Settings.AltCompareBaseUrl);
        Assert.Equal("EnvKey0001", Settings.AccessKey);
        Assert.Equal("FlagKey001", Settings.CompareKey);
        Assert.Equal("https://flag.example.org", Settings.AudioBaseUrl);
        Assert.Equal("https://kids.example.org/terms-and-conditions", Settings.TermsUrl);
        // A full address given for one endpoint replaces the one built from the API base, while
        // the registration endpoint beside it still follows the base.
        Assert.Equal("https://other.example.org/list/", Settings.StudentListEndpoint);
        Assert.Equal("https://api.example.org/api/v1/register-student", Settings.StudentRegistrationEndpoint);
        Assert.Contains(log.Warnings, w => w.Contains("versionUrl"));
        Assert.Contains(log.Warnings, w => w.Contains("bogus"));

        // Configured services are not replaced by the embedded ones.
        Settings.UseEmbedded("http://127.0.0.1:9");
        Assert.Equal("https://api.example.org", Settings.ApiBaseUrl);
        Assert.Equal("https://api.example.org", Settings.VersionBaseUrl);
        Assert.Equal("https://flag.example.org", Settings.AudioBaseUrl);
    }

    [Fact]
    public void The_players_file_in_the_config_folder_comes_after_the_programs_and_before_the_environment()
    {
        // Files are merged setting by setting: storeUrl stands only here and survives, siteUrl is
        // overridden by the player's file, and the browser named there loses to AKKHOR_BROWSER.
        File.WriteAllText(Path.Combine(_folder, Settings.FileName), """{ "siteUrl": "https://install.example.org", "storeUrl": "https://store.example.org" }""");
        var config = Path.Combine(_folder, "config");
        Directory.CreateDirectory(Path.Combine(config, "akkhor"));
        File.WriteAllText(Path.Combine(config, "akkhor", Settings.FileName), """{ "siteUrl": "https://mine.example.org", "browser": "firefox" }""");
        var env = new Hashtable { ["XDG_CONFIG_HOME"] = config, ["HOME"] = "/nowhere", ["AKKHOR_BROWSER"] = "chromium" };

        Settings.Load([], _folder, env);

        Assert.Equal("https://mine.example.org", Settings.MakerSiteUrl);
        Assert.Equal("https://store.example.org", Settings.StorePageUrl);
        Assert.Equal("chromium", Settings.BrowserCommand);
    }

    /// <summary>
    /// XDG_CONFIG_HOME counts only as an absolute path; a relative one is ignored as if unset and
    /// HOME/.config is used. With neither variable there is no player's file, and the result is
    /// null.
    /// </summary>
    [Theory]
    [InlineData("/x/config", "/home/kid", "/x/config/akkhor/akkhor.json")]
    [InlineData(null, "/home/kid", "/home/kid/.config/akkhor/akkhor.json")]
    [InlineData("relative/config", "/home/kid", "/home/kid/.config/akkhor/akkhor.json")]
    [InlineData(null, null, null)]
    public void The_players_file_follows_the_XDG_rules(string? xdgConfig, string? home, string? expected)
    {
        var env = new Hashtable();
        if (xdgConfig != null) env["XDG_CONFIG_HOME"] = xdgConfig;
        if (home != null) env["HOME"] = home;
        Assert.Equal(expected, Settings.UserFile(env));
    }

    [Fact]
    public void Keys_are_never_written_to_the_log()
    {
        // Three odd inputs at once: a key with an unusual character, a key of the wrong JSON type
        // and, below, a flag without its value.
        File.WriteAllText(Path.Combine(_folder, Settings.FileName), """{ "accessKey": "short!", "compareKey": [1] }""");
        using var log = Log.Capture();
        Settings.Load(["--access-key"], _folder, new Hashtable());
        // The flag without a value leaves the key from the file in force. The key is used as
        // written, and only its text must stay out of the log, so new messages may name a setting
        // but not quote a key.
        Assert.Equal("short!", Settings.AccessKey);
        Assert.NotEmpty(log.Warnings);
        Assert.DoesNotContain(log.Lines, l => l.Contains("short!"));
    }

    [Fact]
    public void A_damaged_settings_file_leaves_the_defaults()
    {
        File.WriteAllText(Path.Combine(_folder, Settings.FileName), "{ apiUrl: ");
        using var log = Log.Capture();
        Settings.Load([], _folder, new Hashtable());
        Assert.True(Settings.NeedsEmbeddedServices);
        // Damaged JSON costs one warning for the whole file, not one per setting.
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Antialiasing_is_auto_on_or_off_and_anything_else_is_skipped()
    {
        Assert.Equal("auto", Settings.Antialiasing);
        // Case does not matter on input; the stored value is lower case.
        Settings.Load(["--antialiasing", "OFF"], _folder, new Hashtable());
        Assert.Equal("off", Settings.Antialiasing);
        using var log = Log.Capture();
        // The bad flag is skipped rather than resetting anything, so the next source down decides:
        // "on" from the environment, not the "off" of the earlier Load.
        Settings.Load(["--antialiasing", "8x"], _folder, new Hashtable { ["AKKHOR_ANTIALIASING"] = "on" });
        Assert.Equal("on", Settings.Antialiasing);
        Assert.Contains(log.Lines, l => l.Contains("--antialiasing has a bad value"));
    }
}
