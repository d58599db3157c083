/*
 * Turns a folder under the resources root into an ordered sprite array, one sprite for each
 * picture file; a refused or missing folder gives an empty array, not null.
 */
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Stages;

/// <summary>The picture files of a resource folder, in name order, as sprites.</summary>
public static class InstructionPictures
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public static Sprite[] Load(string folder)
    {
        // An empty name or one containing two dots returns quietly, while a missing folder also
        // logs a warning.
        if (string.IsNullOrEmpty(folder) || folder.Contains("..")) return [];
        var dir = Path.Combine(Resources.ResourcesRoot, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir))
        {
            Log.Warning("no instruction pictures in " + folder);
            return [];
        }
        // Sorting by name length first keeps numbered pages in order: "2.png" comes before
        // "10.png", which a plain ordinal sort would reverse.
        var files = Directory.GetFiles(dir)
            .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => Path.GetFileNameWithoutExtension(f).Length)
            .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToArray();
        var sprites = new Sprite[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            // Without a picture decoder (headless) a page still counts, with a blank picture.
            var tex = Texture2D.FromFile(files[i])
                ?? new Texture2D(1, 1, Path.GetFileNameWithoutExtension(files[i])) { SourcePath = files[i] };
            sprites[i] = new Sprite(tex, null, Path.GetFileNameWithoutExtension(files[i]));
        }
        return sprites;
    }
}
