namespace FactoryRescue.Platform.Engine;

/// <summary>A scene-configured list of listeners fired in order. A failing listener is logged and the rest still run.</summary>
public sealed class GameEvent
{
    readonly Listeners<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        var s = listeners.BeginFiring();
        try
        {
            foreach (var a in s)
            {
                try { a(); }
                catch (Exception e) { Listeners<Action>.Report(a, e); }
            }
        }
        finally { listeners.EndFiring(); }
    }
}

/// <summary>A scene-configured event list with one argument.</summary>
public sealed class GameEvent<T>
{
    readonly Listeners<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T argument)
    {
        var s = listeners.BeginFiring();
        try
        {
            foreach (var a in s)
            {
                try { a(argument); }
                catch (Exception e) { Listeners<Action<T>>.Report(a, e); }
            }
        }
        finally { listeners.EndFiring(); }
    }
}

/// <summary>
/// An event's listeners, fired from a copy taken at the firing: one that changes the list while it
/// runs changes the next firing, not this one. The copy lives in one kept array that grows when a
/// listener is added, so firing builds nothing, not even the first time.
/// </summary>
sealed class Listeners<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> list = new();
    TDelegate[] snapshot = [];
    int snapshotCount, firing;
    bool changed;

    public int Count => list.Count;

    public void Add(TDelegate a)
    {
        list.Add(a);
        changed = true;
        if (snapshot.Length < list.Count && firing == 0) snapshot = new TDelegate[Math.Max(4, snapshot.Length * 2)];
    }

    public void Remove(TDelegate a) { if (list.Remove(a)) changed = true; }
    public void Clear() { list.Clear(); changed = true; }

    /// <summary>The listeners to call now; pair with <see cref="EndFiring"/>.</summary>
    public ReadOnlySpan<TDelegate> BeginFiring()
    {
        if (changed) Refresh();
        firing++;
        return snapshot.AsSpan(0, snapshotCount);
    }

    public void EndFiring() => firing--;

    void Refresh()
    {
        changed = false;
        int n = list.Count;
        // A listener that changes the list and fires again while an outer firing still walks the array gets a copy of its own.
        if (snapshot.Length < n || firing > 0) snapshot = new TDelegate[Math.Max(n, snapshot.Length)];
        list.CopyTo(snapshot);
        if (snapshotCount > n) Array.Clear(snapshot, n, snapshotCount - n);
        snapshotCount = n;
    }

    public static void Report(TDelegate a, Exception e) =>
        Log.Warning($"Event listener {a.Method.DeclaringType?.Name}.{a.Method.Name} failed: {e.GetType().Name}: {e.Message}");
}
