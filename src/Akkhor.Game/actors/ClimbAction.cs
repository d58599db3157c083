using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// The context action of a climbing spot, on the stage controller: standing at the foot of a
/// ladder offers "Climb" on the action button; pressing it walks the character up the ladder's
/// link with the climbing pose, and the button goes back to "Action" at the top.
/// </summary>
public class ClimbAction : Behaviour
{
    public const string ClimbCaption = "Climb";
    public const string IdleCaption = "Action";

    private Routine? _climb;
    private ClimbSpot? _spot;

    /// <summary>The climbing spot the character stands in (told by the spots), or null.</summary>
    public void StandingIn(ClimbSpot? spot) => _spot = spot;

    public void LeftSpot(ClimbSpot spot)
    {
        if (_spot == spot) _spot = null;
    }

    public bool IsClimbing => _climb != null && !_climb.IsDone;

    private static NavMeshAgent? Agent => GameManager.instance?.player?.GetComponent<NavMeshAgent>();

    /// <summary>Offers the climb to <paramref name="endPos"/> on the action button.</summary>
    public void Offer(Transform endPos)
    {
        var gm = GameManager.instance;
        if (gm?.actionButton == null) return;
        gm.actionButton.GetComponent<Button>()?.onClick.AddListener(() => Climb(endPos));
        SetCaption(gm.actionButton, ClimbCaption);
    }

    public void Climb(Transform endPos)
    {
        if (IsClimbing) return;
        _climb = StartRoutine(Climbing(endPos));
    }

    private IEnumerator Climbing(Transform endPos)
    {
        var agent = Agent;
        if (agent == null) yield break;
        var animator = PlayerBehaviour.instance?.animator;
        var target = endPos.Position;
        agent.SetDestination(target);
        animator?.SetBool("isClimbing", true);
        while (System.Numerics.Vector3.Distance(agent.Transform.Position, target) > 0.00001f) yield return null;
        animator?.SetBool("isClimbing", false);
        Withdraw();
        Log.Info("Player climb ended");
        // The climb may end inside the spot at the other end of the ladder: offer the way back.
        if (_spot?.endPos != null) Offer(_spot.endPos);
    }

    /// <summary>The action button forgets the climb and reads "Action" again.</summary>
    public void Withdraw()
    {
        var gm = GameManager.instance;
        if (gm?.actionButton == null) return;
        gm.actionButton.GetComponent<Button>()?.onClick.RemoveAllListeners();
        SetCaption(gm.actionButton, IdleCaption);
    }

    private static void SetCaption(GameObject button, string caption)
    {
        if (button.Transform.ChildCount < 2) return;
        var label = button.Transform.GetChild(1).GetComponent<Text>();
        Localization.CatalogueText.Put(label, caption);
    }
}
