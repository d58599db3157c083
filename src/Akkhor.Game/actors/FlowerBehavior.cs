/*
 * Drives a rooted enemy through two independent checks. FixedUpdate polls a sphere around the
 * flower and toggles the outline, while the trigger callbacks start and stop the attack. Attack
 * turns the flower, waits, then hands over to a repeating Bite call, so an attack lives first in
 * _attack and then in the invoke schedule; StopAttack has to clear both.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// A biting flower rooted in one place. It glows when the character comes near; a character that
/// steps into its reach is faced, and bitten again and again while it stays.
/// </summary>
public class FlowerBehavior : Behaviour
{
    public const float NoticeRadius = 15f;
    public const float TurnSeconds = 0.15f;
    public const float FirstBite = 0.4f;
    public const float BitePeriod = 0.833f;

    public LayerMask playerMask;
    public int flowerAttackPower = 15;
    public Animator? animator;
    public Outline? outline;
    public AudioSource? biteSound;

    private Routine? _attack;

    protected override void Start()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        outline = GetComponentInChildren<Outline>(true);
        biteSound = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        if (outline == null) return;
        bool near = Physics.CheckSphere(Transform.Position, NoticeRadius, playerMask, QueryTriggerInteraction.Collide);
        if (outline.enabled != near) outline.enabled = near;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // Clears a running attack first, so entering twice leaves one bite schedule, not two.
        StopAttack();
        _attack = StartRoutine(Attack(other.Transform));
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StopAttack();
    }

    protected override void OnDisable() => StopAttack();

    private IEnumerator Attack(Transform target)
    {
        var p = target.Position;
        // The target is taken at the flower's own height, so it turns about the vertical only. A
        // character straight above or below gives no direction, hence the distance test before
        // turning.
        var at = new Vector3(p.X, Transform.Position.Y, p.Z);
        if (Vector3.DistanceSquared(at, Transform.Position) > 1e-6f) Transform.DOLookAt(at, TurnSeconds);
        yield return new WaitForSeconds(TurnSeconds);
        animator?.SetBool("isAttacking", true);
        // Counted from entry, the turn ends at 0.15 s, the first bite comes at 0.55 s and the next
        // at about 1.383 s.
        InvokeRepeating(Bite, FirstBite, BitePeriod);
    }

    private void StopAttack()
    {
        CancelInvoke(Bite);
        if (_attack != null) StopRoutine(_attack);
        _attack = null;
        animator?.SetBool("isAttacking", false);
    }

    private void Bite()
    {
        // Frozen under a question panel, the child cannot step away: no bite then.
        if (PlayerBehaviour.instance?.inputOff ?? false) return;
        biteSound?.Play();
        GameManager.instance?.TakeDamage(flowerAttackPower);
    }
}
