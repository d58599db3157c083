/*
 * Lets the autoplay bot play stage 8 from loading to its result and compares the win it reports
 * with the game's own state. One test body serves both paces, and xUnit builds a new instance for
 * each case, so each run gets its own server and disposes it. Loading comes first, then the bot; a
 * predicate polled by RunUntil both watches the arrows and ends the wait.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot rows stage 8 with the on-screen arrows and taps the words, headless, against the loopback server.</summary>
[Collection("stage")]
public sealed class Stage8BotTests(ITestOutputHelper output) : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("normal", true)]
    [InlineData("child", false)] // a first visit: the child pages through the tutorial first
    public void WinsStageEight(string paceName, bool tutorialSeen)
    {
        using var h = new StageHarness(level: 1, tutorialSeen: tutorialSeen, apiBase: _server.BaseUrl);
        // The seed goes in before Load, so the stage is laid out with it already set.
        Shuffler.UseSeed(h.Host.World, 8);
        var handler = h.Load<Stage8Handler>(Stage8Scene.Scene);
        var bot = AutoplayBots.Start(h.Host.World, Stage8Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        var rowing = h.Kit.Player.GetComponent<PlayerBoatController>()!;
        bool rowedByArrows = false;
        Assert.True(h.Host.RunUntil(() =>
        {
            // The |= latches the result: one poll with the boat rowing and an arrow held is
            // enough, and a later poll with the arrows released cannot clear it.
            rowedByArrows |= rowing.IsRowing && new[] { rowing.upButton, rowing.downButton, rowing.leftButton, rowing.rightButton }.Any(b => b!.IsPressed());
            return bot.IsFinished;
        }, timeoutSeconds: 900, realTimeoutSeconds: 900), $"the {paceName} bot did not finish (pairs left {handler.clueLeft})");

        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(r.Won, $"{r.Line}: {r.Reason} (pairs left {handler.clueLeft}, attempts {h.Manager.attemptsCount})");
        Assert.True(rowedByArrows, "the boat was never rowed with the arrows");
        Assert.Equal(1, Prefs.GetInt("tutsS8", 0));
        Assert.InRange(r.Stars, 1, 3);
        Assert.Equal(h.Manager.score, r.Score);
        Assert.Matches(@"^autoplay: stage 8 won stars [123] score \d+ time \d+\.\d s$", r.Line);
        // It read every pair right, went ashore and took the key.
        Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
        Assert.True(StairCheckstage8.instance!.IsAshore);
        Assert.False(h.Manager.castleBehaviour!.key!.ActiveSelf);
    }
}
