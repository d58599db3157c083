using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the fishing stage: walks to the fishing spot, and for each clue closes the big panel after
/// listening, looks for the fish with the answer word, taps it when it is in reach and waits for the
/// catch; after the last one it takes the key.
/// </summary>
public sealed class Stage5Bot : StageBot
{
    /// <summary>A fish this close (in pixels) to the screen's edge or under a panel is not tapped.</summary>
    public const float ScreenMargin = 60f;

    protected override string PlayName => "stage 5";

    private static Stage5Handler? Handler => Stage5Handler.instance;
    private static FishingRod? Rod => FishingRod.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Rod != null && Player != null && Manager != null;

    protected override IEnumerator Play()
    {
        var h = Handler!;
        var rod = Rod!;
        var spot = FindObjectOfType<StairsCheck>()!.Transform.Position;
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel();
            if (!rod.canFishing)
            {
                yield return WalkTo(() => spot, () => rod.canFishing && Flat(spot - PlayerAt).Length() < 0.6f, 60f);
                yield return StopWalking();
                continue;
            }
            if (rod.isLineDrawn || QuestionPanelUp) { yield return null; continue; }
            int turn = h.turn;
            if (Target(h, rod) is not { } fish) { yield return null; continue; }
            yield return React();
            if (Target(h, rod) is not { } seen || ScreenPoint(seen, rod) is not { } at) continue;
            yield return LetGo();
            PointAt(at, true);
            yield return null;
            PointAt(at, false);
            yield return null;
            if (!rod.isLineDrawn) continue;
            // The swing, the throw and the reel (or the dive of a wrong fish).
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened || !rod.isLineDrawn, 20f);
            if (h.turn == turn && !Manager.isCastleOpened) yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened, 4f);
        }
        // Round the pond on the castle's side, not into the water.
        var corner = new Vector3(Stage5Scene.PondCentre.X - Stage5Scene.PondSize.X / 2 - 2.5f, 0, Stage5Scene.PondCentre.Z - Stage5Scene.PondSize.Y / 2 - 2.5f);
        if (Manager.castleBehaviour?.key is { } key && key.Transform.Position.X > Stage5Scene.PondCentre.X) corner.X = -corner.X;
        yield return WaitFor(() => !(Player?.inputOff ?? true), 3f);
        yield return WalkTo(corner, 1.2f, 40f);
        yield return TakeKey();
    }

    /// <summary>The answer fish the child can tap now: swimming, within reach, clear on the screen; the nearest first.</summary>
    private static GameObject? Target(Stage5Handler h, FishingRod rod) =>
        h.fishes.Where(f => f.ActiveSelf && Stage5Handler.WordOf(f)?.text == h.currentAns && f.GetComponent<FishPatrolling>() is { enabled: true })
            .Where(f => ScreenPoint(f, rod) != null)
            .OrderBy(f => Vector3.Distance(f.Transform.Position, rod.player!.Transform.Position))
            .FirstOrDefault();

    private static Vector2? ScreenPoint(GameObject fish, FishingRod rod)
    {
        var cam = Camera.main;
        if (cam == null || rod.player == null) return null;
        if (Vector3.Distance(fish.Transform.Position, rod.player.Transform.Position) > rod.fishingRadius - 2f) return null;
        var s = cam.WorldToScreenPoint(fish.Transform.Position + new Vector3(0, 0.4f, 0));
        if (s.Z <= 0 || s.X < ScreenMargin || s.Y < ScreenMargin || s.X > Screen.width - ScreenMargin || s.Y > Screen.height - ScreenMargin) return null;
        var at = new Vector2(s.X, s.Y);
        if (UiSystem.For(fish.World).Raycast(at) != null) return null;
        // The fish itself is what the tap would find, not another one in front of it.
        var ray = cam.ScreenPointToRay(at);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, rod.fishLayer.value) || hit.collider.GameObject != fish) return null;
        return at;
    }
}
