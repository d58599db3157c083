/*
 * Runs one lesson as a numbered series of video and whiteboard steps. Awake restores the lesson,
 * score and stars from the stored preferences; EnterStep then copies the stored step into the
 * counter of the lesson's type, and SetLevelObjectActive looks that counter up in the LessonPlan
 * to show a video or a letter. Moving forward or back writes the new step to the preferences and
 * reloads the scene, so only what is stored there or in the session carries over. After the last
 * step the result is put in the session, uploaded unless debugging, and the end panel leads home.
 * The level list must be filled before EnterStep runs.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using UnicodeAsciiConverter;
using Akkhor.Game.Core;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The lesson sequencer: works out which lesson and step are current from the stored
/// preferences, shows that step's video or letter, and moves between steps by storing the new
/// step and swapping the lesson scene in again. The last step ends the lesson.
/// </summary>
public class Level_1n2_Hander : Behaviour
{
    public enum StepType { Video = 0, WhiteBoard = 1 }

    /// <summary>
    /// The numbers are the step positions in the "Level1" plan, where steps 5 and 6 are two videos
    /// in a row.
    /// </summary>
    public enum Level1
    {
        TutorialVideoOne = 1, LetterWritingTask = 2, TutorialVideoTwo = 3, SoundWritingTaskOne = 4, TutorialVideoThree = 5,
        TutorialVideoFour = 6, SoundWritingTaskTwo = 7, TutorialVideoFive = 8, SoundWritingTaskThree = 9, TutorialVideoSix = 10,
        SoundWritingTaskFour = 11, TutorialVideoSeven = 12, SoundWritingTaskFive = 13, TutorialVideoEight = 14,
    }

    public enum LevelwithLetterSounds
    {
        TutorialVideoOne = 1, LetterWritingTask = 2, TutorialVideoTwo = 3, SoundWritingTaskOne = 4, SoundWritingTaskTwo = 5,
        SoundWritingTaskThree = 6, SoundWritingTaskFour = 7, SoundWritingTaskFive = 8, TutorialVideoThree = 9,
    }

    public enum LevelwithNumberandLetterSounds
    {
        TutorialVideoOne = 1, NumberWritingTask = 2, TutorialVideoTwo = 3, LetterWritingTask = 4, TutorialVideoThree = 5,
        SoundWritingTaskOne = 6, SoundWritingTaskTwo = 7, SoundWritingTaskThree = 8, SoundWritingTaskFour = 9,
        SoundWritingTaskFive = 10, TutorialVideoFour = 11,
    }

    public enum LevelwithNumberandLetter { TutorialVideoOne = 1, NumberWritingTask = 2, TutorialVideoTwo = 3, LetterWritingTask = 4, TutorialVideoThree = 5 }

    public enum LevelwitTwohNumberandLetter
    {
        TutorialVideoOne = 1, NumberWritingTaskOne = 2, NumberWritingTaskTwo = 3, TutorialVideoTwo = 4, LetterWritingTask = 5, TutorialVideoThree = 6,
    }

    public enum LevelwithSoundandLetters
    {
        TutorialVideoOne = 1, SoundWritingTask = 2, TutorialVideoTwo = 3, LetterSoundWritingTaskOne = 4,
        LetterSoundWritingTaskTwo = 5, LetterSoundWritingTaskThree = 6, TutorialVideoThree = 7,
    }

    public enum LevelwithLetterandLetterSounds
    {
        TutorialVideoOne = 1, LetterWritingTask = 2, TutorialVideoTwo = 3, SoundLetterWritingTaskOne = 4,
        SoundLetterWritingTaskTwo = 5, SoundLetterWritingTaskThree = 6, TutorialVideoThree = 7,
    }

    public enum LevelwithTwoLetter { TutorialVideoOne = 1, LetterWritingTaskOne = 2, TutorialVideoTwo = 3, LetterWritingTaskTwo = 4, TutorialVideoThree = 5 }

    public enum Level24
    {
        TutorialVideoOne = 1, LetterWritingTask = 2, SoundWritingTaskOne = 4, SoundWritingTaskTwo = 5, SoundWritingTaskThree = 6,
        SoundWritingTaskFour = 7, SoundWritingTaskFive = 8, TutorialVideoThree = 9,
    }

    public sealed class Letter
    {
        public string fileName = "";
        public string targetLetter = "";
    }

    public sealed class Level
    {
        public List<StepType> stepTypes = new();
        public List<string> StepNames = new();
        /// <summary>Entry k (from 1) is the k-th letter of the lesson; entry 0 is not used.</summary>
        public List<Letter> letter = new();
        /// <summary>
        /// Decides when the lesson ends, and is the divisor when score and stars are averaged for
        /// the upload.
        /// </summary>
        public int LevelStepCount;
        /// <summary>
        /// Key into the LessonPlan table and the type counters. A name found in neither shows no
        /// step.
        /// </summary>
        public string LevelTaskType = "";
        /// <summary>
        /// Indexed by step number from 1, so it has one entry more than there are steps; entry 0 is
        /// not used.
        /// </summary>
        public bool[] isAlreadyPlayed = [];
    }

    /// <summary>
    /// The letters listed on the end panel, looked up by lesson number.
    /// </summary>
    public sealed class Lesson
    {
        public List<string> letters = new();
    }

    /// <summary>The order in which the step and counter lookups test the type names.</summary>
    private static readonly string[] TypeOrder =
    [
        "Level1", "Level24", "LevelwithLetterSounds", "LevelwithNumberandLetterSounds", "LevelwithNumberandLetter",
        "LevelwitTwohNumberandLetter", "LevelwithSoundandLetters", "LevelwithLetterandLetterSounds", "LevelwithTwoLetter",
    ];

    public const string LessonSceneName = "lvl1&2";

    /// <summary>
    /// The current step, counted from 1.
    /// </summary>
    public int index;
    /// <summary>
    /// The number of the current lesson, used as the index into level and lessons; it is not a
    /// count.
    /// </summary>
    public int LevelCount;
    /// <summary>
    /// Running total over the lesson's steps, kept in the preferences between reloads and divided
    /// by the step count for the upload.
    /// </summary>
    public int Score;
    public int Star;
    public int StarCount;
    /// <summary>
    /// One counter per lesson type, holding the current step. Only the counter of the current
    /// lesson's type is read to choose what to show.
    /// </summary>
    public int level1, levelwithLetterSounds, levelwithNumberandLetterSounds, levelwithNumberandLetter,
        levelwitTwohNumberandLetter, levelwithSoundandLetters, levelwithLetterandLetterSounds, levelwithTwoLetter, level24;
    /// <summary>
    /// When set, scenes are reloaded by name instead of through the session, and finishing the last
    /// step uploads nothing.
    /// </summary>
    public bool isDebug;
    /// <summary>Per lesson number; entry 0 is not used.</summary>
    public List<Level> level = new();
    public List<Lesson> lessons = new();
    /// <summary>
    /// File name of the letter on show, set by ShowLetter.
    /// </summary>
    public string FileName = "";

    public Text? TargetLetter;
    /// <summary>"Write the letter", spoken each time a whiteboard step shows its letter.</summary>
    public Akkhor.Game.Localization.SpokenLine? writeInstruction;
    public UnicodeToBijoy? targetLetterConverter;
    public Image? SpecialLesson;
    public Sprite?[] SpecialLessonSprite = new Sprite?[4];
    /// <summary>
    /// Children are found by position: Stars and CurrentStars hold their stars from child 3 on, and
    /// LevelEnd has its button at child 1 and its letter slots at child 2.
    /// </summary>
    public GameObject? GameOverUI, LevelClear, RetryLevel, Stars, CurrentStars, VideoWindow, videoCanvas, LevelEnd;
    public AudioSource? RightCheer, WrongBuzzer;
    /// <summary>
    /// Set in Start, so it may still be null before then.
    /// </summary>
    public Level_1n2_UIHander? uiHander;

    private ILessonSession Session => LessonSession.For(GameObject.World);

    /// <summary>
    /// Throws if the lesson number is outside the list, whereas TaskType returns an empty name.
    /// </summary>
    public Level CurrentLevel => level[LevelCount];

    protected override void Awake()
    {
        // Without a converter bound, the label's own is used or a new one added, and its output is
        // pointed back at the label.
        if (TargetLetter != null && targetLetterConverter == null)
        {
            targetLetterConverter = TargetLetter.GetComponent<UnicodeToBijoy>() ?? TargetLetter.GameObject.AddComponent<UnicodeToBijoy>();
            targetLetterConverter.output = TargetLetter;
        }
        // With no lesson stored, play begins at lesson 1 with its counter at step 1.
        if (StoredPrefs.HasKey(PrefKeys.currentLevel)) LevelCount = StoredPrefs.GetInt(PrefKeys.currentLevel);
        else
        {
            LevelCount = 1;
            InitLevel();
        }
        Score = StoredPrefs.GetInt(PrefKeys.levelScore);
        Star = StoredPrefs.GetInt(PrefKeys.levelStar);
        StarCount = StoredPrefs.GetInt(PrefKeys.CurrentStarCount);
        UpdateCurrentStarCount(StarCount);
    }

    protected override void Start()
    {
        uiHander = GetComponent<Level_1n2_UIHander>();
        var scenes = GameObject.World.Scenes;
        // The content scene sits above the boot scene at position 1. Making it active matters to
        // the debug reload, which reloads the active scene by name.
        if (scenes.SceneCount > 1) scenes.SetActiveScene(scenes.GetSceneAt(1));
    }

    // ---- type counters ----

    private string TaskType => LevelCount >= 0 && LevelCount < level.Count ? level[LevelCount].LevelTaskType : "";

    /// <summary>
    /// Returns the counter by reference so callers can assign to it. For an unknown type they get
    /// their own throwaway variable, so the write has no lasting effect.
    /// </summary>
    private ref int CounterOf(string type, ref int none)
    {
        switch (type)
        {
            case "Level1": return ref level1;
            case "Level24": return ref level24;
            case "LevelwithLetterSounds": return ref levelwithLetterSounds;
            case "LevelwithNumberandLetterSounds": return ref levelwithNumberandLetterSounds;
            case "LevelwithNumberandLetter": return ref levelwithNumberandLetter;
            case "LevelwitTwohNumberandLetter": return ref levelwitTwohNumberandLetter;
            case "LevelwithSoundandLetters": return ref levelwithSoundandLetters;
            case "LevelwithLetterandLetterSounds": return ref levelwithLetterandLetterSounds;
            case "LevelwithTwoLetter": return ref levelwithTwoLetter;
            default: return ref none;
        }
    }

    /// <summary>The counter of a type name; null for a name that is none of the types.</summary>
    public int? CounterFor(string type)
    {
        // Tells an unknown type (null) from a counter that is still 0. A new type must be added
        // both to this list and to the switch in CounterOf.
        if (Array.IndexOf(TypeOrder, type) < 0) return null;
        int none = 0;
        return CounterOf(type, ref none);
    }

    public void InitLevel()
    {
        // Resets only the counter; index and the stored step are left for the caller to set.
        int none = 0;
        CounterOf(TaskType, ref none) = 1;
    }

    public void SetCurrentLevel()
    {
        Log.Info("SetCurrentLevel()");
        int none = 0;
        CounterOf(TaskType, ref none) = index;
    }

    /// <summary>The per-load entry: shows the stored step, or starts the lesson at step 1.</summary>
    public void EnterStep()
    {
        if (StoredPrefs.HasKey(PrefKeys.levelObjects))
        {
            index = StoredPrefs.GetInt(PrefKeys.levelObjects, 1);
            // The counter must be set before the step is shown, because SetLevelObjectActive reads
            // the counter and not index.
            SetCurrentLevel();
            SetLevelObjectActive(TaskType);
            Log.Info("Current Level Step " + index);
        }
        else
        {
            // A lesson opened for the first time starts at its own step 1, whatever its type.
            index = 1;
            SetCurrentLevel();
            SetLevelObjectActive(TaskType);
            StoredPrefs.SetInt(PrefKeys.levelObjects, 1);
            Log.Info("Level Start");
        }
    }

    /// <summary>
    /// Refreshes the lesson's played flags, step types and names, which the step panel also reads,
    /// then shows the step held by the type's counter. An unknown type or a counter outside the
    /// plan shows nothing.
    /// </summary>
    public void SetLevelObjectActive(string levelSteps)
    {
        var lv = level[LevelCount];
        lv.isAlreadyPlayed = new bool[lv.LevelStepCount + 1];
        if (LevelCount < StoredPrefs.GetInt(PrefKeys.currentLevel))
        {
            for (int s = 1; s <= lv.LevelStepCount; s++) lv.isAlreadyPlayed[s] = true;
        }
        else
        {
            int furthest = StoredPrefs.GetInt(PrefKeys.LastUnlockedWVStage(LevelCount));
            // The furthest step itself does not count as played: with furthest 3, only steps 1 and
            // 2 are marked.
            for (int s = 1; s <= lv.LevelStepCount; s++) lv.isAlreadyPlayed[s] = s < furthest;
        }

        var plan = LessonPlan.For(levelSteps);
        if (plan == null) return;
        if (levelSteps == "Level1") Log.Info("SetLevel1_ObjectActive() called");
        lv.stepTypes = Enumerable.Range(1, plan.StepCount).Select(plan.TypeOf).ToList();
        // The Level1 plan has no names, so that lesson keeps the names it already has.
        if (plan.Names != null) lv.StepNames = plan.Names.ToList();

        int none = 0;
        int counter = CounterOf(levelSteps, ref none);
        // Turns the step into a video or letter number. Step 7 of "VWVWVVWVWVWVWV" is the third W,
        // so it shows letter 3.
        var content = plan.ContentOf(counter);
        if (content == null) return;
        if (content.Value.IsVideo) ShowVideo(content.Value.Number);
        else
        {
            if (levelSteps == "LevelwithLetterSounds" && content.Value.Number == 1) Log.Info("Why not working");
            ShowLetter(content.Value.Number);
        }
    }

    /// <summary>
    /// The parameter is the video's number within the lesson, not the step number, and hides the
    /// index field.
    /// </summary>
    public void ShowVideo(int index)
    {
        Log.Info("Showing Video " + LevelCount + " Level " + index + " video ");
        VideoWindowUIShow(true);
        VideoWindow?.GetComponent<VideoHandler>()?.PlayVideo(index);
    }

    public void ShowLetter(int index)
    {
        Log.Info("Showing Letter " + LevelCount + " Level " + index + " video ");
        VideoWindowUIShow(false);
        // Letters count from 1, and a list without this entry throws.
        var letter = level[LevelCount].letter[index];
        if (TargetLetter != null) TargetLetter.text = letter.targetLetter;
        FileName = letter.fileName;
        // The converter is given the text just placed on the label, so the label has to be filled
        // first.
        if (TargetLetter != null) targetLetterConverter?.SetText(TargetLetter.text);
        writeInstruction?.Replay();
    }

    public void VideoWindowUIShow(bool status)
    {
        videoCanvas?.SetActive(status);
        VideoWindow?.SetActive(status);
    }

    /// <summary>The step number held by the current type's counter (index when the type is none of them).</summary>
    private int CurrentCounterOrIndex()
    {
        var c = CounterFor(TaskType);
        return c ?? index;
    }

    /// <summary>
    /// Advances one step, or finishes the lesson when the current step is the last. The step is
    /// taken from the type's counter again, so a change made only to index is ignored for a known
    /// type.
    /// </summary>
    public void MovetoNextLevel()
    {
        index = CurrentCounterOrIndex();
        var lv = level[LevelCount];
        if (index < lv.LevelStepCount)
        {
            index++;
            StoredPrefs.SetInt(PrefKeys.levelObjects, index);
            string key = PrefKeys.LastUnlockedWVStage(LevelCount);
            // With furthest 5, going from step 2 to 3 keeps 5, while going from 5 to 6 stores 6.
            int furthest = StoredPrefs.GetInt(key);
            // Replaying an earlier step keeps the furthest step reached.
            if (furthest <= index) StoredPrefs.SetInt(key, index);
            Log.Info("LastUnlockedWVStage " + LevelCount + StoredPrefs.GetInt(key));
            StoredPrefs.SetInt(PrefKeys.levelScore, Score);
            StoredPrefs.SetInt(PrefKeys.levelStar, Star);

            // Lesson 1 pauses after step 5, the end of its first half, and shows the end panel.
            // Step 6 is already stored, so the panel's button only has to reload the scene to
            // continue.
            if (TaskType == "Level1" && index == 6)
            {
                LevelEndUI();
                ShowLevelEndLetters(["e", "v"]);
                SetLevelEndAction(() => ReloadByName(LessonSceneName));
                return;
            }
            ReloadLessonScene();
            return;
        }

        Log.Info("letter writing done");
        // Reopening the lesson starts at step 1, while the furthest step is set to the last so
        // that every step stays open. Only the stored score and stars are cleared; the Score and
        // Star fields must keep their totals for the upload below.
        InitLevel();
        StoredPrefs.SetInt(PrefKeys.levelObjects, 1);
        StoredPrefs.SetInt(PrefKeys.LastUnlockedWVStage(LevelCount), lv.LevelStepCount);
        StoredPrefs.SetInt(PrefKeys.levelScore, 0);
        StoredPrefs.SetInt(PrefKeys.levelStar, 0);

        var store = Session;
        // Stage 2 is unlocked only if stage 1 was the furthest stage and this is the newest
        // lesson, so replaying an older lesson does not change progress.
        if (store.lastUnlockedStage == 1 && store.currentLevel == store.lastUnlockedLevel)
        {
            store.lastUnlockedStage = 2;
            StoredPrefs.SetInt(PrefKeys.currentStage, store.currentStage);
            StoredPrefs.SetInt(PrefKeys.lastUnlockedStage, store.lastUnlockedStage);
        }
        StoredPrefs.SetInt(PrefKeys.SceneIndex, 2);

        LevelEndUI();
        var letters = LevelCount < lessons.Count ? lessons[LevelCount].letters : new List<string>();
        ShowLevelEndLetters(letters);
        if (!isDebug) SendDatatoServer(lv.LevelStepCount);
        bool isLevel1 = TaskType == "Level1";
        // Runs when the end panel's button is pressed, not now. Finishing lesson type Level1 also
        // sets the WelcomeToPipp preference.
        SetLevelEndAction(() =>
        {
            if (isLevel1) StoredPrefs.SetInt(PrefKeys.WelcomeToPipp, 1);
            Session.LoadHomeScene("SelectStage");
        });
    }

    /// <summary>
    /// Goes back one step and leaves the furthest step alone, so later steps stay open. From step 1
    /// it resets the stored step and totals, sends the result and swaps to the scene stored under
    /// SceneIndex.
    /// </summary>
    public void MoveToPreviousStep()
    {
        index = CurrentCounterOrIndex();
        var lv = level[LevelCount];
        if (index > 1)
        {
            index--;
            StoredPrefs.SetInt(PrefKeys.levelObjects, index);
            StoredPrefs.SetInt(PrefKeys.levelScore, Score);
            StoredPrefs.SetInt(PrefKeys.levelStar, Star);
            if (isDebug)
            {
                ReloadActiveSceneByName();
                return;
            }
        }
        else
        {
            Log.Info("letter writing done");
            InitLevel();
            StoredPrefs.SetInt(PrefKeys.levelObjects, 1);
            StoredPrefs.SetInt(PrefKeys.levelScore, 0);
            StoredPrefs.SetInt(PrefKeys.levelStar, 0);
            if (Session.lastUnlockedStage <= 1) StoredPrefs.SetInt(PrefKeys.lastUnlockedStage, Session.lastUnlockedStage);
            SendDatatoServer(lv.LevelStepCount);
            // Must be written before the swap below, because LoadStageScene takes the scene to
            // load from this preference.
            StoredPrefs.SetInt(PrefKeys.SceneIndex, 2);
        }
        Session.LoadStageScene(ContentSceneIndex());
    }

    /// <summary>
    /// Puts the result of stage 1 in the session, then starts the upload. Score and stars are
    /// averages by whole-number division: a Score of 250 over 14 steps gives 17. A step count of 0
    /// gives 0 instead of a division error.
    /// </summary>
    public void SendDatatoServer(int levelStepCount)
    {
        var store = Session;
        store.currentStage = 1;
        store.currentStageScore = levelStepCount == 0 ? 0 : Score / levelStepCount;
        store.currentStageTime = 0;
        store.currentStageStar = levelStepCount == 0 ? 0 : Star / levelStepCount;
        store.currentStageGem = 0;
        store.SendData();
    }

    public void GoHome() => Session.LoadHomeScene("SelectStage");

    // ---- panels ----

    public void UpdateCurrentStarCount(int Count)
    {
        // Counts outside 1 to 3 change nothing. Stars are only switched on, never off; a count of
        // 2 lights children 3 and 4.
        if (CurrentStars == null || Count < 1 || Count > 3) return;
        for (int i = 0; i < Count; i++) ChildObject(CurrentStars, 3 + i)?.SetActive(true);
    }

    public void GameOverUIShow(string result)
    {
        // The result panel appears after 2 seconds, or after about 5 when the lesson is over,
        // since the special picture is shown for 3 seconds first. Its contents are set at once
        // below, before it becomes visible.
        if (uiHander != null && uiHander.isLessonOver) StartRoutine(ShowSpecialLesson());
        else Invoke(ShowGameOverUI, 2f);
        Log.Info("passed the drawing test");
        // The result must match one of these texts exactly, with the exclamation mark; anything
        // else counts as 0 stars and offers a retry.
        int stars = result switch { "Satisfactory!" => 1, "Good!" => 2, "Excellent!" => 3, _ => 0 };
        if (stars == 0)
        {
            LevelClear?.SetActive(false);
            RetryLevel?.SetActive(true);
            return;
        }
        if (Stars != null)
            for (int i = 0; i < stars; i++) ChildObject(Stars, 3 + i)?.SetActive(true);
        LevelCleared();
    }

    public void LevelCleared()
    {
        var store = Session;
        uiHander?.UpdateDrawOverPanel(store.totalScore, store.totalExperiencePoint);
        LevelClear?.SetActive(true);
        RetryLevel?.SetActive(false);
    }

    public void ShowGameOverUI() => GameOverUI?.SetActive(true);

    /// <summary>
    /// Opens the end panel at once, without the delay used after a drawing, and hides the video so
    /// it does not stay on screen.
    /// </summary>
    public void LevelEndUI()
    {
        videoCanvas?.SetActive(false);
        GameOverUI?.SetActive(true);
        LevelEnd?.SetActive(true);
    }

    public void LevelEndShow()
    {
        SpecialLesson?.GameObject.SetActive(false);
        Invoke(ShowGameOverUI, 2f);
    }

    public IEnumerator ShowSpecialLesson()
    {
        SpecialLesson?.GameObject.SetActive(true);
        yield return new WaitForSeconds(3f);
        LevelEndShow();
    }

    private void ShowLevelEndLetters(IReadOnlyList<string> letters)
    {
        var slots = LevelEnd != null ? ChildObject(LevelEnd, 2) : null;
        if (slots == null) return;
        for (int i = 0; i < letters.Count; i++)
        {
            // Letter i goes into child i + 1, so the first child is never used as a slot. Letters
            // beyond the available slots are logged and left out.
            var slot = ChildObject(slots, i + 1);
            if (slot == null) { Log.Warning($"lesson end panel has no slot {i + 1} for \"{letters[i]}\""); continue; }
            slot.SetActive(true);
            var label = slot.GetComponent<Text>() ?? slot.GetComponentInChildren<Text>(true);
            if (label != null) label.text = letters[i];
        }
        // Must come after the slots are switched on, because only active slots are counted and
        // placed.
        CentreSlots(slots);
    }

    /// <summary>The letters shown sit in the middle of the panel, in rows of four, whatever their number.</summary>
    private static void CentreSlots(GameObject slots)
    {
        var shown = new List<RectTransform>();
        for (int i = 1; i < slots.Transform.ChildCount; i++)
            if (slots.Transform.GetChild(i) is RectTransform rt && rt.GameObject.ActiveSelf) shown.Add(rt);
        // Rounds up: 5 letters need (5 + 3) / 4 = 2 rows.
        int rows = (shown.Count + SlotsPerRow - 1) / SlotsPerRow;
        for (int k = 0; k < shown.Count; k++)
        {
            // Each row is centred on its own number of letters. With 5 letters, the first row sits
            // at x -450, -150, 150 and 450 with y 100, and the fifth letter at x 0, y -100.
            int row = k / SlotsPerRow, inRow = Math.Min(SlotsPerRow, shown.Count - row * SlotsPerRow);
            float x = (k % SlotsPerRow - (inRow - 1) / 2f) * SlotSpacing.X;
            float y = ((rows - 1) / 2f - row) * SlotSpacing.Y;
            shown[k].anchoredPosition = new System.Numerics.Vector2(x, y);
        }
    }

    private const int SlotsPerRow = 4;
    /// <summary>
    /// Distance between the centres of neighbouring slots, across and down.
    /// </summary>
    private static readonly System.Numerics.Vector2 SlotSpacing = new(300, 200);

    private void SetLevelEndAction(Action action)
    {
        var button = LevelEnd != null ? ChildObject(LevelEnd, 1)?.GetComponent<Button>() : null;
        // Adds to the button's listeners without replacing them, so a second call on the same
        // panel would make one press run both actions.
        button?.onClick.AddListener(action);
    }

    /// <summary>
    /// Returns null when the parent has too few children, which lets callers skip missing parts
    /// with a null check. The index must not be negative.
    /// </summary>
    private static GameObject? ChildObject(GameObject parent, int i)
        => i < parent.Transform.ChildCount ? parent.Transform.GetChild(i).GameObject : null;

    // ---- scene swaps ----

    /// <summary>Build index of the content scene (the second loaded scene, above the boot scene).</summary>
    public int ContentSceneIndex()
    {
        var scenes = GameObject.World.Scenes;
        // With only one scene loaded, as when the lesson is opened on its own, this object's own
        // scene is used. Callers pass the result to LoadStageScene as the scene to unload.
        return scenes.SceneCount > 1 ? scenes.GetSceneAt(1).BuildIndex : GameObject.Scene.BuildIndex;
    }

    /// <summary>Shows the stored step again: the lesson scene is swapped in anew.</summary>
    public void ReloadLessonScene()
    {
        // Callers must store the step first, since the fresh scene reads it from the preferences.
        if (isDebug) ReloadActiveSceneByName();
        else Session.LoadStageScene(ContentSceneIndex());
    }

    private void ReloadActiveSceneByName() => SceneManager.LoadScene(SceneManager.GetActiveScene().Name);

    /// <summary>The scene reload control: by name as the only scene when debugging, else through the loader.</summary>
    private void ReloadByName(string sceneName)
    {
        if (isDebug) SceneManager.LoadScene(sceneName);
        else Session.LoadStageScene(ContentSceneIndex());
    }
}
