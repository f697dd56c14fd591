namespace FactoryRescue.Bench;

/// <summary>Runs the named benchmarks (all when none is named) and prints one line each.</summary>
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
        ["level"] = LevelBench.Run,
        ["capture"] = CaptureBench.Run,
        ["weapons"] = WeaponsBench.Run,
        ["bot"] = BotBench.Run,
    };

    public static int Main(string[] args)
    {
        var names = args.Length == 0 ? all.Keys.ToArray() : args;
        foreach (var n in names)
        {
            if (!all.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", all.Keys)}");
                return 2;
            }
            Console.WriteLine(run());
        }
        return 0;
    }
}
