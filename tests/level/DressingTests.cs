/*
 * Checks the geometry of the level tables with plain boxes, without running a scene. The first
 * tests call the Dressing builders with sample sizes and check that the pieces meet, stay apart
 * and stand where they should. The later ones read each level's layout and check camera flights,
 * walking routes and lift frames against its blocks. Box turns a block or pipe into its low and
 * high corners, and Overlap and Contains work on those corners. Turned blocks have no such box, so
 * the level tests filter them out first.
 */
using System.Numerics;
using FactoryRescue.Game.SceneData;

namespace FactoryRescue.Tests.Level;

using Game = FactoryRescue.Game;

/// <summary>The repeated fittings of the level tables, and the dressing of the levels against their cameras and walks.</summary>
public sealed class DressingTests
{
    /// <summary>
    /// Slack for float rounding, so that two pieces that merely share a face do not count as
    /// overlapping.
    /// </summary>
    const float Touch = 0.001f;

    /// <summary>
    /// Half the size either side of the centre gives the true bounds only for an unturned block, so
    /// a block with a yaw fails the test here instead of giving a wrong box.
    /// </summary>
    static (Vector3 lo, Vector3 hi) Box(Block b)
    {
        Assert.Equal(0f, b.Yaw);
        return (b.Centre - b.Size / 2f, b.Centre + b.Size / 2f);
    }

    /// <summary>
    /// The length runs along the pipe's axis and the radius fills the other two directions; any
    /// axis other than x or z is taken as upright. A pipe along x of length 4 and radius 0.5
    /// reaches 2, 0.5 and 0.5 from its centre. The box encloses the round pipe, so its corners lie
    /// outside the real surface.
    /// </summary>
    static (Vector3 lo, Vector3 hi) Box(Pipe p)
    {
        var half = p.Axis switch
        {
            'x' => new Vector3(p.Length / 2f, p.Radius, p.Radius),
            'z' => new Vector3(p.Radius, p.Radius, p.Length / 2f),
            _ => new Vector3(p.Radius, p.Length / 2f, p.Radius),
        };
        return (p.Centre - half, p.Centre + half);
    }

    /// <summary>True when two boxes share some volume, not just a face.</summary>
    static bool Overlap((Vector3 lo, Vector3 hi) a, (Vector3 lo, Vector3 hi) b) =>
        a.lo.X < b.hi.X - Touch && b.lo.X < a.hi.X - Touch &&
        a.lo.Y < b.hi.Y - Touch && b.lo.Y < a.hi.Y - Touch &&
        a.lo.Z < b.hi.Z - Touch && b.lo.Z < a.hi.Z - Touch;

    /// <summary>
    /// A positive grow widens the box on all sides, which keeps a point that far away from it. A
    /// point exactly on the widened face counts as outside.
    /// </summary>
    static bool Contains((Vector3 lo, Vector3 hi) box, Vector3 p, float grow) =>
        p.X > box.lo.X - grow && p.X < box.hi.X + grow &&
        p.Y > box.lo.Y - grow && p.Y < box.hi.Y + grow &&
        p.Z > box.lo.Z - grow && p.Z < box.hi.Z + grow;

    public static TheoryData<float, float, float, float, float> Bands() => new()
    {
        { 30, 34, 5.2f, 0.3f, 0.15f },
        { 38, 38, 0, 2.4f, 0.1f },
        { 12, 40, 3, 1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_band_lies_on_the_four_walls_of_its_hall_and_its_pieces_meet_without_overlapping(float width, float depth, float bottom, float height, float proud)
    {
        var band = Dressing.Band(Game.SceneData.Surface.Concrete, width, depth, bottom, height, proud);
        Assert.Equal(4, band.Length);
        var boxes = band.Select(Box).ToArray();
        for (int i = 0; i < boxes.Length; i++)
        {
            var (lo, hi) = boxes[i];
            Assert.Equal(bottom, lo.Y, 4);
            Assert.Equal(bottom + height, hi.Y, 4);
            // Inside the hall, its back on one wall.
            Assert.True(lo.X >= -width / 2f - Touch && hi.X <= width / 2f + Touch && lo.Z >= -depth / 2f - Touch && hi.Z <= depth / 2f + Touch);
            // One of the piece's four sides must coincide with a wall of the hall, which is
            // centred on the origin.
            Assert.True(MathF.Abs(lo.X + width / 2f) < Touch || MathF.Abs(hi.X - width / 2f) < Touch || MathF.Abs(lo.Z + depth / 2f) < Touch || MathF.Abs(hi.Z - depth / 2f) < Touch);
            for (int k = i + 1; k < boxes.Length; k++) Assert.False(Overlap(boxes[i], boxes[k]), $"pieces {i} and {k} overlap");
        }
        // The corners are closed: the union reaches round the whole hall.
        Assert.Equal(new Vector2(-width / 2f, -depth / 2f), new Vector2(boxes.Min(b => b.lo.X), boxes.Min(b => b.lo.Z)));
        Assert.Equal(new Vector2(width / 2f, depth / 2f), new Vector2(boxes.Max(b => b.hi.X), boxes.Max(b => b.hi.Z)));
        // Two pieces must give way to the others at the corners, by the band's thickness at each
        // end. For a hall of 30 by 34 and a thickness of 0.15 that is 128 less 0.6, or 127.4. A
        // larger sum would mean doubled corners, a smaller one gaps.
        Assert.Equal(2 * (width + depth) - 4 * proud, boxes.Sum(b => MathF.Max(b.hi.X - b.lo.X, b.hi.Z - b.lo.Z)), 3);
    }

    [Theory]
    [InlineData(3.8f, 3.2f, 0.15f)]
    [InlineData(1f, 6f, 0.3f)]
    public void An_outline_is_flat_on_the_floor_and_its_stripes_meet_at_the_corners_without_overlapping(float sizeX, float sizeZ, float line)
    {
        var boxes = Dressing.Outline(new Vector3(2, 0, -3), sizeX, sizeZ, line).Select(Box).ToArray();
        Assert.All(boxes, b => { Assert.Equal(0f, b.lo.Y, 4); Assert.True(b.hi.Y <= 0.03f); });
        for (int i = 0; i < boxes.Length; i++)
            for (int k = i + 1; k < boxes.Length; k++) Assert.False(Overlap(boxes[i], boxes[k]), $"stripes {i} and {k} overlap");
        // The outline is centred on the given point: with a width of 3.8 around X 2 its low edge
        // is at 0.1, and with a depth of 3.2 around Z -3 its high edge is at -1.4.
        Assert.Equal(2 - sizeX / 2f, boxes.Min(b => b.lo.X), 4);
        Assert.Equal(-3 + sizeZ / 2f, boxes.Max(b => b.hi.Z), 4);
        // Along its edges a point is striped; inside it is bare floor.
        Assert.Contains(boxes, b => Contains(b, new Vector3(2 + sizeX / 2f - line / 2f, 0.01f, -3), 0));
        Assert.DoesNotContain(boxes, b => Contains(b, new Vector3(2, 0.01f, -3), 0));
    }

    [Theory]
    [InlineData('x', 26f, 1.2f, 2.5f)]
    [InlineData('z', 11f, 1.2f, 2.5f)]
    [InlineData('z', 5f, 0.8f, 1.6f)]
    public void A_rack_s_crates_stand_on_its_shelves_between_its_uprights(char axis, float length, float depth, float bay)
    {
        float[] shelves = [0.15f, 1.6f, 3.05f];
        var rack = Dressing.Rack(new Vector3(4, 0, -2), length, axis, depth, shelves, bay);
        // Uprights and boards share the steel surface, so height tells them apart: over 1 is an
        // upright, under 1 a board. A shelf spacing or board that crosses this limit would upset
        // the checks below.
        var uprights = rack.Where(b => b.Surface == Game.SceneData.Surface.Steel && b.Size.Y > 1f).Select(Box).ToArray();
        var boards = rack.Where(b => b.Surface == Game.SceneData.Surface.Steel && b.Size.Y < 1f).Select(Box).ToArray();
        var crates = rack.Where(b => b.Surface == Game.SceneData.Surface.Crate).Select(Box).ToArray();
        Assert.Equal(shelves.Length, boards.Length);
        Assert.NotEmpty(crates);
        foreach (var c in crates)
        {
            // The shelf heights given to Rack are the tops of the boards, so each crate's
            // underside must match one of them.
            Assert.Contains(shelves, top => MathF.Abs(c.lo.Y - top) < Touch);
            Assert.All(uprights, u => Assert.False(Overlap(c, u), "a crate runs into an upright"));
            Assert.True(c.hi.Y < uprights[0].hi.Y, "a crate stands above the uprights");
        }
        // No two shelves' loads meet, and each shelf has some bays left empty.
        for (int j = 0; j < shelves.Length - 1; j++)
            Assert.All(crates.Where(c => MathF.Abs(c.lo.Y - shelves[j]) < Touch), c => Assert.True(c.hi.Y < shelves[j + 1] - 0.08f));
        // The limit is one crate for each shelf in each gap between uprights. Five uprights and
        // three shelves would make 12, so the rack must carry fewer than that.
        Assert.True(crates.Length < shelves.Length * (uprights.Length - 1));
    }

    [Theory]
    [InlineData(1.3f, 4.5f)]
    [InlineData(0.6f, 2f)]
    public void A_tank_s_solid_core_stays_inside_its_shell_on_its_plinth(float radius, float height)
    {
        var at = new Vector3(-15, 0, -8);
        var blocks = Dressing.Tank(at, radius, height);
        var shell = Dressing.TankShell(at, radius, height);
        var core = Box(blocks.Single(b => b.Surface == Game.SceneData.Surface.Steel));
        var plinth = Box(blocks.Single(b => b.Surface == Game.SceneData.Surface.Concrete));
        // The shell may be made of several pipes; the longest one is taken as the body that has to
        // hide the core.
        var body = shell.OrderByDescending(p => p.Length).First();
        var (shellLo, shellHi) = Box(body);
        Assert.Equal(plinth.hi.Y, core.lo.Y, 4);
        Assert.Equal(plinth.hi.Y, shellLo.Y, 4);
        Assert.Equal(shellHi.Y, core.hi.Y, 4);
        // The core's corners are within the round shell.
        float corner = new Vector2(core.hi.X - at.X, core.hi.Z - at.Z).Length();
        // The distance is measured to the core's corner because the shell is round, and its box
        // would also accept points outside it. For a radius of 1.3 a square core with a half side
        // of 0.9 reaches about 1.27 and still fits.
        Assert.True(corner < radius, $"the core's corner {corner} pokes out of a shell of radius {radius}");
        Assert.True(plinth.hi.X - at.X > radius, "the shell overhangs its plinth");
    }

    /// <summary>
    /// These numbers are indexes into GamePlayScene.Levels. A level added there is not checked
    /// until its index is added here.
    /// </summary>
    public static TheoryData<int> AllLevels() => [0, 1, 2, 3, 4, 5, 6, 7];

    /// <summary>The dressed halls; the earlier levels were laid out round their cameras by hand.</summary>
    public static TheoryData<int> DressedLevels() => [3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(DressedLevels))]
    public void The_cut_scene_camera_flies_clear_of_every_block_and_pipe(int level)
    {
        var layout = GamePlayScene.Levels[level].layout;
        var solids = layout.Blocks.Where(b => b.Yaw == 0f).Select(Box).Concat(layout.Pipes.Select(Box)).ToArray();
        var shots = layout.CutScene;
        for (int i = 0; i < shots.Length; i++)
        {
            foreach (var s in solids) Assert.False(Contains(s, shots[i].Position, 0.3f), $"shot {i} at {shots[i].Position} is inside {s}");
            if (i == 0) continue;
            // Between two shots it flies about straight.
            for (int k = 1; k < 10; k++)
            {
                // Nine points between the two shots are tried, the ends having their own check
                // with a wider margin. On a flight of 10 that is one point per unit, so a thinner
                // block could fall between two of them.
                var p = Vector3.Lerp(shots[i - 1].Position, shots[i].Position, k / 10f);
                foreach (var s in solids) Assert.False(Contains(s, p, 0.1f), $"the flight to shot {i} passes {p} inside {s}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_walk_and_round_of_the_tables_is_clear_of_the_blocks(int level)
    {
        var layout = GamePlayScene.Levels[level].layout;
        // What stands between the ankles and the head, grown by a body's half width.
        var solids = layout.Blocks.Where(b => b.Yaw == 0f && b.Centre.Y + b.Size.Y / 2f > 0.3f && b.Centre.Y - b.Size.Y / 2f < 1.8f).Select(Box).ToArray();
        // A route with fewer than two points has no leg to walk and is left out.
        var walks = layout.Captives.Select(c => c.Walk).Concat(layout.Foes.Select(f => f.Patrol)).Where(w => w.Length > 1);
        foreach (var walk in walks)
            for (int i = 1; i < walk.Length; i++)
                for (int k = 0; k <= 20; k++)
                {
                    // Each leg is tried at 21 points, both ends included, so a leg of 10 is
                    // checked every 0.5.
                    var p = Vector3.Lerp(walk[i - 1], walk[i], k / 20f);
                    // Height is left out, because the filter above has already kept only blocks
                    // that a body would meet. A slab 0.2 high or a beam with its underside at 2 is
                    // no obstacle.
                    Assert.DoesNotContain(solids, s => p.X > s.lo.X - 0.35f && p.X < s.hi.X + 0.35f && p.Z > s.lo.Z - 0.35f && p.Z < s.hi.Z + 0.35f);
                }
    }
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void An_elevator_frame_ends_under_the_roof_above_it_and_clears_the_car_at_the_top(int level)
    {
        var layout = GamePlayScene.Levels[level].layout;
        foreach (var lift in layout.Lifts)
        {
            // The car's ceiling at the upper landing is 3 m above its floor.
            Assert.True(lift.FrameTop >= lift.FloorHeight + 3f, $"the frame ends at {lift.FrameTop}, below the car at the top");
            var p = lift.Position;
            // Whatever overhangs the shaft (the frame is 3.1 m square, turned any way) above the car.
            foreach (var (lo, hi) in layout.Blocks.Where(b => b.Yaw == 0f).Select(Box))
            {
                // Half the diagonal of a 3.1 square is about 2.19, so a reach of 2.2 covers the
                // frame however it is turned.
                bool over = lo.X < p.X + 2.2f && hi.X > p.X - 2.2f && lo.Z < p.Z + 2.2f && hi.Z > p.Z - 2.2f;
                // Only blocks whose underside is above the raised car matter, with 0.1 of slack;
                // lower ones such as landings are passed over. For a lift at height 0 rising 5, a
                // roof at 8.5 is checked, and the frame's top must then lie between 8 and 8.5.
                if (over && lo.Y > p.Y + lift.FloorHeight + 2.9f)
                    Assert.True(p.Y + lift.FrameTop <= lo.Y + 1e-3f, $"the frame's top at {p.Y + lift.FrameTop} goes into the block from {lo} to {hi}");
            }
        }
    }
}
