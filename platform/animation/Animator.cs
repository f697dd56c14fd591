using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: named parameters decide the
/// transitions, the current state's clip drives the object and its children, and clip events
/// call named operations on the object's components.
/// Disabled, it is frozen (the pose stays, time stands still) but its parameters can still be
/// set. Enabling it starts the default state again, keeping the parameter values, unless
/// <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Component, ITickable
{
    AnimatorController? controller;
    double[] values = [];
    AnimatorState? current, previous;
    Playhead head = new(), previousHead = new();
    ClipBinding? binding, previousBinding;
    bool bindingStale, previousBindingStale;
    float fadeDuration, fadeElapsed;
    readonly Dictionary<AnimationClip, ClipBinding> bindings = new();
    HashSet<string>? warned;
    AnimationSystem? system;

    int ITickable.TickSlot { get; set; } = -1;

    /// <summary>Swapping controllers resets the parameters to the new one's defaults and enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values = value is null ? [] : new double[value.Parameters.Count];
            if (value is not null)
                foreach (var p in value.Parameters) values[p.Index] = p.DefaultValue;
            if (created) PrepareEvents();
            EnterDefault();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When set, enabling resumes where the animator was disabled instead of restarting the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    public AnimatorState? CurrentState => current;
    public string? CurrentStateName => current?.Name;
    public bool IsInState(string name) => current is not null && current.Name == name;
    /// <summary>True while blending out of the previous state.</summary>
    public bool IsInTransition => previous is not null;
    /// <summary>Passes of the current state so far (1 = the end of its first pass).</summary>
    public float NormalizedTime => (float)head.NormalizedTime;
    /// <summary>Seconds into the current state's clip (wrapped when it loops).</summary>
    public float StateTime => head.Time;

    // ---- parameters ------------------------------------------------------------------------------

    public void SetBool(string name, bool value) { if (Param(name, ParameterType.Bool) is { } p) values[p.Index] = value ? 1 : 0; }
    public bool GetBool(string name) => Param(name, ParameterType.Bool) is { } p && values[p.Index] != 0;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) { if (Param(name, ParameterType.Trigger) is { } p) values[p.Index] = 1; }
    public void ResetTrigger(string name) { if (Param(name, ParameterType.Trigger) is { } p) values[p.Index] = 0; }
    public bool IsTriggerSet(string name) => Param(name, ParameterType.Trigger) is { } p && values[p.Index] != 0;

    public void SetInteger(string name, int value) { if (Param(name, ParameterType.Int) is { } p) values[p.Index] = value; }
    public int GetInteger(string name) => Param(name, ParameterType.Int) is { } p ? (int)values[p.Index] : 0;

    public void SetFloat(string name, float value) { if (Param(name, ParameterType.Float) is { } p) values[p.Index] = value; }
    public float GetFloat(string name) => Param(name, ParameterType.Float) is { } p ? (float)values[p.Index] : 0f;

    AnimatorParameter? Param(string name, ParameterType type)
    {
        var p = controller?.FindParameter(name);
        if (p is not null && p.Type == type) { SyncParameters(); return p; }
        warned ??= new HashSet<string>();
        if (warned.Add(name))
        {
            string why = controller is null ? "it has no controller"
                : p is null ? $"controller '{controller.Name}' has no such parameter"
                : $"it is a {p.Type}, not a {type}";
            Object.Engine.Logger.Warning($"Animator on '{Name}': parameter '{name}' ignored: {why}.");
        }
        return null;
    }

    // The controller is shared data and may gain parameters after we took it: they start at their defaults.
    void SyncParameters()
    {
        var ps = controller!.Parameters;
        if (values.Length == ps.Count) return;
        int had = values.Length;
        Array.Resize(ref values, ps.Count);
        for (int i = had; i < ps.Count; i++) values[i] = ps[i].DefaultValue;
    }

    // ---- states ------------------------------------------------------------------------------------

    /// <summary>Jumps straight into a state (no blending), at a point given in passes.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.FindState(stateName);
        if (s is null)
        {
            Object.Engine.Logger.Warning($"Animator on '{Name}': no state '{stateName}'.");
            return;
        }
        Enter(s, 0f);
        float len = s.Clip?.Length ?? 1f;
        if (normalizedTime > 0f) head.Start(s.Clip, normalizedTime * len);
    }

    void EnterDefault()
    {
        previous = null;
        var s = controller?.DefaultState;
        if (s is null) { current = null; head.Clear(); binding = null; return; }
        Enter(s, 0f);
    }

    void Enter(AnimatorState state, float duration)
    {
        if (duration > 0f && current is not null)
        {
            previous = current;
            (head, previousHead) = (previousHead, head);
            previousBinding = binding;
            previousBindingStale = bindingStale;
            fadeDuration = duration;
            fadeElapsed = 0f;
        }
        else previous = null;
        current = state;
        head.Start(state.Clip);
        binding = null;
        bindingStale = true;
    }

    ClipBinding? Bind(AnimationClip? clip)
    {
        if (clip is null) return null;
        if (!bindings.TryGetValue(clip, out var b)) bindings[clip] = b = new ClipBinding(clip, Transform);
        else b.Refresh();
        return b;
    }

    bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && head.NormalizedTime < t.ExitTime - 1e-6) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            double v = values[c.Parameter.Index];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(AnimatorTransition t)
    {
        // A trigger is spent by the transition that used it.
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
            if (conds[i].Parameter.Type == ParameterType.Trigger) values[conds[i].Parameter.Index] = 0;
        Enter(t.To, t.Duration);
    }

    void CheckTransitions()
    {
        var any = controller!.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == current && !t.CanTransitionToSelf) continue;
            if (Holds(t)) { Take(t); return; }
        }
        var own = current!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) { Take(own[i]); return; }
    }

    // ---- the frame ----------------------------------------------------------------------------------

    internal void Tick(float dt)
    {
        if (controller is null || current is null) return;
        SyncParameters();
        // One transition a frame; a blend runs to its end before the next.
        if (previous is null) CheckTransitions();
        float step = dt * Speed;
        var obj = Object;
        var state = current;
        if (previous is not null)
        {
            var prev = previous;
            previousHead.Advance(step * prev.Speed, prev.Loops, obj);
            if (!IsActiveAndEnabled || controller is null || current != state) return;
        }
        head.Advance(step * state.Speed, state.Loops, obj);
        // An event may have switched, swapped or switched us off.
        if (!IsActiveAndEnabled || current is null) return;
        if (bindingStale) { binding = Bind(current.Clip); bindingStale = false; }
        if (previous is not null)
        {
            if (previousBindingStale) { previousBinding = Bind(previous.Clip); previousBindingStale = false; }
            fadeElapsed += step;
            float w = fadeDuration > 0f ? fadeElapsed / fadeDuration : 1f;
            if (w >= 1f) { previous = null; previousBinding = null; w = 1f; }
            else previousBinding?.Apply(previousHead.Time, 1f);
            binding?.Apply(head.Time, w);
        }
        else binding?.Apply(head.Time, 1f);
    }

    // ---- lifecycle ------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        PrepareEvents();
        system ??= AnimationSystem.Of(this);
        if (!KeepStateOnDisable || current is null) EnterDefault();
        system.animators.Add(this);
    }

    protected override void OnDisable() => system?.animators.Remove(this);

    // Made with its object, enabled or not: a cut scene's animator waits disabled until its
    // scene plays, and its first event must not pay the look-up then.
    protected override void OnCreate() => PrepareEvents();

    // Components added after enabling (a prefab's set-up) are in by the start.
    protected override void OnStart() => PrepareEvents();

    AnimatorController? preparedFor;
    int preparedComponents = -1;

    void PrepareEvents()
    {
        if (controller is null || (preparedFor == controller && preparedComponents == Object.components.Count)) return;
        bool newController = preparedFor != controller;
        preparedFor = controller;
        preparedComponents = Object.components.Count;
        var states = controller.States;
        for (int i = 0; i < states.Count; i++)
        {
            var clip = states[i].Clip;
            if (clip is null) continue;
            clip.PrepareEvents(Object);
            // Bound now too, so entering a state for the first time in play finds its targets found.
            if (newController && !bindings.ContainsKey(clip)) bindings[clip] = new ClipBinding(clip, Transform);
        }
    }
}
