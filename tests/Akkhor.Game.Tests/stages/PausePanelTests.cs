/*
 * Taps the pause panel of a running stage and checks what its buttons do to the clock, the loaded
 * scenes and the stored sound settings. The tests each build a StageHarness against the class's
 * StageServer; xUnit makes a new class instance per test, so a server serves one test and Dispose
 * ends it. Paused() is the shared start for the tests of frozen time and of leaving the stage,
 * while the others load the stage themselves because they need it running or need the store filled
 * first. Game time moves only as a test steps h.Host.
 */
using Akkhor.Engine;
using Akkhor.Game.Stages;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The adventure stage's pause panel, driven by taps on the real stage 1 scene.</summary>
public sealed class PausePanelTests : IDisposable
{
    /// <summary>
    /// Host.Click takes paths from the scene's root objects, so this prefix is for taps;
    /// Transform.Find below starts at the panel itself and therefore uses "Card/...".
    /// </summary>
    private const string Card = "Panels/PausePanel/Card/";
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Returns a harness that the caller owns and must dispose. The click is asserted so that a
    /// covered button fails here and not later as a puzzling clock error.
    /// </summary>
    private StageHarness Paused()
    {
        var h = new StageHarness(apiBase: _server.BaseUrl);
        h.AddLoader();
        h.LoadStage1();
        Assert.True(h.Host.Click("HUD/PauseButton"), "the pause button is covered");
        h.Host.RunFrames(2);
        Assert.True(h.Kit.PausePanel.ActiveSelf);
        return h;
    }

    [Fact]
    public void PauseFreezesTheCountdownAndPlayThawsIt()
    {
        using var h = Paused();
        Assert.Equal(0f, Time.timeScale);
        float left = h.Kit.Timer.timeRemaining, gameTime = Time.time;
        // Must return although Time.time stands still, so these two seconds are the host's, not
        // the game's.
        h.Host.RunSeconds(2);
        Assert.Equal(left, h.Kit.Timer.timeRemaining);
        Assert.Equal(gameTime, Time.time);

        Assert.True(h.Host.Click(Card + "Resume"));
        h.Host.RunSeconds(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(h.Kit.PausePanel.ActiveSelf);
        // One second was run; the margin of 0.2 allows for the frames around the tap.
        Assert.InRange(left - h.Kit.Timer.timeRemaining, 0.8f, 1.2f);
    }

    [Fact]
    public void TheClockShowsTheWholeSecondsLeftWhenTheTimeLeftJumps()
    {
        using var h = new StageHarness(apiBase: _server.BaseUrl);
        h.AddLoader();
        h.LoadStage1();
        var timer = h.Kit.Timer;
        Assert.True(timer.timerIsRunning);
        // the shown second is one up from the time left, so the last second reads 00:01
        foreach (var (left, shown) in new[] { (65.2f, "01:06"), (5.5f, "00:06"), (0.3f, "00:01"), (419.9f, "07:00"), (3599.5f, "60:00"), (64.2f, "01:05") })
        {
            // The time left is rounded up before it is split: 65.2 becomes 66, shown as 01:06, and
            // 3599.5 becomes 3600, shown as 60:00 without an hour part. The values lie clear of
            // whole seconds, so a frame's worth of countdown during Step doesn't change the text.
            timer.timeRemaining = left;
            h.Host.Step();
            Assert.Equal(shown, timer.timeText!.text);
        }
    }

    [Fact]
    public void HomeGoesToTheMainMenuWithTheClockRunning()
    {
        using var h = Paused();
        // Planted so that the later read proves Home replaced it; the "?" fallback there tells a
        // missing key from a stored value.
        Prefs.SetString("Canvas", "SelectStage");
        Assert.True(h.Host.Click(Card + "Home"));
        Assert.True(h.Host.RunUntil(() => h.HomeLoaded, 5), "the home scene did not load");
        Assert.Equal(1f, Time.timeScale);
        // The main menu, not a list: the pause is no way to finish the stage.
        Assert.Equal("", Prefs.GetString("Canvas", "?"));
        Assert.Null(h.Host.World.Scenes.GetSceneByBuildIndex(Stage1Scene.BuildIndex));
    }

    [Fact]
    public void AgainReloadsTheStoredStageThroughTheLoaderUnfrozen()
    {
        using var h = Paused();
        Prefs.SetInt("SceneIndex", Stage1Scene.BuildIndex);
        // The old kit is the mark by which the reload is noticed. Waiting for a different object
        // comes first, since IsLoaded could otherwise be answered by the stage about to be
        // replaced.
        var first = h.Kit;
        Assert.True(h.Host.Click(Card + "Replay"));
        Assert.True(h.Host.RunUntil(() => !ReferenceEquals(h.Kit, first), 5), "the stage was not built again");
        Assert.True(h.Host.RunUntil(() => h.Handler.IsLoaded, 30, realTimeoutSeconds: 60));
        Assert.Equal(1f, Time.timeScale);
        Assert.Single(h.Host.World.Scenes.Loaded, s => s.BuildIndex == Stage1Scene.BuildIndex);
    }

    [Fact]
    public void SoundSettingsStartFromTheStoreAndBehaveLikeTheHomeSettings()
    {
        using var h = new StageHarness(apiBase: _server.BaseUrl);
        // Set before the stage loads, because the sliders take their start from the store. No
        // effects volume is given, which the last step of this test relies on.
        h.Store.musicVolume = 70;
        h.Store.sfxMuted = true;
        h.LoadStage1();
        h.Host.Click("HUD/PauseButton");
        h.Host.RunFrames(2);
        var s = StageSettingsHandler.instance!;
        Assert.Same(h.Kit.StageSettings, s);

        // Effects muted, music sounding at the stored volume.
        Assert.True(h.Kit.PausePanel.Transform.Find("Card/Sounds/Muted")!.GameObject.ActiveSelf);
        Assert.False(h.Kit.PausePanel.Transform.Find("Card/Sounds/Unmuted")!.GameObject.ActiveSelf);
        Assert.False(h.Kit.PausePanel.Transform.Find("Card/Music/Muted")!.GameObject.ActiveSelf);
        Assert.Equal((0f, 70f), (s.sfxSlider!.value, s.musicSlider!.value));

        // Slider to 0 keeps the last volume; the toggle brings it back; muting with the toggle and back restores it.
        s.musicSlider.value = 0;
        // The fallback of -1 is neither a volume nor a flag used here, so a key that was not
        // written fails the check.
        Assert.Equal((70, 1), (Prefs.GetInt("musicVol", -1), Prefs.GetInt("musicMute", -1)));
        Assert.True(h.Store.musicMuted);
        // The visible button shows the present state, so tapping "Muted" turns the sound on and
        // tapping "Unmuted" turns it off.
        Assert.True(h.Host.Click(Card + "Music/Muted"));
        Assert.Equal(70f, s.musicSlider.value);
        Assert.Equal((70, false, 0), (h.Store.musicVolume, h.Store.musicMuted, Prefs.GetInt("musicMute", -1)));
        Assert.True(h.Host.Click(Card + "Music/Unmuted"));
        Assert.Equal((0f, true), (s.musicSlider.value, h.Store.musicMuted));
        Assert.True(h.Host.Click(Card + "Music/Muted"));
        Assert.Equal(70f, s.musicSlider.value);

        // Effects were never given a volume: unmuting puts the slider at 0, which mutes again at once.
        Assert.True(h.Host.Click(Card + "Sounds/Muted"));
        Assert.Equal((0f, true, 1), (s.sfxSlider.value, h.Store.sfxMuted, Prefs.GetInt("sfxMute", -1)));
        Assert.True(h.Kit.PausePanel.Transform.Find("Card/Sounds/Muted")!.GameObject.ActiveSelf);
    }
}
