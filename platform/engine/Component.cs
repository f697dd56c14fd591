using System.Collections;

namespace FactoryRescue.Platform.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. Override the callbacks you need; only those
/// overridden are ever called, so an empty component costs nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? owner;
    bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledCalled;
    internal bool pendingCreate;
    internal int updateSlot = -1, lateSlot = -1, stepSlot = -1;
    internal ComponentKind kind = null!;
    /// <summary>Order of attaching, process-wide: an object's components are in rising order.</summary>
    internal long serial;
    static long lastSerial;
    internal static long LastSerial => lastSerial;

    public SceneObject Object => owner ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>Whether the per-frame callbacks run. Turning it off calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner is not null && owner.ActiveInHierarchy;

    internal void Attach(SceneObject o)
    {
        owner = o;
        kind = ComponentKind.Of(GetType());
        serial = Interlocked.Increment(ref lastSerial);
    }

    // ---- callbacks ----------------------------------------------------------------------------
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine calls the callbacks through these, so that subclasses override plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    // ---- convenience ------------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public bool SendMessage(string method, object? argument = null) => Object.SendMessage(method, argument);

    // ---- timed routines -----------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component. Its first step runs now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Object.Engine.Routines.Start(this, routine, null);

    /// <summary>Starts a routine under a name, so that it can be stopped by that name.</summary>
    public RoutineHandle StartRoutine(string name, IEnumerator routine) => Object.Engine.Routines.Start(this, routine, name);

    public void StopRoutine(RoutineHandle? handle) { if (handle is { } h) Object.Engine.Routines.Stop(h); }
    public void StopRoutine(string name) => Object.Engine.Routines.StopByName(this, name);
    public void StopAllRoutines() => Object.Engine.Routines.StopAll(this);

    // ---- delayed calls by name -----------------------------------------------------------------------

    /// <summary>Calls the public or private parameterless operation <paramref name="method"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => Object.Engine.Invokes.Schedule(this, method, delay, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float repeatRate) => Object.Engine.Invokes.Schedule(this, method, delay, repeatRate);

    public void CancelInvoke(string method) => Object.Engine.Invokes.Cancel(this, method);
    public void CancelInvoke() => Object.Engine.Invokes.Cancel(this, null);
    public bool IsInvoking(string method) => Object.Engine.Invokes.IsPending(this, method);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Per component type: which callbacks it overrides. Computed once per type.</summary>
internal sealed class ComponentKind
{
    static readonly Dictionary<Type, ComponentKind> cache = new();
    public readonly bool HasUpdate, HasLateUpdate, HasPhysicsStep, HasPause, HasStart;

    ComponentKind(Type t)
    {
        HasUpdate = Overrides(t, "OnUpdate");
        HasLateUpdate = Overrides(t, "OnLateUpdate");
        HasPhysicsStep = Overrides(t, "OnPhysicsStep");
        HasPause = Overrides(t, "OnApplicationPause");
        HasStart = Overrides(t, "OnStart");
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public static ComponentKind Of(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var k)) cache[t] = k = new ComponentKind(t);
            return k;
        }
    }
}
