/*
 * Tests the bee, the flower, the turning decoration, the shade, the crates and the tile path, one
 * prop at a time. The constructor sets up a floor, a navigation mesh, a session manager and a
 * character with input switched on, then parks the character 30 m away so that no prop reacts yet.
 * A test adds its prop, moves the character with Put and runs frames. Attacks are measured through
 * the armour: HitTimes notes when armourHealth changes, and AssertTimes compares those moments
 * with the expected schedule.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Stages;

namespace Akkhor.Game.Tests.Actors;

/// <summary>The small props of the stages, each in a bare meadow with the character and the session manager.</summary>
public sealed class PropTests : IDisposable
{
    private readonly StageHarness _h = new(level: 2);
    private readonly GameManager _gm;
    private readonly GameObject _player;
    private readonly PlayerBehaviour _pb;

    public PropTests()
    {
        var c = new GameObject("StageController");
        c.AddComponent<AudioSource>();
        _gm = c.AddComponent<GameManager>();
        var floor = new GameObject("Floor") { Layer = StageKit.GroundLayer };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);
        NavMeshBuilder.AddRectangle(0, Vector3.Zero, new Vector2(80, 80));
        _player = new GameObject("Player") { Tag = "Player", Layer = StageKit.PlayerLayer };
        var cc = _player.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0);
        _player.AddComponent<NavMeshAgent>().speed = StageKit.PlayerSpeed;
        _player.AddComponent<Animator>().runtimeAnimatorController = AnimatorPresets.Character();
        _pb = _player.AddComponent<PlayerBehaviour>();
        _gm.player = _player.Transform;
        Put(new Vector3(0, 0, -30));
        _h.Host.RunFrames(2);
        // Props do not hurt a character whose input is off, so it is switched on here for the
        // attack tests.
        _pb.inputOff = false;
    }

    public void Dispose() => _h.Dispose();

    private void Put(Vector3 p) => _player.Transform.Position = p;

    /// <summary>Steps for <paramref name="seconds"/> and returns when (s after the start) the armour took a hit.</summary>
    private List<float> HitTimes(float seconds, float from)
    {
        // Looks at the armour after each step, so times are exact to one step and two hits within
        // one step would count as one. Times are given relative to from, which may lie before the
        // call.
        var hits = new List<float>();
        int armour = _gm.armourHealth;
        float end = Engine.Time.time + seconds;
        while (Engine.Time.time < end)
        {
            _h.Host.Step();
            if (_gm.armourHealth != armour) { hits.Add(Engine.Time.time - from); armour = _gm.armourHealth; }
        }
        return hits;
    }

    private static void AssertTimes(float[] expected, List<float> actual)
    {
        // The count is checked first, so a missing or extra hit is reported with both lists and
        // the loop can index safely.
        Assert.True(expected.Length == actual.Count, $"expected hits at {string.Join(", ", expected)} s, got {string.Join(", ", actual.Select(t => t.ToString("0.00")))}");
        // The tolerance of 0.04 s is a little over two steps at 60 steps a second.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 0.04f, $"hit {i + 1} at {actual[i]:0.00} s, expected {expected[i]} s");
    }

    // ---- bee ----

    private BeeBehavior Bee()
    {
        BeeBehavior bee;
        // As in a scene, the fields are set before the bee wakes.
        using (_h.Host.World.Batch())
        {
            bee = StageKit.AddBee("Bee", new Vector3(0, 0, 0), new Vector3(10, 0, 0));
            // Set inside the batch, because the bee reads it when it wakes. The 10 m between the
            // two ends then take 2 s.
            bee.travelDuration = 2f;
        }
        _h.Host.RunFrames(1);
        return bee;
    }

    [Fact]
    public void Bee_stings_four_times_in_two_seconds_and_leaves_other_tweens_running()
    {
        var bee = Bee();
        var lift = new GameObject("Lift");
        // An unrelated tween that is still under way during the whole attack, used to check that
        // the bee stops its own flight and nothing else.
        var ride = lift.Transform.DOMove(new Vector3(0, 10, 0), 4f);
        _h.Host.RunSeconds(0.5f);
        Assert.False(bee.outline!.enabled, "a bee 30 m from the character is outlined");
        var at = bee.Transform.Position;
        // The character is put right below the bee's present position, since the bee has been
        // flying for half a second.
        Put(new Vector3(at.X, 0, at.Z));
        Assert.True(_h.Host.RunUntil(() => bee.IsAttacking, 1), "the bee did not notice the character in its volume");
        float t0 = Engine.Time.time;
        var stopped = bee.Transform.Position;
        // Stings come 0.25 s after the attack starts and then every 0.5 s. The window of 1.99 s
        // therefore holds four, and the fifth would fall at 2.25 s.
        var hits = HitTimes(1.99f, t0);
        AssertTimes([0.25f, 0.75f, 1.25f, 1.75f], hits);
        // Each sting costs the armour the bee's power less the manager's armourDamage.
        Assert.Equal(100 - 4 * (bee.beeAttackPower - _gm.armourDamage), _gm.armourHealth);
        Assert.True(Vector3.Distance(stopped, bee.Transform.Position) < 1e-3f, "the bee flew on while stinging");
        Assert.True(bee.animator!.GetBool("attack"));
        // About 2.5 s of the 4 s ride have passed, so the lift must be beyond half of its 10 m and
        // still moving.
        Assert.True(ride.IsActive && lift.Transform.Position.Y > 5, "the bee stopped a tween that was not its own");
        Assert.True(bee.outline!.enabled, "a bee next to the character is outlined");
    }

    [Fact]
    public void Interrupted_bee_resumes_towards_the_same_end_and_stops_stinging()
    {
        var bee = Bee();
        _h.Host.RunSeconds(0.8f); // on its way to B at x = 10
        var at = bee.Transform.Position;
        Assert.InRange(at.X, 1f, 9f);
        Put(new Vector3(at.X, 0, at.Z));
        Assert.True(_h.Host.RunUntil(() => bee.IsAttacking, 1));
        _h.Host.RunSeconds(0.6f);
        // Moves the character 8 m sideways, out of the bee's volume, without touching the bee's
        // own line of flight.
        Put(new Vector3(at.X, 0, at.Z - 8));
        Assert.True(_h.Host.RunUntil(() => !bee.IsAttacking, 1), "the bee kept attacking after the character left");
        int armour = _gm.armourHealth;
        Assert.False(bee.animator!.GetBool("attack"));
        float maxX = bee.Transform.Position.X;
        // The highest X is kept because the bee may reach the end and turn round again within
        // these 150 steps.
        for (int i = 0; i < 150; i++) { _h.Host.Step(); maxX = MathF.Max(maxX, bee.Transform.Position.X); }
        Assert.True(maxX > 9.95f, $"the bee turned back at x = {maxX} instead of reaching the end it was flying to");
        Assert.Equal(armour, _gm.armourHealth);
        // Then on to the other end.
        Assert.True(_h.Host.RunUntil(() => bee.Transform.Position.X < 0.05f, 3), "the bee did not patrol on");
    }

    [Fact]
    public void Bee_does_not_sting_a_child_frozen_by_a_question_panel()
    {
        var bee = Bee();
        var at = bee.Transform.Position;
        Put(new Vector3(at.X, 0, at.Z));
        Assert.True(_h.Host.RunUntil(() => bee.IsAttacking, 1));
        _pb.inputOff = true;
        // The character stays inside the bee's volume throughout; the frozen input alone keeps the
        // armour whole.
        Assert.Empty(HitTimes(1.5f, Engine.Time.time));
        _pb.inputOff = false;
        // Stings are 0.5 s apart, so a window of that length holds exactly one.
        Assert.Single(HitTimes(0.5f, Engine.Time.time));
    }

    // ---- flower ----

    [Fact]
    public void Flower_turns_then_bites_every_0833_s_until_the_character_leaves()
    {
        var flower = StageKit.AddBitingFlower("Flower", new Vector3(0, 0, 0));
        _h.Host.RunFrames(2);
        Assert.False(flower.outline!.enabled, "the flower glows with the character far away");
        // At 3 m the flower glows but does not bite yet, so the outline has a wider reach than the
        // attack.
        Put(new Vector3(0, 0, 3));
        _h.Host.RunFrames(2);
        Assert.True(flower.outline.enabled, "the flower does not glow with the character near");
        Put(new Vector3(0.5f, 0, 0.8f));
        Assert.True(_h.Host.RunUntil(() => _gm.armourHealth < 100 || flower.animator!.GetBool("isAttacking"), 1));
        // Entering was heard at most a frame before the boolean went up 0.15 s later.
        float t0 = Engine.Time.time - 0.15f;
        var hits = HitTimes(2.5f, t0);
        // The first bite lands 0.55 s after entering, the others 0.833 s apart: 0.55, 1.383,
        // 2.216. The next would be at about 3.05 s, after the window has closed.
        AssertTimes([0.55f, 1.383f, 2.216f], hits);
        Assert.Equal(100 - 3 * (flower.flowerAttackPower - _gm.armourDamage), _gm.armourHealth);
        var face = flower.Transform.Forward;
        // A dot product above 0.99 allows about 8 degrees of error in the facing.
        Assert.True(Vector3.Dot(face, Vector3.Normalize(new Vector3(0.5f, 0, 0.8f))) > 0.99f, "the flower does not face the character");
        Put(new Vector3(0, 0, -10));
        _h.Host.RunFrames(3);
        Assert.False(flower.animator!.GetBool("isAttacking"));
        // Two seconds are long enough for two bites, so an empty list shows that the biting has
        // really ended.
        Assert.Empty(HitTimes(2f, Engine.Time.time));
    }

    // ---- decoration ----

    [Fact]
    public void Decoration_turns_about_its_own_up_and_pulses_back_and_forth()
    {
        var go = new GameObject("Deco");
        go.Transform.EulerAngles = new Vector3(0, 0, 30); // tilted: it still turns about its own up
        var r = go.AddComponent<rotate>();
        r.speed = 90;
        r.scalingEnabled = true;
        r.initScale = Vector3.One;
        r.endScale = new Vector3(2);
        var up = go.Transform.Up;
        // One step lets the component start before the reference direction is taken.
        _h.Host.Step();
        var f0 = go.Transform.Forward;
        _h.Host.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(up, go.Transform.Up) < 1e-3f, "the turn moved the up axis");
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(f0, go.Transform.Forward), -1, 1)) * 180 / MathF.PI;
        // At 90 degrees a second, half a second gives 45 degrees, with 2 to spare for frame
        // timing.
        Assert.InRange(turned, 43f, 47f);
        // In-sine: half way through the first second the scale is 1 - cos(45°) of the way.
        Assert.InRange(go.Transform.LocalScale.X, 1.26f, 1.33f);
        _h.Host.RunSeconds(0.5f);
        // The scale goes from 1 to 2 in one second and back in the next, so it is near 2 at 1 s,
        // near 1 at 2 s and near 2 again at 3 s. The bounds leave room for a frame on either side
        // of the turning point.
        Assert.InRange(go.Transform.LocalScale.X, 1.97f, 2.0f);
        _h.Host.RunSeconds(1f);
        Assert.InRange(go.Transform.LocalScale.X, 1.0f, 1.03f);
        _h.Host.RunSeconds(1f);
        Assert.InRange(go.Transform.LocalScale.X, 1.97f, 2.0f);
    }

    // ---- shade ----

    [Fact]
    public void Shade_sleeps_chases_for_its_rage_time_walks_home_and_sleeps_again_each_time_it_is_woken()
    {
        var kit = new StageKit { Player = _player };
        var shade = kit.AddShade("Shade", new Vector3(10, 0, 0), 90);
        // Gives the sleep sign time to fade in and the timer to fade out before they are read.
        _h.Host.RunSeconds(0.6f);
        Assert.True(shade.IsAsleep);
        Assert.Equal(1f, shade.zzzHover!.alpha, 2);
        Assert.Equal(0f, shade.shadeTimer!.color.a, 2);

        // The second round shows that a full cycle leaves the shade ready to be woken again in the
        // same way.
        for (int round = 0; round < 2; round++)
        {
            Put(new Vector3(0, 0, 10));
            // Walking in wakes it.
            Put(new Vector3(10, 0, 3.5f));
            Assert.True(_h.Host.RunUntil(() => shade.isRunning, 1), $"round {round + 1}: the shade did not wake");
            // The character is moved about 14 m from the shade's home, so that a real chase takes
            // it well away from its resting place.
            Put(new Vector3(0, 0, 10));
            float woke = Engine.Time.time;
            _h.Host.RunSeconds(0.6f);
            Assert.Equal(0f, shade.zzzHover.alpha, 2);
            Assert.Equal(1f, shade.shadeTimer.color.a, 2);
            Assert.True(shade.animator!.GetBool("isRunning"));
            Assert.True(_h.Host.RunUntil(() => !shade.isRunning, ShadeRageLimit), $"round {round + 1}: the chase did not end");
            // The chase lasts for the rage time, counted from waking, whether or not the shade
            // reaches the character.
            Assert.InRange(Engine.Time.time - woke, StageKit.ShadeRage - 0.05f, StageKit.ShadeRage + 0.05f);
            Assert.True(Vector3.Distance(shade.Transform.Position, new Vector3(10, 0, 0)) > 3, "the shade did not chase");
            Assert.True(shade.isWalking);
            // The walk home has begun but the agent is still held at speed 0. The call to Walk
            // below sets it going at half of ShadeSpeed.
            Assert.Equal(0f, shade.agent!.speed);
            // Being woken again on the way home only hurries it on.
            shade.Walk();
            Assert.False(shade.isRunning);
            Assert.Equal(StageKit.ShadeSpeed * 0.5f, shade.agent.speed, 3);
            Assert.True(_h.Host.RunUntil(() => shade.IsAsleep, 20), $"round {round + 1}: the shade did not get home to sleep");
            Assert.True(Vector3.Distance(shade.Transform.Position, new Vector3(10, 0, 0)) < 0.5f);
            // The shade was added with a turn of 90 degrees, which faces it along +X, so that is
            // the pose it must return to.
            Assert.True(Vector3.Dot(shade.Transform.Forward, Vector3.UnitX) > 0.99f, "the shade did not turn to its resting pose");
            _h.Host.RunSeconds(0.6f);
            Assert.Equal(1f, shade.zzzHover.alpha, 2);
        }
    }

    /// <summary>
    /// One second longer than the rage, so a chase that does not end fails the wait instead of
    /// running on.
    /// </summary>
    private const float ShadeRageLimit = StageKit.ShadeRage + 1;

    // ---- crates ----

    [Fact]
    public void Of_two_crates_equally_near_the_first_found_is_pushed_and_any_side_can_push_again()
    {
        var kit = new StageKit { Player = _player };
        var first = StageKit.AddCrate("CrateA", new Vector3(-4, 0, 0));
        var second = StageKit.AddCrate("CrateB", new Vector3(4, 0, 0));
        var push = _player.AddComponent<PlayerBoxPush>();
        push.player = _player.Transform;
        push.boxMask = 1 << StageKit.CrateLayer;
        push.blockingMask = 1 << StageKit.ObstacleLayer;
        // From the origin both crates are 4 m away, which makes the tie that the first one found
        // must win.
        Put(new Vector3(0, 0, 0));
        _h.Host.RunFrames(3);
        Assert.Same(first.Transform, push.chosenbox);

        Put(new Vector3(-7, 0, 0)); // west of the first crate
        _h.Host.RunFrames(3);
        Assert.Same(first.Transform, push.chosenbox);
        push.startPushing();
        Assert.True(push.isPushing);
        // The character stands to the west, so it takes the west push point and the crate goes the
        // opposite way, towards +X.
        Assert.Equal("PushPointW", push.targetPushPoint!.GameObject.Name);
        _h.Host.RunSeconds(0.5f);
        // At 5 m/s for 0.5 s the crate moves 2.5 m, from -4 to about -1.5.
        Assert.InRange(first.Transform.Position.X, -4 + 2.3f, -4 + 2.7f); // 5 m/s towards +X
        Assert.True(Vector3.Distance(push.targetPushPoint.Position, _player.Transform.Position) < 0.05f, "the character did not keep to the crate");
        push.stopPushing();
        // Letting go clears the push point, so the next push can pick another side.
        Assert.Null(push.targetPushPoint);
        Assert.False(push.isPushing);

        // From the north side, pushing south.
        var x = first.Transform.Position.X;
        Put(new Vector3(x, 0, 3));
        _h.Host.RunFrames(3);
        push.startPushing();
        Assert.Equal("PushPointN", push.targetPushPoint!.GameObject.Name);
        _h.Host.RunSeconds(0.4f);
        push.stopPushing();
        // Pushed from the north for 0.4 s at 5 m/s, the crate goes 2 m towards -Z.
        Assert.InRange(first.Transform.Position.Z, -2.2f, -1.8f);
        // The other crate has not moved in either push.
        Assert.Equal(new Vector3(4, 1, 0), second.Transform.Position);
    }

    [Fact]
    public void A_crate_stops_at_a_wall()
    {
        var crate = StageKit.AddCrate("Crate", new Vector3(0, 0, 0));
        StageKit.Block("Wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 6), Color.white, StageKit.ObstacleLayer);
        var push = _player.AddComponent<PlayerBoxPush>();
        push.player = _player.Transform;
        push.boxMask = 1 << StageKit.CrateLayer;
        push.blockingMask = 1 << StageKit.ObstacleLayer;
        Put(new Vector3(-3, 0, 0));
        _h.Host.RunFrames(3);
        push.startPushing();
        // Without the wall, 2 s at 5 m/s would take the crate 10 m. The wall's near face is at x =
        // 2.75, so the crate's centre must stop short of it by about its own half width.
        _h.Host.RunSeconds(2f);
        push.stopPushing();
        Assert.InRange(crate.Transform.Position.X, 1.2f, 1.8f);
    }

    // ---- tile path ----

    [Fact]
    public void A_tile_not_next_to_the_last_is_skipped_and_tracing_goes_on_from_the_last_valid_one()
    {
        var kit = new StageKit { Player = _player };
        var garden = kit.AddTilePath("Garden", new Vector3(0, 0, 0), 3, 3);
        // Tiles are stored row by row, three to a row, so Tile(2, 1) is blocks[7].
        Block Tile(int row, int col) => garden.blocks[row * 3 + col];
        Put(Tile(0, 0).Transform.Position);
        _h.Host.RunFrames(3);
        Assert.True(Tile(0, 0).isPlayerIn);
        // A corner has two neighbours and the centre four, so tiles that touch only at a corner do
        // not count as next to each other.
        Assert.Equal(2, Tile(0, 0).validBlocks.Count);
        Assert.Equal(4, Tile(1, 1).validBlocks.Count);

        // A first tile must be the character's own.
        garden.Trace(Tile(0, 1));
        Assert.Empty(garden.blockPattern);
        garden.Trace(Tile(0, 0));
        garden.Trace(Tile(0, 1));
        garden.Trace(Tile(2, 2)); // not next to (0, 1): passed over
        garden.Trace(Tile(0, 0)); // already traced
        // Accepted because it lies next to (0, 1), the last valid tile; the refused (2, 2) did not
        // become the new starting point.
        garden.Trace(Tile(1, 1));
        garden.Trace(Tile(2, 1));
        Assert.Equal(new[] { Tile(0, 0), Tile(0, 1), Tile(1, 1), Tile(2, 1) }, garden.blockPattern);
        Assert.Same(Tile(2, 1), garden.prevBlock);
        Assert.False(Tile(2, 2).IsSelectedLook);
        Assert.True(Tile(1, 1).IsSelectedLook);

        // Lifting the finger empties the trace for the next drawing, but keeps a copy in LastPath
        // and starts the character along it.
        garden.TouchEnd();
        Assert.Empty(garden.blockPattern);
        Assert.Null(garden.prevBlock);
        Assert.Equal(4, garden.LastPath.Count);
        Assert.True(_h.Host.RunUntil(() => !garden.IsWalkingPath, 10), "the character did not finish the traced walk");
        var end = Tile(2, 1).Transform.Position;
        // Heights are set to 0 on both sides because the tile and the character differ in Y. The
        // character may stop TileReached short of the tile's centre.
        Assert.True(Vector3.Distance(new Vector3(end.X, 0, end.Z), _player.Transform.Position with { Y = 0 }) < BlockManager.TileReached + 0.05f,
            $"the walk ended at {_player.Transform.Position}, not on the last traced tile {end}");
    }

    [Fact]
    public void A_finger_drawn_over_the_tiles_traces_them()
    {
        var kit = new StageKit { Player = _player };
        var garden = kit.AddTilePath("Garden", new Vector3(0, 0, 0), 3, 1);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The tiny offset in Z keeps the camera from looking exactly straight down, where its up
        // direction would be undefined.
        camGo.Transform.Position = new Vector3(2, 20, -0.01f);
        camGo.Transform.LookAt(new Vector3(2, 0, 0));
        var cam = camGo.AddComponent<Camera>();
        Put(garden.blocks[0].Transform.Position);
        _h.Host.RunFrames(3);
        // Turns a tile's world position into the screen point the finger must touch and drops the
        // depth.
        Vector2 Screen(Block b) { var s = cam.WorldToScreenPoint(b.Transform.Position); return new Vector2(s.X, s.Y); }
        _h.Host.TouchDown(0, Screen(garden.blocks[0]));
        _h.Host.RunFrames(3);
        Assert.True(garden.isTouching);
        // Three frames on each tile make sure that the touch is seen there before the finger moves
        // on. The first tile comes up again here, but is already traced and is not added twice.
        foreach (var b in garden.blocks) { _h.Host.TouchMove(0, Screen(b)); _h.Host.RunFrames(3); }
        Assert.Equal(garden.blocks, garden.blockPattern);
        _h.Host.TouchUp(0);
        _h.Host.RunFrames(3);
        Assert.False(garden.isTouching);
        Assert.Equal(3, garden.LastPath.Count);
    }
}
