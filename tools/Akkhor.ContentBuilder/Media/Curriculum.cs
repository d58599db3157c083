/*
 * Reads the lessons JSON and collects, for each lesson, the target letters found at any depth
 * inside it, so the exact nesting of a lesson does not matter.
 */
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Media;

/// <summary>What the media needs from the lesson curriculum, read leniently: it may not exist yet.</summary>
public static class Curriculum
{
    /// <summary>Lesson number -> its target letters in order; empty when there is no curriculum.</summary>
    public static Dictionary<int, List<string>> LessonLetters(MediaPaths paths)
    {
        var result = new Dictionary<int, List<string>>();
        if (!File.Exists(paths.Lessons)) return result;
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(paths.Lessons)); }
        catch (System.Text.Json.JsonException) { return result; }
        // Accepts a bare array or an object holding it under "level" or "lessons"; a value that is
        // not an array counts as absent.
        var lessons = root as JsonArray ?? root?["level"] as JsonArray ?? root?["lessons"] as JsonArray;
        if (lessons == null) return result;
        int n = 0;
        foreach (var lesson in lessons)
        {
            n++;
            // Uses "level", then "lesson", then the position counted from 1, so a third entry with
            // neither gets 3.
            int number = lesson?["level"] is JsonValue lv && lv.TryGetValue<int>(out var x) ? x
                : lesson?["lesson"] is JsonValue ls && ls.TryGetValue<int>(out var y) ? y : n;
            var letters = new List<string>();
            // Goes depth first in document order and keeps repeated letters.
            void Walk(JsonNode? node)
            {
                switch (node)
                {
                    case JsonObject o:
                        foreach (var (k, v) in o)
                            if (k == "targetLetter" && v is JsonValue t && t.TryGetValue<string>(out var s) && s.Length > 0) letters.Add(s);
                            else Walk(v);
                        break;
                    case JsonArray a:
                        foreach (var v in a) Walk(v);
                        break;
                }
            }
            Walk(lesson);
            // A later lesson with the same number replaces the earlier one; a lesson without
            // letters still gets an empty list.
            result[number] = letters;
        }
        return result;
    }
}
