/*
 * Checks stage 8's matching rules, rope, landing and win by moving the boat and pressing words
 * directly, without the bot. The handler tests get a harness and a Water helper from Load; Water
 * puts the boat beside a rock, runs frames so the stage notices it, then presses the word, and the
 * assertions read the handler, rocks and manager. The handler and the landing are also reached
 * through static instances, which a replay must replace. The props tests at the end need no
 * harness and try the rope, plate and boat calculations on their own.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage8HandlerTests : IDisposable
{
    private const string Upload = "/api/v1/import-game-process-data";
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The list is locked because the server can add to it while a test is counting. Entries are
    /// matched by prefix, as a logged request carries more text after its path.
    /// </summary>
    private int Uploads() { lock (_server.Requests) return _server.Requests.Count(r => r.StartsWith(Upload)); }

    /// <summary>
    /// Bound to one loaded stage: it keeps that stage's handler and boat, so a replay needs a new
    /// Water.
    /// </summary>
    private sealed class Water(StageHarness h, Stage8Handler handler)
    {
        /// <summary>
        /// Read once, while the character still sits in the boat. Going ashore clears the
        /// character's parent, so looking it up later would give null.
        /// </summary>
        public readonly Transform Boat = h.Kit.Player.Transform.Parent!;

        /// <summary>Rows the boat (in one stroke) to the near side of a rock and lets the physics see it.</summary>
        public void RowTo(Transform rock)
        {
            var p = rock.Position;
            // Stops 3.4 short of the rock's centre on the side facing z = 0: a rock at z = 10 puts
            // the boat at 6.6, one at z = -10 puts it at -6.6.
            Boat.Position = new Vector3(p.X, Stage8Scene.WaterLevel, p.Z > 0 ? p.Z - 3.4f : p.Z + 3.4f);
            h.Host.RunFrames(3);
        }

        public void Away()
        {
            Boat.Position = Stage8Scene.BoatStart;
            // The frames let the stage see that the boat has left, which clears stoneInRange.
            h.Host.RunFrames(3);
        }

        /// <summary>
        /// Searches by rockID, not by list position, because equal ids on the two sides make a
        /// right pair. First throws if no rock has the id.
        /// </summary>
        public Transform English(int id) => handler.englishStones.First(r => Stage8Handler.Rock(r).rockID == id);
        public Transform Bangla(int id) => handler.banglaStones.First(r => Stage8Handler.Rock(r).rockID == id);

        /// <summary>Rows to a rock and taps its word, as the child does.</summary>
        public void Tap(Transform rock)
        {
            // Rowing has to come before the press, since a tap on a rock out of the boat's reach
            // is ignored.
            RowTo(rock);
            Stage8Handler.WordButton(rock)!.Press();
            h.Host.RunFrames(2);
        }

        /// <summary>
        /// Equal ids give a right pair and different ids a wrong one. The half second at the end
        /// lets the outcome settle before a test reads the counters.
        /// </summary>
        public void Pair(int englishId, int banglaId)
        {
            Tap(English(englishId));
            Tap(Bangla(banglaId));
            h.Host.RunSeconds(0.5f);
        }
    }

    /// <summary>
    /// The caller owns the harness and has to dispose it.
    /// </summary>
    private (StageHarness H, Stage8Handler Handler, Water W) Load(int level = 2)
    {
        var h = new StageHarness(level: level, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage8Handler>(Stage8Scene.Scene);
        return (h, handler, new Water(h, handler));
    }

    [Fact]
    public void Every_pair_is_laid_out_on_rocks_of_its_two_languages()
    {
        var (h, handler, _) = Load();
        // A deconstruction cannot declare a using variable, so the harness is bound to a second
        // local that disposes it when the test ends.
        using var _h = h;
        Assert.Contains($"/api/v1/get-game-data/8/{handler.setIndex}/2 acm=TESTKEY123", _server.Requests);
        Assert.Equal(StageRules.QuestionsPerStage, handler.clueLeft);
        Assert.Equal(-1, handler.currentStoneID);
        for (int i = 0; i < handler.numberOfQuestions; i++)
        {
            var q = handler.qDBSTAGE!.questions[i];
            var e = handler.englishStones[i];
            var b = handler.banglaStones[i];
            // Both rocks of question i carry i as their id, and the tuple checks language and id
            // together.
            Assert.Equal((true, i), (Stage8Handler.Rock(e).isEnglish, Stage8Handler.Rock(e).rockID));
            Assert.Equal((false, i), (Stage8Handler.Rock(b).isEnglish, Stage8Handler.Rock(b).rockID));
            // A clue holding the marker is left out here, as its label need not equal the raw clue
            // text.
            if (!q.clue.Contains(Stage8Handler.ChondroBinduMarker)) Assert.Equal(q.clue, Stage8Handler.WordLabel(e).text);
            Assert.Equal(q.audioClue, Stage8Handler.Rock(e).audioSource!.clip?.name);
            Assert.False(string.IsNullOrEmpty(Stage8Handler.WordLabel(b).text));
        }
        // The task counter is not written before the first pair.
        Assert.False(h.Kit.Quiz.BigPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_right_pair_locks_both_rocks_and_lays_the_rope_a_wrong_pair_drops_it()
    {
        var (h, handler, w) = Load();
        using var _h = h;

        // A tap on a rock the boat is not at does nothing.
        w.Away();
        Stage8Handler.WordButton(w.English(0))!.Press();
        Assert.False(handler.optionPicked);

        // Wrong: English 0 with Bengali 1. The rope followed the character and is dropped.
        w.Tap(w.English(0));
        Assert.True(handler.optionPicked);
        // Held in a local because a right pair makes the handler move on to another rope, while
        // the checks below follow this one from being dropped to being laid.
        var rope = handler.currentRope!;
        Assert.True(rope.canlineDraw);
        h.Host.RunFrames(2);
        Assert.NotEqual(Vector3.Zero, rope.lineRenderer!.GetPosition(0));
        w.Tap(w.Bangla(1));
        h.Host.RunSeconds(0.5f);
        Assert.False(handler.optionPicked);
        Assert.False(rope.canlineDraw);
        Assert.Equal(Vector3.Zero, rope.lineRenderer.GetPosition(0));
        Assert.Equal(Vector3.Zero, rope.lineRenderer.GetPosition(1));
        // A wrong pair costs an attempt but leaves clueLeft alone. After the right pair that
        // follows, attempts stand at 2 and clueLeft is down by just 1.
        Assert.Equal(1, h.Manager.attemptsCount);
        Assert.Equal(StageRules.QuestionsPerStage, handler.clueLeft);
        Assert.False(Stage8Handler.Rock(w.English(0)).IsGreen);

        // Right, Bengali first this time: both rocks green and locked, the rope laid between them.
        w.Tap(w.Bangla(0));
        w.Tap(w.English(0));
        h.Host.RunSeconds(0.5f);
        Assert.Equal(2, h.Manager.attemptsCount);
        Assert.Equal(StageRules.QuestionsPerStage - 1, handler.clueLeft);
        Assert.True(Stage8Handler.Rock(w.English(0)).IsGreen && Stage8Handler.Rock(w.Bangla(0)).IsGreen);
        Assert.False(Stage8Handler.WordButton(w.English(0))!.interactable);
        Assert.True(rope.IsLaid);
        Assert.Equal(10, rope.lineRenderer.positionCount);
        // The laid rope has ten points, so 0 and 9 are its ends. It starts at the rock picked
        // first, here the Bengali one, and each end is compared with the rock's third child, in X
        // to two decimals.
        var ends = (rope.lineRenderer.GetPosition(0), rope.lineRenderer.GetPosition(9));
        Assert.Equal(w.Bangla(0).GetChild(2).Position.X, ends.Item1.X, 2);
        Assert.Equal(w.English(0).GetChild(2).Position.X, ends.Item2.X, 2);
        Assert.NotSame(rope, handler.currentRope);
        Assert.Equal("TASK 1/10", h.Manager.questionCount!.text);
        Assert.Equal("Right Answer!", handler.bigCanvasText!.text);

        // A matched rock refuses taps: nothing is picked, the laid rope stays.
        w.RowTo(w.English(0));
        // Called directly because the word button is no longer interactable; this way the
        // handler's own refusal is tested, not the button's.
        handler.OnCluePressed(w.English(0));
        Assert.False(handler.optionPicked);
        Assert.Equal(2, h.Manager.attemptsCount);
        Assert.True(rope.IsLaid);
    }

    [Fact]
    public void Same_language_moves_the_rope_and_the_rock_in_hand_again_puts_it_down()
    {
        var (h, handler, w) = Load();
        using var _h = h;
        w.Tap(w.English(0));
        // A second rock of the same language replaces the one in hand: the id goes from 0 to 1 and
        // the rope's first anchor moves along, with no pair judged.
        w.Tap(w.English(1));
        Assert.True(handler.optionPicked);
        Assert.Equal(1, handler.currentStoneID);
        Assert.Equal(w.English(1).GetChild(2), handler.currentRope!.transformOne);
        w.Tap(w.English(1));
        Assert.False(handler.optionPicked);
        // -1 stands for no rock in hand, the same value as on a freshly loaded stage. Putting a
        // rock down is not an attempt, so the count below stays 0.
        Assert.Equal(-1, handler.currentStoneID);
        Assert.False(handler.currentRope.canlineDraw);
        Assert.Equal(0, h.Manager.attemptsCount);
    }

    [Fact]
    public void An_English_rock_speaks_its_word_when_the_boat_comes_near_and_a_matched_one_is_silent()
    {
        var (h, handler, w) = Load();
        using var _h = h;
        var rock = w.English(3);
        var voice = Stage8Handler.Rock(rock).audioSource!;
        Assert.False(voice.isPlaying);
        w.RowTo(rock);
        Assert.Equal(rock, handler.stoneInRange);
        Assert.True(voice.isPlaying, "the word did not play as the boat came");
        Assert.True(Stage8Handler.Rock(rock).audioButton!.ActiveSelf);
        w.Away();
        Assert.Null(handler.stoneInRange);
        Assert.False(Stage8Handler.Rock(rock).audioButton!.ActiveSelf);

        // The rock is turned green directly, without matching a pair. Stopping the voice first
        // means that any sound heard afterwards could come only from OnAudioRequest.
        Stage8Handler.Rock(rock).TurnGreen();
        voice.Stop();
        Stage8Handler.Rock(rock).OnAudioRequest();
        Assert.False(voice.isPlaying);
    }

    [Fact]
    public void The_landing_opens_only_once_every_pair_is_matched_and_the_character_goes_ashore()
    {
        var (h, handler, w) = Load();
        using var _h = h;
        var landing = StairCheckstage8.instance!;
        void RowIntoLanding()
        {
            w.Boat.Position = Stage8Scene.LandingAt + new Vector3(-1, 0, 0);
            h.Host.RunSeconds(0.2f);
        }
        RowIntoLanding();
        // Waits well past the moment of arrival, so that a delayed landing would also be caught
        // while pairs are still open.
        h.Host.RunSeconds(2.5f);
        Assert.False(landing.IsAshore);
        Assert.Same(w.Boat, h.Kit.Player.Transform.Parent);

        w.Away();
        for (int i = 0; i < handler.numberOfQuestions; i++)
        {
            w.Pair(i, i);
            Assert.Equal($"TASK {i + 1}/10", h.Manager.questionCount!.text);
            // The castle must open on the last pair and not before: with ten questions it is false
            // for i = 0 to 8 and true for i = 9.
            Assert.Equal(i == handler.numberOfQuestions - 1, h.Manager.isCastleOpened);
        }
        Assert.Equal(0, handler.clueLeft);
        Assert.True(landing.canPlayerMove);
        // The joystick stays hidden while the character is still in the boat, even though the
        // landing is open; it returns once the character is ashore.
        Assert.False(h.Kit.Joystick.GameObject.ActiveSelf);

        RowIntoLanding();
        Assert.True(h.Host.RunUntil(() => landing.IsAshore, 5), "the character did not go ashore");
        // Going ashore hands control from boat to character: the parent is cleared, walking and
        // its input are on, and the rowing controller is off.
        Assert.Null(h.Kit.Player.Transform.Parent);
        Assert.True(h.Kit.Joystick.GameObject.ActiveSelf);
        Assert.True(h.Kit.PlayerBehaviour.enabled);
        Assert.False(h.Kit.PlayerBehaviour.inputOff);
        Assert.False(h.Kit.Player.GetComponent<PlayerBoatController>()!.enabled);
        Assert.Equal(Stage8Scene.AshoreAt.X, h.Kit.Player.Transform.Position.X, 1);
    }

    [Fact]
    public void Replaying_lays_out_a_fresh_stage_whose_rocks_and_landing_answer_to_it()
    {
        var (h, handler, w) = Load();
        using var _h = h;
        h.AddLoader();
        // One matched pair gives the replay some progress to throw away; clueLeft has to be back
        // at the full count afterwards.
        w.Pair(0, 0);
        var oldKit = h.Kit;
        Prefs.SetInt("SceneIndex", Stage8Scene.BuildIndex);
        // Again, from the pause panel: the boat stage pauses like the others.
        Assert.True(h.Host.Click("HUD/PauseButton"), "the pause button is covered");
        h.Host.RunFrames(2);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(h.Host.Click("Panels/PausePanel/Card/Replay"), "the pause panel's replay is covered");
        // Both conditions are needed: until the new stage replaces it, the static instance can
        // still be the old handler, which is loaded too. A different kit shows that the harness
        // has moved on.
        Assert.True(h.Host.RunUntil(() => !ReferenceEquals(h.Kit, oldKit) && Stage8Handler.instance is { IsLoaded: true }, 30, realTimeoutSeconds: 60), "the stage did not open again");
        h.Host.RunFrames(3);
        var again = h.HandlerOf<Stage8Handler>();
        Assert.Same(again, Stage8Handler.instance);
        Assert.Equal(StageRules.QuestionsPerStage, again.clueLeft);
        // The landing's static instance must belong to the new scene; one left from the old stage
        // would not answer to the pairs matched below.
        Assert.Same(h.Kit.Controller.Transform.Root.GameObject.Scene, StairCheckstage8.instance!.GameObject.Scene);
        var fresh = new Water(h, again);
        for (int i = 0; i < again.numberOfQuestions; i++) fresh.Pair(i, i);
        Assert.True(StairCheckstage8.instance.canPlayerMove);
        Assert.True(h.Manager.isCastleOpened);
    }

    [Fact]
    public void Winning_stage_eight_at_the_last_unlocked_level_opens_the_next_level_and_the_playbook()
    {
        var (h, handler, w) = Load(level: 2);
        using var _h = h;
        h.AddLoader();
        for (int i = 0; i < handler.numberOfQuestions; i++) w.Pair(i, i);
        w.Boat.Position = Stage8Scene.LandingAt + new Vector3(-1, 0, 0);
        Assert.True(h.Host.RunUntil(() => StairCheckstage8.instance!.IsAshore, 5));
        // The character walks into the key: the stage is won.
        h.Kit.Player.Transform.Position = h.Kit.CastleKey.Transform.Position;
        Assert.True(h.Host.RunUntil(() => h.Kit.GameOverButtons.ActiveSelf, 10), "the stage was not won");

        h.Manager.GoBackToHome();
        // The unlock moves on to level 3 with the stage back at 1. Store and saved preferences are
        // checked separately, as both must agree.
        Assert.Equal((3, 1), (h.Store.lastUnlockedLevel, h.Store.lastUnlockedStage));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.lastUnlockedLevel, 0));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.lastUnlockedStage, 0));
        Assert.Equal(1, Prefs.GetInt("NewPlayBookUnlocked", 0));
        Assert.Equal(PrefKeys.CanvasSelectLevel, Prefs.GetString("Canvas", "none"));
        // The upload travels over real HTTP to the loopback server, so the wait has a real-time
        // limit besides the one in game time.
        Assert.True(h.Host.RunUntil(() => Uploads() >= 1, 10, realTimeoutSeconds: 30), "the result was not uploaded");
        string sent;
        // Posts is read under the same lock as Requests, and Last picks the newest upload.
        lock (_server.Requests) sent = _server.Posts.Last(p => p.Path == Upload).Body;
        var record = GameData.FromJson(sent)!;
        Assert.Equal((3, 1), (record.last_unlock_level, record.last_unlock_stage));
        // Single also fails on duplicates, so the record must hold one entry for level 2 and one
        // score for this stage within it.
        var stage8 = record.data.Single(d => d.level == 2).scores.Single(s => s.stage == Stage8Scene.BuildIndex);
        Assert.Equal((h.Store.currentStageScore, h.Store.currentStageStar), (stage8.score, stage8.star));
        Assert.True(h.Host.RunUntil(() => h.HomeLoaded, 5), "home did not open");
    }
}

public sealed class Stage8PropsTests
{
    [Fact]
    public void A_rope_laid_between_anchors_nine_apart_hangs_and_sags_as_drawn()
    {
        using var host = new GameHost();
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.Position = new Vector3(9, 0, 0);
        var go = new GameObject("Rope");
        var line = go.AddComponent<LineRenderer>();
        var rope = go.AddComponent<LineStage8Reworked>();
        rope.lineRenderer = line;
        line.positionCount = 2;
        line.SetPosition(0, a.Transform.Position);
        // The start of the rope is given as point 0 of the line and its far end as this transform;
        // transformOne is left unset.
        rope.transformTwo = b.Transform;
        rope.CreateSagAndDisable(10);
        // Ten points over a span of 9 put point i at X = i. The anchors are at height 0, yet the
        // ends hang at -16 and the two middle points at -32.40, another 16.40 lower; the curve is
        // the same from either end.
        float[] heights = [-16, -21.70f, -26.71f, -30.42f, -32.40f, -32.40f, -30.42f, -26.71f, -21.70f, -16];
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i, line.GetPosition(i).X, 3);
            Assert.Equal(heights[i], line.GetPosition(i).Y, 1);
        }
        Assert.False(rope.enabled);
        Assert.True(rope.IsLaid);
    }

    /// <summary>
    /// The three rows lie on one straight line, 1 + (width - 200) / 300: a width of 350 gives 1 +
    /// 150 / 300 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(200f, 1f)]
    [InlineData(500f, 2f)]
    [InlineData(350f, 1.5f)]
    public void A_plate_grows_with_its_word(float width, float factor) =>
        Assert.Equal(factor, Stage8Handler.PlateFactor(width), 3);

    [Fact]
    public void The_boat_slides_round_a_rock_and_keeps_to_the_lake()
    {
        using var host = new GameHost();
        var c = new GameObject("Rowing").AddComponent<PlayerBoatController>();
        c.boatRadius = 1;
        c.lakeMin = new Vector2(-10, -10);
        c.lakeMax = new Vector2(10, 10);
        c.obstacles.Add(new PlayerBoatController.Obstacle(Vector3.Zero, 2));
        // The rock's radius 2 and the boat's 1 keep their centres 3 apart. This point is only
        // about 1.12 from the rock, so it must be pushed out; 2.999 allows for float rounding.
        var pushed = c.Resolve(new Vector3(1, 0, 0.5f));
        Assert.True(new Vector2(pushed.X, pushed.Z).Length() >= 2.999f);
        // The lake's edge is drawn in by the boat's radius, 10 - 1 = 9, so a point far outside is
        // clamped to 9 and -9.
        Assert.Equal(new Vector3(9, 0, -9), c.Resolve(new Vector3(30, 0, -30)));
        // About 7.07 from the rock and inside the shore, this point needs no correction and must
        // come back unchanged.
        Assert.Equal(new Vector3(5, 0, 5), c.Resolve(new Vector3(5, 0, 5)));
    }
}
