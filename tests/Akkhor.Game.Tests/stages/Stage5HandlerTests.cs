/*
 * Exercises the fifth stage's fishing pond in a headless world fed by a local test server. Casting
 * tests use Ready to put the character on the fishing spot, HoldStill to pin a fish in view, and
 * TapOn to send a raw pointer press and release where the camera sees that fish. The rod then
 * casts, and tests follow the result through the attempt count, the turn and whether the line is
 * out. The remaining tests look at how the pond is filled and how the fish swim.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage5HandlerTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>Loads the pond, closes the big panel and puts the character on the fishing spot.</summary>
    private static Stage5Handler Ready(StageHarness h)
    {
        var handler = h.Load<Stage5Handler>(Stage5Scene.Scene);
        h.Host.RunSeconds(0.7f);
        h.Manager.hideBigQuestionPanel();
        h.Host.RunSeconds(0.7f);
        // Moved by hand instead of walking, so the camera has to be placed as well: taps are aimed
        // through it. The frames afterwards let the rod notice that it may fish.
        h.Kit.Player.Transform.Position = Stage5Scene.FishingSpotAt + new Vector3(0, 0.05f, 0);
        // The camera behind the character, as after walking there.
        var cam = Camera.main!.Transform;
        cam.Position = Stage5Scene.FishingSpotAt + new Vector3(0, StageKit.FollowHeight, -StageKit.FollowDistance);
        cam.LookAt(Stage5Scene.FishingSpotAt);
        h.Host.RunFrames(3);
        Assert.True(FishingRod.instance!.canFishing);
        return handler;
    }

    /// <summary>
    /// Fish pinned so far in this test. A second call to HoldStill leaves their colliders on, so
    /// two fish can be tapped in the same test.
    /// </summary>
    private readonly HashSet<GameObject> Held = new();

    private static string WordOn(GameObject fish) => Stage5Handler.WordOf(fish)!.text;

    /// <summary>
    /// Finds the first visible fish whose word matches the current answer, or the first that does
    /// not, depending on the flag. It throws if there is none, which also fails the test.
    /// </summary>
    private static GameObject FishWith(Stage5Handler handler, bool right) =>
        handler.fishes.Where(f => f.ActiveSelf).First(f => (WordOn(f) == handler.currentAns) == right);

    /// <summary>A finger press and release on the fish where the camera sees it now.</summary>
    private static void TapOn(StageHarness h, GameObject fish, float drift = 0)
    {
        // Aims 0.3 above the fish's origin. The point is worked out once, at the press, so a fish
        // that swims on could be missed; that is why tests pin it first.
        var screen = Camera.main!.WorldToScreenPoint(fish.Transform.Position + new Vector3(0, 0.3f, 0));
        var at = new Vector2(screen.X, screen.Y);
        var input = h.Host.World.Input;
        input.RawMousePosition = at;
        input.RawMouseButtons[0] = true;
        h.Host.RunFrames(2);
        // The release may land a little to the side of the press. A drift of 1 is already enough
        // for the gesture to count as a drag.
        input.RawMousePosition = at + new Vector2(drift, 0);
        input.RawMouseButtons[0] = false;
        h.Host.RunFrames(1);
    }

    /// <summary>Holds the fish still where the camera sees it well, so a tap finds it (and no other fish swims into the tap).</summary>
    private void HoldStill(GameObject fish, Vector3 at)
    {
        // Goes through the fish under the same parent and turns off the colliders of those not
        // pinned, so none of them can take the tap.
        foreach (var f in fish.Transform.Parent!.GetComponentsInChildren<FishPatrolling>())
            if (f.GameObject != fish && !Held.Contains(f.GameObject)) f.GetComponent<Collider>()!.enabled = false;
        Held.Add(fish);
        // Patrolling goes off before the agent is moved, or it could send the fish to a new
        // target. Clearing the path stops the agent from swimming on, and the position set last
        // puts the fish exactly at the asked height.
        fish.GetComponent<FishPatrolling>()!.enabled = false;
        var agent = fish.GetComponent<NavMeshAgent>()!;
        agent.Warp(at);
        agent.ResetPath();
        fish.Transform.Position = at;
    }

    [Fact]
    public void The_pond_holds_the_ten_answer_fish_and_ten_others_each_with_its_word_and_colour()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage5Handler>(Stage5Scene.Scene);
        Assert.Contains($"/api/v1/get-game-data/5/{handler.setIndex}/2 acm=TESTKEY123", _server.Requests);
        var bank = handler.qDBSTAGE!;
        Assert.Equal(20, handler.fishes.Count(f => f.ActiveSelf));
        // A fish shares its index with its word in the bank, and the four plate colours repeat
        // along the same index: fish 6 gets colour 2. Hidden fish are skipped.
        for (int i = 0; i < handler.fishes.Length; i++)
        {
            if (!handler.fishes[i].ActiveSelf) continue;
            Assert.Equal(bank.options[i], WordOn(handler.fishes[i]));
            Assert.Equal(handler.optionColors[i % 4], Stage5Handler.PlateOf(handler.fishes[i])!.color);
            Assert.True(Stage5Scene.InPond(handler.fishes[i].Transform.Position));
        }
        // The bank lists answer fish by index, and each of them has to be visible or its word
        // could not be caught.
        Assert.All(bank.fishNoWithAnswer, a => Assert.True(handler.fishes[a].ActiveSelf));
        Assert.Equal((1, "Find", bank.questions[0].ans), (handler.turn, handler.bigQuestionText!.text, handler.currentAns));
    }

    [Fact]
    public void A_wrong_fish_is_judged_when_the_hook_reaches_it_dives_and_frees_the_rod_one_and_a_half_seconds_later()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        var rod = FishingRod.instance!;
        var wrong = FishWith(handler, right: false);
        // This fish may carry the right word or a wrong one; the test only needs it not to be cast
        // at.
        var other = handler.fishes.Where(f => f.ActiveSelf && f != wrong).First();
        HoldStill(wrong, Stage5Scene.PondCentre + new Vector3(-3, Stage5Scene.FishLevel, -2));
        HoldStill(other, Stage5Scene.PondCentre + new Vector3(3, Stage5Scene.FishLevel, -2));
        h.Host.RunFrames(2);

        TapOn(h, wrong, drift: 1); // a drag, not a tap
        Assert.False(rod.isLineDrawn);
        TapOn(h, wrong);
        Assert.True(rod.isLineDrawn);
        // The two waits add up to 1.4 seconds after the tap with nothing judged yet. The attempt
        // is counted on the hook's arrival, not on the tap.
        h.Host.RunSeconds(0.5f);
        TapOn(h, other); // the line is out: ignored
        h.Host.RunSeconds(0.9f);
        Assert.Equal(0, h.Manager.attemptsCount); // still swinging the rod
        Assert.True(h.Host.RunUntil(() => h.Manager.attemptsCount > 0, 3), "the hook never reached the fish");
        Assert.Equal(1, h.Manager.attemptsCount);
        float y = Stage5Scene.FishLevel;
        // From the judgement on, the checks fall at 0.6, 1.4 and 1.6 seconds: the fish is down,
        // the line is still out, then the line is free. That places the release at about one and a
        // half seconds.
        h.Host.RunSeconds(0.6f);
        Assert.True(wrong.Transform.Position.Y < y - 9, $"the fish did not dive (y {wrong.Transform.Position.Y})");
        Assert.True(rod.isLineDrawn);
        h.Host.RunSeconds(0.8f);
        Assert.True(rod.isLineDrawn);
        h.Host.RunSeconds(0.2f);
        Assert.False(rod.isLineDrawn);
        h.Host.RunSeconds(0.6f);
        Assert.InRange(wrong.Transform.Position.Y, y - 0.2f, y + 0.2f);
        // HoldStill had switched patrolling off, so finding it on shows that the game itself sends
        // the fish back to swimming after the dive.
        Assert.True(wrong.GetComponent<FishPatrolling>()!.enabled);
        Assert.Equal(1, handler.turn);
        Assert.Equal(1, h.Manager.attemptsCount); // the other fish was never cast at
    }

    [Fact]
    public void A_right_fish_is_reeled_in_and_vanishes_and_the_next_clue_comes_three_seconds_later()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        var rod = FishingRod.instance!;
        var right = FishWith(handler, right: true);
        HoldStill(right, Stage5Scene.PondCentre + new Vector3(0, Stage5Scene.FishLevel, -3));
        h.Host.RunFrames(2);
        TapOn(h, right);
        Assert.True(rod.isLineDrawn);
        // The fish disappearing marks the landing, and the three seconds to the next clue are
        // counted from there. The line must already be in at that moment.
        Assert.True(h.Host.RunUntil(() => !right.ActiveSelf, 8), "the right fish was not landed");
        Assert.False(rod.isLineDrawn);
        Assert.Equal(1, handler.turn);
        // Checked at 2.9 and 3.1 seconds, just either side of the change of turn.
        h.Host.RunSeconds(2.9f);
        Assert.Equal(1, handler.turn);
        h.Host.RunSeconds(0.2f);
        Assert.Equal(2, handler.turn);
        Assert.Equal(handler.qDBSTAGE!.questions[1].ans, handler.currentAns);
    }

    [Fact]
    public void The_last_right_fish_opens_the_castle()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        // Set before the catch, so the first right fish is also the last one and no further clue
        // follows.
        handler.numberOfQuestions = 1;
        var right = FishWith(handler, right: true);
        HoldStill(right, Stage5Scene.PondCentre + new Vector3(0, Stage5Scene.FishLevel, -3));
        h.Host.RunFrames(2);
        TapOn(h, right);
        // The limit of 12 seconds covers the cast, the reeling in and the pause before the castle
        // opens.
        Assert.True(h.Host.RunUntil(() => h.Manager.isCastleOpened, 12), "the castle stayed shut");
        Assert.Equal(GameManager.CastleMessage, handler.bigQuestionText!.text);
    }

    [Fact]
    public void Away_from_the_fishing_spot_a_tap_casts_nothing()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = Ready(h);
        h.Kit.Player.Transform.Position = Stage5Scene.PlayerStart + new Vector3(0, 0.05f, 0);
        h.Host.RunFrames(3);
        Assert.False(FishingRod.instance!.canFishing);
        // The right fish is pinned in view as in the other tests, so that the character's place is
        // what keeps the line in.
        var fish = FishWith(handler, right: true);
        HoldStill(fish, Stage5Scene.PondCentre + new Vector3(0, Stage5Scene.FishLevel, -3));
        h.Host.RunFrames(2);
        TapOn(h, fish);
        Assert.False(FishingRod.instance.isLineDrawn);
    }

    [Fact]
    public void The_fish_stay_in_the_pond_and_keep_swimming_over_a_long_run()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var handler = h.Load<Stage5Handler>(Stage5Scene.Scene);
        var swimming = handler.fishes.Where(f => f.ActiveSelf).ToArray();
        var start = swimming.Select(f => f.Transform.Position).ToArray();
        // Covers two minutes of swimming in half-second steps, checking each fish at every step so
        // that a short trip out of the pond is caught.
        for (int i = 0; i < 240; i++)
        {
            h.Host.RunSeconds(0.5f);
            foreach (var f in swimming) Assert.True(Stage5Scene.InPond(f.Transform.Position), $"{f.Name} left the pond at {f.Transform.Position}");
        }
        // Compares only the first and last positions, so a fish that happens to end near its start
        // counts as still. Half is therefore enough: with 20 fish, at least 10 must end more than
        // one unit away.
        Assert.True(swimming.Zip(start).Count(p => Vector3.Distance(p.First.Transform.Position, p.Second) > 1) >= swimming.Length / 2,
            "most fish stood still");
    }

    [Fact]
    public void The_group_sends_one_third_of_its_fish_on_in_turn()
    {
        // Ten fish make thirds of three by whole division. The turn number modulo 3 picks the
        // third, so turn 1 gives 3 to 6, turn 2 gives 6 to 9, turn 3 wraps to 0 to 3 and turn 4
        // repeats turn 1.
        Assert.Equal([(3, 6), (6, 9), (0, 3), (3, 6)], Enumerable.Range(1, 4).Select(i => FishGroup.ThirdOf(i, 10)));
        // With two fish a third rounds down to zero, so the range is empty.
        Assert.Equal((0, 0), FishGroup.ThirdOf(3, 2));
    }
}
