using System.Globalization;
using Microsoft.AspNetCore.Http.Features;

namespace Akkhor.Server.Api;

/// <summary>Thrown for input that cannot be read at all (too large, not a form, broken JSON).</summary>
internal sealed class BadInputException(int status, string userMessage, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string UserMessage { get; } = userMessage;
}

internal static class Input
{
    /// <summary>The form of a request (URL-encoded or multipart); an empty one when the body is not a form.</summary>
    public static async Task<IFormCollection> FormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return FormCollection.Empty;
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (InvalidDataException)
        {
            throw new BadInputException(StatusCodes.Status400BadRequest, "The request could not be read.", "malformed form body");
        }
    }

    /// <summary>The raw body, refusing anything over the limit before reading it all.</summary>
    public static async Task<byte[]> BodyAsync(HttpRequest request, long limit)
    {
        if (request.ContentLength > limit) throw TooLarge();
        var ct = request.HttpContext.RequestAborted;
        if (request.ContentLength is { } length)
        {
            // The length is known (and the server holds the body to it): read straight into the result.
            var body = new byte[length];
            var read = 0;
            int got;
            while (read < body.Length && (got = await request.Body.ReadAsync(body.AsMemory(read), ct)) > 0) read += got;
            return read == body.Length ? body : body[..read];
        }
        using var ms = new MemoryStream();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(buffer, ct)) > 0)
            {
                if (ms.Length + n > limit) throw TooLarge();
                ms.Write(buffer, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return ms.ToArray();
    }

    public static BadInputException TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, "The request is too large.", "request body over the size limit");

    /// <summary>A text field, trimmed; empty when absent.</summary>
    public static string Text(this IFormCollection form, string name) => form.TryGetValue(name, out var v) ? (v.ToString() ?? "").Trim() : "";

    /// <summary>A text field as sent (passwords are not trimmed).</summary>
    public static string Raw(this IFormCollection form, string name) => form.TryGetValue(name, out var v) ? v.ToString() ?? "" : "";

    /// <summary>An integer field; adds an error when missing or not a whole number.</summary>
    public static int? Int(this IFormCollection form, string name, Errors errors, string label)
    {
        var text = form.Text(name);
        if (text.Length == 0) { errors.Add(name, $"The {label} field is required."); return null; }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            errors.Add(name, $"The {label} must be a whole number.");
            return null;
        }
        return v;
    }

    /// <summary>A required text field of bounded length with no control characters.</summary>
    public static string Required(this IFormCollection form, string name, Errors errors, string label, int max, bool trim = true)
    {
        var text = trim ? form.Text(name) : form.Raw(name);
        if (text.Trim().Length == 0) errors.Add(name, $"The {label} field is required.");
        else if (text.Length > max) errors.Add(name, $"The {label} may not be longer than {max} characters.");
        else if (text.Any(char.IsControl)) errors.Add(name, $"The {label} contains characters that are not allowed.");
        return text;
    }

    /// <summary>
    /// A person's name: a required field that shows something. Direction overrides (which turn
    /// text round on the board) and names made only of invisible characters are refused; the
    /// joiners that Bengali spelling needs inside a word are kept.
    /// </summary>
    public static string Name(this IFormCollection form, string name, Errors errors, string label, int max)
    {
        var text = form.Required(name, errors, label, max);
        if (errors.All.Any(e => e.Field == name)) return text;
        if (text.Any(IsDirectionControl)) errors.Add(name, $"The {label} contains characters that are not allowed.");
        else if (!text.Any(IsVisible)) errors.Add(name, $"The {label} field is required.");
        return text;
    }

    /// <summary>A user name: as <see cref="Name"/>, and no invisible or format character at all and no
    /// space but the plain one, so two names that look alike on the board are alike.</summary>
    public static string Username(this IFormCollection form, string name, Errors errors, int max)
    {
        var text = form.Name(name, errors, "username", max);
        if (errors.All.Any(e => e.Field == name)) return text;
        if (text.Any(ch => ch != ' ' && !IsVisible(ch)))
            errors.Add(name, "The username may only hold letters, digits, signs and plain spaces.");
        return text;
    }

    private static bool IsDirectionControl(char ch) =>
        ch is '\u200E' or '\u200F' or '\u061C' || ch is >= '\u202A' and <= '\u202E' || ch is >= '\u2066' and <= '\u2069';

    /// <summary>Draws something: not a space, a control, a format character (zero-width space,
    /// joiners, marks of direction) or one of the blank "letters" that render as nothing.</summary>
    private static bool IsVisible(char ch)
    {
        if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        if (ch is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u180E' or '\u034F') return false;
        var cat = char.GetUnicodeCategory(ch);
        // The two halves of an emoji or a rare letter count as drawn.
        return cat is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.PrivateUse
            or System.Globalization.UnicodeCategory.OtherNotAssigned);
    }

    /// <summary>Caps the body size of this request (the server-wide cap is the compare limit).</summary>
    public static void LimitBody(HttpContext http, long limit)
    {
        var f = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (f is { IsReadOnly: false }) f.MaxRequestBodySize = limit;
    }

    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
