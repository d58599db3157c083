/*
 * Checks what a whiteboard step says and how it shows the child where to begin. Board opens the
 * first letter of lesson 2; the tests then feed scores to DrawManager.showOutput or read the
 * stroke marker it placed. Spoken lines are compared by clip identity with the one Voice returns
 * for the catalogue text and language. The last test calls StrokeStarts on plain points, without a
 * scene.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Lessons;
using Akkhor.Game.Localization;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Lessons;

/// <summary>
/// The language set through Catalogue.Use is shared static state, and xUnit does not run tests of
/// one collection in parallel.
/// </summary>
[Collection(GameStatics.Name)]
public class SpokenAndHintTests
{
    private static LessonRig Board()
    {
        var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 2);
        Prefs.SetInt("SceneIndex", 1);
        return rig.Start();
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Bengali)]
    public void The_instruction_is_spoken_when_the_letter_shows_and_the_praise_when_its_panel_opens(Language language)
    {
        // The language is chosen before the scene loads, because the instruction is spoken during
        // start-up. The finally block puts English back, which the try-again test relies on.
        Catalogue.Use(language);
        try
        {
            using var rig = Board();
            var seq = rig.Seq!;
            var write = seq.writeInstruction!;
            Assert.Same(Voice.Clip(Catalogue.Lesson.WriteTheLetter, language), write.lastPlayed);
            Assert.True(write.source!.isPlaying);
            Assert.NotNull(write.lastPlayed);

            // the whole panel opens on the third pass and says its praise
            Prefs.SetInt("CurrentStarCount", 2);
            // With two passes already counted, the passing score of 90 makes the third and opens
            // the full panel.
            seq.StarCount = 2;
            rig.Draw.showOutput(90);
            rig.Host.RunSeconds(2.1f); // the result panel comes up after two seconds
            var praise = seq.LevelClear!.GetComponent<SpokenLine>()!;
            Assert.Same(Voice.Clip(Catalogue.Lesson.Excellent, language), praise.lastPlayed);
            Assert.True(praise.source!.isPlaying);

            // the speaker button says it again after it ended
            praise.source.Stop();
            Assert.True(rig.Host.Click("LessonCanvas/GameOverUI/LevelClear/Speaker"));
            Assert.True(praise.source.isPlaying);
        }
        finally { Catalogue.Use(Language.English); }
    }

    [Fact]
    public void A_failed_attempt_says_try_again()
    {
        using var rig = Board();
        rig.Draw.showOutput(10);
        Assert.Same(Voice.Clip(Catalogue.Lesson.TryAgain, Language.English), rig.Draw.feedback!.lastPlayed);
    }

    [Fact]
    public void The_first_stroke_is_marked_one_where_the_guide_path_starts_with_an_arrow_along_it()
    {
        using var rig = Board();
        var draw = rig.Draw;
        Assert.NotEmpty(draw.drawPattern);
        // The pattern holds node numbers counted from 1, so a pattern value of 1 means
        // drawNodes[0].
        Vector2 Node(int patternPosition) => ((RectTransform)draw.drawNodes[draw.drawPattern[patternPosition] - 1].Transform).anchoredPosition;
        var mark = rig.Obj("LessonCanvas/Whiteboard/DrawParent/StrokeStart1");
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal("1", mark.GetComponentInChildren<Engine.Text>()!.text);
        var at = ((RectTransform)mark.Transform).anchoredPosition;
        var start = Node(0);
        // The dot is set back from the first node by StrokeDotBack, with one unit of tolerance for
        // rounding.
        Assert.InRange(Vector2.Distance(at, start), DrawManager.StrokeDotBack - 1, DrawManager.StrokeDotBack + 1);
        // the dot sits before the start, on the side away from the second node; the arrow points at the second node
        var way = Vector2.Normalize(Node(1) - start);
        // For unit vectors, a dot product above 0.99 means the directions differ by less than
        // about 8 degrees.
        Assert.True(Vector2.Dot(Vector2.Normalize(start - at), way) > 0.99f);
        var arrow = mark.Transform.Find("Arrow")!;
        // Turning the X axis by the arrow's rotation gives its direction, as an unrotated arrow
        // points right.
        var pointing = Vector2.Transform(Vector2.UnitX, arrow.LocalRotation);
        Assert.True(Vector2.Dot(pointing, way) > 0.99f, $"arrow points {pointing}, the stroke goes {way}");
    }

    [Fact]
    public void A_long_jump_between_nodes_starts_a_new_stroke()
    {
        Vector2[] one = [new(0, 0), new(10, 0), new(20, 0), new(30, 0)];
        Assert.Equal([0], DrawManager.StrokeStarts(one));
        // The nodes lie 10 apart except for the jump of 100 from index 2 to index 3, so the second
        // stroke starts at 3. An even path has only the start at 0, and an empty one has none.
        Vector2[] two = [new(0, 0), new(10, 0), new(20, 0), new(20, 100), new(30, 100), new(40, 100)];
        Assert.Equal([0, 3], DrawManager.StrokeStarts(two));
        Assert.Empty(DrawManager.StrokeStarts([]));
    }
}
