/*
 * Tests the whiteboard step, in which a letter is traced over a 16 by 16 grid of sensors and
 * scored in percent. Board starts a rig on lesson 2, step 2. Most result tests then call
 * showOutput with a chosen percentage, which skips the drawing, while the tracing tests move the
 * pointer through Trace. A result leads to a scene reload, after which rig.Seq is a different
 * sequencer, so tests keep the old one for WaitForReload and fetch the new one afterwards.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Lessons;
using Akkhor.Game.Localization;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Lessons;

public class WhiteboardTests
{
    /// <summary>Lesson 2, step 2: the whiteboard with ক.</summary>
    private static LessonRig Board(int passes = 0)
    {
        // The preferences must be in place before Start, which brings the lesson up at the step
        // they name. The passes value is stored as the count of passes already reached.
        var rig = new LessonRig();
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 2);
        Prefs.SetInt("SceneIndex", 1);
        Prefs.SetInt("CurrentStarCount", passes);
        return rig.Start();
    }

    /// <summary>
    /// Children 3, 4 and 5 of CurrentStars are the icons lit by the passes, so this depends on the
    /// child order. It reads rig.Seq on each call and therefore also works after a reload.
    /// </summary>
    private static bool[] PassIcons(LessonRig rig) =>
        new[] { 3, 4, 5 }.Select(i => rig.Seq!.CurrentStars!.Transform.GetChild(i).GameObject.ActiveSelf).ToArray();

    [Fact]
    public void Grid_has_256_sensors_column_by_column()
    {
        using var rig = Board();
        var sensors = rig.Draw.sensors;
        Assert.Equal(256, sensors.Length);
        Vector2 At(int i) => new(sensors[i].Transform.LocalPosition.X, sensors[i].Transform.LocalPosition.Y);
        // Sensor i lies in column i / 16 and row i % 16, with 50.875 between neighbours. Sensor
        // 255 is column 15, row 15: x = -369.97 + 15 * 50.875 = 393.155, and y is the same number
        // negated.
        Assert.Equal(new Vector2(-369.97f, 369.97f), At(0));
        Assert.Equal(-369.97f, At(1).X, 3);
        Assert.Equal(369.97f - 50.875f, At(1).Y, 3);
        Assert.Equal(-369.97f + 50.875f, At(16).X, 3);
        Assert.Equal(393.155f, At(255).X, 3);
        Assert.Equal(-393.155f, At(255).Y, 3);
        Assert.All(sensors, s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
    }

    /// <summary>
    /// 60 is the lowest passing percentage; the rows test both sides of that limit and both ends of
    /// the range.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(59, false)]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void Sixty_passes_and_fifty_nine_fails(int percentage, bool passes)
    {
        using var rig = Board();
        var seq = rig.Seq!;
        rig.Draw.showOutput(percentage);
        Assert.Equal(passes ? 1 : 0, seq.StarCount);
        Assert.Equal(passes ? 1 : 0, Prefs.GetInt("CurrentStarCount", 0));
        Assert.Equal(passes, seq.RightCheer!.isPlaying);
        Assert.Equal(!passes, seq.WrongBuzzer!.isPlaying);
        rig.Host.RunSeconds(1.9f);
        // The result stays up for at least 1.9 seconds before the stage is swapped.
        Assert.Empty(rig.Session.StageSwaps);
        rig.WaitForReload(seq);
        Assert.Equal(2, rig.Seq!.index); // the same step again
    }

    [Fact]
    public void A_failed_try_lights_what_is_missing_and_marks_where_the_letter_starts()
    {
        using var rig = Board();
        var draw = rig.Draw;
        var hint = rig.Find<RetryHint>()!;
        // Half the letter written: the mask cells of the first half of the grid touched.
        var mask = draw.array_base;
        // Cells 0 to 127 are columns 0 to 7, the left half of the board; cells 128 to 255 are the
        // right half. With only the left mask cells touched, the mask cells of the right half are
        // exactly what is missing.
        var written = Enumerable.Range(0, 128).Where(i => mask[i] == 1).ToList();
        Assert.NotEmpty(written);
        foreach (var i in written) draw.sensors[i].isTouched = true;
        var missing = Enumerable.Range(128, 128).Where(i => mask[i] == 1).ToList();
        Assert.NotEmpty(missing);

        // 12 is below the pass mark, so the retry hint comes up.
        draw.showOutput(12);
        Assert.True(hint.IsShown);
        // Compares names in order: one lit cell for each missing sensor, by ascending index. The
        // next check pairs them in the same order to compare positions.
        Assert.Equal(missing.Select(i => "Missing_" + i), hint.litCells.Select(c => c.Name));
        Assert.All(hint.litCells.Zip(missing), p =>
            Assert.Equal(new Vector2(draw.sensors[p.Second].Transform.LocalPosition.X, draw.sensors[p.Second].Transform.LocalPosition.Y), ((RectTransform)p.First.Transform).anchoredPosition));
        // drawPattern holds node numbers counted from 1, hence the minus 1 to index drawNodes.
        var first = (RectTransform)draw.drawNodes[draw.drawPattern[0] - 1].Transform;
        Assert.True(hint.startMarker!.ActiveSelf);
        Assert.Equal(first.anchoredPosition, ((RectTransform)hint.startMarker.Transform).anchoredPosition);
        Assert.True(hint.message!.GameObject.ActiveSelf);
        Assert.Same(Catalogue.Lesson.RetryLitPartFromStar, RetryHint.Say(somethingMissing: true, knowsStart: true));
        Assert.Equal(Catalogue.Text(Catalogue.Lesson.RetryLitPartFromStar), hint.message.text);
    }

    [Theory]
    [InlineData(75, false, false)]  // a pass says nothing of the kind
    [InlineData(30, true, false)]   // nothing written: the start, but no lit cells
    public void Retry_hint_only_after_a_fail_and_lights_nothing_on_an_empty_board(int percentage, bool shown, bool lit)
    {
        using var rig = Board();
        // No cell is touched in this test, so even a failing percentage must light none.
        var hint = rig.Find<RetryHint>()!;
        rig.Draw.showOutput(percentage);
        Assert.Equal(shown, hint.IsShown);
        Assert.Equal(lit, hint.litCells.Count > 0);
        Assert.Equal(shown, hint.startMarker!.ActiveSelf);
    }

    [Fact]
    public void Three_passes_complete_the_step_and_a_fail_keeps_the_passes()
    {
        using var rig = Board();
        var seq = rig.Seq!;
        rig.Draw.showOutput(75);
        rig.WaitForReload(seq);
        // Read after the reload, so the pass has survived through the stored count and not in the
        // old sequencer.
        Assert.Equal([true, false, false], PassIcons(rig));

        seq = rig.Seq!;
        rig.Draw.showOutput(20);
        rig.WaitForReload(seq);
        Assert.Equal([true, false, false], PassIcons(rig));

        seq = rig.Seq!;
        rig.Draw.showOutput(80);
        rig.WaitForReload(seq);
        Assert.Equal([true, true, false], PassIcons(rig));

        seq = rig.Seq!;
        // Star is noted just before the third pass, because the step pays its 3 stars at that
        // moment.
        int starBefore = seq.Star;
        rig.Draw.showOutput(90);
        Assert.Equal(starBefore + 3, seq.Star);
        Assert.Equal(3, seq.StarCount);
        // The default of -1 tells a stored 0 from a missing key: the count must be written back to
        // 0, ready for the next step.
        Assert.Equal(0, Prefs.GetInt("CurrentStarCount", -1));
        Assert.Equal("Excellent!", rig.Draw.result!.text);
        Assert.Equal([true, true, true], PassIcons(rig));
        Assert.True(seq.LevelClear!.ActiveSelf);
        Assert.True(new[] { 3, 4, 5 }.All(i => seq.Stars!.Transform.GetChild(i).GameObject.ActiveSelf));
        rig.Host.RunSeconds(2.1f);
        Assert.True(seq.GameOverUI!.ActiveInHierarchy);
        Assert.Same(seq, rig.Seq); // no reload after the third pass
        // The three earlier tries account for up to three swaps; a fourth would mean that the
        // finished step was loaded again.
        Assert.Empty(rig.Session.StageSwaps.Skip(3));
    }

    /// <summary>
    /// With 10 cells touched, 210 of 256 agree, which would be 82 percent, yet the score is 0
    /// because fewer cells are touched than the mask has. With all 256 touched only the 56 mask
    /// cells agree: 56 / 256 = 21.9, rounded to 22.
    /// </summary>
    [Theory]
    [InlineData(10, 56, 0)]     // fewer touched than the mask covers
    [InlineData(256, 56, 22)]   // every cell: K / 256 agree
    [InlineData(56, 56, 100)]   // exactly the mask
    public void Local_score(int touched, int maskCells, int expected)
    {
        var mask = Enumerable.Range(0, 256).Select(i => i < maskCells ? 1 : 0).ToArray();
        var drawn = Enumerable.Range(0, 256).Select(i => i < touched ? 1 : 0).ToArray();
        Assert.Equal(expected, DrawManager.LocalScore(drawn, mask));
    }

    [Fact]
    public void Local_score_counts_agreeing_cells_touched_and_untouched()
    {
        var mask = new int[256]; var drawn = new int[256];
        for (int i = 0; i < 40; i++) mask[i] = 1;
        for (int i = 20; i < 70; i++) drawn[i] = 1; // 20 shared, 20 missed, 30 extra
        // The 20 missed and 30 extra cells disagree, which leaves 206 of 256, or 80.5 percent,
        // rounded to 80. The 50 touched cells outnumber the 40 of the mask, so the rule that gives
        // 0 does not apply.
        Assert.Equal((int)MathF.Round((256 - 50) / 256f * 100f, MidpointRounding.ToEven), DrawManager.LocalScore(drawn, mask));
    }

    [Fact]
    public void Tracing_completes_on_the_last_node_and_scores_the_touched_cells()
    {
        using var rig = Board();
        var draw = rig.Draw;
        var pattern = draw.drawPattern;
        Assert.Equal(SequencerTests.NodeCount("L0995"), pattern.Length);
        var path = pattern.Select(n => rig.Host.ScreenCenterOf((RectTransform)draw.drawNodes[n - 1].Transform)).ToList();
        // Stops one node short with the pointer still down, to show that neither the missing node
        // nor a pause in the stroke brings a result.
        Trace(rig, path.Take(pattern.Length - 1).ToList(), release: false);
        Assert.Equal(pattern.Length - 1, draw.currentIndex);
        Assert.Equal(0, rig.Seq!.StarCount);
        Assert.All(pattern.Take(pattern.Length - 1), n => Assert.True(draw.drawNodes[n - 1].successDot!.ActiveSelf));

        // Goes on from the node where the first part stopped, over the last stretch, and lifts the
        // pointer.
        Trace(rig, [path[^2], path[^1]], release: true);
        Assert.Contains(1, draw.patternArray);
        // Whether straight lines between the nodes reach 60 percent is left open; a pass or the
        // buzzer both prove that the trace was scored.
        Assert.True(rig.Seq!.StarCount == 1 || rig.Seq!.WrongBuzzer!.isPlaying, "the trace ended without a result");
    }

    /// <summary>Drags through the points in small steps, so the pointer leaves each node before the next.</summary>
    internal static void Trace(LessonRig rig, List<Vector2> points, bool release)
    {
        // Needs at least one point, as the pointer goes down on the first before any move.
        rig.Host.PointerDown(points[0]);
        rig.Host.Step();
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1]; var b = points[i];
            // One step for each 8 units: a stretch of 100 gives 12 steps. A stretch under 8 would
            // give 0 and never reach its end point, so at least one step is taken.
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 8));
            for (int k = 1; k <= steps; k++)
            {
                // The cast keeps the division from being cut to whole numbers; the last step has k
                // equal to steps and lands on b.
                rig.Host.PointerMove(Vector2.Lerp(a, b, k / (float)steps));
                rig.Host.Step();
            }
        }
        if (release) { rig.Host.PointerUp(); rig.Host.Step(); }
    }

    [Fact]
    public void Pen_marks_cells_and_the_ink_shows_the_stroke()
    {
        using var rig = Board();
        var s0 = rig.Host.ScreenCenterOf((RectTransform)rig.Draw.sensors[0].Transform);
        var s15 = rig.Host.ScreenCenterOf((RectTransform)rig.Draw.sensors[15].Transform); // bottom of column 0
        Trace(rig, [s0, s15], release: true);
        Assert.All(rig.Draw.sensors.Take(16), s => Assert.True(s.isTouched));
        // Column 1, sensors 16 to 31, is left out of both checks, since a stroke down column 0 may
        // touch its neighbour.
        Assert.All(rig.Draw.sensors.Skip(32), s => Assert.False(s.isTouched));
        var surface = rig.Find<DrawingSurface>()!;
        Assert.True(surface.HasInk());
        // Column 0 lies at the left edge of the board: ink there, none at the right edge.
        Assert.NotEqual(0, surface.texture!.GetPixel(16, 256).a);
        Assert.Equal(0, surface.texture.GetPixel(500, 256).a);
    }

    [Theory]
    [InlineData(3, "রু", true)]
    [InlineData(3, "র", false)]
    [InlineData(11, "হু", true)]
    [InlineData(22, "শু", true)]
    public void Special_letter_notice(int lesson, string shown, bool notice)
    {
        using var rig = Board();
        var seq = rig.Seq!;
        seq.LevelCount = lesson;
        seq.TargetLetter!.text = new Converter().Convert(shown);
        // The notice starts in the opposite state, so the call has to change it in every row and
        // cannot pass by doing nothing.
        seq.SpecialLesson!.GameObject.SetActive(!notice);
        rig.Draw.checkeforSpecialContent();
        Assert.Equal(notice, seq.SpecialLesson.GameObject.ActiveSelf);
    }

    [Fact]
    public void Lesson_25_notice_compares_the_converted_letter()
    {
        // Pins the converter's output for this letter first, so that a change in the converter
        // shows up here and not as a puzzling notice failure.
        Assert.Equal("Mz", new Converter().Convert("গু"));
        using var rig = Board();
        var seq = rig.Seq!;
        seq.LevelCount = 25;
        rig.Draw.checkeforSpecialContent();
        Assert.True(seq.SpecialLesson!.GameObject.ActiveSelf);
        // Changes the lesson data and leaves the TargetLetter label alone: in lesson 25 the notice
        // follows the sixth letter entry, so it must now go away.
        seq.level[25].letter[5].targetLetter = "ঘে";
        rig.Draw.checkeforSpecialContent();
        Assert.False(seq.SpecialLesson.GameObject.ActiveSelf);
    }

    [Fact]
    public void Missing_letter_data_is_logged_not_thrown()
    {
        using var rig = Board();
        // Capture has to begin before the load. An exception from LoadLevelData would fail the
        // test by itself, so only the error entry needs checking.
        using var log = Akkhor.Engine.Logging.Log.Capture();
        rig.Draw.LoadLevelData("LetterData/NoSuchLetter");
        Assert.Contains(log.Errors, e => e.Contains("NoSuchLetter"));
    }
}
