using System.Diagnostics;

namespace FactoryRescue.Bench;

/// <summary>Times one repeated step: median and spread of wall time, and managed bytes allocated per step.</summary>
public static class FrameMeter
{
    /// <summary>Tiered compilation settles the hot code in about a second; warm up at least this long.</summary>
    public const double WarmupSeconds = 1.5;
    /// <summary>Then until two blocks in a row agree on the median to within this fraction (or a long while has passed).</summary>
    const double Settled = 0.05;
    const double MaxWarmupSeconds = 10;

    public readonly record struct Result(string Name, double MedianMs, double P10Ms, double P90Ms, double BytesPerStep, int Steps)
    {
        public override string ToString() =>
            $"{Name,-44} median {MedianMs,8:0.000} ms  (p10 {P10Ms:0.000}, p90 {P90Ms:0.000})  {BytesPerStep,10:0.0} B/step  n={Steps}";
    }

    /// <summary>Runs <paramref name="warmup"/> steps and at least <see cref="WarmupSeconds"/>, then until the figures settle; then measures <paramref name="steps"/>.</summary>
    public static Result Measure(string name, Action step, int warmup = 200, int steps = 600)
    {
        WarmUp(step, warmup);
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

    static void WarmUp(Action step, int minSteps)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < minSteps || clock.Elapsed.TotalSeconds < WarmupSeconds; i++) step();
        const int Block = 50;
        var block = new double[Block];
        double last = double.NaN;
        while (clock.Elapsed.TotalSeconds < MaxWarmupSeconds)
        {
            for (int i = 0; i < Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                step();
                block[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(block);
            double median = block[Block / 2];
            if (Math.Abs(median - last) <= Settled * Math.Max(median, 1e-6)) return;
            last = median;
        }
    }
}
