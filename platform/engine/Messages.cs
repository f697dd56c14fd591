using System.Reflection;

namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Named operations on components, as buttons, animation events and delayed calls address them.
/// Each (type, name) is resolved once and cached.
/// </summary>
internal static class MessageTable
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<(Type, string), MethodInfo?> publicOps = new();
    static readonly Dictionary<(Type, string), MethodInfo?> anyParameterless = new();

    /// <summary>A public instance method with that name taking no or one parameter; the one-parameter form wins when an argument is given.</summary>
    public static MethodInfo? FindOperation(Type type, string name, bool withArgument)
    {
        lock (publicOps)
        {
            var key = (type, withArgument ? name + "\u0001" : name);
            if (publicOps.TryGetValue(key, out var m)) return m;
            MethodInfo? zero = null, one = null;
            foreach (var cand in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (cand.Name != name || cand.IsGenericMethodDefinition) continue;
                int n = cand.GetParameters().Length;
                if (n == 0) zero ??= cand;
                else if (n == 1) one ??= cand;
            }
            m = withArgument ? one ?? zero : zero ?? one;
            publicOps[key] = m;
            return m;
        }
    }

    /// <summary>Any parameterless instance method (public or not) with that name, as delayed calls use.</summary>
    public static MethodInfo? FindParameterless(Type type, string name)
    {
        lock (anyParameterless)
        {
            if (anyParameterless.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            anyParameterless[(type, name)] = m;
            return m;
        }
    }

    public static bool Send(SceneObject target, string method, object? argument, bool hasArgument)
    {
        bool any = false;
        // Copy: an operation may add or remove components.
        var comps = target.components.ToArray();
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            var m = FindOperation(c.GetType(), method, hasArgument);
            if (m is null) continue;
            any = true;
            Call(c, m, argument, hasArgument);
        }
        if (!any) target.Engine.Logger.Warning($"No operation '{method}' on '{target.Name}'.");
        return any;
    }

    /// <summary>Calls <paramref name="m"/> on <paramref name="c"/>, converting the argument to the parameter's type where it can.</summary>
    public static void Call(Component c, MethodInfo m, object? argument, bool hasArgument)
    {
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            var pt = ps[0].ParameterType;
            object? value = hasArgument ? argument : (pt.IsValueType ? Activator.CreateInstance(pt) : null);
            if (value is not null && !pt.IsInstanceOfType(value))
            {
                try { value = Convert.ChangeType(value, pt, System.Globalization.CultureInfo.InvariantCulture); }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                {
                    c.Object.Engine.Logger.Warning($"Operation '{m.Name}' on '{c.Name}' takes {pt.Name}, not {value.GetType().Name}.");
                    return;
                }
            }
            args = [value];
        }
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) { c.Object.Engine.ReportException(c, m.Name, e.InnerException ?? e); }
    }
}

/// <summary>Delayed calls by name (frame step 5).</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Component target = null!;
        public string method = "";
        public MethodInfo info = null!;
        public double due;
        public float repeat;
        public long frame;
        public bool live;
        public bool warned;
    }

    /// <summary>Most calls one repeating entry makes in a frame.</summary>
    internal const int MaxCatchUp = 1000;

    readonly Engine engine;
    readonly List<Entry> entries = new();
    bool dirty;

    public InvokeScheduler(Engine engine) { this.engine = engine; }

    public void Schedule(Component target, string method, float delay, float repeat)
    {
        var info = MessageTable.FindParameterless(target.GetType(), method);
        if (info is null)
        {
            engine.Logger.Warning($"Invoke: '{target.GetType().Name}' has no operation '{method}'.");
            return;
        }
        entries.Add(new Entry
        {
            target = target, method = method, info = info, live = true,
            due = engine.Time.Time + Math.Max(0f, delay) - TimeState.Tolerance,
            repeat = repeat, frame = engine.Time.FrameCount,
        });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (e.live && e.target == target && (method is null || e.method == method)) { e.live = false; dirty = true; }
    }

    public bool IsPending(Component target, string method)
    {
        foreach (var e in entries)
            if (e.live && e.target == target && e.method == method) return true;
        return false;
    }

    public void FireDue()
    {
        var t = engine.Time;
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (!e.live || e.frame >= t.FrameCount || t.Time < e.due) continue;
            if (e.repeat <= 0f)
            {
                e.live = false; dirty = true;
                if (!e.target.destroyed) MessageTable.Call(e.target, e.info, null, false);
                continue;
            }
            // A frame longer than the rate owes several calls: make them all, so the rate holds.
            int calls = 0;
            while (e.live && t.Time >= e.due)
            {
                if (e.target.destroyed) { e.live = false; dirty = true; break; }
                if (++calls > MaxCatchUp)
                {
                    // A rate far below a frame would stall the game: drop what is owed, keep the phase.
                    e.due += Math.Ceiling((t.Time - e.due) / e.repeat + 1e-9) * e.repeat;
                    if (!e.warned) engine.Logger.Warning($"InvokeRepeating: '{e.method}' on '{e.target.Name}' every {e.repeat} s is more than {MaxCatchUp} calls a frame; the rest are dropped.");
                    e.warned = true;
                    break;
                }
                e.due += e.repeat;
                e.frame = t.FrameCount;
                MessageTable.Call(e.target, e.info, null, false);
            }
        }
        if (dirty)
        {
            entries.RemoveAll(static e => !e.live);
            dirty = false;
        }
    }
}
