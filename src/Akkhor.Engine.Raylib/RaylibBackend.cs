using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Akkhor.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Akkhor";
    public int TargetFps { get; set; } = 60;
    public bool Resizable { get; set; } = true;
    /// <summary>After this many drawn frames, save the window as a PNG here and ask to quit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 1;
    /// <summary>Multisampled edges: on real graphics cards by default, off on software renderers, where they cost several times the frame.</summary>
    public Antialiasing Antialiasing { get; set; } = Antialiasing.Auto;
    /// <summary>Ask to quit after this many drawn frames (0: never).</summary>
    public int QuitAfterFrames { get; set; }
    /// <summary>Keep every frame's time and main-thread allocation for <see cref="RaylibBackend.FrameTimes"/>.</summary>
    public bool RecordFrameTimes { get; set; }
    /// <summary>Read the mouse and touches; off when a program steers the pointer through the world's input.</summary>
    public bool ReadPointer { get; set; } = true;
    /// <summary>A PNG shown as the window's icon (task bar, window switcher); none when missing.</summary>
    public string? IconPath { get; set; }
    /// <summary>False: no sound device is opened (the machine has none); the game plays silently.</summary>
    public bool Sound { get; set; } = true;
}

/// <summary>Whether the window asks for 4x multisampling.</summary>
public enum Antialiasing
{
    /// <summary>On, unless the OpenGL renderer is a software one.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// The desktop backend: a raylib window that reads mouse, touch and keyboard into the world's
/// input, draws every enabled camera (off-screen ones into their render textures), the UI on
/// top and a small diagnostics overlay (Left Control), and plays audio through raylib's mixer.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly WindowOptions _options;
    private World? _world;
    private GpuCache? _gpu;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private readonly RaylibAudio _audio = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private bool _open, _quit, _showStats;
    private int _frames;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameAt;
    private readonly double[] _recentFrameMs = new double[60];
    private int _recentCount;
    private long _allocatedAt;
    private X11ButtonEvents? _buttons;
    private readonly bool[] _held = new bool[3];
    private int _disagreeingPolls;

    /// <summary>Drawn after the 3D views, in screen pixels (origin top-left): the UI goes here.</summary>
    public List<Action<World>> OverlayPasses { get; } = new();

    public RaylibBackend(WindowOptions? options = null) => _options = options ?? new WindowOptions();

    public bool QuitRequested => _quit || (_open && RL.WindowShouldClose());
    public int FramesDrawn => _frames;
    /// <summary>Mean frame time over the last second or so, in milliseconds.</summary>
    public double AverageFrameMs
    {
        get
        {
            int n = Math.Min(_recentCount, _recentFrameMs.Length);
            double sum = 0;
            for (int i = 0; i < n; i++) sum += _recentFrameMs[i];
            return n == 0 ? 0 : sum / n;
        }
    }
    /// <summary>Every frame's time and allocation, when <see cref="WindowOptions.RecordFrameTimes"/> is set.</summary>
    public FrameTimes? FrameTimes { get; private set; }
    /// <summary>The OpenGL renderer's name, once the window is open.</summary>
    public string Renderer { get; private set; } = "";
    /// <summary>What the last frame drew: mesh draws, triangles, widgets drawn and widgets left out behind opaque ones.</summary>
    public string LastFrameContents => _scene == null || _ui == null ? "" :
        $"{_scene.DrawCalls} draws, {_scene.Triangles} triangles, {_scene.Culled} meshes outside the view, sky drawn over {_scene.SkyShown * 100:0}% of the height, {_ui.Drawn} widgets drawn, {_ui.Hidden} hidden, {_ui.ScaledCopies} pictures copied at their shown size";
    /// <summary>True when the window was opened with multisampling.</summary>
    public bool Multisampled { get; private set; }
    public string? ScreenshotSaved { get; private set; }

    /// <summary>
    /// Frames go as fast as they can while set (a start's loading frames, which have little to
    /// draw); cleared, they are held to <see cref="WindowOptions.TargetFps"/> again.
    /// </summary>
    public bool Uncapped
    {
        get => _uncapped;
        set
        {
            if (value == _uncapped) return;
            _uncapped = value;
            if (_open) RL.SetTargetFPS(value ? 0 : _options.TargetFps);
        }
    }
    private bool _uncapped;

    private string? _requestedShot;

    /// <summary>Saves a PNG of the next frame drawn, and goes on running (scripted walkthroughs).</summary>
    public void RequestScreenshot(string path) => _requestedShot = path;
    internal GpuCache Gpu => _gpu!;
    /// <summary>False when there is no sound device: sources keep their state and nothing is heard.</summary>
    public bool AudioDeviceReady => _audio.DeviceReady;
    /// <summary>Audio streams playing right now.</summary>
    public int VoicesSounding => _audio.VoicesSounding;

    public void Attach(World world)
    {
        _world = world;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(_options.Antialiasing switch
        {
            Antialiasing.On => true,
            Antialiasing.Off => false,
            _ => !GlRenderer.SoftwareExpected(),
        });
        Renderer = GlRenderer.Name();
        if (Multisampled && _options.Antialiasing == Antialiasing.Auto && GlRenderer.IsSoftware(Renderer))
        {
            // the guess was wrong: multisampling on a software renderer costs more than the rest of the frame
            RL.CloseWindow();
            OpenWindow(false);
        }
        RL.SetExitKey(KeyboardKey.Null);
        SetIcon();
        RL.SetTargetFPS(_uncapped ? 0 : _options.TargetFps);
        if (_options.RecordFrameTimes) FrameTimes = new FrameTimes();
        _allocatedAt = GC.GetAllocatedBytesForCurrentThread();
        _open = true;
        _buttons = X11ButtonEvents.TryOpen();
        _gpu = new GpuCache();
        _scene = new SceneRenderer(_gpu);
        _ui = new UiRenderer(_gpu);
        OverlayPasses.Insert(0, w => _ui.Draw(w, RL.GetScreenHeight()));
        world.ScreenWidth = RL.GetScreenWidth();
        world.ScreenHeight = RL.GetScreenHeight();
        RenderWorld.Of(world).CameraRenderer = new GpuCameraRenderer(this);
        world.AddSystem(FramePhase.Draw, DrawFrame, order: 1000);
        _audio.Attach(world, _options.Sound);
        _lastFrameAt = _clock.Elapsed.TotalMilliseconds;
    }

    private void OpenWindow(bool msaa)
    {
        // uncapped means uncapped: no waiting for the screen either
        var flags = _options.TargetFps > 0 ? ConfigFlags.VSyncHint : 0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        Multisampled = msaa;
    }

    private void SetIcon()
    {
        if (_options.IconPath is not { } path || !File.Exists(path)) return;
        var image = RL.LoadImage(path);
        if (image.Width > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8) RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    public void PollInput(World world)
    {
        if (!_open) return;
        var input = world.Input;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        world.ScreenWidth = w; world.ScreenHeight = h;

        foreach (var (from, to) in KeyMap.All)
        {
            if (RL.IsKeyDown(from)) input.RawKeys.Add(to);
            else if (!IsHeldByAnother(from, to)) input.RawKeys.Remove(to);
        }
        if (RL.IsKeyPressed(KeyboardKey.LeftControl)) _showStats = !_showStats;

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF) input.RawText.AddRange(char.ConvertFromUtf32(c));

        if (!_options.ReadPointer) return;
        // pointer: raylib counts from the top-left, the engine from the bottom-left
        var m = RL.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        input.RawMousePosition = mouse;
        ReadButtons(input, mouse, w, h);
        input.RawScroll += RL.GetMouseWheelMove();

        // touches: real ones when the screen reports several, else the held mouse as finger 0
        input.RawTouches.Clear();
        input.RawMouseTouches.Clear();
        int touches = RL.GetTouchPointCount();
        if (touches > 1)
        {
            for (int i = 0; i < touches; i++)
            {
                var p = RL.GetTouchPosition(i);
                input.RawTouches[RL.GetTouchPointId(i)] = new Vector2(p.X, h - p.Y);
            }
        }
        else if (input.RawMouseButtons[0])
        {
            input.RawTouches[0] = mouse;
            input.RawMouseTouches.Add(0);
        }
    }

    /// <summary>
    /// The buttons from the X server's events where there is a listener, so every press counts
    /// however short (raylib alone keeps only the held state and loses a press released before the
    /// next frame); else raylib's held state.
    /// </summary>
    private void ReadButtons(InputState input, Vector2 mouse, int w, int h)
    {
        // every frame: the state and the event handler are kept in fields, so reading makes no garbage
        var state = _buttonState;
        state[0] = RL.IsMouseButtonDown(MouseButton.Left);
        state[1] = RL.IsMouseButtonDown(MouseButton.Right);
        state[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        if (_buttons == null)
        {
            for (int i = 0; i < 3; i++) input.RawMouseButtons[i] = state[i];
            return;
        }
        // Raw events come for the whole screen: a press counts when it lands in our focused window,
        // a release when it ends a press of ours.
        bool ours = RL.IsWindowFocused() && RL.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < w && mouse.Y < h;
        _draining = input;
        _drainOurs = ours;
        _drainAny = false;
        _buttons.Drain(_onButton ??= OnButton);
        _draining = null;
        bool any = _drainAny;
        // Should the two ever part (events lost on our connection), raylib's state wins after a few frames.
        bool differ = !any && (_held[0] != state[0] || _held[1] != state[1] || _held[2] != state[2]);
        _disagreeingPolls = differ ? _disagreeingPolls + 1 : 0;
        if (_disagreeingPolls > 3)
        {
            for (int i = 0; i < 3; i++) _held[i] = state[i];
            _disagreeingPolls = 0;
        }
        for (int i = 0; i < 3; i++) input.RawMouseButtons[i] = _held[i];
    }

    private readonly bool[] _buttonState = new bool[3];
    private InputState? _draining;
    private bool _drainOurs, _drainAny;
    private Action<int, bool>? _onButton;

    private void OnButton(int xButton, bool pressed)
    {
        var input = _draining!;
        int b = xButton switch { 1 => 0, 3 => 1, _ => 2 }; // X: 1 left, 2 middle, 3 right
        _drainAny = true;
        if (pressed && !_held[b] && _drainOurs) { _held[b] = true; input.RawMousePresses[b]++; }
        else if (!pressed && _held[b]) { _held[b] = false; input.RawMouseReleases[b]++; }
    }

    // Enter and keypad Enter both map to Enter: releasing one must not drop the other.
    private static bool IsHeldByAnother(KeyboardKey from, Key to)
    {
        foreach (var (f, t) in KeyMap.All)
            if (t == to && f != from && RL.IsKeyDown(f)) return true;
        return false;
    }

    private void DrawFrame()
    {
        var world = _world!;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var rw = RenderWorld.Of(world);

        FreeReleasedTargets();
        // off-screen cameras first, so a picture of them is current when the screen shows it
        var cameras = rw.ActiveCamerasInOrder();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is { } target) RenderToTexture(cameras[i], target);

        _ui!.Prepare(world, w, h);
        RL.BeginDrawing();
        ClearTo(rw.Settings.SkyColor);
        bool any = false;
        cameras = rw.ActiveCamerasInOrder();
        for (int i = 0; i < cameras.Count; i++) // by index: no enumerator to box every frame
        {
            var cam = cameras[i];
            if (cam.TargetTexture != null) continue;
            if (!_ui!.CoversScreen) _scene!.Draw(world, cam, w, h, _ui.Covers); // an opaque full-screen panel hides the views
            any = true;
        }
        if (!any) RL.DrawRectangleGradientV(0, 0, w, h, ToRl(rw.Settings.SkyColor), ToRl(rw.Settings.SkyHorizonColor));

        foreach (var pass in OverlayPasses)
        {
            try { pass(world); }
            catch (Exception e) { EngineLog.Error($"overlay drawing failed: {e.Message}"); }
        }

        if (_showStats) DrawStats();

        _frames++;
        if (_requestedShot != null)
        {
            SaveScreenshot(_requestedShot);
            _requestedShot = null;
        }
        if (_options.ScreenshotPath != null && ScreenshotSaved == null && _frames >= _options.ScreenshotFrames)
        {
            SaveScreenshot(_options.ScreenshotPath);
            _quit = true;
        }
        if (_options.QuitAfterFrames > 0 && _frames >= _options.QuitAfterFrames) _quit = true;
        RL.EndDrawing();

        double now = _clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _recentFrameMs[_recentCount++ % _recentFrameMs.Length] = now - _lastFrameAt;
        FrameTimes?.Add(now - _lastFrameAt, allocated - _allocatedAt);
        _lastFrameAt = now;
        _allocatedAt = allocated;
        if (_frames % 600 == 0) _gpu!.Prune();
    }

    private void DrawStats()
    {
        var rw = RenderWorld.Of(_world!);
        double ms = AverageFrameMs;
        string text = $"{RL.GetFPS()} fps  {ms:0.0} ms  {rw.Renderers.Count} renderers  {_scene!.DrawCalls} draws  {_ui!.Drawn} widgets  {_audio.VoicesSounding} voices{(_audio.DeviceReady ? "" : " (silent)")}";
        RL.DrawRectangle(8, 8, 12 + RL.MeasureText(text, 20), 30, new Raylib_cs.Color(0, 0, 0, 150));
        RL.DrawText(text, 14, 13, 20, new Raylib_cs.Color(255, 255, 255, 255));
    }

    private unsafe void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the picture
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            if (ok) ScreenshotSaved = path;
            else EngineLog.Error($"could not save the screenshot to {path}");
        }
        catch (Exception e) { EngineLog.Error($"could not save the screenshot to {path}: {e.Message}"); }
    }

    /// <summary>Draws a camera into its render texture on the card and reads the pixels back into <see cref="RenderTexture.Texture"/>.</summary>
    internal unsafe void RenderToTexture(Camera cam, RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var rt))
        {
            rt = RL.LoadRenderTexture(target.Width, target.Height);
            _targets[target] = rt;
        }
        RL.BeginTextureMode(rt);
        ClearTo(cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : RenderWorld.Of(_world!).Settings.SkyColor);
        _scene!.Draw(_world!, cam, target.Width, target.Height);
        RL.EndTextureMode();

        var img = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            // GL keeps the bottom row first; our pictures start at the top
            int w = img.Width, h = img.Height, stride = w * 4;
            var dst = target.Texture.Pixels;
            var src = (byte*)img.Data;
            if (img.Format == PixelFormat.UncompressedR8G8B8A8 && dst.Length == w * h * 4)
                for (int y = 0; y < h; y++)
                    new ReadOnlySpan<byte>(src + (h - 1 - y) * stride, stride).CopyTo(dst.AsSpan(y * stride, stride));
        }
        finally { RL.UnloadImage(img); }
        target.Texture.Apply();
    }

    private void FreeReleasedTargets()
    {
        List<RenderTexture>? gone = null;
        foreach (var t in _targets.Keys)
            if (t.IsReleased) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone) { RL.UnloadRenderTexture(_targets[t]); _targets.Remove(t); }
    }

    private static void ClearTo(Color c)
    {
        var rc = ToRl(c);
        Rlgl.ClearColor(rc.R, rc.G, rc.B, rc.A);
        GlRenderer.ClearAll();
    }

    internal static Raylib_cs.Color ToRl(Color c) { var (r, g, b, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, b, a); }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        _targets.Clear();
        _buttons?.Dispose();
        _buttons = null;
        _audio.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        _gpu?.Dispose();
        RL.CloseWindow();
        _open = false;
    }

    private sealed class GpuCameraRenderer : ICameraRenderer
    {
        private readonly RaylibBackend _b;
        public GpuCameraRenderer(RaylibBackend b) => _b = b;
        public void Render(Camera camera, RenderTexture target)
        {
            if (_b._open) _b.RenderToTexture(camera, target);
            else new SoftwareCameraRenderer().Render(camera, target);
        }
    }
}
