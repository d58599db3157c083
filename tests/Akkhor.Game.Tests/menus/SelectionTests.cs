/*
 * Checks the level strip, the stage screen with its bonus games, and the scene loader's handling
 * of a missing scene. Most tests fill the store, open the stage screen through OpenStages, which
 * waits until the check of stage data against the test's HTTP double is over, and then read
 * buttons, stars, store and Prefs. Buttons are numbered one ahead of the adventure stages, because
 * button 1 is the lessons: button 4 is adventure stage 3. Which scenes are registered in the world
 * also decides what can be opened, so several tests register or unregister scenes before opening
 * the screen.
 */
using System.Net;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Menus;

public class SelectionTests
{
    private const string Stages = "HomeCanvas/Stages/StageHolder/Stage";

    /// <summary>
    /// Builds a progress record in which only stage numbers and stars vary. The 0 is the star count
    /// of the level itself, and the stage numbers are button numbers, so (9, 3) is three stars on
    /// button 9. Without stages the record has an empty score list.
    /// </summary>
    private static Data Level(int level, params (int stage, int star)[] stages) =>
        new(level, 0, stages.Select(s => new Scores(s.stage, 10, 50, 1, s.star)).ToArray());

    /// <summary>
    /// The level has to be in the store before OnLevelChoose, which takes no argument. The loading
    /// panel going away marks the end of the stage check; buttons read earlier may not be settled
    /// yet.
    /// </summary>
    private static void OpenStages(HomeHost h, int level)
    {
        h.Store.currentLevel = level;
        h.Menu.OnLevelChoose();
        Assert.True(h.RunUntil(() => !h.Obj("HomeCanvas/Stages/LoadingData").ActiveSelf), "the stage check did not finish");
    }

    private static Button StageButton(HomeHost h, int number) => h.Find<Button>(Stages + number);

    /// <summary>
    /// Gives 1 or 0 for each star in order, so two stars are [1, 1, 0]. Comparing positions also
    /// catches a gap such as [1, 0, 1], which a plain count would miss.
    /// </summary>
    private static int[] FilledStars(HomeHost h, int number) =>
        [.. Enumerable.Range(1, 3).Select(s => h.Obj($"{Stages}{number}/Stars/Star{s}/Filled").ActiveSelf ? 1 : 0)];

    [Fact]
    public void A_finished_level_opens_all_nine_stages_with_their_stars()
    {
        using var h = new HomeHost();
        // Level 2 lies below the last unlocked level, 3, so it counts as finished and opens all
        // nine stages without any lastUnlockedStage being set.
        h.Store.lastUnlockedLevel = 3;
        h.Store.data = [Level(1, (3, 1), (1, 3)), Level(2, (2, 2), (9, 3))];
        OpenStages(h, 2);

        Assert.Equal(9, h.Menu.stageSelectionCanvas!.GetComponent<StageSelectionHandler>()!.unlockedStages);
        for (int n = 1; n <= 9; n++) Assert.True(StageButton(h, n).IsInteractable(), $"stage {n} should be open");
        // The records of the current level (the last record here) give the stars; the lessons show none.
        Assert.Equal([1, 1, 0], FilledStars(h, 2));
        Assert.Equal([1, 1, 1], FilledStars(h, 9));
        // Level 1's record does hold a star for stage 3; it must not show up while level 2 is
        // open.
        Assert.False(h.Obj(Stages + "3/Stars").ActiveSelf);
        Assert.False(h.Obj(Stages + "1/Stars").ActiveSelf);
        // Buttons 2 to 9 are the adventure stages 1 to 8, which matches eight requests for nine
        // buttons.
        Assert.Equal(8, h.Http.To("/api/v1/get-game-data/").Count());
        Assert.All(h.Http.To("/api/v1/get-game-data/"), r => Assert.EndsWith("/1/2", r.PathAndQuery));
    }

    [Fact]
    public void A_stage_without_content_is_skipped_and_opens_the_next()
    {
        using var h = new HomeHost();
        // The request succeeds with an empty list, which means no content and is not treated as a
        // dropped connection.
        h.Http.On("/api/v1/get-game-data/3/", HttpStatusCode.OK, """{"code":200,"data":[]}""");
        h.Store.lastUnlockedLevel = 4;
        // The shown level is also the last unlocked one, so here the stage number decides what is
        // open. Stage 4 is the newest, and it is the one without content.
        h.Store.lastUnlockedStage = 4;
        OpenStages(h, 4);

        Assert.True(StageButton(h, 3).IsInteractable());
        Assert.False(StageButton(h, 4).IsInteractable(), "adventure stage 3 (button 4) has no content");
        Assert.True(StageButton(h, 5).IsInteractable(), "the stage after it opens too");
        Assert.False(StageButton(h, 6).IsInteractable());
        // Skipping the empty stage moves the unlock from 4 to 5 in the store and in Prefs, so the
        // step is kept beyond this visit.
        Assert.Equal(5, h.Store.lastUnlockedStage);
        Assert.Equal(5, Prefs.GetInt("lastUnlockedStage", 0));
        Assert.True(h.Find<Image>(Stages + "6").material!.greyscale);
        Assert.False(h.Find<Image>(Stages + "5").material!.greyscale);
    }

    [Fact]
    public void A_stage_without_a_scene_is_locked_as_coming_soon_and_cannot_be_opened()
    {
        using var h = new HomeHost(allStagesBuilt: false);
        // The first stage of the level whose scene is not built yet, unlocked by the stage before it
        // (once every stage has its scene, the last one stands in for a stage still to come).
        if (Enumerable.Range(3, 7).All(h.Host.World.Scenes.IsRegistered)) h.Host.World.Scenes.Unregister(9);
        // Range takes a start and a count, so (3, 7) covers buttons 3 to 9. The lowest one without
        // a scene is taken.
        int unbuilt = Enumerable.Range(3, 7).First(n => !h.Host.World.Scenes.IsRegistered(n));
        h.Store.lastUnlockedLevel = 1;
        // Progress alone would open this stage, which leaves the missing scene as the reason for
        // the lock.
        h.Store.lastUnlockedStage = unbuilt;
        OpenStages(h, 1);

        Assert.True(StageButton(h, 2).IsInteractable());
        Assert.False(h.Obj(Stages + "2/" + StageSelectionHandler.ComingSoonBadge).ActiveSelf);
        for (int n = 3; n <= 9; n++)
        {
            // Stages that have a scene are passed over, since their state depends on progress and
            // not on the badge.
            if (h.Host.World.Scenes.IsRegistered(n)) continue;
            Assert.False(StageButton(h, n).IsInteractable(), $"stage {n} has no scene and should be locked");
            Assert.True(h.Obj(Stages + n + "/" + StageSelectionHandler.ComingSoonBadge).ActiveSelf, $"stage {n} should say it is coming soon");
        }
        Assert.True(h.Find<Image>(Stages + unbuilt).material!.greyscale);

        // Asked anyway (a stale button), nothing loads and the home stays.
        h.Menu.stageSelectionCanvas!.GetComponent<StageSelectionHandler>()!.OnStageSelected(unbuilt);
        h.Host.RunFrames(5);
        Assert.NotNull(h.Host.World.Scenes.GetSceneByBuildIndex(GameScenes.Home));
        Assert.Null(h.Host.World.Scenes.GetSceneByBuildIndex(unbuilt));
    }

    [Fact]
    public void The_scene_loader_refuses_a_scene_that_does_not_exist_and_goes_home()
    {
        using var h = new HomeHost(allStagesBuilt: false);
        // The home is loaded anew and brings a new manager. Keeping the old one lets the wait
        // below tell the returned home from the one that was there before.
        var home = MainMenuManager.instance;
        // Once every stage has its scene, the last one stands in for a scene that is missing.
        int? unbuilt = StageId.All.Where(id => StageScenes.Of(id) == null).Select(id => (int?)id.BuildIndex).FirstOrDefault();
        int missing = unbuilt ?? StageId.All.Last().BuildIndex;
        if (unbuilt == null) h.Host.World.Scenes.Unregister(missing);
        // The missing scene is named through Prefs; the call itself only receives the home scene.
        Prefs.SetInt(PrefKeys.SceneIndex, missing);
        SceneLoader.instance!.LoadStageScene(GameScenes.Home);
        Assert.True(h.RunUntil(() => MainMenuManager.instance != null && MainMenuManager.instance != home), "the home did not come back");
        h.Host.RunFrames(3);
        Assert.Null(h.Host.World.Scenes.GetSceneByBuildIndex(missing));
        Assert.Equal(PrefKeys.CanvasSelectStage, Prefs.GetString(PrefKeys.Canvas, ""));
        Assert.False(SceneLoader.instance.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Nothing_stored_opens_one_level_and_the_lessons_only()
    {
        using var h = new HomeHost();
        h.Menu.OnPlayButton();
        h.Host.RunSeconds(2.1f); // the strip slides into place
        var strip = h.Obj("HomeCanvas/Levels/LevelButtonsHolder").Transform;
        Assert.Equal(50, strip.ChildCount);
        var first = strip.GetChild(0).GameObject.GetComponent<Image>()!;
        var second = strip.GetChild(1).GameObject.GetComponent<Image>()!;
        Assert.Equal("level01", first.sprite?.Name);
        // An image without a material counts as coloured, hence the fallback to false. The locked
        // button must have a material, because its greyscale flag is what is checked.
        Assert.False(first.material?.greyscale ?? false);
        Assert.Equal("level_locked", second.sprite?.Name);
        Assert.True(second.material!.greyscale);
        Assert.False(strip.GetChild(1).GetChild(0).GameObject.ActiveSelf, "locked levels show no stars");

        // A tap on a locked level brings up the explanation and does not open the stages. The
        // panel is closed with Ok before the first level is tried.
        h.Host.Click((RectTransform)strip.GetChild(1));
        Assert.True(h.Obj("HomeCanvas/Levels/UnlockThisLevel").ActiveSelf);
        h.Click("HomeCanvas/Levels/UnlockThisLevel/Card/Ok");
        h.Host.Click((RectTransform)strip.GetChild(0));
        Assert.Same(h.Menu.stageSelectionCanvas, h.Menu.currentlyOpened);
        Assert.Equal(1, Prefs.GetInt("currentLevel", 0));
        Assert.True(h.RunUntil(() => !h.Obj("HomeCanvas/Stages/LoadingData").ActiveSelf));
        Assert.True(StageButton(h, 1).IsInteractable());
        for (int n = 2; n <= 9; n++) Assert.False(StageButton(h, n).IsInteractable(), $"stage {n} should be closed");

        // the closed ones show a lock in colour; a tap says why with a soft sound, the open one has none
        Assert.False(h.Obj(Stages + "1/Lock").ActiveSelf);
        var mark = h.Obj(Stages + "2/Lock");
        Assert.True(mark.ActiveSelf);
        Assert.False(mark.GetComponentInChildren<Image>()!.material?.greyscale ?? false);
        // The tap is aimed at the lock mark, because the stage button under it is not
        // interactable. The returned true confirms that the click was taken.
        Assert.True(h.Host.Click((RectTransform)mark.Transform));
        var panel = h.Obj("HomeCanvas/Stages/StageLocked");
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.GetComponent<AudioSource>()!.isPlaying);
        h.Click("HomeCanvas/Stages/StageLocked/Ok");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Level_stars_follow_the_records_by_position()
    {
        using var h = new HomeHost();
        h.Store.lastUnlockedLevel = 3;
        // One record for three open levels: the first button takes its 2 stars, and the second,
        // past the end of the list, shows none and does not fail.
        h.Store.data = [new Data(1, 2, [])];
        h.Menu.OnPlayButton();
        h.Host.RunFrames(2);
        var strip = h.Obj("HomeCanvas/Levels/LevelButtonsHolder").Transform;
        // Walks down by position: child 0 of a level button holds the stars, and child 0 of each
        // star is its filled picture. Reordering those children breaks this count.
        int Filled(int i) => Enumerable.Range(0, 3).Count(s => strip.GetChild(i).GetChild(0).GetChild(s).GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(2, Filled(0));
        Assert.Equal(0, Filled(1));
        Assert.True(strip.GetChild(2).GameObject.GetComponent<Button>()!.IsInteractable());
        Assert.Equal("level03", strip.GetChild(2).GameObject.GetComponent<Image>()!.sprite?.Name);
        Assert.Equal(3, Prefs.GetInt("lastUnlockedLevel", 0));

        var handler = h.Menu.levelSelectionCanvas!.GetComponent<LevelSelectionHandler>()!;
        Assert.Equal(2, handler.levelSlider!.value); // focused on the last open level
        // The slider counts from zero, so 2 is level 3 and Next leads to level 4. That level is
        // still locked: browsing is not limited to open levels.
        h.Click("HomeCanvas/Levels/Next");
        Assert.Equal(3, handler.levelSlider.value);
        // The slide needs time to end before the strip's position can be compared with its target.
        h.Host.RunSeconds(2.1f);
        var holder = (RectTransform)strip;
        Assert.Equal(handler.HolderTargetX(3), holder.anchoredPosition.X, 1);
    }

    [Fact]
    public void The_stage_check_retries_a_dropped_connection_and_asks_when_it_stays_down()
    {
        using var h = new HomeHost();
        var handler = h.Menu.stageSelectionCanvas!.GetComponent<StageSelectionHandler>()!;
        handler.retryPauseSeconds = 0.05f;
        // Two drops and then an answer make three requests. That stays within the automatic tries,
        // so the panel does not come up.
        h.Http.Drop["/api/v1/get-game-data/2/"] = 2;
        OpenStages(h, 1);
        Assert.Equal(3, h.Http.To("/api/v1/get-game-data/2/").Count());
        Assert.False(handler.noConnectionPanel!.ActiveSelf);

        // The first visit already asked for this stage, so its requests are counted here and taken
        // as the base for the tries that follow.
        int before = h.Http.To("/api/v1/get-game-data/5/").Count();
        // Far more drops than automatic tries, so the connection stays down until the test
        // restores it.
        h.Http.Drop["/api/v1/get-game-data/5/"] = 1000;
        h.Menu.OnStageBackButton();
        h.Menu.OnLevelChoose();
        Assert.True(h.RunUntil(() => handler.noConnectionPanel.ActiveSelf), "the no-connection panel should come up");
        Assert.True(h.Obj("HomeCanvas/Stages/LoadingData").ActiveSelf, "the loading panel stays while waiting");
        Assert.Equal(before + handler.triesBeforeAsking, h.Http.To("/api/v1/get-game-data/5/").Count());
        // One second is twenty pauses of 0.05 s, long enough for a retry loop that kept running to
        // show up in the count.
        h.Host.RunSeconds(1);
        Assert.Equal(before + handler.triesBeforeAsking, h.Http.To("/api/v1/get-game-data/5/").Count()); // no more tries until asked

        h.Http.Drop["/api/v1/get-game-data/5/"] = 0;
        h.Click("HomeCanvas/Stages/NoConnection/Card/Retry");
        Assert.True(h.RunUntil(() => !h.Obj("HomeCanvas/Stages/LoadingData").ActiveSelf));
        Assert.False(handler.noConnectionPanel.ActiveSelf);
    }

    [Fact]
    public void The_welcome_plays_once()
    {
        using var h = new HomeHost();
        Prefs.SetInt("WelcomeToPipp", 1);
        OpenStages(h, 1);
        var handler = h.Menu.stageSelectionCanvas!.GetComponent<StageSelectionHandler>()!;
        Assert.Equal(WelcomeDoor.OpenState, handler.anim!.CurrentStateName);
        Assert.True(handler.Celeb!.isPlaying);
        // The flag is cleared while the welcome is still playing, so leaving halfway does not
        // bring it back on the next visit.
        Assert.Equal(0, Prefs.GetInt("WelcomeToPipp", 1));

        // Back and in again while the door is still coming back up: the welcome ends, the door rests and stays.
        h.Host.RunSeconds(2f);
        // Makes sure the door is still away from its resting place at -170; otherwise the return
        // below would not test an interrupted welcome.
        Assert.NotEqual(-170, handler.Door!.anchoredPosition.Y);
        h.Menu.OnStageBackButton();
        OpenStages(h, 1);
        // The animator has to be off, or it could go on moving the door after it was put to rest.
        // The three seconds below check that it stays put.
        Assert.False(handler.anim.enabled);
        Assert.Equal(-170, handler.Door.anchoredPosition.Y);
        h.Host.RunSeconds(3);
        Assert.Equal(-170, handler.Door.anchoredPosition.Y);
    }

    [Fact]
    public void Choosing_a_stage_stores_it_and_swaps_the_scene()
    {
        using var h = new HomeHost();
        h.Host.World.Scenes.Register(2, "stage probe", _ => new GameObject("Probe"));
        OpenStages(h, 1);
        // The unlock is raised between two visits, so the second opening has to pick up the new
        // value from the store.
        h.Store.lastUnlockedStage = 2;
        h.Menu.OnStageBackButton();
        OpenStages(h, 1);
        h.Click(Stages + "2");
        Assert.Equal(2, h.Store.currentStage);
        Assert.Equal(2, Prefs.GetInt("SceneIndex", 0));
        Assert.True(h.RunUntil(() => h.Host.World.Scenes.GetSceneByBuildIndex(2) != null && h.Host.World.Scenes.GetSceneByBuildIndex(10) == null));
    }

    // ---- bonus games ----

    private const string Bonus = "HomeCanvas/Stages/BonusGames/";

    /// <summary>Which bonus games the list shows, by their number in the level (10, 11).</summary>
    private static int[] BonusShown(HomeHost h) =>
        [.. StageId.BonusGames.Where(id => h.Obj(Bonus + id.Name).ActiveInHierarchy).Select(id => id.LevelStage)];

    /// <summary>
    /// The list shows when the level lies below the last unlocked one, or when its own record has
    /// at least one star on button 9, which is adventure stage 8. In the first case the three stars
    /// are on button 8, adventure stage 7, so nothing shows. Stars on button 9 of another level do
    /// not count either.
    /// </summary>
    public static TheoryData<string, int, int, int, Data[]?, bool> BonusCases => new()
    {
        // what, level shown, last unlocked level, last unlocked stage, progress, bonus games shown
        { "stage 8 open but not won", 1, 1, 9, [Level(1, (8, 3))], false },
        { "nothing played", 1, 1, 1, null, false },
        { "stage 8 won: the next level is open", 1, 2, 1, null, true },
        { "an older level", 3, 7, 2, null, true },
        { "the newest level, stage 8's record already back from the server", 2, 2, 9, [Level(1), Level(2, (9, 2))], true },
        { "the newest level, a record of stage 8 without a win", 2, 2, 9, [Level(1), Level(2, (9, 0))], false },
        { "another level's stage 8 won", 2, 2, 9, [Level(1, (9, 3)), Level(2)], false },
    };

    [Theory]
    [MemberData(nameof(BonusCases))]
    public void Bonus_games_show_once_the_level_is_completed(string what, int level, int lastLevel, int lastStage, Data[]? data, bool shown)
    {
        using var h = new HomeHost();
        // A stand-in for every bonus game without a scene yet: the list follows the stage table, not two fixed games.
        foreach (var id in StageId.BonusGames)
            if (!h.Host.World.Scenes.IsRegistered(id.BuildIndex)) h.Host.World.Scenes.Register(id.BuildIndex, "StandIn" + id.BuildIndex, _ => new GameObject("StandIn"));
        h.Store.lastUnlockedLevel = lastLevel;
        h.Store.lastUnlockedStage = lastStage;
        h.Store.data = data;
        OpenStages(h, level);

        // Without this check an empty stage table would let the cases that expect the games pass
        // with nothing shown.
        Assert.True(StageId.BonusGames.Count() >= 2, "stages 9 and 10 are the level's bonus games");
        int[] all = [.. StageId.BonusGames.Select(id => id.LevelStage)];
        Assert.True((shown ? all : []).SequenceEqual(BonusShown(h)), $"{what}: shown {string.Join(",", BonusShown(h))}");
        // The holder is switched off too, so a level without bonus games leaves no empty frame.
        Assert.Equal(shown, h.Obj("HomeCanvas/Stages/BonusGames").ActiveSelf);
    }

    [Fact]
    public void A_bonus_game_shows_its_stars_and_opens_its_scene_as_stage_ten_or_eleven_of_the_level()
    {
        using var h = new HomeHost();
        var word = StageId.FromAdventure(9);
        var search = StageId.FromAdventure(10);
        h.Host.World.Scenes.Register(word.BuildIndex, "word probe", _ => new GameObject("WordProbe"));
        // Level 1 is finished, so both games would be due; removing this scene is what keeps
        // number 11 off the list.
        h.Host.World.Scenes.Unregister(search.BuildIndex);
        h.Store.lastUnlockedLevel = 2;
        // Records use the number within the level: 9 is the last regular stage and 10 is the game
        // made from adventure stage 9.
        h.Store.data = [Level(1, (2, 3), (9, 3), (10, 2))];
        OpenStages(h, 1);

        // Only a game whose scene exists is offered.
        Assert.Equal([10], BonusShown(h));
        Assert.Equal([1, 1, 0], Enumerable.Range(1, 3).Select(s => h.Obj($"{Bonus}{word.Name}/Stars/Star{s}/Filled").ActiveSelf ? 1 : 0));
        // The last stage of the level keeps its own stars; the bonus game's are its own.
        Assert.Equal([1, 1, 1], FilledStars(h, 9));

        // A bonus game that is not open does nothing when asked.
        var handler = h.Menu.stageSelectionCanvas!.GetComponent<StageSelectionHandler>()!;
        handler.OnBonusGameSelected(search.LevelStage);
        // Stage 9 is open but is no bonus game, so this entry point has to ignore its number.
        handler.OnBonusGameSelected(9);
        h.Host.RunFrames(3);
        Assert.NotNull(h.Host.World.Scenes.GetSceneByBuildIndex(GameScenes.Home));

        h.Click(Bonus + word.Name);
        // Two numberings meet here: the store keeps the stage's number in the level, 10, while
        // Prefs gets the build index of its scene.
        Assert.Equal(10, h.Store.currentStage);
        Assert.Equal(word.BuildIndex, Prefs.GetInt("SceneIndex", 0));
        Assert.True(h.RunUntil(() => h.Host.World.Scenes.GetSceneByBuildIndex(word.BuildIndex) != null && h.Host.World.Scenes.GetSceneByBuildIndex(GameScenes.Home) == null));
    }
}
