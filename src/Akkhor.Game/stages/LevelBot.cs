using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Lessons;
using Akkhor.Game.Menus;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays a whole level the way a family would, through the home screens: on a fresh install a
/// grown-up makes the family account, logs in, adds a child and hands over to the child, who logs
/// in and picks a character; then the child plays the level's lesson and its eight adventure
/// stages one after another from the stage list, going home after each, and ends on the level list
/// with the next level open. Every press is a tap on the real widget and every word is typed into
/// the real field. Each stage is played by its own bot (<see cref="AutoplayBots"/>); a lost stage is
/// played again from the stage list, as a child would.
/// </summary>
public sealed class LevelBot : AutoplayBot
{
    /// <summary>How often a stage is tried before the run counts as lost.</summary>
    public const int TriesPerStage = 3;
    /// <summary>Real seconds allowed for a screen to answer (a request to the services, a scene load).</summary>
    public const float ScreenWait = 120f;
    /// <summary>Real seconds allowed for one stage or one lesson step, at the slowest pace in a busy window.</summary>
    public const float PlayWait = 1800f;
    /// <summary>Lesson steps after which a lesson that has not ended counts as lost.</summary>
    public const int MostLessonSteps = 40;

    // The family a fresh install registers; set beforehand to choose them, else made up at start.
    public string guardianName = "Akkhor Family";
    public string guardianEmail = "";
    public string guardianPassword = "";
    public string childName = "Mitu";
    public string childUserName = "";
    public string childPassword = "";
    public string childBirthDate = "2019-03-14";
    /// <summary>"B" or "G": the character the child picks.</summary>
    public string character = "G";

    /// <summary>The level being played (the last unlocked one when the walk reached the stage list).</summary>
    public int Level { get; private set; }
    /// <summary>True when the walk registered a new family.</summary>
    public bool Registered { get; private set; }
    /// <summary>One result per stage played to its end, in order (a lost try and its replay both count).</summary>
    public List<AutoplayResult> Stages { get; } = new();
    /// <summary>Raised when a stage (or the lesson) ends, with its result.</summary>
    public event Action<AutoplayResult>? StageFinished;
    /// <summary>Raised at the moments worth a picture: the lesson's letters panels, each stage's end, the level list at the end.</summary>
    public event Action<string>? Shot;
    /// <summary>Raised with a line for the player once a family is registered (no password in it).</summary>
    public event Action<string>? Said;

    private bool _started;
    private AutoplayResult? _end;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private static MainMenuManager? Menu => MainMenuManager.instance;
    private static GameDataManager? Store => GameDataManager.instance;

    protected override void Awake()
    {
        // The walk is bounded by its own real-time limits per screen and per stage.
        giveUpAfter = float.MaxValue;
    }

    protected override bool ReadyToPlay() => !_started && HomeUp();

    protected override AutoplayResult? Outcome() => _end;

    protected override AutoplayResult Unfinished(string reason) => new(PlayName, false, 0, 0, Seconds, reason);

    private string PlayName => Level > 0 ? "level " + Level : "level";
    private float Seconds => (float)_clock.Elapsed.TotalSeconds;

    private void Fail(string reason)
    {
        Log.Warning("autoplay level: " + reason);
        _end ??= new AutoplayResult(PlayName, false, LevelStars(), LevelScore(), Seconds, reason);
    }

    protected override IEnumerator Play()
    {
        _started = true;
        yield return WaitForReal(() => HomeUp() && LoginSettled(), ScreenWait);
        yield return CloseNewVersionPanel();
        if (StoredPrefs.GetInt(PrefKeys.isLoggedIn, 0) == 0)
        {
            yield return RegisterFamily();
            if (_end != null) yield break;
        }
        else if (Screen("Guardian") is { ActiveInHierarchy: true })
        {
            // A grown-up is logged in: the family is there, a child is not yet.
            yield return AddChildAndHandOver();
            if (_end != null) yield break;
        }
        if (!LoggedInAsChild())
        {
            Fail("no child is logged in");
            yield break;
        }
        yield return ChooseCharacter();
        if (_end != null) yield break;

        Level = Math.Max(1, Store!.lastUnlockedLevel);
        // A child part-way through the level goes on from its newest open stage.
        int first = Math.Clamp(Store.lastUnlockedStage, 1, StageSelectionHandler.StageCount);
        Log.Info($"autoplay level: level {Level} from stage {first}");
        for (int stage = first; stage <= StageSelectionHandler.StageCount; stage++)
        {
            yield return PlayStage(stage);
            if (_end != null) yield break;
        }
        yield return CheckTheNextLevelOpens();
    }

    // ---- the family ----

    private IEnumerator RegisterFamily()
    {
        if (guardianEmail.Length == 0) guardianEmail = "family-" + RandomWord(8) + "@akkhor.local";
        if (guardianPassword.Length == 0) guardianPassword = RandomWord(12);
        if (childUserName.Length == 0) childUserName = "child" + RandomWord(6);
        if (childPassword.Length == 0) childPassword = RandomWord(10);

        const string Reg = "GuardianRegistration/Card/";
        yield return Press("Home/NotLoggedInButtons/Register");
        yield return TypeInto(Reg + "Name", guardianName);
        yield return TypeInto(Reg + "Email", guardianEmail);
        yield return TypeInto(Reg + "Password", guardianPassword);
        yield return TypeInto(Reg + "ConfirmPassword", guardianPassword);
        if (Widget<Toggle>(Reg + "Terms") is { isOn: false }) yield return Press(Reg + "Terms");
        yield return Press(Reg + "Register");
        // The panel closes a second after a registration went through; a refusal stays on it with its message.
        string said = "";
        double saidAt = 0;
        var sw = Stopwatch.StartNew();
        while (_end == null && Screen("GuardianRegistration") is { ActiveInHierarchy: true } && sw.Elapsed.TotalSeconds < ScreenWait)
        {
            if (said.Length == 0 && Comment(Reg + "Comment") is { Length: > 0 } c) { said = c; saidAt = sw.Elapsed.TotalSeconds; }
            // Still open 3 s after the answer: it was a refusal.
            if (said.Length > 0 && sw.Elapsed.TotalSeconds - saidAt > 3) break;
            yield return null;
        }
        if (_end != null) yield break;
        if (Screen("GuardianRegistration") is { ActiveInHierarchy: true })
        {
            Fail("the family was not registered: " + (said.Length > 0 ? said : "no answer"));
            yield break;
        }

        yield return LogIn(guardian: true, guardianEmail, guardianPassword);
        if (_end != null) yield break;
        yield return WaitForReal(() => Screen("Guardian") is { ActiveInHierarchy: true }, ScreenWait);
        yield return AddChildAndHandOver();
        if (_end != null) yield break;
        Registered = true;
        Said?.Invoke($"autoplay: registered the family {guardianEmail} and the child {childUserName}");
    }

    /// <summary>From the family screen: add the child, then let the child log in on this device.</summary>
    private IEnumerator AddChildAndHandOver()
    {
        if (childUserName.Length == 0) childUserName = "child" + RandomWord(6);
        if (childPassword.Length == 0) childPassword = RandomWord(10);
        const string Add = "StudentCreate/Card/";
        yield return Press("Guardian/Card/AddStudent");
        yield return TypeInto(Add + "Name", childName);
        yield return TypeInto(Add + "UserName", childUserName);
        yield return TypeInto(Add + "DOB", childBirthDate);
        yield return TypeInto(Add + "Password", childPassword);
        yield return TypeInto(Add + "ConfirmPassword", childPassword);
        yield return Press(Add + "Register");
        yield return WaitForReal(() => Screen("StudentCreate/Success") is { ActiveInHierarchy: true } || Screen("StudentCreate/Failed") is { ActiveInHierarchy: true } || Comment(Add + "Comment").Length > 0, ScreenWait);
        if (Screen("StudentCreate/Success") is not { ActiveInHierarchy: true })
        {
            Fail("the child was not added: " + Comment(Add + "Comment"));
            yield break;
        }
        yield return Press("StudentCreate/Success/Ok");
        // Handing over wipes what is stored and opens the home screen logged out.
        var before = Menu;
        yield return Press("Guardian/Card/StudentLogin");
        yield return WaitForReal(() => Menu != null && Menu != before && HomeUp(), ScreenWait);
        yield return WaitForReal(() => Screen("Home/NotLoggedInButtons") is { ActiveInHierarchy: true }, ScreenWait);
        yield return CloseNewVersionPanel();
        yield return LogIn(guardian: false, childUserName, childPassword);
    }

    private IEnumerator LogIn(bool guardian, string who, string password)
    {
        const string Card = "LoginPanel/Card/";
        yield return Press("Home/NotLoggedInButtons/Login");
        yield return Choose(Card + "UserType", guardian ? 2 : 1);
        yield return TypeInto(guardian ? Card + "MailRow/Mail" : Card + "UserNameRow/UserName", who);
        yield return TypeInto(Card + "Password", password);
        yield return Press(Card + "Proceed");
        yield return WaitForReal(() => StoredPrefs.GetInt(PrefKeys.isLoggedIn, 0) == 1 || _end != null, ScreenWait);
        if (StoredPrefs.GetInt(PrefKeys.isLoggedIn, 0) != 1) Fail($"{who} could not log in: {Comment(Card + "Comment")}");
        yield return WaitForReal(LoginSettled, ScreenWait);
    }

    private IEnumerator ChooseCharacter()
    {
        yield return Press("Home/CharacterButton");
        yield return Read();
        yield return Press(character == "B" ? "Character/Card/Boy" : "Character/Card/Girl");
        yield return TypeInto("Character/Card/PlayerName", childName);
        yield return Read();
        // Leaving the screen ends the typing, which stores the name.
        yield return Press("Character/Back");
        yield return WaitForReal(() => Screen("Character") is not { ActiveInHierarchy: true }, ScreenWait);
    }

    private static bool LoggedInAsChild() =>
        StoredPrefs.GetInt(PrefKeys.isLoggedIn, 0) == 1 && Screen("Guardian") is not { ActiveInHierarchy: true } &&
        Widget<Button>("Home/PlayButton/Go") is { } go && go.IsInteractable();

    // ---- the stages ----

    private IEnumerator PlayStage(int stage)
    {
        for (int attempt = 1; attempt <= TriesPerStage; attempt++)
        {
            yield return OpenFromTheStageList(stage);
            if (_end != null) yield break;
            AutoplayResult? result = null;
            if (stage == LessonScene.BuildIndex)
            {
                yield return PlayLesson(r => result = r);
            }
            else
            {
                yield return WaitForReal(() => GameManager.instance != null && GameManager.instance.GameObject.Scene?.buildIndex == stage, ScreenWait);
                var bot = AutoplayBots.Start(GameObject.World, stage, pace);
                if (bot == null) { Fail($"no bot plays stage {stage}"); yield break; }
                yield return WaitForReal(() => bot.IsFinished, PlayWait);
                if (!bot.IsFinished) bot.Stop($"not finished after {PlayWait:0} s");
                result = bot.Result;
                Destroy(bot.GameObject);
            }
            if (result == null) { Fail($"stage {stage} did not end"); yield break; }
            Stages.Add(result);
            StageFinished?.Invoke(result);
            if (stage != LessonScene.BuildIndex)
            {
                yield return Wait(0.5f);
                Shot?.Invoke(ShotName(stage, result));
                yield return Wait(0.2f);
                yield return GoHomeFromTheStage();
                if (_end != null) yield break;
            }
            if (result.Won) yield break;
        }
        Fail($"stage {stage} was lost {TriesPerStage} times");
    }

    private static string ShotName(int stage, AutoplayResult result) =>
        (stage == LessonScene.BuildIndex ? "lesson" : "stage" + (stage - 1)) + (result.Won ? "" : "-lost");

    /// <summary>Home, Play, the level, then the stage's button, as far as the screen on show needs.</summary>
    private IEnumerator OpenFromTheStageList(int stage)
    {
        yield return WaitForReal(() => HomeUp() && LoginSettled(), ScreenWait);
        yield return CloseNewVersionPanel();
        if (Menu!.currentlyOpened != Menu.stageSelectionCanvas || Store!.currentLevel != Level)
        {
            if (Menu.currentlyOpened != Menu.levelSelectionCanvas)
            {
                yield return Press("Home/PlayButton/Go");
                yield return WaitForReal(() => Menu.currentlyOpened == Menu.levelSelectionCanvas, ScreenWait);
            }
            yield return PressLevel(Level);
            if (_end != null) yield break;
        }
        yield return WaitForStageList();
        if (_end != null) yield break;
        var button = Widget<Button>("Stages/StageHolder/Stage" + stage);
        if (button == null || !button.IsInteractable())
        {
            Fail($"stage {stage} of level {Level} is not open on the stage list");
            yield break;
        }
        yield return Read();
        yield return Press("Stages/StageHolder/Stage" + stage);
        yield return WaitForReal(() => SceneManager.GetSceneByBuildIndex(stage) is { isLoaded: true } && SceneManager.GetSceneByBuildIndex(SceneLoader.HomeSceneIndex) == null, ScreenWait);
        if (SceneManager.GetSceneByBuildIndex(stage) is not { isLoaded: true }) Fail($"stage {stage} did not open");
    }

    private IEnumerator PressLevel(int level)
    {
        var strip = Menu!.levelButtonsHolder?.Transform;
        yield return WaitForReal(() => strip != null && strip.ChildCount >= level, ScreenWait);
        if (strip == null || strip.ChildCount < level) { Fail("the level list has no button for level " + level); yield break; }
        // The strip slides into place first; the button is pressed where it comes to rest.
        yield return Wait(2.1f);
        yield return Press((RectTransform)strip.GetChild(level - 1));
        yield return WaitForReal(() => Menu.currentlyOpened == Menu.stageSelectionCanvas, ScreenWait);
    }

    private IEnumerator WaitForStageList()
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < ScreenWait && !StageListReady())
        {
            if (Screen("Stages/NoConnection") is { ActiveInHierarchy: true } offline)
            {
                yield return Read();
                yield return Tap(offline.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Retry"));
            }
            yield return null;
        }
        if (!StageListReady()) Fail("the stage list did not finish its check");
    }

    private static bool StageListReady() =>
        Screen("Stages") is { ActiveInHierarchy: true } && Screen("Stages/LoadingData") is { ActiveSelf: false } &&
        Screen("Stages/NoConnection") is not { ActiveInHierarchy: true };

    /// <summary>The stage's own Home button, on whichever end panel is up; the home scene comes back.</summary>
    private IEnumerator GoHomeFromTheStage()
    {
        var gm = GameManager.instance;
        GameObject? panel = gm == null ? null
            : new[] { gm.gameOverButtons, gm.restartUI, gm.networkErrorPanel, gm.stageLoadErrorPanel }.FirstOrDefault(p => p is { ActiveInHierarchy: true });
        var home = panel?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Home")?.Transform as RectTransform;
        if (home == null) { Fail("the stage's end panel has no Home button"); yield break; }
        yield return Read();
        yield return Press(home);
        yield return WaitForReal(() => HomeUp(), ScreenWait);
        // Going home uploads the result; the next stage starts once the upload is through.
        yield return WaitForReal(() => LoginSettled() && (Store == null || GameObject.World.Routines.CountOf(Store) == 0), ScreenWait);
    }

    // ---- the lesson: one step per load of its scene ----

    private IEnumerator PlayLesson(Action<AutoplayResult> done)
    {
        var sw = Stopwatch.StartNew();
        int steps = 0, letterPanels = 0;
        while (steps < MostLessonSteps)
        {
            yield return WaitForReal(() => HomeUp() || StepShown(), ScreenWait);
            if (HomeUp()) break;
            if (!StepShown()) { Fail("the lesson step did not come up: " + LessonState()); yield break; }
            var bot = AutoplayBots.Start(GameObject.World, LessonScene.BuildIndex, pace)!;
            yield return WaitForReal(() => bot.IsFinished, PlayWait);
            if (!bot.IsFinished) bot.Stop($"not finished after {PlayWait:0} s");
            var step = bot.Result!;
            Destroy(bot.GameObject);
            steps++;
            Log.Info($"autoplay level: {step.Line} ({step.Reason})");
            if (!step.Won)
            {
                done(new AutoplayResult("lesson", false, 0, 0, (float)sw.Elapsed.TotalSeconds, step.Play + ": " + step.Reason));
                yield break;
            }
            // A whiteboard step reloads the scene after each attempt: the sequencer now on show is a newer one.
            var seq = FindObjectOfType<Level_1n2_Hander>();
            if (seq == null) continue;
            yield return WaitForReal(() => seq.IsDestroyed || seq.LevelEnd is { ActiveInHierarchy: true }, ScreenWait);
            if (!seq.IsDestroyed && seq.LevelEnd is { ActiveInHierarchy: true } end)
            {
                // The letters learned so far; its button goes on (to the lesson's second part, or home).
                yield return Read();
                letterPanels++;
                Shot?.Invoke(letterPanels == 1 ? "lesson" : "lesson-" + letterPanels);
                yield return Wait(0.2f);
                yield return Press(end.Transform.GetChild(1) as RectTransform);
            }
            yield return WaitForReal(() => seq.IsDestroyed, ScreenWait);
        }
        yield return WaitForReal(() => HomeUp() && LoginSettled(), ScreenWait);
        if (!HomeUp()) { Fail($"the lesson did not end after {steps} steps"); yield break; }
        // The lesson's record as the level now keeps it (its parts are uploaded as they end).
        var record = LevelRecord()?.scores.FirstOrDefault(s => s != null && s.stage == LessonScene.BuildIndex);
        var store = Store!;
        done(new AutoplayResult("lesson", true, record?.star ?? store.currentStageStar, record?.score ?? store.currentStageScore,
            (float)sw.Elapsed.TotalSeconds, $"{steps} steps"));
    }

    private static string LessonState()
    {
        var seq = FindObjectOfType<Level_1n2_Hander>();
        var scenes = string.Join(", ", Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).ToString()));
        return $"scenes {scenes}; step {seq?.index}, video {seq?.VideoWindow?.ActiveInHierarchy}, board {FindObjectOfType<DrawManager>()?.drawNodes.Length}, scene index {StoredPrefs.GetInt(PrefKeys.SceneIndex, 0)}";
    }

    private static bool StepShown()
    {
        var seq = FindObjectOfType<Level_1n2_Hander>();
        if (seq == null || seq.index < 1) return false;
        return seq.VideoWindow is { ActiveInHierarchy: true } || FindObjectOfType<DrawManager>() is { drawNodes.Length: > 0 };
    }

    // ---- the end ----

    private IEnumerator CheckTheNextLevelOpens()
    {
        // The level list on show, with nothing over it.
        bool OnTheLevelList() => HomeUp() && Menu!.currentlyOpened == Menu.levelSelectionCanvas &&
            Menu.levelSelectionCanvas is { ActiveInHierarchy: true } && Screen("Stages") is not { ActiveInHierarchy: true };
        yield return WaitForReal(OnTheLevelList, ScreenWait);
        if (!OnTheLevelList())
        {
            Fail("home did not open on the level list");
            yield break;
        }
        var levels = Menu.levelSelectionCanvas!.GetComponent<LevelSelectionHandler>();
        var strip = Menu.levelButtonsHolder?.Transform;
        bool NextOpen() => levels != null && strip != null && strip.ChildCount > Level && Level < levels.levelsImages.Length &&
            strip.GetChild(Level).GameObject.GetComponent<Image>() is { } img && img.sprite == levels.levelsImages[Level] && img.material?.greyscale != true;
        yield return WaitForReal(NextOpen, ScreenWait);
        yield return Wait(2.1f);
        Shot?.Invoke("levels");
        yield return Wait(0.2f);
        if (!NextOpen() || Store!.lastUnlockedLevel != Level + 1)
        {
            Fail($"level {Level + 1} did not open (last unlocked level {Store?.lastUnlockedLevel})");
            yield break;
        }
        _end = new AutoplayResult(PlayName, true, LevelStars(), LevelScore(), Seconds, $"level {Level + 1} is open");
    }

    private Data? LevelRecord() => Store?.data?.FirstOrDefault(d => d != null && d.level == Level);

    /// <summary>The level's stars as its record keeps them (the mean of its stages' stars).</summary>
    private int LevelStars() => LevelRecord()?.star ?? 0;

    /// <summary>The level's total: the sum of its stages' best scores.</summary>
    private int LevelScore() => LevelRecord()?.scores.Where(s => s != null).Sum(s => s.score) ?? 0;

    // ---- the home screens, as a player sees them ----

    private static bool HomeUp() =>
        Menu is { } m && m.homeCanvas != null && SceneLoader.instance is { } loader && loader.loadingScreen?.ActiveInHierarchy != true &&
        SceneManager.GetSceneByBuildIndex(SceneLoader.HomeSceneIndex) is { isLoaded: true };

    /// <summary>No stored login is being replayed.</summary>
    private static bool LoginSettled() => Screen("LoadingData") is not { ActiveInHierarchy: true };

    private static Transform? Root => Menu?.homeCanvas?.Transform.Parent;

    private static GameObject? Screen(string path) => Root?.Find(path)?.GameObject;

    private static T? Widget<T>(string path) where T : Component => Screen(path)?.GetComponent<T>();

    private static string Comment(string path) => Widget<Text>(path)?.text ?? "";

    private IEnumerator CloseNewVersionPanel()
    {
        if (Root?.GetComponentsInChildren<RectTransform>().FirstOrDefault(r => r.GameObject.Name == "NewVersionPanel") is { } panel)
        {
            yield return Read();
            yield return Press(panel.Transform.Find("Card/Later") as RectTransform);
        }
    }

    private IEnumerator Press(string path)
    {
        if (_end != null) yield break;
        var rt = Screen(path)?.Transform as RectTransform;
        if (rt == null) { Fail("the home screen has no " + path); yield break; }
        yield return Press(rt);
    }

    /// <summary>Waits for the widget to be on show, pressable and on top where it is pressed, then taps it.</summary>
    private IEnumerator Press(RectTransform? rt)
    {
        if (_end != null) yield break;
        if (rt == null) { Fail("a button to press was missing"); yield break; }
        yield return WaitForReal(() => Pressable(rt), ScreenWait);
        if (!Pressable(rt)) { Fail($"could not press {rt.Path} (under {UiSystem.For(GameObject.World).Raycast(ScreenCentre(rt))?.Transform.Path ?? "nothing"})"); yield break; }
        yield return React();
        yield return Tap(rt);
    }

    private bool Pressable(RectTransform rt)
    {
        if (rt.IsDestroyed || !rt.GameObject.ActiveInHierarchy) return false;
        if (rt.GameObject.GetComponent<Selectable>() is { } s && !s.IsInteractable()) return false;
        var top = UiSystem.For(GameObject.World).Raycast(ScreenCentre(rt));
        return top != null && top.Transform.IsChildOf(rt);
    }

    /// <summary>Taps a text field and types into it, a few letters a frame.</summary>
    private IEnumerator TypeInto(string path, string text)
    {
        yield return Press(path);
        if (_end != null) yield break;
        var field = Widget<InputField>(path);
        if (field == null) { Fail(path + " is not a text field"); yield break; }
        yield return null;
        var input = GameObject.World.Input;
        for (int i = 0; i < text.Length; i += 3)
        {
            input.RawText.AddRange(text.AsSpan(i, Math.Min(3, text.Length - i)).ToArray());
            yield return null;
        }
        yield return null;
        if (field.text != text) Fail($"typing into {path} gave \"{(field.contentType == InputField.ContentType.Password ? "***" : field.text)}\"");
    }

    /// <summary>Opens a drop-down and taps one of its options.</summary>
    private IEnumerator Choose(string path, int option)
    {
        yield return Press(path);
        if (_end != null) yield break;
        var dropdown = Widget<Dropdown>(path);
        Transform? content = null;
        yield return WaitForReal(() => (content = dropdown?.Transform.Find("Dropdown List/Viewport/Content")) != null, ScreenWait);
        if (dropdown == null || content == null || option >= content.ChildCount) { Fail("the choices of " + path + " did not open"); yield break; }
        yield return Press((RectTransform)content.GetChild(option));
        yield return WaitForReal(() => dropdown.value == option, 5f);
        if (dropdown.value != option) Fail($"{path} did not take choice {option}");
    }

    /// <summary>Waits in real time: the services and scene loads take the time they take, whatever the frame rate.</summary>
    private static IEnumerator WaitForReal(Func<bool> condition, float seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !condition()) yield return null;
    }

    private static string RandomWord(int length)
    {
        const string Letters = "abcdefghijkmnpqrstuvwxyz23456789";
        return string.Create(length, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = Letters[RandomNumberGenerator.GetInt32(Letters.Length)];
        });
    }
}
