using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Akkhor.Engine.Json;

/// <summary>
/// Parsing that never throws, and compact serialisation of plain data types the way the game's
/// wire format expects: public fields and properties, base type members first, in declaration
/// order, non-ASCII text kept as is, floats as their shortest round-trip text.
/// </summary>
public static class JsonUtil
{
    public static readonly JsonSerializerOptions CompactOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder } },
    };

    // A member given twice is malformed text: refused while parsing, not later when a member is read.
    private static readonly JsonDocumentOptions s_docOptions = new() { AllowTrailingCommas = false, MaxDepth = 128, AllowDuplicateProperties = false };

    /// <summary>Parses <paramref name="text"/>; false (and null) for null, empty or malformed text.</summary>
    public static bool TryParse(string? text, out JsonNode? node)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            node = JsonNode.Parse(text, documentOptions: s_docOptions);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The parsed node, or null when the text is not valid JSON (or is JSON null).</summary>
    public static JsonNode? Parse(string? text) => TryParse(text, out var node) ? node : null;

    public static string ToJson(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), CompactOptions);

    /// <summary>Reads <typeparamref name="T"/>; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, CompactOptions);

    public static bool TryFromJson<T>(string? text, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, CompactOptions);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    // The serializer lists properties before fields. Auto-properties have a backing field, and the
    // field table is in source order, so ranking each member by its (backing) field's metadata token
    // gives the declaration order; computed properties follow the stored members of their type.
    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var depth = new Dictionary<Type, int>();
        var level = 0;
        for (var t = info.Type; t != null; t = t.BaseType) level++;
        for (var (t, d) = (info.Type, level); t != null; t = t.BaseType, d--) depth[t] = d;

        (int, int, int) Rank(JsonPropertyInfo p)
        {
            switch (p.AttributeProvider)
            {
                case FieldInfo f:
                    return (depth.GetValueOrDefault(f.DeclaringType!, 0), 0, f.MetadataToken);
                case PropertyInfo prop:
                {
                    var d = depth.GetValueOrDefault(prop.DeclaringType!, 0);
                    var backing = prop.DeclaringType!.GetField($"<{prop.Name}>k__BackingField",
                        BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                    return backing != null ? (d, 0, backing.MetadataToken) : (d, 1, prop.MetadataToken);
                }
                default:
                    return (int.MaxValue, 0, 0);
            }
        }

        var ordered = info.Properties.Select((p, i) => (p, i)).OrderBy(x => Rank(x.p)).ThenBy(x => x.i).Select(x => x.p).ToList();
        info.Properties.Clear();
        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
            info.Properties.Add(ordered[i]);
        }
    }
}
