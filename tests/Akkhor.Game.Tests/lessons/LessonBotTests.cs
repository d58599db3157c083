using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Lessons;

public class LessonBotTests
{
    /// <summary>
    /// Every whiteboard letter of lesson 1, traced by the bot as a child traces it (the pen along the
    /// dots, lifted between strokes), passes three times and moves the lesson on.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(13)]
    public void The_bot_traces_each_letter_of_lesson_one_to_three_passes(int step)
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 1);
        Prefs.SetInt("levelObjects", step);
        Prefs.SetInt("SceneIndex", 1);
        rig.Start();
        var bot = AutoplayBots.Start(rig.Host.World, 1, AutoplayPace.Normal)!;
        Assert.True(rig.Host.RunUntil(() => bot.IsFinished, 1500, realTimeoutSeconds: 120), $"step {step}: the bot did not finish (passes {Prefs.GetInt("CurrentStarCount", -1)})");
        // The log keeps the cells drawn and the letter's cells of the last attempts.
        var log = Directory.GetFiles(rig.Folder, "akkhor.log*").FirstOrDefault();
        var cells = log == null ? "" : string.Join("\n", File.ReadAllLines(log).Where(l => l.Contains(" ,")).TakeLast(4));
        Assert.True(bot.Result!.Won, $"step {step}: {bot.Result.Line} ({bot.Result.Reason})\n{cells}");
        Assert.Equal(step + 1, Prefs.GetInt("levelObjects", 0));
    }
}
