namespace FactoryRescue.Platform.Engine;

/// <summary>A scene-configured list of listeners fired in order. A failing listener is logged and the rest still run.</summary>
public sealed class GameEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = [];
    bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception e) { Log.Warning($"Event listener {a.Method.DeclaringType?.Name}.{a.Method.Name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>A scene-configured event list with one argument.</summary>
public sealed class GameEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = [];
    bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T argument)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(argument); }
            catch (Exception e) { Log.Warning($"Event listener {a.Method.DeclaringType?.Name}.{a.Method.Name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
