/*
 * Throws knives in a headless engine and checks their flight, their single hit and their way back
 * into a rack. A knife flies along Z, passes enemies until it is released, hurts the first one it
 * meets after that, and otherwise ends when its lifetime runs out. The early tests instantiate the
 * prefab, so a spent knife is destroyed; the rack tests get theirs from KnifeRack.Take, and there
 * a spent knife is parked and counted in Idle. Waits of 12 seconds are used where a knife may have
 * to live out its full ten.
 */
using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Weapons;

public class ThrownKnifeTests
{
    /// <summary>
    /// Makes a target tagged "Enemy". Its sense range is zero, so that its own senses play no part
    /// in the test.
    /// </summary>
    static Enemy EnemyAt(Vector3 at, string name = "Enemy")
    {
        var o = new SceneObject(name) { Tag = "Enemy" };
        o.Transform.Position = at;
        var e = o.AddComponent<Enemy>();
        e.senseRange = 0f;
        return e;
    }

    /// <summary>
    /// Starts a knife at the origin, 1.2 up and unturned, so that its Z position tells how far it
    /// has flown.
    /// </summary>
    static DestoryWeapon Throw() =>
        ThrownKnife.Prefab.Instantiate(new Vector3(0, 1.2f, 0), Quaternion.Identity).GetComponent<DestoryWeapon>()!;

    [Fact]
    public void An_enemy_met_before_it_is_armed_is_passed_and_the_first_one_after_takes_the_knife_without_a_stagger()
    {
        using var host = KitBuild.Host();
        var near = EnemyAt(new Vector3(0, 0, 1.5f), "Near");
        var far = EnemyAt(new Vector3(0, 0, 16f), "Far");
        var knife = Throw();
        host.Step();
        Assert.False(knife.isReleased);
        // At 2.5 the knife is past the near enemy at 1.5 and still not released, which is why that
        // enemy keeps its full health.
        Assert.True(host.RunUntil(() => knife.Transform.Position.Z > 2.5f, 1));
        Assert.False(knife.isReleased);
        Assert.Equal(near.maxHealth, near.currentHealth);
        Assert.True(knife.Object.Exists);

        Assert.True(host.RunUntil(() => !knife.Object.Exists, 2));
        // The flag can still be read after the scene object is gone, and it tells a hit from a
        // lifetime that ran out.
        Assert.True(knife.isCollide);
        Assert.Equal(near.maxHealth, near.currentHealth);
        Assert.Equal(far.maxHealth - ThrownKnife.Damage, far.currentHealth);
        Assert.False(far.isStaggered);
    }

    [Fact]
    public void Two_enemies_met_at_the_same_moment_only_the_first_is_hurt()
    {
        using var host = KitBuild.Host();
        var a = EnemyAt(new Vector3(-0.3f, 0, 10f), "A");
        var b = EnemyAt(new Vector3(0.3f, 0, 10f), "B");
        var knife = Throw();
        Assert.True(host.RunUntil(() => !knife.Object.Exists, 2));
        // Either enemy may be met first, so the two losses are added up: one knife's damage in
        // total means that just one of them was hurt.
        float lost = a.maxHealth - a.currentHealth + b.maxHealth - b.currentHealth;
        Assert.Equal(ThrownKnife.Damage, lost);
    }

    [Fact]
    public void Walls_and_the_player_never_stop_it_and_unused_it_goes_ten_seconds_after_its_first_frame()
    {
        using var host = KitBuild.Host();
        KitBuild.Wall("Wall", new Vector3(0, 1, 6), new Vector3(4, 4, 0.5f));
        var player = KitBuild.Wall("Player", new Vector3(0, 1, 3), new Vector3(1, 2, 1));
        player.Tag = "Player";
        var knife = Throw();
        host.Step();
        // The clock starts after the first frame, because the lifetime is counted from there and
        // not from the instantiation.
        double start = host.Engine.Time.Time;
        host.RunFor(0.6);
        // The player stands at 3 and the wall at 6, so a knife beyond 10 has gone through both.
        Assert.True(knife.Transform.Position.Z > 10f);
        float speed = knife.GetComponent<Platform.Physics.RigidBody>()!.Velocity.Z;
        host.RunFor(0.2);
        // A gain of more than 30 in 0.2 s needs a steady push of over 150 per second squared; a
        // knife that merely coasted would keep its speed.
        Assert.True(knife.GetComponent<Platform.Physics.RigidBody>()!.Velocity.Z > speed + 30f, "the push stopped");
        Assert.True(host.RunUntil(() => !knife.Object.Exists, 12));
        // The tiny margin below ten seconds is for rounding, and the two frames above it for the
        // end being noticed on a frame boundary.
        Assert.InRange(host.Engine.Time.Time - start, 10.0 - 1e-6, 10.0 + 2.0 / 60);
    }

    [Fact]
    public void After_a_hit_the_push_stops_and_it_is_gone_a_moment_later()
    {
        using var host = KitBuild.Host();
        var e = EnemyAt(new Vector3(0, 0, 12f));
        var knife = Throw();
        Assert.True(host.RunUntil(() => knife.isCollide, 2));
        // A hit cuts the remaining lifetime from ten seconds to a thousandth, so the knife still
        // exists in the frame of the hit and is gone within two more.
        Assert.Equal(0.001f, knife.DestroyTime);
        Assert.True(knife.Object.Exists);
        host.Step(2);
        Assert.False(knife.Object.Exists);
        Assert.True(e.currentHealth < e.maxHealth);
    }

    /// <summary>
    /// Inactive children are included, so that a parked knife's renderers are found as well;
    /// without them the check that all are off could pass on an empty list.
    /// </summary>
    static List<MeshRenderer> Renderers(DestoryWeapon k)
    {
        var list = new List<MeshRenderer>();
        k.Object.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spent_knife_from_a_rack_waits_there_unseen_and_flies_again_as_new_without_a_new_object(bool hitsAnEnemy)
    {
        using var host = KitBuild.Host();
        // The enemy stands on a floor: it is still there for the second throw.
        KitBuild.Floor();
        var enemy = hitsAnEnemy ? EnemyAt(new Vector3(0, 0, 12f)) : null;
        var rack = new KnifeRack(ThrownKnife.Prefab);
        var hand = new Vector3(0, 1.2f, 0);
        var first = rack.Take(hand, Quaternion.Identity).GetComponent<DestoryWeapon>()!;
        // The wait covers both cases: the knife returns soon after a hit, or after its full ten
        // seconds if there is nobody to hit.
        Assert.True(host.RunUntil(() => rack.Idle == 1, 12));
        Assert.True(first.Object.Exists);
        Assert.All(Renderers(first), r => Assert.False(r.Enabled));
        // Parked, it neither flies on nor hurts anyone.
        var parkedAt = first.Transform.Position;
        host.RunFor(0.5);
        Assert.Equal(parkedAt, first.Transform.Position);

        // The count is taken while the knife is parked; if it is the same after the next Take, the
        // rack reused the knife and built nothing.
        int objects = host.Engine.ObjectCount;
        var again = rack.Take(hand, Quaternion.Identity).GetComponent<DestoryWeapon>()!;
        Assert.Same(first, again);
        Assert.Equal(objects, host.Engine.ObjectCount);
        Assert.Equal(0, rack.Idle);
        // The first flight left its marks on the knife: a hit sets isCollide and shortens
        // DestroyTime to 0.001. Take has to reset them, or the second throw would end almost at
        // once.
        Assert.False(again.isReleased);
        Assert.False(again.isCollide);
        Assert.Equal(10f, again.DestroyTime);
        Assert.Equal(hand, again.Transform.Position);
        Assert.All(Renderers(again), r => Assert.True(r.Enabled));

        double start = host.Engine.Time.Time;
        Assert.True(host.RunUntil(() => rack.Idle == 1, 12));
        // Two throws cost the enemy the damage twice, so the reused knife can hurt again. Without
        // an enemy, the lifetime must count a full ten seconds from the second Take.
        if (enemy is not null) Assert.Equal(enemy.maxHealth - 2 * ThrownKnife.Damage, enemy.currentHealth);
        else Assert.InRange(host.Engine.Time.Time - start, 10.0 - 1e-6, 10.0 + 2.0 / 60);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rack_knife_thrown_again_once_warm_flies_and_comes_back_without_allocating(bool hitsAnEnemy)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var enemy = hitsAnEnemy ? EnemyAt(new Vector3(0, 0, 12f)) : null;
        // It takes every knife and lives: a fall is not what is measured here.
        if (enemy is not null) enemy.maxHealth = enemy.currentHealth = 1000f;
        var rack = new KnifeRack(ThrownKnife.Prefab);
        var hand = new Vector3(0, 1.2f, 0);
        // Each throw overwrites this value, so the final check sees the third throw alone and the
        // first two serve as warm-up. The start at -1 keeps an unmeasured run from passing as
        // zero.
        long bytes = -1;
        for (int throws = 0; throws < 3; throws++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rack.Take(hand, Quaternion.Identity);
            // Stepped by hand: the helpers that wait on a condition make their own closures.
            for (int i = 0; i < 12 * 60 && rack.Idle == 0; i++) host.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, rack.Idle);
        }
        // The loss of three times the damage proves that each measured throw really hit, so the
        // zero below is not that of a knife that missed.
        if (enemy is not null) Assert.Equal(enemy.maxHealth - 3 * ThrownKnife.Damage, enemy.currentHealth);
        // A full run under load once saw 7,032 B here, never seen alone: the log's end goes with a failure.
        Assert.True(bytes == 0, $"{bytes} B in the third throw; the log ends: {string.Join(" | ", host.Log.Lines.TakeLast(4))}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_prepared_rack_hands_out_its_knives_unthrown_then_each_flies_and_comes_back_once(int count)
    {
        using var host = KitBuild.Host();
        var rack = new KnifeRack(ThrownKnife.Prefab);
        rack.Prepare(count);
        host.Step(2);
        Assert.Equal(count, rack.Idle);
        // Preparing again for the same count adds nothing: the rack fills up to the number asked
        // for and does not add that many more.
        rack.Prepare(count);
        host.Step();
        Assert.Equal(count, rack.Idle);
        int objects = host.Engine.ObjectCount;
        // Parked since they were made: none has flown or counts down a lifetime of its own.
        host.RunFor(11);
        Assert.Equal(count, rack.Idle);
        var thrown = new HashSet<DestoryWeapon>();
        for (int i = 0; i < count; i++)
        {
            // The knives start 2 apart sideways, so that each flies on its own line.
            var k = rack.Take(new Vector3(i * 2f, 1.2f, 0f), Quaternion.Identity).GetComponent<DestoryWeapon>()!;
            Assert.True(thrown.Add(k));
            Assert.All(Renderers(k), r => Assert.True(r.Enabled));
        }
        Assert.Equal(objects, host.Engine.ObjectCount);
        Assert.Equal(0, rack.Idle);
        // Each comes back once, after its own lifetime.
        Assert.True(host.RunUntil(() => rack.Idle == count, 12));
        // Longer than another full lifetime: a knife that was handed back twice would push Idle
        // above the count.
        host.RunFor(11);
        Assert.Equal(count, rack.Idle);
    }

    /// <summary>
    /// A depth of zero is the hard case, since such a box has no reach of its own and depends
    /// wholly on the stretch.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_swept_trigger_reaches_back_over_one_step_of_travel_whatever_its_own_depth(float depth)
    {
        using var host = KitBuild.Host();
        var o = new SceneObject("Dart");
        o.Transform.Position = new Vector3(0, 5, 0);
        var body = o.AddComponent<Platform.Physics.RigidBody>();
        body.UseGravity = false;
        var box = o.AddComponent<Platform.Physics.BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.2f, 0.2f, depth);
        o.AddComponent<SweptTrigger>();
        host.Step();
        // The speed is set after the first step, so the trigger has to follow the body's current
        // speed and not one read at the start.
        body.Velocity = new Vector3(0, 0, 20f);
        host.Step(3);

        float travel = 20f * GameTime.FixedDelta;
        Assert.True(box.Size.Z >= depth + travel, $"depth {box.Size.Z} does not cover a step of {travel}");
        // Stretched backwards only: the front stays where the box's front was.
        Assert.Equal(depth * 0.5f, box.Center.Z + box.Size.Z * 0.5f, 3);
    }
}
