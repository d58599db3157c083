using Akkhor.Engine;
using Docnet.Core;
using Docnet.Core.Models;

namespace Akkhor.Game.Menus;

/// <summary>The pages of a PDF book as pictures. The PDF library is one per process and not made for
/// two callers at once, so every call goes through one lock.</summary>
public sealed class BookPages : IDisposable
{
    private static readonly object Gate = new();
    private readonly Docnet.Core.Readers.IDocReader _doc;

    public int PageCount { get; }

    private BookPages(Docnet.Core.Readers.IDocReader doc, int pages)
    {
        _doc = doc;
        PageCount = pages;
    }

    public static bool LooksLikePdf(byte[] bytes) =>
        bytes.Length > 5 && bytes[0] == '%' && bytes[1] == 'P' && bytes[2] == 'D' && bytes[3] == 'F' && bytes[4] == '-';

    /// <summary>Opens the document with its pages scaled to fit <paramref name="width"/> x <paramref name="height"/> pixels; null when it cannot be read.</summary>
    public static BookPages? Open(byte[] pdf, int width, int height, out string? error)
    {
        error = null;
        if (!LooksLikePdf(pdf)) { error = "not a PDF file"; return null; }
        lock (Gate)
        {
            try
            {
                var doc = DocLib.Instance.GetDocReader(pdf, new PageDimensions(Math.Min(width, height), Math.Max(width, height)));
                int n = doc.GetPageCount();
                if (n <= 0) { doc.Dispose(); error = "the book has no pages"; return null; }
                return new BookPages(doc, n);
            }
            catch (Exception e)
            {
                error = e.Message;
                return null;
            }
        }
    }

    /// <summary>Page <paramref name="index"/> (from 0) on white, rows from the top as the engine's textures keep them.</summary>
    public Texture2D Render(int index)
    {
        lock (Gate)
        {
            using var page = _doc.GetPageReader(index);
            int w = page.GetPageWidth(), h = page.GetPageHeight();
            var bgra = page.GetImage();
            var rgba = new byte[w * h * 4];
            for (int i = 0; i < w * h; i++)
            {
                // Transparent parts of the page are paper.
                int a = bgra[i * 4 + 3];
                rgba[i * 4 + 0] = (byte)((bgra[i * 4 + 2] * a + 255 * (255 - a)) / 255);
                rgba[i * 4 + 1] = (byte)((bgra[i * 4 + 1] * a + 255 * (255 - a)) / 255);
                rgba[i * 4 + 2] = (byte)((bgra[i * 4 + 0] * a + 255 * (255 - a)) / 255);
                rgba[i * 4 + 3] = 255;
            }
            return new Texture2D(w, h, rgba, $"page {index + 1}");
        }
    }

    public void Dispose()
    {
        lock (Gate) _doc.Dispose();
    }
}
