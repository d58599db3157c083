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
}
