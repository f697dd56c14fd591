/*
 * Static counters and call logs, fed by small recording methods and read straight from the public
 * fields. Those methods are Conditional: a caller compiled without SENSING_PROBE drops the call
 * and the evaluation of its arguments, while the fields and Reset remain. For a run, call Reset,
 * set Recording, then read the totals.
 */
using System.Diagnostics;
using System.Numerics;

namespace FactoryRescue.Platform.Kit;

/// <summary>Counts what looks do, for the sensing benchmark; compiled in only with SENSING_PROBE.</summary>
internal static class SenseProbe
{
    /// <summary>
    /// Gate tested inside the recording methods; clearing it stops the counting but keeps the
    /// totals.
    /// </summary>
    public static bool Recording;
    public static long Looks, Passes, Rows, Weighed, InReach, Objects, Rays, OutOfView, KnownHidden, Passed, Tested, Same, Switched, Taken, Entries, NonEmpty;
    /// <summary>Counted whether recording or not: characters handing in a change, and grid layouts.</summary>
    public static long HandIns, Layouts;
    /// <summary>
    /// Sum of the lengths handed to Ray, whatever the rays hit.
    /// </summary>
    public static double RayLength;
    public static readonly List<(Team team, Vector3 center, float after, float reach)> GridCalls = new();
    public static readonly List<(Vector3 from, Vector3 dir, float len, int mask)> RayCalls = new();

    /// <summary>
    /// Leaves Recording, HandIns and Layouts alone, so measure those two by difference: 40 before
    /// and 55 after means 15. The lists are emptied in place, so anyone holding one sees it empty
    /// too.
    /// </summary>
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
    /// <summary>What a look did with a foe from the grid, or how it ended.</summary>
    public enum Seen { OutOfView, KnownHidden, Passed, Tested, Same, Switched, Taken, Entry, NonEmptyPass }

    /// <summary>
    /// A new Seen value needs a case here and its field zeroed in Reset; without a case it is
    /// dropped silently.
    /// </summary>
    [Conditional("SENSING_PROBE")]
    public static void Count(Seen what)
    {
        if (!Recording) return;
        switch (what)
        {
            case Seen.OutOfView: OutOfView++; break;
            case Seen.KnownHidden: KnownHidden++; break;
            case Seen.Passed: Passed++; break;
            case Seen.Tested: Tested++; break;
            case Seen.Same: Same++; break;
            case Seen.Switched: Switched++; break;
            case Seen.Taken: Taken++; break;
            case Seen.Entry: Entries++; break;
            case Seen.NonEmptyPass: NonEmpty++; break;
        }
    }
    [Conditional("SENSING_PROBE")] public static void HandIn() => HandIns++;
    [Conditional("SENSING_PROBE")] public static void Layout() => Layouts++;
    /// <summary>
    /// Two recorded rays of length 10 and 4 add 2 to Rays, 14 to RayLength and two entries to
    /// RayCalls.
    /// </summary>
    [Conditional("SENSING_PROBE")] public static void Ray(Vector3 from, Vector3 dir, float len, int mask) { if (Recording) { Rays++; RayLength += len; RayCalls.Add((from, dir, len, mask)); } }
}
