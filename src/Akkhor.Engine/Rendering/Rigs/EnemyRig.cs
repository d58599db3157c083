/*
 * Makes a round monster whose body doubles as its head, and animates it by turning a few joints.
 * Build chooses the fur colour from the look text, then hangs the arms and face from the body and
 * the legs from the root, so the body can lean while the feet stay put. Pose works out angles for
 * the state and writes them to root, body, arms and legs by name; the face joint only groups parts
 * and is not posed. Looping poses use the wrapped phase, and the falling ones clamp it so that
 * they end and hold.
 */
using System.Numerics;
using static Akkhor.Engine.RigKit;

namespace Akkhor.Engine;

/// <summary>
/// A round little guard monster (feet at the origin, facing +Z, about 1.3 tall): one body that is
/// also its head, two big eyes, small horns, a toothy grin, stubby arms and legs. Scary enough to
/// run from, friendly enough for a small child.
/// </summary>
public sealed class EnemyRig : Rig
{
    private static readonly Color Fur = Color.Hex("#8E6CFF");
    private static readonly Color Belly = Color.Hex("#C9B8FF");
    private static readonly Color Horn = Color.Hex("#FFB23F");
    private static readonly Color White = Color.Hex("#FFFFFF");
    private static readonly Color Pupil = Color.Hex("#22223A");
    private static readonly Color Mouth = Color.Hex("#5A1E46");
    private static readonly Color Feet = Color.Hex("#5B3FC4");

    public override Dictionary<string, Transform> Build(GameObject root, string look)
    {
        var k = new RigKit(root);
        // Matches anywhere in the text and ignores case, so "DarkRed" counts; look must not be
        // null. Only the legs, ball and arms change colour, as the other parts use fixed ones.
        var fur = look.Contains("red", StringComparison.OrdinalIgnoreCase) ? Color.Hex("#FF6B6B") : Fur;
        var r = root.Transform;
        k.Pair((s, x) =>
        {
            var leg = k.Joint("leg" + s, r, new Vector3(0.22f * x, 0.36f, 0));
            k.Part(PrimitiveKind.Capsule, "leg", leg, new Vector3(0, -0.16f, 0), new Vector3(0.2f, 0.14f, 0.2f), fur);
            k.Part(PrimitiveKind.Sphere, "foot", leg, new Vector3(0, -0.3f, 0.06f), new Vector3(0.26f, 0.13f, 0.34f), Feet);
        });
        var body = k.Joint("body", r, new Vector3(0, 0.36f, 0));
        k.Part(PrimitiveKind.Sphere, "ball", body, new Vector3(0, 0.42f, 0), new Vector3(0.95f, 0.9f, 0.85f), fur);
        k.Part(PrimitiveKind.Sphere, "belly", body, new Vector3(0, 0.3f, 0.2f), new Vector3(0.6f, 0.55f, 0.5f), Belly);
        var face = k.Joint("face", body, new Vector3(0, 0.55f, 0.3f));
        k.Pair((s, x) =>
        {
            k.Part(PrimitiveKind.Sphere, "eye" + s, face, new Vector3(0.17f * x, 0.06f, 0.04f), new Vector3(0.24f, 0.27f, 0.14f), White);
            k.Part(PrimitiveKind.Sphere, "pupil" + s, face, new Vector3(0.16f * x, 0.04f, 0.11f), new Vector3(0.1f, 0.12f, 0.05f), Pupil);
            // The roll lifts the outer end of each brow and dips the inner one, which gives the
            // scowl. The horns get the opposite sign, so their tips lean outward.
            k.Part(PrimitiveKind.Cube, "brow" + s, face, new Vector3(0.17f * x, 0.23f, 0.07f), new Vector3(0.2f, 0.045f, 0.05f), Feet, new Vector3(0, 0, 18 * x));
            k.Part(PrimitiveKind.Cone, "horn" + s, body, new Vector3(0.26f * x, 0.9f, -0.02f), new Vector3(0.16f, 0.26f, 0.16f), Horn, new Vector3(0, 0, -22 * x));
        });
        k.Part(PrimitiveKind.Cube, "mouth", face, new Vector3(0, -0.2f, 0.03f), new Vector3(0.34f, 0.08f, 0.06f), Mouth);
        // Steps from -1 to 1 for two teeth. The half turn points the cones down, and they sit 0.04
        // in front of the mouth so they show against it.
        for (int i = -1; i <= 1; i += 2)
            k.Part(PrimitiveKind.Cone, "tooth", face, new Vector3(0.09f * i, -0.2f, 0.07f), new Vector3(0.06f, 0.07f, 0.04f), White, new Vector3(180, 0, 0));
        k.Pair((s, x) =>
        {
            var arm = k.Joint("arm" + s, body, new Vector3(0.45f * x, 0.45f, 0));
            k.Part(PrimitiveKind.Capsule, "arm", arm, new Vector3(0.04f * x, -0.16f, 0), new Vector3(0.15f, 0.17f, 0.15f), fur);
            k.Part(PrimitiveKind.Sphere, "paw", arm, new Vector3(0.05f * x, -0.34f, 0), new Vector3(0.17f, 0.17f, 0.17f), Belly);
        });
        return k.Joints;
    }

    public override void Pose(Dictionary<string, Transform> j, RigPose pose, float phase, float time)
    {
        float w = Wrap(phase) * MathF.Tau, s = MathF.Sin(w);
        // The arms rest 10 degrees out from the sides, not at zero; cases that spread them must
        // start from these values to avoid a jump.
        float bob = 0, bodyX = 0, bodyZ = 0, armLX = 0, armRX = 0, armLZ = -10, armRZ = 10, legLX = 0, legRX = 0;
        switch (pose)
        {
            case RigPose.Walk:
                // Each arm swings against the leg on its own side. The bob uses the cosine, so the
                // body is highest as the legs pass each other and lowest at full stride, twice a
                // cycle.
                legLX = 25 * s; legRX = -25 * s; armLX = -20 * s; armRX = 20 * s; bodyZ = 6 * s;
                bob = 0.04f * MathF.Abs(MathF.Cos(w));
                break;
            case RigPose.Run:
                legLX = 45 * s; legRX = -45 * s; armLX = -50 * s; armRX = 50 * s; bodyX = 15; bodyZ = 4 * s;
                bob = 0.09f * MathF.Abs(MathF.Cos(w));
                break;
            case RigPose.Attack:
            {
                // arms up, then a stomp and a swipe down
                float p = Wrap(phase);
                // Rises to 1 at p 0.45, falls to 0 by 0.65 and stays there: p 0.55 gives 0.5, arms
                // at -80. Without the floor at zero, p near 1 would give about -1.75 and spin the
                // arms to 280 degrees.
                float up = p < 0.45f ? p / 0.45f : MathF.Max(0, 1 - (p - 0.45f) / 0.2f);
                armLX = armRX = -160 * up; armLZ = -25; armRZ = 25;
                // The forward 20 is added all at once after p 0.45, so the lean jumps from -10 to
                // about 10 for the stomp, and drops out again at 0.8.
                bodyX = -10 * up + (p > 0.45f && p < 0.8f ? 20 : 0);
                // A single hop timed with the swipe: it peaks at 0.12 near p 0.525 and lands at
                // 0.6, just before the arms are down.
                bob = p > 0.45f && p < 0.6f ? 0.12f * MathF.Sin((p - 0.45f) / 0.15f * MathF.PI) : 0;
                break;
            }
            case RigPose.Climb:
                // While s is positive the left leg lifts and the right arm reaches higher, to
                // -175; the other half of the cycle swaps sides. Each leg stays straight during
                // the half that is not its own.
                armLX = -150 + 25 * s; armRX = -150 - 25 * s; legLX = -40 * MathF.Max(0, s); legRX = -40 * MathF.Max(0, -s);
                bob = 0.05f * s;
                break;
            case RigPose.Damage:
            case RigPose.Flinch:
            {
                float h = Hump(phase);
                bodyX = -20 * h; armLZ = -10 - 50 * h; armRZ = 10 + 50 * h;
                break;
            }
            case RigPose.Fall:
            case RigPose.Loss:
                // Tips backward with the clamped phase and stays at -70 after 1, while the arms
                // are flung out from the first frame.
                bodyX = -70 * MathEx.Clamp01(phase); armLZ = -70; armRZ = 70;
                break;
            default:
                bob = 0.015f * s; armLX = 5 * s; armRX = -5 * s; bodyZ = 3 * MathF.Sin(w * 0.5f);
                break;
        }
        j["root"].LocalPosition = new Vector3(0, bob, 0);
        j["body"].LocalRotation = E(bodyX, 0, bodyZ);
        j["armL"].LocalRotation = E(armLX, 0, armLZ);
        j["armR"].LocalRotation = E(armRX, 0, armRZ);
        j["legL"].LocalRotation = E(legLX);
        j["legR"].LocalRotation = E(legRX);
    }
}
