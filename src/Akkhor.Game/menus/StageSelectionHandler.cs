using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Net;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Menus;

/// <summary>
/// The stage list of the chosen level: stage 1 the lessons, stages 2 to 9 the adventure stages.
/// Open stages follow the progress; each adventure stage is asked from the service whether it has
/// content for the level, and one without content is skipped and opens the next. Once the level
/// is completed, its bonus games (the word games) show beside the stages with their own stars.
/// </summary>
public sealed class StageSelectionHandler : Behaviour
{
    public UIMaterial? greyScaleMat, defaultMat;
    public MainMenuManager? menuManager;
    /// <summary>The nine stage buttons in order; each button's child 1 is its star row of three stars, each holding its filled star as child 0.</summary>
    public Transform? stageHolder;
    public int unlockedStages;
    public AudioSource? Celeb;
    public Animator? anim;
    public RectTransform? Door;
    public GameObject? loadingData;
    public List<int> unavailableStages = new();
    public GameDataManager? gdManager;

    /// <summary>
    /// The bonus games: one button per bonus game, named after its stage ("Stage09"), whose child 1
    /// is its star row like a stage button's. Hidden until the level is completed.
    /// </summary>
    public Transform? bonusHolder;

    /// <summary>Shown over the loading panel when the service stays out of reach; its button calls <see cref="OnRetryButton"/>.</summary>
    public GameObject? noConnectionPanel;
    /// <summary>Says why a closed stage is closed (with its soft sound); a stage still to come only sounds.</summary>
    public GameObject? stageLockedPanel;
    public AudioSource? lockSound;

    /// <summary>The lock over a closed stage's button.</summary>
    public const string LockMark = "Lock";
    public float retryPauseSeconds = 2f;
    public int triesBeforeAsking = 4;

    public const int StageCount = 9;
    public const string NoConnectionMessage = "No connection.\nCheck the internet, then try again.";

    private bool _retryAsked;

    /// <summary>The name of the badge child a stage button shows while its stage is not built yet.</summary>
    public const string ComingSoonBadge = "ComingSoon";

    /// <summary>A stage can be opened only when its scene exists (button index + 1 is its build index).</summary>
    public bool StageExists(int button) => GameObject.World.Scenes.IsRegistered(button + 1);

    protected override void Start()
    {
        menuManager ??= MainMenuManager.instance;
        gdManager ??= GameDataManager.instance;
    }

    protected override void OnEnable()
    {
        unlockedStages = 0;
        gdManager = GameDataManager.instance;
        unavailableStages.Clear();
        for (int b = 1; b < StageCount; b++)
        {
            var row = StarRow(b);
            if (row == null) continue;
            for (int s = 0; s < 3 && s < row.Transform.ChildCount; s++) FilledStar(row, s)?.SetActive(false);
            row.SetActive(false);
        }
        noConnectionPanel?.SetActive(false);
        bonusHolder?.GameObject.SetActive(false);
        StartRoutine(GenerateStagesState());
        Log.Info("GenerateStagesState() called onEnable");
    }

    private Transform? Button(int b) => stageHolder != null && b < stageHolder.ChildCount ? stageHolder.GetChild(b) : null;

    private GameObject? StarRow(int b) => StarRowOf(Button(b));

    private static GameObject? StarRowOf(Transform? button) => button != null && button.ChildCount > 1 ? button.GetChild(1).GameObject : null;

    /// <summary>The button of a bonus game, or null.</summary>
    public Transform? BonusButton(StageId id) => bonusHolder?.Find(id.Name);

    /// <summary>A bonus game is offered once its level is completed and its scene exists.</summary>
    public bool BonusGameOpen(StageId id)
    {
        var store = gdManager ?? GameDataManager.instance;
        return id.Traits.BonusGame && store != null && GameObject.World.Scenes.IsRegistered(id.BuildIndex)
            && StageRules.LevelCompleted(store.currentLevel, store.lastUnlockedLevel, store.data);
    }

    private static GameObject? FilledStar(GameObject row, int s)
    {
        var star = row.Transform.GetChild(s);
        return star.ChildCount > 0 ? star.GetChild(0).GameObject : null;
    }

    private IEnumerator GenerateStagesState()
    {
        Log.Info("RegenStage Lock");
        var store = gdManager;
        if (store == null)
        {
            Log.Error("stage list: no game data store");
            yield break;
        }
        if (store.currentLevel < store.lastUnlockedLevel) unlockedStages = StageCount;
        else
        {
            unlockedStages = Math.Max(1, store.lastUnlockedStage);
            int stored = StoredPrefs.GetInt(PrefKeys.lastUnlockedStage);
            if (unlockedStages < stored) unlockedStages = stored;
            else StoredPrefs.SetInt(PrefKeys.lastUnlockedStage, unlockedStages);
            store.lastUnlockedStage = unlockedStages;
        }

        loadingData?.SetActive(true);
        for (int s = 1; s <= 8; s++)
        {
            string url = ApiRequest.Url($"/api/v1/get-game-data/{s}/1/{store.currentLevel}");
            int failures = 0;
            while (true)
            {
                using var request = ApiRequest.Get(url, acceptJson: false).Send();
                yield return request;
                bool reached = request.result != WebRequest.Result.ConnectionError;
                var reply = reached ? JsonUtil.Parse(request.text) : null;
                if (reached && reply != null)
                {
                    if (reply.Member("data").ItemCount() == 0) unavailableStages.Add(s);
                    Log.Info(request.text);
                    break;
                }
                // Down, or an answer that is not ours: ask again after a pause, and after a few tries let the player choose when.
                Log.Warning(reached ? $"stage check: unreadable reply for stage {s}" : $"stage check: {request.error}");
                if (++failures < triesBeforeAsking)
                {
                    yield return new WaitForSecondsRealtime(retryPauseSeconds);
                    continue;
                }
                _retryAsked = false;
                noConnectionPanel?.SetActive(true);
                yield return new WaitUntil(() => _retryAsked);
                noConnectionPanel?.SetActive(false);
                failures = 0;
            }
        }

        for (int b = 0; b < unlockedStages && b < StageCount; b++)
        {
            var button = Button(b);
            if (button == null) continue;
            foreach (var image in button.GameObject.GetComponentsInChildren<Image>(includeInactive: true)) image.material = defaultMat;
            var widget = button.GameObject.GetComponent<Button>();
            if (widget != null) widget.enabled = true;
            button.Find(LockMark)?.GameObject.SetActive(false);
            if (unavailableStages.Contains(b))
            {
                unavailableStages.Remove(b);
                if (widget != null) widget.interactable = false;
                Log.Info("skip this stage");
                if (store.currentLevel == store.lastUnlockedLevel && b + 1 == unlockedStages && unlockedStages < StageCount)
                {
                    unlockedStages++;
                    store.lastUnlockedStage++;
                    StoredPrefs.SetInt(PrefKeys.lastUnlockedStage, store.lastUnlockedStage);
                }
            }
            else if (widget != null) widget.interactable = true;

            var data = store.data;
            int li = store.currentLevel - 1;
            if (b == 0 || data == null || li < 0 || li >= data.Length || data[li] == null) continue;
            var record = Array.Find(data[li].scores ?? [], r => r != null && r.stage == b + 1);
            if (record == null) continue;
            var row = StarRow(b);
            if (row == null) continue;
            row.SetActive(true);
            for (int s = 0; s < 3 && s < row.Transform.ChildCount; s++) FilledStar(row, s)?.SetActive(s < record.star);
        }

        for (int b = unlockedStages; b < StageCount; b++) CloseButton(b);
        ShowBonusGames(store);

        // Open or not, a stage whose scene is not built yet cannot be played: locked, with its badge.
        for (int b = 0; b < StageCount; b++)
        {
            bool soon = !StageExists(b);
            if (soon && b < unlockedStages) CloseButton(b);
            if (Button(b)?.Find(ComingSoonBadge) is { } badge) badge.GameObject.SetActive(soon);
        }

        loadingData?.SetActive(false);

        if (StoredPrefs.GetInt(PrefKeys.WelcomeToPipp) == 1)
        {
            Celeb?.Play();
            anim?.Play("Door Opens");
            StoredPrefs.SetInt(PrefKeys.WelcomeToPipp, 0);
        }
        else
        {
            if (anim != null) anim.enabled = false;
            if (Door != null)
            {
                // A welcome still under way when the list opens again ends at once instead of going on over the list.
                foreach (var part in Door.GetComponentsInChildren<RectTransform>(includeInactive: true)) part.DOKill(complete: true);
                Door.anchoredPosition = Door.anchoredPosition with { Y = -170 };
            }
        }
    }

    /// <summary>The bonus games of a completed level, each with the stars of its best result.</summary>
    private void ShowBonusGames(GameDataManager store)
    {
        if (bonusHolder == null) return;
        bool any = false;
        foreach (var id in StageId.BonusGames)
        {
            var button = BonusButton(id);
            if (button == null) continue;
            bool open = BonusGameOpen(id);
            button.GameObject.SetActive(open);
            any |= open;
            if (!open || StarRowOf(button) is not { } row) continue;
            var record = LevelRecord(store)?.scores?.FirstOrDefault(r => r != null && r.stage == id.LevelStage);
            row.SetActive(record != null);
            for (int s = 0; s < 3 && s < row.Transform.ChildCount; s++) FilledStar(row, s)?.SetActive(record != null && s < record.star);
        }
        bonusHolder.GameObject.SetActive(any);
    }

    /// <summary>The level record the stars come from: the one at the level's position in the progress.</summary>
    private static Data? LevelRecord(GameDataManager store)
    {
        var data = store.data;
        int li = store.currentLevel - 1;
        return data == null || li < 0 || li >= data.Length ? null : data[li];
    }

    private void CloseButton(int b)
    {
        var button = Button(b);
        if (button == null) return;
        StarRow(b)?.SetActive(false);
        foreach (var image in button.GameObject.GetComponentsInChildren<Image>(includeInactive: true)) image.material = greyScaleMat;
        var widget = button.GameObject.GetComponent<Button>();
        if (widget != null) widget.enabled = false;
        if (button.Find(LockMark) is { } mark)
        {
            mark.GameObject.SetActive(true);
            foreach (var image in mark.GameObject.GetComponentsInChildren<Image>(includeInactive: true)) image.material = defaultMat;
        }
    }

    /// <summary>A tap on a closed stage: a gentle sound, and for a stage that exists, what opens it.</summary>
    public void OnLockedStage(int index)
    {
        if (StageExists(index - 1) && stageLockedPanel != null)
        {
            stageLockedPanel.SetActive(true);
            stageLockedPanel.GetComponent<AudioSource>()?.Play();
        }
        else lockSound?.Play();
    }

    /// <summary>The retry button of the no-connection panel.</summary>
    public void OnRetryButton() => _retryAsked = true;

    public void OnStageSelected(int index)
    {
        if (!StageExists(index - 1))
        {
            Log.Warning($"stage list: stage {index} has no scene yet");
            return;
        }
        var store = gdManager ?? GameDataManager.instance;
        if (store != null) store.currentStage = index;
        (menuManager ?? MainMenuManager.instance)?.OnStageChoose(index);
    }

    /// <summary>A bonus game's button, with the game's number in the level (10 or 11): its scene loads like a stage's.</summary>
    public void OnBonusGameSelected(int levelStage)
    {
        if (StageId.FromLevelStage(levelStage) is not { } id || !BonusGameOpen(id))
        {
            Log.Warning($"stage list: bonus game {levelStage} is not open");
            return;
        }
        var store = gdManager ?? GameDataManager.instance;
        if (store != null) store.currentStage = id.LevelStage;
        (menuManager ?? MainMenuManager.instance)?.OnStageChoose(id.BuildIndex);
    }
}
