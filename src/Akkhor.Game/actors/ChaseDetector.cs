/*
 * Runs an enemy's chase from a trigger volume instead of sight. OnTriggerEnter clears the give-up
 * count and starts Startle, which waits and then calls StartChasing; that launches Chase, which
 * follows the player until the count passes chaseTimer. OnTriggerExit only sets startCounting, and
 * Chase does the counting. Setting isChasing on the parent patrol keeps it from picking patrol
 * points, and ReturnToBase clears it at the end.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Actors;

/// <summary>A simpler chase for enemies that react to nearness: entering the volume starts it, leaving starts the give-up count.</summary>
public class ChaseDetector : Behaviour
{
    public const float StartleTime = 1.5f;
    public const float ChaseSpeed = 9f;
    public const float HomeSpeed = 6f;

    public GameObject? shadeShocked, shadeTimer;
    public Routine? cor, shockCor;
    public float countDown, chaseTimer;
    public bool startCounting;
    public Animator? shadeAC;

    private EnemyPatrolBehaviour? _patrol;
    private NavMeshAgent? _agent;

    protected override void Start()
    {
        _patrol = GetComponentInParent<EnemyPatrolBehaviour>();
        // The patrol's limit wins over this component's own value, which stays only when there is
        // no patrol above.
        chaseTimer = _patrol?.chaseTimer ?? chaseTimer;
        var root = _patrol != null ? _patrol.GameObject : Transform.Parent?.GameObject;
        shadeAC = root?.GetComponent<Animator>() ?? root?.GetComponentInChildren<Animator>();
        _agent = root?.GetComponent<NavMeshAgent>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        countDown = 0;
        startCounting = false;
        shadeTimer?.SetActive(false);
        // The old chase must end first, or it would run beside the new one and could still send
        // the enemy home.
        if (cor != null) StopRoutine(cor);
        // shockCor is kept after its first use, so later entries skip the startle and chase at
        // once.
        if (shockCor != null) StartChasing();
        else shockCor = StartRoutine(Startle());
    }

    private IEnumerator Startle()
    {
        shadeShocked?.SetActive(true);
        if (_agent != null) _agent.speed = 0;
        shadeAC?.SetBool("isChasing", true);
        yield return new WaitForSeconds(StartleTime);
        shadeShocked?.SetActive(false);
        StartChasing();
    }

    public void StartChasing()
    {
        // An entry during the startle gets here early; the waiting routine is stopped so that it
        // can't start a second chase.
        if (shockCor != null && !shockCor.IsDone) StopRoutine(shockCor);
        if (_patrol != null) _patrol.isChasing = true;
        shadeAC?.SetBool("isChasing", true);
        cor = StartRoutine(Chase());
    }

    private IEnumerator Chase()
    {
        if (_agent != null) _agent.speed = ChaseSpeed;
        // While the player stays inside, countDown doesn't grow and the loop goes on; with
        // chaseTimer 5 it ends just after five seconds outside.
        while (countDown <= chaseTimer)
        {
            if (startCounting) countDown += Time.deltaTime;
            var player = _patrol?.player;
            if (player != null && _agent != null) _agent.SetDestination(player.Position);
            yield return WaitForEndOfFrame.Instance;
        }
        startCounting = false;
        shadeAC?.SetBool("isChasing", false);
        shadeShocked?.SetActive(true);
        if (_agent != null) _agent.speed = 0;
        yield return new WaitForSeconds(StartleTime);
        shadeShocked?.SetActive(false);
        if (_agent != null) _agent.speed = HomeSpeed;
        shadeTimer?.SetActive(false);
        _patrol?.ReturnToBase();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Log.Info("exiting");
        startCounting = true;
        if (shadeTimer == null) return;
        shadeTimer.SetActive(true);
        var fill = shadeTimer.Transform.ChildCount > 1 ? shadeTimer.Transform.GetChild(1).GetComponent<Image>() : null;
        if (fill == null) return;
        // The tween is tagged with the image, so a second exit can kill the old one before
        // refilling the bar.
        DOTween.Kill(fill);
        fill.fillAmount = 1;
        DOTween.To(() => fill.fillAmount, v => fill.fillAmount = v, 0f, chaseTimer).SetEase(Ease.Linear).SetTarget(fill);
    }
}
