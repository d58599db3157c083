using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot plays stage 1 through the joystick and the widgets, headless, against the loopback server.</summary>
[Collection("stage")]
public sealed class Stage1BotTests(ITestOutputHelper output) : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Each run's shuffle is seeded, but the enemies keep walking while the set and clues arrive
    /// in real time, so runs still differ; a child's run can end at the enemies' hands (about one
    /// in ten headless). The bot gets a few fresh runs and must win one; being stuck or running out
    /// of time fails at once.
    /// </summary>
    private const int Tries = 4;

    [Theory]
    [InlineData("normal", true)]
    [InlineData("child", false)] // a first visit: the child pages through the tutorial first
    public void WinsStageOne(string paceName, bool tutorialSeen)
    {
        var lost = new List<string>();
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            if (PlayOnce(paceName, tutorialSeen, seed: attempt + 1) is not { } why) return;
            lost.Add(why);
            output.WriteLine("lost: " + why);
        }
        Assert.Fail($"the {paceName} bot lost {Tries} runs in a row: {string.Join("; ", lost)}");
    }

    /// <summary>One run from a fresh stage; null when won (and everything about the win held), else why it lost.</summary>
    private string? PlayOnce(string paceName, bool tutorialSeen, int seed)
    {
        using var h = new StageHarness(level: 1, tutorialSeen: tutorialSeen, apiBase: _server.BaseUrl);
        Shuffler.UseSeed(h.Host.World, seed);
        h.LoadStage1();
        var bot = AutoplayBots.Start(h.Host.World, Stage1Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        var start = h.Kit.Player.Transform.Position;
        bool walked = false;
        Assert.True(h.Host.RunUntil(() =>
        {
            walked |= Joystick.isUsingJoystick && h.Kit.Joystick.IsHeld;
            return bot.IsFinished;
        }, timeoutSeconds: 900, realTimeoutSeconds: 900), $"the {paceName} bot did not finish (turn {h.Handler.turn}, health {h.Manager.health})");

        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(walked, "the character never moved by the joystick");
        Assert.True(Prefs.GetInt("tutsS1", 0) == 1, "the tutorial was not closed");
        if (!r.Won)
        {
            // Losing is allowed only to the enemies, never to being stuck or to the clock.
            Assert.False(h.Manager.isAlive, $"{r.Line}: {r.Reason} (question {h.Handler.turn}, attempts {h.Manager.attemptsCount})");
            return $"{r.Reason} at question {h.Handler.turn}";
        }
        Assert.InRange(r.Stars, 1, 3);
        Assert.Equal(h.Manager.score, r.Score);
        Assert.Matches(@"^autoplay: stage 1 won stars [123] score \d+ time \d+\.\d s$", r.Line);
        // It read the answers right and took the key.
        Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
        Assert.False(h.Manager.castleBehaviour!.key!.ActiveSelf);
        Assert.NotEqual(start, h.Kit.Player.Transform.Position);
        return null;
    }
}
