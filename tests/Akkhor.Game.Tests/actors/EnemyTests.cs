/*
 * Tests the patrolling enemy: what it sees, when it starts and gives up a chase, how it strikes,
 * and how a castle or a stop zone sends it home. The constructor builds a floor, a navigation mesh
 * and a character for each test, with the character parked out of sight. A test adds an enemy
 * through Enemy, moves the character with Put and then runs frames, because sight, contact and the
 * timers react as the simulation advances. Most limits come from StageKit constants, so the
 * expected times follow the stage's own settings.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Stages;

namespace Akkhor.Game.Tests.Actors;

public sealed class EnemyTests : IDisposable
{
    private readonly StageHarness _h = new(level: 2);
    private readonly GameManager _gm;
    private readonly GameObject _player;
    private readonly PlayerBehaviour _pb;

    public EnemyTests()
    {
        var c = new GameObject("StageController");
        c.AddComponent<AudioSource>();
        _gm = c.AddComponent<GameManager>();
        var floor = new GameObject("Floor") { Layer = StageKit.GroundLayer };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);
        // Covers the same 80 by 80 area as the floor, so positions up to 40 from the origin are
        // walkable. One test places the character at z = 39 for this reason.
        NavMeshBuilder.AddRectangle(0, Vector3.Zero, new Vector2(80, 80));
        _player = new GameObject("Player") { Tag = "Player", Layer = StageKit.PlayerLayer };
        var cc = _player.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0);
        _player.AddComponent<Animator>().runtimeAnimatorController = AnimatorPresets.Character();
        // The spawner holds lastenemyAttacked, the list of contacts that the castle tests read and
        // fill.
        _player.AddComponent<PlayerSpawner>();
        _pb = _player.AddComponent<PlayerBehaviour>();
        _gm.player = _player.Transform;
        // Thirty metres behind an enemy at the origin that looks along +Z, so no chase starts
        // before a test wants one.
        Put(new Vector3(0, 0, -30));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Places the character directly, without walking; the enemy reacts once frames have run.
    /// </summary>
    private void Put(Vector3 p) => _player.Transform.Position = p;

    /// <summary>An enemy at the origin looking along +Z, standing still on one patrol point.</summary>
    private EnemyPatrolBehaviour Enemy(params Vector3[] points)
    {
        var e = StageKit.AddEnemy("Enemy", points.Length > 0 ? points : [Vector3.Zero]);
        _h.Host.RunFrames(2);
        return e;
    }

    [Fact]
    public void SightStopsAtObstaclesAndAtTheHalfAngle()
    {
        var e = Enemy();
        var fov = e.GetComponent<FieldOfView>()!;
        Assert.Equal(80f, fov.viewAngle);
        // Three frames give the field of view time to refresh its list after the move.
        bool Sees(Vector3 at) { Put(at); _h.Host.RunFrames(3); return fov.visibleTargets.Count > 0; }

        Assert.True(Sees(new Vector3(0, 0, 6)));
        var ahead = MathEx.FromEuler(0, 38, 0);
        Assert.True(Sees(Vector3.Transform(new Vector3(0, 0, 6), ahead)));
        // The view angle of 80 means 40 to either side, so a target at 38 degrees is seen and one
        // at 42 is not. Distance stays at 6 in both cases, so the angle alone decides.
        Assert.False(Sees(Vector3.Transform(new Vector3(0, 0, 6), MathEx.FromEuler(0, 42, 0))));
        Assert.False(Sees(new Vector3(0, 0, -6)));
        Assert.False(Sees(new Vector3(0, 0, StageKit.EnemyViewRadius + 1)));
        // The wall stands at z = 3, halfway to the target. Switching it off brings the target back
        // into view, which proves that the wall was what hid it.
        var wall = StageKit.Block("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.5f), Color.white, StageKit.ObstacleLayer);
        Assert.False(Sees(new Vector3(0, 0, 6)));
        wall.SetActive(false);
        Assert.True(Sees(new Vector3(0, 0, 6)));
        // This switch on the manager blinds the enemy even to a target in plain view.
        _gm.disableEnemyChasing = true;
        Assert.False(Sees(new Vector3(0, 0, 6)));
    }

    [Fact]
    public void StayingInViewStartlesOnceThenChases()
    {
        var e = Enemy();
        int startles = 0;
        bool wasShown = false;
        Put(new Vector3(0, 0, 6));
        for (int i = 0; i < 180; i++)
        {
            _h.Host.Step();
            bool shown = e.enemyShockedUI!.ActiveSelf;
            // Counts the change from hidden to shown, so a sign that stays up for many frames is
            // one startle.
            if (shown && !wasShown) startles++;
            wasShown = shown;
        }
        Assert.Equal(1, startles);
        Assert.True(e.isChasing);
        Assert.True(e.enemyAgent!.hasPath);
    }

    [Fact]
    public void GivesUpWhenTheIndicatorHasDrained()
    {
        var e = Enemy();
        Put(new Vector3(0, 0, 6));
        // Waits until the first startle sign has gone as well, because the same sign appearing
        // again is what marks the end of the chase below.
        Assert.True(_h.Host.RunUntil(() => e.isChasing && !e.enemyShockedUI!.ActiveSelf, 5));
        // Out of sight (far ahead): the chase goes on while the count runs.
        Put(new Vector3(0, 0, 39));
        _h.Host.RunFrames(3);
        var fill = e.enemyTimerUI!.Transform.GetChild(1).GetComponent<Image>()!;
        Assert.True(e.enemyTimerUI.ActiveSelf);
        float start = Engine.Time.time;
        _h.Host.RunSeconds(StageKit.EnemyChaseTimer / 2);
        // The indicator drains evenly with time: at half the chase timer, about half of it is
        // left.
        Assert.InRange(fill.fillAmount, 0.4f, 0.6f);
        Assert.True(e.isChasing);
        // Giving up happens in two steps. The sign shows when the count runs out, and the chase
        // itself ends about EnemyStartle later.
        Assert.True(_h.Host.RunUntil(() => e.enemyShockedUI!.ActiveSelf, StageKit.EnemyChaseTimer));
        Assert.InRange(Engine.Time.time - start, StageKit.EnemyChaseTimer - 0.1f, StageKit.EnemyChaseTimer + 0.2f);
        Assert.True(fill.fillAmount < 0.05f);
        Assert.True(_h.Host.RunUntil(() => !e.isChasing, StageKit.EnemyStartle + 0.3f));
        Assert.False(e.enemyTimerUI.ActiveSelf);
        Assert.Equal(0, e.currentDestIndex);
    }

    [Fact]
    public void SeenAgainHalfWayRestartsTheCount()
    {
        var e = Enemy();
        Put(new Vector3(0, 0, 6));
        Assert.True(_h.Host.RunUntil(() => e.isChasing && !e.enemyShockedUI!.ActiveSelf, 5));
        Put(new Vector3(0, 0, 39));
        _h.Host.RunSeconds(StageKit.EnemyChaseTimer / 2);
        Assert.True(e.enemyTimerUI!.ActiveSelf);
        // countDown grows from zero while the character is out of sight, so being seen again must
        // bring it back near 0, not up to a full value.
        Assert.True(e.countDown > 1f);
        // The enemy has moved during the chase, so the spot is worked out from where it stands and
        // faces now: 4 m straight ahead.
        Put(e.Transform.Position + e.Transform.Forward * 4);
        _h.Host.RunFrames(4);
        Assert.False(e.enemyTimerUI!.ActiveSelf);
        Assert.True(e.countDown < 0.1f);
        Assert.True(e.isChasing);
    }

    [Fact]
    public void StrikesAfterOneSecondThenEveryTwoAndStopsWhenAPanelFreezesTheChild()
    {
        var e = Enemy();
        _pb.inputOff = false;
        // Without armour the blows lower health, which is the value followed below.
        _gm.isArmoured = false;
        Put(new Vector3(0, 0, 0.5f));
        _h.Host.RunFrames(2);
        Assert.True(e.isAttacking);
        var hits = new List<float>();
        int health = _gm.health;
        float t0 = Engine.Time.time;
        // At 60 steps a second this is 6 s, which holds the strikes at about 1, 3 and 5 s; the
        // next would fall at 7.
        for (int i = 0; i < 60 * 6; i++)
        {
            _h.Host.Step();
            if (_gm.health != health) { hits.Add(Engine.Time.time - t0); health = _gm.health; }
        }
        Assert.Equal(3, hits.Count);
        Assert.InRange(hits[0], 0.95f, 1.1f);
        Assert.InRange(hits[1] - hits[0], 1.95f, 2.05f);
        Assert.InRange(hits[2] - hits[1], 1.95f, 2.05f);
        Assert.Equal(100 - 3 * StageKit.EnemyDamage, _gm.health);
        _pb.inputOff = true;
        // Five more seconds would hold at least two strikes, so unchanged health shows that the
        // frozen input stops them.
        _h.Host.RunSeconds(5);
        Assert.Equal(100 - 3 * StageKit.EnemyDamage, _gm.health);
    }

    [Fact]
    public void ContactIsRememberedOncePerTouch()
    {
        var e = Enemy();
        var spawner = _player.GetComponent<PlayerSpawner>()!;
        // Each visit lasts three frames but may add one entry only. Moving away ends the touch, so
        // the second visit adds the second entry.
        for (int i = 0; i < 2; i++)
        {
            Put(new Vector3(0, 0, 0.5f));
            _h.Host.RunFrames(3);
            Put(new Vector3(0, 0, -30));
            _h.Host.RunFrames(3);
        }
        Assert.Equal(2, spawner.lastenemyAttacked.Count);
        Assert.All(spawner.lastenemyAttacked, c => Assert.Same(e, c.GetComponentInParent<EnemyPatrolBehaviour>()));
    }

    [Fact]
    public void CastleOpeningSendsTheEnemiesThatTouchedHomeForGood()
    {
        var a = Enemy(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        var b = StageKit.AddEnemy("EnemyB", new Vector3(-20, 0, 0), new Vector3(-20, 0, 10));
        _h.Host.RunFrames(2);
        var castleGo = new GameObject("Castle");
        var castle = castleGo.AddComponent<CastleBehaviour>();
        _h.Host.RunFrames(1);
        var spawner = _player.GetComponent<PlayerSpawner>()!;
        var aContact = a.GetComponentInChildren<AttackDetector>()!.GetComponent<Collider>()!;
        var bContact = b.GetComponentInChildren<AttackDetector>()!.GetComponent<Collider>()!;
        // Enemy a is listed twice, as after two touches, to show that a repeated contact does no
        // harm when the gate opens.
        spawner.lastenemyAttacked.AddRange([aContact, bContact, aContact]);
        a.StartChasing();
        b.StartChasing();
        castle.OpenGate();
        Assert.Empty(spawner.lastenemyAttacked);
        Assert.True(_gm.disableEnemyChasing);
        Assert.False(a.isChasing);
        Assert.False(b.isChasing);
        Assert.Equal(0, a.currentDestIndex);
        // Going home means heading for the first patrol point, which for b is (-20, 0, 0).
        Assert.Equal(new Vector3(-20, 0, 0), b.enemyAgent!.destination);
        // Nobody sees or strikes any more.
        Put(new Vector3(0, 0, 0.5f));
        _h.Host.RunSeconds(3);
        Assert.Equal(100, _gm.health);
        Assert.False(a.isChasing);
    }

    [Fact]
    public void CastleOpeningWithoutContactLeavesTheEnemiesWatching()
    {
        var e = Enemy();
        var castle = new GameObject("Castle").AddComponent<CastleBehaviour>();
        _h.Host.RunFrames(1);
        castle.OpenGate();
        // With no contact on record, opening the gate leaves chasing enabled, and the enemy still
        // reacts to the character.
        Assert.False(_gm.disableEnemyChasing);
        Put(new Vector3(0, 0, 6));
        Assert.True(_h.Host.RunUntil(() => e.isChasing, 3));
    }

    [Fact]
    public void TheConeOfNinetyDegreesAtOneRayPerDegreeIsAFanOfNinety()
    {
        var e = Enemy();
        var fov = e.GetComponent<FieldOfView>()!;
        fov.viewAngle = 90;
        fov.meshResolution = 1;
        _h.Host.RunFrames(1);
        Assert.Equal("View Mesh", fov.viewMesh!.name);
        // One ray per degree over 90 degrees gives 90 slices, all meeting at vertex 0, the enemy's
        // own position in local space.
        Assert.Equal(90, VisibleTriangles(fov.viewMesh));
        Assert.Equal(Vector3.Zero, fov.viewMesh.vertices[0]);
        // the fan keeps room for two edge points between each pair of rays, so it never changes size
        int size = fov.viewMesh.vertexCount;
        var arrays = fov.viewMesh.vertices;
        // An obstacle in the cone adds edge points and shortens the rays that hit it.
        StageKit.Block("Rock", new Vector3(0, 1, 4), new Vector3(2, 2, 2), Color.white, StageKit.ObstacleLayer);
        _h.Host.RunFrames(2);
        Assert.True(VisibleTriangles(fov.viewMesh) > 90);
        Assert.Equal(size, fov.viewMesh.vertexCount);
        // The very same array must still be in use, so the mesh is refilled in place and not
        // allocated anew.
        Assert.Same(arrays, fov.viewMesh.vertices);
        // The rock's near face is at z = 3, so some rays now end less than 4 m out. The apex is
        // left out because its length is 0.
        Assert.Contains(fov.viewMesh.vertices, v => v.Length() < 4f && v != Vector3.Zero);
        fov.isViewMeshOn = false;
        _h.Host.RunFrames(1);
        Assert.False(fov.view_mesh_renderer!.enabled);
    }

    /// <summary>Triangles of the fan with an area: the ones a player sees.</summary>
    private static int VisibleTriangles(Mesh m)
    {
        // The cross product of two sides has a length of twice the triangle's area. Spare slots in
        // the fan collapse to an area of zero and fall below the threshold, so they are not
        // counted.
        int n = 0;
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            if (Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).LengthSquared() > 1e-12f) n++;
        return n;
    }

    [Fact]
    public void OnePatrolPointMeansStandingThere()
    {
        var e = Enemy(new Vector3(5, 0, 5));
        e.Transform.Position = Vector3.Zero;
        // The agent is warped along with the transform so that both start from the origin, about 7
        // m from the single patrol point.
        e.enemyAgent!.Warp(Vector3.Zero);
        // With one point the next index wraps round to 0 again, so the enemy walks there and
        // stays.
        e.GoToNextPoint();
        _h.Host.RunSeconds(5);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(5, 0, 5)) < 0.6f);
        Assert.Equal(0, e.currentDestIndex);
    }

    [Fact]
    public void AStopZoneSendsAChasingEnemyHome()
    {
        var e = Enemy(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        e.StartChasing();
        var zone = new GameObject("StopZone");
        // The zone is laid over the enemy, so the two overlap as soon as frames run and the enemy
        // need not walk in.
        zone.Transform.Position = e.Transform.Position;
        var col = zone.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(4, 4, 4);
        zone.AddComponent<StopEnemy>();
        _h.Host.RunFrames(3);
        Assert.False(e.isChasing);
        Assert.Equal(0, e.currentDestIndex);
    }
}
