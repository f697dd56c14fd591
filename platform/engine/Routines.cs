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

/// <summary>
/// A running (or finished) timed routine. The engine reuses a finished routine's state for the
/// next one; a handle stays bound to the routine it was made for, so an old handle reads as
/// finished and stopping it stops nothing.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? routine;
    internal readonly int generation;
    readonly string? name;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.generation;
        name = routine.name;
    }

    internal bool Current => routine is not null && routine.generation == generation;
    public bool IsRunning => Current && routine!.running;
    public string? Name => name;

    public bool Equals(RoutineHandle other) => routine == other.routine && generation == other.generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(routine, generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

/// <summary>The state of one routine, reused once it has finished and left the scheduler's lists.</summary>
internal sealed class Routine
{
    internal Component owner = null!;
    internal string? name;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double deadline;
    internal long yieldFrame;
    internal object? waitObject;
    // The routine this one waits for, as of its generation.
    internal Routine? waitRoutine;
    internal int waitGeneration;
    internal bool running;
    internal int generation;
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Until, Routine }

/// <summary>Runs the timed routines of one engine.</summary>
internal sealed class RoutineScheduler
{
    readonly Engine engine;
    // Sized for a level's routines at once, so that the first cut scene or dialog grows nothing.
    const int Room = 64, Spares = 16;
    readonly List<Routine> active = new(Room);
    List<(Routine routine, int generation)> endOfFrame = new(Spares), endOfFrameSpare = new(Spares);
    readonly Dictionary<Component, List<Routine>> byOwner = new(Room, ReferenceEqualityComparer.Instance);
    readonly List<Component> ownersToSweep = new(Spares);
    readonly Stack<Routine> spare = new(Room);
    readonly Stack<List<Routine>> spareLists = new(Room);
    bool anyFinished;

    public RoutineScheduler(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < Spares; i++)
        {
            spare.Push(new Routine());
            spareLists.Push(new List<Routine>(4));
        }
    }

    public int Count => active.Count;

    Routine Take(Component owner, string? name)
    {
        var r = spare.Count > 0 ? spare.Pop() : new Routine();
        r.owner = owner;
        r.name = name;
        r.running = true;
        return r;
    }

    void Recycle(Routine r)
    {
        r.generation++;
        r.owner = null!;
        r.name = null;
        r.stack.Clear();
        r.waitObject = null;
        r.waitRoutine = null;
        spare.Push(r);
    }

    public RoutineHandle Start(Component owner, IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = Take(owner, name);
        var handle = new RoutineHandle(h);
        if (!owner.Exists || !owner.Object.ActiveInHierarchy)
        {
            engine.Logger.Warning($"Routine '{name ?? routine.GetType().Name}' not started: '{owner.Name}' is inactive.");
            h.running = false;
            Recycle(h);
            return handle;
        }
        h.stack.Push(routine);
        if (!byOwner.TryGetValue(owner, out var list))
            byOwner[owner] = list = spareLists.Count > 0 ? spareLists.Pop() : new List<Routine>(4);
        list.Add(h);
        active.Add(h);
        Advance(h);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.Current) Stop(handle.routine!);
    }

    void Stop(Routine h)
    {
        if (!h.running) return;
        h.running = false;
        h.stack.Clear();
        h.waitObject = null;
        h.waitRoutine = null;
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
                WaitKind.Routine => h.waitRoutine!.generation != h.waitGeneration || !h.waitRoutine.running,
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
        foreach (var (h, generation) in list)
            if (h.generation == generation && h.running && h.wait == WaitKind.EndOfFrame) Advance(h);
        list.Clear();
        if (anyFinished) Sweep();
    }

    bool CheckUntil(Routine h)
    {
        try { return ((WaitUntil)h.waitObject!).Condition(); }
        catch (Exception e)
        {
            engine.ReportException(h.owner, "routine condition", e);
            Stop(h);
            return false;
        }
    }

    void Advance(Routine h)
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
    bool SetWait(Routine h, object? y)
    {
        var t = engine.Time;
        h.yieldFrame = t.FrameCount;
        h.waitObject = null;
        h.waitRoutine = null;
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
                endOfFrame.Add((h, h.generation));
                return true;
            case WaitUntil u:
                h.wait = WaitKind.Until;
                h.waitObject = u;
                return true;
            case RoutineHandle other:
                if (other.routine is null) { h.wait = WaitKind.NextFrame; return true; }
                h.wait = WaitKind.Routine;
                h.waitRoutine = other.routine;
                h.waitGeneration = other.generation;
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
        foreach (var owner in ownersToSweep)
        {
            if (!byOwner.TryGetValue(owner, out var list)) continue;
            int left = 0;
            for (int i = 0; i < list.Count; i++)
                if (list[i].running) list[left++] = list[i];
            list.RemoveRange(left, list.Count - left);
            if (list.Count == 0)
            {
                byOwner.Remove(owner);
                spareLists.Push(list);
            }
        }
        ownersToSweep.Clear();
        // Finished ones leave the active list (order kept) and go back for reuse.
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var h = active[i];
            if (h.running) active[kept++] = h;
            else Recycle(h);
        }
        active.RemoveRange(kept, active.Count - kept);
    }
}
