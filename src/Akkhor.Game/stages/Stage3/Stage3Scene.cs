/*
 * Builds the stage in code: Build lays the ground and walkable plateau, then adds the player,
 * answer boxes, lift, ladder, gems, enemy, props, castle and camera, and returns the finished kit.
 * The rules of play sit in the Stage3Handler component; Build creates it on the controller and
 * fills its fields with the objects it has made. Positions are world coordinates, with the meadow
 * at height 0 and the plateau towards positive Z. The lift and ladder take their places from
 * PlateauFront and PlateauHeight, so those constants and the plateau's own centre and size have to
 * agree.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 3, the missing letter: a meadow below and a high plateau with the castle,
/// joined by a lift and a ladder; four answer boxes on the meadow, one patrolling enemy, gems.
/// </summary>
public static class Stage3Scene
{
    public const string Name = "Stage3";
    public static readonly int BuildIndex = Stage3Handler.Id.BuildIndex;

    public const float TimeAllowance = 300f;
    public const float IslandHalf = 25f;
    public const float IslandRadius = 36f;

    // The plateau: its front face at PlateauFront, its top at PlateauHeight.
    public const float PlateauHeight = 4f;
    public const float PlateauFront = 8f;
    /// <summary>
    /// Y stays at ground level, and users add the height they need. Z is written out but depends on
    /// the depth: 16.5 - 17 / 2 = 8 is PlateauFront, and 16.5 + 8.5 = 25 is IslandHalf. Changing
    /// the front or the depth therefore needs a new centre too.
    /// </summary>
    public static readonly Vector3 PlateauCentre = new(0, 0, 16.5f);
    public static readonly Vector3 PlateauSize = new(44, PlateauHeight, 17);

    public static readonly Vector3 PlayerStart = new(0, 0, -19);
    public static readonly Vector3 CastleAt = new(0, PlateauHeight, 16.5f);

    // The lift stands against the plateau's front, right of the middle; the ladder on the left.
    public static readonly Vector3 LiftAt = new(10, 0, PlateauFront - 1.5f);
    /// <summary>
    /// Heights of the platform's centre. The platform is 0.2 thick, so 0.1 rests its underside on
    /// the meadow and 4.1 brings the underside level with the plateau top.
    /// </summary>
    public const float LiftLow = 0.1f, LiftHigh = PlateauHeight + 0.1f;
    /// <summary>How far the lift's trigger reaches towards the plateau (from its front edge on the meadow).</summary>
    public const float LiftDepth = 4f;
    public static readonly Vector3 LadderFoot = new(-12, 0, PlateauFront - 1.6f);
    /// <summary>
    /// Lands at Z 9.5, inside the plateau's walkable rectangle, which starts at 8.5; an end point
    /// nearer the edge than that would leave the ladder link without floor.
    /// </summary>
    public static readonly Vector3 LadderTop = new(-12, PlateauHeight, PlateauFront + 1.5f);

    /// <summary>
    /// Needs at least QDBSTAGE3.OptionCount entries, because Build puts box i on entry i and would
    /// otherwise index past the end.
    /// </summary>
    public static readonly Vector3[] BoxPlaces =
    [
        new(-15, 0, -8), new(-6, 0, -13), new(6, 0, -13), new(15, 0, -8), new(-5, 0, -1), new(12, 0, -1),
    ];

    /// <summary>
    /// The gems at X -20 and 20 with Z -18 belong with TileGardenCorner and CrateAt below; move
    /// each pair together.
    /// </summary>
    public static readonly Vector3[] GemPlaces =
    [
        new(-20, 0, -18), new(20, 0, -18), new(0, 0, -6), new(-20, 0, 1), new(-16, PlateauHeight, 12), new(16, PlateauHeight, 12),
    ];

    /// <summary>The enemy guards the ladder's side of the meadow, within sight of two box places but not of the start.</summary>
    public static readonly Vector3[] EnemyPatrol = [new(-22, 0, 5), new(-13, 0, 5), new(-13, 0, -3), new(-22, 0, -3)];
    /// <summary>Slower in the chase than a child walking: a child who is seen can still get away.</summary>
    public static readonly StageKit.EnemySettings Enemies = StageKit.EnemySettings.Default with { ChaseTimer = 3f, ChaseSpeed = 3f };

    /// <summary>Wide plates for the English candidates, high over low crates.</summary>
    public static readonly AnswerBoxLayout BoxLayout = new()
    {
        Body = new Vector3(2f, 0.8f, 2f),
        Trigger = new Vector3(2.6f, 3f, 2.6f),
        Plate = new Vector2(300, 160),
        LabelHeight = 3.2f,
        FontSize = 84,
        TickAside = 2.4f,
        WordScale = 1.5f,
        ClearOfHud = true,
    };

    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = "",
        Instruction = Localization.Catalogue.Tutorial.RightPart,
        Clue = ClueLayout.Word,
        ClueFont = FontKind.Bijoy,
        AnswerLine = true,
    };

    private static readonly Color[] BoxColours =
    [
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#5CCB5F"), Color.Hex("#4A9DF8"),
    ];

    /// <summary>
    /// Static fields are set in the order they are written, and CrateAt, TileGardenCorner and
    /// BitingFlowerAt come after this one. Build is passed as a delegate to be run later; run
    /// during this initialiser, it would see those three still at zero.
    /// </summary>
    public static readonly StageScene Scene = new(Stage3Handler.Id, Name, Build);

    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage03, TimeAllowance);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        Ground();
        kit.AddPlayer(PlayerStart, 0);
        kit.Controller.AddComponent<ClimbAction>();

        // Must come before the boxes, since each box is given the handler's CheckIfCorrectAns as
        // its callback. The fields are filled only after AddComponent returns, so nothing the
        // handler does inside that call can rely on them.
        var handler = kit.Controller.AddComponent<Stage3Handler>();
        var materials = BoxColours.Select((c, i) => new Material(c, "box " + (i + 1))).ToArray();
        handler.boxes = new Transform[QDBSTAGE3.OptionCount];
        // The same index numbers the box, picks its first place and fills its slot in
        // handler.boxes, so the three must stay in step.
        for (int i = 0; i < handler.boxes.Length; i++)
        {
            var box = AnswerBoxes.Add(i, BoxLayout, materials, handler.CheckIfCorrectAns);
            box.Transform.Position = BoxPlaces[i];
            handler.boxes[i] = box.Transform;
        }
        var places = new GameObject("BoxPlaces");
        // The handler gets every place as a transform, not just the ones the boxes start on, so it
        // has more places than boxes to choose from.
        handler.boxPositions = BoxPlaces.Select((p, i) =>
        {
            var go = new GameObject("Place" + (i + 1));
            go.Transform.SetParent(places.Transform, false);
            go.Transform.Position = p;
            return go.Transform;
        }).ToArray();

        AddLift();
        AddLadder();
        foreach (var g in GemPlaces) StageKit.AddGem(g);
        StageKit.AddEnemy("Enemy", Enemies, EnemyPatrol);
        Props(kit);
        kit.AddCastle(CastleAt);
        kit.AddCameraRig(new Vector3(0, 0, -2), 40, 34);

        handler.bigQuestionText1 = quiz.Title;
        handler.bigClueTextBangla = quiz.ClueConverter;
        handler.bigAnswerFieldText = quiz.AnswerLineText;
        (handler.clueHolderSingleLetter, handler.answerFieldParent) = quiz.LetterTileRow();
        handler.LoadingData = kit.LoadingPanel;
        handler.audioSource = kit.Controller.AddComponent<AudioSource>();
        handler.audioSource.playOnAwake = false;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        handler.player = kit.Player;
        handler.confetti = StageKit.Confetti(kit.Player.Transform, Stage3Handler.ConfettiChoices);
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.rightAnswerText = kit.RightAnswerText;
        handler.audioClueText = kit.AudioClueText;
        // The button may be null, depending on the panel; then no listener is added and the rest
        // of the wiring still stands.
        quiz.ReplayClueButton?.onClick.AddListener(handler.PlayAudioClue);
        return kit;
    }

    private static void Ground()
    {
        StageKit.Meadow(IslandHalf, IslandRadius);
        // The block is placed by its middle, so half the height is added: a centre at 2 makes it
        // span 0 to 4.
        var plateau = StageKit.Block("Plateau", PlateauCentre + new Vector3(0, PlateauHeight / 2, 0), PlateauSize, Color.Hex("#A1887F"), StageKit.ObstacleLayer);
        var top = Primitives.Create(PrimitiveKind.Cube, "PlateauTop", Color.Hex("#8BC34A"), plateau.Transform);
        // Local units are fractions of the plateau block: 0.51 * 4 = 2.04 above its middle and
        // 0.02 * 4 = 0.08 thick, so the grass lies from 4.00 to 4.08, just on top of the stone.
        top.Transform.LocalPosition = new Vector3(0, 0.51f, 0);
        top.Transform.LocalScale = new Vector3(1, 0.02f, 1);
        // The plateau top needs walkable floor of its own. Taking 1 off each side keeps paths half
        // a metre from the edges: Z runs from 8.5 to 24.5 and X from -21.5 to 21.5.
        NavMeshBuilder.AddRectangle(0, PlateauCentre + new Vector3(0, PlateauHeight, 0), new Vector2(PlateauSize.X - 1, PlateauSize.Z - 1));
        StageKit.Trees([new(-23, 0, -23), new(23, 0, -23), new(-10, 0, -5), new(10, 0, -5), new(-2, 0, -16),
                        new(23, 0, -3), new(-23, 0, -3), new(-19, PlateauHeight, 21), new(19, PlateauHeight, 21)]);
        StageKit.Flowers(40, 22, seed: 13);
    }

    private static void AddLift()
    {
        var lift = new GameObject("Lift");
        lift.Transform.Position = LiftAt;
        // The shaft: two posts and a roof frame it, so the child sees where it goes.
        foreach (float side in new[] { -1.6f, 1.6f })
            StageKit.Block("Post", LiftAt + new Vector3(side, PlateauHeight / 2 + 1, 0), new Vector3(0.3f, PlateauHeight + 2, 0.3f), Color.Hex("#6D4C41"), StageKit.ObstacleLayer, lift.Transform);
        StageKit.Block("Roof", LiftAt + new Vector3(0, PlateauHeight + 2.1f, 0), new Vector3(3.6f, 0.25f, 3f), Look.Red, StageKit.ObstacleLayer, lift.Transform, solid: false);

        var platform = StageKit.Block("Platform", LiftAt + new Vector3(0, LiftLow, 0), new Vector3(2.8f, 0.2f, 2.8f), Look.Orange, StageKit.GroundLayer, lift.Transform, solid: false);
        var stand = new GameObject("StandingPosition");
        stand.Transform.SetParent(platform.Transform, false);
        // Half of the platform's own height above its middle, which is its upper face. As a child
        // of the platform, this point rides up and down with it.
        stand.Transform.LocalPosition = new Vector3(0, 0.5f, 0);

        var arrow = Primitives.Create(PrimitiveKind.Cone, "UpperArrow", Look.Yellow, lift.Transform);
        arrow.Transform.Position = LiftAt + new Vector3(0, PlateauHeight + 3.2f, 0);
        arrow.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        arrow.AddComponent<Spin>().degreesPerSecond = 90;

        // Makes a marker under the lift from a world position; the position is set after
        // parenting, so the lift's own offset is not added to it.
        Transform Point(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(lift.Transform, true);
            go.Transform.Position = at;
            return go.Transform;
        }

        var trigger = lift.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Deep enough to reach over the plateau's edge: the character steps into it from above too.
        trigger.size = new Vector3(2.8f, PlateauHeight + 2.5f, LiftDepth);
        // Shifts the box so that its front edge meets the platform's: it runs from Z 5.1 to 9.1,
        // which is 1.1 past the plateau front at 8. In height it runs from 0 to 6.5, so it also
        // holds a character standing on the plateau.
        trigger.center = new Vector3(0, (PlateauHeight + 2.5f) / 2, (LiftDepth - 2.8f) / 2);
        var l = lift.AddComponent<Lift>();
        l.upperArrow = arrow;
        l.lowHeight = LiftLow;
        l.highHeight = LiftHigh;
        l.liftPlatform = platform.Transform;
        l.liftStandingPosition = stand.Transform;
        // This point (Z 10.5) and the bottom one (Z 3) both lie outside the trigger's 5.1 to 9.1,
        // so a character put there is clear of the lift. Keep that if LiftDepth grows.
        l.topPoint = Point("TopPoint", new Vector3(LiftAt.X, PlateauHeight, PlateauFront + 2.5f));
        l.bottomPoint = Point("BottomPoint", new Vector3(LiftAt.X, 0, LiftAt.Z - 3.5f));
        l.bottomRef = Point("BottomRef", new Vector3(LiftAt.X, 0, LiftAt.Z));
        // Has to match the platform, which was built at LiftLow above.
        l.lowState = true;
    }

    private static void AddLadder()
    {
        var ladder = new GameObject("Ladder");
        // Stands 0.15 before the plateau front; the rails are 0.15 thick, so they clear the wall
        // by 0.075.
        ladder.Transform.Position = new Vector3(LadderFoot.X, 0, PlateauFront - 0.15f);
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = Primitives.Create(PrimitiveKind.Cube, "Rail", Color.Hex("#8D5A3B"), ladder.Transform);
            rail.Transform.LocalPosition = new Vector3(0.6f * side, PlateauHeight / 2 + 0.2f, 0);
            rail.Transform.LocalScale = new Vector3(0.15f, PlateauHeight + 0.4f, 0.15f);
        }
        for (int r = 0; r < 6; r++)
        {
            var rung = Primitives.Create(PrimitiveKind.Cube, "Rung", Color.Hex("#C68B59"), ladder.Transform);
            // Six rungs from 0.4 to 0.4 + 5 * 0.65 = 3.65, the last one just below the plateau top
            // at 4.
            rung.Transform.LocalPosition = new Vector3(0, 0.4f + r * 0.65f, 0);
            rung.Transform.LocalScale = new Vector3(1.2f, 0.12f, 0.12f);
        }
        var hooks = ladder.AddComponent<Ladder>();

        // Joins the meadow's and the plateau's walkable floors for path finding, in both
        // directions. Its two end transforms also serve as the ladder's ends and the climb
        // targets, so moving one changes all of these.
        var link = new GameObject("LadderLink").AddComponent<OffMeshLink>();
        var start = new GameObject("LinkStart");
        start.Transform.Position = LadderFoot;
        var end = new GameObject("LinkEnd");
        end.Transform.Position = LadderTop;
        link.startTransform = start.Transform;
        link.endTransform = end.Transform;
        link.biDirectional = true;
        hooks.bottomPos = start.Transform;
        hooks.topPos = end.Transform;

        // Each spot stands at one end of the ladder and leads to the other, so the targets are
        // crossed.
        ClimbSpotAt("ClimbSpot", LadderFoot, end.Transform, hooks, atTop: false);
        ClimbSpotAt("ClimbDownSpot", LadderTop, start.Transform, hooks, atTop: true);
    }

    /// <summary>A yellow disc where the "Climb" action is offered, to <paramref name="to"/>.</summary>
    private static void ClimbSpotAt(string name, Vector3 at, Transform to, Ladder ladder, bool atTop)
    {
        var spot = new GameObject(name);
        spot.Transform.Position = at;
        var trigger = spot.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2.6f, 2.5f, 2.2f);
        // Lifts the box by half its height so that it starts at the spot's floor and reaches 2.5
        // above it.
        trigger.center = new Vector3(0, 1.25f, 0);
        var marker = Primitives.Create(PrimitiveKind.Cylinder, "ClimbMarker", Color.Hex("#FFE082"), spot.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        marker.Transform.LocalScale = new Vector3(2.2f, 0.02f, 2.2f);
        var climb = spot.AddComponent<ClimbSpot>();
        climb.endPos = to;
        climb.ladder = ladder;
        climb.atTop = atTop;
    }

    // A crate sits on the south-east gem: push it off to get the gem. A tile garden in the
    // south-west leads to the gem there for a child who draws the way. A biting flower by the start.
    public static readonly Vector3 CrateAt = new(20, 0, -18);
    /// <summary>
    /// The gem at (-20, 0, -18) lies 1 along X and 3 along Z from this corner.
    /// </summary>
    public static readonly Vector3 TileGardenCorner = new(-21, 0, -21);
    public const int TileColumns = 3, TileRows = 4;
    public static readonly Vector3 BitingFlowerAt = new(-9, 0, -22);

    private static void Props(StageKit kit)
    {
        StageKit.AddCrate("Crate", CrateAt);
        kit.AddPushControl();
        kit.AddTilePath("TileGarden", TileGardenCorner, TileColumns, TileRows);
        StageKit.AddBitingFlower("BitingFlower", BitingFlowerAt);
    }
}
