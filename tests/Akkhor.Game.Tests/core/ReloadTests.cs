/*
 * Drives ReloadScene and StageReset in a running game and checks which scenes are loaded
 * afterwards. Tests start from InContent, which boots the fixture and lets the loader replace home
 * with a content scene; they then trigger a reload and run the host until the swap shows. The
 * scene index in StoredPrefs tells the loader what to open, so a test sets it before asking for a
 * load.
 */
using Akkhor.Engine;
using Akkhor.Game.Core;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Tests.Core;

/// <summary>The lesson and stage reload control and the restart from the boot scene.</summary>
public sealed class ReloadTests
{
    private const int Lesson = 1, Stage = 3;

    /// <summary>Booted, then the loader swapped home for <paramref name="content"/> (the stored "SceneIndex").</summary>
    private static GameFixture InContent(int content)
    {
        var f = new GameFixture();
        f.Boot(Lesson, Stage);
        StoredPrefs.SetInt(PrefKeys.SceneIndex, content);
        SceneLoader.instance!.LoadStageScene(GameScenes.Home);
        // Waits for the scene and for the loading screen to hide, so no test acts in the middle of
        // a swap.
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.GetSceneByBuildIndex(content) != null && !SceneLoader.instance.loadingScreen!.ActiveSelf, 5));
        return f;
    }

    private static int[] Loaded(GameFixture f) => f.World.Scenes.Loaded.Select(s => s.BuildIndex).ToArray();

    [Fact]
    public void Reload_swaps_the_content_scene_for_the_stored_one_through_the_loader_and_thaws_the_clock()
    {
        using var f = InContent(Lesson);
        // The reloaded scene holds an object of the same name, so only this old reference turning
        // null shows that the first content was destroyed.
        var before = GameObject.Find("Scene1Content")!;
        var reload = new GameObject("Reload").AddComponent<ReloadScene>();
        // The reload has to finish while the clock stands still, and must set it back to 1.
        Time.timeScale = 0;

        reload.LoadScene(LessonScene.Name);
        Assert.True(SceneLoader.instance!.loadingScreen!.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => before == null && GameObject.Find("Scene1Content") != null && !SceneLoader.instance.loadingScreen.ActiveSelf, 5));
        Assert.Equal([BootScene.BuildIndex, Lesson], Loaded(f));
        Assert.Equal(1f, Time.timeScale);

        // The stored scene decides, not the one being left.
        StoredPrefs.SetInt(PrefKeys.SceneIndex, Stage);
        new GameObject("Reload2").AddComponent<ReloadScene>().LoadScene(LessonScene.Name);
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.GetSceneByBuildIndex(Stage) != null, 5));
        // The new scene may be up before the old one is gone; the extra frames let the swap settle
        // before the list is compared.
        f.Host.RunFrames(3);
        Assert.Equal([BootScene.BuildIndex, Stage], Loaded(f));
    }

    [Fact]
    public void Debug_reload_loads_the_named_scene_as_the_only_scene()
    {
        using var f = InContent(Stage);
        var store = GameDataManager.instance;
        var reload = new GameObject("Reload").AddComponent<ReloadScene>();
        // With isDebug set the name passed in decides, although the stored index still says Stage.
        // Even the boot scene is unloaded, yet the store object lives on.
        reload.isDebug = true;
        reload.LoadScene("Scene" + Lesson);
        Assert.True(f.Host.RunUntil(() => GameObject.Find("Scene1Content") != null, 5));
        f.Host.RunFrames(2);
        Assert.Equal([Lesson], Loaded(f));
        Assert.Same(store, GameDataManager.instance);
    }

    [Fact]
    public void Stage_reset_restarts_from_the_boot_scene_keeping_the_store_and_the_loader()
    {
        using var f = InContent(Stage);
        var store = GameDataManager.instance;
        var loader = SceneLoader.instance;
        store!.currentLevel = 4;
        var canvas = Ui.Canvas("Buttons", 0);
        var button = Ui.Button(canvas.Transform, "Reset", "", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 200));
        button.GameObject.AddComponent<StageReset>();
        Time.timeScale = 0;

        Assert.True(f.Host.Click(button.rectTransform));
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.GetSceneByBuildIndex(Stage) == null, 5));
        f.Host.RunFrames(5);
        Assert.Equal(BootScene.BuildIndex, f.World.Scenes.GetSceneAt(0).BuildIndex);
        Assert.Same(store, GameDataManager.instance);
        Assert.Same(loader, SceneLoader.instance);
        Assert.Equal(4, store.currentLevel);
        // The boot scene has run again by now, so a second store could have appeared; just the
        // surviving one may be left.
        Assert.Single(EngineObject.FindObjectsOfType<GameDataManager>());
        // The surviving loader opens the home again, on the main menu.
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.GetSceneByBuildIndex(GameScenes.Home) != null && !loader!.loadingScreen!.ActiveSelf, 5));
        Assert.Equal([BootScene.BuildIndex, GameScenes.Home], Loaded(f));
        Assert.Equal("", StoredPrefs.GetString(PrefKeys.Canvas));
        Assert.Equal(1f, Time.timeScale);
    }
}
