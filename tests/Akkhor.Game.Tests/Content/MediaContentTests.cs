/*
 * Holds the committed letter media to its rules, and feeds small faulty inputs to the same checks
 * to show that they report them. The tests on committed files walk LetterSet.All and use
 * LetterSet.FileName to find a letter's data file and reference picture, then compare mask,
 * picture and tracing nodes. The other tests build stroke lists, JSON entries or files in the temp
 * folder, pass them to MediaCheck and look for a piece of the message. Most checks append to a
 * list that the caller owns, so the tests can read the errors in call order.
 */
using System.Text.Json.Nodes;
using Akkhor.ContentBuilder.Media;
using Akkhor.Engine;
using SkiaSharp;

namespace Akkhor.Game.Tests.Content;

public class MediaContentTests
{
    private static MediaPaths Committed => new(Resources.FindContentRoot());

    [Fact]
    public void CommittedMediaPassesTheCheck()
    {
        // An empty list means a pass. The message shows at most 40 errors, so fixing those can
        // bring up more.
        var errors = MediaCheck.Run(Committed);
        Assert.True(errors.Count == 0, "media check failed:\n" + string.Join("\n", errors.Take(40)));
    }

    /// <summary>Stroke lists with one writing fault each (nodes in board units, y up).</summary>
    public static TheoryData<string, string, string> StrokeFaults => new()
    {
        // strokes: kind:first-last; nodes: x,y
        { "letter:1-2", "0,-100 0,100", "runs upward" },
        { "letter:1-2 headline:3-4", "0,100 0,-100 100,200 -100,200", "right to left" },
        { "headline:1-2 letter:3-4", "-100,200 100,200 0,100 0,-100", "not written last" },
        { "sign:1-2 letter:3-4", "200,100 200,-100 0,100 0,-100", "vowel sign" },
        { "letter:1-2 letter:3-4", "0,-100 0,-300 0,300 0,200", "from the top down" },
        { "letter:1-2 letter:3-3", "-150,300 150,300 0,0", "head line not marked" },
    };

    [Theory]
    [MemberData(nameof(StrokeFaults))]
    public void StrokeOrderCheckFindsTheFault(string strokes, string nodes, string expected)
    {
        // Turns "letter:1-2 headline:3-4" into the JSON the check reads: a kind and the first and
        // last node of each stroke. Node numbers count from 1, so 1 is the first pair in the nodes
        // text, and 3-3 is a stroke of a single node.
        var list = new JsonArray(strokes.Split(' ').Select(s =>
        {
            var kind = s[..s.IndexOf(':')];
            var range = s[(s.IndexOf(':') + 1)..].Split('-').Select(int.Parse).ToArray();
            return (JsonNode)new JsonObject { ["kind"] = kind, ["nodes"] = new JsonArray(range[0], range[1]) };
        }).ToArray());
        var traced = nodes.Split(' ').Select(p => p.Split(',').Select(float.Parse).ToArray()).Select(a => (a[0], a[1])).ToList();
        // One matching fault is enough; the check may report others for the same strokes.
        Assert.Contains(MediaCheck.StrokeOrderFaults(list, traced), f => f.Contains(expected));
    }

    [Fact]
    public void AGoodStrokeListHasNoFault()
    {
        var list = JsonNode.Parse("[{\"kind\":\"letter\",\"nodes\":[1,2]},{\"kind\":\"sign\",\"nodes\":[3,4]},{\"kind\":\"headline\",\"nodes\":[5,6]}]")!.AsArray();
        // The counterpart of the fault cases: the letter runs down from y 100 to -100, the sign at
        // x 200 comes after it, and the head line is written last, from x -100 right to 250.
        var traced = new List<(float, float)> { (0, 100), (0, -100), (200, 100), (200, -150), (-100, 220), (250, 220) };
        Assert.Empty(MediaCheck.StrokeOrderFaults(list, traced));
    }

    [Theory]
    [InlineData("ক", "L0995")]
    [InlineData("কা", "L0995_09BE")]
    [InlineData("০", "L09E6")]
    [InlineData("\u09DC", "L09DC")]
    [InlineData("ি", "L09BF")]
    public void LetterFileNameIsTheHexCodePoints(string letter, string expected) =>
        Assert.Equal(expected, LetterSet.FileName(letter));

    [Fact]
    public void EveryCommittedMaskMatchesItsReferencePicture()
    {
        // The mask is what the whiteboard scores against and the picture is what the compare
        // service sees: they must show the same letter in the same place.
        var paths = Committed;
        foreach (var letter in LetterSet.All(paths))
        {
            var name = LetterSet.FileName(letter);
            var mask = JsonNode.Parse(File.ReadAllText(paths.LetterDataFile(name)))!["letterDrawData"]![0]!["mask"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();
            using var picture = SKBitmap.Decode(paths.ReferenceFile(name));
            // Decode picks a colour type that can differ by platform, so the pixels are copied to
            // a fixed RGBA layout before the ink is read.
            using var rgba = picture.Copy(SKColorType.Rgba8888);
            var fromPicture = LetterShape.MaskFromInk(rgba);
            // Compares all 256 cells of the 16 by 16 grid with no tolerance, so a mask and a
            // picture must be regenerated together. A mask with fewer than 256 entries throws here
            // instead of being counted.
            var differing = Enumerable.Range(0, 256).Count(i => mask[i] != fromPicture[i]);
            Assert.True(differing == 0, $"{name}: {differing} sensor cells differ between the mask and the reference picture");
        }
    }

    [Fact]
    public void CommittedNodesLieOnTheLetter()
    {
        // A tracing node the child is asked to touch must sit on an inked cell of the mask.
        var paths = Committed;
        foreach (var letter in LetterSet.All(paths))
        {
            var name = LetterSet.FileName(letter);
            var entry = JsonNode.Parse(File.ReadAllText(paths.LetterDataFile(name)))!["letterDrawData"]![0]!;
            var mask = entry["mask"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();
            var points = entry["points"]!.AsArray();
            Assert.InRange(points.Count, 2, 20);
            foreach (var p in points)
            {
                double x = p!["p"]![0]!.GetValue<double>(), y = p["p"]![1]!.GetValue<double>();
                // Turns board units into grid cells 50.875 wide. Column 0 is centred on x =
                // -369.97 and row 0 on y = 369.97, so rows count downwards while y points up. The
                // node (0, 0) gives 7.27 both ways, so column 7, row 7.
                int col = (int)Math.Round((x + 369.97) / 50.875), row = (int)Math.Round((369.97 - y) / 50.875);
                Assert.InRange(col, 0, 15);
                Assert.InRange(row, 0, 15);
                // A node passes if its own cell or one of the eight around it is inked, which
                // leaves room for rounding and thin strokes.
                bool near = false;
                for (int dc = -1; dc <= 1; dc++)
                for (int dr = -1; dr <= 1; dr++)
                {
                    int c = col + dc, r = row + dr;
                    // The mask is stored column by column: column 7, row 7 is entry 7 * 16 + 7 =
                    // 119. The bounds test comes first because neighbours of an edge cell can lie
                    // outside the grid and would index a wrong cell or none.
                    if (c is >= 0 and < 16 && r is >= 0 and < 16 && mask[c * 16 + r] == 1) near = true;
                }
                Assert.True(near, $"{name}: node at ({x}, {y}) is off the letter");
            }
        }
    }

    /// <summary>
    /// Becomes JSON only after MASK is replaced. The numbers in pattern refer to points counted
    /// from 1, so with two points 1 and 2 are the valid ones.
    /// </summary>
    private const string ValidEntry = """{"strokes":[{"kind":"letter","nodes":[1,2]}],"letterDrawData":[{"points":[{"p":[1,2]},{"p":[3,4]}],"pattern":[1,2],"mask":MASK}]}""";

    private static string Mask(int count, int value = 1) => "[" + string.Join(",", Enumerable.Repeat(value, count)) + "]";

    /// <summary>
    /// Each pair is a file text and a part of the expected error, or null for no error. The
    /// replacements match ValidEntry character by character; if its spacing changes, a case stays
    /// unbroken and fails. Including the mask key in the searched text keeps the same [1,2] in
    /// strokes and points untouched. "point 1" is the second point, as the message counts from 0.
    /// </summary>
    public static TheoryData<string, string?> LetterDataCases => new()
    {
        { ValidEntry.Replace("MASK", Mask(256)), null },
        { ValidEntry.Replace("MASK", Mask(255)), "255 entries" },
        { ValidEntry.Replace("MASK", Mask(256, 2)), "0 or 1" },
        { ValidEntry.Replace("MASK", Mask(256, 0)), "mask is empty" },
        { ValidEntry.Replace("MASK", Mask(256)).Replace("""{"p":[1,2]},""", ""), "need at least 2" },
        { ValidEntry.Replace("MASK", Mask(256)).Replace("[3,4]", "[3]"), "point 1" },
        { ValidEntry.Replace("MASK", Mask(256)).Replace("[1,2],\"mask\"", "[1,3],\"mask\""), "node numbers 1..2" },
        { ValidEntry.Replace("MASK", Mask(256)).Replace("[1,2],\"mask\"", "[0,1],\"mask\""), "node numbers 1..2" },
        { ValidEntry.Replace("MASK", Mask(256)).Replace("[1,2],\"mask\"", "[],\"mask\""), "no pattern" },
        { "{\"letterDrawData\":[]}", "no letterDrawData[0]" },
        { "not json", "not a letter data file" },
    };

    [Theory]
    [MemberData(nameof(LetterDataCases))]
    public void CheckFindsBrokenLetterData(string json, string? expected)
    {
        var file = Path.Combine(Path.GetTempPath(), $"akkhor-letter-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        try
        {
            var errors = new List<string>();
            MediaCheck.CheckLetterData(file, errors);
            if (expected == null) Assert.Empty(errors);
            else Assert.Contains(errors, e => e.Contains(expected));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void CheckFindsMissingAndWrongSizedPictures()
    {
        var dir = Directory.CreateTempSubdirectory("akkhor-media-").FullName;
        try
        {
            var small = Path.Combine(dir, "small.png");
            using (var bmp = new SKBitmap(256, 256))
            using (var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100))
                File.WriteAllBytes(small, data.ToArray());
            var fake = Path.Combine(dir, "fake.png");
            File.WriteAllText(fake, "this is not a picture at all");

            // The five calls share one list, and Assert.Collection wants exactly five entries in
            // this order. Each check must therefore add one error and return, even for a file that
            // does not exist.
            var errors = new List<string>();
            MediaCheck.CheckPng(small, 512, 512, errors);
            MediaCheck.CheckPng(fake, null, null, errors);
            MediaCheck.CheckPng(Path.Combine(dir, "none.png"), null, null, errors);
            MediaCheck.CheckPdf(fake, errors);
            MediaCheck.CheckMp4(fake, errors);
            Assert.Collection(errors,
                e => Assert.Contains("256x256, expected 512x512", e),
                e => Assert.Contains("not a PNG", e),
                e => Assert.Contains("missing", e),
                e => Assert.Contains("not a PDF", e),
                e => Assert.Contains("not an MP4", e));

            // The same picture passes when its real size is asked for, so the first error was
            // about the size alone.
            errors.Clear();
            MediaCheck.CheckPng(small, 256, 256, errors);
            Assert.Empty(errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void CurriculumLettersAreAddedToTheBaseLetters()
    {
        var dir = Directory.CreateTempSubdirectory("akkhor-media-").FullName;
        try
        {
            var paths = new MediaPaths(dir);
            Directory.CreateDirectory(paths.Curriculum);
            // The list opens with a byte order mark and holds a blank line and a comment line,
            // none of which may become a letter. ক must come out once even if the base letters
            // have it too.
            File.WriteAllText(paths.LettersList, "\uFEFFক\nকা\n\n# note\nকি\n");
            var all = LetterSet.All(paths);
            Assert.Single(all, l => l == "ক");
            Assert.Contains("কা", all);
            Assert.Contains("কি", all);
            Assert.DoesNotContain("# note", all);
        }
        finally { Directory.Delete(dir, true); }
    }
}
