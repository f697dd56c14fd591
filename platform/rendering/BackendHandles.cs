namespace FactoryRescue.Platform.Rendering;

/// <summary>
/// Handles a window made for model objects (uploaded textures and meshes, loaded sounds), each kept
/// while its owner is still reachable. The owner holds only the slot number; once nothing holds the
/// owner, the next <see cref="ReleaseUnreachable"/> frees the handle and the slot.
/// </summary>
public sealed class BackendHandles<T>
{
    readonly List<WeakReference<object>?> owners = new();
    readonly List<T> handles = new();
    readonly Stack<int> free = new();

    /// <summary>Handles held now.</summary>
    public int LiveCount { get; private set; }

    /// <summary>Keeps <paramref name="handle"/> for <paramref name="owner"/>; returns its slot.</summary>
    public int Add(object owner, T handle)
    {
        LiveCount++;
        if (free.TryPop(out int id))
        {
            owners[id] = new WeakReference<object>(owner);
            handles[id] = handle;
            return id;
        }
        owners.Add(new WeakReference<object>(owner));
        handles.Add(handle);
        return owners.Count - 1;
    }

    /// <summary>The handle in <paramref name="id"/> when it is <paramref name="owner"/>'s (a slot of another window's table is not).</summary>
    public bool TryGet(int id, object owner, out T handle)
    {
        if ((uint)id < (uint)owners.Count && owners[id] is { } w && w.TryGetTarget(out var o) && ReferenceEquals(o, owner))
        {
            handle = handles[id];
            return true;
        }
        handle = default!;
        return false;
    }

    /// <summary>Puts a new handle in a held slot (a re-upload); the caller frees the old one.</summary>
    public void Replace(int id, T handle) => handles[id] = handle;

    /// <summary>Frees the handles whose owners are gone; returns how many.</summary>
    public int ReleaseUnreachable(Action<T> release)
    {
        int n = 0;
        for (int i = 0; i < owners.Count; i++)
        {
            if (owners[i] is not { } w || w.TryGetTarget(out _)) continue;
            release(handles[i]);
            owners[i] = null;
            handles[i] = default!;
            free.Push(i);
            LiveCount--;
            n++;
        }
        return n;
    }

    /// <summary>Frees every handle (the window closes).</summary>
    public void ReleaseAll(Action<T> release)
    {
        for (int i = 0; i < owners.Count; i++)
            if (owners[i] is not null) release(handles[i]);
        owners.Clear();
        handles.Clear();
        free.Clear();
        LiveCount = 0;
    }
}
