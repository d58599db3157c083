/*
 * These tests pin down the bridge stage: a word with a gap is laid on three stones, a right answer
 * completes it, and the character crosses to the next island where the next question waits. They
 * load Stage2Handler through the harness against a loopback server, answer with StandIn followed
 * by CheckIfCorrectAns, and step the world until the crossing ends. AnswerRightAndCross wraps that
 * sequence. Time matters throughout, since words, stones, the tick lock and the walk all take
 * simulated seconds. Replies set on the server must be in place before the load.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage2HandlerTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>A set of ten questions that all share one word with its gap.</summary>
    private static string SetOf(string field, params string[] options)
    {
        // The first option is the right answer, which the layout test relies on when it expects
        // options[0] on the gap stone. All ten questions share the word and options, so it does
        // not matter which one is posed first.
        var data = new JsonArray();
        for (int i = 0; i < 10; i++)
            data.Add(new JsonObject { ["like"] = "word " + i, ["clue"] = field, ["op"] = new JsonArray(options.Select(o => (JsonNode)o).ToArray()) });
        return new JsonObject { ["code"] = 200, ["user_message"] = "", ["message"] = "questions", ["errors"] = new JsonArray(), ["data"] = data }.ToJsonString();
    }

    /// <summary>
    /// Labels hold converted text, not Unicode, so expected words go through the same converter
    /// before they are compared.
    /// </summary>
    private static string Bijoy(string s) => new Converter().Convert(s);

    /// <summary>
    /// The stone's first child is the label, and that child's own first child carries the converter
    /// whose output is read.
    /// </summary>
    private static string StoneLabel(Transform stone) => stone.GetChild(0).GetChild(0).GetComponent<UnicodeToBijoy>()!.output!.text;

    /// <summary>
    /// Drops the height, so that places are compared on the ground whatever the objects' own
    /// heights are.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Answers the question in play right and steps until the character stands on the next island.</summary>
    private static void AnswerRightAndCross(StageHarness h, Stage2Handler handler)
    {
        // The index is read before answering, because the handler raises it when the crossing ends
        // and that rise is what the wait looks for.
        int island = handler.currentIslandIndex;
        h.Host.RunSeconds(1.1f); // the words are on the boxes
        // Standing in the box selects it, and CheckIfCorrectAns judges the selected box, so the
        // order of these two calls matters.
        h.StandIn(handler.ansBox!);
        handler.CheckIfCorrectAns();
        Assert.True(h.Host.RunUntil(() => handler.currentIslandIndex == island + 1, 15), $"the crossing from island {island + 1} did not end");
        h.Host.RunSeconds(0.4f);
    }

    /// <summary>
    /// The columns are the word with its gap, the options, the index of the gap stone, and then the
    /// expected label and visibility by stone index. Hidden stones have their labels checked too:
    /// the gap stone carries the answer from the start and merely is not shown.
    /// </summary>
    public static TheoryData<string, string[], int, string[], bool[]> Layouts => new()
    {
        // gap in the middle: the known parts either side, the answer's stone hidden until solved
        { "বা_মি", ["দা", "দী", "কা", "মা"], 1, ["বা", "দা", "মি"], [true, false, true] },
        // gap at the start: the answer's stone 0 hidden, stone 1 widened over 1 and 2, stone 2 hidden
        { "_কুর", ["পু", "পি", "লু", "পে"], 0, ["পু", "কুর", "পু"], [false, true, false] },
        // gap at the end: stone 0 widened over 0 and 1, stone 1 moved to 2's place (the answer, hidden), stone 2 hidden
        { "আবা_", ["র", "ম", "রা", "ক"], 2, ["আবা", "র", "র"], [true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_word_with_its_gap_is_laid_on_the_three_stones(string field, string[] options, int gap, string[] labels, bool[] shown)
    {
        _server.QuestionReply = _ => SetOf(field, options);
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene);
        // The three stones are fetched once and keep their indexes, even where the layout moves
        // one to another's place.
        var stones = Enumerable.Range(0, 3).Select(handler.Stone).ToArray();

        Assert.Equal(gap, handler.optionRockIndex);
        Assert.Equal(labels.Select(Bijoy), stones.Select(StoneLabel));
        Assert.Equal(shown, stones.Select(s => s.GameObject.ActiveSelf));
        // Splitting at the gap gives the known text before and after it; with the gap at either
        // end one of the two parts is empty. Both big question labels are compared, so an empty
        // side must be written as well.
        var parts = field.Split('_');
        Assert.Equal(Bijoy(parts[0]), handler.bigQuestionTextBangla1!.output!.text);
        Assert.Equal(Bijoy(parts[1]), handler.bigQuestionTextBangla2!.output!.text);

        // The stones' normal places lie along local Z at minus one spacing, zero and plus one
        // spacing.
        float z0 = -Stage2Scene.StoneSpacing, z1 = 0, z2 = Stage2Scene.StoneSpacing;
        switch (gap)
        {
            case 0:
                // Stone 1 stands in for places 1 and 2, so its centre is halfway between them, at
                // half a spacing, and it is twice as wide. Its label has a scale of its own,
                // because it would otherwise be stretched along with the stone.
                Assert.Equal((z1 + z2) / 2, stones[1].LocalPosition.Z, 3);
                Assert.Equal(2f, stones[1].LocalScale.X, 3);
                Assert.Equal(Stage2Handler.WidenedLabelScale, stones[1].GetChild(0).LocalScale.X, 3);
                break;
            case 2:
                // The mirror image of the first case: stone 0 covers places 0 and 1, centred at
                // minus half a spacing.
                Assert.Equal((z0 + z1) / 2, stones[0].LocalPosition.Z, 3);
                Assert.Equal(2f, stones[0].LocalScale.X, 3);
                Assert.Equal(Stage2Handler.WidenedLabelScale, stones[0].GetChild(0).LocalScale.X, 3);
                // Stone 1 has to leave its own place, now covered by the widened stone 0, and
                // stands at the normal width where stone 2 belongs.
                Assert.Equal(z2, stones[1].LocalPosition.Z, 3);
                Assert.Equal(1f, stones[1].LocalScale.X, 3);
                break;
            default:
                // With the gap in the middle there are three separate parts, one for each stone,
                // so none is widened.
                Assert.All(stones, s => Assert.Equal(1f, s.LocalScale.X, 3));
                break;
        }

        // Solving it shows the gap stone, carrying the answer, before the character walks over.
        h.Host.RunSeconds(1.1f);
        h.StandIn(handler.ansBox!);
        handler.CheckIfCorrectAns();
        // The stone appears some time after the answer is judged, so the test polls for it. Its
        // label must be the right option, whichever stone the gap fell on.
        Assert.True(h.Host.RunUntil(() => stones[gap].GameObject.ActiveSelf, 5), "the gap stone did not appear");
        Assert.Equal(Bijoy(options[0]), StoneLabel(stones[gap]));
    }

    [Fact]
    public void Each_question_raises_its_bridge_between_its_landing_points_and_the_crossing_ends_on_the_next_island()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene);
        // The set is chosen at load from 1 to 3, so the expected request and clue prefix are built
        // from the handler's own index instead of a fixed number.
        Assert.InRange(handler.setIndex, 1, 3);
        Assert.Contains($"/api/v1/get-game-data/2/{handler.setIndex}/2 acm=TESTKEY123", _server.Requests);
        Assert.Equal($"L2S2S{handler.setIndex}_", handler.audioClueName);
        var pan = h.Kit.MainCamera.GetComponent<TouchPanCamera>()!;
        var link = h.Kit.MainCamera.GetComponent<ResetCamPosition>()!;
        var agent = h.Kit.Player.GetComponent<NavMeshAgent>()!;

        for (int i = 0; i < handler.numberOfQuestions; i++)
        {
            Assert.Equal(i, handler.currentIslandIndex);
            Assert.Equal(i + 1, handler.turn);
            // Landing points come in pairs, one pair per bridge: question 0 uses 0 and 1, question
            // 3 uses 6 and 7. The even one is on the island being left, the odd one on the island
            // ahead.
            var near = handler.landingPoints[2 * i].Position;
            var far = handler.landingPoints[2 * i + 1].Position;
            var bridge = handler.currentBridge!.Transform;
            // The bridge lies midway between its two landing points and starts sunk. The stones
            // are then found raised after 1.1 s.
            Assert.Equal(Flat((near + far) / 2), Flat(bridge.Position));
            Assert.Equal(Stage2Handler.BridgeSunkY, bridge.Position.Y, 3);
            Assert.Equal(handler.qDBSTAGE!.questions[i].clue, handler.bigQuestionText!.text);
            // The boxes stand on this island's spots.
            var spots = handler.islands[i].GetComponent<IslandStage2>()!.ansSpawnPoints.Select(s => Flat(s.Position)).ToList();
            Assert.All(handler.boxes, b => Assert.Contains(spots, s => Vector3.Distance(s, Flat(b.Position)) < 0.01f));

            h.Host.RunSeconds(1.1f);
            for (int k = 0; k < 3; k++) Assert.Equal(Stage2Handler.StoneRaisedY, handler.Stone(k).LocalPosition.Y, 2);

            var before = pan.maximumCorner;
            // The reference is kept because currentBridge names the next bridge after the
            // crossing, and the test wants to see the old one destroyed.
            var oldBridge = handler.currentBridge;
            AnswerRightAndCross(h, handler);
            Assert.True(oldBridge.IsDestroyed, "the crossed bridge is still there");
            Assert.True(Vector3.Distance(Flat(h.Kit.Player.Transform.Position), Flat(far)) < 0.6f,
                $"crossing {i + 1} ended at {h.Kit.Player.Transform.Position}, not at {far}");
            // Each crossing widens the camera's pan limit by one fixed step, so the value from
            // just before the crossing is the base, not the one from the start of the stage.
            Assert.Equal(before + Stage2Handler.PanGrowMax, pan.maximumCorner);
            // The agent is on for the walk over the bridge. Left enabled, or with the camera link
            // still following or the walk animation on, the crossing would not have handed the
            // character back properly.
            Assert.False(agent.enabled);
            Assert.False(link.followOn);
            Assert.False(h.Kit.PlayerAnimator.GetBool("isWalking"));
            // The island-view control shows the island the character stands on now.
            var view = link.camFullIslandView!.Position;
            // Half a spacing either way means that the view is nearer to the new island than to
            // its neighbours. A view left on the previous island would be about a whole spacing
            // off and fail.
            Assert.InRange(view.Z - Stage2Scene.IslandCentre(i + 1).Z, -Stage2Scene.IslandSpacing / 2, Stage2Scene.IslandSpacing / 2);
        }

        // There is one island more than there are questions: ten crossings starting from index 0
        // end on index 10, where the castle opens.
        Assert.Equal(handler.numberOfQuestions, handler.currentIslandIndex);
        Assert.True(h.Manager.isCastleOpened);
        Assert.Equal(10, h.Manager.attemptsCount);
        Assert.True(h.Host.RunUntil(() => handler.boxes.All(b => !b.GameObject.ActiveSelf), 3), "the boxes stayed after the last question");
    }

    [Fact]
    public void A_wrong_box_keeps_the_question_replaces_the_boxes_on_the_island_and_locks_the_tick_for_three_seconds()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene);
        h.Host.RunSeconds(1.1f);
        var answer = handler.ansBox!;
        var words = handler.boxes.Select(b => b.GetComponent<Box>()!.ansString).ToArray();
        var bridge = handler.currentBridge;
        var wrong = handler.boxes.First(b => b != answer);
        h.StandIn(wrong);
        // Two calls without a frame between them stand for a double tap. The first locks the tick,
        // so just one attempt is counted.
        handler.CheckIfCorrectAns();
        handler.CheckIfCorrectAns(); // a second tap of the same press is not judged
        h.Host.RunFrames(2);

        Assert.Equal(1, h.Manager.attemptsCount);
        // Turn, island, bridge and right box all stay as they were: a wrong answer changes the
        // places of the boxes and nothing about the question.
        Assert.Equal((1, 0), (handler.turn, handler.currentIslandIndex));
        Assert.Same(bridge, handler.currentBridge);
        Assert.Same(answer, handler.ansBox);
        Assert.Equal(words, handler.boxes.Select(b => b.GetComponent<Box>()!.ansString));
        var spots = handler.islands[0].GetComponent<IslandStage2>()!.ansSpawnPoints.Select(s => Flat(s.Position)).ToList();
        Assert.All(handler.boxes, b => Assert.Contains(spots, s => Vector3.Distance(s, Flat(b.Position)) < 0.01f));
        // There are four boxes here, and four distinct places show that no two were put on the
        // same spot.
        Assert.Equal(4, handler.boxes.Select(b => Flat(b.Position)).Distinct().Count());

        // About 2.5 s after the wrong answer the lock still holds, so the attempt count stays at
        // 1. The tick must then come back within one more second, which brackets the three seconds
        // from both sides.
        h.Host.RunSeconds(2.5f);
        handler.CheckIfCorrectAns(); // still locked
        Assert.Equal(1, h.Manager.attemptsCount);
        Assert.True(h.Host.RunUntil(() => handler.buttonClickable, 1), "the tick did not come back after 3 s");

        AnswerRightAndCross(h, handler);
        // One wrong and one right attempt make two, and the right one alone moved the turn from 1
        // to 2.
        Assert.Equal((2, 2), (handler.turn, h.Manager.attemptsCount));
    }

    [Fact]
    public void An_enemy_that_reached_the_character_is_harmless_after_the_crossing()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene);
        var enemy = EnemyNamed(h, "Enemy" + Stage2Scene.EnemyIslands[0]);
        // The enemy's contact collider sits on its last child. Adding it to the spawner's list by
        // hand sets up an enemy that has reached the character, without waiting for a chase.
        var contact = enemy.Transform.GetChild(enemy.Transform.ChildCount - 1).GetComponent<Collider>()!;
        handler.playerSpawner!.lastenemyAttacked.Add(contact);

        AnswerRightAndCross(h, handler);
        Assert.True(enemy.disableThisEnemy);
        Assert.False(enemy.isChasing);
        Assert.False(enemy.enemyAC!.GetBool("isChasing"));
        Assert.Empty(handler.playerSpawner.lastenemyAttacked);

        // It neither sees nor strikes the character any more, also with the character free to move.
        h.Manager.hideBigQuestionPanel();
        // The character must be free to move before the check, or the enemy might leave it alone
        // merely because it is frozen.
        Assert.True(h.Host.RunUntil(() => !h.Kit.PlayerBehaviour.inputOff, 2), "the character stayed frozen");
        int health = h.Manager.health, armour = h.Manager.armourHealth;
        // The character is put right on top of the enemy for 3 s. Health and armour are both
        // compared, since a hit could be taken by either.
        h.Kit.Player.Transform.Position = enemy.Transform.Position;
        h.Host.RunSeconds(3f);
        Assert.Equal((health, armour), (h.Manager.health, h.Manager.armourHealth));
        Assert.False(enemy.isChasing);
    }

    /// <summary>
    /// A walk over the bridge that never comes to rest (the agent creeping on) or that stops short
    /// (held where it stands): the crossing still ends, with the character on the far side and the
    /// next question posed, instead of leaving the child waiting until the time runs out.
    /// </summary>
    [Theory]
    [InlineData("creeps on", Stage2Handler.CrossingGiveUp + 3)]
    [InlineData("stops short", 3f)]
    public void A_walk_over_the_bridge_that_goes_wrong_still_ends_on_the_far_side(string how, float within)
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene);
        h.Host.RunSeconds(1.1f);
        h.StandIn(handler.ansBox!);
        handler.CheckIfCorrectAns();
        var agent = h.Kit.Player.GetComponent<NavMeshAgent>()!;
        // Waiting for real speed makes sure that the walk is under way, so the disturbance strikes
        // on the bridge and not before the agent starts.
        Assert.True(h.Host.RunUntil(() => agent.enabled && agent.velocity.Length() > 1, 6), "the walk over the bridge did not start");
        h.Host.RunFrames(5);
        // At this speed the agent still moves and never counts as standing, so the handler's time
        // limit has to end the crossing; hence CrossingGiveUp plus 3 s is allowed. A stopped agent
        // must be dealt with much sooner, within 3 s.
        if (how == "creeps on") agent.speed = 0.05f;
        else agent.isStopped = true;

        Assert.True(h.Host.RunUntil(() => handler.currentIslandIndex == 1, within), $"the crossing that {how} did not end");
        var far = handler.landingPoints[1].Position;
        // The same tolerance as for an undisturbed crossing: the character has to be on the far
        // side, not merely released where it got stuck.
        Assert.True(Vector3.Distance(Flat(h.Kit.Player.Transform.Position), Flat(far)) < 0.6f, $"the character was left at {h.Kit.Player.Transform.Position}");
        Assert.Equal(2, handler.turn);
        Assert.False(handler.IsCrossing);
    }

    [Fact]
    public void A_pause_during_the_crossing_holds_the_character_on_the_bridge_and_replay_builds_the_stage_again()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        // The loader is needed for the replay in the second half, where the scene is loaded again.
        h.AddLoader();
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene);
        h.Host.RunSeconds(1.1f);
        h.StandIn(handler.ansBox!);
        handler.CheckIfCorrectAns();
        var agent = h.Kit.Player.GetComponent<NavMeshAgent>()!;
        Assert.True(h.Host.RunUntil(() => agent.enabled && agent.velocity.Length() > 1, 6), "the walk over the bridge did not start");

        // Clicking by path goes through the screen like a finger, so a panel lying over the button
        // makes the test fail.
        Assert.True(h.Host.Click("HUD/PauseButton"), "the pause button is covered");
        h.Host.RunFrames(2);
        // The position is read two frames after the click, once the pause has taken hold. From
        // then on it must not change at all.
        var at = h.Kit.Player.Transform.Position;
        h.Host.RunSeconds(2);
        Assert.Equal(at, h.Kit.Player.Transform.Position);
        Assert.Equal(0, handler.currentIslandIndex);

        Assert.True(h.Host.Click("Panels/PausePanel/Card/Resume"));
        Assert.True(h.Host.RunUntil(() => handler.currentIslandIndex == 1, 5), "the crossing did not go on after the pause");

        // LoadCurrentScene takes no argument, so the scene to build is stored under SceneIndex
        // first.
        Akkhor.Engine.Storage.Prefs.SetInt("SceneIndex", Stage2Scene.BuildIndex);
        h.Manager.LoadCurrentScene();
        var first = h.Kit;
        // The harness's Kit changes to that of the new scene, so a different reference is the sign
        // that the stage was built again. The handler must be fetched anew too, as the old one
        // belongs to the scene that was left.
        Assert.True(h.Host.RunUntil(() => !ReferenceEquals(h.Kit, first), 5), "the stage was not built again");
        var again = h.HandlerOf<Stage2Handler>();
        Assert.True(h.Host.RunUntil(() => again.IsLoaded, 30, realTimeoutSeconds: 60));
        Assert.Equal((0, 1), (again.currentIslandIndex, again.turn));
    }

    [Theory]
    [InlineData("বাবা")]   // no gap
    [InlineData("_বা_")]   // two gaps
    public void A_word_that_cannot_be_laid_on_the_stones_shows_the_friendly_panel(string field)
    {
        // Exactly one gap is needed to get the two known parts: the first word splits into one
        // piece and the second into three. Both are refused before a question is posed or a bridge
        // is raised.
        _server.QuestionReply = _ => SetOf(field, "বা", "ব", "মা", "ম");
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage2Handler>(Stage2Scene.Scene, waitForQuestion: false);
        Assert.True(h.Host.RunUntil(() => h.Kit.StageErrorPanel.ActiveSelf, 10), "no stage error panel");
        Assert.False(handler.IsLoaded);
        Assert.Equal(0, handler.turn);
        Assert.Null(handler.currentBridge);
    }

    [Fact]
    public void When_time_runs_out_on_an_island_the_stage_is_lost_without_a_next_stage()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.Load<Stage2Handler>(Stage2Scene.Scene);
        // Cutting the remaining time to almost nothing lets the countdown run out by itself, so
        // the normal path to defeat is tested without a long wait.
        h.Kit.Timer.timeRemaining = 0.05f;
        Assert.True(h.Host.RunUntil(() => h.Kit.GameOverButtons.ActiveSelf, 5), "time did not run out");
        Assert.True(h.Manager.defeatedImage!.ActiveSelf);
        Assert.False(h.Manager.nextStageButton!.ActiveSelf);
    }

    [Fact]
    public void A_drag_below_the_question_panel_pans_the_stage_camera_up_to_its_boundary()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.Load<Stage2Handler>(Stage2Scene.Scene);
        h.Host.RunSeconds(1);
        var cam = h.Kit.MainCamera.Transform;
        var pan = cam.GetComponent<TouchPanCamera>()!;
        float startZ = cam.Position.Z;
        // The touch starts at mid-width and low on the screen, clear of the question panel, which
        // would otherwise take the drag.
        var from = new Vector2(h.Host.World.ScreenWidth / 2f, 120);
        h.Host.TouchDown(0, from);
        h.Host.Step();
        // Sixty moves of 40 pixels make 2400 pixels, stepped one by one so that the camera sees a
        // steady drag. That is far more than the margin, so the limit decides where the view ends
        // and not the finger.
        for (int i = 1; i <= 60; i++)
        {
            h.Host.TouchMove(0, from - new Vector2(i * 40, 0));
            h.Host.Step();
        }
        h.Host.TouchUp(0);
        h.Host.Step();
        // Dragged far to the left (72 m of finger): the view slides along the chain and stops at the
        // boundary, the margin in metres beyond where it started, so the first island stays in reach.
        Assert.Equal(startZ + Stage2Scene.PanMarginZ, cam.Position.Z, 2);
        // The corner is a pair of ground coordinates, so its Y is compared with the camera's Z.
        // The frames after this show that the view stays at the limit once the finger is lifted.
        Assert.Equal(pan.maximumCorner.Y, cam.Position.Z, 2);
        h.Host.RunFrames(5);
        Assert.Equal(startZ + Stage2Scene.PanMarginZ, cam.Position.Z, 2);
    }

    /// <summary>
    /// A missing object or component throws with the name in the message, instead of a null failing
    /// later at some unrelated line.
    /// </summary>
    private static EnemyPatrolBehaviour EnemyNamed(StageHarness h, string name)
        => GameObject.Find(name)?.GetComponent<EnemyPatrolBehaviour>() ?? throw new InvalidOperationException("no " + name);
}
