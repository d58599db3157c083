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

    // The leg's turn and flight are kept and aimed again at each end, and the calls are made once:
    // a bee flies back and forth all stage long without making garbage.
    private Tweener<Quaternion>? _turn;
    private Tweener<Vector3>? _flight;
    private Action? _patrolLeg, _sting;
    private Action PatrolLegCall => _patrolLeg ??= PatrolLeg;
    private Action StingCall => _sting ??= Sting;

    protected override void OnEnable() => PatrolLeg();

    protected override void OnDisable()
    {
        StopAttacking();
        CancelInvoke(PatrolLegCall);
        KillOwnTweens();
    }

    /// <summary>Flies to the next end. Only this bee's own tweens are touched: the lift and the crates keep moving.</summary>
    private void PatrolLeg()
    {
        if (!IsActiveAndEnabled) return;
        var target = movingToPointA ? pointB : pointA;
        movingToPointA = !movingToPointA;
        var flat = new Vector3(target.X, Transform.Position.Y, target.Z);
        if (Vector3.DistanceSquared(flat, Transform.Position) > 1e-6f)
            _turn = Aim(_turn, MathEx.LookRotation(flat - Transform.Position), TurnSeconds, static t => t.DORotateQuaternion(Quaternion.Identity, 0));
        else _turn?.Pause();
        _flight = Aim(_flight, target, travelDuration, static t => t.DOMove(t.Position, 0));
        CancelInvoke(PatrolLegCall);
        Invoke(PatrolLegCall, travelDuration);
    }

    /// <summary>
    /// A kept tween of this bee's transform, replayed from where the bee is now towards
    /// <paramref name="end"/> (made the first time, or again after something killed it).
    /// </summary>
    private Tweener<T> Aim<T>(Tweener<T>? kept, T end, float seconds, Func<Transform, Tweener<T>> make)
    {
        if (kept is not { IsActive: true }) kept = make(Transform).SetAutoKill(false);
        kept.SetDuration(seconds);
        kept.ChangeEndValue(end, restart: true);
        return kept;
    }

    private void KillOwnTweens()
    {
        DOTween.Kill(Transform);
        _turn = null;
        _flight = null;
    }

    protected override void FixedUpdate()
    {
        if (outline == null) return;
        bool near = Physics.CheckSphere(Transform.Position, NoticeRadius, playerMask, QueryTriggerInteraction.Collide);
        if (outline.enabled != near) outline.enabled = near;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || IsAttacking) return;
        CancelInvoke(PatrolLegCall);
        KillOwnTweens();
        var p = other.Transform.Position;
        var at = new Vector3(p.X, Transform.Position.Y, p.Z);
        if (Vector3.DistanceSquared(at, Transform.Position) > 1e-6f) Transform.LookAt(at);
        animator?.SetBool("attack", true);
        IsAttacking = true;
        InvokeRepeating(StingCall, FirstSting, StingPeriod);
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
        CancelInvoke(StingCall);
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
