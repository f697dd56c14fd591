/*
 * Collects named figures during a run and judges them against a fixed table of limits. Benchmarks
 * call Record as they finish, and Evaluate comes after them, because it sees only what has been
 * stored by then. The two sides meet by name alone: a figure without a target is kept but not
 * printed, and a target without a figure is passed over. The verdict is returned as 0 or 1.
 */
using System.Globalization;

namespace FactoryRescue.Bench;

/// <summary>
/// The figures a run measured and the targets they must meet (bench --check): a figure that misses
/// its target fails the run, so a regression is seen. Timings are noisy: this is a command for a
/// developer's machine, not part of the test run.
/// </summary>
public static class Checks
{
    /// <summary>
    /// AtMost true makes Limit a ceiling and false makes it a floor; a value equal to the limit
    /// passes either way.
    /// </summary>
    readonly record struct Target(string Figure, bool AtMost, double Limit, string What);

    /// <summary>
    /// A byte limit of 0 leaves no slack, as the figures are means: a single 32-byte allocation in
    /// 600 steps gives 0.053 and misses. Renaming a Figure here without its Record call drops the
    /// check silently.
    /// </summary>
    static readonly Target[] targets =
    [
        new("level-ours.median", true, 16.7, "level-like scene at 1280x720, ms (60 fps)"),
        new("level-cut.draws", false, 10, "level-like scene: draw calls of each renderer alone / ours"),
        new("level-ours.bytes", true, 0, "level-like scene: bytes per frame in the window"),
        new("render-ours.bytes", true, 0, "2k meshes + UI: bytes per frame in the window"),
        new("ads-drawn.bytes", true, 0, "ads overlay frame: bytes per frame in the window"),
        new("menu-drawn.bytes", true, 0, "main menu: bytes per frame in the window"),
        new("startup-ratio.ratio", true, 1.5, "start to first frame / bare Raylib window"),
        new("world.bytes", true, 0, "50 cars queuing, civilians, doors, lifts: bytes per step, headless"),
        new("casts.bytes", true, 0, "type checks never made before, once an engine is made: bytes per check"),
        new("memory.handleGrowth", true, 0, "20 menu-level-menu rounds: GPU and sound handles added"),
        new("memory.heapGrowthMB", true, 1, "20 menu-level-menu rounds: managed heap growth, MB"),
        new("memory.rssGrowthMB", true, 16, "20 menu-level-menu rounds: process memory growth, MB"),
        new("memory-props.handleGrowth", true, 0, "20 rounds through a scene making its own textures and meshes: handles added"),
        new("memory-props.rssGrowthMB", true, 16, "the same: process memory growth, MB"),
        new("physics-resting.ratio", true, 1.3, "physics step at rest, one thread: our layer / bare Jitter2"),
        new("physics-awake.ratio", true, 1.3, "physics step, 500 bodies awake, one thread: our layer / bare"),
        new("physics-resting-threads.ratio", true, 1.3, "physics step at rest, Jitter's workers: our layer / bare"),
        new("physics-awake-threads.ratio", true, 1.3, "physics step, 500 bodies awake, Jitter's workers: our layer / bare"),
        new("physics-same-start.same", false, 1, "same start gives the same poses, one thread and threads (1 = yes)"),
        new("physics-parked.awake", true, 0, "parked pooled projectiles still awake"),
        new("sensing-yard.looks", true, 4, "AI looks in the yard, back to back: 400 AI / 100 AI"),
        new("sensing-yard.inFrames", true, 4, "AI looks in the yard as the frames make them: 400 AI / 100 AI"),
        new("sensing-spread.looks", true, 4, "AI looks spread out, back to back: 400 AI / 100 AI"),
        new("sensing-spread.inFrames", true, 4, "AI looks spread out as the frames make them: 400 AI / 100 AI"),
    ];

    /// <summary>
    /// Keys are compared exactly, case included.
    /// </summary>
    static readonly Dictionary<string, double> figures = new(StringComparer.Ordinal);

    /// <summary>
    /// A later value replaces an earlier one under the same name, so only the last is judged.
    /// </summary>
    public static void Record(string figure, double value) => figures[figure] = value;

    /// <summary>Records a step benchmark's median and bytes under its name's first word.</summary>
    public static void Record(FrameMeter.Result r)
    {
        // "engine: 10k updates + 1k routines" gives "engine", stored as engine.median and
        // engine.bytes. Hyphens do not split, so "level-ours" stays whole. Results sharing a first
        // word overwrite each other.
        var key = r.Name.Split(':', ' ')[0];
        Record(key + ".median", r.MedianMs);
        Record(key + ".bytes", r.BytesPerStep);
    }

    /// <summary>Prints each target this run measured; 1 when one of them is missed.</summary>
    public static int Evaluate()
    {
        int missed = 0, seen = 0;
        Console.WriteLine("check:");
        foreach (var t in targets)
        {
            // Skipping lets a run of a few benchmarks be checked without failing for those it left
            // out.
            if (!figures.TryGetValue(t.Figure, out var v)) continue;
            seen++;
            // NaN makes both comparisons false, so a ratio that came out as 0/0 counts as a miss.
            bool ok = t.AtMost ? v <= t.Limit : v >= t.Limit;
            if (!ok) missed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(ok ? "ok  " : "MISS")} {t.Figure,-22} {v,10:0.###} {(t.AtMost ? "<=" : ">=")} {t.Limit:0.###}  {t.What}"));
        }
        // Having measured nothing is reported but is not a miss, so the result stays 0.
        if (seen == 0) Console.WriteLine("  no figure with a target was measured");
        Console.WriteLine(missed == 0 ? "check: every target met" : $"check: {missed} target(s) missed");
        return missed == 0 ? 0 : 1;
    }
}
