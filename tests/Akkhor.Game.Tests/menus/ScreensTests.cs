/*
 * Drives the settings, book shelf, character and quit screens of the home scene through a
 * HomeHost, and checks the widgets together with the values left in Prefs and in the store. Each
 * test builds its own host, clicks widgets by their path in the hierarchy and lets frames run
 * before it reads the result. Where saved settings or an unlocked level must be in place first,
 * the test writes them and calls ReturnHome, so the screens are opened on the new values.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Net;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Menus;

public class ScreensTests
{
    private const string Music = "HomeCanvas/Settings/Card/Music/";

    /// <summary>
    /// Goes in through the real button and reads the static instance only after two frames. If the
    /// screen did not come up, the null shows itself in the caller at the first use of the manager.
    /// </summary>
    private static MenuSettingsManager OpenSettings(HomeHost h)
    {
        h.Click("HomeCanvas/Home/SettingsButton");
        h.Host.RunFrames(2);
        return MenuSettingsManager.instance!;
    }

    [Fact]
    public void Slider_to_zero_keeps_the_last_volume_and_the_toggle_brings_it_back()
    {
        using var h = new HomeHost();
        var s = OpenSettings(h);
        var music = h.Obj("Music").GetComponent<AudioSource>()!;
        // The slider runs in whole percent: 60 is stored as 60 and reaches the audio source as
        // 0.6.
        s.musicSlider!.value = 60;
        Assert.Equal((60, 0), (Prefs.GetInt("musicVol", -1), Prefs.GetInt("musicMute", -1)));
        Assert.Equal(0.6f, music.volume, 3);

        s.musicSlider.value = 0;
        // Zero raises the mute flag but leaves musicVol at 60. Storing the 0 would leave the
        // toggle nothing to bring back.
        Assert.Equal((60, 1), (Prefs.GetInt("musicVol", -1), Prefs.GetInt("musicMute", -1)));
        Assert.True(h.Store.musicMuted);
        Assert.True(h.Obj(Music + "Muted").ActiveSelf);
        Assert.False(h.Obj(Music + "Unmuted").ActiveSelf);
        Assert.Equal(0f, music.volume);

        // The icons name the present state, not the action: Muted is active while the music is
        // off, so a click on it turns the music on. The click target therefore changes with each
        // toggle.
        h.Click(Music + "Muted"); // unmute
        Assert.Equal(60, s.musicSlider.value);
        Assert.Equal((60, false), (h.Store.musicVolume, h.Store.musicMuted));
        Assert.Equal(0.6f, music.volume, 3);

        // Muting by the toggle has to end in the same stored pair as dragging to zero, (60, 1),
        // with the slider pulled down to 0 as well.
        h.Click(Music + "Unmuted"); // mute with the toggle
        Assert.Equal(0, s.musicSlider.value);
        Assert.Equal((60, 1), (Prefs.GetInt("musicVol", -1), Prefs.GetInt("musicMute", -1)));
        h.Click(Music + "Muted");
        Assert.Equal(60, s.musicSlider.value);
    }

    [Fact]
    public void Unmuting_with_no_stored_volume_mutes_again_at_once()
    {
        using var h = new HomeHost();
        Prefs.SetInt("musicMute", 1);
        h.ReturnHome();
        var s = OpenSettings(h);
        Assert.Equal(0, s.musicSlider!.value);
        Assert.True(h.Obj(Music + "Muted").ActiveSelf);
        // The key goes only after the screen is open, so the unmute below finds no volume to
        // restore. It lands on 0, and 0 counts as muted, so the flag returns to 1.
        Prefs.DeleteKey("musicVol");

        s.ConfigureMusic(false);
        Assert.Equal(0, s.musicSlider.value);
        Assert.True(h.Store.musicMuted);
        Assert.True(h.Obj(Music + "Muted").ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("musicMute", 0));
    }

    [Fact]
    public void Panels_show_what_the_store_holds_and_effects_follow_their_own_slider()
    {
        using var h = new HomeHost();
        Prefs.SetInt("sfxMute", 1);
        Prefs.SetInt("musicVol", 40);
        h.ReturnHome();
        var s = OpenSettings(h);
        Assert.True(h.Obj("HomeCanvas/Settings/Card/Sounds/Muted").ActiveSelf);
        Assert.False(h.Obj(Music + "Muted").ActiveSelf);
        // A stored mute wins over the volume when the slider is set: effects show 0, while the
        // unmuted music shows its stored 40.
        Assert.Equal((40f, 0f), (s.musicSlider!.value, s.sfxSlider!.value));
        var clicks = h.Obj("ButtonSounds").GetComponent<AudioSource>()!;
        Assert.Equal(0f, clicks.volume);
        // Raising the slider from 0 is enough to make effects audible again without the toggle,
        // and the music keeps its own 0.4.
        s.sfxSlider.value = 25;
        Assert.Equal(0.25f, clicks.volume, 3);
        Assert.Equal(0.4f, h.Obj("Music").GetComponent<AudioSource>()!.volume, 3);
    }

    /// <summary>
    /// Open playbooks number one less than the level, so level 11 opens 10 and level 1 none. The
    /// first ebook is open from the start, the second is open at level 11 and the third at 51.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new[] { true, false, false })]
    [InlineData(2, 1, new[] { true, false, false })]
    [InlineData(11, 10, new[] { true, true, false })]
    [InlineData(51, 50, new[] { true, true, true })]
    public void Shelves_open_by_level(int level, int openPlaybooks, bool[] ebooks)
    {
        using var h = new HomeHost();
        h.Store.lastUnlockedLevel = level;
        h.ReturnHome();
        h.Click("HomeCanvas/Home/EbooksButton");
        h.Menu.OpenPlaybook();
        h.Host.RunFrames(2);
        var shelf = h.Obj("HomeCanvas/Playbooks").GetComponent<PlaybookCanvas>()!;
        Assert.Equal(openPlaybooks, shelf.PlayBooks.Count(b => b.interactable));
        Assert.Equal("Playbook 1", shelf.PlayBooks[0].GetComponentInChildren<Akkhor.Engine.Text>()!.text);
        // Level 1 has no open book whose cover could be checked. The child positions matter here:
        // child 2 carries the cover image and child 3 is what is active only on a locked book.
        if (openPlaybooks > 0)
        {
            Assert.Equal("playbook01", shelf.PlayBooks[0].Transform.GetChild(2).GameObject.GetComponent<Image>()!.sprite?.Name);
            Assert.False(shelf.PlayBooks[0].Transform.GetChild(3).GameObject.ActiveSelf);
        }
        // Open books come first, so their count is also the index of the first locked one. The
        // guard keeps that index inside the list.
        if (openPlaybooks < shelf.PlayBooks.Count) Assert.True(shelf.PlayBooks[openPlaybooks].Transform.GetChild(3).GameObject.ActiveSelf);
        var ebooks2 = h.Obj("HomeCanvas/Ebooks").GetComponent<EbookCanvas>()!;
        Assert.Equal(ebooks, ebooks2.PlayBooks.Select(b => b.interactable).ToArray());
    }

    [Fact]
    public void The_playbook_shelf_scrolls_with_the_wheel_over_a_book_and_shows_that_it_goes_on()
    {
        using var h = new HomeHost();
        // Level 3 opens two playbooks, which makes Playbook1 an open book and Playbook5 a locked
        // one for the two scroll checks.
        h.Store.lastUnlockedLevel = 3;
        h.ReturnHome();
        h.Menu.OpenPlaybook();
        h.Host.RunFrames(2);
        var list = h.Find<ScrollRect>("HomeCanvas/Playbooks/Shelf");
        var hint = h.Obj("HomeCanvas/Playbooks/MoreRight");
        Assert.True(hint.ActiveInHierarchy, "the shelf should show that more books follow");
        Assert.False(h.Obj("HomeCanvas/Playbooks/MoreLeft").ActiveInHierarchy);
        // over a book's cover (open) and over a locked one: the wheel moves the shelf both times
        var start = list.content!.anchoredPosition.X;
        h.Host.PointerMove(h.Host.ScreenCenterOf((RectTransform)h.Obj("HomeCanvas/Playbooks/Shelf/Viewport/Content/Playbook1").Transform));
        // The scroll value is written again before each Step, so three frames in a row get a notch
        // of -1. The content moves left, which lowers its X.
        for (int i = 0; i < 3; i++) { h.Host.Input.RawScroll = -1; h.Host.Step(); }
        var moved = list.content.anchoredPosition.X;
        Assert.True(moved < start - 50, $"the shelf did not move: {start} -> {moved}; content {list.content.rect.width}, view {list.viewport!.rect.width}, hit {UiSystem.For(h.Host.World).Raycast(h.Host.Input.MousePosition)?.GameObject.Name}");
        h.Host.PointerMove(h.Host.ScreenCenterOf((RectTransform)h.Obj("HomeCanvas/Playbooks/Shelf/Viewport/Content/Playbook5/Lock").Transform));
        for (int i = 0; i < 3; i++) { h.Host.Input.RawScroll = -1; h.Host.Step(); }
        Assert.True(list.content.anchoredPosition.X < moved - 50, "the wheel over a locked book did not move the shelf");
        h.Host.RunFrames(2);
        Assert.True(h.Obj("HomeCanvas/Playbooks/MoreLeft").ActiveInHierarchy, "after scrolling, books lie to the left too");
    }

    [Fact]
    public void Choosing_a_book_stores_it_and_opens_the_reader_scene()
    {
        using var h = new HomeHost();
        // An empty probe scene stands at index 12, so the switch can complete without the real
        // reader.
        h.Host.World.Scenes.Register(12, "reader probe", _ => new GameObject("Probe"));
        h.Click("HomeCanvas/Home/EbooksButton");
        h.Click("HomeCanvas/Ebooks/Ebook1");
        // Books are stored from zero: Ebook1 is saved as 0.
        Assert.Equal((0, 12), (Prefs.GetInt("currentEbook", -1), Prefs.GetInt("SceneIndex", 0)));
        // Both conditions are needed, since the new scene being present does not prove that scene
        // 10 has been unloaded.
        Assert.True(h.RunUntil(() => h.Host.World.Scenes.GetSceneByBuildIndex(12) != null && h.Host.World.Scenes.GetSceneByBuildIndex(10) == null));
    }

    [Fact]
    public void Character_screen_defaults_to_the_boy_and_stores_the_choice()
    {
        using var h = new HomeHost();
        Prefs.SetString("userName", "mita");
        h.Store.totalScore = 950;
        h.Click("HomeCanvas/Home/CharacterButton");
        h.Host.RunFrames(2);
        var c = h.Obj("HomeCanvas/Character").GetComponent<CharacterSelectionHandler>()!;
        // Nothing was chosen yet: opening the screen is itself what writes "B". The chosen picture
        // has the plain material and the other one the blue tint.
        Assert.Equal("B", Prefs.GetString("gender", ""));
        Assert.Same(c.defaultMat, c.boyImage!.material);
        Assert.Same(c.blueTintMat, c.girlImage!.material);
        Assert.Equal(("mita", "950"), (h.Menu.playerName!.text, h.Menu.score!.text));

        h.Click("HomeCanvas/Character/Card/Girl");
        // Half a second passes before the scales are read; the chosen picture ends at 1.2 and the
        // other at 1.
        h.Host.RunSeconds(0.5f);
        Assert.Equal("G", Prefs.GetString("gender", ""));
        Assert.Equal(1.2f, c.girlImage.Transform.LocalScale.X, 2);
        Assert.Equal(1f, c.boyImage.Transform.LocalScale.X, 2);

        h.Host.TypeInto("HomeCanvas/Character/Card/PlayerName", "Rafi");
        h.Click("HomeCanvas/Character/Card/LogOut"); // leaving the field ends the edit
        Assert.Equal("Rafi", Prefs.GetString("PlayerName", ""));
        h.Click("HomeCanvas/Character/LogOutPanel/Card/No");
        Assert.False(c.logOutPanel!.ActiveSelf);
    }

    [Fact]
    public void Character_screen_shows_the_name_given_in_an_earlier_run()
    {
        using var h = new HomeHost();
        Prefs.SetString("PlayerName", "Rafi");
        h.Click("HomeCanvas/Home/CharacterButton");
        h.Host.RunFrames(2);
        Assert.Equal("Rafi", h.Host.FindWidget<InputField>("HomeCanvas/Character/Card/PlayerName").text);
    }

    [Fact]
    public void Quit_yes_asks_the_program_to_end()
    {
        using var h = new HomeHost();
        h.Click("HomeCanvas/Home/QuitButton");
        h.Click("HomeCanvas/Quit/Card/Yes");
        // The test reads a request flag, so the test process itself keeps running.
        Assert.True(ApplicationQuit.Requested);
    }
}
