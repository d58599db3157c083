using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Game.Actors;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Stages;

/// <summary>
/// The listening stage: four eggs show Bengali words and no clue is written. A stone thrown at the
/// big bird makes the stage speak the word of the question 1.5 s later, and a stone that hits
/// allows one answer check: the child walks into the egg with the spoken word and presses its tick.
/// A wrong egg shows its wrong look and the eggs jump to new places; the question stays.
/// </summary>
public class Stage7Handler : Behaviour, IQuizHandler
{
    public const int ClueCount = 10;
    public const int ConfettiChoices = 5;
    public const float LookDelay = 0.8f;
    public const float LookSeconds = 3f;
    public const float AfterWrongMove = 3f;
    public const float VictoryTurnSeconds = 0.2f;
    public const string ClosingMessage = "Collect the key to complete the stage.";

    public static readonly StageId Id = new(GameManager.Stage.Stage07);

    private static readonly WorldSlot<Stage7Handler?> _instance = new();
    public static Stage7Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    public int numberOfQuestions = StageRules.QuestionsPerStage;
    public int setIndex;
    public GameObject? player;
    public Transform[] boxes = [];
    public Transform[] boxPositions = [];
    public Text? questionText;
    public ParticleEffect[] confetti = [];
    public AudioClip? rightBuzzer, wrongBuzzer, nullAudio;
    public AudioClip?[] clueAudios = [];
    public string audioClueName = "";
    public Animator? animator;
    public GameObject? birdBoundary;
    public string currentAns = "";
    public BigBirdEnemyBehaviour? bigBird;
    public GameObject? loadingDataPanel;
    public bool canCheckAnswer;
    public int turn;
    public QDBSTAGE7? qDBSTAGE;
    public Transform? ansBox;
    public AudioSource? audioSource;
    public GameObject? debugObj;
    public Text? setText, rightAnswerText, audioClueText;

    public bool IsLoaded { get; private set; }

    /// <summary>A right egg is showing its look; the next question is not posed yet.</summary>
    public bool AnsweringRight { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        animator = player?.GetComponent<Animator>() ?? PlayerBehaviour.instance?.animator;
        turn = 0;
        clueAudios = new AudioClip?[ClueCount];
        StartRoutine(LoadAssets());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    /// <summary>A random set of the three, the ten spoken words (a word that cannot be fetched shows the error panel), then the gate.</summary>
    public IEnumerator LoadAssets()
    {
        setIndex = QuizLoading.RandomSet();
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE7>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE7(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = loadingDataPanel,
            ClueFailureShowsError = true,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        if (audioClueText != null) audioClueText.text = audioClueName;
        clueAudios = load.Clues;
        if (!load.Loaded) yield break;
        IsLoaded = true;
        SetQuestions();
    }

    private void CheckBank(QDBSTAGE7 bank)
    {
        QuizLoading.RequireQuestions(bank.questions.Count, numberOfQuestions);
        if (boxes.Length != QDBSTAGE7.OptionCount || boxPositions.Length < boxes.Length)
            throw new QuestionSetException("the stage needs four eggs and at least as many places");
    }

    /// <summary>Poses the next question on the eggs where they stand, or ends the quiz.</summary>
    public void SetQuestions()
    {
        if (qDBSTAGE == null) return;
        if (turn >= numberOfQuestions)
        {
            CatalogueText.Show(questionText, Catalogue.Stage7.CollectTheKey);
            foreach (var b in boxes) b.GetComponent<Box>()?.DisappearBox();
            GameManager.instance?.openCastleGate();
            birdBoundary?.SetActive(false);
            bigBird?.ChangeLocation();
            return;
        }
        Shuffler.Shuffle(boxes);
        GameManager.instance?.updateQuestionTurn(turn);
        var q = qDBSTAGE.questions[turn];
        currentAns = q.answer;
        if (rightAnswerText != null) rightAnswerText.text = currentAns;
        for (int j = 0; j < boxes.Length; j++)
        {
            if (q.options[j] == currentAns) ansBox = boxes[j];
            boxes[j].GetComponent<Box>()?.ReappearAndSetText(boxes[j].Position, q.options[j], true);
        }
        turn++;
    }

    /// <summary>The stone thrown at the bird has landed: the spoken word of the question plays.</summary>
    public void GetHitBird()
    {
        if (qDBSTAGE == null || turn < 1 || turn > qDBSTAGE.questions.Count) return;
        var clip = QuizLoading.FindClue(clueAudios, qDBSTAGE.questions[turn - 1].audioClue);
        if (clip != null) PlayAudio(clip);
    }

    /// <summary>The tick of the egg the character stands in: one judgement per stone that hit the bird.</summary>
    public void CheckAnswer()
    {
        if (!canCheckAnswer) return;
        // The right egg is being shown: the question it answered is over.
        if (AnsweringRight) return;
        var chosen = SetTarget.egg;
        if (chosen == null) return;
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        if (chosen == ansBox)
        {
            Log.Info("Correct Answer");
            PlayAudio(rightBuzzer);
            var cam = Camera.main;
            if (player != null && cam != null)
                player.Transform.DORotate(new Vector3(0, cam.Transform.Rotation.Y, 0), VictoryTurnSeconds);
            int pick = Shuffler.rng.Next(ConfettiChoices);
            if (pick < confetti.Length) confetti[pick]?.Play();
            animator?.SetTrigger("victory");
            AnsweringRight = true;
            StartRoutine(OnRight(chosen));
        }
        else
        {
            Log.Info("Incorrect Answer");
            PlayAudio(wrongBuzzer);
            animator?.SetTrigger("loss");
            StartRoutine(OnWrong(chosen));
        }
        canCheckAnswer = false;
    }

    public IEnumerator OnRight(Transform selectedBox)
    {
        yield return new WaitForSeconds(LookDelay);
        ShowLook(selectedBox, 1, true);
        yield return new WaitForSeconds(LookSeconds);
        ShowLook(selectedBox, 1, false);
        AnsweringRight = false;
        SetQuestions();
    }

    public IEnumerator OnWrong(Transform selectedBox)
    {
        yield return new WaitForSeconds(LookDelay);
        ShowLook(selectedBox, 2, true);
        yield return new WaitForSeconds(LookSeconds);
        ShowLook(selectedBox, 2, false);
        ResetPositionOnWrong();
        yield return new WaitForSeconds(AfterWrongMove);
    }

    /// <summary>Child 0 of an egg is its normal look; <paramref name="look"/> (1 right, 2 wrong) replaces it while shown.</summary>
    private static void ShowLook(Transform egg, int look, bool shown)
    {
        if (egg.ChildCount <= look) return;
        egg.GetChild(0).GameObject.SetActive(!shown);
        egg.GetChild(look).GameObject.SetActive(shown);
    }

    /// <summary>The eggs jump to shuffled places, keeping their words.</summary>
    public void ResetPositionOnWrong()
    {
        var places = boxPositions.ToList();
        Shuffler.Shuffle(places);
        for (int j = 0; j < boxes.Length; j++) boxes[j].GetComponent<Box>()?.ReappearBoxes(places[j].Position);
    }

    public void PlayAudio(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.clip = clip;
        if (audioClueText != null) audioClueText.text = clip.name;
        audioSource.Play();
    }
}
