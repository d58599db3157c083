using System.Numerics;

namespace Akkhor.Engine;

/// <summary>The poses a procedural rig knows.</summary>
public enum RigPose
{
    Idle, Walk, Climb, Push, Paddle, FishCast, Pull, Throw, Pick, Victory, Loss, Damage, Fall,
    // creatures
    Run, Attack, Stare, Flinch, Fly, Swim, Hooked,
}

/// <summary>What drives a rig: the current animation state's name and its normalised time (0..1 per loop).</summary>
public interface IPoseSource
{
    string CurrentStateName { get; }
    float NormalizedTime { get; }
}

/// <summary>
/// A body made of primitives whose joints are posed in code. <see cref="Build"/> makes the parts
/// under a root; <see cref="Pose"/> sets the joints for a pose at a phase.
/// </summary>
public abstract class Rig
{
    /// <summary>Creates the parts under <paramref name="root"/>; returns the joints by name.</summary>
    public abstract Dictionary<string, Transform> Build(GameObject root, string look);

    /// <summary>Sets the joints for <paramref name="pose"/> at <paramref name="phase"/> (0..1 of the state; loops wrap) and <paramref name="time"/> seconds since it began.</summary>
    public abstract void Pose(Dictionary<string, Transform> joints, RigPose pose, float phase, float time);

    /// <summary>The pose an animation state's name stands for ("Walk", "isClimbing", "Victory 2"...).</summary>
    public static RigPose PoseFor(string? stateName)
    {
        // asked for every posed body every frame, with a handful of names: remembered, and read
        // without a lock (worlds may run on several threads)
        var name = stateName ?? "";
        if (KnownPoses.TryGetValue(name, out var known)) return known;
        if (KnownPoses.Count > 1000) KnownPoses.Clear();
        var s = name.ToLowerInvariant();
        var pose = RigPose.Idle;
        foreach (var (key, p) in PoseWords)
            if (s.Contains(key)) { pose = p; break; }
        return KnownPoses[name] = pose;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, RigPose> KnownPoses = new();

    private static readonly (string, RigPose)[] PoseWords =
        {
            // "throw" before "row", "hook" before "fish": the longer word wins
            ("hook", RigPose.Hooked), ("throw", RigPose.Throw), ("walk", RigPose.Walk), ("run", RigPose.Run), ("move", RigPose.Walk), ("climb", RigPose.Climb),
            ("push", RigPose.Push), ("paddl", RigPose.Paddle), ("row", RigPose.Paddle), ("fish", RigPose.FishCast),
            ("cast", RigPose.FishCast), ("pull", RigPose.Pull), ("pick", RigPose.Pick),
            ("victory", RigPose.Victory), ("win", RigPose.Victory), ("cheer", RigPose.Victory), ("happy", RigPose.Victory),
            ("loss", RigPose.Loss), ("lose", RigPose.Loss), ("sad", RigPose.Loss), ("fail", RigPose.Loss),
            ("damage", RigPose.Damage), ("hit", RigPose.Damage), ("hurt", RigPose.Damage),
            ("fall", RigPose.Fall), ("die", RigPose.Fall), ("death", RigPose.Fall), ("dead", RigPose.Fall),
            ("attack", RigPose.Attack), ("bite", RigPose.Attack), ("stare", RigPose.Stare), ("watch", RigPose.Stare),
            ("flinch", RigPose.Flinch), ("fly", RigPose.Fly), ("flap", RigPose.Fly), ("swim", RigPose.Swim),
        };
}

/// <summary>Rigs by name: "boy", "girl", "enemy", "bird", "fish", "bee".</summary>
public static class Rigs
{
    private static readonly Dictionary<string, (Func<Rig> Make, string Look)> Registry = new(StringComparer.OrdinalIgnoreCase);

    static Rigs()
    {
        Register("boy", () => new HumanoidRig(), "boy");
        Register("girl", () => new HumanoidRig(), "girl");
        Register("enemy", () => new EnemyRig());
        Register("bird", () => new BirdRig());
        Register("fish", () => new FishRig());
        Register("bee", () => new BeeRig());
    }

    public static void Register(string name, Func<Rig> make, string? look = null)
    {
        lock (Registry) Registry[name] = (make, look ?? name);
    }

    public static bool Has(string name) { lock (Registry) return Registry.ContainsKey(name); }
    public static IReadOnlyCollection<string> Names { get { lock (Registry) return Registry.Keys.ToArray(); } }

    /// <summary>Adds a posed body of rig <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static CharacterRig Create(string name, Transform parent)
    {
        (Func<Rig> Make, string Look) entry;
        lock (Registry)
            if (!Registry.TryGetValue(name, out entry)) throw new ArgumentException($"no rig named \"{name}\"", nameof(name));
        var go = new GameObject(name + "Model");
        go.Transform.SetParent(parent, false);
        var rig = go.AddComponent<CharacterRig>();
        rig.Setup(entry.Make(), name, entry.Look);
        return rig;
    }
}

/// <summary>
/// Poses a rig every frame from a pose source (the animator) or, without one, from
/// <see cref="State"/> and its own clock.
/// </summary>
public sealed class CharacterRig : Behaviour
{
    private Rig? _rig;
    private Dictionary<string, Transform> _joints = new();
    private string _lastState = "";
    private float _stateTime;

    public string RigName { get; private set; } = "";
    /// <summary>Drives the pose when set (looked up on the parents at start when not).</summary>
    public IPoseSource? Source { get; set; }
    /// <summary>The state shown when there is no source.</summary>
    public string State { get; set; } = "Idle";
    /// <summary>Seconds per loop of the state when there is no source.</summary>
    public float LoopSeconds { get; set; } = 1f;
    public RigPose CurrentPose { get; private set; }
    public float CurrentPhase { get; private set; }
    public IReadOnlyDictionary<string, Transform> Joints => _joints;

    internal void Setup(Rig rig, string name, string look)
    {
        _rig = rig;
        RigName = name;
        _joints = rig.Build(GameObject, look);
        rig.Pose(_joints, RigPose.Idle, 0, 0);
    }

    protected internal override void Start()
    {
        Source ??= Transform.Parent?.GetComponentInParent<IPoseSource>(includeInactive: true);
    }

    protected internal override void LateUpdate()
    {
        if (_rig == null) return;
        if (Source is EngineObject gone && gone == null) Source = null; // its object was destroyed
        string state; float phase;
        if (Source != null) { state = Source.CurrentStateName ?? ""; phase = Source.NormalizedTime; }
        else
        {
            state = State;
            phase = LoopSeconds > 0 ? (_stateTime + Time.deltaTime) / LoopSeconds : 0;
        }
        if (state != _lastState) { _lastState = state; _stateTime = 0; }
        else _stateTime += Time.deltaTime;
        CurrentPose = Rig.PoseFor(state);
        CurrentPhase = phase;
        _rig.Pose(_joints, CurrentPose, phase, _stateTime);
    }
}
