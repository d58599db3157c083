using System.Collections;
using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the missing-letter quiz: the boxes on the meadow like stage 1, then the lift up to the
/// plateau and the key. Should a detour carry the character up early, the lift brings it back.
/// </summary>
public sealed class Stage3Bot : StageBot
{
    protected override string PlayName => "stage " + Stage3Handler.Id.Adventure;

    private static Stage3Handler? Handler => Stage3Handler.instance;

    private static Lift? TheLift => World.Current.FindObjectsOfType<Lift>(false).FirstOrDefault();

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    private bool OnPlateau => PlayerAt.Y > Stage3Scene.PlateauHeight / 2;

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        yield return AnswerBoxQuiz(() => h.ansBox, () => h.turn, () => h.buttonClickable, () => RideLift(up: false));
        yield return RideLift(up: true);
        yield return TakeKey();
    }

    /// <summary>Walks into the lift from the level it is on and waits for the trip to end.</summary>
    private IEnumerator RideLift(bool up)
    {
        var lift = TheLift;
        if (lift?.bottomRef == null || lift.topPoint == null || OnPlateau == up) yield break;
        var top = lift.topPoint.Position;
        var entry = up ? lift.bottomRef.Position : new System.Numerics.Vector3(top.X, top.Y, Stage3Scene.PlateauFront + 0.3f);
        yield return WalkTo(() => entry, () => lift.IsMoving, 90f);
        yield return StopWalking();
        yield return WaitFor(() => !lift.IsMoving, 15f);
    }
}
