/*
 * Covers how a lesson moves through its steps and how the step lists agree with the curriculum.
 * SequencerTests seeds Prefs, starts the rig and then calls the sequencer, reading the outcome
 * from Prefs, the scene's widgets and the calls kept by RecordingSession. Prefs and session values
 * have to be in place before Start when the scene is to open on a given lesson and step.
 * LessonPlanTests needs no scene: it reads LessonPlan and the curriculum directly.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Lessons;

namespace Akkhor.Game.Tests.Lessons;

public class SequencerTests
{
    [Fact]
    public void First_start_shows_lesson_one_step_one_video()
    {
        using var rig = new LessonRig().Start();
        var seq = rig.Seq!;
        Assert.Equal(1, seq.LevelCount);
        Assert.Equal(1, seq.index);
        // The default of -1 shows that the start itself stored step 1, since nothing was seeded
        // here.
        Assert.Equal(1, Prefs.GetInt("levelObjects", -1));
        Assert.True(seq.videoCanvas!.ActiveSelf, "the video window is not shown");
        Assert.EndsWith("/videos/L09AC.mp4", rig.Find<VideoPlayer>()!.url);
        // Lesson 1 has the 14 steps of the "Level1" list tested in LessonPlanTests.
        Assert.Equal(14, seq.level[1].stepTypes.Count);
    }

    [Fact]
    public void A_lesson_opened_for_the_first_time_starts_at_its_own_first_step()
    {
        using var rig = new LessonRig();
        // Only the lesson is seeded; "levelObjects" stays unset, so the step must come from the
        // sequencer's own default.
        Prefs.SetInt("currentLevel", 2);
        rig.Start();
        var seq = rig.Seq!;
        Assert.Equal(2, seq.LevelCount);
        Assert.Equal(1, seq.levelwithLetterSounds);
        Assert.Equal("Tutorial Part 1", seq.level[2].StepNames[0]);
        Assert.EndsWith("/videos/L0995.mp4", rig.Find<VideoPlayer>()!.url);
    }

    /// <summary>How many tracing nodes the shipped letter file holds.</summary>
    internal static int NodeCount(string fileName) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.ResourcesRoot, "LetterData", fileName + ".json")))!["letterDrawData"]![0]!["points"]!.AsArray().Count;

    [Fact]
    public void Whiteboard_step_shows_the_letter_in_the_label_font()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 2);
        // Step 2 of this lesson is its first whiteboard step (V1 W1 ...), so the video window has
        // to be hidden.
        Prefs.SetInt("levelObjects", 2);
        rig.Start();
        var seq = rig.Seq!;
        Assert.False(seq.videoCanvas!.ActiveSelf);
        Assert.Equal("K", seq.TargetLetter!.text); // ক in Bijoy
        Assert.Equal("L0995", seq.FileName);
        // One drawing node is expected for each point in the letter file, so the count is read
        // from that file instead of being fixed here.
        Assert.Equal(NodeCount("L0995"), rig.Draw.drawNodes.Length);
    }

    [Fact]
    public void Part_A_ends_after_step_five_with_its_two_letters_and_continues_at_step_six()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 1);
        Prefs.SetInt("levelObjects", 5);
        // RecordingSession really reloads only when "SceneIndex" equals the lesson scene's build
        // index; without this, WaitForReload below would time out.
        Prefs.SetInt("SceneIndex", 1);
        rig.Start();
        var seq = rig.Seq!;
        // Leaving step 5 stores step 6 but opens the end panel instead of swapping scenes. The
        // swap waits for the panel's button.
        seq.MovetoNextLevel();
        Assert.Equal(6, Prefs.GetInt("levelObjects", 0));
        Assert.True(seq.LevelEnd!.ActiveInHierarchy);
        // The panel is addressed by child order: child 1 is the button and child 2 holds the
        // letter slots, whose letters start at child 1. Steps 1 to 5 contain two whiteboard
        // letters, so slot 3 stays hidden.
        var slots = seq.LevelEnd.Transform.GetChild(2);
        Assert.Equal(["e", "v"], new[] { 1, 2 }.Select(i => slots.GetChild(i).GameObject.GetComponent<Akkhor.Engine.Text>()!.text));
        Assert.False(slots.GetChild(3).GameObject.ActiveSelf);
        Assert.Empty(rig.Session.StageSwaps);

        rig.Host.Click((RectTransform)seq.LevelEnd.Transform.GetChild(1));
        rig.WaitForReload(seq);
        Assert.Equal(6, rig.Seq!.index);
        Assert.EndsWith("/videos/L09AC_09BE.mp4", rig.Find<VideoPlayer>()!.url); // video 4 of lesson 1
    }

    [Theory]
    [InlineData(1, 2, 2, 2)]  // last unlocked level, stage 1 open: stage 2 unlocks
    [InlineData(1, 3, 2, 1)]  // an earlier level: untouched
    [InlineData(3, 2, 2, 3)]  // stage already further: untouched
    public void Last_step_ends_the_lesson(int lastStage, int lastLevel, int lesson, int expectedStage)
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", lesson);
        // Lesson 2 has nine steps, so moving on from step 9 ends the lesson.
        Prefs.SetInt("levelObjects", 9);
        Prefs.SetInt("levelStar", 12);
        rig.Session.lastUnlockedStage = lastStage;
        rig.Session.lastUnlockedLevel = lastLevel;
        rig.Session.currentLevel = lesson;
        rig.Start();
        var seq = rig.Seq!;
        seq.MovetoNextLevel();

        Assert.Equal(expectedStage, rig.Session.lastUnlockedStage);
        // The key is written only when the unlocked stage changes, so its absence proves that the
        // other two cases left it alone.
        Assert.Equal(expectedStage != lastStage, Prefs.HasKey("lastUnlockedStage"));
        // Ending rewinds the lesson to step 1 and clears its stars, yet keeps 9 as the furthest
        // step, and points "SceneIndex" at the next stage.
        Assert.Equal(1, Prefs.GetInt("levelObjects", 0));
        Assert.Equal(9, Prefs.GetInt("LastUnlockedWVStage2", 0));
        Assert.Equal(0, Prefs.GetInt("levelStar", -1));
        Assert.Equal(2, Prefs.GetInt("SceneIndex", 0));
        // Stars are uploaded as an average per step in whole numbers: 12 over 9 steps gives 1.
        Assert.Equal((1, 0, 12 / 9, 0, 0), rig.Session.Uploads.Single());
        var slots = seq.LevelEnd!.Transform.GetChild(2);
        Assert.Equal("K", slots.GetChild(1).GameObject.GetComponent<Akkhor.Engine.Text>()!.text);
        Assert.Equal("w", slots.GetChild(2).GameObject.GetComponent<Akkhor.Engine.Text>()!.text);

        // At the end of a lesson the same button asks for the home scene's stage selection, where
        // the mid-lesson panel reloads the lesson.
        rig.Host.Click((RectTransform)seq.LevelEnd.Transform.GetChild(1));
        Assert.Equal(["SelectStage"], rig.Session.HomeLoads);
        Assert.False(Prefs.HasKey("WelcomeToPipp"));
    }

    [Fact]
    public void Previous_on_step_one_resets_uploads_and_swaps_to_stage_two()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 4);
        Prefs.SetInt("levelObjects", 1);
        Prefs.SetInt("levelScore", 7);
        rig.Session.lastUnlockedStage = 1;
        rig.Start();
        // There is no step 0 to go back to, so the step stays 1, the score is cleared and the
        // result is uploaded before stage 2 is requested.
        rig.Seq!.MoveToPreviousStep();
        Assert.Equal(1, Prefs.GetInt("levelObjects", 0));
        Assert.Equal(0, Prefs.GetInt("levelScore", -1));
        Assert.Equal(1, Prefs.GetInt("lastUnlockedStage", 0));
        Assert.Single(rig.Session.Uploads);
        // The pair reads as scene 1 unloaded with "SceneIndex" at 2. The rig does not build stage
        // 2, so only the request is checked.
        Assert.Equal((1, 2), rig.Session.StageSwaps.Single());
    }

    [Fact]
    public void Previous_goes_back_one_step_and_reloads()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 4);
        Prefs.SetInt("levelObjects", 3);
        Prefs.SetInt("SceneIndex", 1);
        rig.Start();
        var seq = rig.Seq!;
        seq.MoveToPreviousStep();
        rig.WaitForReload(seq);
        Assert.Equal(2, rig.Seq!.index);
        Assert.Empty(rig.Session.Uploads);
    }

    [Fact]
    public void Next_step_keeps_the_furthest_step_reached()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 4);
        Prefs.SetInt("levelObjects", 2);
        // The child has already reached step 4 and is replaying step 2. Moving to step 3 must not
        // pull the furthest step back from 4 to 3.
        Prefs.SetInt("LastUnlockedWVStage4", 4);
        Prefs.SetInt("SceneIndex", 1);
        rig.Start();
        rig.Seq!.MovetoNextLevel();
        Assert.Equal(3, Prefs.GetInt("levelObjects", 0));
        Assert.Equal(4, Prefs.GetInt("LastUnlockedWVStage4", 0));
    }

    [Fact]
    public void Played_marks_follow_the_furthest_step_and_earlier_lessons()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 2);
        Prefs.SetInt("LastUnlockedWVStage2", 4);
        rig.Start();
        var seq = rig.Seq!;
        // Slot 0 is unused, so slots 1 to 9 match the steps. With 4 as the furthest step, 1 to 3
        // are marked as played and 4 itself is not.
        Assert.Equal([false, true, true, true, false, false, false, false, false, false], seq.level[2].isAlreadyPlayed);

        // No furthest step is stored for lesson 1; being earlier than the current lesson is enough
        // to mark all its steps.
        seq.LevelCount = 1; // an earlier lesson than "currentLevel"
        seq.SetLevelObjectActive("Level1");
        Assert.All(seq.level[1].isAlreadyPlayed.Skip(1), Assert.True);
    }

    /// <summary>
    /// Whole-number division drops the remainder: 18 / 14 and 6 / 5 both give 1. Zero steps must
    /// yield 0 instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(18, 14, 1)]
    [InlineData(6, 5, 1)]
    [InlineData(5, 0, 0)]
    public void Lesson_result_is_the_per_step_average(int star, int steps, int expected)
    {
        using var rig = new LessonRig().Start();
        var seq = rig.Seq!;
        seq.Star = star;
        seq.Score = 40;
        seq.SendDatatoServer(steps);
        var up = rig.Session.Uploads.Single();
        Assert.Equal(expected, up.Star);
        Assert.Equal(steps == 0 ? 0 : 40 / steps, up.Score);
        Assert.Equal(1, up.Stage);
    }

    [Fact]
    public void Stored_pass_count_shows_its_icons()
    {
        using var rig = new LessonRig();
        Prefs.SetInt("CurrentStarCount", 2);
        rig.Start();
        var stars = rig.Seq!.CurrentStars!.Transform;
        // Children 3 to 5 are the pass icons, so a stored count of 2 lights the first two.
        Assert.Equal([true, true, false], new[] { 3, 4, 5 }.Select(i => stars.GetChild(i).GameObject.ActiveSelf));
    }
}

public class LessonPlanTests
{
    /// <summary>
    /// V and W stand for video and whiteboard steps, each numbered separately in order of
    /// appearance. In "Level1", step 3 is therefore V2 and step 7 is W3.
    /// </summary>
    [Theory]
    [InlineData("Level1", "V1 W1 V2 W2 V3 V4 W3 V5 W4 V6 W5 V7 W6 V8")]
    [InlineData("LevelwithLetterSounds", "V1 W1 V2 W2 W3 W4 W5 W6 V3")]
    [InlineData("LevelwithNumberandLetterSounds", "V1 W1 V2 W2 V3 W3 W4 W5 W6 W7 V4")]
    [InlineData("LevelwitTwohNumberandLetter", "V1 W1 W2 V2 W3 V3")]
    [InlineData("LevelwithSoundandLetters", "V1 W1 V2 W2 W3 W4 V3")]
    [InlineData("Level24", "V1 W1 W2 W3 W4 V2")]
    public void Steps_show_videos_and_letters_in_list_order(string type, string expected)
    {
        var plan = LessonPlan.For(type)!;
        var shown = Enumerable.Range(1, plan.StepCount).Select(s => plan.ContentOf(s)!.Value).Select(c => (c.IsVideo ? "V" : "W") + c.Number);
        Assert.Equal(expected, string.Join(' ', shown));
        // Steps count from 1, so both 0 and the number after the last step have no content.
        Assert.Null(plan.ContentOf(plan.StepCount + 1));
        Assert.Null(plan.ContentOf(0));
    }

    [Fact]
    public void Curriculum_lessons_match_their_step_lists()
    {
        var (levels, lessons) = LessonContent.LoadCurriculum();
        Assert.Equal(51, levels.Count);
        // Entry 0 is not a lesson, so the 51 entries hold lessons 1 to 50.
        for (int n = 1; n < levels.Count; n++)
        {
            var plan = LessonPlan.For(levels[n].LevelTaskType);
            Assert.True(plan != null, $"lesson {n} has unknown type {levels[n].LevelTaskType}");
            Assert.Equal(plan!.StepCount, levels[n].LevelStepCount);
            // The letter list also carries an extra entry, hence the - 1: six whiteboard steps
            // need seven entries.
            Assert.Equal(plan.Steps.Count(c => c == 'W'), levels[n].letter.Count - 1);
        }
        Assert.Equal(["e", "v", "Av", "g"], lessons[1].letters);
    }
}
