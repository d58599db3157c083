/*
 * Builds the stage from code and wires it to Stage4Handler. The static tables say where rooms,
 * doors, gems and traps stand, and Scene ties Build to the stage's id and name. Build makes the
 * kit, the quiz panel and the handler, then the three areas with their contents, and finally fills
 * the handler's remaining fields. Area and Room give each place its entry point, floor and walls,
 * while Door, Trap and Arrow furnish it. The area objects themselves stay at the origin, so the
 * tables hold world positions.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 4, the cave of doors: the option cave with its four word doors, traps and gems;
/// the trap room behind a wrong door, a corridor of traps with its exit door; the key room with
/// the castle and the key. The three areas stand apart; only one is shown at a time.
/// </summary>
public static class Stage4Scene
{
    public const string Name = "Stage4";
    /// <summary>
    /// Taken from the handler's Id, so the scene and the handler cannot name different stages.
    /// </summary>
    public static readonly int BuildIndex = Stage4Handler.Id.BuildIndex;

    /// <summary>Walking time only: celebrations, fades and the trap room stop the clock.</summary>
    public const float TimeAllowance = 300f;

    // The option cave: a floor of CaveHalf by CaveDepth half sizes around the origin.
    public static readonly Vector3 CaveCentre = Vector3.Zero;
    /// <summary>
    /// Half sizes: between its walls the cave runs from -15 to 15 in X and from -12 to 12 in Z.
    /// </summary>
    public const float CaveHalfWidth = 15f, CaveHalfDepth = 12f, WallHeight = 6f;
    public static readonly Vector3 CaveEntry = new(0, 0, -9);

    /// <summary>Door places along the back and the sides, each facing the cave's middle.</summary>
    public static readonly (Vector3 At, float Yaw)[] DoorPlaces =
    [
        (new(-10, 0, 10.6f), 180), (new(-3.5f, 0, 10.6f), 180), (new(3.5f, 0, 10.6f), 180), (new(10, 0, 10.6f), 180),
        (new(-13.6f, 0, 2), 90), (new(13.6f, 0, 2), -90),
    ];

    /// <summary>
    /// Needs at least GemCount entries, since Build puts gem i on place i to begin with: three gems
    /// take the first three places.
    /// </summary>
    public static readonly Vector3[] GemPlaces =
    [
        new(-12, 0, -9), new(12, 0, -9), new(-7, 0, -2), new(7, 0, -2), new(0, 0, 4), new(-11, 0, 6), new(11, 0, 6),
    ];
    public const int GemCount = 3;

    /// <summary>The cave's trap arrangements; moving ones go between their two points.</summary>
    public sealed record TrapSpot(TrapsStage4.TrapType Kind, Vector3 At, Vector3? MovesTo = null);

    /// <summary>
    /// Each moving cutter here covers 6 units, for example from x = -9 to x = -3, so the single leg
    /// duration that Build passes gives them equal speed. Build turns each row into one hidden
    /// group.
    /// </summary>
    public static readonly TrapSpot[][] CaveTrapCombos =
    [
        [new(TrapsStage4.TrapType.needle, new(-6, 0, -4)), new(TrapsStage4.TrapType.needle, new(6, 0, -4)),
         new(TrapsStage4.TrapType.cutter, new(-9, 0, 4), new(-3, 0, 4))],
        [new(TrapsStage4.TrapType.cutter, new(0, 0, -3), new(0, 0, 3)), new(TrapsStage4.TrapType.needle, new(-10, 0, -3)),
         new(TrapsStage4.TrapType.needle, new(10, 0, -3))],
        [new(TrapsStage4.TrapType.needle, new(-3, 0, 5)), new(TrapsStage4.TrapType.needle, new(3, 0, 5)),
         new(TrapsStage4.TrapType.cutter, new(9, 0, -4), new(3, 0, -4))],
    ];

    // The trap room: a corridor along +Z, entered at its near end, left by the door at its far end.
    public static readonly Vector3 TrapRoomCentre = new(70, 0, 0);
    public const float TrapRoomHalfWidth = 7f, TrapRoomHalfLength = 18f;
    /// <summary>
    /// Static fields are initialised in the order they are written, so the centre must stay above
    /// the values computed from it. The entry lies at z = -15, 3 units inside the near end at -18.
    /// </summary>
    public static readonly Vector3 TrapRoomEntry = TrapRoomCentre + new Vector3(0, 0, -15);
    /// <summary>
    /// This is 1.4 short of the far end at 18, the same gap the cave's doors keep from their walls
    /// (12 - 10.6 and 15 - 13.6).
    /// </summary>
    public static readonly Vector3 ExitDoorAt = TrapRoomCentre + new Vector3(0, 0, 16.6f);
    public const float TrapRoomTrapLeg = 3f;

    /// <summary>
    /// The widest way past changes sides. Measured from the room's middle, the needles at z = -9
    /// are 2.4 wide and cover x from -5.2 to -2.8 and from -1.2 to 1.2, so the right is open; at z
    /// = 4 it is the left, and the big cutter at z = 10 leaves the right open again. Between the
    /// needle rows the cutter sweeps from -4.5 to 4.5.
    /// </summary>
    public static readonly TrapSpot[] TrapRoomTraps =
    [
        new(TrapsStage4.TrapType.needle, TrapRoomCentre + new Vector3(-4, 0, -9)),
        new(TrapsStage4.TrapType.needle, TrapRoomCentre + new Vector3(0, 0, -9)),
        new(TrapsStage4.TrapType.cutter, TrapRoomCentre + new Vector3(-4.5f, 0, -2), TrapRoomCentre + new Vector3(4.5f, 0, -2)),
        new(TrapsStage4.TrapType.needle, TrapRoomCentre + new Vector3(4, 0, 4)),
        new(TrapsStage4.TrapType.needle, TrapRoomCentre + new Vector3(0, 0, 4)),
        new(TrapsStage4.TrapType.bigCutter, TrapRoomCentre + new Vector3(-4, 0, 10)),
    ];

    // The key room: the castle at its back; its gate stays shut and the key waits in front of it.
    public static readonly Vector3 KeyRoomCentre = new(-70, 0, 0);
    public const float KeyRoomHalf = 14f;
    /// <summary>
    /// Along Z come the entry at -11, the key at -4 and the castle at 6, so the character meets the
    /// key first.
    /// </summary>
    public static readonly Vector3 KeyRoomEntry = KeyRoomCentre + new Vector3(0, 0, -11);
    public static readonly Vector3 CastleAt = KeyRoomCentre + new Vector3(0, 0, 6);
    public static readonly Vector3 KeyAt = KeyRoomCentre + new Vector3(0, 0, -4);

    /// <summary>Trigger sizes: a door's reach in front of it, a trap's hurting square.</summary>
    public static readonly Vector3 DoorReach = new(3.2f, 3f, 3.2f);
    /// <summary>How far (m) to the screen's right of the child at a door its open button stands.</summary>
    public const float OpenButtonAside = 2.4f;
    /// <summary>
    /// Side lengths of the trigger squares. Trap also derives the pads, spikes and blades from
    /// them, so the look follows the hurting area when a size changes.
    /// </summary>
    public const float CutterSize = 2.2f, NeedleSize = 2.4f, BigCutterSize = 3.4f;

    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = "Open the door for",
        Instruction = Localization.Catalogue.Tutorial.RightDoor,
        Clue = ClueLayout.Word,
        ClueFont = FontKind.Latin,
    };

    /// <summary>
    /// Read by door index, so there must be at least as many colours as option doors, or Build
    /// would run past the end. The colour belongs to the door and travels with its word when the
    /// places are shuffled.
    /// </summary>
    private static readonly Color[] DoorColours =
    [
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#5CCB5F"), Color.Hex("#4A9DF8"),
    ];
    private static readonly Color Rock = Color.Hex("#6A4C93"), RockDark = Color.Hex("#4B3470"), CaveFloor = Color.Hex("#A58BC9");

    public static readonly StageScene Scene = new(Stage4Handler.Id, Name, Build);

    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage04, TimeAllowance);
        RenderWorld.Current.Settings.SkyColor = Color.Hex("#2E1F47");
        var quiz = QuizPanel.Add(kit, PanelLayout);
        // Created early because the door buttons' listeners and CaveStage4 refer to it. Most of
        // its fields are filled at the end, from the objects built in between.
        var handler = kit.Controller.AddComponent<Stage4Handler>();

        // Each area is made before its room and the rest of its contents, since the handler's
        // MovePlayerTo takes the area's first child as the entry point. Anything parented ahead of
        // it would become the landing place.
        var cave = Area("OptionCave", CaveEntry, 0);
        Room(cave, CaveCentre, CaveHalfWidth, CaveHalfDepth, CaveFloor);
        var trapRoom = Area("TrapRoom", TrapRoomEntry, 0);
        Room(trapRoom, TrapRoomCentre, TrapRoomHalfWidth, TrapRoomHalfLength, Color.Hex("#8E6E9E"));
        var keyRoom = Area("KeyRoom", KeyRoomEntry, 0);
        Room(keyRoom, KeyRoomCentre, KeyRoomHalf, KeyRoomHalf, Color.Hex("#B9A3D6"));

        kit.AddPlayer(CaveEntry, 0);

        handler.optionDoors = new Transform[QDBSTAGE4.OptionCount];
        for (int i = 0; i < handler.optionDoors.Length; i++)
        {
            // The listener captures this copy. Capturing i itself would leave each button with the
            // loop's final value, which is one past the last door.
            int index = i;
            var door = Door(i, DoorColours[i], cave.Transform, withButton: true);
            // A starting place only: SetQuestionsOnDoor moves the doors to shuffled places when
            // the first question is posed.
            door.Transform.Position = DoorPlaces[i].At;
            door.Transform.EulerAngles = new Vector3(0, DoorPlaces[i].Yaw, 0);
            // Door makes the button the first child of its canvas and sets the canvas whenever
            // withButton is true, so child 0 is there to be read.
            var button = door.openBtnCanvas!.Transform.GetChild(0).GetComponent<Button>()!;
            button.onClick.AddListener(() => handler.OnDoorPressed(handler.optionDoors[index]));
            handler.optionDoors[i] = door.Transform;
        }
        var places = new GameObject("DoorPlaces");
        // One empty marker for each entry in the table. As there are more markers than doors, a
        // shuffle also changes which places stay empty; CheckBank rejects a stage with fewer
        // places than doors.
        handler.doorPositions = DoorPlaces.Select((p, i) =>
        {
            var go = new GameObject("Place" + (i + 1));
            go.Transform.SetParent(places.Transform, false);
            go.Transform.Position = p.At;
            go.Transform.EulerAngles = new Vector3(0, p.Yaw, 0);
            return go.Transform;
        }).ToArray();

        var caveSetup = cave.AddComponent<CaveStage4>();
        caveSetup.stageHandler = handler;
        caveSetup.trapCombos = CaveTrapCombos.Select((combo, i) =>
        {
            var group = new GameObject("TrapCombo" + (i + 1));
            group.Transform.SetParent(cave.Transform, false);
            // If LegDuration gives null, a leg lasts 4 seconds. The value matters only to spots
            // that have a MovesTo.
            foreach (var spot in combo) Trap(spot, group.Transform, CaveStage4.LegDuration(CaveStage4.StillTurns) ?? 4f);
            // Hidden once its traps are built, so no arrangement is in play when CaveStage4
            // receives the groups.
            group.SetActive(false);
            return group;
        }).ToArray();
        caveSetup.gemsPositions = GemPlaces.Select((p, i) =>
        {
            var go = new GameObject("GemPlace" + (i + 1));
            go.Transform.SetParent(cave.Transform, false);
            go.Transform.Position = p;
            return go.Transform;
        }).ToArray();
        caveSetup.gems = Enumerable.Range(0, GemCount).Select(i =>
        {
            var gem = StageKit.AddGem(GemPlaces[i]);
            // Keeps the gem's world position while it joins the cave, so that it is hidden and
            // shown along with it.
            gem.Transform.SetParent(cave.Transform, true);
            return gem;
        }).ToArray();

        foreach (var spot in TrapRoomTraps) Trap(spot, trapRoom.Transform, TrapRoomTrapLeg);
        // The exit has no open button, and its index has no effect: Door uses the number only in
        // the names of option doors and their canvases.
        var exit = Door(4, Look.Green, trapRoom.Transform, withButton: false);
        exit.Transform.Position = ExitDoorAt;
        exit.Transform.EulerAngles = new Vector3(0, 180, 0);
        Arrow(trapRoom.Transform, ExitDoorAt + new Vector3(0, 6.2f, -0.5f));

        var castle = kit.AddCastle(CastleAt);
        castle.Transform.SetParent(keyRoom.Transform, true);
        // The gate stays shut here: the key waits in front of the castle, no barrier before it.
        if (castle.boundaryGate != null) EngineObject.Destroy(castle.boundaryGate);
        // Cleared as well as destroyed, so that a null test on the castle finds no gate.
        castle.boundaryGate = null;
        castle.key!.Transform.Position = KeyAt;

        // Straight at the back wall, so the doors face the child.
        kit.AddCameraRig(CaveCentre, 30, 26, yaw: 0);

        handler.numberOfQuestions = StageRules.QuestionsPerStage;
        handler.player = kit.Player;
        handler.optionCave = cave;
        handler.trapRoom = trapRoom;
        handler.keyRoom = keyRoom;
        handler.fadePanel = FadePanel(kit);
        handler.loadingDataPanel = kit.LoadingPanel;
        handler.bigQuestionText = quiz.BigClueText;
        (handler.clueHolderSingleLetter, handler.ansFieldParent) = quiz.LetterTileRow();
        (_, var rowOne) = quiz.LetterTileRow("ClueFirstPart", new Vector2(-330, 0), new Vector2(330, 84));
        (_, var rowThree) = quiz.LetterTileRow("ClueSecondPart", new Vector2(120, 0), new Vector2(460, 84));
        // From left to right the split clue is One at x = -330, Two with the sign at -130 and
        // Three at 120. One and Three receive letter tiles, while the handler only shows or hides
        // Two.
        handler.bigQuestionTextOne = rowOne.GameObject;
        handler.bigQuestionTextThree = rowThree.GameObject;
        var mark = Ui.Label(quiz.QuestionText.Transform.Parent!, "Chondrobindu", "", new Vector2(-130, 10), new Vector2(70, 84), 64, FontKind.Bijoy, color: Look.Blue);
        // The Bijoy font has its own character codes instead of Unicode, so the sign goes in
        // through the converter and not straight into the label's text.
        mark.GameObject.AddComponent<UnicodeToBijoy>().output = mark;
        mark.GameObject.GetComponent<UnicodeToBijoy>()!.SetText("ঁ");
        handler.bigQuestionTextTwo = mark.GameObject;
        // These three stay hidden until BuildTiles meets a clue with one marker on the marked
        // level. Other clues use the row in ansFieldParent.
        rowOne.GameObject.SetActive(false);
        rowThree.GameObject.SetActive(false);
        mark.GameObject.SetActive(false);

        // Assigned here, so the handler's Start, which searches for a source only when the field
        // is null, keeps this one.
        handler.effectSource = kit.Controller.AddComponent<AudioSource>();
        handler.effectSource.playOnAwake = false;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        // One effect for each number DoorRoutine can draw, so a pick from 0 to 4 finds an entry if
        // Confetti returns the count asked for.
        handler.confetti = StageKit.Confetti(kit.Player.Transform, Stage4Handler.ConfettiChoices);
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.rightAnswerText = kit.RightAnswerText;
        handler.audioClueText = kit.AudioClueText;
        quiz.ReplayClueButton?.onClick.AddListener(handler.PlayAudioClue);
        return kit;
    }

    /// <summary>An area object whose first child is its entry point.</summary>
    private static GameObject Area(string name, Vector3 entry, float yaw)
    {
        var area = new GameObject(name);
        var point = new GameObject("Entry");
        point.Transform.SetParent(area.Transform, false);
        // The floor's top is at y = 0; the extra 0.05 keeps the character from being set down
        // inside it.
        point.Transform.Position = entry + new Vector3(0, 0.05f, 0);
        point.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return area;
    }

    /// <summary>
    /// A walled room: its floor (the collider stays when the room is hidden, so the character never
    /// falls through while the screen is dark), its walls, and its walkable mesh.
    /// </summary>
    private static void Room(GameObject area, Vector3 centre, float halfX, float halfZ, Color floor)
    {
        var ground = new GameObject(area.Name + "Floor") { Layer = StageKit.GroundLayer };
        // The box is 1 high with its centre at -0.5, so its top face lies at y = 0, the level on
        // which doors, traps and entries are placed.
        ground.Transform.Position = centre + new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(halfX * 2, 1, halfZ * 2);
        // Stops half a unit short of the walls on each side: 29 by 23 for the cave's 30 by 24. The
        // rectangles of the three rooms do not touch, so the handler has to carry the character
        // from one to another.
        NavMeshBuilder.AddRectangle(0, centre, new Vector2(halfX * 2 - 1, halfZ * 2 - 1));

        var t = area.Transform;
        var look = Primitives.Create(PrimitiveKind.Cube, "FloorLook", floor, t);
        look.Transform.Position = centre + new Vector3(0, -0.25f, 0);
        // Two units larger than the room, to reach under the walls, whose outer faces lie 1 beyond
        // the half sizes. The top is at -0.25 + 0.25 = 0, level with the collider.
        look.Transform.LocalScale = new Vector3(halfX * 2 + 2, 0.5f, halfZ * 2 + 2);
        float h = WallHeight;
        StageKit.Block("BackWall", centre + new Vector3(0, h / 2, halfZ + 0.5f), new Vector3(halfX * 2 + 2, h, 1), Rock, StageKit.ObstacleLayer, t);
        // Only 1.2 high against 6 for the others, because the camera looks over it towards the
        // back wall.
        StageKit.Block("FrontWall", centre + new Vector3(0, 0.6f, -halfZ - 0.5f), new Vector3(halfX * 2 + 2, 1.2f, 1), RockDark, StageKit.ObstacleLayer, t);
        StageKit.Block("LeftWall", centre + new Vector3(-halfX - 0.5f, h / 2, 0), new Vector3(1, h, halfZ * 2 + 2), Rock, StageKit.ObstacleLayer, t);
        StageKit.Block("RightWall", centre + new Vector3(halfX + 0.5f, h / 2, 0), new Vector3(1, h, halfZ * 2 + 2), Rock, StageKit.ObstacleLayer, t);
        // Crystals along the walls light the cave up.
        Color[] crystals = [Color.Hex("#7CF5FF"), Color.Hex("#FF8FD8"), Color.Hex("#FFE066")];
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            var c = Primitives.Create(PrimitiveKind.Cone, "Crystal", crystals[i % 3], t);
            // Even numbers go to the left wall and odd ones to the right, in equal steps that
            // begin and end 2 units inside the room. In the cave a step is (24 - 4) / 5 = 4, so z
            // runs through -10, -6, -2, 2, 6 and 10.
            c.Transform.Position = centre + new Vector3(side * (halfX - 0.3f), 0.7f, -halfZ + 2 + i * (halfZ * 2 - 4) / 5);
            c.Transform.LocalScale = new Vector3(0.7f, 1.4f, 0.7f);
            c.GetComponent<MeshRenderer>()!.material.Emission = crystals[i % 3] * 0.4f;
        }
    }

    /// <summary>
    /// A door: a frame around a dark opening, a word plate over it, a ring on the floor marking its
    /// reach; an option door also has its open button (children: 0 frame, 1 plate, 2 reach ring, 3 sparkle).
    /// </summary>
    public static DoorStage4 Door(int index, Color colour, Transform parent, bool withButton)
    {
        var go = new GameObject(withButton ? "Door" + (index + 1) : "ExitDoor");
        go.Transform.SetParent(parent, false);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = DoorReach;
        // A door's front is its local +Z, and the trigger covers 0.2 to 3.4 on that side. For a
        // door at z = 10.6 turned by 180 degrees, that is from z = 10.4 down to 7.2.
        trigger.center = new Vector3(0, DoorReach.Y / 2, DoorReach.Z / 2 + 0.2f);
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.clip = StageSounds.Pop();

        var frame = new GameObject("Frame");
        frame.Transform.SetParent(go.Transform, false);
        // Placed by local position after creation, so the frame follows the door when it moves.
        // The posts' inner faces are at 1.45 - 0.25 = 1.2, leaving the 2.4 that the opening fills,
        // and their outer faces at 1.7 match the ends of the 3.4 wide lintel.
        StageKit.Block("PostL", Vector3.Zero, new Vector3(0.5f, 4.2f, 0.6f), colour, StageKit.ObstacleLayer, frame.Transform).Transform.LocalPosition = new Vector3(-1.45f, 2.1f, 0);
        StageKit.Block("PostR", Vector3.Zero, new Vector3(0.5f, 4.2f, 0.6f), colour, StageKit.ObstacleLayer, frame.Transform).Transform.LocalPosition = new Vector3(1.45f, 2.1f, 0);
        StageKit.Block("Lintel", Vector3.Zero, new Vector3(3.4f, 0.5f, 0.6f), colour, StageKit.ObstacleLayer, frame.Transform).Transform.LocalPosition = new Vector3(0, 4.3f, 0);
        var opening = Primitives.Create(PrimitiveKind.Cube, "Opening", Color.Hex("#1E1530"), frame.Transform);
        opening.Transform.LocalPosition = new Vector3(0, 2.05f, -0.1f);
        opening.Transform.LocalScale = new Vector3(2.4f, 4.1f, 0.2f);

        var word = new GameObject("Word");
        word.Transform.SetParent(go.Transform, false);
        var plateSize = new Vector2(300, 150);
        // At a scale of 0.011 the 300 by 150 plate becomes 3.3 by 1.65 units, nearly as wide as
        // the lintel below it.
        var wrt = StageKit.WorldCanvas(word, plateSize, 0.011f, new Vector3(0, 5.6f, 0.3f));
        word.AddComponent<LookAtCamera>();
        word.AddComponent<WorldLabelCulling>();
        Ui.Box(wrt, "Plate", Vector2.Zero, plateSize, Look.Cream).raycastTarget = false;
        Ui.Box(wrt, "Stripe", new Vector2(0, -66), new Vector2(300, 18), colour).raycastTarget = false;
        if (withButton)
        {
            var label = Ui.Label(wrt, "Label", "", new Vector2(0, 4), plateSize - new Vector2(20, 30), 80, FontKind.Bijoy, color: Look.Ink);
            // The label box is only 150 - 30 = 120 high, and overflow lets taller text be drawn in
            // full instead of being cut off.
            label.verticalOverflow = VerticalWrapMode.Overflow;
            label.GameObject.AddComponent<UnicodeToBijoy>().output = label;
        }
        else Look.Icon(wrt, "Way", "next", new Vector2(0, 6), 110, Look.Green);

        var ring = Primitives.Create(PrimitiveKind.Cylinder, "Reach", colour, go.Transform);
        // Has the trigger's centre and width, so the mark on the floor shows where the door
        // reacts. The ring is round and the trigger square, so the corners reach slightly beyond
        // it.
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, DoorReach.Z / 2 + 0.2f);
        ring.Transform.LocalScale = new Vector3(DoorReach.X, 0.02f, DoorReach.Z);
        var sparkleGo = new GameObject("Sparkle");
        sparkleGo.Transform.SetParent(go.Transform, false);
        sparkleGo.Transform.LocalPosition = new Vector3(0, 2, 0.5f);
        var sparkle = sparkleGo.AddComponent<ParticleEffect>();
        sparkle.Preset = ParticlePreset.MagicSparkle;

        var door = go.AddComponent<DoorStage4>();
        door.rangeParticle = ring;
        door.magicParticle = sparkle;
        // Only an option door gets openBtnCanvas, openButton and buttonPos here, so code that uses
        // them must allow for an exit door without them.
        if (withButton)
        {
            // The button stands beside the child at the door on screen, not over it: its point hangs
            // off a holder that faces the camera (the holder's -X is the screen's right).
            var holder = new GameObject("ButtonHolder");
            // Added after the four children listed above, so their indexes hold with or without a
            // button. It stands in the middle of the reach and turns to the camera while the door
            // itself keeps still.
            holder.Transform.SetParent(go.Transform, false);
            holder.Transform.LocalPosition = new Vector3(0, 0, DoorReach.Z / 2 + 0.2f);
            holder.AddComponent<LookAtCamera>();
            var point = new GameObject("ButtonPos");
            point.Transform.SetParent(holder.Transform, false);
            point.Transform.LocalPosition = new Vector3(-OpenButtonAside, 1.2f, 0);
            var canvas = Ui.Canvas("OpenCanvas" + (index + 1), 5);
            var open = Look.ColourButton(canvas.Transform, "Open", Vector2.Zero, new Vector2(170, 170), Look.Orange);
            // With both anchors at zero the button's position counts from the canvas's lower left
            // corner, the origin that screen points use as well.
            open.rectTransform.anchorMin = open.rectTransform.anchorMax = Vector2.Zero;
            // The door picture and its knob ignore taps, so that a tap on them reaches the button
            // underneath.
            Ui.Box(open.Transform, "DoorShape", new Vector2(0, 4), new Vector2(64, 96), Color.white).raycastTarget = false;
            Ui.Box(open.Transform, "Knob", new Vector2(16, 0), new Vector2(14, 14), Look.Orange).raycastTarget = false;
            door.openBtnCanvas = canvas.GameObject;
            door.openButton = open.rectTransform;
            door.buttonPos = point.Transform;
        }
        return door;
    }

    /// <summary>A trap: a hurting square on the floor with spikes or a spinning blade, red and yellow to warn.</summary>
    public static TrapsStage4 Trap(TrapSpot spot, Transform parent, float legSeconds)
    {
        float size = spot.Kind switch
        {
            TrapsStage4.TrapType.needle => NeedleSize,
            TrapsStage4.TrapType.bigCutter => BigCutterSize,
            _ => CutterSize,
        };
        var go = new GameObject(spot.Kind.ToString());
        // Built asleep: the trap takes its damage from its kind when it wakes.
        go.SetActive(false);
        // Parented first and then given its world position, so the spot's coordinates hold
        // whatever the parent is.
        go.Transform.SetParent(parent, false);
        go.Transform.Position = spot.At;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(size, 2f, size);
        trigger.center = new Vector3(0, 1f, 0);
        var pad = Primitives.Create(PrimitiveKind.Cube, "Warning", Look.Yellow, go.Transform);
        pad.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        pad.Transform.LocalScale = new Vector3(size, 0.04f, size);
        if (spot.Kind == TrapsStage4.TrapType.needle)
        {
            for (int x = -1; x <= 1; x++)
                for (int z = -1; z <= 1; z++)
                {
                    var spike = Primitives.Create(PrimitiveKind.Cone, "Spike", Color.Hex("#D7DDE8"), go.Transform);
                    // Nine spikes form a 3 by 3 grid. At a size of 2.4 the outer ones stand 2.4 /
                    // 3.4, about 0.71, from the middle, well inside the pad's edge at 1.2.
                    spike.Transform.LocalPosition = new Vector3(x * size / 3.4f, 0.45f, z * size / 3.4f);
                    spike.Transform.LocalScale = new Vector3(0.35f, 0.8f, 0.35f);
                }
        }
        else
        {
            var blade = new GameObject("Blade");
            blade.Transform.SetParent(go.Transform, false);
            blade.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
            var disc = Primitives.Create(PrimitiveKind.Cylinder, "Disc", Look.Red, blade.Transform);
            disc.Transform.LocalScale = new Vector3(size * 0.85f, 0.08f, size * 0.85f);
            for (int i = 0; i < 4; i++)
            {
                // Each bar passes through the centre, so four of them 45 degrees apart show eight
                // teeth. At 0.95 of the size they stick out beyond the 0.85 disc and still stay
                // within the trigger.
                var tooth = Primitives.Create(PrimitiveKind.Cube, "Tooth", Color.Hex("#D7DDE8"), blade.Transform);
                tooth.Transform.LocalEulerAngles = new Vector3(0, i * 45, 0);
                tooth.Transform.LocalScale = new Vector3(size * 0.95f, 0.1f, 0.25f);
            }
            // A full turn takes 1 second, or 360 / 240 = 1.5 seconds for the big cutter.
            blade.AddComponent<Spin>().degreesPerSecond = spot.Kind == TrapsStage4.TrapType.bigCutter ? 240 : 360;
        }
        var trap = go.AddComponent<TrapsStage4>();
        trap.trap = spot.Kind;
        // A spot without a second point gets no mover, and legSeconds is then ignored. In the trap
        // room the cutter's two points are 9 units apart and the leg is 3 seconds, which makes 3
        // units per second.
        if (spot.MovesTo is { } to)
        {
            var mover = go.AddComponent<MoveTrap>();
            mover.pointA = spot.At;
            mover.pointB = to;
            mover.travelDuration = legSeconds;
        }
        go.SetActive(true);
        return trap;
    }

    private static void Arrow(Transform parent, Vector3 at)
    {
        var arrow = Primitives.Create(PrimitiveKind.Cone, "ExitArrow", Look.Green, parent);
        arrow.Transform.Position = at;
        // Cones stand point up, as the spikes do, so half a turn about X makes this one point down
        // at the exit.
        arrow.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        arrow.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        arrow.AddComponent<Spin>().degreesPerSecond = 90;
    }

    /// <summary>A black overlay over the whole screen, transparent until a fade.</summary>
    private static Image FadePanel(StageKit kit)
    {
        // Over the level and the heads-up display, under the pause and end panels.
        var canvas = Ui.Canvas("Fade", 9);
        // Stretch replaces the 10 by 10 size with that of the whole canvas. The colour is black
        // from the start with an alpha of 0, so the handler has only the alpha to change.
        var fade = Ui.Box(canvas.Transform, "FadePanel", Vector2.Zero, new Vector2(10, 10), new Color(0, 0, 0, 0));
        fade.rectTransform.Stretch();
        // The panel lets taps through even when it is black. During a fade it is the handler's
        // inputOff that holds the character.
        fade.raycastTarget = false;
        return fade;
    }
}
