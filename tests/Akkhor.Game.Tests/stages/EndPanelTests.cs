/*
 * Plays a stage to its end panel against a local StageServer and checks what leaving by the
 * panel's buttons records, uploads and loads. WonStage1 is the shared way in: it forces a win and
 * returns once the buttons are up, and both test classes start from it. The time-out test sets up
 * its own harness, because there the castle must stay closed. Uploads counts the results that
 * reached the server.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The end panel's three ways out of a won stage, and the panel after time ran out.</summary>
public sealed class EndPanelTests : IDisposable
{
    private const string Upload = "/api/v1/import-game-process-data";
    private const int NextIndex = 3; // adventure stage 2, a stand-in scene here
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Requests can arrive while the test is running, so the list is counted under its lock.
    /// </summary>
    private int Uploads() { lock (_server.Requests) return _server.Requests.Count(r => r.StartsWith(Upload)); }

    internal static StageHarness WonStage1(StageServer server)
    {
        var h = new StageHarness(level: 2, apiBase: server.BaseUrl);
        h.AddLoader();
        h.Host.World.Scenes.Register(NextIndex, "NextStandIn", _ => new GameObject("NextStageMarker"));
        h.LoadStage1();
        // The castle opened and the key was taken: the score routine shows the stars and the buttons.
        h.Manager.isCastleOpened = true;
        h.Kit.Timer.StopTime();
        Assert.True(h.Host.RunUntil(() => h.Kit.GameOverButtons.ActiveSelf, 5), "the end panel's buttons did not come");
        return h;
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Replay")]
    [InlineData("Next")]
    public void Every_way_out_of_a_won_stage_records_and_uploads_the_result(string button)
    {
        using var h = WonStage1(_server);
        Assert.True(h.Manager.nextStageButton!.ActiveSelf, "a won stage offers the next one");
        Assert.True(h.Host.Click("Panels/GameOverPanel/Card/Buttons/" + button), $"the {button} button did not take the click");

        // The harness starts with stage 2 as the newest one, so the win moves the unlocked stage
        // to 3, both in the store and in the saved preferences.
        Assert.Equal(3, h.Store.lastUnlockedStage);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.lastUnlockedStage, 0));
        Assert.True(h.Host.RunUntil(() => Uploads() >= 1, 10, realTimeoutSeconds: 30), $"{button}: the result was not uploaded");
        // The wait ends at the first upload; this then fails if leaving sent the result twice.
        Assert.Equal(1, Uploads());
    }

    [Fact]
    public void Next_opens_the_next_stage_and_home_afterwards_leaves_no_stage_behind()
    {
        using var h = WonStage1(_server);
        h.Manager.GoToNextStage();
        Assert.True(h.Host.RunUntil(() => h.Host.World.Scenes.GetSceneByBuildIndex(NextIndex) != null, 5), "the next stage did not open");
        Assert.Equal(3, h.Store.currentStage); // the level's stage 3 is played now
        // The store counts stages within the level while SceneIndex holds a build index. Both are
        // 3 here by coincidence, so one can't stand for the other.
        Assert.Equal(NextIndex, Prefs.GetInt(PrefKeys.SceneIndex, 0));

        SceneLoader.instance!.LoadHomeScene(PrefKeys.CanvasSelectStage);
        Assert.True(h.Host.RunUntil(() => h.HomeLoaded, 5), "home did not open");
        // Two more frames let the scenes that are being left finish unloading before the list is
        // compared.
        h.Host.RunFrames(2);
        Assert.Equal([GameScenes.Home], h.Host.World.Scenes.Loaded.Select(s => s.BuildIndex).ToArray());
    }

    [Fact]
    public void After_time_ran_out_the_end_panel_offers_no_next_stage_and_leaving_records_nothing()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.AddLoader();
        h.Host.World.Scenes.Register(NextIndex, "NextStandIn", _ => new GameObject("NextStageMarker"));
        h.LoadStage1();
        // Leaves a few frames on the clock, so the stage ends by itself with the castle still
        // closed.
        h.Kit.Timer.timeRemaining = 0.05f;
        Assert.True(h.Host.RunUntil(() => h.Kit.GameOverButtons.ActiveSelf, 5), "time did not run out");
        Assert.False(h.Manager.nextStageButton!.ActiveSelf);
        // The hidden button can't be clicked, so its handler is called directly.
        h.Manager.GoToNextStage(); // a stale press does nothing
        h.Host.RunFrames(3);
        Assert.Null(h.Host.World.Scenes.GetSceneByBuildIndex(NextIndex));

        Assert.True(h.Host.Click("Panels/GameOverPanel/Card/Buttons/Replay"));
        // Gives a wrongly sent upload time to arrive; without the wait a count of 0 would prove
        // little.
        h.Host.RunSeconds(0.5f);
        Assert.Equal(0, Uploads());
        Assert.Equal(2, h.Store.lastUnlockedStage);
    }
}

/// <summary>The end panel in Bengali: it switches the game's language, so it runs alone.</summary>
[Collection(Akkhor.Game.Tests.Support.GameStatics.Name)]
public sealed class EndPanelLanguageTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void In_Bengali_the_end_panel_title_and_button_captions_stay_on_one_line_inside_their_places()
    {
        // The language is shared by the whole process, so the earlier one is kept and put back in
        // the finally block even when a check fails.
        var before = Localization.Catalogue.Current;
        Localization.Catalogue.Use(Localization.Language.Bengali);
        try
        {
            using var h = EndPanelTests.WonStage1(_server);
            const string card = "Panels/GameOverPanel/Card/";
            var title = h.Host.FindWidget<Engine.Text>(card + "Congrats");
            Assert.Equal(FontKind.Bijoy, title.font);
            var layout = title.GetLayout();
            Assert.Single(layout.Lines);
            Assert.True(layout.Width <= title.rectTransform.rect.width + 0.5f, $"the title is {layout.Width} wide in {title.rectTransform.rect.width}");
            var speaker = h.Host.FindWidget<RectTransform>(card + "Speaker").ScreenRect;
            var place = title.rectTransform.ScreenRect;
            // Two rectangles overlap when their ranges cross on both axes. The comparisons are
            // strict, so a title ending at x = 10 beside a speaker starting at x = 10 passes.
            Assert.False(place.xMax > speaker.xMin && place.xMin < speaker.xMax && place.yMax > speaker.yMin && place.yMin < speaker.yMax,
                "the title runs under the speaker button");
            foreach (var button in new[] { "Home", "Replay", "Next" })
            {
                var caption = h.Host.FindWidget<Engine.Text>(card + "Buttons/" + button + "/Caption");
                var l = caption.GetLayout();
                Assert.Single(l.Lines);
                Assert.True(l.Width <= caption.rectTransform.rect.width + 0.5f, $"{button}: {caption.text} is {l.Width} wide in {caption.rectTransform.rect.width}");
            }
        }
        finally
        {
            Localization.Catalogue.Use(before);
        }
    }
}
