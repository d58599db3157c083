/*
 * Covers the home menu from arrival to log-out: the landing, the version check, the grown-up check
 * before outside pages, switching screens, and the stored settings. Each test boots a HomeHost,
 * which answers web requests with set replies and records launched pages in Browsed. Preferences
 * and the web replies take effect when the home loads, so tests that change them call ReturnHome
 * before they look at the result.
 */
using System.Net;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Menus;

public class MainMenuTests
{
    [Fact]
    public void Arrival_without_login_shows_the_logged_out_landing_and_the_version_check()
    {
        // 1.0.1 counts as newer than the running version, while 1.0 in a later test counts as the
        // same.
        using var h = new HomeHost(serverVersion: "1.0.1");
        Assert.True(h.Obj("HomeCanvas/Home/NotLoggedInButtons").ActiveSelf);
        Assert.True(h.Obj("HomeCanvas/Home/InfoButton").ActiveSelf);
        Assert.False(h.Obj("HomeCanvas/Home/PlayButton").ActiveSelf);
        Assert.True(h.RunUntil(() => h.Obj("HomeCanvas/NewVersion/NewVersionPanel").ActiveSelf), "a newer server version shows the update panel");
        Assert.False(h.Obj("HomeCanvas/NewVersion/CheckingForUpdates").ActiveSelf);

        h.Click("HomeCanvas/NewVersion/NewVersionPanel/Card/Update");
        // The store page waits for a grown-up.
        Assert.Empty(h.Browsed);
        var gate = ParentalGate.instance!;
        Assert.True(gate.panel!.ActiveSelf);
        // correctIndex counts from 0 and the answer buttons from 1, hence the plus 1.
        h.Click($"HomeCanvas/ParentalGate/Panel/Card/Answer{gate.correctIndex + 1}");
        var launched = Assert.Single(h.Browsed);
        Assert.Equal("xdg-open", launched.FileName);
        // The address is passed as an argument of its own to xdg-open, started directly with no
        // shell between.
        Assert.Equal(["https://store.test/akkhor"], launched.ArgumentList);
        Assert.False(launched.UseShellExecute);
    }

    [Fact]
    public void A_wrong_grown_up_answer_closes_the_gate_without_leaving()
    {
        using var h = new HomeHost();
        h.Click("HomeCanvas/Home/Links/Terms");
        var gate = ParentalGate.instance!;
        // Takes the next answer and wraps round at four: if the right one is index 3, the wrong
        // one is index 0, so Answer1 is clicked.
        int wrong = (gate.correctIndex + 1) % 4;
        h.Click($"HomeCanvas/ParentalGate/Panel/Card/Answer{wrong + 1}");
        Assert.False(gate.panel!.ActiveSelf);
        Assert.Empty(h.Browsed);

        h.Click("HomeCanvas/Home/Links/Privacy");
        // correctIndex is read again here, after the second link has opened the gate, and not
        // reused from the first try.
        h.Click($"HomeCanvas/ParentalGate/Panel/Card/Answer{gate.correctIndex + 1}");
        Assert.Equal(["https://maker.test/privacy-and-policy"], Assert.Single(h.Browsed).ArgumentList);
    }

    [Fact]
    public void Same_version_offers_no_update_and_a_failed_check_only_logs()
    {
        using (var h = new HomeHost(serverVersion: "1.0"))
        {
            Assert.True(h.RunUntil(() => !h.Obj("HomeCanvas/NewVersion/CheckingForUpdates").ActiveSelf));
            Assert.False(h.Obj("HomeCanvas/NewVersion/NewVersionPanel").ActiveSelf);
        }
        using var log = Log.Capture();
        using var down = new HomeHost(beforeBoot: null);
        down.Http.On("/andversion", HttpStatusCode.InternalServerError, "oops");
        // The first check ran at boot with the normal reply. Loading the home again makes a new
        // check, which now meets the error 500.
        down.ReturnHome();
        Assert.True(down.RunUntil(() => log.Lines.Contains("Failed to access version checker API")));
        Assert.False(down.Obj("HomeCanvas/NewVersion/NewVersionPanel").ActiveSelf);
        Assert.False(down.Obj("HomeCanvas/NewVersion/CheckingForUpdates").ActiveSelf, "the checking sign must not stay up offline");
    }

    [Fact]
    public void One_screen_open_at_a_time_and_the_info_toggle()
    {
        using var h = new HomeHost();
        var m = h.Menu;
        m.OnSettingsButton();
        Assert.Same(m.settingsCanvas, m.currentlyOpened);
        m.OnQuitButton();
        // Opening the quit question must close the settings by itself, with no return home
        // between.
        Assert.False(m.settingsCanvas!.ActiveSelf);
        Assert.True(m.quitCanvas!.ActiveSelf);
        m.OnHomeButton();
        Assert.False(m.quitCanvas.ActiveSelf);
        Assert.Null(m.currentlyOpened);

        var info = m.landingInfoNotLoggedIn!;
        // Only the change is tested, so the panel may start either open or closed: one click flips
        // it and a second brings it back.
        bool before = info.ActiveSelf;
        h.Click("HomeCanvas/Home/InfoButton");
        Assert.NotEqual(before, info.ActiveSelf);
        h.Click("HomeCanvas/Home/InfoButton");
        Assert.Equal(before, info.ActiveSelf);
    }

    [Fact]
    public void Stored_canvas_opens_the_stage_list_after_a_won_stage()
    {
        using var h = new HomeHost();
        // gameRunning together with the stored canvas name tells the home where the player comes
        // from. The test goes through three pairs: running with SelectStage, not running with
        // SelectLevel, and running with SelectLevel.
        h.Store.gameRunning = true;
        h.ReturnHome("SelectStage");
        Assert.Same(h.Menu.stageSelectionCanvas, h.Menu.currentlyOpened);
        Assert.True(h.Menu.stageSelectionCanvas!.ActiveSelf);
        Assert.False(h.Menu.levelSelectionCanvas!.ActiveSelf);

        h.Store.gameRunning = false;
        h.ReturnHome("SelectLevel");
        Assert.Same(h.Menu.levelSelectionCanvas, h.Menu.currentlyOpened);

        // A won stage that completed the level: the level list alone, not under the stage list.
        h.Store.gameRunning = true;
        h.ReturnHome("SelectLevel");
        Assert.Same(h.Menu.levelSelectionCanvas, h.Menu.currentlyOpened);
        Assert.True(h.Menu.levelSelectionCanvas!.ActiveSelf);
        Assert.False(h.Menu.stageSelectionCanvas!.ActiveSelf, "the stage list would cover the level list");
    }

    [Fact]
    public void Logging_out_wipes_the_audio_settings_too()
    {
        using var h = new HomeHost();
        Prefs.SetInt("musicVol", 35);
        Prefs.SetInt("sfxMute", 1);
        h.ReturnHome();
        // Loading the home reads the stored values into Store. The volume is kept in percent, so
        // 35 becomes 0.35 on the AudioSource.
        Assert.Equal((35, true), (h.Store.musicVolume, h.Store.sfxMuted));
        var music = h.Obj("Music").GetComponent<AudioSource>()!;
        Assert.Equal(0.35f, music.volume, 3);

        h.Menu.OnLogOutButton();
        h.Click("HomeCanvas/GuardianLogOut/Card/Yes");
        // The key itself must be gone. A default written in its place would look the same on the
        // next load but would fail here.
        Assert.False(Prefs.HasKey("musicVol"));
        // Store is filled when the home loads, so the defaults of 100 and unmuted are checked
        // after another return.
        h.ReturnHome();
        Assert.Equal((100, 100, false, false), (h.Store.musicVolume, h.Store.sfxVolume, h.Store.musicMuted, h.Store.sfxMuted));
        // The source is looked up again and the earlier variable is not reused, because the home
        // has been loaded anew since.
        Assert.Equal(1f, h.Obj("Music").GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void Opening_the_playbooks_lowers_the_new_playbook_marker()
    {
        using var h = new HomeHost();
        Prefs.SetInt("NewPlayBookUnlocked", 1);
        h.ReturnHome();
        Assert.True(h.Menu.NewPlaybook!.ActiveSelf);
        h.Click("HomeCanvas/Home/PlaybooksButton");
        Assert.True(h.Menu.playbookCanvas!.ActiveSelf);
        Assert.False(h.Menu.NewPlaybook.ActiveSelf);
        // The default of 5 would come back if the key were missing, so this proves that a 0 was
        // really stored.
        Assert.Equal(0, Prefs.GetInt("NewPlayBookUnlocked", 5));
    }
}
