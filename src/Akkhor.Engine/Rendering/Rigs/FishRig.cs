/*
 * Shapes a small fish and moves it in one of two ways. Build picks skin and fin colours from the
 * look text and hangs the tail and side fins from the body, so they follow its turns. Pose
 * thrashes by the clock for the hooked, damage and pull poses, and swims by phase for any other.
 * Both branches feed the same writes at the end, which find the joints by the names Build gave
 * them.
 */
using System.Numerics;
using static Akkhor.Engine.RigKit;

namespace Akkhor.Engine;

/// <summary>A plump bright fish (centred on the origin, facing +Z, about 0.8 long). Poses: swim, hooked.</summary>
public sealed class FishRig : Rig
{
    private static readonly Color White = Color.Hex("#FFFFFF");
    private static readonly Color Pupil = Color.Hex("#1E1E2E");

    public override Dictionary<string, Transform> Build(GameObject root, string look)
    {
        var k = new RigKit(root);
        // Any look that contains "blue", in any case, gives the blue pair; everything else, even
        // an empty text, gives orange. Null would throw.
        var (skin, fin) = look.Contains("blue", StringComparison.OrdinalIgnoreCase)
            ? (Color.Hex("#4CC9F0"), Color.Hex("#4361EE"))
            : (Color.Hex("#FF9F1C"), Color.Hex("#FF5D73"));
        var body = k.Joint("body", root.Transform, Vector3.Zero);
        k.Part(PrimitiveKind.Sphere, "belly", body, Vector3.Zero, new Vector3(0.3f, 0.4f, 0.62f), skin);
        k.Part(PrimitiveKind.Cube, "stripe", body, new Vector3(0, 0, -0.05f), new Vector3(0.31f, 0.3f, 0.06f), White);
        k.Part(PrimitiveKind.Cone, "dorsal", body, new Vector3(0, 0.2f, -0.05f), new Vector3(0.04f, 0.16f, 0.22f), fin, new Vector3(-30, 0, 0));
        k.Pair((s, x) =>
        {
            k.Part(PrimitiveKind.Sphere, "eye" + s, body, new Vector3(0.12f * x, 0.06f, 0.18f), new Vector3(0.1f, 0.11f, 0.1f), White);
            k.Part(PrimitiveKind.Sphere, "pupil" + s, body, new Vector3(0.155f * x, 0.06f, 0.2f), new Vector3(0.05f, 0.06f, 0.05f), Pupil);
            var side = k.Joint("fin" + s, body, new Vector3(0.14f * x, -0.06f, 0.02f));
            k.Part(PrimitiveKind.Sphere, "fin", side, new Vector3(0.06f * x, 0, -0.06f), new Vector3(0.1f, 0.03f, 0.16f), fin);
        });
        var tail = k.Joint("tail", body, new Vector3(0, 0, -0.28f));
        // The cone lies behind its joint, so the joint acts as the hinge. Turned 90 degrees about
        // X, its tip points forward into the body and its wide end trails.
        k.Part(PrimitiveKind.Cone, "tail", tail, new Vector3(0, 0, -0.12f), new Vector3(0.05f, 0.26f, 0.32f), fin, new Vector3(90, 0, 0));
        return k.Joints;
    }

    public override void Pose(Dictionary<string, Transform> j, RigPose pose, float phase, float time)
    {
        float w = Wrap(phase) * MathF.Tau, s = MathF.Sin(w);
        // The values without a start value must be set in both branches, or the code will not
        // compile.
        float bodyX = 0, bodyY, bodyZ = 0, tailY, finZ, rise = 0;
        if (pose is RigPose.Hooked or RigPose.Damage or RigPose.Pull)
        {
            // nose up on the line, thrashing: fast whatever the state's length
            float t = MathF.Sin(time * 22);
            // The roll runs at 15 against 22 for the yaw, so the two drift in and out of step and
            // the struggle does not look like a plain loop.
            bodyX = -40; bodyY = 12 * t; bodyZ = 20 * MathF.Sin(time * 15); tailY = 45 * t; finZ = 40 * MathF.Abs(t);
            rise = 0.05f * MathF.Abs(MathF.Sin(time * 11));
        }
        else
        {
            // The tail beats twice for each sway of the body, and whole multiples of w let the
            // cycle wrap without a jump.
            bodyY = 6 * s; tailY = -30 * MathF.Sin(w * 2); finZ = 20 * MathF.Sin(w * 2); rise = 0.03f * s;
        }
        j["root"].LocalPosition = new Vector3(0, rise, 0);
        j["body"].LocalRotation = E(bodyX, bodyY, bodyZ);
        j["tail"].LocalRotation = E(0, tailY);
        j["finL"].LocalRotation = E(0, 0, -finZ);
        j["finR"].LocalRotation = E(0, 0, finZ);
    }
}
