/*
 * Passes damaged JSON straight to the LessonContent loaders as strings, without touching the disk.
 * One test asks only for usable, bounded lists; the other checks exactly which entries survive
 * beside bad ones.
 */
using Akkhor.Engine.Logging;
using Akkhor.Game.Lessons;

namespace Akkhor.Game.Tests.Robust;

/// <summary>Damaged content files give what can still be read and a logged error, never an exception.</summary>
public class ContentFileTests
{
    /// <summary>
    /// Covers a root of the wrong kind, wrong kinds under known names, lesson numbers out of range,
    /// a huge step count and text cut off midway.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"level":{"a":1},"lessons":"x"}""")]
    [InlineData("""{"level":[{"lesson":2000000000}],"lessons":[{"lesson":-4}]}""")]
    [InlineData("""{"level":[{"lesson":1,"LevelTaskType":7,"LevelStepCount":2147483647,"StepNames":[1,null],"letter":[3,{"targetLetter":{"x":1}}]}]}""")]
    [InlineData("{\"level\":[{\"less")]
    public void A_damaged_curriculum_reads_as_what_is_left(string json)
    {
        using var cap = Log.Capture();
        var (levels, lessons) = LessonContent.LoadCurriculum(json);
        Assert.NotEmpty(levels);
        Assert.NotEmpty(lessons);
        // Lists are indexed by lesson number, with slot 0 in front, so lesson 2000000000 must not
        // stretch them.
        Assert.True(levels.Count <= LessonContent.MaxLesson + 1 && lessons.Count <= LessonContent.MaxLesson + 1);
    }

    [Fact]
    public void Good_entries_survive_next_to_bad_ones()
    {
        var (levels, lessons) = LessonContent.LoadCurriculum(
            """{"level":[{"lesson":99999999},{"lesson":1,"LevelTaskType":"X","LevelStepCount":2,"letter":[{"targetLetter":"ক","fileName":"ko"}]}],"lessons":[{"lesson":1,"letters":["ক",5]}]}""");
        Assert.Equal(("ক", "ko"), (levels[1].letter[1].targetLetter, levels[1].letter[1].fileName));
        // The 5 becomes an empty string instead of vanishing, so later letters would keep their
        // positions.
        Assert.Equal(["ক", ""], lessons[1].letters);

        var videos = LessonContent.LoadVideos("http://m.test", """{"lessons":[{"lesson":-1},{"lesson":1,"videos":["a",{"b":1}]}]}""");
        // Slot 0 is empty and real videos start at 1. The object {"b":1} reads as an empty name,
        // which leaves the bare folder address.
        Assert.Equal(["", "http://m.test/videos/a", "http://m.test/videos/"], videos[1].videoURL);
        Assert.Single(LessonContent.LoadVideos("http://m.test", "[]"));
    }
}
