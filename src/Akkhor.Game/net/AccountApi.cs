using System.Globalization;
using System.Text.Json.Nodes;
using Akkhor.Engine.Json;
using Akkhor.Engine.Net;

namespace Akkhor.Game.Net;

/// <summary>The envelope reads the account and menu screens share, over loosely typed replies.</summary>
public static class AccountApi
{
    public static bool Succeeded(WebRequest r) => r.result == WebRequest.Result.Success;

    /// <summary>"code" read as text and parsed, so 200 and "200" agree; null when absent or not a number.</summary>
    public static int? Code(JsonNode? reply)
    {
        var text = reply.Member("code").AsText().Trim();
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) ? c : null;
    }

    public static string UserMessage(JsonNode? reply) => reply.Member("user_message").AsText();

    /// <summary>The first message listed under "errors"."<paramref name="field"/>", or "" when there is none.</summary>
    public static string FirstError(JsonNode? reply, string field)
    {
        var list = reply.Member("errors").Member(field);
        return list is JsonArray ? list.Item(0).AsText() : list.AsText();
    }

    /// <summary>A member's text as a decimal signed 32-bit integer; 0 when it is not one.</summary>
    public static int Int(JsonNode? node)
    {
        var text = node.AsText().Trim();
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : node.AsInt();
    }
}
