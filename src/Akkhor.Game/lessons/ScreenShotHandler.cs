/*
 * Renders a camera into a square off-screen target, reads the pixels back and keeps them as JPEG
 * bytes in byteArray. Type 1 captures once from Start, waiting for the ready condition if there is
 * one; type 0 captures when TakeSS is called. Both go through Capture, which raises
 * takeScreenshotOnNextFrame as its last state change.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Lessons;

/// <summary>Takes one picture of the writing check: the reference letter (type 1, at start) or the drawing (type 0, on request).</summary>
public class ScreenShotHandler : Behaviour
{
    public const int PictureSize = 512;

    public int type;
    public Camera? myCamera;
    public bool takeScreenshotOnNextFrame;
    public string ScreenShotName = "";
    public byte[]? byteArray;
    /// <summary>The reference picture is taken once what the camera frames has arrived.</summary>
    public Func<bool>? ready;

    protected override void Start()
    {
        if (type == 1) StartRoutine(CaptureWhenReady());
    }

    private IEnumerator CaptureWhenReady()
    {
        if (ready != null) yield return new WaitUntil(ready);
        yield return Capture(PictureSize);
    }

    public void TakeSS()
    {
        if (type != 0) return;
        StartRoutine(Capture(PictureSize));
    }

    public IEnumerator Capture(int size)
    {
        // Cleared before the wait, so bytes of an earlier picture can't be taken for the new one.
        byteArray = null;
        yield return WaitForEndOfFrame.Instance;
        if (myCamera == null) { Log.Error("screenshot: no camera to take the picture with"); yield break; }
        myCamera.Enabled = true;
        var target = new RenderTexture(size, size, 24) { Name = ScreenShotName };
        myCamera.TargetTexture = target;
        var picture = new Texture2D(size, size, ScreenShotName);
        myCamera.Render();
        // ReadPixels reads from the active target, so ours is made active for the read and the
        // previous one is put back for other rendering code.
        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        picture.ReadPixels(new Rect(0, 0, size, size), 0, 0);
        RenderTexture.Active = previous;
        target.Release();
        for (int i = 3; i < picture.Pixels.Length; i += 4) picture.Pixels[i] = 255; // RGB, no alpha
        picture.Apply();
        Log.Info("ScreenShotCaptured!!!!!");
        try { byteArray = picture.EncodeToJPG(); }
        catch (InvalidOperationException e) { Log.Error("screenshot: " + e.Message); }
        myCamera.Enabled = false;
        // Also set when encoding failed, in which case byteArray is still null.
        takeScreenshotOnNextFrame = true;
        Log.Info("ScreenShotSaved!!!!!");
    }
}
