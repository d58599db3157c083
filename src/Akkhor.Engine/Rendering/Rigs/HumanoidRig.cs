/*
 * Puts together a child figure from primitives and animates it through one joint per limb. Build
 * takes colours and a few differing parts from the look, hangs head and arms from the body, and
 * sets the legs beside the body on the root. Pose starts from a rest stance, lets the state change
 * some values, then writes root, body, head, arms and legs by the names Build used. Looping states
 * read the wrapped phase, and one-shot states read the clamped one, so they finish and hold. No
 * state is kept between calls, and time is not used.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// A child-sized body of primitives (feet at the origin, facing +Z, about 1.6 tall): head with a
/// simple face and hair, body, arms and legs, in a boy's or a girl's look.
/// </summary>
public sealed class HumanoidRig : Rig
{
    private static readonly Color Skin = Color.Hex("#F5C9A3");
    private static readonly Color Cheek = Color.Hex("#FF9AA2");
    private static readonly Color Eye = Color.Hex("#2B2B3A");
    private static readonly Color Mouth = Color.Hex("#C2185B");

    /// <summary>
    /// Girl decides shapes as well as colours. Lower colours the shorts and thighs in one look, but
    /// the belt and ribbon in the other.
    /// </summary>
    private sealed record Look(Color Shirt, Color Lower, Color Hair, Color Shoes, bool Girl);

    /// <summary>
    /// The whole word must match, ignoring case; any other text falls to the second look, so a
    /// misspelt name raises no error. Null throws.
    /// </summary>
    private static Look LookFor(string look) => look.Equals("girl", StringComparison.OrdinalIgnoreCase)
        ? new Look(Color.Hex("#FF6F91"), Color.Hex("#FFD166"), Color.Hex("#3B2418"), Color.Hex("#E63946"), true)
        : new Look(Color.Hex("#3D8BFF"), Color.Hex("#2E4A7D"), Color.Hex("#4A2C17"), Color.Hex("#FFB703"), false);

    public override Dictionary<string, Transform> Build(GameObject root, string look)
    {
        var l = LookFor(look);
        var k = new RigKit(root);
        var j = k.Joints;
        Transform Joint(string name, Transform parent, Vector3 at) => k.Joint(name, parent, at);
        void Part(PrimitiveKind kind, string name, Transform parent, Vector3 at, Vector3 scale, Color c, Vector3? euler = null)
            => k.Part(kind, name, parent, at, scale, c, euler);

        var rootT = root.Transform;
        foreach (var (side, x) in new[] { ("L", -0.12f), ("R", 0.12f) })
        {
            // Thigh, shin and shoe share this one hip joint, so the leg swings as a straight piece
            // with no knee.
            var leg = Joint("leg" + side, rootT, new Vector3(x, 0.68f, 0));
            Part(PrimitiveKind.Capsule, "thigh", leg, new Vector3(0, -0.3f, 0), new Vector3(0.19f, 0.33f, 0.19f), l.Girl ? Skin : l.Lower);
            if (!l.Girl) Part(PrimitiveKind.Capsule, "shin", leg, new Vector3(0, -0.45f, 0), new Vector3(0.15f, 0.2f, 0.15f), Skin);
            Part(PrimitiveKind.Cube, "shoe", leg, new Vector3(0, -0.63f, 0.05f), new Vector3(0.17f, 0.11f, 0.27f), l.Shoes);
        }

        // Sits at the same height as the hips but is not their parent: bending the body carries
        // the head and arms along and leaves the legs where they are.
        var body = Joint("body", rootT, new Vector3(0, 0.68f, 0));
        if (l.Girl)
        {
            Part(PrimitiveKind.Cone, "dress", body, new Vector3(0, 0.2f, 0), new Vector3(0.8f, 0.62f, 0.66f), l.Shirt);
            Part(PrimitiveKind.Cylinder, "belt", body, new Vector3(0, 0.3f, 0), new Vector3(0.36f, 0.03f, 0.3f), l.Lower);
        }
        else
        {
            Part(PrimitiveKind.Cylinder, "shorts", body, new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.09f, 0.3f), l.Lower);
            Part(PrimitiveKind.Capsule, "shirt", body, new Vector3(0, 0.26f, 0), new Vector3(0.44f, 0.26f, 0.32f), l.Shirt);
        }

        var head = Joint("head", body, new Vector3(0, 0.52f, 0));
        Part(PrimitiveKind.Sphere, "face", head, new Vector3(0, 0.24f, 0), new Vector3(0.52f, 0.5f, 0.5f), Skin);
        Part(PrimitiveKind.Sphere, "eyeL", head, new Vector3(-0.09f, 0.27f, 0.225f), new Vector3(0.07f, 0.09f, 0.05f), Eye);
        Part(PrimitiveKind.Sphere, "eyeR", head, new Vector3(0.09f, 0.27f, 0.225f), new Vector3(0.07f, 0.09f, 0.05f), Eye);
        Part(PrimitiveKind.Sphere, "cheekL", head, new Vector3(-0.16f, 0.18f, 0.19f), new Vector3(0.07f, 0.05f, 0.04f), Cheek);
        Part(PrimitiveKind.Sphere, "cheekR", head, new Vector3(0.16f, 0.18f, 0.19f), new Vector3(0.07f, 0.05f, 0.04f), Cheek);
        Part(PrimitiveKind.Cube, "mouth", head, new Vector3(0, 0.15f, 0.235f), new Vector3(0.1f, 0.025f, 0.03f), Mouth);
        // Larger than the face sphere but set back and higher, so it wraps the skull and leaves
        // the face clear.
        Part(PrimitiveKind.Sphere, "hair", head, new Vector3(0, 0.33f, -0.05f), new Vector3(0.56f, 0.44f, 0.54f), l.Hair);
        Part(PrimitiveKind.Cube, "fringe", head, new Vector3(0, 0.43f, 0.15f), new Vector3(0.4f, 0.09f, 0.16f), l.Hair, new Vector3(-20, 0, 0));
        if (l.Girl)
        {
            Part(PrimitiveKind.Sphere, "tailL", head, new Vector3(-0.27f, 0.26f, -0.08f), new Vector3(0.17f, 0.24f, 0.17f), l.Hair);
            Part(PrimitiveKind.Sphere, "tailR", head, new Vector3(0.27f, 0.26f, -0.08f), new Vector3(0.17f, 0.24f, 0.17f), l.Hair);
            Part(PrimitiveKind.Cube, "ribbon", head, new Vector3(0.14f, 0.5f, 0.02f), new Vector3(0.16f, 0.08f, 0.06f), l.Lower, new Vector3(0, 0, 20));
        }

        foreach (var (side, x) in new[] { ("L", -0.25f), ("R", 0.25f) })
        {
            var arm = Joint("arm" + side, body, new Vector3(x, 0.42f, 0));
            Part(PrimitiveKind.Capsule, "sleeve", arm, new Vector3(0, -0.12f, 0), new Vector3(0.15f, 0.14f, 0.15f), l.Shirt);
            Part(PrimitiveKind.Capsule, "forearm", arm, new Vector3(0, -0.3f, 0), new Vector3(0.11f, 0.15f, 0.11f), Skin);
            Part(PrimitiveKind.Sphere, "hand", arm, new Vector3(0, -0.45f, 0), new Vector3(0.13f, 0.13f, 0.13f), Skin);
        }
        return j;
    }

    private static Quaternion E(float x, float y = 0, float z = 0) => MathEx.FromEuler(x, y, z);

    public override void Pose(Dictionary<string, Transform> j, RigPose pose, float phase, float time)
    {
        // Phase 1.25 gives loop 0.25 but once 1: loop starts over while once stays at the end. A
        // negative phase wraps upward in loop and is held at 0 in once.
        float loop = phase - MathF.Floor(phase), once = MathEx.Clamp01(phase);
        float w = loop * MathF.Tau, s = MathF.Sin(w);
        float bob = 0, rootPitch = 0, bodyX = 0, bodyZ = 0, headX = 0, headY = 0;
        float armLX = 0, armLZ = -6, armRX = 0, armRZ = 6, legLX = 0, legRX = 0;

        // There is no default case: a pose not listed, such as Attack, shows the rest stance set
        // above.
        switch (pose)
        {
            case RigPose.Idle:
                bob = 0.012f * MathF.Sin(w); armLX = 3 * s; armRX = -3 * s; headY = 4 * MathF.Sin(w * 0.5f);
                break;
            case RigPose.Walk:
                legLX = 32 * s; legRX = -32 * s; armLX = -28 * s; armRX = 28 * s;
                // Highest when the legs pass and zero at full stride, when the feet are furthest
                // apart; this gives two bobs per cycle.
                bob = 0.045f * MathF.Abs(MathF.Cos(w)); bodyX = 5;
                break;
            case RigPose.Run:
                legLX = 50 * s; legRX = -50 * s; armLX = -45 * s; armRX = 45 * s;
                bob = 0.08f * MathF.Abs(MathF.Cos(w)); bodyX = 14;
                break;
            case RigPose.Climb:
                // Arms near -160 reach almost straight up. The arm on one side reaches higher
                // while the leg on the other side lifts.
                armLX = -160 + 20 * s; armRX = -160 - 20 * s; legLX = -35 * MathF.Max(0, s); legRX = -35 * MathF.Max(0, -s);
                bob = 0.05f * s;
                break;
            case RigPose.Push:
                // Arm angles are relative to the body, so its 22 degree lean is added: the arms
                // end up around -58 as seen from the root.
                bodyX = 22; armLX = -80 + 5 * s; armRX = -80 - 5 * s; legLX = 22 * s; legRX = -22 * s;
                break;
            case RigPose.Paddle:
                // Lowers the figure by 0.3 and brings the legs nearly level in front, as if
                // seated; both arms stroke together.
                bob = -0.3f; legLX = -85; legRX = -85; armLX = -60 + 30 * s; armRX = -60 + 30 * s; bodyX = 10 * s;
                break;
            case RigPose.FishCast:
            {
                // Raises the arm from -20 to -170 by 0.4, whips it to -70 by 0.6 and holds it
                // there: 0.2 gives -95 and 0.5 gives -120. The left arm follows at four fifths of
                // the angle.
                float a = once < 0.4f ? MathEx.Lerp(-20, -170, once / 0.4f) : once < 0.6f ? MathEx.Lerp(-170, -70, (once - 0.4f) / 0.2f) : -70;
                armRX = a; armLX = a * 0.8f; bodyX = once < 0.4f ? -8 * once / 0.4f : 10;
                break;
            }
            case RigPose.Pull:
                armLX = -70 + 25 * s; armRX = -70 + 25 * s; bodyX = -15 + 5 * s; legLX = -15; legRX = 10;
                break;
            case RigPose.Throw:
                // Same timing as the cast but from 0 and ending at -50. The body flips from -10 to
                // 15 at 0.4, just as the arm starts forward.
                armRX = once < 0.4f ? MathEx.Lerp(0, -170, once / 0.4f) : once < 0.6f ? MathEx.Lerp(-170, -50, (once - 0.4f) / 0.2f) : -50;
                armLX = -40; bodyX = once < 0.4f ? -10 : 15; legLX = -15; legRX = 10;
                break;
            case RigPose.Pick:
            {
                // A half sine: 0 at the start, 1 halfway, 0 at the end. At the lowest point the
                // body's 60 and the right arm's -70 nearly cancel, so the arm hangs almost
                // straight down to the ground.
                float b = MathF.Sin(MathF.PI * once);
                bodyX = 60 * b; armLX = -50 * b; armRX = -70 * b; bob = -0.1f * b; legLX = -10 * b; legRX = -10 * b; headX = -20 * b;
                break;
            }
            case RigPose.Victory:
                // The absolute sine gives two jumps per cycle, with the legs tucked most at the
                // top. The arm terms have opposite signs so that both wave in mirror image.
                bob = 0.25f * MathF.Abs(s); armLZ = -150 + 15 * MathF.Sin(w * 2); armRZ = 150 - 15 * MathF.Sin(w * 2);
                legLX = -15 * MathF.Abs(s); legRX = -15 * MathF.Abs(s); headX = -10;
                break;
            case RigPose.Loss:
                headX = 28; bodyX = 10; bodyZ = 5 * s; armLZ = -3; armRZ = 3; armLX = 8; armRX = 8;
                break;
            case RigPose.Damage:
            {
                // Recoil is full on the first frame and fades evenly, so the hit reads at once:
                // halfway the body is at -11, and at the end the arms are back at their rest of 6
                // degrees.
                float k = 1 - once;
                bodyX = -22 * k; headX = -15 * k; armLZ = -6 - 45 * k; armRZ = 6 + 45 * k; bob = 0.05f * k;
                break;
            }
            case RigPose.Fall:
            {
                // Smoothstep, so the fall starts and stops gently: 0.25 gives about 0.16 and 0.5
                // gives 0.5.
                float e = once * once * (3 - 2 * once);
                // The pitch turns the whole figure backward about its feet, unlike a body lean.
                // The lift grows with it, because the lying figure would otherwise be centred on
                // ground level.
                rootPitch = -88 * e; bob = 0.22f * e; armLZ = -6 - 60 * e; armRZ = 6 + 60 * e; headX = -10 * e;
                break;
            }
        }

        j["root"].LocalPosition = new Vector3(0, bob, 0);
        // Written in every pose, though only Fall sets it, so the figure stands up again when the
        // state changes.
        j["root"].LocalRotation = E(rootPitch);
        j["body"].LocalRotation = E(bodyX, 0, bodyZ);
        j["head"].LocalRotation = E(headX, headY);
        j["armL"].LocalRotation = E(armLX, 0, armLZ);
        j["armR"].LocalRotation = E(armRX, 0, armRZ);
        j["legL"].LocalRotation = E(legLX);
        j["legR"].LocalRotation = E(legRX);
    }
}
