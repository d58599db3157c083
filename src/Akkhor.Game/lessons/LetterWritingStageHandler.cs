/*
 * Builds the strip of step buttons for the current lesson whenever the panel is enabled. Step
 * names and types come from the sequencer, the furthest step reached from the stored preferences,
 * and together they decide each button's label, picture, lock and done mark. Pressing a button
 * stores its step and swaps the lesson scene in again, so the sequencer starts there. For lesson 1
 * the strip also has two halves, and the title follows whichever half is in view. The sequencer
 * needs its lesson, step and step lists set before this panel opens.
 */
using Akkhor.Game.Localization;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The step panel: one button per step, drawn as a video or a whiteboard step, locked beyond the
/// furthest step reached and marked done below it. Lesson 1 shows its two halves on one strip.
/// </summary>
public class LetterWritingStageHandler : Behaviour
{
    /// <summary>Strip offset of lesson 1's second half.</summary>
    public const float PartBOffset = -1760f;

    public Level_1n2_Hander? level_1N2_Hander;
    public Text? LevelTitle;
    public GameObject? StagePart;
    public GameObject? StageButtonRef;
    /// <summary>
    /// Entry 0 is the material of a locked step, entry 1 that of an open one.
    /// </summary>
    public UIMaterial?[] ButtonMat = new UIMaterial?[2];
    /// <summary>
    /// Entry 0 is the picture of a video step, entry 1 that of a whiteboard step.
    /// </summary>
    public Sprite?[] ButtonImg = new Sprite?[2];
    /// <summary>
    /// Entry 0 marks the half in view, entry 1 the other half.
    /// </summary>
    public Sprite?[] DotImg = new Sprite?[2];
    public Image?[] DotBtn = new Image?[2];
    public RectTransform? objParent;

    private ILessonSession Session => LessonSession.For(GameObject.World);

    /// <summary>
    /// Follows a fixed path through the panel: its second child, then the first child, then the
    /// first child again. Returns null if the path breaks, so rearranging the panel's children
    /// stops the buttons from being built.
    /// </summary>
    private static RectTransform? StripOf(GameObject? panel)
    {
        if (panel == null || panel.Transform.ChildCount < 2) return null;
        var t = panel.Transform.GetChild(1);
        if (t.ChildCount < 1) return null;
        t = t.GetChild(0);
        if (t.ChildCount < 1) return null;
        return t.GetChild(0) as RectTransform;
    }

    protected override void OnEnable()
    {
        var seq = level_1N2_Hander;
        if (seq == null) return;
        var lv = seq.level[seq.LevelCount];
        // The bare number must be set first, because ShowPart appends the half's letter to it ("1"
        // becomes "1A").
        SetTitle(seq.LevelCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        objParent = StripOf(StagePart);
        if (objParent == null) { Log.Error("step panel: no strip for the step buttons"); return; }

        if (seq.LevelCount == 1)
        {
            // Steps 1 to 5 open on half A, step 6 onwards on half B.
            if (lv.LevelTaskType == "Level1" && seq.index < 6) ShowPart("A", appendToTitle: true);
            else ShowPart("B", appendToTitle: true);
        }
        else
            foreach (var dot in DotBtn) dot?.GameObject.SetActive(false);

        // Buttons of an earlier opening go; the strip is rebuilt from the current state.
        foreach (var child in objParent.Children.ToArray())
            if (child.GameObject != StageButtonRef) DestroyImmediate(child.GameObject);

        int lastLevel = Session.lastUnlockedLevel;
        int furthest = StoredPrefs.GetInt(PrefKeys.LastUnlockedWVStage(seq.LevelCount));
        for (int s = 1; s <= lv.LevelStepCount; s++)
        {
            if (StageButtonRef == null) break;
            var go = Instantiate(StageButtonRef, objParent);
            go.SetActive(true);
            go.Name = "Step_" + s;
            // Steps count from 1 but the lists from 0. A step without a name gets an empty label.
            string stepName = s - 1 < lv.StepNames.Count ? lv.StepNames[s - 1] : "";
            var item = go.GetComponent<ItemView>() ?? go.AddComponent<ItemView>();
            item.name = stepName;
            item.index = s;
            if (go.GetComponentInChildren<Text>(true) is { } label) ShowStepName(label, stepName);
            var image = go.GetComponent<Image>();
            bool whiteboard = s - 1 < lv.stepTypes.Count && lv.stepTypes[s - 1] == Level_1n2_Hander.StepType.WhiteBoard;
            if (image != null) image.sprite = ButtonImg[whiteboard ? 1 : 0];
            var button = go.GetComponent<Button>();
            // The step is stored before the swap because the reloaded scene reads it from the
            // preferences. Each pass has its own item, so each button stores its own step.
            button?.onClick.AddListener(() =>
            {
                StoredPrefs.SetInt(PrefKeys.levelObjects, item.index);
                if (seq.isDebug) SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
                else Session.LoadStageScene(seq.ContentSceneIndex());
            });
            var done = go.Transform.ChildCount > 1 ? go.Transform.GetChild(1).GameObject : null;
            done?.SetActive(false);

            // In a lesson below the last unlocked one, all steps are open and done. Otherwise the
            // furthest step decides: with furthest 3, steps 1 and 2 are open and done, 3 is open
            // but not done, and 4 is locked.
            bool open, markDone;
            if (seq.LevelCount < lastLevel) { open = true; markDone = true; }
            else if (furthest < s) { open = false; markDone = false; }
            else { open = true; markDone = s != furthest; }
            Log.Info((open ? "Active " : "Deactive ") + s);
            if (button != null) button.interactable = open;
            if (image != null) image.material = ButtonMat[open ? 1 : 0];
            if (markDone) done?.SetActive(true);
        }
    }

    protected override void Update()
    {
        var seq = level_1N2_Hander;
        if (seq == null || objParent == null || seq.LevelCount != 1 || seq.level[1].LevelTaskType != "Level1") return;
        // Runs every frame so the title changes while the strip moves: at -1760 or less it reads
        // "1B", above that "1A".
        SetTitle(objParent.anchoredPosition.X <= PartBOffset ? "1B" : "1A");
    }

    public void NavigateParts(string Part)
    {
        if (Part != "A" && Part != "B") return;
        // The strip is looked up here too, in case OnEnable has not found it yet.
        objParent ??= StripOf(StagePart);
        ShowPart(Part, appendToTitle: false);
        SetTitle("1" + Part);
    }

    private void ShowPart(string part, bool appendToTitle)
    {
        bool a = part == "A";
        if (appendToTitle) SetTitle(_title + part);
        // Only the horizontal position changes; the strip keeps its height.
        if (objParent != null) objParent.anchoredPosition = new Vector2(a ? 0 : PartBOffset, objParent.anchoredPosition.Y);
        if (DotBtn.Length > 0 && DotBtn[0] != null) DotBtn[0]!.sprite = DotImg[a ? 0 : 1];
        if (DotBtn.Length > 1 && DotBtn[1] != null) DotBtn[1]!.sprite = DotImg[a ? 1 : 0];
    }

    /// <summary>
    /// The last number shown, with the half in Latin letters even when the label is in Bengali.
    /// </summary>
    private string _title = "";

    /// <summary>"Lesson " and the lesson's number (with lesson 1's half, "1A" or "1B"); Bengali names the halves ক and খ.</summary>
    private void SetTitle(string number)
    {
        if (LevelTitle == null) return;
        // Update calls this every frame, so an unchanged number is skipped unless the label is
        // empty.
        if (number == _title && LevelTitle.text.Length > 0) return;
        _title = number;
        var shown = Catalogue.Current == Language.Bengali ? number.Replace("A", "ক").Replace("B", "খ") : number;
        LevelTitle.Say(Catalogue.Lesson.LessonTitle, shown);
    }

    private static readonly System.Text.RegularExpressions.Regex NumberedName = new(@"^(Tutorial Part|Whiteboard) (\d+)$");

    /// <summary>The usual step names ("Tutorial Part 2", "Whiteboard 3") in the player's language; others as they are.</summary>
    private static void ShowStepName(Text label, string name)
    {
        // "Whiteboard 3" splits into the kind, which picks the catalogue entry, and the number
        // "3". The pattern covers the whole name, so anything extra leaves the name untranslated.
        var m = NumberedName.Match(name);
        if (!m.Success) { CatalogueText.Put(label, name); return; }
        label.Say(m.Groups[1].Value == "Whiteboard" ? Catalogue.Lesson.Whiteboard : Catalogue.Lesson.TutorialPart, m.Groups[2].Value);
    }
}
