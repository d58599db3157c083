/*
 * Plays out the end of a stage in two steps. OpenGate, called from GameManager.openCastleGate,
 * calls off the chasing enemies, starts the pulsing instructions panel, halts the countdown and
 * opens the way to the key. FinishLevel ends the run, hiding the panel and key and stopping the
 * pulse through the routine kept in insCor.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>The castle at the end of a stage: closed while questions remain, opened after the last one, won at the key.</summary>
public class CastleBehaviour : Behaviour
{
    public static readonly Color OpenGreen = Color.Hex("#3DDC84");

    public Transform? castleGate;
    public GameObject? key;
    public GameObject? finishCam;
    public Timer? gameTimer;
    public GameObject? boundaryGate;
    public AudioClip? castleUnlockClip;
    public List<Collider> lastEnemy = new();
    public PlayerSpawner? playerSpawner;
    public Routine? insCor;

    protected override void Start()
    {
        var player = GameManager.instance?.player;
        playerSpawner = player != null ? player.GetComponent<PlayerSpawner>() : FindObjectOfType<PlayerSpawner>();
    }

    public void OpenGate()
    {
        var gm = GameManager.instance;
        var source = gm?.source ?? gm?.GetComponent<AudioSource>();
        if (source != null && castleUnlockClip != null)
        {
            source.clip = castleUnlockClip;
            source.Play();
        }

        // Second try for the case where Start found no spawner, such as when the player was not
        // yet set.
        playerSpawner ??= GameManager.instance?.player?.GetComponent<PlayerSpawner>();
        if (playerSpawner != null)
        {
            lastEnemy = playerSpawner.lastenemyAttacked;
            if (lastEnemy.Count > 0)
            {
                // The entries are colliders, so the animator and patrol behaviour are looked up
                // from each one through its parents; destroyed or empty entries are skipped.
                foreach (var enemy in lastEnemy)
                {
                    if (enemy == null) continue;
                    enemy.GetComponentInParent<Animator>()?.SetBool("isChasing", false);
                    var patrol = enemy.GetComponentInParent<EnemyPatrolBehaviour>();
                    patrol?.StopChasing();
                    patrol?.ReturnToBase();
                }
                lastEnemy.Clear();
                if (gm != null) gm.disableEnemyChasing = true;
            }
        }

        // The routine loops without end, so its handle is kept for FinishLevel to stop.
        if (gm?.instructionsPanel != null) insCor = StartRoutine(AnimateInstructionsPanel());

        if (gameTimer != null)
        {
            // The image's tween runs apart from the timer's flag, so both have to be stopped.
            if (gameTimer.timerImg != null) DOTween.Kill(gameTimer.timerImg);
            gameTimer.timerIsRunning = false;
        }

        // Some stages open the way to the key themselves (the cave's key room).
        if (gm != null && gm.Traits.CastleGateStaysShut) return;
        if (castleGate != null)
        {
            if (castleGate.GetComponent<Outline>() is { } gateOutline) { gateOutline.OutlineColor = OpenGreen; gateOutline.enabled = true; }
            castleGate.DOLocalMoveY(-10f, 1f);
        }
        boundaryGate?.SetActive(false);
        if (key?.GetComponent<Outline>() is { } keyOutline) { keyOutline.OutlineColor = OpenGreen; keyOutline.enabled = true; }
    }

    /// <summary>
    /// The offset flips before its first use, so the panel shrinks to 0.85, then grows to 1.15, and
    /// so on. The 2.5 second wait outlasts the 2.25 second tween, letting each one finish before
    /// the next starts.
    /// </summary>
    public IEnumerator AnimateInstructionsPanel()
    {
        var panel = GameManager.instance?.instructionsPanel;
        if (panel == null) yield break;
        float offset = 0.15f;
        while (true)
        {
            offset = -offset;
            panel.Transform.DOScale(1f + offset, 2.25f);
            yield return new WaitForSeconds(2.5f);
        }
    }

    public void FinishLevel()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            // RecordProgress stores nothing unless this flag is true, so it must be set before the
            // player leaves the stage.
            gm.isCastleOpened = true;
            gm.instructionsPanel?.SetActive(false);
            gm.pauseButton?.SetActive(false);
        }
        gameTimer?.StopTime();
        finishCam?.SetActive(true);
        key?.SetActive(false);
        StopRoutine(insCor);
    }
}
