namespace FactoryRescue.Platform.Engine;

/// <summary>The clock of one engine: scaled game time, unscaled time and the frame counter.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 0.1f;
    public const int MaxStepsPerFrame = 5;

    /// <summary>Deadlines count as met this close: summed float frame times land a hair short of sums they reach exactly.</summary>
    internal const double Tolerance = 1e-6;

    float scale = 1f;

    /// <summary>Multiplier of game time; 0 freezes it. Takes effect from the next frame.</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float Delta => InPhysicsStep ? FixedStep : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    /// <summary>Game seconds since start; double so that long runs keep sub-millisecond waits exact.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double PhysicsTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    internal double physicsOwed;
}

/// <summary>Time of the running engine.</summary>
public static class GameTime
{
    static TimeState T => Engine.Require().Time;
    public static float Scale { get => T.Scale; set => T.Scale = value; }
    public static float Delta => T.Delta;
    public static float UnscaledDelta => T.UnscaledDelta;
    public static float Time => (float)T.Time;
    public static double TimePrecise => T.Time;
    public static float UnscaledTime => (float)T.UnscaledTime;
    public static long FrameCount => T.FrameCount;
    public static float FixedDelta => TimeState.FixedStep;
}
