using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Menus;

/// <summary>
/// A grown-up check before the game sends the player out to the browser: a multiplication written
/// in words with four answers. A wrong answer closes the gate, so tapping around does not get through.
/// </summary>
public sealed class ParentalGate : Behaviour
{
    private static readonly WorldSlot<ParentalGate?> _instance = new();
    public static ParentalGate? instance { get => _instance.Value; set => _instance.Value = value; }

    public GameObject? panel;
    public Text? questionText;
    public Button[] answerButtons = [];

    /// <summary>Index of the right answer among <see cref="answerButtons"/> (read by tests).</summary>
    public int correctIndex { get; private set; } = -1;
    public string? pendingUrl { get; private set; }

    private readonly Random _random = new();
    private bool _wired;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start() => Wire();

    /// <summary>Each answer button answers with its place (the buttons are handed over after the gate wakes).</summary>
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < answerButtons.Length; i++)
        {
            int index = i;
            answerButtons[i].onClick.AddListener(() => OnAnswer(index));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Opens <paramref name="url"/> in the browser once a grown-up answers; the gate of the live home scene is used.</summary>
    public static void OpenOutside(string url)
    {
        if (instance == null || instance.panel == null)
        {
            Log.Warning("browser: no grown-up check on this screen, page not opened");
            return;
        }
        instance.Ask(url);
    }

    public void Ask(string url)
    {
        Wire();
        pendingUrl = url;
        int a = _random.Next(3, 10), b = _random.Next(3, 10);
        int answer = a * b;
        CatalogueText.Show(questionText, Catalogue.Gate.Question, Catalogue.Text(Catalogue.Gate.Number(a)), Catalogue.Text(Catalogue.Gate.Number(b)));
        var options = new List<int> { answer };
        while (options.Count < Math.Max(1, answerButtons.Length))
        {
            int wrong = answer + _random.Next(-12, 13);
            if (wrong > 0 && !options.Contains(wrong)) options.Add(wrong);
        }
        correctIndex = _random.Next(options.Count);
        (options[0], options[correctIndex]) = (options[correctIndex], options[0]);
        for (int i = 0; i < answerButtons.Length; i++)
        {
            answerButtons[i].Say(Catalogue.Common.Number, options[i]);
        }
        panel!.SetActive(true);
    }

    public void OnAnswer(int index)
    {
        var url = pendingUrl;
        bool right = index == correctIndex;
        Close();
        if (right && url != null) SystemBrowser.Open(url);
    }

    public void Close()
    {
        pendingUrl = null;
        correctIndex = -1;
        panel?.SetActive(false);
    }
}
