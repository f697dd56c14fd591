using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Tween;

public enum TweenAxis { X, Y, Z }

/// <summary>How a tween's progress maps to its movement. The default is <see cref="ExpoOut"/>.</summary>
public enum Ease
{
    /// <summary>Fast start, long gentle landing: 1 − 2^(−10t), exactly 1 at the end.</summary>
    ExpoOut = 0,
    Linear,
}

public enum TweenSpace
{
    /// <summary>World coordinates (for screen-space UI: window pixels from the bottom-left corner).</summary>
    World = 0,
    Local,
}

/// <summary>What a tween may be told beyond axis, value and duration. The zero value is the usual choice.</summary>
public struct TweenOptions
{
    public Ease Ease;
    public TweenSpace Space;
    /// <summary>Seconds before it starts moving.</summary>
    public float Delay;
    /// <summary>Run on real time instead of game time (ignoring the time scale).</summary>
    public bool RealTime;
    /// <summary>Named public operation called when the tween reaches its end.</summary>
    public string? OnComplete;
    /// <summary>Whose components get <see cref="OnComplete"/>; the tweened object when null.</summary>
    public SceneObject? OnCompleteTarget;
    public object? OnCompleteArgument;
}

/// <summary>A started tween, to ask whether it still runs or to stop it.</summary>
public readonly struct TweenHandle
{
    readonly TweenSystem.Record? record;
    readonly int id;

    internal TweenHandle(TweenSystem.Record r) { record = r; id = r.id; }

    public bool IsRunning => record is not null && record.id == id && record.live;

    /// <summary>Ends the tween where it is, without its completion.</summary>
    public void Stop()
    {
        if (IsRunning) record!.live = false;
    }
}

/// <summary>
/// Moves objects along one axis over time. Starting a move on an object ends that object's
/// earlier moves where they are (without their completion), so two moves never fight.
/// </summary>
public static class Tweens
{
    static TweenSystem System => Engine.Engine.Require().GetSystem<TweenSystem>();

    /// <summary>Moves <paramref name="target"/> from where it is to <paramref name="value"/> on one axis.</summary>
    public static TweenHandle MoveTo(SceneObject target, TweenAxis axis, float value, float duration, string? onComplete = null)
        => System.Start(target, axis, value, duration, fromMode: false, new TweenOptions { OnComplete = onComplete });

    public static TweenHandle MoveTo(SceneObject target, TweenAxis axis, float value, float duration, in TweenOptions options)
        => System.Start(target, axis, value, duration, fromMode: false, options);

    /// <summary>Puts <paramref name="target"/> at <paramref name="value"/> on one axis at once, then moves it back to where it was.</summary>
    public static TweenHandle MoveFrom(SceneObject target, TweenAxis axis, float value, float duration, string? onComplete = null)
        => System.Start(target, axis, value, duration, fromMode: true, new TweenOptions { OnComplete = onComplete });

    public static TweenHandle MoveFrom(SceneObject target, TweenAxis axis, float value, float duration, in TweenOptions options)
        => System.Start(target, axis, value, duration, fromMode: true, options);

    /// <summary>Sets up the tweens of the current engine ahead for <paramref name="count"/> moves at once (a screen's dialogs, say).</summary>
    public static void Prepare(int count) => System.Prepare(count);

    /// <summary>Ends every tween of the object where it is, without completions.</summary>
    public static void Stop(SceneObject target) => System.StopAll(target);

    /// <summary>Tweens running (or waiting out their delay) in the current engine.</summary>
    public static int Count => Engine.Engine.Current?.FindSystem<TweenSystem>()?.Count ?? 0;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            _ => 1f - MathF.Pow(2f, -10f * t),
        };
    }
}

/// <summary>Advances tweens on game time in frame step 6, after path followers and before animators.</summary>
public sealed class TweenSystem : EngineSystem
{
    internal sealed class Record
    {
        public int id;
        public bool live;
        public SceneObject target = null!;
        public TweenAxis axis;
        public TweenSpace space;
        public Ease ease;
        public bool realTime, fromMode, begun;
        public float from, to, duration, delay;
        public double elapsed;
        public string? onComplete;
        public SceneObject? completeTarget;
        public object? argument;
    }

    // Every record ever made: the first `used` in start order, the rest free for reuse. Reusing in
    // place means the pool never grows past the most tweens that ran at once.
    readonly List<Record> records = new(8);
    int used;
    int nextId;

    public override int Order => 50;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < used; i++) if (records[i].live) n++;
            return n;
        }
    }

    /// <summary>Makes records for this many tweens at once ahead, so that starting them later allocates nothing.</summary>
    public void Prepare(int count)
    {
        while (records.Count < count) records.Add(new Record());
    }

    internal TweenHandle Start(SceneObject target, TweenAxis axis, float value, float duration, bool fromMode, in TweenOptions o)
    {
        ArgumentNullException.ThrowIfNull(target);
        StopAll(target);
        Record r;
        if (used < records.Count) r = records[used];
        else records.Add(r = new Record());
        used++;
        r.id = ++nextId;
        r.live = true;
        r.target = target;
        r.axis = axis;
        r.space = o.Space;
        r.ease = o.Ease;
        r.realTime = o.RealTime;
        r.fromMode = fromMode;
        r.duration = Math.Max(0f, duration);
        r.delay = Math.Max(0f, o.Delay);
        r.elapsed = 0;
        r.onComplete = o.OnComplete;
        r.completeTarget = o.OnCompleteTarget;
        r.argument = o.OnCompleteArgument;
        r.begun = false;
        r.to = value;
        if (fromMode)
        {
            // The jump to the start happens now, not when the first frame comes.
            r.to = Read(r);
            r.from = value;
            Write(r, value);
            r.begun = true;
        }
        else if (r.delay <= 0f) Begin(r);
        return new TweenHandle(r);
    }

    internal void StopAll(SceneObject target)
    {
        for (int i = 0; i < used; i++)
        {
            var r = records[i];
            if (r.live && r.target == target) r.live = false;
        }
    }

    static void Begin(Record r)
    {
        r.from = Read(r);
        r.begun = true;
    }

    static float Read(Record r)
    {
        var t = r.target.Transform;
        var p = r.space == TweenSpace.World ? t.Position : t.LocalPosition;
        return r.axis switch { TweenAxis.X => p.X, TweenAxis.Y => p.Y, _ => p.Z };
    }

    static void Write(Record r, float v)
    {
        var t = r.target.Transform;
        var p = r.space == TweenSpace.World ? t.Position : t.LocalPosition;
        p = r.axis switch
        {
            TweenAxis.X => new Vector3(v, p.Y, p.Z),
            TweenAxis.Y => new Vector3(p.X, v, p.Z),
            _ => new Vector3(p.X, p.Y, v),
        };
        if (r.space == TweenSpace.World) t.Position = p; else t.LocalPosition = p;
    }

    protected internal override void Animate(float dt)
    {
        float real = Engine.Time.UnscaledDelta;
        // Completions may start tweens: those join the end of the list and move from next frame.
        for (int i = 0, n = used; i < n; i++)
        {
            var r = records[i];
            if (!r.live) continue;
            if (!r.target.Exists) { r.live = false; continue; } // its object is gone: end quietly
            if (!r.target.ActiveInHierarchy) continue; // a hidden object's tween waits for it
            double step = r.realTime ? real : dt;
            if (r.delay > 0f)
            {
                r.delay -= (float)step;
                if (r.delay > 0f) continue;
                step = -r.delay;
                r.delay = 0f;
            }
            if (!r.begun) Begin(r);
            r.elapsed += step;
            bool done = r.elapsed >= r.duration - TimeState.Tolerance;
            float e = done ? 1f : Tweens.Evaluate(r.ease, (float)(r.elapsed / r.duration));
            Write(r, done ? r.to : r.from + (r.to - r.from) * e);
            if (!done) continue;
            r.live = false;
            if (r.onComplete is { } op)
            {
                var who = r.completeTarget ?? r.target;
                if (who.Exists) who.SendMessage(op, r.argument);
            }
        }
        Sweep();
    }

    void Sweep()
    {
        // Stable for the live ones; the ended ones go behind them, cleared for reuse.
        int w = 0;
        for (int i = 0; i < used; i++)
        {
            var r = records[i];
            if (!r.live)
            {
                r.target = null!;
                r.completeTarget = null;
                r.argument = null;
                r.onComplete = null;
                continue;
            }
            if (i != w) (records[w], records[i]) = (r, records[w]);
            w++;
        }
        used = w;
    }
}
