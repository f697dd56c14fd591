using System.Numerics;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Repeated fittings for the level tables: rows of pillars and beams, bands round a hall's walls,
/// walkways high on a wall, shelving, floor stripes and tanks. All of it sits against walls or
/// overhead, so a table calls these where the way is free.
/// </summary>
public static class Dressing
{
    /// <summary><paramref name="count"/> copies of a block, each <paramref name="step"/> on from the last.</summary>
    public static Block[] Row(Block first, Vector3 step, int count)
    {
        var row = new Block[count];
        for (int i = 0; i < count; i++) row[i] = first with { Centre = first.Centre + step * i };
        return row;
    }

    /// <summary><paramref name="count"/> copies of a pipe, each <paramref name="step"/> on from the last.</summary>
    public static Pipe[] PipeRow(Pipe first, Vector3 step, int count)
    {
        var row = new Pipe[count];
        for (int i = 0; i < count; i++) row[i] = first with { Centre = first.Centre + step * i };
        return row;
    }

    /// <summary>
    /// A band round the inside of a hall made by <see cref="Halls.Hall"/>, <paramref name="proud"/>
    /// off its walls, from <paramref name="bottom"/> up <paramref name="height"/>. The side pieces
    /// stop against the end pieces, so no two faces lie on each other at the corners.
    /// </summary>
    public static Block[] Band(Surface s, float width, float depth, float bottom, float height, float proud = 0.1f)
    {
        float hw = width / 2f, hd = depth / 2f, y = bottom + height / 2f;
        return
        [
            new(s, new(0, y, -hd + proud / 2f), new(width, height, proud)),
            new(s, new(0, y, hd - proud / 2f), new(width, height, proud)),
            new(s, new(-hw + proud / 2f, y, 0), new(proud, height, depth - 2 * proud)),
            new(s, new(hw - proud / 2f, y, 0), new(proud, height, depth - 2 * proud)),
        ];
    }

    /// <summary>
    /// A steel walkway along a wall, its deck's top at <paramref name="deckTop"/>: the deck, a hand
    /// rail and knee rail on posts along its open edge, and brackets under it back to the wall.
    /// <paramref name="wall"/> is the wall's inner face (x for a run along 'z', z for a run along
    /// 'x'); the walkway reaches <paramref name="width"/> into the hall from it.
    /// </summary>
    public static Block[] Catwalk(float wall, float deckTop, float from, float to, char axis, float width = 1.2f, float postEvery = 2f)
    {
        float inward = wall > 0 ? -1f : 1f, length = to - from, mid = (from + to) / 2f;
        float deck = wall + inward * width / 2f, edge = wall + inward * (width - 0.05f);
        // Positions and sizes alike, given across the run, up and along it.
        Vector3 At(float across, float y, float along) => axis == 'z' ? new(across, y, along) : new(along, y, across);
        var list = new List<Block>
        {
            new(Steel, At(deck, deckTop - 0.05f, mid), At(width, 0.1f, length)),
            new(Fence, At(edge, deckTop + 1.0f, mid), At(0.06f, 0.06f, length)),
            new(Fence, At(edge, deckTop + 0.5f, mid), At(0.04f, 0.04f, length)),
        };
        int posts = Math.Max(1, (int)MathF.Round(length / postEvery));
        for (int i = 0; i <= posts; i++)
        {
            float along = from + 0.05f + (length - 0.1f) * i / posts;
            list.Add(new(Fence, At(edge, deckTop + 0.5f, along), At(0.06f, 1f, 0.06f)));
            // A bracket under every other post, from the wall out under the deck's edge.
            if (i % 2 == 0) list.Add(new(Steel, At(deck, deckTop - 0.3f, along), At(width, 0.4f, 0.08f)));
        }
        return [.. list];
    }

    /// <summary>
    /// Shelving along a wall on the floor at <paramref name="floorCentre"/>: uprights at both ends
    /// and every <paramref name="bay"/> metres, a shelf at each of <paramref name="shelves"/>
    /// (heights of their tops), and a crate in two bays of three on each shelf, the pattern moved
    /// on a bay from shelf to shelf so the load looks stacked by hand.
    /// </summary>
    public static Block[] Rack(Vector3 floorCentre, float length, char axis, float depth, float[] shelves, float bay = 2.5f, float crate = 0.9f)
    {
        Vector3 At(float along, float y) => axis == 'z' ? new(floorCentre.X, y, floorCentre.Z + along) : new(floorCentre.X + along, y, floorCentre.Z);
        Vector3 Size(float along, float y, float across) => axis == 'z' ? new(across, y, along) : new(along, y, across);
        int bays = Math.Max(1, (int)MathF.Round(length / bay));
        float step = length / bays, top = shelves[^1] + crate + 0.2f;
        var list = new List<Block>();
        for (int i = 0; i <= bays; i++)
            list.Add(new(Steel, At(-length / 2f + i * step, top / 2f), Size(0.1f, top, depth)));
        for (int j = 0; j < shelves.Length; j++)
        {
            // A little shallower than the uprights, so their faces do not lie on each other.
            list.Add(new(Steel, At(0, shelves[j] - 0.04f), Size(length, 0.08f, depth - 0.04f)));
            for (int i = 0; i < bays; i++)
                if ((i + j) % 3 != 2)
                    list.Add(new(Crate, At(-length / 2f + (i + 0.5f) * step, shelves[j] + crate / 2f), Size(Math.Min(crate * 1.3f, step - 0.3f), crate, depth * 0.85f)));
        }
        return [.. list];
    }

    /// <summary>Hazard stripes round a rectangle on the floor; the pieces meet at the corners without lying on each other.</summary>
    public static Block[] Outline(Vector3 centre, float sizeX, float sizeZ, float line = 0.15f)
    {
        float hx = sizeX / 2f, hz = sizeZ / 2f, y = centre.Y + 0.01f;
        return
        [
            new(Hazard, new(centre.X, y, centre.Z - hz + line / 2f), new(sizeX, 0.02f, line)),
            new(Hazard, new(centre.X, y, centre.Z + hz - line / 2f), new(sizeX, 0.02f, line)),
            new(Hazard, new(centre.X - hx + line / 2f, y, centre.Z), new(line, 0.02f, sizeZ - 2 * line)),
            new(Hazard, new(centre.X + hx - line / 2f, y, centre.Z), new(line, 0.02f, sizeZ - 2 * line)),
        ];
    }

    /// <summary>
    /// What makes a standing tank solid: a concrete plinth and a steel core inside the shell
    /// (<see cref="TankShell"/>), so the player and rounds stop at it.
    /// </summary>
    public static Block[] Tank(Vector3 floorAt, float radius, float height)
    {
        float core = radius * 1.38f;
        return
        [
            new(Concrete, floorAt + new Vector3(0, 0.15f, 0), new(radius * 2f + 0.4f, 0.3f, radius * 2f + 0.4f)),
            new(Steel, floorAt + new Vector3(0, 0.3f + height / 2f, 0), new(core, height, core)),
        ];
    }

    /// <summary>The round shell of a tank on its plinth, its narrower lid, and a hoop round its middle.</summary>
    public static Pipe[] TankShell(Vector3 floorAt, float radius, float height) =>
    [
        new(floorAt + new Vector3(0, 0.3f + height / 2f, 0), height, 'y', radius),
        new(floorAt + new Vector3(0, 0.3f + height + 0.15f, 0), 0.3f, 'y', radius * 0.7f),
        new(floorAt + new Vector3(0, 0.3f + height * 0.5f, 0), 0.2f, 'y', radius + 0.05f),
    ];
}
