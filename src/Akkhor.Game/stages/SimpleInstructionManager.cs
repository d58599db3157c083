using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Stages;

/// <summary>
/// The picture tutorial of a stage: one picture per page with page dots, previous, next and
/// finish. The countdown waits while it is open; closing it stores "tutsS" + stage number.
/// </summary>
public class SimpleInstructionManager : Behaviour
{
    public Image? imageContainer;
    public Sprite[] instructionSprites = [];
    public Button? closeBtn, prevBtn, nextBtn, finishBtn;
    public GameObject? emptyCircle;
    public GameObject? filledCirclePrefab;
    public Transform? circlesParent;
    public GameObject? filledCircle;
    public int imageCounter;
    public string destFolder = "";
    public GameManager? gm;
    /// <summary>The caption over the picture and its voice (the catalogue's words for each page).</summary>
    public Text? caption;
    public SpokenLine? voice;

    private int _stage;

    private string FlagKey => PrefKeys.tutsS(_stage);

    protected override void OnEnable()
    {
        var timer = GetComponent<Timer>();
        if (timer != null) timer.timerIsRunning = false;
    }

    protected override void Start()
    {
        gm = GameManager.instance;
        destFolder = (gm?.stageNumber ?? GameManager.Stage.Stage01).ToString();
        _stage = StageNumberOf(destFolder);
        Log.Info(FlagKey);
        var gd = GameDataManager.instance;
        if (StoredPrefs.GetInt(FlagKey) == 0 && gd != null && gd.currentLevel <= 1)
            gm?.startInstructionsPanel?.SetActive(true);
        instructionSprites = InstructionPictures.Load("Instructions/" + destFolder);
        MakeDots();
        BeginPhase();
    }

    /// <summary>"Stage07" gives 7, "Stage10" gives 10: characters 5 and 6 of the name.</summary>
    public static int StageNumberOf(string stageName)
        => stageName.Length >= 7 && int.TryParse(stageName.AsSpan(5, 2), out var n) ? n : 0;

    private void MakeDots()
    {
        if (circlesParent == null || filledCirclePrefab == null) return;
        filledCircle = Instantiate(filledCirclePrefab, circlesParent);
        filledCircle.SetActive(true);
        for (int i = 1; i < instructionSprites.Length; i++)
        {
            if (emptyCircle == null) break;
            Instantiate(emptyCircle, circlesParent).SetActive(true);
        }
    }

    public void BeginPhase()
    {
        imageCounter = 0;
        ShowPicture();
        filledCircle?.Transform.SetSiblingIndex(0);
        prevBtn?.GameObject.SetActive(false);
        nextBtn?.GameObject.SetActive(true);
        finishBtn?.GameObject.SetActive(false);
    }

    public void ChangeNextOrPrevImage(bool isNext)
    {
        int last = Math.Max(0, instructionSprites.Length - 1);
        // A single picture still shows "next"; pressing it simply stays on the last page.
        imageCounter = Math.Clamp(imageCounter + (isNext ? 1 : -1), 0, last);
        ShowPicture();
        nextBtn?.GameObject.SetActive(true);
        prevBtn?.GameObject.SetActive(true);
        finishBtn?.GameObject.SetActive(false);
        if (imageCounter == last)
        {
            nextBtn?.GameObject.SetActive(false);
            finishBtn?.GameObject.SetActive(true);
        }
        else if (imageCounter == 0) prevBtn?.GameObject.SetActive(false);
        filledCircle?.Transform.SetSiblingIndex(imageCounter);
    }

    public void OnCloseOrFinishButton()
    {
        BeginPhase();
        gm?.startInstructionsPanel?.SetActive(false);
        // Once the castle is open the countdown has ended for good.
        var timer = GetComponent<Timer>();
        if (timer != null && !(gm?.isCastleOpened ?? false)) timer.timerIsRunning = true;
        Log.Info(FlagKey);
        StoredPrefs.SetInt(FlagKey, 1);
    }

    private void ShowPicture()
    {
        if (imageContainer == null || instructionSprites.Length == 0) return;
        int page = Math.Clamp(imageCounter, 0, instructionSprites.Length - 1);
        imageContainer.sprite = instructionSprites[page];
        var steps = Catalogue.Tutorial.Steps(_stage);
        if (page >= steps.Count) { CatalogueText.Clear(caption); return; }
        CatalogueText.Show(caption, steps[page]);
        if (voice == null) return;
        voice.line = steps[page];
        // each page is spoken as it shows; a closed tutorial stays quiet
        if (gm?.startInstructionsPanel?.ActiveInHierarchy ?? false) voice.Replay();
    }
}
