using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Stages;

/// <summary>
/// The sound quiz: five boxes with Bengali words; the child walks to the one that sounds like the
/// clue and presses its tick. Right answers pose the next question, wrong ones move the boxes.
/// </summary>
public class Stage1Handler : Behaviour, IQuizHandler
{
    public const int StageNumber = 1;
    public const int ClueCount = 10;
    public const string ChondrobinduMarker = "<chondrobindu>";
    /// <summary>Seconds after a judgement in which another tick press is taken for the same tap.</summary>
    public const float DoubleTapGuard = JudgeGuard.DefaultWindow;

    public static readonly StageId Id = new(GameManager.Stage.Stage01);

    private static readonly WorldSlot<Stage1Handler?> _instance = new();
    public static Stage1Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    public Transform[] boxes = [];
    public Transform[] boxPositions = [];
    public string currentClue = "";
    public string currentAns = "";
    public int turn;
    public string audioClueName = "";
    public QDBSTAGE1? qDBSTAGE;
    public Text? questionText;
    public Text? bigQuestionText;
    public Text? soundsLikeText;
    public GameObject? soundsLikeObj;
    public Transform? ansBox;
    public AudioSource? source;
    public GameObject? LoadingData;
    public AudioClip?[] clueAudios = [];
    public int noOfQuestion = StageRules.QuestionsPerStage;
    public AudioClip? rightBuzzer, wrongBuzzer, nullAudio;
    public Animator? animator;
    public GameObject? player;
    public ParticleEffect[] confetti = [];
    public int setIndex;
    public NavMeshAgent? playerAgent;
    public bool buttonClickable;
    public GameObject? debugObj;
    public Text? setText, rightAnswerText, audioClueText;

    /// <summary>True once the questions and clues are in and the first question is posed.</summary>
    public bool IsLoaded { get; private set; }

    private readonly JudgeGuard _judgeGuard = new();

    public bool IsClimbing => Climbing?.IsClimbing == true;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        Time.timeScale = 1;
        if (player != null) playerAgent = player.GetComponent<NavMeshAgent>();
        clueAudios = new AudioClip?[ClueCount];
        StartRoutine(LoadQuestions());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    /// <summary>Set 1 of this stage at the stored level, its ten clues, then the tutorial or the countdown.</summary>
    private IEnumerator LoadQuestions()
    {
        setIndex = 1;
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE1>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE1(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = LoadingData,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        clueAudios = load.Clues;
        if (!load.Loaded) yield break;
        IsLoaded = true;
        PlaceBoxAndSetQuestions();
    }

    private void CheckBank(QDBSTAGE1 bank)
    {
        QuizLoading.RequireQuestions(bank.questions.Count, noOfQuestion);
        if (boxes.Length > QDBSTAGE1.OptionCount || boxPositions.Length < boxes.Length)
            throw new QuestionSetException("the stage has more boxes than words or places");
    }

    /// <summary>Poses the next question on freshly shuffled places, or opens the castle after the last one.</summary>
    public void PlaceBoxAndSetQuestions()
    {
        if (qDBSTAGE == null) return;
        if (turn >= noOfQuestion)
        {
            CatalogueText.Put(questionText, GameManager.CastleMessage);
            GameManager.instance?.openCastleGate();
            foreach (var b in boxes) b.GetComponent<Box>()?.DisappearBox();
            return;
        }
        var places = boxPositions.ToList();
        Shuffler.Shuffle(places);
        var q = qDBSTAGE.questions[turn];
        currentClue = q.clue;
        currentAns = q.ans;
        if (rightAnswerText != null) rightAnswerText.text = currentAns;
        ShowHint(q.soundsLike);
        GameManager.instance?.updateQuestionTurn(turn);
        // The clue is romanised with an English gloss: a child who plays in Bengali sees the
        // Bengali word it stands for (the answer's sound) instead, and hears it.
        var clue = new InLanguage(currentClue, currentAns);
        CatalogueText.Show(questionText, Catalogue.Stage1.Question, clue);
        CatalogueText.Show(bigQuestionText, Catalogue.Common.Number, clue);
        StartRoutine(SayClueAfterInstruction(turn + 1));
        for (int i = 0; i < boxes.Length; i++)
        {
            if (q.options[i] == currentAns) ansBox = boxes[i];
            boxes[i].GetComponent<Box>()?.ReappearAndSetText(places[i].Position, q.options[i], true);
        }
        buttonClickable = true;
        turn++;
    }

    /// <summary>The spoken clue, once the big panel has said its instruction.</summary>
    private IEnumerator SayClueAfterInstruction(int forTurn)
    {
        var voice = GameManager.instance?.bigPanelVoice;
        float wait = (voice?.lastPlayed?.length ?? 0) + 0.3f;
        yield return new WaitForSeconds(wait);
        if (turn == forTurn && !(GameManager.instance?.isCastleOpened ?? false)) PlayAudioClue();
    }

    private void ShowHint(string soundsLike)
    {
        // the hint is an English gloss: no help to a child who plays in Bengali
        if (soundsLikeObj != null) soundsLikeObj.SetActive(Catalogue.Current == Language.English);
        if (soundsLikeObj == null) { if (soundsLikeText != null) soundsLikeText.text = soundsLike; return; }
        var plain = soundsLikeObj.Transform.ChildCount > 0 ? soundsLikeObj.Transform.GetChild(0).GameObject : null;
        var split = soundsLikeObj.Transform.ChildCount > 1 ? soundsLikeObj.Transform.GetChild(1).GameObject : null;
        int marker = soundsLike.IndexOf(ChondrobinduMarker, StringComparison.Ordinal);
        if (GameDataManager.instance?.currentLevel == 5 && marker >= 0 && split != null)
        {
            plain?.SetActive(false);
            split.SetActive(true);
            var texts = split.GetComponentsInChildren<Text>(includeInactive: true);
            if (texts.Length > 0) texts[0].text = soundsLike[..marker];
            if (texts.Length > 1) texts[1].text = "u";
        }
        else
        {
            plain?.SetActive(true);
            split?.SetActive(false);
            if (soundsLikeText != null) soundsLikeText.text = soundsLike;
        }
    }

    /// <summary>The tick of every box: judges the box the character stands in, one judgement at a time.</summary>
    public void CheckIfCorrectAns()
    {
        if (!buttonClickable) return;
        if (!_judgeGuard.TryJudge(Time.time)) return;
        buttonClickable = false;
        StartRoutine(CheckAnswer());
    }

    private IEnumerator CheckAnswer()
    {
        var chosen = Box.selectedTransform;
        if (chosen == null)
        {
            buttonClickable = true;
            yield break;
        }
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        chosen.DOShakeScale(1f, 0.1f, 10, 90, true).SetEase(Ease.InFlash);
        SetChild(chosen, 5, false);
        SetChild(chosen, 0, false);
        SetChild(chosen, 6, false);
        SetChild(chosen, 4, false);

        bool right = chosen == ansBox;
        if (right)
        {
            Log.Info("Correct Answer!");
            if (confetti.Length > 0) confetti[Shuffler.rng.Next(confetti.Length)]?.Play();
            var cam = Camera.main;
            if (player != null && cam != null)
                player.Transform.DORotate(new Vector3(0, cam.Transform.Rotation.Y, 0), 0.2f);
            animator?.SetTrigger("victory");
            PlaySound(rightBuzzer);
            gm?.IncreaseExperiencePoint(gm.rightAnswerXp);
            PlaceBoxAndSetQuestions();
        }
        else
        {
            PlaySound(wrongBuzzer);
            PlayerBehaviour.instance?.animator?.SetTrigger("loss");
            ResetPositionOnWrong();
            buttonClickable = true;
        }

        yield return new WaitForSeconds(3f);
        if (!right) Log.Info("Incorrect Answer!");
        if (gm == null || !gm.isCastleOpened)
        {
            SetChild(chosen, 0, true);
            SetChild(chosen, 4, true);
        }
    }

    private static void SetChild(Transform t, int index, bool active)
    {
        if (t != null && index < t.ChildCount) t.GetChild(index).GameObject.SetActive(active);
    }

    public void ResetPositionOnWrong()
    {
        var places = boxPositions.ToList();
        Shuffler.Shuffle(places);
        for (int i = 0; i < boxes.Length; i++) boxes[i].GetComponent<Box>()?.ReappearBoxes(places[i].Position);
    }

    /// <summary>The replay control: the spoken clue of the question being played.</summary>
    public void PlayAudioClue()
    {
        if (qDBSTAGE == null || turn < 1 || turn > qDBSTAGE.questions.Count) return;
        QuizLoading.ReplayClue(clueAudios, qDBSTAGE.questions[turn - 1].audioClue, source, audioClueText);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.clip = clip;
        source.Play();
    }

    // ---- the climbing spot (the shared climb action on this object does the work) ----

    private ClimbAction? Climbing => GetComponent<ClimbAction>();

    public void actionButtonClimb(Transform endPos) => Climbing?.Offer(endPos);

    public void InitiatePlayerClimb(Transform endPos) => Climbing?.Climb(endPos);

    public void resetActionButton() => Climbing?.Withdraw();
}
