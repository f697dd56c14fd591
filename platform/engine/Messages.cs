using System.Reflection;

namespace FactoryRescue.Platform.Engine;

/// <summary>A resolved operation: its invoker, its parameter and what passes when no argument is given.</summary>
internal sealed class Operation
{
    public readonly MethodInfo Method;
    // Typed calls where the method returns nothing (the usual case); the invoker for the rest.
    readonly Action<Component>? call0;
    readonly Action<Component, object?>? call1;
    readonly MethodInvoker? invoker;
    /// <summary>The one parameter's type, or null for a parameterless operation.</summary>
    public readonly Type? ParameterType;
    /// <summary>Boxed once: the parameter's default when the caller gives no argument.</summary>
    public readonly object? DefaultArgument;
    // The last converted argument: an event passes the same boxed value every time, so it converts once.
    object? convertedFrom, converted;

    public Operation(MethodInfo method)
    {
        Method = method;
        var ps = method.GetParameters();
        if (ps.Length == 1)
        {
            ParameterType = ps[0].ParameterType;
            DefaultArgument = ParameterType.IsValueType ? Activator.CreateInstance(ParameterType) : null;
        }
        var owner = method.DeclaringType;
        bool typed = method.ReturnType == typeof(void) && owner is not null && typeof(Component).IsAssignableFrom(owner)
            && (ParameterType is null || !(ParameterType.IsByRef || ParameterType.IsPointer || ParameterType.IsByRefLike));
        if (!typed) invoker = MethodInvoker.Create(method);
        else if (ParameterType is null)
            call0 = (Action<Component>)typeof(Operation).GetMethod(nameof(Typed0), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(owner!).Invoke(null, [method])!;
        else
            call1 = (Action<Component, object?>)typeof(Operation).GetMethod(nameof(Typed1), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(owner!, ParameterType).Invoke(null, [method])!;
    }

    static Action<Component> Typed0<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T>>();
        return c => d((T)c);
    }

    static Action<Component, object?> Typed1<T, TArg>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => d((T)c, (TArg)a!);
    }

    /// <summary>Calls the operation; exceptions are the method's own.</summary>
    public void Invoke(Component c, object? argument)
    {
        if (call0 is not null) call0(c);
        else if (call1 is not null) call1(c, argument);
        else if (ParameterType is null) invoker!.Invoke(c);
        else invoker!.Invoke(c, argument);
    }

    /// <summary>The argument as the parameter's type; false when it cannot be converted.</summary>
    public bool TryConvert(object value, out object? result)
    {
        var pt = ParameterType!;
        if (pt.IsInstanceOfType(value)) { result = value; return true; }
        if (ReferenceEquals(value, convertedFrom)) { result = converted; return true; }
        try { result = Convert.ChangeType(value, pt, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            result = null;
            return false;
        }
        convertedFrom = value;
        converted = result;
        return true;
    }
}

/// <summary>
/// Named operations on components, as buttons, animation events and delayed calls address them.
/// Each (type, name) is resolved once and cached; a call after that allocates nothing.
/// </summary>
internal static class MessageTable
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A type's public instance operations of no or one parameter, by name: the first of each form.</summary>
    sealed class TypeOperations
    {
        public readonly Dictionary<string, (MethodInfo? zero, MethodInfo? one)> methods = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Operation?> withArgument = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Operation?> withoutArgument = new(StringComparer.Ordinal);
    }

    static readonly Dictionary<Type, TypeOperations> publicOps = new();
    static readonly Dictionary<(Type, string), Operation?> anyParameterless = new();
    static readonly object gate = new();

    static TypeOperations OperationsOf(Type type)
    {
        if (publicOps.TryGetValue(type, out var ops)) return ops;
        // One reflection pass a type: every later name on it is a dictionary look-up.
        ops = new TypeOperations();
        foreach (var cand in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (cand.IsGenericMethodDefinition || cand.ContainsGenericParameters) continue;
            int n = cand.GetParameters().Length;
            if (n > 1) continue;
            ops.methods.TryGetValue(cand.Name, out var pair);
            if (n == 0) pair.zero ??= cand;
            else pair.one ??= cand;
            ops.methods[cand.Name] = pair;
        }
        publicOps[type] = ops;
        return ops;
    }

    /// <summary>A public instance method with that name taking no or one parameter; the one-parameter form wins when an argument is given.</summary>
    public static Operation? FindOperation(Type type, string name, bool withArgument)
    {
        lock (gate)
        {
            var ops = OperationsOf(type);
            var cache = withArgument ? ops.withArgument : ops.withoutArgument;
            if (cache.TryGetValue(name, out var op)) return op;
            ops.methods.TryGetValue(name, out var pair);
            var m = withArgument ? pair.one ?? pair.zero : pair.zero ?? pair.one;
            op = m is null ? null : new Operation(m);
            cache[name] = op;
            return op;
        }
    }

    /// <summary>Any parameterless instance method (public or not) with that name, as delayed calls use.</summary>
    public static Operation? FindParameterless(Type type, string name)
    {
        lock (gate)
        {
            if (anyParameterless.TryGetValue((type, name), out var op)) return op;
            MethodInfo? m = null;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            op = m is null ? null : new Operation(m);
            anyParameterless[(type, name)] = op;
            return op;
        }
    }

    /// <summary>Resolves the operation on each component of <paramref name="target"/> now, so the first call made in play finds it cached.</summary>
    public static void Prepare(SceneObject target, string method, bool withArgument)
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++) FindOperation(comps[i].GetType(), method, withArgument);
    }

    public static bool Send(SceneObject target, string method, object? argument, bool hasArgument)
    {
        bool any = false;
        // An operation may add or remove components. The list keeps attach order, so the serial
        // of the last one called says where to go on; ones attached meanwhile are not called.
        var comps = target.components;
        long last = 0, limit = Component.LastSerial;
        int changes = SceneObject.ComponentsChanged;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.serial <= last) continue;
            if (c.serial > limit) break;
            last = c.serial;
            if (c.destroyed) continue;
            var op = FindOperation(c.GetType(), method, hasArgument);
            if (op is null) continue;
            any = true;
            Call(c, op, argument, hasArgument);
            if (changes != SceneObject.ComponentsChanged)
            {
                changes = SceneObject.ComponentsChanged;
                i = -1; // walk again from the start, skipping what was called
            }
        }
        if (!any) target.Engine.Logger.Warning($"No operation '{method}' on '{target.Name}'.");
        return any;
    }

    /// <summary>Calls <paramref name="op"/> on <paramref name="c"/>, converting the argument to the parameter's type where it can.</summary>
    public static void Call(Component c, Operation op, object? argument, bool hasArgument)
    {
        object? value = null;
        if (op.ParameterType is not null)
        {
            value = (hasArgument ? argument : null) ?? op.DefaultArgument;
            if (value is not null && !op.TryConvert(value, out value))
            {
                c.Object.Engine.Logger.Warning($"Operation '{op.Method.Name}' on '{c.Name}' takes {op.ParameterType.Name}, not {argument!.GetType().Name}.");
                return;
            }
        }
        try { op.Invoke(c, value); }
        catch (TargetInvocationException e) { c.Object.Engine.ReportException(c, op.Method.Name, e.InnerException ?? e); }
        catch (Exception e) { c.Object.Engine.ReportException(c, op.Method.Name, e); }
    }
}

/// <summary>Delayed calls by name (frame step 5).</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Component target = null!;
        public string method = "";
        public Operation info = null!;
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
            // By hand: a predicate's delegate would be made on the first clean-up, in play.
            int kept = 0;
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].live) entries[kept++] = entries[i];
            entries.RemoveRange(kept, entries.Count - kept);
            dirty = false;
        }
    }
}
