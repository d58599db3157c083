/*
 * Tests two parts of a writing lesson: the check that sends a drawing and a reference letter to a
 * compare service, and the panel that lists the steps of a lesson. The compare tests put
 * ScriptedHandler behind the web client, so replies are scripted and requests recorded, and they
 * wait for the reference picture before starting a check. The panel tests store level and step in
 * Prefs before the rig starts, open the panel with a click and read the button states from the
 * object tree.
 */
using System.Numerics;
using System.Net;
using Akkhor.Engine;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Lessons;

namespace Akkhor.Game.Tests.Lessons;

/// <summary>Answers every request with a scripted reply and keeps what was sent.</summary>
internal sealed class ScriptedHandler : HttpMessageHandler
{
    /// <summary>
    /// A factory rather than one response, because a response whose content has been read or
    /// disposed may not serve a second request.
    /// </summary>
    public Func<HttpResponseMessage> Reply = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"accuracy\": 75}") };
    public readonly List<(HttpRequestMessage Request, MultipartFormDataContent? Form, List<(string? Disposition, string? Type, byte[] Body)> Parts)> Seen = new();
    public bool Fail;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // The bodies are read while the request is being sent, so tests can inspect the bytes even
        // if the form is disposed afterwards.
        var parts = new List<(string?, string?, byte[])>();
        if (request.Content is MultipartFormDataContent form)
            foreach (var part in form)
                parts.Add((part.Headers.GetValues("Content-Disposition").FirstOrDefault(), part.Headers.ContentType?.ToString(), await part.ReadAsByteArrayAsync(ct)));
        // SendAsync can run on another thread than the test, so the list is changed under a lock.
        lock (Seen) Seen.Add((request, request.Content as MultipartFormDataContent, parts));
        // The request is recorded before the failure, which uses the exception type HttpClient
        // throws when it cannot connect.
        if (Fail) throw new HttpRequestException("Cannot connect to destination host");
        return Reply();
    }
}

public class CompareTests
{
    /// <summary>
    /// Starts a lesson at level 2, step 2, with the compare service answered by the handler.
    /// Settings, client and preferences are in place before Start, so the lesson opens with them.
    /// The caller owns the returned client handle and must dispose it to end the replacement.
    /// </summary>
    private static LessonRig Board(ScriptedHandler handler, out IDisposable client)
    {
        var rig = new LessonRig();
        rig.Session.CompareBaseUrl = "http://compare.test";
        rig.Session.CompareKey = "K3y0000000";
        client = Akkhor.Engine.Net.WebRequest.UseClient(new HttpClient(handler));
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 2);
        Prefs.SetInt("SceneIndex", 1);
        return rig.Start();
    }

    [Fact]
    public void Check_sends_reference_then_drawing_and_scores_the_reply()
    {
        var handler = new ScriptedHandler();
        using var rig = Board(handler, out var client);
        // Locals are disposed in reverse order, so the client replacement ends before the rig is
        // torn down.
        using var _ = client;
        var compare = rig.Find<CompareWriting>()!;
        // The reference picture is taken some frames after the start, and a check needs it as its
        // first image.
        Assert.True(rig.Host.RunUntil(() => compare.TrainingScreenShot!.byteArray != null, 5), "no reference picture");
        rig.Host.Click("LessonCanvas/SidePanel/CheckButton");
        // The default reply of 75 is high enough to raise StarCount to 1.
        Assert.True(rig.Host.RunUntil(() => rig.Seq!.StarCount == 1, 10), "the accuracy did not reach the whiteboard");

        var (request, _, parts) = handler.Seen.Single();
        Assert.Equal("http://compare.test/compare", request.RequestUri!.ToString());
        Assert.Equal("K3y0000000", request.Headers.GetValues("key").Single());
        Assert.Equal(2, parts.Count);
        // The order of the parts matters: imga is the reference, imgb the drawing.
        Assert.Contains("name=\"files[]\"", parts[0].Disposition);
        Assert.Contains("filename=\"imga\"", parts[0].Disposition);
        Assert.Contains("filename=\"imgb\"", parts[1].Disposition);
        Assert.All(parts, p => Assert.Equal("image/jpg", p.Type));
        // A JPEG file begins with the bytes FF D8, so this checks the content itself and not just
        // the declared type.
        Assert.All(parts, p => Assert.Equal(new byte[] { 0xFF, 0xD8 }, p.Body.Take(2)));
        Assert.Equal("75", compare.accuracyTxt!.text);
        Assert.False(compare.Checking!.ActiveSelf);
    }

    /// <summary>
    /// A whole number counts whether it comes as a number or as text. A fraction, a missing member
    /// or a body that is not JSON gives null, not a rounded or zero score.
    /// </summary>
    [Theory]
    [InlineData("{\"accuracy\": 60}", 60)]
    [InlineData("{\"accuracy\": \"59\"}", 59)]
    [InlineData("{\"accuracy\": 12.5}", null)]
    [InlineData("{\"other\": 1}", null)]
    [InlineData("<html>", null)]
    public void Accuracy_is_a_whole_number_or_a_digit_string(string reply, int? expected)
        => Assert.Equal(expected, CompareWriting.ParseAccuracy(reply, out _));

    [Fact]
    public void Network_failure_shows_the_error_panel_and_keeps_the_step()
    {
        var handler = new ScriptedHandler { Fail = true };
        using var rig = Board(handler, out var client);
        using var _ = client;
        var compare = rig.Find<CompareWriting>()!;
        Assert.True(rig.Host.RunUntil(() => compare.TrainingScreenShot!.byteArray != null, 5));
        compare.CheckAndShowResult();
        var panel = rig.Obj("LessonCanvas/NetworkErrorPanel");
        Assert.True(rig.Host.RunUntil(() => panel.ActiveSelf, 10), "no network-error panel");
        // Runs on after the panel appears to catch a late star or stage swap; a failed request may
        // cause neither.
        rig.Host.RunSeconds(2.5f);
        Assert.Equal(0, rig.Seq!.StarCount);
        Assert.Empty(rig.Session.StageSwaps);
    }

    [Fact]
    public void Reply_without_accuracy_ends_the_check_without_a_score()
    {
        var handler = new ScriptedHandler { Reply = () => new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("oops") } };
        using var rig = Board(handler, out var client);
        using var _ = client;
        var compare = rig.Find<CompareWriting>()!;
        Assert.True(rig.Host.RunUntil(() => compare.TrainingScreenShot!.byteArray != null, 5));
        using var log = Akkhor.Engine.Logging.Log.Capture();
        compare.CheckAndShowResult();
        // Checking may also be hidden before the request has gone out, so the recorded request is
        // required as well.
        Assert.True(rig.Host.RunUntil(() => handler.Seen.Count == 1 && !compare.Checking!.ActiveSelf, 10));
        rig.Host.RunSeconds(2.5f);
        Assert.Contains(log.Errors, e => e.Contains("not JSON"));
        Assert.Empty(rig.Session.StageSwaps);
    }

    [Fact]
    public void Reference_handler_ignores_take_requests()
    {
        var handler = new ScriptedHandler();
        using var rig = Board(handler, out var client);
        using var _ = client;
        var refShot = rig.Find<CompareWriting>()!.TrainingScreenShot!;
        Assert.True(rig.Host.RunUntil(() => refShot.byteArray != null, 5));
        var first = refShot.byteArray;
        // The reference handler must not photograph again on request: the same array instance
        // after three frames shows that the picture was not replaced.
        refShot.TakeSS();
        rig.Host.RunFrames(3);
        Assert.Same(first, refShot.byteArray);
    }

    [Fact]
    public void Cameras_photograph_the_reference_letter_and_the_ink_the_right_way_up()
    {
        var handler = new ScriptedHandler();
        using var rig = Board(handler, out var client);
        using var _ = client;
        var compare = rig.Find<CompareWriting>()!;
        Assert.True(rig.Host.RunUntil(() => compare.TrainingScreenShot!.byteArray != null, 5), "no reference picture");
        Assert.IsType<Camera>(compare.TrainingScreenShot!.myCamera);

        var reference = Texture2D.FromFile(Path.Combine(Resources.ContentRoot, "server", "reference_letters", rig.Seq!.FileName + ".png"))!;
        var refPicture = Decode(compare.TrainingScreenShot.byteArray!);
        Assert.Equal((512, 512), (refPicture.Width, refPicture.Height));
        // Compares every fourth pixel in both directions, 128 by 128 points, scaling each position
        // to the size of the reference file. A point is dark when its grayscale is below 0.5.
        int dark = 0, differ = 0;
        for (int y = 0; y < 512; y += 4)
            for (int x = 0; x < 512; x += 4)
            {
                bool want = reference.GetPixel(x * reference.Width / 512, y * reference.Height / 512).grayscale < 0.5f;
                bool got = refPicture.GetPixel(x, y).grayscale < 0.5f;
                if (want) dark++;
                if (want != got) differ++;
            }
        Assert.True(dark > 200, $"the reference letter has only {dark} dark samples");
        // The allowance follows the amount of ink, not the picture size: with 400 dark samples the
        // limit is 20, so 19 may differ. A blank picture would differ in all 400 and fail, though
        // that is under 3 percent of the 16384 samples.
        Assert.True(differ < dark / 20, $"{differ} of {512 * 512 / 16} samples differ from the reference letter ({dark} dark)");

        // a stroke across the top-left corner of the board only
        var surface = rig.Find<DrawingSurface>()!;
        surface.PaintLine(new(40, 60), new(200, 60));
        var shot = compare.TestScreenShot!;
        shot.TakeSS();
        Assert.True(rig.Host.RunUntil(() => shot.byteArray != null, 5), "no drawing picture");
        var drawing = Decode(shot.byteArray!);
        Assert.True(drawing.GetPixel(120, 60).grayscale < 0.4f, "no ink where the stroke was painted");
        // Rows count from the top, so a stroke at 60 must leave its mirror row, 452, white.
        Assert.True(drawing.GetPixel(120, 512 - 60).grayscale > 0.9f, "ink mirrored to the bottom");
        Assert.True(drawing.GetPixel(400, 300).grayscale > 0.9f, "the paper is not white");
    }

    /// <summary>
    /// The 1 by 1 size is only a start: LoadImage gives the texture the size of the picture, which
    /// the 512 by 512 check relies on.
    /// </summary>
    private static Texture2D Decode(byte[] jpeg)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(jpeg), "not a picture");
        return t;
    }

    /// <summary>
    /// The accuracy is 100 less the extra pixels, kept within 0 to 100: 25 gives 75, 130 would give
    /// -30 and becomes 0, -5 would give 105 and becomes 100.
    /// </summary>
    [Theory]
    [InlineData(130, 0)]
    [InlineData(-5, 100)]
    [InlineData(25, 75)]
    public void Old_clamps_the_extra_pixels(int extra, float accuracy) => Assert.Equal(accuracy, Old.AccuracyFromExtraPixels(extra));
}

public class StepPanelTests
{
    private static LetterWritingStageHandler Open(LessonRig rig)
    {
        rig.Host.Click("LessonCanvas/StepsButton");
        rig.Host.RunFrames(2);
        return rig.Find<LetterWritingStageHandler>()!;
    }

    /// <summary>
    /// A step is open when its button can be pressed and done when the button's second child is
    /// shown, so this depends on the child order inside a step button.
    /// </summary>
    private static List<(bool Open, bool Done)> States(LetterWritingStageHandler h) =>
        h.objParent!.Children.Select(c => (c.GameObject.GetComponent<Button>()!.interactable, c.GetChild(1).GameObject.ActiveSelf)).ToList();

    [Fact]
    public void Steps_up_to_the_furthest_are_open_below_it_done_beyond_it_locked()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 4);
        // The furthest step is stored per level, with the level number at the end of the key. It
        // limits the steps here because the last unlocked level is the current one.
        Prefs.SetInt("LastUnlockedWVStage2", 4);
        rig.Session.lastUnlockedLevel = 2;
        rig.Start();
        var h = Open(rig);
        var states = States(h);
        Assert.Equal(9, states.Count);
        // With 4 as the furthest step, 1 to 3 are open and done, 4 is open but not done, and 5 to
        // 9 are locked.
        Assert.Equal([(true, true), (true, true), (true, true), (true, false)], states.Take(4));
        Assert.All(states.Skip(4), s => Assert.Equal((false, false), s));
        Assert.Equal("Lesson 2", h.LevelTitle!.text);
        Assert.False(h.DotBtn[0]!.GameObject.ActiveSelf);
        Assert.Equal("Whiteboard 1", h.objParent.GetChild(1).GameObject.GetComponent<ItemView>()!.name);
        // Children count from 0 and step indexes from 1, so child 1 is step 2.
        Assert.Equal(2, h.objParent.GetChild(1).GameObject.GetComponent<ItemView>()!.index);

        // Reopening rebuilds instead of piling up buttons.
        h.GameObject.SetActive(false);
        Open(rig);
        Assert.Equal(9, h.objParent.ChildCount);
    }

    [Fact]
    public void Earlier_lesson_has_every_step_open_and_done_and_a_button_jumps_to_its_step()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 1);
        Prefs.SetInt("SceneIndex", 1);
        // The last unlocked level lies beyond the current one, so no step of level 2 is locked,
        // although no furthest step is stored here.
        rig.Session.lastUnlockedLevel = 5;
        rig.Start();
        var h = Open(rig);
        Assert.All(States(h), s => Assert.Equal((true, true), s));
        var seq = rig.Seq!;
        ((Button)h.objParent!.GetChild(6).GameObject.GetComponent<Button>()!).Press();
        Assert.Equal(7, Prefs.GetInt("levelObjects", 0));
        // The press on child 6, which is step 7, reloads the lesson. The old sequence object is
        // passed in so the wait can tell when a new one has taken its place.
        rig.WaitForReload(seq);
        Assert.Equal(7, rig.Seq!.index);
    }

    /// <summary>
    /// Lesson one is split over two halves of one strip: step 3 opens on half A at position 0, step
    /// 7 on half B with the strip moved 1760 to the left.
    /// </summary>
    [Theory]
    [InlineData(3, "Lesson 1A", 0f)]
    [InlineData(7, "Lesson 1B", -1760f)]
    public void Lesson_one_shows_its_half(int step, string title, float x)
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 1);
        Prefs.SetInt("levelObjects", step);
        rig.Start();
        var h = Open(rig);
        Assert.Equal(title, h.LevelTitle!.text);
        Assert.Equal(x, h.objParent!.anchoredPosition.X);
        Assert.True(h.DotBtn[0]!.GameObject.ActiveSelf);
        Assert.Same(h.DotImg[step < 6 ? 0 : 1], h.DotBtn[0]!.sprite);

        h.NavigateParts(step < 6 ? "B" : "A");
        rig.Host.RunFrames(1);
        Assert.Equal(step < 6 ? "Lesson 1B" : "Lesson 1A", h.LevelTitle.text);
        // An unknown part name is ignored, so the strip stays where the previous call put it.
        h.NavigateParts("C");
        Assert.Equal(step < 6 ? -1760f : 0f, h.objParent.anchoredPosition.X);
    }

    [Fact]
    public void Dragging_lesson_one_strip_moves_between_its_halves_and_the_title_follows()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 1);
        Prefs.SetInt("levelObjects", 3);
        rig.Start();
        var h = Open(rig);
        var strip = h.objParent!;
        Assert.Equal("Lesson 1A", h.LevelTitle!.text);

        // Gives 31 evenly spaced points at height 540, both ends included; from 1830 to 20 the
        // pointer travels 1810 to the left.
        static IEnumerable<Vector2> Swipe(float from, float to) =>
            Enumerable.Range(0, 31).Select(i => new Vector2(from + (to - from) * i / 30f, 540));
        rig.Host.Drag(Swipe(1830, 20)); // the view spans x 80..1840
        rig.Host.RunSeconds(1.5f);
        Assert.InRange(strip.anchoredPosition.X, -1840f, -1760f);
        Assert.Equal("Lesson 1B", h.LevelTitle.text);

        rig.Host.Drag(Swipe(300, 900));
        rig.Host.RunSeconds(1.5f);
        // A swipe of 600 to the right does not bring the strip back to 0, yet the title already
        // reads 1A: it follows the strip's position and does not wait for the end of the strip.
        Assert.InRange(strip.anchoredPosition.X, -1400f, -1100f);
        Assert.Equal("Lesson 1A", h.LevelTitle.text);

        // the last steps can be reached: the strip stops with step 14 at the right edge of the view
        rig.Host.Drag(Swipe(1830, 20));
        rig.Host.Drag(Swipe(1830, 20));
        rig.Host.RunSeconds(1.5f);
        // Two more long swipes would carry the strip too far. It must stop at the width of 14
        // steps less the width of the view, within a tolerance of 1.
        Assert.Equal(-(14 * Game.Scenes.LessonScene.StripStep - Game.Scenes.LessonScene.StripView), strip.anchoredPosition.X, 1f);
    }
}
