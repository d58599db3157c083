using System.Numerics;
using System.Runtime.InteropServices;
using Akkhor.Engine;
using Akkhor.Engine.Raylib;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Akkhor.EndToEnd.Tests;

/// <summary>Clicks as the X server delivers them: a touchpad tap sends its press and release together.</summary>
[Collection(WindowCollection.Name)]
public sealed class FastClickWindowTests(ITestOutputHelper output)
{
    /// <summary>Pointer and buttons through the X test extension, as a real device would send them.</summary>
    private sealed class FakePointer : IDisposable
    {
        private readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);

        public bool Ready => _display != IntPtr.Zero;

        public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XSync(_display, false); }
        public void Button(bool press) { XTestFakeButtonEvent(_display, 1, press, 0); XSync(_display, false); }

        public void Dispose() { if (_display != IntPtr.Zero) XCloseDisplay(_display); }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    }

    [Fact]
    public void A_press_and_release_sent_together_click_once_and_a_held_press_once()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY");
            return;
        }
        int clicks = 0, afterTap = -1;
        Exception? failure = null;
        // The drawing context belongs to the thread that opened the window.
        var thread = new Thread(() =>
        {
            try
            {
                var window = new RaylibBackend(new WindowOptions { Width = 400, Height = 400, Antialiasing = Antialiasing.Off, Resizable = false });
                using var host = new GameHost(window, 400, 400);
                using var pointer = new FakePointer();
                Assert.True(pointer.Ready, "no connection to the X server");
                var canvas = Ui.Canvas("Canvas");
                Ui.Button(canvas.Transform, "Big", "", Vector2.Zero, new Vector2(1200, 800), () => clicks++);
                host.RunFrames(3);
                var at = RL.GetWindowPosition();
                pointer.MoveTo((int)at.X + 200, (int)at.Y + 200);
                // The X server delivers in its own time: wait for it in real time, generously.
                Assert.True(host.RunUntilRealTime(() => Vector2.Distance(host.World.Input.MousePosition, new Vector2(200, 200)) < 2, 20),
                    $"the pointer did not arrive (at {host.World.Input.MousePosition})");

                // both before the next frame reads the window
                pointer.Button(press: true);
                pointer.Button(press: false);
                Assert.True(host.RunUntilRealTime(() => clicks >= 1, 20), "the quick tap was not seen");
                host.RunFrames(10); // a second click would show up by now
                afterTap = clicks;

                pointer.Button(press: true);
                host.RunFrames(10);
                pointer.Button(press: false);
                host.RunUntilRealTime(() => clicks >= 2, 20);
                host.RunFrames(10);
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new Exception("the window run failed", failure);
        Assert.Equal(1, afterTap);
        Assert.Equal(2, clicks);
    }
}
