/*
 * Looks up each name from the command line in a table of delegates and runs the matches one after
 * another in this process. Each result is printed and passed to Checks as soon as it arrives, so
 * Checks.Evaluate, called after the last one, has the figures it needs to decide the exit code.
 */
namespace FactoryRescue.Bench;

/// <summary>
/// Runs the named benchmarks (all when none is named) and prints one line each. With --check,
/// then compares the figures with their targets and exits 1 when one is missed.
/// </summary>
public static class Program
{
    static readonly Dictionary<string, Func<FrameMeter.Result>> all = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = EngineBench.Run,
        ["ads"] = AdsBench.Run,
        ["animation"] = AnimationBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        ["kit"] = KitBench.Run,
        ["sensing"] = KitBench.RunSensing,
        ["menu"] = MenuBench.Run,
        ["world"] = WorldBench.Run,
        ["casts"] = TypeCheckBench.Run,
        ["level"] = LevelBench.Run,
        ["capture"] = CaptureBench.Run,
        ["weapons"] = WeaponsBench.Run,
        ["startup"] = RenderBench.Startup,
        ["memory"] = RenderBench.Memory,
        ["bot"] = BotBench.Run,
        ["bot-medium"] = () => BotBench.Run("MediumButton"),
        ["bot-hard"] = () => BotBench.Run("HardButton"),
    };

    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        var names = args.Where(a => a != "--check").ToArray();
        if (names.Length == 0) names = all.Keys.ToArray();
        foreach (var n in names)
        {
            // Names are looked up when their turn comes, so benchmarks listed before an unknown
            // name have already run. Exit code 2 keeps this case apart from a missed target.
            if (!all.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", all.Keys)} (and --check)");
                return 2;
            }
            var r = run();
            Console.WriteLine(r);
            Checks.Record(r);
        }
        return check ? Checks.Evaluate() : 0;
    }
}
