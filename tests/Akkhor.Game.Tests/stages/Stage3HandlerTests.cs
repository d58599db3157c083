/*
 * Exercises the third stage's quiz handler and its ladder in a headless world, with questions
 * served by a local test server. Each test builds a harness pointed at that server, loads the
 * scene, then advances simulated time by frames or seconds before looking at the result. The quiz
 * tests stand the character in a box and ask for a judgement, then compare the turn with the
 * attempt count. The ladder test leaves the quiz alone and drives the action button.
 */
using Akkhor.Game.Actors;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage3HandlerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own server and
    /// request log, and Dispose ends it.
    /// </summary>
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Each tile is a child whose own first child carries the letter. Reading them in child order
    /// makes a comparison check order and count as well as letters.
    /// </summary>
    private static string[] Tiles(Stage3Handler handler) =>
        [.. Enumerable.Range(0, handler.answerFieldParent!.ChildCount)
            .Select(i => handler.answerFieldParent.GetChild(i).GetChild(0).GetComponent<Engine.Text>()!.text)];

    [Fact]
    public void The_answer_field_is_spelled_on_tiles_and_a_right_box_poses_the_next_word()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage3Handler>(Stage3Scene.Scene);
        Assert.InRange(handler.setIndex, 1, 3);
        // The path holds stage 3, the set that was picked and level 2, so the handler must have
        // chosen its set before it asked.
        Assert.Contains($"/api/v1/get-game-data/3/{handler.setIndex}/2 acm=TESTKEY123", _server.Requests);
        Assert.Equal($"L2S3S{handler.setIndex}_", handler.audioClueName);

        var first = handler.qDBSTAGE!.questions[0];
        // The field is cut by char, so a vowel sign that is a separate char gets a tile of its
        // own.
        Assert.Equal(first.ansfield.Select(c => c.ToString()), Tiles(handler));
        Assert.Equal("For \"", handler.bigQuestionText1!.text);
        Assert.Equal(first.ansfield, handler.bigAnswerFieldText!.text);
        h.Host.RunSeconds(1.1f);
        Assert.Equal(first.ans, handler.ansBox!.GetComponent<Box>()!.ansString);

        // The judgement takes no argument, so the character has to be in the box before it is
        // called.
        h.StandIn(handler.ansBox);
        handler.CheckIfCorrectAns();
        h.Host.RunFrames(2);
        var second = handler.qDBSTAGE.questions[1];
        Assert.Equal(2, handler.turn);
        Assert.Equal(1, h.Manager.attemptsCount);
        // The old word's tiles are gone; only the new word's are left.
        Assert.Equal(second.ansfield.Select(c => c.ToString()), Tiles(handler));
    }

    [Fact]
    public void A_wrong_box_keeps_the_word_moves_the_boxes_and_locks_the_tick_for_three_seconds()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage3Handler>(Stage3Scene.Scene);
        h.Host.RunSeconds(1.1f);
        var wrong = handler.boxes.First(b => b != handler.ansBox);
        var answer = handler.ansBox;
        h.StandIn(wrong);
        handler.CheckIfCorrectAns();
        h.Host.RunFrames(2);
        Assert.Equal(1, handler.turn);
        Assert.Equal(answer, handler.ansBox);
        Assert.False(handler.buttonClickable);

        // One second into the lock, a press must leave the count at 1. The wait below then allows
        // up to three seconds more for the tick to return.
        h.Host.RunSeconds(1f);
        handler.CheckIfCorrectAns(); // locked: not judged
        Assert.Equal(1, h.Manager.attemptsCount);
        Assert.True(h.Host.RunUntil(() => handler.buttonClickable, 3), "the tick did not come back");

        h.StandIn(handler.ansBox!);
        handler.CheckIfCorrectAns();
        h.Host.RunFrames(2);
        // One wrong and one right judgement make two attempts, but only the right one moves the
        // turn, from 1 to 2.
        Assert.Equal((2, 2), (handler.turn, h.Manager.attemptsCount));
    }

    [Fact]
    public void The_ladder_takes_the_character_up_to_the_plateau_and_down_again()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.Load<Stage3Handler>(Stage3Scene.Scene);
        h.Manager.hideBigQuestionPanel();
        h.Host.RunSeconds(0.6f);
        var player = h.Kit.Player.Transform;
        var action = h.Kit.ActionButton;
        var caption = action.Transform.GetChild(1).GetComponent<Engine.Text>()!;

        // Runs one climb from either end: the offer, the press, the climbing flag on and off, and
        // the arrival. The caller supplies the arrival check because up and down end at different
        // heights.
        void ClimbFrom(System.Numerics.Vector3 spot, Func<bool> arrived, string where)
        {
            player.Position = spot + new System.Numerics.Vector3(0, 0.05f, 0);
            h.Host.RunFrames(3);
            Assert.True(action.GameObject.ActiveSelf, $"no climb offered {where}");
            Assert.Equal(ClimbAction.ClimbCaption, caption.text);
            action.Press();
            h.Host.RunFrames(2);
            Assert.True(h.Kit.PlayerAnimator.GetBool("isClimbing"), $"not climbing {where}");
            var climbing = h.Kit.Controller.GetComponent<ClimbAction>()!;
            // The climb is waited for by its own state, not a fixed time; 15 seconds is only the
            // limit before the test gives up.
            Assert.True(h.Host.RunUntil(() => !climbing.IsClimbing, 15), $"the climb {where} did not end; the character is at {player.Position}");
            Assert.False(h.Kit.PlayerAnimator.GetBool("isClimbing"));
            Assert.True(arrived(), $"after the climb {where} the character is at {player.Position}");
            // It ends in the spot at the other end of the ladder, which offers the way back.
            Assert.True(action.GameObject.ActiveSelf && caption.text == ClimbAction.ClimbCaption, $"no way back offered after the climb {where}");
        }

        ClimbFrom(Stage3Scene.LadderFoot, () => player.Position.Y > Stage3Scene.PlateauHeight - 0.2f, "up");
        ClimbFrom(Stage3Scene.LadderTop, () => player.Position.Y < 0.5f, "down");
    }
}
