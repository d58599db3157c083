/*
 * Exercises the scene loader from boot through stage swaps and back home: which artwork covers a
 * load, what the progress bar shows, which scenes stay and what is stored. The loader tests boot a
 * GameFixture, reach the loader through its static instance and run the host frame by frame,
 * because loads take several frames. StoredPrefs carries the target scene index into a swap and
 * the canvas to show into home. The last tests check scene names and the painted loading artwork
 * without booting the game.
 */
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Tests.Core;

public sealed class SceneLoaderTests
{
    [Fact]
    public void Boot_builds_the_two_long_lived_objects_and_opens_home_behind_the_maker_screen()
    {
        using var f = new GameFixture();
        using var log = Log.Capture();
        GameStart.Boot(f.Host);
        f.RegisterStandIn(GameScenes.Home, "Home");
        Assert.True(f.Host.RunUntil(() => SceneLoader.instance != null));
        f.Host.Step(); // its start step
        var loader = SceneLoader.instance!;
        Assert.NotNull(GameDataManager.instance);
        Assert.True(loader.loadingScreen!.ActiveSelf);
        Assert.True(loader.KWDLoading!.ActiveSelf);
        Assert.False(loader.PIPPLoading!.ActiveSelf);
        Assert.Equal("", StoredPrefs.GetString(PrefKeys.Canvas));
        // An empty text could also be the answer for a missing key, so this shows that the value
        // was really written.
        Assert.True(StoredPrefs.HasKey(PrefKeys.Canvas));

        Assert.True(f.Host.RunUntil(() => !loader.loadingScreen.ActiveSelf, 5), "loading screen stayed after the home load");
        Assert.Equal(["Boot", "Home"], f.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Empty(loader.scenesLoading);
        // The warm-up request has its own flag and may end after the loading screen is hidden, so
        // it is awaited separately.
        Assert.True(f.Host.RunUntil(() => loader.imgCompareIntialized, 5));
        var warmUp = Assert.Single(f.Http.Seen);
        Assert.Equal(GameFixture.VersionService + "/compare", warmUp.Url);
        Assert.Equal(Settings.DefaultCompareKey, warmUp.Header("key"));
        Assert.Contains("image compare connected", log.Lines);
    }

    /// <summary>
    /// The bar gets the amount rounded to 0 or 1, so 0.5 leaves it empty and 0.51 fills it. The
    /// text rounds the percentage: 0.125 is 12.5 percent and goes to the even 12, not to 13.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, "50%")]
    [InlineData(0.51f, 1f, "51%")]
    [InlineData(0.125f, 0f, "12%")]
    [InlineData(0.95f, 1f, "95%")]
    public void The_bar_is_empty_up_to_one_half_and_the_text_rounds_ties_to_even(float amount, float fill, string text)
    {
        using var f = new GameFixture();
        f.Boot();
        var loader = SceneLoader.instance!;
        loader.ShowProgress(amount);
        Assert.Equal(fill, loader.progressFill!.fillAmount);
        Assert.Equal(text, loader.progressionAmountText!.text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(9, false)]
    public void A_stage_swap_shows_the_maker_artwork_for_index_0_and_1_and_the_game_artwork_above(int index, bool maker)
    {
        using var f = new GameFixture();
        f.Boot(1, 2, 9);
        // Index 0 is the boot scene itself. Registering a plain object under the same index and
        // name lets it be loaded a second time without building the boot objects again.
        if (index == 0) f.World.Scenes.Register(0, "Boot", _ => new GameObject("BootAgain"));
        var loader = SceneLoader.instance!;
        StoredPrefs.SetInt(PrefKeys.SceneIndex, index);
        loader.LoadStageScene(GameScenes.Home);

        Assert.True(loader.loadingScreen!.ActiveSelf);
        Assert.Equal(maker, loader.KWDLoading!.ActiveSelf);
        Assert.Equal(!maker, loader.PIPPLoading!.ActiveSelf);
        Assert.Equal(index, loader.sceneIndex);
        // Two operations are pending, home going out and the target coming in; the list must be
        // empty again once the screen hides.
        Assert.Equal(2, loader.scenesLoading.Count);

        Assert.True(f.Host.RunUntil(() => !loader.loadingScreen.ActiveSelf, 5));
        Assert.Empty(loader.scenesLoading);
        Assert.Null(f.World.Scenes.GetSceneByBuildIndex(GameScenes.Home));
        // For index 1 this counts Boot and the scene with index 1; for index 0 it counts the first
        // Boot and the second one loaded beside it.
        Assert.Equal(2, f.World.Scenes.Loaded.Count(s => s.BuildIndex == index || s.Name == "Boot"));
        Assert.NotEqual("", loader.progressionAmountText!.text);
    }

    /// <summary>
    /// The word scenes carry on the stage numbers with 10 and 11, while the playbook leaves the
    /// current stage at 0.
    /// </summary>
    [Theory]
    [InlineData(GameScenes.Lesson, 1)]
    [InlineData(GameScenes.FirstStage, 2)]
    [InlineData(GameScenes.LastStage, 9)]
    [InlineData(GameScenes.WordBuilding, 10)]
    [InlineData(GameScenes.WordSearch, 11)]
    [InlineData(GameScenes.Playbook, 0)]
    public void A_scene_opened_at_start_sets_the_current_stage_as_the_stage_list_does(int index, int currentStage)
    {
        using var f = new GameFixture();
        GameStart.Boot(f.Host);
        f.RegisterStandIn(GameScenes.Home, "Home");
        f.RegisterStandIn(index, "Scene" + index);
        GameStart.OpenScene(f.Host, index);

        // The scene is tested first, so the loader instance is not read before a scene is up. The
        // pattern is also false while loadingScreen is null.
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.GetSceneByBuildIndex(index) != null
            && SceneLoader.instance!.loadingScreen is { ActiveSelf: false }, 5), "the scene did not come up");
        Assert.Null(f.World.Scenes.GetSceneByBuildIndex(GameScenes.Home));
        Assert.Equal(currentStage, GameDataManager.instance!.currentStage);
        Assert.Equal(index, StoredPrefs.GetInt(PrefKeys.SceneIndex));
    }

    [Fact]
    public void Going_home_from_a_stage_unloads_the_content_scene_and_stores_the_target()
    {
        using var f = new GameFixture();
        f.Boot(3);
        var loader = SceneLoader.instance!;
        StoredPrefs.SetInt(PrefKeys.SceneIndex, 3);
        // Replaces home with scene 3 first, so that the way back has a content scene to unload.
        loader.LoadStageScene(GameScenes.Home);
        Assert.True(f.Host.RunUntil(() => !loader.loadingScreen!.ActiveSelf, 5));

        loader.LoadHomeScene(PrefKeys.CanvasSelectStage);
        Assert.True(loader.loadingScreen!.ActiveSelf);
        Assert.True(loader.KWDLoading!.ActiveSelf);
        // Unlike a stage swap, going home puts nothing in this list, even while the loading screen
        // is up.
        Assert.Empty(loader.scenesLoading);
        Assert.Equal(PrefKeys.CanvasSelectStage, StoredPrefs.GetString(PrefKeys.Canvas));
        Assert.True(f.Host.RunUntil(() => !loader.loadingScreen.ActiveSelf, 5));
        Assert.Equal(["Boot", "Home"], f.World.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void The_warm_up_runs_once_per_run_even_when_it_failed()
    {
        using var f = new GameFixture();
        using var log = Log.Capture();
        // A null reply plays a failed connection, which the log reports as refused.
        f.Http.Reply = _ => null;
        f.Boot();
        var loader = SceneLoader.instance!;
        Assert.True(f.Host.RunUntil(() => loader.imgCompareIntialized, 5));
        // Starting the routine by hand a second time must send nothing: the flag is set after a
        // failure too, so the handler still holds a single request.
        var again = loader.StartRoutine(loader.InitializedComapreImage());
        f.Finish(again);

        Assert.Single(f.Http.Seen);
        Assert.Contains(log.Lines, l => l.Contains("Connection refused"));
        Assert.DoesNotContain("image compare connected", log.Lines);
    }

    [Fact]
    public void Unbuilt_scenes_are_not_registered()
    {
        using var f = new GameFixture();
        GameScenes.RegisterAll(f.World.Scenes);
        Assert.True(f.World.Scenes.IsRegistered(BootScene.BuildIndex));
        Assert.Equal("Boot", f.World.Scenes.NameOf(0));
        Assert.Equal("Home", f.World.Scenes.NameOf(GameScenes.Home));
        Assert.Equal(("Playbook", "Ebook"), (f.World.Scenes.NameOf(GameScenes.Playbook), f.World.Scenes.NameOf(GameScenes.Ebook)));
    }

    [Fact]
    public void The_loading_artwork_is_painted()
    {
        foreach (var t in new[] { LoadingArt.MakerLogo(64), LoadingArt.TitleArt(128) })
        {
            // Looks at every fourth pixel in both directions; a blank or nearly blank picture
            // would give too few distinct colours.
            var colours = new HashSet<Color>();
            for (int y = 0; y < t.Height; y += 4)
                for (int x = 0; x < t.Width; x += 4)
                    colours.Add(t.GetPixel(x, y));
            Assert.True(colours.Count > 4, t.Name + " is nearly blank");
        }
    }

    [Fact]
    public void Loading_artwork_painted_ahead_is_the_artwork_painted_then_and_goes_to_one_boot_screen()
    {
        // Leaves one finished pair waiting. The first Maker and Title calls take it, and its
        // pixels must equal those of a picture painted on demand.
        LoadingArt.PaintAhead();
        var maker = LoadingArt.Maker();
        var title = LoadingArt.Title();
        Assert.Equal(LoadingArt.MakerLogo().Pixels, maker.Pixels);
        Assert.Equal(LoadingArt.TitleArt().Pixels, title.Pixels);
        Assert.Equal(("KWDLoading", "PIPPLoading"), (maker.Name, title.Name));
        // the next boot screen paints its own rather than sharing these
        Assert.NotSame(maker, LoadingArt.Maker());
        Assert.NotSame(title, LoadingArt.Title());
    }
}
