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
/// Fishing at the pond: fish swim with English words on their labels; the stage shows "Find" and a
/// Bengali clue, and the child catches the fish whose word answers it. A right fish is reeled in and
/// the next clue follows 3 s later; a wrong fish dives, comes back up and swims on.
/// </summary>
public class Stage5Handler : Behaviour, IQuizHandler
{
    public const int ClueCount = 10;
    public const int ConfettiChoices = 5;
    public const float NextQuestionDelay = 3f;
    /// <summary>A wrong fish dives this deep (m) and comes back up.</summary>
    public const float DiveDepth = 10f;
    public const float DiveSeconds = 0.5f;
    /// <summary>Seconds from the judgement of a wrong fish until the line is cleared.</summary>
    public const float WrongFishPause = 1.5f;
    public const float WrongFishRest = 3f;
    public const string FindText = "Find";

    public static readonly StageId Id = new(GameManager.Stage.Stage05);

    private static readonly WorldSlot<Stage5Handler?> _instance = new();
    public static Stage5Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    public int numberOfQuestions = StageRules.QuestionsPerStage;
    public int setIndex;
    public GameObject[] fishes = [];
    public Color[] optionColors = [];
    public Vector3[] spawnPositions = [];
    public GameObject? player;
    public AudioClip? rightBuzzer, wrongBuzzer, nullAudio;
    public string currentClue = "";
    public string currentAns = "";
    public Text? bigQuestionText;
    public UnicodeToBijoy? bigClueTextBangla;
    /// <summary>The clue again on the question bar, so it stays in sight once the big panel is small.</summary>
    public UnicodeToBijoy? barClueTextBangla;
    public GameObject? loadingDataPanel;
    public AudioClip?[] clueAudios = [];
    public ParticleEffect[] confetti = [];
    public AudioSource? audioSource;
    public Animator? animator;
    public int turn;
    public QDBSTAGE5? qDBSTAGE;
    public string audioClueName = "";
    public int extraFishToEnable = 10;
    public int fishEnabled;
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
        animator = player?.GetComponent<Animator>();
        audioSource ??= GetComponent<AudioSource>();
        clueAudios = new AudioClip?[ClueCount];
        turn = 0;
        StartRoutine(LoadAssets());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    public IEnumerator LoadAssets()
    {
        setIndex = QuizLoading.RandomSet();
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE5>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE5(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = loadingDataPanel,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        clueAudios = load.Clues;
        if (!load.Loaded) yield break;
        SpawnFishesWithAllOptions();
        IsLoaded = true;
    }

    /// <summary>What the placement relies on: ten questions, an answer fish for each, a start point for every fish.</summary>
    private void CheckBank(QDBSTAGE5 bank)
    {
        QuizLoading.RequireQuestions(bank.questions.Count, numberOfQuestions);
        if (bank.fishNoWithAnswer.Take(ClueCount).Any(i => i >= fishes.Length))
            throw new QuestionSetException($"an answer word has no fish (the pond has {fishes.Length})");
        if (spawnPositions.Length < fishes.Length)
            throw new QuestionSetException("the pond has fewer start points than fish");
    }

    public void SpawnFishesWithAllOptions()
    {
        if (qDBSTAGE == null) return;
        fishEnabled = 0;
        Shuffler.Shuffle(spawnPositions);
        Shuffler.Shuffle(fishes);
        var answers = qDBSTAGE.fishNoWithAnswer.Take(ClueCount).ToList();
        for (int i = 0; i < fishes.Length; i++)
        {
            if (fishEnabled > 9) break;
            foreach (var a in answers)
                if (a == i) PlaceFish(i);
        }
        fishEnabled = 0;
        for (int i = 0; i < fishes.Length && i < qDBSTAGE.options.Count; i++)
        {
            if (fishEnabled >= extraFishToEnable) break;
            if (!fishes[i].ActiveSelf) PlaceFish(i);
        }
        fishEnabled = 0;
        SetQuestions();
    }

    private void PlaceFish(int i)
    {
        var fish = fishes[i];
        fish.SetActive(true);
        fish.Transform.Position = spawnPositions[i];
        if (fish.GetComponent<NavMeshAgent>() is { } agent && agent.IsActiveAndEnabled) agent.Warp(spawnPositions[i]);
        if (WordOf(fish) is { } word) word.text = qDBSTAGE!.options[i];
        if (PlateOf(fish) is { } plate && optionColors.Length > 0) plate.color = optionColors[i % optionColors.Length];
        fishEnabled++;
    }

    /// <summary>The label plate of a fish: the third object down its chain of first children.</summary>
    public static Image? PlateOf(GameObject fish)
    {
        var t = fish.Transform;
        if (t.ChildCount == 0 || t.GetChild(0).ChildCount == 0) return null;
        return t.GetChild(0).GetChild(0).GetComponent<Image>();
    }

    /// <summary>The word label of a fish: the fourth object down its chain of first children.</summary>
    public static Text? WordOf(GameObject fish)
    {
        var plate = PlateOf(fish);
        return plate != null && plate.Transform.ChildCount > 0 ? plate.Transform.GetChild(0).GetComponent<Text>() : null;
    }

    public void SetQuestions()
    {
        if (qDBSTAGE == null) return;
        if (turn >= numberOfQuestions)
        {
            CatalogueText.Put(bigQuestionText, GameManager.CastleMessage);
            GameManager.instance?.openCastleGate();
            return;
        }
        var q = qDBSTAGE.questions[turn];
        currentClue = q.clue;
        currentAns = q.ans;
        if (rightAnswerText != null) rightAnswerText.text = currentAns;
        Log.Info(currentAns);
        GameManager.instance?.updateQuestionTurn(turn);
        CatalogueText.Show(bigQuestionText, Catalogue.Stage5.Find);
        bigClueTextBangla?.SetText(currentClue);
        barClueTextBangla?.SetText(currentClue);
        fishEnabled = 0;
        turn++;
    }

    /// <summary>The hook has reached <paramref name="fish"/>: true when its word answers the clue.</summary>
    public bool CheckIfCorrectAns(GameObject fish)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        if (string.Equals(WordOf(fish)?.text, currentAns, StringComparison.Ordinal))
        {
            Log.Info("Correct Answer");
            PlayAudio(rightBuzzer);
            return true;
        }
        Log.Info("incorrect Answer");
        PlayAudio(wrongBuzzer);
        animator?.SetTrigger("loss");
        StartRoutine(OnWrongAnswer(fish));
        return false;
    }

    public void OnRightAnswer(GameObject fish) => StartRoutine(OnRight(fish));

    private IEnumerator OnRight(GameObject fish)
    {
        fish.SetActive(false);
        animator?.SetTrigger("victory");
        int pick = Shuffler.rng.Next(ConfettiChoices);
        if (pick < confetti.Length) confetti[pick]?.Play();
        yield return new WaitForSeconds(NextQuestionDelay);
        SetQuestions();
    }

    public IEnumerator OnWrongAnswer(GameObject fish)
    {
        var patrol = fish.GetComponent<FishPatrolling>();
        var agent = fish.GetComponent<NavMeshAgent>();
        if (patrol != null) patrol.enabled = false;
        if (agent != null) agent.enabled = false;
        fish.Transform.DOMoveY(fish.Transform.Position.Y - DiveDepth, DiveSeconds).SetEase(Ease.InBack);
        yield return new WaitForSeconds(WrongFishPause);
        // The fish swims on once it is back at the surface (its agent would pull it up at once).
        fish.Transform.DOMoveY(fish.Transform.Position.Y + DiveDepth, DiveSeconds).SetEase(Ease.InBounce).OnComplete(() =>
        {
            if (agent != null && fish.ActiveSelf) agent.enabled = true;
            if (patrol != null && fish.ActiveSelf) patrol.enabled = true;
        });
        FishingRod.instance?.ClearnLine();
        yield return new WaitForSeconds(WrongFishRest);
    }

    public void PlayAudioClue()
    {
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
