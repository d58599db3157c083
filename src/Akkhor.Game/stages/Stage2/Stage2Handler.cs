using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// The bridge quiz: a chain of islands in the water. On each island a bridge of three stepping
/// stones rises towards the next one; two stones show the known parts of a word and the stone of
/// the missing part is absent. The child walks into the box with the missing part and presses its
/// tick: a right box flies onto the gap and sinks into it with a splash, the missing stone appears
/// and the character walks across to the next island and its question. A wrong box makes the
/// character sad and the boxes jump to other spots of the island.
/// </summary>
public class Stage2Handler : Behaviour, IQuizHandler
{
    public const int ClueCount = 10;
    public const int ConfettiChoices = 5;
    public const int StoneCount = 3;
    public const string ChondrobinduMarker = "<chondrobindu>";
    /// <summary>The chondrobindu in the label font's encoding.</summary>
    public const string ChondrobinduGlyph = "u";
    public const int SplitClueLevel = 5;
    /// <summary>A new bridge waits this far under water (world Y) until its stones rise.</summary>
    public const float BridgeSunkY = -14.8f;
    /// <summary>Each stone rises to this local height over <see cref="bridgePopUp.RiseTime"/>.</summary>
    public const float StoneRaisedY = 4f;
    /// <summary>The label holder of a stone widened over two places keeps its words at this X scale.</summary>
    public const float WidenedLabelScale = 0.67f;
    public const float WrongLock = 3f;
    public const float TurnTime = 0.2f;
    public const float CrossingPause = 2.5f;
    public const float BoxFlightHeight = 10f;
    public const float BoxFlightTime = 1f;
    public const float BoxSplashY = -2.25f;
    public const float BoxSplashTime = 0.5f;
    public const float BoxSplashScale = 0.33f;
    public const float CrossingSpeed = 20f;
    public const float AgentStopped = 0.01f;
    public const float ArrivalSettle = 0.25f;
    /// <summary>A crossing still under way this long (s) after it should have ended is logged.</summary>
    public const float CrossingOverdue = 5f;
    /// <summary>A crossing that ends farther (m) than this from the far landing point stopped short.</summary>
    public const float ArrivalReach = 1.5f;
    /// <summary>A crossing still under way this long (s) after it should have ended is ended by hand: the character is put on the far side.</summary>
    public const float CrossingGiveUp = 15f;
    /// <summary>How far (m) the touch-pan boundary grows at each arrival (minimum and maximum corner): past the first island it no longer holds the view back.</summary>
    public static readonly Vector2 PanGrowMin = new(-20000, -10000), PanGrowMax = new(20000, 10000);
    public const string NavigationLayer = "Navigation";

    public static readonly StageId Id = new(GameManager.Stage.Stage02);

    private static readonly WorldSlot<Stage2Handler?> _instance = new();
    public static Stage2Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    public int numberOfQuestions = StageRules.QuestionsPerStage;
    public Transform[] boxes = [];
    public GameObject[] islands = [];
    public GameObject? bridge;
    public ParticleEffect[] confetti = [];
    public AudioClip? rightBuzzer, wrongBuzzer;
    public AudioSource? audioSource;
    public AudioClip?[] clueAudios = [];
    public GameObject? LoadingData;
    public string audioClueName = "";
    public AudioClip? nullAudio;
    public Transform[] landingPoints = [];
    public Transform? player;
    public string currentClue = "", currentAns = "";
    public QDBSTAGE2? qDBSTAGE;
    public Text? bigQuestionText;
    public GameObject? splittedBanglaEnglish;
    public Text? bigQuestionTextOne, bigQuestionTextTwo, bigQuestionTextThree;
    public UnicodeToBijoy? bigQuestionTextBangla1, bigQuestionTextBangla2;
    public int setIndex;
    public Transform? ansBox;
    public int currentIslandIndex;
    public int optionRockIndex = -1;
    public int turn;
    public Camera? mainCam;
    public GameObject? currentBridge;
    public List<Collider> lastEnemy = new();
    public PlayerSpawner? playerSpawner;
    public bool buttonClickable;
    public GameObject? debugObj;
    public Text? setText, rightAnswerText, audioClueText;

    public bool IsLoaded { get; private set; }

    /// <summary>True from a right answer until the character has arrived on the next island.</summary>
    public bool IsCrossing { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        clueAudios = new AudioClip?[ClueCount];
        mainCam = Camera.main;
        turn = 0;
        currentIslandIndex = 0;
        optionRockIndex = -1;
        if (islands.Length > 0 && islands[0].Transform.ChildCount > 0)
        {
            int layer = LayerMask.NameToLayer(NavigationLayer);
            islands[0].Transform.GetChild(0).GameObject.Layer = layer >= 0 ? layer : LayerMask.Define(NavigationLayer);
        }
        StartRoutine(LoadQuestions());
        playerSpawner = player?.GetComponent<PlayerSpawner>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    /// <summary>A random set of the three at the stored level, its clues, then the tutorial or the countdown.</summary>
    private IEnumerator LoadQuestions()
    {
        setIndex = QuizLoading.RandomSet();
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE2>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE2(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = LoadingData,
            LogReply = false,
            OnlyConnectionFailureStops = true,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        clueAudios = load.Clues;
        if (!load.Loaded) yield break;
        IsLoaded = true;
        PlaceAndSetQuestions();
    }

    private void CheckBank(QDBSTAGE2 bank)
    {
        QuizLoading.RequireQuestions(bank.questions.Count, numberOfQuestions);
        if (boxes.Length != QDBSTAGE2.OptionCount)
            throw new QuestionSetException("the stage needs one box per part");
        if (islands.Length < numberOfQuestions || landingPoints.Length < 2 * numberOfQuestions || bridge == null)
            throw new QuestionSetException("the stage has fewer islands or crossings than questions");
        foreach (var q in bank.questions.Take(numberOfQuestions))
            if (q.ansfield.Count(c => c == '_') != 1)
                throw new QuestionSetException($"the word \"{q.ansfield}\" has no single gap to lay on the stones");
    }

    /// <summary>Poses the next question on the current island (a sunk bridge that rises), or opens the castle after the last.</summary>
    public void PlaceAndSetQuestions()
    {
        if (qDBSTAGE == null) return;
        if (turn >= numberOfQuestions)
        {
            GameManager.instance?.openCastleGate();
            foreach (var b in boxes) b.GetComponent<Box>()?.DisappearBox();
            return;
        }
        int i = currentIslandIndex;
        var near = landingPoints[2 * i].Position;
        var far = landingPoints[2 * i + 1].Position;
        currentBridge = Instantiate(bridge!);
        currentBridge.Transform.Position = (near + far) / 2;
        currentBridge.Transform.Rotation = Quaternion.Identity;
        var p = currentBridge.Transform.Position;
        currentBridge.Transform.Position = new Vector3(p.X, BridgeSunkY, p.Z);
        currentBridge.SetActive(true);

        var spots = islands[i].GetComponent<IslandStage2>()?.GetBoxPositions() ?? [];

        var q = qDBSTAGE.questions[turn];
        currentClue = q.clue;
        currentAns = q.ans;
        if (rightAnswerText != null) rightAnswerText.text = currentAns;
        ShowClue();
        Log.Info(currentClue);

        var parts = q.ansfield.Split('_');
        string p0 = parts[0], p1 = parts.Length > 1 ? parts[1] : "";
        bigQuestionTextBangla1?.SetText(p0);
        bigQuestionTextBangla2?.SetText(p1);
        LayStones(p0, p1);

        GameManager.instance?.updateQuestionTurn(turn);

        for (int k = 0; k < boxes.Length; k++)
        {
            if (q.options[k] == currentAns) ansBox = boxes[k];
            boxes[k].DOKill();
            SetChild(boxes[k], 2, true);
            SetChild(boxes[k], 0, true);
            boxes[k].GetComponent<Box>()?.ReappearAndSetText(k < spots.Length ? spots[k] : boxes[k].Position, q.options[k], true);
        }

        turn++;
        buttonClickable = true;
        Log.Info("turn: " + turn);

        for (int s = 0; s < StoneCount; s++) Stone(s).GetComponent<bridgePopUp>()?.PopUp();
    }

    private void ShowClue()
    {
        int level = GameDataManager.instance?.currentLevel ?? StoredPrefs.GetInt(PrefKeys.currentLevel);
        if (level == SplitClueLevel)
        {
            bigQuestionText?.GameObject.SetActive(false);
            splittedBanglaEnglish?.SetActive(true);
            var parts = currentClue.Split(ChondrobinduMarker);
            if (parts.Length == 1)
            {
                splittedBanglaEnglish?.SetActive(false);
                bigQuestionText?.GameObject.SetActive(true);
                if (bigQuestionText != null) bigQuestionText.text = currentClue;
            }
            else
            {
                if (bigQuestionTextOne != null) bigQuestionTextOne.text = parts[0];
                if (bigQuestionTextTwo != null) bigQuestionTextTwo.text = ChondrobinduGlyph;
                if (bigQuestionTextThree != null) bigQuestionTextThree.text = parts[1];
            }
        }
        else
        {
            bigQuestionText?.GameObject.SetActive(true);
            if (bigQuestionText != null) bigQuestionText.text = currentClue;
            splittedBanglaEnglish?.SetActive(false);
        }
    }

    /// <summary>The three stones around the gap: the known parts on their stones, the gap stone hidden until solved.</summary>
    private void LayStones(string p0, string p1)
    {
        Transform s0 = Stone(0), s1 = Stone(1), s2 = Stone(2);
        if (p0.Length > 0 && p1.Length > 0)
        {
            optionRockIndex = 1;
            Label(s0, p0); Label(s1, currentAns); Label(s2, p1);
            s1.GameObject.SetActive(false);
        }
        else if (p0.Length == 0)
        {
            optionRockIndex = 0;
            Widen(s1, s2);
            Label(s0, currentAns); Label(s1, p1); Label(s2, currentAns);
            s0.GameObject.SetActive(false);
            s2.GameObject.SetActive(false);
        }
        else
        {
            optionRockIndex = 2;
            Widen(s0, s1);
            s1.LocalPosition = s2.LocalPosition;
            s1.LocalRotation = s2.LocalRotation;
            s1.LocalScale = s2.LocalScale;
            Label(s0, p0); Label(s1, currentAns); Label(s2, currentAns);
            s1.GameObject.SetActive(false);
            s2.GameObject.SetActive(false);
        }
    }

    /// <summary>Stretches <paramref name="stone"/> over its own place and <paramref name="other"/>'s.</summary>
    private static void Widen(Transform stone, Transform other)
    {
        var lp = stone.LocalPosition;
        stone.LocalPosition = new Vector3(lp.X, lp.Y, (lp.Z + other.LocalPosition.Z) / 2);
        var sc = stone.LocalScale;
        stone.LocalScale = new Vector3(sc.X * 2, sc.Y, sc.Z);
        if (stone.ChildCount > 0)
        {
            var holder = stone.GetChild(0);
            var hs = holder.LocalScale;
            holder.LocalScale = new Vector3(WidenedLabelScale, hs.Y, hs.Z);
        }
    }

    private static void Label(Transform stone, string text)
    {
        if (stone.ChildCount == 0 || stone.GetChild(0).ChildCount == 0) return;
        stone.GetChild(0).GetChild(0).GetComponent<UnicodeToBijoy>()?.SetText(text);
    }

    /// <summary>Stone <paramref name="k"/> of the current bridge.</summary>
    public Transform Stone(int k) => currentBridge!.Transform.GetChild(k);

    private static void SetChild(Transform t, int index, bool active)
    {
        if (index < t.ChildCount) t.GetChild(index).GameObject.SetActive(active);
    }

    /// <summary>The tick of every box.</summary>
    public void CheckIfCorrectAns()
    {
        if (!buttonClickable) return;
        buttonClickable = false;
        StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        var animator = player?.GetComponent<Animator>() ?? PlayerBehaviour.instance?.animator;
        if (Box.selectedTransform != ansBox)
        {
            PlayAudio(wrongBuzzer);
            Log.Info("Incorrect Answer!");
            PlayAudio(wrongBuzzer);
            ResetPositionOnWrong();
            animator?.SetTrigger("loss");
            yield return new WaitForSeconds(WrongLock);
            buttonClickable = true;
            yield break;
        }
        PlayAudio(rightBuzzer);
        Log.Info("Correct Answer!");
        var cam = mainCam ?? Camera.main;
        if (player != null && cam != null)
            player.DORotate(new Vector3(0, cam.Transform.Rotation.Y, 0), TurnTime);
        int r = Shuffler.rng.Next(ConfettiChoices);
        if (r < confetti.Length) confetti[r]?.Play();
        animator?.SetTrigger("victory");
        if (numberOfQuestions >= turn) StartRoutine(GoToNextIsland());
    }

    /// <summary>A wrong answer: the four boxes jump to newly shuffled spots of the current island, words kept.</summary>
    public void ResetPositionOnWrong()
    {
        var spots = islands[currentIslandIndex].GetComponent<IslandStage2>()?.GetBoxPositions() ?? [];
        for (int k = 0; k < boxes.Length && k < spots.Length; k++) boxes[k].GetComponent<Box>()?.ReappearBoxes(spots[k]);
    }

    /// <summary>The crossing: the box flies into the gap and splashes, the stone appears, the character walks over.</summary>
    public IEnumerator GoToNextIsland()
    {
        IsCrossing = true;
        lastEnemy = playerSpawner?.lastenemyAttacked ?? new List<Collider>();
        foreach (var contact in lastEnemy)
        {
            if (contact == null || contact.IsDestroyed) continue;
            var enemy = contact.GetComponentInParent<EnemyPatrolBehaviour>();
            if (enemy == null) continue;
            enemy.disableThisEnemy = true;
            (enemy.enemyAC ?? enemy.GetComponent<Animator>())?.SetBool("isChasing", false);
            enemy.StopChasing();
            enemy.ReturnToBase();
        }
        lastEnemy.Clear();
        yield return new WaitForSeconds(CrossingPause);

        SetFollowCamera(true);
        var gap = Stone(optionRockIndex);
        var target = new Vector3(gap.Position.X, BoxFlightHeight, gap.Position.Z);
        var flying = ansBox!;
        var box = flying.GetComponent<Box>();
        box?.tickBtnCanvas?.SetActive(false);
        flying.DOMove(target, BoxFlightTime).OnComplete(() =>
        {
            flying.DOMove(new Vector3(target.X, BoxSplashY, target.Z), BoxSplashTime).SetEase(Ease.OutSine)
                .OnComplete(() =>
                {
                    box?.waterSplashParticle?.Play();
                    // Labels draw over the level: the sunk box's word would show through the water.
                    SetChild(flying, 0, false);
                });
            flying.DOScale(BoxSplashScale, BoxSplashTime);
            SetChild(flying, 2, false);
            gap.GameObject.SetActive(true);
        });
        yield return new WaitForSeconds(BoxFlightTime);

        var agent = player?.GetComponent<NavMeshAgent>();
        var pb = PlayerBehaviour.instance;
        var animator = player?.GetComponent<Animator>() ?? pb?.animator;
        var destination = landingPoints[2 * currentIslandIndex + 1].Position;
        if (agent != null)
        {
            agent.enabled = true;
            agent.speed = CrossingSpeed;
            agent.SetDestination(destination);
        }
        if (pb != null) pb.inputOff = true;
        animator?.SetBool("isWalking", true);
        float distance = player != null ? Vector3.Distance(player.Position, destination) : 0;
        StartRoutine(EnableNextIsland(agent, distance / CrossingSpeed));
    }

    /// <summary>Waits until the character has stopped on the far side, then opens the next island.</summary>
    public IEnumerator EnableNextIsland(NavMeshAgent? agent, float waitTime)
    {
        float elapsed = 0, expected = MathF.Max(0, waitTime);
        bool told = false;
        while ((agent != null && agent.velocity.Length() > AgentStopped) || waitTime > 0)
        {
            waitTime -= Time.deltaTime;
            elapsed += Time.deltaTime;
            if (!told && elapsed > expected + CrossingOverdue)
            {
                told = true;
                Log.Warning($"stage 2: the crossing from island {currentIslandIndex + 1} has not ended after {elapsed:0.0} s: {CrossingState(agent)}");
            }
            if (elapsed > expected + CrossingGiveUp)
            {
                // The child must never wait for ever on a bridge: the character is put on the far side below.
                Log.Warning($"stage 2: the crossing from island {currentIslandIndex + 1} is ended by hand after {elapsed:0.0} s");
                break;
            }
            yield return null;
        }
        var destination = landingPoints[2 * currentIslandIndex + 1].Position;
        if (player != null && Vector3.Distance(player.Position, destination) > ArrivalReach)
        {
            // Stopped short (no way over, or held back): the bridge goes now, so the character must not stay on it.
            Log.Warning($"stage 2: the crossing from island {currentIslandIndex + 1} stopped short: {CrossingState(agent)}");
            if (agent == null || !agent.Warp(destination)) player.Position = destination;
        }
        if (currentBridge != null) Destroy(currentBridge);
        var pan = (mainCam ?? Camera.main)?.GetComponent<TouchPanCamera>();
        pan?.Widen(PanGrowMin, PanGrowMax);
        currentIslandIndex++;
        if (PlayerBehaviour.instance is { } pb) pb.inputOff = false;
        IsCrossing = false;
        PlaceAndSetQuestions();
        yield return new WaitForSeconds(ArrivalSettle);
        if (agent != null) agent.enabled = false;
        (player?.GetComponent<Animator>() ?? PlayerBehaviour.instance?.animator)?.SetBool("isWalking", false);
        SetFollowCamera(false);
    }

    /// <summary>Where the character and its agent stand, for the log when a crossing is overdue.</summary>
    private string CrossingState(NavMeshAgent? agent)
    {
        var at = player?.Position ?? Vector3.Zero;
        var far = landingPoints[2 * currentIslandIndex + 1].Position;
        if (agent == null) return $"no agent; the character at {at}, the far side at {far}";
        return $"the character at {at}, the far side at {far}, agent enabled {agent.enabled}, velocity {agent.velocity}, " +
               $"path {agent.hasPath} ({agent.remainingDistance:0.00} m left), on the bridge's link {agent.isOnOffMeshLink}, " +
               $"input off {PlayerBehaviour.instance?.inputOff}, time scale {Time.timeScale}";
    }

    private void SetFollowCamera(bool on)
    {
        var link = (mainCam ?? Camera.main)?.GetComponent<ResetCamPosition>();
        if (link != null) link.followOn = on;
    }

    /// <summary>The replay control: the spoken clue of the question being played.</summary>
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

/// <summary>The spots of one island where the answer boxes may stand.</summary>
public class IslandStage2 : Behaviour
{
    public const int BoxCount = 4;

    public Transform[] ansSpawnPoints = [];

    /// <summary>Four of the island's spots, freshly shuffled.</summary>
    public Vector3[] GetBoxPositions()
    {
        var spots = ansSpawnPoints.ToList();
        Shuffler.Shuffle(spots);
        return spots.Take(BoxCount).Select(s => s.Position).ToArray();
    }
}

/// <summary>Raises one stone of a bridge out of the water.</summary>
public class bridgePopUp : Behaviour
{
    public const float RiseTime = 1f;

    public void PopUp() => Transform.DOLocalMoveY(Stage2Handler.StoneRaisedY, RiseTime).SetEase(Ease.InSine);
}
