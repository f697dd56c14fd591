/*
 * Checks that projectiles are built ahead of the shots, so that firing only takes parked rounds
 * from the shared ProjectilePool. Guns are instantiated in the callback that makes the scene; the
 * engine's object count is then read before and after spawning or shooting, and an equal count
 * means nothing was built. One test also counts the bytes allocated on its thread during a shot.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Tests.Engine;

namespace FactoryRescue.Tests.Weapons;

/// <summary>A gun's rounds are made with the gun, so its first bursts build nothing.</summary>
public class PreparedRoundsTests
{
    [Theory]
    [InlineData("Shotgun", 24)]     // 8 pellets, 3 shots over a round's 2 s
    [InlineData("Pistol", 10)]
    [InlineData("EnemyRifle", 7)]
    public void A_made_gun_has_the_rounds_of_its_shots_in_flight_parked_and_handing_them_out_builds_no_object(string name, int rounds)
    {
        var d = Arsenal.Find(name)!;
        Assert.Equal(rounds, Arsenal.RoundsInFlight(d));
        var host = TestScenes.HostWith(() =>
        {
            Arsenal.WeaponPrefab(d).Instantiate();
            // A second gun of the kind shares the parked rounds.
            Arsenal.WeaponPrefab(d).Instantiate();
        });
        using var _ = host;
        host.Step();
        var pool = host.Engine.GetSystem<ProjectilePool>();
        Assert.Equal(0, pool.Active);
        int objects = host.Engine.ObjectCount;
        var handed = new HashSet<ProjectileControl>();
        for (int i = 0; i < rounds; i++)
        {
            var p = pool.Spawn(Arsenal.ProjectilePrefab(d), Vector3.Zero, Quaternion.Identity);
            Assert.NotNull(p);
            Assert.False(p.isIdle);
            // A set, so a round handed out twice while still in use would leave the count short of
            // the number expected.
            handed.Add(p);
        }
        Assert.Equal(rounds, handed.Count);
        Assert.Equal(objects, host.Engine.ObjectCount);
        // One more than was prepared is built.
        pool.Spawn(Arsenal.ProjectilePrefab(d), Vector3.Zero, Quaternion.Identity);
        // This also proves that the second gun added no stock of its own: with 48 shotgun rounds
        // parked instead of 24, the 25th would build nothing.
        Assert.True(host.Engine.ObjectCount > objects);
    }

    [Fact]
    public void Preparing_again_tops_up_to_the_count_and_parked_rounds_stay_idle()
    {
        var host = TestScenes.HostWith(() => { });
        using var _ = host;
        host.Step();
        var pool = host.Engine.GetSystem<ProjectilePool>();
        pool.Prepare(Gun.Round, 4);
        int objects = host.Engine.ObjectCount;
        // The number is a total to reach, not an amount to add: asking for 4 again builds nothing,
        // and asking for 6 afterwards builds what is missing.
        pool.Prepare(Gun.Round, 4);
        Assert.Equal(objects, host.Engine.ObjectCount);
        pool.Prepare(Gun.Round, 6);
        Assert.True(host.Engine.ObjectCount > objects);
        host.Step(30);
        Assert.Equal(0, pool.Active);
        Assert.Empty(Gun.Live(host.Engine));
    }

    /// <summary>
    /// The callback sets the gun while the host is being made, so it is there when the steps run.
    /// The shooter is created last, so callers must read the object count after this call. They
    /// also own the host and dispose it.
    /// </summary>
    static (HeadlessHost host, vShooterWeapon gun, Transform shooter) Armed(WeaponDefinition d)
    {
        vShooterWeapon? w = null;
        var host = TestScenes.HostWith(() => w = Arsenal.WeaponPrefab(d).Instantiate().GetComponent<vShooterWeapon>());
        host.Step(3);
        return (host, w!, new SceneObject("Shooter").Transform);
    }

    [Theory]
    [InlineData("Shotgun")]
    [InlineData("EnemyRifle")]
    public void A_made_guns_first_shots_build_no_object(string name)
    {
        var d = Arsenal.Find(name)!;
        var (host, w, shooter) = Armed(d);
        using var _ = host;
        int objects = host.Engine.ObjectCount;
        for (int shot = 0; shot < 3; shot++)
        {
            w.ShootEffect(new Vector3(0f, 0f, 20f), shooter);
            // Each pellet waits for its push until a later frame. An equal number on the second
            // and third shot also shows that the two steps in between cleared the earlier pushes.
            Assert.Equal(d.ProjectilesPerShot, w.pendingPushes);
            host.Step(2);
        }
        Assert.Equal(objects, host.Engine.ObjectCount);
    }

    [Fact]
    public void A_rifles_later_shots_allocate_nothing()
    {
        var (host, w, shooter) = Armed(Arsenal.EnemyRifle);
        using var _ = host;
        // Fired outside the count, so that whatever is set up only once does not weigh on the
        // later shots.
        w.ShootEffect(new Vector3(0f, 0f, 20f), shooter);
        host.Step(2);
        long bytes = 0;
        for (int shot = 0; shot < 3; shot++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.ShootEffect(new Vector3(0f, 0f, 20f), shooter);
            // Only the ShootEffect call lies between the two readings; what the frames allocate
            // while stepping is not counted here.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step(2);
        }
        Assert.Equal(0, bytes);
        Assert.Equal(0, w.pendingPushes);
    }
}
