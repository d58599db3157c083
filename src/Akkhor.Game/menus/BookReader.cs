/*
 * Opens the PDF of the chosen book and shows it one rendered page at a time. Start reads the
 * stored index and runs Open, which takes the kept copy or downloads one, sets _pages and shows
 * page 0. Keys and swipes go through NextPage and PreviousPage to ShowPage, which draws on another
 * thread and then updates currentPage, picture, label and buttons together. Until Open has set
 * _pages, a page turn does nothing. OnDestroy disposes the open pages.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

using Akkhor.Game.Localization;

namespace Akkhor.Game.Menus;

/// <summary>
/// Shows the book chosen on a shelf page by page: fetched once from the service's "/books/" and kept
/// in the player's data folder, turned with the arrow buttons, a swipe or the arrow keys.
/// </summary>
public sealed class BookReader : Behaviour
{
    public enum Kind { Playbook, Ebook }

    public Kind kind;
    public RawImage? pageImage;
    public Text? pageLabel, messageText;
    public Button? previousButton, nextButton;
    public int pageWidth = 1400, pageHeight = 860;
    /// <summary>Pixels a swipe must travel to turn the page.</summary>
    public float swipeDistance = 160;

    public int currentPage { get; private set; }
    /// <summary>
    /// Stays 0 until Open has succeeded, so it can be read at any time.
    /// </summary>
    public int pageCount => _pages?.PageCount ?? 0;

    private BookPages? _pages;
    /// <summary>
    /// Where the mouse button went down; null while no press is being followed.
    /// </summary>
    private Vector2? _pressAt;

    public const string Missing = "This book could not be opened.\nPlease try again later.";

    /// <summary>"playbook07.pdf" or "ebook2.pdf" for the index stored by the shelf.</summary>
    public static string FileName(Kind kind, int index) =>
        kind == Kind.Playbook ? $"playbook{index + 1:00}.pdf" : $"ebook{index + 1}.pdf";

    public static string CachePath(string fileName) => Path.Combine(UserData.Folder, "books", fileName);

    protected override void Start()
    {
        int index = StoredPrefs.GetInt(kind == Kind.Playbook ? PrefKeys.currentPlaybook : PrefKeys.currentEbook, 0);
        // The index counts from 0 and a negative one is raised to 0, so -1 opens playbook01.pdf or
        // ebook1.pdf.
        StartRoutine(Open(FileName(kind, Math.Max(0, index))));
    }

    private IEnumerator Open(string fileName)
    {
        Show(null, "Opening the book...");
        var path = CachePath(fileName);
        byte[]? bytes = null;
        if (File.Exists(path))
        {
            // A failed read leaves bytes null, which leads to the download below.
            try { bytes = File.ReadAllBytes(path); }
            catch (IOException e) { Log.Warning($"book: cannot read the kept {fileName}: {e.Message}"); }
            // A kept file that is not a PDF counts as absent, and the download then replaces it.
            if (bytes != null && !BookPages.LooksLikePdf(bytes)) bytes = null;
        }
        if (bytes == null)
        {
            using var request = WebRequest.Get(Settings.ApiBaseUrl + "/books/" + Uri.EscapeDataString(fileName));
            request.Timeout = Settings.RequestTimeoutSeconds;
            request.Send();
            yield return request;
            // A request can succeed and still bring something other than a book, so the body is
            // checked before it is kept.
            if (request.result != WebRequest.Result.Success || !BookPages.LooksLikePdf(request.data))
            {
                Log.Warning($"book: {fileName} could not be fetched: {request.error ?? "not a PDF"}");
                Show(null, Missing);
                yield break;
            }
            bytes = request.data;
            // A failed write is just logged; the book still opens from the bytes in memory.
            Keep(path, bytes);
        }

        var open = OutsideWork(() => (Pages: BookPages.Open(bytes, pageWidth, pageHeight, out var err), Error: err));
        // Waiting on the task here leaves the frames running, and what touches the scene stays in
        // the routine.
        yield return new WaitUntil(() => open.IsCompleted);
        _pages = open.Result.Pages;
        if (_pages == null)
        {
            Log.Warning($"book: {fileName} could not be read: {open.Result.Error}");
            TryDelete(path); // a damaged copy is fetched again next time
            Show(null, Missing);
            yield break;
        }
        yield return ShowPage(0);
    }

    /// <summary>Runs off the main thread; counted as outside work so the clock waits for it like for a download.</summary>
    private static Task<T> OutsideWork<T>(Func<T> work)
    {
        // Begun before the task is queued, so the work is counted from the start; the finally ends
        // the count even when the work throws.
        var pending = PendingWork.Begin();
        return Task.Run(() =>
        {
            try { return work(); }
            finally { pending.Dispose(); }
        });
    }

    private static void Keep(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written under another name and then moved, so an interrupted write does not leave
            // half a book where Open looks for a whole one.
            var temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"book: cannot keep {Path.GetFileName(path)}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private IEnumerator ShowPage(int index)
    {
        if (_pages == null) yield break;
        index = Math.Clamp(index, 0, _pages.PageCount - 1);
        var pages = _pages;
        var render = OutsideWork(() => pages.Render(index));
        yield return new WaitUntil(() => render.IsCompleted);
        // Tested before Result is read, since Result throws for a faulted task.
        if (render.IsFaulted)
        {
            Log.Warning($"book: page {index + 1} could not be drawn: {render.Exception?.GetBaseException().Message}");
            Show(null, Missing);
            yield break;
        }
        // Set after the drawing is done: a turn asked for meanwhile still counts from the page on
        // show.
        currentPage = index;
        Show(render.Result, "");
        CatalogueText.Show(pageLabel, Catalogue.Reader.Page, index + 1, _pages.PageCount);
        if (previousButton != null) previousButton.interactable = index > 0;
        if (nextButton != null) nextButton.interactable = index < _pages.PageCount - 1;
    }

    private void Show(Texture2D? page, string message)
    {
        if (pageImage != null)
        {
            pageImage.texture = page;
            pageImage.enabled = page != null;
            if (page != null)
            {
                // Fit the page inside its frame, keeping its shape.
                float s = MathF.Min(pageWidth / (float)page.Width, pageHeight / (float)page.Height);
                // A page of 1000 x 1720 in the 1400 x 860 frame gets s = min(1.4, 0.5) = 0.5 and
                // is shown at 500 x 860.
                pageImage.rectTransform.sizeDelta = new Vector2(page.Width * s, page.Height * s);
            }
        }
        if (messageText != null) messageText.text = message;
    }

    public void NextPage() { if (_pages != null && currentPage < _pages.PageCount - 1) StartRoutine(ShowPage(currentPage + 1)); }
    public void PreviousPage() { if (_pages != null && currentPage > 0) StartRoutine(ShowPage(currentPage - 1)); }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right)) NextPage();
        if (Input.GetKeyDown(Key.Left)) PreviousPage();
        if (Input.GetMouseButtonDown(0)) _pressAt = Input.mousePosition;
        if (Input.GetMouseButtonUp(0) && _pressAt is { } start)
        {
            float dx = Input.mousePosition.X - start.X;
            // Moving left turns forward: with a distance of 160, a drag from X 900 to 700 gives
            // -200 and the next page, while one to 850 gives -50 and nothing.
            if (dx <= -swipeDistance) NextPage();
            else if (dx >= swipeDistance) PreviousPage();
            _pressAt = null;
        }
    }

    protected override void OnDestroy() => _pages?.Dispose();
}
