/*
 * Measures the game's drawing from outside: RunPart starts the built game as a child process,
 * waits for it to end and parses its RESULT lines into Line records. The public methods each
 * choose a part, pick lines by name through Find, and hand the figures to Checks under keys such
 * as "render-ours.median". Print and Ratio do that recording along with the text output. Each
 * method returns one result for the caller to print, which is why the line passed with last: true
 * isn't printed in full here.
 */
using System.Diagnostics;
using System.Globalization;

namespace FactoryRescue.Bench;

/// <summary>
/// The window benchmarks live in the game itself (factory-rescue --bench-render --set bench.part=NAME),
/// because only the game references Raylib. This runs one part (under xvfb-run when there is no
/// display), reads its RESULT lines, prints them and records their figures for --check.
/// </summary>
public static class RenderBench
{
    /// <summary>One RESULT line: its name and key=value figures.</summary>
    public sealed record Line(string Name, Dictionary<string, string> Values)
    {
        /// <summary>
        /// Parsed with the invariant culture, so "1.5" reads the same on a machine that writes
        /// decimals with a comma. A missing key or a value that is not a number throws.
        /// </summary>
        public double Get(string key) => double.Parse(Values[key], CultureInfo.InvariantCulture);
        public FrameMeter.Result ToResult(string label) => new(label, Get("median"), Get("p10"), Get("p90"), Get("bytes"), (int)Get("n"));
    }

    /// <summary>
    /// Keyed by the name in the RESULT line. Print indexes this table directly, so a name handed to
    /// it without an entry here throws.
    /// </summary>
    static readonly Dictionary<string, string> labels = new()
    {
        ["render-ours"] = "render: 2k meshes + 50 UI, ours",
        ["render-bare"] = "render: same picture, bare Raylib",
        ["level-ours"] = "level: 1.5k static + 20 characters + UI, ours",
        ["level-today"] = "level: same, each renderer drawn alone",
        ["ads-drawn"] = "ads: banner + rewarded ad over 2k meshes, drawn",
        ["menu-drawn"] = "menu: idle main menu with its managers, drawn",
        ["startup-ours"] = "startup: start to the menu's first frame",
        ["startup-bare"] = "startup: start to a bare window's first frame",
    };

    public static FrameMeter.Result Run()
    {
        var lines = RunPart("frame");
        Console.WriteLine(Ratio(lines, "render-ratio", "render: ours / bare Raylib"));
        // The level-cut line carries ratios rather than timings: how many times fewer draw calls,
        // and time alone divided by ours. It has no median, so it is recorded by hand instead of
        // going through Print.
        var cut = Find(lines, "level-cut");
        Checks.Record("level-cut.draws", cut.Get("draws"));
        Checks.Record("level-cut.time", cut.Get("time"));
        Console.WriteLine($"level: draw calls {Find(lines, "level-today").Values["draws"]} each alone -> {Find(lines, "level-ours").Values["draws"]} ours ({cut.Values["draws"]}x fewer), time alone / ours {cut.Values["time"]}");
        Print(lines, "render-bare");
        Print(lines, "level-today");
        Print(lines, "level-ours");
        return Print(lines, "render-ours", last: true);
    }

    public static FrameMeter.Result Ads() => Print(RunPart("ads"), "ads-drawn", last: true);

    public static FrameMeter.Result Menu() => Print(RunPart("menu"), "menu-drawn", last: true);

    public static FrameMeter.Result Startup()
    {
        var lines = RunPart("startup");
        Console.WriteLine(Ratio(lines, "startup-ratio", "startup: ours / bare window"));
        Print(lines, "startup-bare");
        return Print(lines, "startup-ours", last: true);
    }

    public static FrameMeter.Result Memory()
    {
        foreach (bool keep in new[] { false, true })
        {
            // Two separate game processes, so the heap and handles of one round of measuring
            // cannot carry over into the other. In the second, the result names end in "-kept".
            var lines = keep ? RunPart("memory", "bench.keepHandles=true") : RunPart("memory");
            foreach (var name in new[] { "memory", "memory-props" })
            {
                var line = Find(lines, keep ? name + "-kept" : name);
                string what = name == "memory" ? "menu -> level -> menu" : "menu -> props made per load -> menu";
                Console.WriteLine($"{name}{(keep ? " (handles kept, as before)" : "")}: rounds 2-20 of {what}: managed heap {line.Values["heap"]} MB, process {line.Values["rss"]} MB, GPU+sound handles {line.Values["handles"]}, released {line.Values["released"]}");
                // The run with kept handles is printed for comparison only; just the normal run's
                // growth figures reach Checks, for example as "memory.handleGrowth".
                if (keep) continue;
                foreach (var k in new[] { "heapGrowthMB", "rssGrowthMB", "handleGrowth" }) Checks.Record(name + "." + k, line.Get(k));
            }
        }
        // The caller needs a result to print and record, but memory has no step times, so the
        // timings are zero and the label points to the lines printed above.
        return new FrameMeter.Result("memory: see the lines above", 0, 0, 0, 0, 20);
    }

    static string Ratio(List<Line> lines, string name, string label)
    {
        var r = Find(lines, name);
        Checks.Record(name + ".ratio", r.Get("ratio"));
        return $"{label} = {r.Values["ratio"]}";
    }

    /// <summary>
    /// Takes the first line with exactly this name. A missing one throws, so a benchmark the game
    /// skipped cannot pass as a silent gap.
    /// </summary>
    static Line Find(List<Line> lines, string name) =>
        lines.Find(l => l.Name == name) ?? throw new InvalidOperationException($"The game printed no '{name}' result.");

    /// <summary>Prints (or, for the last, returns for the caller to print) a timing line, and records its figures.</summary>
    static FrameMeter.Result Print(List<Line> lines, string name, bool last = false)
    {
        var l = Find(lines, name);
        var r = l.ToResult(labels[name]);
        Checks.Record(name + ".median", r.MedianMs);
        Checks.Record(name + ".bytes", r.BytesPerStep);
        // Any further numeric figure is recorded under its own key, so draws=120 on render-ours
        // becomes "render-ours.draws" = 120. Values that are not numbers are passed over. Median
        // and bytes were recorded just above; p10, p90 and n are left out of Checks here.
        foreach (var (k, v) in l.Values)
            if (k is not ("median" or "p10" or "p90" or "bytes" or "n") && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                Checks.Record(name + "." + k, d);
        string extra = string.Join(' ', l.Values.Where(kv => kv.Key is "draws" or "tris" or "drawing" or "static" or "batches").Select(kv => kv.Key + "=" + kv.Value));
        // The last line's timing is printed by the caller, so only its extra counts are written
        // here, with the name in front to tie them to it.
        if (!last) Console.WriteLine(r + (extra.Length > 0 ? "  " + extra : ""));
        else if (extra.Length > 0) Console.WriteLine($"{name}: {extra}");
        return r;
    }

    static List<Line> RunPart(string part, string? extraSet = null)
    {
        // Works back from the bench's own output folder: for ROOT/bench/bin/CONFIG/TFM, the folder
        // name is the framework, its parent the configuration, and four parents up is ROOT. The
        // game is thus taken from the same configuration and framework as the bench.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "app", "bin", config, tfm, "factory-rescue.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"Build the game first: {dll} is missing.");
        bool needX = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(needX ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Without a display, xvfb-run becomes the program and dotnet one of its arguments. The
        // -screen text is a single list entry because -s expects its server options as one
        // argument.
        if (needX) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--bench-render");
        psi.ArgumentList.Add("--set");
        psi.ArgumentList.Add("bench.part=" + part);
        if (extraSet is not null) { psi.ArgumentList.Add("--set"); psi.ArgumentList.Add(extraSet); }
        // A new folder name for each run keeps saved data and preferences from an earlier run, or
        // from the user's own game, out of the measurement.
        var tmp = Path.Combine(Path.GetTempPath(), "factory-rescue-bench-" + Guid.NewGuid().ToString("N"));
        psi.Environment["XDG_DATA_HOME"] = tmp;
        psi.Environment["XDG_CONFIG_HOME"] = tmp;
        psi.ArgumentList.Add("--prefs");
        psi.ArgumentList.Add(Path.Combine(tmp, "prefs.json"));
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the output pipe would otherwise block
        // on writing while this process waits for it to exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored like any other failed cleanup of that kind.
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        var lines = new List<Line>();
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith("startup phases", StringComparison.Ordinal) || (line.StartsWith("memory", StringComparison.Ordinal) && line.Contains(" round ", StringComparison.Ordinal))) Console.WriteLine(line);
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) continue;
            // "RESULT level-cut draws=3 time=2" splits into the marker, the name and two pairs.
            // Spaces separate the pairs, so a value cannot contain one.
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in parts.Skip(2))
            {
                int eq = kv.IndexOf('=');
                // Words without a key before the '=' are dropped, a repeated key keeps its last
                // value, and a second '=' stays part of the value.
                if (eq > 0) values[kv[..eq]] = kv[(eq + 1)..];
            }
            lines.Add(new Line(parts[1], values));
        }
        // A non-zero exit fails the part even when RESULT lines were printed, since figures from a
        // run that broke off may be incomplete. The whole output goes into the message for
        // diagnosis.
        if (lines.Count == 0 || p.ExitCode != 0) throw new InvalidOperationException($"The game's bench part '{part}' failed (exit {p.ExitCode}):\n" + output);
        return lines;
    }
}
