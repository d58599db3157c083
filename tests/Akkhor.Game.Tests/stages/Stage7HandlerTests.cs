/*
 * Checks the listening stage one rule at a time against a local server: a stone must hit the bird
 * before an egg may be judged, a right egg leads to the next question and a wrong one makes the
 * eggs change places. Tests place the character by hand, mostly with StandIn, and often call
 * StoneArrived in place of a real throw, then CheckAnswer; the order matters, because a check
 * without a hit is refused. The bird's attack cycle, the growing words, the fading signs and the
 * final opening are followed by running the host for measured times.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage7HandlerTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    private static BigBirdEnemyBehaviour Bird(Stage7Handler h) => h.bigBird!;

    /// <summary>
    /// Sets the character down just above the ground and runs three frames, so that the world can
    /// react to the new place before the caller looks.
    /// </summary>
    private static void StandAt(StageHarness h, float x, float z)
    {
        h.Kit.Player.Transform.Position = new Vector3(x, 0.05f, z);
        h.Host.RunFrames(3);
    }

    [Fact]
    public void No_clue_is_written_and_four_eggs_carry_the_words_of_the_question()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        Assert.Contains($"/api/v1/get-game-data/7/{handler.setIndex}/2 acm=TESTKEY123", _server.Requests);
        // The word is only to be heard, so neither the clue text nor a replay button may be there.
        Assert.False(h.Kit.Quiz.BigClueText.GameObject.ActiveSelf);
        Assert.Null(h.Kit.Quiz.ReplayClueButton);
        // The eggs do not need to carry their words right after loading; a little over a second is
        // allowed for it here and in the tests below.
        h.Host.RunSeconds(1.1f);
        var q = handler.qDBSTAGE!.questions[0];
        // Sorted on both sides, since the words may lie on the eggs in any order; the answer's own
        // egg is checked separately.
        Assert.Equal(q.options.Order(), handler.boxes.Select(b => b.GetComponent<Box>()!.ansString).Order());
        Assert.Equal(q.answer, handler.ansBox!.GetComponent<Box>()!.ansString);
        Assert.Equal(1, handler.turn);
    }

    [Fact]
    public void A_check_is_refused_before_a_stone_hits_and_allowed_once_after()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        h.Host.RunSeconds(1.1f);
        h.StandIn(handler.ansBox!);
        Assert.Equal(handler.ansBox, SetTarget.egg);

        // The character already stands in the right egg, so the missing hit is the only reason for
        // the refusal: no attempt is counted and the turn stays.
        handler.CheckAnswer();
        h.Host.RunFrames(2);
        Assert.Equal((0, 1), (h.Manager.attemptsCount, handler.turn));

        Bird(handler).StoneArrived();
        Assert.True(handler.canCheckAnswer);
        handler.CheckAnswer();
        // The second call must do nothing, because the first one used up the permission that the
        // hit gave.
        handler.CheckAnswer();
        Assert.Equal(1, h.Manager.attemptsCount);
        Assert.False(handler.canCheckAnswer);
        // A new hit while the golden egg is shown does not judge the finished question again.
        h.Host.RunSeconds(1f);
        // An egg's children are its looks: 0 the normal one, 1 the right one and 2 the wrong one.
        // One of them is switched on while the others are off.
        Assert.True(handler.ansBox!.GetChild(1).GameObject.ActiveSelf, "the right look is not shown");
        Bird(handler).StoneArrived();
        handler.CheckAnswer();
        Assert.Equal(1, h.Manager.attemptsCount);
        Assert.True(h.Host.RunUntil(() => handler.turn == 2, 4), "the next question did not come");
        Assert.DoesNotContain(handler.boxes, b => b.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_wrong_egg_shows_its_wrong_look_then_the_eggs_jump_to_new_places_keeping_their_words()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        h.Host.RunSeconds(1.1f);
        var answer = handler.ansBox!;
        var wrong = handler.boxes.First(b => b != answer);
        // Words are remembered per egg, not per place, so the last check can tell moved eggs from
        // words that were merely dealt out again.
        var words = handler.boxes.ToDictionary(b => b, b => b.GetComponent<Box>()!.ansString);
        // The eggs all stand at their first places; a jump takes them onto shuffled ones.
        var places = handler.boxPositions.Select(p => p.Position).ToList();
        foreach (var b in handler.boxes) Assert.Contains(b.Position, places);
        var before = handler.boxes.Select(b => b.Position).ToArray();

        h.StandIn(wrong);
        Bird(handler).StoneArrived();
        handler.CheckAnswer();
        h.Host.RunSeconds(1f);
        Assert.True(wrong.GetChild(2).GameObject.ActiveSelf && !wrong.GetChild(0).GameObject.ActiveSelf, "the wrong look is not shown");
        bool moved = false;
        // Polls in steps of 0.1 s for at most 3.2 s and stops at the first change, so the looks
        // and places are examined close to the moment of the jump.
        for (float t = 0; t < 3.2f && !moved; t += 0.1f)
        {
            h.Host.RunSeconds(0.1f);
            moved = !handler.boxes.Select(b => b.Position).SequenceEqual(before);
        }
        Assert.True(wrong.GetChild(0).GameObject.ActiveSelf && !wrong.GetChild(2).GameObject.ActiveSelf);
        var after = handler.boxes.Select(b => b.Position).ToList();
        Assert.All(after, p => Assert.Contains(p, places));
        // Together with the check above, four different positions mean that no two eggs landed on
        // one place.
        Assert.Equal(4, after.Distinct().Count());
        Assert.Equal(1, handler.turn);
        // A wrong answer keeps the question: the turn and the right egg are the same as before,
        // only the positions differ.
        Assert.Equal(answer, handler.ansBox);
        Assert.All(handler.boxes, b => Assert.Equal(words[b], b.GetComponent<Box>()!.ansString));
    }

    [Fact]
    public void The_spoken_word_plays_three_seconds_after_the_press_and_a_stone_that_lands_allows_a_check()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        h.Host.RunSeconds(1.1f);
        h.StandIn(handler.ansBox!);
        var thrower = h.Kit.Player.GetComponent<ThrowObject>()!;
        Assert.True(thrower.hitButton!.ActiveSelf, "the hit button is not shown in the bird's zone");
        Assert.Equal(Bird(handler).bird!.GameObject, thrower.subject);

        var audio = handler.audioSource!;
        string clue = handler.qDBSTAGE!.questions[0].audioClue;
        thrower.Throw();
        // The stone leaves the hand after the wind-up and then flies for ThrowTime; 0.2 s is added
        // so that it has surely arrived.
        float landed = ThrowObject.WindUpSeconds + Stage7Scene.ThrowTime + 0.2f;
        h.Host.RunSeconds(landed);
        Assert.True(handler.canCheckAnswer, "the stone did not reach the bird");
        Assert.NotEqual(clue, audio.clip?.name);
        // The word comes 1.5 s after the stone leaves the hand, 3 s after the press.
        h.Host.RunSeconds(ThrowObject.WindUpSeconds + ThrowObject.AfterFlightSeconds - landed - 0.15f);
        Assert.NotEqual(clue, audio.clip?.name);
        h.Host.RunSeconds(0.3f);
        Assert.Equal(clue, audio.clip?.name);
        Assert.True(audio.isPlaying);
        Assert.False(thrower.throwRunning);

        // The button and the target exist only inside the bird's zone, so leaving it must take
        // both away.
        h.StandAway();
        Assert.False(thrower.hitButton.ActiveSelf);
        Assert.Null(thrower.subject);
    }

    [Fact]
    public void The_bird_turns_stares_attacks_and_a_hit_pauses_its_cycle_for_five_seconds()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        var bird = Bird(handler);
        var attackModel = bird.animatorAttack!.GameObject;
        // Straight in front of the bird, where its flame lands.
        StandAt(h, 0, Stage7Scene.BirdAt.Z - Stage7Scene.ImpactReach - 0.5f);
        Assert.Equal(h.Kit.Player, bird.target);
        // The target is straight ahead, so the turn takes no time and the stare can start at once.
        // After 1 s the bird is locked on but not yet attacking; 0.7 s later the attack model must
        // be up.
        h.Host.RunSeconds(1f);
        Assert.True(bird.onLock);
        Assert.False(attackModel.ActiveSelf);
        h.Host.RunSeconds(0.7f);
        Assert.True(attackModel.ActiveSelf, "no attack after the stare");
        int armour = h.Manager.armourHealth;
        h.Host.RunSeconds(1f);
        int afterOne = h.Manager.armourHealth;
        // One flame costs Damage less armourDamage. The exact sum also shows that just one flame
        // landed in this time.
        Assert.Equal(armour - BirdImpactObject.Damage + h.Manager.armourDamage, afterOne);

        bird.StoneArrived();
        Assert.True(handler.canCheckAnswer && bird.gettingHit);
        // Covers the flinch, the pause after it and a whole new stare, plus 0.6 s in which the new
        // flame has not landed yet. The armour must be untouched until then and lower one second
        // later, so the cycle was delayed, not ended.
        h.Host.RunSeconds(BigBirdEnemyBehaviour.FlinchSeconds + BigBirdEnemyBehaviour.ResumeAfterFlinch + BigBirdEnemyBehaviour.StareSeconds + 0.6f);
        Assert.Equal(afterOne, h.Manager.armourHealth);
        h.Host.RunSeconds(1f);
        Assert.True(h.Manager.armourHealth < afterOne, "the cycle did not resume after the flinch");
    }

    [Fact]
    public void The_egg_word_grows_while_the_character_stands_in_it_and_shrinks_when_it_leaves()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        h.Host.RunSeconds(1.1f);
        var egg = handler.boxes[0];
        var target = egg.GetComponent<SetTarget>()!;
        // Taken before the character steps in, as the growing changes this very scale. The 0.6 s
        // waits let the growing and the shrinking finish before the scale is compared.
        var normal = target.answerHolder!.LocalScale;
        h.StandIn(egg);
        h.Host.RunSeconds(0.6f);
        Assert.Equal(egg, SetTarget.egg);
        Assert.Equal(normal.X * Stage7Scene.WordScale, target.answerHolder.LocalScale.X, 3);
        Assert.True(egg.GetComponent<Box>()!.tickButton!.GameObject.ActiveSelf, "the egg's tick is not shown");
        // Straight from one egg into the next: the new one is the egg, whatever order the two are heard in.
        h.StandIn(handler.boxes[1]);
        Assert.Equal(handler.boxes[1], SetTarget.egg);
        // The current egg is one static value for all eggs. If leaving an egg cleared it without
        // looking whose it is, a late exit would wipe out the egg just entered; going back repeats
        // the test with the two roles swapped.
        h.StandIn(egg);
        Assert.Equal(egg, SetTarget.egg);
        h.StandAway();
        h.Host.RunSeconds(0.6f);
        Assert.Null(SetTarget.egg);
        Assert.Equal(normal.X, target.answerHolder.LocalScale.X, 3);
        Assert.False(egg.GetComponent<Box>()!.tickButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void After_the_last_right_egg_the_eggs_vanish_the_hedge_opens_and_the_bird_flies_off()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        for (int i = 0; i < handler.numberOfQuestions; i++)
        {
            h.Host.RunSeconds(1.1f);
            h.StandIn(handler.ansBox!);
            Bird(handler).StoneArrived();
            handler.CheckAnswer();
            // Turns start at 1, so after the first question (i = 0) the turn becomes 2. The last
            // question has no successor, and there the opened castle ends the wait instead.
            int next = i + 2;
            Assert.True(h.Host.RunUntil(() => handler.turn == next || h.Manager.isCastleOpened, 5), $"question {i + 1} was not followed");
        }
        Assert.True(h.Manager.isCastleOpened);
        Assert.Equal(Localization.Catalogue.Text(Localization.Catalogue.Stage7.CollectTheKey), handler.questionText!.text);
        Assert.False(handler.birdBoundary!.ActiveSelf);
        // The flight takes FlySeconds; the extra half second lets it end before the bird's
        // position is compared.
        h.Host.RunSeconds(BigBirdEnemyBehaviour.FlySeconds + 0.5f);
        Assert.All(handler.boxes, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.True(Vector3.Distance(Bird(handler).bird!.Position, Stage7Scene.FlyingPoint) < 0.1f, "the bird did not fly off");
        Assert.False(Bird(handler).GetComponent<Collider>()!.enabled);
        // Gone for good: no flame lands on the character any more.
        int armour = h.Manager.armourHealth;
        h.Host.RunSeconds(8f);
        Assert.Equal(armour, h.Manager.armourHealth);
        Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
    }

    /// <summary>
    /// The time is 5 s × angle ÷ 360, so 90 degrees take 1.25 s. Angles above 90 are folded to 180
    /// minus the angle: 150 becomes 30 and takes about 0.42 s, the same as the row for 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 1.25f)]
    [InlineData(30f, 5f * 30 / 360)]
    [InlineData(150f, 5f * 30 / 360)] // folded: a target behind the bird counts as in front
    public void The_turn_takes_five_seconds_per_full_circle_of_the_folded_angle(float degrees, float seconds)
    {
        float r = degrees * MathF.PI / 180;
        // The direction is stretched to length 7 to show that only the angle counts, not the
        // distance to the target.
        Assert.Equal(seconds, BigBirdEnemyBehaviour.TurnSeconds(Vector3.UnitZ, new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * 7), 3);
    }

    [Fact]
    public void A_word_sign_between_the_camera_and_the_character_goes_faint_and_comes_back_once_it_no_longer_covers_it()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage7Handler>(Stage7Scene.Scene);
        var signs = handler.boxes.Select(b => b.GetComponentInChildren<SeeThroughOverPlayer>()!).ToArray();
        h.Host.RunFrames(2);
        Assert.All(signs, s => Assert.Equal(1f, s.GetComponent<CanvasGroup>()!.alpha));

        // Stand where the camera's line through the first sign meets the character's middle, 4 m on.
        var eye = h.Kit.MainCamera.Transform.Position;
        var sign = signs[0].Transform.Position;
        var along = Vector3.Normalize(sign - eye);
        // Solves for the point on the line of sight that lies 0.9 above the ground. With a sign at
        // height 3 and a slope of -0.3, t is (0.9 - 3) ÷ -0.3 = 7. It is positive, and so behind
        // the sign, only while the camera looks down on a sign higher than 0.9.
        float t = (0.9f - sign.Y) / along.Y;
        var middle = sign + along * t;
        // The position is that of the feet, so the 0.9 comes off again and the character stands at
        // height 0.
        h.Kit.Player.Transform.Position = middle - new Vector3(0, 0.9f, 0);
        h.Host.RunFrames(2);
        Assert.True(signs[0].Covers());
        Assert.Equal(SeeThroughOverPlayer.FaintAlpha, signs[0].GetComponent<CanvasGroup>()!.alpha);
        // The others do not cover it and stay whole.
        Assert.All(signs.Skip(1), s => Assert.Equal(1f, s.GetComponent<CanvasGroup>()!.alpha));

        // In front of the sign, nearer the camera: it is whole again.
        h.Kit.Player.Transform.Position = new Vector3(sign.X, 0, sign.Z - 8);
        h.Host.RunFrames(2);
        Assert.Equal(1f, signs[0].GetComponent<CanvasGroup>()!.alpha);

        // A camera right in front of a sign: it hides a wide piece of the level and goes faint too.
        var cam = h.Kit.MainCamera.Transform;
        var from = cam.Position;
        // Four units before the sign on the same line of sight. The old position is kept so that
        // moving back can show the nearness ending.
        cam.Position = sign - along * 4;
        h.Host.RunFrames(1);
        Assert.True(signs[0].TooNear());
        Assert.Equal(SeeThroughOverPlayer.FaintAlpha, signs[0].GetComponent<CanvasGroup>()!.alpha);
        cam.Position = from;
        h.Host.RunFrames(1);
        Assert.False(signs[0].TooNear());
    }
}
