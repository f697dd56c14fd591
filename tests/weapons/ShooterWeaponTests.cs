/*
 * Fires shooter weapons in a headless engine and checks each shot from the trigger to the hit.
 * Most tests build a Gun, set the fields of its Weapon, call ShootEffect and read the spawned
 * rounds through Gun.Live, while the last two instantiate Arsenal prefabs and count hits on a
 * wall. A round is spawned at once but gets its speed from a delayed push, so a test must step the
 * host before it reads velocity, mass or hits. The host is created first in each test: objects
 * made later take no engine argument, yet turn up in that host's engine.
 */
using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Weapons;

public class ShooterWeaponTests
{
    /// <summary>
    /// The mark is removed wherever it stands and as often as it occurs: at the end, twice in a
    /// row, or in front as in "(Clone)Shotgun". A name without a mark comes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("Rifle(Clone)", "Rifle")]
    [InlineData("Gun(Clone)(Clone)", "Gun")]
    [InlineData("Pistol", "Pistol")]
    [InlineData("(Clone)Shotgun", "Shotgun")]
    public void The_weapon_name_drops_every_clone_mark(string objectName, string expected)
    {
        using var host = KitBuild.Host();
        Assert.Equal(expected, new Gun(Vector3.Zero, objectName).Weapon.weaponName);
    }

    /// <summary>
    /// The columns are projectiles, maximum and minimum damage set on the weapon, then rounds
    /// spawned and the damage limits each one carries. Both limits go through integer division, so
    /// the remainder is lost: 10 and 5 over 3 give 3 and 1, and 7 and 1 over 2 give 3 and 0. Zero
    /// projectiles spawn nothing, so there is no share to work out.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 5, 3, 3, 1)]
    [InlineData(8, 120, 24, 8, 15, 3)]
    [InlineData(2, 7, 1, 2, 3, 0)]
    [InlineData(1, 10, 5, 1, 10, 5)]
    [InlineData(0, 10, 5, 0, 0, 0)]
    public void A_shot_splits_its_damage_over_its_projectiles_and_always_spends_one_round(int perShot, int max, int min, int spawned, int eachMax, int eachMin)
    {
        using var host = KitBuild.Host();
        var gun = new Gun(Vector3.Zero);
        var w = gun.Weapon;
        w.projectilesPerShot = perShot;
        w.maxDamage = max;
        w.minDamage = min;
        w.DropOffStart = 3f;
        w.DropOffEnd = 30f;
        w.ammo = 5;
        var hidden = new SceneObject("LoadedRound", gun.Object.Transform);
        w.projectileToHide = hidden;
        var shooter = new SceneObject("Shooter").Transform;

        w.ShootEffect(new Vector3(0, 0, 20), shooter);

        var rounds = Gun.Live(host.Engine);
        Assert.Equal(spawned, rounds.Count);
        foreach (var p in rounds)
        {
            // The rounds carry their own copies of the damage and drop-off numbers, but share the
            // weapon's ignoreTags list by reference, so a tag added to that list later also counts
            // for rounds already in flight.
            Assert.Equal((eachMax, eachMin), (p.maxDamage, p.minDamage));
            Assert.Equal((3f, 30f), (p.DropOffStart, p.DropOffEnd));
            Assert.Same(shooter, p.damage.sender);
            Assert.Same(w.ignoreTags, p.ignoreTags);
            Assert.Equal(w.muzzle!.Position, p.startPosition);
        }
        // Sound, flash, particles, the hidden round and the event happen with or without projectiles.
        Assert.Equal(4, w.ammoCount);
        Assert.Equal(1, gun.Shots);
        Assert.True(gun.Flash.Enabled);
        Assert.True(gun.Smoke.EmissionEnabled);
        Assert.True(gun.Sparks.IsPlaying);
        Assert.Same(gun.Fire, gun.Source.Clip);
        Assert.True(gun.Source.IsPlaying);
        Assert.False(hidden.ActiveSelf);
    }

    /// <summary>
    /// The first row has a wide dispersion of 30, which would scatter pellets, and the second has
    /// none; the flight must be the same in both, because one projectile alone gets no spread.
    /// </summary>
    [Theory]
    [InlineData(30f, 50f)]
    [InlineData(0f, 50f)]
    public void A_single_projectile_goes_exactly_at_the_aim_point_whatever_the_dispersion(float dispersion, float dropOffEnd)
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        w.dispersion = dispersion;
        w.DropOffEnd = dropOffEnd;
        w.ammo = 1;
        var aim = new Vector3(4, 3, 25);
        w.ShootEffect(aim, null);
        var p = Assert.Single(Gun.Live(host.Engine));
        // The push is delayed, so the velocity would still be zero straight after the shot.
        host.Step(2);
        var v = p.GetComponent<RigidBody>()!.Velocity;
        // The line runs from the muzzle to the aim point, not from the gun's origin, and its
        // length is the weapon's velocity setting.
        var expected = Vector3.Normalize(aim - w.muzzle!.Position) * w.velocity;
        Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"{v} vs {expected}");
        // With no sender passed in, the weapon's own transform stands as the sender of the damage.
        Assert.Same(w.Transform, p.damage.sender);
    }

    [Theory]
    [InlineData(8, 2f, 50f)]
    [InlineData(12, 6f, 20f)]
    public void Spread_pellets_leave_within_the_dispersion_at_the_drop_off_end_and_not_all_alike(int pellets, float dispersion, float dropOffEnd)
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        w.projectilesPerShot = pellets;
        w.dispersion = dispersion;
        w.DropOffEnd = dropOffEnd;
        w.ammo = 1;
        var aim = new Vector3(0, 0, 40);
        w.ShootEffect(aim, null);
        host.Step(2);
        var rounds = Gun.Live(host.Engine);
        Assert.Equal(pellets, rounds.Count);
        // Dispersion is a sideways distance reached at DropOffEnd, so the widest angle is its
        // arctangent: 2 over 50 gives about 2.3 degrees, and 6 over 20 about 16.7.
        float limit = MathF.Atan2(dispersion, dropOffEnd) * MathUtil.Rad2Deg;
        var seen = new HashSet<Vector3>();
        foreach (var p in rounds)
        {
            var v = p.GetComponent<RigidBody>()!.Velocity;
            Assert.Equal(w.velocity, v.Length(), 2);
            // The angle is taken against aim as a vector from the origin, where the gun stands,
            // with a small margin for float rounding.
            Assert.True(MathUtil.Angle(aim, v) <= limit + 1e-3f, $"{MathUtil.Angle(aim, v)} > {limit}");
            // The round faces where it flies.
            Assert.True(MathUtil.Angle(p.Transform.Forward, v) < 0.5f);
            seen.Add(Vector3.Normalize(v));
        }
        // The spread is random, so a few equal directions are tolerated; more than half must
        // differ, which is at least 5 of 8 or 7 of 12.
        Assert.True(seen.Count > pellets / 2);
    }

    [Fact]
    public void The_push_comes_after_a_hundredth_of_a_second_with_the_templates_mass_shared_even_for_reused_rounds()
    {
        using var host = KitBuild.Host();
        // Frames of 5 ms are short enough to look between the shot and its push: after one frame
        // the three pushes still wait, and after three, 15 ms in all, they are done.
        host.FrameTime = 0.005;
        var w = new Gun(Vector3.Zero).Weapon;
        w.projectilesPerShot = 3;
        w.ammo = 10;
        // The second shot is the one that matters for pooling, as it can get rounds whose mass was
        // already divided. Each must weigh 0.2 again; sharing out the divided mass once more would
        // leave about 0.067.
        for (int shot = 0; shot < 2; shot++)
        {
            w.ShootEffect(new Vector3(0, 0, 10), null);
            var rounds = Gun.Live(host.Engine);
            Assert.All(rounds, p => Assert.Equal(Vector3.Zero, p.GetComponent<RigidBody>()!.Velocity));
            host.Step(1);
            Assert.Equal(3, w.pendingPushes);
            host.Step(2);
            Assert.Equal(0, w.pendingPushes);
            Assert.All(rounds, p => Assert.Equal(0.2f, p.GetComponent<RigidBody>()!.Mass, 4));
            // An empty pending count says that the push was given, not that the bodies have moved
            // yet; the extra time lets the physics turn it into speed.
            host.RunFor(0.025);
            Assert.All(rounds, p => Assert.Equal(w.velocity, p.GetComponent<RigidBody>()!.Velocity.Length(), 2));
            // Send them back to the pool for the second shot.
            foreach (var p in rounds) p.lifeTime = 0f;
            host.Step(2);
            Assert.All(rounds, p => Assert.True(p.isIdle));
            // The rounds are kept for reuse, so their lifetime is raised again before the next
            // shot; left at zero, it could end them at once.
            foreach (var p in rounds) p.lifeTime = 5f;
        }
    }

    [Fact]
    public void A_round_gone_before_its_push_is_left_alone_without_an_error()
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        w.ammo = 1;
        w.ShootEffect(new Vector3(0, 0, 10), null);
        var p = Assert.Single(Gun.Live(host.Engine));
        // The round is destroyed between the shot and the push, so the push meets an object that
        // is gone. It must still be counted off, or pendingPushes would never return to zero.
        EngineObject.Destroy(p.Object);
        host.Step(5);
        Assert.False(p.Exists);
        Assert.Equal(0, w.pendingPushes);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_flash_stays_on_until_its_time_after_the_last_shot_and_the_smoke_stops_with_it()
    {
        using var host = KitBuild.Host();
        // Frames of 2 ms make the switch-off moment readable to within a few milliseconds.
        host.FrameTime = 0.002;
        var gun = new Gun(Vector3.Zero);
        var w = gun.Weapon;
        // No projectile is needed here, since the flash and the smoke come with the shot itself.
        w.projectilesPerShot = 0;
        w.ammo = 5;
        w.ShootEffect(Vector3.UnitZ, null);
        host.RunFor(0.02);
        Assert.True(gun.Flash.Enabled);
        w.ShootEffect(Vector3.UnitZ, null);
        double second = host.Engine.Time.Time;
        // This is 34 ms after the second shot but 54 ms after the first. A timer still running
        // from the first shot would have turned the flash off by now, so the second shot must have
        // restarted it.
        host.RunFor(0.034);
        Assert.True(gun.Flash.Enabled);
        Assert.True(gun.Smoke.EmissionEnabled);
        host.RunFor(0.006);
        Assert.False(gun.Flash.Enabled);
        Assert.False(gun.Smoke.EmissionEnabled);
        Assert.InRange(host.Engine.Time.Time - second, vShooterWeapon.LightTime, vShooterWeapon.LightTime + 0.004);
    }

    /// <summary>
    /// Where the weapon has to look for its round count: no item equipped, an item with an
    /// AmmoCount attribute, or an item that lacks it.
    /// </summary>
    public enum Holder { NoItem, ItemWithClip, ItemWithoutClip }

    [Theory]
    [InlineData(Holder.NoItem, 3, true, 3)]
    [InlineData(Holder.ItemWithClip, 7, true, 7)]
    [InlineData(Holder.ItemWithoutClip, 0, false, 0)]
    public void The_clip_lives_in_the_items_ammo_attribute_or_else_in_the_weapon(Holder holder, int count, bool hasAmmo, int afterAddAndShot)
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        w.ammo = 3;
        var item = new KitItem("Gun", 1, ItemType.Shooter);
        item.AddAttribute(ItemAttributes.Damage, 99);
        if (holder == Holder.ItemWithClip) item.AddAttribute(ItemAttributes.AmmoCount, 7);
        // Once an item is equipped, the weapon's own three rounds no longer count, even if the
        // item has no clip attribute; that case reads as zero and HasAmmo is false.
        if (holder != Holder.NoItem) w.OnEquip(item);

        Assert.Equal(count, w.ammoCount);
        Assert.Equal(hasAmmo, w.HasAmmo());
        // This one-argument call with null spends no round, as the unchanged count shows.
        w.ShootEffect(null);
        Assert.Equal(count, w.ammoCount);
        // Two rounds in and two shots out leave a working clip where it was: 7 + 2 - 2 = 7.
        // Without the attribute there is nowhere to put the rounds, so the count stays at zero and
        // does not go below it.
        w.AddAmmo(2);
        w.ShootEffect(Vector3.UnitZ, null);
        w.ShootEffect(Vector3.UnitZ, null);
        Assert.Equal(afterAddAndShot, w.ammoCount);
        if (holder != Holder.NoItem) Assert.Equal(3, w.ammo);

        w.OnUnequip(item);
        Assert.Null(w.item);
        // With the item gone, the weapon counts its own field again, which still holds 3 because
        // the shots were taken from the item.
        Assert.Equal(holder == Holder.NoItem ? afterAddAndShot : 3, w.ammoCount);
    }

    [Fact]
    public void Equipping_an_item_with_a_damage_attribute_keeps_the_weapons_own_damage()
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        w.maxDamage = 25;
        var item = new KitItem("Gun", 1, ItemType.Shooter);
        // The weapon keeps its 25 although the item says 99; damage is tuned on the weapon, and
        // the attribute does not override it.
        item.AddAttribute(ItemAttributes.Damage, 99);
        w.OnEquip(item);
        Assert.Equal(25, w.maxDamage);
        Assert.Same(item, w.item);
    }

    /// <summary>
    /// The expected field of view is 61 minus the zoom, held between 1 and 179: 46 gives 15, 70
    /// would give -9 and is raised to 1, and -200 would give 261 and is cut to 179.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(0f, 61f)]
    [InlineData(-200f, 179f)]
    [InlineData(70f, 1f)]
    [InlineData(46f, 15f)]
    public void The_scope_zoom_sets_the_scope_cameras_field_of_view_within_limits(float zoom, float fov)
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        w.zoomScopeCamera = new SceneObject("ScopeCam").AddComponent<Camera>();
        w.SetScopeZoom(zoom);
        Assert.Equal(fov, w.zoomScopeCamera.FieldOfView, 3);

        w.scopeZoom = zoom;
        // An arbitrary different angle, so that the next check can pass only if equipping applies
        // the stored scopeZoom again.
        w.zoomScopeCamera.FieldOfView = 33f;
        w.OnEquip(new KitItem());
        Assert.Equal(fov, w.zoomScopeCamera.FieldOfView, 3);
    }

    [Fact]
    public void Without_a_scope_camera_zoom_and_look_target_do_nothing()
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        // The main camera is there as a bystander: with no scope camera set, neither call may fall
        // back on it.
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        w.SetScopeZoom(50f);
        w.SetScopeLookTarget(new Vector3(5, 0, 5));
        Assert.Equal(60f, main.FieldOfView);
        Assert.Equal(Quaternion.Identity, main.Transform.Rotation);
    }

    [Fact]
    public void Aim_and_scope_events_fire_only_on_a_change()
    {
        using var host = KitBuild.Host();
        var w = new Gun(Vector3.Zero).Weapon;
        var fired = new List<string>();
        w.onEnableAim.AddListener(() => fired.Add("aim on"));
        w.onDisableAim.AddListener(() => fired.Add("aim off"));
        w.onEnableScope.AddListener(() => fired.Add("scope on"));
        w.onDisableScope.AddListener(() => fired.Add("scope off"));
        // Both states start off, so this first call changes nothing and fires nothing. Of the
        // seven calls, four are changes. Turning the aim off leaves the scope on, which is why
        // "scope off" comes from its own call at the end.
        w.SetActiveScope(false);
        w.SetActiveAim(true);
        w.SetActiveAim(true);
        w.SetActiveScope(true);
        w.SetActiveScope(true);
        w.SetActiveAim(false);
        w.SetActiveScope(false);
        Assert.Equal(["aim on", "scope on", "aim off", "scope off"], fired);
    }

    [Fact]
    public void Reload_and_empty_click_play_their_sound_on_the_one_source_and_fire_their_events_and_the_round_shows_again()
    {
        using var host = KitBuild.Host();
        var gun = new Gun(Vector3.Zero);
        var w = gun.Weapon;
        int reloads = 0, empties = 0;
        w.onReload.AddListener(() => reloads++);
        w.onEmptyClip.AddListener(() => empties++);
        var hidden = new SceneObject("LoadedRound", gun.Object.Transform);
        hidden.SetActive(false);
        w.projectileToHide = hidden;
        // The round reappears half a second after the reload: still hidden at 0.4 s, and shown by
        // 0.55 s.
        w.projectileToHideDelay = 0.5f;

        w.EmptyClipEffect();
        Assert.Same(gun.Empty, gun.Source.Clip);
        w.ReloadEffect();
        Assert.Same(gun.Reload, gun.Source.Clip);
        Assert.Equal((1, 1), (reloads, empties));
        host.RunFor(0.4);
        Assert.False(hidden.ActiveSelf);
        host.RunFor(0.15);
        Assert.True(hidden.ActiveSelf);
        w.StopSound();
        Assert.False(gun.Source.IsPlaying);
    }

    /// <summary>
    /// The piece taken from the gun before it fires. RoundWithoutControl leaves a projectile prefab
    /// in place that has a body but no projectile component.
    /// </summary>
    public enum Missing { Muzzle, Source, Projectile, Light, Emitters, RoundWithoutControl }

    /// <summary>
    /// The number is how many live rounds are expected. Losing the muzzle or a usable projectile
    /// costs the round itself, while losing the sound, light or particles costs only that effect;
    /// the ammo and the shot event go on in each case.
    /// </summary>
    [Theory]
    [InlineData(Missing.Muzzle, 0)]
    [InlineData(Missing.Source, 1)]
    [InlineData(Missing.Projectile, 0)]
    [InlineData(Missing.Light, 1)]
    [InlineData(Missing.Emitters, 1)]
    [InlineData(Missing.RoundWithoutControl, 0)]
    public void A_gun_missing_a_piece_skips_that_piece_and_the_rest_of_the_shot_still_happens(Missing missing, int rounds)
    {
        using var host = KitBuild.Host();
        var gun = new Gun(Vector3.Zero);
        var w = gun.Weapon;
        w.ammo = 2;
        switch (missing)
        {
            case Missing.Muzzle: w.muzzle = null; break;
            case Missing.Source: w.source = null; break;
            case Missing.Projectile: w.projectile = null; break;
            case Missing.Light: w.lightOnShot = null; break;
            case Missing.Emitters: w.emittLegacyParticle = null; w.emittShurykenParticle = null; break;
            case Missing.RoundWithoutControl: w.projectile = new Prefab("Dud", o => o.AddComponent<RigidBody>()); break;
        }
        w.ShootEffect(new Vector3(0, 0, 10), null);
        host.Step(3);
        Assert.Equal(1, gun.Shots);
        Assert.Equal(1, w.ammoCount);
        Assert.Equal(rounds, Gun.Live(host.Engine).Count);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_weapon_tells_its_listeners_with_its_object_and_the_kit_lets_go()
    {
        using var host = KitBuild.Host();
        var shooter = new SceneObject("Shooter") { Tag = "Player" };
        var manager = shooter.AddComponent<ShooterManager>();
        var gun = new Gun(Vector3.Zero);
        gun.Object.Transform.SetParent(shooter.Transform);
        manager.SetRightWeapon(gun.Object);
        SceneObject? told = null;
        gun.Weapon.onDestruction.AddListener(o => told = o);
        // Handing the gun to the manager shares the manager's own tag list and makes the shooter
        // the weapon's root, so both are checked before the gun goes.
        Assert.Same(manager.ignoreTags, gun.Weapon.ignoreTags);
        Assert.Same(shooter.Transform, gun.Weapon.root);
        EngineObject.Destroy(gun.Object);
        host.Step();
        Assert.Same(gun.Object, told);
        Assert.Null(manager.rWeapon);
    }

    [Fact]
    public void Shotgun_pellets_fired_by_the_kit_hit_a_target_with_their_share_and_pass_the_shooters_side()
    {
        using var host = KitBuild.Host();
        var shooter = new SceneObject("Shooter") { Tag = "Player" };
        shooter.AddComponent<AmmoManager>();
        var manager = shooter.AddComponent<ShooterManager>();
        // This wall stands between the gun and the target. Without its tag in the ignore list it
        // would catch the pellets, and the target would never count a full shot.
        var buddy = KitBuild.Wall("Buddy", new Vector3(0, 1, 2), new Vector3(3, 3, 0.2f));
        buddy.Tag = "Companion";
        manager.ignoreTags.Add("Companion");
        var target = KitBuild.Wall("Target", new Vector3(0, 1, 6), new Vector3(6, 6, 0.5f)).AddComponent<Target>();
        var gun = Arsenal.WeaponPrefab(Arsenal.Shotgun).Instantiate(new Vector3(0, 1, 0), Quaternion.Identity, shooter.Transform);
        manager.SetRightWeapon(gun);
        var w = gun.GetComponent<vShooterWeapon>()!;

        Assert.True(manager.Shoot(new Vector3(0, 1, 6)));
        Assert.True(host.RunUntil(() => target.Hits.Count == Arsenal.Shotgun.ProjectilesPerShot, 2));
        // Integer division again, matching the split done by the weapon; the target stands near
        // enough for the pellets to keep their full share.
        int each = Arsenal.Shotgun.MaxDamage / Arsenal.Shotgun.ProjectilesPerShot;
        Assert.All(target.Hits, h => Assert.Equal(each, h.amount));
        Assert.All(target.Hits, h => Assert.Same(shooter.Transform, h.sender));
        Assert.Equal(Arsenal.Shotgun.ClipSize - 1, w.ammoCount);
    }

    [Theory]
    [InlineData("AssaultRifle", 4f, 22)]
    [InlineData("AssaultRifle", 55f, 8)]
    [InlineData("Shotgun", 3f, 15)]
    [InlineData("Shotgun", 30f, 3)]
    [InlineData("ScopedRifle", 55f, 110)]
    public void Damage_falls_off_with_distance_as_each_guns_own_row_says(string gun, float distance, int perRound)
    {
        using var host = KitBuild.Host();
        var d = Arsenal.Find(gun)!;
        // The wall is 0.5 thick, so moving its centre back by 0.25 puts its front face exactly at
        // the tested distance. It is 30 wide and high to catch the whole spread of the pellets.
        var target = KitBuild.Wall("Target", new Vector3(0, 1, distance + 0.25f), new Vector3(30, 30, 0.5f)).AddComponent<Target>();
        var w = Arsenal.WeaponPrefab(d).Instantiate(new Vector3(0, 1, -0.9f), Quaternion.Identity).GetComponent<vShooterWeapon>()!;
        // No manager equips this gun, so the test sets the layers its rounds can hit.
        w.hitLayer = Platform.Physics.Physics.DefaultRaycastLayers;
        w.ShootEffect(new Vector3(0, 1, distance), null);
        Assert.True(host.RunUntil(() => target.Hits.Count == d.ProjectilesPerShot, 2));
        // One point less is accepted, as the falloff is worked out for a distance that can differ
        // slightly and is then made a whole number.
        Assert.All(target.Hits, h => Assert.InRange(h.amount, perRound - 1, perRound));
    }
}
