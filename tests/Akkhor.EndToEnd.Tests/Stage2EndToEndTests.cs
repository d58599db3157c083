using Akkhor.Engine.Json;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public sealed class Stage2EndToEndTests(ITestOutputHelper output)
{
    /// <summary>
    /// Stage 1 won opens the bridge stage on the stage list; the autoplay bot plays it through the
    /// joystick and the widgets to the stars, home opens the stage after it, and the server keeps the record.
    /// </summary>
    [Fact]
    public async Task The_bridge_stage_opens_from_the_stage_list_after_stage_1_and_its_stars_reach_the_server()
    {
        await using var play = new Stage1Walkthrough();
        await play.StartServices();
        play.Boot();
        play.OpenStage1FromTheList();
        play.CloseTheTutorial();
        play.AnswerAll();
        play.TakeTheKey();
        play.GoHome();
        Assert.True(play.NextStageOpen, "the bridge stage should be open after stage 1");

        play.OpenStageFromTheList(Stage2Scene.BuildIndex, () => Stage2Handler.instance is { IsLoaded: true });
        var bot = AutoplayBots.Start(play.Host.World, Stage2Scene.BuildIndex, AutoplayPace.Parse("normal")!)!;
        Assert.True(play.Host.RunUntil(() => bot.IsFinished, 900, realTimeoutSeconds: 900), "the bot did not finish the bridge stage");
        var result = bot.Result!;
        output.WriteLine($"{result.Line} ({result.Reason})");
        Assert.True(result.Won, result.Reason);
        var store = GameDataManager.instance!;
        Assert.Equal(result.Stars, store.currentStageStar);
        Assert.InRange(store.currentStageStar, 1, 3);

        // The bot stops at the star panel; home is pressed as a child would.
        play.GoHome(Stage2Scene.BuildIndex);
        Assert.Equal(4, Prefs.GetInt("lastUnlockedStage", 0));
        Assert.Empty(ProgressOutbox.Pending);
        var record = await play.StageRecordOnTheServer(Stage2Scene.BuildIndex);
        output.WriteLine(record.ToJsonString());
        Assert.Equal(store.currentStageStar, record.Member("star").AsInt());
        Assert.Equal(store.currentStageScore, record.Member("score").AsInt());
        Assert.Equal(store.currentStageTime, record.Member("time").AsInt());
    }
}
