using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Makes joints and primitive parts for a rig, sharing one material per colour.</summary>
internal sealed class RigKit
{
    private readonly Dictionary<Color, Material> _mats = new();
    public readonly Dictionary<string, Transform> Joints = new();

    public RigKit(GameObject root) => Joints["root"] = root.Transform;

    public Transform this[string name] => Joints[name];

    public Material Mat(Color c)
    {
        if (_mats.TryGetValue(c, out var m)) return m;
        m = new Material(c, "rig");
        if (c.a < 1) m.Transparent = true;
        return _mats[c] = m;
    }

    public Transform Joint(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        Joints[name] = go.Transform;
        return go.Transform;
    }

    public Transform Part(PrimitiveKind kind, string name, Transform parent, Vector3 at, Vector3 scale, Color c, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        go.AddComponent<MeshFilter>().Primitive = kind;
        go.AddComponent<MeshRenderer>().SharedMaterial = Mat(c);
        return go.Transform;
    }

    /// <summary>A left and a right copy, mirrored in X (names get "L"/"R").</summary>
    public void Pair(Action<string, float> make) { make("L", -1); make("R", 1); }

    public static Quaternion E(float x, float y = 0, float z = 0) => MathEx.FromEuler(x, y, z);

    /// <summary>0..1 in a loop from a phase that may count past 1.</summary>
    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    /// <summary>Rises and falls once over a one-shot's 0..1.</summary>
    public static float Hump(float phase) => MathF.Sin(MathF.PI * MathEx.Clamp01(phase));
}
