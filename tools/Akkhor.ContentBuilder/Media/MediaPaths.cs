/*
 * Derives each media location from one absolute root by joining path text, recomputed on every
 * read. It neither creates folders nor checks that a file exists, so callers must do both.
 */
using Akkhor.Engine;

namespace Akkhor.ContentBuilder.Media;

/// <summary>Where the generated media goes, relative to one content root.</summary>
public sealed class MediaPaths
{
    /// <summary>
    /// A relative root is resolved against the current directory here, once, so a later change of
    /// directory doesn't move the paths.
    /// </summary>
    public MediaPaths(string contentRoot) { Root = Path.GetFullPath(contentRoot); }

    public static MediaPaths Default => new(Resources.ContentRoot);

    public string Root { get; }
    public string Fonts => Path.Combine(Root, "fonts");
    public string Art => Path.Combine(Root, "art");
    public string LevelArt => Path.Combine(Art, "levels");
    public string LetterData => Path.Combine(Root, "Resources", "LetterData");
    public string Instructions => Path.Combine(Root, "Resources", "Instructions");
    public string Curriculum => Path.Combine(Root, "Resources", "Curriculum");
    public string LettersList => Path.Combine(Curriculum, "letters.txt");
    public string Lessons => Path.Combine(Curriculum, "lessons.json");
    public string LessonVideos => Path.Combine(Root, "Resources", "LessonVideos.json");
    public string Lexicon => Path.Combine(Root, "Resources", "Lexicon", "lexicon.json");
    public string References => Path.Combine(Root, "server", "reference_letters");
    public string Videos => Path.Combine(Root, "server", "videos");
    public string Books => Path.Combine(Root, "server", "books");

    /// <summary>
    /// The extension is always appended, so pass a bare name: "a" gives a.json, but "a.json" would
    /// give a.json.json.
    /// </summary>
    public string LetterDataFile(string fileName) => Path.Combine(LetterData, fileName + ".json");
    public string ReferenceFile(string fileName) => Path.Combine(References, fileName + ".png");
    public string VideoFile(string name) => Path.Combine(Videos, name + ".mp4");
}
