using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Akkhor.Engine.Json;

/// <summary>
/// Forgiving reads over parsed JSON: a missing member, a wrong kind of node or an index out of
/// range gives null (or the default) instead of an exception, so replies from the network can be
/// read field by field.
/// </summary>
public static class JsonReader
{
    /// <summary>The member <paramref name="key"/> of an object; null when absent or not an object.</summary>
    public static JsonNode? Member(this JsonNode? node, string key) =>
        node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;

    public static bool HasMember(this JsonNode? node, string key) => node is JsonObject o && o.ContainsKey(key);

    /// <summary>Element <paramref name="index"/> of an array; null when out of range or not an array.</summary>
    public static JsonNode? Item(this JsonNode? node, int index) =>
        node is JsonArray a && index >= 0 && index < a.Count ? a[index] : null;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public static int ItemCount(this JsonNode? node) => node switch
    {
        JsonArray a => a.Count,
        JsonObject o => o.Count,
        _ => 0,
    };

    public static IEnumerable<JsonNode?> Items(this JsonNode? node) => node as JsonArray ?? (IEnumerable<JsonNode?>)[];

    /// <summary>
    /// Any value as text: a string as itself, a number exactly as written in the document ("2.50"),
    /// true/false, objects and arrays as compact JSON; null or absent gives "".
    /// </summary>
    public static string AsText(this JsonNode? node)
    {
        switch (node)
        {
            case null:
                return "";
            case JsonValue v:
                if (v.TryGetValue<JsonElement>(out var el))
                {
                    return el.ValueKind switch
                    {
                        JsonValueKind.String => el.GetString() ?? "",
                        JsonValueKind.Null or JsonValueKind.Undefined => "",
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => el.GetRawText(),
                    };
                }
                if (v.TryGetValue<string>(out var s)) return s;
                if (v.TryGetValue<bool>(out var b)) return b ? "true" : "false";
                return v.ToJsonString(JsonUtil.CompactOptions);
            default:
                return node.ToJsonString(JsonUtil.CompactOptions);
        }
    }

    /// <summary>A number, or a string holding one ("42", "3.0"); fractions are truncated. Otherwise the default.</summary>
    public static int AsInt(this JsonNode? node, int defaultValue = 0)
    {
        if (!TryNumber(node, out var d)) return defaultValue;
        d = Math.Truncate(d);
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : defaultValue;
    }

    public static long AsLong(this JsonNode? node, long defaultValue = 0)
    {
        var text = NumberText(node);
        if (text == null) return defaultValue;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        return TryNumber(node, out var d) && Math.Abs(d) < 9.2e18 ? (long)Math.Truncate(d) : defaultValue;
    }

    public static float AsFloat(this JsonNode? node, float defaultValue = 0f) =>
        TryNumber(node, out var d) ? (float)d : defaultValue;

    public static double AsDouble(this JsonNode? node, double defaultValue = 0) =>
        TryNumber(node, out var d) ? d : defaultValue;

    /// <summary>true/false, or the strings "true"/"false" (any case), or a non-zero number.</summary>
    public static bool AsBool(this JsonNode? node, bool defaultValue = false)
    {
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.True) return true;
            if (v.GetValueKind() == JsonValueKind.False) return false;
            if (v.GetValueKind() == JsonValueKind.String && bool.TryParse(v.AsText().Trim(), out var b)) return b;
        }
        return TryNumber(node, out var d) ? d != 0 : defaultValue;
    }

    private static string? NumberText(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        var kind = v.GetValueKind();
        return kind is JsonValueKind.Number or JsonValueKind.String ? v.AsText().Trim() : null;
    }

    private static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        var text = NumberText(node);
        return text != null
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value);
    }
}
