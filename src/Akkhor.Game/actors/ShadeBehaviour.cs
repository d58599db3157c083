using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Actors;

/// <summary>
/// A shade that sleeps at its home spot under a cloud of sleep bubbles. Woken (<see cref="Walk"/>), it
/// chases the character while a ring over it drains, then cools down, walks home slowly, turns to
/// its resting pose and falls asleep again.
/// </summary>
public class ShadeBehaviour : Behaviour
{
    public const float FadeSeconds = 0.5f;
    public const float SettleSeconds = 2f;
    public const float HomeSpeedFactor = 0.5f;
    public const float MovingThreshold = 0.01f;

    public float speed = 3f;
    public Transform? player;
    public Image? shadeTimer;
    public CanvasGroup? zzzHover;
    public Transform? shadeDefaultPoint;
    public bool isRunning, isWalking;
    public NavMeshAgent? agent;
    public Animator? animator;
    public bool offMeshLinking;
    public float shadeRageTimer = 5f;

    private Image? _timerBack;
    private bool _settling;

    /// <summary>Asleep at home: neither chasing nor walking back, nor turning to rest.</summary>
    public bool IsAsleep => !isRunning && !isWalking && !_settling;

    protected override void Start()
    {
        _timerBack = shadeTimer?.Transform.Parent is { ChildCount: > 0 } p ? p.GetChild(0).GetComponent<Image>() : null;
        _timerBack?.DOFade(0, FadeSeconds);
        if (shadeTimer != null) shadeTimer.color = shadeTimer.color with { a = 0 };
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (agent != null) agent.speed = speed;
        if (!isRunning && !isWalking) zzzHover?.DOFade(1, FadeSeconds);
    }

    /// <summary>Wakes the shade: it chases for <see cref="shadeRageTimer"/> seconds. While it walks home it only hurries on a little.</summary>
    public void Walk()
    {
        if (isWalking)
        {
            if (agent != null) agent.speed = speed * HomeSpeedFactor;
            return;
        }
        if (isRunning) return;
        _settling = false;
        DOTween.Kill(Transform);
        Sleep(false);
        if (shadeTimer != null)
        {
            DOTween.Kill(shadeTimer);
            shadeTimer.DOFade(1, FadeSeconds);
            // Every chase drains a full ring: the last one left it empty.
            shadeTimer.fillAmount = 1;
            shadeTimer.DOFillAmount(0, shadeRageTimer).SetEase(Ease.Linear).OnComplete(ShadeCoolDown);
        }
        else Invoke(ShadeCoolDown, shadeRageTimer);
        _timerBack?.DOFade(1, FadeSeconds);
        isRunning = true;
        animator?.SetBool("isRunning", true);
        if (agent != null) agent.speed = speed;
    }

    /// <summary>The chase is over: a short pause, then home at half speed.</summary>
    public void ShadeCoolDown()
    {
        isRunning = false;
        isWalking = true;
        if (agent != null)
        {
            agent.speed = 0;
            // Standing still for good would strand the shade where the chase ended: set off home after the pause.
            DOTween.Delay(FadeSeconds).SetTarget(Transform).OnComplete(() => { if (isWalking && agent != null) agent.speed = speed * HomeSpeedFactor; });
        }
        if (shadeTimer != null) shadeTimer.DOFade(0, FadeSeconds);
        _timerBack?.DOFade(0, FadeSeconds);
        animator?.SetBool("isRunning", false);
        animator?.SetBool("isWalking", true);
    }

    protected override void Update()
    {
        if (agent == null) return;
        if (isRunning && player != null) agent.SetDestination(player.Position);
        else if (isWalking && shadeDefaultPoint != null)
        {
            agent.SetDestination(shadeDefaultPoint.Position);
            if (!agent.pathPending && agent.remainingDistance <= agent.stoppingDistance + 0.05f) Home();
        }
    }

    private void Home()
    {
        isWalking = false;
        _settling = true;
        agent?.ResetPath();
        animator?.SetBool("isRunning", false);
        animator?.SetBool("isWalking", false);
        Transform.DORotateQuaternion(shadeDefaultPoint!.Rotation, SettleSeconds).OnComplete(() =>
        {
            _settling = false;
            Sleep(true);
        });
    }

    protected override void FixedUpdate()
    {
        if (agent == null) return;
        if (agent.isOnOffMeshLink && !offMeshLinking)
        {
            agent.angularSpeed = 0;
            agent.speed = 1;
            offMeshLinking = true;
            Log.Info("OffMeshLink on");
            animator?.SetBool("isClimbing", true);
        }
        else if (!agent.isOnOffMeshLink && offMeshLinking)
        {
            agent.angularSpeed = 1000;
            animator?.SetBool("isClimbing", false);
            offMeshLinking = false;
            Log.Info("OffMeshLink off");
        }
        else
        {
            bool moving = agent.velocity.Length() > MovingThreshold;
            animator?.SetBool(isRunning ? "isRunning" : "isWalking", moving);
        }
    }

    /// <summary>Shows (true) or hides (false) the sleep bubbles.</summary>
    public void Sleep(bool value)
    {
        if (zzzHover == null) return;
        DOTween.Kill(zzzHover);
        zzzHover.DOFade(value ? 1 : 0, FadeSeconds);
    }
}
