/*
 * Checks the third-person camera and the enemy lock-on in a headless world that moves only when
 * stepped. Scene lays the floor and builds a player with a camera rig following it; each test then
 * adds walls or foes, steps, and reads the rig or the LockOn component. The host has to be created
 * before Scene is called, because the objects are built in its world.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.Kit;

public class CameraAndLockOnTests
{
    static (ThirdPersonController player, ThirdPersonCamera rig) Scene()
    {
        KitBuild.Floor();
        var p = new SceneObject("Player");
        var player = p.AddComponent<ThirdPersonController>();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<ThirdPersonCamera>();
        rig.target = p.Transform;
        return (player, rig);
    }

    [Fact]
    public void A_wall_between_player_and_camera_pulls_the_camera_in_front_of_it()
    {
        using var host = KitBuild.Host();
        var (player, rig) = Scene();
        host.Step(30);
        float free = Vector3.Distance(rig.Transform.Position, player.Transform.Position);
        // More than 3 units of free distance guarantees that the wall added next, 1.5 behind the
        // player, really stands between the two.
        Assert.True(free > 3f, $"free distance {free}");

        KitBuild.Wall("Wall", new Vector3(0, 1.5f, -1.5f), new Vector3(6, 3, 0.2f));
        host.Step();
        // The wall is 0.2 thick around z -1.5, so its face towards the player is at -1.4; the
        // camera must be on the player's side of that after a single frame.
        Assert.True(rig.Transform.Position.Z > -1.4f, $"camera at {rig.Transform.Position}");
    }

    [Fact]
    public void The_lock_flag_swings_the_camera_behind_the_player_and_ignores_look_input()
    {
        using var host = KitBuild.Host();
        var (player, rig) = Scene();
        host.Step(5);
        player.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        rig.lockCamera = true;
        // The stick stays pushed to the end of the test. While locked, the yaw still settles at
        // the player's 90 degrees; once unlocked, the same push carries it past 120.
        host.Script.SetRightStick(new Vector2(1, 0));
        host.RunFor(1.5);
        Assert.Equal(90f, rig.yaw, 1);

        rig.lockCamera = false;
        host.RunFor(0.5);
        Assert.True(rig.yaw > 120f, $"yaw {rig.yaw}");
    }

    [Fact]
    public void Lock_on_takes_the_nearest_enemy_in_sight_and_shows_the_marker_until_it_dies()
    {
        using var host = KitBuild.Host();
        var (player, _) = Scene();
        var lockOn = player.Object.AddComponent<LockOn>();
        SceneObject Foe(string name, Vector3 at)
        {
            var o = new SceneObject(name) { Tag = "Enemy" };
            o.Transform.Position = at;
            o.AddComponent<Enemy>().senseRange = 0f;
            return o;
        }
        // Hidden is nearest at 6 units but stands behind the cover, Open is about 10.8 away and
        // Far about 25.2. Only a choice by both sight and distance gives Open.
        var hidden = Foe("Hidden", new Vector3(0, 0, 6));
        KitBuild.Wall("Cover", new Vector3(0, 1, 5), new Vector3(2, 3, 0.3f));
        var open = Foe("Open", new Vector3(4, 0, 10));
        Foe("Far", new Vector3(-3, 0, 25));
        host.Step(10);

        host.Script.Tap(Key.Tab);
        host.Step();
        Assert.Same(open.Transform, lockOn.currentTarget);
        var marker = SceneObject.Find(LockOn.MarkerName);
        Assert.NotNull(marker);
        Assert.NotNull(marker.GetComponent<Platform.UI.Image>());
        Assert.NotSame(hidden.Transform, lockOn.currentTarget);

        // Health is set directly, without a blow, so the lock must notice the death by itself in
        // the following frames.
        open.GetComponent<Enemy>()!.currentHealth = 0f;
        host.Step(3);
        Assert.False(lockOn.isLocked);
        Assert.Null(SceneObject.Find(LockOn.MarkerName));
    }

    [Fact]
    public void Turning_the_lock_on_off_lets_go_and_hides_the_marker()
    {
        using var host = KitBuild.Host();
        var (player, _) = Scene();
        var lockOn = player.Object.AddComponent<LockOn>();
        var aim = player.Object.AddComponent<ShooterInput>();
        lockOn.shooterInput = aim;
        var foe = new SceneObject("Foe") { Tag = "Enemy" };
        foe.Transform.Position = new Vector3(2, 0, 8);
        foe.AddComponent<Enemy>().senseRange = 0f;
        host.Step(10);
        lockOn.ToggleLock();
        host.Step();
        Assert.NotNull(SceneObject.Find(LockOn.MarkerName));

        // Disabling the component must clean up as a release does: target, aim override on the
        // linked ShooterInput and marker all go, though ToggleLock is not called again.
        lockOn.Enabled = false;
        host.Step();
        Assert.False(lockOn.isLocked);
        Assert.Null(aim.aimOverride);
        Assert.Null(SceneObject.Find(LockOn.MarkerName));
    }
}
