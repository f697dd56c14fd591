/*
 * Flies projectiles through a simulated engine and checks what they hit, how hard, and when they
 * end or return to their pool. A test creates its host before any scene object, then places walls,
 * with a Target on those whose hits it wants recorded. The shooter, ignore tags and lifetime are
 * set on a projectile before Launch, and stepping the host then moves it. Results are read from
 * the Target's hits and from the projectile's own fields. The last two tests take shots and
 * effects from the host's ProjectilePool, so there reuse matters as much as flight.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Kit;

public class ProjectileTests
{
    /// <summary>
    /// With the flag, 5 and 8 still give the full 100, 29 gives the halfway value 100 - 0.5 * 80 =
    /// 60, and 60 is down at the minimum of 20. Without it the minimum plays no part and the same
    /// distances give 100.
    /// </summary>
    [Theory]
    [InlineData(5f, true, 100)]
    [InlineData(8f, true, 100)]
    [InlineData(29f, true, 60)]
    [InlineData(60f, true, 20)]
    [InlineData(5f, false, 100)]
    [InlineData(8f, false, 100)]
    [InlineData(29f, false, 100)]
    [InlineData(60f, false, 100)]
    public void Damage_falls_off_linearly_between_the_drop_off_distances_only_with_the_flag(float distance, bool byDistance, int expected)
    {
        using var host = KitBuild.Host();
        // The wall's near face stands exactly at the distance.
        var wall = KitBuild.Wall("Wall", new Vector3(0, 1, distance + 0.5f), new Vector3(4, 4, 1));
        var target = wall.AddComponent<Target>();
        var shooter = new SceneObject("Shooter");
        var p = KitBuild.Bullet(new Vector3(0, 1, 0), max: 100, min: 20, byDistance);
        p.shooterTransform = shooter.Transform;
        p.Launch(Vector3.UnitZ);

        Assert.True(host.RunUntil(() => target.Hits.Count > 0, 5));
        var hit = Assert.Single(target.Hits);
        Assert.Equal(expected, hit.amount);
        Assert.Same(shooter.Transform, hit.sender);
        Assert.Equal(distance, p.hitDistance, 2);
        // The hit data is read before this step, because one frame later the projectile is
        // expected to be gone.
        host.Step();
        Assert.False(p.Exists);
    }

    [Fact]
    public void A_fast_projectile_stops_at_a_thin_wall_and_damages_what_is_on_its_parent()
    {
        using var host = KitBuild.Host();
        var body = new SceneObject("Crate");
        var target = body.AddComponent<Target>();
        // The collider is on this child while the Target is on its parent, so a hit counts only if
        // damage looks upward from what was struck.
        var panel = KitBuild.Wall("Panel", new Vector3(0, 1, 12), new Vector3(3, 3, 0.05f));
        panel.Transform.SetParent(body.Transform, true);
        var behind = KitBuild.Wall("Behind", new Vector3(0, 1, 30), new Vector3(3, 3, 1)).AddComponent<Target>();
        // 400 units a second: more than six units a frame, a hundred times the wall's thickness.
        var p = KitBuild.Bullet(new Vector3(0, 1, 0), 30, 30, false, speed: 400f);
        p.Launch(Vector3.UnitZ);

        // Twenty frames at this speed cover over 130 units, so a shot that slipped through the
        // panel would have reached the wall at 30.
        host.Step(20);
        Assert.Single(target.Hits);
        Assert.Empty(behind.Hits);
        Assert.True(p.hitPoint.Z < 12.1f, $"hit at {p.hitPoint}");
    }

    [Fact]
    public void Ignored_tags_and_the_shooter_are_passed_through()
    {
        using var host = KitBuild.Host();
        var shooter = KitBuild.Wall("Shooter", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var ally = KitBuild.Wall("Ally", new Vector3(0, 1, 5), new Vector3(1, 2, 1));
        ally.Tag = "Player";
        var allyHits = ally.AddComponent<Target>();
        var foe = KitBuild.Wall("Foe", new Vector3(0, 1, 10), new Vector3(1, 2, 1)).AddComponent<Target>();
        var p = KitBuild.Bullet(new Vector3(0, 1, 0), 10, 10, false, speed: 200f);
        // The shot starts inside the shooter's own box, which spans z -0.5 to 0.5 and gets no
        // ignored tag here, so this reference is what lets it out.
        p.shooterTransform = shooter.Transform;
        p.ignoreTags.Add("Player");
        p.Launch(Vector3.UnitZ);
        host.Step(10);
        Assert.Empty(allyHits.Hits);
        Assert.Single(foe.Hits);
    }

    [Fact]
    public void A_projectile_that_hits_nothing_ends_after_its_lifetime()
    {
        using var host = KitBuild.Host();
        var p = KitBuild.Bullet(Vector3.Zero, 10, 10, false);
        p.lifeTime = 0.5f;
        p.Launch(Vector3.UnitX);
        // The two runs straddle the 0.5 lifetime: alive at 0.4, gone by 0.6.
        host.RunFor(0.4);
        Assert.True(p.Exists);
        host.RunFor(0.2);
        Assert.False(p.Exists);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void A_target_behind_many_ignored_colliders_in_one_frames_segment_is_still_hit(int ignored)
    {
        using var host = KitBuild.Host();
        for (int i = 0; i < ignored; i++)
            KitBuild.Wall("Ally" + i, new Vector3(0, 1, 2 + i * 0.3f), new Vector3(1, 2, 0.1f)).Tag = "Player";
        // Its near face is at 5.9, which the hit point must match. Nine ignored walls end at z
        // 4.4, so they stand in front of it.
        var foe = KitBuild.Wall("Foe", new Vector3(0, 1, 6), new Vector3(1, 2, 0.2f)).AddComponent<Target>();
        // Fast enough to cross every ignored wall and the target within one frame's segment.
        var p = KitBuild.Bullet(new Vector3(0, 1, 0), 10, 10, false, speed: 600f);
        p.ignoreTags.Add("Player");
        p.Launch(Vector3.UnitZ);
        host.Step(5);
        Assert.Single(foe.Hits);
        Assert.InRange(p.hitPoint.Z, 5.85f, 5.95f);
    }

    [Fact]
    public void A_spent_projectile_parked_in_its_pool_sleeps_and_flies_again_when_handed_out()
    {
        using var host = KitBuild.Host();
        host.Engine.GetSystem<PhysicsWorld>().AllowSleeping = false; // parked bodies must not rely on falling asleep by themselves
        var foe = KitBuild.Wall("Foe", new Vector3(0, 1, 8), new Vector3(2, 2, 0.2f)).AddComponent<Target>();
        // Both spawns pass this same prefab, which lets the pool hand the first shot out again.
        var prefab = new Prefab("Shot", o =>
        {
            o.AddComponent<RigidBody>().UseGravity = false;
            var p = o.AddComponent<ProjectileControl>();
            p.maxDamage = p.minDamage = 5;
            p.velocity = 80f;
        });
        var pool = host.Engine.GetSystem<ProjectilePool>();
        var first = pool.Spawn(prefab, new Vector3(0, 1, 0), Quaternion.Identity)!;
        first.Launch(Vector3.UnitZ);
        host.Step(20);
        Assert.Single(foe.Hits);
        Assert.True(first.isIdle);
        host.Step(2);
        Assert.True(first.GetComponent<RigidBody>()!.IsSleeping);

        // Spawned 0.5 to the side, still within the foe's width, so the hit point's X shows that
        // the reused shot flew from its new place and not its old one.
        var again = pool.Spawn(prefab, new Vector3(0.5f, 1, 0), Quaternion.Identity)!;
        Assert.Same(first, again);
        again.Launch(Vector3.UnitZ);
        host.Step(20);
        Assert.Equal(2, foe.Hits.Count);
        Assert.InRange(again.hitPoint.X, 0.45f, 0.55f);
    }
    // A firefight keeps reaching new peaks of impacts at once. Building one copy per new peak kept
    // allocating now and then for good; the pool grows by doubling instead, with its spares still.
    [Fact]
    public void The_impact_effect_pool_grows_by_doubling_and_its_spares_stay_still_until_shown()
    {
        using var host = KitBuild.Host();
        var prefab = new Prefab("Puff", o =>
        {
            var ps = o.AddComponent<FactoryRescue.Platform.Rendering.ParticleSystem>();
            ps.Looping = false;
            ps.RateOverTime = 0f;
            ps.BurstCount = 6;
        });
        var pool = host.Engine.GetSystem<ProjectilePool>();
        // Counts by name prefix, spares included, so growth shows even while copies are parked.
        int Copies()
        {
            int n = 0;
            foreach (var o in host.Engine.AllObjects()) if (o.Name.StartsWith("Puff", StringComparison.Ordinal)) n++;
            return n;
        }
        var rounds = new List<int>();
        for (int peak = 1; peak <= 16; peak++)
        {
            int before = Copies();
            for (int i = 0; i < peak; i++)
            {
                var at = new Vector3(i, 1f, 0f);
                var fx = pool.SpawnEffect(prefab, at, Quaternion.Identity, 0.1f);
                Assert.Equal(at, fx.Transform.Position);
                Assert.True(fx.GetComponent<FactoryRescue.Platform.Rendering.ParticleSystem>()!.IsPlaying);
            }
            if (Copies() > before) rounds.Add(peak);
            // Twenty frames outlast the 0.1 lifetime, so the next round starts with the whole pool
            // free and only a higher peak can make it grow.
            host.Step(20);
            // All back: none plays, none shows a particle.
            foreach (var o in host.Engine.AllObjects())
                if (o.GetComponent<FactoryRescue.Platform.Rendering.ParticleSystem>() is { } ps)
                    Assert.True(!ps.IsPlaying && ps.ParticleCount == 0, o.Name);
        }
        // Growth adds 1, 2, 4, 8, then 16 copies, for totals of 1, 3, 7, 15 and 31. Peak 3 fits in
        // 3 copies, and peaks 5 to 7 fit in 7, so those rounds build nothing.
        Assert.Equal(new[] { 1, 2, 4, 8, 16 }, rounds);
        Assert.Equal(31, Copies());
    }
}
