/*
 * Builds the whole water stage in code and swings the boat's paddles while it is rowed. Scene
 * carries Build as a delegate; Build makes the kit and quiz panel, then the lake, island and
 * handler, then the rocks, whose tap buttons call that handler, then the boat with the player as
 * its child, and lastly the landing, camera and handler fields. The helpers share sizes and places
 * through the constants, so a moved rock row takes its triggers and obstacles with it. Parts of
 * the order are binding: obstacles are read from placed rocks, and the landing looks up the rowing
 * pad by name.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Localization;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 8, on the water: a lake with a row of English word rocks on its far side and a
/// row of Bengali word rocks on its near side, the boat at its west end and the castle island with
/// its landing at the east end. The boat is rowed with the arrow keys or the arrows on screen.
/// </summary>
public static class Stage8Scene
{
    public const string Name = "Stage8";
    public static readonly int BuildIndex = Stage8Handler.Id.BuildIndex;

    public const float TimeAllowance = 300f;
    public const float WaterLevel = 0f;
    public const float BoatSpeed = 7f;
    /// <summary>
    /// Given to the rowing controller beside the obstacles' own radii. Together with RockRadius it
    /// makes 3.1 m, which is less than RockRange, so the boat can be in a rock's range without the
    /// two circles touching.
    /// </summary>
    public const float BoatRadius = 1.5f;
    /// <summary>The boat with the character in it, larger than life so the child sees who rows.</summary>
    public const float BoatScale = 1.4f;

    // The lake (X, Z) and the rows of rocks along it.
    public static readonly Vector2 LakeMin = new(-44, -13), LakeMax = new(47, 13);
    public const int RocksPerRow = 10;
    /// <summary>
    /// Rock i stands at X = FirstRockX + i * RockSpacing: i = 0 gives -36 and i = 9 gives 36. An
    /// eleventh rock would stand at 44, inside the landing's trigger, which spans X 40 to 45.
    /// </summary>
    public const float RockSpacing = 8f, FirstRockX = -36f;
    /// <summary>
    /// Seven metres either side of the centre line keeps the middle of the lane out of every range:
    /// a boat pointing along the lane reaches 1.26 m to each side, which leaves 5.74 m to a rock's
    /// centre, more than RockRange.
    /// </summary>
    public const float EnglishRowZ = 7f, BanglaRowZ = -7f;
    public const float RockRadius = 1.6f;
    /// <summary>
    /// Radius of the trigger round a rock. Neighbours are 8 m apart, so two ranges (7.6 m together)
    /// leave a gap of 0.4 m and do not overlap. Stage8Bot waits 3.4 m from a rock, which has to
    /// stay inside this radius.
    /// </summary>
    public const float RockRange = 3.8f;
    public const float RockHeight = 1.6f;
    public const float WordHeight = 3.4f;
    /// <summary>
    /// Metres per canvas unit: the 300 by 130 plate comes out 3.9 m by 1.69 m, so a plate fits in
    /// the 8 m between rocks.
    /// </summary>
    public const float WordCanvasScale = 0.013f;
    public static readonly Vector2 PlateSize = new(300, 130);
    public const int WordFont = 84;

    // The castle island at the east end; the landing on its west shore.
    public static readonly Vector3 IslandCentre = new(57, 0, 0);
    /// <summary>
    /// Puts the west shore at X = 57 - 12 = 45. The landing, mooring, ashore and castle points
    /// below are plain coordinates, not derived from the island, so they must be changed by hand if
    /// its centre or radius changes.
    /// </summary>
    public const float IslandRadius = 12f;
    public const float IslandTop = 0.6f;
    private const float IslandBeachRadius = IslandRadius + 0.75f;
    /// <summary>
    /// Half the side of the square floor and nav area on the island. Its west edge is at X = 47.5,
    /// so AshoreAt (X 49) lies 1.5 m inside it; a smaller value could leave the player put ashore
    /// with no floor.
    /// </summary>
    public const float IslandFloorHalf = 9.5f;
    public static readonly Vector3 LandingAt = new(42.5f, WaterLevel, 0);
    public static readonly Vector3 LandingSize = new(5, 3, 6);
    /// <summary>
    /// 13.8 m from IslandCentre, just over the 13.5 m of IslandRadius plus BoatRadius, so the
    /// moored boat's circle stays clear of the island's obstacle.
    /// </summary>
    public static readonly Vector3 BoatMooring = new(43.2f, WaterLevel, 0);
    public static readonly Vector3 AshoreAt = new(49f, IslandTop, 0);
    public static readonly Vector3 CastleAt = new(58f, IslandTop, 2.5f);

    /// <summary>The camera behind and high over the boat: both rows of words in sight.</summary>
    public static readonly Vector3 FollowOffset = new(0, 21, -14);

    public static readonly Vector3 BoatStart = new(-41, WaterLevel, 0);
    /// <summary>
    /// Spaced 18 m apart and within 2 m of the lane's centre line, so they are reached by rowing
    /// along the lane, clear of the rocks at Z 7 and -7.
    /// </summary>
    public static readonly Vector3[] GemPlaces = [new(-22, WaterLevel, 1.5f), new(-4, WaterLevel, -2), new(14, WaterLevel, 2), new(32, WaterLevel, -1.5f)];

    // The rope: to the character's hands while in hand; laid, it hangs from rock top to rock top, just over the water.
    public const float RopeLaidHeight = RockHeight + 0.2f;
    /// <summary>
    /// Taken from RopeLaidHeight (1.8), this leaves the lowest point of a laid rope 0.6 m over the
    /// water. A sag above 1.8 would put it under the surface.
    /// </summary>
    public const float RopeSag = 1.2f;
    public const float RopeWidth = 0.18f;

    public static readonly Color EnglishPlate = Color.Hex("#D7ECFF"), BanglaPlate = Color.Hex("#FFE7C2");
    public static readonly Color RockColour = Color.Hex("#9E9A93");

    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = "",
        Clue = ClueLayout.Word,
        ReplayButton = false,
    };

    /// <summary>
    /// Only the method is stored here; nothing is built until Build is called, by which time the
    /// static fields it reads have been set.
    /// </summary>
    public static readonly StageScene Scene = new(Stage8Handler.Id, Name, Build);

    /// <summary>
    /// Reuses the layer if the name is known already and defines it otherwise, so it can be called
    /// again for the same name. Layer 0 counts as found, hence &gt;= 0.
    /// </summary>
    private static int Layer(string name) => LayerMask.NameToLayer(name) is var l && l >= 0 ? l : LayerMask.Define(name);

    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage08, TimeAllowance);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        quiz.QuestionText.Say(Catalogue.Stage8.MatchThePairs);
        Lake();
        var island = Island();

        // Added before the rows because each rock's tap button captures this instance. Its player,
        // rope, sounds and texts are filled in further down, once those objects exist.
        var handler = kit.Controller.AddComponent<Stage8Handler>();
        handler.englishStones = Row(true, EnglishRowZ, handler);
        handler.banglaStones = Row(false, BanglaRowZ, handler);

        var boat = Boat(out var paddlesBoy, out var paddlesGirl);
        kit.AddPlayer(BoatStart, 90);
        var player = kit.Player;
        // As the boat's child the player moves, turns and scales with it, so the pose from
        // AddPlayer is replaced by a local one: the seat works out at (-41.42, 0.35, 0) in the
        // world. PaddleStroke also relies on this link, since it looks for the rowing controller
        // among the boat's children.
        player.Transform.SetParent(boat.Transform, false);
        player.Transform.LocalPosition = new Vector3(0, 0.25f, -0.3f);
        player.Transform.LocalEulerAngles = Vector3.Zero;
        // Walking and the character controller are switched off so that they do not move the
        // player apart from the boat while PlayerBoatController rows it.
        kit.PlayerBehaviour.enabled = false;
        if (player.GetComponent<CharacterController>() is { } cc) cc.enabled = false;

        var start = new GameObject("BoatStart");
        start.Transform.Position = BoatStart;
        var pointer = Primitives.Create(PrimitiveKind.Cylinder, "NavPointer", Look.Yellow);
        pointer.Transform.LocalScale = new Vector3(1.2f, 0.05f, 1.2f);
        pointer.Transform.Position = new Vector3(0, WaterLevel + 0.05f, 0);
        pointer.SetActive(false);

        var rowing = player.AddComponent<PlayerBoatController>();
        rowing.speed = BoatSpeed;
        rowing.boatRadius = BoatRadius;
        rowing.boat = boat.Transform;
        rowing.boatParent = start.Transform;
        rowing.navPointer = pointer.Transform;
        rowing.playerAnimator = kit.PlayerAnimator;
        rowing.paddlesBoy = paddlesBoy;
        rowing.paddlesGirl = paddlesGirl;
        rowing.lakeMin = LakeMin;
        rowing.lakeMax = LakeMax;
        // Positions are copied as values at this moment, 20 rocks and then the island, so the rows
        // must have been placed already and a rock moved later would leave its obstacle behind.
        rowing.obstacles.AddRange(handler.englishStones.Concat(handler.banglaStones)
            .Select(r => new PlayerBoatController.Obstacle(r.Position, RockRadius)));
        rowing.obstacles.Add(new PlayerBoatController.Obstacle(IslandCentre, IslandRadius));
        // Must come before Landing, which finds the pad by its name under the HUD.
        RowingPad(kit, rowing);

        foreach (var g in GemPlaces) StageKit.AddGem(g);
        kit.AddCastle(CastleAt);
        Landing(kit, boat, island, paddlesBoy, paddlesGirl);

        kit.AddCameraRig(new Vector3(0, 0, 0), 40, 34);
        // Straight behind the boat, looking across the lake at the far row.
        kit.Follow.offset = FollowOffset;
        // Places the camera at its follow position at once, so the first frame shows the view
        // instead of a camera on its way there. The player must be seated by now, because its
        // world position is read. From 21 m up and 14 m back the view looks down at about 56
        // degrees.
        var vcam = kit.Follow.Transform;
        vcam.Position = player.Transform.Position + kit.Follow.offset;
        vcam.LookAt(player.Transform.Position);
        kit.MainCamera.Transform.Position = vcam.Position;
        kit.MainCamera.Transform.Rotation = vcam.Rotation;
        // The camera stays with the boat while it is rowed (there is no joystick to link it).
        kit.CamLink.steering = () => rowing.enabled;

        handler.player = player;
        // Stays inactive, so no loose rope is seen before the handler puts it to use.
        handler.rope = RopeTemplate();
        handler.audioSource = kit.Controller.AddComponent<AudioSource>();
        handler.audioSource.playOnAwake = false;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        handler.bigCanvasText = quiz.BigClueText;
        handler.loadingDataPanel = kit.LoadingPanel;
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.audioClueText = kit.AudioClueText;
        return kit;
    }

    private static void Lake()
    {
        var nav = Layer("Navigation");
        var lake = Primitives.Create(PrimitiveKind.Plane, "Lake", StageKit.Water);
        lake.Layer = nav;
        lake.Transform.Position = new Vector3(0, WaterLevel, 0);
        // The visible water is 400 by 400 m, but this collider covers only the lake's rectangle:
        // 91 by 26 m, centred at X 1.5. It is 0.1 m thick and centred 0.05 m down, so its top is
        // exactly at WaterLevel.
        var surface = new GameObject("LakeSurface") { Layer = nav };
        surface.Transform.Position = new Vector3((LakeMin.X + LakeMax.X) / 2, WaterLevel - 0.05f, (LakeMin.Y + LakeMax.Y) / 2);
        surface.AddComponent<BoxCollider>().size = new Vector3(LakeMax.X - LakeMin.X, 0.1f, LakeMax.Y - LakeMin.Y);
        // Grassy banks round the lake, beaches at the water.
        float w = LakeMax.X - LakeMin.X, cx = (LakeMin.X + LakeMax.X) / 2;
        // Each bank is 16 m deep, starts at the lake's edge and has its top at Y 0.6, the height
        // at which the trees are planted. There is none on the east side, where the castle island
        // lies.
        var banks = new[]
        {
            (Centre: new Vector3(cx, 0.3f, LakeMax.Y + 8), Size: new Vector3(w + 40, 0.6f, 16)),
            (Centre: new Vector3(cx, 0.3f, LakeMin.Y - 8), Size: new Vector3(w + 40, 0.6f, 16)),
            (Centre: new Vector3(LakeMin.X - 8, 0.3f, 0), Size: new Vector3(16, 0.6f, LakeMax.Y - LakeMin.Y)),
        };
        foreach (var (centre, size) in banks)
        {
            StageKit.Block("Bank", centre, size, StageKit.Grass, StageKit.ObstacleLayer, solid: false);
            var beach = Primitives.Create(PrimitiveKind.Cube, "Beach", StageKit.Sand);
            beach.Transform.Position = centre + new Vector3(0, -0.05f, 0);
            var sandSize = size + new Vector3(1.6f, 0, 1.6f); // 0.8 m of sand round the bank
            beach.Transform.LocalScale = sandSize;
            // the sand shows as a rim round the bank; its top ends under the bank's walls
            var under = new Vector2((size.X / 2 - StageKit.BeachTuck) / sandSize.X, (size.Z / 2 - StageKit.BeachTuck) / sandSize.Z);
            // The rim is made in a unit cube and then stretched by LocalScale, which is why the
            // inner opening was divided by sandSize. Giving it in metres here would scale it
            // twice.
            beach.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.BoxRim(Vector3.One, under);
        }
        // the water has holes under the banks' sand, half way in under it (the castle island's beach
        // comes near the banks' sand, and its own hole needs room round it), and under the island's beach
        const float underSand = 0.4f;
        // For the bank at Z 13 to 29 the sand reaches out to 12.2 and the hole to 12.6, so the
        // water's cut edge is hidden under the sand with 0.4 m to spare.
        var holes = banks.Select(b => PlaneHole.Rectangle(new Vector2(b.Centre.X - b.Size.X / 2 - underSand, b.Centre.Z - b.Size.Z / 2 - underSand),
                new Vector2(b.Centre.X + b.Size.X / 2 + underSand, b.Centre.Z + b.Size.Z / 2 + underSand)))
            .Append(StageKit.UnderBeach(new Vector2(IslandCentre.X, IslandCentre.Z), IslandBeachRadius)).ToArray();
        StageKit.ShowWithHoles(lake, 400, 400, holes);
        StageKit.Trees([new(-30, 0.6f, 20), new(-12, 0.6f, 22), new(6, 0.6f, 19), new(24, 0.6f, 21), new(-50, 0.6f, 8),
                        new(-50, 0.6f, -9), new(-25, 0.6f, -21), new(10, 0.6f, -22), new(30, 0.6f, -20)]);
    }

    private static GameObject Island()
    {
        var island = new GameObject("CastleIsland");
        var sand = Primitives.Create(PrimitiveKind.Cylinder, "IslandBeach", StageKit.Sand, island.Transform);
        // Same height as the meadow but 0.1 m lower, so the sand's top (0.5) and the grass (0.6)
        // are not in one plane and do not flicker.
        sand.Transform.Position = IslandCentre + new Vector3(0, IslandTop / 2 - 0.1f, 0);
        sand.Transform.LocalScale = new Vector3(IslandBeachRadius * 2, IslandTop / 2, IslandBeachRadius * 2);
        StageKit.ShowAsRing(sand, IslandBeachRadius, IslandRadius);
        var grass = Primitives.Create(PrimitiveKind.Cylinder, "IslandMeadow", StageKit.Grass, island.Transform);
        grass.Transform.Position = IslandCentre + new Vector3(0, IslandTop / 2, 0);
        grass.Transform.LocalScale = new Vector3(IslandRadius * 2, IslandTop / 2, IslandRadius * 2);
        var floor = new GameObject("IslandFloor") { Layer = StageKit.GroundLayer };
        floor.Transform.SetParent(island.Transform, false);
        // The box is 1 m high, so its centre sits half a metre under IslandTop to bring the
        // walkable top level with the grass.
        floor.Transform.Position = IslandCentre + new Vector3(0, IslandTop - 0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(IslandFloorHalf * 2, 1, IslandFloorHalf * 2);
        // The same square as the floor collider, at the same height; the two have to be changed
        // together so that what can be navigated can also be stood on.
        NavMeshBuilder.AddRectangle(0, IslandCentre + new Vector3(0, IslandTop, 0), new Vector2(IslandFloorHalf * 2, IslandFloorHalf * 2));
        StageKit.Tree(IslandCentre + new Vector3(-4, IslandTop, 8), 1f, island.Transform);
        StageKit.Tree(IslandCentre + new Vector3(6, IslandTop, -7.5f), 1.1f, island.Transform);
        return island;
    }

    /// <summary>One row of word rocks; their word buttons are wired to the handler with their rock.</summary>
    private static Transform[] Row(bool english, float z, Stage8Handler handler)
    {
        // Filled from west to east. Stage8Bot takes the first numberOfQuestions English rocks of
        // this array, so the rocks in play are the westernmost ones.
        var rocks = new Transform[RocksPerRow];
        for (int i = 0; i < RocksPerRow; i++)
            rocks[i] = WordRock(english, i, new Vector3(FirstRockX + i * RockSpacing, WaterLevel, z), handler);
        return rocks;
    }

    /// <summary>
    /// Builds one rock with an empty word and leaves rockID at -1, to be filled in later. The order
    /// of creation is a contract: canvas, body and anchor must stay children 0, 1 and 2, and plate,
    /// holder and tap button 0, 1 and 2 of the canvas. Add anything new after them, as the ring and
    /// the speaker are.
    /// </summary>
    private static Transform WordRock(bool english, int index, Vector3 at, Stage8Handler handler)
    {
        var go = new GameObject((english ? "EnglishRock" : "BanglaRock") + (index + 1));
        go.Transform.Position = at;
        var range = go.AddComponent<SphereCollider>();
        // A trigger, so it reports the boat to RockStage8 without blocking it; the blocking circle
        // is the separate obstacle given to the rowing controller.
        range.isTrigger = true;
        range.radius = RockRange;
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;

        // 0: the word canvas, facing the camera.
        var word = new GameObject("Word");
        word.Transform.SetParent(go.Transform, false);
        var canvas = StageKit.WorldCanvas(word, PlateSize * 2.4f, WordCanvasScale, new Vector3(0, WordHeight, 0));
        word.AddComponent<Actors.LookAtCamera>();
        var plate = Ui.Box(canvas, "Plate", Vector2.Zero, PlateSize, english ? EnglishPlate : BanglaPlate);
        plate.raycastTarget = false;
        var holder = Ui.Rect(canvas, "WordHolder", Vector2.Zero, PlateSize);
        var label = Ui.Label(holder, "Label", "", new Vector2(0, english ? 0 : -6), PlateSize - new Vector2(20, 10), WordFont,
            english ? FontKind.Latin : FontKind.Bijoy, color: Look.Ink);
        // A word wider than the plate runs past its edge instead of being wrapped or cut off.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        if (english)
        {
            label.fontStyle = FontStyle.Bold;
            var sign = Ui.Label(holder, "JoiningSign", "\u0981", Vector2.Zero, new Vector2(60, 110), WordFont, FontKind.Bengali, color: Look.Red);
            sign.GameObject.SetActive(false);
            var second = Ui.Label(holder, "SecondPart", "", Vector2.Zero, new Vector2(200, 110), WordFont, color: Look.Ink);
            second.fontStyle = FontStyle.Bold;
            second.horizontalOverflow = HorizontalWrapMode.Overflow;
            second.GameObject.SetActive(false);
        }
        else label.GameObject.AddComponent<UnicodeToBijoy>().output = label;
        // An unseen button 2.2 times the plate, 660 by 286 units, so a tap beside the word still
        // counts. Plate and labels lie in the same place; the plate is kept out of raycasts so
        // that it does not take the tap. The listener passes this rock, which is how the handler
        // knows which word was chosen.
        var tap = Ui.Button(canvas, "Tap", "", Vector2.Zero, PlateSize * 2.2f, null, new Color(1, 1, 1, 0));
        tap.onClick.AddListener(() => handler.OnCluePressed(go.Transform));

        // 1: the rock's body.
        var body = Primitives.Create(PrimitiveKind.Sphere, "Body", RockColour, go.Transform);
        // Centred at Y 0.6 and 2.2 m high, the rock reaches from -0.5, under the water, to 1.7,
        // just over the anchor at RockHeight.
        body.Transform.LocalPosition = new Vector3(0, RockHeight / 2 - 0.2f, 0);
        body.Transform.LocalScale = new Vector3(RockRadius * 2, RockHeight + 0.6f, RockRadius * 2);
        // 2: the rope anchor on top.
        var anchor = new GameObject("Anchor");
        anchor.Transform.SetParent(go.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0, RockHeight, 0);
        var post = Primitives.Create(PrimitiveKind.Cylinder, "Post", Color.Hex("#8D5A3B"), anchor.Transform);
        post.Transform.LocalScale = new Vector3(0.25f, 0.35f, 0.25f);
        post.Transform.LocalPosition = new Vector3(0, 0.2f, 0);

        // The ring on the water while the boat is at the rock: this is the word that can be tapped now.
        var ring = Primitives.Create(PrimitiveKind.Cylinder, "InRange", Look.Yellow, go.Transform);
        // A flat disc 4.6 m across under a rock 3.2 m wide, so 0.7 m of it shows as a ring all
        // round.
        ring.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        ring.Transform.LocalScale = new Vector3(RockRadius * 2 + 1.4f, 0.03f, RockRadius * 2 + 1.4f);
        ring.SetActive(false);

        var rock = go.AddComponent<RockStage8>();
        rock.optionMesh = body.GetComponent<MeshRenderer>();
        rock.audioSource = audio;
        rock.rangeMarker = ring;
        rock.plate = plate;
        rock.isEnglish = english;
        // Bengali rocks get no speaker and keep audioButton null, which RockStage8 allows for. The
        // speaker spans 85 to 205 units above the centre and the tap area reaches 143, so they
        // overlap; keep the speaker after the tap button.
        if (english)
        {
            var speaker = Look.RoundButton(canvas, "PlayWord", "sound", new Vector2(0.5f, 0.5f), new Vector2(0, PlateSize.Y / 2 + 80), 120, Look.Orange, rock.OnAudioRequest);
            speaker.GameObject.SetActive(false);
            rock.audioButton = speaker.GameObject;
        }
        return go.Transform;
    }

    /// <summary>
    /// Makes the boat in its own space, bow towards +Z, then relies on the 90 degree yaw to point
    /// it east along the lane. Sizes inside are before BoatScale: the 1.8 by 1.2 by 3.4 collider
    /// ends up 2.52 by 1.68 by 4.76 m. The tag "boat" is what RockStage8 tests in its triggers, so
    /// without it no rock comes into range.
    /// </summary>
    private static GameObject Boat(out GameObject[] boy, out GameObject[] girl)
    {
        var boat = new GameObject("Boat") { Tag = "boat" };
        boat.Transform.Position = BoatStart;
        boat.Transform.EulerAngles = new Vector3(0, 90, 0);
        boat.Transform.LocalScale = new Vector3(BoatScale);
        var col = boat.AddComponent<BoxCollider>();
        col.size = new Vector3(1.8f, 1.2f, 3.4f);
        col.center = new Vector3(0, 0.3f, 0);
        boat.AddComponent<BoatGemCollect>();
        var hull = Primitives.Create(PrimitiveKind.Cube, "Hull", Color.Hex("#B5673A"), boat.Transform);
        hull.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        hull.Transform.LocalScale = new Vector3(1.6f, 0.5f, 3.2f);
        var bow = Primitives.Create(PrimitiveKind.Cube, "Bow", Color.Hex("#D9894F"), boat.Transform);
        bow.Transform.LocalPosition = new Vector3(0, 0.12f, 1.7f);
        bow.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        bow.Transform.LocalScale = new Vector3(1.1f, 0.48f, 1.1f);
        var rim = Primitives.Create(PrimitiveKind.Cube, "Rim", Color.Hex("#FFE0B2"), boat.Transform);
        rim.Transform.LocalPosition = new Vector3(0, 0.38f, 0);
        rim.Transform.LocalScale = new Vector3(1.7f, 0.08f, 3.3f);
        GameObject Paddle(string name, float side)
        {
            var p = new GameObject(name);
            p.Transform.SetParent(boat.Transform, false);
            // The pivot is above the rim, so when PaddleStroke turns the paddle about its local X
            // the blade sweeps fore and aft. A side of -1 or 1 mirrors everything across the hull.
            p.Transform.LocalPosition = new Vector3(0.95f * side, 0.9f, 0);
            var shaft = Primitives.Create(PrimitiveKind.Cube, "Shaft", Color.Hex("#8D5A3B"), p.Transform);
            // The shaft is 1.6 long and tilted 35 degrees outwards, so its lower end falls at
            // about (0.76, -1.06) from the pivot; that is where the blade is put. A change of
            // length or tilt needs a new blade position.
            shaft.Transform.LocalPosition = new Vector3(0.3f * side, -0.4f, 0);
            shaft.Transform.LocalEulerAngles = new Vector3(0, 0, 35 * side);
            shaft.Transform.LocalScale = new Vector3(0.1f, 1.6f, 0.1f);
            var blade = Primitives.Create(PrimitiveKind.Cube, "Blade", Color.Hex("#FFB938"), p.Transform);
            blade.Transform.LocalPosition = new Vector3(0.75f * side, -1.05f, 0);
            blade.Transform.LocalEulerAngles = new Vector3(0, 0, 35 * side);
            blade.Transform.LocalScale = new Vector3(0.35f, 0.5f, 0.08f);
            return p;
        }
        // Both pairs hang in the same places. Index 0 is left and 1 is right, the order in which
        // Landing hands them to the stair check.
        boy = [Paddle("PaddleLeftBoy", -1), Paddle("PaddleRightBoy", 1)];
        girl = [Paddle("PaddleLeftGirl", -1), Paddle("PaddleRightGirl", 1)];
        boat.AddComponent<PaddleStroke>();
        return boat;
    }

    /// <summary>Four big arrows where the joystick would be: held, they row the boat that way.</summary>
    private static void RowingPad(StageKit kit, PlayerBoatController rowing)
    {
        var pad = Ui.Rect(kit.Hud.Transform, "RowingPad", Vector2.Zero, new Vector2(420, 420));
        // Anchors and pivot go to the lower left corner before the position is set, because
        // anchoredPosition is measured from them: the pad ends up 40 units in from both screen
        // edges.
        pad.anchorMin = pad.anchorMax = pad.pivot = Vector2.Zero;
        pad.anchoredPosition = new Vector2(40, 40);
        Button Arrow(string name, Vector2 pos, int quarterTurns)
        {
            var b = Look.ColourButton(pad, name, pos, new Vector2(140, 140), Look.Blue);
            var icon = Ui.Image(b.Transform, "Arrow", Vector2.Zero, new Vector2(90, 90), StageArt.Arrow(quarterTurns), Color.white);
            icon.raycastTarget = false;
            return b;
        }
        // The last argument is the turn of the picture: the arrow for rowing back uses 0, so turns
        // count from there, 1 for right, 2 for ahead and 3 for left. The centres at 140 with
        // buttons 140 wide reach 210, half the 420 pad.
        rowing.upButton = Arrow("RowAhead", new Vector2(0, 140), 2);
        rowing.rightButton = Arrow("RowRight", new Vector2(140, 0), 1);
        rowing.downButton = Arrow("RowBack", new Vector2(0, -140), 0);
        rowing.leftButton = Arrow("RowLeft", new Vector2(-140, 0), 3);
        var hub = Ui.Image(pad, "Hub", Vector2.Zero, new Vector2(90, 90), StageArt.Disc, Look.Orange);
        hub.raycastTarget = false;
    }

    private static void Landing(StageKit kit, GameObject boat, GameObject island, GameObject[] boy, GameObject[] girl)
    {
        var landing = new GameObject("Landing");
        landing.Transform.Position = LandingAt;
        // Covers X 40 to 45 and Z -3 to 3, ending at the island's shore; the centre is lifted by
        // half the height so the box rises from the water instead of reaching below it.
        var trigger = landing.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = LandingSize;
        trigger.center = new Vector3(0, LandingSize.Y / 2, 0);
        var dock = StageKit.Block("Dock", LandingAt + new Vector3(2.6f, 0.3f, 0), new Vector3(3, 0.25f, 3.4f), Color.Hex("#C68B59"), StageKit.GroundLayer, landing.Transform, solid: false);
        _ = dock;
        var marker = Primitives.Create(PrimitiveKind.Cylinder, "LandingOpen", Look.Green, landing.Transform);
        marker.Transform.Position = LandingAt + new Vector3(0, 0.04f, 0);
        marker.Transform.LocalScale = new Vector3(4.5f, 0.03f, 4.5f);
        var arrow = Primitives.Create(PrimitiveKind.Cone, "LandingArrow", Look.Yellow, marker.Transform);
        arrow.Transform.Position = LandingAt + new Vector3(0, 4f, 0);
        arrow.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        // The cone inherits the marker's flat scale (4.5, 0.03, 4.5), so Y 40 comes out 1.2 m high
        // and X 0.3 comes out 1.35 m wide. As a child it is also hidden and shown together with
        // the marker.
        arrow.Transform.LocalScale = new Vector3(0.3f, 40f, 0.3f);
        arrow.AddComponent<Spin>().degreesPerSecond = 90;
        marker.SetActive(false);

        // Positions and yaw are set in world space after parenting, so the constants can be used
        // as they are. Yaw 90 makes the player point face east, inland; yaw 0 lays the boat point
        // along the shore.
        Transform Point(string name, Vector3 at, float yaw)
        {
            var p = new GameObject(name);
            p.Transform.SetParent(landing.Transform, true);
            p.Transform.Position = at;
            p.Transform.EulerAngles = new Vector3(0, yaw, 0);
            return p.Transform;
        }
        var stair = landing.AddComponent<StairCheckstage8>();
        stair.player = kit.Player;
        stair.boat = boat;
        stair.joystick = kit.Joystick.GameObject;
        stair.boatpaddleLeftBoy = boy[0];
        stair.boatpaddleRighttBoy = boy[1];
        stair.boatpaddleLeftGirl = girl[0];
        stair.boatpaddleRightGirl = girl[1];
        stair.playerpoint = Point("PlayerPoint", AshoreAt, 90);
        stair.boatpoint = Point("BoatPoint", BoatMooring, 0);
        stair.castleIsland = island.Transform;
        stair.openMarker = marker;
        // If the pad does not exist yet or has another name, this is null and no error is raised
        // here.
        stair.batSetup = kit.Hud.Transform.Find("RowingPad")?.GameObject;
    }

    private static GameObject RopeTemplate()
    {
        var rope = new GameObject("Rope");
        var line = rope.AddComponent<LineRenderer>();
        line.Width = RopeWidth;
        line.Color = Color.Hex("#7B4A24");
        var l = rope.AddComponent<LineStage8Reworked>();
        l.lineRenderer = line;
        l.laidHeight = RopeLaidHeight;
        l.sagDepth = RopeSag;
        rope.SetActive(false);
        return rope;
    }
}

/// <summary>The paddles swing while the boat moves; each stroke goes to the other side.</summary>
public sealed class PaddleStroke : Behaviour
{
    /// <summary>
    /// One stroke lasts 1 / 1.6 = 0.625 s.
    /// </summary>
    public const float StrokesPerSecond = 1.6f;
    /// <summary>
    /// Counts strokes: the whole part is the number done, the fraction the place in the present
    /// one. It is kept while the boat rests, so rowing goes on from where the paddle stopped.
    /// </summary>
    private float _phase;

    protected override void Update()
    {
        // Looked up every frame because the player need not stay a child of the boat; with no
        // enabled, rowing controller below it the paddles keep their last angle.
        var rowing = GetComponentInChildren<PlayerBoatController>();
        if (rowing == null || !rowing.enabled || !rowing.IsRowing) return;
        float before = _phase;
        _phase += Time.deltaTime * StrokesPerSecond;
        // Changes side when the phase passes a whole number, for example from 0.99 to 1.01. The
        // swing is zero there, so the change comes with the paddle at mid-swing and does not jump.
        if (MathF.Floor(before) != MathF.Floor(_phase)) rowing.SwitchPaddle();
        // One full sine per stroke: phase 0.25 gives 35 degrees, 0.5 gives 0 and 0.75 gives -35.
        float swing = MathF.Sin(_phase * MathF.PI * 2) * 35;
        foreach (var p in rowing.paddles) if (p != null) p.Transform.LocalEulerAngles = new Vector3(swing, 0, 0);
    }
}
