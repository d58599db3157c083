using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Localization;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The encouraging retry after a try that did not pass: a kind word, the cells of the letter the
/// finger did not reach lit up on the board (what is missing), and a marker where the letter's
/// first stroke starts. It stays until the step reloads.
/// </summary>
public class RetryHint : Behaviour
{
    /// <summary>The label of the kind word (the Bengali label font).</summary>
    public Text? message;
    /// <summary>The lit cell: one copy per missing cell, placed like the sensors under <see cref="cells"/>.</summary>
    public GameObject? cellTemplate;
    public Transform? cells;
    /// <summary>Shown at the first node of the letter's writing order.</summary>
    public GameObject? startMarker;

    public readonly List<GameObject> litCells = new();
    public bool IsShown { get; private set; }

    /// <summary>Mask cells the drawing did not touch, in grid order.</summary>
    public static List<int> MissingCells(int[] drawn, int[] mask)
    {
        var missing = new List<int>();
        for (int i = 0; i < mask.Length; i++)
            if (mask[i] == 1 && (i >= drawn.Length || drawn[i] != 1)) missing.Add(i);
        return missing;
    }

    /// <summary>The kind word: a try again, then what to fix.</summary>
    public static Line Say(bool somethingMissing, bool knowsStart) => (somethingMissing, knowsStart) switch
    {
        (true, true) => Catalogue.Lesson.RetryLitPartFromStar,
        (true, false) => Catalogue.Lesson.RetryWriteLitPart,
        (false, true) => Catalogue.Lesson.RetryStartAtStar,
        _ => Catalogue.Lesson.TryAgain,
    };

    public void Show(DrawManager board)
    {
        Hide();
        IsShown = true;
        var drawn = new int[board.sensors.Length];
        for (int i = 0; i < drawn.Length; i++) drawn[i] = board.sensors[i] != null && board.sensors[i].isTouched ? 1 : 0;
        // An empty board is missing everything: lighting the whole letter would say nothing new.
        var missing = drawn.Contains(1) ? MissingCells(drawn, board.array_base) : new List<int>();
        if (cellTemplate != null && cells != null)
            foreach (var i in missing)
            {
                if (i >= board.sensors.Length || board.sensors[i] == null) continue;
                var lit = Instantiate(cellTemplate, cells);
                lit.Name = "Missing_" + i;
                var at = board.sensors[i].Transform.LocalPosition;
                if (lit.Transform is RectTransform rt) rt.anchoredPosition = new Vector2(at.X, at.Y);
                else lit.Transform.LocalPosition = at;
                lit.SetActive(true);
                litCells.Add(lit);
            }

        var first = board.drawPattern.Length > 0 && board.drawPattern[0] >= 1 && board.drawPattern[0] <= board.drawNodes.Length
            ? board.drawNodes[board.drawPattern[0] - 1] : null;
        if (startMarker != null && first != null)
        {
            if (startMarker.Transform is RectTransform marker && first.Transform is RectTransform node) marker.anchoredPosition = node.anchoredPosition;
            else startMarker.Transform.LocalPosition = first.Transform.LocalPosition;
            startMarker.SetActive(true);
        }
        if (message != null)
        {
            message.Say(Say(missing.Count > 0, first != null));
            message.GameObject.SetActive(true);
        }
    }

    public void Hide()
    {
        foreach (var lit in litCells) Destroy(lit);
        litCells.Clear();
        startMarker?.SetActive(false);
        message?.GameObject.SetActive(false);
        IsShown = false;
    }
}
