using System.Collections.Concurrent;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Menus;

/// <summary>Our own pictures under content/art, decoded once per run.</summary>
public static class HomeArt
{
    private static readonly ConcurrentDictionary<string, Sprite?> Cache = new();

    /// <summary>"levels/level01" gives content/art/levels/level01.png; null when the picture is missing or unreadable.</summary>
    public static Sprite? Sprite(string name) => Cache.GetOrAdd(Path.Combine(Resources.ContentRoot, "art", name + ".png"), Load);

    private static Sprite? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var tex = Texture2D.FromFile(path);
            return tex == null ? null : new Sprite(tex, name: Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e)
        {
            Log.Warning($"art: {Path.GetFileName(path)} could not be read: {e.Message}");
            return null;
        }
    }
}
