using System.Numerics;
using System.Runtime.CompilerServices;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Platform.Kit;

public enum Team { Player, Enemy }

/// <summary>The live kit characters of the running engine, so AI can look for foes without searching the scene.</summary>
public sealed class KitWorld : EngineSystem
{
    /// <summary>Characters left on the Default layer are put here, so sensing asks the physics broad phase for characters alone.</summary>
    public const int CharacterLayer = 11;

    readonly List<KitCharacter> characters = new();
    // Alongside, by slot (a character's place in the list): what each last handed in.
    Vector3[] at = new Vector3[64];
    int[] side = new int[64];
    // Slots handed in since the grid was last brought up to date.
    bool[] changed = new bool[64];
    int[] changedSlots = new int[64];
    int changedCount;
    int sensingMask = 1 << CharacterLayer;
    long senseSlots;

    public KitWorld() => Layers.SetName(CharacterLayer, "Character");

    public IReadOnlyList<KitCharacter> Characters => characters;

    /// <summary>The layers kit characters are on.</summary>
    public int SensingMask => sensingMask;

    internal void Add(KitCharacter c)
    {
        var o = c.Object;
        if (!characters.Contains(c))
        {
            int slot = characters.Count;
            characters.Add(c);
            EnsureSlots(slot + 1);
            c.kitWorld = this;
            c.kitSlot = slot;
            c.handedAt = at[slot] = o.Transform.Position;
            c.handedSide = side[slot] = c.isDead ? -1 : (int)c.team & 1;
            mustLayout = true;
        }
        if (o.Layer == Layers.Default) o.Layer = CharacterLayer;
        sensingMask |= 1 << (o.Layer & 31);
        // Sight rays leave this layer out: they are cast past the crowd.
        Engine.GetSystem<PhysicsWorld>().CrowdLayers |= 1 << CharacterLayer;
    }

    /// <summary>Where in its interval the next AI looks around (the first at once): spread evenly, so looks of many AI fall on different frames.</summary>
    internal float NextSensePhase() => (float)(senseSlots++ * 0.6180339887498949 % 1.0);
    internal void Remove(KitCharacter c)
    {
        int i = characters.IndexOf(c);
        if (i >= 0)
        {
            characters.RemoveAt(i);
            int n = characters.Count;
            Array.Copy(at, i + 1, at, i, n - i);
            Array.Copy(side, i + 1, side, i, n - i);
            for (int k = i; k < n; k++) characters[k].kitSlot = k;
        }
        c.kitSlot = -1;
        c.kitWorld = null;
        // A removed character must not be handed out by the next look, and the slots moved up.
        mustLayout = true;
    }

    /// <summary>
    /// A character hands in where it stands and its side (-1 when fallen), from where it moves: the
    /// grid is laid out from these, never from the characters themselves.
    /// </summary>
    internal void HandIn(int slot, Vector3 position, int sideOrFallen)
    {
        SenseProbe.HandIn();
        at[slot] = position;
        side[slot] = sideOrFallen;
        if (changed[slot]) return;
        changed[slot] = true;
        changedSlots[changedCount++] = slot;
    }

    void EnsureSlots(int n)
    {
        if (at.Length >= n) return;
        int size = Math.Max(n, at.Length * 2);
        Array.Resize(ref at, size);
        Array.Resize(ref side, size);
        Array.Resize(ref changed, size);
        Array.Resize(ref changedSlots, size);
        Array.Resize(ref keyOf, size);
        Array.Resize(ref sortedAt, size);
    }

    // ---- where the characters stand: a grid per team, built at most once a frame ----------------

    const float MinCell = 6f;
    const int MaxCellsPerSide = 256;
    const int Teams = 2;

    // Added or removed: laid out anew before the next look. One changed cell, fell or got up: laid
    // out anew at the next look, but once a frame at most (until then it stays where it was).
    bool mustLayout = true, layoutStale;
    long layoutFrame = long.MinValue;
    int gridLive;
    float cell = MinCell, minX, minZ;
    int cols, rows;
    KitCharacter[] sorted = new KitCharacter[64];
    Vector3[] places = new Vector3[64];
    // By slot: its cell (-1 when not in the grid) and where the layout put it.
    int[] keyOf = new int[64], sortedAt = new int[64];
    int[] cellStart = new int[1];
    // Counts changes to the grid: the last one for each cell, for each row of cells and for each
    // team, and the last layout (which moves them all). A check reads the cells only where the
    // team and then the row changed.
    long stamp = 1, layoutStamp = 1;
    long[] cellStamp = new long[1], rowStamp = new long[1];
    readonly long[] teamStamp = new long[Teams];

    /// <summary>Goes up whenever a place in the grid is written or the grid is laid out anew (what was handed in is applied first).</summary>
    internal long Stamp
    {
        get
        {
            if (changedCount > 0 || mustLayout) BuildGrid();
            return stamp;
        }
    }

    /// <summary>A foe found around a point: how far it is and which way (from where the grid has it).</summary>
    internal struct Nearby
    {
        public float Distance;
        public Vector3 Offset;
        public KitCharacter Character;
    }

    /// <summary>
    /// Fills <paramref name="nearest"/> with the characters not of <paramref name="team"/> that were
    /// live and enabled as they last handed themselves in, farther from <paramref name="center"/>
    /// than <paramref name="after"/> and at most <paramref name="reach"/> away, nearest first, as
    /// many as it holds; returns how many. Reads only the cells the reach touches and none of the
    /// characters: it measures from where each last handed in (a frame's run at most off), so
    /// whoever takes one checks that it is still live. Allocates nothing once sized.
    /// </summary>
    internal int NearestFoes(Team team, Vector3 center, float after, float reach, Span<Nearby> nearest)
    {
        if (changedCount > 0 || mustLayout) BuildGrid();
        SenseProbe.Pass(team, center, after, reach);
        if (gridLive == 0 || nearest.Length == 0 || reach < 0f) return 0;
        float r = reach, r2 = r * r, lo2 = after > 0f ? after * after : -1f;
        if (center.X + r < minX || center.Z + r < minZ || center.X - r > minX + cols * cell || center.Z - r > minZ + rows * cell) return 0;
        int z0 = Math.Clamp((int)MathF.Floor((center.Z - r - minZ) / cell), 0, rows - 1);
        int z1 = Math.Clamp((int)MathF.Floor((center.Z + r - minZ) / cell), 0, rows - 1);
        int cellsPerTeam = cols * rows, found = 0;
        for (int t = 0; t < Teams; t++)
        {
            if (t == (int)team) continue;
            int baseKey = t * cellsPerTeam;
            for (int z = z0; z <= z1; z++)
            {
                int row = baseKey + z * cols;
                if (cellStart[row] == cellStart[row + cols]) continue; // none of them in this row
                SenseProbe.Row();
                if (!RowStretch(center, r, r2, z, out int x0, out int x1)) continue;
                for (int i = cellStart[row + x0], to = cellStart[row + x1 + 1]; i < to; i++)
                {
                    var p = places[i] - center;
                    float d2 = p.LengthSquared();
                    SenseProbe.Weigh();
                    if (d2 > r2 || d2 <= lo2) continue;
                    SenseProbe.Reach();
                    float d = MathF.Sqrt(d2);
                    if (found == nearest.Length && d >= nearest[found - 1].Distance) continue;
                    int j = found < nearest.Length ? found++ : found - 1;
                    for (; j > 0 && nearest[j - 1].Distance > d; j--) nearest[j] = nearest[j - 1];
                    nearest[j] = new Nearby { Distance = d, Offset = p, Character = sorted[i] };
                }
            }
        }
        return found;
    }

    /// <summary>The stretch of row <paramref name="z"/>'s cells that the circle of reach around <paramref name="center"/> crosses; false when it misses the row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool RowStretch(Vector3 center, float r, float r2, int z, out int x0, out int x1)
    {
        float bz = minZ + z * cell;
        float dz = center.Z < bz ? bz - center.Z : center.Z > bz + cell ? center.Z - bz - cell : 0f;
        x0 = x1 = 0;
        if (dz > r) return false;
        float half = MathF.Sqrt(r2 - dz * dz);
        x0 = Math.Clamp((int)MathF.Floor((center.X - half - minX) / cell), 0, cols - 1);
        x1 = Math.Clamp((int)MathF.Floor((center.X + half - minX) / cell), 0, cols - 1);
        return true;
    }

    /// <summary>
    /// True when no character not of <paramref name="team"/> within <paramref name="reach"/> of
    /// <paramref name="center"/> came, went, moved, fell, got up or changed sides in the grid since
    /// <see cref="Stamp"/> was <paramref name="since"/>: a look over them would find them as before.
    /// Reads the stamps of the cells the reach touches, not the places.
    /// </summary>
    internal bool UnchangedSince(long since, Team team, Vector3 center, float reach)
    {
        if (changedCount > 0 || mustLayout) BuildGrid();
        if (layoutStamp > since) return false;
        if (gridLive == 0 || reach < 0f) return true;
        float r = reach, r2 = r * r;
        if (center.X + r < minX || center.Z + r < minZ || center.X - r > minX + cols * cell || center.Z - r > minZ + rows * cell) return true;
        int z0 = Math.Clamp((int)MathF.Floor((center.Z - r - minZ) / cell), 0, rows - 1);
        int z1 = Math.Clamp((int)MathF.Floor((center.Z + r - minZ) / cell), 0, rows - 1);
        int cellsPerTeam = cols * rows;
        for (int t = 0; t < Teams; t++)
        {
            if (t == (int)team || teamStamp[t] <= since) continue;
            int baseKey = t * cellsPerTeam;
            for (int z = z0; z <= z1; z++)
            {
                int row = baseKey + z * cols;
                if (rowStamp[t * rows + z] <= since || cellStart[row] == cellStart[row + cols]) continue;
                if (!RowStretch(center, r, r2, z, out int x0, out int x1)) continue;
                for (int k = row + x0; k <= row + x1; k++)
                    if (cellStamp[k] > since) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Brings the grid up to date with what was handed in since. Most frames in a fight only a few
    /// moved, and within their cells: their places are written and nothing else is touched. One that
    /// changed cell, fell or got up lays the whole grid out anew, still only from what was handed in,
    /// once a frame at most; a character come or gone, at once.
    /// </summary>
    void BuildGrid()
    {
        if (mustLayout || layoutStale && layoutFrame != GameTime.FrameCount) { Layout(); return; }
        int cellsPerTeam = cols * rows, waiting = 0;
        bool wrote = false;
        for (int k = 0; k < changedCount; k++)
        {
            int slot = changedSlots[k];
            int key = -1;
            if (side[slot] >= 0)
            {
                var p = at[slot];
                int cx = (int)MathF.Floor((p.X - minX) / cell), cz = (int)MathF.Floor((p.Z - minZ) / cell);
                key = cx < 0 || cz < 0 || cx >= cols || cz >= rows ? int.MinValue : side[slot] * cellsPerTeam + cz * cols + cx;
            }
            if (key != keyOf[slot])
            {
                // Waits for the next layout, where it stood till now.
                layoutStale = true;
                changedSlots[waiting++] = slot;
                continue;
            }
            if (key >= 0)
            {
                if (!wrote) { wrote = true; stamp++; }
                places[sortedAt[slot]] = at[slot];
                cellStamp[key] = rowStamp[key / cols] = teamStamp[side[slot]] = stamp;
            }
            changed[slot] = false;
        }
        changedCount = waiting;
        if (layoutStale && layoutFrame != GameTime.FrameCount) Layout();
    }

    void ClearChanged()
    {
        for (int k = 0; k < changedCount; k++) changed[changedSlots[k]] = false;
        changedCount = 0;
    }

    void Layout()
    {
        SenseProbe.Layout();
        layoutStamp = ++stamp;
        mustLayout = layoutStale = false;
        layoutFrame = GameTime.FrameCount;
        ClearChanged();
        int n = characters.Count;
        gridLive = 0;
        if (n == 0) return;
        if (sorted.Length < n) { sorted = new KitCharacter[Math.Max(n, sorted.Length * 2)]; places = new Vector3[sorted.Length]; }
        // The fallen are left out: no look has to step over them. The list holds only the enabled
        // (a character leaves it when switched off, its object deactivated or destroyed).
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            if (side[i] < 0) { keyOf[i] = -1; continue; }
            var p = at[i];
            gridLive++;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        if (gridLive == 0) return;
        // Wide worlds get wider cells, so the grid stays small.
        cell = MathF.Max(MinCell, MathF.Max(x1 - x0, z1 - z0) / (MaxCellsPerSide - 1));
        minX = x0;
        minZ = z0;
        cols = (int)((x1 - x0) / cell) + 1;
        rows = (int)((z1 - z0) / cell) + 1;
        int cellsPerTeam = cols * rows;
        int total = cellsPerTeam * Teams;
        if (cellStart.Length < total + 1)
        {
            cellStart = new int[Math.Max(total + 1, cellStart.Length * 2)];
            cellStamp = new long[cellStart.Length];
        }
        if (rowStamp.Length < rows * Teams) rowStamp = new long[Math.Max(rows * Teams, rowStamp.Length * 2)];
        Array.Clear(cellStart, 0, total + 1);
        for (int i = 0; i < n; i++)
        {
            if (side[i] < 0) continue;
            var p = at[i];
            int cx = Math.Clamp((int)((p.X - minX) / cell), 0, cols - 1);
            int cz = Math.Clamp((int)((p.Z - minZ) / cell), 0, rows - 1);
            int key = side[i] * cellsPerTeam + cz * cols + cx;
            keyOf[i] = key;
            cellStart[key + 1]++;
        }
        for (int k = 0; k < total; k++) cellStart[k + 1] += cellStart[k];
        // Counting sort into the cells, with their places alongside (the looks read them in order);
        // cellStart[k] walks forward, then is put back.
        for (int i = 0; i < n; i++)
        {
            if (keyOf[i] < 0) continue;
            int a = cellStart[keyOf[i]]++;
            sorted[a] = characters[i];
            places[a] = at[i];
            sortedAt[i] = a;
        }
        for (int k = total; k > 0; k--) cellStart[k] = cellStart[k - 1];
        cellStart[0] = 0;
        Array.Clear(sorted, gridLive, sorted.Length - gridLive);
    }
}
