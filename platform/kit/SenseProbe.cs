using System.Diagnostics;
using System.Numerics;

namespace FactoryRescue.Platform.Kit;

/// <summary>Counts what looks do, for the sensing benchmark; compiled in only with SENSING_PROBE.</summary>
internal static class SenseProbe
{
    public static bool Recording;
    public static long Looks, Passes, Rows, Weighed, InReach, Objects, Rays;
    public static double RayLength;
    public static readonly List<(Team team, Vector3 center, float after, float reach)> GridCalls = new();
    public static readonly List<(Vector3 from, Vector3 dir, float len, int mask)> RayCalls = new();

    public static void Reset()
    {
        Looks = Passes = Rows = Weighed = InReach = Objects = Rays = 0; RayLength = 0;
        GridCalls.Clear(); RayCalls.Clear();
    }

    [Conditional("SENSING_PROBE")] public static void Look() { if (Recording) Looks++; }
    [Conditional("SENSING_PROBE")] public static void Pass(Team t, Vector3 c, float after, float reach) { if (Recording) { Passes++; GridCalls.Add((t, c, after, reach)); } }
    [Conditional("SENSING_PROBE")] public static void Row() { if (Recording) Rows++; }
    [Conditional("SENSING_PROBE")] public static void Weigh() { if (Recording) Weighed++; }
    [Conditional("SENSING_PROBE")] public static void Reach() { if (Recording) InReach++; }
    [Conditional("SENSING_PROBE")] public static void Ray(Vector3 from, Vector3 dir, float len, int mask) { if (Recording) { Rays++; RayLength += len; RayCalls.Add((from, dir, len, mask)); } }
}
