/*
 * Runs civilians and a bird flock in a headless host and checks what they do frame by frame. Most
 * tests start from Build, which sets up two civilians on separate escape paths, links them and
 * steps one frame before handing over. A test then places a tagged mover or calls the controller
 * directly, advances the host, and reads the result back from the animator, path follower,
 * collider or transform. Each test owns its host and disposes it at the end.
 */
using System.Numerics;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.World;

public sealed class CivilianAndBirdTests
{
    static readonly Material shirt = new(new Color(0.8f, 0.3f, 0.2f));

    /// <summary>
    /// Filled in by the set-up callback in Build, so the fields hold null until that callback has
    /// run.
    /// </summary>
    sealed class Crowd
    {
        public CivillianController civilian = null!, friend = null!;
        public WaypointPath path = null!;
    }

    /// <summary>A civilian at the origin with a friend beside; both run along +X when the player comes near.</summary>
    static HeadlessHost Build(out Crowd crowd, Action<CivillianController>? configure = null)
    {
        // A lambda can't capture an out parameter, so the callback works through this local, which
        // refers to the same object.
        var c = crowd = new Crowd();
        var host = WorldFixture.Host(() =>
        {
            c.path = WaypointPath.Create("Escape", Vector3.Zero, null, new Vector3(4, 0, 0), new Vector3(8, 0, 0), new Vector3(8, 0, 6));
            var friendPath = WaypointPath.Create("FriendEscape", new Vector3(0, 0, 2), null, new Vector3(4, 0, 0));
            c.civilian = WorldProps.Civilian("Civilian", null, Vector3.Zero, 0f, shirt, c.path);
            c.friend = WorldProps.Civilian("Friend", null, new Vector3(0, 0, 2), 0f, shirt, friendPath, reach: 0.5f);
            // Links the friend's follower to the civilian, so that one approach to the civilian
            // can start both runs.
            c.civilian.otherPathFollowers = [c.friend.GetComponent<PathFollower>()!];
            // Comes last in the callback, so a test's flags are in place before the step below.
            configure?.Invoke(c.civilian);
        });
        host.Step();
        return host;
    }

    /// <summary>
    /// Joins the names of the bools that are set, in this fixed order. Comparing with a single name
    /// therefore also proves that the other six are off: two set bools would give "isIdle,isRun",
    /// none an empty string.
    /// </summary>
    static string PoseBools(Animator a) =>
        string.Join(",", new[] { "isIdle", "isTerrified", "isTalking01", "isTalking02", "isYelling", "isRun", "isVectory" }.Where(a.GetBool));

    /// <summary>
    /// The rows pin the order of choice: terrified beats yelling, talking01 beats idle, talking02
    /// and yelling, and talking02 beats yelling. With no flag set the pose falls back to idle.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, "isIdle", "Idle")]
    [InlineData(true, false, false, false, false, "isIdle", "Idle")]
    [InlineData(false, true, false, false, true, "isTerrified", "Terrified")]
    [InlineData(true, false, true, true, true, "isTalking01", "Talking01")]
    [InlineData(false, false, false, true, true, "isTalking02", "Talking02")]
    [InlineData(false, false, false, false, true, "isYelling", "Yelling")]
    public void The_first_frame_sets_the_first_pose_that_applies(bool idle, bool terrified, bool talking01, bool talking02, bool yelling, string set, string state)
    {
        using var host = Build(out var crowd, c =>
        {
            c.isIdle = idle; c.isTerrified = terrified; c.isTalking01 = talking01; c.isTalking02 = talking02; c.isYelling = yelling;
        });
        host.Step();
        var a = crowd.civilian.GetComponent<Animator>()!;
        Assert.Equal(set, PoseBools(a));
        Assert.Equal(state, a.CurrentStateName);
    }

    [Fact]
    public void The_player_coming_near_sets_the_civilian_and_friends_running_once()
    {
        using var host = Build(out var crowd, c => c.isTalking01 = true);
        var own = crowd.civilian.GetComponent<PathFollower>()!;
        var friend = crowd.friend.GetComponent<PathFollower>()!;
        // Same place and size as the player below, so only the name and tag tell them apart. It is
        // switched off before the player arrives.
        var enemy = WorldFixture.Mover("Enemy", "Enemy", new Vector3(-2, 1, 0), new Vector3(0.6f, 1.8f, 0.6f));
        host.RunFor(1);
        Assert.False(own.Enabled || friend.Enabled);
        Assert.True(crowd.civilian.GetComponent<SphereCollider>()!.Enabled);
        enemy.SetActive(false);

        var player = WorldFixture.Mover("Player", "Player", new Vector3(-2, 1, 0), new Vector3(0.6f, 1.8f, 0.6f));
        host.Step(2);
        Assert.True(own.Enabled && own.IsMoving);
        Assert.True(friend.Enabled && friend.IsMoving);
        // The trigger sphere goes off with the first approach, so coming near again has nothing to
        // set off.
        Assert.False(crowd.civilian.GetComponent<SphereCollider>()!.Enabled);
        var animator = crowd.civilian.GetComponent<Animator>()!;
        Assert.Equal("Run", animator.CurrentStateName);

        // Away and back again: the run goes on from where it is, not from the start.
        player.Transform.Position = new Vector3(-20, 1, 0);
        host.RunFor(1);
        int reached = own.CurrentIndex;
        var at = crowd.civilian.Transform.Position;
        // Puts the player right on the runner. A restart would show as a changed waypoint index or
        // as X falling back towards the start.
        player.Transform.Position = at;
        host.Step(2);
        Assert.Equal(reached, own.CurrentIndex);
        Assert.True(crowd.civilian.Transform.Position.X >= at.X);
    }

    [Fact]
    public void The_run_ends_on_the_last_waypoint_ducking_into_cover()
    {
        using var host = Build(out var crowd);
        WorldFixture.Mover("Player", "Player", new Vector3(-2, 1, 0), new Vector3(0.6f, 1.8f, 0.6f));
        var own = crowd.civilian.GetComponent<PathFollower>()!;
        // Enabled has to be part of the test: before the player is noticed the follower is off and
        // not moving, so !IsMoving alone would be true at once.
        Assert.True(host.RunUntil(() => own.Enabled && !own.IsMoving, 8), "the run never ended");
        Assert.Equal(new Vector3(8, 0, 6), crowd.civilian.Transform.Position);
        Assert.True(crowd.civilian.GetComponent<ClipAnimation>()!.IsPlaying("hidingGrab"));
        host.Step();
        Assert.True(crowd.civilian.GetComponent<CivilianBody>()!.IsHiding);
        host.RunFor(3);
        Assert.Equal(new Vector3(8, 0, 6), crowd.civilian.Transform.Position);
        // Only the figure below the root sinks, by 0.45. The root itself stays on the last
        // waypoint.
        Assert.Equal(-0.45f, crowd.civilian.Transform.Find(CivilianBody.FigurePath)!.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// The first value is the name of the method that SendMessage calls, so it must match the
    /// controller's method exactly.
    /// </summary>
    [Theory]
    [InlineData("charRun", "Run")]
    [InlineData("charVectory", "Victory")]
    public void Scene_events_switch_the_animation_with_Break_and_a_bool(string call, string state)
    {
        using var host = Build(out var crowd, c => c.isYelling = true);
        host.Step();
        crowd.civilian.SendMessage(call);
        host.Step();
        var a = crowd.civilian.GetComponent<Animator>()!;
        Assert.Equal(state, a.CurrentStateName);
        crowd.civilian.charIdle();
        host.Step();
        // charIdle ends in the state "Rest", unlike the first-frame idle pose, which ends in
        // "Idle", though both set isIdle.
        Assert.Equal("Rest", a.CurrentStateName);
        Assert.True(a.GetBool("isIdle"));
    }

    [Fact]
    public void setActive_and_showObjectInScene_show_and_hide_objects()
    {
        using var host = Build(out var crowd);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        crowd.civilian.showObjectInScene(hidden);
        Assert.True(hidden.ActiveSelf);
        crowd.civilian.setActive(false);
        Assert.False(crowd.civilian.Object.ActiveSelf);
        crowd.civilian.setActive(true);
        Assert.True(crowd.civilian.Object.ActiveSelf);
    }

    [Fact]
    public void Birds_stay_away_for_the_first_two_seconds_and_fly_from_then()
    {
        BirdCreation birds = null!;
        using var host = WorldFixture.Host(() => birds = WorldProps.Birds("Birds", null, new Vector3(0, 10, 0)));
        var ps = birds.GetComponent<ParticleSystem>()!;
        // 1.95 s and then 0.1 s more bracket the two-second mark: still off at 1.95, on by 2.05.
        // The host is made without Build, so no extra frame shifts the count.
        host.RunFor(1.95);
        Assert.False(ps.EmissionEnabled);
        Assert.Equal(0, ps.ParticleCount);
        host.RunFor(0.1);
        Assert.True(ps.EmissionEnabled);
        host.RunFor(1);
        Assert.True(ps.ParticleCount > 0);
    }
}
