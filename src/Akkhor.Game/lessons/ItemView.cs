using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>A step button's step: its number (from 1) and its name.</summary>
public class ItemView : Behaviour
{
    public int index;
    public string name = "";
}
