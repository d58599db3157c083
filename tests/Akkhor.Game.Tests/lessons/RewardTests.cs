/*
 * Checks the rewards paid after a video (10 score, 15 experience) and after a whiteboard letter
 * (15 and 30). A test calls one of the UI handler's panel methods, which adds to the session
 * totals, uploads the stage result and starts a count-up in the offset labels. Watch then runs
 * frames until the closing button appears and returns the numbers shown on the way.
 */
using Akkhor.Engine;
using Akkhor.Game.Lessons;

namespace Akkhor.Game.Tests.Lessons;

public class RewardTests
{
    /// <summary>Every distinct value a label takes while the count-up runs.</summary>
    private static (List<string> Score, List<string> Xp) Watch(LessonRig rig, Akkhor.Engine.Text score, Akkhor.Engine.Text xp, Func<bool> done)
    {
        var s = new List<string>(); var x = new List<string>();
        // RunUntil polls this condition, so the sampling is a side effect of waiting. The labels
        // are read before done() is asked, which keeps the final value in the lists.
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (s.LastOrDefault() != score.text && score.text != "") s.Add(score.text);
            if (x.LastOrDefault() != xp.text && xp.text != "") x.Add(xp.text);
            return done();
        }, 10), "the count-up did not end");
        return (s, x);
    }

    [Fact]
    public void Video_reward_counts_up_and_adds_to_the_totals()
    {
        using var rig = new LessonRig().Start();
        rig.Session.totalScore = 120;
        rig.Session.totalExperiencePoint = 300;
        var ui = rig.UiH;
        ui.UpdatePostVideoPanel(120, 300);
        Assert.True(ui.postVideoPanel!.ActiveSelf);
        Assert.Equal("120   +   ", ui.postvidScoreText!.text);
        Assert.Equal("300   +   ", ui.postvidXpText!.text);
        // The totals change at once, 120 + 10 and 300 + 15, before any frame of the count-up has
        // run.
        Assert.Equal((130, 315), (rig.Session.totalScore, rig.Session.totalExperiencePoint));
        Assert.Equal((1, 10), (rig.Session.Uploads.Single().Stage, rig.Session.Uploads.Single().Score));
        // the upload adds the lesson's score itself: it must see the total without the reward
        Assert.Equal(120, rig.Session.UploadTotals.Single());
        Assert.False(ui.nextButton!.ActiveSelf);

        var (score, xp) = Watch(rig, ui.postvidScoreOffsetText!, ui.postvidXpOffsetText!, () => ui.nextButton.ActiveSelf);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), score);
        Assert.Equal(Enumerable.Range(1, 15).Select(i => i.ToString()), xp);
    }

    [Theory]
    [InlineData(false, null, 10)]
    [InlineData(false, 40, 50)]
    [InlineData(true, null, 15)]
    [InlineData(true, 40, 55)]
    public void Lesson_score_builds_on_the_first_stage_record_of_the_level(bool drawOver, int? recorded, int expected)
    {
        using var rig = new LessonRig().Start();
        rig.Session.currentLevel = 2;
        // Row 0 belongs to level 1, and its 99 must not be picked up: currentLevel 2 reads row 1,
        // entry 0. A recorded 40 uploads as 40 + 10 = 50, or 40 + 15 = 55 for drawing; the 7 is
        // ignored and an empty row counts as 0.
        rig.Session.stageScores.Add(new List<int> { 99 });
        rig.Session.stageScores.Add(recorded == null ? new List<int>() : new List<int> { recorded.Value, 7 });
        if (drawOver) rig.UiH.UpdateDrawOverPanel(0, 0);
        else rig.UiH.UpdatePostVideoPanel(0, 0);
        Assert.Equal(expected, rig.Session.Uploads.Single().Score);
    }

    [Fact]
    public void Whiteboard_reward_ends_on_the_stage_clear_button()
    {
        using var rig = new LessonRig().Start();
        var ui = rig.UiH;
        ui.UpdateDrawOverPanel(5, 6);
        Assert.Equal("5   +   ", ui.drawOverScoreText!.text);
        var (score, xp) = Watch(rig, ui.drawOverScoreOffsetText!, ui.drawOverXpOffsetText!, () => ui.stageClear!.ActiveSelf);
        Assert.Equal("15", score.Last());
        // Thirty recorded changes fit a reward of 30 that is counted up by one.
        Assert.Equal(30, xp.Count);
        Assert.Equal((15, 30), (rig.Session.totalScore, rig.Session.totalExperiencePoint));
    }
}
