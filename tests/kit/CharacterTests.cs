/*
 * Exercises the kit's characters, their health, melee, rolling, jumping and enemy behaviour, in a
 * headless world that moves only when stepped. Each test creates its own host first, builds
 * characters and bodies in it, steps so that they set themselves up, and then changes fields,
 * deals blows or presses keys. Health is filled in the first frame, and health written from
 * outside is acted on in later steps, whereas TakeDamage on a living, set-up character lowers it
 * at once. Recording components from the fixtures, such as Target and RecordingBar, show what the
 * kit did. Characters face +Z unless turned.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Tests.Kit;

public class CharacterTests
{
    [Fact]
    public void Health_set_to_zero_from_outside_marks_the_character_dead_and_fires_the_death_event_once()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var o = new SceneObject("Enemy");
        var ai = o.AddComponent<Enemy>();
        var deaths = new List<SceneObject>();
        ai.onDead.AddListener(deaths.Add);
        // Health is filled from the maximum in these steps, so the check below sees a living
        // character.
        host.Step(3);
        Assert.False(ai.isDead);

        ai.currentHealth = 0f;
        host.Step(10);
        Assert.True(ai.isDead);
        Assert.Equal(o, Assert.Single(deaths));

        // The character is already dead here; neither lower health nor another blow may fire the
        // event a second time.
        ai.currentHealth = -5f;
        ai.TakeDamage(new DamageRecord(10), true);
        host.Step(5);
        Assert.Single(deaths);
    }

    [Fact]
    public void A_revived_enemy_stops_bullets_again_and_leaves_the_dead_state()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var o = new SceneObject("Enemy");
        var ai = o.AddComponent<Enemy>();
        host.Step(3);
        ai.currentHealth = 0f;
        host.Step(2);
        Assert.Equal(AIState.Dead, ai.state);

        ai.Revive();
        host.Step(2);
        Assert.NotEqual(AIState.Dead, ai.state);
        // Maximum and minimum damage are both 10 and distance is ignored, so a hit costs exactly
        // 10. At speed 60 the 5 units take under a tenth of a second, well within the steps below.
        var p = KitBuild.Bullet(new Vector3(0, 1, -5), 10, 10, false);
        p.Launch(Vector3.UnitZ);
        host.Step(30);
        Assert.True(p.hasHit);
        Assert.Equal(ai.maxHealth - 10f, ai.currentHealth);
    }

    [Fact]
    public void The_health_hook_scales_the_maximum_before_health_is_filled_from_it()
    {
        using var host = KitBuild.Host();
        var o = new SceneObject("Enemy");
        var ai = o.AddComponent<Enemy>();
        ai.maxHealth = 80f;
        var hook = o.AddComponent<DoubleHealth>();
        host.Step();
        // The hook saw 80, so it ran before its own doubling took effect, and current health of
        // 160 shows that filling came after it.
        Assert.Equal(80f, hook.seenMax);
        Assert.Equal(160f, ai.maxHealth);
        Assert.Equal(160f, ai.currentHealth);
    }

    [Theory]
    [InlineData(30f, 130f, false)]  // hurt, then health filled from the scaled maximum minus the blow
    [InlineData(200f, -40f, true)]  // a blow beyond the scaled maximum kills on the first frame
    public void Damage_taken_before_the_first_frame_counts_once_health_is_filled(float blow, float expected, bool dead)
    {
        using var host = KitBuild.Host();
        var o = new SceneObject("Enemy");
        var ai = o.AddComponent<Enemy>();
        ai.maxHealth = 80f;
        o.AddComponent<DoubleHealth>();
        int deaths = 0;
        ai.onDead.AddListener(_ => deaths++);
        // Dealt before any step, while health is not yet filled. The maximum then doubles from 80
        // to 160, and the blow comes off that: 160 - 30 = 130, or 160 - 200 = -40, which shows
        // that health is not held at 0.
        ai.TakeDamage(new DamageRecord((int)blow), hitReaction: false);
        host.Step(2);
        Assert.Equal(160f, ai.maxHealth);
        Assert.Equal(expected, ai.currentHealth);
        Assert.Equal(dead, ai.isDead);
        Assert.Equal(dead ? 1 : 0, deaths);
    }

    [Fact]
    public void Damage_lowers_health_then_tells_the_bar_the_amount_and_staggers_only_with_the_reaction_flag()
    {
        using var host = KitBuild.Host();
        var o = new SceneObject("Enemy");
        var ai = o.AddComponent<Enemy>();
        var bar = new SceneObject("Bar", o.Transform).AddComponent<RecordingBar>();
        host.Step();

        ai.TakeDamage(new DamageRecord(30), hitReaction: false);
        Assert.False(ai.isStaggered);
        ai.TakeDamage(new DamageRecord(25), hitReaction: true);
        Assert.True(ai.isStaggered);
        Assert.Equal(45f, ai.currentHealth);
        // From 100, the blows leave 70 and then 45. The bar records health at the moment it is
        // called, so these pairs also prove that health drops before the bar is told.
        Assert.Equal(new[] { (30f, 70f), (25f, 45f) }, bar.Calls);
        host.RunFor(0.5);
        Assert.False(ai.isStaggered);
    }

    [Fact]
    public void A_melee_object_strikes_each_receiver_in_reach_once_per_swing_and_never_its_owner()
    {
        using var host = KitBuild.Host();
        var owner = KitBuild.Wall("Owner", Vector3.Zero, new Vector3(1, 2, 1));
        owner.AddComponent<Target>();
        var foe = KitBuild.Wall("Foe", new Vector3(0, 0, 1f), new Vector3(1, 2, 1)).AddComponent<Target>();
        var fist = new SceneObject("Fist", owner.Transform).AddComponent<MeleeAttackObject>();
        // The fist lies inside the foe's box, which starts at z 0.5, and only 0.1 from its owner's
        // box, which ends there. The owner is thus close enough for its empty hit list to mean
        // something.
        fist.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        fist.owner = owner.Transform;
        fist.damage = new DamageRecord(15, owner.Transform, "punch");
        host.Step();

        fist.SetActiveDamage(true);
        host.Step(5);
        fist.SetActiveDamage(false);
        // Damage was active for five frames, yet there must be exactly one hit, carrying the
        // record's amount and sender.
        Assert.Equal((15, true, owner.Transform), Assert.Single(foe.Hits));
        Assert.Empty(owner.GetComponent<Target>()!.Hits);
        fist.SetActiveDamage(true);
        // Switching damage on again begins a new swing, which strikes at once, before any step.
        Assert.Equal(2, foe.Hits.Count);
    }

    [Fact]
    public void The_rolling_flag_is_true_during_a_roll_only()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var o = new SceneObject("Player");
        var player = o.AddComponent<ThirdPersonController>();
        player.rollDuration = 0.5f;
        host.Step(10);
        Assert.True(player.isGrounded);

        // Held until after the roll, so running goes on around the dodge and must not itself count
        // as rolling.
        host.Script.Press(Key.W);
        host.Step(10);
        Assert.False(player.isRolling);
        var before = o.Transform.Position;

        host.Script.Tap(Key.LeftControl);
        host.Step();
        Assert.True(player.isRolling);
        // The roll lasts 0.5 s, so it is still on after one frame and 0.4 s, and over after a
        // further 0.15 s. Those 0.55 s are also the running time that the distance check compares
        // against.
        host.RunFor(0.4);
        Assert.True(player.isRolling);
        host.RunFor(0.15);
        Assert.False(player.isRolling);
        // The dodge carried it further than running would have.
        Assert.True(o.Transform.Position.Z - before.Z > 0.55f * player.runSpeed, $"moved {o.Transform.Position.Z - before.Z}");
        host.Script.Release(Key.W);
        host.Step(30);
        Assert.False(player.isRolling);
    }

    [Fact]
    public void An_enemy_that_sees_the_player_chases_and_shoots_and_a_companion_fights_it()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var player = new SceneObject("Player");
        player.AddComponent<ThirdPersonController>();
        player.Transform.Position = new Vector3(0, 0, 0);

        var e = new SceneObject("Enemy");
        e.Transform.Position = new Vector3(0, 0, 25);
        // Turned round to face the player at the origin, 25 units away and within the sense range
        // of 30.
        e.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        var enemy = e.AddComponent<Enemy>();
        enemy.senseRange = 30f;
        var manager = e.AddComponent<ShooterManager>();
        var gun = new SceneObject("Gun", e.Transform).AddComponent<TestWeapon>();
        // A large clip keeps reloading out of the wait for the first shot.
        gun.clip = 100;
        gun.shootFrequency = 0.3f;
        manager.SetRightWeapon(gun.Object);

        var c = new SceneObject("Buddy");
        c.Transform.Position = new Vector3(2, 0, 0);
        var buddy = c.AddComponent<Enemy>();
        buddy.mode = AIMode.Companion;
        buddy.senseRange = 30f;

        host.RunFor(1.0);
        Assert.Same(player.GetComponent<ThirdPersonController>(), enemy.currentTarget);
        Assert.Equal(AIState.Chase, enemy.state);
        // Started at z 25, so it has come at least one unit closer within the second.
        Assert.True(e.Transform.Position.Z < 24f);
        Assert.Same(enemy, buddy.currentTarget);

        // The enemy first has to close in, so the shot is waited for rather than expected at a
        // fixed frame.
        Assert.True(host.RunUntil(() => gun.Shots.Count > 0, 10));
        Assert.Equal(AIState.Attack, enemy.state);
        Assert.Same(e.Transform, gun.Shots[0].sender);
    }

    [Fact]
    public void An_enemy_turned_companion_shoots_through_its_new_allies_and_no_longer_through_enemies()
    {
        using var host = KitBuild.Host();
        var o = new SceneObject("Helper");
        var helper = o.AddComponent<Enemy>();
        var manager = o.AddComponent<ShooterManager>();
        var foe = KitBuild.Wall("Foe", new Vector3(0, 1, 10), new Vector3(2, 2, 1));
        foe.Tag = "Enemy";
        var hits = foe.AddComponent<Target>();
        // Lets the helper set itself up as an enemy first, so that SetMode has to change tags
        // already in use.
        host.Step(2);

        helper.SetMode(AIMode.Companion);
        var p = KitBuild.Bullet(new Vector3(0, 1, 2), 10, 10, false);
        // Read after SetMode, so the bullet carries the companion's list. The foe is tagged Enemy,
        // and a hit on it shows that this tag is no longer passed through.
        p.ignoreTags = manager.ignoreTags;
        p.Launch(Vector3.UnitZ);
        host.Step(30);
        Assert.Single(hits.Hits);
        Assert.Contains("Companion", manager.ignoreTags);
    }

    [Fact]
    public void Space_jumps_off_the_ground_and_lands_and_C_crouches_into_a_lower_capsule()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var o = new SceneObject("Player");
        var player = o.AddComponent<ThirdPersonController>();
        host.Step(10);
        host.Script.Tap(Key.Space);
        host.Step(15);
        Assert.False(player.isGrounded);
        Assert.True(o.Transform.Position.Y > 0.5f, $"y {o.Transform.Position.Y}");
        // Landing is waited for; the height is then checked to within 0.05 of the floor's top at
        // 0.
        Assert.True(host.RunUntil(() => player.isGrounded, 2));
        Assert.InRange(o.Transform.Position.Y, -0.05f, 0.05f);

        host.Script.Tap(Key.C);
        host.Step();
        Assert.True(player.isCrouching);
        // The physics capsule itself must have shrunk, not just the crouching flag have changed.
        Assert.Equal(player.crouchHeight, o.GetComponent<Platform.Physics.CharacterMover>()!.Height);
    }

    [Fact]
    public void An_enemy_that_loses_sight_of_the_player_searches_then_gives_up_and_patrols_again()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var p = new SceneObject("Player");
        p.AddComponent<ThirdPersonController>();
        var e = new SceneObject("Enemy");
        e.Transform.Position = new Vector3(0, 0, 10);
        e.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        var enemy = e.AddComponent<Enemy>();
        // The first waypoint is where the enemy stands; the two together give it a route to go
        // back to after the search.
        enemy.waypoints.Add(new Vector3(0, 0, 10));
        enemy.waypoints.Add(new Vector3(3, 0, 10));
        // Sets the timing below: 0.5 s after the wall goes up the enemy is still searching, and at
        // 2 s in all it has given up and dropped its target.
        enemy.loseSightTime = 1f;
        enemy.chaseSpeed = 0f; // stays put, so only sight changes
        host.RunFor(0.5);
        Assert.Equal(AIState.Chase, enemy.state);

        KitBuild.Wall("Wall", new Vector3(0, 1.5f, 5), new Vector3(8, 3, 0.3f));
        host.RunFor(0.5);
        Assert.Equal(AIState.Search, enemy.state);
        host.RunFor(1.5);
        Assert.Null(enemy.currentTarget);
        Assert.Equal(AIState.Patrol, enemy.state);
    }
}
