/*
 * Turns two JSON texts into lists that are indexed directly by lesson number, so slot 0 holds a
 * blank and gaps are padded with empty entries. Both loaders take their text from the argument or,
 * when it is null, from a resource, then walk the arrays through the same tolerant helpers. Damage
 * is contained at the smallest level: a wrong member falls back to a default, an implausible
 * lesson is skipped, and missing or unparsable text is logged and leaves just the blank slot.
 */
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Lessons;

/// <summary>The lesson data the scene hands the sequencer and the video player: curriculum and video lists.</summary>
public static class LessonContent
{
    public const string CurriculumResource = "Curriculum/lessons";
    public const string VideosResource = "LessonVideos";

    /// <summary>Lessons by number (entry 0 unused), with their letters from 1; lesson-end letters likewise.</summary>
    public static (List<Level_1n2_Hander.Level> Levels, List<Level_1n2_Hander.Lesson> Lessons) LoadCurriculum(string? json = null)
    {
        var levels = new List<Level_1n2_Hander.Level> { new() };
        var lessons = new List<Level_1n2_Hander.Lesson> { new() };
        json ??= Resources.LoadText(CurriculumResource);
        if (json == null) { Log.Error("lesson curriculum not found"); return (levels, lessons); }
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException e) { Log.Error("lesson curriculum is not valid: " + e.Message); return (levels, lessons); }

        foreach (var node in (root as JsonObject)?["level"] as JsonArray ?? new JsonArray())
        {
            if (node is not JsonObject o) continue;
            // An entry without a usable number goes after the highest slot so far: following
            // lesson 3 the list holds 4 slots, so it becomes lesson 4. A repeated number
            // overwrites the earlier entry's fields.
            int n = Int(o["lesson"]) ?? levels.Count;
            // Must come before the padding loop, which would otherwise grow the list up to
            // whatever number the file holds; a negative one would fail as an index.
            if (!Plausible(n, "lesson")) continue;
            while (levels.Count <= n) levels.Add(new Level_1n2_Hander.Level());
            var lv = levels[n];
            lv.LevelTaskType = Str(o["LevelTaskType"]);
            // The plan is looked up by the task type just read, and only when the file gives no
            // usable count; a written 0 stays 0.
            lv.LevelStepCount = Int(o["LevelStepCount"]) ?? LessonPlan.For(lv.LevelTaskType)?.StepCount ?? 0;
            lv.StepNames = (o["StepNames"] as JsonArray)?.Select(x => Str(x)).ToList() ?? new List<string>();
            // The blank first letter makes letter k sit at index k.
            lv.letter = new List<Level_1n2_Hander.Letter> { new() };
            foreach (var l in o["letter"] as JsonArray ?? new JsonArray())
                lv.letter.Add(new Level_1n2_Hander.Letter
                {
                    targetLetter = Str((l as JsonObject)?["targetLetter"]),
                    fileName = Str((l as JsonObject)?["fileName"]),
                });
            // One flag more than there are steps, so a step number from 1 indexes directly: 4
            // steps give indexes 0 to 4. The clamp keeps a negative count from throwing here.
            lv.isAlreadyPlayed = new bool[Math.Clamp(lv.LevelStepCount, 0, MaxLesson) + 1];
        }
        foreach (var node in (root as JsonObject)?["lessons"] as JsonArray ?? new JsonArray())
        {
            if (node is not JsonObject o) continue;
            int n = Int(o["lesson"]) ?? lessons.Count;
            if (!Plausible(n, "lesson")) continue;
            while (lessons.Count <= n) lessons.Add(new Level_1n2_Hander.Lesson());
            // No blank is put in front here, so these letters count from 0, unlike those of a
            // level.
            lessons[n].letters = (o["letters"] as JsonArray)?.Select(x => Str(x)).ToList() ?? new List<string>();
        }
        return (levels, lessons);
    }

    /// <summary>Video addresses by lesson (entry 0 unused), video k at entry k, as <paramref name="baseUrl"/>/videos/name (no extension).</summary>
    public static List<VideoHandler.LevelVideos> LoadVideos(string baseUrl, string? json = null)
    {
        var list = new List<VideoHandler.LevelVideos> { new() };
        json ??= Resources.LoadText(VideosResource);
        if (json == null) { Log.Error("lesson video list not found"); return list; }
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException e) { Log.Error("lesson video list is not valid: " + e.Message); return list; }
        string prefix = baseUrl.TrimEnd('/') + "/videos/";
        foreach (var node in (root as JsonObject)?["lessons"] as JsonArray ?? new JsonArray())
        {
            if (node is not JsonObject o) continue;
            int n = Int(o["lesson"]) ?? list.Count;
            if (!Plausible(n, "video lesson")) continue;
            while (list.Count <= n) list.Add(new VideoHandler.LevelVideos { levelIndex = list.Count });
            var urls = new List<string> { "" };
            // Escaping turns "a b" into "a%20b" and also encodes slashes, keeping a name to one
            // path segment. A non-string entry still takes its place, so later videos keep their
            // numbers.
            urls.AddRange((o["videos"] as JsonArray ?? new JsonArray()).Select(x => prefix + Uri.EscapeDataString(Str(x))));
            list[n].videoURL = urls;
        }
        return list;
    }

    /// <summary>Lesson numbers (and step counts) past this are damage in the file, not lessons.</summary>
    public const int MaxLesson = 1000;

    private static bool Plausible(int n, string what)
    {
        if (n is >= 0 and <= MaxLesson) return true;
        Log.Error($"lesson content: {what} {n} skipped");
        return false;
    }

    // Text members: anything that is not a string counts as empty.
    private static string Str(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : "";

    /// <summary>
    /// Null stands for a missing member, a wrong kind such as "3" in quotes, or a number that is no
    /// int, such as 2.5, so callers can chain their default with ??.
    /// </summary>
    private static int? Int(JsonNode? n)
    {
        try { return n?.GetValue<int>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return null; }
    }
}
