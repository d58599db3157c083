using System.Numerics;
using Akkhor.Server.Compare;

namespace Akkhor.Server.Tests;

/// <summary>
/// The writing check's decisions on a small table of finger drawings against the shipped
/// reference letters: the right letter passes, look-alikes (a dot, a sign, a stroke apart) and junk fail.
/// </summary>
public sealed class CompareDecisionTests
{
    private static readonly Lazy<(HandwritingComparer Comparer, Dictionary<string, TaughtLetter> Letters)> Taught = new(() =>
    {
        var content = ChildDrawings.ContentFolder();
        var letters = ChildDrawings.LoadTaught(content).ToDictionary(l => l.Text);
        var comparer = new HandwritingComparer(taught: ReferenceLetters.FromFolder(Path.Combine(content, "server", "reference_letters")));
        return (comparer, letters);
    });

    private static int Accuracy(string target, Drawing drawing)
    {
        var (comparer, letters) = Taught.Value;
        return comparer.Compare(letters[target].Reference, ChildDrawings.Jpeg(drawing)).Accuracy;
    }

    private static Drawing Freehand(string letter, int seed) => ChildDrawings.Freehand(Taught.Value.Letters[letter], new Random(seed));

    public static TheoryData<string, string, int, bool> Drawings => new()
    {
        // target, written, seed, passes
        { "ব", "ব", 1, true },
        { "ক", "ক", 2, true },
        { "অ", "অ", 3, true },
        { "\u09DC", "\u09DC", 4, true },
        { "কা", "কা", 5, true },
        { "ং", "ং", 6, true },
        { "ব", "র", 7, false },
        { "র", "ব", 8, false },
        { "\u09DC", "ড", 9, false },
        { "য", "\u09DF", 10, false },
        { "কা", "কাঁ", 11, false },
        { "কে", "কো", 12, false },
        { "ু", "ূ", 13, false },
        { "ং", "ঃ", 14, false },
        { "অ", "আ", 15, false },
        { "ঙ", "৬", 16, false },
        { "প", "প্র", 17, false },
        { "ক", "ম", 18, false },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void Only_the_letter_asked_for_passes(string target, string written, int seed, bool passes)
    {
        var accuracy = Accuracy(target, Freehand(written, seed));
        Assert.True(passes == accuracy >= 60, $"{written} written for {target}: accuracy {accuracy}");
    }

    [Theory]
    [InlineData(ChildDrawings.JunkKind.Blank)]
    [InlineData(ChildDrawings.JunkKind.Dot)]
    [InlineData(ChildDrawings.JunkKind.Line)]
    [InlineData(ChildDrawings.JunkKind.Circle)]
    [InlineData(ChildDrawings.JunkKind.Scribble)]
    public void Junk_fails(ChildDrawings.JunkKind kind)
    {
        foreach (var target in new[] { "ক", "ব", "া" })
        {
            // া is one stroke and a small hook: a straight stroke is its stem, so it is not junk there.
            if (kind == ChildDrawings.JunkKind.Line && target == "া") continue;
            var accuracy = Accuracy(target, ChildDrawings.Junk(kind, Taught.Value.Letters[target], new Random(5)));
            Assert.True(accuracy < 60, $"{kind} for {target}: accuracy {accuracy}");
        }
    }

    [Fact]
    public void A_ring_is_the_letter_zero()
    {
        var ring = ChildDrawings.Junk(ChildDrawings.JunkKind.Circle, Taught.Value.Letters["০"], new Random(3));
        Assert.True(Accuracy("০", ring) >= 60);
    }

    [Fact]
    public void The_head_line_and_stem_alone_are_not_ba()
    {
        // ব without its triangle: only the head line and the stem on the right.
        var drawing = new Drawing(
        [
            Enumerable.Range(0, 60).Select(i => new Vector2(80 + i * 6f, 92)).ToList(),
            Enumerable.Range(0, 56).Select(i => new Vector2(350, 92 + i * 6f)).ToList(),
        ], ChildDrawings.LessonPen);
        var accuracy = Accuracy("ব", drawing);
        Assert.True(accuracy < 60, $"accuracy {accuracy}");
    }

    /// <summary>
    /// The check's calibration pinned on a few drawings: how well each fits the letter asked for (the
    /// accuracy itself sits at 0 or 100 for most drawings, so it would hide a change). A change to the
    /// fit, its tolerances, its poses or the weight of line direction moves these numbers; when such a
    /// change is meant, the table is measured again with the compare benchmark beside it.
    /// </summary>
    public static TheoryData<string, string, int, double> Pinned => new()
    {
        // target, written ("traced:" letter: node to node with a shaky hand; "zigzag:" letter: across its strokes), seed, fit
        { "ক", "traced:ক", 21, 0.951 },
        { "কা", "traced:কা", 23, 0.977 },
        { "অ", "traced:অ", 25, 0.966 },
        { "ম", "traced:ম", 26, 0.987 },
        { "আ", "আ", 30, 0.967 },
        { "ঢ", "ঢ", 31, 0.988 },
        { "ব", "র", 25, 0.744 },
        { "র", "traced:ব", 29, 0.737 },
        { "কে", "কো", 26, 0.405 },
        { "ক", "zigzag:ক", 27, 0.422 },
        { "ব", "zigzag:ব", 28, 0.557 },
    };

    /// <summary>How far a pinned fit may move before the calibration counts as changed (rounding of the
    /// picture decoding across machines).</summary>
    private const double FitSlack = 0.01;

    [Theory]
    [MemberData(nameof(Pinned))]
    public void Calibration_gives_the_pinned_fits(string target, string written, int seed, double expected)
    {
        var drawing = written.Split(':') switch
        {
            ["traced", var letter] => ChildDrawings.Traced(Taught.Value.Letters[letter], new Random(seed), shaky: true),
            ["zigzag", var letter] => Zigzag(letter),
            _ => Freehand(written, seed),
        };
        var (comparer, letters) = Taught.Value;
        var result = comparer.Compare(letters[target].Reference, ChildDrawings.Jpeg(drawing));
        Assert.True(Math.Abs(result.Coverage - expected) <= FitSlack,
            $"{written} for {target}: fit {result.Coverage:F3} (accuracy {result.Accuracy}, rival {result.Rival:F3}), pinned {expected:F3}");
    }

    [Fact]
    public void Lines_in_the_right_place_but_the_wrong_direction_fail()
    {
        // The zigzag lies on the letter, but its lines run across the letter's.
        foreach (var letter in new[] { "ক", "ব" })
        {
            var accuracy = Accuracy(letter, Zigzag(letter));
            Assert.True(accuracy < 60, $"hatched {letter}: accuracy {accuracy}");
        }
    }

    /// <summary>The letter's strokes drawn as a zigzag across them: the pen goes over each stroke
    /// and back every 72 px, so the ink lies on the letter but its lines run across the letter's.</summary>
    private static Drawing Zigzag(string letter)
    {
        var zigzags = new List<List<Vector2>>();
        foreach (var stroke in Taught.Value.Letters[letter].Strokes)
        {
            if (stroke.Count < 2) { zigzags.Add(stroke.ToList()); continue; }
            var points = new List<Vector2>();
            float along = 0, next = 0;
            var side = 1;
            for (var i = 1; i < stroke.Count; i++)
            {
                var step = stroke[i] - stroke[i - 1];
                along += step.Length();
                if (along < next || step.LengthSquared() == 0) continue;
                next = along + 36;
                points.Add(stroke[i] + Vector2.Normalize(new Vector2(-step.Y, step.X)) * 36 * side);
                side = -side;
            }
            if (points.Count > 1) zigzags.Add(points);
        }
        return new Drawing(zigzags, ChildDrawings.LessonPen * 0.3f);
    }

    [Fact]
    public void Line_direction_counts_against_the_zigzag()
    {
        // The same zigzag against a check blind to direction scores clearly higher.
        var content = ChildDrawings.ContentFolder();
        var blind = CompareSettings.Default with { Directions = 1 };
        var comparer = new HandwritingComparer(blind, ReferenceLetters.FromFolder(Path.Combine(content, "server", "reference_letters"), blind));
        var zigzag = ChildDrawings.Jpeg(Zigzag("ক"));
        var withoutDirection = comparer.Compare(Taught.Value.Letters["ক"].Reference, zigzag).Accuracy;
        var withDirection = Accuracy("ক", Zigzag("ক"));
        Assert.True(withoutDirection >= withDirection + 5, $"zigzag ক: accuracy {withDirection}, without direction {withoutDirection}");
    }

    [Theory]
    [InlineData(0.50, 0.0, 60)]   // the least fit that passes
    [InlineData(0.499, 0.0, 58)]  // just short of it
    [InlineData(0.95, 0.0, 100)]
    [InlineData(0.70, 0.69, 77)]  // a lead of 0.01 is enough
    [InlineData(0.70, 0.695, 46)] // less is not
    [InlineData(0.70, 0.90, 0)]   // far behind another letter
    public void Pass_rule_maps_fit_and_rival_to_the_accuracy(double fit, double rival, int expected)
    {
        Assert.Equal(expected, new HandwritingComparer().ToAccuracy(fit, rival));
    }
}
