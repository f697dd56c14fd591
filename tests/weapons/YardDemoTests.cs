/*
 * Runs each staged demo of the yard scene in a headless host and checks the moment at which it
 * freezes. The demo name goes in as a setting, the scene is loaded, and the host runs until the
 * time scale reaches zero. Checks common to all demos follow (held weapon, player position, clean
 * log), with a switch between them for what a particular demo must show.
 */
using FactoryRescue.DevPages;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Tests.Weapons;

public class YardDemoTests
{
    [Theory]
    [InlineData("pistol", "Pistol")]
    [InlineData("rifle", "AssaultRifle")]
    [InlineData("shotgun", "Shotgun")]
    [InlineData("scoped", "ScopedRifle")]
    [InlineData("spread", "Shotgun")]
    [InlineData("crate", "Shotgun")]
    [InlineData("bar", "AssaultRifle")]
    [InlineData("knife", "")]
    public void Each_staged_capture_plays_its_moment_and_freezes_on_it(string demo, string weapon)
    {
        var options = new HeadlessOptions { InMemoryPrefs = true };
        // The setting is placed in the options before the host is built and the scene loaded, so
        // the staging can find it from the start.
        options.Settings[KitYard.DemoSetting] = demo;
        using var host = new HeadlessHost(options);
        KitYard.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        // A time scale of zero is the sign that the demo has frozen; the run gives up at the limit
        // of 6 and fails the test.
        Assert.True(host.RunUntil(() => GameTime.Scale == 0f, 6), "never froze");
        var player = SceneObject.FindWithTag("Player")!;
        var held = player.GetComponent<ShooterManager>()!.rWeapon;
        // The knife demo holds no gun, so a null weapon is mapped to the empty name given in its
        // test data.
        Assert.Equal(weapon, held?.weaponName ?? "");
        // Staged away from the yard's own start.
        Assert.NotEqual(new System.Numerics.Vector3(0f, 0f, -12f), player.Transform.Position);
        switch (demo)
        {
            case "crate":
                Assert.Empty(Components<vBreakableObject>(host));
                Assert.NotEmpty(Components<BrokenPieces>(host));
                break;
            case "bar":
                var bar = Assert.Single(Components<v_SpriteHealth>(host));
                Assert.NotEqual("", bar.damageCounter!.Text);
                // The delayed bar must still trail above the health bar, which shows that the
                // freeze falls just after a hit.
                Assert.True(bar.damageDelay!.Value > bar.healthSlider!.Value);
                break;
            case "knife":
                // One in flight; the rest of the player's rack waits parked far below the yard.
                Assert.Single(Components<DestoryWeapon>(host), k => k.Transform.Position.Y > -1000f);
                Assert.Equal(PlayerArms.KnifesRacked, Components<DestoryWeapon>(host).Count);
                break;
            default:
                // The remaining demos are gun shots: a clip below its full size proves that at
                // least one round was spent.
                Assert.True(held!.ammoCount < held.clipSize);
                break;
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Collects at most one component per object and drops those that no longer exist, so destroyed
    /// props are not counted.
    /// </summary>
    static List<T> Components<T>(HeadlessHost host) where T : Component
    {
        var list = new List<T>();
        foreach (var o in host.Engine.AllObjects())
            if (o.GetComponent<T>() is { } c && c.Exists) list.Add(c);
        return list;
    }
}
