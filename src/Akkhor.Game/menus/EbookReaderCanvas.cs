using Akkhor.Engine;
using Akkhor.Game.Core;

namespace Akkhor.Game.Menus;

/// <summary>The back button of the book readers.</summary>
public sealed class EbookReaderCanvas : Behaviour
{
    public void Back() => SceneLoader.instance?.LoadHomeScene("");
}
