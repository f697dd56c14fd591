/*
 * Builds small physics scenes and checks which ground NavGrid calls walkable and which paths it
 * finds there. Yard lays the floor and an optional wall, and a host step follows the building of
 * bodies before NavGrid.Build scans the scene at height 0. One test follows a path cell by cell
 * round the wall; the other asks about single points near different kinds of bodies.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Tools.Bot;
using static FactoryRescue.Tests.Physics.Build;

namespace FactoryRescue.Tests.Bot;

/// <summary>The bot's map of the ground: what it counts as walkable, and the paths it finds over it.</summary>
public sealed class NavGridTests
{
    /// <summary>
    /// Both points lie on the left, on opposite sides of the wall line z = 0, so the straight way
    /// between them is cut whenever a wall stands.
    /// </summary>
    static readonly Vector3 From = new(-5, 0, -5), To = new(-5, 0, 5);

    /// <summary>A 20 × 20 floor, with a wall across z = 0 from the left edge to <paramref name="wallEnd"/> when given.</summary>
    static HeadlessHost Yard(float? wallEnd)
    {
        var host = Host();
        // The floor is 1 thick and centred at -0.5, which puts its top at y = 0, the height given
        // to NavGrid.Build.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        if (wallEnd is { } end)
        {
            // The wall starts at the floor's left edge, x = -10. An end of 6 gives width 16 and
            // centre -2, so it spans -10 to 6 and leaves a gap of 4; an end of 10 spans the whole
            // floor.
            float width = end + 10f;
            Box("Wall", new Vector3(-10 + width / 2, 1, 0), new Vector3(width, 2, 0.5f));
        }
        host.Step();
        return host;
    }

    [Theory]
    [InlineData(6f, true)]   // a gap on the right: the way goes round
    [InlineData(10f, false)] // wall to wall: no way through
    public void A_path_goes_round_a_wall_over_walkable_cells_only_or_is_not_found(float wallEnd, bool reachable)
    {
        using var host = Yard(wallEnd);
        var grid = NavGrid.Build(host.Engine, 0f);
        var path = new List<int>();
        Assert.Equal(reachable, grid.FindPath(From, To, path));
        // A search that fails must leave the list empty, and there is no path left to examine.
        if (!reachable) { Assert.Empty(path); return; }

        Assert.True(grid.WalkableCount > 0);
        // Path cells are compared by their positions in the world, so the ends may miss the asked
        // points by less than one cell.
        Assert.True(Vector3.Distance(grid.WorldOf(path[0]), From) < grid.CellSize);
        Assert.True(Vector3.Distance(grid.WorldOf(path[^1]), To) < grid.CellSize);
        float length = 0f, furthestRight = float.MinValue;
        for (int i = 0; i < path.Count; i++)
        {
            var p = grid.WorldOf(path[i]);
            Assert.True(grid.IsWalkable(p));
            // Clear of the wall by the walker's radius.
            Assert.True(MathF.Abs(p.Z) > 0.25f + 0.4f || p.X > wallEnd + 0.4f, $"cell {p} touches the wall");
            furthestRight = MathF.Max(furthestRight, p.X);
            if (i > 0)
            {
                var step = p - grid.WorldOf(path[i - 1]);
                // A diagonal step is about 1.41 cells long and passes; skipping a cell makes at
                // least 2 and fails.
                Assert.True(step.Length() < grid.CellSize * 1.5f, "the path jumps");
                length += step.Length();
            }
        }
        Assert.True(furthestRight > wallEnd, "the path does not go round the wall's end");
        // The wall's end at x = 6 is 11 across and 5 along from either point, so the shortest way
        // round is about 24.2. The 1 taken off allows for ends that sit on cells and not on the
        // exact points.
        Assert.True(length > 2 * MathF.Sqrt(11 * 11 + 5 * 5) - 1f, $"a path of {length} is shorter than the way round");
    }

    [Fact]
    public void Moving_bodies_and_trigger_volumes_do_not_block_the_ground_static_boxes_and_steep_heights_do()
    {
        using var host = Yard(null);
        // The volume reaches from y = 0 to 2 and would block the ground under it if it counted as
        // solid.
        Box("Checkpoint", new Vector3(3, 1, 3), new Vector3(2, 2, 2), trigger: true);
        Ball("Rolling", new Vector3(-3, 0.5f, 3)).GetComponent<RigidBody>()!.IsKinematic = true;
        // The crate's top is at 1.2 and the slab's below at 0.2; the expected answers put the
        // limit for a step between the two.
        Box("Crate", new Vector3(3, 0.6f, -3), new Vector3(1.2f, 1.2f, 1.2f));
        Box("Slab", new Vector3(-3, 0.1f, -3), new Vector3(3, 0.2f, 3));
        // The bodies were added after Yard's own step, so another one is run before the grid is
        // built.
        host.Step();
        var grid = NavGrid.Build(host.Engine, 0f);

        Assert.True(grid.IsWalkable(new Vector3(3, 0, 3)), "a trigger volume blocked the ground");
        Assert.True(grid.IsWalkable(new Vector3(-3, 0, 3)), "a moving body blocked the ground");
        Assert.False(grid.IsWalkable(new Vector3(3, 0, -3)), "a crate's top or side counted as ground");
        Assert.True(grid.IsWalkable(new Vector3(-3, 0, -3)), "a low slab is a step, not a wall");
        Assert.False(grid.IsWalkable(new Vector3(30, 0, 0)), "outside the floor there is no ground");
    }
}
