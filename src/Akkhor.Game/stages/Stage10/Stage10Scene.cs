using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Localization;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// The word-search bonus game: a lake with a grid of wooden tiles floating on it, each with a
/// letter or syllable, seen from above; the clue buttons down the left of the screen, the
/// question bar at the top. No character and no enemies: the child touches the tiles.
/// </summary>
public static class Stage10Scene
{
    public const string Name = "Stage10";
    public static readonly int BuildIndex = Stage10Handler.Id.BuildIndex;

    /// <summary>Seconds for the whole search (level 1 gets the countdown's two extra minutes).</summary>
    public const float TimeAllowance = 300f;
    public const int Columns = 6, Rows = 6;
    public const int ClueButtons = 6;
    /// <summary>Metres between tile centres, and a tile's width.</summary>
    public const float TileStep = 2.7f, TileSize = 2.4f;
    public const float WaterLevel = 0f;
    public const float WrongFlashSeconds = 0.6f;
    /// <summary>How far the tiles bob on the water (m) and how long one bob takes (s).</summary>
    public const float BobHeight = 0.08f, BobSeconds = 2.6f;

    /// <summary>The grid's middle; the camera looks at a point left of it so the grid sits right of the clue buttons.</summary>
    public static readonly Vector3 GridCentre = new(0, WaterLevel, 0);
    public static readonly Vector3 CameraAt = new(-3.6f, 21f, -9.5f);
    public static readonly Vector3 CameraLooksAt = new(-3.6f, 0, -0.4f);

    public static readonly Vector2 ClueSize = new(360, 116);
    public static readonly Vector2 FirstClueAt = new(-730, 300);
    public const float ClueGap = 136;
    /// <summary>The question bar, left of centre like the other stages' bar so it keeps clear of the clock.</summary>
    public static readonly Vector2 BarAt = new(-40, 470), BarSize = new(1000, 110);
    public static readonly Vector2 FoundAt = new(-730, 430);

    public static readonly Color TileWood = Color.Hex("#E8C48A");
    public static readonly Color TileEdge = Color.Hex("#A8744A");
    public static readonly Color LitColour = Color.Hex("#FFE14D");
    public static readonly Color FoundColour = Color.Hex("#7BD67E");
    public static readonly Color WrongColour = Color.Hex("#F2545B");
    public static readonly Color ClueColour = Color.Hex("#FFFFFF");
    public static readonly Color SelectedClueColour = Color.Hex("#FFE14D");
    public static readonly Color FoundClueColour = Color.Hex("#A8E6A3");

    public static readonly StageScene Scene = new(Stage10Handler.Id, Name, Build);

    /// <summary>The middle of tile <paramref name="index"/> (grid order: rows from the far side, columns left to right).</summary>
    public static Vector3 TileAt(int index)
    {
        int row = index / Columns, col = index % Columns;
        return GridCentre + new Vector3((col - (Columns - 1) / 2f) * TileStep, 0, ((Rows - 1) / 2f - row) * TileStep);
    }

    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage10, TimeAllowance);
        // Nothing here is walked or hurt: no health, armour or gems, no island view.
        kit.Manager.healthBar?.Transform.Parent?.GameObject.SetActive(false);
        kit.IslandViewButton.GameObject.SetActive(false);

        Lake();
        var handler = kit.Controller.AddComponent<Stage10Handler>();
        handler.numberOfQuestions = ClueButtons;
        handler.columns = Columns;
        handler.wrongFlashSeconds = WrongFlashSeconds;
        handler.clueColour = ClueColour;
        handler.selectedClueColour = SelectedClueColour;
        handler.foundClueColour = FoundClueColour;
        handler.rightSound = StageSounds.Right();
        handler.wrongSound = StageSounds.Wrong();
        var grid = new GameObject("Tiles");
        for (int i = 0; i < Rows * Columns; i++) handler.WaterPlane.Add(AddTile(grid.Transform, i));

        var bar = Ui.Box(kit.Hud.Transform, "QuestionBar", BarAt, BarSize, Look.Cream);
        handler.questionText = Ui.Label(bar.Transform, "Text", "", Vector2.Zero, BarSize - new Vector2(30, 10), 52, color: Look.Ink);
        CatalogueText.Show(handler.questionText, Catalogue.Tutorial.PickClue);
        var found = Ui.Box(kit.Hud.Transform, "Found", FoundAt, new Vector2(360, 90), new Color(1, 1, 1, 0.8f));
        handler.foundText = Ui.Label(found.Transform, "Text", "", Vector2.Zero, new Vector2(340, 80), 46, color: Look.Ink);
        var clues = Ui.Rect(kit.Hud.Transform, "Clues", Vector2.Zero, new Vector2(10, 10));
        for (int i = 0; i < ClueButtons; i++) handler.questionButtons.Add(AddClue(clues, handler, i));

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = CameraAt;
        camGo.Transform.LookAt(CameraLooksAt);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.FarClipPlane = 400;
        camGo.AddComponent<AudioListener>();
        kit.MainCamera = cam;
        return kit;
    }

    private static void Lake()
    {
        var water = Primitives.Create(PrimitiveKind.Plane, "Lake", StageKit.Water);
        water.Transform.Position = new Vector3(0, WaterLevel - 0.2f, 0);
        water.Transform.LocalScale = new Vector3(40, 1, 40);
        // Reeds and lily pads round the edge of the grid, for a pond a child knows.
        var rnd = new Random(10);
        for (int i = 0; i < 26; i++)
        {
            float a = i / 26f * MathF.PI * 2;
            float r = 12.5f + (float)rnd.NextDouble() * 3f;
            var pad = Primitives.Create(PrimitiveKind.Cylinder, "LilyPad", Color.Hex("#4CAF50"));
            pad.Transform.Position = new Vector3(MathF.Cos(a) * r, WaterLevel - 0.12f, MathF.Sin(a) * r);
            pad.Transform.LocalScale = new Vector3(1.4f, 0.02f, 1.4f);
            if (i % 3 == 0)
            {
                var flower = Primitives.Create(PrimitiveKind.Sphere, "Flower", Color.Hex("#FF8FB1"));
                flower.Transform.Position = pad.Transform.Position + new Vector3(0.2f, 0.15f, 0);
                flower.Transform.LocalScale = new Vector3(0.45f);
            }
        }
    }

    /// <summary>
    /// A tile: child 0 its label holder (child 0 of it the label), 1 the highlight while a finger
    /// holds it, 2 the mark of a found word, 3 the flash of a wrong run; then its wooden body.
    /// The collider on the tile itself is what a touch finds.
    /// </summary>
    private static GameObject AddTile(Transform parent, int index)
    {
        var go = new GameObject("Tile" + (index + 1));
        go.Transform.SetParent(parent, false);
        go.Transform.Position = TileAt(index);
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(TileSize, 0.6f, TileSize);
        col.center = new Vector3(0, 0.1f, 0);

        var holder = new GameObject("Labels");
        holder.Transform.SetParent(go.Transform, false);
        var plate = new Vector2(200, 200);
        var rt = StageKit.WorldCanvas(holder, plate, 0.0108f, new Vector3(0, 0.45f, 0));
        // Printed on the tile's top, read from the camera's side of the lake.
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var label = Ui.Label(rt, "Label", "", Vector2.Zero, plate, 120, FontKind.Bijoy, color: Look.Ink);
        // A joined letter with its sign is wider than one letter: it shrinks to the tile, never wraps.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 60;
        label.resizeTextMaxSize = 120;
        label.GameObject.AddComponent<UnicodeToBijoy>().output = label;

        Slab(go.Transform, "Highlight", LitColour, 0.36f, 1.04f, Stage10Handler.HighlightTag);
        Slab(go.Transform, "Found", FoundColour, 0.33f, 1.0f, "");
        Slab(go.Transform, "Wrong", WrongColour, 0.39f, 1.06f, "");

        var body = Primitives.Create(PrimitiveKind.Cube, "Body", TileWood, go.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        body.Transform.LocalScale = new Vector3(TileSize * 0.92f, 0.42f, TileSize * 0.92f);
        var edge = Primitives.Create(PrimitiveKind.Cube, "Edge", TileEdge, go.Transform);
        edge.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        edge.Transform.LocalScale = new Vector3(TileSize, 0.3f, TileSize);
        var bob = body.AddComponent<Bob>();
        bob.height = BobHeight;
        bob.seconds = BobSeconds;
        bob.phase = index * 0.37f;
        return go;
    }

    /// <summary>A coloured top over the tile, off until the play turns it on.</summary>
    private static void Slab(Transform tile, string name, Color colour, float y, float scale, string tag)
    {
        var slab = Primitives.Create(PrimitiveKind.Cube, name, colour, tile);
        if (tag.Length > 0) slab.Tag = tag;
        slab.Transform.LocalPosition = new Vector3(0, y, 0);
        slab.Transform.LocalScale = new Vector3(TileSize * scale, 0.06f, TileSize * scale);
        slab.SetActive(false);
    }

    /// <summary>A clue button: child 0 its label (the clue as the bank gives it, in English), child 1 the tick shown once found.</summary>
    private static GameObject AddClue(RectTransform parent, Stage10Handler handler, int index)
    {
        var b = Ui.Button(parent, "Clue" + (index + 1), "", FirstClueAt - new Vector2(0, index * ClueGap), ClueSize, null, ClueColour);
        var label = Ui.Label(b.Transform, "Label", "", new Vector2(-20, 0), ClueSize - new Vector2(90, 10), 52, color: Look.Ink);
        label.fontStyle = FontStyle.Bold;
        var tick = Look.Icon(b.Transform, "Tick", "tick", new Vector2(ClueSize.X / 2 - 48, 0), 76, Look.Green);
        tick.raycastTarget = false;
        tick.GameObject.SetActive(false);
        b.onClick.AddListener(() => handler.OnSelectClueBtn(label));
        return b.GameObject;
    }
}

/// <summary>Bobs an object gently up and down, as a thing floating on water does.</summary>
public sealed class Bob : Behaviour
{
    public float height = 0.1f, seconds = 2.5f, phase;
    private Vector3? _rest;

    protected override void Update()
    {
        _rest ??= Transform.LocalPosition;
        float t = Time.time / MathF.Max(0.1f, seconds) * MathF.PI * 2 + phase;
        Transform.LocalPosition = _rest.Value + new Vector3(0, MathF.Sin(t) * height, 0);
    }
}
