using System.Text;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Media;

/// <summary>
/// Which video each video step of each lesson plays. Video k of a lesson is the k-th V in its
/// type's step list. A video right before a whiteboard step teaches that step's letter (the
/// letter's own video, named by its file name); any other video is a review of the letters
/// written since the last review ("Lesson" + two-digit lesson + "R" + k). Written to the
/// resource "LessonVideos" as { "lessons": [ { "lesson": n, "videos": [names of video 1..] } ] }.
/// </summary>
public static class LessonVideoPlan
{
    public static readonly Dictionary<string, string> StepLists = new()
    {
        ["Level1"] = "VWVWVVWVWVWVWV",
        ["LevelwithLetterSounds"] = "VWVWWWWWV",
        ["LevelwithNumberandLetterSounds"] = "VWVWVWWWWWV",
        ["LevelwithNumberandLetter"] = "VWVWV",
        ["LevelwitTwohNumberandLetter"] = "VWWVWV",
        ["LevelwithSoundandLetters"] = "VWVWWWV",
        ["LevelwithLetterandLetterSounds"] = "VWVWWWV",
        ["LevelwithTwoLetter"] = "VWVWV",
        ["Level24"] = "VWWWWV",
    };

    public sealed record Review(string Name, List<string> Letters);

    public sealed record LessonVideos(int Lesson, List<string> Videos);

    public static string ReviewName(int lesson, int video) => $"Lesson{lesson:00}R{video}";

    public static (List<LessonVideos> Lessons, List<Review> Reviews) Build(string lessonsJson)
    {
        var lessons = new List<LessonVideos>();
        var reviews = new List<Review>();
        if (JsonNode.Parse(lessonsJson)?["level"] is not JsonArray levels) return (lessons, reviews);
        int n = 0;
        foreach (var level in levels)
        {
            n++;
            if (level is not JsonObject o) continue;
            int lesson = o["lesson"] is JsonValue lv && lv.TryGetValue<int>(out var x) ? x : n;
            var type = o["LevelTaskType"]?.GetValue<string>() ?? "";
            if (!StepLists.TryGetValue(type, out var steps)) continue;
            var letters = (o["letter"] as JsonArray ?? new JsonArray())
                .Select(e => e?["targetLetter"]?.GetValue<string>() ?? "").ToList();
            var videos = new List<string>();
            var sinceReview = new List<string>();
            int letterIndex = 0;
            for (int s = 0; s < steps.Length; s++)
            {
                if (steps[s] == 'W')
                {
                    if (letterIndex < letters.Count && letters[letterIndex].Length > 0) sinceReview.Add(letters[letterIndex]);
                    letterIndex++;
                    continue;
                }
                int video = videos.Count + 1;
                bool teaches = s + 1 < steps.Length && steps[s + 1] == 'W' && letterIndex < letters.Count && letters[letterIndex].Length > 0;
                if (teaches) { videos.Add(LetterSet.FileName(letters[letterIndex])); continue; }
                // A review with nothing new to review goes over the whole lesson.
                var covered = sinceReview.Count > 0 ? sinceReview.Distinct().ToList() : letters.Where(l => l.Length > 0).Distinct().ToList();
                var name = ReviewName(lesson, video);
                reviews.Add(new Review(name, covered));
                videos.Add(name);
                sinceReview.Clear();
            }
            lessons.Add(new LessonVideos(lesson, videos));
        }
        return (lessons, reviews);
    }

    public static string ToJson(IEnumerable<LessonVideos> lessons)
    {
        var sb = new StringBuilder("{\n  \"lessons\": [\n");
        var list = lessons.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            sb.Append("    { \"lesson\": ").Append(list[i].Lesson).Append(", \"videos\": [")
              .Append(string.Join(", ", list[i].Videos.Select(v => "\"" + v + "\""))).Append("] }")
              .Append(i + 1 < list.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }
}
