/*
 * Drives an enemy between patrol, startle, chase and return. FixedUpdate takes at most one branch
 * per physics step: entering or leaving an off-mesh link comes first, then the sight flags that
 * FieldOfView raises, then arrival at a patrol point. A first sighting goes through SetupChasing
 * to ShowShock, StartChasing and the ChasePlayer routine; losing sight goes to
 * PlayerOutOfFOVRange, which starts the count that ends the chase. ReturnToBase then clears
 * isChasing, which lets patrolling resume. The routines and FixedUpdate share isChasing, countDown
 * and startCounting, so a change to one state must keep all three in step.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// A walking enemy: patrols its points, is startled when it sees the character, chases, gives
/// up after <see cref="chaseTimer"/> seconds out of sight and walks back to its first point.
/// </summary>
public class EnemyPatrolBehaviour : Behaviour
{
    public float destinationHeightOffset;
    public Transform[] points = [];
    public GameObject? enemyShockedUI;
    public GameObject? enemyTimerUI;
    public float chaseTimer = 5f;
    public float patrolSpeed = 2f, chaseSpeed = 4f, offMeshSpeed = 2f;
    public float fovRotateMaxValue = 45f;
    public float attackAnimTime = 2f;
    public float castSpellAnimTime = 1f;
    public Transform? player;
    public bool isChasing;
    public bool isInFOV, isOutOfFOV;
    public bool isAttacking;
    /// <summary>
    /// Remembers the link state of the last step, so the entry and exit branches of FixedUpdate
    /// each run once per crossing.
    /// </summary>
    public bool offMeshLinking;
    /// <summary>
    /// Index of the point to visit next; GoToNextPoint has already moved it past the one being
    /// walked to.
    /// </summary>
    public int currentDestIndex;
    public NavMeshAgent? enemyAgent;
    public Animator? enemyAC;
    /// <summary>
    /// Holds the chase only; the startle routine isn't kept here.
    /// </summary>
    public Routine? cor;
    public float countDown;
    public bool startCounting;
    /// <summary>
    /// Read by FieldOfView, which then finds no targets; patrolling goes on.
    /// </summary>
    public bool disableThisEnemy;

    private FieldOfView? _fov;

    protected override void Start()
    {
        enemyAgent = GetComponent<NavMeshAgent>();
        enemyAC = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        _fov = GetComponent<FieldOfView>();
        player = GameManager.instance?.player;
        if (enemyAgent != null) enemyAgent.speed = patrolSpeed;
        GoToNextPoint();
    }

    /// <summary>
    /// The marker shows both in the startle and in the pause after giving up; isChasing is false in
    /// the first and true in the second, which is how SetupChasing tells them apart.
    /// </summary>
    private bool MarkerShowing => enemyShockedUI != null && enemyShockedUI.ActiveSelf;

    public void GoToNextPoint()
    {
        // The empty check also keeps the remainder below from dividing by zero.
        if (points.Length == 0 || enemyAgent == null) return;
        enemyAgent.SetDestination(points[currentDestIndex].Position);
        currentDestIndex = (currentDestIndex + 1) % points.Length;
    }

    protected override void FixedUpdate()
    {
        var agent = enemyAgent;
        if (agent == null) return;
        bool onLink = agent.isOnOffMeshLink;
        if (onLink && !offMeshLinking)
        {
            agent.angularSpeed = 0;
            agent.speed = offMeshSpeed;
            offMeshLinking = true;
            enemyAC?.SetBool("isClimbing", true);
            var start = agent.currentOffMeshLinkData.startPos;
            // Using the enemy's own height in the target makes it turn about the vertical axis
            // only.
            Transform.DOLookAt(new Vector3(start.X, Transform.Position.Y, start.Z), Time.fixedDeltaTime);
            if (_fov != null) _fov.isViewMeshOn = false;
        }
        else if (!onLink && offMeshLinking)
        {
            offMeshLinking = false;
            agent.angularSpeed = 1000;
            enemyAC?.SetBool("isClimbing", false);
            if (enemyAC != null && enemyAC.GetBool("isChasing"))
            {
                agent.speed = chaseSpeed;
                TurnToPlayer();
            }
            else agent.speed = patrolSpeed;
            if (_fov != null) _fov.isViewMeshOn = true;
        }
        else if (isInFOV)
        {
            // Cleared once consumed; a flag raised during a link change waits for the next step.
            isInFOV = false;
            SetupChasing();
            TurnToPlayer();
        }
        else if (isOutOfFOV)
        {
            isOutOfFOV = false;
            PlayerOutOfFOVRange();
            TurnToPlayer();
        }
        else if (!agent.pathPending && agent.remainingDistance < 0.5f && !isChasing)
        {
            GoToNextPoint();
        }
    }

    private void TurnToPlayer()
    {
        if (player == null) return;
        var p = player.Position;
        Transform.DOLookAt(new Vector3(p.X, Transform.Position.Y, p.Z), 0.25f);
    }

    public void SetupChasing()
    {
        countDown = 0;
        startCounting = false;
        enemyTimerUI?.SetActive(false);
        bool marker = MarkerShowing;
        if (!marker && !isChasing)
        {
            StartRoutine(ShowShock());
            return;
        }
        // The startle is still running and will start the chase itself; only the count needed
        // resetting.
        if (marker && !isChasing) return;
        if (marker && isChasing)
        {
            // Seen again in the give-up pause, the enemy runs on without a second startle.
            enemyAC?.Play("Running");
            enemyShockedUI?.SetActive(false);
        }
        // Without this the earlier routine could go on to ReturnToBase and end the new chase.
        StopRoutine(cor);
        StartChasing();
    }

    public void PlayerOutOfFOVRange()
    {
        if (isAttacking) return;
        // While the marker shows, the count isn't started here; ShowShock checks visibleTargets
        // itself when the startle ends.
        if (!MarkerShowing) startCounting = true;
        if (enemyTimerUI == null) return;
        enemyTimerUI.SetActive(true);
        var fill = enemyTimerUI.Transform.ChildCount > 1 ? enemyTimerUI.Transform.GetChild(1).GetComponent<Image>() : null;
        if (fill != null)
        {
            DOTween.Kill(fill);
            fill.fillAmount = 1;
            DOTween.To(() => fill.fillAmount, v => fill.fillAmount = v, 0f, chaseTimer).SetEase(Ease.Linear).SetTarget(fill);
        }
    }

    public IEnumerator ShowShock()
    {
        enemyShockedUI?.SetActive(true);
        if (enemyAgent != null) enemyAgent.speed = 0;
        enemyAC?.SetBool("isChasing", true);
        yield return new WaitForSeconds(castSpellAnimTime);
        enemyShockedUI?.SetActive(false);
        if (_fov != null && _fov.visibleTargets.Count == 0) startCounting = true;
        StartChasing();
    }

    public void StartChasing()
    {
        isChasing = true;
        enemyAC?.SetBool("isChasing", true);
        cor = StartRoutine(ChasePlayer());
    }

    public IEnumerator ChasePlayer()
    {
        if (enemyAgent != null) enemyAgent.speed = chaseSpeed;
        // SetupChasing clears countDown on a new sighting, so the loop ends only once the counted
        // time since then passes chaseTimer.
        while (countDown <= chaseTimer)
        {
            if (startCounting) countDown += Time.deltaTime;
            if (player != null && enemyAgent != null)
            {
                // A strike or a startle that ended without handing the chase back leaves the agent
                // standing; a chasing enemy always runs.
                if (!isAttacking && !offMeshLinking) enemyAgent.speed = chaseSpeed;
                enemyAgent.SetDestination(player.Position + new Vector3(0, destinationHeightOffset, 0));
            }
            yield return null;
        }
        // Given up: the marker shows while the enemy stands a moment, then it walks home.
        startCounting = false;
        enemyShockedUI?.SetActive(true);
        // Zero speed on a link would leave the enemy standing partway across, so it finishes the
        // crossing instead of pausing.
        if (enemyAgent != null && enemyAgent.isOnOffMeshLink)
        {
            while (enemyAgent.isOnOffMeshLink) yield return null;
            enemyAC?.SetBool("isChasing", false);
        }
        else
        {
            enemyAC?.SetBool("isChasing", false);
            if (enemyAgent != null) enemyAgent.speed = 0;
            yield return new WaitForSeconds(castSpellAnimTime);
        }
        enemyShockedUI?.SetActive(false);
        enemyTimerUI?.SetActive(false);
        ReturnToBase();
        StopChasing();
    }

    public void StopChasing()
    {
        if (cor != null) StopRoutine(cor);
    }

    public void ReturnToBase()
    {
        if (enemyAgent != null)
        {
            enemyAgent.speed = patrolSpeed;
            if (points.Length > 0) enemyAgent.SetDestination(points[0].Position + new Vector3(0, destinationHeightOffset, 0));
        }
        currentDestIndex = 0;
        countDown = 0;
        isChasing = false;
    }
}
