/*
 * Plays one adventure stage for each case, with live services behind the game, and checks that the
 * result agrees wherever it is kept. The bot's win must show as stars on the screen, as the same
 * stars in GameDataManager and as a matching record read back from the server. The order matters:
 * services start before the game boots, and the walk goes home before the unlock, the outbox and
 * the server are checked.
 */
using Akkhor.Engine.Json;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>The cave of doors and the fishing pond, each from the stage list to the stars, played by its bot, with the record on the server.</summary>
[Collection(WindowCollection.Name)]
public sealed class Stage4And5EndToEndTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public async Task From_the_stage_list_to_the_stars_and_the_record_on_the_server(int adventure)
    {
        var stage = StageScenes.Of(StageId.FromAdventure(adventure))!;
        await using var play = new Stage1Walkthrough();
        // The child starts with this stage already unlocked, so no earlier stage has to be played
        // first.
        await play.StartServices(unlockedStage: stage.Id.LevelStage);
        play.Boot();
        play.OpenStageFromTheList(stage);
        var result = play.PlayWithTheBot(stage, AutoplayPace.Normal);
        output.WriteLine(result.Line);
        Assert.True(result.Won, result.Reason);
        var store = GameDataManager.instance!;
        Assert.InRange(play.StarsShown, 1, 3);
        Assert.Equal(play.StarsShown, store.currentStageStar);
        play.GoHome(stage.BuildIndex);
        Assert.True(play.HomeShowsTheStageList, "home should open on the stage list");
        // A win moves the unlock on by exactly one, so a stage whose LevelStage is 5 must leave 6
        // stored.
        Assert.Equal(stage.Id.LevelStage + 1, Prefs.GetInt("lastUnlockedStage", 0));
        Assert.Empty(ProgressOutbox.Pending);

        var record = await play.StageRecordOnTheServer(stage.Id.LevelStage);
        output.WriteLine(record.ToJsonString());
        Assert.Equal(store.currentStageStar, record.Member("star").AsInt());
        Assert.Equal(store.currentStageScore, record.Member("score").AsInt());
        Assert.Equal(store.currentStageTime, record.Member("time").AsInt());
    }
}
