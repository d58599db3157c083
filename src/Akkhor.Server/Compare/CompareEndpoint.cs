using Akkhor.Server.Api;
using Akkhor.Server.Security;
using Microsoft.Extensions.Options;
using SkiaSharp;

namespace Akkhor.Server.Compare;

internal static class CompareEndpoint
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/compare", Compare);
    }

    private static async Task<IResult> Compare(HttpContext http, HandwritingComparer comparer, CompareGate gate, IOptions<AkkhorOptions> options, ILogger<HandwritingComparer> log)
    {
        if (!Tokens.KeyMatches(http.Request.Headers["key"].FirstOrDefault(), options.Value.CompareKey))
            return Reply.Error(StatusCodes.Status401Unauthorized, "Access denied.", "missing or wrong compare key");

        IFormCollection form;
        try
        {
            form = await Input.FormAsync(http.Request);
        }
        catch (BadInputException) when (http.Request.ContentLength is <= 512)
        {
            // An empty multipart form (no parts at all) does not parse; it is still the warm-up.
            form = FormCollection.Empty;
        }
        var files = form.Files.Where(f => f.Name is "files[]" or "files").ToList();
        // The game's warm-up is an empty form: answer so the first real check finds us ready.
        if (files.Count == 0)
            return Reply.Ok("", "compare service ready");
        if (files.Count != 2)
            return Reply.Error(StatusCodes.Status422UnprocessableEntity, "Two pictures are needed.", "expected two files under files[]: imga and imgb");

        // "imga" is the reference and "imgb" the drawing; without those names the order decides.
        static string Base(string? name) => Path.GetFileNameWithoutExtension(name ?? "").ToLowerInvariant();
        var reference = files.FirstOrDefault(f => Base(f.FileName) == "imga") ?? files[0];
        var drawing = files.FirstOrDefault(f => Base(f.FileName) == "imgb" && f != reference) ?? files.First(f => f != reference);

        var refBytes = await ReadAsync(reference, http.RequestAborted);
        var drawBytes = await ReadAsync(drawing, http.RequestAborted);
        // A small file can unpack into a huge picture: the size is read from the header first.
        var side = options.Value.MaxCompareImageSide;
        foreach (var (bytes, what) in new[] { (refBytes, "reference picture"), (drawBytes, "drawing") })
        {
            if (PictureSize(bytes) is not { } size)
                return Reply.Error(StatusCodes.Status422UnprocessableEntity, "The pictures could not be read.", what + " could not be decoded");
            if (size.Width > side || size.Height > side)
                return Reply.Error(StatusCodes.Status413PayloadTooLarge, "The picture is too large.",
                    $"{what} is {size.Width}x{size.Height}; at most {side}x{side} is compared");
        }

        // Comparisons are bounded so a burst cannot take all the memory; the rest are asked to come back.
        if (!await gate.EnterAsync(http.RequestAborted))
        {
            http.Response.Headers.RetryAfter = "1";
            return Reply.Error(StatusCodes.Status503ServiceUnavailable, "The writing check is busy. Please try again.", "too many comparisons at once");
        }
        CompareResult result;
        try
        {
            result = comparer.Compare(refBytes, drawBytes);
        }
        finally
        {
            gate.Leave();
        }
        if (result.Problem is { } problem && problem.Contains("decoded"))
            return Reply.Error(StatusCodes.Status422UnprocessableEntity, "The pictures could not be read.", problem);

        log.LogDebug("compare: accuracy {Accuracy} (precision {P:F2}, recall {R:F2})", result.Accuracy, result.Precision, result.Recall);
        return Reply.Json(StatusCodes.Status200OK, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("code", 200);
            w.WriteNumber("accuracy", result.Accuracy);
            w.WriteString("message", result.Problem ?? "compared");
            w.WriteEndObject();
        });
    }

    /// <summary>Width and height from the picture's header, without decoding its pixels; null when it is no picture.</summary>
    internal static SKSizeI? PictureSize(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec == null ? null : new SKSizeI(codec.Info.Width, codec.Info.Height);
    }

    private static async Task<byte[]> ReadAsync(IFormFile file, CancellationToken ct)
    {
        using var ms = new MemoryStream((int)Math.Min(file.Length, int.MaxValue));
        await file.CopyToAsync(ms, ct);
        return ms.ToArray();
    }
}

/// <summary>How many comparisons run at once; a caller waits a short while for a free place, then is turned away.</summary>
internal sealed class CompareGate(int places, TimeSpan queueWait)
{
    private readonly SemaphoreSlim _places = new(Math.Max(1, places), Math.Max(1, places));

    public int Places { get; } = Math.Max(1, places);

    public Task<bool> EnterAsync(CancellationToken ct) => _places.WaitAsync(queueWait, ct);

    public void Leave() => _places.Release();
}
