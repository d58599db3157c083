/*
 * Runs level 1 of the stage from loading to the bot's result, once at a quick pace with the
 * tutorial already seen and once as a first visit. The host is stepped until the bot reports
 * finished or 900 seconds pass. The checks then read the bot's result, the manager's counters, the
 * stored tutorial mark and the bubbles left in the scene.
 */
using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot plays the underwater stage headless against the loopback server: bubbles, oxygen, key.</summary>
[Collection("stage")]
public sealed class Stage6BotTests(ITestOutputHelper output) : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("normal", true)]
    [InlineData("child", false)] // a first visit: the child pages through the tutorial first
    public void WinsStageSix(string paceName, bool tutorialSeen)
    {
        using var h = new StageHarness(level: 1, tutorialSeen: tutorialSeen, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage6Handler>(Stage6Scene.Scene);
        var bot = AutoplayBots.Start(h.Host.World, Stage6Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        float lowest = 100;
        Assert.True(h.Host.RunUntil(() =>
        {
            // Sampled whenever the wait condition is evaluated, and only while the oxygen runs, so
            // values from before the start do not lower it. The figure is printed for information
            // and not asserted.
            if (h.Kit.Controller.GetComponent<Akkhor.Game.Actors.Oxygen>()!.isOxyegnRunning) lowest = MathF.Min(lowest, Akkhor.Game.Actors.Oxygen.oxygenRemaining);
            return bot.IsFinished;
        }, timeoutSeconds: 900, realTimeoutSeconds: 900), $"the {paceName} bot did not finish (turn {handler.turn}, health {h.Manager.health})");

        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(r.Won, $"{r.Line}: {r.Reason} (question {handler.turn}, attempts {h.Manager.attemptsCount})");
        Assert.InRange(r.Stars, 1, 3);
        Assert.Equal(1, Prefs.GetInt("tutsS6", 0));
        output.WriteLine($"lowest oxygen {lowest:0.0}");
        // A wrong bubble also counts as an attempt, so equality means no wrong one was tried.
        Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
        Assert.False(h.Manager.castleBehaviour!.key!.ActiveSelf);
        // The ten answered bubbles are gone, the others still float.
        Assert.Equal(handler.qDBSTAGE!.options.Count - StageRules.QuestionsPerStage, handler.optionBubbles.Count(b => b.ActiveSelf));
    }
}
