/*
 * Runs the whole yard scene without outside input, and separately checks that the projectile pool
 * reuses its objects. In the first test listeners count rolls and shots while the host runs, and
 * the totals and the log are judged at the end. The second fires the same pooled round twice at a
 * wall and checks that the second flight carries nothing over from the first.
 */
using FactoryRescue.DevPages;
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.Kit;

public class YardTests
{
    [Fact]
    public void The_yard_plays_itself_locks_an_enemy_under_the_marker_and_the_two_sides_trade_fire()
    {
        using var host = KitBuild.Host();
        KitYard.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        var player = SceneObject.FindWithTag("Player")!.GetComponent<ThirdPersonController>()!;
        var shooter = player.GetComponent<ShooterManager>()!;
        var rolls = 0;
        player.onRollStart.AddListener(() => rolls++);
        int enemyShots = 0, playerShots = 0;
        shooter.onShot.AddListener(() => playerShots++);
        host.Step(2);
        // The enemies are looked up only after two frames, since they arrive while the scene runs.
        // Listeners go on those present now; shots by later arrivals are not counted.
        foreach (var o in host.Engine.AllObjects())
            if (o.Tag == "Enemy" && o.GetComponent<ShooterManager>() is { } m) m.onShot.AddListener(() => enemyShots++);

        var lockOn = player.GetComponent<LockOn>()!;
        Assert.True(host.RunUntil(() => lockOn.isLocked, 5));
        var marker = SceneObject.Find(LockOn.MarkerName);
        Assert.NotNull(marker);
        Assert.NotNull(marker.GetComponent<Image>());
        Assert.True(lockOn.currentTarget!.Object.CompareTag("Enemy"));
        host.RunFor(8);
        Assert.True(rolls >= 2, $"rolls {rolls}");
        Assert.True(playerShots > 5, $"player shots {playerShots}");
        Assert.True(enemyShots > 0, "no enemy shot back");
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pooled_projectile_comes_back_when_it_ends_and_is_handed_out_again_fresh()
    {
        using var host = KitBuild.Host();
        // The wall is 1 thick and centred at 10.5, so its near face lies at a Z of 10.
        var wall = KitBuild.Wall("Wall", new Vector3(0, 1, 10.5f), new Vector3(4, 4, 1)).AddComponent<Target>();
        var pool = host.Engine.GetSystem<ProjectilePool>();
        var prefab = new Prefab("Round", o =>
        {
            o.AddComponent<Platform.Physics.RigidBody>().UseGravity = false;
            var p = o.AddComponent<ProjectileControl>();
            p.maxDamage = p.minDamage = 10;
            p.velocity = 60f;
        });
        var first = pool.Spawn(prefab, new Vector3(0, 1, 0), Quaternion.Identity)!;
        first.Launch(Vector3.UnitZ);
        Assert.True(host.RunUntil(() => wall.Hits.Count == 1, 3));
        Assert.True(first.isIdle);
        Assert.Equal(0, pool.Active);

        var second = pool.Spawn(prefab, new Vector3(0, 1, 2), Quaternion.Identity)!;
        Assert.Same(first, second);
        Assert.False(second.hasHit);
        second.Launch(Vector3.UnitZ);
        Assert.True(host.RunUntil(() => wall.Hits.Count == 2, 3));
        // The second round starts at a Z of 2 and meets the face at 10, so it reports 8. A start
        // point left from the first flight would give 10.
        Assert.Equal(8f, second.hitDistance, 2);
    }
}
