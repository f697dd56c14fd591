using System.Collections;

namespace FactoryRescue.Platform.Engine;

/// <summary>Wait this many seconds of game time. One instance may be shared by any number of routines: the deadline is kept per routine.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Wait this many real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Resume after this frame's drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A running (or finished) timed routine.</summary>
public sealed class RoutineHandle
{
    internal Component owner = null!;
    internal string? name;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double deadline;
    internal long yieldFrame;
    internal object? waitObject;
    internal bool running;

    public bool IsRunning => running;
    public string? Name => name;
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Until, Routine }

/// <summary>Runs the timed routines of one engine.</summary>
internal sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly List<RoutineHandle> active = new();
    List<RoutineHandle> endOfFrame = new(), endOfFrameSpare = new();
    readonly Dictionary<Component, List<RoutineHandle>> byOwner = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> ownersToSweep = new();
    bool anyFinished;

    public RoutineScheduler(Engine engine) { this.engine = engine; }

    public int Count => active.Count;

    public RoutineHandle Start(Component owner, IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = new RoutineHandle { owner = owner, name = name, running = true };
        if (!owner.Exists || !owner.Object.ActiveInHierarchy)
        {
            engine.Logger.Warning($"Routine '{name ?? routine.GetType().Name}' not started: '{owner.Name}' is inactive.");
            h.running = false;
            return h;
        }
        h.stack.Push(routine);
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<RoutineHandle>(2);
        list.Add(h);
        active.Add(h);
        Advance(h);
        return h;
    }

    public void Stop(RoutineHandle h)
    {
        if (!h.running) return;
        h.running = false;
        h.stack.Clear();
        h.waitObject = null;
        anyFinished = true;
        ownersToSweep.Add(h.owner);
    }

    public void StopByName(Component owner, string name)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        foreach (var h in list)
            if (h.running && h.name == name) Stop(h);
    }

    public void StopAll(Component owner)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        foreach (var h in list) Stop(h);
    }

    /// <summary>Resumes every routine whose wait is over (frame step 5).</summary>
    public void ResumeDue()
    {
        var t = engine.Time;
        long frame = t.FrameCount;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var h = active[i];
            if (!h.running || h.yieldFrame >= frame) continue;
            bool due = h.wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameSeconds => t.Time >= h.deadline,
                WaitKind.RealSeconds => t.UnscaledTime >= h.deadline,
                WaitKind.Until => CheckUntil(h),
                WaitKind.Routine => !((RoutineHandle)h.waitObject!).running,
                _ => false,
            };
            if (due) Advance(h);
        }
        if (anyFinished) Sweep();
    }

    /// <summary>Resumes routines that waited for the end of this frame (frame step 9).</summary>
    public void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var list = endOfFrame;
        endOfFrame = endOfFrameSpare;
        endOfFrameSpare = list;
        foreach (var h in list)
            if (h.running && h.wait == WaitKind.EndOfFrame) Advance(h);
        list.Clear();
        if (anyFinished) Sweep();
    }

    bool CheckUntil(RoutineHandle h)
    {
        try { return ((WaitUntil)h.waitObject!).Condition(); }
        catch (Exception e)
        {
            engine.ReportException(h.owner, "routine condition", e);
            Stop(h);
            return false;
        }
    }

    void Advance(RoutineHandle h)
    {
        while (h.running)
        {
            var top = h.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.ReportException(h.owner, $"routine '{h.name ?? top.GetType().Name}'", e);
                Stop(h);
                return;
            }
            if (!h.running) return; // stopped itself
            if (!more)
            {
                h.stack.Pop();
                if (h.stack.Count == 0) { Stop(h); return; }
                continue; // the parent routine goes on at once
            }
            if (SetWait(h, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when a nested routine should run on at once.</summary>
    bool SetWait(RoutineHandle h, object? y)
    {
        var t = engine.Time;
        h.yieldFrame = t.FrameCount;
        h.waitObject = null;
        switch (y)
        {
            case null:
                h.wait = WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                h.wait = WaitKind.GameSeconds;
                h.deadline = t.Time + s.Seconds - TimeState.Tolerance;
                return true;
            case WaitRealSeconds r:
                h.wait = WaitKind.RealSeconds;
                h.deadline = t.UnscaledTime + r.Seconds - TimeState.Tolerance;
                return true;
            case WaitEndOfFrame:
                h.wait = WaitKind.EndOfFrame;
                endOfFrame.Add(h);
                return true;
            case WaitUntil u:
                h.wait = WaitKind.Until;
                h.waitObject = u;
                return true;
            case RoutineHandle other:
                h.wait = WaitKind.Routine;
                h.waitObject = other;
                return true;
            case IEnumerator nested:
                h.stack.Push(nested);
                return false;
            default:
                h.wait = WaitKind.NextFrame;
                return true;
        }
    }

    void Sweep()
    {
        anyFinished = false;
        active.RemoveAll(static h => !h.running);
        foreach (var owner in ownersToSweep)
        {
            if (!byOwner.TryGetValue(owner, out var list)) continue;
            list.RemoveAll(static h => !h.running);
            if (list.Count == 0) byOwner.Remove(owner);
        }
        ownersToSweep.Clear();
    }
}
