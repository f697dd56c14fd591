using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

public enum Team { Player, Enemy }

/// <summary>The live kit characters of the running engine, so AI can look for foes without searching the scene.</summary>
public sealed class KitWorld : EngineSystem
{
    /// <summary>Characters left on the Default layer are put here, so sensing asks the physics broad phase for characters alone.</summary>
    public const int CharacterLayer = 11;

    readonly List<KitCharacter> characters = new();
    int sensingMask = 1 << CharacterLayer;
    long senseSlots;

    public KitWorld() => Layers.SetName(CharacterLayer, "Character");

    public IReadOnlyList<KitCharacter> Characters => characters;

    /// <summary>The layers kit characters are on.</summary>
    public int SensingMask => sensingMask;

    internal void Add(KitCharacter c)
    {
        if (!characters.Contains(c)) characters.Add(c);
        var o = c.Object;
        if (o.Layer == Layers.Default) o.Layer = CharacterLayer;
        sensingMask |= 1 << (o.Layer & 31);
    }

    /// <summary>Where in its interval the next AI looks around (the first at once): spread evenly, so looks of many AI fall on different frames.</summary>
    internal float NextSensePhase() => (float)(senseSlots++ * 0.6180339887498949 % 1.0);
    internal void Remove(KitCharacter c)
    {
        characters.Remove(c);
        // A removed character must not be handed out by the grid of this frame.
        gridFrame = long.MinValue;
    }

    // ---- where the characters stand: a grid per team, built at most once a frame ----------------

    const float MinCell = 6f;
    const int MaxCellsPerSide = 256;
    /// <summary>How far a character may have moved since the grid was built and still be found (a frame's run, with room).</summary>
    const float Slack = 1f;
    const int Teams = 2;

    long gridFrame = long.MinValue;
    int gridCount;
    float cell = MinCell, minX, minZ;
    int cols, rows;
    KitCharacter[] sorted = new KitCharacter[64];
    int[] keys = new int[64];
    int[] cellStart = new int[1];

    /// <summary>
    /// Adds to <paramref name="results"/> the live, enabled characters not of <paramref name="team"/>
    /// whose cells overlap the square of half size <paramref name="reach"/> around <paramref name="center"/>
    /// (a few past it: the caller measures). Allocates nothing once sized.
    /// </summary>
    internal void FoesAround(Team team, Vector3 center, float reach, List<KitCharacter> results)
    {
        if (gridFrame != GameTime.FrameCount || gridCount != characters.Count) BuildGrid();
        if (gridCount == 0) return;
        float r = reach + Slack;
        int x0 = Math.Clamp((int)MathF.Floor((center.X - r - minX) / cell), 0, cols - 1);
        int x1 = Math.Clamp((int)MathF.Floor((center.X + r - minX) / cell), 0, cols - 1);
        int z0 = Math.Clamp((int)MathF.Floor((center.Z - r - minZ) / cell), 0, rows - 1);
        int z1 = Math.Clamp((int)MathF.Floor((center.Z + r - minZ) / cell), 0, rows - 1);
        if (center.X + r < minX || center.Z + r < minZ || center.X - r > minX + cols * cell || center.Z - r > minZ + rows * cell) return;
        int cellsPerTeam = cols * rows;
        for (int t = 0; t < Teams; t++)
        {
            if (t == (int)team) continue;
            int baseKey = t * cellsPerTeam;
            for (int z = z0; z <= z1; z++)
            {
                int row = baseKey + z * cols;
                int from = cellStart[row + x0], to = cellStart[row + x1 + 1];
                for (int i = from; i < to; i++) results.Add(sorted[i]);
            }
        }
    }

    void BuildGrid()
    {
        gridFrame = GameTime.FrameCount;
        int n = characters.Count;
        gridCount = n;
        if (n == 0) return;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = characters[i].Transform.Position;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        // Wide worlds get wider cells, so the grid stays small.
        cell = MathF.Max(MinCell, MathF.Max(x1 - x0, z1 - z0) / (MaxCellsPerSide - 1));
        minX = x0;
        minZ = z0;
        cols = (int)((x1 - x0) / cell) + 1;
        rows = (int)((z1 - z0) / cell) + 1;
        int cellsPerTeam = cols * rows;
        int total = cellsPerTeam * Teams;
        if (cellStart.Length < total + 1) cellStart = new int[Math.Max(total + 1, cellStart.Length * 2)];
        if (keys.Length < n) { keys = new int[Math.Max(n, keys.Length * 2)]; sorted = new KitCharacter[keys.Length]; }
        Array.Clear(cellStart, 0, total + 1);
        for (int i = 0; i < n; i++)
        {
            var c = characters[i];
            var p = c.Transform.Position;
            int cx = Math.Clamp((int)((p.X - minX) / cell), 0, cols - 1);
            int cz = Math.Clamp((int)((p.Z - minZ) / cell), 0, rows - 1);
            int key = ((int)c.team & 1) * cellsPerTeam + cz * cols + cx;
            keys[i] = key;
            cellStart[key + 1]++;
        }
        for (int k = 0; k < total; k++) cellStart[k + 1] += cellStart[k];
        // Counting sort into the cells; cellStart[k] walks forward, then is put back.
        for (int i = 0; i < n; i++) sorted[cellStart[keys[i]]++] = characters[i];
        for (int k = total; k > 0; k--) cellStart[k] = cellStart[k - 1];
        cellStart[0] = 0;
        Array.Clear(sorted, n, sorted.Length - n);
    }
}
