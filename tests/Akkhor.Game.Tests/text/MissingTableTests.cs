/*
 * Checks that Converter throws BijoyTableException when its table is absent or malformed, and that
 * UnicodeToBijoy then leaves its label alone. The test points the static Resources.ContentRoot at
 * a temporary folder, so it has to run apart from other tests and put the root back before it
 * ends.
 */
using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

/// <summary>
/// ContentRoot is shared by the whole process; a test running in parallel would look for its
/// content in the temporary folder.
/// </summary>
[CollectionDefinition(nameof(ContentRootSwap), DisableParallelization = true)]
public class ContentRootSwap { }

[Collection(nameof(ContentRootSwap))]
public class MissingTableTests
{
    [Fact]
    public void A_missing_table_fails_clearly_and_the_label_keeps_its_text()
    {
        var saved = Resources.ContentRoot;
        var empty = Directory.CreateTempSubdirectory("akkhor-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(empty.FullName, "Resources"));
            Resources.ContentRoot = empty.FullName;
            var e = Assert.Throws<BijoyTableException>(() => new Converter());
            Assert.Contains("UnicodeConvert/ar", e.Message);

            using (var host = new GameHost())
            {
                var label = new GameObject("l").AddComponent<Akkhor.Engine.Text>();
                label.text = "before";
                label.GameObject.AddComponent<UnicodeToBijoy>().SetText("ক");
                Assert.Equal("before", label.text);
            }

            Directory.CreateDirectory(Path.Combine(empty.FullName, "Resources", "UnicodeConvert"));
            // The file now exists, but a number as the value must be rejected just like a missing
            // table.
            File.WriteAllText(Path.Combine(empty.FullName, "Resources", "UnicodeConvert", "ar.json"), "{ \"ক\": 1 }");
            Assert.Throws<BijoyTableException>(() => new Converter());
        }
        finally
        {
            Resources.ContentRoot = saved;
            empty.Delete(true);
        }
        // A converter built after the restore works, so the earlier failures were not remembered.
        Assert.Equal("K", new Converter().Convert("ক"));
    }
}
