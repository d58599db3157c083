/*
 * Posts pairs of pictures to the compare endpoint of a running test server and checks the status
 * and the accuracy it answers with. The scoring tests render a reference letter and a drawing as
 * JPEGs, send them through CompareAsync and read the score with Accuracy, where 60 is the line
 * between pass and fail. The refusal tests look at the status code instead, and nearly always also
 * that the answer holds no accuracy. Tests share the server of the class fixture, except the two
 * that need other limits, which start and dispose a server of their own.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;

namespace Akkhor.Server.Tests;

/// <summary>
/// xUnit makes a new instance for each test case but hands in the same SharedServer, so a test that
/// changes settings or holds a place would disturb the others and needs its own server.
/// </summary>
public sealed class CompareTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer S => shared.Server;
    /// <summary>
    /// The taught letter in plain Noto Sans with default style values. Drawings differ from it in
    /// font, stroke, size or tilt, so a pass does not rest on equal pixels.
    /// </summary>
    private static readonly LetterStyle Reference = new(LetterPictures.NotoSans);

    /// <summary>The game's form: two parts under "files[]", reference "imga" first, drawing "imgb".</summary>
    private async Task<Response> CompareAsync(byte[]? imga, byte[]? imgb, string? key = TestServer.CompareKey, bool swapOrder = false)
    {
        var form = new MultipartFormDataContent();
        void Add(byte[]? bytes, string name)
        {
            // A null picture leaves its part out of the form altogether, whereas an empty array
            // would still send a part.
            if (bytes == null) return;
            var part = new ByteArrayContent(bytes);
            part.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
            // Both parts carry the same field name, so the file name is what tells reference from
            // drawing.
            form.Add(part, "files[]", name);
        }
        // Only the order of the parts changes; each picture keeps its own file name.
        if (swapOrder) { Add(imgb, "imgb"); Add(imga, "imga"); }
        else { Add(imga, "imga"); Add(imgb, "imgb"); }
        // A null key sends no header, while an empty string sends the header with an empty value,
        // so the two cases stay distinct.
        return await S.SendAsync(HttpMethod.Post, "compare", form, acm: null, tweak: m => { if (key != null) m.Headers.Add("key", key); });
    }

    private static int Accuracy(Response r)
    {
        // The status is checked first, so a refusal fails with the server's own text instead of a
        // null or parse error on the next line.
        Assert.True(r.Status == HttpStatusCode.OK, $"{r.Status} {r.Text}");
        // Going through ToString accepts the accuracy as a JSON number or a string: 87 and "87"
        // both give 87. A fraction such as 87.5 would throw.
        return int.Parse(r.Json["accuracy"]!.ToString());
    }

    public static TheoryData<string, LetterStyle> SameLetterOtherHands => new()
    {
        { "ক", new LetterStyle(LetterPictures.NotoSerif) },
        { "ক", new LetterStyle(LetterPictures.NotoSansBold, Stroke: 12, RotateDegrees: 6) },
        { "অ", new LetterStyle(LetterPictures.NotoSerif, Size: 0.45f, OffsetX: 0.12f, OffsetY: -0.08f) },
        { "ম", new LetterStyle(LetterPictures.NotoSans, Stroke: 8, RotateDegrees: -7, LightOnDark: true) },
        { "ল", new LetterStyle(LetterPictures.NotoSans, Stroke: 18, Size: 0.5f) },
        { "৫", new LetterStyle(LetterPictures.NotoSerif, RotateDegrees: 5, Ink: new SKColor(200, 30, 30), Paper: new SKColor(250, 240, 200)) },
    };

    [Theory]
    [MemberData(nameof(SameLetterOtherHands))]
    public async Task The_same_letter_in_another_hand_passes(string letter, LetterStyle drawing)
    {
        // The reference keeps one style in every row; only the drawing takes the row's style.
        var acc = Accuracy(await CompareAsync(LetterPictures.Jpeg(letter, Reference), LetterPictures.Jpeg(letter, drawing)));
        Assert.True(acc >= 60, $"{letter}: accuracy {acc}");
    }

    [Theory]
    [InlineData("ক", "ম")]
    [InlineData("অ", "ল")]
    [InlineData("ম", "ও")]
    [InlineData("৫", "৩")]
    [InlineData("ই", "ম")]
    [InlineData("ও", "ক")]
    public async Task Another_letter_fails(string letter, string written)
    {
        // The wrong letter gets a changed font, stroke and tilt too, the kinds of change the right
        // letter is allowed.
        var acc = Accuracy(await CompareAsync(LetterPictures.Jpeg(letter, Reference),
            LetterPictures.Jpeg(written, new LetterStyle(LetterPictures.NotoSerif, Stroke: 6, RotateDegrees: 3))));
        Assert.True(acc < 60, $"{written} for {letter}: accuracy {acc}");
    }

    /// <summary>
    /// The pass line on a small table of drawings: what a child's fair attempt at the letter gets
    /// (thick, thin, a little tilted, off centre) and what a wrong or half attempt gets (half the
    /// letter, back to front, a shape that is no letter, a blot).
    /// </summary>
    public static TheoryData<string, string, bool> Decisions => new()
    {
        { "ক", "thick", true },
        { "ক", "thin and small", true },
        { "অ", "tilted and off centre", true },
        { "গ", "tilted further", true },
        { "ম", "top half only", false },
        { "অ", "top half only", false },
        { "অ", "back to front", false },
        { "ক", "frame", false },
        { "ম", "cross", false },
        { "ক", "filled", false },
        { "অ", "dot", false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public async Task The_pass_line_falls_where_a_teacher_would_put_it(string letter, string drawing, bool passes)
    {
        // The reference is sans and the drawn letters are serif, so even the passing rows never
        // compare the same font.
        var serif = LetterPictures.NotoSerif;
        // Names without an arm of their own (frame, cross, filled, dot) go to Shape, which ignores
        // the letter. A misspelt name in the table would end up there as well.
        var picture = drawing switch
        {
            "thick" => LetterPictures.Jpeg(letter, new LetterStyle(serif, Stroke: 22)),
            "thin and small" => LetterPictures.Jpeg(letter, new LetterStyle(serif, Size: 0.4f)),
            "tilted and off centre" => LetterPictures.Jpeg(letter, new LetterStyle(serif, RotateDegrees: 8, OffsetX: 0.1f, OffsetY: 0.08f)),
            "tilted further" => LetterPictures.Jpeg(letter, new LetterStyle(serif, RotateDegrees: 12)),
            "top half only" => LetterPictures.Jpeg(letter, new LetterStyle(serif, KeepTop: 0.5f)),
            "back to front" => LetterPictures.Jpeg(letter, new LetterStyle(serif, Mirror: true)),
            _ => LetterPictures.Shape(drawing),
        };
        var acc = Accuracy(await CompareAsync(LetterPictures.Jpeg(letter, Reference), picture));
        // The comparison binds tighter than the equality, so this reads passes == (acc >= 60).
        // With passes false and accuracy 72 it is false == true, and the test fails.
        Assert.True(passes == acc >= 60, $"{letter}, {drawing}: accuracy {acc}, expected a {(passes ? "pass" : "fail")}");
    }

    [Fact]
    public async Task An_identical_picture_scores_full_marks_and_a_blank_one_zero()
    {
        var reference = LetterPictures.Jpeg("গ", Reference);
        // The same bytes go in as both pictures; the bound of 95 leaves a little room below 100.
        Assert.True(Accuracy(await CompareAsync(reference, reference)) >= 95);
        // A blank drawing is still a valid request: Accuracy demands status 200, and the score
        // must be exactly 0.
        Assert.Equal(0, Accuracy(await CompareAsync(reference, LetterPictures.Blank(SKColors.White))));
    }

    [Fact]
    public async Task Parts_are_told_apart_by_file_name_not_by_order()
    {
        var reference = LetterPictures.Jpeg("ক", Reference);
        // A reference with a thick stroke and a small drawing make the two directions score differently.
        var drawing = LetterPictures.Jpeg("ক", new LetterStyle(LetterPictures.NotoSerif, Size: 0.4f));
        Assert.Equal(Accuracy(await CompareAsync(reference, drawing)), Accuracy(await CompareAsync(reference, drawing, swapOrder: true)));
    }

    [Fact]
    public async Task Warm_up_with_an_empty_form_is_answered()
    {
        // Two kinds of empty body are tried, url-encoded without pairs and multipart without
        // parts. Both must get 200, unlike a form with just one picture, which gets 422.
        var r = await S.SendAsync(HttpMethod.Post, "compare", new FormUrlEncodedContent([]), acm: null, tweak: m => m.Headers.Add("key", TestServer.CompareKey));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        r = await S.SendAsync(HttpMethod.Post, "compare", new MultipartFormDataContent(), acm: null, tweak: m => m.Headers.Add("key", TestServer.CompareKey));
        Assert.Equal(HttpStatusCode.OK, r.Status);
    }

    /// <summary>
    /// The rows are no header, an empty header, a wrong value, and the server's AccessKey, which
    /// must not stand in for the compare key.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("TestKey457")]
    [InlineData(TestServer.AccessKey)]
    public async Task A_missing_or_wrong_key_is_refused_without_an_accuracy(string? key)
    {
        // Both pictures are valid, so the key is the only reason left for a refusal.
        var pic = LetterPictures.Jpeg("ক", Reference);
        var r = await CompareAsync(pic, pic, key);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Null(r.Json["accuracy"]);
    }

    [Fact]
    public async Task Broken_or_missing_pictures_are_refused_clearly()
    {
        var pic = LetterPictures.Jpeg("ক", Reference);
        // The part is still labelled image/jpg, so the refusal has to come from its bytes and not
        // from its content type.
        var r = await CompareAsync(pic, "not a jpeg"u8.ToArray());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
        Assert.Null(r.Json["accuracy"]);
        r = await CompareAsync(pic, null);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
    }

    [Fact]
    public async Task A_small_file_that_unpacks_into_a_huge_picture_is_refused_before_decoding()
    {
        // A flat 8192 x 8192 PNG compresses to a few hundred kilobytes.
        using var bmp = new SKBitmap(8192, 8192, SKColorType.Gray8, SKAlphaType.Opaque);
        bmp.Erase(SKColors.White);
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 9);
        var huge = png.ToArray();
        // Guards the premise: the upload must stay small, so that the refusal comes from the
        // 67,108,864 pixels and not from the body size.
        Assert.True(huge.Length < 2_000_000, $"{huge.Length} bytes");

        var r = await CompareAsync(LetterPictures.Jpeg("ক", Reference), huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.Status);
        Assert.Null(r.Json["accuracy"]);
        // The size in the message tells this 413 from the one for too large a body.
        Assert.Contains("8192x8192", r.Json["message"]!.GetValue<string>());
        // The game's own size passes.
        Assert.Equal(HttpStatusCode.OK, (await CompareAsync(LetterPictures.Jpeg("ক", Reference), LetterPictures.Jpeg("ক", Reference))).Status);
    }

    [Fact]
    public async Task When_every_place_is_taken_a_comparison_is_told_to_come_back()
    {
        // One place and no waiting time: a second comparison is turned away at once instead of
        // queueing.
        await using var one = await TestServer.StartAsync(new() { ["Akkhor:MaxConcurrentCompares"] = "1", ["Akkhor:CompareQueueMilliseconds"] = "0" });
        var gate = one.Services.GetRequiredService<Akkhor.Server.Compare.CompareGate>();
        var pic = LetterPictures.Jpeg("ক", Reference);
        async Task<Response> Send()
        {
            var form = new MultipartFormDataContent { { new ByteArrayContent(pic), "files[]", "imga" }, { new ByteArrayContent(pic), "files[]", "imgb" } };
            return await one.SendAsync(HttpMethod.Post, "compare", form, acm: null, tweak: m => m.Headers.Add("key", TestServer.CompareKey));
        }
        // Taking the only place by hand keeps the test free of timing; two real requests might not
        // overlap.
        Assert.True(await gate.EnterAsync(default)); // a comparison under way
        var busy = await Send();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.Status);
        Assert.Equal(TimeSpan.FromSeconds(1), busy.RetryAfter);
        Assert.Null(busy.Json["accuracy"]);
        // Gives the place back; without this the next Send would be answered 503 as well.
        gate.Leave();
        Assert.Equal(HttpStatusCode.OK, (await Send()).Status);
    }

    [Fact]
    public async Task Pictures_over_the_size_limit_are_refused()
    {
        // The 600,000 byte part alone is twice this limit, whatever the size of the reference.
        await using var small = await TestServer.StartAsync(new() { ["Akkhor:MaxCompareBodyBytes"] = "300000" });
        var form = new MultipartFormDataContent
        {
            { new ByteArrayContent(LetterPictures.Jpeg("ক", Reference)), "files[]", "imga" },
            { new ByteArrayContent(new byte[600_000]), "files[]", "imgb" },
        };
        var r = await small.SendAsync(HttpMethod.Post, "compare", form, acm: null, tweak: m => m.Headers.Add("key", TestServer.CompareKey));
        // The zero-filled part is no picture either, so 413 instead of 422 shows that size is
        // judged before content.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.Status);
        Assert.Null(r.Json["accuracy"]);
    }
}
