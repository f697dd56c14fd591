namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Components that get one kind of callback, in registration order. Removal leaves a hole that
/// the end-of-frame compaction closes, so iteration never shifts under a running loop.
/// </summary>
internal sealed class CallbackList
{
    readonly Func<Component, int> getSlot;
    readonly Action<Component, int> setSlot;
    Component?[] items = new Component?[64];
    int count, holes;

    public CallbackList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count;
    public Component? this[int i] => items[i];

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        setSlot(c, count);
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int s = getSlot(c);
        if (s < 0) return;
        items[s] = null;
        setSlot(c, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            setSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
