using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The pictures of an autoplay run: when each is asked for, and that the run waits for the last.</summary>
[Collection("stage")]
public sealed class AutoplayShotsTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_run_is_pictured_at_its_start_its_middle_and_on_its_whole_star_panel_before_it_may_exit()
    {
        using var h = new StageHarness(level: 2, tutorialSeen: true, apiBase: _server.BaseUrl);
        h.Load<Stage6Handler>(Stage6Scene.Scene);
        var bot = AutoplayBots.Start(h.Host.World, Stage6Scene.BuildIndex, AutoplayPace.Normal)!;
        string? written = null;
        var asked = new List<(string Name, int Question, bool PanelUp, bool ButtonsUp)>();
        var shots = new AutoplayShots("/tmp/pictures", bot, path =>
        {
            asked.Add((Path.GetFileName(path), h.Manager.QuestionNumber, h.Manager.nextClueButton!.ActiveInHierarchy,
                h.Kit.GameOverButtons.ActiveInHierarchy));
        }, () => written);
        float finishedAt = -1, clock = 0;
        Assert.True(h.Host.RunUntil(() =>
        {
            float dt = h.Host.World.Time.UnscaledDeltaTime;
            clock += dt;
            shots.Step(dt);
            if (bot.IsFinished && finishedAt < 0) finishedAt = clock;
            return shots.Taken.Count == 3;
        }, timeoutSeconds: 900, realTimeoutSeconds: 900), $"pictures asked for: {string.Join(", ", shots.Taken)}");
        Assert.True(bot.Result!.Won, bot.Result.Line);

        Assert.Equal(["start.png", "mid.png", "stars.png"], asked.Select(a => a.Name));
        Assert.Equal("/tmp/pictures/start.png", shots.Taken[0]);
        // The middle one is past the middle question with the question panel put away.
        Assert.InRange(asked[1].Question, StageRules.QuestionsPerStage / 2 + 1, StageRules.QuestionsPerStage);
        Assert.False(asked[1].PanelUp);
        // The last one shows the end panel with its buttons, some time after the run ended.
        Assert.True(asked[2].ButtonsUp);
        Assert.True(clock - finishedAt >= AutoplayShots.EndHold - 0.05f, $"taken {clock - finishedAt:0.00} s after the end");

        // The run may exit only once that picture is written.
        h.Host.RunFrames(3);
        shots.Step(1 / 60f);
        Assert.False(shots.Done);
        written = shots.Taken[2];
        shots.Step(1 / 60f);
        Assert.True(shots.Done);
    }
}
