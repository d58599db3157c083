/*
 * Applies the stored gender once at Start: it shows one model, hides the other and gives the
 * Animator the matching controller and avatar, keeping the current one where none is assigned.
 * Separately, it records enemy colliders that enter the trigger.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Actors;

/// <summary>Dresses the character as a boy or a girl and keeps the enemies that reached it.</summary>
public class PlayerSpawner : Behaviour
{
    public GameObject? boyModel, girlModel;
    public AnimatorController? boyAC, girlAC;
    public Avatar? boyAvatar, girlAvatar;
    public List<Collider> lastenemyAttacked = new();
    public Animator? playerAC;

    protected override void Start()
    {
        playerAC = GetComponent<Animator>();
        // Only an exact "B" picks the boy; any other stored value picks the girl.
        bool boy = StoredPrefs.GetString(PrefKeys.gender) == "B";
        (boy ? girlModel : boyModel)?.SetActive(false);
        (boy ? boyModel : girlModel)?.SetActive(true);
        if (playerAC == null) return;
        var ac = boy ? boyAC : girlAC;
        if (ac != null) playerAC.runtimeAnimatorController = ac;
        var avatar = boy ? boyAvatar : girlAvatar;
        if (avatar != null) playerAC.avatar = avatar;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Enemy")) lastenemyAttacked.Add(other);
    }
}
