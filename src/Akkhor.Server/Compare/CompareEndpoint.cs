using Akkhor.Server.Api;
using Akkhor.Server.Security;
using Microsoft.Extensions.Options;

namespace Akkhor.Server.Compare;

internal static class CompareEndpoint
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/compare", Compare);
    }

    private static async Task<IResult> Compare(HttpContext http, HandwritingComparer comparer, IOptions<AkkhorOptions> options, ILogger<HandwritingComparer> log)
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
        var result = comparer.Compare(refBytes, drawBytes);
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

    private static async Task<byte[]> ReadAsync(IFormFile file, CancellationToken ct)
    {
        using var ms = new MemoryStream((int)Math.Min(file.Length, int.MaxValue));
        await file.CopyToAsync(ms, ct);
        return ms.ToArray();
    }
}
