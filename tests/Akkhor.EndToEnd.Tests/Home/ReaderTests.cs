/*
 * Drives the book reader through the running game against the server that the home collection
 * hands in. One test opens an e-book, turns pages and goes back. The other spoils the kept copy of
 * a playbook and then asks for a book the service does not have. Each test builds its own
 * HomeGame, steers by widget paths and waits with RunUntil, because loading takes frames to
 * finish. The private helpers judge the outcome from the page label, the World and the kept file.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Menus;

namespace Akkhor.EndToEnd.Tests.Home;

[Collection(HomeCollection.Name)]
public class ReaderTests(HomeServer server)
{
    [Fact]
    public void An_ebook_opens_page_by_page_is_kept_and_back_goes_home()
    {
        using var g = new HomeGame(server);
        g.Click("HomeCanvas/Home/EbooksButton");
        g.Click("HomeCanvas/Ebooks/Ebook1");
        // Arguments are evaluated in order, so the failure messages are built after the wait and
        // include what was logged during it.
        using var log = Akkhor.Engine.Logging.Log.Capture();
        Assert.True(g.RunUntil(() => PageShown(g)), "the book did not open: " + string.Join(" | ", log.Lines.Where(l => l.Contains("book"))));
        var reader = BookReaderNow()!;
        var picture = g.Find<RawImage>("ReaderCanvas/Page/Picture");
        Assert.NotNull(picture.texture);
        Assert.True(picture.texture!.Width > 100 && picture.texture.Height > 100);
        Assert.Equal($"1 / {reader.pageCount}", g.Comment("ReaderCanvas/PageNumber"));
        Assert.False(g.Find<Button>("ReaderCanvas/Previous").interactable);
        Assert.True(File.Exists(BookReader.CachePath("ebook1.pdf")), BookReader.CachePath("ebook1.pdf") + " / " + string.Join(",", Directory.GetFileSystemEntries(g.DataFolder, "*", SearchOption.AllDirectories)) + " / " + string.Join(" | ", log.Lines.Where(l => l.Contains("book"))));

        var first = picture.texture;
        g.Click("ReaderCanvas/Next");
        // currentPage counts from 0 while the label counts from 1, so index 1 here is the page
        // labelled 2.
        Assert.True(g.RunUntil(() => reader.currentPage == 1));
        Assert.NotSame(first, picture.texture);
        // A swipe to the right turns back.
        var centre = g.Host.ScreenCenterOf(picture.rectTransform);
        g.Host.Drag([centre, centre + new System.Numerics.Vector2(120, 0), centre + new System.Numerics.Vector2(300, 0)]);
        Assert.True(g.RunUntil(() => reader.currentPage == 0));

        g.Click("ReaderCanvas/Back");
        // Both halves are needed: scene 10 may be loaded while scene 12 is still open.
        Assert.True(g.RunUntil(() => g.Host.World.Scenes.GetSceneByBuildIndex(10) != null && g.Host.World.Scenes.GetSceneByBuildIndex(12) == null));
    }

    [Fact]
    public void A_damaged_kept_copy_is_fetched_again_and_a_missing_book_says_so()
    {
        using var g = new HomeGame(server);
        Directory.CreateDirectory(Path.GetDirectoryName(BookReader.CachePath("playbook01.pdf"))!);
        // Must be written before the book is opened. The check with BookPagesLookRight passes
        // later only if this text has been replaced by a real PDF.
        File.WriteAllText(BookReader.CachePath("playbook01.pdf"), "not a book");
        g.Store.lastUnlockedLevel = 2;
        g.ReturnHome();
        g.Menu.OpenPlaybook();
        g.Host.RunFrames(2);
        g.Click("HomeCanvas/Playbooks/Shelf/Viewport/Content/Playbook1");
        Assert.True(g.RunUntil(() => PageShown(g)), "the playbook did not open");
        Assert.True(BookPagesLookRight(BookReader.CachePath("playbook01.pdf")));

        g.Click("ReaderCanvas/Back");
        Assert.True(g.RunUntil(() => g.Host.World.Scenes.GetSceneByBuildIndex(10) != null && MainMenuManager.instance != null));
        g.Host.RunFrames(3);
        Prefs.SetInt("currentPlaybook", 98); // no such book on the service
        Prefs.SetInt("SceneIndex", 11);
        Akkhor.Game.Core.SceneLoader.instance!.LoadStageScene(10);
        Assert.True(g.RunUntil(() => g.Host.FindWidgetObject("ReaderCanvas/Message") is { } m && m.GetComponent<Text>()!.text == BookReader.Missing));
    }

    /// <summary>
    /// A missing widget or Text gives null, and null &gt; 0 is false, so this can be polled before
    /// the reader exists.
    /// </summary>
    private static bool PageShown(HomeGame g) => g.Host.FindWidgetObject("ReaderCanvas/PageNumber")?.GetComponent<Text>()?.text.Length > 0;

    private static bool BookPagesLookRight(string path) => BookPages.LooksLikePdf(File.ReadAllBytes(path));

    private static BookReader? BookReaderNow() => World.Current.FindObjectsOfType<BookReader>(includeInactive: false).FirstOrDefault();
}
