/*
 * Assembles the word-building stage in code: meadow, player, fruits, spawn places, answer slots,
 * pick button, basket and castle. Build creates the objects and wires them into one Stage9Handler,
 * which then runs the game: it puts pieces on the fruits, poses clues and judges words. The slot
 * buttons are shared, as the handler fills and reads them while the basket locks and unlocks them.
 * The handler finds labels and markers by child index, so the order in which children are added
 * here is part of the contract.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Localization;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// The word-building bonus game: an orchard meadow with fruits carrying letters and syllables on
/// a loose grid, the basket in the middle, and the castle at the back. No enemies: the puzzle is
/// the game.
/// </summary>
public static class Stage9Scene
{
    public const string Name = "Stage9";
    public static readonly int BuildIndex = Stage9Handler.Id.BuildIndex;

    public const float TimeAllowance = 600f;
    public const int NumberOfQuestions = StageRules.QuestionsPerStage;
    public const float IslandHalf = 25f;
    public const float IslandRadius = 36f;
    /// <summary>How near (m) the character comes to a fruit for its pick button to show.</summary>
    public const float FruitReach = 1.3f;
    public const float BasketReach = 2.4f;

    /// <summary>
    /// Start, basket and castle share x = 0, so the straight walk between them runs down the lane
    /// between the fruit columns at x = -2.75 and x = 2.75.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0, 0, -19);
    public static readonly Vector3 CastleAt = new(0, 0, 17);
    /// <summary>
    /// Lies 6 in front of the first fruit row, which is at z = -6.
    /// </summary>
    public static readonly Vector3 BasketAt = new(0, 0, -12);

    /// <summary>Spawn places: a grid of 8 by 4 between the basket and the castle, 5 m apart, with a lane kept open in the middle.</summary>
    public static readonly Vector3[] SpawnPlaces =
        [.. from row in Enumerable.Range(0, 4)
            from col in Enumerable.Range(0, 8)
            select new Vector3(-19.25f + col * 5.5f + 0, 0, -6 + row * 5.5f)];

    public static readonly Vector2 SlotSize = new(200, 130);
    /// <summary>
    /// Centres are 230 apart and slots 200 wide, which leaves gaps of 30. The number of places must
    /// agree with Stage9Handler.SlotCount, which bounds the loops that empty and lock the slots.
    /// </summary>
    public static readonly Vector2[] SlotPlaces = [new(-345, -440), new(-115, -440), new(115, -440), new(345, -440)];
    public static readonly Vector2 PickAt = new(640, -260);

    /// <summary>
    /// Cycled by fruit index, so the sixth fruit has the first colour again. Pieces are dealt to
    /// shuffled fruits, so a colour says nothing about the piece.
    /// </summary>
    private static readonly Color[] FruitColours =
    [
        Color.Hex("#F2545B"), Color.Hex("#FFB938"), Color.Hex("#F5C542"), Color.Hex("#B07CF2"), Color.Hex("#FF7A59"),
    ];

    /// <summary>
    /// The title starts empty because Stage9Handler.SetQuestions writes it through bigQuestionText.
    /// </summary>
    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = "",
        Clue = ClueLayout.Word,
        ClueFont = FontKind.Latin,
        ReplayButton = false,
    };

    public static readonly StageScene Scene = new(Stage9Handler.Id, Name, Build);

    /// <summary>
    /// The player comes before the handler, which takes its transform and animator, and the slots
    /// come before the basket, which takes their array. Fruits and spawn places must be set before
    /// Stage9Handler.Start runs, because it checks the bank's piece count against both.
    /// </summary>
    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage09, TimeAllowance);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        StageKit.Meadow(IslandHalf, IslandRadius);
        // The trees stand at x = -23 and 23, outside the outermost fruit columns at -19.25 and
        // 19.25.
        StageKit.Trees([new(-23, 0, -23), new(23, 0, -23), new(-23, 0, 22), new(23, 0, 22), new(-23, 0, 4), new(23, 0, 4)]);
        StageKit.Flowers(40, 24, seed: 9);
        kit.AddPlayer(PlayerStart, 0);

        var handler = kit.Controller.AddComponent<Stage9Handler>();
        handler.numberOfQuestions = NumberOfQuestions;
        handler.pickReach = FruitReach;
        handler.player = kit.Player.Transform;
        handler.animator = kit.PlayerAnimator;

        var fruits = new GameObject("Fruits");
        // One fruit per spawn place, 8 x 4 = 32, which is therefore the largest number of pieces a
        // bank may have. Fruits get no position here: SetOptions places those it needs and
        // deactivates the rest.
        handler.optionFruits = SpawnPlaces.Select((_, i) => AddFruit(fruits.Transform, i).Transform).ToArray();
        var places = new GameObject("SpawnPlaces");
        // SetOptions shuffles this array of empty objects, so SpawnPlaces itself keeps its order.
        handler.spawnPositions = SpawnPlaces.Select((p, i) =>
        {
            var go = new GameObject("Spawn" + (i + 1));
            go.Transform.SetParent(places.Transform, false);
            go.Transform.Position = p;
            return go.Transform;
        }).ToArray();

        // Array order matters: PickItem fills the first empty slot, and the basket unlocks slots
        // from index 0 up to the length of the word.
        handler.btn = SlotPlaces.Select((p, i) => AddSlot(kit, handler, i, p)).ToArray();
        var pick = Look.ColourButton(kit.Hud.Transform, "Pick", PickAt, new Vector2(240, 140), Look.Green, handler.PickNearFruit, label: Catalogue.Stage9.Pick.English);
        pick.Say(Catalogue.Stage9.Pick);
        // Hidden until Stage9Handler.Update finds a fruit within reach while the word still lacks
        // pieces.
        pick.GameObject.SetActive(false);
        handler.pickButton = pick.GameObject;

        AddBasket(handler.btn);
        kit.AddCastle(CastleAt);
        kit.AddCameraRig(new Vector3(0, 0, -2), 40, 34);

        handler.questionText = quiz.QuestionText;
        handler.bigQuestionText = quiz.Title;
        handler.clueText = quiz.BigClueText;
        return kit;
    }

    /// <summary>
    /// A fruit: child 0 the label holder (two labels, the front one and its shadow), 1 to 5 the
    /// fruit itself, 6 the marker ring shown while the character stands at it.
    /// </summary>
    private static GameObject AddFruit(Transform parent, int index)
    {
        var go = new GameObject("Fruit" + (index + 1));
        go.Transform.SetParent(parent, false);
        go.AddComponent<Fruit>();

        // Must stay the first child, since SetOptions and FruitLabel reach the labels through
        // GetChild(0).
        var holder = new GameObject("Labels");
        holder.Transform.SetParent(go.Transform, false);
        var plate = new Vector2(200, 120);
        var rt = StageKit.WorldCanvas(holder, plate, 0.012f, new Vector3(0, 2.3f, 0));
        holder.AddComponent<LookAtCamera>();
        holder.AddComponent<WorldLabelCulling>();
        var back = Ui.Label(rt, "Shadow", "", new Vector2(3, -3), plate, 96, FontKind.Bijoy, color: new Color(1, 1, 1, 0.8f));
        // SetOptions sends the same piece to the converters of both labels, so the handler can
        // read a fruit's text from the first label alone.
        back.GameObject.AddComponent<UnicodeToBijoy>().output = back;
        // The light shadow is drawn first, behind the front label.
        var front = Ui.Label(rt, "Label", "", Vector2.Zero, plate, 96, FontKind.Bijoy, color: Look.Ink);
        front.GameObject.AddComponent<UnicodeToBijoy>().output = front;

        var colour = FruitColours[index % FruitColours.Length];
        var body = Primitives.Create(PrimitiveKind.Sphere, "Body", colour, go.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        body.Transform.LocalScale = new Vector3(1.3f);
        var stem = Primitives.Create(PrimitiveKind.Cylinder, "Stem", Color.Hex("#6D4C41"), go.Transform);
        stem.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        stem.Transform.LocalScale = new Vector3(0.1f, 0.2f, 0.1f);
        var leaf = Primitives.Create(PrimitiveKind.Sphere, "Leaf", Look.Green, go.Transform);
        leaf.Transform.LocalPosition = new Vector3(0.22f, 1.55f, 0);
        leaf.Transform.LocalScale = new Vector3(0.45f, 0.12f, 0.25f);
        var shine = Primitives.Create(PrimitiveKind.Sphere, "Shine", Color.white, go.Transform);
        shine.Transform.LocalPosition = new Vector3(-0.3f, 1.05f, -0.45f);
        shine.Transform.LocalScale = new Vector3(0.22f);
        var shadow = Primitives.Create(PrimitiveKind.Cylinder, "Shadow", new Color(0.2f, 0.35f, 0.15f, 1f), go.Transform);
        shadow.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        shadow.Transform.LocalScale = new Vector3(1.3f, 0.01f, 1.3f);
        // Must be added after the five body parts: with the label holder at 0 they take 1 to 5,
        // and Fruit.MarkerChild is 6. One more part before it would make ShowMarker switch the
        // wrong child.
        var marker = Primitives.Create(PrimitiveKind.Cylinder, "Marker", Color.Hex("#FFE082"), go.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        marker.Transform.LocalScale = new Vector3(2.2f, 0.02f, 2.2f);
        marker.SetActive(false);
        return go;
    }

    /// <summary>An answer slot on the screen: child 0 its label; a small cross under it un-picks the piece.</summary>
    private static Button AddSlot(StageKit kit, Stage9Handler handler, int index, Vector2 at)
    {
        var slot = Look.ColourButton(kit.Hud.Transform, "Slot" + (index + 1), at, SlotSize, Look.Cream);
        var label = Ui.Label(slot.Transform, "Label", "", Vector2.Zero, SlotSize - new Vector2(10, 10), 80, FontKind.Bijoy, color: Look.Ink);
        label.GameObject.AddComponent<UnicodeToBijoy>().output = label;
        // SlotLabel reads child 0, so the label is moved ahead of anything the button already
        // holds.
        label.Transform.SetSiblingIndex(0);
        // Locked until the character enters the basket's trigger; leaving it locks the slot again.
        slot.interactable = false;
        slot.onClick.AddListener(() => handler.DropItem(slot));
        // Parented to the HUD and not to the slot, so it stays out of the slot's children and can
        // be tapped away from the basket, while the slot is locked.
        var clear = Look.ColourButton(kit.Hud.Transform, "Clear" + (index + 1), at + new Vector2(80, 70), new Vector2(60, 60), Look.Red,
            () => handler.ClearItem(slot), label: "x", fontSize: 36);
        clear.GameObject.AddComponent<SlotClearButton>().slotLabel = label;
        return slot;
    }

    private static void AddBasket(Button[] slots)
    {
        var go = new GameObject("Basket");
        go.Transform.Position = BasketAt;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = BasketReach;
        // Raised by 1, so at ground height the sphere of radius 2.4 reaches sqrt(2.4² - 1²), about
        // 2.18.
        trigger.center = new Vector3(0, 1, 0);
        var body = Primitives.Create(PrimitiveKind.Cylinder, "Body", Color.Hex("#C68B59"), go.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        body.Transform.LocalScale = new Vector3(2.2f, 0.6f, 2.2f);
        var rim = Primitives.Create(PrimitiveKind.Cylinder, "Rim", Color.Hex("#8D5A3B"), go.Transform);
        rim.Transform.LocalPosition = new Vector3(0, 1.22f, 0);
        rim.Transform.LocalScale = new Vector3(2.4f, 0.06f, 2.4f);
        var indicator = Primitives.Create(PrimitiveKind.Cone, "Indicator", Look.Yellow, go.Transform);
        indicator.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        // A half turn about X puts the cone upside down above the basket.
        indicator.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        indicator.AddComponent<Spin>().degreesPerSecond = 90;
        // Sits on the object that has the trigger collider, and scales that object, so body, rim
        // and indicator grow together.
        var basket = go.AddComponent<BasketBehavior>();
        basket.btn = slots;
        basket.indicator = indicator;
    }
}

/// <summary>The cross of an answer slot shows only while the slot holds a piece and it is not being dropped.</summary>
public sealed class SlotClearButton : Behaviour
{
    public Text? slotLabel;
    /// <summary>
    /// Reused each frame to avoid a new list, and emptied after use so it holds no graphics between
    /// frames.
    /// </summary>
    private readonly List<Graphic> _graphics = new();

    protected override void Update()
    {
        var h = Stage9Handler.instance;
        // Un-picking stops at the first drop because ClearItem also lowers lettersLeftToDrop. With
        // three pieces and one dropped it would fall from 3 to 2, and DropItem, which needs it
        // equal to LettersToCheck, would ignore further taps until another piece was picked.
        bool show = slotLabel != null && !string.IsNullOrEmpty(slotLabel.text) && h != null && h.dropcount == 0;
        _graphics.Clear();
        GameObject.GetComponentsInChildren(_graphics);
        // The graphics are switched and not the object, because an inactive object gets no Update
        // and could not show itself again.
        foreach (var g in _graphics) g.enabled = show;
        _graphics.Clear();
        var b = GetComponent<Button>();
        // Disabled together with the graphics, so an unseen cross does not react to taps.
        if (b != null) b.interactable = show;
    }
}
