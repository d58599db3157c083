/*
 * Pins the pure scoring and display rules in StageRules with tables of inputs and results. No host
 * or scene is needed, since each case is one static call. Rows sit on thresholds and clamps, where
 * a small change in rounding or comparison shows first.
 */
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public class StageRulesTests
{
    /// <summary>
    /// The last row fixes where fractions are dropped: 400 / 7 and 33 / 5 are cut to 57 and 6
    /// before adding. Cutting only the total would give 66.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f, 10, 100, 100)] // 80 + 40 + 20 = 140, clamped
    [InlineData(150f, 300f, 20, 50, 70)]   // 40 + 20 + 10
    [InlineData(0f, 300f, 40, 10, 12)]     // 0 + 10 + 2
    [InlineData(0f, 300f, 0, 0, 10)]       // no attempt counted: no division, clamped up
    [InlineData(0f, 300f, 400, -20, 10)]   // negative health part, clamped up
    [InlineData(10f, 300f, 7, 33, 65)]     // 2.67 + 57 + 6 = 65.67 truncated
    public void Score(float left, float initial, int attempts, int health, int expected)
        => Assert.Equal(expected, StageRules.Score(left, initial, attempts, health));

    /// <summary>
    /// No time left and full health make the other parts 0 and 20, hence the accuracy + 20 below.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 40)]   // every word at the first attempt: the full accuracy part, as ten of ten
    [InlineData(4, 8, 20)]   // twice as many attempts as words: half of it
    [InlineData(6, 9, 26)]   // 40 * 6 / 9 truncated
    public void The_accuracy_part_counts_attempts_against_the_questions_the_stage_asks(int questions, int attempts, int accuracy)
        => Assert.Equal(accuracy + 20, StageRules.Score(0f, 300f, attempts, 100, questions));

    [Theory]
    [InlineData(100, 3)]
    [InlineData(75, 3)]
    [InlineData(74, 2)]
    [InlineData(50, 2)]
    [InlineData(49, 1)]
    [InlineData(10, 1)]
    public void Stars(int score, int stars) => Assert.Equal(stars, StageRules.Stars(score));

    [Theory]
    [InlineData(3, 350)]
    [InlineData(2, 300)]
    [InlineData(1, 250)]
    public void CompletionXp(int stars, int xp) => Assert.Equal(xp, StageRules.CompletionXp(stars));

    /// <summary>
    /// The rows fit whole seconds plus one, not plain rounding up: 61 shows as 01:02 and 0 as
    /// 00:01.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "00:01")]
    [InlineData(59.5f, "01:00")]
    [InlineData(0f, "00:01")]
    [InlineData(419.2f, "07:00")]
    [InlineData(61f, "01:02")]
    public void FormatTime(float t, string shown) => Assert.Equal(shown, StageRules.FormatTime(t));

    /// <summary>
    /// The 7 is the grade passed in, returned unchanged once the remaining time exceeds 300.
    /// </summary>
    [Theory]
    [InlineData(250f, 3)]
    [InlineData(300f, 3)]
    [InlineData(200f, 2)]
    [InlineData(100f, 1)]
    [InlineData(0f, 1)]
    [InlineData(301f, 7)] // above the allowance the grade is kept
    public void TimeBonus(float remaining, int grade) => Assert.Equal(grade, StageRules.TimeBonus(remaining, 300f, 7));

    [Fact]
    public void TaskCounterAlwaysCountsToTen()
    {
        Assert.Equal("TASK 4/10", StageRules.TaskCounter(3));
        Assert.Equal("TASK 1/10", StageRules.TaskCounter(0));
    }

    /// <summary>
    /// The rows fit the larger of the first argument and stage + 1, so replaying an earlier stage
    /// locks nothing. Stage 5 is the exception and leads to 8.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(5, 5, 8)]
    [InlineData(5, 4, 5)]
    [InlineData(4, 3, 4)]
    [InlineData(1, 2, 3)]
    public void NextUnlockedStage(int level, int stage, int next) => Assert.Equal(next, StageRules.NextUnlockedStage(level, stage));

    [Theory]
    [InlineData("L2S1S1_10", "L2S1S1_")]
    [InlineData("L2S1S1_7", "L2S1S1_")]
    [InlineData("L10S1S3_1", "L10S1S3_")]
    [InlineData("", "")]
    public void ClipPrefix(string clue, string prefix) => Assert.Equal(prefix, StageRules.ClipPrefix(clue));
}
