namespace Akkhor.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter; If/IfNot for bools and triggers, the others for numbers.</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0);

/// <summary>
/// A way from one state to another. Transitions are instant (the renderer may blend using
/// <see cref="Animator.PreviousStateName"/>). With exit time, it may only fire once the state's
/// normalised time reached <see cref="exitTime"/>; a transition with exit time and no conditions
/// fires as soon as that happens.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destinationState = null!;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>For transitions from any state: may it re-enter the state already playing?</summary>
    public bool canTransitionToSelf = true;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorStateTransition WhenNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state: a name, a clip length in seconds, whether it loops, and the hooks attached to it.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public string tag = "";
    public float length = 1f;
    public bool loop = true;
    public float speed = 1f;
    /// <summary>While in this state, transitions from any state are not taken (a death that nothing interrupts).</summary>
    public bool ignoreAnyState;
    public readonly List<AnimatorStateTransition> transitions = new();
    public readonly List<AnimatorStateHook> behaviours = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a hook; hooks are shared by every animator that uses this controller.</summary>
    public T AddStateMachineBehaviour<T>() where T : AnimatorStateHook, new()
    {
        var h = new T();
        behaviours.Add(h);
        return h;
    }

    public void AddHook(AnimatorStateHook hook) => behaviours.Add(hook);
}

/// <summary>
/// Parameters, states and transitions of an animation state machine (one layer). Shared between
/// animators: each animator keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorController(string name = "Controller") => this.name = name;

    public AnimatorController AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        if (parameters.Exists(p => p.name == parameterName)) throw new ArgumentException($"parameter '{parameterName}' exists already");
        parameters.Add(new AnimatorControllerParameter { name = parameterName, type = type });
        return this;
    }

    public AnimatorState AddState(string stateName, float length = 1f, bool loop = true)
    {
        if (states.Exists(s => s.name == stateName)) throw new ArgumentException($"state '{stateName}' exists already");
        var s = new AnimatorState { name = stateName, length = length, loop = loop };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        // Accept "Base Layer.Name" as well as "Name".
        int dot = stateName.LastIndexOf('.');
        var shortName = dot >= 0 ? stateName[(dot + 1)..] : stateName;
        return states.Find(s => s.name == stateName) ?? states.Find(s => s.name == shortName);
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>Code attached to a state, called when the state is entered, on each later frame in it, and when it is left.</summary>
public abstract class AnimatorStateHook
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>Where an animator stands in a state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _tag;

    public AnimatorStateInfo(string name, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name; _tag = tag; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    /// <summary>Time in the state divided by its length; past 1 for a looping state that went round.</summary>
    public float normalizedTime { get; }
    /// <summary>Length of the state in seconds at its speed.</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }
    public string name => _name ?? "";
    public int shortNameHash => Animator.StringToHash(name);
    public int fullPathHash => Animator.StringToHash("Base Layer." + name);

    public bool IsName(string stateName) => _name != null && (stateName == _name || stateName == "Base Layer." + _name);
    public bool IsTag(string tag) => _tag == tag;
}
