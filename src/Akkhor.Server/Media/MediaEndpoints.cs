/*
 * Registers the GET routes that turn catalog lookups into HTTP responses. File routes ask
 * ContentCatalog for a full path, then answer 404 on null or send the file with its content type.
 * Page routes build an HTML fragment, or take a constant one, and pass it through Page for the
 * shared layout. The catalog reaches the handlers as a parameter, so it must be registered as a
 * service before the app is built. No state is kept between requests here.
 */
using System.Net;
using System.Text;

namespace Akkhor.Server.Media;

/// <summary>Version, audio clues, videos, books and the three web pages.</summary>
internal static class MediaEndpoints
{
    /// <summary>
    /// Entries are lower case with the dot, as MediaFile compares them with a lowered extension. A
    /// type added to one of these sets also needs a case in ContentType, or it goes out as
    /// application/octet-stream.
    /// </summary>
    private static readonly HashSet<string> VideoTypes = [".mp4", ".webm"];
    private static readonly HashSet<string> BookTypes = [".pdf", ".png", ".jpg"];
    private static readonly HashSet<string> PictureTypes = [".png"];

    public static void Map(WebApplication app)
    {
        app.MapGet("/andversion", (ContentCatalog content) => Results.Json(new Dictionary<string, string> { ["version"] = content.Version }));

        app.MapGet("/audio_clues/{file}", (string file, ContentCatalog content) =>
        {
            // The comparison is case-sensitive: "ka.ogg" goes on as "ka", while "ka.OGG" gets 404.
            if (!file.EndsWith(".ogg", StringComparison.Ordinal)) return Results.NotFound();
            var path = content.AudioClip(file[..^4]);
            // Range processing lets a player seek or resume without fetching the whole clip, and
            // the last-modified time lets a client revalidate its cached copy with a conditional
            // request.
            return path == null ? Results.NotFound() : Results.File(path, "audio/ogg", enableRangeProcessing: true,
                lastModified: File.GetLastWriteTimeUtc(path));
        });

        MapFolder(app, "/videos", "videos", VideoTypes);
        MapFolder(app, "/books", "books", BookTypes);
        MapFolder(app, "/reference_letters", "reference_letters", PictureTypes);

        // The shelf is built anew for each request, so a PDF put in the folder shows up without a
        // restart or Reload.
        app.MapGet("/ebook-library", (ContentCatalog content) => Page("E-book library", BookShelf(content)));
        app.MapGet("/terms-and-conditions", () => Page("Terms and conditions", Terms));
        app.MapGet("/privacy-and-policy", () => Page("Privacy policy", Privacy));
    }

    private static void MapFolder(WebApplication app, string route, string folder, HashSet<string> types)
    {
        // The double-star parameter takes the rest of the URL, slashes included, so files in
        // subfolders can be reached: /books/set1/a.pdf arrives as "set1/a.pdf". MediaFile splits
        // and checks it.
        app.MapGet(route + "/{**path}", (string path, ContentCatalog content) =>
        {
            var file = content.MediaFile(folder, path, types);
            if (file == null) return Results.NotFound();
            return Results.File(file, ContentType(file), enableRangeProcessing: true, lastModified: File.GetLastWriteTimeUtc(file));
        });
    }

    /// <summary>
    /// Lowers the extension again because the path keeps the case it was requested with.
    /// </summary>
    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".mp4" => "video/mp4",
        ".webm" => "video/webm",
        ".pdf" => "application/pdf",
        ".png" => "image/png",
        ".jpg" => "image/jpeg",
        ".ogg" => "audio/ogg",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// Returns only the inner fragment; Page adds the surrounding document. The link prefix must
    /// stay equal to the "/books" route registered in Map.
    /// </summary>
    private static string BookShelf(ContentCatalog content)
    {
        // Only PDFs are listed, although the books route also serves .png and .jpg files. A PDF in
        // a subfolder can be fetched by its address but does not appear here.
        var books = content.List("books", ".pdf");
        var sb = new StringBuilder();
        sb.Append("<p>Picture books and playbooks to read together. Tap a book to open it.</p>");
        if (books.Count == 0) sb.Append("<p class=\"note\">The shelf is empty for now. New books are on their way!</p>");
        else
        {
            sb.Append("<ul class=\"shelf\">");
            foreach (var b in books)
            {
                // For display only: "my_first-book.pdf" is shown as "my first book", while the
                // link below keeps the real file name.
                var title = Path.GetFileNameWithoutExtension(b).Replace('_', ' ').Replace('-', ' ');
                // Each value is encoded for its place: the name for a URL, so "my book.pdf"
                // becomes "my%20book.pdf", and the title for HTML text.
                sb.Append("<li><a href=\"/books/").Append(Uri.EscapeDataString(b)).Append("\">📖 ")
                  .Append(WebUtility.HtmlEncode(title)).Append("</a></li>");
            }
            sb.Append("</ul>");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Inserted into the page as markup without encoding, so a literal &amp; or &lt; in the text
    /// must be written as an entity.
    /// </summary>
    private const string Terms = """
        <p>Akkhor is a game that helps children learn to read and write the Bengali alphabet.</p>
        <h2>Who can use it</h2>
        <p>A grown-up (the guardian) makes the account and the accounts of the children who play.
        The guardian looks after the passwords and decides when a child plays.</p>
        <h2>Fair play</h2>
        <p>Please use the game for learning and fun. Do not try to break into other accounts or to
        disturb the service.</p>
        <h2>Changes</h2>
        <p>We may improve the game and these terms. The newest version is always on this page.</p>
        """;

    /// <summary>
    /// This text makes promises about stored data, such as hashed passwords and discarded
    /// handwriting pictures. A change to what the server keeps must be matched here.
    /// </summary>
    private const string Privacy = """
        <p>We keep as little as we can, and only to run the game.</p>
        <h2>What we keep</h2>
        <ul>
          <li>For a guardian: name, e-mail address, phone number and the choices from the sign-up form.</li>
          <li>For a child: name, user name, date of birth as typed, and the game progress (levels, stars, scores, XP).</li>
          <li>Passwords are never stored as typed: only a salted one-way hash is kept.</li>
        </ul>
        <h2>What we do not do</h2>
        <p>We do not sell or share data, show advertising or track children across other sites.
        Handwriting pictures sent for checking are compared and then thrown away; they are not stored.</p>
        <h2>Leaderboards</h2>
        <p>The leaderboards show a player's user name (or name), score and XP.</p>
        <h2>Questions</h2>
        <p>A guardian may ask us to remove an account and all its progress at any time.</p>
        """;

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so whoever builds the body
    /// must encode any text that comes from outside the code, as BookShelf does with file names.
    /// </summary>
    private static IResult Page(string title, string body)
    {
        // With two dollar signs, a value is inserted by double braces and single braces are
        // literal, which lets the CSS rules below be written normally.
        var html = $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{WebUtility.HtmlEncode(title)}} - Akkhor</title>
            <style>
              body { font-family: "Andika", "Noto Sans", "Noto Sans Bengali", sans-serif; background: #fff8e7; color: #333;
                     margin: 0; line-height: 1.6; font-size: 1.15rem; }
              header { background: #ffb347; color: #fff; padding: 1rem 1.5rem; }
              header h1 { margin: 0; font-size: 1.8rem; }
              main { max-width: 44rem; margin: 1.5rem auto; padding: 0 1.2rem 2rem; background: #fff; border-radius: 1rem;
                     box-shadow: 0 .2rem .8rem rgba(0,0,0,.08); }
              main > :first-child { padding-top: 1rem; }
              h2 { color: #e0761b; font-size: 1.3rem; }
              .shelf { list-style: none; padding: 0; display: grid; grid-template-columns: repeat(auto-fill, minmax(12rem, 1fr)); gap: .8rem; }
              .shelf a { display: block; padding: 1rem; background: #e8f6ff; border-radius: .8rem; text-decoration: none; color: #1565c0; font-weight: bold; }
              .shelf a:hover { background: #cbeaff; }
              .note { color: #777; }
            </style>
            </head>
            <body>
            <header><h1>অক্ষর Akkhor &middot; {{WebUtility.HtmlEncode(title)}}</h1></header>
            <main>
            {{body}}
            </main>
            </body>
            </html>
            """;
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8);
    }
}
