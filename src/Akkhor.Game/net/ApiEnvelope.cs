using System.Globalization;
using System.Text.Json.Nodes;
using Akkhor.Engine.Json;

namespace Akkhor.Game.Net;

/// <summary>
/// The JSON reply of the API server: "code" (a number or its text), "user_message", "message",
/// "errors" (field name to a list of messages) and "data".
/// </summary>
public sealed class ApiEnvelope
{
    public JsonObject Root { get; }
    /// <summary>"code" read as text and parsed as an integer; null when missing or not an integer.</summary>
    public int? Code { get; }
    public string UserMessage => Root.Member("user_message").AsText();
    public string Message => Root.Member("message").AsText();
    public JsonNode? Data => Root.Member("data");
    /// <summary>The first message of each field in "errors", in the order the server sent them.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Errors { get; }

    private ApiEnvelope(JsonObject root)
    {
        Root = root;
        var code = root.Member("code").AsText().Trim();
        Code = int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) ? c : null;
        var errors = new List<KeyValuePair<string, string>>();
        if (root.Member("errors") is JsonObject map)
            foreach (var (field, value) in map)
            {
                var first = value is JsonArray list ? list.FirstOrDefault().AsText() : value.AsText();
                errors.Add(new(field, first));
            }
        Errors = errors;
    }

    /// <summary>The envelope, or null when <paramref name="text"/> is not a JSON object.</summary>
    public static ApiEnvelope? Parse(string? text) =>
        JsonUtil.Parse(text) is JsonObject root ? new ApiEnvelope(root) : null;

    /// <summary>The first message given for <paramref name="field"/>, or null.</summary>
    public string? FirstError(string field) => Errors.FirstOrDefault(e => e.Key == field).Value;

    /// <summary>The first message of the first field with one, or null.</summary>
    public string? FirstErrorMessage => Errors.Count > 0 ? Errors[0].Value : null;

    public JsonNode? Member(string key) => Root.Member(key);
}
