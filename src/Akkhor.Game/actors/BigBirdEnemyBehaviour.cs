using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// The big bird of the listening stage, on its zone (a trigger volume). While the character is in
/// the zone the bird turns to it, stares, and attacks in a cycle: a flame whose impact hurts a
/// character near the landing point. A stone reaching the bird makes it flinch, which pauses the
/// cycle and allows one answer check. At the end of the stage it flies away.
/// </summary>
public class BigBirdEnemyBehaviour : Behaviour
{
    public const float MaxTurnSeconds = 5f;
    public const float TurningAnimationSpeed = 3f;
    public const float StareSeconds = 1.5f;
    public const float ImpactAfter = 1f;
    public const float AttackLength = 3.14f;
    public const float FlinchSeconds = 2.7f;
    public const float ResumeAfterFlinch = 2.5f;
    public const float LevelSeconds = 3f;
    public const float FlyTurnSeconds = 0.5f;
    public const float FlySeconds = 5f;
    public const float DefaultImpactHeight = 13.83f;

    public GameObject? target;
    public bool onLock;
    public Transform? bird;
    public Animator? animatorIdle;
    public Animator? animatorAttack;
    public Transform? impactPoint;
    public BirdImpactObject? ImpactObject;
    public Transform? birdFlyingPoint;
    public bool gettingHit;
    public ParticleEffect? flame;
    /// <summary>The height the impact lands at: the ground of the bird's place.</summary>
    public float impactHeight = DefaultImpactHeight;
    /// <summary>Shown on the ground where the flame will land, from the attack's start to its impact.</summary>
    public GameObject? landingWarning;

    private Collider? _zone;

    protected override void Start()
    {
        _zone = GetComponent<Collider>();
        landingWarning?.SetActive(false);
    }

    protected override void Update()
    {
        if (onLock) FollowPlayer();
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A stone counts when it reaches the bird (its hit volume), not when it is thrown from inside the zone.
        if (!other.CompareTag("Player")) return;
        bird?.DOKill();
        target = other.GameObject;
        var thrower = other.GetComponent<ThrowObject>();
        if (thrower != null)
        {
            thrower.subject = bird?.GameObject;
            thrower.EnableHitButton(true);
        }
        MoveTowardsPlayer();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        onLock = false;
        target = null;
        var thrower = other.GetComponent<ThrowObject>();
        if (thrower != null)
        {
            thrower.subject = null;
            thrower.EnableHitButton(false);
        }
        if (bird != null && _zone is not { enabled: false })
            bird.DOLocalRotate(new Vector3(0, bird.LocalEulerAngles.Y, 0), LevelSeconds);
    }

    /// <summary>A stone thrown at the bird has reached it: the turn in progress stops and the bird flinches.</summary>
    public void StoneArrived()
    {
        bird?.DOKill();
        StartRoutine(GetHit());
    }

    /// <summary>Seconds the turn toward <paramref name="to"/> takes: 5 × angle ÷ 360, the angle folded into 0° to 90°.</summary>
    public static float TurnSeconds(Vector3 forward, Vector3 to)
    {
        if (to.LengthSquared() < 1e-8f) return 0;
        var d = Vector3.Normalize(to);
        float s = Math.Clamp(Vector3.Cross(forward, d).Length(), 0f, 1f);
        float angle = MathF.Asin(s) * 57.29578f;
        return MaxTurnSeconds * angle / 360f;
    }

    public void MoveTowardsPlayer()
    {
        if (target == null || bird == null) return;
        float duration = TurnSeconds(bird.Forward, target.Transform.Position - bird.Position);
        if (animatorIdle != null) animatorIdle.speed = TurningAnimationSpeed;
        bird.DOLookAt(target.Transform.Position, duration).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            onLock = true;
            if (animatorIdle != null) animatorIdle.speed = 1;
            Invoke(IdleToAttack, StareSeconds);
        });
    }

    public void FollowPlayer()
    {
        if (target == null || bird == null) return;
        var to = target.Transform.Position - bird.Position;
        if (to.LengthSquared() > 1e-6f) bird.Rotation = MathEx.LookRotation(to);
    }

    public void IdleToAttack()
    {
        if (target == null) return;
        onLock = false;
        animatorIdle?.GameObject.SetActive(false);
        animatorAttack?.GameObject.SetActive(true);
        animatorAttack?.SetTrigger("attack");
        flame?.Play();
        if (landingWarning != null && impactPoint != null)
        {
            var p = impactPoint.Position;
            landingWarning.Transform.Position = new Vector3(p.X, impactHeight, p.Z);
            landingWarning.SetActive(true);
        }
        Invoke(doImpact, ImpactAfter);
        Invoke(AttackToIdle, AttackLength);
    }

    public void doImpact()
    {
        landingWarning?.SetActive(false);
        if (ImpactObject == null || impactPoint == null) return;
        var p = impactPoint.Position;
        ImpactObject.Transform.Position = new Vector3(p.X, impactHeight, p.Z);
        ImpactObject.Imapct();
    }

    public void AttackToIdle()
    {
        if (gettingHit) return;
        animatorIdle?.GameObject.SetActive(true);
        animatorAttack?.GameObject.SetActive(false);
        MoveTowardsPlayer();
    }

    public IEnumerator GetHit()
    {
        var stage = GameManager.instance?.GetComponent<Stage7Handler>();
        if (stage != null) stage.canCheckAnswer = true;
        gettingHit = true;
        animatorAttack?.SetTrigger("gethit");
        // The shown model jolts, so the child sees the stone land.
        var shown = animatorAttack is { GameObject.ActiveSelf: true } ? animatorAttack.Transform : animatorIdle?.Transform;
        shown?.DOPunchScale(new Vector3(-0.25f, 0.2f, -0.25f), 0.6f);
        yield return new WaitForSeconds(FlinchSeconds);
        gettingHit = false;
        Invoke(AttackToIdle, ResumeAfterFlinch);
    }

    /// <summary>The end of the stage: the bird stops attacking and flies to its flying point.</summary>
    public void ChangeLocation()
    {
        onLock = false;
        // Flying off ends the attack for good: nothing scheduled lands after this.
        CancelInvoke();
        landingWarning?.SetActive(false);
        if (target != null && target.GetComponent<ThrowObject>() is { } thrower)
        {
            thrower.subject = null;
            thrower.EnableHitButton(false);
        }
        target = null;
        _zone ??= GetComponent<Collider>();
        if (_zone != null) _zone.enabled = false;
        animatorIdle?.GameObject.SetActive(true);
        animatorAttack?.GameObject.SetActive(false);
        if (bird == null || birdFlyingPoint == null) return;
        bird.DOKill();
        bird.DOLookAt(birdFlyingPoint.Position, FlyTurnSeconds);
        bird.DOMove(birdFlyingPoint.Position, FlySeconds);
    }
}

/// <summary>The volume around the bird's body: a bird stone entering it has reached the bird.</summary>
public class BirdHitVolume : Behaviour
{
    public BigBirdEnemyBehaviour? owner;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("bird_stone")) owner?.StoneArrived();
    }
}
