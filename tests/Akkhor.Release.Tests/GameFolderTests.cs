/*
 * Tests the published game folder from outside, by looking at its files and by running its
 * launcher and install script as separate processes. PublishedFolders builds the folder once for
 * the collection; a test that starts a process takes a new home from CleanRun.NewHome and passes
 * it to CleanRun, which replaces the inherited environment. The process has to end before ExitCode
 * is read, so each run goes through WaitForExit or Terminate first.
 */
using System.Text.Json;

namespace Akkhor.Release.Tests;

[Collection(PublishedCollection.Name)]
public sealed class GameFolderTests
{
    /// <summary>
    /// An upper limit, not a delay: the waits return as soon as the process ends or the line
    /// appears, so a high value costs time only when something goes wrong.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Shared with the other test class of the collection, so a test may read the published folders
    /// but must leave them as it found them; whatever it writes goes into its own home.
    /// </summary>
    private readonly PublishedFolders _folders;
    private readonly ITestOutputHelper _out;

    public GameFolderTests(PublishedFolders folders, ITestOutputHelper output)
    {
        _folders = folders;
        _out = output;
    }

    private string Akkhor => Path.Combine(_folders.Game, "akkhor");

    [Fact]
    public void The_folder_carries_its_runtime_content_fonts_native_libraries_and_desktop_files()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folders.Game, "akkhor.runtimeconfig.json")));
        // self-contained: the runtime is in the folder, no shared framework is asked for
        Assert.False(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("framework", out _), "the game asks for an installed .NET runtime");
        foreach (var file in new[]
        {
            "akkhor", "libcoreclr.so", "libhostfxr.so", "libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libe_sqlite3.so",
            "Microsoft.AspNetCore.dll", "content/Resources/UnicodeConvert/ar.json", "content/fonts/NotoSansBengali-Regular.ttf",
            "content/fonts/Andika-Regular.ttf", "content/server/version.json", "install.sh", "share/applications/akkhor.desktop",
            "share/icons/hicolor/256x256/apps/akkhor.png", "share/icons/hicolor/scalable/apps/akkhor.svg",
        })
            Assert.True(File.Exists(Path.Combine(_folders.Game, file)), $"{file} is missing from the published game");
        // the server's own launcher belongs to the server folder
        Assert.False(File.Exists(Path.Combine(_folders.Game, "Akkhor.Server")));
    }

    [Fact]
    public void Version_help_and_a_misspelt_flag_answer_without_a_display()
    {
        var home = CleanRun.NewHome(_folders.Root);
        using (var version = new CleanRun(Akkhor, ["--version"], home))
        {
            Assert.True(version.WaitForExit(Generous));
            Assert.Equal(0, version.ExitCode);
            // Anchored at both ends: after trimming, the version line must be the whole output,
            // error stream included, because CleanRun collects both streams together.
            Assert.Matches(@"^akkhor \d+\.\d+\.\d+$", version.Output.Trim());
        }
        using (var help = new CleanRun(Akkhor, ["--help"], home))
        {
            Assert.True(help.WaitForExit(Generous));
            Assert.Equal(0, help.ExitCode);
            Assert.Contains("--screenshot PATH", help.Output);
            Assert.Contains("--api-url URL", help.Output);
        }
        // The misspelt flag comes with a valid --version to show that one unknown flag stops the
        // rest from being acted on: exit code 2 and no version line.
        using (var wrong = new CleanRun(Akkhor, ["--fullscren", "--version"], home))
        {
            Assert.True(wrong.WaitForExit(Generous));
            Assert.Equal(2, wrong.ExitCode);
            Assert.Contains("unknown flag \"--fullscren\"", wrong.Output);
            Assert.Contains("akkhor --help", wrong.Output);
            Assert.DoesNotContain("akkhor 1.", wrong.Output);
        }
        // nothing was written for the player by these
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "akkhor")));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_stops()
    {
        var home = CleanRun.NewHome(_folders.Root);
        // CleanRun clears the inherited environment, so DISPLAY is unset here even if the test run
        // has one.
        using var run = new CleanRun(Akkhor, [], home);
        Assert.True(run.WaitForExit(Generous), "the game did not stop without a display");
        _out.WriteLine(run.Output);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("display: no X display (DISPLAY is not set)", run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
    }

    [Fact]
    public void Under_a_display_the_game_starts_from_a_clean_home_shows_the_main_menu_and_stops_on_SIGTERM()
    {
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(shared))
        {
            _out.WriteLine("skipped: no DISPLAY (start Xvfb :99 and set DISPLAY=:99 to run the published game)");
            return;
        }
        // Declared before run and so disposed after it: the game is gone before its X server
        // stops. When Start gives null, the using does nothing and the shared display serves
        // instead.
        using var own = PrivateDisplay.Start();
        var display = own?.Name ?? shared;
        var home = CleanRun.NewHome(_folders.Root);
        // the player's own settings file is read from the XDG config folder
        var userSettings = Path.Combine(home, ".config", "akkhor", "akkhor.json");
        Directory.CreateDirectory(Path.GetDirectoryName(userSettings)!);
        // The game does not know "colour"; it must report the name together with this file's path,
        // yet still reach the menu without an [ERROR] line.
        File.WriteAllText(userSettings, """{ "requestTimeout": "40", "colour": "blue" }""");

        using var run = new CleanRun(Akkhor, [], home, new Dictionary<string, string> { ["DISPLAY"] = display });
        // Null can also mean that the game ended early, so the failure message prints the output
        // to tell a crash from a timeout.
        var menu = run.WaitForLine("main menu shown", Generous);
        Assert.True(menu != null, "the main menu did not show:\n" + run.Output);
        // Terminate also waits for the output readers, so the assertions below see the complete
        // log. ExitCode would throw while the process still runs.
        Assert.True(run.Terminate(TimeSpan.FromSeconds(60)), "the game did not stop on SIGTERM");
        _out.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);

        Assert.Contains($"unknown setting \"colour\" in {userSettings}", run.Output);
        Assert.DoesNotContain("[ERROR]", run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
        // the player's files are under the XDG data folder
        var data = Path.Combine(home, ".local", "share", "akkhor");
        Assert.True(File.Exists(Path.Combine(data, "akkhor.log")), "no log in the XDG data folder");
        Assert.True(File.Exists(Path.Combine(data, "services", "akkhor.db")), "the built-in services kept no database in the XDG data folder");
    }

    [Fact]
    public void The_install_script_puts_the_program_menu_entry_and_icons_in_the_users_folders_and_takes_them_away_again()
    {
        var home = CleanRun.NewHome(_folders.Root);
        // PATH holds only the home's bin folder, so the script finds by name just the tools linked
        // there; if install.sh starts to use another one, add it here.
        foreach (var tool in new[] { "sh", "tar", "cp", "mkdir", "rm", "ln", "sed", "find", "dirname", "cat" })
        {
            var found = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found != null) File.CreateSymbolicLink(Path.Combine(home, "bin", tool), found);
        }
        var script = Path.Combine(_folders.Game, "install.sh");
        using (var install = new CleanRun("/bin/sh", [script], home))
        {
            Assert.True(install.WaitForExit(Generous));
            _out.WriteLine(install.Output);
            Assert.Equal(0, install.ExitCode);
        }
        var program = Path.Combine(home, ".local", "lib", "akkhor");
        var launcher = Path.Combine(home, ".local", "bin", "akkhor");
        var entry = Path.Combine(home, ".local", "share", "applications", "akkhor.desktop");
        Assert.True(File.Exists(Path.Combine(program, "content", "fonts", "NotoSansBengali-Regular.ttf")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "akkhor.png")));
        var desktop = File.ReadAllLines(entry);
        // Exec must carry the absolute path of the program folder in this home, which is known
        // only at install time.
        Assert.Contains($"Exec={program}/akkhor", desktop);
        Assert.Contains("Icon=akkhor", desktop);
        Assert.Contains("Type=Application", desktop);

        // the command on the PATH is a link into the program folder and runs from there
        using (var version = new CleanRun(launcher, ["--version"], home))
        {
            Assert.True(version.WaitForExit(Generous));
            Assert.Equal(0, version.ExitCode);
            Assert.StartsWith("akkhor ", version.Output.Trim());
        }

        // the player's progress survives an uninstall
        var progress = Path.Combine(home, ".local", "share", "akkhor", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, "{}");
        using (var uninstall = new CleanRun("/bin/sh", [script, "--uninstall"], home))
        {
            Assert.True(uninstall.WaitForExit(Generous));
            Assert.Equal(0, uninstall.ExitCode);
        }
        Assert.False(Directory.Exists(program));
        // LinkTarget is non-null for a link even if its target is gone, so a launcher left
        // dangling after the program folder was deleted fails the check as well.
        Assert.False(File.Exists(launcher) || new FileInfo(launcher).LinkTarget != null);
        Assert.False(File.Exists(entry));
        Assert.True(File.Exists(progress));
    }
}
