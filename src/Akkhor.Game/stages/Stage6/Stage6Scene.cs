using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 6, under water: a sandy sea floor with weed and rocks walled in by a reef,
/// every option word of the set on a bubble in rows across it at three depths (a stem of small
/// bubbles under each shows how high it floats), the clue bubble by the start, the oxygen bar
/// under the health, the up and down arrows beside the tick, and the castle at the far end.
/// </summary>
public static class Stage6Scene
{
    public const string Name = "Stage6";
    public static readonly int BuildIndex = Stage6Handler.Id.BuildIndex;

    /// <summary>The countdown only runs once the quiz is over: the way to the key.</summary>
    public const float TimeAllowance = 150f;
    public const float InitialOxygen = 100f;
    public const float FloorHalf = 26f;

    public static readonly Vector3 PlayerStart = new(0, 0, -21);
    public static readonly Vector3 CastleAt = new(0, 0, 19);
    public static readonly Vector3 ClueBubbleAt = new(-6, 0, -19);

    /// <summary>A bubble's body floats this high over its place, its word towards the camera.</summary>
    public const float FloatHeight = 1.7f;
    /// <summary>The heights of the bubbles' places over the sand: the child swims up to the higher ones.</summary>
    public static readonly float[] Depths = [0f, 2.6f, 5.2f];
    /// <summary>The character's feet stay between the sand and this height, inside the reef.</summary>
    public const float SurfaceHeight = 7f;
    /// <summary>Of the reef's inner side: the character's middle keeps this far (m) from it.</summary>
    public const float ReefMargin = 1f;
    /// <summary>The follow camera: a little over and behind the character, so heights show.</summary>
    public const float FollowHeight = 6f, FollowDistance = 14f;
    public const int Columns = 8, Rows = 5;
    public const float ColumnGap = 5f, RowGap = 4.6f;
    public const float FirstRowZ = -12f;
    public const int BubbleCount = Columns * Rows;
    public static readonly Vector3 BubbleTrigger = new(3.4f, 3.4f, 3.4f);
    public const float WordCanvasScale = 0.01f;
    public const int WordFontSize = 64;

    public static readonly Color Sea = Color.Hex("#0B5394");
    public static readonly Color SeaFloor = Color.Hex("#F2D38B");

    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = "",
        Clue = ClueLayout.Word,
        ClueFont = FontKind.Latin,
    };

    public static readonly StageScene Scene = new(Stage6Handler.Id, Name, Build);

    /// <summary>
    /// The bubbles' places: rows across the floor between the start and the castle, each row mixing
    /// the three depths so that neighbours float at different heights.
    /// </summary>
    public static Vector3[] BubblePlaces() =>
        [.. Enumerable.Range(0, BubbleCount).Select(i =>
            new Vector3((i % Columns - (Columns - 1) / 2f) * ColumnGap, Depths[(i % Columns + i / Columns) % Depths.Length],
                FirstRowZ + i / Columns * RowGap))];

    /// <summary>Where the character's feet are when it floats in the middle of a bubble standing at <paramref name="place"/>.</summary>
    public static float SwimHeightFor(Vector3 place) => place.Y + FloatHeight - 0.9f;

    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage06, TimeAllowance);
        // The countdown is switched on by the stage once every clue is answered.
        kit.Timer.enabled = false;
        kit.Timer.DisplayTime(kit.Timer.timeRemaining);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        Seabed();
        kit.AddPlayer(PlayerStart, 0);

        var oxygen = kit.Controller.AddComponent<Oxygen>();
        oxygen.initalOxygen = InitialOxygen;
        oxygen.restartUI = kit.RestartPanel;
        (oxygen.oxygenFill, oxygen.oxygenText) = OxygenBar(kit);

        var handler = kit.Controller.AddComponent<Stage6Handler>();
        var places = BubblePlaces();
        var holder = new GameObject("SpawnPositions");
        handler.spawnPositions = places.Select((p, i) =>
        {
            var go = new GameObject("Spawn" + (i + 1));
            go.Transform.SetParent(holder.Transform, false);
            go.Transform.Position = p;
            return go.Transform;
        }).ToArray();
        var bubbleMaterial = new Material(new Color(0.2f, 0.55f, 0.95f, 0.55f), "bubble") { Transparent = true };
        handler.optionBubbles = Enumerable.Range(0, BubbleCount).Select(i => AddBubble(kit, i, bubbleMaterial)).ToArray();
        handler.clueBubble = AddClueBubble(bubbleMaterial);

        kit.AddCastle(CastleAt);
        kit.AddCameraRig(new Vector3(0, 0, -2), 40, 34, followHeight: FollowHeight, followDistance: FollowDistance);
        var swim = AddSwimming(kit);
        kit.CamLink.steering = () => swim.ChangingDepth;
        kit.MainCamera.clearFlags = CameraClearFlags.SolidColor;
        kit.MainCamera.backgroundColor = Sea;

        handler.bigQuestionText = quiz.BigClueText;
        handler.loadingDataPanel = kit.LoadingPanel;
        handler.audioSource = kit.Controller.AddComponent<AudioSource>();
        handler.audioSource.playOnAwake = false;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        handler.player = kit.Player;
        handler.confetti = StageKit.Confetti(kit.Player.Transform, 5);
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.rightAnswerText = kit.RightAnswerText;
        handler.audioClueText = kit.AudioClueText;
        quiz.ReplayClueButton?.onClick.AddListener(handler.PlayAudioClue);
        return kit;
    }

    private static PlayerSwim AddSwimming(StageKit kit)
    {
        var body = new GameObject("SwimBody");
        body.Transform.SetParent(kit.Player.Transform, false);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.radius = 0.45f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        var swim = kit.Player.AddComponent<PlayerSwim>();
        swim.anim = kit.PlayerAnimator;
        swim.capCol = capsule;
        float inner = FloorHalf - 0.5f - ReefMargin;
        swim.waterMin = new Vector3(-inner, 0, -inner);
        swim.waterMax = new Vector3(inner, SurfaceHeight, inner);
        (swim.upButton, swim.downButton) = DepthArrows(kit);

        // A dark patch on the sand under the character shows where it swims, however high.
        var patch = Primitives.Create(PrimitiveKind.Cylinder, "FloorPatch");
        patch.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(new Color(0.1f, 0.2f, 0.35f, 0.45f), "floor patch") { Transparent = true };
        patch.Transform.LocalScale = new Vector3(1.3f, 0.01f, 1.3f);
        var follow = patch.AddComponent<FollowOnFloor>();
        follow.target = kit.Player.Transform;
        return swim;
    }

    /// <summary>Up and down arrows left of the tick, held to swim up or down.</summary>
    private static (Button Up, Button Down) DepthArrows(StageKit kit)
    {
        var pad = Ui.Rect(kit.Hud.Transform, "DepthPad", Vector2.Zero, new Vector2(150, 310));
        pad.anchorMin = pad.anchorMax = pad.pivot = new Vector2(1, 0);
        pad.anchoredPosition = new Vector2(-280, 60);
        Button Arrow(string name, float y, int quarterTurns)
        {
            var b = Look.ColourButton(pad, name, new Vector2(0, y), new Vector2(150, 150), Look.Blue);
            var icon = Ui.Image(b.Transform, "Arrow", Vector2.Zero, new Vector2(100, 100), StageArt.Arrow(quarterTurns), Color.white);
            icon.raycastTarget = false;
            return b;
        }
        return (Arrow("SwimUp", 80, 2), Arrow("SwimDown", -80, 0));
    }

    /// <summary>The oxygen bar under the health panel: a blue bubble icon, the fill and the percentage.</summary>
    private static (Image Fill, Text Label) OxygenBar(StageKit kit)
    {
        var back = Ui.Box(kit.Hud.Transform, "OxygenBar", Vector2.Zero, new Vector2(360, 70), Look.CardWhite);
        back.rectTransform.anchorMin = back.rectTransform.anchorMax = back.rectTransform.pivot = new Vector2(0, 1);
        back.rectTransform.anchoredPosition = new Vector2(24, -250);
        back.raycastTarget = false;
        Ui.Image(back.Transform, "Bubble", new Vector2(-145, 0), new Vector2(50, 50), StageArt.Disc, Color.Hex("#81D4FA")).raycastTarget = false;
        var fill = Ui.Image(back.Transform, "Fill", new Vector2(20, 0), new Vector2(250, 36), null, Oxygen.Good);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.raycastTarget = false;
        var label = Ui.Label(back.Transform, "Percent", "100%", new Vector2(20, 0), new Vector2(250, 40), 30, color: Look.Ink);
        label.fontStyle = FontStyle.Bold;
        return (fill, label);
    }

    /// <summary>
    /// An option bubble: child 0 holds the word canvas (its child 0 the label), child 1 is the body,
    /// sized to the word; child 2 the burst. Its tick is a big button in the screen's corner.
    /// </summary>
    private static GameObject AddBubble(StageKit kit, int index, Material material)
    {
        var go = new GameObject("Bubble" + (index + 1));
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = BubbleTrigger;
        trigger.center = new Vector3(0, BubbleTrigger.Y / 2, 0);

        var word = new GameObject("Word");
        word.Transform.SetParent(go.Transform, false);
        var canvasGo = new GameObject("WordCanvas");
        canvasGo.Transform.SetParent(word.Transform, false);
        var wrt = StageKit.WorldCanvas(canvasGo, new Vector2(600, 140), WordCanvasScale, new Vector3(0, FloatHeight, 0));
        canvasGo.AddComponent<LookAtCamera>();
        var label = Ui.Label(wrt, "Label", "", Vector2.Zero, new Vector2(100, 120), WordFontSize, FontKind.Bijoy, color: Color.white);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.fontStyle = FontStyle.Bold;
        var fit = label.GameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.GameObject.AddComponent<UnicodeToBijoy>().output = label;

        var body = Primitives.Create(PrimitiveKind.Sphere, "Body", null, go.Transform);
        body.Transform.LocalPosition = new Vector3(0, FloatHeight, 0);
        body.GetComponent<MeshRenderer>()!.material = material;

        // The stem: a thin line of small bubbles down to the sand, so a child sees how high it floats.
        var stem = Primitives.Create(PrimitiveKind.Cylinder, "Stem", null, go.Transform);
        stem.GetComponent<MeshRenderer>()!.material = material;
        stem.AddComponent<StemToFloor>().top = FloatHeight - 0.6f;

        var blastGo = new GameObject("MagicBlast");
        blastGo.Transform.SetParent(go.Transform, false);
        blastGo.Transform.LocalPosition = new Vector3(0, FloatHeight, 0);
        var blast = blastGo.AddComponent<ParticleEffect>();
        blast.Preset = ParticlePreset.MagicSparkle;

        var b = go.AddComponent<BubbleBehavior>();
        var tick = Look.ColourButton(kit.Hud.Transform, "BubbleTick" + (index + 1), Vector2.Zero, new Vector2(190, 190), Look.Green, b.OnSelectOption);
        tick.rectTransform.anchorMin = tick.rectTransform.anchorMax = tick.rectTransform.pivot = new Vector2(1, 0);
        tick.rectTransform.anchoredPosition = new Vector2(-60, 60);
        Look.Icon(tick.Transform, "Icon", "tick", Vector2.Zero, 120, Color.white);
        tick.GameObject.SetActive(false);
        b.tickBtnCanvas = tick.GameObject;
        b.magicBlast = blast;
        go.SetActive(false);
        return go;
    }

    /// <summary>The clue bubble by the start: its label (child 0 of child 0) shows the clue word.</summary>
    private static GameObject AddClueBubble(Material material)
    {
        var go = new GameObject("ClueBubble");
        go.Transform.Position = ClueBubbleAt;
        var canvasGo = new GameObject("ClueCanvas");
        canvasGo.Transform.SetParent(go.Transform, false);
        var wrt = StageKit.WorldCanvas(canvasGo, new Vector2(500, 140), 0.012f, new Vector3(0, FloatHeight + 1, 0));
        canvasGo.AddComponent<LookAtCamera>();
        var label = Ui.Label(wrt, "Label", "", Vector2.Zero, new Vector2(500, 140), 80, color: Look.Yellow);
        label.fontStyle = FontStyle.Bold;
        var body = Primitives.Create(PrimitiveKind.Sphere, "Body", null, go.Transform);
        body.Transform.LocalPosition = new Vector3(0, FloatHeight + 1, 0);
        body.Transform.LocalScale = new Vector3(4.5f);
        body.GetComponent<MeshRenderer>()!.material = material;
        return go;
    }

    private static void Seabed()
    {
        var sand = Primitives.Create(PrimitiveKind.Cube, "SeaFloor", SeaFloor);
        sand.Transform.Position = new Vector3(0, -0.25f, 0);
        sand.Transform.LocalScale = new Vector3(FloorHalf * 2 + 30, 0.5f, FloorHalf * 2 + 30);
        var floor = new GameObject("Floor") { Layer = StageKit.GroundLayer };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var col = floor.AddComponent<BoxCollider>();
        col.size = new Vector3(FloorHalf * 2, 1, FloorHalf * 2);
        NavMeshBuilder.AddRectangle(0, Vector3.Zero, new Vector2(FloorHalf * 2, FloorHalf * 2));
        // A rock wall round the floor, up to the surface, keeps the character in the bubbles' water.
        const float wall = SurfaceHeight + 2;
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, wall / 2, FloorHalf), new Vector3(FloorHalf * 2, wall, 1)), (new Vector3(0, wall / 2, -FloorHalf), new Vector3(FloorHalf * 2, wall, 1)),
            (new Vector3(FloorHalf, wall / 2, 0), new Vector3(1, wall, FloorHalf * 2)), (new Vector3(-FloorHalf, wall / 2, 0), new Vector3(1, wall, FloorHalf * 2)),
        })
            StageKit.Block("Reef", c, s, Color.Hex("#8D6E63"), StageKit.ObstacleLayer);
        var rng = new Random(6);
        for (int i = 0; i < 30; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (FloorHalf - 2), z = (float)(rng.NextDouble() * 2 - 1) * (FloorHalf - 2);
            if (MathF.Abs(z - 4) < 16 && MathF.Abs(x) < 23) continue;
            var weed = Primitives.Create(PrimitiveKind.Cone, "Weed", i % 3 == 0 ? Color.Hex("#FF7043") : Color.Hex("#43A047"));
            weed.Transform.Position = new Vector3(x, 0.9f, z);
            weed.Transform.LocalScale = new Vector3(0.6f, 1.8f + (float)rng.NextDouble(), 0.6f);
        }
    }
}

/// <summary>Keeps a flat patch on the sand right under its target.</summary>
public sealed class FollowOnFloor : Behaviour
{
    public Transform? target;
    public float floorY = 0.02f;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, floorY, p.Z);
    }
}

/// <summary>A thin stem from the sand up to <see cref="top"/> over its parent's place, wherever the parent is moved.</summary>
public sealed class StemToFloor : Behaviour
{
    public float top = 1f;
    public float thickness = 0.12f;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        float height = MathF.Max(0.05f, parent.Position.Y + top);
        // The cylinder mesh is 2 m tall.
        Transform.LocalScale = new Vector3(thickness, height / 2, thickness);
        Transform.LocalPosition = new Vector3(0, top - height / 2, 0);
    }
}
