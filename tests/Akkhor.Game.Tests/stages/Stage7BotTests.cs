using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot plays the listening stage headless against the loopback server: stones, spoken words, eggs, key.</summary>
[Collection("stage")]
public sealed class Stage7BotTests(ITestOutputHelper output) : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("normal", true)]
    [InlineData("child", false)] // a first visit: the child pages through the tutorial first
    public void WinsStageSeven(string paceName, bool tutorialSeen)
    {
        using var h = new StageHarness(level: 1, tutorialSeen: tutorialSeen, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        var bot = AutoplayBots.Start(h.Host.World, Stage7Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        var thrower = h.Kit.Player.GetComponent<Akkhor.Game.Actors.ThrowObject>()!;
        int throws = 0;
        bool wasThrowing = false;
        Assert.True(h.Host.RunUntil(() =>
        {
            if (thrower.throwRunning && !wasThrowing) throws++;
            wasThrowing = thrower.throwRunning;
            return bot.IsFinished;
        }, timeoutSeconds: 900, realTimeoutSeconds: 900), $"the {paceName} bot did not finish (turn {handler.turn}, health {h.Manager.health})");

        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(r.Won, $"{r.Line}: {r.Reason} (question {handler.turn}, attempts {h.Manager.attemptsCount})");
        Assert.InRange(r.Stars, 1, 3);
        Assert.Equal(1, Prefs.GetInt("tutsS7", 0));
        // Every answer needed a stone on the bird first, and every answer was right.
        Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
        Assert.InRange(throws, StageRules.QuestionsPerStage, 3 * StageRules.QuestionsPerStage);
        Assert.False(h.Manager.castleBehaviour!.key!.ActiveSelf);
        Assert.False(handler.birdBoundary!.ActiveSelf);
    }
}
