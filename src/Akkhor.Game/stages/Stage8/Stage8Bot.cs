using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the water stage as a child does with the arrows on screen: row along the lane to the
/// nearest English word not yet matched, tap it, row to its Bengali word and tap that, until every
/// pair is matched; then row into the landing, step ashore and take the key.
/// </summary>
public sealed class Stage8Bot : StageBot
{
    /// <summary>How far (m) from the row of rocks the boat keeps while it waits at one.</summary>
    public const float StandOff = 3.4f;
    /// <summary>Close enough (m) along the lane that the child stops rowing sideways.</summary>
    public const float LaneSlack = 0.7f;

    protected override string PlayName => "stage " + Stage8Handler.Id.Adventure;

    private static Stage8Handler? Handler => Stage8Handler.instance;
    private PlayerBoatController? Rowing => Handler?.player?.GetComponent<PlayerBoatController>();
    private Vector3 BoatAt => Rowing?.boat?.Position ?? Vector3.Zero;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Rowing != null && Manager != null;

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel(0.2f);
            var english = h.englishStones.Take(h.numberOfQuestions)
                .Where(r => !Stage8Handler.Rock(r).IsGreen)
                .OrderBy(r => Flat(r.Position - BoatAt).Length()).FirstOrDefault();
            if (english == null) { yield return null; continue; }
            int id = Stage8Handler.Rock(english).rockID;
            var bangla = h.banglaStones.First(r => Stage8Handler.Rock(r).rockID == id);
            // Picking first the one nearer the boat: the order does not matter.
            var (first, second) = Flat(bangla.Position - BoatAt).Length() < Flat(english.Position - BoatAt).Length()
                ? (bangla, english) : (english, bangla);
            if (!h.optionPicked || h.currentStone != first)
            {
                yield return RowTo(first);
                if (h.stoneInRange != first) continue;
                yield return React();
                yield return Tap(Stage8Handler.WordButton(first));
                yield return WaitFor(() => h.optionPicked, 1f);
                if (!h.optionPicked) continue;
            }
            yield return RowTo(second);
            if (h.stoneInRange != second) continue;
            yield return React();
            yield return Tap(Stage8Handler.WordButton(second));
            yield return WaitFor(() => Stage8Handler.Rock(second).IsGreen || !h.optionPicked, 2f);
            yield return Wait(0.4f);
        }
        yield return CloseQuestionPanel(1f);
        yield return RowIntoLanding();
        var landing = StairCheckstage8.instance;
        yield return WaitFor(() => landing?.IsAshore ?? false, 5f);
        yield return TakeKey();
    }

    // ---- rowing with the on-screen arrows ----

    private Button? _held;

    private IEnumerator Hold(Button? arrow)
    {
        if (arrow == _held) yield break;
        if (_held != null) { Release(); _held = null; yield return null; }
        if (arrow == null) yield break;
        PointAt(ScreenCentre(arrow.rectTransform), true);
        _held = arrow;
        yield return null;
    }

    protected override IEnumerator LetGo()
    {
        _held = null;
        yield return base.LetGo();
    }

    /// <summary>Rows along the lane to the rock's place, then across towards it, until the boat is at it.</summary>
    private IEnumerator RowTo(Transform rock)
    {
        var h = Handler!;
        var target = new Vector3(rock.Position.X, 0, rock.Position.Z > 0 ? rock.Position.Z - StandOff : rock.Position.Z + StandOff);
        yield return Row(target, () => h.stoneInRange == rock, 60f);
    }

    private IEnumerator RowIntoLanding()
    {
        var landing = StairCheckstage8.instance;
        if (landing == null) yield break;
        yield return Row(landing.Transform.Position + new Vector3(2, 0, 0), () => landing.IsAshore || !(Rowing?.enabled ?? false), 60f);
    }

    /// <summary>
    /// One arrow at a time, as a child holds them: along the lane (left/right) until level with the
    /// target, then ahead or back. Lets go when <paramref name="arrived"/> holds; a child who is late
    /// overshoots and corrects.
    /// </summary>
    private IEnumerator Row(Vector3 target, Func<bool> arrived, float timeout)
    {
        var rowing = Rowing;
        if (rowing == null) yield break;
        float t = 0;
        while (t < timeout && !arrived() && rowing.enabled)
        {
            if (QuestionPanelUp) { yield return Hold(null); yield return CloseQuestionPanel(0.2f); continue; }
            var d = Flat(target - BoatAt);
            Button? arrow;
            Func<bool> level;
            if (MathF.Abs(d.X) > LaneSlack)
            {
                arrow = d.X > 0 ? rowing.rightButton : rowing.leftButton;
                float sign = MathF.Sign(d.X);
                level = () => (target.X - BoatAt.X) * sign <= LaneSlack * 0.5f;
            }
            else if (MathF.Abs(d.Z) > 0.3f)
            {
                arrow = d.Z > 0 ? rowing.upButton : rowing.downButton;
                float sign = MathF.Sign(d.Z);
                level = () => (target.Z - BoatAt.Z) * sign <= 0.15f;
            }
            else break;
            yield return Hold(arrow);
            // Holds the arrow until the boat is level with where it goes (or there).
            while (t < timeout && !arrived() && !level() && !QuestionPanelUp && rowing.enabled)
            {
                yield return null;
                t += Time.unscaledDeltaTime;
            }
        }
        yield return Hold(null);
    }
}
