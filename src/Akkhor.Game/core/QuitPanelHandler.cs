/*
 * Turns the quit panel's yes button into an application quit request.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Core;

public sealed class QuitPanelHandler : Behaviour
{
    public void OnYesButton() => ApplicationQuit.Request();

    public void OnRateUsButton() { }
}
