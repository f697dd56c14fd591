/*
 * Checks the enemies' health bars, the breakable props, the lie of each level's floor and the
 * effects of a round on walls and housings. Some tests play a level through the headless host;
 * others read the level tables alone and need no host. Those build a WalkMap, whose constructor
 * marks the grid points where a body can stand; Flood then finds the points that can be walked to
 * from the start, and Near asks whether one of them is close to a goal. OnFloor and InTheWay
 * bypass the grid and test a given point against the blocks themselves.
 */
using System.Numerics;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

using Game = FactoryRescue.Game;

/// <summary>The floating bars over the enemies and the breakable props of the level tables.</summary>
public sealed class LevelPropsTests
{
    public static TheoryData<int> AllLevels() => [0, 1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [InlineData(GamePlayMode.Easy)]
    [InlineData(GamePlayMode.Hard)]
    public void Every_enemy_has_a_bar_that_starts_full_at_its_strength_follows_its_hits_and_goes_when_it_falls(GamePlayMode mode)
    {
        using var host = Enter(2, mode);
        Play(host);
        var enemies = Enemies();
        Assert.NotEmpty(enemies);
        foreach (var e in enemies)
        {
            var ai = e.GetComponent<AICharacter>()!;
            var bar = e.GetComponentInChildren<v_SpriteHealth>()!;
            Assert.NotNull(bar);
            Assert.Equal(ai.maxHealth, bar.healthSlider!.MaxValue);
            Assert.Equal(ai.maxHealth, bar.healthSlider.Value);
            // The hit is small enough to leave the enemy standing: on Hard, 400 becomes 370 after
            // one step, and the counter shows the size of the hit and not what is left.
            ai.TakeDamage(new DamageRecord(30, Player.Transform, "bullet"), false);
            host.Step();
            Assert.Equal(ai.maxHealth - 30, bar.healthSlider.Value);
            Assert.Equal("30", bar.damageCounter!.Text);
        }
        var first = enemies[0];
        Kill(host, first);
        host.Step(2);
        // The bar is looked for under the fallen enemy, so it must go while the others keep
        // theirs.
        Assert.Null(first.GetComponentInChildren<v_SpriteHealth>());
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void With_every_prop_standing_as_a_wall_the_way_reaches_every_goal_of_the_level(int level)
    {
        var (_, start, _, layout) = GamePlayScene.Levels[level];
        var map = new WalkMap(layout);
        // Flood itself fails the test if the start is not on open floor.
        var reached = map.Flood(start);
        // Goals are matched by distance because the goal's own point may be blocked, as when it
        // lies against a wall. Each kind has its own reach, from 0.6 metres for doors and drop
        // spots to 2 metres for enemies and captives.
        foreach (var v in layout.Checkpoints) Assert.True(map.Near(reached, v.Centre, 1f), $"checkpoint at {v.Centre} out of reach");
        // The spot tested lies 2.5 metres along both X and Z from where the carrier stands: a
        // carrier at (4, 0, 6) needs open floor near (6.5, 0, 8.5).
        foreach (var c in layout.Carriers) Assert.True(map.Near(reached, c.Position + new Vector3(2.5f, 0, 2.5f), 0.6f), $"the drop spot of carrier {c.Item} out of reach");
        // A door is approached from its negative Z side, one metre out.
        foreach (var d in layout.Doors) Assert.True(map.Near(reached, d.Position - new Vector3(0, 0, 1f), 0.6f), $"door {d.Name} out of reach");
        foreach (var f in layout.Foes) Assert.True(map.Near(reached, f.Position, 2f), $"enemy at {f.Position} out of reach");
        foreach (var c in layout.Captives) Assert.True(map.Near(reached, c.Position, 2f), $"captive {c.Name} out of reach");
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Parked_vehicles_stand_clear_of_walls_and_props_and_civilians_run_off_over_open_floor(int level)
    {
        var layout = GamePlayScene.Levels[level].layout;
        var map = new WalkMap(layout);
        foreach (var v in layout.Vehicles)
        {
            var turn = MathUtil.Euler(0f, v.Yaw, 0f);
            // Samples the two by five metre body every quarter metre, 9 by 21 points, turned with
            // the vehicle. The ranges must match VehicleFootprint, or the walk test and this one
            // would judge different bodies.
            for (float x = -1f; x <= 1f; x += 0.25f)
                for (float z = -2.5f; z <= 2.5f; z += 0.25f)
                {
                    var p = v.Position + Vector3.Transform(new Vector3(x, 0, z), turn);
                    Assert.True(map.OnFloor(p), $"the {v.Kind} at {v.Position} overhangs the floor at {p}");
                    // Vehicles are left out of the search here, as each would otherwise find
                    // itself in the way.
                    Assert.True(map.InTheWay(p, 0.05f, vehicles: false) is null, $"the {v.Kind} at {v.Position} stands in the {map.InTheWay(p, 0.05f, vehicles: false)}");
                }
        }
        foreach (var c in layout.Civilians)
        {
            var from = c.Position;
            foreach (var to in c.RunOff)
            {
                // Each leg is sampled in steps of a fiftieth, so a run of 10 metres is tested
                // every 0.2 metres. Parked vehicles count as obstacles here.
                for (float t = 0f; t <= 1f; t += 0.02f)
                {
                    var p = Vector3.Lerp(from, to, t);
                    Assert.True(map.OnFloor(p), $"the civilian from {c.Position} runs off the floor at {p}");
                    Assert.True(map.InTheWay(p, 0.25f) is null, $"the civilian from {c.Position} runs through the {map.InTheWay(p, 0.25f)} at {p}");
                }
                // The next leg starts where this one ended, so the order of the RunOff points is
                // the path itself.
                from = to;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_furnished_levels_have_solid_props_that_break_to_nothing_within_six_seconds(int level)
    {
        using var host = Enter(level, GamePlayMode.Easy);
        Play(host);
        // The list is a snapshot: once the props are broken, the tag no longer finds them, and the
        // check that each has gone needs the old references.
        var props = SceneObject.FindAllWithTag(LevelParts.BreakableTag).ToList();
        Assert.Equal(GamePlayScene.Levels[level].layout.Breakables.Length, props.Count);
        Assert.NotEmpty(props);
        foreach (var p in props)
        {
            // A prop may carry trigger colliders as well, so one enabled solid collider is enough.
            Assert.Contains(p.GetComponents<Collider>(), c => !c.IsTrigger && c.Enabled);
            p.GetComponent<vBreakableObject>()!.TakeDamage(new DamageRecord(10, Player.Transform, "bullet"), false);
        }
        host.Step(3);
        Assert.All(props, p => Assert.False(p.Exists));
        // The pieces must be seen first; otherwise finding none after six seconds would prove
        // nothing.
        Assert.NotNull(SceneObject.FindFirst<BrokenPieces>());
        host.RunFor(6);
        Assert.Null(SceneObject.FindFirst<BrokenPieces>());
        Assert.Empty(SceneObject.FindAllWithTag(LevelParts.BreakableTag));
    }

    /// <summary>The floor of a level table on a quarter-metre grid, less what a player's body cannot pass.</summary>
    sealed class WalkMap
    {
        /// <summary>
        /// Both are in metres: the spacing of the grid points, and the distance a body's centre
        /// must keep from walls and floor edges.
        /// </summary>
        const float Cell = 0.25f, Body = 0.4f;
        readonly float x0, z0;
        readonly int nx, nz;
        readonly bool[,] open;

        public WalkMap(LevelLayout l)
        {
            // Floor means a walkable surface whose top is within 0.1 metres of height zero: a
            // block 1 metre high centred at -0.5 counts. A layout needs at least one, since the
            // Min and Max below throw on an empty list.
            var floors = l.Blocks.Where(b => b.Surface is Game.SceneData.Surface.Floor or Game.SceneData.Surface.Asphalt && MathF.Abs(b.Centre.Y + b.Size.Y / 2f) < 0.1f).ToList();
            x0 = floors.Min(b => b.Centre.X - b.Size.X / 2f);
            z0 = floors.Min(b => b.Centre.Z - b.Size.Z / 2f);
            // The extra one is for the point at the far edge: a floor 10 metres long has 40 gaps
            // but 41 points.
            nx = (int)((floors.Max(b => b.Centre.X + b.Size.X / 2f) - x0) / Cell) + 1;
            nz = (int)((floors.Max(b => b.Centre.Z + b.Size.Z / 2f) - z0) / Cell) + 1;
            // What stands between the ankles and the head is in the way; a stripe or a low step is not.
            var solids = l.Blocks.Where(b => b.Centre.Y + b.Size.Y / 2f > 0.3f && b.Centre.Y - b.Size.Y / 2f < 1.8f).ToList();
            open = new bool[nx, nz];
            for (int i = 0; i < nx; i++)
                for (int k = 0; k < nz; k++)
                {
                    var p = At(i, k);
                    // The floor is shrunk by the body's reach and the obstacles are grown by it,
                    // so a point stands for a whole body. A floor 10 metres wide is open up to 4.6
                    // metres from its centre. The point must fit within a single floor block, so
                    // blocks that merely touch leave a closed strip along their seam.
                    open[i, k] = floors.Any(b => Inside(b.Centre, b.Size, b.Yaw, p, -Body))
                        && !solids.Any(b => Inside(b.Centre, b.Size, b.Yaw, p, Body))
                        && !l.Breakables.Any(b => Inside(b.Position, Footprint(b.Kind), b.Yaw, p, Body))
                        && !l.Vehicles.Any(v => Inside(v.Position, VehicleFootprint, v.Yaw, p, Body));
                }
            this.solids = solids;
            this.floors = floors;
            layout = l;
        }

        readonly List<Block> solids, floors;

        /// <summary>
        /// Uses the true edge of the floor, without the body's margin that the grid takes off.
        /// </summary>
        public bool OnFloor(Vector3 p) => floors.Any(b => Inside(b.Centre, b.Size, b.Yaw, p, 0f));
        readonly LevelLayout layout;

        /// <summary>Every parked vehicle taken as the largest body, the van's.</summary>
        public static readonly Vector3 VehicleFootprint = new(2f, 1, 5f);

        /// <summary>What of the level's solids, props and vehicles (<paramref name="vehicles"/>) a body of <paramref name="grow"/> metres' reach at <paramref name="p"/> would be inside, or null.</summary>
        public string? InTheWay(Vector3 p, float grow, bool vehicles = true)
        {
            // The first hit is returned, in the order blocks, props, vehicles, as text for the
            // failure message.
            foreach (var b in solids) if (Inside(b.Centre, b.Size, b.Yaw, p, grow)) return $"{b.Surface} block at {b.Centre}";
            foreach (var b in layout.Breakables) if (Inside(b.Position, Footprint(b.Kind), b.Yaw, p, grow)) return $"{b.Kind} at {b.Position}";
            if (vehicles) foreach (var v in layout.Vehicles) if (Inside(v.Position, VehicleFootprint, v.Yaw, p, grow)) return $"{v.Kind} at {v.Position}";
            return null;
        }

        /// <summary>
        /// Sizes come from Props, so the map follows the props as they are built. The last arm
        /// takes each remaining kind as a pane, 0.1 metres thick and slightly longer than its
        /// glass. The height of 1 plays no part in the test.
        /// </summary>
        static Vector3 Footprint(BreakableKind kind) => kind switch
        {
            BreakableKind.Crate => new Vector3(Props.CrateSize, 1, Props.CrateSize),
            BreakableKind.Barrel => new Vector3(Props.BarrelWidth, 1, Props.BarrelWidth),
            _ => new Vector3(Props.PaneSize.X + 0.2f, 1, 0.1f),
        };

        static bool Inside(Vector3 centre, Vector3 size, float yaw, Vector3 p, float grow)
        {
            // Turning the offset back by the yaw lets a turned block be tested as if it were
            // straight. For a 2 by 5 body at a quarter turn, a point 2 metres along X comes to lie
            // along Z, where 2 is within 2.5, so it is inside. Height is ignored, and a point on
            // the edge counts as inside.
            var d = Vector3.Transform(p - centre, MathUtil.Euler(0f, -yaw, 0f));
            return MathF.Abs(d.X) <= size.X / 2f + grow && MathF.Abs(d.Z) <= size.Z / 2f + grow;
        }

        Vector3 At(int i, int k) => new(x0 + i * Cell, 0f, z0 + k * Cell);

        /// <summary>
        /// Spreads out from the start in four directions. Diagonal steps are left out so that the
        /// way cannot slip between two blocked points that touch at a corner.
        /// </summary>
        public bool[,] Flood(Vector3 from)
        {
            var seen = new bool[nx, nz];
            var todo = new Queue<(int, int)>();
            // The inverse of At, rounded to the nearest grid point. The start must lie within the
            // grid.
            int si = (int)MathF.Round((from.X - x0) / Cell), sk = (int)MathF.Round((from.Z - z0) / Cell);
            Assert.True(open[si, sk], $"the start {from} is not open floor");
            seen[si, sk] = true;
            todo.Enqueue((si, sk));
            while (todo.Count > 0)
            {
                var (i, k) = todo.Dequeue();
                foreach (var (di, dk) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int a = i + di, b = k + dk;
                    // The bounds come first, since the array reads after them rely on
                    // short-circuiting.
                    if (a < 0 || b < 0 || a >= nx || b >= nz || seen[a, b] || !open[a, b]) continue;
                    // Marking a point when it is queued, not when it is taken out, keeps it from
                    // being queued twice.
                    seen[a, b] = true;
                    todo.Enqueue((a, b));
                }
            }
            return seen;
        }

        public bool Near(bool[,] reached, Vector3 goal, float within)
        {
            for (int i = 0; i < nx; i++)
                for (int k = 0; k < nz; k++)
                {
                    if (!reached[i, k]) continue;
                    var p = At(i, k);
                    // Distance is measured on the ground plane, so a goal's height does not
                    // matter.
                    if (new Vector2(p.X - goal.X, p.Z - goal.Z).Length() <= within) return true;
                }
            return false;
        }
    }
}

/// <summary>What the player's rounds throw up off the level's own geometry.</summary>
public sealed class LevelSurfaceTests
{
    [Theory]
    [InlineData("ImpactSparks", -6f, 9f)]     // the generator's steel housing, from its left
    [InlineData("ImpactDust", -9f, -10f)]     // the brick wall at the door's end, from in front
    public void A_round_into_the_generator_room_throws_up_what_it_struck(string effect, float x, float z)
    {
        using var host = Enter(2, GamePlayMode.Easy);
        Play(host);
        // With the enemies switched off, no body can stop the round before it reaches the wall or
        // housing.
        foreach (var e in Enemies()) e.SetActive(false);
        Player.Transform.Position = new Vector3(x, 0, z);
        var input = Player.GetComponent<ShooterInput>()!;
        var target = new SceneObject("Target");
        // Each target lies straight ahead of its row's player: along X from -6 to 0 for the
        // housing, and along Z from -10 to -15 for the wall.
        target.Transform.Position = effect == "ImpactSparks" ? new Vector3(0, 1.7f, 9) : new Vector3(x, 1.5f, -15);
        input.aimOverride = target.Transform;
        host.Step(10);
        // No effect may exist before the shot, so the one found later comes from the round.
        Assert.Null(SceneObject.Find(effect + "(Clone)"));
        // The left button held over the open middle of the screen.
        host.Script.MovePointer(new Vector2(640, 360));
        host.Step();
        host.Script.MouseDown();
        Assert.True(host.RunUntil(() => SceneObject.Find(effect + "(Clone)") is not null, 1.5), $"no {effect} where the round struck");
        host.Script.MouseUp();
    }
}
