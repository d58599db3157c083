using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Word building, the first bonus game: fruits with letters or syllables lie about the meadow.
/// For each clue the child picks the pieces of the answer word (they fill the answer slots), then
/// at the basket taps the slots in the order that spells the word. The dropped pieces, joined in
/// drop order, are compared with the word in Bijoy form; a wrong word brings the fruits back.
/// </summary>
public class Stage9Handler : Behaviour, IQuizHandler
{
    public const string BankResource = "QDB/qdb_stage9";
    public const int MaxPieces = 5;
    public const int SlotCount = 4;

    public static readonly StageId Id = new(GameManager.Stage.Stage09);

    private static readonly WorldSlot<Stage9Handler?> _instance = new();
    public static Stage9Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>The bank: element 0 holds the pieces on the fruits, the rest one question each.</summary>
    public sealed class QDBSTAGE9
    {
        public sealed record question(string clue, string word, List<string> syllables);

        public List<string> options = new();
        public List<question> questions = new();

        /// <exception cref="QuestionSetException">The text is not a bank of this form.</exception>
        public QDBSTAGE9(string json) : this(Parse(json)) { }

        private static JsonArray Parse(string json)
        {
            try { return JsonNode.Parse(json) as JsonArray ?? throw new QuestionSetException("the bank is not a list"); }
            catch (JsonException e) { throw new QuestionSetException("the bank is not JSON: " + e.Message); }
        }

        /// <exception cref="QuestionSetException">The list is not a bank of this form.</exception>
        public QDBSTAGE9(JsonArray data)
        {
            var (pieces, entries) = WordPiecesBank.Read(data, MaxPieces);
            options = pieces;
            foreach (var e in entries) questions.Add(new question(e.Clue, e.Word, [.. e.Pieces]));
            Shuffler.Shuffle(options);
            Shuffler.Shuffle(questions);
        }
    }

    public int numberOfQuestions = 5;
    public Transform[] optionFruits = [];
    public Transform[] spawnPositions = [];
    public Transform? player;
    public Button[] btn = [];
    public Text? questionText, clueText, bigQuestionText;
    public Animator? animator;

    public int turn;
    public string currentClue = "", currentWord = "", currentAnsInBijoy = "";
    public int LettersToCheck;
    public string[] pickedLetter = new string[MaxPieces];
    public string[] droppedLetter = new string[MaxPieces];
    public GameObject?[] pickedItem = new GameObject?[MaxPieces];
    public int count, dropcount, lettersLeftToDrop, correctAnswerCount;
    public QDBSTAGE9? qDBSTAGE;

    /// <summary>The fruit the character stands at (its pick button shows), or null.</summary>
    public Fruit? nearFruit;
    public GameObject? pickButton;

    public bool IsLoaded { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        animator = player?.GetComponent<Animator>() ?? PlayerBehaviour.instance?.animator;
        turn = 0;
        try
        {
            var text = Resources.LoadText(BankResource) ?? throw new QuestionSetException("the bank " + BankResource + " is missing");
            // One bank per level: its words use only the letters taught up to the level played.
            int level = GameDataManager.instance?.currentLevel ?? 1;
            var bank = new QDBSTAGE9(LevelBanks.ForLevel(text, level));
            if (bank.options.Count > optionFruits.Length || bank.options.Count > spawnPositions.Length)
                throw new QuestionSetException($"the bank has {bank.options.Count} pieces, the stage {optionFruits.Length} fruits and {spawnPositions.Length} places");
            if (bank.questions.Count < numberOfQuestions)
                throw new QuestionSetException($"the bank has {bank.questions.Count} questions, {numberOfQuestions} needed");
            qDBSTAGE = bank;
        }
        catch (QuestionSetException e)
        {
            Log.Error("stage 9: " + e.Message);
            GameManager.instance?.StageCouldNotLoad(e.Message);
            return;
        }
        SetOptions();
        SetQuestions();
        QuizLoading.TutorialGate(this, Id);
        IsLoaded = true;
    }

    /// <summary>How near (m, on the ground) the character comes to a fruit to pick it.</summary>
    public float pickReach = 1.3f;

    protected override void Update()
    {
        var near = NearestFruit();
        if (near != nearFruit)
        {
            nearFruit?.ShowMarker(false);
            near?.ShowMarker(true);
            nearFruit = near;
        }
        if (pickButton == null) return;
        bool show = nearFruit != null && count < LettersToCheck;
        if (pickButton.ActiveSelf != show) pickButton.SetActive(show);
    }

    /// <summary>The fruit still lying within reach of the character, the nearest one.</summary>
    private Fruit? NearestFruit()
    {
        if (player == null) return null;
        var p = player.Position;
        Fruit? best = null;
        float bestD = pickReach;
        foreach (var t in optionFruits)
        {
            if (!t.GameObject.ActiveSelf) continue;
            var d = t.Position - p;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (flat < bestD && t.GetComponent<Fruit>() is { } f) { best = f; bestD = flat; }
        }
        return best;
    }

    /// <summary>The fruits on shuffled places, each with its piece; they stay for the whole stage.</summary>
    public void SetOptions()
    {
        if (qDBSTAGE == null) return;
        Shuffler.Shuffle(spawnPositions);
        Shuffler.Shuffle(optionFruits);
        for (int i = 0; i < qDBSTAGE.options.Count; i++)
        {
            var fruit = optionFruits[i];
            fruit.GameObject.SetActive(true);
            fruit.Position = spawnPositions[i].Position;
            var piece = qDBSTAGE.options[i];
            if (fruit.GetComponent<Fruit>() is { } f) f.piece = piece;
            var holder = fruit.GetChild(0);
            for (int l = 0; l < 2 && l < holder.ChildCount; l++) holder.GetChild(l).GetComponent<UnicodeToBijoy>()?.SetText(piece);
        }
        for (int i = qDBSTAGE.options.Count; i < optionFruits.Length; i++) optionFruits[i].GameObject.SetActive(false);
    }

    /// <summary>Poses the next clue, or opens the castle after the last one.</summary>
    public void SetQuestions()
    {
        if (qDBSTAGE == null) return;
        if (turn >= numberOfQuestions)
        {
            LettersToCheck = 0;
            CatalogueText.Show(questionText, Catalogue.Stage.CastleOpen);
            GameManager.instance?.openCastleGate();
            return;
        }
        var q = qDBSTAGE.questions[turn];
        LettersToCheck = q.syllables.Count;
        currentClue = q.clue;
        currentWord = q.word;
        currentAnsInBijoy = new Converter().Convert(currentWord);
        GameManager.instance?.updateQuestionTurn(turn);
        CatalogueText.Show(bigQuestionText, Catalogue.Stage9.Collect);
        if (clueText != null) clueText.text = currentClue;
        CatalogueText.Show(questionText, Catalogue.Stage9.ClueWord, currentClue);
        turn++;
    }

    private static Text? SlotLabel(Button b) => b.Transform.ChildCount > 0 ? b.Transform.GetChild(0).GetComponent<Text>() : null;

    private static Text? FruitLabel(GameObject fruit)
    {
        var t = fruit.Transform;
        return t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 ? t.GetChild(0).GetChild(0).GetComponent<Text>() : null;
    }

    /// <summary>The pick button: the fruit the character stands at.</summary>
    public void PickNearFruit()
    {
        if (nearFruit != null && nearFruit.GameObject.ActiveSelf) PickItem(nearFruit.GameObject);
    }

    /// <summary>Picks a fruit: its piece goes to the first empty answer slot.</summary>
    public void PickItem(GameObject fruit)
    {
        if (count >= LettersToCheck || LettersToCheck <= 0 || !fruit.ActiveSelf) return;
        int k = -1;
        for (int i = 0; i < LettersToCheck && i < btn.Length; i++)
            if (string.IsNullOrEmpty(SlotLabel(btn[i])?.text)) { k = i; break; }
        if (k < 0) return;
        animator?.SetTrigger("isPicking");
        pickedItem[count] = fruit;
        pickedLetter[count] = FruitLabel(fruit)?.text ?? "";
        fruit.SetActive(false);
        if (nearFruit?.GameObject == fruit) nearFruit = null;
        // The slot shows the piece as the fruit does: the same Unicode text through the same converter.
        var piece = fruit.GetComponent<Fruit>()?.piece;
        var slot = btn[k].Transform.GetChild(0).GetComponent<UnicodeToBijoy>();
        if (piece != null && slot != null) slot.SetText(piece);
        else if (SlotLabel(btn[k]) is { } label) label.text = pickedLetter[count];
        count++;
        lettersLeftToDrop++;
    }

    /// <summary>Un-picks the piece shown on a slot: its fruit comes back.</summary>
    public void ClearItem(Button button)
    {
        var label = SlotLabel(button);
        if (label == null || string.IsNullOrEmpty(label.text)) return;
        for (int i = 0; i < pickedItem.Length; i++)
        {
            var fruit = pickedItem[i];
            if (fruit == null || fruit.ActiveSelf || FruitLabel(fruit)?.text != label.text) continue;
            label.text = "";
            Reappear(fruit);
            // Keep the picked lists packed in pick order.
            for (int j = i; j < MaxPieces - 1; j++)
            {
                pickedItem[j] = pickedItem[j + 1];
                pickedLetter[j] = pickedLetter[j + 1];
            }
            pickedItem[MaxPieces - 1] = null;
            pickedLetter[MaxPieces - 1] = null!;
            count--;
            lettersLeftToDrop--;
            return;
        }
    }

    /// <summary>A tap on a slot at the basket: its piece drops; the last one judges the word.</summary>
    public void DropItem(Button button)
    {
        if (LettersToCheck <= 0 || lettersLeftToDrop != LettersToCheck) return;
        var label = SlotLabel(button);
        // A slot already dropped holds nothing to drop: a second tap on it is ignored.
        if (label == null || string.IsNullOrEmpty(label.text)) return;
        droppedLetter[dropcount] = label.text;
        count--;
        dropcount++;
        label.text = "";
        if (count == 0) CheckIfCorrectAns();
    }

    public void CheckIfCorrectAns()
    {
        Log.Info("Checking for answer");
        var word = string.Concat(droppedLetter.Take(lettersLeftToDrop));
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        if (string.Equals(word, currentAnsInBijoy, StringComparison.Ordinal))
        {
            correctAnswerCount++;
            Log.Info("correct answer");
            ResetRound();
            SetQuestions();
            return;
        }
        Log.Info("wrong answer");
        PlayerBehaviour.instance?.animator?.SetTrigger("loss");
        ResetOnWrong();
        ResetRound();
    }

    public void ResetOnWrong()
    {
        for (int i = 0; i < lettersLeftToDrop && i < pickedItem.Length; i++)
            if (pickedItem[i] is { } fruit) Reappear(fruit);
    }

    private void ResetRound()
    {
        dropcount = 0;
        lettersLeftToDrop = 0;
        count = 0;
        Array.Clear(pickedLetter);
        Array.Clear(droppedLetter);
        Array.Clear(pickedItem);
        ClearBtn();
    }

    public void ClearBtn()
    {
        for (int i = 0; i < SlotCount && i < btn.Length; i++)
            if (SlotLabel(btn[i]) is { } label) label.text = "";
    }

    private static void Reappear(GameObject fruit)
    {
        fruit.SetActive(true);
        if (fruit.Transform.ChildCount > Fruit.MarkerChild) fruit.Transform.GetChild(Fruit.MarkerChild).GameObject.SetActive(false);
    }
}

/// <summary>A fruit with a piece of a word; its marker ring shows while the character stands at it.</summary>
public class Fruit : Behaviour
{
    public const int MarkerChild = 6;
    public string piece = "";

    public void ShowMarker(bool on)
    {
        if (Transform.ChildCount > MarkerChild) Transform.GetChild(MarkerChild).GameObject.SetActive(on);
    }
}

/// <summary>The basket: the answer slots can be tapped only while the character stands at it.</summary>
public class BasketBehavior : Behaviour
{
    public const float Grow = 1.5f, GrowSeconds = 0.5f;

    public Button[] btn = [];
    public GameObject? indicator;
    public int buttonToInteract;
    public bool playerInside;
    private Vector3? _restScale;

    private Vector3 RestScale => _restScale ??= Transform.LocalScale;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        playerInside = true;
        buttonToInteract = Stage9Handler.instance?.LettersToCheck ?? 0;
        for (int i = 0; i < buttonToInteract && i < btn.Length; i++) btn[i].interactable = true;
        indicator?.SetActive(false);
        Transform.DOScale(RestScale * Grow, GrowSeconds);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        playerInside = false;
        for (int i = 0; i < Stage9Handler.SlotCount && i < btn.Length; i++) btn[i].interactable = false;
        indicator?.SetActive(true);
        Transform.DOScale(RestScale, GrowSeconds);
    }
}
