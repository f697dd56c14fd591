using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tests.Engine;

namespace FactoryRescue.Tests.Weapons;

/// <summary>What a fight does for the first time, once the scene is made, allocates nothing (counted on this thread, not timed).</summary>
public class FirstUseAllocationTests
{
    [Theory]
    [InlineData("Pistol")]
    [InlineData("AssaultRifle")]
    [InlineData("ScopedRifle")]
    [InlineData("EnemyRifle")]
    public void After_a_made_guns_first_shot_the_next_ones_from_fresh_pooled_rounds_with_their_pushes_allocate_nothing(string name)
    {
        var d = Arsenal.Find(name)!;
        vShooterWeapon? w = null;
        var host = TestScenes.HostWith(() => w = Arsenal.WeaponPrefab(d).Instantiate().GetComponent<vShooterWeapon>());
        using var _ = host;
        var shooter = new SceneObject("Shooter").Transform;
        host.Step(3);
        var pool = host.Engine.GetSystem<Platform.Kit.ProjectilePool>();
        // The very first shot of the scene is left out (the sound system's first line, among others).
        w!.ShootEffect(new Vector3(0f, 0f, 20f), shooter);
        host.RunFor(d.ShootFrequency + 0.05);
        long bytes = 0;
        for (int shot = 1; shot < 3; shot++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.ShootEffect(new Vector3(0f, 0f, 20f), shooter);
            // The pushes are given on the frames after the shot; the next shot waits for the gun's rate.
            host.RunFor(d.ShootFrequency + 0.05);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, w.pendingPushes);
        }
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_event_fired_for_the_first_time_after_a_listener_came_allocates_nothing(bool withArgument)
    {
        int heard = 0;
        var plain = new GameEvent();
        var typed = new GameEvent<int>();
        plain.AddListener(() => heard++);
        typed.AddListener(v => heard += v);
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (withArgument) typed.Invoke(2); else plain.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(withArgument ? 2 : 1, heard);
    }

    [Fact]
    public void A_listener_added_while_the_event_fires_is_heard_from_the_next_firing()
    {
        var e = new GameEvent();
        int late = 0;
        e.AddListener(() => e.AddListener(() => late++));
        e.Invoke();
        Assert.Equal(0, late);
        e.Invoke();
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_weapons_name_read_first_and_again_allocates_nothing_and_follows_a_rename()
    {
        var host = TestScenes.HostWith(() => { });
        using var _ = host;
        var gun = new Gun(Vector3.Zero, "Rifle(Clone)");
        host.Step();
        // Made with the weapon: a HUD showing it for the first time in play builds no text.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var first = gun.Weapon.weaponName;
        var again = gun.Weapon.weaponName;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Rifle", first);
        Assert.Same(first, again);
        gun.Object.Name = "Shotgun(Clone)(Clone)";
        Assert.Equal("Shotgun", gun.Weapon.weaponName);
    }
}
