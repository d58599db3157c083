using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// A bee flying back and forth between two points. It glows when the character comes near; a
/// character inside its volume is stung every half second, the first sting a quarter second in.
/// Once the character has left, the bee flies on to the end it was heading for.
/// </summary>
public class BeeBehavior : Behaviour
{
    public const float TurnSeconds = 0.3f;
    public const float NoticeRadius = 15f;
    public const float FirstSting = 0.25f;
    public const float StingPeriod = 0.5f;

    public Vector3 pointA, pointB;
    public bool movingToPointA;
    public float travelDuration = 3f;
    public LayerMask playerMask;
    public int beeAttackPower = 30;
    public Animator? animator;
    public Outline? outline;
    public AudioSource? biteSound;

    /// <summary>True from the character's entering until it leaves.</summary>
    public bool IsAttacking { get; private set; }

    protected override void OnEnable() => PatrolLeg();

    protected override void OnDisable()
    {
        StopAttacking();
        CancelInvoke(PatrolLeg);
        KillOwnTweens();
    }

    /// <summary>Flies to the next end. Only this bee's own tweens are touched: the lift and the crates keep moving.</summary>
    private void PatrolLeg()
    {
        if (!IsActiveAndEnabled) return;
        var target = movingToPointA ? pointB : pointA;
        movingToPointA = !movingToPointA;
        KillOwnTweens();
        var flat = new Vector3(target.X, Transform.Position.Y, target.Z);
        if (Vector3.DistanceSquared(flat, Transform.Position) > 1e-6f) Transform.DOLookAt(flat, TurnSeconds);
        Transform.DOMove(target, travelDuration);
        CancelInvoke(PatrolLeg);
        Invoke(PatrolLeg, travelDuration);
    }

    private void KillOwnTweens() => DOTween.Kill(Transform);

    protected override void FixedUpdate()
    {
        if (outline == null) return;
        bool near = Physics.CheckSphere(Transform.Position, NoticeRadius, playerMask, QueryTriggerInteraction.Collide);
        if (outline.enabled != near) outline.enabled = near;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || IsAttacking) return;
        CancelInvoke(PatrolLeg);
        KillOwnTweens();
        var p = other.Transform.Position;
        var at = new Vector3(p.X, Transform.Position.Y, p.Z);
        if (Vector3.DistanceSquared(at, Transform.Position) > 1e-6f) Transform.LookAt(at);
        animator?.SetBool("attack", true);
        IsAttacking = true;
        InvokeRepeating(Sting, FirstSting, StingPeriod);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || !IsAttacking) return;
        StopAttacking();
        // The interrupted leg had already flipped the flag: flip it back, so the bee heads for the same end.
        movingToPointA = !movingToPointA;
        PatrolLeg();
    }

    private void StopAttacking()
    {
        CancelInvoke(Sting);
        animator?.SetBool("attack", false);
        IsAttacking = false;
    }

    private void Sting()
    {
        // A child frozen by a question panel cannot step away: the bee buzzes but does not sting.
        if (PlayerBehaviour.instance?.inputOff ?? false) return;
        biteSound?.Play();
        GameManager.instance?.TakeDamage(beeAttackPower);
    }
}
