namespace FactoryRescue.Platform.Engine;

/// <summary>A scene-configured list of listeners fired in order. A failing listener is logged and the rest still run.</summary>
public sealed class GameEvent
{
    readonly List<Action> listeners = new();
    // The listeners as of the last firing, copied into the same array each time they changed: the
    // array grows when a listener is added, so firing builds nothing, not even the first time.
    Action[] snapshot = [];
    int snapshotCount, firing;
    bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a)
    {
        listeners.Add(a);
        changed = true;
        if (snapshot.Length < listeners.Count && firing == 0) snapshot = new Action[Math.Max(4, snapshot.Length * 2)];
    }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        if (changed) Refresh();
        var s = snapshot;
        int n = snapshotCount;
        firing++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = s[i];
                try { a(); }
                catch (Exception e) { Log.Warning($"Event listener {a.Method.DeclaringType?.Name}.{a.Method.Name} failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { firing--; }
    }

    void Refresh()
    {
        changed = false;
        int n = listeners.Count;
        // A listener that changes the list and fires again while an outer firing still walks the array gets a copy of its own.
        if (snapshot.Length < n || firing > 0) snapshot = new Action[Math.Max(n, snapshot.Length)];
        listeners.CopyTo(snapshot);
        if (snapshotCount > n) Array.Clear(snapshot, n, snapshotCount - n);
        snapshotCount = n;
    }
}

/// <summary>A scene-configured event list with one argument.</summary>
public sealed class GameEvent<T>
{
    readonly List<Action<T>> listeners = new();
    // The listeners as of the last firing, copied into the same array each time they changed: the
    // array grows when a listener is added, so firing builds nothing, not even the first time.
    Action<T>[] snapshot = [];
    int snapshotCount, firing;
    bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a)
    {
        listeners.Add(a);
        changed = true;
        if (snapshot.Length < listeners.Count && firing == 0) snapshot = new Action<T>[Math.Max(4, snapshot.Length * 2)];
    }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T argument)
    {
        if (changed) Refresh();
        var s = snapshot;
        int n = snapshotCount;
        firing++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = s[i];
                try { a(argument); }
                catch (Exception e) { Log.Warning($"Event listener {a.Method.DeclaringType?.Name}.{a.Method.Name} failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { firing--; }
    }

    void Refresh()
    {
        changed = false;
        int n = listeners.Count;
        // A listener that changes the list and fires again while an outer firing still walks the array gets a copy of its own.
        if (snapshot.Length < n || firing > 0) snapshot = new Action<T>[Math.Max(n, snapshot.Length)];
        listeners.CopyTo(snapshot);
        if (snapshotCount > n) Array.Clear(snapshot, n, snapshotCount - n);
        snapshotCount = n;
    }
}
