/*
 * Checks how a shooter, its weapon and its ammunition reserve work together: firing, the wait
 * between shots, reloading, equipping, the ammunition display, the input and the inventory. Most
 * tests open a headless host, build a player through Armed, act on the ShooterManager and then
 * read what the TestWeapon recorded. The host comes first in these tests because scene objects and
 * stepped time belong to it. Time moves only when a test steps or runs the host, so calls made in
 * a row fall on the same instant. The last test needs no host, since it looks only at an item's
 * attributes.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.Kit;

public class ShooterContractTests
{
    /// <summary>
    /// Builds a tagged player with a reserve and a manager, and hangs a gun under it as the
    /// right-hand weapon. Clip and frequency are set before SetRightWeapon, so the weapon is
    /// complete when the manager takes it. The default frequency of 0 lets two shots follow each
    /// other with no time between them, which several tests depend on. The reserve starts without
    /// any ammunition added; tests that need some call AddAmmo.
    /// </summary>
    static (SceneObject shooter, ShooterManager manager, TestWeapon weapon, AmmoManager ammo) Armed(int clip, float frequency = 0f)
    {
        var shooter = new SceneObject("Shooter") { Tag = "Player" };
        var ammo = shooter.AddComponent<AmmoManager>();
        var manager = shooter.AddComponent<ShooterManager>();
        var gun = new SceneObject("Rifle(Clone)", shooter.Transform);
        var weapon = gun.AddComponent<TestWeapon>();
        weapon.clip = clip;
        weapon.shootFrequency = frequency;
        manager.SetRightWeapon(gun);
        return (shooter, manager, weapon, ammo);
    }

    [Fact]
    public void A_shot_goes_to_the_aim_point_with_the_manager_as_sender_only_while_a_round_is_left()
    {
        using var host = KitBuild.Host();
        var (shooter, manager, weapon, _) = Armed(clip: 1);
        var aim = new Vector3(3, 1, 20);

        Assert.True(manager.Shoot(aim));
        Assert.Single(weapon.Shots);
        Assert.Equal(aim, weapon.Shots[0].aim);
        Assert.Same(shooter.Transform, weapon.Shots[0].sender);
        Assert.Equal(0, weapon.EmptyClicks);

        // Shoot returns true here as well, although the clip is empty: the result tells that the
        // trigger pull was accepted, not that a round left. The shot list stays at one and the
        // empty click is counted instead.
        Assert.True(manager.Shoot(aim));
        Assert.Single(weapon.Shots);
        Assert.Equal(1, weapon.EmptyClicks);
    }

    [Fact]
    public void The_shoot_frequency_blocks_shots_and_empty_clicks_until_it_has_passed()
    {
        using var host = KitBuild.Host();
        var (_, manager, weapon, _) = Armed(clip: 5, frequency: 0.5f);
        Assert.True(manager.Shoot(Vector3.UnitZ));
        host.RunFor(0.3);
        Assert.False(manager.Shoot(Vector3.UnitZ));
        Assert.Single(weapon.Shots);
        // The waits add up to 0.55 since the first shot, just past the 0.5 limit, whereas 0.3 was
        // too early. The refused pull in between must not restart the wait, or this shot would be
        // refused too.
        host.RunFor(0.25);
        Assert.True(manager.Shoot(Vector3.UnitZ));
        Assert.Equal(2, weapon.Shots.Count);

        weapon.clip = 0;
        // Clears the wait left by the second shot, so the first pull on the empty clip is
        // accepted. The refusal right after it then shows that an empty click starts the wait just
        // as a shot does.
        host.RunFor(0.55);
        Assert.True(manager.Shoot(Vector3.UnitZ));
        Assert.False(manager.Shoot(Vector3.UnitZ));
        Assert.Equal(1, weapon.EmptyClicks);
    }

    /// <summary>
    /// The clip holds 10, as the rows show: with 3 in it the gap is 7, so a reserve of 20 gives 7
    /// and keeps 13, while a reserve of 4 gives all 4 and leaves the clip at 7.
    /// </summary>
    [Theory]
    [InlineData(3, 20, 7, 13)]   // fills the clip
    [InlineData(3, 4, 4, 0)]     // takes what the reserve has
    [InlineData(10, 20, 0, 20)]  // full clip: nothing
    [InlineData(3, 0, 0, 0)]     // empty reserve: nothing
    public void Reload_adds_the_smaller_of_the_gap_and_the_reserve(int inClip, int reserve, int added, int reserveAfter)
    {
        using var host = KitBuild.Host();
        var (_, manager, weapon, ammo) = Armed(clip: inClip);
        ammo.AddAmmo(weapon.ammoID, reserve);
        ammo.AddAmmo(weapon.ammoID + 1, 50); // another kind never feeds this weapon

        bool reloaded = manager.ReloadWeapon();

        // A reload that moves no round must return false and must not reach the weapon, so both
        // the result and the reload count follow from whether anything was added.
        Assert.Equal(added > 0, reloaded);
        Assert.Equal(inClip + added, weapon.ammoCount);
        Assert.Equal(reserveAfter, ammo.CountOf(weapon.ammoID));
        Assert.Equal(50, ammo.CountOf(weapon.ammoID + 1));
        Assert.Equal(added > 0 ? 1 : 0, weapon.Reloads);
    }

    [Fact]
    public void Equip_hands_the_weapon_the_managers_own_tag_list_layers_and_root_and_hears_its_destruction()
    {
        using var host = KitBuild.Host();
        var (shooter, manager, weapon, _) = Armed(clip: 3);
        Assert.Same(manager.ignoreTags, weapon.ignoreTags);
        Assert.Contains("Player", manager.ignoreTags);
        Assert.Equal(manager.damageLayer, weapon.hitLayer);
        Assert.Same(shooter.Transform, weapon.root);
        Assert.Equal(1, weapon.onDestruction.ListenerCount);

        EngineObject.Destroy(weapon.Object);
        // The frame gives the destruction time to go through, after which the manager must have
        // let go of the weapon and must refuse to shoot.
        host.Step();
        Assert.Null(manager.rWeapon);
        Assert.False(manager.Shoot(Vector3.UnitZ));
    }

    [Fact]
    public void The_ammunition_display_shows_clip_and_reserve()
    {
        using var host = KitBuild.Host();
        var (_, manager, weapon, ammo) = Armed(clip: 4);
        var canvas = UIFactory.ScreenCanvas();
        manager.ammoDisplay = UIFactory.Text("Ammo", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 40), "");
        ammo.AddAmmo(weapon.ammoID, 30);
        // The display is not refreshed by hand here: Shoot and ReloadWeapon must do it themselves.
        // One shot turns 4 into 3 beside a reserve of 30; the reload then moves 7 rounds, giving
        // 10 and 23.
        manager.Shoot(Vector3.UnitZ);
        Assert.Equal("3 / 30", manager.ammoDisplay.Text);
        manager.ReloadWeapon();
        Assert.Equal("10 / 23", manager.ammoDisplay.Text);
    }

    [Fact]
    public void A_new_clip_and_reserve_pair_is_shown_without_building_a_string()
    {
        using var host = KitBuild.Host();
        var (_, manager, weapon, ammo) = Armed(clip: 4);
        var canvas = UIFactory.ScreenCanvas();
        manager.ammoDisplay = UIFactory.Text("Ammo", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 40), "");
        ammo.AddAmmo(weapon.ammoID, 1000);
        // One refresh before counting starts keeps first-use costs out of the measured loop.
        manager.UpdateAmmoDisplay();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // The reserve grows on each pass, from 1001 to 1050, so the display gets a new pair
            // every time and cannot pass by repeating an earlier text.
            ammo.AddAmmo(weapon.ammoID, 1);
            manager.UpdateAmmoDisplay();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The characters are compared as a span first, and Text is read only after the byte count
        // has been taken, so a string made by reading it would not be counted.
        Assert.True(manager.ammoDisplay.Chars.SequenceEqual("4 / 1050".AsSpan()));
        Assert.Equal(0, bytes);
        Assert.Equal("4 / 1050", manager.ammoDisplay.Text);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 1)]
    public void The_input_fires_every_frame_while_held_only_for_automatic_weapons(bool automatic, int expectedShots)
    {
        using var host = KitBuild.Host();
        var (shooter, _, weapon, _) = Armed(clip: 50);
        weapon.automaticWeapon = automatic;
        shooter.AddComponent<ShooterInput>();
        host.Script.MouseDown(0);
        // With no wait between shots, ten held frames give an automatic weapon ten shots and any
        // other weapon one. The two frames after the release would expose shots that go on too
        // long.
        host.Step(10);
        host.Script.MouseUp(0);
        host.Step(2);
        Assert.Equal(expectedShots, weapon.Shots.Count);
        // Aim and scope are told on every pass, whether or not they changed.
        Assert.Equal(12, weapon.AimCalls);
        Assert.Equal(12, weapon.ScopeCalls);
        Assert.False(weapon.aiming);
    }

    [Fact]
    public void Inventory_equips_a_weapon_item_into_the_hand_and_tells_the_equipment()
    {
        using var host = KitBuild.Host();
        var shooter = new SceneObject("Shooter") { Tag = "Player" };
        var manager = shooter.AddComponent<ShooterManager>();
        var inv = shooter.AddComponent<Inventory>();
        var rifle = new Prefab("Rifle", o => o.AddComponent<TestWeapon>().clip = 7);
        var item = inv.AddItem(new KitItem("Rifle", 1, ItemType.Shooter, rifle));
        item.AddAttribute(ItemAttributes.AmmoCount, 30);
        item.AddAttribute(ItemAttributes.Damage, 40);

        inv.EquipItem(0);
        var w = (TestWeapon)manager.rWeapon!;
        Assert.Equal("Rifle(Clone)", w.Name);
        Assert.Equal("Rifle", w.weaponName);
        Assert.Same(item, Assert.Single(w.Equipped));

        // An index of -1 empties the hand. The test still holds the weapon in w, so it can see
        // that the item was taken off the weapon as well as that the manager's slot is null.
        inv.EquipItem(-1);
        Assert.Empty(w.Equipped);
        Assert.Null(manager.rWeapon);
    }

    [Fact]
    public void Attribute_look_up_by_text_finds_nothing_while_the_typed_one_finds_the_first_of_its_kind()
    {
        var item = new KitItem("Rifle", 1, ItemType.Shooter);
        var first = item.AddAttribute(ItemAttributes.AmmoCount, 30);
        item.AddAttribute(ItemAttributes.AmmoCount, 5);
        item.AddAttribute(ItemAttributes.Damage, 40);
        Assert.Null(item.GetItemAttribute("Damage"));
        Assert.Null(item.GetItemAttribute("AmmoCount"));
        // Two attributes share this kind, with values 30 and 5. Comparing by reference proves that
        // the one added first is returned, not merely one with an equal value.
        Assert.Same(first, item.GetItemAttribute(ItemAttributes.AmmoCount));
        Assert.Equal(40, item.GetItemAttribute(ItemAttributes.Damage)!.value);
    }
}
