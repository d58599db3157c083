using Akkhor.Engine;
using Akkhor.Engine.Raylib;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// Opens a real window of the given size on a thread of its own (the drawing context belongs to
/// the thread that opened it), lets <paramref name="build"/> make a scene in it, draws two frames
/// and returns the picture of the next ones. Run inside <see cref="WindowCollection"/>: raylib keeps
/// one window per process.
/// </summary>
internal static class WindowPicture
{
    public static (int W, int H, byte[] Rgba) Take(int width, int height, Action<GameHost> build) => Take(width, height, build, out _);

    /// <param name="lastFrame">What the frame of the picture drew, as --stats tells it.</param>
    public static (int W, int H, byte[] Rgba) Take(int width, int height, Action<GameHost> build, out string lastFrame)
    {
        string contents = "";
        var png = Path.Combine(Path.GetTempPath(), $"akkhor-picture-{Guid.NewGuid():N}.png");
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var window = new RaylibBackend(new WindowOptions { Width = width, Height = height, TargetFps = 0, Antialiasing = Antialiasing.Off });
                using var host = new GameHost(window, width, height);
                build(host);
                host.RunFrames(2);
                window.RequestScreenshot(png);
                host.RunFrames(1);
                contents = window.LastFrameContents;
                host.RunFrames(1);
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        lastFrame = contents;
        try
        {
            if (failure != null) throw new Exception("the window run failed", failure);
            Assert.True(File.Exists(png), "no screenshot");
            return Png.Decode(File.ReadAllBytes(png));
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }
}
