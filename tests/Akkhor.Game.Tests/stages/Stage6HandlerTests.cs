/*
 * Drives the loaded underwater stage step by step against a local server and checks its rules:
 * words on bubbles, judging of answers, oxygen, swimming and the end of the stage. A test loads
 * the scene through a StageHarness, then calls the handler directly or moves the character, holds
 * buttons and presses keys, stepping the host where the outcome needs time. Swimming hands out a
 * harness whose question panel is already closed, because the character takes no input until then.
 * The remaining oxygen is a static value, which tests set directly to reach an edge case.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage6HandlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// test sees the requests of another.
    /// </summary>
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    private static Engine.Text Label(GameObject bubble) => Stage6Handler.WordLabel(bubble)!;

    [Fact]
    public void Every_option_word_floats_on_its_own_bubble_sized_to_the_word()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage6Handler>(Stage6Scene.Scene);
        Assert.Contains($"/api/v1/get-game-data/6/{handler.setIndex}/2 acm=TESTKEY123", _server.Requests);
        var options = handler.qDBSTAGE!.options;
        var shown = handler.optionBubbles.Where(b => b.ActiveSelf).ToList();
        Assert.Equal(options.Count, shown.Count);
        var converter = new UnicodeAsciiConverter.Converter();
        // The labels hold the converted text, so the options go through the same converter first.
        // Sorting both sides ignores which bubble got which word but still catches a missing or
        // doubled one.
        Assert.Equal(options.Select(converter.Convert).Order(), shown.Select(b => Label(b).text).Order());
        // Each body is 1.5 × its label's width ÷ 100, and wider words have bigger bubbles.
        foreach (var b in shown)
            Assert.Equal(Label(b).rectTransform.rect.width * 1.5f / 100f, b.Transform.GetChild(1).LocalScale.X, 3);
        // The widths keep the order of the shown bubbles, so an index found here picks the
        // matching bubble below. If the labels all kept one default width, the largest would equal
        // the smallest and the 1.3 factor would fail; with a narrowest of 100 the widest must
        // exceed 130.
        var widths = shown.Select(b => Label(b).rectTransform.rect.width).ToList();
        Assert.True(widths.Max() > widths.Min() * 1.3f, "the labels did not take their words' widths");
        var narrow = shown[widths.IndexOf(widths.Min())];
        var wide = shown[widths.IndexOf(widths.Max())];
        Assert.True(wide.Transform.GetChild(1).LocalScale.X > narrow.Transform.GetChild(1).LocalScale.X);
        // Every bubble stands on its own place.
        Assert.Equal(shown.Count, shown.Select(b => b.Transform.Position).Distinct().Count());
        Assert.Equal(handler.currentClue, h.Kit.Quiz.BigClueText.text);
        // The clue is written in two places, the quiz panel and the clue bubble in the scene, and
        // both must agree with the handler.
        Assert.Equal(handler.currentClue, handler.clueBubble!.Transform.GetChild(0).GetChild(0).GetComponent<Engine.Text>()!.text);
    }

    [Fact]
    public void A_wrong_bubble_keeps_the_clue_and_a_right_one_vanishes_refills_the_oxygen_and_poses_the_next()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage6Handler>(Stage6Scene.Scene);
        var right = handler.AnswerBubble()!;
        // The answer of a later clue is wrong for this one.
        var laterAnswer = new UnicodeAsciiConverter.Converter().Convert(handler.qDBSTAGE!.questions[1].ans);
        // Prefers the bubble that becomes right on the next turn, which shows that judging goes by
        // the current clue and not by the whole list of answers. If no other visible bubble
        // carries that word, any bubble with a different word than the current answer will do.
        var wrong = handler.optionBubbles.FirstOrDefault(b => b.ActiveSelf && b != right && Label(b).text == laterAnswer)
            ?? handler.optionBubbles.First(b => b.ActiveSelf && b != right && Label(b).text != handler.currentAnsInBijoy);
        // Tried twice on purpose: a wrong try leaves the bubble in place, so it can be repeated,
        // and each try raises the attempt count while the turn stays at 1.
        Assert.False(handler.CheckIfCorrectAns(wrong));
        Assert.False(handler.CheckIfCorrectAns(wrong));
        Assert.Equal((1, 2), (handler.turn, h.Manager.attemptsCount));
        Assert.True(wrong.ActiveSelf);

        Oxygen.oxygenRemaining = 20;
        Assert.True(handler.CheckIfCorrectAns(right));
        Assert.False(right.ActiveSelf);
        Assert.Equal(2, handler.turn);
        // The refill adds 100 to the 20 that were left, and the sum is visible as 120 because the
        // cap is applied only when the next frame steps the oxygen. That is why the range below is
        // checked after one frame.
        Assert.Equal(120f, Oxygen.oxygenRemaining, 3);
        h.Host.RunFrames(1);
        Assert.InRange(Oxygen.oxygenRemaining, 99f, 100f);
        // Turns count from 1 and questions from 0, so turn 2 shows question 1.
        Assert.Equal(handler.qDBSTAGE.questions[1].clue, h.Kit.Quiz.BigClueText.text);
    }

    [Fact]
    public void Oxygen_drains_three_percent_a_second_and_running_out_ends_the_try_once()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.Load<Stage6Handler>(Stage6Scene.Scene);
        var oxygen = h.Kit.Controller.GetComponent<Oxygen>()!;
        Assert.True(oxygen.isOxyegnRunning);
        float before = Oxygen.oxygenRemaining;
        h.Host.RunSeconds(2f);
        // Two seconds at 3 percent each take 6. Both sides are rounded to whole percents, which
        // absorbs the part of a frame by which the run may differ.
        Assert.Equal(before - 6f, Oxygen.oxygenRemaining, 0);
        Assert.Equal($"{(int)Oxygen.oxygenRemaining}%", oxygen.oxygenText!.text);
        Assert.Equal(Oxygen.oxygenRemaining / 100f, oxygen.oxygenFill!.fillAmount, 3);

        // Half a percent lasts about 0.17 s at this rate, so the one second that follows is sure
        // to pass zero.
        Oxygen.oxygenRemaining = 0.5f;
        h.Host.RunSeconds(1f);
        Assert.True(h.Kit.RestartPanel.ActiveSelf);
        Assert.True(h.Kit.PlayerBehaviour.inputOff);
        Assert.Equal("0%", oxygen.oxygenText.text);
        Assert.Equal(0f, oxygen.oxygenFill.fillAmount);
        // The value itself may end slightly below zero, while the text and the fill are held at 0.
        float last = Oxygen.oxygenRemaining;
        Assert.True(last <= 0);
        // The panel is hidden by hand so that a second ending would show itself by bringing it
        // back; the unchanged oxygen shows that draining has stopped too.
        h.Kit.RestartPanel.SetActive(false);
        h.Host.RunSeconds(1f);
        Assert.Equal(last, Oxygen.oxygenRemaining);
        Assert.False(h.Kit.RestartPanel.ActiveSelf);
    }

    [Fact]
    public void In_level_one_the_oxygen_starts_fifty_higher_and_is_capped_at_the_first_step()
    {
        using var h = new StageHarness(level: 1, apiBase: _server.BaseUrl);
        // The starting amount is read before the question has arrived, so the load must not wait
        // for it here.
        h.Load<Stage6Handler>(Stage6Scene.Scene, waitForQuestion: false);
        h.Host.RunFrames(2);
        Assert.Equal(Stage6Scene.InitialOxygen + Oxygen.FirstLevelExtra, h.Kit.Controller.GetComponent<Oxygen>()!.initalOxygen);
        Assert.True(h.Host.RunUntil(() => h.HandlerOf<Stage6Handler>().IsLoaded, 30, realTimeoutSeconds: 60));
        h.Host.RunFrames(2);
        // The text cuts off decimals, so the first small drain below the cap of 100 already reads
        // 99.
        Assert.Equal("99%", h.Kit.Controller.GetComponent<Oxygen>()!.oxygenText!.text);
    }

    [Fact]
    public void After_the_last_clue_the_oxygen_stops_the_countdown_is_switched_on_and_the_castle_opens()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage6Handler>(Stage6Scene.Scene);
        Assert.False(h.Kit.Timer.enabled);
        for (int i = 0; i < handler.numberOfQuestions; i++)
        {
            // The right bubble is looked up anew in each round, because it changes with the clue
            // and the previous one is already hidden.
            Assert.True(handler.CheckIfCorrectAns(handler.AnswerBubble()!), $"clue {i + 1} had no right bubble");
            h.Host.RunFrames(1);
        }
        var oxygen = h.Kit.Controller.GetComponent<Oxygen>()!;
        Assert.False(oxygen.isOxyegnRunning);
        Assert.True(h.Kit.Timer.enabled);
        Assert.True(h.Manager.isCastleOpened);
        // A running drain would take 3 percent in the next second, so the value must stay exactly
        // equal.
        float left = Oxygen.oxygenRemaining;
        h.Host.RunSeconds(1f);
        Assert.Equal(left, Oxygen.oxygenRemaining);
    }

    [Fact]
    public void A_bubble_shows_its_tick_while_the_character_is_in_it()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage6Handler>(Stage6Scene.Scene);
        // Both arrays are fixed here in the same order, so ticks[0] belongs to shown[0]. Moving
        // straight from one bubble to the other then tests leaving and entering in one go.
        var shown = handler.optionBubbles.Where(b => b.ActiveSelf).Take(2).ToArray();
        var ticks = shown.Select(b => b.GetComponent<BubbleBehavior>()!.tickBtnCanvas!).ToArray();
        SwimInto(h, shown[0]);
        Assert.True(ticks[0].ActiveSelf);
        Assert.False(ticks[1].ActiveSelf);
        SwimInto(h, shown[1]);
        Assert.False(ticks[0].ActiveSelf);
        Assert.True(ticks[1].ActiveSelf);
    }

    /// <summary>Puts the character in the middle of a bubble, at its height.</summary>
    private static void SwimInto(StageHarness h, GameObject bubble)
    {
        var p = bubble.Transform.Position;
        h.Kit.Player.Transform.Position = new Vector3(p.X, Stage6Scene.SwimHeightFor(p), p.Z);
        h.Host.RunFrames(3);
    }

    /// <summary>The stage loaded, the question panel put away: the child may swim.</summary>
    private static (StageHarness H, PlayerSwim Swim) Swimming(StageServer server)
    {
        // The harness is not disposed here: it passes to the caller, who must do it.
        var h = new StageHarness(level: 2, apiBase: server.BaseUrl);
        h.Load<Stage6Handler>(Stage6Scene.Scene);
        h.Host.RunSeconds(1f);
        h.Manager.hideBigQuestionPanel();
        // Closing the panel does not have to give the input back at once, so up to 2 seconds are
        // allowed.
        Assert.True(h.Host.RunUntil(() => !h.Kit.PlayerBehaviour.inputOff, 2), "the question panel did not let the character go");
        return (h, h.Kit.Player.GetComponent<PlayerSwim>()!);
    }

    /// <summary>Holds the pointer on a control for <paramref name="seconds"/> of game time, then lets go.</summary>
    private static void Hold(StageHarness h, Button button, float seconds)
    {
        // The button's screen rectangle is read just below, so the layout is brought up to date
        // first; otherwise the pointer could miss the button.
        UiSystem.For(h.Host.World).Refresh();
        var input = h.Host.World.Input;
        input.RawMousePosition = button.rectTransform.ScreenRect.center;
        input.RawMouseButtons[0] = true;
        h.Host.RunSeconds(seconds);
        // The two frames after the release let the world take it in, so the caller measures a
        // character that is no longer driven.
        input.RawMouseButtons[0] = false;
        h.Host.RunFrames(2);
    }

    [Fact]
    public void The_arrows_swim_up_and_down_and_the_character_floats_where_it_is_left()
    {
        var (h, swim) = Swimming(_server);
        using var _ = h;
        var player = h.Kit.Player.Transform;
        Assert.Equal(0f, player.Position.Y, 1);

        Hold(h, swim.upButton!, 1f);
        float risen = player.Position.Y;
        // One second at RiseSpeed should climb RiseSpeed units; 15 percent either way leaves room
        // for starting and stopping.
        Assert.InRange(risen, PlayerSwim.RiseSpeed * 0.85f, PlayerSwim.RiseSpeed * 1.15f);
        // Let go: no sinking, no falling.
        h.Host.RunSeconds(2f);
        Assert.Equal(risen, player.Position.Y, 2);
        // The follow camera came up with the character.
        Assert.True(h.Kit.MainCamera.Transform.Position.Y > risen + 2, "the camera did not follow the character up");

        Hold(h, swim.downButton!, 0.5f);
        // Down goes at the same speed as up, so half a second loses about half of RiseSpeed, give
        // or take a tenth of it.
        Assert.InRange(player.Position.Y, risen - PlayerSwim.RiseSpeed * 0.6f, risen - PlayerSwim.RiseSpeed * 0.4f);

        // The keys: Space or E up, Shift or Q down; both at once cancel out.
        float y = player.Position.Y;
        var keys = h.Host.World.Input.RawKeys;
        keys.Add(Engine.Key.E);
        h.Host.RunSeconds(0.5f);
        Assert.True(player.Position.Y > y + 1, "E did not swim up");
        // E is still held here, since keys stay down until they are removed from the set; the two
        // now pull against each other.
        keys.Add(Engine.Key.Q);
        y = player.Position.Y;
        h.Host.RunSeconds(0.5f);
        Assert.Equal(y, player.Position.Y, 2);
        // Without this the held keys would also act in the frozen check below.
        keys.Clear();

        // A frozen character (a panel up) does not swim.
        h.Kit.PlayerBehaviour.inputOff = true;
        y = player.Position.Y;
        Hold(h, swim.upButton!, 0.5f);
        Assert.Equal(y, player.Position.Y, 2);
    }

    [Fact]
    public void The_character_stays_in_the_water_between_the_sand_the_surface_and_the_reef()
    {
        var (h, swim) = Swimming(_server);
        using var _ = h;
        var player = h.Kit.Player.Transform;
        // Four seconds is longer than the way up takes, so the limit and not the time decides the
        // height; the same holds for the way down.
        Hold(h, swim.upButton!, 4f);
        Assert.Equal(Stage6Scene.SurfaceHeight, player.Position.Y, 2);
        Hold(h, swim.downButton!, 4f);
        Assert.InRange(player.Position.Y, 0f, 0.1f);

        // Swum across at the surface towards a corner, over where the reef would stop a walker.
        Hold(h, swim.upButton!, 4f);
        var keys = h.Host.World.Input.RawKeys;
        keys.Add(Engine.Key.Left);
        keys.Add(Engine.Key.Down);
        // The pose is checked while the arrow keys are still held, because it returns to upright
        // once they are cleared.
        h.Host.RunSeconds(12f);
        // Swimming forward the body lies along the character; at rest it stands upright.
        Assert.Equal(PlayerSwim.Lying, swim.capCol!.direction);
        keys.Clear();
        h.Host.RunFrames(2);
        Assert.Equal(PlayerSwim.Upright, swim.capCol.direction);
        var p = player.Position;
        Assert.True(p.X >= swim.waterMin.X - 1e-3f && p.Z >= swim.waterMin.Z - 1e-3f, $"left the water at {p}");
        // Being inside the border would also hold for a character that never moved, so this proves
        // it came within 3 units of an edge. Either axis is enough, as the shape of the reef may
        // stop one before the other.
        Assert.True(p.X < -Stage6Scene.FloorHalf + 3 || p.Z < -Stage6Scene.FloorHalf + 3, $"did not reach the reef ({p})");
        Assert.Equal(Stage6Scene.SurfaceHeight, p.Y, 2);
    }

    [Fact]
    public void Bubbles_float_at_three_depths_and_only_one_swum_up_to_is_entered()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage6Handler>(Stage6Scene.Scene);
        var shown = handler.optionBubbles.Where(b => b.ActiveSelf).ToList();
        Assert.Equal(Stage6Scene.Depths.Length, shown.Select(b => b.Transform.Position.Y).Distinct().Count());
        // Relies on the last entry of Depths being too high to touch from the sand. The heights
        // come from that table unchanged, so an exact comparison finds the bubble.
        var high = shown.First(b => b.Transform.Position.Y == Stage6Scene.Depths[^1]);
        var tick = high.GetComponent<BubbleBehavior>()!.tickBtnCanvas!;
        var p = high.Transform.Position;
        // On the sand right under it: not in it.
        h.Kit.Player.Transform.Position = new Vector3(p.X, 0, p.Z);
        h.Host.RunFrames(3);
        Assert.False(tick.ActiveSelf);
        SwimInto(h, high);
        Assert.True(tick.ActiveSelf);
    }
}
