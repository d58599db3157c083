using Akkhor.Game.Localization;
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using UnicodeAsciiConverter;
using Akkhor.Game.Core;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The whiteboard: guided tracing over numbered nodes, the local score of the touched cells
/// against the letter's mask, and the result of an attempt (pass at 60, three passes a step,
/// the step reloaded after every other outcome). Its start step is the sequencer's per-load entry.
/// </summary>
public class DrawManager : Behaviour
{
    public const int PassThreshold = 60;
    public const int PassesPerStep = 3;

    public Vector2 cursor_range = new(40, 40);
    public int drawNodeMask = LayerMask.AllLayers;
    public int sensorMask = LayerMask.AllLayers;
    public int[] drawPattern = new int[256];
    public JsonNode? totalData;
    public DrawNode? currentNode;
    public DrawNode[] drawNodes = [];
    public int currentIndex;
    public bool inNode;
    public Sensor[] sensors = [];
    public int[] patternArray = [];
    public int[] array_base = [];
    public Text? result;
    public Level_1n2_Hander? level_1N2_Hander;
    public GameObject? Node;
    public Transform? DrawParent;
    /// <summary>The encouraging retry shown when a try does not pass.</summary>
    public RetryHint? retryHint;
    /// <summary>Where the letter data files live; the sequencer's file name is looked up under it.</summary>
    public string letterDataFolder = "LetterData/";

    private bool _finished;
    /// <summary>Speaks the praise or the "try again" of an attempt.</summary>
    public SpokenLine? feedback;
    /// <summary>Template of a stroke's start mark: a numbered dot with an arrow child ("Arrow") pointing the way.</summary>
    public GameObject? strokeStart;
    /// <summary>Two nodes of the order further apart than this many times the usual step start a new stroke.</summary>
    public const float PenLiftFactor = 2.5f;

    protected override void Start()
    {
        currentIndex = 0;
        level_1N2_Hander ??= FindObjectOfType<Level_1n2_Hander>();
        if (level_1N2_Hander == null) { Log.Error("whiteboard: no lesson sequencer in the scene"); return; }
        level_1N2_Hander.EnterStep();
        var lv = level_1N2_Hander.level[level_1N2_Hander.LevelCount];
        bool whiteboardStep = level_1N2_Hander.index >= 1 && level_1N2_Hander.index <= lv.stepTypes.Count
            && lv.stepTypes[level_1N2_Hander.index - 1] == Level_1n2_Hander.StepType.WhiteBoard;
        if (whiteboardStep && !string.IsNullOrEmpty(level_1N2_Hander.FileName)) LoadLevelData(letterDataFolder + level_1N2_Hander.FileName);
    }

    public void LoadLevelData(string fileName)
    {
        Log.Info(fileName);
        var text = Resources.LoadText(fileName);
        if (text == null) { Log.Error($"letter data \"{fileName}\" not found"); return; }
        JsonNode? first;
        try
        {
            totalData = JsonNode.Parse(text);
            first = totalData?["letterDrawData"]?[0];
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error($"letter data \"{fileName}\" is not valid: {e.Message}");
            return;
        }
        if (first == null) { Log.Error($"letter data \"{fileName}\" has no letterDrawData"); return; }

        try
        {
            var points = first["points"] as JsonArray ?? new JsonArray();
            var nodes = new List<DrawNode>();
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i]?["p"] as JsonArray;
                float x = p?[0]?.GetValue<float>() ?? 0, y = p?[1]?.GetValue<float>() ?? 0;
                if (Node == null || DrawParent == null) continue;
                var go = Instantiate(Node, DrawParent);
                go.Name = "DrawNode_" + i;
                go.SetActive(true);
                if (go.Transform is RectTransform rt) rt.anchoredPosition = new Vector2(x, y);
                else go.Transform.LocalPosition = new Vector3(x, y, 0);
                if (go.GetComponent<DrawNode>() is { } n) nodes.Add(n);
            }
            drawNodes = nodes.ToArray();
            drawPattern = (first["pattern"] as JsonArray ?? new JsonArray()).Select(v => v!.GetValue<int>()).ToArray();
            array_base = (first["mask"] as JsonArray ?? new JsonArray()).Select(v => v!.GetValue<int>()).ToArray();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Error($"letter data \"{fileName}\" holds a value of the wrong kind: {e.Message}");
            return;
        }
        var sb = new StringBuilder();
        foreach (var v in array_base) sb.Append(v).Append(',');
        Log.Info(sb.ToString());

        // Only the first node of the order is live; each node reached wakes the next.
        foreach (var n in drawNodes)
        {
            if (n.GetComponent<Collider2D>() is { } c) c.enabled = false;
            if (n.GetComponent<NodeBlink>() is { } b) b.enabled = false;
            n.successDot?.SetActive(false);
        }
        if (drawPattern.Length > 0 && NodeAt(drawPattern[0]) is { } start) start.SetBlink(true);
        MarkStrokeStarts();
    }

    /// <summary>The pattern positions (0-based) where a stroke begins: the first, and every node
    /// reached after a jump much longer than the usual step (where the pen is lifted).</summary>
    public static List<int> StrokeStarts(IReadOnlyList<Vector2> ordered)
    {
        var starts = new List<int>();
        if (ordered.Count == 0) return starts;
        starts.Add(0);
        if (ordered.Count < 3) return starts;
        var steps = new List<float>();
        for (int i = 1; i < ordered.Count; i++) steps.Add(Vector2.Distance(ordered[i - 1], ordered[i]));
        var sorted = steps.OrderBy(d => d).ToList();
        float usual = sorted[sorted.Count / 2];
        for (int i = 1; i < ordered.Count; i++)
            if (usual > 0 && steps[i - 1] > PenLiftFactor * usual) starts.Add(i);
        return starts;
    }

    /// <summary>A numbered dot at the start of each stroke, with an arrow towards the stroke's next node.</summary>
    private void MarkStrokeStarts()
    {
        if (strokeStart == null || DrawParent == null) return;
        var ordered = new List<Vector2>();
        foreach (var n in drawPattern)
            if (NodeAt(n) is { } node && node.Transform is RectTransform rt) ordered.Add(rt.anchoredPosition);
        if (ordered.Count != drawPattern.Length) return;
        var starts = StrokeStarts(ordered);
        for (int k = 0; k < starts.Count; k++)
        {
            int at = starts[k];
            var mark = Instantiate(strokeStart, DrawParent);
            mark.Name = "StrokeStart" + (k + 1);
            mark.SetActive(true);
            bool single = at + 1 >= ordered.Count || (k + 1 < starts.Count && starts[k + 1] == at + 1);
            var d = single ? Vector2.UnitX : ordered[at + 1] - ordered[at];
            var dir = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
            // the numbered dot just before the start node, the arrow between them pointing the way,
            // so the blinking node itself stays in sight
            if (mark.Transform is RectTransform mt) mt.anchoredPosition = ordered[at] - dir * StrokeDotBack;
            mark.GetComponentInChildren<Text>(includeInactive: true)?.Say(Catalogue.Common.Number, k + 1);
            var arrow = mark.Transform.Find("Arrow");
            if (arrow == null) continue;
            if (arrow is RectTransform ar) ar.anchoredPosition = dir * StrokeArrowOffset;
            arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
        }
    }

    /// <summary>How far before the start node its numbered dot sits, and how far from the dot the arrow sits.</summary>
    public const float StrokeDotBack = 78f, StrokeArrowOffset = 44f;

    private DrawNode? NodeAt(int oneBased) => oneBased >= 1 && oneBased <= drawNodes.Length ? drawNodes[oneBased - 1] : null;

    protected override void Update()
    {
        if (_finished || drawNodes.Length == 0) return;
        var hit = Physics2D.OverlapBox(Input.mousePosition, cursor_range, 45f, drawNodeMask);
        var node = hit?.GetComponent<DrawNode>();
        if (node == null) { inNode = false; return; }
        if (!Input.GetMouseButton(0)) return;
        // Staying on the node just reached counts it once. The next node may already be under the
        // pointer (dots closer than the probe reaches, a finger put down on a dot): that one counts.
        bool sameNode = node == currentNode;
        currentNode = node;
        if (inNode && sameNode) return;
        inNode = true;
        currentNode.SetDone(true);
        if (currentIndex >= drawPattern.Length - 1)
        {
            // Scored when the finger lifts (or at once if it already has), after every update of the
            // frame has run: the ink drawn into the last dot counts.
            _finished = true;
            _scoreAtFrameEnd = true;
            return;
        }
        currentIndex++;
        currentNode.SetDone(true);
        if (NodeAt(drawPattern[currentIndex]) is { } next) next.SetBlink(true);
    }

    private bool _scoreAtFrameEnd;

    protected override void LateUpdate()
    {
        if (!_scoreAtFrameEnd || Input.GetMouseButton(0)) return;
        _scoreAtFrameEnd = false;
        BuildPattern();
        showOutput(LocalScore(patternArray, array_base));
    }

    /// <summary>The touched cells, one entry per sensor in grid order.</summary>
    public void BuildPattern()
    {
        if (patternArray.Length != sensors.Length) patternArray = new int[sensors.Length];
        var sb = new StringBuilder();
        for (int i = 0; i < sensors.Length; i++)
        {
            patternArray[i] = sensors[i] != null && sensors[i].isTouched ? 1 : 0;
            sb.Append(patternArray[i]).Append(',');
        }
        Log.Info(sb.ToString());
    }

    /// <summary>
    /// Share of cells on which drawing and mask agree, in percent; a drawing touching fewer cells
    /// than the mask covers counts as one agreeing cell. A mask shorter than the drawing counts
    /// its missing cells as empty.
    /// </summary>
    public static int LocalScore(int[] drawn, int[] mask)
    {
        if (mask.Length == 0) return 0;
        int t = drawn.Count(v => v == 1), k = mask.Count(v => v == 1);
        var sbP = new StringBuilder(); var sbM = new StringBuilder();
        for (int i = 0; i < drawn.Length; i++) if (drawn[i] == 1) sbP.Append(i).Append(" ,");
        for (int i = 0; i < mask.Length; i++) if (mask[i] == 1) sbM.Append(i).Append(" ,");
        Log.Info(sbP.ToString());
        Log.Info(sbM.ToString());
        int x = 1;
        if (t >= k)
        {
            x = 0;
            for (int i = 0; i < mask.Length; i++)
                if ((i < drawn.Length ? drawn[i] : 0) == mask[i]) x++;
        }
        float score = x / (float)mask.Length * 100f;
        return (int)MathF.Round(score, MidpointRounding.ToEven);
    }

    public void showOutput(int percentage)
    {
        Log.Info(percentage.ToString());
        var seq = level_1N2_Hander;
        if (seq == null) return;
        if (percentage < PassThreshold)
        {
            seq.WrongBuzzer?.Play();
            retryHint?.Show(this);
            StartRoutine(WaitandReloadLevel());
            if (result != null) result.text = "";
            feedback?.Say(Catalogue.Lesson.TryAgain);
            return;
        }
        seq.RightCheer?.Play();
        seq.StarCount++;
        StoredPrefs.SetInt(PrefKeys.CurrentStarCount, seq.StarCount);
        seq.UpdateCurrentStarCount(seq.StarCount);
        if (seq.StarCount >= PassesPerStep)
        {
            seq.StarCount = PassesPerStep;
            seq.Star += 3;
            StoredPrefs.SetInt(PrefKeys.CurrentStarCount, 0);
            checkeforSpecialContent();
            seq.GameOverUIShow("Excellent!");
            if (result != null) result.Say(Catalogue.Lesson.Excellent);
        }
        else
        {
            StartRoutine(WaitandReloadLevel());
            if (result != null) result.text = "";
            feedback?.Say(Catalogue.Lesson.WellDone);
        }
    }

    public IEnumerator WaitandReloadLevel()
    {
        yield return new WaitForSeconds(2f);
        level_1N2_Hander?.ReloadLessonScene();
    }

    /// <summary>Letters whose vowel sign joins the consonant in a special shape get a notice.</summary>
    public void checkeforSpecialContent()
    {
        var seq = level_1N2_Hander;
        if (seq == null) return;
        string shown = seq.TargetLetter?.text ?? "";
        (bool holds, int sprite, string log) check;
        switch (seq.LevelCount)
        {
            case 3: check = (shown == "iz", 0, "Attention !!! Ru"); break;
            case 11: check = (shown == "nz", 1, "Attention !!! Hu"); break;
            case 22: check = (shown == "kz", 2, "Attention !!! Shu"); break;
            case 25:
                // The lesson letter is Unicode; the Bijoy code it is compared with needs the converted text.
                string gu = seq.level.Count > 25 && seq.level[25].letter.Count > 5 ? seq.level[25].letter[5].targetLetter : "";
                check = (ConvertSafe(gu) == "Mz", 3, "Attention !!! Gu");
                break;
            default: return;
        }
        if (seq.SpecialLesson == null) return;
        if (check.holds)
        {
            seq.SpecialLesson.sprite = check.sprite < seq.SpecialLessonSprite.Length ? seq.SpecialLessonSprite[check.sprite] : null;
            seq.SpecialLesson.GameObject.SetActive(true);
            Log.Info(check.log);
        }
        else seq.SpecialLesson.GameObject.SetActive(false);
    }

    private static string ConvertSafe(string s)
    {
        try { return new Converter().Convert(s); }
        catch (BijoyTableException e) { Log.Error("special letter check: " + e.Message); return ""; }
    }
}
