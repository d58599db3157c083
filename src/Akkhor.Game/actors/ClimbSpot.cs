using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>The climbing spot of stage 1: standing in it offers the "Climb" action up to <see cref="endPos"/>.</summary>
public class ClimbSpot : Behaviour
{
    public Transform? endPos;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || endPos == null) return;
        var handler = Stage1Handler.instance;
        if (handler == null) return;
        handler.resetActionButton();
        handler.actionButtonClimb(endPos);
        GameManager.instance?.actionButton?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var handler = Stage1Handler.instance;
        if (handler == null) return;
        // Leaving the spot by climbing keeps the climb going; only walking away withdraws the offer.
        if (handler.IsClimbing) return;
        handler.resetActionButton();
        GameManager.instance?.actionButton?.SetActive(false);
    }
}
