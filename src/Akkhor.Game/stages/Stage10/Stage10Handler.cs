using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Word search on water, the second bonus game: tiles floating in a grid each carry a letter or
/// syllable, and a row of clue buttons names the words hidden along the rows. The child picks a
/// clue, then touches the tile where that word starts: the tiles of the word's length light up
/// while the finger is down, and their pieces are compared with the word's pieces in Bijoy form.
/// A found word stays lit and its clue is ticked; a wrong run flashes. Each judgement is one
/// attempt; all words found wins the stage.
/// </summary>
public class Stage10Handler : Behaviour, IQuizHandler
{
    public const string BankResource = "QDB/qdb_stage10";
    public const string HighlightTag = "SuggestionCube";
    /// <summary>Children of a tile: its label holder, the highlight while held, the mark of a found word, the flash of a wrong run.</summary>
    public const int LabelChild = 0, HighlightChild = 1, FoundChild = 2, WrongChild = 3;
    /// <summary>Child of a clue button that shows once its word is found.</summary>
    public const int TickChild = 1;

    public static readonly StageId Id = new(GameManager.Stage.Stage10);

    private static readonly WorldSlot<Stage10Handler?> _instance = new();
    public static Stage10Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>The bank: element 0 holds the pieces on the tiles in grid order, the rest one word each.</summary>
    public sealed class QDBSTAGE10
    {
        public sealed record question(string clue, string word, List<string> syllables);

        public List<string> options = new();
        public List<question> questions = new();

        /// <exception cref="QuestionSetException">The bank is not of this form.</exception>
        public QDBSTAGE10(JsonArray data)
        {
            var (pieces, entries) = WordPiecesBank.Read(data);
            options = pieces;
            foreach (var e in entries) questions.Add(new question(e.Clue, e.Word, e.Pieces));
            // The tiles keep the bank's order (the words lie along its rows); the questions are shuffled.
            Shuffler.Shuffle(questions);
        }
    }

    /// <summary>Not used by the play: every word of the bank is asked.</summary>
    public int numberOfQuestions;
    public List<GameObject> WaterPlane = new();
    public List<GameObject> questionButtons = new();
    /// <summary>Tiles in a row of the grid: a word is read along one row only.</summary>
    public int columns = 6;
    public int CurrentLetterCount;
    public int CurrentWordIndex = -1;
    public bool isClueSelected;
    public QDBSTAGE10? qDBSTAGE;
    public int turn;
    public List<string> currentSelectedAnswer = new();

    /// <summary>The question bar: what to do now.</summary>
    public Text? questionText;
    /// <summary>"Found k/n".</summary>
    public Text? foundText;
    /// <summary>How long the tiles of a wrong run flash.</summary>
    public float wrongFlashSeconds = 0.6f;
    public Color clueColour = Color.white, selectedClueColour = Color.white, foundClueColour = Color.white;
    public AudioClip? rightSound, wrongSound;

    /// <summary>Which questions have been found, by question index.</summary>
    public bool[] found = [];
    public int foundCount;
    /// <summary>The tiles lit by the touch being held (their indices), empty when none.</summary>
    public readonly List<int> litTiles = new();
    public bool IsLoaded { get; private set; }
    public bool IsWon { get; private set; }
    private bool _held;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        turn = 0;
        try
        {
            var text = Resources.LoadText(BankResource) ?? throw new QuestionSetException("the bank " + BankResource + " is missing");
            int level = GameDataManager.instance?.currentLevel ?? 1;
            var bank = new QDBSTAGE10(LevelBanks.ForLevel(text, level));
            if (bank.options.Count > WaterPlane.Count)
                throw new QuestionSetException($"the bank has {bank.options.Count} pieces, the stage {WaterPlane.Count} tiles");
            if (bank.questions.Count > questionButtons.Count)
                throw new QuestionSetException($"the bank has {bank.questions.Count} words, the stage {questionButtons.Count} clue buttons");
            Play(bank);
        }
        catch (QuestionSetException e)
        {
            Log.Error("stage 10: " + e.Message);
            GameManager.instance?.StageCouldNotLoad(e.Message);
            return;
        }
        QuizLoading.TutorialGate(this, Id);
        IsLoaded = true;
    }

    /// <summary>Lays out a bank: its pieces on the tiles, its clues on the buttons, nothing found yet.</summary>
    public void Play(QDBSTAGE10 bank)
    {
        qDBSTAGE = bank;
        SetOptions();
        SetQuestions();
        found = new bool[bank.questions.Count];
        foundCount = 0;
        isClueSelected = false;
        CurrentWordIndex = -1;
        foreach (var tile in WaterPlane)
            for (int c = HighlightChild; c <= WrongChild && c < tile.Transform.ChildCount; c++) tile.Transform.GetChild(c).GameObject.SetActive(false);
        if (GameManager.instance is { } gm) gm.questionsAsked = bank.questions.Count;
        RecolourClues();
        ShowProgress();
    }

    /// <summary>Writes each piece onto its tile; tiles past the bank's pieces stay blank.</summary>
    public void SetOptions()
    {
        if (qDBSTAGE == null) return;
        for (int i = 0; i < WaterPlane.Count; i++)
        {
            var piece = i < qDBSTAGE.options.Count ? qDBSTAGE.options[i] : "";
            TileLabel(WaterPlane[i])?.GetComponent<UnicodeToBijoy>()?.SetText(piece);
        }
    }

    /// <summary>Shuffles the words and writes their clues on the clue buttons, as stored; spare buttons hide.</summary>
    public void SetQuestions()
    {
        if (qDBSTAGE == null) return;
        Shuffler.Shuffle(qDBSTAGE.questions);
        for (int i = 0; i < questionButtons.Count; i++)
        {
            var b = questionButtons[i];
            bool used = i < qDBSTAGE.questions.Count;
            b.SetActive(used);
            if (!used) continue;
            if (ClueLabel(b) is { } label) label.text = qDBSTAGE.questions[i].clue;
            ShowTick(b, false);
        }
    }

    /// <summary>A clue button was pressed; <paramref name="clueText"/> is its label.</summary>
    public void OnSelectClueBtn(Text clueText)
    {
        if (qDBSTAGE == null || IsWon) return;
        var button = clueText.Transform.Parent;
        int index = button != null ? button.GetSiblingIndex() : -1;
        if (index < 0 || index >= qDBSTAGE.questions.Count || found[index]) return;
        int count = 0;
        foreach (var q in qDBSTAGE.questions)
            if (q.clue == clueText.text) count = q.syllables.Count;
        isClueSelected = true;
        CurrentWordIndex = index;
        CurrentLetterCount = count;
        CatalogueText.Show(questionText, Catalogue.Stage10.Find, qDBSTAGE.questions[index].clue);
        RecolourClues();
    }

    protected override void Update()
    {
        if (qDBSTAGE == null) return;
        bool down, up;
        Vector2 at;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            at = t.position;
        }
        else
        {
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
            at = Input.mousePosition;
        }
        if (down && isClueSelected && !_held && CanTouch()) Press(at);
        if (up && _held)
        {
            _held = false;
            var hit = TileAt(at);
            Log.Info("released :" + (hit != null ? " " + hit.Name : ""));
            HighlightWaterPlane(hit, false);
        }
    }

    /// <summary>Touches count while the clock runs and nothing covers the water (a button, a panel, the pause).</summary>
    private bool CanTouch()
    {
        if (IsWon || Time.timeScale <= 0) return false;
        if (Timer.instance is { } timer && !timer.timerIsRunning) return false;
        return EventSystem.current == null || !EventSystem.current.IsPointerOverGameObject();
    }

    private static GameObject? TileAt(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out var hit) ? hit.collider.GameObject : null;
    }

    private void Press(Vector2 at)
    {
        var hit = TileAt(at);
        if (hit == null) return;
        Log.Info(hit.Name);
        if (WaterPlane.IndexOf(hit) < 0) return;
        _held = true;
        HighlightWaterPlane(hit, true);
        bool right = ChecekResult();
        Log.Info(right ? "Right Answer" : "Wrong Answer");
        Judge(right);
    }

    /// <summary>
    /// Lights the run of <see cref="CurrentLetterCount"/> tiles from <paramref name="hitObject"/> on,
    /// within its row, and collects their pieces; or, with <paramref name="isActive"/> false, puts
    /// every highlight out.
    /// </summary>
    public void HighlightWaterPlane(GameObject? hitObject, bool isActive)
    {
        if (!isActive)
        {
            foreach (var h in GameObject.World.FindGameObjectsWithTag(HighlightTag).ToArray()) h.SetActive(false);
            litTiles.Clear();
            return;
        }
        int i = hitObject != null ? WaterPlane.IndexOf(hitObject) : -1;
        if (i < 0) return;
        currentSelectedAnswer.Clear();
        litTiles.Clear();
        int rowEnd = columns > 0 ? (i / columns + 1) * columns : WaterPlane.Count;
        for (int k = i; k < i + CurrentLetterCount && k < WaterPlane.Count && k < rowEnd; k++)
        {
            var tile = WaterPlane[k].Transform;
            if (tile.ChildCount > HighlightChild) tile.GetChild(HighlightChild).GameObject.SetActive(true);
            currentSelectedAnswer.Add(TileLabel(WaterPlane[k])?.text ?? "");
            litTiles.Add(k);
        }
    }

    /// <summary>The lit pieces are the chosen word's pieces, each in Bijoy form, and as many.</summary>
    public bool ChecekResult()
    {
        if (qDBSTAGE == null || CurrentWordIndex < 0 || CurrentWordIndex >= qDBSTAGE.questions.Count) return false;
        var converter = new Converter();
        var pieces = qDBSTAGE.questions[CurrentWordIndex].syllables;
        bool right = pieces.Count == currentSelectedAnswer.Count;
        for (int k = 0; k < pieces.Count; k++)
        {
            var shown = converter.Convert(pieces[k]);
            Log.Info(shown);
            if (k >= currentSelectedAnswer.Count || shown != currentSelectedAnswer[k]) right = false;
        }
        return right;
    }

    /// <summary>Every judgement is one attempt: a found word stays lit and its clue is ticked, a wrong run flashes.</summary>
    private void Judge(bool right)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        var run = litTiles.ToArray();
        gm?.playSound(right ? rightSound : wrongSound);
        if (!right)
        {
            StartRoutine(Flash(run));
            return;
        }
        found[CurrentWordIndex] = true;
        foundCount++;
        foreach (int k in run)
        {
            var tile = WaterPlane[k].Transform;
            if (tile.ChildCount > FoundChild) tile.GetChild(FoundChild).GameObject.SetActive(true);
        }
        ShowTick(questionButtons[CurrentWordIndex], true);
        gm?.IncreaseExperiencePoint(gm.rightAnswerXp);
        isClueSelected = false;
        CurrentWordIndex = -1;
        CurrentLetterCount = 0;
        RecolourClues();
        ShowProgress();
        if (foundCount >= found.Length) Win();
        else CatalogueText.Show(questionText, Catalogue.Tutorial.PickClue);
    }

    private IEnumerator Flash(int[] run)
    {
        foreach (int k in run) SetChild(k, WrongChild, true);
        yield return new WaitForSeconds(wrongFlashSeconds);
        foreach (int k in run) SetChild(k, WrongChild, false);
    }

    private void SetChild(int tile, int child, bool on)
    {
        if (tile < 0 || tile >= WaterPlane.Count) return;
        var t = WaterPlane[tile].Transform;
        if (t.ChildCount > child) t.GetChild(child).GameObject.SetActive(on);
    }

    /// <summary>All words found: the clock stops and the end panel shows the stars for the time and attempts.</summary>
    private void Win()
    {
        IsWon = true;
        Log.Info("level complete");
        CatalogueText.Show(questionText, Catalogue.Stage10.AllFound);
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.isCastleOpened = true;
            gm.pauseButton?.SetActive(false);
        }
        var timer = Timer.instance;
        if (timer != null)
        {
            timer.timerIsRunning = false;
            if (timer.timerImg != null) DOTween.Kill(timer.timerImg);
            timer.StopTime();
        }
    }

    private void ShowProgress() =>
        CatalogueText.Show(foundText, Catalogue.Stage10.Found, foundCount, qDBSTAGE?.questions.Count ?? 0);

    private void RecolourClues()
    {
        for (int i = 0; i < questionButtons.Count; i++)
        {
            if (questionButtons[i].GetComponent<Image>() is not { } img) continue;
            bool isFound = i < found.Length && found[i];
            img.color = isFound ? foundClueColour : isClueSelected && i == CurrentWordIndex ? selectedClueColour : clueColour;
        }
    }

    private static void ShowTick(GameObject button, bool on)
    {
        if (button.Transform.ChildCount > TickChild) button.Transform.GetChild(TickChild).GameObject.SetActive(on);
    }

    public static Text? ClueLabel(GameObject button) =>
        button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).GetComponent<Text>() : null;

    public static Text? TileLabel(GameObject tile)
    {
        var t = tile.Transform;
        return t.ChildCount > LabelChild && t.GetChild(LabelChild).ChildCount > 0 ? t.GetChild(LabelChild).GetChild(0).GetComponent<Text>() : null;
    }
}
