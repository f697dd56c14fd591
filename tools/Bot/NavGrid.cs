using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tools.Bot;

/// <summary>
/// The walkable ground of one storey as a grid, found through the physics layer: a ray down in
/// every cell finds the floor, and two spheres at knee and chest height find what stands on it.
/// Only static colliders count (no rigid body, no trigger): characters and pick-ups move.
/// Paths are found with A* over the eight neighbours of a cell.
/// </summary>
public sealed class NavGrid
{
    public const float DefaultCell = 0.5f;

    public float CellSize { get; }
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    /// <summary>The floor height the grid was built at (the feet of whoever asked).</summary>
    public float FloorY { get; }

    readonly bool[] walkable;
    readonly float[] height;

    // A* state, kept between searches so a search makes no garbage.
    readonly float[] g;
    readonly int[] parent, stamp;
    readonly bool[] closed;
    int[] heapCell = new int[256];
    float[] heapKey = new float[256];
    int heapCount, search;

    public int WalkableCount { get; private set; }

    NavGrid(float cell, Vector2 origin, int w, int d, float floorY)
    {
        CellSize = cell;
        Origin = origin;
        Width = w;
        Depth = d;
        FloorY = floorY;
        int n = w * d;
        walkable = new bool[n];
        height = new float[n];
        g = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closed = new bool[n];
    }

    /// <summary>
    /// Builds the grid over the static colliders of the running engine, for a walker of the given
    /// radius whose feet are at <paramref name="floorY"/>; steps up or down of at most
    /// <paramref name="step"/> count as the same floor.
    /// </summary>
    public static NavGrid Build(Engine engine, float floorY, float radius = 0.4f, float cell = DefaultCell, float step = 0.45f, float maxExtent = 200f)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var colliders = new List<Collider>();
        foreach (var o in engine.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            colliders.Clear();
            o.GetComponents(colliders);
            foreach (var c in colliders)
            {
                if (!IsSolidStatic(c) || !c.InWorld) continue;
                var (lo, hi) = c.Bounds;
                if (hi.Y < floorY - 1f || lo.Y > floorY + 3f) continue;
                min = Vector2.Min(min, new Vector2(lo.X, lo.Z));
                max = Vector2.Max(max, new Vector2(hi.X, hi.Z));
            }
        }
        if (min.X > max.X) { min = new Vector2(-1); max = new Vector2(1); }
        var size = Vector2.Min(max - min, new Vector2(maxExtent));
        int w = Math.Max(1, (int)MathF.Ceiling(size.X / cell));
        int d = Math.Max(1, (int)MathF.Ceiling(size.Y / cell));
        var grid = new NavGrid(cell, min, w, d, floorY);
        var touching = new List<Collider>();
        int count = 0;
        for (int z = 0; z < d; z++)
        for (int x = 0; x < w; x++)
        {
            int i = z * w + x;
            var c = grid.CellCentre(x, z);
            if (!FindFloor(new Vector3(c.X, floorY + 2.2f, c.Y), 4f, out float y) || MathF.Abs(y - floorY) > step) continue;
            grid.height[i] = y;
            if (Blocked(new Vector3(c.X, y + radius + 0.15f, c.Y), radius, touching)) continue;
            if (Blocked(new Vector3(c.X, y + 1.3f, c.Y), radius, touching)) continue;
            grid.walkable[i] = true;
            count++;
        }
        grid.WalkableCount = count;
        return grid;
    }

    static bool IsSolidStatic(Collider c) => !c.IsTrigger && c.AttachedRigidBody is null && c.Enabled;

    /// <summary>The first static floor under a point, skipping characters and other moving bodies.</summary>
    static bool FindFloor(Vector3 from, float reach, out float y)
    {
        y = 0f;
        float done = 0f;
        for (int k = 0; k < 6; k++)
        {
            if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, reach - done, Physics.DefaultRaycastLayers, TriggerQuery.Ignore)) return false;
            if (hit.Collider.AttachedRigidBody is null)
            {
                if (hit.Normal.Y < 0.7f) return false;
                y = hit.Point.Y;
                return true;
            }
            from = hit.Point - new Vector3(0, 0.05f, 0);
            done += hit.Distance + 0.05f;
        }
        return false;
    }

    static bool Blocked(Vector3 centre, float radius, List<Collider> touching)
    {
        touching.Clear();
        Physics.OverlapSphere(centre, radius, touching, Physics.DefaultRaycastLayers, TriggerQuery.Ignore);
        foreach (var c in touching) if (IsSolidStatic(c)) return true;
        return false;
    }

    public Vector2 CellCentre(int x, int z) => Origin + new Vector2((x + 0.5f) * CellSize, (z + 0.5f) * CellSize);

    public Vector3 WorldOf(int cell) { var c = CellCentre(cell % Width, cell / Width); return new Vector3(c.X, height[cell], c.Y); }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && walkable[z * Width + x];

    public bool IsWalkable(Vector3 p) { var (x, z) = CellOf(p); return IsWalkable(x, z); }

    public (int x, int z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    /// <summary>The walkable cell nearest to a point, looking at most <paramref name="rings"/> cells out; -1 when there is none.</summary>
    public int NearestWalkable(Vector3 p, int rings = 8)
    {
        var (cx, cz) = CellOf(p);
        if (IsWalkable(cx, cz)) return cz * Width + cx;
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 1; r <= rings && best < 0; r++)
        for (int dz = -r; dz <= r; dz++)
        for (int dx = -r; dx <= r; dx++)
        {
            if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
            int x = cx + dx, z = cz + dz;
            if (!IsWalkable(x, z)) continue;
            var c = CellCentre(x, z);
            float d = Vector2.DistanceSquared(c, new Vector2(p.X, p.Z));
            if (d < bestD) { bestD = d; best = z * Width + x; }
        }
        return best;
    }

    /// <summary>True when a walker can go straight between two points: every cell the line crosses is walkable.</summary>
    public bool StraightLine(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.5f)));
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            if (!IsWalkable(new Vector3(a.X + d.X * t, 0, a.Z + d.Y * t))) return false;
        }
        return true;
    }

    /// <summary>
    /// A* from one point to another; fills <paramref name="path"/> with cells from the start to the
    /// goal (both moved to their nearest walkable cell). False when the goal cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<int> path)
    {
        path.Clear();
        int start = NearestWalkable(from), goal = NearestWalkable(to);
        if (start < 0 || goal < 0) return false;
        search++;
        heapCount = 0;
        Touch(start);
        g[start] = 0f;
        parent[start] = -1;
        Push(start, Heuristic(start, goal));
        int gx = goal % Width, gz = goal / Width;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goal)
            {
                for (int c = goal; c >= 0; c = parent[c]) path.Add(c);
                path.Reverse();
                return true;
            }
            int x = cur % Width, z = cur / Width;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = x + dx, nz = z + dz;
                if (!IsWalkable(nx, nz)) continue;
                // No cutting corners past a wall.
                if (dx != 0 && dz != 0 && (!IsWalkable(x + dx, z) || !IsWalkable(x, z + dz))) continue;
                int n = nz * Width + nx;
                Touch(n);
                if (closed[n]) continue;
                float cost = g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                if (cost >= g[n]) continue;
                g[n] = cost;
                parent[n] = cur;
                Push(n, cost + Octile(nx - gx, nz - gz));
            }
        }
        return false;
    }

    float Heuristic(int a, int b) => Octile(a % Width - b % Width, a / Width - b / Width);

    static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx); dz = Math.Abs(dz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    void Touch(int n)
    {
        if (stamp[n] == search) return;
        stamp[n] = search;
        g[n] = float.MaxValue;
        closed[n] = false;
        parent[n] = -1;
    }

    void Push(int cell, float key)
    {
        if (heapCount == heapCell.Length)
        {
            Array.Resize(ref heapCell, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapCell[i] = heapCell[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heapCell[i] = cell;
        heapKey[i] = key;
    }

    int Pop()
    {
        int top = heapCell[0];
        int lastCell = heapCell[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= lastKey) break;
            heapCell[i] = heapCell[c];
            heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0) { heapCell[i] = lastCell; heapKey[i] = lastKey; }
        return top;
    }
}
