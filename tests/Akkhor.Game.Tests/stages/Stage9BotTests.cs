using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot builds the words of stage 9 headless: fruits picked by the pick button, slots tapped at the basket, the key.</summary>
[Collection("stage")]
public sealed class Stage9BotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("normal", 1, 2)]
    [InlineData("child", 2, 1)] // the first level knows four words: they come round again
    public void Wins_word_building(string paceName, int seed, int level)
    {
        using var h = new StageHarness(level: level);
        Shuffler.UseSeed(h.Host.World, seed);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        var bot = AutoplayBots.Start(h.Host.World, Stage9Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        Assert.True(h.Host.RunUntil(() => bot.IsFinished, timeoutSeconds: 900, realTimeoutSeconds: 900),
            $"the {paceName} bot did not finish (turn {handler.turn}, picked {handler.count}, at {h.Kit.Player.Transform.Position})");
        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(r.Won, $"{r.Line}: {r.Reason} (turn {handler.turn}, picked {handler.count}, right {handler.correctAnswerCount}, near {handler.nearFruit?.piece}, at {h.Kit.Player.Transform.Position}, panel {h.Manager.nextClueButton?.ActiveInHierarchy})");
        Assert.Matches(@"^autoplay: stage 9 won stars [123] score \d+ time \d+\.\d s$", r.Line);
        // Every word right at the first try.
        Assert.Equal((Stage9Scene.NumberOfQuestions, Stage9Scene.NumberOfQuestions), (handler.correctAnswerCount, h.Manager.attemptsCount));
    }
}
