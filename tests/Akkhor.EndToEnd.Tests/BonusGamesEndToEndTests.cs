using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Raylib;
using Akkhor.Game.Localization;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// The bonus games of a level against the embedded services: hidden in the stage list until the
/// level's last adventure stage is won, then each one played by its bot from its own button and
/// its record read back from the server as stage 10 or 11 of the level, with nothing more unlocked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BonusGamesEndToEndTests(ITestOutputHelper output)
{
    private const string Bonus = "HomeCanvas/Stages/BonusGames";

    private static bool Shown(Stage1Walkthrough play, StageId id) =>
        play.Host.FindWidgetObject(Bonus + "/" + id.Name) is { ActiveInHierarchy: true };

    [Fact]
    public async Task The_bonus_games_appear_once_stage_8_is_won_and_their_records_reach_the_server()
    {
        await using var play = new Stage1Walkthrough();
        var last = Stage8Scene.BuildIndex;
        await play.StartServices(unlockedStage: last);
        play.Boot();
        foreach (var id in StageId.All) Prefs.SetInt(id.TutorialKey, 1);
        var games = StageId.BonusGames.Where(id => play.Host.World.Scenes.IsRegistered(id.BuildIndex)).ToList();
        Assert.Contains(StageId.FromAdventure(9), games);

        play.OpenLevel(1);
        Assert.All(games, id => Assert.False(Shown(play, id), $"{id} shows before stage 8 is won"));

        play.OpenStageFromTheList(last, () => Stage8Handler.instance is { IsLoaded: true });
        Play(play, last);
        // The level's last stage won brings the home back on the level list; the level's stage list
        // now shows its bonus games.
        play.GoHome(last, toTheLevelList: true);
        play.OpenLevel(1);
        var store = GameDataManager.instance!;
        Assert.Equal((2, 1), (store.lastUnlockedLevel, store.lastUnlockedStage));
        Assert.Equal(1, store.currentLevel);

        foreach (var id in games)
        {
            Assert.True(Shown(play, id), $"{id} should show once stage 8 is won");
            Assert.True(play.Host.Click(Bonus + "/" + id.Name), $"{id}'s button was not the top widget");
            Assert.Equal(id.BuildIndex, Prefs.GetInt("SceneIndex", 0));
            Assert.Equal(id.LevelStage, store.currentStage);
            Assert.True(play.Host.RunUntil(() => play.Host.World.FindObjectsOfType<Behaviour>(false).OfType<IQuizHandler>().Any(h => h.IsLoaded),
                60, realTimeoutSeconds: 90), $"{id} did not load");
            int stars = Play(play, id.BuildIndex);
            play.GoHome(id.BuildIndex);
            Assert.Empty(ProgressOutbox.Pending);

            // Kept here and on the server as the level's stage 10 or 11; nothing more is unlocked.
            Assert.Equal((2, 1), (store.lastUnlockedLevel, store.lastUnlockedStage));
            var record = await play.StageRecordOnTheServer(id.LevelStage);
            output.WriteLine($"{id}: {record.ToJsonString()}");
            Assert.Equal(stars, record.Member("star").AsInt());
            Assert.Equal(store.currentStageScore, record.Member("score").AsInt());
            Assert.Equal(store.currentStageTime, record.Member("time").AsInt());
            var login = await play.Login();
            Assert.Equal((2, 1), (login.GameData.Member("last_unlock_level").AsInt(), login.GameData.Member("last_unlock_stage").AsInt()));

            // Back in the list, the game's button shows its stars.
            var row = play.Host.FindWidgetObject(Bonus + "/" + id.Name + "/Stars")!;
            Assert.True(row.ActiveInHierarchy, $"{id} shows no stars after its win");
            Assert.Equal(stars, Enumerable.Range(1, 3).Count(s => play.Host.FindWidgetObject($"{Bonus}/{id.Name}/Stars/Star{s}/Filled")!.ActiveSelf));
        }
    }

    private sealed class ScriptedInput(RaylibBackend window) : IBackend
    {
        public void Attach(World world) => window.Attach(world);
        public void PollInput(World world) { }
        public bool QuitRequested => window.QuitRequested;
        public void Dispose() => window.Dispose();
    }

    /// <summary>
    /// Pictures of the stage list before stage 8 is won, after it and after the bonus games, in one
    /// language, the same road played in a window. Runs on request with a display: AKKHOR_SHOTS
    /// names the folder, AKKHOR_SHOT_LANGUAGE is bn or en (default en).
    /// </summary>
    [Fact]
    public async Task Pictures_of_the_stage_list_before_and_after_stage_8_is_won()
    {
        var folder = Environment.GetEnvironmentVariable("AKKHOR_SHOTS");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(folder))
        {
            output.WriteLine("skipped: set DISPLAY and AKKHOR_SHOTS=<folder> for the pictures");
            return;
        }
        var language = Catalogue.Parse(Environment.GetEnvironmentVariable("AKKHOR_SHOT_LANGUAGE")) ?? Language.English;
        Directory.CreateDirectory(folder);
        var window = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0 });
        await using var play = new Stage1Walkthrough();
        var shots = new List<string>();
        void Shot(string name)
        {
            play.Host.RunFrames(3);
            var path = Path.Combine(folder, $"{Catalogue.Code(language)}-{name}.png");
            window.RequestScreenshot(path);
            play.Host.Step();
            play.Host.Step();
            shots.Add(path);
        }
        var last = Stage8Scene.BuildIndex;
        await play.StartServices(unlockedStage: last);
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                play.Boot(new ScriptedInput(window), 1280, 720, beforeLogin: () => LanguageChoice.Choose(language));
                foreach (var id in StageId.All) Prefs.SetInt(id.TutorialKey, 1);
                play.OpenLevel(1);
                play.Host.RunSeconds(1);
                Shot("stages-before-stage8");
                play.OpenStageFromTheList(last, () => Stage8Handler.instance is { IsLoaded: true });
                Play(play, last);
                play.GoHome(last);
                play.Host.RunSeconds(1);
                Shot("stages-after-stage8");
                foreach (var id in StageId.BonusGames.Where(id => play.Host.World.Scenes.IsRegistered(id.BuildIndex)))
                {
                    Assert.True(play.Host.Click(Bonus + "/" + id.Name), $"{id}'s button was not the top widget");
                    Assert.True(play.Host.RunUntil(() => play.Host.World.FindObjectsOfType<Behaviour>(false).OfType<IQuizHandler>().Any(h => h.IsLoaded),
                        60, realTimeoutSeconds: 90), $"{id} did not load");
                    play.Host.RunSeconds(1);
                    Shot(id.Name.ToLowerInvariant() + "-from-the-list");
                    Play(play, id.BuildIndex);
                    play.GoHome(id.BuildIndex);
                }
                play.Host.RunSeconds(1);
                Shot("stages-after-bonus");
                play.Host.Dispose();
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        foreach (var s in shots) output.WriteLine(s);
        if (failure != null) throw new Exception("the pictures stopped after " + shots.Count, failure);
        foreach (var s in shots) Assert.True(File.Exists(s), s);
    }

    /// <summary>The stage's bot plays it to the star panel; returns the stars shown.</summary>
    private int Play(Stage1Walkthrough play, int buildIndex)
    {
        var bot = AutoplayBots.Start(play.Host.World, buildIndex, AutoplayPace.Normal)!;
        Assert.NotNull(bot);
        Assert.True(play.Host.RunUntil(() => bot.IsFinished, 900, realTimeoutSeconds: 900), $"the bot of {buildIndex} did not finish");
        output.WriteLine(bot.Result!.Line + " " + bot.Result.Reason);
        Assert.True(bot.Result.Won, bot.Result.Line + ": " + bot.Result.Reason);
        Assert.True(play.Host.RunUntil(() => play.Manager.gameOverButtons!.ActiveSelf, 10), "the end panel did not finish");
        int stars = play.StarsShown;
        Assert.InRange(stars, 1, 3);
        Assert.Equal(stars, GameDataManager.instance!.currentStageStar);
        return stars;
    }
}
