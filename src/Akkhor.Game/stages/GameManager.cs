using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>
/// The session of one adventure stage: health and armour, gems, attempts, the question panel,
/// the countdown's end, score and stars, and the way home that records progress.
/// </summary>
public class GameManager : Behaviour
{
    public enum Stage { Stage01 = 0, Stage02 = 1, Stage03 = 2, Stage04 = 3, Stage05 = 4, Stage06 = 5, Stage07 = 6, Stage08 = 7, Stage09 = 8, Stage10 = 9 }

    public const string CastleMessage = "You have unlocked the castle. Get the key!";

    private static readonly WorldSlot<GameManager?> _instance = new();
    public static GameManager? instance { get => _instance.Value; set => _instance.Value = value; }

    public AudioSource? source;
    public CastleBehaviour? castleBehaviour;
    public Transform? player;
    public GameObject? joystick;
    public GameObject? networkErrorPanel;
    /// <summary>Shown instead of the stage when the question set cannot be played; offers the way home.</summary>
    public GameObject? stageLoadErrorPanel;
    public Stage stageNumber;

    public int gemCount;
    public int health = 100;
    public int attemptsCount;

    public Text? gemCounter;
    public Text? collectedGem;
    public Text? timeBonus;
    public Slider? healthBar;
    public Slider? armourHealthBar;
    public Text? questionCount;
    public Text? bigQuestionCount;
    public RectTransform? BigQuestionPanel;
    /// <summary>Says the big panel's instruction when it comes to the centre.</summary>
    public Localization.SpokenLine? bigPanelVoice;
    public GameObject? instructionsPanel;
    public Text? instructionsText;
    public GameObject? startInstructionsPanel;
    public GameObject? GameOverPanel;
    public GameObject? gameOverButtons;
    public GameObject? leftStar, midStar, rightStar;
    public GameObject? restartUI;
    public GameObject? actionButton;
    public GameObject? nextClueButton;
    public GameObject? pausePanel;
    public GameObject? pauseButton;
    public GameObject? congratsImage, defeatedImage;
    public Text? scoreTxt;
    public AudioClip? gemSound, playerDamageSound, playerHurtSound, playerArmourDamageSound;

    public bool isArmoured = true;
    public int armourDamage = 10;
    public int armourHealth = 100;
    public bool isAlive = true;
    public bool isCastleOpened;
    public bool isQuestionPanelScaled;
    public int score;
    /// <summary>Questions the stage asks: the accuracy part of the score counts attempts against them.</summary>
    public int questionsAsked = StageRules.QuestionsPerStage;

    public int rightAnswerXp = 50;
    public int perGemXp = 50;
    public int castleUnlockXp = 100;
    public int stageCompletionBaseXp = 200;
    public int stageCompletionxPIncrementPerStar = 50;

    public bool disableEnemyChasing;
    public GameDataManager? gdManager;

    /// <summary>The end panel's next-stage button: shown only after a win, when there is a stage to go on to.</summary>
    public GameObject? nextStageButton;

    /// <summary>This stage in the game's other numberings (build index, adventure number, tutorial flag).</summary>
    public StageId Id => new(stageNumber);

    /// <summary>What this stage does differently from the others.</summary>
    public StageTraits Traits => StageTraits.Of(stageNumber);

    protected override void Awake()
    {
        if (instance == null) instance = this;
        joystick?.SetActive(true);
    }

    protected override void Start()
    {
        var scenes = World.Current.Scenes;
        if (scenes.SceneCount > 1) scenes.SetActiveScene(scenes.GetSceneAt(1));
        Time.timeScale = 1;
        isAlive = true;
        isArmoured = true;
        health = 100;
        if (healthBar != null) healthBar.value = health;
        gdManager = GameDataManager.instance;
        gdManager?.GetAllAudioSourcesInCurrentScene();
        if (Traits.HidesJoystick) joystick?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- damage and gems ----

    public void TakeDamage(int damage)
    {
        if (!isAlive) return;
        PlayerBehaviour.instance?.animator?.SetTrigger("isTakingDamage");
        Camera.main?.Transform.DOShakePosition(0.3f, 0.3f, 20, 50, true);
        if (isArmoured)
        {
            // The armour soaks armourDamage of every hit; a hit smaller than that even mends it.
            armourHealth = armourHealth - damage + armourDamage;
            playSound(playerArmourDamageSound);
            if (armourHealthBar != null) armourHealthBar.value = armourHealth;
            if (armourHealth > 0) return;
            isArmoured = false;
        }
        UpdateDamageCount(damage);
    }

    public void UpdateDamageCount(int damage)
    {
        health -= damage;
        playSound(playerDamageSound);
        playSound(playerHurtSound);
        if (healthBar != null) healthBar.value = health;
        if (health <= StageRules.DeathThreshold)
        {
            var p = PlayerBehaviour.instance;
            if (p != null && p.IsActiveAndEnabled) p.StartRoutine(p.Die());
            isAlive = false;
        }
    }

    public void UpdateGemCount()
    {
        gemCount++;
        if (collectedGem != null) collectedGem.text = gemCount.ToString();
        if (timeBonus != null) timeBonus.text = Timer.bonusGem.ToString();
        playSound(gemSound);
        if (gemCounter != null) gemCounter.text = "x " + gemCount;
        IncreaseExperiencePoint(perGemXp);
    }

    public void IncreaseExperiencePoint(int xpValue)
    {
        var gd = GameDataManager.instance;
        if (gd != null) gd.totalExperiencePoint += xpValue;
    }

    // ---- the question turn and the big panel ----

    private Button? PanelButton => BigQuestionPanel != null && BigQuestionPanel.ChildCount > 0
        ? BigQuestionPanel.GetChild(0).GetComponent<Button>() : null;

    /// <summary>The question being played, from 1; 0 before the first is posed.</summary>
    public int QuestionNumber { get; private set; }

    public void updateQuestionTurn(int turn)
    {
        QuestionNumber = turn + 1;
        // "TASK n/10" in English, the same through the catalogue in the player's language
        Localization.CatalogueText.Show(questionCount, Localization.Catalogue.Stage.Task, turn + 1, StageRules.QuestionsPerStage);
        Localization.CatalogueText.Show(bigQuestionCount, Localization.Catalogue.Stage.Task, turn + 1, StageRules.QuestionsPerStage);
        if (Traits.KeepsBigPanelSmall && isQuestionPanelScaled) return;
        var panel = BigQuestionPanel;
        if (panel != null)
        {
            panel.GameObject.SetActive(true);
            bigPanelVoice?.Replay();
            if (PanelButton is { } b) b.interactable = false;
            panel.DOScale(1f, 0.5f);
            var centre = new Vector2(0.5f, 0.5f);
            PanelTween(() => panel.anchorMin, v => panel.anchorMin = v, centre, 0.5f, panel);
            PanelTween(() => panel.anchorMax, v => panel.anchorMax = v, centre, 0.5f, panel);
            PanelTween(() => panel.pivot, v => panel.pivot = v, centre, 0.5f, panel)
                .OnComplete(() => { if (PlayerBehaviour.instance != null) PlayerBehaviour.instance.inputOff = true; });
        }
        nextClueButton?.SetActive(true);
    }

    public void hideBigQuestionPanel()
    {
        if (Traits.KeepsBigPanelSmall && isQuestionPanelScaled) return;
        isQuestionPanelScaled = true;
        var panel = BigQuestionPanel;
        if (panel != null)
        {
            panel.DOScale(0.4f, 0.4f);
            var corner = new Vector2(1f, 1f);
            PanelTween(() => panel.anchorMax, v => panel.anchorMax = v, corner, 0.5f, panel);
            PanelTween(() => panel.anchorMin, v => panel.anchorMin = v, corner, 0.5f, panel);
            PanelTween(() => panel.pivot, v => panel.pivot = v, corner, 0.5f, panel).OnComplete(() =>
            {
                if (PlayerBehaviour.instance != null) PlayerBehaviour.instance.inputOff = false;
                if (PanelButton is { } b) b.interactable = true;
            });
        }
        nextClueButton?.SetActive(false);
    }

    public void OnBigCluePanelPressed()
    {
        var panel = BigQuestionPanel;
        if (panel == null) return;
        if (PanelButton is { } b) b.interactable = false;
        panel.DOScale(0.6f, 0.4f).OnComplete(() => { if (IsActiveAndEnabled) StartRoutine(ScaleDownBigPanel()); });
    }

    public IEnumerator ScaleDownBigPanel()
    {
        yield return new WaitForSeconds(3f);
        BigQuestionPanel?.DOScale(0.4f, 0.4f).OnComplete(() => { if (PanelButton is { } b) b.interactable = true; });
    }

    private static Tweener<Vector2> PanelTween(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, RectTransform target)
        => DOTween.To(get, set, end, duration).SetEase(Ease.OutSine).SetTarget(target);

    // ---- castle, errors, death ----

    public void openCastleGate()
    {
        BigQuestionPanel?.GameObject.SetActive(false);
        instructionsPanel?.SetActive(true);
        Localization.CatalogueText.Put(instructionsText, CastleMessage);
        isCastleOpened = true;
        IncreaseExperiencePoint(castleUnlockXp);
        castleBehaviour?.OpenGate();
    }

    public void NetworkError() => networkErrorPanel?.SetActive(true);

    /// <summary>The question set arrived but cannot be played: say so kindly and offer the way home.</summary>
    public void StageCouldNotLoad(string reason)
    {
        Log.Warning("stage could not be loaded: " + reason);
        if (stageLoadErrorPanel != null) stageLoadErrorPanel.SetActive(true);
        else networkErrorPanel?.SetActive(true);
    }

    public void RestartGame()
    {
        Time.timeScale = 0;
        restartUI?.SetActive(true);
    }

    // ---- score, stars, results ----

    public void CalculateScore(float timeRemained, float timeInitial, int numberOfAttempts, int healthLeft)
    {
        score = StageRules.Score(timeRemained, timeInitial, numberOfAttempts, healthLeft, questionsAsked);
        StartRoutine(AppearStar(StageRules.Stars(score)));
    }

    public IEnumerator AppearStar(int starValue)
    {
        IncreaseExperiencePoint(StageRules.CompletionXp(starValue, stageCompletionBaseXp, stageCompletionxPIncrementPerStar));
        if (scoreTxt != null) scoreTxt.text = score.ToString();
        var gd = GameDataManager.instance;
        if (gd != null)
        {
            gd.currentStageStar = starValue;
            gd.currentStageGem = gemCount;
            gd.currentStageTime = (int)(Timer.instance != null ? Timer.instance.timeRemaining : 0f);
            gd.currentStageScore = score;
        }
        var stars = new[] { leftStar, midStar, rightStar };
        for (int i = 0; i < starValue && i < stars.Length; i++)
        {
            yield return new WaitForSeconds(0.5f);
            stars[i]?.SetActive(true);
        }
        nextStageButton?.SetActive(HasNextStage);
        gameOverButtons?.SetActive(true);
    }

    // ---- leaving ----

    /// <summary>
    /// After a win: advances the unlocked stage or level, stores it and starts the upload, whichever
    /// end-panel button leaves the stage. Returns the home screen to open ("" when nothing was won).
    /// </summary>
    public string RecordProgress()
    {
        var gd = GameDataManager.instance;
        if (!isCastleOpened || gd == null) return "";
        string canvas = Traits.CompletesLevel ? PrefKeys.CanvasSelectLevel : PrefKeys.CanvasSelectStage;
        Log.Info("updating level");
        if (Traits.CompletesLevel)
        {
            if (gd.lastUnlockedLevel < gd.currentLevel + 1)
            {
                gd.lastUnlockedLevel++;
                StoredPrefs.SetFlag(PrefKeys.NewPlayBookUnlocked, true);
                Log.Info("NewPlayBookUnlocked : Active");
                gd.lastUnlockedStage = 1;
            }
            StoredPrefs.SetInt(PrefKeys.currentLevel, gd.currentLevel);
            StoredPrefs.SetInt(PrefKeys.lastUnlockedLevel, gd.lastUnlockedLevel);
            StoredPrefs.SetInt(PrefKeys.currentStage, gd.currentStage);
            StoredPrefs.SetInt(PrefKeys.lastUnlockedStage, gd.lastUnlockedStage);
            StoredPrefs.SetInt(PrefKeys.total_score, gd.totalScore);
            StoredPrefs.SetInt(PrefKeys.xp, gd.totalExperiencePoint);
        }
        else if (Traits.BonusGame)
        {
            // A bonus game opens nothing: its result is kept and uploaded, the unlocked stage stays.
            StoredPrefs.SetInt(PrefKeys.currentStage, gd.currentStage);
        }
        else if (gd.currentLevel == gd.lastUnlockedLevel && gd.currentStage == gd.lastUnlockedStage)
        {
            gd.lastUnlockedStage = StageRules.NextUnlockedStage(gd.currentLevel, gd.currentStage);
            StoredPrefs.SetInt(PrefKeys.currentStage, gd.currentStage);
            StoredPrefs.SetInt(PrefKeys.lastUnlockedStage, gd.lastUnlockedStage);
            Log.Info("logged in or not : " + StoredPrefs.GetInt(PrefKeys.isLoggedIn));
        }
        gd.SendData();
        return canvas;
    }

    public void GoBackToHome()
    {
        string canvas = RecordProgress();
        Time.timeScale = 1;
        SceneLoader.instance?.LoadHomeScene(canvas);
    }

    /// <summary>Plays the stage again; a won run is recorded first.</summary>
    public void LoadCurrentScene()
    {
        RecordProgress();
        Time.timeScale = 1;
        SceneLoader.instance?.LoadStageScene(SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>The stage after this one in the level, when its scene exists.</summary>
    private StageId? NextStage => Id.Next is { } next && GameObject.World.Scenes.IsRegistered(next.BuildIndex) ? next : null;

    /// <summary>The end panel offers "Next" after a win when a next stage can be played, or when the level is done.</summary>
    public bool HasNextStage => isCastleOpened && (NextStage != null || Traits.CompletesLevel);

    /// <summary>Records the won run, then opens the next stage of the level (home once the level is done).</summary>
    public void GoToNextStage()
    {
        if (!isCastleOpened) return;
        if (Traits.CompletesLevel || NextStage is not { } next) { GoBackToHome(); return; }
        RecordProgress();
        var gd = GameDataManager.instance;
        if (gd != null) gd.currentStage = next.LevelStage;
        StoredPrefs.SetInt(PrefKeys.SceneIndex, next.BuildIndex);
        Time.timeScale = 1;
        SceneManager.LoadScene(next.BuildIndex, LoadSceneMode.Single);
    }

    public void OnPauseButton()
    {
        pausePanel?.SetActive(true);
        Time.timeScale = 0;
    }

    public void OnPauseResumeButton()
    {
        Time.timeScale = 1;
        pausePanel?.SetActive(false);
    }

    public void OnInstructionsButton()
    {
        var tutorial = GetComponent<SimpleInstructionManager>();
        if (tutorial != null && !tutorial.enabled) tutorial.enabled = true;
        startInstructionsPanel?.SetActive(true);
    }

    /// <summary>The stage's quit: the same request as the home's quit panel, which the program running the window obeys.</summary>
    public void ExitGame()
    {
        Log.Info("quit");
        ApplicationQuit.Request();
    }

    /// <summary>Puts <paramref name="go"/> and everything under it on the named layer.</summary>
    public void SetLayerRecursively(GameObject? go, string layer)
    {
        if (go == null) return;
        int l = LayerMask.NameToLayer(layer);
        foreach (var t in go.Transform.DescendantsAndSelf()) t.GameObject.Layer = l;
    }

    public void playSound(AudioClip? clip)
    {
        if (source == null) return;
        source.clip = clip;
        source.Play();
    }
}
