/*
 * Plays one adventure stage per theory case through the full game and checks the result in three
 * places: the star panel, the local store and the server. Stage1Walkthrough starts the services,
 * boots the game and does the menu steps, while a bot plays the stage. The order matters: services
 * start before boot, and the outbox is checked for emptiness before the server record is read.
 */
using Akkhor.Engine.Json;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// The adventure stages from the stage list to the star panel against the
/// embedded services: the autoplay bot plays through the on-screen controls, the record is read
/// back from the server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdventureStagesEndToEndTests(ITestOutputHelper output)
{
    public static TheoryData<int> Stages => new() { Stage3Scene.BuildIndex, Stage4Scene.BuildIndex, Stage5Scene.BuildIndex, Stage6Scene.BuildIndex, Stage7Scene.BuildIndex };

    [Theory]
    [MemberData(nameof(Stages))]
    public async Task From_the_stage_list_to_the_stars_and_the_record_on_the_server(int buildIndex)
    {
        await using var play = new Stage1Walkthrough();
        // Everything up to this stage is already passed.
        await play.StartServices(unlockedStage: buildIndex);
        play.Boot();
        var id = StageId.FromBuildIndex(buildIndex)!.Value;
        Akkhor.Engine.Storage.Prefs.SetInt(id.TutorialKey, 1);
        // The wait ends once an active quiz handler reports itself loaded, so the bot does not
        // start on a half-loaded scene.
        play.OpenStageFromTheList(buildIndex, () => play.Host.World.FindObjectsOfType<Akkhor.Engine.Behaviour>(false)
            .OfType<IQuizHandler>().Any(h => h.IsLoaded));
        var bot = AutoplayBots.Start(play.Host.World, buildIndex, AutoplayPace.Normal)!;
        Assert.True(play.Host.RunUntil(() => bot.IsFinished, 900, realTimeoutSeconds: 900), "the bot did not finish");
        output.WriteLine(bot.Result!.Line + " " + bot.Result.Reason);
        Assert.True(bot.Result.Won, bot.Result.Line + ": " + bot.Result.Reason);
        int stars = play.StarsShown;
        Assert.InRange(stars, 1, 3);
        var store = GameDataManager.instance!;
        Assert.Equal(stars, store.currentStageStar);
        play.GoHome(buildIndex);
        Assert.True(play.HomeShowsTheStageList, "home should open on the stage list");
        // The services started with buildIndex as the unlocked stage, so one win must move the
        // mark on by exactly one.
        Assert.Equal(buildIndex + 1, Akkhor.Engine.Storage.Prefs.GetInt("lastUnlockedStage", 0));
        // With nothing pending, the comparison below cannot fail merely because an upload is still
        // queued.
        Assert.Empty(ProgressOutbox.Pending);

        var record = await play.StageRecordOnTheServer(buildIndex);
        output.WriteLine(record.ToJsonString());
        Assert.Equal(stars, record.Member("star").AsInt());
        Assert.Equal(store.currentStageScore, record.Member("score").AsInt());
        Assert.Equal(store.currentStageTime, record.Member("time").AsInt());
    }
}
