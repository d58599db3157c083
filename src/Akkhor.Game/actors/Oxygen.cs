using Akkhor.Engine;
using Akkhor.Game.Core;

namespace Akkhor.Game.Actors;

/// <summary>
/// The oxygen of the underwater stage: drains at 3 % a second while the quiz runs, shown as a bar
/// and a percentage; a right answer tops it up. Running out ends the try: the character stops and
/// the restart panel comes up.
/// </summary>
public class Oxygen : Behaviour
{
    public const float DrainPerSecond = 3f;
    public const float Full = 100f;
    public const float LowBelow = 30f;
    public const float FirstLevelExtra = 50f;
    public const float ColourSeconds = 1f;
    public static readonly Color Low = Color.Hex("#F44336");
    public static readonly Color Good = Color.Hex("#4CAF50");

    private static readonly WorldSlot<float> _remaining = new();
    /// <summary>The oxygen left, in percent; the stage adds to it on a right answer.</summary>
    public static float oxygenRemaining { get => _remaining.Value; set => _remaining.Value = value; }

    public float initalOxygen = Full;
    public bool isOxyegnRunning;
    public Text? oxygenText;
    public Image? oxygenFill;
    public GameObject? restartUI;

    private Color? _towards;
    private Tweener<Color>? _colour;

    protected override void Start()
    {
        if (GameDataManager.instance?.currentLevel == 1) initalOxygen += FirstLevelExtra;
        oxygenRemaining = initalOxygen;
    }

    protected override void Update()
    {
        if (isOxyegnRunning) ShowOxygen();
    }

    private int _shownPercent = -1;
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => string.Format("{0}%", p)).ToArray();
    private object? _shownOn;

    /// <summary>One step: cap at 100, drain, show; at zero the try ends (once).</summary>
    public void ShowOxygen()
    {
        if (oxygenRemaining <= 0) return;
        if (oxygenRemaining > Full) oxygenRemaining = Full;
        oxygenRemaining -= DrainPerSecond * Time.deltaTime;
        var colour = oxygenRemaining < LowBelow ? Low : Good;
        if (oxygenFill != null && _towards != colour)
        {
            // One colour change at a time, not a new one every frame; the bar's one tween is kept
            // and aimed again, so going low and back up makes no garbage.
            _towards = colour;
            if (_colour is { IsActive: true } && ReferenceEquals(_colour.Target, oxygenFill)) _colour.ChangeEndValue(colour, restart: true);
            else
            {
                oxygenFill.DOKill();
                _colour = oxygenFill.DOColor(colour, ColourSeconds).SetAutoKill(false);
            }
        }
        if (oxygenText != null)
        {
            // written again only when the whole percent changes
            int percent = (int)MathF.Max(0, MathF.Truncate(oxygenRemaining));
            if (percent != _shownPercent || !ReferenceEquals(oxygenText, _shownOn))
            {
                oxygenText.text = percent <= 100 ? PercentTexts[percent] : string.Format("{0}%", percent);
                _shownPercent = percent;
                _shownOn = oxygenText;
            }
        }
        if (oxygenFill != null) oxygenFill.fillAmount = MathF.Max(0, oxygenRemaining) / Full;
        if (oxygenRemaining <= 0)
        {
            if (PlayerBehaviour.instance is { } p) p.inputOff = true;
            restartUI?.SetActive(true);
        }
    }
}
