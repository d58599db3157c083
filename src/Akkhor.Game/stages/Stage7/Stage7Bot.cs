using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the listening stage: walks to the egg with the word of the question, going round the
/// bird out of reach of its flame, throws a stone at the bird, listens to the word, and presses
/// the egg's tick; after the last question it takes the key.
/// </summary>
public sealed class Stage7Bot : StageBot
{
    /// <summary>Close enough (m) to the middle of an egg that a small drift does not take the character out.</summary>
    public const float EggMiddle = 0.8f;
    /// <summary>A path closer than this (m) to the bird may cross its flame: go round instead.</summary>
    public const float SafeRadius = BirdImpactObject.Reach + Stage7Scene.ImpactReach + 1.5f;
    /// <summary>The ring (m around the bird) walked on the way round, and the widest step along it.</summary>
    public const float RingRadius = SafeRadius + 1.5f;
    public const float RingStepDegrees = 35f;

    protected override string PlayName => "stage " + Stage7Handler.Id.Adventure;

    private static Stage7Handler? Handler => Stage7Handler.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    private static bool InAnswerEgg(Stage7Handler h) =>
        h.ansBox is { } egg && SetTarget.egg == egg && egg.GetComponent<Box>()?.tickButton is { GameObject.ActiveSelf: true };

    protected override IEnumerator Play()
    {
        var h = Handler!;
        var thrower = Player!.GetComponent<ThrowObject>();
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel();
            if (h.ansBox is not { } egg || h.AnsweringRight) { yield return null; continue; }
            int turn = h.turn;
            yield return WalkTo(() => NextStop(h, egg.Position),
                () => InAnswerEgg(h) && Flat(egg.Position - PlayerAt).Length() < EggMiddle, 90f);
            yield return StopWalking();
            if (!InAnswerEgg(h)) continue;
            yield return React();
            if (!h.canCheckAnswer && thrower?.hitButton is { ActiveInHierarchy: true } hit)
            {
                yield return Tap(hit.GetComponent<RectTransform>());
                // Listen: the word comes once the stone has flown.
                yield return WaitFor(() => thrower.throwRunning, 0.5f);
                yield return WaitFor(() => !thrower.throwRunning, 5f);
                yield return React();
            }
            if (!h.canCheckAnswer || !InAnswerEgg(h) || QuestionPanelUp) continue;
            yield return Tap(egg.GetComponent<Box>()!.tickButton);
            yield return WaitFor(() => h.turn != turn || Manager.isCastleOpened, Stage7Handler.LookDelay + Stage7Handler.LookSeconds + 1f);
        }
        yield return TakeKey();
    }

    /// <summary>The egg itself when the way there keeps clear of the bird's flame; otherwise a step round the bird.</summary>
    private Vector3 NextStop(Stage7Handler h, Vector3 egg)
    {
        if (h.bigBird?.bird is not { } bird) return egg;
        var c = Flat(bird.Position);
        var p = Flat(PlayerAt);
        var goal = Flat(egg);
        if (SegmentDistance(p, goal, c) >= SafeRadius) return egg;
        float from = MathF.Atan2(p.X - c.X, p.Z - c.Z);
        float to = MathF.Atan2(goal.X - c.X, goal.Z - c.Z);
        float delta = MathF.IEEERemainder(to - from, 2 * MathF.PI);
        float step = Math.Clamp(delta, -RingStepDegrees * MathF.PI / 180, RingStepDegrees * MathF.PI / 180);
        float a = from + step;
        return c + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * RingRadius;
    }

    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(c - a, ab) / len, 0, 1);
        return Vector3.Distance(a + ab * t, c);
    }
}
