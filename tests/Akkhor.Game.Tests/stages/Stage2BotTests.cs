/*
 * WinsTheBridgeStage gives the bot up to three runs through PlayOnce, which builds a fresh stage,
 * starts the bot and steps the world until it finishes. PlayOnce returns null for a win and the
 * reason for a loss that may be retried; anything else fails by assertion and ends the test at
 * once.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot plays the bridge stage through the joystick and the widgets, headless, against the loopback server.</summary>
[Collection("stage")]
public sealed class Stage2BotTests(ITestOutputHelper output) : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>Box spots and questions are random and enemies can win a child's run: a few fresh runs, one must be won.</summary>
    private const int Tries = 3;

    [Theory]
    [InlineData("normal", true)]
    [InlineData("child", false)] // a first visit: the child pages through the tutorial first
    public void WinsTheBridgeStage(string paceName, bool tutorialSeen)
    {
        var lost = new List<string>();
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            // The pattern fails to match on null, so a won run leaves the test here, while a loss
            // binds its reason to why.
            if (PlayOnce(paceName, tutorialSeen) is not { } why) return;
            lost.Add(why);
            output.WriteLine("lost: " + why);
        }
        Assert.Fail($"the {paceName} bot lost {Tries} runs in a row: {string.Join("; ", lost)}");
    }

    private string? PlayOnce(string paceName, bool tutorialSeen)
    {
        using var h = new StageHarness(level: 1, tutorialSeen: tutorialSeen, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene);
        var bot = AutoplayBots.Start(h.Host.World, Stage2Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        bool walked = false;
        Assert.True(h.Host.RunUntil(() =>
        {
            // The flag latches: the joystick is idle again by the time the bot finishes, so its
            // use has to be noted while stepping.
            walked |= Joystick.isUsingJoystick && h.Kit.Joystick.IsHeld;
            return bot.IsFinished;
        }, timeoutSeconds: 900, realTimeoutSeconds: 900), $"the {paceName} bot did not finish (turn {handler.turn}, island {handler.currentIslandIndex})");

        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(walked, "the character never moved by the joystick");
        Assert.Equal(1, Prefs.GetInt(Stage2Handler.Id.TutorialKey, 0));
        if (!r.Won)
        {
            // A loss counts for a retry just when the character has died. A bot that got stuck or
            // ran out of time leaves it alive and fails here.
            Assert.False(h.Manager.isAlive, $"{r.Line}: {r.Reason} (question {handler.turn}, island {handler.currentIslandIndex})");
            return $"{r.Reason} at question {handler.turn}";
        }
        Assert.InRange(r.Stars, 1, 3);
        Assert.Matches(@"^autoplay: stage 2 won stars [123] score \d+ time \d+\.\d s$", r.Line);
        // One attempt per question means that no wrong box was chosen. The island index counts
        // from 0, so IslandCount - 1 is the last island.
        Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
        Assert.Equal(Stage2Scene.IslandCount - 1, handler.currentIslandIndex);
        Assert.False(h.Manager.castleBehaviour!.key!.ActiveSelf);
        return null;
    }
}
