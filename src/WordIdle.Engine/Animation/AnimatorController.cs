namespace WordIdle.Engine;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>Bool conditions test the value; a trigger condition tests that the trigger is set (<see cref="If"/>).</summary>
public enum AnimatorConditionMode { If, IfNot }

public readonly record struct AnimatorCondition(int ParameterHash, string ParameterName, AnimatorConditionMode Mode);

/// <summary>A callback at a normalised time of a state (1 = the end of its clip).</summary>
public readonly record struct AnimationEvent(float NormalizedTime, Action Callback);

/// <summary>
/// A state: an optional clip written as a callback of normalised time over <see cref="Length"/>
/// seconds, events at normalised times, enter and exit callbacks and outgoing transitions.
/// </summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Clip length in seconds; a state of length 0 is complete as soon as it is entered.</summary>
    public float Length;
    public bool Loop;
    public float Speed = 1f;
    /// <summary>Samples the clip: called every frame with the normalised time (0–1; the fraction when looping).</summary>
    public Action<float>? Clip;
    public Action? OnEnter;
    public Action? OnExit;
    public readonly List<AnimationEvent> Events = new();
    public readonly List<AnimatorTransition> Transitions = new();
    public AnimatorController Controller { get; }

    internal AnimatorState(AnimatorController controller, string name)
    {
        Controller = controller; Name = name; NameHash = Animator.StringToHash(name);
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(Controller, destination);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddEvent(float normalizedTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Events.Add(new AnimationEvent(normalizedTime, callback));
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A move to another state when every condition holds and, with an exit time, once the state's
/// normalised time has reached it. A transition with neither conditions nor exit time waits for
/// the end of the clip (exit time 1). Triggers it tests are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    public AnimatorState Destination { get; }
    public readonly List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;
    /// <summary>Any-state transitions only: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf;

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination)
    {
        _controller = controller; Destination = destination;
    }

    /// <summary>Adds a bool condition (the parameter must equal <paramref name="value"/>).</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        Conditions.Add(new AnimatorCondition(Animator.StringToHash(parameter), parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot));
        _controller.Require(parameter);
        return this;
    }

    /// <summary>Adds a trigger condition.</summary>
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, true);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true; ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// The definition an <see cref="Animator"/> runs: parameters, states (the first added is the
/// default) and transitions. One controller may serve several animators; each keeps its own values.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<(string Name, int Hash, AnimatorParameterType Type, bool Default)> Parameters = new();
    internal readonly Dictionary<int, int> ParameterIndex = new();
    private readonly Dictionary<int, AnimatorState> _statesByHash = new();
    public readonly List<AnimatorState> States = new();
    /// <summary>Transitions tried from every state, before the current state's own.</summary>
    public readonly List<AnimatorTransition> AnyStateTransitions = new();
    public string Name;

    public AnimatorController(string name = "Controller") { Name = name; }

    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, false);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, bool def)
    {
        int hash = Animator.StringToHash(name);
        if (ParameterIndex.ContainsKey(hash)) throw new ArgumentException($"parameter '{name}' already exists", nameof(name));
        ParameterIndex[hash] = Parameters.Count;
        Parameters.Add((name, hash, type, def));
        return this;
    }

    internal void Require(string parameter)
    {
        if (!ParameterIndex.ContainsKey(Animator.StringToHash(parameter)))
            throw new ArgumentException($"parameter '{parameter}' is not defined; add it before using it in a condition", nameof(parameter));
    }

    public AnimatorState AddState(string name, float length = 0f, Action<float>? clip = null, bool loop = false)
    {
        var s = new AnimatorState(this, name) { Length = length, Clip = clip, Loop = loop };
        if (!_statesByHash.TryAdd(s.NameHash, s)) throw new ArgumentException($"state '{name}' already exists", nameof(name));
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));
    public AnimatorState? FindState(int hash) => _statesByHash.GetValueOrDefault(hash);
}
