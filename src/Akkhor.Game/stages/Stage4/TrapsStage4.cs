using System.Collections;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// A trap of the cave: while the character stands in it, it hurts every interval, the first hit
/// at once. A needle's interval is long, so it stings once each time the character steps in.
/// </summary>
public class TrapsStage4 : Behaviour
{
    public enum TrapType : int { cutter = 0, needle = 1, bigCutter = 2 }

    public TrapType trap;
    public bool isDamaging;
    public int trapDamage;
    public float damageInterval;

    /// <summary>Damage per hit and seconds between hits of each kind.</summary>
    public static (int Damage, float Interval) Of(TrapType kind) => kind switch
    {
        TrapType.cutter => (20, 1f),
        TrapType.needle => (15, 50f),
        TrapType.bigCutter => (80, 1f),
        _ => (0, 1f),
    };

    protected override void OnEnable() => (trapDamage, damageInterval) = Of(trap);

    protected override void OnDisable()
    {
        isDamaging = false;
        StopAllRoutines();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || isDamaging) return;
        isDamaging = true;
        StartRoutine(Damage());
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        isDamaging = false;
        StopAllRoutines();
    }

    private IEnumerator Damage()
    {
        while (isDamaging)
        {
            GameManager.instance?.TakeDamage(trapDamage);
            yield return new WaitForSeconds(damageInterval);
        }
    }
}
