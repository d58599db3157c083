/*
 * Checks what is settled before the game runs: how command line words become LaunchOptions, and
 * what SystemCheck reports about the machine. The parser gets plain string arrays and collects its
 * complaints in Errors, so a test can look at good values and bad ones from the same call. The
 * system checks get a Machine built from delegates, so each case describes its own computer and
 * the result does not depend on the one running the tests.
 */
using Akkhor.Startup;

namespace Akkhor.EndToEnd.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// The long line mixes values after an equals sign with values in the next word. Nothing is
    /// asserted about the values of --api-url and --data; the empty error list is what shows they
    /// are accepted.
    /// </summary>
    [Fact]
    public void Flags_are_read_in_both_spellings_and_settings_flags_are_known()
    {
        var o = LaunchOptions.Parse(["--screenshot", "/tmp/a.png", "--frames=30", "--scene", "3", "--demo", "--size", "800x600",
            "--api-url", "http://127.0.0.1:5000", "--data=/tmp/d", "--stats"]);
        Assert.Empty(o.Errors);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        Assert.Equal(3, o.SceneIndex);
        Assert.True(o.Demo && o.Stats);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.False(o.ShowHelp || o.ShowVersion);
        Assert.True(LaunchOptions.Parse(["-h"]).ShowHelp);
        Assert.True(LaunchOptions.Parse(["--version"]).ShowVersion);

        // The line above gives no --max-fps, so 60 is the default. An explicit 0 must come through
        // as 0, since it means no cap, and must not turn back into 60.
        Assert.Equal(60, o.MaxFps);
        Assert.Equal(0, LaunchOptions.Parse(["--max-fps", "0"]).MaxFps);
        Assert.Equal(144, LaunchOptions.Parse(["--max-fps=144"]).MaxFps);
        // FramesGiven tells a frame count that was typed from one that was not; a screenshot alone
        // leaves it false.
        Assert.True(o.FramesGiven);
        Assert.False(LaunchOptions.Parse(["--screenshot", "a.png"]).FramesGiven);
        var bot = LaunchOptions.Parse(["--scene", "2", "--autoplay", "--autoplay-pace=child"]);
        Assert.Empty(bot.Errors);
        Assert.Equal((true, "child", 2), (bot.Autoplay, bot.AutoplayPace, bot.SceneIndex));
        // Playing the whole level is a mode of its own: it leaves Autoplay false and needs no
        // --scene, and --shots is accepted with either mode.
        var level = LaunchOptions.Parse(["--autoplay-level", "--shots", "/tmp/shots"]);
        Assert.Empty(level.Errors);
        Assert.Equal((true, false, "/tmp/shots"), (level.AutoplayLevel, level.Autoplay, level.ShotsFolder));
        Assert.Equal("/tmp/shots", LaunchOptions.Parse(["--scene", "2", "--autoplay", "--shots", "/tmp/shots"]).ShotsFolder);
    }

    /// <summary>
    /// Each case pairs a command line with the start of an error it must raise. For number flags
    /// the cases sit at the edge of the range: --frames refuses 0, while --max-fps refuses only
    /// below 0.
    /// </summary>
    [Theory]
    [InlineData("--frames zero", "--frames needs a positive whole number")]
    [InlineData("--frames -2", "--frames needs a positive whole number")]
    [InlineData("--frames 0", "--frames needs a positive whole number")]
    [InlineData("--scene x", "--scene needs a build index (0 or more)")]
    [InlineData("--max-fps -1", "--max-fps needs a whole number (0 for no cap)")]
    [InlineData("--max-fps fast", "--max-fps needs a whole number (0 for no cap)")]
    [InlineData("--size 800", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x600", "--size needs WIDTHxHEIGHT")]
    [InlineData("--screenshot", "--screenshot needs a value (PATH)")]
    [InlineData("--api-url", "--api-url needs a value (URL)")]
    [InlineData("--demo=yes", "--demo takes no value")]
    [InlineData("stray", "unknown argument \"stray\"")]
    [InlineData("--fullscreen", "unknown flag \"--fullscreen\"")]
    [InlineData("--fram 30", "unknown flag \"--fram\" (did you mean --frames?)")]
    [InlineData("--screnshot x.png", "unknown flag \"--screnshot\" (did you mean --screenshot?)")]
    [InlineData("--acess-key K", "unknown flag \"--acess-key\" (did you mean --access-key?)")]
    [InlineData("--api-base-url http://x", "unknown flag \"--api-base-url\"")]
    [InlineData("--autoplay", "--autoplay needs --scene N (the scene to play)")]
    [InlineData("--scene 12 --autoplay", "--autoplay has no bot for scene 12 (it plays 1, 2")] // the list grows as stages get bots
    [InlineData("--scene 2 --autoplay --autoplay-pace slow", "--autoplay-pace needs child or normal")]
    [InlineData("--autoplay-level --scene 2", "--autoplay-level plays from the home screen")]
    [InlineData("--shots out", "--shots needs --autoplay or --autoplay-level")]
    [InlineData("--scene 2 --shots /tmp/s", "--shots needs --autoplay")]
    [InlineData("--scene 2 --autoplay --shots", "--shots needs a value (DIR)")]
    public void A_bad_command_line_names_the_flag(string line, string error)
    {
        // The line is cut at single spaces, so a case cannot hold a quoted value with a space in
        // it. One matching error is enough, because a line may raise several: a misspelt flag
        // leaves its value behind as a stray word. Matching only the start lets a case stop before
        // text that may grow.
        var errors = LaunchOptions.Parse(line.Split(' ')).Errors;
        Assert.True(errors.Any(e => e.StartsWith(error, StringComparison.Ordinal)), $"no error starting \"{error}\" in: {string.Join(" | ", errors)}");
    }

    [Fact]
    public void An_unknown_flag_does_not_swallow_the_word_after_it()
    {
        // "--demo" is read as a flag of its own, not as the value of the unknown one
        var o = LaunchOptions.Parse(["--fulscreen", "--demo"]);
        Assert.True(o.Demo);
        // The whole list is compared, so this also proves that no second error and no spelling
        // hint is added; --fullscreen is itself an unknown flag.
        Assert.Equal(["unknown flag \"--fulscreen\""], o.Errors);
        // its value is reported as a stray word, not taken silently
        Assert.Contains("unknown argument \"1920\"", LaunchOptions.Parse(["--width", "1920"]).Errors);
        // a value flag followed by another flag does not eat it
        var missing = LaunchOptions.Parse(["--screenshot", "--demo"]);
        Assert.True(missing.Demo);
        Assert.Contains("--screenshot needs a value (PATH)", missing.Errors);
    }

    /// <summary>
    /// Ties the help text to the flag tables, so a flag added to a table without a help line fails
    /// here.
    /// </summary>
    [Fact]
    public void Help_lists_every_flag_once_on_a_line_of_its_own()
    {
        var lines = LaunchOptions.HelpText().Split('\n');
        // Assert.Single fails on no line as well as on two. Only the first word starting with "--"
        // counts, so a flag named inside another flag's description is not taken for a second
        // entry. Lines must end in a bare newline, as a carriage return would stay on the line and
        // break the EndsWith check.
        foreach (var flag in LaunchOptions.Table.Concat(LaunchOptions.SettingsTable))
        {
            // the flag that starts the line (after a short alias)
            var line = Assert.Single(lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(w => w.StartsWith("--")) == flag.Name);
            Assert.EndsWith(flag.Help, line);
        }
        Assert.Contains(LaunchOptions.SettingsTable, f => f.Name == "--access-key");
    }
}

/// <summary>
/// Machine builds a computer that lacks nothing, Cases takes something away or swaps it, and the
/// theory compares what SystemCheck.Quick finds.
/// </summary>
public class SystemCheckTests
{
    /// <summary>
    /// The folder need not exist on disk; it is only compared with the paths the pretend machine
    /// lists.
    /// </summary>
    private const string Content = "/opt/akkhor/content";

    /// <summary>A machine with everything the game wants, changed by the case.</summary>
    private static SystemCheck.Machine Machine(Dictionary<string, string>? env = null, string[]? files = null, string[]? libraries = null,
        bool fontsInstalled = true, bool ffmpeg = true, string[]? drivers = null)
    {
        // Null means the default, while an empty array means none at all. A given value replaces
        // the whole default and is not merged with it, so a case that passes env must repeat each
        // variable it still wants, as "no display" does with XDG_RUNTIME_DIR.
        env ??= new() { ["DISPLAY"] = ":0", ["XDG_RUNTIME_DIR"] = "/run/user/1000" };
        var existing = new HashSet<string>(files ?? [Content + "/Resources", "/run/user/1000/pulse/native"]);
        // Being able to load libGLX_mesa.so.0 marks the machine as using Mesa. Only then do
        // missing driver folders matter, which is why the case for another vendor leaves out both
        // and expects no finding.
        var libs = new HashSet<string>(libraries ?? ["libGL.so.1", "libGLX_mesa.so.0"]);
        var driverFolders = new HashSet<string>(drivers ?? ["/usr/lib/x86_64-linux-gnu/dri"]);
        // HasFile does no wildcard matching. The "*_dri.so" pattern is answered from the driver
        // folders, and any other pattern is joined to its folder and looked up as written, so the
        // sound card case lists "/dev/snd/pcmC*p" with the star in it.
        return new SystemCheck.Machine
        {
            Environment = k => env.GetValueOrDefault(k),
            Exists = existing.Contains,
            HasFile = (dir, pattern) => pattern == "*_dri.so" ? driverFolders.Contains(dir) : existing.Contains(dir + "/" + pattern),
            CanLoadLibrary = libs.Contains,
            ContentRoot = Content,
            FontPath = (bengali, bold) => fontsInstalled ? "/fonts/x.ttf" : null,
            FfmpegRuns = () => ffmpeg,
        };
    }

    /// <summary>
    /// Each row holds a name, a machine, the start of the expected line and whether it stops the
    /// game. A null line means that nothing may be reported, so those rows show the other ways a
    /// need can be met, such as PipeWire in place of PulseAudio.
    /// </summary>
    public static TheoryData<string, SystemCheck.Machine, string?, bool> Cases => new()
    {
        { "all there", Machine(), null, false },
        { "no display", Machine(env: new() { ["XDG_RUNTIME_DIR"] = "/run/user/1000" }), "display: no X display (DISPLAY is not set)", true },
        { "no OpenGL", Machine(libraries: []), "OpenGL: no OpenGL driver (libGL.so.1 is missing); install libgl1 and libgl1-mesa-dri", true },
        { "Mesa without drivers", Machine(drivers: []), "OpenGL: Mesa's drivers are missing; the window may not open (install libgl1-mesa-dri)", false },
        { "drivers on LIBGL_DRIVERS_PATH", Machine(env: new() { ["DISPLAY"] = ":0", ["PULSE_SERVER"] = "tcp:box", ["LIBGL_DRIVERS_PATH"] = "/my/dri" }, drivers: ["/my/dri"]), null, false },
        { "another vendor's OpenGL", Machine(libraries: ["libGL.so.1"], drivers: []), null, false },
        { "no content", Machine(files: ["/run/user/1000/pulse/native"]), $"content: the game's content folder is missing (looked for {Content}/Resources)", true },
        { "no fonts", Machine(fontsInstalled: false), "fonts: NotoSansBengali-Regular.ttf, NotoSansBengali-Bold.ttf, Andika-Regular.ttf, Andika-Bold.ttf not found; text falls back to a plain face", false },
        { "no sound", Machine(files: [Content + "/Resources"]), "sound: " + SystemCheck.SoundMissing, false },
        { "PipeWire", Machine(files: [Content + "/Resources", "/run/user/1000/pipewire-0"]), null, false },
        { "a sound card only", Machine(env: new() { ["DISPLAY"] = ":0" }, files: [Content + "/Resources", "/dev/snd/pcmC*p"]), null, false },
        { "a system-wide PulseAudio", Machine(env: new() { ["DISPLAY"] = ":0" }, files: [Content + "/Resources", "/run/pulse/native"]), null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_missing_need_gives_one_line_and_only_display_OpenGL_and_content_stop_the_game(string name, SystemCheck.Machine machine, string? line, bool fatal)
    {
        var found = SystemCheck.Quick(machine);
        // The count is checked by hand here so that a failure prints the case name and the
        // findings themselves.
        if (line == null)
        {
            Assert.True(found.Count == 0, $"{name}: {string.Join("; ", found)}");
            return;
        }
        // Exactly one finding is allowed, so a missing need must not set off a second complaint.
        var f = Assert.Single(found);
        Assert.StartsWith(line, f.ToString());
        Assert.Equal(fatal, f.Fatal);
    }

    [Fact]
    public void Ffmpeg_is_looked_for_apart_from_the_quick_checks()
    {
        // Videos returns a single finding, or null when ffmpeg runs, unlike Quick, which returns a
        // list.
        Assert.Null(SystemCheck.Videos(Machine()));
        Assert.Equal("videos: ffmpeg not found; lesson videos are skipped (install ffmpeg)", SystemCheck.Videos(Machine(ffmpeg: false))!.ToString());
    }
}
