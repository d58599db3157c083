/*
 * Pins how lessons become an ordered list of letter and review videos, and how the media check
 * reads that list. Both tests feed the same small JSON to LessonVideoPlan.Build, which returns the
 * lessons with their video names and the reviews with their letters. The second test saves the
 * lessons through ToJson in a temporary media folder, so MediaCheck reads what the plan itself
 * wrote.
 */
using Akkhor.ContentBuilder.Media;

namespace Akkhor.Game.Tests.Content;

public class LessonVideoPlanTests
{
    private const string Lessons = """
    { "level": [
      { "lesson": 1, "LevelTaskType": "Level1", "letter": [
        { "targetLetter": "ব" }, { "targetLetter": "া" }, { "targetLetter": "বা" },
        { "targetLetter": "আ" }, { "targetLetter": "ম" }, { "targetLetter": "মা" } ] },
      { "lesson": 7, "LevelTaskType": "LevelwitTwohNumberandLetter", "letter": [
        { "targetLetter": "১" }, { "targetLetter": "২" }, { "targetLetter": "ক" } ] },
      { "lesson": 8, "LevelTaskType": "NotAType", "letter": [ { "targetLetter": "ক" } ] }
    ] }
    """;

    [Fact]
    public void VideosTeachTheNextLetterAndReviewTheRest()
    {
        var (lessons, reviews) = LessonVideoPlan.Build(Lessons);

        // V W V W V V W V W V W V W V: video 3 closes the first half, video 8 the lesson.
        Assert.Equal(new[] { "L09AC", "L09BE", "Lesson01R3", "L09AC_09BE", "L0986", "L09AE", "L09AE_09BE", "Lesson01R8" }, lessons[0].Videos);
        // V W W V W V: video 2 comes before the third letter, video 3 reviews it.
        Assert.Equal(new[] { "L09E7", "L0995", "Lesson07R3" }, lessons[1].Videos);
        Assert.Equal(2, lessons.Count); // an unknown lesson type gets no videos

        // A review is named after its lesson and its place in the video list. It covers the
        // letters since the review before it: R3 takes the first two, R8 the four that follow.
        Assert.Equal(new[] { "ব", "া" }, reviews.Single(r => r.Name == "Lesson01R3").Letters);
        Assert.Equal(new[] { "বা", "আ", "ম", "মা" }, reviews.Single(r => r.Name == "Lesson01R8").Letters);
        // ২ gets no video of its own in lesson 7 but is still reviewed.
        Assert.Equal(new[] { "১", "২", "ক" }, reviews.Single(r => r.Name == "Lesson07R3").Letters);
    }

    [Fact]
    public void CheckWantsEveryVideoTheLessonsName()
    {
        var dir = Directory.CreateTempSubdirectory("akkhor-media-").FullName;
        try
        {
            var paths = new MediaPaths(dir);
            Directory.CreateDirectory(Path.GetDirectoryName(paths.LessonVideos)!);
            var (lessons, _) = LessonVideoPlan.Build(Lessons);
            File.WriteAllText(paths.LessonVideos, LessonVideoPlan.ToJson(lessons));

            var names = MediaCheck.VideoNames(paths, new[] { "ক" });
            Assert.Contains("L0995", names);
            Assert.Contains("Lesson01R8", names);
            Assert.Contains("L09AE_09BE", names);
            // ক is passed in and also taught in lesson 7, so L0995 must not be listed twice.
            Assert.Equal(names.Count, names.Distinct().Count());

            // Unreadable JSON has to come back through error; an exception would fail the test.
            File.WriteAllText(paths.LessonVideos, "{ broken");
            MediaCheck.CurriculumVideos(paths, out var error);
            Assert.NotNull(error);
        }
        finally { Directory.Delete(dir, true); }
    }
}
