/*
 * Registers the media commands by giving the partial method RegisterMedia its body. Handlers pass
 * MediaPaths.Default to a build step, or to MediaCheck for check-media, and return its outcome as
 * the command's result. The work runs synchronously, so Task.FromResult merely wraps a value that
 * is already known. Run check-media after the build commands, since it reads the files they leave
 * behind.
 */
using Akkhor.ContentBuilder.Media;

namespace Akkhor.ContentBuilder;

public static partial class Commands
{
    static partial void RegisterMedia()
    {
        Register("fonts", "copy the OFL fonts and their licences into content/fonts", _ => Task.FromResult(MediaBuild.Fonts(MediaPaths.Default)));
        Register("letters", "letter data files and reference pictures for every lesson letter [--sheet DIR]", args => Task.FromResult(MediaBuild.Letters(MediaPaths.Default, args)));
        Register("art", "UI art and the level strip pictures under content/art", _ => Task.FromResult(MediaBuild.UiArtPictures(MediaPaths.Default)));
        Register("instructions", "picture tutorials Instructions/Stage01..Stage10", _ =>
        {
            Console.WriteLine($"instructions: {InstructionPictures.Build(MediaPaths.Default)} pictures");
            return Task.FromResult(0);
        });
        Register("videos", "lesson videos, one per letter (needs ffmpeg and espeak-ng) [letters...]", args => Task.FromResult(MediaBuild.Videos(MediaPaths.Default, args)));
        Register("books", "playbooks (one per level) and the three e-books as PDF", _ => Task.FromResult(MediaBuild.BookFiles(MediaPaths.Default)));
        Register("icons", "the desktop icon (SVG and PNGs) under packaging/linux/icons, the window's in content/art/icons", _ =>
        {
            // The packaging folder lies beside the content root, hence the step up; GetFullPath
            // resolves the ".." before the path is used.
            var folder = Path.Combine(MediaPaths.Default.Root, "..", "packaging", "linux", "icons");
            var window = Path.Combine(MediaPaths.Default.Art, "icons", "akkhor.png");
            Console.WriteLine($"icons: {AppIcon.Build(Path.GetFullPath(folder), window)} files");
            return Task.FromResult(0);
        });
        Register("check-media", "validate letter data, reference pictures, videos, books, pictures and art", _ =>
        {
            var errors = MediaCheck.Run(MediaPaths.Default);
            // Cuts each message at its first colon to get the file label, so several stroke faults
            // in one file count once. The text searched for must match the wording in
            // MediaCheck.CheckLetterData.
            Console.WriteLine($"check-media: tracing files failing the stroke-order rules: {errors.Where(e => e.Contains(": stroke order:")).Select(e => e[..e.IndexOf(':')]).Distinct().Count()}");
            foreach (var e in errors) Console.Error.WriteLine("check-media: " + e);
            Console.WriteLine(errors.Count == 0 ? "check-media: ok" : $"check-media: {errors.Count} problem(s)");
            // Any problem makes the result 1, so a calling script can stop on it.
            return Task.FromResult(errors.Count == 0 ? 0 : 1);
        });
    }
}
