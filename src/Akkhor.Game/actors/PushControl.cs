using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>The push button's hold: pressing starts a push, letting go (or sliding off) ends it.</summary>
public class PushControl : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public PlayerBoxPush? boxPush;

    public void OnPointerDown(PointerEventData e) => boxPush?.startPushing();
    public void OnPointerUp(PointerEventData e) => boxPush?.stopPushing();
    public void OnPointerExit(PointerEventData e) => boxPush?.stopPushing();
}
