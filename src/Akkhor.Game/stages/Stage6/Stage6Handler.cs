using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Game.Actors;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// The underwater stage: every option word of the set floats on its own bubble, sized to its word.
/// The clue is on the question panel and on a clue bubble; the child swims into the bubble whose
/// word answers it and presses its tick. A right bubble vanishes, tops up the oxygen and the next
/// clue follows at once; a wrong one plays the fail pose and the clue stays. Oxygen drains while
/// the quiz runs; after the last clue it stops, the countdown is switched on and the castle opens.
/// </summary>
public class Stage6Handler : Behaviour, IQuizHandler
{
    public const int ClueCount = 10;
    public const float BubbleGrowth = 1.5f;
    public const float RightAnswerOxygen = 100f;

    public static readonly StageId Id = new(GameManager.Stage.Stage06);

    private static readonly WorldSlot<Stage6Handler?> _instance = new();
    public static Stage6Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    public int numberOfQuestions = StageRules.QuestionsPerStage;
    public int setIndex;
    public GameObject[] optionBubbles = [];
    public Transform[] spawnPositions = [];
    public GameObject? clueBubble;
    public GameObject? player;
    public ParticleEffect[] confetti = [];
    public Text? bigQuestionText;
    public Animator? animator;
    public AudioClip? rightBuzzer, wrongBuzzer, nullAudio;
    public AudioSource? audioSource;
    public string currentClue = "", currentAns = "", currentAnsInBijoy = "";
    public AudioClip?[] clueAudios = [];
    public string audioClueName = "";
    public GameObject? loadingDataPanel;
    public int turn;
    public QDBSTAGE6? qDBSTAGE;
    public GameObject? debugObj;
    public Text? setText, rightAnswerText, audioClueText;

    public bool IsLoaded { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        animator = player?.GetComponent<Animator>() ?? PlayerBehaviour.instance?.animator;
        audioSource ??= GetComponent<AudioSource>();
        clueAudios = new AudioClip?[ClueCount];
        turn = 0;
        StartRoutine(LoadQuestions());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    private IEnumerator LoadQuestions()
    {
        setIndex = QuizLoading.RandomSet();
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE6>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE6(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = loadingDataPanel,
            ShowLoadingPanel = false,
            OnlyConnectionFailureStops = true,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        clueAudios = load.Clues;
        if (!load.Loaded) yield break;
        yield return SetOptions();
        IsLoaded = true;
        SetQuestions();
    }

    private void CheckBank(QDBSTAGE6 bank)
    {
        QuizLoading.RequireQuestions(bank.questions.Count, numberOfQuestions);
        if (bank.options.Count > optionBubbles.Length || bank.options.Count > spawnPositions.Length)
            throw new QuestionSetException($"the set has {bank.options.Count} words, the stage {optionBubbles.Length} bubbles");
    }

    /// <summary>The word label of a bubble: the first child of the first child of its first child.</summary>
    public static Text? WordLabel(GameObject bubble)
    {
        var t = bubble.Transform;
        if (t.ChildCount == 0 || t.GetChild(0).ChildCount == 0 || t.GetChild(0).GetChild(0).ChildCount == 0) return null;
        return t.GetChild(0).GetChild(0).GetChild(0).GetComponent<Text>();
    }

    /// <summary>Shuffles places and bubbles, writes one option word on each, and sizes the bubbles once the words are laid out.</summary>
    public IEnumerator SetOptions()
    {
        Shuffler.Shuffle(spawnPositions);
        Shuffler.Shuffle(optionBubbles);
        var options = qDBSTAGE!.options;
        for (int i = 0; i < options.Count; i++)
        {
            var bubble = optionBubbles[i];
            bubble.SetActive(true);
            bubble.Transform.Position = spawnPositions[i].Position;
            WordLabel(bubble)?.GetComponent<UnicodeToBijoy>()?.SetText(options[i]);
        }
        yield return WaitForEndOfFrame.Instance;
        MakeScaleDynamic();
    }

    /// <summary>Each bubble's body grows with its word: 1.5 × the label's width ÷ 100 on every axis.</summary>
    public void MakeScaleDynamic()
    {
        foreach (var bubble in optionBubbles)
        {
            var label = WordLabel(bubble);
            if (label == null || bubble.Transform.ChildCount < 2) continue;
            float w = label.rectTransform.rect.width;
            bubble.Transform.GetChild(1).LocalScale = new Vector3(w * BubbleGrowth / 100f);
        }
    }

    public void SetQuestions()
    {
        if (qDBSTAGE == null) return;
        var oxygen = GetComponent<Oxygen>();
        if (turn >= numberOfQuestions)
        {
            if (oxygen != null) oxygen.isOxyegnRunning = false;
            var timer = GameManager.instance?.GetComponent<Timer>();
            if (timer != null) timer.enabled = true;
            GameManager.instance?.openCastleGate();
            return;
        }
        if (oxygen != null) oxygen.isOxyegnRunning = true;
        var q = qDBSTAGE.questions[turn];
        currentClue = q.clue;
        currentAns = q.ans;
        if (rightAnswerText != null) rightAnswerText.text = currentAns;
        currentAnsInBijoy = new Converter().Convert(currentAns);
        GameManager.instance?.updateQuestionTurn(turn);
        if (bigQuestionText != null) bigQuestionText.text = currentClue;
        if (clueBubble != null && clueBubble.Transform.ChildCount > 0 && clueBubble.Transform.GetChild(0).ChildCount > 0)
        {
            var label = clueBubble.Transform.GetChild(0).GetChild(0).GetComponent<Text>();
            if (label != null) label.text = currentClue;
        }
        turn++;
    }

    /// <summary>The bubble is right when its word is the answer word (both in the label font's form).</summary>
    public bool CheckIfCorrectAns(GameObject bubble)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        var word = WordLabel(bubble)?.text;
        if (word != currentAnsInBijoy)
        {
            Log.Info("Incorrect Answer!");
            PlaySound(wrongBuzzer);
            animator?.SetTrigger("fail");
            return false;
        }
        Log.Info("Correct Answer!");
        PlaySound(rightBuzzer);
        animator?.SetTrigger("victory");
        if (confetti.Length > 0) confetti[Shuffler.rng.Next(confetti.Length)]?.Play();
        Oxygen.oxygenRemaining += RightAnswerOxygen;
        bubble.SetActive(false);
        SetQuestions();
        return true;
    }

    /// <summary>The bubble that carries the current answer, or null once the quiz is over.</summary>
    public GameObject? AnswerBubble() =>
        turn > numberOfQuestions ? null : optionBubbles.FirstOrDefault(b => b.ActiveSelf && WordLabel(b)?.text == currentAnsInBijoy);

    /// <summary>The replay control: the spoken clue of the question being played.</summary>
    public void PlayAudioClue()
    {
        if (qDBSTAGE == null || turn < 1 || turn > qDBSTAGE.questions.Count) return;
        QuizLoading.ReplayClue(clueAudios, qDBSTAGE.questions[turn - 1].audioClue, audioSource, audioClueText);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }
}
