/*
 * Checks a swinging door through its scene flags, its trigger box and direct calls to open and
 * close. SetUp returns a host that the test has yet to step, so the first Step in a test is where
 * the flags take effect. Results are read from the controller's flags, the animator's bools and
 * the panel's yaw, where 0 is shut and -95 is open. Movements get 1.5 s to finish before the yaw
 * is read.
 */
using System.Numerics;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.World;

public sealed class DoorTests
{
    /// <summary>
    /// The caller must dispose the host, which the tests do through a using on the returned value.
    /// </summary>
    static (HeadlessHost host, DoorController door) SetUp(bool open, bool close)
    {
        DoorController door = null!;
        var host = WorldFixture.Host(() =>
        {
            door = WorldProps.SwingDoor("Door", null, Vector3.Zero, 0f, 1.2f, -95f);
            door.isDoorOpen = open;
            door.isDoorClose = close;
            // Switched off in the scene data: the start-up step must switch it on.
            door.GetComponent<BoxCollider>()!.Enabled = false;
        });
        return (host, door);
    }

    /// <summary>
    /// Folds the yaw into -180 to 180 so that it compares with the swing angle: 265 becomes -95,
    /// -265 becomes 95, and -95 stays as it is.
    /// </summary>
    static float PanelYaw(DoorController d)
    {
        float y = d.Transform.Find("Panel")!.LocalEulerAngles.Y % 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }

    [Theory]
    [InlineData(true, false, true, false, "Open")]
    [InlineData(true, true, true, false, "Open")]     // open wins when both are set
    [InlineData(false, true, false, true, "Shut")]    // a shut door told to close stays shut
    [InlineData(false, false, false, false, "Shut")]
    public void The_first_active_frame_applies_the_scene_flags(bool open, bool close, bool openedBool, bool closedBool, string state)
    {
        var (host, door) = SetUp(open, close);
        using var _ = host;
        host.Step();
        var animator = door.GetComponent<Animator>()!;
        Assert.Equal(openedBool, animator.GetBool("isDoorOpened"));
        Assert.Equal(closedBool, animator.GetBool("isDoorClosed"));
        Assert.Equal(state, animator.CurrentStateName);
        // A door that moved no longer listens to the player; one still waiting does.
        Assert.Equal(!open && !close, door.GetComponent<BoxCollider>()!.Enabled);
        host.RunFor(1.5);
        Assert.Equal(open ? -95f : 0f, PanelYaw(door), 1);
    }

    [Fact]
    public void A_waiting_door_opens_for_the_player_once_and_never_again_and_ignores_anyone_else()
    {
        var (host, door) = SetUp(false, false);
        using var _ = host;
        // Begins well in front of the door and is moved in after a step, so that it enters the
        // trigger rather than starting inside it. The player below does the same.
        var enemy = WorldFixture.Mover("Enemy", "Enemy", new Vector3(0.6f, 1f, -6f), new Vector3(0.6f, 1.8f, 0.6f));
        host.Step();
        enemy.Transform.Position = new Vector3(0.6f, 1f, -0.8f);
        host.RunFor(0.5);
        Assert.False(door.isDoorOpen);
        Assert.True(door.GetComponent<BoxCollider>()!.Enabled);

        var player = WorldFixture.Mover("Player", "Player", new Vector3(0.6f, 1f, -6f), new Vector3(0.6f, 1.8f, 0.6f));
        host.Step();
        player.Transform.Position = new Vector3(0.6f, 1f, -0.8f);
        host.RunFor(1.5);
        Assert.True(door.isDoorOpen);
        Assert.False(door.isDoorClose);
        Assert.False(door.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(-95f, PanelYaw(door), 1);

        // Shuts the door by a direct call. The trigger box is already off, so the player's second
        // visit must leave the panel at 0.
        door.CloseTheDoor();
        player.Transform.Position = new Vector3(0.6f, 1f, -6f);
        host.RunFor(0.5);
        player.Transform.Position = new Vector3(0.6f, 1f, -0.8f);
        host.RunFor(1.5);
        Assert.True(door.isDoorClose);
        Assert.Equal(0f, PanelYaw(door), 1);
        // Neither call clears the other's bool.
        var animator = door.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("isDoorOpened") && animator.GetBool("isDoorClosed"));
    }

    [Fact]
    public void Open_close_open_moves_the_panel_each_time()
    {
        var (host, door) = SetUp(false, false);
        using var _ = host;
        host.Step();
        var yaws = new List<float>();
        // Since neither bool is cleared, both are already set when the third pass opens the door
        // again. The panel has to move on the call itself, not just on a bool changing.
        foreach (bool open in new[] { true, false, true })
        {
            if (open) door.OpenTheDoor(); else door.CloseTheDoor();
            host.RunFor(1.5);
            yaws.Add(PanelYaw(door));
        }
        Assert.Equal(new[] { -95f, 0f, -95f }, yaws.Select(y => MathF.Round(y)));
    }
}
