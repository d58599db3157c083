/*
 * Runs a writing check from screenshot to whiteboard. CheckAndShowResult takes the picture and
 * waits for its bytes, while CompareLetter goes straight to Check with the pictures already held.
 * Check posts both pictures, parses the reply and passes the accuracy to the DrawManager. The
 * reference picture must already be in TrainingScreenShot, because nothing here captures it.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;

namespace Akkhor.Game.Lessons;

/// <summary>The writing check: photographs the drawing, sends it with the reference to the compare service, and hands the accuracy to the whiteboard.</summary>
public class CompareWriting : Behaviour
{
    public ScreenShotHandler? TrainingScreenShot;
    public ScreenShotHandler? TestScreenShot;
    public Text? accuracyTxt;
    public DrawManager? drawManager;
    public GameObject? Checking;
    public LessonNetworkError? networkError;

    private ILessonSession Session => LessonSession.For(GameObject.World);

    public void CheckAndShowResult()
    {
        if (TestScreenShot == null) return;
        Checking?.SetActive(true);
        TestScreenShot.TakeSS();
        StartRoutine(WaitForPicture());
    }

    private IEnumerator WaitForPicture()
    {
        var shot = TestScreenShot!;
        // Check gives up on null bytes, so it may start only once the handler has its flag set and
        // a picture stored.
        yield return new WaitUntil(() => shot.takeScreenshotOnNextFrame && shot.byteArray != null);
        yield return Check();
    }

    public void CompareLetter() => StartRoutine(Check());

    /// <summary>The two file parts of a comparison: the reference first, then the drawing.</summary>
    public static List<FormPart> Form(byte[] reference, byte[] drawing) =>
    [
        FormPart.File("files[]", "imga", "image/jpg", reference),
        FormPart.File("files[]", "imgb", "image/jpg", drawing),
    ];

    /// <summary>
    /// Each way out hides the Checking object; an added exit must do so too, or the player keeps
    /// seeing a check in progress.
    /// </summary>
    public IEnumerator Check()
    {
        var reference = TrainingScreenShot?.byteArray;
        var drawing = TestScreenShot?.byteArray;
        if (reference == null || drawing == null)
        {
            Log.Error("writing check: the reference picture is not ready");
            Checking?.SetActive(false);
            yield break;
        }
        var session = Session;
        // Trimming leaves exactly one slash before "compare" whether or not the base address ends
        // in one. The using declaration disposes the request on the early exits as well.
        using var request = WebRequest.PostMultipart(session.CompareBaseUrl.TrimEnd('/') + "/compare", Form(reference, drawing));
        request.SetRequestHeader("key", session.CompareKey);
        yield return request.Send();

        // Only a connection error opens the network panel. A reply with an error status goes on to
        // the parser, which logs a problem if it finds no accuracy.
        if (request.result == WebRequest.Result.ConnectionError)
        {
            Log.Error(request.error ?? "compare request failed");
            Checking?.SetActive(false);
            (networkError ?? FindObjectOfType<LessonNetworkError>())?.NetworkError();
            yield break;
        }
        var accuracy = ParseAccuracy(request.text, out var problem);
        if (accuracy == null)
        {
            Log.Error("writing check: " + problem);
            Checking?.SetActive(false);
            yield break;
        }
        if (accuracyTxt != null) accuracyTxt.text = accuracy.Value.ToString(CultureInfo.InvariantCulture);
        Log.Info("accuracy: " + accuracy.Value);
        Checking?.SetActive(false);
        drawManager?.showOutput(accuracy.Value);
    }

    /// <summary>The whole-number "accuracy" of a reply, given as a number or as a string of digits.</summary>
    public static int? ParseAccuracy(string text, out string problem) => ParseInt(text, "accuracy", out problem);

    /// <summary>
    /// Returns null with the reason in problem, or the value with problem empty. Both 87 and "87"
    /// give 87; 87.5, "87.5" and " 87" are refused, as are values outside the int range.
    /// </summary>
    internal static int? ParseInt(string text, string member, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(member, out var v))
            {
                problem = $"reply has no \"{member}\": {Shorten(text)}";
                return null;
            }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
            // AllowLeadingSign alone permits "-3" but no spaces, decimal point or thousands
            // separators.
            if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) return s;
            problem = $"\"{member}\" is not a whole number: {v.GetRawText()}";
            return null;
        }
        catch (JsonException)
        {
            problem = "reply is not JSON: " + Shorten(text);
            return null;
        }
    }

    /// <summary>
    /// Keeps a long reply, such as an HTML error page, from flooding the log: 250 characters become
    /// 203, dots included.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "...";
}
