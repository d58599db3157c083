/*
 * Checks which objects hear enter, stay and exit when colliders begin and stop overlapping a
 * trigger. Walker and Zone build a player and a trigger box, each with a Counter on the same
 * object to record its callbacks. The tests move or remove things directly and then call
 * host.Step, which is when overlaps are compared and callbacks sent. Events therefore show up only
 * after a step.
 */
using System.Numerics;

namespace Akkhor.Engine.Tests.Collision;

public class TriggerTests
{
    /// <summary>
    /// Stay is only counted and not listed, since it repeats on step after step and would bury the
    /// order of enters and exits.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Enter, Stay, Exit;
        public readonly List<string> Others = new();
        public override void OnTriggerEnter(Collider other) { Enter++; Others.Add("enter " + other.Name); }
        public override void OnTriggerStay(Collider other) => Stay++;
        public override void OnTriggerExit(Collider other) { Exit++; Others.Add("exit " + other.Name); }
    }

    private static (CharacterController Cc, Counter Log) Walker(Vector3 pos)
    {
        var go = new GameObject("player") { Tag = "Player" };
        go.Transform.Position = pos;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        return (cc, go.AddComponent<Counter>());
    }

    /// <summary>
    /// A cube of side 2 placed at y = 1 covers heights 0 to 2, where the player's body is.
    /// </summary>
    private static (BoxCollider Zone, Counter Log) Zone(Vector3 pos)
    {
        var go = new GameObject("zone");
        go.Transform.Position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.isTrigger = true;
        b.size = new Vector3(2, 2, 2);
        return (b, go.AddComponent<Counter>());
    }

    [Fact]
    public void Walking_through_a_zone_sends_one_enter_and_one_exit_to_both_sides()
    {
        using var host = new GameHost();
        var (cc, player) = Walker(new Vector3(0, 0, -5));
        var (_, zone) = Zone(new Vector3(0, 1, 0));
        // 50 steps of 0.2 carry the player from z = -5 to 5, fully through the zone and out again.
        for (int i = 0; i < 50; i++)
        {
            // Moves the transform and not the controller, so the pairs must be found from
            // positions at each step.
            cc.Transform.Position += new Vector3(0, 0, 0.2f);
            host.Step(0.02f);
        }
        Assert.Equal((1, 1), (player.Enter, player.Exit));
        Assert.Equal((1, 1), (zone.Enter, zone.Exit));
        Assert.Equal(new[] { "enter zone", "exit zone" }, player.Others);
        Assert.Equal(new[] { "enter player", "exit player" }, zone.Others);
        // Overlap while z runs over about [-1.5, 1.5]: some 15 steps, stays on all but the first.
        Assert.InRange(zone.Stay, 12, 17);
        // Both sides are told in the same steps, so their counts must agree.
        Assert.Equal(zone.Stay, player.Stay);
    }

    public static TheoryData<string> Removals => new() { "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_one_side_sends_exit(string how)
    {
        using var host = new GameHost();
        var (cc, player) = Walker(Vector3.Zero);
        var (zoneCollider, zone) = Zone(new Vector3(0, 1, 0));
        // The exit can only follow an enter, so one step first sets up the overlap.
        host.Step(0.02f);
        Assert.Equal(1, player.Enter);
        switch (how)
        {
            case "disable": zoneCollider.enabled = false; break;
            case "deactivate": zoneCollider.GameObject.SetActive(false); break;
            default: Object.Destroy(zoneCollider.GameObject); break;
        }
        host.Step(0.02f);
        // A second step shows that the exit is sent once and not repeated.
        host.Step(0.02f);
        Assert.Equal(1, player.Exit);
        // A disabled collider's object is still active and hears the exit too; a gone or inactive one does not.
        Assert.Equal(how == "disable" ? 1 : 0, zone.Exit);
        if (how == "disable")
        {
            zoneCollider.enabled = true;
            host.Step(0.02f);
            // The pair was forgotten at the exit, so enabling the collider again counts as a new
            // enter on both sides.
            Assert.Equal((2, 2), (player.Enter, zone.Enter));
        }
    }

    [Fact]
    public void Own_child_trigger_pairs_with_others_only_and_solid_pairs_are_silent()
    {
        using var host = new GameHost();
        var (cc, player) = Walker(Vector3.Zero);
        var child = new GameObject("sense");
        child.Transform.SetParent(cc.Transform, false);
        var s = child.AddComponent<SphereCollider>();
        s.isTrigger = true;
        // A radius of 2 around the player's origin covers the rock, about 1.12 away, and also the
        // player's own controller, which must not be reported.
        s.radius = 2;
        var senseLog = child.AddComponent<Counter>();
        var rock = new GameObject("rock");
        rock.Transform.Position = new Vector3(0, 1, 0.5f);
        rock.AddComponent<SphereCollider>();
        var rockLog = rock.AddComponent<Counter>();
        host.Step(0.02f);
        Assert.Equal(new[] { "enter rock" }, senseLog.Others);
        Assert.Equal(new[] { "enter sense" }, rockLog.Others);
        // The controller touches the rock too, but two solid colliders are no trigger pair.
        Assert.Equal(0, player.Enter);

        // With a rigid body on the player, its own object hears about its child trigger's contacts.
        cc.GameObject.AddComponent<Rigidbody>().isKinematic = true;
        // Moves the rock far outside the radius for one step and then back, which forces an exit
        // and a fresh enter.
        rock.Transform.Position = new Vector3(0, 1, 20);
        host.Step(0.02f);
        rock.Transform.Position = new Vector3(0, 1, 0.5f);
        host.Step(0.02f);
        Assert.Equal(new[] { "enter rock", "exit rock", "enter rock" }, senseLog.Others);
        // The list begins with an exit because the first enter came before the player had a rigid
        // body, when only the child heard it.
        Assert.Equal(new[] { "exit rock", "enter rock" }, player.Others);
    }
}
