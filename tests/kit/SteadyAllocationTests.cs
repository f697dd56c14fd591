/*
 * Measures the bytes allocated on the current thread while the yard respawns enemies, takes hits,
 * locks on, spawns effects and switches weapons, and requires zero. Yard builds and warms the
 * scene; each test then finds its subject, reads the allocation counter, runs the path and reads
 * the counter again. Some tests run the path beforehand and so check the steady case, while others
 * measure the very first use and so check that the yard prepared everything. Asserts and lookups
 * stay outside the measured stretch where they could allocate themselves. The last test needs no
 * yard and checks the cached ammunition text.
 */
using System.Numerics;
using FactoryRescue.DevPages;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Tests.Kit;

/// <summary>Paths the yard runs over and over, once warm, allocate nothing (counted on this thread, not timed).</summary>
public class SteadyAllocationTests
{
    /// <summary>
    /// Loads scene 0 and runs it until enemies have arrived. The host is handed over still open, so
    /// the caller must dispose it; the tests do so with a using variable right after the call.
    /// </summary>
    static (HeadlessHost host, KitYard.YardSpawner spawner) Yard()
    {
        var host = KitBuild.Host();
        KitYard.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        // The spawner brings one enemy a frame.
        host.Step(10);
        return (host, SceneObject.Find("EnemySpawner")!.GetComponent<KitYard.YardSpawner>()!);
    }

    /// <summary>
    /// The damage only has to exceed the health of a yard enemy; the blow has no sender.
    /// </summary>
    static void Kill(KitCharacter c) => c.TakeDamage(new DamageRecord(10_000, null, "test"), false);

    [Fact]
    public void A_yard_enemy_gets_up_under_its_own_bar_full_again_and_the_respawn_allocates_nothing()
    {
        var (host, spawner) = Yard();
        using var _ = host;
        AICharacter? ai = null;
        var all = host.Engine.GetSystem<KitWorld>().Characters;
        for (int i = 0; i < all.Count && ai is null; i++)
            if (all[i] is AICharacter { team: Team.Enemy } e) ai = e;
        Assert.NotNull(ai);
        var bar = Assert.IsType<v_SpriteHealth>(ai.healthBar);

        long bytes = 0;
        // The byte count is overwritten in each round, not summed, so the final assert judges the
        // third respawn alone.
        for (int round = 0; round < 3; round++)
        {
            Kill(ai);
            // The death needs frames to hide the bar. It must be inactive but still exist, because
            // the respawn is expected to bring back this same object instead of making another.
            host.Step(2);
            Assert.True(bar.Exists);
            Assert.False(bar.Object.ActiveSelf);
            long before = GC.GetAllocatedBytesForCurrentThread();
            spawner.Respawn(ai);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step(2);
            // The same bar must return with no trace of the last life: both sliders at full health
            // and the damage counter blank.
            Assert.Same(bar, ai.healthBar);
            Assert.True(bar.Object.ActiveInHierarchy);
            Assert.Equal(ai.maxHealth, bar.healthSlider!.Value);
            Assert.Equal(ai.maxHealth, bar.damageDelay!.Value);
            Assert.Equal("", bar.damageCounter!.Text);
        }
        // The first rounds may size lists; the last one is the steady case.
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("death")]
    public void Each_yard_enemys_first_hit_and_first_death_allocate_nothing(string what)
    {
        var (host, _) = Yard();
        using var __ = host;
        var player = SceneObject.FindWithTag("Player")!.Transform;
        var enemies = new List<AICharacter>();
        var all = host.Engine.GetSystem<KitWorld>().Characters;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is AICharacter { team: Team.Enemy, isDead: false } e) enemies.Add(e);
        Assert.NotEmpty(enemies);
        // Lets the yard settle for 30 frames before measuring. No blow is struck by the test in
        // this time, so the measured one is its first on each enemy.
        host.Step(30);
        // One record serves all enemies, so building it is not counted. A damage of 7 must leave
        // them alive and 1,000,000 must kill them, which is checked after each blow.
        var blow = new DamageRecord(what == "hit" ? 7 : 1_000_000, player, "bullet");
        long bytes = 0;
        foreach (var e in enemies)
        {
            // The two frames after the blow are measured too, so work that the hit or death puts
            // off to the next frames is also counted. The sum runs over all enemies, so a single
            // allocation by one of them fails the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.TakeDamage(blow, true);
            host.Step(2);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(what == "death", e.isDead);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Hits_on_a_yard_enemy_once_warm_allocate_nothing()
    {
        var (host, _) = Yard();
        using var __ = host;
        AICharacter? ai = null;
        var all = host.Engine.GetSystem<KitWorld>().Characters;
        for (int i = 0; i < all.Count && ai is null; i++)
            if (all[i] is AICharacter { team: Team.Enemy } e) ai = e;
        Assert.NotNull(ai);
        var player = SceneObject.FindWithTag("Player")!.Transform;
        // A health of a million keeps the enemy alive through the 5 warming blows and the 20
        // measured ones.
        ai.maxHealth = ai.currentHealth = 1e6f;
        var blow = new DamageRecord(1, player, "bullet");
        for (int i = 0; i < 5; i++) { ai.TakeDamage(blow, true); host.Step(); }
        float health = ai.currentHealth;
        long bytes = 0;
        int dealt = 0;
        for (int i = 0; i < 20; i++)
        {
            // Blows of many sizes: the bar's counter shows totals it has not shown before.
            blow.damageValue = 3 + i % 5 * 4;
            // The sizes run 3, 7, 11, 15, 19 and repeat, 55 for every five blows and 220 in all.
            dealt += blow.damageValue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            ai.TakeDamage(blow, true);
            // Only the blow itself is counted; the frame that follows is left out.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step();
        }
        // Floats of this size, below 2 to the power of 20, still hold whole numbers exactly, so a
        // single point of lost damage would show.
        Assert.Equal(health - dealt, ai.currentHealth, 3);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Looking_for_a_lock_on_target_again_and_again_allocates_nothing()
    {
        var (host, _) = Yard();
        using var __ = host;
        var lockOn = SceneObject.FindWithTag("Player")!.GetComponent<LockOn>()!;
        // The autopilot locks on once an enemy is on screen.
        Assert.True(host.RunUntil(() => lockOn.isLocked, 5));
        // An uncounted search first, so that any buffers it needs are in place before the twenty
        // counted ones.
        lockOn.FindBestTarget();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Transform? found = null;
        for (int i = 0; i < 20; i++) found = lockOn.FindBestTarget();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(found);
        Assert.True(found.Object.CompareTag("Enemy"));
    }

    [Fact]
    public void In_the_made_yard_the_first_lock_on_shows_the_marker_made_with_the_yard_and_allocates_nothing()
    {
        var (host, _) = Yard();
        using var __ = host;
        var lockOn = SceneObject.FindWithTag("Player")!.GetComponent<LockOn>()!;
        // The marker must already exist but be hidden, so that the measured call has only to show
        // it. There is no trial call here, because the first lock is the case under test.
        Assert.NotNull(lockOn.marker);
        Assert.False(lockOn.marker.ActiveSelf);
        Transform? enemy = null;
        var all = host.Engine.GetSystem<KitWorld>().Characters;
        for (int i = 0; i < all.Count && enemy is null; i++)
            if (all[i] is AICharacter { team: Team.Enemy } e) enemy = e.Transform;
        Assert.NotNull(enemy);
        var marker = lockOn.marker;
        long before = GC.GetAllocatedBytesForCurrentThread();
        lockOn.Lock(enemy);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(marker, lockOn.marker);
        Assert.True(marker.ActiveSelf);
        Assert.Same(enemy, lockOn.currentTarget);
    }

    [Fact]
    public void In_the_made_yard_a_firefights_worth_of_marks_and_puffs_at_once_builds_no_object_and_allocates_nothing()
    {
        var (host, _) = Yard();
        using var __ = host;
        var pool = host.Engine.GetSystem<ProjectilePool>();
        var at = new Vector3(0f, 0.1f, 0f);
        var kinds = Kinds;
        int objects = host.Engine.ObjectCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame is stepped between the spawns, so nothing gets time to end and free its place.
        // The pool must therefore hold the full hole budget plus EffectsAtOnce effects for each of
        // the five kinds, all at the same time.
        for (int i = 0; i < ImpactEffects.HoleBudget; i++) pool.SpawnEffect(ImpactEffects.Hole, at, Quaternion.Identity, 0.05f);
        foreach (var kind in kinds)
            for (int i = 0; i < ImpactEffects.EffectsAtOnce; i++) pool.SpawnEffect(ImpactEffects.For(kind), at, Quaternion.Identity, 0.05f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(objects, host.Engine.ObjectCount);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Switching_through_every_weapon_of_the_made_yards_player_builds_no_object_and_allocates_nothing()
    {
        var (host, _) = Yard();
        using var __ = host;
        var inv = SceneObject.FindWithTag("Player")!.GetComponent<Inventory>()!;
        int objects = host.Engine.ObjectCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both rounds are counted, the first included, so every weapon must be ready before it is
        // first equipped.
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < inv.items.Count; i++) inv.EquipItem(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(objects, host.Engine.ObjectCount);
        Assert.Equal(0, bytes);
        Assert.Equal(inv.items.Count - 1, inv.equippedIndex);
    }

    /// <summary>
    /// Kept in a static array, so that walking through the kinds adds nothing to the measured
    /// bytes.
    /// </summary>
    static readonly SurfaceKind[] Kinds = [SurfaceKind.Concrete, SurfaceKind.Metal, SurfaceKind.Wood, SurfaceKind.Glass, SurfaceKind.Flesh];

    [Theory]
    [InlineData(12, 90, "12 / 90")]
    [InlineData(0, 0, "0 / 0")]
    [InlineData(7, 1234, "7 / 1234")]
    public void The_ammo_text_is_built_once_per_pair_and_shown_the_same(int clip, int reserve, string text)
    {
        var first = ShooterManager.AmmoText(clip, reserve);
        Assert.Equal(text, first);
        ShooterManager.AmmoText(clip, reserve);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The pair has been asked for before, so this call must find the stored string. The
        // reference check below rules out an equal but newly built one.
        var again = ShooterManager.AmmoText(clip, reserve);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
    }
}
