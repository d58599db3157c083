using Akkhor.Game.Actors;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bot plays stage 3 headless: the boxes on the meadow, the lift up, the key on the plateau.</summary>
[Collection("stage")]
public sealed class Stage3BotTests(ITestOutputHelper output) : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>As for stage 1: the enemy walks while the set arrives in real time, so a run may be lost to it; a few fresh runs, one must win.</summary>
    private const int Tries = 4;

    [Theory]
    [InlineData("normal")]
    [InlineData("child")]
    public void Wins_stage_three_riding_the_lift_to_the_key(string paceName)
    {
        var lost = new List<string>();
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
            Shuffler.UseSeed(h.Host.World, attempt + 1);
            var handler = h.Load<Stage3Handler>(Stage3Scene.Scene);
            var bot = AutoplayBots.Start(h.Host.World, Stage3Scene.BuildIndex, AutoplayPace.Parse(paceName)!)!;
            Assert.True(h.Host.RunUntil(() => bot.IsFinished, timeoutSeconds: 900, realTimeoutSeconds: 900),
                $"the {paceName} bot did not finish (turn {handler.turn}, health {h.Manager.health}, at {h.Kit.Player.Transform.Position})");
            var r = bot.Result!;
            output.WriteLine($"{r.Line} ({r.Reason})");
            if (r.Won)
            {
                Assert.Matches(@"^autoplay: stage 3 won stars [123] score \d+ time \d+\.\d s$", r.Line);
                Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
                Assert.True(h.Kit.Player.Transform.Position.Y > Stage3Scene.PlateauHeight - 0.5f, "the key was taken without going up");
                return;
            }
            Assert.False(h.Manager.isAlive, $"{r.Line}: {r.Reason} (question {handler.turn}, at {h.Kit.Player.Transform.Position})");
            lost.Add(r.Reason ?? "lost");
        }
        Assert.Fail($"the {paceName} bot lost {Tries} runs in a row: {string.Join("; ", lost)}");
    }
}
