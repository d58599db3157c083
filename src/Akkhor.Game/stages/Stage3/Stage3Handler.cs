/*
 * Runs one stage's quiz from loading to the opened castle gate. Start launches LoadQuestions,
 * which waits for the question bank and clips and then calls PlaceBoxAndSetQuestions to pose the
 * first question. A press on a tick goes through CheckIfCorrectAns into the CheckAnswer routine,
 * which poses the next question when right or moves the boxes when wrong. These steps share turn,
 * ansBox and buttonClickable, so a change to when one of them is set affects the others. The
 * static instance gives other classes, such as the stage's bot, access to this state.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// The missing-letter quiz: the clue word in Bengali, the English answer word with a gap spelled
/// out on letter tiles, and four boxes with candidates. The child walks into the box that fills
/// the gap and presses its tick. A wrong box moves the boxes and locks the tick for 3 s.
/// </summary>
public class Stage3Handler : Behaviour, IQuizHandler
{
    public const int ClueCount = 10;
    public const int ConfettiChoices = 5;
    public const float WrongLock = 3f;

    public static readonly StageId Id = new(GameManager.Stage.Stage03);

    private static readonly WorldSlot<Stage3Handler?> _instance = new();
    public static Stage3Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    public int noOfQuestion = StageRules.QuestionsPerStage;
    public Transform[] boxes = [];
    public Transform[] boxPositions = [];
    public Text? bigQuestionText1;
    public UnicodeToBijoy? bigClueTextBangla;
    public Text? bigAnswerFieldText;
    public GameObject? clueHolderSingleLetter;
    public Transform? answerFieldParent;
    /// <summary>
    /// How many tiles the last AddTiles call accounted for; RemoveTiles uses it to tell tiles from
    /// the parent's other children.
    /// </summary>
    public int currentCharacterCount;
    public string audioClue = "";
    public Animator? playerAC;
    public GameObject? LoadingData;
    public AudioSource? audioSource;

    /// <summary>
    /// Number of questions posed so far, moved on as soon as a question is shown. While the third
    /// is on screen turn is 3 and its index is 2, hence the turn - 1 in PlayAudioClue.
    /// </summary>
    public int turn;
    public int setIndex;
    public string currentClue = "";
    public string currentAns = "";
    /// <summary>
    /// The box holding the right answer. It refers to the box and not its place, so it stays
    /// correct when a wrong answer moves the boxes.
    /// </summary>
    public Transform? ansBox;
    public QDBSTAGE3? qDBSTAGE;
    public AudioClip?[] clueAudios = [];
    public string audioClueName = "";
    public AudioClip? nullAudio, rightBuzzer, wrongBuzzer;
    public ParticleEffect[] confetti = [];
    public bool buttonClickable;
    public GameObject? player;
    public GameObject? debugObj;
    public Text? setText, rightAnswerText, audioClueText;

    public bool IsLoaded { get; private set; }

    private readonly JudgeGuard _judgeGuard = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this handler, so that destroying an old one
        // late cannot wipe out its successor.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        turn = 0;
        currentCharacterCount = 0;
        noOfQuestion = StageRules.QuestionsPerStage;
        clueAudios = new AudioClip?[ClueCount];
        playerAC = player?.GetComponent<Animator>() ?? PlayerBehaviour.instance?.animator;
        audioSource ??= GetComponent<AudioSource>();
        StartRoutine(LoadQuestions());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    /// <summary>A random set of the three, its clues (a clue that cannot be fetched shows the error panel), then the gate.</summary>
    private IEnumerator LoadQuestions()
    {
        setIndex = QuizLoading.RandomSet();
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE3>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE3(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = LoadingData,
            ClueFailureShowsError = true,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        clueAudios = load.Clues;
        // After a failed load IsLoaded stays false and no question is posed, so the tick stays off
        // too.
        if (!load.Loaded) yield break;
        IsLoaded = true;
        PlaceBoxAndSetQuestions();
    }

    /// <summary>
    /// Guards the indexing in PlaceBoxAndSetQuestions: every box needs a candidate and a place of
    /// its own. More places than boxes is fine; the surplus stays empty after each shuffle.
    /// </summary>
    private void CheckBank(QDBSTAGE3 bank)
    {
        QuizLoading.RequireQuestions(bank.questions.Count, noOfQuestion);
        if (boxes.Length > QDBSTAGE3.OptionCount || boxPositions.Length < boxes.Length)
            throw new QuestionSetException("the stage has more boxes than candidates or places");
    }

    /// <summary>Poses the next question: clue, answer field on tiles, candidates on shuffled places.</summary>
    public void PlaceBoxAndSetQuestions()
    {
        if (qDBSTAGE == null) return;
        // Reached after the last right answer. It returns before buttonClickable is set, so the
        // tick stays off once the gate is open.
        if (turn >= noOfQuestion)
        {
            GameManager.instance?.openCastleGate();
            foreach (var b in boxes) b.GetComponent<Box>()?.DisappearBox();
            return;
        }
        // Must come before AddTiles, which overwrites the count that tells how many old tiles to
        // delete.
        RemoveTiles();
        var places = boxPositions.ToList();
        Shuffler.Shuffle(places);
        var q = qDBSTAGE.questions[turn];
        currentClue = q.clue;
        currentAns = q.ans;
        if (rightAnswerText != null) rightAnswerText.text = currentAns;
        audioClue = q.audioClue;
        CatalogueText.Show(bigQuestionText1, Catalogue.Stage3.For);
        bigClueTextBangla?.SetText(currentClue);
        if (bigAnswerFieldText != null) bigAnswerFieldText.text = q.ansfield;
        GameManager.instance?.updateQuestionTurn(turn);
        AddTiles(q.ansfield);
        for (int j = 0; j < boxes.Length; j++)
        {
            // Box j takes candidate j in the bank's order; only the places are shuffled. The right
            // box is found by comparing text with the answer.
            if (q.options[j] == currentAns) ansBox = boxes[j];
            boxes[j].GetComponent<Box>()?.ReappearAndSetText(places[j].Position, q.options[j], false);
        }
        buttonClickable = true;
        turn++;
    }

    private void RemoveTiles()
    {
        if (answerFieldParent == null) return;
        // Tiles are appended last, so deleting from the end spares whatever the parent held before
        // them. With 7 children and a count of 5, indexes 6 down to 2 go, and 0 and 1 stay.
        for (int i = answerFieldParent.ChildCount - 1, n = 0; i >= 0 && n < currentCharacterCount; i--, n++)
            Destroy(answerFieldParent.GetChild(i).GameObject);
        currentCharacterCount = 0;
    }

    private void AddTiles(string field)
    {
        currentCharacterCount = field.Length;
        if (answerFieldParent == null || clueHolderSingleLetter == null) return;
        foreach (char c in field)
        {
            var tile = Instantiate(clueHolderSingleLetter, answerFieldParent);
            // Makes the copy visible even if the tile it is copied from is kept inactive.
            tile.SetActive(true);
            var label = tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0).GetComponent<Text>() : null;
            if (label != null) label.text = c.ToString();
        }
    }

    /// <summary>The tick of every box: judges the box the character stands in, one judgement at a time.</summary>
    public void CheckIfCorrectAns()
    {
        if (!buttonClickable) return;
        // A right answer turns buttonClickable back on without a pause, so the flag alone would
        // not hold back a quick second press; the guard is asked as well.
        if (!_judgeGuard.TryJudge(Time.time)) return;
        buttonClickable = false;
        StartRoutine(CheckAnswer());
    }

    public IEnumerator CheckAnswer()
    {
        var chosen = Box.selectedTransform;
        // A press with no box selected unlocks the tick again and does not count as an attempt.
        if (chosen == null)
        {
            buttonClickable = true;
            yield break;
        }
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        if (chosen == ansBox)
        {
            Log.Info("Correct Answer!");
            int pick = Shuffler.rng.Next(ConfettiChoices);
            // With fewer effects than ConfettiChoices some draws play nothing: given 3 effects,
            // picks 3 and 4 are skipped.
            if (pick < confetti.Length) confetti[pick]?.Play();
            var cam = Camera.main;
            if (player != null && cam != null)
                player.Transform.DORotate(new Vector3(0, cam.Transform.Rotation.Y, 0), 0.2f);
            playerAC?.SetTrigger("victory");
            PlayAudio(rightBuzzer);
            // Poses the next question before the wait below, and with it unlocks the tick, so the
            // child need not wait after a right answer.
            PlaceBoxAndSetQuestions();
            yield return new WaitForSeconds(WrongLock);
            yield break;
        }
        PlayAudio(wrongBuzzer);
        ResetPositionOnWrong();
        PlayerBehaviour.instance?.animator?.SetTrigger("loss");
        yield return new WaitForSeconds(WrongLock);
        // Only now does the lock set in CheckIfCorrectAns end. turn has not changed, so the same
        // question can be tried again.
        buttonClickable = true;
        Log.Info("Incorrect Answer!");
    }

    /// <summary>
    /// Shuffles the places again but leaves texts and ansBox alone; a box may happen to draw the
    /// place it already had.
    /// </summary>
    public void ResetPositionOnWrong()
    {
        var places = boxPositions.ToList();
        Shuffler.Shuffle(places);
        for (int j = 0; j < boxes.Length; j++) boxes[j].GetComponent<Box>()?.ReappearBoxes(places[j].Position);
    }

    /// <summary>The replay control: the spoken clue of the question being played.</summary>
    public void PlayAudioClue()
    {
        // Does nothing before the first question is posed. Since turn stops at the last question,
        // that clue can still be replayed after the quiz is over.
        if (qDBSTAGE == null || turn < 1 || turn > qDBSTAGE.questions.Count) return;
        QuizLoading.ReplayClue(clueAudios, qDBSTAGE.questions[turn - 1].audioClue, audioSource, audioClueText);
    }

    public void PlayAudio(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }
}
