/*
 * Exercises scene loading, per-world state, transforms, cloning and object lookup on small hosts
 * built inside the tests. Statics such as SceneManager, GameObject.Find and Keeper.instance act on
 * the current world, which is that of the host made or stepped last. A test therefore makes its
 * host before its first GameObject, and the order of hosts matters where two are alive. Scene
 * loads finish only as frames run, so each load is followed by steps before its result is read.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Claims the slot in Awake. The claim decides which copy lives: the first stays through later
    /// single loads, and a second copy is destroyed.
    /// </summary>
    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// One static object serves all worlds, but its value is looked up per world, so a keeper
        /// from one host does not show up in another.
        /// </summary>
        private static readonly WorldSlot<Keeper?> _instance = new();
        public static Keeper? instance { get => _instance.Value; set => _instance.Value = value; }
        protected override void Awake() => ClaimSingleInstance(_instance);
    }

    /// <summary>
    /// Registers builders by index and name; nothing is built until a load runs them. The caller
    /// owns the host and has to dispose it.
    /// </summary>
    private static GameHost HostWithScenes()
    {
        var host = new GameHost();
        var s = host.World.Scenes;
        s.Register(0, "Boot", _ => new GameObject("Keeper").AddComponent<Keeper>());
        s.Register(1, "Home", _ => { var m = new GameObject("Menu"); new GameObject("Button").Transform.SetParent(m.Transform); });
        s.Register(2, "Stage", _ => new GameObject("Stage"));
        return host;
    }

    [Fact]
    public void Additive_loads_report_progress_over_frames_and_keep_load_order()
    {
        using var host = HostWithScenes();
        host.World.Scenes.LoadSceneAsync(0, LoadSceneMode.Additive);
        // Lets Boot finish first, so that it is scene 0 in the list and the active one before Home
        // is asked for.
        host.RunFrames(2);
        var op = SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        // The first entry is taken before any step, so three entries mean the load took two
        // frames: 0, then 0.9, then 1 together with IsDone.
        var seen = new List<float> { op.Progress };
        while (!op.IsDone) { host.Step(); seen.Add(op.Progress); }
        Assert.Equal(new[] { 0f, 0.9f, 1f }, seen);
        Assert.Equal(new[] { "Boot", "Home" }, Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        // Loading on top does not move the active scene; a stage makes itself active when it starts.
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);
        // Paths run from parent to child, so the reversed path finds nothing although both objects
        // exist.
        Assert.NotNull(GameObject.Find("Menu/Button"));
        Assert.Null(GameObject.Find("Button/Menu"));

        // Both operations start before the next frame, so the wait covers an unload and a load in
        // flight together. Stage then follows Boot, in the place Home had.
        var unload = SceneManager.UnloadSceneAsync(1);
        var stage = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        Assert.True(host.RunUntil(() => unload.IsDone && stage.IsDone, 1f));
        Assert.Equal(new[] { "Boot", "Stage" }, Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.Null(GameObject.Find("Menu"));
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Each_world_has_its_own_slot_values_and_single_instances()
    {
        var counter = new WorldSlot<int>(7);
        using var a = HostWithScenes();
        a.World.Scenes.LoadSceneAsync(0, LoadSceneMode.Additive);
        a.RunFrames(2);
        var keeperA = Keeper.instance;
        // Written to a's world, since a is the only host so far. The 7 given to the constructor is
        // what a world reads until it writes its own value.
        counter.Value = 1;

        // Making b switches the current world, so the same statics now read b's untouched slots.
        using var b = HostWithScenes();
        Assert.Null(Keeper.instance);
        Assert.Equal(7, counter.Value);
        b.World.Scenes.LoadSceneAsync(0, LoadSceneMode.Additive);
        b.RunFrames(2);
        Assert.NotNull(Keeper.instance);
        Assert.NotSame(keeperA, Keeper.instance);
        // The keeper of a is out of sight while b is current, but it is still alive.
        Assert.False(keeperA!.IsDestroyed);

        // Stepping a makes its world current again, and the static reads follow. Get(world) reads
        // another world's value without switching.
        a.Step();
        Assert.Same(keeperA, Keeper.instance);
        Assert.Equal(1, counter.Value);
        Assert.Equal(7, counter.Get(b.World));

        // A disposed world drops its values, so the slot reads 7 again and not 1. The using
        // disposes a once more at the end, so a second Dispose has to be harmless.
        a.Dispose();
        Assert.Equal(7, counter.Get(a.World));
    }

    [Fact]
    public void Kept_objects_survive_single_loads_and_a_second_copy_destroys_itself()
    {
        using var host = HostWithScenes();
        SceneManager.LoadScene(0);
        host.RunFrames(3);
        var first = Keeper.instance;
        Assert.NotNull(first);
        SceneManager.LoadScene(0); // a second boot scene makes a second keeper
        host.RunFrames(3);
        Assert.Same(first, Keeper.instance);
        Assert.Single(Object.FindObjectsOfType<Keeper>());
        // Replaces the boot scene that made the keeper; the keeper has to outlive it.
        SceneManager.LoadScene("Stage");
        host.RunFrames(3);
        Assert.True(first == Keeper.instance && first != null);
        Assert.Equal("Stage", SceneManager.GetActiveScene().Name);
    }
}

public class ObjectTests
{
    [Fact]
    public void World_pose_composes_parent_position_rotation_and_scale()
    {
        using var host = new GameHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        // The local offset is scaled to (0,0,2), turned by the yaw to (2,0,0) and added to the
        // parent's (10,0,0), which gives x = 12.
        child.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(12, 0, 0), child.Position);        // forward of a 90° yaw is +X
        // Setting the world position runs the sum backwards: (0,4,0) from the parent, unchanged by
        // a turn about Y, halved by the scale to (0,2,0).
        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);
        // Detaching with the world pose kept moves the parent's scale into the child: local 1
        // under a parent of 2 becomes local 2.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 4, 0), child.Position);
        AssertNear(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 120, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares the rotations and not the three numbers, because different angles can describe
        // the same rotation, as 350 and -10 do.
        var e = MathEx.ToEuler(MathEx.FromEuler(x, y, z));
        Assert.True(MathEx.Angle(MathEx.FromEuler(x, y, z), MathEx.FromEuler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = new GameHost();
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target lies 3 units along +X at the same height, so forward is exactly X and up
        // stays Y.
        t.LookAt(new Vector3(4, 2, 3));
        AssertNear(Vector3.UnitX, t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        using var host = new GameHost();
        var root = new GameObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).Transform.SetParent(root);
        // Moving c from index 2 to 0 shifts a to 1 and b to 2; the others keep their relative
        // order.
        root.GetChild(2).SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(c => c.Name));
        Assert.Equal(1, root.Find("a")!.GetSiblingIndex());
    }

    /// <summary>
    /// Holds a reference into the cloned tree, one out of it, and a mutable list, which a clone has
    /// to treat in three different ways.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? inner;
        public GameObject? outside;
        public List<int> numbers = new();
    }

    [Fact]
    public void Instantiate_clones_fields_and_remaps_references_inside_the_copy()
    {
        using var host = new GameHost();
        var outside = new GameObject("outside");
        var template = new GameObject("Node");
        var child = new GameObject("Dot");
        child.Transform.SetParent(template.Transform);
        // Switched off before cloning, so the test can see that the copy's child takes over the
        // inactive state.
        child.SetActive(false);
        var h = template.AddComponent<Holder>();
        h.inner = child.Transform; h.outside = outside; h.numbers.Add(7);

        var copy = Object.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("Node(Clone)", copy.Name);
        Assert.NotSame(child.Transform, ch.inner);
        Assert.Same(copy.Transform.GetChild(0), ch.inner);
        Assert.False(ch.inner!.GameObject.ActiveSelf);
        Assert.Same(outside, ch.outside);
        // Adding to the copy's list must leave the template's at one entry, which shows that the
        // list itself was cloned and not shared.
        ch.numbers.Add(8);
        Assert.Single(h.numbers);
    }

    [Fact]
    public void Find_by_type_includes_inactive_only_when_asked_and_tags_find_active()
    {
        using var host = new GameHost();
        // Both objects carry the same tag and component, so being active is the only difference
        // that can change the counts.
        var a = new GameObject("a") { Tag = "gem" };
        var b = new GameObject("b") { Tag = "gem" };
        b.SetActive(false);
        a.AddComponent<Holder>(); b.AddComponent<Holder>();
        Assert.Single(Object.FindObjectsOfType<Holder>());
        Assert.Equal(2, Object.FindObjectsOfType<Holder>(includeInactive: true).Length);
        Assert.Single(GameObject.FindGameObjectsWithTag("gem"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
