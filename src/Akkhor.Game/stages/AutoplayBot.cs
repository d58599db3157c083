using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays a scene as a child would, with the input a child gives: one pointer that presses widgets
/// and drags the on-screen joystick. It reads the scene's state to decide what to do, never calls
/// what a child cannot reach, and ends with one <see cref="AutoplayResult"/>. It lives on an object
/// kept across scene loads, so a scene that reloads itself (the lesson) keeps its bot.
/// The same bot runs in the window and in the headless host.
/// </summary>
public abstract class AutoplayBot : Behaviour
{
    /// <summary>How long a tap holds the pointer down, like a finger.</summary>
    public const float TapSeconds = 0.1f;

    public AutoplayPace pace = AutoplayPace.Normal;
    /// <summary>Unscaled seconds after which a run that has not ended counts as lost.</summary>
    public float giveUpAfter = 1200f;

    public AutoplayResult? Result { get; private set; }
    public bool IsFinished => Result != null;
    /// <summary>Unscaled seconds since the bot was added.</summary>
    public float Elapsed { get; private set; }
    public event Action<AutoplayResult>? Finished;
    /// <summary>The scene came up and the play has begun.</summary>
    public bool PlayStarted { get; private set; }

    /// <summary>
    /// The run is in the middle of its play, where a picture shows what the child is doing
    /// (screenshots of a run take one). Without more to go on: half a minute in.
    /// </summary>
    public virtual bool InMidPlay => Elapsed > 30f;

    private Routine? _play;
    private Vector2 _pointer;
    private bool _held;

    /// <summary>The scene is up and can be played.</summary>
    protected abstract bool ReadyToPlay();
    /// <summary>The play itself, started once <see cref="ReadyToPlay"/> holds.</summary>
    protected abstract IEnumerator Play();
    /// <summary>The end of the run when it has come (won or lost), else null. Checked every frame.</summary>
    protected abstract AutoplayResult? Outcome();
    /// <summary>The result of a run stopped before its end.</summary>
    protected abstract AutoplayResult Unfinished(string reason);

    /// <summary>Starts the play again (after a scene reload took its objects away).</summary>
    protected void Restart()
    {
        if (_play != null) StopRoutine(_play);
        _play = null;
        Release();
    }

    protected override void Update()
    {
        if (Result != null) return;
        Elapsed += Time.unscaledDeltaTime;
        if (Outcome() is { } end) { Finish(end); return; }
        if (Elapsed > giveUpAfter) { Finish(Unfinished($"no end after {giveUpAfter:0} s")); return; }
        if ((_play == null || _play.IsDone) && ReadyToPlay())
        {
            _play = StartRoutine(Play());
            PlayStarted = true;
        }
    }

    /// <summary>Ends the run now with <paramref name="result"/> (a run ends once).</summary>
    public void Finish(AutoplayResult result)
    {
        if (Result != null) return;
        Result = result;
        if (_play != null) StopRoutine(_play);
        Release();
        Log.Info($"autoplay ended: {result.Reason}");
        Finished?.Invoke(result);
    }

    /// <summary>Ends a run that has not come to its end (the window was closed).</summary>
    public void Stop(string reason) => Finish(Unfinished(reason));

    // ---- the pointer: written as raw input, read by the event system at the next frame ----

    protected bool PointerHeld => _held;

    protected void PointAt(Vector2 screen, bool held)
    {
        _pointer = screen;
        _held = held;
        var input = GameObject.World.Input;
        input.RawMousePosition = screen;
        input.RawMouseButtons[0] = held;
    }

    protected void Release()
    {
        if (_held) PointAt(_pointer, false);
    }

    /// <summary>The screen point at the middle of a widget as it is laid out now.</summary>
    protected Vector2 ScreenCentre(RectTransform rt)
    {
        UiSystem.For(GameObject.World).Refresh();
        return rt.ScreenRect.center;
    }

    /// <summary>Presses and lets go at the middle of a widget; whatever is on top there takes the tap.</summary>
    protected IEnumerator Tap(RectTransform? rt)
    {
        if (rt == null || !rt.GameObject.ActiveInHierarchy) yield break;
        yield return LetGo();
        var at = ScreenCentre(rt);
        PointAt(at, true);
        yield return null;
        yield return Wait(TapSeconds);
        PointAt(at, false);
        yield return null;
    }

    protected IEnumerator Tap(Component? widget) => Tap(widget?.Transform as RectTransform);

    /// <summary>Lifts the pointer if it is down (overridden where a drag needs letting go first).</summary>
    protected virtual IEnumerator LetGo()
    {
        if (!_held) yield break;
        Release();
        yield return null;
    }

    // ---- waits, in unscaled seconds: a frozen game (death, pause) does not freeze the bot ----

    protected static IEnumerator Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Time.unscaledDeltaTime) yield return null;
    }

    /// <summary>The time a child takes to notice something and act on it.</summary>
    protected IEnumerator React() => Wait(pace.ReactionSeconds);

    /// <summary>The time a child spends reading a panel.</summary>
    protected IEnumerator Read() => Wait(pace.ReadSeconds);

    /// <summary>Waits until <paramref name="condition"/> holds or <paramref name="timeout"/> seconds pass.</summary>
    protected static IEnumerator WaitFor(Func<bool> condition, float timeout)
    {
        for (float t = 0; t < timeout && !condition(); t += Time.unscaledDeltaTime) yield return null;
    }
}
