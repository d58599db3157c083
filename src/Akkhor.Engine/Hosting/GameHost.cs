using System.Diagnostics;
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>What draws, plays and reads input for a world. The headless backend does none of it.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Called once when the host starts; may register systems on the world.</summary>
    void Attach(World world);
    /// <summary>Writes this frame's raw input into the world's input state (before the frame runs).</summary>
    void PollInput(World world);
    /// <summary>True once the user asked to close the window.</summary>
    bool QuitRequested { get; }
}

/// <summary>No window, no sound: every state stays observable, nothing is drawn.</summary>
public sealed class HeadlessBackend : IBackend
{
    public void Attach(World world) { }
    public void PollInput(World world) { }
    public bool QuitRequested => false;
    public void Dispose() { }
}

/// <summary>
/// Runs a world: one frame at a time, for a span of game time, or until a condition holds.
/// Tests inject pointer, touch, key and joystick input through it.
/// </summary>
public sealed class GameHost : IDisposable
{
    public World World { get; }
    public IBackend Backend { get; }
    public const float DefaultFrame = 1f / 60f;

    /// <param name="dataFolder">The user data folder for this host's flow (prefs, protected values, log); tests give a temp folder.</param>
    public GameHost(IBackend? backend = null, int screenWidth = 1920, int screenHeight = 1080, string? dataFolder = null)
    {
        if (dataFolder != null) Storage.UserData.Folder = dataFolder;
        World = new World { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        Backend = backend ?? new HeadlessBackend();
        Backend.Attach(World);
    }

    public InputState Input => World.Input;

    /// <summary>
    /// While outside work (HTTP) is in flight, each frame lasts at least its time step in real time,
    /// so game time never outruns the work (on by default). A window loop whose time step is the
    /// real length of the last frame turns it off: there the wait would only repeat a long frame.
    /// </summary>
    public bool PaceOutsideWork { get; set; } = true;

    /// <summary>One frame. While outside work (HTTP) is in flight, game time is paced to real time unless <see cref="PaceOutsideWork"/> is off.</summary>
    public void Step(float dt = DefaultFrame)
    {
        World.Current = World;
        Backend.PollInput(World);
        if (PaceOutsideWork && PendingWork.CountIn(World) > 0)
        {
            var sw = Stopwatch.StartNew();
            World.Step(dt);
            var left = TimeSpan.FromSeconds(dt) - sw.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
        else World.Step(dt);
    }

    public void RunFrames(int frames, float dt = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until this much unscaled game time has passed.</summary>
    public void RunSeconds(float seconds, float dt = DefaultFrame)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(frames, dt);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within the time-out (game seconds, and a real-time cap).</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 30f, float dt = DefaultFrame, float realTimeoutSeconds = 60f)
    {
        var sw = Stopwatch.StartNew();
        float elapsed = 0;
        while (true)
        {
            World.Current = World;
            if (condition()) return true;
            if (elapsed >= timeoutSeconds || sw.Elapsed.TotalSeconds > realTimeoutSeconds) return false;
            Step(dt);
            elapsed += dt;
        }
    }

    /// <summary>
    /// For waits on real work (a process, a socket, a file): steps frames paced to real time (each
    /// frame lasts at least <paramref name="dt"/>) until <paramref name="condition"/> holds; false if
    /// it did not within <paramref name="realTimeoutSeconds"/> of real time. Game time never outruns
    /// the work, however busy the machine.
    /// </summary>
    public bool RunUntilRealTime(Func<bool> condition, float realTimeoutSeconds = 60f, float dt = DefaultFrame)
    {
        var sw = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(dt);
        while (true)
        {
            World.Current = World;
            if (condition()) return true;
            if (sw.Elapsed.TotalSeconds > realTimeoutSeconds) return false;
            var start = sw.Elapsed;
            Step(dt);
            var left = frame - (sw.Elapsed - start);
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
    }

    /// <summary>Steps frames in real time until this world's outside work (requests in flight, background reads) is done, then one more for the results to be taken in; false if it was not done within the limit.</summary>
    public bool RunUntilIdle(float realTimeoutSeconds = 60f)
    {
        bool done = RunUntilRealTime(() => PendingWork.CountIn(World) == 0, realTimeoutSeconds);
        Step();
        return done;
    }

    // ---- input injection (positions in pixels, origin bottom-left) ----

    public void PointerMove(Vector2 position) => World.Input.RawMousePosition = position;

    public void PointerDown(Vector2 position, int button = 0)
    {
        World.Input.RawMousePosition = position;
        World.Input.RawMouseButtons[button] = true;
    }

    public void PointerUp(int button = 0) => World.Input.RawMouseButtons[button] = false;

    public void PointerUp(Vector2 position, int button = 0)
    {
        World.Input.RawMousePosition = position;
        World.Input.RawMouseButtons[button] = false;
    }

    /// <summary>A press and its release at a point both before the next frame (a fast click or a touchpad tap); the frame is not stepped.</summary>
    public void QuickClick(Vector2 position, int button = 0)
    {
        var input = World.Input;
        input.RawMousePosition = position;
        input.RawMousePresses[button]++;
        input.RawMouseReleases[button]++;
    }

    /// <summary>Presses and releases at a point over two frames (a click or tap).</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp(position);
        Step();
    }

    /// <summary>Drags the pointer along the points, one frame per point, with the button held.</summary>
    public void Drag(IEnumerable<Vector2> points, float dt = DefaultFrame)
    {
        bool first = true;
        Vector2 last = default;
        foreach (var p in points)
        {
            if (first) { PointerDown(p); first = false; }
            else PointerMove(p);
            last = p;
            Step(dt);
        }
        if (!first) { PointerUp(last); Step(dt); }
    }

    /// <summary>A touch that persists across frames until <see cref="TouchUp"/>; phases are derived.</summary>
    public void TouchDown(int fingerId, Vector2 position) => World.Input.RawTouches[fingerId] = position;
    public void TouchMove(int fingerId, Vector2 position) => World.Input.RawTouches[fingerId] = position;
    public void TouchUp(int fingerId) => World.Input.RawTouches.Remove(fingerId);

    /// <summary>Touches with explicit phases for the next frame only.</summary>
    public void InjectTouches(params Touch[] touches) => World.Input.InjectedTouches.AddRange(touches);

    public void KeyDown(Key key) => World.Input.RawKeys.Add(key);
    public void KeyUp(Key key) => World.Input.RawKeys.Remove(key);
    public void TypeText(string text) => World.Input.RawText.AddRange(text);

    public void PressKey(Key key)
    {
        KeyDown(key); Step();
        KeyUp(key); Step();
    }

    public void Dispose()
    {
        World.Dispose();
        Backend.Dispose();
    }
}
