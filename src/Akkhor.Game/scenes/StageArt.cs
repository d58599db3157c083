/*
 * Turns a name such as "icons/home" into a sprite from the matching .png and keeps the answer in a
 * dictionary shared by all callers.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Scenes;

/// <summary>The UI pictures under content/art, loaded once per run; null when a picture is missing.</summary>
public static class StageArt
{
    private static readonly Dictionary<string, Sprite?> Cache = new();

    public static Sprite? Get(string relative)
    {
        // Held while decoding too, so two threads asking for one picture do not both load it.
        lock (Cache)
        {
            if (Cache.TryGetValue(relative, out var s)) return s;
            var path = Path.Combine(Resources.ContentRoot, "art", relative.Replace('/', Path.DirectorySeparatorChar) + ".png");
            var tex = Texture2D.FromFile(path);
            s = tex == null ? null : new Sprite(tex, null, Path.GetFileNameWithoutExtension(path));
            // A null is stored as well, so a missing picture is not looked for again.
            Cache[relative] = s;
            return s;
        }
    }

    public static Sprite? Icon(string name) => Get("icons/" + name);
}
