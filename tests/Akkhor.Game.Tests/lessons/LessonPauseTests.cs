/*
 * Clicks through the pause panel of a running lesson, checking that pausing stops both
 * Time.timeScale and the video, that the sound controls mirror the GameDataManager store, and that
 * Resume and Home each set the clock going again.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Tests.Lessons;

public class LessonPauseTests
{
    private const string Card = "LessonCanvas/PausePanel/Card/";

    [Fact]
    public void Pause_holds_the_clock_and_the_video_shows_the_sound_settings_and_goes_to_the_main_menu()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 1);
        rig.Start();
        // The store is filled in before the first pause click, because the sliders are compared
        // with it as soon as the panel is open.
        var store = new GameObject("GameDataManager").AddComponent<GameDataManager>();
        store.sfxMuted = true;
        store.musicVolume = 40;
        var loader = store.GameObject.AddComponent<SceneLoader>();
        loader.enabled = false;
        // This home scene builds a single marker object, which is enough for the build index
        // lookup below to find it loaded.
        rig.Host.World.Scenes.Register(SceneLoader.HomeSceneIndex, "Home", _ => new GameObject("HomeMarker"));
        var video = rig.Find<VideoPlayer>()!;
        video.playbackSpeed = 1;

        Assert.True(rig.Host.Click("LessonCanvas/PauseButton"), "the pause button is covered");
        rig.Host.RunFrames(2);
        Assert.True(rig.Obj("LessonCanvas/PausePanel").ActiveSelf);
        Assert.Equal((0f, 0f), (Time.timeScale, video.playbackSpeed));
        var s = StageSettingsHandler.instance!;
        Assert.Equal((40f, 0f), (s.musicSlider!.value, s.sfxSlider!.value));
        Assert.True(rig.Obj(Card + "Sounds/Muted").ActiveSelf);
        Assert.False(rig.Obj(Card + "Music/Muted").ActiveSelf);

        Assert.True(rig.Host.Click(Card + "Resume"));
        Assert.Equal((1f, 1f), (Time.timeScale, video.playbackSpeed));
        Assert.False(rig.Obj("LessonCanvas/PausePanel").ActiveSelf);

        // Pausing again stops the clock once more, so the final timeScale of 1 has to come from
        // leaving through Home.
        rig.Host.Click("LessonCanvas/PauseButton");
        rig.Host.RunFrames(1);
        Assert.True(rig.Host.Click(Card + "Home"));
        Assert.True(rig.Host.RunUntil(() => rig.Host.World.Scenes.GetSceneByBuildIndex(SceneLoader.HomeSceneIndex) != null, 5));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("", Prefs.GetString("Canvas", "?"));
    }
}
