namespace FactoryRescue.Platform.Engine;

/// <summary>
/// The runtime answers type checks (in shared generic code, on array stores, against arrays and
/// variant interfaces) from one process-wide table of answers. It starts small; when a new answer
/// finds no room it replaces the table with an empty one twice the size, up to 4,096 answers,
/// allocating on whichever thread asked. In a level that was one frame of 49 KB at a moment set by
/// where the types happen to lie in memory (one run in ten or so). Making enough new checks while
/// the engine starts takes the table to its largest size, after which it only replaces old answers.
/// </summary>
static class TypeCheckWarmup
{
    static int done;

    /// <summary>Once per process, on the thread that makes the first engine (a few milliseconds, most of it loading the types).</summary>
    internal static void Run()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        // From 128 answers, the table can need up to 128 + 256 + ... + 2,048 + 1 new ones to reach its
        // largest size: the engine's ~300 types against 16 values are 4,800 new pairs.
        object[] values =
        [
            new object(), "", Array.Empty<object>(), Array.Empty<string>(), Array.Empty<int>(), Array.Empty<float>(),
            Array.Empty<double>(), Array.Empty<byte>(), Array.Empty<char>(), Array.Empty<bool>(), Array.Empty<long>(),
            Array.Empty<short>(), Array.Empty<uint>(), Array.Empty<ulong>(), Array.Empty<ushort>(), Array.Empty<sbyte>(),
        ];
        foreach (var t in typeof(TypeCheckWarmup).Assembly.GetTypes())
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var v in values) t.IsInstanceOfType(v);
        }
    }
}
