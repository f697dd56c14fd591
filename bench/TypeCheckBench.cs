using System.Diagnostics;
using System.Text;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Bench;

/// <summary>
/// Type checks nobody made before, once an engine is made: the runtime answers them from one
/// process-wide table that it replaces with one twice the size whenever a new answer finds no room,
/// allocating on whichever thread asked (a 49 KB frame in a level, at a moment the type addresses
/// decide). Needs a fresh process: a test host has filled the table long before its first test.
/// </summary>
public static class TypeCheckBench
{
    public static FrameMeter.Result Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        // The game's types against values of a dozen other types: more new pairs than the table's
        // next size up holds, so short of its largest size it has to grow on the way.
        var types = Array.FindAll(typeof(Game.SceneData.GameScenes).Assembly.GetTypes(), static t => !t.ContainsGenericParameters);
        object[] values =
        [
            new StringBuilder(), new Random(1), new Stack<int>(), new Queue<int>(), new HashSet<int>(),
            new Version(1, 0), new Uri("file:///x"), new LinkedList<int>(), new SortedSet<int>(),
            new System.Collections.ArrayList(), new WeakReference(null), new TimeZoneNotFoundException(),
            new List<string>(), new Dictionary<string, int>(), new SortedList<int, int>(), new System.Collections.Hashtable(),
            new System.Collections.BitArray(1), new StringBuilder[0], new Lazy<int>(), new System.IO.MemoryStream(),
            new Exception[0], new object[0][], new Guid[0], new System.Collections.Stack(), new System.Collections.Queue(),
            new int[0, 0], new TimeSpan[0], new PriorityQueue<int, int>(),
        ];
        // The check's own code runs once before the count (a pair it answers is not among those counted).
        int hits = typeof(string).IsInstanceOfType(host) ? 1 : 0;
        long t0 = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in types)
            foreach (var v in values)
                if (t.IsInstanceOfType(v)) hits++;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        int checks = types.Length * values.Length;
        if (checks <= 2048) throw new InvalidOperationException($"{checks} checks cannot show a table short of its largest size");
        if (hits != 0) throw new InvalidOperationException($"{hits} of the checks said yes");
        Console.WriteLine($"{"casts: bytes in all",-44} {bytes} B over {checks} checks");
        return new FrameMeter.Result($"casts: {checks} new type checks", ms, ms, ms, bytes / (double)checks, checks);
    }
}
