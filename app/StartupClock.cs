using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FactoryRescue.App;

/// <summary>
/// Where start-up time goes: the runtime until Main, then the phases the host marks as they end,
/// up to the first frame on screen. Printed with --dev-tools; the start-up benchmark reads the last line.
/// </summary>
public static class StartupClock
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly List<(string phase, double ms)> marks = new();
    static double beforeMain = -1;
    static bool done;

    /// <summary>Called first thing in Main: how long the runtime took to get there.</summary>
    public static void MainEntered()
    {
        try { beforeMain = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - clock.Elapsed.TotalMilliseconds); }
        catch (InvalidOperationException) { beforeMain = -1; }
        clock.Restart();
    }

    /// <summary>Ends a phase (its time counts from the previous mark).</summary>
    public static void Mark(string phase)
    {
        if (!done) marks.Add((phase, clock.Elapsed.TotalMilliseconds));
    }

    /// <summary>The first frame is on screen: ends the count; the lines to print.</summary>
    public static string? FirstFrame()
    {
        if (done) return null;
        Mark("first frame");
        done = true;
        var sb = new StringBuilder("Start-up:");
        var inv = CultureInfo.InvariantCulture;
        if (beforeMain >= 0) sb.Append(inv, $" runtime {beforeMain:0} ms,");
        double last = 0;
        foreach (var (phase, ms) in marks)
        {
            sb.Append(inv, $" {phase} {ms - last:0} ms,");
            last = ms;
        }
        sb.Append(inv, $" first frame at {last + Math.Max(0, beforeMain):0} ms after the process started.");
        return sb.ToString();
    }
}
