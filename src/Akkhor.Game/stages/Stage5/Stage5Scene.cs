using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using Akkhor.Game.Localization;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 5, fishing: a meadow with a pond in the middle, a fishing jetty on its near
/// shore, twenty fish with English words swimming on the pond's own walkable mesh, and the castle
/// beyond the pond.
/// </summary>
public static class Stage5Scene
{
    public const string Name = "Stage5";
    public static readonly int BuildIndex = Stage5Handler.Id.BuildIndex;

    /// <summary>Each catch takes the swing, the throw, the reel and 3 s before the next clue.</summary>
    public const float TimeAllowance = 360f;
    public const float IslandHalf = 25f;
    /// <summary>
    /// Must reach the corners of the square meadow: 25 × √2 is about 35.4, so 36 leaves sand under
    /// each corner.
    /// </summary>
    public const float IslandRadius = 36f;

    // The pond: a rectangle of water sunk into the meadow; the fish's mesh keeps a margin from its shore.
    public static readonly Vector3 PondCentre = new(0, 0, 6);
    /// <summary>
    /// X runs along world X and Y along world Z. With PondCentre the water covers x -11 to 11 and z
    /// -1 to 13. Keep this above FishingSpotAt, because static fields are initialised in the order
    /// they are written.
    /// </summary>
    public static readonly Vector2 PondSize = new(22, 14);
    public const float ShoreMargin = 1.2f;
    /// <summary>The water's surface, just under the meadow's (the beach under the island reaches up to -0.05).</summary>
    public const float WaterLevel = -0.03f;
    public const float FishLevel = -0.15f;
    /// <summary>
    /// An area index, not a mask: agents take 1 &lt;&lt; FishArea, which is 2.
    /// </summary>
    public const int FishArea = 1;

    public static readonly Vector3 PlayerStart = new(0, 0, -16);
    /// <summary>The jetty on the near shore, facing the pond's middle.</summary>
    public static readonly Vector3 FishingSpotAt = new(0, 0, PondCentre.Z - PondSize.Y / 2 - 1.6f);
    /// <summary>
    /// X and Z also size the deck; Y is only the trigger's height. Around FishingSpotAt (z -2.6)
    /// the spot runs from z -4.1 to -1.1, stopping 0.1 m short of the water, so it lies wholly on
    /// the near meadow piece.
    /// </summary>
    public static readonly Vector3 FishingSpotSize = new(3.2f, 3f, 3f);
    /// <summary>
    /// The farthest corner of the fish's mesh is about 17.4 m from the middle of the spot and 19.6
    /// m from its back corner, so 20 covers the pond from anywhere on the jetty.
    /// </summary>
    public const float FishingRadius = 20f;
    public const float LineSpeedThrow = 16f;
    public const float LineSpeedPull = 9f;

    /// <summary>
    /// On the middle line (z 19) of the far meadow strip, so the character gets there round either
    /// side of the pond.
    /// </summary>
    public static readonly Vector3 CastleAt = new(-16, 0, 19);

    public const int FishCount = 20;
    public const float FishSpeed = 1.6f;
    /// <summary>The fish's tap target (m across): generous, so a small finger finds it.</summary>
    public const float FishTapSize = 2.2f;

    /// <summary>
    /// Shared by the word plates in Fish and by the handler's optionColors. With four colours here
    /// and five in FishColours, twenty fish start with each pairing of plate and body once: index 5
    /// gets plate 1 and body 0.
    /// </summary>
    private static readonly Color[] OptionColours =
    [
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#5CCB5F"), Color.Hex("#4A9DF8"),
    ];
    private static readonly Color[] FishColours =
    [
        Color.Hex("#FF8A3D"), Color.Hex("#FF5C8A"), Color.Hex("#FFD23F"), Color.Hex("#7AE582"), Color.Hex("#B388FF"),
    ];

    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = Stage5Handler.FindText,
        Instruction = Localization.Catalogue.Tutorial.TapFish,
        Clue = ClueLayout.Word,
        ClueFont = FontKind.Bijoy,
    };

    /// <summary>
    /// Looks the layer up by name on each read and defines it when the lookup gives a negative
    /// number, so whichever caller comes first, the rod's mask and the fish get the same layer.
    /// </summary>
    public static int FishLayer => LayerMask.NameToLayer("Fish") is var l && l >= 0 ? l : LayerMask.Define("Fish");

    public static readonly StageScene Scene = new(Stage5Handler.Id, Name, Build);

    /// <summary>
    /// The order matters: the rod hangs from kit.Player, so the player comes first; the fish need
    /// their group as parent; and the handler is wired last, when the objects it refers to exist.
    /// </summary>
    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage05, TimeAllowance);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        Ground();
        kit.AddPlayer(PlayerStart, 0);
        // Only bit 0, the meadow's area, so no path of the character's can lead over the fish's
        // mesh.
        kit.Player.GetComponent<NavMeshAgent>()!.areaMask = 1 << 0;
        var handler = kit.Controller.AddComponent<Stage5Handler>();

        var rod = AddRod(kit);
        var group = new GameObject("FishGroup");
        var fg = group.AddComponent<FishGroup>();
        // Margin 1.8 keeps the patrol points 0.6 m inside the edge of the fish's mesh, which is
        // also the fish agents' radius.
        fg.patrolPoints = PondGrid(6, 4, ShoreMargin + 0.6f);
        rod.fishgroup = group;
        handler.fishes = Enumerable.Range(0, FishCount).Select(i => Fish(i, group.Transform)).ToArray();
        // 24 places for 20 fish, 0.4 m inside the mesh's edge. Enlarge the grid if FishCount is to
        // go past 24 and each fish should still have a place of its own.
        handler.spawnPositions = PondGrid(6, 4, ShoreMargin + 0.4f);
        handler.optionColors = OptionColours;
        AddFishingSpot();

        StageKit.Trees([new(-22, 0, -22), new(22, 0, -22), new(-21, 0, -6), new(21, 0, -6), new(21, 0, 21), new(8, 0, -12), new(-8, 0, -12)]);
        StageKit.Flowers(36, 22, seed: 5);
        // All five lie outside the pond's rectangle, on the meadow's mesh; a gem within x ±11 and
        // z -1 to 13 would be out over the water.
        foreach (var g in new Vector3[] { new(-14, 0, -10), new(14, 0, -10), new(16, 0, 6), new(-20, 0, 4), new(6, 0, 19) }) StageKit.AddGem(g);
        Props(kit);
        kit.AddCastle(CastleAt);
        kit.AddCameraRig(new Vector3(0, 0, 2), 34, 30, yaw: 0);

        handler.numberOfQuestions = StageRules.QuestionsPerStage;
        handler.player = kit.Player;
        handler.bigQuestionText = quiz.Title;
        handler.bigClueTextBangla = quiz.ClueConverter;
        // The same clue has two outputs, the big panel's converter and this one on the bar, and
        // the handler holds both.
        handler.barClueTextBangla = BarClue(quiz);
        handler.loadingDataPanel = kit.LoadingPanel;
        handler.audioSource = kit.Controller.AddComponent<AudioSource>();
        handler.audioSource.playOnAwake = false;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        handler.confetti = StageKit.Confetti(kit.Player.Transform, Stage5Handler.ConfettiChoices);
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.rightAnswerText = kit.RightAnswerText;
        handler.audioClueText = kit.AudioClueText;
        // The replay button can be null, and then no listener is added.
        quiz.ReplayClueButton?.onClick.AddListener(handler.PlayAudioClue);
        return kit;
    }

    /// <summary>Points on a grid over the pond, <paramref name="margin"/> in from its shore, at the fish's level.</summary>
    public static Vector3[] PondGrid(int across, int along, float margin)
    {
        // Both counts must be at least 2, since each is divided by itself less one. The margin
        // should be no less than ShoreMargin, or points fall off the fish's mesh. For 6 by 4 with
        // margin 1.8, w is 18.4 and d is 10.4.
        float w = PondSize.X - 2 * margin, d = PondSize.Y - 2 * margin;
        return [.. Enumerable.Range(0, across * along).Select(i =>
        {
            float x = -w / 2 + w * (i % across) / (across - 1);
            // The whole-number division i / across picks the row, as i % across picks the column.
            // With 6 across and margin 1.8, i = 7 is column 1, row 1: x = -9.2 + 3.68 = -5.52, z =
            // 6 - 5.2 + 3.47, about 4.27.
            float z = -d / 2 + d * (i / across) / (along - 1);
            return new Vector3(PondCentre.X + x, FishLevel, PondCentre.Z + z);
        })];
    }

    /// <summary>True when a point lies over the fish's mesh (inside the pond, clear of its shore).</summary>
    public static bool InPond(Vector3 p) =>
        MathF.Abs(p.X - PondCentre.X) <= PondSize.X / 2 - ShoreMargin + 0.05f && MathF.Abs(p.Z - PondCentre.Z) <= PondSize.Y / 2 - ShoreMargin + 0.05f;

    private static void Ground()
    {
        var water = Primitives.Create(PrimitiveKind.Plane, "Sea", StageKit.Water);
        water.Transform.Position = new Vector3(0, -0.6f, 0);
        float beach = IslandRadius + 2;
        StageKit.ShowWithHoles(water, 400, 400, StageKit.UnderBeach(Vector2.Zero, beach));
        var sand = Primitives.Create(PrimitiveKind.Cylinder, "Beach", StageKit.Sand);
        sand.Transform.Position = new Vector3(0, -0.55f, 0);
        sand.Transform.LocalScale = new Vector3(beach * 2, 0.5f, beach * 2);
        // the sand's top ends under the square meadow's walls (the pond's water covers the middle)
        float tucked = (IslandHalf - StageKit.BeachTuck) / (beach * 2);
        sand.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.RingAroundRectangle(new Vector2(tucked, tucked), 0.5f, 2f);

        // The meadow in four pieces around the pond; the character walks on them, not on the water.
        float h = IslandHalf, px = PondSize.X / 2, pz = PondSize.Y / 2, cz = PondCentre.Z;
        (Vector3 Centre, Vector2 Size)[] pieces =
        [
            (new(0, 0, (-h + cz - pz) / 2), new(2 * h, cz - pz + h)),
            (new(0, 0, (cz + pz + h) / 2), new(2 * h, h - cz - pz)),
            (new((-h - px) / 2, 0, cz), new(h - px, 2 * pz)),
            (new((h + px) / 2, 0, cz), new(h - px, 2 * pz)),
        ];
        foreach (var (c, s) in pieces)
        {
            StageKit.Block("Meadow", c + new Vector3(0, -0.25f, 0), new Vector3(s.X, 0.5f, s.Y), StageKit.Grass, StageKit.GroundLayer);
            NavMeshBuilder.AddRectangle(0, c, s);
        }
        // The pond: water over a deep basin (the character's edge check stops at its shore).
        var pond = Primitives.Create(PrimitiveKind.Cube, "Pond", Color.Hex("#3FA9F5"));
        pond.Transform.Position = PondCentre + new Vector3(0, WaterLevel - 0.05f, 0);
        pond.Transform.LocalScale = new Vector3(PondSize.X, 0.1f, PondSize.Y);
        var bed = StageKit.Block("PondBed", PondCentre + new Vector3(0, -3.5f, 0), new Vector3(PondSize.X, 1, PondSize.Y), Color.Hex("#2B6CB0"), StageKit.GroundLayer);
        // the water's opaque top hides the bed from every view above the ground: it only catches what sinks
        bed.GetComponent<MeshRenderer>()!.Enabled = false;
        foreach (var (c, s) in Rim(0.5f))
        {
            var rim = Primitives.Create(PrimitiveKind.Cube, "Shore", StageKit.Sand);
            rim.Transform.Position = c + new Vector3(0, 0.01f, 0);
            rim.Transform.LocalScale = new Vector3(s.X, 0.04f, s.Y);
        }
        NavMeshBuilder.AddRectangle(FishArea, new Vector3(PondCentre.X, FishLevel, PondCentre.Z),
            new Vector2(PondSize.X - 2 * ShoreMargin, PondSize.Y - 2 * ShoreMargin));
    }

    /// <summary>Four strips of the given width around the pond's edge, on the land.</summary>
    private static (Vector3 Centre, Vector2 Size)[] Rim(float width)
    {
        // The near and far strips are longer by twice the width to fill the corners, while the
        // side strips match the pond's length, so no two overlap. For width 0.5 that is 23 by 0.5
        // and 0.5 by 14.
        float px = PondSize.X / 2, pz = PondSize.Y / 2;
        var c = PondCentre;
        return
        [
            (c + new Vector3(0, 0, -pz - width / 2), new(PondSize.X + 2 * width, width)),
            (c + new Vector3(0, 0, pz + width / 2), new(PondSize.X + 2 * width, width)),
            (c + new Vector3(-px - width / 2, 0, 0), new(width, PondSize.Y)),
            (c + new Vector3(px + width / 2, 0, 0), new(width, PondSize.Y)),
        ];
    }

    /// <summary>The rod in the character's hand (a child named "fishingRod"), its tips and hooks, the line, the splash.</summary>
    private static FishingRod AddRod(StageKit kit)
    {
        // Two objects differ only in the case of their first letter: "fishingRod" is the pole that
        // moves with the character, "FishingRod" below carries the component, line and sound and
        // has no parent.
        var stick = new GameObject("fishingRod");
        stick.Transform.SetParent(kit.Player.Transform, false);
        stick.Transform.LocalPosition = new Vector3(0.45f, 1.0f, 0.2f);
        stick.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        var pole = Primitives.Create(PrimitiveKind.Cylinder, "Pole", Color.Hex("#8D5A3B"), stick.Transform);
        pole.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        pole.Transform.LocalScale = new Vector3(0.07f, 1.1f, 0.07f);

        GameObject Point(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = local;
            return go;
        }
        // Hooks get no parent, so they stay put in the world when the character moves or turns;
        // the rod tips, children of the pole, move along.
        GameObject Hook(string name)
        {
            var hook = new GameObject(name);
            var bob = Primitives.Create(PrimitiveKind.Sphere, "Float", Look.Red, hook.Transform);
            bob.Transform.LocalScale = new Vector3(0.22f);
            return hook;
        }
        // The top end of the pole: its centre is at 1.1 and it reaches 1.1 either way. Change this
        // together with the pole's length, or the line starts in the air.
        var tip = new Vector3(0, 2.2f, 0);
        var go = new GameObject("FishingRod");
        var line = go.AddComponent<LineRenderer>();
        line.Width = 0.035f;
        line.Color = Color.Hex("#2D3047");
        // Two points, so the line is one straight segment.
        line.PositionCount = 2;
        var rod = go.AddComponent<FishingRod>();
        rod.player = kit.Player;
        rod.lineRenderer = line;
        rod.startTransFormBoy = Point("RodTipBoy", stick.Transform, tip);
        rod.startTransFormGirl = Point("RodTipGirl", stick.Transform, tip);
        rod.endTransformBoy = Hook("HookBoy");
        rod.endTransformGirl = Hook("HookGirl");
        rod.fishingRadius = FishingRadius;
        rod.linespeedThrow = LineSpeedThrow;
        rod.linesPeedPull = LineSpeedPull;
        // A mask, unlike the plain layer index given to each fish.
        rod.fishLayer = 1 << FishLayer;
        rod.audioSource = go.AddComponent<AudioSource>();
        rod.audioSource.playOnAwake = false;
        rod.fishingRodSound = StageSounds.Pop();
        rod.waterSplashSound = StageSounds.Pop();
        rod.rightBuzzer = StageSounds.Right();
        var splash = new GameObject("WaterSplash").AddComponent<ParticleEffect>();
        splash.Preset = ParticlePreset.MagicSparkle;
        rod.waterSplash = splash;
        return rod;
    }

    /// <summary>
    /// A fish: its word label first (children 0 label canvas, its child 0 the plate, the plate's
    /// child 0 the word), then its body; asleep until the stage places it.
    /// </summary>
    private static GameObject Fish(int index, Transform group)
    {
        var fish = new GameObject("Fish" + (index + 1)) { Layer = FishLayer };
        // Switched off before any component is added, so the fish is not seen or tapped while all
        // twenty sit on the same point in the middle of the pond.
        fish.SetActive(false);
        fish.Transform.SetParent(group, false);
        fish.Transform.Position = new Vector3(PondCentre.X, FishLevel, PondCentre.Z);
        // The tap target takes in the fish and its word label: a child taps either.
        var col = fish.AddComponent<BoxCollider>();
        col.size = new Vector3(FishTapSize, 2.6f, FishTapSize);
        // With a height of 2.6 the box runs from 0.4 below the fish's origin to 2.2 above it,
        // taking in the label at 1.5.
        col.center = new Vector3(0, 0.9f, 0);

        var label = new GameObject("Label");
        label.Transform.SetParent(fish.Transform, false);
        var plateSize = new Vector2(230, 96);
        var rt = StageKit.WorldCanvas(label, plateSize, 0.011f, new Vector3(0, 1.5f, 0));
        label.AddComponent<LookAtCamera>();
        var plate = Ui.Box(rt, "Plate", Vector2.Zero, plateSize, OptionColours[index % OptionColours.Length]);
        // Plate and word ignore UI raycasts, so a tap on the label is left to the fish's collider.
        plate.raycastTarget = false;
        var word = Ui.Label(plate.Transform, "Word", "", Vector2.Zero, plateSize - new Vector2(14, 8), 58, color: Color.white);
        word.fontStyle = FontStyle.Bold;
        word.raycastTarget = false;
        // A long word runs past the plate instead of breaking into a second line.
        word.horizontalOverflow = HorizontalWrapMode.Overflow;

        var colour = FishColours[index % FishColours.Length];
        var body = Primitives.Create(PrimitiveKind.Sphere, "Body", colour, fish.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        body.Transform.LocalScale = new Vector3(0.7f, 0.55f, 1.3f);
        var tail = Primitives.Create(PrimitiveKind.Cone, "Tail", colour, fish.Transform);
        // The tail is at -Z and the eyes at +Z, so the fish's front is its local +Z; keep new
        // parts to that direction.
        tail.Transform.LocalPosition = new Vector3(0, 0.05f, -0.8f);
        tail.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        tail.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.25f);
        foreach (float side in new[] { -0.22f, 0.22f })
        {
            var eye = Primitives.Create(PrimitiveKind.Sphere, "Eye", Color.Hex("#2D3047"), fish.Transform);
            eye.Transform.LocalPosition = new Vector3(side, 0.2f, 0.45f);
            eye.Transform.LocalScale = new Vector3(0.12f);
        }

        var agent = fish.AddComponent<NavMeshAgent>();
        agent.areaMask = 1 << FishArea;
        agent.speed = FishSpeed;
        agent.radius = 0.6f;
        agent.stoppingDistance = 0;
        var patrol = fish.AddComponent<FishPatrolling>();
        patrol.fishAgent = agent;
        return fish;
    }

    private static void AddFishingSpot()
    {
        var spot = new GameObject("FishingSpot");
        spot.Transform.Position = FishingSpotAt;
        var trigger = spot.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = FishingSpotSize;
        // Raised by half its height, so the trigger stands on the ground and reaches from y 0 to
        // 3.
        trigger.center = new Vector3(0, FishingSpotSize.Y / 2, 0);
        var deck = Primitives.Create(PrimitiveKind.Cube, "Jetty", Color.Hex("#C68B59"), spot.Transform);
        deck.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        deck.Transform.LocalScale = new Vector3(FishingSpotSize.X, 0.12f, FishingSpotSize.Z);

        var indicator = new GameObject("Indicator");
        indicator.Transform.SetParent(spot.Transform, false);
        var ring = Primitives.Create(PrimitiveKind.Cylinder, "Marker", Color.Hex("#FFE082"), indicator.Transform);
        // The marker disc rests on the deck, whose top is at 0.12.
        ring.Transform.LocalPosition = new Vector3(0, 0.14f, 0);
        ring.Transform.LocalScale = new Vector3(2.4f, 0.02f, 2.4f);
        var arrow = Primitives.Create(PrimitiveKind.Cone, "Arrow", Look.Yellow, indicator.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        arrow.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        arrow.Transform.LocalScale = new Vector3(0.9f);
        arrow.AddComponent<Spin>().degreesPerSecond = 90;

        // The reach: the pond's shore lights up while the character stands at the spot.
        var reach = new GameObject("FishingRadius");
        // Narrower than the 0.5 m sand rim and set on top of it: the sand ends at y 0.03, where
        // these strips begin.
        foreach (var (c, s) in Rim(0.35f))
        {
            var strip = Primitives.Create(PrimitiveKind.Cube, "Glow", Look.Yellow, reach.Transform);
            strip.Transform.Position = c + new Vector3(0, 0.06f, 0);
            strip.Transform.LocalScale = new Vector3(s.X, 0.06f, s.Y);
        }
        // Starts hidden while the indicator starts visible, the state for a character outside the
        // spot; StairsCheck swaps the two.
        reach.SetActive(false);
        var middle = new GameObject("PondMiddle");
        middle.Transform.Position = PondCentre;

        var check = spot.AddComponent<StairsCheck>();
        check.indicator = indicator;
        // This is the glowing shore object, not the distance of the same name on the rod.
        check.fishingRadius = reach;
        check.pondMiddle = middle;
    }

    /// <summary>"Find" and the clue on the question bar too, so the clue stays in sight when the big panel is small.</summary>
    private static UnicodeToBijoy BarClue(QuizPanel quiz)
    {
        var bar = quiz.QuestionText.Transform.Parent!;
        // Hides only the bar's own text; the bar stays active as parent of the two new labels.
        quiz.QuestionText.GameObject.SetActive(false);
        var find = Ui.Label(bar, "Find", "", new Vector2(-330, 0), new Vector2(220, 70), 40, color: Look.Blue).Say(Catalogue.Stage5.Find);
        find.fontStyle = FontStyle.Bold;
        var clue = Ui.Label(bar, "Clue", "", new Vector2(-40, 0), new Vector2(420, 80), 60, FontKind.Bijoy, color: Look.Ink);
        var converter = clue.GameObject.AddComponent<UnicodeToBijoy>();
        // The clue label uses the Bijoy font, so its text has to come through this converter;
        // Unicode written straight to the label would show wrong letters.
        converter.output = clue;
        return converter;
    }

    // East of the pond, away from the fishing spot and the castle: a shade sleeps by the gems and
    // a spiked roller rolls across the north-east corner.
    public static readonly Vector3 ShadeHome = new(19, 0, -3);
    public const float ShadeYaw = -90f;
    /// <summary>
    /// Each leg is 10 m, about 3.3 m/s at 3 s a leg, along z 14: on the far meadow strip, 1 m clear
    /// of the water.
    /// </summary>
    public static readonly (Vector3 A, Vector3 B) RollerPath = (new(13, 0, 14), new(23, 0, 14));
    public const float RollerLegSeconds = 3f;

    private static void Props(StageKit kit)
    {
        kit.AddShade("Shade", ShadeHome, ShadeYaw);
        StageKit.AddRollingTrap("Roller", RollerPath.A, RollerPath.B, RollerLegSeconds);
        StageKit.AddPinwheel(new Vector3(-4, 0, -19), 2.6f, Color.Hex("#FF6B9A"), Color.Hex("#FFD93D"));
        StageKit.AddPinwheel(new Vector3(4, 0, -19), 2.6f, Color.Hex("#4A9DF8"), Color.Hex("#FFD93D"));
    }
}
