using System.Diagnostics;

namespace FactoryRescue.Bench;

/// <summary>Times one repeated step: median and spread of wall time, and managed bytes allocated per step.</summary>
public static class FrameMeter
{
    public readonly record struct Result(string Name, double MedianMs, double P10Ms, double P90Ms, double BytesPerStep, int Steps)
    {
        public override string ToString() =>
            $"{Name,-44} median {MedianMs,8:0.000} ms  (p10 {P10Ms:0.000}, p90 {P90Ms:0.000})  {BytesPerStep,10:0.0} B/step  n={Steps}";
    }

    public static Result Measure(string name, Action step, int warmup = 200, int steps = 600)
    {
        for (int i = 0; i < warmup; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[steps];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        return new Result(name, times[steps / 2], times[steps / 10], times[steps * 9 / 10], bytes / (double)steps, steps);
    }
}
