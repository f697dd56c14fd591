using System.Diagnostics;
using System.Numerics;

namespace FactoryRescue.Platform.Kit;

/// <summary>Counts what looks do, for the sensing benchmark; compiled in only with SENSING_PROBE.</summary>
internal static class SenseProbe
{
    public static bool Recording;
    public static long Looks, Passes, Rows, Weighed, InReach, Objects, Rays, OutOfView, KnownHidden, Passed, Tested, Same, Switched, Taken, Entries, NonEmpty;
    /// <summary>Counted whether recording or not: characters handing in a change, and grid layouts.</summary>
    public static long HandIns, Layouts;
    public static double RayLength;
    public static readonly List<(Team team, Vector3 center, float after, float reach)> GridCalls = new();
    public static readonly List<(Vector3 from, Vector3 dir, float len, int mask)> RayCalls = new();

    public static void Reset()
    {
        Looks = Passes = Rows = Weighed = InReach = Objects = Rays = OutOfView = KnownHidden = Passed = Tested = Same = Switched = Taken = Entries = NonEmpty = 0; RayLength = 0;
        GridCalls.Clear(); RayCalls.Clear();
    }

    [Conditional("SENSING_PROBE")] public static void Look() { if (Recording) Looks++; }
    [Conditional("SENSING_PROBE")] public static void Pass(Team t, Vector3 c, float after, float reach) { if (Recording) { Passes++; GridCalls.Add((t, c, after, reach)); } }
    [Conditional("SENSING_PROBE")] public static void Row() { if (Recording) Rows++; }
    [Conditional("SENSING_PROBE")] public static void Weigh() { if (Recording) Weighed++; }
    [Conditional("SENSING_PROBE")] public static void Reach() { if (Recording) InReach++; }
    [Conditional("SENSING_PROBE")] public static void Rejected(int why) { if (!Recording) return; if (why == 0) OutOfView++; else if (why == 1) KnownHidden++; else if (why == 2) Passed++; else if (why == 3) Tested++; else if (why == 4) Same++; else if (why == 5) Switched++; else if (why == 6) Taken++; else if (why == 7) Entries++; else NonEmpty++; }
    [Conditional("SENSING_PROBE")] public static void HandIn() => HandIns++;
    [Conditional("SENSING_PROBE")] public static void Layout() => Layouts++;
    [Conditional("SENSING_PROBE")] public static void Ray(Vector3 from, Vector3 dir, float len, int mask) { if (Recording) { Rays++; RayLength += len; RayCalls.Add((from, dir, len, mask)); } }
}
