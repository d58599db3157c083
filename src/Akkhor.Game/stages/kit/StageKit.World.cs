using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

public sealed partial class StageKit
{
    /// <summary>A stage's scene-set values of its enemies: sight, speeds, giving up, strike.</summary>
    public sealed record EnemySettings(float ViewRadius, float ViewAngle, float PatrolSpeed, float ChaseSpeed,
        float ChaseTimer, float Startle, float AttackPeriod, int Damage)
    {
        public static readonly EnemySettings Default = new(EnemyViewRadius, EnemyViewAngle, EnemyPatrolSpeed, EnemyChaseSpeed,
            EnemyChaseTimer, EnemyStartle, EnemyAttackPeriod, EnemyDamage);
    }

    // Scene-set values of the enemies (sight, speeds, strike) where a stage sets none of its own.
    public const float EnemyViewRadius = 9f;
    public const float EnemyViewAngle = 80f;
    public const float EnemyMeshResolution = 0.5f;
    public const int EnemyEdgeIterations = 4;
    public const float EnemyEdgeThreshold = 0.5f;
    public const float EnemyPatrolSpeed = 2.2f;
    public const float EnemyChaseSpeed = 4.2f;
    public const float EnemyOffMeshSpeed = 2f;
    public const float EnemyChaseTimer = 4f;
    public const float EnemyStartle = 1f;
    public const float EnemyAttackPeriod = 2f;
    public const int EnemyDamage = 20;
    public const float EnemyContactRadius = 1.3f;

    private static Material Mat(Color c, string name) => new(c, name);

    /// <summary>A world-space canvas on <paramref name="go"/>: <paramref name="size"/> canvas units, scaled into the level.</summary>
    public static RectTransform WorldCanvas(GameObject go, Vector2 size, float scale, Vector3 localPosition)
    {
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        // Labels in the level sit under the screen's own panels.
        canvas.sortingOrder = -100;
        // A new canvas first fits itself to the screen; put it back in the level.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition = new Vector2(localPosition.X, localPosition.Y);
        rt.sizeDelta = size;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(scale);
        rt.LocalPosition = localPosition;
        return rt;
    }

    /// <summary>A solid, visible block: ground pieces, walls, rocks.</summary>
    public static GameObject Block(string name, Vector3 centre, Vector3 size, Color color, int layer, Transform? parent = null, bool solid = true)
    {
        var go = Primitives.Create(PrimitiveKind.Cube, name, color, parent);
        go.Transform.Position = centre;
        go.Transform.LocalScale = size;
        go.Layer = layer;
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }

    public static GameObject Tree(Vector3 at, float size, Transform? parent = null)
    {
        var tree = new GameObject("Tree") { Layer = ObstacleLayer };
        if (parent != null) tree.Transform.SetParent(parent, false);
        tree.Transform.Position = at;
        tree.Transform.LocalScale = new Vector3(size);
        var trunk = Primitives.Create(PrimitiveKind.Cylinder, "Trunk", Color.Hex("#9C6B43"), tree.Transform);
        trunk.Transform.LocalPosition = new Vector3(0, 1f, 0);
        trunk.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
        var crown = Primitives.Create(PrimitiveKind.Sphere, "Crown", Color.Hex("#3FAE49"), tree.Transform);
        crown.Transform.LocalPosition = new Vector3(0, 2.7f, 0);
        crown.Transform.LocalScale = new Vector3(2.4f, 2.2f, 2.4f);
        var col = tree.AddComponent<CapsuleCollider>();
        col.radius = 0.6f;
        col.height = 4f;
        col.center = new Vector3(0, 2, 0);
        return tree;
    }

    // ---- the character ----

    public GameObject AddPlayer(Vector3 at, float yaw)
    {
        var go = new GameObject("Player") { Tag = "Player", Layer = PlayerLayer };
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.45f;
        cc.height = 1.8f;
        cc.center = new Vector3(0, 0.9f, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = PlayerSpeed;
        agent.stoppingDistance = 0;
        agent.updateRotation = false;
        var animator = go.AddComponent<Animator>();
        var boyAC = AnimatorPresets.Character();
        var girlAC = AnimatorPresets.Character();
        foreach (var ac in new[] { boyAC, girlAC })
            foreach (var state in new[] { AnimatorPresets.CharacterStates.Victory, AnimatorPresets.CharacterStates.Loss })
                ac.FindState(state)?.AddStateMachineBehaviour<WinFailController>();
        animator.runtimeAnimatorController = girlAC;
        var spawner = go.AddComponent<PlayerSpawner>();
        spawner.boyModel = Rigs.Create("boy", go.Transform).GameObject;
        spawner.girlModel = Rigs.Create("girl", go.Transform).GameObject;
        spawner.boyAC = boyAC;
        spawner.girlAC = girlAC;
        spawner.boyAvatar = new Avatar("boy");
        spawner.girlAvatar = new Avatar("girl");

        var eyes = new GameObject[3];
        float[] xs = [0f, -0.4f, 0.4f];
        for (int i = 0; i < 3; i++)
        {
            eyes[i] = new GameObject(i == 0 ? "EyeCast" : i == 1 ? "EyeCastL" : "EyeCastR");
            eyes[i].Transform.SetParent(go.Transform, false);
            eyes[i].Transform.LocalPosition = new Vector3(xs[i], 1.2f, 0.7f);
            eyes[i].Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        }
        var pb = go.AddComponent<PlayerBehaviour>();
        pb.speed = PlayerSpeed;
        pb.agent = agent;
        pb.walkableRange = PlayerWalkableRange;
        pb.ignoreLayer = (1 << PlayerLayer) | (1 << EnemyLayer) | (1 << LayerMask.IgnoreRaycastLayer);
        pb.eyeCast = eyes[0];
        pb.eyeCastL = eyes[1];
        pb.eyeCastR = eyes[2];

        Player = go;
        PlayerBehaviour = pb;
        PlayerAnimator = animator;
        Manager.player = go.Transform;
        return go;
    }

    // ---- enemies ----

    public static EnemyPatrolBehaviour AddEnemy(string name, params Vector3[] patrol) => AddEnemy(name, EnemySettings.Default, patrol);

    public static EnemyPatrolBehaviour AddEnemy(string name, EnemySettings settings, params Vector3[] patrol)
    {
        var go = new GameObject(name) { Tag = "Enemy", Layer = EnemyLayer };
        go.Transform.Position = patrol[0];
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = settings.PatrolSpeed;
        agent.angularSpeed = 1000;
        go.AddComponent<Animator>().runtimeAnimatorController = AnimatorPresets.Enemy();
        var body = Rigs.Create("boy", go.Transform);
        body.Transform.LocalScale = new Vector3(1.15f);
        // A purple cloak and horns tell the enemy from the child at a glance.
        var cloak = Primitives.Create(PrimitiveKind.Cone, "Cloak", Color.Hex("#7E57C2"), go.Transform);
        cloak.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        cloak.Transform.LocalScale = new Vector3(1.3f, 1.6f, 1.3f);
        for (int side = -1; side <= 1; side += 2)
        {
            var horn = Primitives.Create(PrimitiveKind.Cone, "Horn", Color.Hex("#FFFFFF"), go.Transform);
            horn.Transform.LocalPosition = new Vector3(0.22f * side, 2.35f, 0);
            horn.Transform.LocalScale = new Vector3(0.18f, 0.4f, 0.18f);
        }

        var points = new Transform[patrol.Length];
        var holder = new GameObject(name + " Patrol");
        for (int i = 0; i < patrol.Length; i++)
        {
            var p = new GameObject("Point" + i);
            p.Transform.SetParent(holder.Transform, false);
            p.Transform.Position = patrol[i];
            points[i] = p.Transform;
        }

        var patrolB = go.AddComponent<EnemyPatrolBehaviour>();
        patrolB.points = points;
        patrolB.chaseTimer = settings.ChaseTimer;
        patrolB.patrolSpeed = settings.PatrolSpeed;
        patrolB.chaseSpeed = settings.ChaseSpeed;
        patrolB.offMeshSpeed = EnemyOffMeshSpeed;
        patrolB.attackAnimTime = settings.AttackPeriod;
        patrolB.castSpellAnimTime = settings.Startle;
        patrolB.fovRotateMaxValue = 30f;

        // Markers over the head: "!" when startled, a draining ring while giving up.
        var markers = new GameObject("Markers");
        markers.Transform.SetParent(go.Transform, false);
        markers.Transform.LocalPosition = new Vector3(0, 3.1f, 0);
        markers.AddComponent<LookAtCamera>();
        var shock = Primitives.Create(PrimitiveKind.Cube, "Shocked", Color.Hex("#FFD43B"), markers.Transform);
        shock.Transform.LocalScale = new Vector3(0.25f, 0.7f, 0.25f);
        shock.SetActive(false);
        patrolB.enemyShockedUI = shock;
        var timerUi = new GameObject("GiveUpTimer");
        timerUi.Transform.SetParent(markers.Transform, false);
        var canvas = WorldCanvas(timerUi, new Vector2(100, 100), 0.01f, new Vector3(0, 0.7f, 0));
        timerUi.AddComponent<WorldLabelCulling>();
        Ui.Image(canvas, "Back", Vector2.Zero, new Vector2(100, 100), StageArt.Disc, new Color(0, 0, 0, 0.35f)).raycastTarget = false;
        var fill = Ui.Image(canvas, "Fill", Vector2.Zero, new Vector2(100, 100), StageArt.Ring, Color.Hex("#FFD43B"));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillOrigin = 2;
        fill.raycastTarget = false;
        timerUi.SetActive(false);
        patrolB.enemyTimerUI = timerUi;

        var fov = go.AddComponent<FieldOfView>();
        fov.viewRadius = settings.ViewRadius;
        fov.viewAngle = settings.ViewAngle;
        fov.meshResolution = EnemyMeshResolution;
        fov.edgeResolveIterations = EnemyEdgeIterations;
        fov.edgeDstThreshold = EnemyEdgeThreshold;
        fov.targetMask = 1 << PlayerLayer;
        fov.obstacleMask = (1 << ObstacleLayer);
        var cone = new GameObject("ViewCone");
        cone.Transform.SetParent(go.Transform, false);
        cone.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        fov.viewMeshFilter = cone.AddComponent<MeshFilter>();
        fov.view_mesh_renderer = cone.AddComponent<MeshRenderer>();
        var coneMat = new Material(new Color(1f, 0.3f, 0.3f, 0.35f), "view cone") { Transparent = true, Unlit = true, DoubleSided = true };
        fov.view_mesh_renderer.SharedMaterial = coneMat;

        var contact = new GameObject("Contact") { Tag = "Enemy", Layer = EnemyLayer };
        contact.Transform.SetParent(go.Transform, false);
        var sphere = contact.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = EnemyContactRadius;
        sphere.center = new Vector3(0, 0.9f, 0);
        var attack = contact.AddComponent<AttackDetector>();
        attack.enemyAttackPower = settings.Damage;
        return patrolB;
    }

    // ---- gems ----

    public static GameObject AddGem(Vector3 at)
    {
        var gem = new GameObject("Gem") { Tag = "gem" };
        gem.Transform.Position = at;
        var col = gem.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(1.2f, 2f, 1.2f);
        col.center = new Vector3(0, 1f, 0);
        var sparkle = new GameObject("Sparkle");
        sparkle.Transform.SetParent(gem.Transform, false);
        sparkle.Transform.LocalPosition = new Vector3(0, 1, 0);
        sparkle.AddComponent<ParticleEffect>().Preset = ParticlePreset.MagicSparkle;
        var body = new GameObject("Body");
        body.Transform.SetParent(gem.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1f, 0);
        body.Transform.LocalScale = new Vector3(0.7f, 1f, 0.7f);
        Primitives.Show(body, MeshBuilder.Flat(MeshBuilder.Sphere(0.5f, 4, 2)), new Material(Color.Hex("#3DDC97"), "gem") { Emission = Color.Hex("#0E3B2A") });
        body.AddComponent<Spin>().degreesPerSecond = GemSpin;
        return gem;
    }

    // ---- ground, trees, flowers, confetti ----

    /// <summary>
    /// A round meadow on a beach in the sea; the walkable ground is the square of half size
    /// <paramref name="half"/> inside it (past it the edge rays find no floor), on the navigation mesh.
    /// </summary>
    public static void Meadow(float half, float radius)
    {
        var water = Primitives.Create(PrimitiveKind.Plane, "Sea", Water);
        water.Transform.Position = new Vector3(0, -0.6f, 0);
        ShowWithHoles(water, 400, 400, UnderBeach(Vector2.Zero, radius + 2));
        var sand = Primitives.Create(PrimitiveKind.Cylinder, "Beach", Sand);
        sand.Transform.Position = new Vector3(0, -0.55f, 0);
        sand.Transform.LocalScale = new Vector3(radius * 2 + 4, 0.5f, radius * 2 + 4);
        ShowAsRing(sand, radius + 2, radius);
        var grass = Primitives.Create(PrimitiveKind.Cylinder, "Meadow", Grass);
        grass.Transform.Position = new Vector3(0, -0.25f, 0);
        grass.Transform.LocalScale = new Vector3(radius * 2, 0.5f, radius * 2);
        var floor = new GameObject("Floor") { Layer = GroundLayer };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var col = floor.AddComponent<BoxCollider>();
        col.size = new Vector3(half * 2, 1, half * 2);
        NavMeshBuilder.AddRectangle(0, Vector3.Zero, new Vector2(half * 2, half * 2));
    }

    // Ground pieces lie on one another (the sea, a beach on it, a meadow on that). Each leaves out
    // what the piece above buries, so the rasteriser fills every ground pixel once: the sea has a
    // hole under each beach, a beach is a ring whose top ends under the meadow's wall.

    /// <summary>How far inside a beach's rim the hole in the water under it ends.</summary>
    public const float SeaTuck = 0.15f;
    /// <summary>How far a beach's top reaches in under the wall of the meadow on it.</summary>
    public const float BeachTuck = 0.3f;
    /// <summary>The sides of the cylinder primitive a beach is drawn with.</summary>
    private const int CylinderSides = 20;

    /// <summary>
    /// The round hole in the water under a beach cylinder of <paramref name="beachRadius"/> standing at
    /// <paramref name="centre"/> (X, Z from the water's centre): inside the beach's many-sided rim, a little short of it.
    /// </summary>
    public static PlaneHole UnderBeach(Vector2 centre, float beachRadius) =>
        PlaneHole.Circle(centre, beachRadius * MathF.Cos(MathF.PI / CylinderSides) - SeaTuck);

    /// <summary>Draws a water plane as <paramref name="width"/> x <paramref name="depth"/> metres (its scale one) with holes in it.</summary>
    public static void ShowWithHoles(GameObject water, float width, float depth, params PlaneHole[] holes)
    {
        water.Transform.LocalScale = Vector3.One;
        water.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.PlaneWithHoles(width, depth, 10, holes);
    }

    /// <summary>
    /// Draws a beach cylinder of <paramref name="beachRadius"/> (the cylinder primitive, scaled) as a ring
    /// whose top ends <see cref="BeachTuck"/> in under the wall of the meadow of <paramref name="meadowRadius"/> on it.
    /// </summary>
    public static void ShowAsRing(GameObject beach, float beachRadius, float meadowRadius) =>
        beach.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Ring(0.5f * (meadowRadius - BeachTuck) / beachRadius, 0.5f, 2f, CylinderSides);

    /// <summary>Trees at the given spots, in a few sizes.</summary>
    public static void Trees(IEnumerable<Vector3> at)
    {
        float size = 0.9f;
        foreach (var t in at) { Tree(t, size); size = size > 1.2f ? 0.9f : size + 0.1f; }
    }

    /// <summary>Small bright flowers strewn over the square of half size <paramref name="half"/>.</summary>
    public static void Flowers(int count, float half, int seed, float y = 0.12f)
    {
        Color[] petals = [Color.Hex("#FF6B9A"), Color.Hex("#FFD93D"), Color.Hex("#FFFFFF"), Color.Hex("#B388FF")];
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var f = Primitives.Create(PrimitiveKind.Sphere, "Flower", petals[i % petals.Length]);
            f.Transform.Position = new Vector3((float)(rnd.NextDouble() * 2 - 1) * half, y, (float)(rnd.NextDouble() * 2 - 1) * half);
            f.Transform.LocalScale = new Vector3(0.25f);
        }
    }

    /// <summary><paramref name="count"/> confetti bursts over the character's head, for right answers.</summary>
    public static ParticleEffect[] Confetti(Transform player, int count)
    {
        var list = new ParticleEffect[count];
        for (int i = 0; i < list.Length; i++)
        {
            var go = new GameObject("Confetti" + (i + 1));
            go.Transform.SetParent(player, false);
            go.Transform.LocalPosition = new Vector3((i - (count - 1) / 2f) * 0.8f, 2.4f, 0);
            var fx = go.AddComponent<ParticleEffect>();
            fx.Preset = ParticlePreset.Confetti;
            list[i] = fx;
        }
        return list;
    }

    // ---- castle ----

    /// <summary>The castle faces -Z from <paramref name="at"/>: a gate in its front wall, a barrier before it, the key inside.</summary>
    public CastleBehaviour AddCastle(Vector3 at)
    {
        var castle = new GameObject("Castle");
        castle.Transform.Position = at;
        var t = castle.Transform;
        Color wall = Color.Hex("#F4E1C1"), roof = Color.Hex("#E8636B");
        Block("Floor", at + new Vector3(0, 0.05f, 0), new Vector3(12, 0.1f, 10), Color.Hex("#E9D8B4"), GroundLayer, t);
        Block("BackWall", at + new Vector3(0, 2.5f, 5), new Vector3(12, 5, 1), wall, ObstacleLayer, t);
        Block("LeftWall", at + new Vector3(-6, 2.5f, 0), new Vector3(1, 5, 10), wall, ObstacleLayer, t);
        Block("RightWall", at + new Vector3(6, 2.5f, 0), new Vector3(1, 5, 10), wall, ObstacleLayer, t);
        Block("FrontLeft", at + new Vector3(-4, 2.5f, -5), new Vector3(4, 5, 1), wall, ObstacleLayer, t);
        Block("FrontRight", at + new Vector3(4, 2.5f, -5), new Vector3(4, 5, 1), wall, ObstacleLayer, t);
        Block("Lintel", at + new Vector3(0, 4.5f, -5), new Vector3(4, 1, 1), wall, ObstacleLayer, t);
        foreach (var corner in new[] { new Vector3(-6, 0, -5), new Vector3(6, 0, -5), new Vector3(-6, 0, 5), new Vector3(6, 0, 5) })
        {
            var tower = Primitives.Create(PrimitiveKind.Cylinder, "Tower", wall, t);
            tower.Transform.Position = at + corner + new Vector3(0, 3.5f, 0);
            tower.Transform.LocalScale = new Vector3(2.2f, 3.5f, 2.2f);
            var cap = Primitives.Create(PrimitiveKind.Cone, "Roof", roof, t);
            cap.Transform.Position = at + corner + new Vector3(0, 7.0f, 0);
            cap.Transform.LocalScale = new Vector3(2.8f, 2.2f, 2.8f);
        }

        var gate = Block("CastleGate", at + new Vector3(0, 2f, -5), new Vector3(3.8f, 4, 0.5f), Color.Hex("#8D5A3B"), ObstacleLayer, t);
        var gateOutline = gate.AddComponent<Outline>();
        gateOutline.OutlineColor = Color.Hex("#FFFFFF");
        var barrier = Block("BoundaryGate", at + new Vector3(0, 1f, -7), new Vector3(5, 2, 0.4f), Color.Hex("#FF8A65"), ObstacleLayer, t);

        var key = new GameObject("Key");
        key.Transform.SetParent(t, false);
        key.Transform.Position = at + new Vector3(0, 0, 1.5f);
        var keyTrigger = key.AddComponent<BoxCollider>();
        keyTrigger.isTrigger = true;
        keyTrigger.size = new Vector3(2, 3, 2);
        keyTrigger.center = new Vector3(0, 1.5f, 0);
        var keyBody = new GameObject("KeyBody");
        keyBody.Transform.SetParent(key.Transform, false);
        keyBody.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var ring = Primitives.Create(PrimitiveKind.Cylinder, "Ring", Color.Hex("#FFC83D"), keyBody.Transform);
        ring.Transform.LocalScale = new Vector3(0.8f, 0.12f, 0.8f);
        ring.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var shaft = Primitives.Create(PrimitiveKind.Cube, "Shaft", Color.Hex("#FFC83D"), keyBody.Transform);
        shaft.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        shaft.Transform.LocalScale = new Vector3(0.16f, 1.2f, 0.16f);
        var tooth = Primitives.Create(PrimitiveKind.Cube, "Tooth", Color.Hex("#FFC83D"), keyBody.Transform);
        tooth.Transform.LocalPosition = new Vector3(0.2f, -1.2f, 0);
        tooth.Transform.LocalScale = new Vector3(0.3f, 0.14f, 0.16f);
        keyBody.AddComponent<Spin>().degreesPerSecond = GemSpin;
        key.AddComponent<Outline>().OutlineColor = Color.Hex("#FFFFFF");
        var keyB = key.AddComponent<Stages.Key>();

        var finish = new GameObject("FinishCam");
        finish.Transform.SetParent(t, false);
        finish.Transform.Position = at + new Vector3(0, 9, -22);
        finish.Transform.LookAt(at + new Vector3(0, 3, 0));
        var fcam = finish.AddComponent<Camera>();
        fcam.Depth = 10;
        fcam.FieldOfView = 50;
        finish.SetActive(false);
        var fireworks = new GameObject("Fireworks");
        fireworks.Transform.SetParent(t, false);
        fireworks.Transform.Position = at + new Vector3(0, 9, 0);
        var fx = fireworks.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.Fireworks;
        Timer.fireworks = fx;

        var cb = castle.AddComponent<CastleBehaviour>();
        cb.castleGate = gate.Transform;
        cb.key = key;
        cb.finishCam = finish;
        cb.gameTimer = Timer;
        cb.boundaryGate = barrier;
        cb.castleUnlockClip = StageSounds.Unlock();
        keyB.castle = cb;
        Castle = cb;
        CastleKey = keyB;
        FinishCam = finish;
        Manager.castleBehaviour = cb;
        return cb;
    }

    // ---- cameras ----

    /// <summary>
    /// The overview rig over <paramref name="centre"/> (swipes turn it), its main camera linked to
    /// the follow camera that keeps the character in view, and the whole-island viewpoint. The rig
    /// looks along <paramref name="yaw"/> degrees about the vertical (0 looks along +Z); the follow
    /// camera keeps <paramref name="followHeight"/> over and <paramref name="followDistance"/> behind the character.
    /// </summary>
    public void AddCameraRig(Vector3 centre, float distance, float height, float yaw = RigYaw,
        float followHeight = FollowHeight, float followDistance = FollowDistance)
    {
        var rig = new GameObject("CameraRig");
        rig.Transform.Position = centre;
        rig.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var pivot = new GameObject("Pivot");
        pivot.Transform.SetParent(rig.Transform, false);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetParent(pivot.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0, height, -distance);
        camGo.Transform.LookAt(centre);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.FarClipPlane = 400;
        camGo.AddComponent<AudioListener>();
        var view = rig.AddComponent<CameraViewManager>();
        view.myChildCamPivot = pivot.Transform;

        var overview = new GameObject("FullIslandView");
        overview.Transform.Position = camGo.Transform.Position;
        overview.Transform.Rotation = camGo.Transform.Rotation;

        var vcam = new GameObject("FollowCam");
        var follow = vcam.AddComponent<CameraFollow>();
        follow.player = Player.Transform;
        // Behind the character along the rig's first view, so the first move does not swing the view.
        var back = Vector3.Transform(new Vector3(0, 0, -followDistance), MathEx.FromEuler(0, yaw, 0));
        follow.offset = new Vector3(back.X, followHeight, back.Z);
        vcam.Transform.Position = Player.Transform.Position + follow.offset;
        vcam.Transform.LookAt(Player.Transform.Position);
        var link = camGo.AddComponent<ResetCamPosition>();
        link.player = Player.Transform;
        link.vcam = vcam.Transform;
        link.camFullIslandView = overview.Transform;
        // Start close to the character: the child sees who they are.
        camGo.Transform.Position = vcam.Transform.Position;
        camGo.Transform.Rotation = vcam.Transform.Rotation;

        IslandViewButton.onClick.AddListener(link.ResetCamPositionInit);
        MainCamera = cam;
        Rig = view;
        CamLink = link;
        Follow = follow;
    }
}

/// <summary>
/// Hides a label in the level while the camera is right next to it (it would fill the screen)
/// and while any of it lies on one of the heads-up display's panels (it would show through them,
/// or over them), without touching the active flags the stage logic uses. A label that slides
/// out from under the panels instead (<see cref="ClearOfHud"/>) is left to do that.
/// </summary>
public sealed class WorldLabelCulling : Behaviour
{
    public float nearest = 6f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var local = Vector3.Transform(Transform.Position, cam.Transform.WorldToLocal);
        _slides ??= GetComponent<ClearOfHud>() != null;
        bool show = local.Z > nearest && (_slides.Value || !OnHud(cam));
        GameObject.GetComponentsInChildren(_graphics, includeInactive: true);
        foreach (var g in _graphics)
            if (g.enabled != show) g.enabled = show;
        _graphics.Clear();
    }

    /// <summary>True when the label's rectangle on the screen touches one of the heads-up display's panels.</summary>
    public bool OnHud(Camera cam)
    {
        if (HudPanels.instance is not { } hud || Transform is not RectTransform rt) return false;
        rt.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var p = cam.WorldToScreenPoint(c);
            if (p.Z <= 0) return false;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        var panels = hud.Panels();
        for (int i = 0; i < panels.Count; i++)
        {
            var r = panels[i];
            if (r.xMin < x1 && x0 < r.xMax && r.yMin < y1 && y0 < r.yMax) return true;
        }
        return false;
    }

    private bool? _slides;
    private readonly List<Graphic> _graphics = new();
    private readonly Vector3[] _corners = new Vector3[4];
}

/// <summary>
/// Lets a word sign in the level go faint while it stands between the camera and the character
/// and covers it on screen, so the child never loses sight of the character behind a sign, and
/// while it is so near the camera that it hides a wide piece of the level. Faint, its word can
/// still be read. Sits on the sign's world canvas.
/// </summary>
public sealed class SeeThroughOverPlayer : Behaviour
{
    public const float FaintAlpha = 0.5f;
    /// <summary>A sign wider on screen than this share of the screen's width is too near the camera.</summary>
    public const float NearWidth = 0.22f;
    /// <summary>The sign must be at least this much (m) nearer the camera than the character.</summary>
    public const float InFrontBy = 1f;

    private CanvasGroup? _group;

    protected override void Start()
    {
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // A sign is only read: a tap on it goes to what lies behind (a tick button, the level).
        _group.blocksRaycasts = false;
    }

    protected override void LateUpdate()
    {
        if (_group == null) return;
        _group.alpha = Covers() || TooNear() ? FaintAlpha : 1f;
    }

    /// <summary>True when the sign takes more of the screen's width than <see cref="NearWidth"/>.</summary>
    public bool TooNear()
    {
        var cam = Camera.main;
        if (cam == null || Transform is not RectTransform rt) return false;
        var (x0, _, x1, _) = OnScreen(cam, rt);
        return x1 - x0 > cam.PixelRect.width * NearWidth;
    }

    private (float X0, float Y0, float X1, float Y1) OnScreen(Camera cam, RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var p = cam.WorldToScreenPoint(c);
            if (p.Z <= 0) return (0, 0, 0, 0);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>True when the sign hides the character's middle or head from the main camera.</summary>
    public bool Covers()
    {
        var cam = Camera.main;
        var player = PlayerBehaviour.instance;
        if (cam == null || player == null || Transform is not RectTransform rt) return false;
        var eye = cam.Transform.Position;
        var feet = player.Transform.Position;
        if (Vector3.Distance(eye, Transform.Position) + InFrontBy > Vector3.Distance(eye, feet + new Vector3(0, 0.9f, 0))) return false;
        var (x0, y0, x1, y1) = OnScreen(cam, rt);
        for (int i = 0; i < 2; i++)
        {
            var s = cam.WorldToScreenPoint(feet + new Vector3(0, i == 0 ? 0.9f : 1.6f, 0));
            if (s.Z > 0 && s.X >= x0 && s.X <= x1 && s.Y >= y0 && s.Y <= y1) return true;
        }
        return false;
    }

    private readonly Vector3[] _corners = new Vector3[4];
}

/// <summary>
/// Keeps a word in the level from hiding under the screen's own panels (the status panel, the
/// question bar, the clock, the round buttons, the small question card): while its plate would
/// overlap one of them on screen, it slides in the camera's view plane the shortest way out from
/// under it, and it comes back to its place when the view moves on. Sits on the label's world canvas.
/// </summary>
public sealed class ClearOfHud : Behaviour
{
    /// <summary>The gap (a share of the screen's height) kept between a plate and a panel.</summary>
    public const float Gap = 0.008f;
    /// <summary>The farthest a plate slides (a share of the screen's height); past that it stays where it is.</summary>
    public const float MostSlide = 0.3f;

    private Vector3 _home, _written;
    private bool _moved;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>How far (screen pixels, Y up) the plate slid in the last frame.</summary>
    public Vector2 Slide { get; private set; }

    protected override void LateUpdate()
    {
        // Back to its own place first, unless something else has moved it meanwhile.
        if (_moved && Transform.LocalPosition == _written) Transform.LocalPosition = _home;
        _home = Transform.LocalPosition;
        _moved = false;
        Slide = Vector2.Zero;
        var cam = Camera.main;
        if (cam == null || Transform is not RectTransform rt || HudPanels.instance is not { } hud) return;
        if (!OnScreen(cam, rt, out var plate)) return;
        float h = cam.PixelRect.height;
        var slide = SlideOut(plate, hud.Panels(), cam.PixelRect, Gap * h, MostSlide * h);
        if (slide == Vector2.Zero) return;

        var centre = Transform.Position;
        float depth = Vector3.Dot(centre - cam.Transform.Position, cam.Transform.Forward);
        float metresPerPixel = 2 * depth * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / h;
        Transform.Position = centre + (cam.Transform.Right * slide.X + cam.Transform.Up * slide.Y) * metresPerPixel;
        _written = Transform.LocalPosition;
        _moved = true;
        Slide = slide;
    }

    /// <summary>
    /// The shortest slide (pixels, Y up) that takes <paramref name="plate"/> out from under every
    /// panel, found by trying each way out of a panel (down, left, right, up) and on from there,
    /// keeping on <paramref name="screen"/>; zero when it overlaps none, or when every way out is
    /// longer than <paramref name="most"/>.
    /// </summary>
    public static Vector2 SlideOut(Rect plate, IReadOnlyList<Rect> panels, Rect screen, float gap, float most)
    {
        var best = Vector2.Zero;
        float bestLength = float.MaxValue;
        Search(plate, panels, screen, gap, most, Vector2.Zero, 0, ref best, ref bestLength);
        return bestLength <= most ? best : Vector2.Zero;
    }

    private const int Depth = 4;

    private static void Search(Rect plate, IReadOnlyList<Rect> panels, Rect screen, float gap, float most,
        Vector2 slide, int depth, ref Vector2 best, ref float bestLength)
    {
        float length = slide.Length();
        if (length >= bestLength || length > most) return;
        var at = new Rect(plate.x + slide.X, plate.y + slide.Y, plate.width, plate.height);
        Rect? under = null;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            if (at.xMin < p.xMax && at.xMax > p.xMin && at.yMin < p.yMax && at.yMax > p.yMin) { under = p; break; }
        }
        if (under is not { } panel) { best = slide; bestLength = length; return; }
        if (depth == Depth) return;
        Span<Vector2> ways =
        [
            new(0, panel.yMin - gap - at.yMax),  // down, below it
            new(panel.xMin - gap - at.xMax, 0),  // left of it
            new(panel.xMax + gap - at.xMin, 0),  // right of it
            new(0, panel.yMax + gap - at.yMin),  // up, above it
        ];
        foreach (var w in ways)
            // Never straight back the way it came, nor off the screen (over its top edge, or with its middle past a side).
            if (Vector2.Dot(w, slide) >= 0 && OnScreen(at, w, screen))
                Search(plate, panels, screen, gap, most, slide + w, depth + 1, ref best, ref bestLength);
    }

    private static bool OnScreen(Rect at, Vector2 way, Rect screen)
    {
        float cx = at.x + at.width / 2 + way.X, cy = at.y + at.height / 2 + way.Y;
        return at.yMax + way.Y <= screen.yMax && cx >= screen.xMin && cx <= screen.xMax && cy >= screen.yMin;
    }

    private bool OnScreen(Camera cam, RectTransform rt, out Rect rect)
    {
        rt.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        rect = default;
        foreach (var c in _corners)
        {
            var p = cam.WorldToScreenPoint(c);
            if (p.Z <= 0) return false;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }
}

/// <summary>
/// The heads-up display's panels as they stand on screen this frame: the pieces directly on its
/// canvas (and those of a plain holder on it, such as the small question card), without the ones
/// that are hidden or take a large part of the screen (the question card while it is up).
/// </summary>
public sealed class HudPanels : Behaviour
{
    /// <summary>A piece covering more than this share of the screen is a panel in play, not a corner of the display.</summary>
    public const float LargestShare = 0.12f;

    private static readonly WorldSlot<HudPanels?> _instance = new();
    public static HudPanels? instance { get => _instance.Value; set => _instance.Value = value; }

    private readonly List<Rect> _rects = new();
    private int _frame = -1;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public IReadOnlyList<Rect> Panels()
    {
        if (_frame == Time.frameCount) return _rects;
        _frame = Time.frameCount;
        _rects.Clear();
        var cam = Camera.main;
        float screen = cam == null ? 1920f * 1080f : cam.PixelRect.width * cam.PixelRect.height;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            if (child.GetComponent<Graphic>() is { enabled: true }) Add(child, screen);
            else
                foreach (var inner in child.Children)
                    if (inner.GameObject.ActiveInHierarchy && inner.GetComponent<Graphic>() is { enabled: true }) Add(inner, screen);
        }
        return _rects;
    }

    private void Add(Transform t, float screen)
    {
        if (t is not RectTransform rt) return;
        var r = rt.ScreenRect;
        if (r.width * r.height > 0 && r.width * r.height <= screen * LargestShare) _rects.Add(r);
    }
}

/// <summary>Turns an object slowly about its vertical axis (gems, the key).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0), Space.World);
}
