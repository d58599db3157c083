using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>
/// The cave of doors, set up anew each time it is shown: one of its trap arrangements (still for
/// the first questions, then moving faster and faster) and its gems on shuffled places.
/// </summary>
public class CaveStage4 : Behaviour
{
    /// <summary>Questions posed before the traps start to move.</summary>
    public const int StillTurns = 4;

    public Stage4Handler? stageHandler;
    public GameObject[] trapCombos = [];
    public GameObject[] gems = [];
    public Transform[] gemsPositions = [];
    public GameObject? activatedCombination;

    /// <summary>Seconds per leg of a moving trap once <paramref name="turn"/> questions were posed; null: standing still.</summary>
    public static float? LegDuration(int turn) => turn < StillTurns ? null : 4f - 0.25f * ((turn - 3) % 7);

    protected override void OnEnable()
    {
        int turn = (stageHandler ?? Stage4Handler.instance)?.turn ?? 0;
        SetupTraps(turn);
        SetupGems(turn);
    }

    protected override void OnDisable()
    {
        activatedCombination?.SetActive(false);
        foreach (var g in gems) g?.SetActive(false);
    }

    public void SetupTraps(int turn)
    {
        if (trapCombos.Length == 0) return;
        activatedCombination = trapCombos[Shuffler.rng.Next(trapCombos.Length)];
        // The pace is set before the arrangement shows, so the first leg already has it.
        var legs = LegDuration(turn);
        foreach (var mover in activatedCombination.GetComponentsInChildren<MoveTrap>(includeInactive: true))
        {
            if (legs is { } d) mover.travelDuration = d;
            mover.enabled = legs != null;
        }
        activatedCombination.SetActive(true);
    }

    public void SetupGems(int turn)
    {
        var places = gemsPositions.ToList();
        Shuffler.Shuffle(places);
        for (int i = 0; i < gems.Length && i < places.Count; i++)
        {
            gems[i].Transform.Position = places[i].Position;
            gems[i].SetActive(true);
        }
    }
}
