/*
 * Checks the persistent game store and the stored preferences around it: single instances, default
 * values, secrets, audio volumes and menu buttons. Tests that need the whole start-up call Boot on
 * a GameFixture, while the others add a bare store with Store or use the preferences alone. The
 * static members they read belong to the game whose host was created or stepped last, so the order
 * of fixtures and steps matters.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Box = Akkhor.Game.Stages.Box;
using Timer = Akkhor.Game.Stages.Timer;

namespace Akkhor.Game.Tests.Core;

public sealed class GameDataManagerTests
{
    [Fact]
    public void A_second_store_in_a_later_scene_destroys_itself_and_the_first_keeps_its_values()
    {
        using var f = new GameFixture();
        f.Boot();
        var first = GameDataManager.instance!;
        first.totalScore = 321;
        GameDataManager? second = null;
        // The scene's builder runs during the load, so the second store appears while the first is
        // alive; the variable keeps hold of it for the checks after it has destroyed itself.
        f.World.Scenes.Register(5, "Again", _ => second = new GameObject("GameDataManager").AddComponent<GameDataManager>());
        f.World.Scenes.LoadSceneAsync(5, LoadSceneMode.Additive);
        f.Host.RunFrames(4);

        Assert.NotNull(second);
        Assert.True(second!.IsDestroyed);
        Assert.Same(first, GameDataManager.instance);
        Assert.Equal(321, first.totalScore);
        // Living in the persistent scene is what lets the first store outlast a change of scene.
        Assert.True(first.GameObject.Scene!.IsPersistent);
    }

    /// <summary>
    /// Static members are swapped per game: creating or stepping a host makes its values the
    /// visible ones. The test sets values in game a, sees fresh ones in b, then steps each host in
    /// turn to bring its own back.
    /// </summary>
    [Fact]
    public void Two_games_side_by_side_each_keep_their_own_single_instances()
    {
        using var a = new GameFixture();
        a.Boot();
        var storeA = GameDataManager.instance!;
        var loaderA = SceneLoader.instance!;
        // Values other than the defaults, so that a leak into the second game would show up as 3
        // or as a transform of the first.
        Timer.bonusGem = 3;
        Box.selectedTransform = storeA.Transform;

        using var b = new GameFixture();
        b.Boot();
        var storeB = GameDataManager.instance!;
        Assert.NotSame(storeA, storeB);
        Assert.False(storeB.IsDestroyed, "the second game's store took the first game's for its own and removed itself");
        Assert.NotSame(loaderA, SceneLoader.instance);
        Assert.Equal(0, Timer.bonusGem);
        Assert.Null(Box.selectedTransform);

        // A single step is enough to make game a current again, including the plain static fields
        // set above.
        a.Host.Step();
        Assert.Same(storeA, GameDataManager.instance);
        Assert.Same(loaderA, SceneLoader.instance);
        Assert.Equal((3, storeA.Transform), (Timer.bonusGem, Box.selectedTransform));
        b.Host.Step();
        Assert.Same(storeB, GameDataManager.instance);
    }

    [Fact]
    public void Empty_prefs_read_as_the_table_defaults()
    {
        using var f = new GameFixture();
        Assert.Equal(100, StoredPrefs.GetInt(PrefKeys.musicVol));
        Assert.Equal(100, StoredPrefs.GetInt(PrefKeys.sfxVol));
        Assert.False(StoredPrefs.GetFlag(PrefKeys.musicMute));
        Assert.False(StoredPrefs.GetFlag(PrefKeys.sfxMute));
        Assert.Equal(0, StoredPrefs.GetInt(PrefKeys.isLoggedIn));
        Assert.Equal(1, StoredPrefs.GetInt(PrefKeys.currentLevel));
        Assert.Equal(1, StoredPrefs.GetInt(PrefKeys.lastUnlockedLevel));
        Assert.Equal(1, StoredPrefs.GetInt(PrefKeys.lastUnlockedStage));
        // The key is built from the argument, and the default of 1 has to hold for such a built
        // key as well.
        Assert.Equal(1, StoredPrefs.GetInt(PrefKeys.LastUnlockedWVStage(3)));
        Assert.Equal(0, StoredPrefs.GetInt(PrefKeys.SceneIndex));
        Assert.Equal("", StoredPrefs.GetString(PrefKeys.Canvas));
        // "sessionKey" falls back to the store's current key.
        var store = f.Store();
        // Nothing is written to the preferences here, so the value read next can come only from
        // the store's field.
        store.sessionKey = "tok";
        Assert.Equal("tok", StoredPrefs.GetString(PrefKeys.sessionKey));
    }

    /// <summary>
    /// StoredPrefs picks the place by key: password and session key go to SecureStore, and callers
    /// read them back through the same StoredPrefs calls.
    /// </summary>
    [Fact]
    public void Password_and_token_are_kept_encrypted_not_in_the_plain_prefs()
    {
        using var f = new GameFixture();
        StoredPrefs.SetString(PrefKeys.password, "hunter22pw");
        StoredPrefs.SetString(PrefKeys.sessionKey, "tok-123456789");
        StoredPrefs.SetString(PrefKeys.userName, "mina");

        Assert.False(Prefs.HasKey(PrefKeys.password));
        Assert.False(Prefs.HasKey(PrefKeys.sessionKey));
        Assert.Equal("hunter22pw", SecureStore.GetString(PrefKeys.password));
        Assert.Equal("tok-123456789", StoredPrefs.GetString(PrefKeys.sessionKey));
        // Looks through the raw files in the data folder, since a secret could be missing under
        // its key and still be readable on disk.
        foreach (var file in Directory.GetFiles(f.Folder))
        {
            var text = File.ReadAllText(file);
            Assert.DoesNotContain("hunter22pw", text);
            Assert.DoesNotContain("tok-123456789", text);
        }

        // Has to clear the secure entries together with the plain ones; one key of each kind is
        // checked.
        StoredPrefs.DeleteAll();
        Assert.False(StoredPrefs.HasKey(PrefKeys.password));
        Assert.False(StoredPrefs.HasKey(PrefKeys.userName));
    }

    /// <summary>
    /// A volume is the percentage divided by 100, or 0 when muted: 35 gives 0.35, but 35 with mute
    /// on gives 0. Music and effects have separate mutes, as the second row shows by muting effects
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(100, false, 35, false, 1.0f, 0.35f)]
    [InlineData(0, false, 35, true, 0f, 0f)]
    [InlineData(80, true, 0, false, 0f, 0f)]
    public void Audio_sources_are_collected_by_tag_even_when_inactive_and_get_their_volume(
        int music, bool musicMuted, int sfx, bool sfxMuted, float musicExpected, float sfxExpected)
    {
        using var f = new GameFixture();
        var store = f.Store();
        var musicObject = new GameObject("Music") { Tag = GameDataManager.MusicTag };
        var musicSource = musicObject.AddComponent<AudioSource>();
        // Switched off directly, whereas the effects source below is inactive only through its
        // parent; the search must find both.
        musicObject.SetActive(false);
        var parent = new GameObject("Props");
        var child = new GameObject("Splash");
        child.Transform.SetParent(parent.Transform, false);
        var sfxSource = child.AddComponent<AudioSource>();
        parent.SetActive(false);
        // Has no music tag, and so counts as an effect, like the child above.
        var moreSfx = new GameObject("Click").AddComponent<AudioSource>();

        store.musicVolume = music; store.musicMuted = musicMuted;
        store.sfxVolume = sfx; store.sfxMuted = sfxMuted;
        store.GetAllAudioSourcesInCurrentScene();

        Assert.Equal([musicSource], store.musicAudioSources);
        Assert.Equal(2, store.sfxAudioSources.Count);
        Assert.Contains(sfxSource, store.sfxAudioSources);
        Assert.Equal(musicExpected, musicSource.volume, 3);
        Assert.Equal(sfxExpected, sfxSource.volume, 3);
        Assert.Equal(sfxExpected, moreSfx.volume, 3);

        // A second collection starts from empty lists.
        store.GetAllAudioSourcesInCurrentScene();
        // Without the clearing, the same music source would be listed twice.
        Assert.Single(store.musicAudioSources);
    }

    /// <summary>
    /// Gives the store a menu to find. The test never hands it over, so the store has to discover
    /// the component in the loaded scene by itself.
    /// </summary>
    private sealed class FakeMenu : Behaviour, IMainMenuButtons
    {
        public GameObject? NotLoggedInButtons { get; set; }
        public GameObject? InfoButtonNotLoggedIn { get; set; }
        public GameObject? PlayButton { get; set; }
    }

    [Fact]
    public void ToLogin_and_AppearLoggedInState_switch_the_main_menu_buttons()
    {
        using var f = new GameFixture();
        var store = f.Store();
        store.ToLogin(); // no menu loaded: nothing happens
        var menu = new GameObject("MainMenu").AddComponent<FakeMenu>();
        menu.NotLoggedInButtons = new GameObject("NotLoggedIn");
        menu.InfoButtonNotLoggedIn = new GameObject("Info");
        menu.PlayButton = new GameObject("Play");

        store.ToLogin();
        // The order is login buttons, info button, play button; the two states are exact
        // opposites.
        Assert.Equal((true, true, false), (menu.NotLoggedInButtons.ActiveSelf, menu.InfoButtonNotLoggedIn.ActiveSelf, menu.PlayButton.ActiveSelf));
        store.AppearLoggedInState();
        Assert.Equal((false, false, true), (menu.NotLoggedInButtons.ActiveSelf, menu.InfoButtonNotLoggedIn.ActiveSelf, menu.PlayButton.ActiveSelf));
    }
}
