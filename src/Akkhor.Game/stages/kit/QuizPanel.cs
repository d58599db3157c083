using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Scenes;
using Akkhor.Game.Localization;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>How a stage shows its clue on the big question panel.</summary>
public enum ClueLayout
{
    /// <summary>One big word (the clue the child matches).</summary>
    Word,
    /// <summary>A sentence or a short phrase, in a smaller size.</summary>
    Sentence,
    /// <summary>No text at all: the clue is only heard (a big speaker instead).</summary>
    EarOnly,
}

/// <summary>What a stage puts on its question bar and big question panel.</summary>
public sealed record QuizPanelLayout
{
    /// <summary>The line over the clue: what the child is asked to do. When it is the English of a
    /// catalogue line, the label shows that line in the player's language.</summary>
    public required string Title { get; init; }

    /// <summary>The title's catalogue line, when it is not found by its English words.</summary>
    public Line? TitleLine { get; init; }

    /// <summary>What the panel says each time it comes to the centre (and again from its speaker);
    /// the title when that is a spoken line.</summary>
    public Line? Instruction { get; init; }

    public ClueLayout Clue { get; init; } = ClueLayout.Word;

    /// <summary>The font of the clue label (Bengali words, English words).</summary>
    public FontKind ClueFont { get; init; } = FontKind.Latin;

    /// <summary>A "sounds like" line under the question sentence (plain, and split in two for a marked hint).</summary>
    public bool SoundsLikeHint { get; init; }

    /// <summary>A line under the clue for the answer word with its gap.</summary>
    public bool AnswerLine { get; init; }

    /// <summary>A control on the big panel that replays the spoken clue.</summary>
    public bool ReplayButton { get; init; } = true;
}

/// <summary>
/// The quiz parts of the heads-up display: the question bar at the top (the question sentence, an
/// optional hint, the task counter) and the big question panel that comes to the centre for each
/// question (child 0 its enlarge button, the title, the clue, the counter, replay and close).
/// </summary>
public sealed class QuizPanel
{
    public const float BigPanelWidth = 900, BigPanelHeight = 560;
    /// <summary>The panel's size when small in its corner.</summary>
    public const float SmallScale = 0.4f;

    public Text QuestionText = null!;
    public GameObject? SoundsLikeObj;
    public Text? SoundsLikeText;
    public RectTransform BigPanel = null!;
    public Text Title = null!;
    public Text BigClueText = null!;
    /// <summary>Writes Bengali clues into <see cref="BigClueText"/> (Bijoy clue font only).</summary>
    public UnicodeToBijoy? ClueConverter;
    public Text? AnswerLineText;
    public Button BigPanelFace = null!;
    public Button? ReplayClueButton;
    public Button NextClueButton = null!;
    /// <summary>Says the panel's instruction; null when the stage gives none.</summary>
    public SpokenLine? Voice;
    public Button? SpeakerButton;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Adds the bar and the panel to the kit's heads-up display and wires them to its manager.</summary>
    public static QuizPanel Add(StageKit kit, QuizPanelLayout layout)
    {
        var quiz = new QuizPanel();
        var root = kit.Hud.Transform;
        quiz.MakeBar(root, kit.Manager, layout);
        quiz.MakeBigPanel(root, kit.Manager, layout);

        var gm = kit.Manager;
        gm.BigQuestionPanel = quiz.BigPanel;
        gm.nextClueButton = quiz.NextClueButton.GameObject;
        quiz.BigPanelFace.onClick.AddListener(gm.OnBigCluePanelPressed);
        quiz.NextClueButton.onClick.AddListener(gm.hideBigQuestionPanel);
        quiz.NextClueButton.GameObject.SetActive(false);
        kit.Quiz = quiz;
        return quiz;
    }

    private void MakeBar(Transform root, GameManager gm, QuizPanelLayout layout)
    {
        // Opaque, and only as tall as its lines, so the answer labels in the level show below it.
        float height = layout.SoundsLikeHint ? 150 : 96;
        var bar = Ui.Box(root, "QuestionBar", Vector2.Zero, V(1000, height), Look.CardWhite);
        var rt = bar.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = V(0.5f, 1);
        rt.anchoredPosition = V(-40, -20);
        QuestionText = Ui.Label(bar.Transform, "QuestionText", "", V(-95, layout.SoundsLikeHint ? 30 : 0), V(790, 70), 32);
        if (layout.SoundsLikeHint)
        {
            SoundsLikeObj = Ui.Rect(bar.Transform, "SoundsLike", V(0, -38), V(860, 60)).GameObject;
            SoundsLikeText = Ui.Label(SoundsLikeObj.Transform, "Plain", "", Vector2.Zero, V(860, 60), 36, color: Look.Blue);
            var split = Ui.Rect(SoundsLikeObj.Transform, "Split", Vector2.Zero, V(860, 60));
            Ui.Label(split, "Before", "", V(-60, 0), V(400, 60), 36, color: Look.Blue);
            Ui.Label(split, "Mark", "", V(160, 0), V(80, 60), 36, FontKind.Bijoy, color: Look.Blue);
            split.GameObject.SetActive(false);
        }
        var counterBack = Ui.Box(bar.Transform, "TaskBadge", V(400, layout.SoundsLikeHint ? 30 : 0), V(180, 60), Look.Orange);
        counterBack.raycastTarget = false;
        gm.questionCount = Ui.Label(counterBack.Transform, "TaskCounter", "", Vector2.Zero, V(176, 56), 28, color: Color.white)
            .Say(Catalogue.Stage.Task, 1, StageRules.QuestionsPerStage);
        gm.questionCount.horizontalOverflow = HorizontalWrapMode.Overflow;
    }

    private void MakeBigPanel(Transform root, GameManager gm, QuizPanelLayout layout)
    {
        // The panel travels between the centre and the top-right corner of this area, which keeps
        // clear of the question bar above and the round buttons on the right.
        var area = Ui.Stretch(root, "BigPanelArea");
        area.Stretch(190, 30, 190, 200);
        var panelImg = Ui.Box(area, "BigQuestionPanel", Vector2.Zero, V(BigPanelWidth, BigPanelHeight), Look.Cream);
        if (Look.Art("panels/panel") is { } frame) { panelImg.sprite = frame; panelImg.color = Color.white; }
        BigPanel = panelImg.rectTransform;
        BigPanel.anchorMin = BigPanel.anchorMax = BigPanel.pivot = V(1, 1);
        BigPanel.anchoredPosition = Vector2.Zero;
        BigPanel.LocalScale = new Vector3(SmallScale);
        // Child 0 carries the button that enlarges the small panel.
        var face = Ui.Button(BigPanel, "Face", "", Vector2.Zero, V(BigPanelWidth, BigPanelHeight), null, new Color(1, 1, 1, 0));
        face.rectTransform.Stretch();
        BigPanelFace = face;
        Title = Ui.Label(BigPanel, "Title", layout.Title, V(40, 220), V(760, 70), 44, color: Look.Blue);
        var titleLine = layout.TitleLine ?? (layout.Title.Length > 0 ? Catalogue.ByEnglish(layout.Title) : null);
        if (titleLine != null) Title.Say(titleLine);
        var instruction = layout.Instruction ?? (titleLine is { Spoken: true } ? titleLine : null);
        if (instruction != null)
        {
            Voice = BigPanel.GameObject.AddComponent<SpokenLine>();
            Voice.line = instruction;
            Voice.speakOnShow = false; // the manager has it speak each time the panel comes to the centre
            SpeakerButton = Look.RoundButton(BigPanel, "Speaker", "sound", V(0, 1), V(30, -30), 100, Look.Orange, Voice.Replay);
            gm.bigPanelVoice = Voice;
        }
        int clueSize = layout.Clue == ClueLayout.Sentence || layout.AnswerLine ? 84 : 120;
        float clueY = layout.AnswerLine ? 110 : 70;
        BigClueText = Ui.Label(BigPanel, "Clue", "", V(0, clueY), V(840, 130), clueSize, layout.ClueFont, color: Look.Ink);
        BigClueText.fontStyle = FontStyle.Bold;
        if (layout.ClueFont == FontKind.Bijoy)
        {
            ClueConverter = BigClueText.GameObject.AddComponent<UnicodeToBijoy>();
            ClueConverter.output = BigClueText;
        }
        if (layout.AnswerLine)
            AnswerLineText = Ui.Label(BigPanel, "AnswerField", "", V(0, 10), V(840, 100), 80, color: Look.Blue);
        if (layout.Clue == ClueLayout.EarOnly)
        {
            BigClueText.GameObject.SetActive(false);
            Look.Icon(BigPanel, "Speaker", "sound", V(0, 70), 170, Look.Orange);
        }
        gm.bigQuestionCount = Ui.Label(BigPanel, "Counter", "", V(0, -60), V(400, 50), 34, color: Look.Ink)
            .Say(Catalogue.Stage.Task, 1, StageRules.QuestionsPerStage);
        if (layout.ReplayButton)
            ReplayClueButton = Look.RoundButton(BigPanel, "ReplayClue", "sound", V(0.5f, 0), V(-130, 40), 150, Look.Orange);
        NextClueButton = Look.RoundButton(BigPanel, "NextClue", "tick", V(0.5f, 0), V(layout.ReplayButton ? 130 : 0, 40), 150, Look.Green);
        BigPanel.GameObject.SetActive(false);
    }

    /// <summary>The letter-tile template of this panel's tile rows (its first child holds the letter), made once.</summary>
    public GameObject? TileTemplate;

    /// <summary>
    /// A row of square letter tiles on the question bar in place of the question sentence, and the
    /// tile template (its first child holds the letter): the stage adds one tile per letter.
    /// </summary>
    public (GameObject Template, Transform Row) LetterTileRow(string name = "AnswerField", Vector2? at = null, Vector2? size = null, float tileSize = 76)
    {
        var bar = QuestionText.Transform.Parent!;
        QuestionText.GameObject.SetActive(false);
        var row = Ui.Rect(bar, name, at ?? V(-95, 0), size ?? V(760, 84));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 12;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // Square tiles side by side, however many letters the word has.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        if (TileTemplate == null)
        {
            var templates = Ui.Rect(bar, "TileTemplates", Vector2.Zero, V(10, 10));
            templates.GameObject.SetActive(false);
            var tile = Ui.Box(templates, "LetterTile", Vector2.Zero, V(tileSize, tileSize), Look.Orange);
            tile.raycastTarget = false;
            Ui.Label(tile.Transform, "Letter", "", Vector2.Zero, V(tileSize - 4, tileSize - 4), (int)(tileSize * 0.74f), color: Color.white).fontStyle = FontStyle.Bold;
            TileTemplate = tile.GameObject;
        }
        return (TileTemplate, row);
    }
}
