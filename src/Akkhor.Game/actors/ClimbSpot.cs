using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>A climbing spot at a ladder's foot: standing in it offers the "Climb" action up to <see cref="endPos"/>.</summary>
public class ClimbSpot : Behaviour
{
    public Transform? endPos;
    /// <summary>The ladder this spot belongs to, told when the character comes and goes.</summary>
    public Ladder? ladder;
    /// <summary>The spot at the ladder's top (the climb goes down from it).</summary>
    public bool atTop;

    private static ClimbAction? Action => GameManager.instance?.GetComponent<ClimbAction>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (atTop) ladder?.OnTopTriggerEnter(); else ladder?.OnBottomTriggerEnter();
        if (endPos == null || Action is not { } action) return;
        action.StandingIn(this);
        if (action.IsClimbing) return; // the climb's end offers this spot's way
        action.Withdraw();
        action.Offer(endPos);
        GameManager.instance?.actionButton?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (atTop) ladder?.OnTopTriggerExit(); else ladder?.OnBottomTriggerExit();
        if (Action is not { } action) return;
        action.LeftSpot(this);
        // Leaving the spot by climbing keeps the climb going; only walking away withdraws the offer.
        if (action.IsClimbing) return;
        action.Withdraw();
        GameManager.instance?.actionButton?.SetActive(false);
    }
}
