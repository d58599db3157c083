/*
 * Exercises the fourth stage's cave of doors, its trap room and its key room in a headless world
 * fed by a local test server. Most tests go through Ready, which leaves the cave loaded, the big
 * panel closed and the character free to move. They then place the character by hand, let a few
 * frames pass so the scene notices, and step time to just before and just after a change is due.
 * Other tests cover the layout of clue tiles, the damage of each trap kind and the choice of trap
 * arrangement.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage4HandlerTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Compares on the floor plane only, so a character dropped in slightly above a spot still
    /// counts. With the default of 0.5, offsets of 0.3 and 0.3 give about 0.42 and pass.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float within = 0.5f) => new Vector2(a.X - b.X, a.Z - b.Z).Length() < within;

    /// <summary>Loads the cave, closes the big question panel and lets the words come onto the doors.</summary>
    private Stage4Handler Ready(StageHarness h)
    {
        // The order matters: the panel holds the character's input, so it is closed before the
        // second wait, and the assertion stops a test early if input has not come back.
        var handler = h.Load<Stage4Handler>(Stage4Scene.Scene);
        h.Host.RunSeconds(0.7f);
        h.Manager.hideBigQuestionPanel();
        h.Host.RunSeconds(1.2f);
        Assert.False(h.Kit.PlayerBehaviour.inputOff);
        return handler;
    }

    /// <summary>A trap of its own on a clear patch of the cave (the cave's arrangement put away).</summary>
    private static TrapsStage4 LoneTrap(StageHarness h, Stage4Handler handler, TrapsStage4.TrapType kind, Vector3 at)
    {
        // The cave's own traps go off first, so that any damage measured afterwards comes from the
        // single trap built here.
        foreach (var combo in handler.optionCave!.GetComponent<CaveStage4>()!.trapCombos) combo.SetActive(false);
        var trap = Stage4Scene.Trap(new(kind, at), new GameObject("Traps").Transform, 3f);
        h.Host.RunFrames(2);
        return trap;
    }

    /// <summary>
    /// Reads the word from the door itself, so it follows the door when the doors change places.
    /// </summary>
    private static string Word(Transform door) => door.GetComponent<DoorStage4>()!.ansString;

    [Fact]
    public void A_right_door_celebrates_fades_and_poses_the_next_word_in_a_new_cave_at_four_seconds_with_input_back_at_five()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        Assert.Contains($"/api/v1/get-game-data/4/{handler.setIndex}/2 acm=TESTKEY123", _server.Requests);
        // The counter shows words finished, not the turn: it reads 0 while turn 1 is being played.
        Assert.Equal("TASK 0/10", h.Manager.questionCount!.text);
        var first = handler.qDBSTAGE!.questions[0];
        // Joins the tiles back into one string. At this level spaces get no tile, so they are
        // taken out of the clue before comparing.
        Assert.Equal(first.clue.Replace(" ", ""), string.Concat(Enumerable.Range(0, handler.ansFieldParent!.ChildCount)
            .Select(i => handler.ansFieldParent.GetChild(i).GetChild(0).GetComponent<Engine.Text>()!.text)));
        Assert.Equal(first.ans, Word(handler.ansDoor!));

        h.StandIn(handler.ansDoor!);
        // The offset is turned by the door's rotation, which puts the character 1.8 units out
        // along the door's own forward axis whichever way the door faces. The frames that follow
        // let the door become the selected one.
        h.Kit.Player.Transform.Position = handler.ansDoor!.Position + Vector3.Transform(new Vector3(0, 0.05f, 1.8f), handler.ansDoor.Rotation);
        h.Host.RunFrames(3);
        Assert.Equal(handler.ansDoor, DoorStage4.selectedTransform);
        Assert.True(handler.ansDoor.GetComponent<DoorStage4>()!.openBtnCanvas!.ActiveSelf);
        var timer = h.Kit.Timer;
        handler.OnDoorPressed(handler.ansDoor);
        handler.OnDoorPressed(handler.ansDoor); // a second press while judging is ignored
        Assert.Equal(1, h.Manager.attemptsCount);
        Assert.True(handler.isCorrectAnswer);
        Assert.False(timer.timerIsRunning);
        Assert.True(h.Kit.PlayerBehaviour.inputOff);

        // Stops at 3.9 seconds, where the old word and cave must still be there, then at 4.1,
        // where the next word must be. Together they pin the change to about four seconds.
        h.Host.RunSeconds(3.9f);
        Assert.Equal(1, handler.turn);
        Assert.True(handler.optionCave!.ActiveSelf);
        h.Host.RunSeconds(0.2f);
        Assert.Equal(2, handler.turn);
        Assert.True(timer.timerIsRunning);
        Assert.True(Near(h.Kit.Player.Transform.Position, Stage4Scene.CaveEntry));
        Assert.Equal("TASK 1/10", h.Manager.questionCount.text);
        Assert.Equal(handler.qDBSTAGE.questions[1].ans, handler.currentAns);
        // The new word is already posed here, but the character may not move yet.
        Assert.True(h.Kit.PlayerBehaviour.inputOff);
        h.Host.RunSeconds(1f);
        // The big panel of the new word holds the character until the child closes it.
        Assert.True(h.Kit.PlayerBehaviour.inputOff);
        h.Manager.hideBigQuestionPanel();
        h.Host.RunSeconds(0.7f);
        Assert.False(h.Kit.PlayerBehaviour.inputOff);
    }

    [Fact]
    public void A_wrong_door_leads_to_the_trap_room_whose_exit_brings_back_the_same_word_on_moved_doors()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        // Any door other than the answer will do, since a wrong judgement does not depend on which
        // word was chosen.
        var wrong = handler.optionDoors.First(d => d != handler.ansDoor);
        var answerWord = Word(handler.ansDoor!);
        // Kept in door order, so the later comparison shows that each door still carries its own
        // word after the trip through the trap room.
        var wordsBefore = handler.optionDoors.Select(Word).ToArray();
        h.Kit.Player.Transform.Position = wrong.Position + Vector3.Transform(new Vector3(0, 0.05f, 1.8f), wrong.Rotation);
        h.Host.RunFrames(3);
        handler.OnDoorPressed(wrong);
        Assert.False(handler.isCorrectAnswer);

        // After about one second the cave is hidden and the trap room is not shown yet. That gap
        // lasts past 3.9 seconds and is over by 4.1.
        h.Host.RunSeconds(1.05f);
        Assert.False(handler.optionCave!.ActiveSelf);
        Assert.False(handler.trapRoom!.ActiveSelf);
        h.Host.RunSeconds(2.85f);
        Assert.False(handler.trapRoom.ActiveSelf);
        h.Host.RunSeconds(0.2f);
        Assert.True(handler.InTrapRoom);
        Assert.True(Near(h.Kit.Player.Transform.Position, Stage4Scene.TrapRoomEntry));
        Assert.True(h.Kit.PlayerBehaviour.inputOff);
        // The clock stays stopped for the whole stay in the trap room and runs again only once the
        // cave is back.
        Assert.False(h.Kit.Timer.timerIsRunning);
        h.Host.RunSeconds(1f);
        Assert.False(h.Kit.PlayerBehaviour.inputOff);
        Assert.Equal(1, handler.turn);

        // Stepping into the exit door is all it takes; a second later the cave is back.
        h.Kit.Player.Transform.Position = Stage4Scene.ExitDoorAt + new Vector3(0, 0.05f, -1.8f);
        h.Host.RunFrames(3);
        Assert.True(h.Kit.PlayerBehaviour.inputOff);
        h.Host.RunSeconds(1.05f);
        Assert.True(handler.optionCave.ActiveSelf);
        Assert.True(Near(h.Kit.Player.Transform.Position, Stage4Scene.CaveEntry));
        // About two seconds after the exit, the trap room is put away, input returns and the timer
        // runs. The cave itself was already showing a second earlier.
        h.Host.RunSeconds(1f);
        Assert.False(handler.trapRoom.ActiveSelf);
        Assert.False(h.Kit.PlayerBehaviour.inputOff);
        Assert.True(h.Kit.Timer.timerIsRunning);
        Assert.Equal(wordsBefore, handler.optionDoors.Select(Word));
        Assert.Equal(answerWord, Word(handler.ansDoor!));
        // Doors may trade places but must stand on one of the known positions; the tight 0.01
        // tolerance rules out a door left part of the way.
        Assert.All(handler.optionDoors, d => Assert.Contains(handler.doorPositions, p => Near(p.Position, d.Position, 0.01f)));
        Assert.Equal(1, handler.turn);
    }

    [Fact]
    public void The_last_right_door_lands_in_the_key_room_and_opens_the_way_to_the_key()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        // Shortens the stage to two words so the end comes quickly. The counter text still ends in
        // 10, as the check for TASK 2/10 below shows.
        handler.numberOfQuestions = 2;
        // Remembered before any door is opened, to prove later that winning does not move the
        // gate.
        var gateShut = h.Kit.Castle.castleGate!.LocalPosition;
        for (int q = 0; q < 2; q++)
        {
            h.Host.RunSeconds(1.1f);
            var door = handler.ansDoor!;
            h.Kit.Player.Transform.Position = door.Position + Vector3.Transform(new Vector3(0, 0.05f, 1.8f), door.Rotation);
            h.Host.RunFrames(3);
            // Input is forced on so that the press is judged whatever state the panel left it in.
            h.Kit.PlayerBehaviour.inputOff = false;
            handler.OnDoorPressed(door);
            // Runs past both the change at four seconds and the return of input at five, so the
            // next round starts from a settled scene.
            h.Host.RunSeconds(5.1f);
            // Only the first answer brings another word, and with it a big panel to close; after
            // the last one the panel must stay hidden.
            if (q == 0) { h.Manager.hideBigQuestionPanel(); h.Host.RunSeconds(0.7f); }
        }
        Assert.True(handler.keyRoom!.ActiveSelf);
        Assert.False(handler.optionCave!.ActiveSelf);
        Assert.True(Near(h.Kit.Player.Transform.Position, Stage4Scene.KeyRoomEntry));
        Assert.False(h.Manager.BigQuestionPanel!.GameObject.ActiveSelf);
        Assert.True(h.Manager.isCastleOpened);
        Assert.Equal(Stage4Handler.KeyMessage, handler.bigQuestionText!.text);
        Assert.Equal("TASK 2/10", h.Manager.questionCount!.text);
        // The gate itself stays shut; the key waits in front of it.
        h.Host.RunSeconds(1.5f);
        Assert.Equal(gateShut, h.Kit.Castle.castleGate!.LocalPosition);
        // Placing the character on the key must end the stage without any press, within 15
        // seconds.
        h.Kit.Player.Transform.Position = Stage4Scene.KeyAt + new Vector3(0, 0.05f, 0);
        Assert.True(h.Host.RunUntil(() => h.Kit.GameOverPanel.ActiveInHierarchy, 15), "the key did not end the stage");
    }

    /// <summary>
    /// Three ways a clue can be laid out. With one chondrobindu at level 5, the text before and
    /// after it forms two rows, and the space in the second row keeps a tile. With two of them, no
    /// tiles are made in the single row. At level 3 there is one row and its space is dropped.
    /// </summary>
    public static TheoryData<string, int, string[], string[], bool> Clues => new()
    {
        // clue, level, first row (or the only row), second row, the sign between them
        { "ab<chondrobindu>c d", 5, ["a", "b"], ["c", " ", "d"], true },
        { "a<chondrobindu>b<chondrobindu>c", 5, [], [], false },
        { "c d", 3, ["c", "d"], [], false },
    };

    [Theory]
    [MemberData(nameof(Clues))]
    public void Clue_tiles_split_around_the_sign_in_level_five_and_drop_spaces_elsewhere(string clue, int level, string[] first, string[] second, bool sign)
    {
        // The same clue is repeated for ten questions, so whichever question is posed first shows
        // it.
        var questions = new JsonArray(Enumerable.Range(0, 10).Select(_ => (JsonNode?)new JsonObject
        {
            ["clue"] = clue,
            ["op"] = new JsonArray("আম", "জাম", "কলা", "লিচু"),
        }).ToArray());
        // Must be set before the scene loads, because the handler fetches its questions while
        // loading.
        _server.QuestionReply = _ => "{\"code\":200,\"data\":" + questions.ToJsonString() + "}";
        using var h = new StageHarness(level: level, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage4Handler>(Stage4Scene.Scene);
        // A missing row counts as empty, so the cases without tiles need no separate check.
        string[] Row(Transform? row) => row == null ? [] : [.. Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GetChild(0).GetComponent<Engine.Text>()!.text)];
        if (sign)
        {
            Assert.Equal(first, Row(handler.bigQuestionTextOne!.Transform));
            Assert.Equal(second, Row(handler.bigQuestionTextThree!.Transform));
            Assert.True(handler.bigQuestionTextTwo!.ActiveSelf);
            // The second tile of this row stands for the space: it takes up room, but its image is
            // fully transparent.
            var blank = handler.bigQuestionTextThree.Transform.GetChild(1).GetComponent<Image>()!;
            Assert.Equal(0f, blank.color.a);
            Assert.Empty(Row(handler.ansFieldParent));
        }
        else
        {
            Assert.Equal(first, Row(handler.ansFieldParent));
            Assert.False(handler.bigQuestionTextTwo!.ActiveSelf);
        }
    }

    /// <summary>
    /// Armour and health both start at 100. Between the two big cutter rows, armour stays at -40
    /// while health falls from 20 to -60: once the armour is broken, the third hit takes 80 from
    /// health alone. Neither value is held at zero.
    /// </summary>
    public static TheoryData<TrapsStage4.TrapType, float, int, int, bool> Hits => new()
    {
        // kind, seconds inside, armour and health after, still alive
        { TrapsStage4.TrapType.cutter, 2.5f, 70, 100, true },      // hits at 0, 1, 2 s; armour soaks 10 of each 20
        { TrapsStage4.TrapType.needle, 2.5f, 95, 100, true },      // one sting per entry
        { TrapsStage4.TrapType.bigCutter, 1.5f, -40, 20, true },   // the second hit breaks the armour
        { TrapsStage4.TrapType.bigCutter, 2.5f, -40, -60, false }, // the third one kills
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Each_trap_hurts_by_its_kind_while_the_character_stands_in_it(TrapsStage4.TrapType kind, float seconds, int armour, int health, bool alive)
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        var at = new Vector3(0, 0, -5);
        var trap = LoneTrap(h, handler, kind, at);
        h.Kit.Player.Transform.Position = at + new Vector3(0, 0.05f, 0);
        // The times end on a half second, between two hits, so a small shift in frame timing
        // cannot change how many hits land.
        h.Host.RunSeconds(seconds);
        Assert.Equal((armour, health, alive), (h.Manager.armourHealth, h.Manager.health, h.Manager.isAlive));
        Assert.Equal(TrapsStage4.Of(kind).Damage, trap.trapDamage);
    }

    [Fact]
    public void A_needle_stings_again_when_the_character_steps_back_in()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        var at = new Vector3(0, 0, -5);
        LoneTrap(h, handler, TrapsStage4.TrapType.needle, at);
        h.Kit.Player.Transform.Position = at + new Vector3(0, 0.05f, 0);
        h.Host.RunSeconds(0.5f);
        // Four units back is clear of the trap, so the next step counts as a new entry. Two
        // entries at 5 armour each leave 90, although the character spent a full second inside.
        h.Kit.Player.Transform.Position = at + new Vector3(0, 0.05f, -4);
        h.Host.RunSeconds(0.5f);
        h.Kit.Player.Transform.Position = at + new Vector3(0, 0.05f, 0);
        h.Host.RunSeconds(0.5f);
        Assert.Equal(90, h.Manager.armourHealth);
    }

    [Fact]
    public void The_cave_picks_an_arrangement_each_time_it_shows_still_at_first_then_faster()
    {
        // Turns 0 to 3 give no duration, so the traps stand still. From turn 4 a leg takes 3.75
        // seconds and loses a quarter second per turn, down to 2.5 at turn 9; turn 10 gives 4.
        Assert.Equal([null, null, null, null, 3.75f, 3.5f, 3.25f, 3f, 2.75f, 2.5f, 4f],
            Enumerable.Range(0, 11).Select(CaveStage4.LegDuration));
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        var cave = handler.optionCave!.GetComponent<CaveStage4>()!;
        var picked = new HashSet<GameObject>();
        // Turns are repeated and mixed so that, over 21 showings, each arrangement has a chance to
        // come up, in the still turns as well as the moving ones.
        foreach (int turn in new[] { 1, 5, 9, 1, 5, 9, 1, 5, 9, 2, 6, 7, 3, 4, 8, 2, 6, 7, 3, 4, 8 })
        {
            handler.turn = turn;
            // The arrangement is picked when the cave is shown, so it has to be hidden and shown
            // again after the turn is set.
            handler.optionCave.SetActive(false);
            Assert.All(cave.trapCombos, c => Assert.False(c.ActiveSelf));
            handler.optionCave.SetActive(true);
            var active = Assert.Single(cave.trapCombos, c => c.ActiveSelf);
            picked.Add(active);
            var movers = active.GetComponentsInChildren<MoveTrap>();
            Assert.NotEmpty(movers);
            Assert.All(movers, m =>
            {
                Assert.Equal(turn >= CaveStage4.StillTurns, m.enabled);
                // Only checked for moving turns, since a still turn has no duration to read.
                if (turn >= CaveStage4.StillTurns) Assert.Equal(CaveStage4.LegDuration(turn)!.Value, m.travelDuration);
            });
            // Gems are moved about too, but only among their known positions.
            Assert.All(cave.gems, g => Assert.Contains(cave.gemsPositions, p => Near(p.Position, g.Transform.Position, 0.01f)));
        }
        // A set keeps each arrangement once, so equal counts mean that none was left out.
        Assert.Equal(cave.trapCombos.Length, picked.Count);
    }
}
