using Akkhor.Engine;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Menus;

/// <summary>Our own pictures under content/art, decoded once per run (the shared look's picture store).</summary>
public static class HomeArt
{
    /// <summary>"levels/level01" gives content/art/levels/level01.png; null when the picture is missing or unreadable.</summary>
    public static Sprite? Sprite(string name) => Look.Art(name);
}
