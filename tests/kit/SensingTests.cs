using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Kit;

public class SensingTests
{
    public enum Between { Nothing, Wall, LowCrate, Ally, Crowd }

    [Theory]
    [InlineData(10f, 180f, Between.Nothing, true)]   // in range, facing the player
    [InlineData(17f, 180f, Between.Nothing, true)]   // near the edge of its 18 m range
    [InlineData(20f, 180f, Between.Nothing, false)]  // out of range
    [InlineData(10f, 180f, Between.Wall, false)]     // not through a wall
    [InlineData(10f, 180f, Between.LowCrate, true)]  // over low cover
    [InlineData(10f, 180f, Between.Ally, true)]      // past another character in the way
    [InlineData(10f, 180f, Between.Crowd, true)]     // characters never hide one another, however many
    [InlineData(10f, 0f, Between.Nothing, false)]    // behind its back
    [InlineData(2.5f, 0f, Between.Nothing, true)]    // behind, but close enough to be heard
    public void An_enemy_senses_the_player_in_range_and_in_sight_only(float distance, float yaw, Between between, bool senses)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var player = new SceneObject("Player");
        var pc = player.AddComponent<ThirdPersonController>();
        var e = new SceneObject("Enemy");
        e.Transform.Position = new Vector3(0, 0, distance);
        e.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var enemy = e.AddComponent<Enemy>();
        enemy.chaseSpeed = enemy.patrolSpeed = 0f; // only sight decides
        switch (between)
        {
            case Between.Wall: KitBuild.Wall("Wall", new Vector3(0, 1.5f, distance / 2f), new Vector3(6, 3, 0.3f)); break;
            case Between.LowCrate: KitBuild.Wall("Crate", new Vector3(0, 0.4f, distance / 2f), new Vector3(1.5f, 0.8f, 1.5f)); break;
            case Between.Ally:
            {
                var ally = new SceneObject("Ally");
                ally.Transform.Position = new Vector3(0, 0, distance / 2f);
                var a = ally.AddComponent<Enemy>();
                a.chaseSpeed = a.patrolSpeed = 0f;
                break;
            }
            case Between.Crowd:
                for (int i = 1; i <= 6; i++)
                {
                    var ally = new SceneObject("Ally" + i);
                    ally.Transform.Position = new Vector3(0, 0, distance * i / 7f);
                    var a = ally.AddComponent<Enemy>();
                    a.chaseSpeed = a.patrolSpeed = 0f;
                }
                break;
        }
        host.RunFor(0.6);
        if (senses) Assert.Same(pc, enemy.currentTarget);
        else Assert.Null(enemy.currentTarget);
        Assert.Equal(senses, enemy.canSeeTarget);
    }

    [Fact]
    public void Of_many_foes_in_a_crowd_each_enemy_picks_the_nearest_it_can_see()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var enemies = new List<Enemy>();
        var companions = new List<Enemy>();
        for (int i = 0; i < 40; i++)
        {
            bool enemy = i % 2 == 0;
            var o = new SceneObject((enemy ? "E" : "C") + i);
            // Two facing lines 8 m apart, 3 m between neighbours.
            o.Transform.Position = new Vector3((i / 2) * 3f - 30f, 0, enemy ? 4f : -4f);
            o.Transform.Rotation = MathUtil.Euler(0, enemy ? 180f : 0f, 0);
            var ai = o.AddComponent<Enemy>();
            ai.mode = enemy ? AIMode.Enemy : AIMode.Companion;
            ai.chaseSpeed = ai.patrolSpeed = 0f;
            (enemy ? enemies : companions).Add(ai);
        }
        // A wall hides the first pair from each other.
        KitBuild.Wall("Wall", new Vector3(-30f, 1.5f, 0), new Vector3(2.5f, 3, 0.3f));
        host.RunFor(0.6);
        for (int i = 1; i < enemies.Count; i++) Assert.Same(companions[i], enemies[i].currentTarget);
        // The hidden one takes the nearest it does see: the next along the other line.
        Assert.Same(companions[1], enemies[0].currentTarget);
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(6.5f, true)]
    public void A_foe_in_sight_is_kept_until_another_shows_up_at_least_3_m_nearer(float newcomerAt, bool switches)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        Enemy Foe(string name, float x, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, z);
            var ai = o.AddComponent<Enemy>();
            ai.mode = AIMode.Companion;
            ai.chaseSpeed = ai.patrolSpeed = ai.turnSpeed = 0f;
            return ai;
        }
        var e = new SceneObject("Enemy");
        var enemy = e.AddComponent<Enemy>();
        enemy.chaseSpeed = enemy.patrolSpeed = enemy.turnSpeed = 0f;
        var first = Foe("First", 0f, 10f);
        host.RunFor(0.5);
        Assert.Same(first, enemy.currentTarget);

        var newcomer = Foe("Newcomer", 1.5f, newcomerAt);
        host.RunFor(0.5);
        Assert.Same(switches ? newcomer : first, enemy.currentTarget);
        Assert.True(enemy.canSeeTarget);
    }

    /// <summary>A companion that stands still and looks for nobody: only something to be found.</summary>
    internal static Enemy Foe(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var ai = o.AddComponent<Enemy>();
        ai.mode = AIMode.Companion;
        ai.chaseSpeed = ai.patrolSpeed = ai.turnSpeed = 0f;
        ai.senseRange = 0f;
        return ai;
    }

    // A foe hidden behind a wall nearer than the rest, then two in the open: the look must pass
    // over the hidden one and still take the nearer of the two, wherever they stand in its reach.

    [Theory]
    [InlineData(3.5f, 7.9f, 8.1f)]
    [InlineData(6f, 31f, 16.5f)]
    [InlineData(0f, 44f, 40f)]
    [InlineData(0f, 4.1f, 3.9f)]
    public void A_look_takes_the_nearest_foe_in_the_open_however_far_within_its_reach(float hiddenAt, float firstAt, float secondAt)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var e = new SceneObject("Enemy");
        var enemy = e.AddComponent<Enemy>();
        enemy.chaseSpeed = enemy.patrolSpeed = enemy.turnSpeed = 0f;
        enemy.senseRange = 45f;
        enemy.hearRange = 0f;
        if (hiddenAt > 0f)
        {
            var at = Vector3.Normalize(new Vector3(-0.4f, 0f, 1f)) * hiddenAt;
            Foe("Hidden", at);
            KitBuild.Wall("Wall", at * 0.6f + new Vector3(0f, 1.5f, 0f), new Vector3(1.2f, 3f, 0.3f));
        }
        var first = Foe("First", Vector3.Normalize(new Vector3(0.25f, 0f, 1f)) * firstAt);
        var second = Foe("Second", Vector3.Normalize(new Vector3(0.45f, 0f, 1f)) * secondAt);
        host.RunFor(0.5);
        Assert.Same(firstAt < secondAt ? first : second, enemy.currentTarget);
        Assert.True(enemy.canSeeTarget);
    }

    // Each look spends only a few sight tests; the next goes on past them, so a row of hidden
    // foes delays the one in the open by a look per few hidden, and no more.
    [Theory]
    [InlineData(3, true)]
    [InlineData(10, false)]
    public void Behind_a_row_of_hidden_foes_the_one_in_the_open_is_found_a_few_looks_later(int hidden, bool atFirstLook)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var e = new SceneObject("Enemy");
        var enemy = e.AddComponent<Enemy>();
        enemy.chaseSpeed = enemy.patrolSpeed = enemy.turnSpeed = 0f;
        enemy.hearRange = 0f;
        // A wall across the left, the hidden ones behind it; the open one to the right, farther.
        KitBuild.Wall("Wall", new Vector3(-3f, 1.5f, 3f), new Vector3(5f, 3f, 0.3f));
        for (int i = 0; i < hidden; i++) Foe("Hidden" + i, new Vector3(-1.5f - (i % 4) * 1f, 0f, 5f + (i / 4) * 1.2f));
        var open = Foe("Open", new Vector3(4f, 0f, 12f));
        host.RunFor(0.05);
        Assert.Same(atFirstLook ? open : null, enemy.currentTarget);
        // Three looks cover ten hidden ones.
        host.RunFor(0.5);
        Assert.Same(open, enemy.currentTarget);
        Assert.True(enemy.canSeeTarget);
    }

    // A look takes a few foes at a time from the grid and makes only a few passes; foes out of view
    // (behind, too far to be heard) use up passes but no sight tests, so a crowd behind it delays
    // the one in front by a look per few dozen, and no more.
    [Theory]
    [InlineData(12, true)]
    [InlineData(60, false)]
    public void Behind_a_crowd_out_of_view_the_foe_in_front_is_found_a_few_looks_later(int behind, bool atFirstLook)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var e = new SceneObject("Enemy");
        var enemy = e.AddComponent<Enemy>();
        enemy.chaseSpeed = enemy.patrolSpeed = enemy.turnSpeed = 0f;
        enemy.hearRange = 1f;
        // It faces +z; the crowd stands behind it, nearer than the one in front.
        for (int i = 0; i < behind; i++) Foe("Behind" + i, new Vector3(-6f + (i % 12) * 1.1f, 0f, -2f - (i / 12) * 1.1f));
        var front = Foe("Front", new Vector3(0f, 0f, 12f));
        host.RunFor(0.05);
        Assert.Same(atFirstLook ? front : null, enemy.currentTarget);
        host.RunFor(0.6);
        Assert.Same(front, enemy.currentTarget);
        Assert.True(enemy.canSeeTarget);
    }

    public enum Since { Nothing, Fallen, SwitchedOff, Turned }

    // The grid may still hold a foe that fell, was switched off or changed sides since it was laid
    // out (a new layout comes at most once a frame): a later look of the same frame does not take it.
    [Theory]
    [InlineData(Since.Nothing, true)]
    [InlineData(Since.Fallen, false)]
    [InlineData(Since.SwitchedOff, false)]
    [InlineData(Since.Turned, false)]
    public void A_foe_changed_since_the_frames_first_look_is_passed_over(Since since, bool taken)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var e = new SceneObject("Enemy");
        var enemy = e.AddComponent<Enemy>();
        enemy.chaseSpeed = enemy.patrolSpeed = enemy.turnSpeed = 0f;
        var f = new SceneObject("Foe");
        f.Transform.Position = new Vector3(0f, 0f, 8f);
        var foe = f.AddComponent<Enemy>();
        foe.mode = AIMode.Companion;
        foe.chaseSpeed = foe.patrolSpeed = foe.turnSpeed = 0f;
        foe.senseRange = 0f;
        host.Step(2);
        enemy.SetMode(AIMode.Enemy); // forgets what it saw
        Assert.Null(enemy.currentTarget);

        // A look this frame: the grid holds the foe.
        var kit = host.Engine.GetSystem<KitWorld>();
        Assert.Equal(1, kit.NearestFoes(Team.Enemy, e.Transform.Position, -1f, 45f, new KitWorld.Nearby[4]));
        switch (since)
        {
            case Since.Fallen: foe.currentHealth = 0f; foe.CheckHealth(); break;
            case Since.SwitchedOff: foe.Enabled = false; break;
            case Since.Turned: foe.SetMode(AIMode.Enemy); break;
        }
        enemy.Sense();
        Assert.Same(taken ? foe : null, enemy.currentTarget);
        Assert.Equal(taken, enemy.canSeeTarget);
    }

    public enum Handed { Nothing, StepWithinCell, MovedByCodeFar, Fallen, FallenAndRevived, Turned, SwitchedOff }

    // The grid is laid out from what characters hand in where they move, die, get up or change
    // sides, never from the characters: after a frame it has each as it is, even moved by someone else.
    [Theory]
    [InlineData(Handed.Nothing, true)]
    [InlineData(Handed.StepWithinCell, true)]
    [InlineData(Handed.MovedByCodeFar, true)]
    [InlineData(Handed.Fallen, false)]
    [InlineData(Handed.FallenAndRevived, true)]
    [InlineData(Handed.Turned, false)]
    [InlineData(Handed.SwitchedOff, false)]
    public void After_a_frame_the_grid_has_each_character_as_it_is(Handed change, bool listed)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var others = new List<Enemy>();
        // A few standing about, so a change is seen among them and not only alone.
        for (int i = 0; i < 6; i++) others.Add(Foe("Other" + i, new Vector3(-12f + i * 5f, 0f, -14f)));
        var foe = Foe("Foe", new Vector3(1f, 0f, 8f));
        host.Step(2);
        switch (change)
        {
            case Handed.StepWithinCell: foe.Transform.Position += new Vector3(0.4f, 0f, 0.3f); break;
            case Handed.MovedByCodeFar: foe.Transform.Position = new Vector3(-20f, 0f, 25f); break;
            case Handed.Fallen: foe.currentHealth = 0f; break;
            case Handed.FallenAndRevived: foe.currentHealth = 0f; host.Step(); foe.Revive(); break;
            case Handed.Turned: foe.SetMode(AIMode.Enemy); break;
            case Handed.SwitchedOff: foe.Enabled = false; break;
        }
        host.Step();
        var kit = host.Engine.GetSystem<KitWorld>();
        var got = new KitWorld.Nearby[16];
        int n = kit.NearestFoes(Team.Enemy, Vector3.Zero, -1f, 45f, got);
        Assert.Equal(others.Count + (listed ? 1 : 0), n);
        for (int i = 0; i < n; i++)
        {
            var c = got[i].Character;
            Assert.True(Vector3.Distance(c.Transform.Position, got[i].Offset) < 1e-3f, $"{c.Name} at {c.Transform.Position}, the grid has it at {got[i].Offset}");
        }
        Assert.Equal(listed, got.Take(n).Any(f => f.Character == foe));
    }

    /// <summary>The grid's answer against every character weighed one by one, in crowds thin and dense, from inside and outside them.</summary>
    [Theory]
    [InlineData(30, 20f, 0f, 0f, 0f, 45f, 8)]
    [InlineData(400, 20f, 0f, 0f, 0f, 45f, 8)]
    [InlineData(400, 20f, 3f, 0f, 2f, 45f, 8)]      // the next few past those already tried
    [InlineData(400, 20f, 0f, 0f, 0f, 7f, 8)]       // a short reach
    [InlineData(400, 150f, 10f, -20f, 0f, 45f, 3)]  // a wide world: wider cells
    [InlineData(200, 20f, 60f, 40f, 0f, 45f, 8)]    // looking from outside the crowd
    [InlineData(200, 20f, 90f, 0f, 0f, 45f, 8)]     // too far from all of them
    public void The_grid_hands_out_the_nearest_live_foes_in_reach_nearest_first(int count, float spread, float x, float z, float after, float reach, int take)
    {
        using var host = KitBuild.Host();
        var rng = new Random(count + (int)x);
        var foes = new List<Enemy>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("C" + i);
            // On a jittered lattice, apart enough that no two push each other while the test steps.
            float gap = 2f * spread / side;
            o.Transform.Position = new Vector3(-spread + (i % side + 0.5f + (float)(rng.NextDouble() - 0.5) * 0.5f) * gap, 0,
                -spread + (i / side + 0.5f + (float)(rng.NextDouble() - 0.5) * 0.5f) * gap);
            var ai = o.AddComponent<Enemy>();
            ai.mode = i % 3 == 0 ? AIMode.Companion : AIMode.Enemy;
            ai.chaseSpeed = ai.patrolSpeed = 0f;
            ai.senseRange = ai.hearRange = 0f;
            if (i % 7 == 0) ai.Enabled = false; // switched off: never handed out
            foes.Add(ai);
        }
        host.Step(2);
        var kit = host.Engine.GetSystem<KitWorld>();
        var center = new Vector3(x, 0, z);
        var got = new KitWorld.Nearby[take];
        int n = kit.NearestFoes(Team.Player, center, after, reach, got);
        var expected = foes.Where(f => f.team == Team.Enemy && f.Enabled)
            .Select(f => Vector3.Distance(f.Transform.Position, center))
            .Where(d => d > after && d <= reach).OrderBy(d => d).Take(take).ToList();
        Assert.Equal(expected.Count, n);
        for (int i = 0; i < n; i++) Assert.True(MathF.Abs(expected[i] - got[i].Distance) < 1e-3f, $"foe {i}: {got[i].Distance} m, expected {expected[i]} m");
        Assert.All(got.Take(n), f => Assert.Equal(Team.Enemy, f.Character.team));
    }
}

public class SightMemoryTests
{
    public enum Change { Nothing, FoeShiftsALittle, FoeSteps, CoverMoved, CoverSlidesOnItsBody, CoverRemoved, CoverSwitchedOff, CoverPutUp, LookerSteps }

    // A looker at the origin facing +z, a foe 10 m ahead, cover 5 m out across the line between them
    // or beside it; after a few looks in a standing fight something changes (or nothing): what it
    // sees then is what a fresh ray would see, whatever it found before.
    [Theory]
    [InlineData(true, Change.Nothing, false)]
    [InlineData(true, Change.FoeShiftsALittle, false)]
    [InlineData(true, Change.FoeSteps, true)]            // steps out of cover
    [InlineData(true, Change.CoverMoved, true)]          // the cover is moved aside by code
    [InlineData(true, Change.CoverSlidesOnItsBody, true)] // the cover's body is moved aside by the physics step
    [InlineData(true, Change.CoverRemoved, true)]
    [InlineData(true, Change.CoverSwitchedOff, true)]
    [InlineData(true, Change.LookerSteps, true)]         // the looker steps out to where it sees
    [InlineData(false, Change.Nothing, true)]
    [InlineData(false, Change.FoeSteps, false)]          // steps behind cover
    [InlineData(false, Change.CoverMoved, false)]        // the cover is moved into the line
    [InlineData(false, Change.CoverSlidesOnItsBody, false)]
    [InlineData(false, Change.CoverPutUp, false)]
    [InlineData(false, Change.LookerSteps, false)]       // the looker steps behind cover
    public void What_was_found_hidden_or_in_sight_is_seen_anew_once_either_moved_or_the_cover_changed(bool startHidden, Change change, bool seesAfter)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var e = new SceneObject("Looker");
        var looker = e.AddComponent<Enemy>();
        looker.chaseSpeed = looker.patrolSpeed = looker.turnSpeed = 0f;
        looker.hearRange = 0f;
        // Hidden: the cover across the line. In sight: the cover to the left, where a step of either
        // to the left puts the line behind it.
        var line = new Vector3(0f, 1.5f, 5f);
        var cover = KitBuild.Wall("Cover", startHidden ? line : new Vector3(-4f, 1.5f, 5f), new Vector3(3f, 3f, 0.3f));
        RigidBody? body = null;
        if (change == Change.CoverSlidesOnItsBody)
        {
            body = cover.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        var foe = SensingTests.Foe("Foe", new Vector3(0f, 0f, 10f));
        host.RunFor(1.0);
        Assert.Equal(!startHidden, looker.canSeeTarget);

        // Out of the line, or into it.
        var moved = startHidden ? new Vector3(6f, 1.5f, 5f) : line;
        switch (change)
        {
            case Change.FoeShiftsALittle: foe.Transform.Position += new Vector3(0.1f, 0f, 0f); break;
            case Change.FoeSteps: foe.Transform.Position = new Vector3(startHidden ? 4f : -8f, 0f, 10f); break;
            case Change.CoverMoved: cover.Transform.Position = moved; break;
            case Change.CoverSlidesOnItsBody: body!.MovePosition(moved); break;
            case Change.CoverRemoved: EngineObject.Destroy(cover); break;
            case Change.CoverSwitchedOff: cover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Change.CoverPutUp: KitBuild.Wall("New cover", line, new Vector3(3f, 3f, 0.3f)); break;
            case Change.LookerSteps: e.Transform.Position = new Vector3(startHidden ? 4f : -8f, 0f, 0f); break;
        }
        host.RunFor(0.5);
        Assert.Equal(seesAfter, looker.canSeeTarget);
        if (seesAfter) Assert.Same(foe, looker.currentTarget);
    }
}
