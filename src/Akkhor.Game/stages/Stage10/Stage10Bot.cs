using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the word search: reads a clue, taps its button, looks along the rows for the tiles that
/// spell the word, and holds a finger on the first of them until the word lights up. Every word
/// is found at the first touch; the last one wins the stage.
/// </summary>
public sealed class Stage10Bot : StageBot
{
    /// <summary>How long the finger stays on the tile, like a child watching the word light up.</summary>
    public const float HoldSeconds = 0.6f;
    /// <summary>Looking over the grid for a word takes this many reading times.</summary>
    public const float SearchReads = 1.5f;

    protected override string PlayName => "stage " + Stage10Handler.Id.Adventure;

    private static Stage10Handler? Handler => Stage10Handler.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Manager != null;

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        yield return WaitFor(() => Timer.instance is not { } t || t.timerIsRunning, 5f);
        while (!h.IsWon)
        {
            int next = Array.IndexOf(h.found, false);
            if (next < 0) yield break;
            var button = h.questionButtons[next];
            yield return Read();
            yield return Tap(button.GetComponent<RectTransform>());
            yield return WaitFor(() => h.isClueSelected && h.CurrentWordIndex == next, 1f);
            if (h.CurrentWordIndex != next) continue;
            yield return Wait(pace.ReadSeconds * SearchReads);
            int start = RunOf(h, h.qDBSTAGE!.questions[next].syllables);
            if (start < 0) yield break;
            if (ScreenPoint(h.WaterPlane[start]) is not { } at) yield break;
            yield return React();
            PointAt(at, true);
            yield return null;
            yield return Wait(HoldSeconds);
            PointAt(at, false);
            yield return null;
            yield return WaitFor(() => h.found[next], 1f);
        }
    }

    /// <summary>The first tile of a run inside one row whose labels show the pieces, as a child reads the grid; -1 if none.</summary>
    private static int RunOf(Stage10Handler h, List<string> pieces)
    {
        var converter = new Converter();
        var shown = pieces.Select(p => converter.Convert(p)).ToArray();
        for (int s = 0; s < h.WaterPlane.Count; s++)
        {
            if (s % h.columns + shown.Length > h.columns) continue;
            bool all = true;
            for (int k = 0; k < shown.Length && all; k++)
                all = Stage10Handler.TileLabel(h.WaterPlane[s + k])?.text == shown[k];
            if (all) return s;
        }
        return -1;
    }

    /// <summary>Where on the screen a finger touches the tile: its top, clear of any button.</summary>
    private static Vector2? ScreenPoint(GameObject tile)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        foreach (var offset in new[] { Vector3.Zero, new Vector3(0.6f, 0, 0), new Vector3(-0.6f, 0, 0), new Vector3(0, 0, -0.6f) })
        {
            var s = cam.WorldToScreenPoint(tile.Transform.Position + offset + new Vector3(0, 0.35f, 0));
            if (s.Z <= 0) continue;
            var at = new Vector2(s.X, s.Y);
            if (UiSystem.For(tile.World).Raycast(at) != null) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(at), out var hit) && hit.collider.GameObject == tile) return at;
        }
        return null;
    }
}
