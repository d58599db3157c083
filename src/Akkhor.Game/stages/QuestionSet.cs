using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Akkhor.Engine.Json;

namespace Akkhor.Game.Stages;

/// <summary>A question set the server sent that a stage cannot play (missing member, too few options...).</summary>
public sealed class QuestionSetException : Exception
{
    public QuestionSetException(string message) : base(message) { }
}

/// <summary>Reading helpers shared by the stage banks: the "data" array, members as text, clue names.</summary>
public static class QuestionSet
{
    private static readonly Regex UnicodeEscape = new(@"\\u([0-9A-Fa-f]{4})", RegexOptions.Compiled);

    /// <summary>
    /// The elements of "data". The reply is parsed as JSON first (that already decodes \uXXXX);
    /// only text that is not JSON as sent is tried again after unescaping, so a quote or a
    /// backslash inside a word cannot break the set.
    /// </summary>
    public static JsonArray Data(string? QDBJson)
    {
        if (string.IsNullOrWhiteSpace(QDBJson)) throw new QuestionSetException("the reply is empty");
        var root = TryParse(QDBJson);
        if (root == null)
        {
            string unescaped;
            try { unescaped = Regex.Unescape(QDBJson); }
            catch (ArgumentException) { throw new QuestionSetException("the reply is not JSON"); }
            root = TryParse(unescaped) ?? throw new QuestionSetException("the reply is not JSON");
        }
        if (root.Member("data") is not JsonArray data) throw new QuestionSetException("the reply has no \"data\" list");
        for (int i = 0; i < data.Count; i++)
            if (data[i] is not JsonObject) throw new QuestionSetException($"question {i + 1} is not an object");
        return data;
    }

    private static JsonNode? TryParse(string text) => JsonUtil.TryParse(text, out var node) ? node : null;

    /// <summary>A member as text (numbers give their decimal text); absent or null is an error.</summary>
    public static string Text(JsonNode element, string key, int index)
    {
        var v = element.Member(key);
        if (v == null) throw new QuestionSetException($"question {index + 1} has no \"{key}\"");
        if (v is not JsonValue) throw new QuestionSetException($"question {index + 1}: \"{key}\" is not a value");
        return Decode(v.AsText());
    }

    /// <summary>The first <paramref name="count"/> "op" entries (all of them when count is null).</summary>
    public static List<string> Options(JsonNode element, int index, int? count)
    {
        if (element.Member("op") is not JsonArray op) throw new QuestionSetException($"question {index + 1} has no \"op\" list");
        int n = count ?? op.Count;
        if (op.Count < n || n == 0)
            throw new QuestionSetException($"question {index + 1} has {op.Count} \"op\" entries, {(count ?? 1)} needed");
        var list = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            if (op[i] is not JsonValue v) throw new QuestionSetException($"question {index + 1}: \"op\" entry {i + 1} is not a value");
            list.Add(Decode(v.AsText()));
        }
        return list;
    }

    /// <summary>"answer" as the 16-bit number the stages read; not a number is an error.</summary>
    public static short Answer(JsonNode element, int index)
    {
        var text = Text(element, "answer", index).Trim();
        if (!short.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var a))
            throw new QuestionSetException($"question {index + 1}: \"answer\" is not a whole number");
        return a;
    }

    public static string NoSpaces(string s) => s.Replace(" ", "");

    /// <summary>Stages whose answers share one list: every question's options in server order, without spaces.</summary>
    public static List<string> FlatOptions(JsonArray data)
    {
        var options = new List<string>();
        for (int i = 0; i < data.Count; i++)
            options.AddRange(Options(data[i]!, i, null).Select(NoSpaces));
        return options;
    }

    /// <summary>"answer" read as a 1-based index into the flat option list, returned 0-based.</summary>
    public static int FlatAnswer(JsonNode element, int index, int optionCount)
    {
        int at = Answer(element, index) - 1;
        if (at < 0 || at >= optionCount)
            throw new QuestionSetException($"question {index + 1}: \"answer\" {at + 1} is outside the {optionCount} options");
        return at;
    }

    /// <summary>"L" + level + "S" + stage + "S" + set + "_" + position; empty without a game data store (null level).</summary>
    public static string ClueName(int? level, int stage, int setIndex, int position)
        => level == null ? "" : "L" + level + "S" + stage + "S" + setIndex + "_" + position;

    // Text that arrived escaped twice still reads as the characters it stands for.
    private static string Decode(string s)
        => s.Contains("\\u") ? UnicodeEscape.Replace(s, m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString()) : s;
}
