/*
 * Checks that a stage's numberings convert into each other and that the table of stage traits
 * holds the expected rows. A StageId made from the enum member must give all the other numbers,
 * and each numeric lookup must lead back to an equal id. The lookups return a nullable value, so
 * scenes outside the stages yield null and the walk along Next has an end.
 */
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class StageIdTests
{
    [Theory]
    [InlineData(GameManager.Stage.Stage01, 1, 2, 2, "tutsS1")]
    [InlineData(GameManager.Stage.Stage04, 4, 5, 5, "tutsS4")]
    [InlineData(GameManager.Stage.Stage08, 8, 9, 9, "tutsS8")]
    [InlineData(GameManager.Stage.Stage09, 9, GameScenes.WordBuilding, 10, "tutsS9")]
    [InlineData(GameManager.Stage.Stage10, 10, GameScenes.WordSearch, 11, "tutsS10")]
    public void Every_numbering_of_a_stage_comes_from_one_value(GameManager.Stage member, int adventure, int buildIndex, int levelStage, string tutorial)
    {
        var id = new StageId(member);
        Assert.Equal((adventure, buildIndex, levelStage, tutorial), (id.Adventure, id.BuildIndex, id.LevelStage, id.TutorialKey));
        // Each lookup has to invert the property of the same numbering. Stage04 shows why they are
        // separate: its adventure number is 4, while 5 is both its build index and its level
        // stage.
        Assert.Equal(id, StageId.FromBuildIndex(buildIndex));
        Assert.Equal(id, StageId.FromAdventure(adventure));
        Assert.Equal(id, StageId.FromLevelStage(levelStage));
        Assert.Equal(member.ToString(), id.Name);
    }

    [Theory]
    [InlineData(GameScenes.Boot)]
    [InlineData(GameScenes.Lesson)]
    [InlineData(GameScenes.Home)]
    [InlineData(GameScenes.Playbook)]
    [InlineData(GameScenes.Ebook)]
    [InlineData(15)]
    [InlineData(-1)]
    public void Scenes_that_are_not_stages_have_no_stage(int buildIndex)
    {
        Assert.Null(StageId.FromBuildIndex(buildIndex));
        Assert.False(GameScenes.IsStage(buildIndex));
    }

    [Fact]
    public void The_next_stage_runs_through_the_eight_adventure_stages_and_stops()
    {
        var order = new List<int>();
        // The loop ends only because Next gives null after build index 9, which is Stage08, so
        // Stage09 is not reached from here.
        for (StageId? s = StageId.FromAdventure(1); s != null; s = s.Value.Next) order.Add(s.Value.BuildIndex);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9], order);
    }

    [Fact]
    public void Each_difference_between_stages_is_a_trait_of_its_row()
    {
        // ToDictionary throws on a repeated key, so two rows for one member fail here. The key
        // lists below are compared in order.
        var rows = StageId.All.ToDictionary(s => s.Member, s => s.Traits);
        Assert.Equal([GameManager.Stage.Stage04], rows.Where(r => r.Value.CastleGateStaysShut).Select(r => r.Key));
        Assert.Equal([GameManager.Stage.Stage07], rows.Where(r => r.Value.KeepsBigPanelSmall).Select(r => r.Key));
        Assert.Equal(0.68f, rows[GameManager.Stage.Stage07].InputBackDuringPose);
        Assert.Equal([GameManager.Stage.Stage08, GameManager.Stage.Stage10], rows.Where(r => r.Value.HidesJoystick).Select(r => r.Key));
        Assert.Equal([GameManager.Stage.Stage08],
            rows.Where(r => r.Value.CompletesLevel).Select(r => r.Key));
        Assert.Equal([GameManager.Stage.Stage09, GameManager.Stage.Stage10], rows.Where(r => r.Value.BonusGame).Select(r => r.Key));
        Assert.Equal([GameManager.Stage.Stage09, GameManager.Stage.Stage10], StageId.BonusGames.Select(s => s.Member));
        // Stage01 must equal the default traits, so a trait's default value has to suit Stage01.
        Assert.Equal(new StageTraits(), rows[GameManager.Stage.Stage01]);
    }
}
