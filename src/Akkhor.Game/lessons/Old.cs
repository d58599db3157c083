/*
 * Sends two letter pictures as JPEG to the alternative service's compare address and turns the
 * extrapixels number in the reply into an accuracy. The work runs as one routine, started from
 * Start when both picture fields are set, or by CompareLetter with the caller's pictures. A
 * failure it logs ends the routine before accuracy is written, so the earlier value stays.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;

namespace Akkhor.Game.Lessons;

/// <summary>The stand-alone comparison against the alternative service; it only logs the result.</summary>
public class Old : Behaviour
{
    public Texture2D? imga, imgb;
    public float accuracy;

    private ILessonSession Session => LessonSession.For(GameObject.World);

    protected override void Start()
    {
        if (imga != null && imgb != null) StartRoutine(Compare(imga, imgb));
    }

    public void CompareLetter(Texture2D imga, Texture2D imgb) => StartRoutine(Compare(imga, imgb));

    /// <summary>Accuracy from the extra-pixel percentage: 100 minus the value clamped to 0..100.</summary>
    public static float AccuracyFromExtraPixels(int extrapixels) => 100f - Math.Clamp(extrapixels, 0, 100) / 100f * 100f;

    private static Texture2D ReadableCopy(Texture2D t)
    {
        var copy = new Texture2D(t.Width, t.Height, t.Name);
        Buffer.BlockCopy(t.Pixels, 0, copy.Pixels, 0, copy.Pixels.Length);
        copy.Apply();
        return copy;
    }

    private IEnumerator Compare(Texture2D a, Texture2D b)
    {
        // Declared outside the try because C# allows no yield return inside a try that has a
        // catch; the encoding must be finished before the request is sent.
        byte[] ja, jb;
        try
        {
            ja = ReadableCopy(a).EncodeToJPG();
            jb = ReadableCopy(b).EncodeToJPG();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("compare: " + e.Message);
            yield break;
        }
        using var request = WebRequest.PostMultipart(Session.AltCompareBaseUrl.TrimEnd('/') + "/compare", CompareWriting.Form(ja, jb));
        yield return request.Send();
        if (request.result == WebRequest.Result.ConnectionError)
        {
            Log.Error(request.error ?? "compare request failed");
            FindObjectOfType<LessonNetworkError>()?.NetworkError();
            yield break;
        }
        var extra = CompareWriting.ParseInt(request.text, "extrapixels", out var problem);
        if (extra == null) { Log.Error("compare: " + problem); yield break; }
        // An extrapixels value of 30 gives 70; 140 is clamped to 100 and gives 0.
        accuracy = AccuracyFromExtraPixels(extra.Value);
        Log.Info("extrapixel percent: " + accuracy);
    }
}
