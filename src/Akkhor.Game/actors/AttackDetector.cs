/*
 * Turns trigger contact into a repeating attack on a collider tagged "Player" or "boat". Start
 * finds the enemy's parts, which the trigger callbacks then use. Entering marks the patrol as
 * attacking, halts the chase and schedules GiveDamage; staying only turns the enemy; leaving
 * resumes the chase and cancels the schedule.
 */
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>An enemy's contact volume: while the character stays in it the enemy strikes, first after half a period.</summary>
public class AttackDetector : Behaviour
{
    public Animator? enemyAC;
    public NavMeshAgent? enemyAgent;
    public EnemyPatrolBehaviour? enemyPatrol;
    public int enemyAttackPower = 10;

    /// <summary>
    /// True from scheduling until CancelStrikes, so Update cancels once instead of on each frozen
    /// frame.
    /// </summary>
    private bool _striking;

    protected override void Start()
    {
        var parent = Transform.Parent;
        // The direct parent is tried before the wider search. Animator and agent then come from
        // the patrol's object, or from the parent when there is no patrol.
        enemyPatrol = parent?.GetComponent<EnemyPatrolBehaviour>() ?? GetComponentInParent<EnemyPatrolBehaviour>();
        var root = enemyPatrol != null ? enemyPatrol.GameObject : parent?.GameObject;
        enemyAC = root?.GetComponent<Animator>() ?? root?.GetComponentInChildren<Animator>();
        enemyAgent = root?.GetComponent<NavMeshAgent>();
    }

    private static bool IsTarget(Collider other) => other.CompareTag("Player") || other.CompareTag("boat");

    private bool Ignored(Collider other)
    {
        if (GameManager.instance?.disableEnemyChasing ?? false) return true;
        if (enemyPatrol?.disableThisEnemy ?? false) return true;
        return !IsTarget(other);
    }

    /// <summary>
    /// Either side being on an off-mesh link counts; a missing agent does not.
    /// </summary>
    private bool OnLink(Collider other)
    {
        var theirs = other.GetComponent<NavMeshAgent>();
        return (theirs != null && theirs.isOnOffMeshLink) || (enemyAgent != null && enemyAgent.isOnOffMeshLink);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Ignored(other)) return;
        Log.Info("Triggered");
        if (OnLink(other)) return;
        if (enemyPatrol != null) enemyPatrol.isAttacking = true;
        Log.Info("Attacked");
        enemyAC?.SetBool("isAttacking", true);
        if (enemyAgent != null) enemyAgent.speed = 0;
        enemyPatrol?.StopChasing();
        float period = enemyPatrol?.attackAnimTime ?? 2f;
        // Clears an earlier schedule, so a second entry restarts the rhythm instead of doubling
        // the damage. With no patrol the period is 2, giving hits at 1, 3 and 5 seconds.
        CancelInvoke(GiveDamage);
        InvokeRepeating(GiveDamage, period / 2, period);
        _striking = true;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (Ignored(other) || OnLink(other)) return;
        var body = enemyPatrol != null ? enemyPatrol.Transform : Transform.Parent;
        if (body == null) return;
        var p = other.Transform.Position;
        // Keeping the body's own height makes it turn level, without tilting.
        body.LookAt(new System.Numerics.Vector3(p.X, body.Position.Y, p.Z));
    }

    public override void OnTriggerExit(Collider other)
    {
        // Tests only the tag, not Ignored, so an enemy disabled mid-attack can still end it.
        if (!IsTarget(other)) return;
        Log.Info("Exit");
        if (enemyPatrol == null || !enemyPatrol.isAttacking) return;
        enemyPatrol.isAttacking = false;
        enemyAC?.SetBool("isAttacking", false);
        enemyPatrol.SetupChasing();
        CancelStrikes();
    }

    protected override void Update()
    {
        // A question panel freezes the character; a frozen child is not hit.
        if (_striking && (PlayerBehaviour.instance?.inputOff ?? false)) CancelStrikes();
    }

    protected override void OnDisable() => CancelStrikes();

    private void CancelStrikes()
    {
        CancelInvoke(GiveDamage);
        _striking = false;
    }

    /// <summary>
    /// Checks no contact itself: only cancelling the schedule stops the damage.
    /// </summary>
    public void GiveDamage()
    {
        Log.Info("Give Damage");
        GameManager.instance?.TakeDamage(enemyAttackPower);
    }
}
