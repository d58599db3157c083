/*
 * Runs the stage's question loop and holds its state. Start launches LoadQuestions, and once a
 * checked bank is in, SetQuestionsOnDoor poses the first question and releases the door buttons. A
 * press goes through OnDoorPressed to DoorRoutine, which judges it and moves the character behind
 * a black screen: back to the cave with the next question, to the key room after the last one, or
 * to the trap room. From there OnTrapRoomDoorOpened starts TrapRoomExit, which returns to the same
 * question. The fields turn, ansDoor and buttonClickable carry the progress from one routine to
 * the next.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Stages;

/// <summary>
/// The cave of doors: the English clue spelled out on letter tiles, four doors with Bengali words.
/// The right door brings a celebration and the cave anew with the next word; a wrong door opens
/// onto the trap room, whose exit door leads back to the cave with the doors moved. After the
/// last word the character lands in the key room.
/// </summary>
public class Stage4Handler : Behaviour, IQuizHandler
{
    public const int ClueCount = 10;
    public const int ConfettiChoices = 5;
    /// <summary>
    /// Split in BuildTiles matches this text exactly, case included. One marker in a clue gives two
    /// parts, none gives a single part.
    /// </summary>
    public const string ChondrobinduMarker = "<chondrobindu>";
    /// <summary>The level whose clues may carry the marker, split in two rows around the sign.</summary>
    public const int MarkedLevel = 5;
    public const string KeyMessage = "You have unlocked the key! Grab it.";

    // The door routine's steps, in seconds from the press.
    public const float CelebrationTime = 3f;
    /// <summary>
    /// Used both as the length of a fade and as the wait after it, so areas are swapped only once
    /// the panel is fully black.
    /// </summary>
    public const float FadeTime = 1f;
    /// <summary>
    /// Counted from the end of the fade, so the trap room appears 1 + 3 = 4 seconds after a wrong
    /// press, just as a right one needs 3 + 1.
    /// </summary>
    public const float LossPoseTime = 3f;
    public const float LookAtDoorTime = 0.25f;

    public static readonly StageId Id = new(GameManager.Stage.Stage04);

    private static readonly WorldSlot<Stage4Handler?> _instance = new();
    public static Stage4Handler? instance { get => _instance.Value; set => _instance.Value = value; }

    public int numberOfQuestions = StageRules.QuestionsPerStage;
    public int setIndex;
    public Transform[] optionDoors = [];
    public Transform[] doorPositions = [];
    public GameObject? player;
    public GameObject? optionCave, trapRoom, keyRoom;
    public Image? fadePanel;
    public GameObject? loadingDataPanel;
    public Text? bigQuestionText;
    public string currentClue = "";
    public string currentAns = "";
    public GameObject? clueHolderSingleLetter;
    public Transform? ansFieldParent;
    public GameObject? bigQuestionTextOne, bigQuestionTextTwo, bigQuestionTextThree;
    public int currentCharacterCount;
    public ParticleEffect[] confetti = [];
    public AudioClip? rightBuzzer, wrongBuzzer, nullAudio;
    /// <summary>
    /// Index of the next question to pose. SetQuestionsOnDoor raises it after posing, so it is
    /// already 1 while the first question is on the doors, and the question in play is turn - 1.
    /// </summary>
    public int turn;
    public QDBSTAGE4? qDBSTAGE;
    /// <summary>
    /// The option door that carries currentAns. It refers to the door and not to a place, so it
    /// stays right when ResetPositionOnWrong moves the doors.
    /// </summary>
    public Transform? ansDoor;
    public bool isCorrectAnswer;
    public Camera? mainCam;
    public Vector3 offsetCamToPlayer;
    public NavMeshAgent? playerAgent;
    public AudioSource? effectSource;
    public string audioClueName = "";
    public AudioClip?[] clueAudios = [];
    /// <summary>
    /// Lets one press through at a time. OnDoorPressed clears it; the next question or the arrival
    /// in the trap room sets it again. After the last right answer it stays false.
    /// </summary>
    public bool buttonClickable;
    public GameObject? debugObj;
    public Text? setText, rightAnswerText, audioClueText;

    public bool IsLoaded { get; private set; }

    /// <summary>The character is in the trap room, on its way to the exit door.</summary>
    public bool InTrapRoom => trapRoom is { ActiveSelf: true } && optionCave is { ActiveSelf: false };

    private Animator? PlayerAnimator => player?.GetComponent<Animator>() ?? PlayerBehaviour.instance?.animator;
    private Timer? Countdown => GetComponent<Timer>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this handler, so one that woke later keeps its
        // place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        currentCharacterCount = 0;
        mainCam = Camera.main;
        // Measured once, with the camera and the character in their starting places. SnapCamera
        // reuses the offset after each move between areas.
        if (mainCam != null && player != null) offsetCamToPlayer = mainCam.Transform.Position - player.Transform.Position;
        playerAgent = player?.GetComponent<NavMeshAgent>();
        turn = 0;
        clueAudios = new AudioClip?[ClueCount];
        StartRoutine(LoadQuestions());
        // The scene builds all three areas visible; the trap room and the key room are hidden
        // here.
        optionCave?.SetActive(true);
        trapRoom?.SetActive(false);
        keyRoom?.SetActive(false);
        effectSource ??= GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Akkhor.Engine.Key.LeftControl) && debugObj != null) debugObj.SetActive(!debugObj.ActiveSelf);
    }

    private IEnumerator LoadQuestions()
    {
        setIndex = QuizLoading.RandomSet();
        if (setText != null) setText.text = setIndex.ToString();
        var load = new QuizLoad<QDBSTAGE4>
        {
            Stage = Id,
            SetIndex = setIndex,
            BuildBank = (json, level, set) => new QDBSTAGE4(json, level, set),
            FirstClueName = bank => bank.questions[0].audioClue,
            Check = CheckBank,
            LoadingPanel = loadingDataPanel,
            ShowLoadingPanel = false,
            NullClip = nullAudio,
        };
        yield return load.Run(this);
        qDBSTAGE = load.Bank;
        audioClueName = load.ClipPrefix;
        clueAudios = load.Clues;
        // After a failed load no question is posed and buttonClickable keeps its initial false, so
        // door presses do nothing.
        if (!load.Loaded) yield break;
        IsLoaded = true;
        SetQuestionsOnDoor();
    }

    /// <summary>
    /// Throws for a bank that SetQuestionsOnDoor could not pose. The loop there reads words and
    /// places by door number, so there must be at least as many of each as there are doors.
    /// </summary>
    private void CheckBank(QDBSTAGE4 bank)
    {
        QuizLoading.RequireQuestions(bank.questions.Count, numberOfQuestions);
        if (optionDoors.Length > QDBSTAGE4.OptionCount || doorPositions.Length < optionDoors.Length)
            throw new QuestionSetException("the stage has more doors than words or places");
        // Only the questions that will be posed are checked. If an answer were missing from its
        // words, ansDoor would not be assigned for that question and would keep its former value.
        if (bank.questions.Take(numberOfQuestions).Any(q => !q.options.Contains(q.ans)))
            throw new QuestionSetException("a question's answer is not among its words");
    }

    /// <summary>Poses question <see cref="turn"/>: the clue on tiles, the doors on shuffled places with their words.</summary>
    public void SetQuestionsOnDoor()
    {
        if (qDBSTAGE == null) return;
        Log.Info("turn : " + turn);
        // Old tiles are removed from the last child to the first, so the remaining indexes hold
        // even if a child leaves the list at once. Without this the new letters would join the old
        // ones.
        foreach (var row in new[] { ansFieldParent, bigQuestionTextOne?.Transform, bigQuestionTextThree?.Transform })
            if (row != null) for (int i = row.ChildCount - 1; i >= 0; i--) Destroy(row.GetChild(i).GameObject);
        bigQuestionTextTwo?.SetActive(false);
        currentCharacterCount = 0;

        // A copy is shuffled, so doorPositions keeps its own order. With the scene's six places
        // and four doors, two places stay empty.
        var places = doorPositions.ToList();
        Shuffler.Shuffle(places);
        var q = qDBSTAGE.questions[turn];
        currentClue = q.clue;
        currentAns = q.ans;
        if (rightAnswerText != null) rightAnswerText.text = currentAns;
        CatalogueText.Put(bigQuestionText, currentClue);
        // The counter shows the questions already answered: TASK 0/10 while the first is posed.
        GameManager.instance?.updateQuestionTurn(turn - 1);
        BuildTiles();

        for (int j = 0; j < optionDoors.Length; j++)
        {
            // Word j stays with door j and only the place is random, so the right door is found by
            // comparing words while they are handed out.
            if (q.options[j] == currentAns) ansDoor = optionDoors[j];
            optionDoors[j].GetComponent<DoorStage4>()?.ReappearAndSetText(places[j].Position, q.options[j], true);
            optionDoors[j].Rotation = places[j].Rotation;
        }
        buttonClickable = true;
        // Raised last, because the lines above read turn as the index of the question being posed.
        turn++;
    }

    /// <summary>
    /// On the marked level a clue with exactly one marker fills two rows around the sign. Without a
    /// marker Split returns one part, and the clue falls through to the single row used on the
    /// other levels.
    /// </summary>
    private void BuildTiles()
    {
        int level = StoredPrefs.GetInt(PrefKeys.currentLevel);
        if (level == MarkedLevel)
        {
            var parts = currentClue.Split(ChondrobinduMarker);
            if (parts.Length == 2)
            {
                bigQuestionTextOne?.SetActive(true);
                bigQuestionTextThree?.SetActive(true);
                bigQuestionTextTwo?.SetActive(true);
                AddTiles(parts[0], bigQuestionTextOne?.Transform);
                AddTiles(parts[1], bigQuestionTextThree?.Transform);
                return;
            }
            if (parts.Length > 2) return;
        }
        bigQuestionTextOne?.SetActive(false);
        bigQuestionTextThree?.SetActive(false);
        // Only the single row drops spaces; a clue in two parts keeps them as gaps. The big panel
        // already has the text with its spaces, since it was filled before this call.
        currentClue = currentClue.Replace(" ", "");
        AddTiles(currentClue, ansFieldParent);
    }

    private void AddTiles(string text, Transform? row)
    {
        currentCharacterCount = text.Length;
        if (row == null || clueHolderSingleLetter == null) return;
        foreach (char c in text)
        {
            var tile = Instantiate(clueHolderSingleLetter, row);
            tile.SetActive(true);
            var label = tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0).GetComponent<Text>() : null;
            if (label != null) label.text = c.ToString();
            // A space keeps its place as a gap.
            if (c == ' ' && tile.GetComponent<Image>() is { } img) img.color = new Color(0, 0, 0, 0);
        }
    }

    /// <summary>The open button of an option door.</summary>
    public void OnDoorPressed(Transform door)
    {
        if (!buttonClickable || (PlayerBehaviour.instance?.inputOff ?? false)) return;
        // Cleared before the routine starts, so a second tap cannot start another DoorRoutine and
        // count another attempt.
        buttonClickable = false;
        StartRoutine(DoorRoutine(door));
    }

    /// <summary>
    /// Each call counts an attempt, right or wrong, so call it once per press. The verdict compares
    /// the door held in DoorStage4.selectedTransform with ansDoor; with nothing selected it is
    /// wrong.
    /// </summary>
    public bool CheckIfCorrectAns()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.attemptsCount++;
        bool right = DoorStage4.selectedTransform != null && DoorStage4.selectedTransform == ansDoor;
        if (!right) Log.Info("Incorrect Answer!");
        return right;
    }

    /// <summary>
    /// Plays out one press in about 5 seconds. Right: 3 of celebration, 1 to fade out, 1 to fade
    /// in. Wrong: 1 to fade out, 3 for the loss pose, 1 to fade in. Input is switched off at the
    /// start and the area changes while the screen is black.
    /// </summary>
    private IEnumerator DoorRoutine(Transform door)
    {
        var countdown = Countdown;
        if (countdown != null) countdown.timerIsRunning = false;
        var pb = PlayerBehaviour.instance;
        if (pb != null) pb.inputOff = true;
        isCorrectAnswer = CheckIfCorrectAns();
        var doorB = door.GetComponent<DoorStage4>();
        if (isCorrectAnswer)
        {
            PlayAudio(rightBuzzer);
            int pick = Shuffler.rng.Next(ConfettiChoices);
            if (pick < confetti.Length) confetti[pick]?.Play();
            var cam = Camera.main;
            if (player != null && cam != null) player.Transform.DORotate(new Vector3(0, cam.Transform.Rotation.Y, 0), 0.2f);
            PlayerAnimator?.SetTrigger("victory");
            yield return new WaitForSeconds(CelebrationTime);
            doorB?.OnDoorSelect();
            LookAtDoor(door);
            fadePanel?.DOFade(1f, FadeTime);
            yield return new WaitForSeconds(FadeTime);
            optionCave?.SetActive(false);
            // turn already counts the question just answered: with ten questions it is 9 after the
            // ninth, so another follows, and 10 after the tenth, which leads to the key room.
            if (turn < numberOfQuestions)
            {
                MovePlayerTo(optionCave);
                optionCave?.SetActive(true);
            }
            else
            {
                MovePlayerTo(keyRoom);
                GameManager.instance?.BigQuestionPanel?.GameObject.SetActive(false);
                keyRoom?.SetActive(true);
            }
        }
        else
        {
            PlayAudio(wrongBuzzer);
            doorB?.OnDoorSelect();
            LookAtDoor(door);
            fadePanel?.DOFade(1f, FadeTime);
            yield return new WaitForSeconds(FadeTime);
            optionCave?.SetActive(false);
            PlayerBehaviour.instance?.animator?.SetTrigger("loss");
            yield return new WaitForSeconds(LossPoseTime);
            if (playerAgent != null) playerAgent.enabled = false;
            MovePlayerTo(trapRoom);
            Log.Info("player : " + player?.Transform.Position);
            trapRoom?.SetActive(true);
            // The question has not changed, so the buttons are released here and not by
            // SetQuestionsOnDoor. Input stays off until the fade ends.
            buttonClickable = true;
        }

        // Done while the panel is still black, so the camera's jump to the new area is not seen.
        SnapCamera();
        if (isCorrectAnswer)
        {
            if (turn < numberOfQuestions)
            {
                SetQuestionsOnDoor();
                // The clock resumes only with a new question. After a wrong door it waits for
                // TrapRoomExit, and after the last question it is not restarted here.
                if (countdown != null) countdown.timerIsRunning = true;
            }
            else StartRoutine(LandInKeyRoom());
        }
        if (playerAgent != null)
        {
            // Off and on again once the character has been moved. This serves both branches: the
            // wrong one left the agent off, the right one moved the character without touching it.
            playerAgent.enabled = false;
            playerAgent.enabled = true;
        }
        fadePanel?.DOFade(0f, FadeTime);
        yield return new WaitForSeconds(FadeTime);
        PlayerAnimator?.SetBool("isWalking", false);
        // The next word's big panel holds the character until the child closes it.
        bool panelHolds = GameManager.instance?.nextClueButton is { ActiveSelf: true };
        if (pb != null && !panelHolds) pb.inputOff = false;
        Log.Info("player : " + player?.Transform.Position);
    }

    /// <summary>An exit door of the trap room: back to the cave, set up anew, with the doors on new places.</summary>
    public void OnTrapRoomDoorOpened(Transform door)
    {
        if (!InTrapRoom) return;
        StartRoutine(TrapRoomExit());
    }

    /// <summary>
    /// Set while TrapRoomExit runs. InTrapRoom alone is not enough, because the cave is still
    /// hidden during the first fade and the exit door could start a second routine.
    /// </summary>
    private bool _leaving;

    private IEnumerator TrapRoomExit()
    {
        if (_leaving) yield break;
        _leaving = true;
        var pb = PlayerBehaviour.instance;
        if (pb != null) pb.inputOff = true;
        PlayerAnimator?.SetBool("isWalking", false);
        fadePanel?.DOFade(1f, FadeTime);
        var countdown = Countdown;
        if (countdown != null) countdown.timerIsRunning = false;
        yield return new WaitForSeconds(FadeTime);

        if (playerAgent != null) playerAgent.enabled = false;
        MovePlayerTo(optionCave);
        Log.Info("player : " + player?.Transform.Position);
        optionCave?.SetActive(true);
        SnapCamera();
        Log.Info("Cam : " + mainCam?.Transform.Position);
        ResetPositionOnWrong();
        fadePanel?.DOFade(0f, FadeTime);
        var link = mainCam?.GetComponent<ResetCamPosition>();
        if (link != null) link.enabled = true;
        yield return new WaitForSeconds(FadeTime);

        if (pb != null) pb.inputOff = false;
        if (countdown != null) countdown.timerIsRunning = true;
        // Hidden last, so both areas are on during the fade in. InTrapRoom is already false by
        // then, because the cave is shown.
        trapRoom?.SetActive(false);
        Log.Info("player : " + player?.Transform.Position);
        _leaving = false;
    }

    /// <summary>The doors keep their words and move to shuffled places.</summary>
    public void ResetPositionOnWrong()
    {
        var places = doorPositions.ToList();
        Shuffler.Shuffle(places);
        for (int j = 0; j < optionDoors.Length; j++)
        {
            optionDoors[j].Position = places[j].Position;
            optionDoors[j].Rotation = places[j].Rotation;
            // The door's own resetPosition has to follow the move, or it would still name the
            // former place.
            if (optionDoors[j].GetComponent<DoorStage4>() is { } d) d.resetPosition = places[j].Position;
        }
    }

    /// <summary>
    /// The wait of one frame lets DoorRoutine run on to its next pause first. turn is not raised
    /// after the last question, so the counter shows the full number, such as 10 of 10.
    /// </summary>
    private IEnumerator LandInKeyRoom()
    {
        yield return null;
        CatalogueText.Show(bigQuestionText, Catalogue.Stage4.KeyUnlocked);
        var gm = GameManager.instance;
        if (gm == null) yield break;
        CatalogueText.Show(gm.questionCount, Catalogue.Stage.Task, turn, StageRules.QuestionsPerStage);
        CatalogueText.Show(gm.bigQuestionCount, Catalogue.Stage.Task, turn, StageRules.QuestionsPerStage);
        gm.openCastleGate();
        CatalogueText.Show(gm.instructionsText, Catalogue.Stage4.KeyUnlocked);
    }

    /// <summary>
    /// Aims at the door's X and Z but at the character's own height, so the character turns without
    /// tilting.
    /// </summary>
    private void LookAtDoor(Transform door)
    {
        if (player == null) return;
        var p = door.Position;
        player.Transform.DOLookAt(new Vector3(p.X, player.Transform.Position.Y, p.Z), LookAtDoorTime);
    }

    /// <summary>Puts the character on the entry point of an area (its first child).</summary>
    private void MovePlayerTo(GameObject? area)
    {
        // A missing area, or one without children, leaves the character where it is.
        if (player == null || area == null || area.Transform.ChildCount == 0) return;
        var entry = area.Transform.GetChild(0);
        player.Transform.Position = entry.Position;
        player.Transform.Rotation = entry.Rotation;
    }

    private void SnapCamera()
    {
        if (mainCam == null || player == null) return;
        mainCam.Transform.Position = player.Transform.Position + offsetCamToPlayer;
    }

    public void PlayAudioClue()
    {
        // turn is 0 until the first question is posed, and turn - 1 would then be no valid index.
        if (qDBSTAGE == null || turn < 1 || turn > qDBSTAGE.questions.Count) return;
        QuizLoading.ReplayClue(clueAudios, qDBSTAGE.questions[turn - 1].audioClue, effectSource, audioClueText);
    }

    /// <summary>
    /// Effects and the replayed clue share one source, so a new clip takes the place of the one set
    /// before.
    /// </summary>
    public void PlayAudio(AudioClip? clip)
    {
        if (effectSource == null || clip == null) return;
        effectSource.clip = clip;
        effectSource.Play();
    }
}
