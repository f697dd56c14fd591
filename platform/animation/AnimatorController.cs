namespace FactoryRescue.Platform.Animation;

public enum ParameterType { Bool, Trigger, Int, Float }

/// <summary>How a condition compares its parameter. Bools and triggers use <see cref="If"/> / <see cref="IfNot"/>.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, ParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public ParameterType Type { get; }
    /// <summary>Bools and triggers: 0 or 1.</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    /// <summary>Null for a state that plays nothing (a wait, or a rest pose kept as it is).</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>1 is normal; below 0 holds the state where it is.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Null follows the clip's own loop flag.</summary>
    public bool? Loop { get; set; }
    internal int Index { get; }
    internal bool Loops => Loop ?? Clip?.Loop ?? false;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public override string ToString() => Name;
}

public readonly record struct AnimatorCondition(AnimatorParameter Parameter, ConditionMode Mode, float Threshold);

/// <summary>A way from one state (or from any state) to another. It is taken when all its conditions hold and its exit time, if any, has come.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    internal AnimatorController Controller { get; }
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; private set; }
    /// <summary>In passes of the source state, counted without wrapping: 1 is the end of its first pass, 2 of its second.</summary>
    public float ExitTime { get; private set; }
    /// <summary>Seconds of blending into the next state; 0 switches at once.</summary>
    public float Duration { get; private set; }
    /// <summary>For transitions from any state: whether it may re-enter the state it leads to. Off, so a held bool does not restart its state every frame.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Adds a condition on a parameter of the controller.</summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        var p = Controller.FindParameter(parameter) ?? throw new ArgumentException($"Controller '{Controller.Name}' has no parameter '{parameter}'.", nameof(parameter));
        bool flag = p.Type is ParameterType.Bool or ParameterType.Trigger;
        if (flag != (mode is ConditionMode.If or ConditionMode.IfNot))
            throw new ArgumentException($"Condition {mode} does not fit the {p.Type} parameter '{parameter}'.", nameof(mode));
        if (p.Type == ParameterType.Trigger && mode == ConditionMode.IfNot)
            throw new ArgumentException($"A trigger ('{parameter}') can only be tested for being set.", nameof(mode));
        if (p.Type == ParameterType.Float && mode is ConditionMode.Equals or ConditionMode.NotEqual)
            throw new ArgumentException($"Float parameter '{parameter}' is compared with Greater or Less.", nameof(mode));
        conditions.Add(new AnimatorCondition(p, mode, threshold));
        return this;
    }

    /// <summary>The transition holds until the source state has run <paramref name="normalizedTime"/> passes.</summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: states, parameters and transitions. Shared
/// data, like a clip: one controller may drive many animators, each with its own parameter values.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorParameter> parameters = new();
    readonly Dictionary<string, AnimatorParameter> parametersByName = new();
    readonly Dictionary<string, AnimatorState> statesByName = new();
    internal readonly List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorController(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state entered when an animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, ParameterType.Trigger, 0f);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, ParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, ParameterType.Float, defaultValue);

    AnimatorController AddParameter(string name, ParameterType type, float value)
    {
        if (parametersByName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, value, parameters.Count);
        parameters.Add(p);
        parametersByName[name] = p;
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f, bool? loop = null)
    {
        if (statesByName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip, states.Count) { Speed = speed, Loop = loop };
        states.Add(s);
        statesByName[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        Own(from);
        Own(to);
        var t = new AnimatorTransition(this, from, to);
        from.transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(string from, string to) => AddTransition(RequireState(from), RequireState(to));

    /// <summary>A transition checked from every state, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        Own(to);
        var t = new AnimatorTransition(this, null, to);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddAnyStateTransition(RequireState(to));

    public AnimatorParameter? FindParameter(string name) => parametersByName.GetValueOrDefault(name);
    public AnimatorState? FindState(string name) => statesByName.GetValueOrDefault(name);

    AnimatorState RequireState(string name) => FindState(name) ?? throw new ArgumentException($"Controller '{Name}' has no state '{name}'.", nameof(name));

    void Own(AnimatorState s)
    {
        if (s.Index >= states.Count || states[s.Index] != s) throw new ArgumentException($"State '{s.Name}' belongs to another controller.", nameof(s));
    }

    public override string ToString() => Name;
}
