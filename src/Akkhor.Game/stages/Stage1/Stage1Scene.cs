/*
 * Builds the world of the sound quiz in code and wires it to its handler. The static fields hold
 * the layout, and Build turns them into objects: panel and ground first, then player, hill, answer
 * boxes, enemies, props, castle and camera. It creates the Stage1Handler before the boxes, because
 * each box's tick calls the handler's CheckIfCorrectAns. The references are handed over at the
 * end, and must be in place before the handler's Start reads them. From then on the handler moves
 * the boxes and poses the questions, while the scene keeps no state of play.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 1, the sound quiz: a bright island with five answer boxes on seven places,
/// a rocky hill to climb, two patrolling enemies, gems, and the castle with its key.
/// </summary>
public static class Stage1Scene
{
    public static readonly int BuildIndex = Stage1Handler.Id.BuildIndex;
    public const string Name = "Stage1";

    public const float TimeAllowance = 300f;
    public const float IslandHalf = 25f;
    /// <summary>
    /// A square of half-side 25 has its corners about 35.4 from the centre, just within this
    /// radius. Raising IslandHalf past about 25.4 would push them outside it.
    /// </summary>
    public const float IslandRadius = 36f;

    public static readonly Vector3 PlayerStart = new(0, 0, -19);
    public static readonly Vector3 CastleAt = new(0, 0, 16);
    public static readonly Vector3 HillCentre = new(-17, 0, 15);
    public static readonly Vector3 HillSize = new(10, 3, 8);
    /// <summary>
    /// The hill's front face is at Z 11 (centre 15 less half of depth 8), so the foot stands 1.5
    /// before it and ClimbTop 2.5 behind it.
    /// </summary>
    public static readonly Vector3 ClimbFoot = new(-17, 0, 9.5f);
    /// <summary>
    /// The Y is the hill's height written out again. Change it together with HillSize.Y, or the
    /// climb ends in the air or inside the rock.
    /// </summary>
    public static readonly Vector3 ClimbTop = new(-17, 3, 13.5f);

    /// <summary>
    /// There must be at least as many places as boxes: Build indexes this array by box, and the
    /// handler rejects a stage with fewer. With five boxes, two places stay free in each shuffle.
    /// </summary>
    public static readonly Vector3[] BoxPlaces =
    [
        new(-15, 0, -8), new(-7, 0, -13), new(7, 0, -13), new(15, 0, -8),
        new(-13, 0, 2), new(13, 0, 2), new(0, 0, -5),
    ];

    /// <summary>
    /// The last gem lies on the hill: its Y of 3 repeats HillSize.Y and has to follow it.
    /// </summary>
    public static readonly Vector3[] GemPlaces =
    [
        new(-20, 0, -18), new(20, 0, -18), new(0, 0, 4), new(-21, 0, -3), new(21, 0, 8), new(-17, 3, 17),
    ];

    // The enemies patrol through the box places on both sides of the path; the one in the south
    // keeps out of sight of the start, so the child sees it coming after closing the first question.
    public static readonly Vector3[] EnemyA = [new(-21, 0, -1), new(-5, 0, -1), new(-5, 0, 6), new(-21, 0, 6)];
    /// <summary>
    /// These corners span X 9 to 21 and Z -16 to -7, which encloses the box place at (15, 0, -8).
    /// </summary>
    public static readonly Vector3[] EnemyB = [new(21, 0, -16), new(9, 0, -16), new(9, 0, -7), new(21, 0, -7)];

    /// <summary>They see, chase and strike as everywhere, but give up a little sooner once the child is out of sight.</summary>
    public static readonly StageKit.EnemySettings Enemies = StageKit.EnemySettings.Default with { ChaseTimer = 3f };

    /// <summary>Low crates with the word high above them: the child inside stays in sight.</summary>
    public static readonly AnswerBoxLayout BoxLayout = new()
    {
        Body = new Vector3(2f, 0.8f, 2f),
        Trigger = new Vector3(2.6f, 3f, 2.6f),
        Plate = new Vector2(340, 160),
        LabelHeight = 3.2f,
        TickAside = 2.4f,
        WordScale = 1.5f,
    };

    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = "Listen and find the box!",
        Clue = ClueLayout.Word,
        SoundsLikeHint = true,
    };

    private static readonly Color[] BoxColours =
    [
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#5CCB5F"), Color.Hex("#4A9DF8"), Color.Hex("#B07CF2"),
    ];

    /// <summary>
    /// Static fields are set in textual order, so those declared below are still null here. Build
    /// is passed as a delegate and must not run until the class is initialised.
    /// </summary>
    public static readonly StageScene Scene = new(Stage1Handler.Id, Name, Build);

    public static void Register(SceneSystem scenes) => Scene.Register(scenes);

    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage01, TimeAllowance);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        Island();
        kit.AddPlayer(PlayerStart, 0);
        Hill(kit);

        var handler = kit.Controller.AddComponent<Stage1Handler>();
        // The handler finds ClimbAction with GetComponent on its own object, so both must sit on
        // the controller. Elsewhere, its climb methods would silently do nothing.
        kit.Controller.AddComponent<ClimbAction>();
        var materials = BoxColours.Select((c, i) => new Material(c, "box " + (i + 1))).ToArray();
        // One box for each option of a question, since the handler writes option i on box i. More
        // boxes than options would make its bank check throw.
        handler.boxes = new Transform[QDBSTAGE1.OptionCount];
        for (int i = 0; i < handler.boxes.Length; i++)
        {
            var box = AnswerBoxes.Add(i, BoxLayout, materials, handler.CheckIfCorrectAns);
            // Only a starting position: the handler moves the boxes to shuffled places when it
            // poses the first question.
            box.Transform.Position = BoxPlaces[i];
            handler.boxes[i] = box.Transform;
        }
        var places = new GameObject("BoxPlaces");
        handler.boxPositions = BoxPlaces.Select((p, i) =>
        {
            var go = new GameObject("Place" + (i + 1));
            go.Transform.SetParent(places.Transform, false);
            go.Transform.Position = p;
            return go.Transform;
        }).ToArray();

        foreach (var g in GemPlaces) StageKit.AddGem(g);
        StageKit.AddEnemy("EnemyA", Enemies, EnemyA);
        StageKit.AddEnemy("EnemyB", Enemies, EnemyB);
        Props();
        kit.AddCastle(CastleAt);
        kit.AddCameraRig(new Vector3(0, 0, -2), 40, 34);

        var clueAudio = new GameObject("ClueAudio").AddComponent<AudioSource>();
        // The source has no clip yet; the handler gives it one when a clue or buzzer is to sound.
        // Both share this source, so a buzzer replaces the clip set before it.
        clueAudio.playOnAwake = false;
        handler.source = clueAudio;
        handler.questionText = quiz.QuestionText;
        handler.bigQuestionText = quiz.BigClueText;
        handler.soundsLikeText = quiz.SoundsLikeText;
        // The handler shows this object only while the language is English, as the hint is an
        // English gloss.
        handler.soundsLikeObj = quiz.SoundsLikeObj;
        handler.LoadingData = kit.LoadingPanel;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        handler.animator = kit.PlayerAnimator;
        handler.player = kit.Player;
        handler.confetti = StageKit.Confetti(kit.Player.Transform, 3);
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.rightAnswerText = kit.RightAnswerText;
        handler.audioClueText = kit.AudioClueText;
        handler.noOfQuestion = StageRules.QuestionsPerStage;
        // A press before the first question is posed does nothing, because PlayAudioClue returns
        // while turn is below 1.
        quiz.ReplayClueButton?.onClick.AddListener(handler.PlayAudioClue);
        return kit;
    }

    private static void Island()
    {
        StageKit.Meadow(IslandHalf, IslandRadius);

        Vector3[] trees = [new(-23, 0, -23), new(23, 0, -23), new(-23, 0, 22), new(23, 0, 22), new(-10, 0, -3), new(10, 0, -4),
                           new(-2, 0, -14), new(22, 0, 14), new(-9, 0, 11), new(9, 0, 10), new(23, 0, -3), new(-23, 0, 6)];
        StageKit.Trees(trees);
        StageKit.Flowers(50, 24, seed: 11);
    }

    private static void Hill(StageKit kit)
    {
        // The block is positioned by its centre, so it is raised by half its height, 1.5, to stand
        // on the ground and reach Y 3.
        var hill = StageKit.Block("Hill", HillCentre + new Vector3(0, HillSize.Y / 2, 0), HillSize, Color.Hex("#A1887F"), StageKit.ObstacleLayer);
        var top = Primitives.Create(PrimitiveKind.Cube, "HillTop", Color.Hex("#8BC34A"), hill.Transform);
        // In the hill's local units a slab 0.02 thick centred at 0.51 spans 0.50 to 0.52, so it
        // rests on the top face instead of sharing its plane and flickering.
        top.Transform.LocalPosition = new Vector3(0, 0.51f, 0);
        top.Transform.LocalScale = new Vector3(1, 0.02f, 1);
        // Makes the top walkable at Y 3. The area is 9 by 7, one unit less than the hill each way,
        // which keeps agents back from the edge.
        NavMeshBuilder.AddRectangle(0, HillCentre + new Vector3(0, HillSize.Y, 0), new Vector2(HillSize.X - 1, HillSize.Z - 1));

        // A ladder on the hill's front shows where to climb.
        var ladder = new GameObject("Ladder");
        // Works out to Z 10.85: the front face at 11, less 0.15 so that the ladder stands clear of
        // the rock.
        ladder.Transform.Position = new Vector3(ClimbFoot.X, 0, HillCentre.Z - HillSize.Z / 2 - 0.15f);
        // Side takes the values -1 and 1, giving rails at X -0.6 and 0.6.
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = Primitives.Create(PrimitiveKind.Cube, "Rail", Color.Hex("#8D5A3B"), ladder.Transform);
            rail.Transform.LocalPosition = new Vector3(0.6f * side, 1.6f, 0);
            rail.Transform.LocalScale = new Vector3(0.15f, 3.2f, 0.15f);
        }
        // Rungs sit at heights 0.4, 1.0, 1.6, 2.2 and 2.8, all within the 3.2 high rails.
        for (int r = 0; r < 5; r++)
        {
            var rung = Primitives.Create(PrimitiveKind.Cube, "Rung", Color.Hex("#C68B59"), ladder.Transform);
            rung.Transform.LocalPosition = new Vector3(0, 0.4f + r * 0.6f, 0);
            rung.Transform.LocalScale = new Vector3(1.2f, 0.12f, 0.12f);
        }

        // Ground and hilltop are separate walkable areas 3 units apart in height; this link joins
        // them for path finding, and being two-way it also leads back down.
        var link = new GameObject("ClimbLink").AddComponent<OffMeshLink>();
        var start = new GameObject("LinkStart");
        start.Transform.Position = ClimbFoot;
        var end = new GameObject("LinkEnd");
        end.Transform.Position = ClimbTop;
        link.startTransform = start.Transform;
        link.endTransform = end.Transform;
        link.biDirectional = true;

        var spot = new GameObject("ClimbSpot");
        spot.Transform.Position = ClimbFoot;
        var trigger = spot.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(3, 2.5f, 3);
        // Half the height of 2.5, so the trigger starts at the ground. In Z it runs from 8 to 11,
        // right up to the hill's face.
        trigger.center = new Vector3(0, 1.25f, 0);
        var marker = Primitives.Create(PrimitiveKind.Cylinder, "ClimbMarker", Color.Hex("#FFE082"), spot.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        marker.Transform.LocalScale = new Vector3(2.6f, 0.02f, 2.6f);
        var climbSpot = spot.AddComponent<ClimbSpot>();
        var topPoint = new GameObject("ClimbEnd");
        // The climb's end point is the middle of the hilltop, 1.5 further in than the end of the
        // navigation link.
        topPoint.Transform.Position = new Vector3(ClimbTop.X, ClimbTop.Y, HillCentre.Z);
        climbSpot.endPos = topPoint.Transform;
    }

    // One bee by the east gem (the first stage already has two enemies), biting flowers behind the
    // castle and on the hill by its gem, pinwheels by the start and the castle: all out of the
    // enemies' ground and clear of the box places and the castle path, so a child running from an
    // enemy is not cornered by them.
    public static readonly (Vector3 A, Vector3 B)[] BeePatrols = [(new(16, 0, 13), new(23, 0, 13))];
    /// <summary>
    /// The second flower takes its height from HillSize, so it follows the hill. HillSize must stay
    /// declared above this field, or it would still be zero here.
    /// </summary>
    public static readonly Vector3[] BitingFlowers = [new(12, 0, 21), new(-13.5f, HillSize.Y, 17.5f)];
    public static readonly Vector3[] Pinwheels = [new(-4, 0, -23), new(4, 0, -23), new(-8.5f, 0, 10), new(8.5f, 0, 10)];

    private static void Props()
    {
        for (int i = 0; i < BeePatrols.Length; i++) StageKit.AddBee("Bee" + (i + 1), BeePatrols[i].A, BeePatrols[i].B);
        for (int i = 0; i < BitingFlowers.Length; i++) StageKit.AddBitingFlower("BitingFlower" + (i + 1), BitingFlowers[i]);
        // The places come in left and right pairs, so the even and odd indexes give each pair one
        // pinwheel of either colour.
        for (int i = 0; i < Pinwheels.Length; i++)
            StageKit.AddPinwheel(Pinwheels[i], 2.6f, i % 2 == 0 ? Color.Hex("#FF6B9A") : Color.Hex("#4A9DF8"), Color.Hex("#FFD93D"), facingYaw: StageKit.RigYaw + 180);
    }
}
