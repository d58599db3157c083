/*
 * Lets an autoplay bot play a loaded word search to its end, then checks that it won, how its
 * result line reads and that it made no wrong attempt. RunUntil steps the world until the bot
 * reports it is finished, and the handler's counters go into the failure messages to show where it
 * got stuck.
 */
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot plays the word search headless: clue buttons tapped, the first tile of each word held.</summary>
[Collection("stage")]
public sealed class Stage10BotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("normal", 1, 1)]
    [InlineData("child", 2, 12)]
    public void Wins_the_word_search(string paceName, int seed, int level)
    {
        using var h = new StageHarness(level: level, tutorialSeen: false);
        // Seeded before the load, so that shuffles made while the scene is set up follow the seed
        // too.
        Shuffler.UseSeed(h.Host.World, seed);
        var handler = h.Load<Stage10Handler>(Stage10Scene.Scene);
        var bot = AutoplayBots.Start(h.Host.World, Stage10Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        Assert.True(h.Host.RunUntil(() => bot.IsFinished, timeoutSeconds: 900, realTimeoutSeconds: 900),
            $"the {paceName} bot did not finish (found {handler.foundCount}, clue {handler.CurrentWordIndex})");
        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(r.Won, $"{r.Line}: {r.Reason} (found {handler.foundCount} of {handler.found.Length})");
        Assert.Matches(@"^autoplay: stage 10 won stars [123] score \d+ time \d+\.\d s$", r.Line);
        // Every word found at the first touch.
        Assert.Equal((handler.found.Length, handler.found.Length), (handler.foundCount, h.Manager.attemptsCount));
    }
}
