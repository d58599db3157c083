/*
 * Runs the matching game: it loads a random question set, deals the pairs over two arrays of rocks
 * and judges the child's taps. Start makes the first rope and starts LoadQuestions, which stores
 * the bank and clips, calls SetQuestions and only then sets IsLoaded. After that OnCluePressed
 * leads: a first tap goes to Pick, and a later tap on the other language starts OnRightAnswer or
 * OnWrongAnswer. These share currentStone, otherCurrentStone, optionPicked and currentRope, so a
 * change to one must keep the others in step. The rocks and the rope template must be assigned
 * before Start runs.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Game.Actors;
using Akkhor.Game.Localization;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// The matching stage on the water: every pair of the set stands on rocks at once, English words
/// on one set of rocks, Bengali words on the other. The child rows to a rock and taps its word to
/// pick it up (a rope runs from it to the character), then rows to a rock of the other language
/// and taps it: a right pair turns both green and lays the rope between them, a wrong one drops
/// the rope. With every pair matched the castle and the landing open.
/// </summary>
public class Stage8Handler : Behaviour, IQuizHandler
{
    /// <summary>
    /// Stands inside a clue where the joining sign belongs: "a&lt;chondrobindu&gt;b" is shown as
    /// "a", the sign, "b".
    /// </summary>
    public const string ChondroBinduMarker = "<chondrobindu>";
    public const float CanvasGrow = 1.5f;
    public const float CanvasTween = 0.3f;
    /// <summary>
    /// Seconds between the buzzer and the result. It equals CanvasTween, so the second word has had
    /// time to grow before it is shrunk again.
    /// </summary>
    public const float JudgeDelay = 0.3f;
    public const float PlateBaseWidth = 200f, PlateWidthPerStep = 300f;

    public static readonly StageId Id = new(GameManager.Stage.Stage08);

    private static readonly WorldSlot<Stage8Handler?> _instance = new();
    public static Stage8Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>
    /// Sets how many rocks of each array are in play and where clueLeft starts; CheckBank refuses a
    /// set or a stage with fewer than this.
    /// </summary>
    public int numberOfQuestions = StageRules.QuestionsPerStage;
    public int setIndex;
    public Transform[] banglaStones = [];
    public Transform[] englishStones = [];
    public GameObject? player;
    public GameObject? rope;
    /// <summary>
    /// The rope for the next pick. After a right pair it stays behind in laidRopes and a new copy
    /// takes its place; it is null when there is no template.
    /// </summary>
    public LineStage8Reworked? currentRope;
    public AudioSource? audioSource;
    /// <summary>
    /// The rock in hand. It stays set while a pair is being judged, although optionPicked is
    /// already false by then, because the answer routines read it.
    /// </summary>
    public Transform? currentStone;
    public Transform? otherCurrentStone;
    public int currentStoneID = -1;
    public bool currentStoneIsEnglish;
    public bool optionPicked;
    /// <summary>
    /// A tap counts only on this rock; while it is null, OnCluePressed turns down every tap.
    /// </summary>
    public Transform? stoneInRange;
    public Text? bigCanvasText;
    /// <summary>
    /// Pairs still to match; the castle opens when a right answer brings it to zero.
    /// </summary>
    public int clueLeft;
    public bool isChondroBinduPresent;
    public GameObject? loadingDataPanel;
    public AudioClip?[] clueAudios = [];
    public AudioClip? nullAudio, rightBuzzer, wrongBuzzer;
    public QDBSTAGE8? qDBSTAGE;
    public string audioClueName = "";
    public GameObject? debugObj;
    public Text? setText, audioClueText;

    /// <summary>
    /// Turns true only once the words are on the rocks, and stays false when the load fails. The
    /// plates get their final size a little later, in SetDynamicSize.
    /// </summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Every rope laid so far (one per right pair).</summary>
    public readonly List<LineStage8Reworked> laidRopes = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this handler, so a late destroy can't wipe out a
        // newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        currentStoneID = -1;
        clueLeft = numberOfQuestions;
        clueAudios = new AudioClip?[QuizLoad<QDBSTAGE8>.ClueCount];
        // The rope is made before the questions arrive, so the template has to be in place by now;
        // Pick copes with a null rope.
        currentRope = NewRope();
        audioSource ??= GetComponent<AudioSource>();
        StartRoutine(LoadQuestions());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    private LineStage8Reworked? NewRope()
    {
        if (rope == null) return null;
        var copy = Instantiate(rope);
        // The template is kept inactive, so its copy has to be switched on.
        copy.SetActive(true);
        return copy.GetComponent<LineStage8Reworked>();
    }

    private IEnumerator LoadQuestions()
    {
        setIndex = QuizLoading.RandomSet();
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE8>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE8(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = loadingDataPanel,
            ShowLoadingPanel = false,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        // Copies up to the shorter of the two arrays. This has to come before SetQuestions, which
        // looks up each English word's clip in clueAudios.
        for (int i = 0; i < load.Clues.Length && i < clueAudios.Length; i++) clueAudios[i] = load.Clues[i];
        if (!load.Loaded) yield break;
        SetQuestions();
        IsLoaded = true;
    }

    /// <summary>
    /// Runs as the load's check. It guarantees that SetQuestions can index the questions and both
    /// rock arrays up to numberOfQuestions without running past an end.
    /// </summary>
    private void CheckBank(QDBSTAGE8 bank)
    {
        if (bank.questions.Count < numberOfQuestions)
            throw new QuestionSetException($"the set has {bank.questions.Count} pairs, {numberOfQuestions} needed");
        if (englishStones.Length < numberOfQuestions || banglaStones.Length < numberOfQuestions)
            throw new QuestionSetException("the stage has fewer rocks than pairs");
    }

    // ---- a rock's parts ----

    public static Transform WordCanvas(Transform rock) => rock.GetChild(0);
    /// <summary>
    /// The child indexes here and below follow the order in which Stage8Scene.WordRock adds the
    /// parts: plate, word holder, tap button. A new part must go after these, or the lookups return
    /// the wrong object.
    /// </summary>
    public static Transform Plate(Transform rock) => WordCanvas(rock).GetChild(0);
    public static Transform WordHolder(Transform rock) => WordCanvas(rock).GetChild(1);
    public static Text WordLabel(Transform rock) => WordHolder(rock).GetChild(0).GetComponent<Text>()!;
    public static Button? WordButton(Transform rock) => WordCanvas(rock).GetChild(2).GetComponent<Button>();
    public static RockStage8 Rock(Transform rock) => rock.GetComponent<RockStage8>()!;
    /// <summary>The joining sign and the second part of a split English word.</summary>
    public static (GameObject Sign, Text Second)? SplitParts(Transform rock)
    {
        var holder = WordHolder(rock);
        // English holders carry three children and Bengali ones only the label, so a Bengali rock
        // gives null.
        if (holder.ChildCount < 3) return null;
        return (holder.GetChild(1).GameObject, holder.GetChild(2).GetComponent<Text>()!);
    }

    /// <summary>Lays out every pair: English words with their clips on one set of rocks, Bengali words on the other.</summary>
    public void SetQuestions()
    {
        if (qDBSTAGE == null) return;
        // Each array is shuffled in place and on its own, so index i is the same pair in both
        // arrays while the two rocks stand at unrelated spots along their rows.
        Shuffler.Shuffle(banglaStones);
        Shuffler.Shuffle(englishStones);
        for (int i = 0; i < numberOfQuestions; i++)
        {
            var q = qDBSTAGE.questions[i];
            var english = englishStones[i];
            var bangla = banglaStones[i];
            // No marker gives one part, the whole clue; one marker gives two, the text before it
            // and the text after it.
            var parts = q.clue.Split(ChondroBinduMarker);
            var label = WordLabel(english);
            var split = SplitParts(english);
            if (parts.Length == 1)
            {
                isChondroBinduPresent = false;
                label.text = q.clue;
                if (split is { } sp) { sp.Sign.SetActive(false); sp.Second.GameObject.SetActive(false); }
            }
            else if (parts.Length == 2)
            {
                isChondroBinduPresent = true;
                label.text = parts[0];
                if (split is { } sp)
                {
                    sp.Sign.SetActive(true);
                    sp.Second.GameObject.SetActive(true);
                    sp.Second.text = parts[1];
                }
            }
            // The Bengali answer goes through the converter, which has this label as its output,
            // and is not written to the label directly.
            WordLabel(bangla).GetComponent<UnicodeToBijoy>()?.SetText(q.ans);

            var rockE = Rock(english);
            var clip = QuizLoading.FindClue(clueAudios, q.audioClue);
            if (rockE.audioSource == null) rockE.audioSource = english.GetComponent<AudioSource>();
            if (rockE.audioSource != null) rockE.audioSource.clip = clip;
            rockE.isEnglish = true;
            // Both rocks of a pair get the pair's index; OnCluePressed compares these two numbers
            // to judge a match.
            rockE.rockID = i;
            var rockB = Rock(bangla);
            rockB.isEnglish = false;
            rockB.rockID = i;
        }
        // Rocks beyond the pairs of the set stay out of the game.
        for (int i = numberOfQuestions; i < englishStones.Length; i++) englishStones[i].GameObject.SetActive(false);
        for (int i = numberOfQuestions; i < banglaStones.Length; i++) banglaStones[i].GameObject.SetActive(false);
        StartRoutine(SetDynamicSize());
    }

    /// <summary>The plate grows with its word: 200 wide leaves it, 500 wide doubles it; a split word doubles it again.</summary>
    public static float PlateFactor(float labelWidth) => (labelWidth - PlateBaseWidth) / PlateWidthPerStep + 1;

    public IEnumerator SetDynamicSize()
    {
        // The widths are measured at the end of the frame, after SetQuestions has written the
        // texts.
        yield return new WaitForEndOfFrame();
        for (int i = 0; i < numberOfQuestions; i++)
        {
            foreach (var rock in new[] { englishStones[i], banglaStones[i] })
            {
                var label = WordLabel(rock);
                float w = label.preferredWidth;
                label.rectTransform.sizeDelta = new Vector2(w, label.rectTransform.sizeDelta.Y);
                // A label 350 wide gives (350 - 200) / 300 + 1 = 1.5. A label under 200 shrinks
                // the plate: 50 gives 0.5.
                float f = PlateFactor(w);
                var plate = Plate(rock);
                var s = plate.LocalScale;
                // Multiplies the scale the plate has now, so this should run once per load.
                plate.LocalScale = new Vector3(s.X * f, s.Y, s.Z * f);
                // Every English rock owns the split parts, so it is their being shown that marks a
                // split word.
                bool split = SplitParts(rock) is { } sp && sp.Second.GameObject.ActiveSelf;
                if (split)
                {
                    isChondroBinduPresent = true;
                    plate.LocalScale = new Vector3(plate.LocalScale.X * 2, plate.LocalScale.Y, plate.LocalScale.Z);
                    PlaceSplit(rock, w);
                }
                Log.Info(rock.Name + " " + isChondroBinduPresent);
            }
        }
    }

    /// <summary>A split word reads left to right: first part, the joining sign, the second part.</summary>
    private static void PlaceSplit(Transform rock, float firstWidth)
    {
        if (SplitParts(rock) is not { } sp) return;
        var label = WordLabel(rock);
        // Only the second part is measured here; the caller has already sized the first.
        float second = sp.Second.preferredWidth;
        sp.Second.rectTransform.sizeDelta = new Vector2(second, sp.Second.rectTransform.sizeDelta.Y);
        const float sign = 60;
        float total = firstWidth + sign + second;
        // The row is centred on zero. With parts 200 and 140 wide the total is 400 and left is
        // -200, so the centres land at -100 for the first part, 30 for the sign and 130 for the
        // second.
        float left = -total / 2;
        label.rectTransform.anchoredPosition = new Vector2(left + firstWidth / 2, label.rectTransform.anchoredPosition.Y);
        ((RectTransform)sp.Sign.Transform).anchoredPosition = new Vector2(left + firstWidth + sign / 2, ((RectTransform)sp.Sign.Transform).anchoredPosition.Y);
        sp.Second.rectTransform.anchoredPosition = new Vector2(left + firstWidth + sign + second / 2, sp.Second.rectTransform.anchoredPosition.Y);
    }

    // ---- picking and pairing ----

    private readonly Dictionary<Transform, Vector3> _canvasScale = new();

    private Vector3 RestScale(Transform rock)
    {
        var canvas = WordCanvas(rock);
        // The first call for a rock comes from Grow, before any tween has touched the canvas, so
        // the stored scale is the untouched one.
        if (!_canvasScale.TryGetValue(canvas, out var s)) _canvasScale[canvas] = s = canvas.LocalScale;
        return s;
    }

    // The word grows while its rock is in hand and goes back to its own size after (never drifting
    // when a tap comes before the last change has finished).
    private void Grow(Transform rock) => WordCanvas(rock).DOScale(RestScale(rock) * CanvasGrow, CanvasTween);
    private void Shrink(Transform rock) => WordCanvas(rock).DOScale(RestScale(rock), CanvasTween);

    /// <summary>A rock's word was tapped; it counts only on the rock the boat is at.</summary>
    public void OnCluePressed(Transform stone)
    {
        if (stone == null || stone != stoneInRange) return;
        var rock = Rock(stone);
        if (rock.IsGreen) return;
        if (!optionPicked)
        {
            Pick(stone, rock);
            return;
        }
        // Same language as the word in hand: either the child puts that word down by tapping it
        // again, or changes to another one. Neither counts as an attempt.
        if (rock.isEnglish == currentStoneIsEnglish)
        {
            if (currentStone != null) Shrink(currentStone);
            if (stone == currentStone)
            {
                optionPicked = false;
                currentStone = null;
                currentStoneID = -1;
                currentStoneIsEnglish = false;
                if (currentRope != null) { currentRope.canlineDraw = false; currentRope.ClearLine(); }
                return;
            }
            Pick(stone, rock);
            return;
        }
        otherCurrentStone = stone;
        Grow(stone);
        // Cleared before the judging starts, so that a further tap is not taken as the second half
        // of this pair.
        optionPicked = false;
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        // Works on the IDs, not the texts: two rocks match only if they were dealt the same
        // question index.
        StartRoutine(currentStoneID == rock.rockID ? OnRightAnswer() : OnWrongAnswer());
    }

    /// <summary>
    /// Serves both a first pick and a change to another rock of the same language; in the second
    /// case the caller has already shrunk the old word and the same rope is moved over.
    /// </summary>
    private void Pick(Transform stone, RockStage8 rock)
    {
        optionPicked = true;
        currentStone = stone;
        currentStoneID = rock.rockID;
        currentStoneIsEnglish = rock.isEnglish;
        otherCurrentStone = null;
        Grow(stone);
        if (currentRope != null)
        {
            currentRope.SetTransformOne(stone);
            currentRope.canlineDraw = true;
            // Drops any second rock, so the rope is tied at one end only until OnRightAnswer sets
            // the other.
            currentRope.transformTwo = null;
        }
    }

    public IEnumerator OnRightAnswer()
    {
        // Keeps both rocks in locals, because the fields may change during the waits below.
        var first = currentStone;
        var second = otherCurrentStone;
        if (first == null || second == null) yield break;
        currentRope?.SetTransformTwo(second);
        if (currentRope != null) laidRopes.Add(currentRope);
        foreach (var s in new[] { first, second })
        {
            Rock(s).TurnGreen();
            // A matched word can no longer be tapped; OnCluePressed also ignores green rocks.
            if (WordButton(s) is { } b) b.interactable = false;
        }
        PlaySound(rightBuzzer);
        yield return new WaitForSeconds(JudgeDelay);
        int before = clueLeft;
        clueLeft -= 1;
        // Passes a count from zero: with 5 pairs the first right answer sends 0 and the last sends
        // 4.
        GameManager.instance?.updateQuestionTurn(numberOfQuestions - before);
        CatalogueText.Show(bigCanvasText, Catalogue.Stage8.RightAnswer);
        Shrink(first);
        Shrink(second);
        currentStone = null;
        currentStoneID = -1;
        yield return null;
        // The old rope now belongs to the finished pair. Without a new one the next Pick would
        // pull it off its rocks.
        currentRope = NewRope();
        if (clueLeft == 0)
        {
            // Lets the player leave the boat, then opens the gate; both happen once, on the last
            // pair.
            if (StairCheckstage8.instance != null) StairCheckstage8.instance.canPlayerMove = true;
            GameManager.instance?.openCastleGate();
        }
    }

    /// <summary>
    /// Puts both words back and clears the same rope for reuse. clueLeft stays as it was, so the
    /// pair can be tried again.
    /// </summary>
    public IEnumerator OnWrongAnswer()
    {
        var first = currentStone;
        var second = otherCurrentStone;
        PlaySound(wrongBuzzer);
        yield return new WaitForSeconds(JudgeDelay);
        if (first != null) Shrink(first);
        if (second != null) Shrink(second);
        PlayerBehaviour.instance?.animator?.SetTrigger("loss");
        if (currentRope != null) { currentRope.ClearLine(); currentRope.canlineDraw = false; }
        currentStone = null;
        currentStoneID = -1;
    }

    /// <summary>Each English rock plays its own word; the stage has no clue of its own to replay.</summary>
    public void PlayAudioClue() { }

    public void PlaySound(AudioClip? clip)
    {
        // Without a source or a clip it does nothing. Each call replaces the clip on the handler's
        // own source, which is separate from the sources on the rocks.
        if (audioSource == null || clip == null) return;
        audioSource.clip = clip;
        if (audioClueText != null) audioClueText.text = clip.name;
        audioSource.Play();
    }
}
