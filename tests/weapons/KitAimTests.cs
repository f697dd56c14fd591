/*
 * Plays the kit's yard scene without a display and measures what the player would see of aiming,
 * reloading, scopes, gun switching and knife throwing. Apart from the sound comparison, each test
 * first calls Yard, which loads the scene, quiets it and hands over the player's components, and
 * then takes the running host from Host to dispose it at the end. The tests set input fields or
 * press scripted keys, step enough frames for the pose or view to settle, and compare angles,
 * distances and states with limits.
 */
using System.Numerics;
using FactoryRescue.DevPages;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Weapons;

/// <summary>What the kit does with the weapon's fields a player notices: the hold, the aim line, the head, the scope.</summary>
public class KitAimTests
{
    /// <summary>
    /// Loads the yard and returns the parts the tests drive. The host is not in the result: the
    /// caller must pick it up from Host straight after this call and dispose it.
    /// </summary>
    static (SceneObject player, ShooterInput input, Inventory inv, Camera cam) Yard()
    {
        var host = KitBuild.Host();
        Hosts.Add(host);
        KitYard.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        // Nobody else about: the crosshair looks down an empty yard and no one shoots the player.
        SceneObject.Find("EnemySpawner")!.SetActive(false);
        SceneObject.Find("Companion")!.SetActive(false);
        host.Step(2);
        var player = SceneObject.FindWithTag("Player")!;
        // Take over from the autopilot, as a key press would.
        SceneObject.Find("YardDirector")!.GetComponent<KitYard.YardDirector>()!.StopAutopilot();
        return (player, player.GetComponent<ShooterInput>()!, player.GetComponent<Inventory>()!, Camera.Main!);
    }

    /// <summary>
    /// Hosts are only added, so a disposed one stays in the list and the last entry is the current
    /// one. This works because xUnit runs the tests of one class one after another.
    /// </summary>
    static readonly List<HeadlessHost> Hosts = new();

    static HeadlessHost Host => Hosts[^1];

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Aimed_the_barrel_points_at_the_aim_point_and_long_guns_take_the_second_hand(int slot, bool twoHands)
    {
        var (player, input, inv, _) = Yard();
        using var host = Host;
        inv.EquipItem(slot);
        input.touchAim = true;
        // The arms need some frames to reach the aiming pose; measured right after touchAim is
        // set, the barrel could still be on its way.
        host.Step(40);
        var w = player.GetComponent<ShooterManager>()!.rWeapon!;
        var gun = ((Component)w).Transform;
        var toAim = input.aimPosition - gun.Position;
        Assert.True(MathUtil.Angle(gun.Forward, toAim) < 2f, $"barrel {MathUtil.Angle(gun.Forward, toAim):0.0}° off the aim line");
        var leftHand = player.Transform.Find("Body/Hips/Spine/ShoulderL/ElbowL/LeftHand")!;
        // The two limits lie apart on purpose of the check: a hand on the grip is within 0.05, a
        // free one beyond 0.2, and anything between fails in both cases.
        float reach = Vector3.Distance(leftHand.Position, w.handIKTarget!.Position);
        if (twoHands) Assert.True(reach < 0.05f, $"left hand {reach:0.00} from the grip");
        else Assert.True(reach > 0.2f, $"a pistol is held in one hand ({reach:0.00})");
        // A shoulder hold keeps the gun close; a pistol is held out.
        var shoulder = player.Transform.Find("Body/Hips/Spine/ShoulderR")!;
        float held = Vector3.Distance(shoulder.Position, gun.Position);
        // The two ranges do not overlap, so a pistol held at the shoulder fails, and so does a
        // long gun held out at arm's length.
        Assert.InRange(held, twoHands ? 0.2f : 0.45f, twoHands ? 0.4f : 0.65f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_reload_brings_the_gun_in_with_both_hands_and_then_back_on_the_aim(int slot)
    {
        var (player, input, inv, _) = Yard();
        using var host = Host;
        var manager = player.GetComponent<ShooterManager>()!;
        inv.EquipItem(slot);
        input.touchAim = true;
        // One round is fired first so that the clip has room when the reload is asked for.
        manager.Shoot(new Vector3(0, 1.5f, 20f));
        host.Step(20);
        Assert.True(manager.ReloadWeapon());
        host.Step(20);
        Assert.True(manager.isReloading);
        var gun = manager.rWeaponObject!.Transform;
        // Halfway through the reload the barrel must be well off the aim, by over 25 degrees. At
        // the end it must be back within the same 2 degrees as in normal aiming.
        Assert.True(MathUtil.Angle(gun.Forward, input.aimPosition - gun.Position) > 25f, "the gun stayed on the aim while reloading");
        var leftHand = player.Transform.Find("Body/Hips/Spine/ShoulderL/ElbowL/LeftHand")!;
        Assert.True(Vector3.Distance(leftHand.Position, gun.Position) < 0.5f, "the other hand is not at the gun");
        host.RunUntil(() => !manager.isReloading, 3);
        // The reload is over by now, but the arms still need some frames to swing the gun back.
        host.Step(30);
        Assert.True(MathUtil.Angle(gun.Forward, input.aimPosition - gun.Position) < 2f);
    }

    [Fact]
    public void Each_of_the_players_guns_sounds_different_when_fired_reloaded_or_clicked_empty()
    {
        // Starting b at a + 1 compares each pair once and no gun with itself. The samples are
        // compared by value, so two separate clips with equal sound would fail.
        var guns = Arsenal.PlayerWeapons;
        for (int a = 0; a < guns.Length; a++)
            for (int b = a + 1; b < guns.Length; b++)
            {
                Assert.False(WeaponSounds.Shot(guns[a]).Samples.AsSpan().SequenceEqual(WeaponSounds.Shot(guns[b]).Samples), $"{guns[a].Name} and {guns[b].Name} shots");
                Assert.False(WeaponSounds.Reload(guns[a]).Samples.AsSpan().SequenceEqual(WeaponSounds.Reload(guns[b]).Samples), $"{guns[a].Name} and {guns[b].Name} reloads");
                Assert.False(WeaponSounds.Empty(guns[a]).Samples.AsSpan().SequenceEqual(WeaponSounds.Empty(guns[b]).Samples), $"{guns[a].Name} and {guns[b].Name} clicks");
            }
    }

    [Fact]
    public void The_head_turns_toward_the_aim_point()
    {
        var (player, input, _, _) = Yard();
        using var host = Host;
        var head = player.Transform.Find("Body/Hips/Spine/Head")!;
        var target = new SceneObject("Target").Transform;
        // Six units right and six forward put the target about 45 degrees to the side of the body.
        target.Position = player.Transform.Position + player.Transform.Right * 6f + player.Transform.Forward * 6f;
        input.aimOverride = target;
        host.Step(60);
        var look = input.aimPosition - head.Position;
        float before = MathUtil.Angle(player.Transform.Forward, look);
        Assert.True(before > 30f, "the target should be off to the side");
        // The head need not reach the target, only get at least 25 degrees closer than the body:
        // with the body 45 degrees off, it must be within 20.
        Assert.True(MathUtil.Angle(head.Forward, look) < before - 25f, $"head {MathUtil.Angle(head.Forward, look):0}° off, body {before:0}°");
    }

    /// <summary>
    /// The scoped gun narrows the view to 15 degrees and the plain one only to 55; letting go
    /// brings both back to 60. The 0.5 is a tolerance for a view that is still settling.
    /// </summary>
    [Theory]
    [InlineData(3, true, 15f)]
    [InlineData(1, false, 55f)]
    public void Aiming_a_scoped_gun_looks_through_its_scope_with_the_overlay_and_lets_go_on_release(int slot, bool scoped, float fov)
    {
        var (_, input, inv, cam) = Yard();
        using var host = Host;
        inv.EquipItem(slot);
        input.touchAim = true;
        host.Step(60);
        Assert.Equal(scoped, input.isUsingScope);
        // The pattern is false for a missing overlay as well as for a hidden one, so the gun
        // without a scope passes either way.
        Assert.Equal(scoped, input.scopeOverlay is { ActiveInHierarchy: true });
        Assert.Equal(fov, cam.FieldOfView, 0.5f);

        input.touchAim = false;
        host.Step(60);
        Assert.False(input.isUsingScope);
        Assert.False(input.scopeOverlay is { ActiveInHierarchy: true });
        Assert.Equal(60f, cam.FieldOfView, 0.5f);
    }

    [Fact]
    public void Switching_guns_keeps_each_guns_object_and_clip_and_tells_it_it_is_back_in_hand()
    {
        var (player, _, inv, _) = Yard();
        using var host = Host;
        var manager = player.GetComponent<ShooterManager>()!;
        inv.EquipItem(0);
        var pistol = manager.rWeaponObject!;
        // The shot takes the clip off its starting count, so a clip refilled or a gun built anew
        // by the switch would show in the comparison below.
        manager.Shoot(new Vector3(0, 1, 10));
        int left = manager.rWeapon!.ammoCount;
        inv.EquipItem(2);
        host.Step();
        Assert.False(pistol.ActiveSelf);
        Assert.Equal("Shotgun", manager.rWeapon!.weaponName);
        inv.EquipItem(0);
        host.Step();
        Assert.Same(pistol, manager.rWeaponObject);
        Assert.True(pistol.ActiveSelf);
        Assert.Equal(left, manager.rWeapon!.ammoCount);
        Assert.Same(inv.items[0], pistol.GetComponent<vShooterWeapon>()!.item);
    }

    [Fact]
    public void A_thrown_knife_leaves_toward_the_crosshair_and_hurts_the_enemy_there()
    {
        var (player, input, _, _) = Yard();
        using var host = Host;
        var o = KitYard.MakeSoldier("Mark", player.Transform.Position + new Vector3(4f, 0f, 12f), AIMode.Enemy, CharacterBody.EnemyColor);
        var mark = o.GetComponent<AICharacter>()!;
        // With both ranges at zero the mark does not sense the player, so it has no reason to
        // leave the spot the knife is thrown at.
        mark.senseRange = mark.hearRange = 0f;
        input.aimOverride = o.Transform;
        host.Step(5);
        Assert.True(player.GetComponent<MeleeCombat>()!.Throw());
        Assert.True(host.RunUntil(() => mark.currentHealth < mark.maxHealth, 2));
        // The exact difference shows that the knife hurt once, not on several frames while passing
        // through.
        Assert.Equal(mark.maxHealth - ThrownKnife.Damage, mark.currentHealth);
        Assert.Same(player.Transform, mark.lastDamage!.sender);
    }

    [Fact]
    public void The_player_throws_the_same_knife_again_once_it_is_spent()
    {
        var (player, _, _, _) = Yard();
        using var host = Host;
        var melee = player.GetComponent<MeleeCombat>()!;
        SceneObject? thrown = null;
        // Keeps the knife of the latest throw, so the first one has to be copied to its own
        // variable before the second throw.
        melee.onThrow.AddListener(k => thrown = k);
        Assert.True(melee.Throw());
        var first = thrown!;
        // Unused, it is spent after its lifetime.
        host.RunFor(10.5);
        // The spent knife is kept and not destroyed, which is what lets the next throw use it
        // again.
        Assert.True(first.Exists);
        int objects = host.Engine.ObjectCount;
        Assert.True(melee.Throw());
        Assert.Same(first, thrown);
        Assert.Equal(objects, host.Engine.ObjectCount);
        // The flag has to be cleared on reuse, or the knife in flight would still count as spent.
        Assert.False(first.GetComponent<DestoryWeapon>()!.isReleased);
    }

    [Fact]
    public void With_the_knife_in_hand_a_press_on_an_on_screen_control_does_not_strike_and_one_on_open_screen_does()
    {
        var (player, _, inv, _) = Yard();
        using var host = Host;
        var touch = player.GetComponent<KitYard.PlayerKeys>()!.touch!;
        touch.Show(true);
        inv.EquipItem(4);
        host.Step(60);
        var melee = player.GetComponent<MeleeCombat>()!;
        var jump = UIPointer.ScreenCenter(host.Engine, SceneObject.Find("Jump")!.GetComponent<RectTransform>()!);
        host.Script.MovePointer(new Vector2(400, 600));
        host.Step();
        // The pointer moves onto the button and presses within the same step, after a frame on
        // open screen. The check must therefore go by where the pointer is now, not where it was a
        // frame ago.
        host.Script.MovePointer(jump);
        host.Script.MouseDown();
        host.Step();
        Assert.False(melee.isAttacking);
        host.Script.MouseUp();
        // Leaves time for whatever the button started to pass before the press on open screen is
        // tried.
        host.Step(40);

        host.Script.MovePointer(new Vector2(400, 600));
        host.Script.MouseDown();
        host.Step();
        Assert.True(melee.isAttacking);
        host.Script.MouseUp();
    }
}
