using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>
/// The sound quiz: five boxes with Bengali words; the child walks to the one that sounds like the
/// clue and presses its tick. Right answers pose the next question, wrong ones move the boxes.
/// </summary>
public class Stage1Handler : Behaviour
{
    public const int StageNumber = 1;
    public const int ClueCount = 10;
    public const string ChondrobinduMarker = "<chondrobindu>";
    /// <summary>Seconds after a judgement in which another tick press is taken for the same tap.</summary>
    public const float DoubleTapGuard = 0.5f;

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

    private Routine? _climb;
    private float _lastJudged = float.NegativeInfinity;

    public bool IsClimbing => _climb != null && !_climb.IsDone;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // P1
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

    private IEnumerator LoadQuestions()
    {
        // P2: the question set of stage 1, set 1, the stored level.
        LoadingData?.SetActive(true);
        setIndex = 1;
        if (setText != null) setText.text = setIndex.ToString();
        int level = StoredPrefs.GetInt(PrefKeys.currentLevel);
        var request = Api.Get("/api/v1/get-game-data/" + StageNumber + "/" + setIndex + "/" + level);
        Log.Info("level : " + level);
        yield return request.Send();
        if (request.result != WebRequest.Result.Success)
        {
            Log.Error(request.error ?? "question set request failed");
            GameManager.instance?.NetworkError();
            yield break;
        }
        Log.Info(Unescaped(request.text));
        try
        {
            qDBSTAGE = new QDBSTAGE1(request.text, GameDataManager.instance?.currentLevel, setIndex);
            if (qDBSTAGE.questions.Count < noOfQuestion)
                throw new QuestionSetException($"the set has {qDBSTAGE.questions.Count} questions, {noOfQuestion} needed");
            if (boxes.Length > QDBSTAGE1.OptionCount || boxPositions.Length < boxes.Length)
                throw new QuestionSetException("the stage has more boxes than words or places");
        }
        catch (QuestionSetException e)
        {
            qDBSTAGE = null;
            GameManager.instance?.StageCouldNotLoad(e.Message);
            yield break;
        }

        // P3, P4: the ten spoken clues, one after the other.
        audioClueName = StageRules.ClipPrefix(qDBSTAGE.questions[0].audioClue);
        for (int i = 0; i < ClueCount; i++)
        {
            var url = Api.AudioClueUrl(audioClueName + (i + 1));
            Log.Info(url);
            using var clip = WebRequest.GetAudioClip(url);
            yield return clip.Send();
            if (clip.result == WebRequest.Result.ConnectionError)
            {
                Log.Error(clip.error ?? "clue download failed");
                continue;
            }
            if (clip.audioClip is { } c)
            {
                c.name = audioClueName + (i + 1);
                clueAudios[i] = c;
            }
            else clueAudios[i] = nullAudio;
        }

        // P5: the tutorial on a first visit in level 1, else the countdown at once.
        LoadingData?.SetActive(false);
        if (StoredPrefs.GetInt(PrefKeys.tutsS(1)) != 0 || StoredPrefs.GetInt(PrefKeys.currentLevel, 0) > 1)
        {
            var timer = GetComponent<Timer>();
            if (timer != null) timer.timerIsRunning = true;
        }
        else
        {
            var tutorial = GetComponent<SimpleInstructionManager>();
            if (tutorial != null) tutorial.enabled = true;
        }
        IsLoaded = true;
        PlaceBoxAndSetQuestions();
    }

    private static string Unescaped(string text)
    {
        try { return Regex.Unescape(text); }
        catch (ArgumentException) { return text; }
    }

    // P6
    public void PlaceBoxAndSetQuestions()
    {
        if (qDBSTAGE == null) return;
        if (turn >= noOfQuestion)
        {
            if (questionText != null) questionText.text = GameManager.CastleMessage;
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
        if (questionText != null) questionText.text = "Select the box that sounds sounds like \"" + currentClue + "\"";
        if (bigQuestionText != null) bigQuestionText.text = currentClue;
        for (int i = 0; i < boxes.Length; i++)
        {
            if (q.options[i] == currentAns) ansBox = boxes[i];
            boxes[i].GetComponent<Box>()?.ReappearAndSetText(places[i].Position, q.options[i], true);
        }
        buttonClickable = true;
        turn++;
    }

    private void ShowHint(string soundsLike)
    {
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

    // P7
    public void CheckIfCorrectAns()
    {
        if (!buttonClickable) return;
        // A double tap would otherwise judge the next question (posed at once) with the same box.
        if (Time.time - _lastJudged < DoubleTapGuard) return;
        _lastJudged = Time.time;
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

    // P8
    public void PlayAudioClue()
    {
        if (qDBSTAGE == null || turn < 1 || turn > qDBSTAGE.questions.Count) return;
        var name = qDBSTAGE.questions[turn - 1].audioClue;
        foreach (var clip in clueAudios)
        {
            if (clip == null || clip.name != name) continue;
            if (source != null)
            {
                source.clip = clip;
                source.Play();
            }
            if (audioClueText != null) audioClueText.text = clip.name;
            return;
        }
    }

    public void PlaySound(AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.clip = clip;
        source.Play();
    }

    // ---- the climbing spot ----

    public void actionButtonClimb(Transform endPos)
    {
        var gm = GameManager.instance;
        if (gm?.actionButton == null) return;
        gm.actionButton.GetComponent<Button>()?.onClick.AddListener(() => InitiatePlayerClimb(endPos));
        SetActionCaption(gm.actionButton, "Climb");
    }

    public void InitiatePlayerClimb(Transform endPos)
    {
        if (_climb != null && !_climb.IsDone) return;
        _climb = StartRoutine(Climb(endPos));
    }

    private IEnumerator Climb(Transform endPos)
    {
        if (playerAgent == null) yield break;
        var target = endPos.Position;
        playerAgent.SetDestination(target);
        animator?.SetBool("isClimbing", true);
        while (Vector3.Distance(playerAgent.Transform.Position, target) > 0.00001f) yield return null;
        animator?.SetBool("isClimbing", false);
        resetActionButton();
        Log.Info("Player climb ended");
    }

    public void resetActionButton()
    {
        var gm = GameManager.instance;
        if (gm?.actionButton == null) return;
        gm.actionButton.GetComponent<Button>()?.onClick.RemoveAllListeners();
        SetActionCaption(gm.actionButton, "Action");
    }

    private static void SetActionCaption(GameObject button, string caption)
    {
        if (button.Transform.ChildCount < 2) return;
        var label = button.Transform.GetChild(1).GetComponent<Text>();
        if (label != null) label.text = caption;
    }
}
