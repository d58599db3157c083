using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the cave of doors: for each word it closes the big panel after listening, walks around the
/// traps to the door with the answer, presses its open button, and after the last word walks up to
/// the key in the key room. Should it ever land in the trap room, it picks its way to the exit door.
/// </summary>
public sealed class Stage4Bot : StageBot
{
    /// <summary>How far (m) in front of a door the child stands to be at it.</summary>
    public const float DoorFront = 1.8f;

    protected override string PlayName => "stage 4";

    private static Stage4Handler? Handler => Stage4Handler.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    private static Vector3 FrontOf(Transform door) => door.Position + Vector3.Transform(new Vector3(0, 0, DoorFront), door.Rotation);

    private static bool AtDoor(Transform door) =>
        DoorStage4.selectedTransform == door && door.GetComponent<DoorStage4>()?.openBtnCanvas is { ActiveSelf: true };

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel();
            yield return WaitFor(() => !(Player?.inputOff ?? true) || QuestionPanelUp, 6f);
            if (QuestionPanelUp) continue;
            if (h.InTrapRoom)
            {
                yield return LeaveTrapRoom(h);
                continue;
            }
            if (h.ansDoor is not { } door || !h.buttonClickable) { yield return null; continue; }
            int turn = h.turn;
            yield return WalkTo(() => PastTraps(FrontOf(door)), () => AtDoor(door) && Flat(FrontOf(door) - PlayerAt).Length() < 0.7f, 60f);
            yield return StopWalking();
            if (!AtDoor(door)) continue;
            yield return React();
            if (!AtDoor(door) || !h.buttonClickable) continue;
            yield return Tap(door.GetComponent<DoorStage4>()!.openButton);
            yield return WaitFor(() => !h.buttonClickable, 1f);
            // The celebration and the fades: the next word (or the key room) comes 4 s after the press.
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened || h.InTrapRoom, 6f);
        }
        yield return WaitFor(() => !(Player?.inputOff ?? true), 4f);
        yield return React();
        var key = Manager.castleBehaviour?.key;
        if (key == null) yield break;
        var keyAt = key.Transform.Position;
        yield return WalkTo(() => keyAt, () => !key.ActiveSelf, 60f);
        yield return StopWalking();
    }

    private IEnumerator LeaveTrapRoom(Stage4Handler h)
    {
        var exit = h.trapRoom!.GetComponentsInChildren<DoorStage4>().FirstOrDefault(d => !d.IsOptionDoor);
        if (exit == null) yield break;
        var front = FrontOf(exit.Transform);
        yield return WalkTo(() => PastTraps(front), () => !h.InTrapRoom || (Player?.inputOff ?? false), 90f);
        yield return StopWalking();
        yield return WaitFor(() => !h.InTrapRoom, 4f);
    }

    /// <summary>Grid step (m) of the child's way around the traps.</summary>
    public const float Cell = 0.5f;
    /// <summary>How often (s) the way is looked at again (the traps may move).</summary>
    public const float Replan = 0.25f;

    private float _plannedAt = float.NegativeInfinity;
    private Vector3 _plannedGoal;
    private List<Vector3> _way = new();

    /// <summary>
    /// Where to head for now on the way to <paramref name="goal"/>: a point a little ahead on the
    /// shortest way over the floor that keeps clear of every trap as they stand now.
    /// </summary>
    private Vector3 PastTraps(Vector3 goal)
    {
        var p = PlayerAt;
        if (Elapsed - _plannedAt > Replan || Flat(goal - _plannedGoal).Length() > 0.3f)
        {
            _way = Way(p, goal);
            _plannedAt = Elapsed;
            _plannedGoal = goal;
        }
        while (_way.Count > 1 && Flat(_way[0] - p).Length() < 1.2f) _way.RemoveAt(0);
        return _way.Count > 0 ? new Vector3(_way[0].X, goal.Y, _way[0].Z) : goal;
    }

    /// <summary>An A* search over a grid around the character and the goal; the goal alone when there is no way.</summary>
    private static List<Vector3> Way(Vector3 from, Vector3 goal)
    {
        var traps = FindObjectsOfType<TrapsStage4>().Where(t => t.IsActiveAndEnabled)
            .Select(t => (At: Flat(t.Transform.Position), Reach: TrapReach(t) + 0.35f)).ToArray();
        float minX = MathF.Min(from.X, goal.X) - 14, minZ = MathF.Min(from.Z, goal.Z) - 14;
        int w = (int)((MathF.Abs(from.X - goal.X) + 28) / Cell) + 1, d = (int)((MathF.Abs(from.Z - goal.Z) + 28) / Cell) + 1;
        Vector3 At(int x, int z) => new(minX + x * Cell, from.Y, minZ + z * Cell);
        (int, int) CellOf(Vector3 q) => (Math.Clamp((int)MathF.Round((q.X - minX) / Cell), 0, w - 1), Math.Clamp((int)MathF.Round((q.Z - minZ) / Cell), 0, d - 1));
        var free = new bool[w, d];
        for (int x = 0; x < w; x++)
            for (int z = 0; z < d; z++)
            {
                var q = At(x, z);
                free[x, z] = Walkable(q) && !traps.Any(t => MathF.Abs(q.X - t.At.X) < t.Reach && MathF.Abs(q.Z - t.At.Z) < t.Reach);
            }
        var start = CellOf(from);
        var end = CellOf(goal);
        free[start.Item1, start.Item2] = true;
        if (!free[end.Item1, end.Item2]) return [goal];
        var cost = new float[w, d];
        var came = new (int, int)[w, d];
        for (int x = 0; x < w; x++) for (int z = 0; z < d; z++) cost[x, z] = float.MaxValue;
        var open = new PriorityQueue<(int X, int Z), float>();
        cost[start.Item1, start.Item2] = 0;
        open.Enqueue(start, 0);
        (int, int)[] steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];
        while (open.TryDequeue(out var c, out _))
        {
            if (c == end) break;
            foreach (var (dx, dz) in steps)
            {
                int nx = c.X + dx, nz = c.Z + dz;
                if (nx < 0 || nz < 0 || nx >= w || nz >= d || !free[nx, nz]) continue;
                if (dx != 0 && dz != 0 && (!free[c.X + dx, c.Z] || !free[c.X, c.Z + dz])) continue;
                float next = cost[c.X, c.Z] + (dx != 0 && dz != 0 ? 1.414f : 1f);
                if (next >= cost[nx, nz]) continue;
                cost[nx, nz] = next;
                came[nx, nz] = (c.X, c.Z);
                float h = MathF.Sqrt((nx - end.Item1) * (nx - end.Item1) + (nz - end.Item2) * (nz - end.Item2));
                open.Enqueue((nx, nz), next + h);
            }
        }
        if (cost[end.Item1, end.Item2] == float.MaxValue) return [goal];
        var way = new List<Vector3> { goal };
        for (var c = came[end.Item1, end.Item2]; c != start; c = came[c.Item1, c.Item2]) way.Add(At(c.Item1, c.Item2));
        way.Reverse();
        return way;
    }

    private static float TrapReach(TrapsStage4 trap)
    {
        var box = trap.GetComponent<BoxCollider>();
        return box == null ? 1.5f : MathF.Max(box.size.X, box.size.Z) * 0.5f * 1.2f + 0.45f;
    }

    private static bool Walkable(Vector3 q) => NavMesh.SamplePosition(q, out var hit, 0.3f, 1) && hit.hit && Flat(hit.position - q).Length() < 0.05f;
}
