/*
 * Assembles a long-legged bird from primitives and turns its joints to show a pose. Build makes a
 * chain of body, neck and head, with wings and tail on the body and the legs directly on the root.
 * Pose picks angles for the state, then writes them to the joints by the names Build gave them, so
 * the two methods must agree on those names. Turns add up along the chain, which is why the head
 * often turns against the neck. Nothing is kept between calls; phase alone drives the motion, and
 * time is not read.
 */
using System.Numerics;
using static Akkhor.Engine.RigKit;

namespace Akkhor.Engine;

/// <summary>
/// A big bright bird (feet at the origin, facing +Z, about 1.8 tall): round body, long neck, head
/// with a big beak, wings, a fan of tail feathers and long legs. Poses: idle, stare, attack,
/// flinch, fly.
/// </summary>
public sealed class BirdRig : Rig
{
    private static readonly Color Feathers = Color.Hex("#3FA7FF");
    private static readonly Color Chest = Color.Hex("#A8E0FF");
    private static readonly Color Wing = Color.Hex("#2470D6");
    private static readonly Color Beak = Color.Hex("#FFC83D");
    private static readonly Color Legs = Color.Hex("#FF8C42");
    private static readonly Color Crest = Color.Hex("#FF4D8D");
    private static readonly Color White = Color.Hex("#FFFFFF");
    private static readonly Color Pupil = Color.Hex("#1E1E2E");

    public override Dictionary<string, Transform> Build(GameObject root, string look)
    {
        var k = new RigKit(root);
        var r = root.Transform;
        // The legs hang from the root beside the body, so a lean of the body leaves the feet
        // planted. The toes sit 0.7 below a joint that is 0.72 up, close to the ground at the
        // origin.
        k.Pair((s, x) =>
        {
            var leg = k.Joint("leg" + s, r, new Vector3(0.14f * x, 0.72f, 0));
            k.Part(PrimitiveKind.Cylinder, "shank", leg, new Vector3(0, -0.36f, 0), new Vector3(0.06f, 0.36f, 0.06f), Legs);
            k.Part(PrimitiveKind.Cube, "toes", leg, new Vector3(0, -0.7f, 0.08f), new Vector3(0.16f, 0.04f, 0.26f), Legs);
        });
        var body = k.Joint("body", r, new Vector3(0, 0.95f, 0));
        k.Part(PrimitiveKind.Sphere, "torso", body, Vector3.Zero, new Vector3(0.75f, 0.7f, 0.95f), Feathers);
        k.Part(PrimitiveKind.Sphere, "chest", body, new Vector3(0, -0.02f, 0.22f), new Vector3(0.55f, 0.55f, 0.5f), Chest);
        var tail = k.Joint("tail", body, new Vector3(0, 0.05f, -0.42f));
        // Three feathers fan out by 18 degrees each way; only the middle one, i = 0, takes the
        // crest colour.
        for (int i = -1; i <= 1; i++)
            k.Part(PrimitiveKind.Cube, "feather", tail, new Vector3(0.1f * i, 0.05f, -0.2f), new Vector3(0.12f, 0.04f, 0.45f), i == 0 ? Crest : Wing, new Vector3(-20, 18 * i, 0));
        k.Pair((s, x) =>
        {
            var wing = k.Joint("wing" + s, body, new Vector3(0.34f * x, 0.12f, 0));
            k.Part(PrimitiveKind.Sphere, "wing", wing, new Vector3(0.3f * x, -0.05f, -0.05f), new Vector3(0.65f, 0.1f, 0.5f), Wing);
        });
        var neck = k.Joint("neck", body, new Vector3(0, 0.25f, 0.25f));
        k.Part(PrimitiveKind.Capsule, "neck", neck, new Vector3(0, 0.2f, 0), new Vector3(0.2f, 0.22f, 0.2f), Feathers);
        var head = k.Joint("head", neck, new Vector3(0, 0.45f, 0.02f));
        k.Part(PrimitiveKind.Sphere, "skull", head, Vector3.Zero, new Vector3(0.38f, 0.36f, 0.4f), Feathers);
        k.Part(PrimitiveKind.Cone, "beak", head, new Vector3(0, -0.03f, 0.3f), new Vector3(0.16f, 0.3f, 0.12f), Beak, new Vector3(90, 0, 0));
        k.Part(PrimitiveKind.Cone, "crest", head, new Vector3(0, 0.22f, -0.05f), new Vector3(0.1f, 0.22f, 0.16f), Crest, new Vector3(-25, 0, 0));
        k.Pair((s, x) =>
        {
            k.Part(PrimitiveKind.Sphere, "eye" + s, head, new Vector3(0.13f * x, 0.06f, 0.12f), new Vector3(0.12f, 0.13f, 0.1f), White);
            k.Part(PrimitiveKind.Sphere, "pupil" + s, head, new Vector3(0.15f * x, 0.06f, 0.16f), new Vector3(0.06f, 0.07f, 0.04f), Pupil);
        });
        return k.Joints;
    }

    public override void Pose(Dictionary<string, Transform> j, RigPose pose, float phase, float time)
    {
        float w = Wrap(phase) * MathF.Tau, s = MathF.Sin(w);
        // A case sets only what it moves. The rest stays at zero and is still written below, so no
        // angle from an earlier pose lingers.
        float lift = 0, bodyX = 0, neckX = 0, headX = 0, headY = 0, headZ = 0, wingZ = 0, wingY = 0, tailX = 0, legX = 0;
        switch (pose)
        {
            // Body, neck and head turn about the same axis and add up: 12 + 35 - 30 leaves the
            // head pitched only 17 degrees. The tilt uses half of w, so it leans to one side and
            // is back at zero when the cycle wraps.
            case RigPose.Stare:
                // leans in, head low and still, a slow suspicious tilt
                bodyX = 12; neckX = 35; headX = -30; headZ = 12 * MathF.Sin(w * 0.5f); wingZ = 5;
                break;
            case RigPose.Attack:
            {
                float p = Wrap(phase);
                // Runs from 0 back to -1 at p 0.35, forward to 1 at 0.55, then fades to 0 at the
                // end of the cycle. At the hit the head's total pitch is 25 + 50 - 20 = 55
                // degrees. The wings take the absolute value, so they spread on the wind-up as
                // well as on the strike.
                float strike = p < 0.35f ? -p / 0.35f : p < 0.55f ? MathEx.Lerp(-1, 1, (p - 0.35f) / 0.2f) : MathF.Max(0, 1 - (p - 0.55f) / 0.45f);
                bodyX = 25 * strike; neckX = 50 * strike; headX = -20 * strike; wingZ = 35 * MathF.Abs(strike); tailX = -20 * strike;
                break;
            }
            case RigPose.Flinch:
            case RigPose.Damage:
            {
                float h = Hump(phase);
                bodyX = -20 * h; neckX = -35 * h; headX = -15 * h; wingZ = 70 * h; lift = 0.1f * h;
                break;
            }
            case RigPose.Fly:
                // The extra 1 inside the sine makes the body's rise lead the wing beat by about a
                // sixth of a cycle; lift stays between 0.52 and 0.68. The positive X turn that
                // leans the body forward swings the hanging legs back.
                wingZ = 55 * s; wingY = -10; lift = 0.6f + 0.08f * MathF.Sin(w + 1); bodyX = 10; legX = 60; tailX = 10;
                break;
            // Also serves the poses that have no case here. The neck dips only while the doubled
            // sine is positive, so it pecks twice a cycle, at phase 0.125 and 0.625, once with the
            // head turned to each side.
            default:
                // idle: a look around and the odd peck at nothing
                headY = 25 * MathF.Sin(w); neckX = 6 * MathF.Max(0, MathF.Sin(w * 2)); tailX = 6 * MathF.Sin(w * 3);
                lift = 0.01f * s;
                break;
        }
        j["root"].LocalPosition = new Vector3(0, lift, 0);
        j["body"].LocalRotation = E(bodyX);
        j["neck"].LocalRotation = E(neckX);
        j["head"].LocalRotation = E(headX, headY, headZ);
        // a positive Z turn lifts the right wing tip, so the left wing mirrors it
        j["wingL"].LocalRotation = E(0, -wingY, -wingZ);
        j["wingR"].LocalRotation = E(0, wingY, wingZ);
        j["tail"].LocalRotation = E(tailX);
        j["legL"].LocalRotation = E(legX);
        j["legR"].LocalRotation = E(legX);
    }
}
