/*
 * Builds a striped bee from primitive parts and poses it afresh on each call. Build hangs the
 * parts from named joints through RigKit and returns the joints by name; Pose looks up root, body,
 * wingL and wingR in that dictionary, so renaming one in Build makes the lookup throw. The body
 * follows phase while the wings follow time. Pose keeps no state: its offsets start from rest and
 * overwrite what the last call left.
 */
using System.Numerics;
using static Akkhor.Engine.RigKit;

namespace Akkhor.Engine;

/// <summary>
/// A round striped bee (centred on the origin, facing +Z, about 0.6 long) whose wings always
/// buzz. Idle and fly hover; attack darts forward; damage tumbles.
/// </summary>
public sealed class BeeRig : Rig
{
    private static readonly Color Yellow = Color.Hex("#FFD23F");
    private static readonly Color Black = Color.Hex("#2B2B2B");
    private static readonly Color Wing = new(0.85f, 0.95f, 1f, 0.7f);
    private static readonly Color White = Color.Hex("#FFFFFF");

    public override Dictionary<string, Transform> Build(GameObject root, string look)
    {
        var k = new RigKit(root);
        var body = k.Joint("body", root.Transform, Vector3.Zero);
        k.Part(PrimitiveKind.Sphere, "abdomen", body, new Vector3(0, 0, -0.05f), new Vector3(0.4f, 0.38f, 0.5f), Yellow);
        // The 90 degree turn about X lays the cylinder's axis along Z, so the Y scale of 0.03
        // becomes the band's width; 0.42 against the abdomen's 0.4 lets it stand out.
        k.Part(PrimitiveKind.Cylinder, "stripe", body, new Vector3(0, 0, -0.02f), new Vector3(0.42f, 0.03f, 0.4f), Black, new Vector3(90, 0, 0));
        k.Part(PrimitiveKind.Cylinder, "stripe", body, new Vector3(0, 0, -0.17f), new Vector3(0.37f, 0.03f, 0.35f), Black, new Vector3(90, 0, 0));
        k.Part(PrimitiveKind.Cone, "sting", body, new Vector3(0, 0, -0.33f), new Vector3(0.07f, 0.1f, 0.07f), Black, new Vector3(-90, 0, 0));
        var head = k.Joint("head", body, new Vector3(0, 0.04f, 0.23f));
        k.Part(PrimitiveKind.Sphere, "head", head, Vector3.Zero, new Vector3(0.26f, 0.25f, 0.24f), Black);
        k.Pair((s, x) =>
        {
            k.Part(PrimitiveKind.Sphere, "eye" + s, head, new Vector3(0.07f * x, 0.03f, 0.1f), new Vector3(0.08f, 0.09f, 0.06f), White);
            k.Part(PrimitiveKind.Cylinder, "antenna" + s, head, new Vector3(0.06f * x, 0.17f, 0.03f), new Vector3(0.02f, 0.08f, 0.02f), Black, new Vector3(20, 0, -20 * x));
            var wing = k.Joint("wing" + s, body, new Vector3(0.08f * x, 0.17f, 0.02f));
            k.Part(PrimitiveKind.Sphere, "wing", wing, new Vector3(0.14f * x, 0.06f, -0.02f), new Vector3(0.28f, 0.03f, 0.16f), Wing, new Vector3(0, 0, 20 * x));
        });
        return k.Joints;
    }

    public override void Pose(Dictionary<string, Transform> j, RigPose pose, float phase, float time)
    {
        float w = Wrap(phase) * MathF.Tau, s = MathF.Sin(w);
        // wings run on the clock, not the state: a bee never stops buzzing
        float flap = 35 * MathF.Sin(time * 60);
        float bodyX = 0, bodyZ = 0, forward = 0, up = 0.05f * s;
        switch (pose)
        {
            case RigPose.Attack:
            {
                float p = Wrap(phase);
                // Draws back to -0.15 by p 0.3, darts to 0.4 by 0.5, then eases home: p 0.4 gives
                // 0.125 and p 0.75 gives 0.2.
                forward = p < 0.3f ? -0.15f * p / 0.3f : p < 0.5f ? MathEx.Lerp(-0.15f, 0.4f, (p - 0.3f) / 0.2f) : 0.4f * (1 - (p - 0.5f) / 0.5f);
                // The tilt goes by the sign of forward, so it snaps from -10 to 25 near p 0.35,
                // where the dart passes the rest point.
                bodyX = forward > 0 ? 25 : -10;
                break;
            }
            case RigPose.Damage:
            case RigPose.Flinch:
            case RigPose.Fall:
                // Clamped rather than wrapped: one full roll that ends upright, 0.2 lower, and
                // holds there once phase passes 1.
                bodyZ = 360 * MathEx.Clamp01(phase); up = -0.2f * MathEx.Clamp01(phase);
                break;
            default:
                bodyZ = 8 * MathF.Sin(w * 2);
                break;
        }
        j["root"].LocalPosition = new Vector3(0, up, forward);
        j["body"].LocalRotation = E(bodyX, 0, bodyZ);
        j["wingL"].LocalRotation = E(0, 0, -flap);
        j["wingR"].LocalRotation = E(0, 0, flap);
    }
}
