using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>The stage countdown: the clock ring, "mm:ss", the time bonus, and the two ends (won, time up).</summary>
public class Timer : Behaviour
{
    /// <summary>Level 1 players get two more minutes.</summary>
    public const float LevelOneExtension = 120f;

    private static readonly WorldSlot<Timer?> _instance = new();
    public static Timer? instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly WorldSlot<int> _bonusGem = new();
    public static int bonusGem { get => _bonusGem.Value; set => _bonusGem.Value = value; }

    public float timeRemaining;
    public float timeInitial;
    public bool timerIsRunning;
    public Image? timerImg;
    public string sceneName = "";
    public Text? timeText;
    public Color redColor = Color.Hex("#E5484D");
    public Color yellowColor = Color.Hex("#F5C542");
    public ParticleEffect? fireworks;
    public AudioClip? finishlvl;
    public AudioSource? source;
    public GameManager? gameManager;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        var gd = GameDataManager.instance;
        if (gd != null && gd.currentLevel == 1) timeRemaining += LevelOneExtension;
        timeInitial = timeRemaining;
        if (timerImg != null)
        {
            var img = timerImg;
            DOTween.To(() => img.fillAmount, v => img.fillAmount = v, 0f, timeInitial).SetEase(Ease.Linear).SetTarget(img);
            DOTween.To(() => img.color, v => img.color = v, yellowColor, timeInitial / 2).SetTarget(img);
            DOTween.To(() => img.color, v => img.color = v, redColor, timeInitial / 2).SetDelay(timeInitial / 2).SetTarget(img);
        }
        gameManager = GetComponent<GameManager>();
        // The allowance shows from the start; it only counts once running.
        DisplayTime(timeRemaining);
    }

    protected override void Update()
    {
        if (!timerIsRunning) return;
        DisplayTime(timeRemaining);
        if (timeRemaining > 0)
        {
            timeRemaining -= Time.deltaTime;
        }
        else
        {
            var gm = gameManager;
            gm?.GameOverPanel?.SetActive(true);
            gm?.gameOverButtons?.SetActive(true);
            gm?.defeatedImage?.SetActive(true);
            gm?.congratsImage?.SetActive(false);
            Log.Info("Time has run out!");
            timeRemaining = 0;
            timerIsRunning = false;
        }
        TimeBonus();
    }

    public void DisplayTime(float timeToDisplay)
    {
        if (timeText == null) return;
        // the text shows whole seconds: it is written again only when they change
        float shown = MathF.Floor(timeToDisplay + 1);
        if (shown >= 0 && shown == _shownSeconds && ReferenceEquals(timeText, _shownOn)) return;
        if (shown >= 0 && shown < ShownTexts.Length)
        {
            // a clock counts down through every second below the first it shows: all are made at once
            if (ShownTexts[(int)shown] == null)
                for (int s = 0; s <= (int)shown; s++) ShownTexts[s] ??= StageRules.FormatTime(s - 1);
            timeText.text = ShownTexts[(int)shown]!;
        }
        else timeText.text = StageRules.FormatTime(timeToDisplay);
        _shownSeconds = shown;
        _shownOn = timeText;
    }

    private float _shownSeconds = -1;
    // the texts of the first hour of whole seconds, made once each
    private static readonly string?[] ShownTexts = new string?[3600];
    private object? _shownOn;

    public void TimeBonus() => bonusGem = StageRules.TimeBonus(timeRemaining, timeInitial, bonusGem);

    /// <summary>The stage is won: end panel with the congratulation, fireworks, then score and stars.</summary>
    public void StopTime()
    {
        var gm = gameManager ?? GetComponent<GameManager>();
        gm?.GameOverPanel?.SetActive(true);
        gm?.congratsImage?.SetActive(true);
        gm?.defeatedImage?.SetActive(false);
        var gd = GameDataManager.instance;
        if (gd != null) gd.gameRunning = true;
        fireworks?.Play();
        playSound(finishlvl);
        gm?.CalculateScore(timeRemaining, timeInitial, gm.attemptsCount, gm.health);
    }

    public void RetryGame(int value)
    {
        if (value == 0) return;
        Time.timeScale = 1;
        SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
    }

    public void playSound(AudioClip? clip)
    {
        if (source == null) return;
        source.clip = clip;
        source.Play();
    }
}
