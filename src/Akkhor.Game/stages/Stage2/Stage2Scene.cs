using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Localization;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 2, the bridges: a chain of round islands in the sea along +Z, one question per
/// island. Between neighbours a bridge of three stepping stones rises; the character crosses it to
/// the next island. Enemies patrol some islands; the castle stands on the last one.
/// </summary>
public static class Stage2Scene
{
    public const string Name = "Stage2";
    public static readonly int BuildIndex = Stage2Handler.Id.BuildIndex;

    public const float TimeAllowance = 360f;
    /// <summary>One island per question and one more for the castle.</summary>
    public const int IslandCount = StageRules.QuestionsPerStage + 1;
    public const float IslandSpacing = 34f;
    /// <summary>Half the side of the walkable square of an island (the edge rays stop the child there).</summary>
    public const float IslandHalf = 9f;
    public const float IslandRadius = 13f;
    /// <summary>How far inside the walkable square the bridge's ends lie.</summary>
    public const float LandingInset = 0.5f;
    public const float SeaLevel = -0.6f;

    // The stones: along the bridge (the stone's local X), across it, their spacing, where they wait.
    public const float StoneLength = 3.2f, StoneWidth = 3f, StoneSpacing = 3.3f;
    public const float StoneSunkY = Stage2Handler.StoneRaisedY - 8f;
    /// <summary>The walking surface of a raised stone, just under the islands' ground.</summary>
    public const float StoneTopY = -0.05f;
    public const float PillarHeight = 11f;
    /// <summary>The camera looks mostly along -X, so the chain of islands runs to the screen's right.</summary>
    public const float CameraYaw = -88f;
    public const float CameraDistance = 30f, CameraHeight = 26f;
    /// <summary>The touch-pan boundary at the start: metres either way of the camera's first place.</summary>
    public const float PanMarginX = 15f, PanMarginZ = 15f;

    public static readonly Vector3 PlayerStart = new(0, 0, -5);

    /// <summary>
    /// Where boxes may stand on each island, relative to its centre: on the near half and the
    /// arrival side, so that their words show clear of the panels at the top and on the right.
    /// </summary>
    public static readonly Vector3[] BoxSpots =
    [
        new(6f, 0, -7f), new(6f, 0, -1.5f), new(2.5f, 0, -4.5f), new(2.5f, 0, 1f), new(-1.5f, 0, -7f), new(-1.5f, 0, -2f),
    ];

    public static readonly Vector3[] GemSpots = [new(7.5f, 0, 7.5f), new(-4f, 0, 7.5f)];

    /// <summary>Islands with an enemy, and its patrol along the far side of the island.</summary>
    public static readonly int[] EnemyIslands = [2, 4, 6, 8];
    public static readonly Vector3[] EnemyPatrol = [new(-8f, 0, -7f), new(-8f, 0, 7f)];

    /// <summary>The islands are small: the enemies see less far and give up sooner than elsewhere.</summary>
    public static readonly StageKit.EnemySettings Enemies = new(ViewRadius: 6f, ViewAngle: 70f, PatrolSpeed: 2f, ChaseSpeed: 3.8f,
        ChaseTimer: 3f, Startle: 1f, AttackPeriod: 2f, Damage: 15);

    public const float FollowHeight = 18f, FollowDistance = 19f;

    public static readonly AnswerBoxLayout BoxLayout = new()
    {
        Body = new Vector3(1.6f, 0.7f, 1.6f),
        Trigger = new Vector3(2.4f, 3f, 2.4f),
        Plate = new Vector2(180, 140),
        // High enough that the plate of the box the character stands in shows above its head.
        LabelHeight = 4.4f,
        FontSize = 100,
        TickAside = 2.2f,
        WordScale = 1.5f,
        ClearOfHud = true,
    };

    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = Catalogue.Stage2.FindThePart.English,
        TitleLine = Catalogue.Stage2.FindThePart,
        Instruction = Catalogue.Tutorial.MissingPart,
        Clue = ClueLayout.Word,
        ClueFont = FontKind.Latin,
        AnswerLine = true,
    };

    private static readonly Color[] BoxColours =
    [
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#5CCB5F"), Color.Hex("#4A9DF8"),
    ];

    private static readonly Color StoneColour = Color.Hex("#B0A79A");
    private static readonly Color StoneTop = Color.Hex("#E8E1D5");

    public static readonly StageScene Scene = new(Stage2Handler.Id, Name, Build);

    public static Vector3 IslandCentre(int i) => new(0, 0, i * IslandSpacing);

    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage02, TimeAllowance);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        Sea();
        var handler = kit.Controller.AddComponent<Stage2Handler>();
        handler.numberOfQuestions = StageRules.QuestionsPerStage;
        handler.islands = Enumerable.Range(0, IslandCount).Select(Island).ToArray();
        handler.landingPoints = LandingPoints();

        kit.AddPlayer(PlayerStart, 0);
        // The agent only walks the character across a bridge.
        kit.Player.GetComponent<NavMeshAgent>()!.enabled = false;

        var materials = BoxColours.Select((c, i) => new Material(c, "box " + (i + 1))).ToArray();
        handler.boxes = new Transform[QDBSTAGE2.OptionCount];
        for (int i = 0; i < handler.boxes.Length; i++)
        {
            var box = AnswerBoxes.Add(i, BoxLayout, materials, handler.CheckIfCorrectAns);
            box.Transform.Position = BoxSpots[i];
            box.waterSplashParticle = Splash(box.Transform);
            handler.boxes[i] = box.Transform;
        }
        handler.bridge = BridgeTemplate();

        foreach (int i in EnemyIslands)
            StageKit.AddEnemy("Enemy" + i, Enemies, EnemyPatrol.Select(p => p + IslandCentre(i)).ToArray());
        for (int i = 1; i < IslandCount; i++)
            foreach (var g in GemSpots) StageKit.AddGem(g + IslandCentre(i));
        kit.AddCastle(IslandCentre(IslandCount - 1) + new Vector3(0, 0, 2));
        Props();
        kit.AddCameraRig(IslandCentre(0), CameraDistance, CameraHeight, CameraYaw, FollowHeight, FollowDistance);
        kit.CamLink.camFullIslandView!.GameObject.AddComponent<IslandViewpoint>();
        // The follow camera frames a point between the character and the bridge in play, so the
        // bridge and its signs show beside the character instead of at the screen's edge.
        var framing = new GameObject("FollowFraming").AddComponent<BridgeFraming>();
        framing.player = kit.Player.Transform;
        framing.Transform.Position = kit.Player.Transform.Position;
        kit.Follow.player = framing.Transform;
        // One finger pans this stage's view, so the rig's swipe turns are left out.
        kit.Rig.enabled = false;
        var pan = kit.MainCamera.GameObject.AddComponent<TouchPanCamera>();
        var start = kit.MainCamera.Transform.Position;
        pan.minimumCorner = new Vector2(start.X - PanMarginX, start.Z - PanMarginZ);
        pan.maximumCorner = new Vector2(start.X + PanMarginX, start.Z + PanMarginZ);

        handler.player = kit.Player.Transform;
        handler.bigQuestionText = quiz.BigClueText;
        (handler.splittedBanglaEnglish, handler.bigQuestionTextOne, handler.bigQuestionTextTwo, handler.bigQuestionTextThree) = SplitClue(quiz);
        (handler.bigQuestionTextBangla1, handler.bigQuestionTextBangla2) = WordWithGap(quiz);
        quiz.QuestionText.Say(Catalogue.Stage2.FindThePart);
        handler.LoadingData = kit.LoadingPanel;
        handler.audioSource = kit.Controller.AddComponent<AudioSource>();
        handler.audioSource.playOnAwake = false;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        handler.confetti = StageKit.Confetti(kit.Player.Transform, Stage2Handler.ConfettiChoices);
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.rightAnswerText = kit.RightAnswerText;
        handler.audioClueText = kit.AudioClueText;
        quiz.ReplayClueButton?.onClick.AddListener(handler.PlayAudioClue);
        return kit;
    }

    private static void Sea()
    {
        var water = Primitives.Create(PrimitiveKind.Plane, "Sea", StageKit.Water);
        float mid = (IslandCount - 1) * IslandSpacing / 2;
        water.Transform.Position = new Vector3(0, SeaLevel, mid);
        // a hole under each island's beach
        var holes = Enumerable.Range(0, IslandCount)
            .Select(i => StageKit.UnderBeach(new Vector2(0, IslandCentre(i).Z - mid), BeachRadius)).ToArray();
        StageKit.ShowWithHoles(water, 600, (mid + 200) * 2, holes);
    }

    private const float BeachRadius = IslandRadius + 1.5f;

    /// <summary>Island <paramref name="i"/>: child 0 its walkable ground, then the beach, the meadow, trees and flowers.</summary>
    private static GameObject Island(int i)
    {
        var c = IslandCentre(i);
        var island = new GameObject("Island" + (i + 1));
        island.Transform.Position = c;
        var floor = new GameObject("Ground") { Layer = StageKit.GroundLayer };
        floor.Transform.SetParent(island.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(IslandHalf * 2, 1, IslandHalf * 2);
        NavMeshBuilder.AddRectangle(0, c, new Vector2(IslandHalf * 2, IslandHalf * 2));

        var sand = Primitives.Create(PrimitiveKind.Cylinder, "Beach", StageKit.Sand, island.Transform);
        sand.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        sand.Transform.LocalScale = new Vector3(BeachRadius * 2, 0.5f, BeachRadius * 2);
        StageKit.ShowAsRing(sand, BeachRadius, IslandRadius);
        var grass = Primitives.Create(PrimitiveKind.Cylinder, "Meadow", StageKit.Grass, island.Transform);
        grass.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        grass.Transform.LocalScale = new Vector3(IslandRadius * 2, 0.5f, IslandRadius * 2);
        StageKit.Tree(c + new Vector3(-10.5f, 0, -5), 0.9f + 0.1f * (i % 3), island.Transform);
        StageKit.Tree(c + new Vector3(-10f, 0, 6), 1.2f - 0.1f * (i % 3), island.Transform);

        var spots = new Transform[BoxSpots.Length];
        for (int k = 0; k < spots.Length; k++)
        {
            var spot = new GameObject("BoxSpot" + (k + 1));
            spot.Transform.SetParent(island.Transform, false);
            spot.Transform.Position = c + BoxSpots[k];
            spots[k] = spot.Transform;
        }
        island.AddComponent<IslandStage2>().ansSpawnPoints = spots;
        return island;
    }

    /// <summary>Two per crossing: 2i on island i's far edge, 2i + 1 on island i + 1's near edge.</summary>
    private static Transform[] LandingPoints()
    {
        var holder = new GameObject("LandingPoints");
        var points = new Transform[2 * (IslandCount - 1)];
        for (int i = 0; i < IslandCount - 1; i++)
        {
            points[2 * i] = Point(holder, "Near" + (i + 1), IslandCentre(i) + new Vector3(0, 0, IslandHalf - LandingInset));
            points[2 * i + 1] = Point(holder, "Far" + (i + 1), IslandCentre(i + 1) - new Vector3(0, 0, IslandHalf - LandingInset));
        }
        return points;
    }

    private static Transform Point(GameObject holder, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(holder.Transform, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>The distance between a crossing's two landing points (the same for every crossing).</summary>
    public static float CrossingLength => IslandSpacing - 2 * (IslandHalf - LandingInset);

    /// <summary>
    /// The bridge: children 0, 1, 2 are the stones along +Z, each with its word label (child 0 of
    /// its child 0) and a rise; the crossing is a one-way link between the landing points.
    /// </summary>
    private static GameObject BridgeTemplate()
    {
        var bridge = new GameObject("Bridge");
        for (int k = 0; k < Stage2Handler.StoneCount; k++)
        {
            var stone = new GameObject("Stone" + k);
            stone.Transform.SetParent(bridge.Transform, false);
            stone.Transform.LocalPosition = new Vector3(0, StoneSunkY, (k - 1) * StoneSpacing);
            // Turned so that the stone's own X runs along the bridge: widening doubles its length.
            stone.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
            float top = StoneTopY - Stage2Handler.BridgeSunkY - Stage2Handler.StoneRaisedY;

            // The word stands on a sign over the stone, turned to the camera and high enough that
            // the character walking over the stone shows under it.
            var holder = new GameObject("LabelHolder");
            holder.Transform.SetParent(stone.Transform, false);
            holder.Transform.LocalPosition = new Vector3(0, top + SignHeight, 0);
            holder.Transform.LocalEulerAngles = SignTurn;
            var sign = new GameObject("Label");
            sign.Transform.SetParent(holder.Transform, false);
            var canvas = StageKit.WorldCanvas(sign, SignSize, 0.01f, Vector3.Zero);
            Ui.Box(canvas, "Sign", Vector2.Zero, SignSize, SignColour).raycastTarget = false;
            var label = Ui.Label(canvas, "Word", "", new Vector2(0, -6), SignSize - new Vector2(10, 10), 120, FontKind.Bijoy, color: Look.Ink);
            label.verticalOverflow = VerticalWrapMode.Overflow;
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            sign.AddComponent<UnicodeToBijoy>().output = label;
            sign.AddComponent<ClearOfHud>();

            var pillar = StageKit.Block("Rock", new Vector3(0, top - PillarHeight / 2, 0), new Vector3(StoneLength, PillarHeight, StoneWidth), StoneColour, StageKit.GroundLayer, stone.Transform);
            pillar.Transform.LocalPosition = new Vector3(0, top - PillarHeight / 2, 0);
            var face = Primitives.Create(PrimitiveKind.Cube, "Top", StoneTop, pillar.Transform);
            face.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            face.Transform.LocalScale = new Vector3(0.92f, 0.01f, 0.9f);
            stone.AddComponent<bridgePopUp>();
        }
        var link = bridge.AddComponent<NavMeshLink>();
        float up = -Stage2Handler.BridgeSunkY;
        link.startPoint = new Vector3(0, up, -CrossingLength / 2);
        link.endPoint = new Vector3(0, up, CrossingLength / 2);
        link.bidirectional = false;
        bridge.SetActive(false);
        return bridge;
    }

    /// <summary>The stone's sign: its size in canvas units and its middle's height over the stone.</summary>
    public static readonly Vector2 SignSize = new(230, 140);
    public const float SignHeight = 3.4f;
    /// <summary>The sign faces the camera (looking along <see cref="CameraYaw"/>, from above), seen from a stone turned by -90 degrees.</summary>
    public static readonly Vector3 SignTurn = new(-40, 180 + CameraYaw + 90, 0);
    private static readonly Color SignColour = Color.Hex("#DDEBF5");

    private static ParticleEffect Splash(Transform box)
    {
        var go = new GameObject("Splash");
        go.Transform.SetParent(box, false);
        // At the water's surface once the box has sunk (to Y -2.25 at a third of its size).
        go.Transform.LocalPosition = new Vector3(0, (SeaLevel - Stage2Handler.BoxSplashY) / Stage2Handler.BoxSplashScale, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.Splash;
        return fx;
    }

    /// <summary>The level-5 clue in three parts (English, the chondrobindu, English) in place of the whole clue.</summary>
    private static (GameObject, Text, Text, Text) SplitClue(QuizPanel quiz)
    {
        var holder = Ui.Rect(quiz.BigPanel, "SplitClue", quiz.BigClueText.rectTransform.anchoredPosition, new Vector2(840, 130));
        var one = Ui.Label(holder, "One", "", new Vector2(-230, 0), new Vector2(380, 130), 84, color: Look.Ink);
        one.alignment = TextAnchor.MiddleRight;
        var two = Ui.Label(holder, "Two", "", new Vector2(0, 0), new Vector2(80, 130), 84, FontKind.Bijoy, color: Look.Ink);
        var three = Ui.Label(holder, "Three", "", new Vector2(230, 0), new Vector2(380, 130), 84, color: Look.Ink);
        three.alignment = TextAnchor.MiddleLeft;
        holder.GameObject.SetActive(false);
        return (holder.GameObject, one, two, three);
    }

    /// <summary>The word with its gap on the big panel: the two known parts either side of an empty slot.</summary>
    private static (UnicodeToBijoy, UnicodeToBijoy) WordWithGap(QuizPanel quiz)
    {
        var at = quiz.AnswerLineText!.rectTransform.anchoredPosition;
        quiz.AnswerLineText.GameObject.SetActive(false);
        var row = Ui.Rect(quiz.BigPanel, "WordWithGap", at, new Vector2(840, 110));
        var before = Ui.Label(row, "Before", "", new Vector2(-210, 0), new Vector2(320, 110), 96, FontKind.Bijoy, color: Look.Blue);
        before.alignment = TextAnchor.MiddleRight;
        var slot = Ui.Box(row, "Gap", Vector2.Zero, new Vector2(90, 90), Look.Orange);
        slot.raycastTarget = false;
        Ui.Label(slot.Transform, "Mark", "?", Vector2.Zero, new Vector2(90, 90), 64, color: Color.white).fontStyle = FontStyle.Bold;
        var after = Ui.Label(row, "After", "", new Vector2(210, 0), new Vector2(320, 110), 96, FontKind.Bijoy, color: Look.Blue);
        after.alignment = TextAnchor.MiddleLeft;
        var a = before.GameObject.AddComponent<UnicodeToBijoy>();
        a.output = before;
        var b = after.GameObject.AddComponent<UnicodeToBijoy>();
        b.output = after;
        return (a, b);
    }

    /// <summary>Islands without an enemy where a bee patrols the far side instead.</summary>
    public static readonly int[] BeeIslands = [3, 7];
    public static readonly (Vector3 A, Vector3 B) BeePatrol = (new(-7.5f, 0, -6), new(-7.5f, 0, 4));
    public static readonly Vector3[] StartPinwheels = [new(-7, 0, -7)];
    public static readonly Vector3[] CastlePinwheels = [new(-8, 0, -6), new(8, 0, -6)];

    private static void Props()
    {
        foreach (int i in BeeIslands) StageKit.AddBee("Bee" + i, BeePatrol.A + IslandCentre(i), BeePatrol.B + IslandCentre(i));
        foreach (var p in StartPinwheels) StageKit.AddPinwheel(p + IslandCentre(0), 2.4f, Color.Hex("#FF6B9A"), Color.Hex("#FFD93D"), facingYaw: CameraYaw + 180);
        foreach (var p in CastlePinwheels) StageKit.AddPinwheel(p + IslandCentre(IslandCount - 1), 2.4f, Color.Hex("#4A9DF8"), Color.Hex("#FFD93D"), facingYaw: CameraYaw + 180);
    }
}

/// <summary>The whole-island viewpoint of the bridge stage moves on with the character to the island in play.</summary>
public sealed class IslandViewpoint : Behaviour
{
    private Vector3 _fromFirstIsland;

    protected override void Start() => _fromFirstIsland = Transform.Position - Stage2Scene.IslandCentre(0);

    protected override void LateUpdate()
    {
        if (Stage2Handler.instance is { } h)
            Transform.Position = Stage2Scene.IslandCentre(Math.Min(h.currentIslandIndex, Stage2Scene.IslandCount - 1)) + _fromFirstIsland;
    }
}

/// <summary>
/// What the bridge stage's follow camera frames: a point part of the way from the character to the
/// middle of the bridge in play (the character itself while there is none). It glides to the next
/// bridge when that one comes up, so the view does not jump.
/// </summary>
public sealed class BridgeFraming : Behaviour
{
    /// <summary>How far along the way from the character to the bridge's middle the framed point lies.</summary>
    public const float TowardsBridge = 0.4f;
    /// <summary>How quickly (a share per second) the framed point closes on where it should be.</summary>
    public const float Glide = 4f;

    public Transform? player;

    /// <summary>Where the framed point should be now.</summary>
    public Vector3 Wanted()
    {
        if (player == null) return Transform.Position;
        var at = player.Position;
        if (Stage2Handler.instance?.currentBridge is not { } bridge || bridge.IsDestroyed) return at;
        var mid = bridge.Transform.Position;
        return at + TowardsBridge * new Vector3(mid.X - at.X, 0, mid.Z - at.Z);
    }

    // Before the follow camera's late step reads it.
    protected override void Update()
    {
        if (player == null) return;
        float k = 1 - MathF.Exp(-Glide * Time.deltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Wanted(), k);
    }
}

