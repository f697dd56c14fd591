namespace FactoryRescue.Platform.Animation;

/// <summary>Something a <see cref="TickList{T}"/> holds; it keeps its own slot so removal is O(1).</summary>
internal interface ITickable
{
    int TickSlot { get; set; }
}

/// <summary>
/// The live members of one animation system, in the order they were added. Removal leaves a hole
/// that <see cref="Compact"/> closes after the walk, so members may come and go from inside a
/// callback of the walk; members added during a walk are reached from the next one.
/// </summary>
internal sealed class TickList<T> where T : class, ITickable
{
    T?[] items = new T?[16];
    int count, holes;

    public int Count => count;
    public T? this[int i] => items[i];

    public void Add(T item)
    {
        if (item.TickSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.TickSlot = count;
        items[count++] = item;
    }

    public void Remove(T item)
    {
        int s = item.TickSlot;
        if (s < 0 || s >= count || items[s] != item) return;
        items[s] = null;
        item.TickSlot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var it = items[r];
            if (it is null) continue;
            items[w] = it;
            it.TickSlot = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
