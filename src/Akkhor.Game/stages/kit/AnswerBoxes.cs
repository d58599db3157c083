using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>The shape of a stage's answer boxes; each stage gives its own.</summary>
public sealed record AnswerBoxLayout
{
    /// <summary>The crate (a low one keeps the child standing in it in sight).</summary>
    public required Vector3 Body { get; init; }
    /// <summary>The volume whose entering selects the box (and the healing circle under it).</summary>
    public required Vector3 Trigger { get; init; }
    /// <summary>The word plate in canvas units, its height over the ground (m) and the word's size.</summary>
    public required Vector2 Plate { get; init; }
    public required float LabelHeight { get; init; }
    /// <summary>The word slides out from under the heads-up display's panels (<see cref="ClearOfHud"/>).</summary>
    public bool ClearOfHud { get; init; }
    public int FontSize { get; init; } = 66;
    /// <summary>How far (m) to the screen's right of the box's middle its tick button stands.</summary>
    public float TickAside { get; init; } = 2.4f;
    /// <summary>How much the word grows while the character stands in the box.</summary>
    public float WordScale { get; init; } = 1.5f;
}

/// <summary>The answer boxes of the quiz stages: a word on a plate, a crate, a tick button beside it.</summary>
public static class AnswerBoxes
{
    /// <summary>
    /// An answer box: children 0 word canvas, 1 body, 2 tick point holder, 3 sparkle, 4 healing circle,
    /// 5 and 6 decorations; the tick button sits on an overlay canvas of its own.
    /// </summary>
    public static Box Add(int index, AnswerBoxLayout layout, Material[] materials, Action onTick)
    {
        var go = new GameObject("Box" + (index + 1)) { Tag = "box" };
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = layout.Trigger;
        trigger.center = new Vector3(0, layout.Trigger.Y / 2, 0);
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.clip = StageSounds.Pop();

        var word = new GameObject("Word");
        word.Transform.SetParent(go.Transform, false);
        var wrt = StageKit.WorldCanvas(word, layout.Plate, 0.01f, new Vector3(0, layout.LabelHeight, 0));
        // The plate stands on its bottom edge: when it grows while the character is in the box it
        // grows upwards, away from the character, instead of down over it.
        wrt.pivot = new Vector2(0.5f, 0);
        wrt.LocalPosition = new Vector3(0, layout.LabelHeight - layout.Plate.Y * 0.01f / 2, 0);
        word.AddComponent<LookAtCamera>();
        word.AddComponent<WorldLabelCulling>();
        word.AddComponent<SeeThroughOverPlayer>();
        if (layout.ClearOfHud) word.AddComponent<ClearOfHud>();
        Ui.Box(wrt, "Plate", Vector2.Zero, layout.Plate, Look.Cream).raycastTarget = false;
        var label = Ui.Label(wrt, "Label", "", new Vector2(0, -6), layout.Plate - new Vector2(20, 10), layout.FontSize, FontKind.Bijoy, color: Look.Ink);
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.GameObject.AddComponent<UnicodeToBijoy>().output = label;

        var body = Primitives.Create(PrimitiveKind.Cube, "Body", null, go.Transform);
        body.Transform.LocalPosition = new Vector3(0, layout.Body.Y / 2, 0);
        body.Transform.LocalScale = layout.Body;
        // The tick stands beside the box on screen, clear of the child inside it: its point hangs
        // off a holder that faces the camera (the holder's -X is the screen's right).
        var tickHolder = new GameObject("TickHolder");
        tickHolder.Transform.SetParent(go.Transform, false);
        tickHolder.AddComponent<LookAtCamera>();
        var tickPoint = new GameObject("TickPos");
        tickPoint.Transform.SetParent(tickHolder.Transform, false);
        tickPoint.Transform.LocalPosition = new Vector3(-layout.TickAside, 0.6f, 0);
        var sparkleGo = new GameObject("Sparkle");
        sparkleGo.Transform.SetParent(go.Transform, false);
        sparkleGo.Transform.LocalPosition = new Vector3(0, 1, 0);
        var sparkle = sparkleGo.AddComponent<ParticleEffect>();
        sparkle.Preset = ParticlePreset.MagicSparkle;
        var heal = Primitives.Create(PrimitiveKind.Cylinder, "HealingCircle", Color.Hex("#A5F3C0"), go.Transform);
        heal.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        heal.Transform.LocalScale = new Vector3(layout.Trigger.X, 0.02f, layout.Trigger.Z);
        var ribbonA = Primitives.Create(PrimitiveKind.Cube, "RibbonA", Color.Hex("#FFFFFF"), go.Transform);
        ribbonA.Transform.LocalPosition = new Vector3(0, layout.Body.Y / 2, 0);
        ribbonA.Transform.LocalScale = new Vector3(layout.Body.X + 0.05f, layout.Body.Y + 0.05f, 0.25f);
        var ribbonB = Primitives.Create(PrimitiveKind.Cube, "RibbonB", Color.Hex("#FFFFFF"), go.Transform);
        ribbonB.Transform.LocalPosition = new Vector3(0, layout.Body.Y / 2, 0);
        ribbonB.Transform.LocalScale = new Vector3(0.25f, layout.Body.Y + 0.05f, layout.Body.Z + 0.05f);

        var tickCanvas = Ui.Canvas("TickCanvas" + (index + 1), 5);
        var tick = Look.ColourButton(tickCanvas.Transform, "Tick", Vector2.Zero, new Vector2(170, 170), Look.Green, onTick);
        tick.rectTransform.anchorMin = tick.rectTransform.anchorMax = Vector2.Zero;
        Look.Icon(tick.Transform, "Icon", "tick", Vector2.Zero, 110, Color.white);

        var box = go.AddComponent<Box>();
        box.answerHolder = word.Transform;
        box.tickPos = tickPoint.Transform;
        box.tickBtnCanvas = tickCanvas.GameObject;
        box.tickButton = tick.rectTransform;
        box.magicParticle = sparkle;
        box.meshRenderer = body.GetComponent<MeshRenderer>();
        box.materials = materials;
        box.scalefactor = layout.WordScale;
        return box;
    }

}
