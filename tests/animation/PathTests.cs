/*
 * Checks PathFollower on a headless host: the order of waypoint events, pauses, loop types, late
 * enabling and paths made from child objects. Setup puts the walker at the origin and the
 * waypoints at x = 1, 2, 3, so at speed 1 the position in units equals the seconds walked. Its
 * listeners write into Walker.events, and the tests compare that list and the position after a
 * known run time. The clips sit on a child model, where the follower starts hidingGrab at the end
 * of the path without the test asking for it.
 */
using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Tween;

namespace FactoryRescue.Tests.Animation;

public class PathTests
{
    /// <summary>
    /// Bundles what the build callback creates with the list its listeners write to, so a test can
    /// reach all of it after the host is up.
    /// </summary>
    sealed class Walker
    {
        public PathFollower follower = null!;
        public ClipAnimation anim = null!;
        public readonly List<string> events = new();
    }

    /// <summary>A walker at the origin on a straight path of waypoints 1 unit apart along +X.</summary>
    static (HeadlessHost, Walker) Setup(PathLoopType loop, int startIndex = 0, int points = 3, bool enabled = true)
    {
        var w = new Walker();
        var host = Engine.TestScenes.HostWith(() =>
        {
            // Waypoint 0 is at x = 1, not under the walker, so even the first waypoint takes a leg
            // of 1 unit to reach.
            var pts = Enumerable.Range(1, points).Select(i => new Vector3(i, 0, 0)).ToArray();
            var path = WaypointPath.Create("Path", Vector3.Zero, null, pts);
            var o = new SceneObject("Civilian");
            var model = new SceneObject("Model", o.Transform);
            w.anim = model.AddComponent<ClipAnimation>();
            w.anim.Clip = new AnimationClip("walk", 1f) { Loop = true };
            w.anim.AddClip(new AnimationClip("hidingGrab", 1f));
            w.follower = o.AddComponent<PathFollower>();
            w.follower.Path = path;
            w.follower.Speed = 1f;
            w.follower.StartIndex = startIndex;
            w.follower.LoopType = loop;
            w.follower.Enabled = enabled;
            w.follower.WaypointReached.AddListener(i => w.events.Add("reached " + i));
            for (int i = 0; i < points; i++)
            {
                // A for loop has one variable for all its rounds, so a lambda over i would report
                // the final value for every waypoint; the copy keeps each round's own index.
                int k = i;
                w.follower.EventAt(i).AddListener(() => w.events.Add("event " + k));
            }
        });
        return (host, w);
    }

    [Fact]
    public void Waypoint_events_fire_in_order_and_the_end_queues_the_grab_clip()
    {
        var (host, w) = Setup(PathLoopType.None);
        using var _h = host;
        host.Step(30);
        Assert.True(w.follower.IsMoving);
        Assert.Equal(0.5f, w.follower.Transform.Position.X, 2);
        Assert.True(w.anim.IsPlaying("walk"));

        // With the 0.5 s before, this makes 3.6 s for a path of 3 units at speed 1, so the end is
        // well past.
        host.RunFor(3.1);
        // For each waypoint the general WaypointReached listener is called before the listener of
        // that one waypoint.
        Assert.Equal(new[] { "reached 0", "event 0", "reached 1", "event 1", "reached 2", "event 2" }, w.events);
        Assert.Equal(new Vector3(3, 0, 0), w.follower.Transform.Position);
        Assert.False(w.follower.IsMoving);
        Assert.False(w.anim.IsPlaying("walk"));
        Assert.True(w.anim.IsPlaying("hidingGrab"));
        // It faced where it went.
        Assert.Equal(90f, w.follower.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Paused_with_zero_it_holds_until_resumed()
    {
        var (host, w) = Setup(PathLoopType.None);
        using var _h = host;
        // Pausing from inside the event stops the walker on the waypoint itself: x stays 2, with
        // no leftover travel of that frame added.
        w.follower.EventAt(1).AddListener(() => w.follower.Pause(0f));
        host.RunFor(2.5);
        Assert.True(w.follower.IsPaused);
        Assert.Equal(2f, w.follower.Transform.Position.X, 4);
        // A pause of 0 has no end of its own, so a long wait must change nothing.
        host.RunFor(20);
        Assert.Equal(2f, w.follower.Transform.Position.X, 4);
        Assert.Equal(1, w.follower.CurrentIndex);

        w.follower.Resume();
        host.RunFor(0.5);
        Assert.Equal(2.5f, w.follower.Transform.Position.X, 1);
        // Half a unit is left after the step to 2.5, so one more second covers the end and the
        // clip that follows it.
        host.RunFor(1);
        Assert.Contains("event 2", w.events);
        Assert.True(w.anim.IsPlaying("hidingGrab"));
    }

    [Fact]
    public void A_timed_pause_moves_on_by_itself()
    {
        var (host, w) = Setup(PathLoopType.None);
        using var _h = host;
        // 1.05 s puts the walker just past waypoint 0, so this pause starts in the middle of a leg
        // and not at a waypoint.
        host.RunFor(1.05);
        w.follower.Pause(2f);
        float x = w.follower.Transform.Position.X;
        host.RunFor(1.9);
        Assert.Equal(x, w.follower.Transform.Position.X);
        // 1.9 s and 0.2 s make 2.1 s, just over the pause of 2 s.
        host.RunFor(0.2);
        Assert.True(w.follower.IsMoving);
        Assert.True(w.follower.Transform.Position.X > x);
    }

    [Fact]
    public void A_timed_pause_holds_for_all_of_its_time_and_moves_only_what_is_left_of_the_frame()
    {
        var (host, w) = Setup(PathLoopType.None);
        using var _h = host;
        host.Step(6);
        w.follower.Pause(0.5f);
        float x = w.follower.Transform.Position.X;
        host.Step(30); // exactly the pause: nothing of it is left to travel
        Assert.Equal(x, w.follower.Transform.Position.X, 4);
        host.Step();
        Assert.Equal(x + 1f / 60f, w.follower.Transform.Position.X, 4);
    }

    /// <summary>
    /// The start index is the first waypoint walked to, and the earlier ones are skipped. PingPong
    /// turns at an end without reporting it twice: after 0 1 2 comes 1, not 2 again.
    /// </summary>
    [Theory]
    [InlineData(PathLoopType.None, 0, "0 1 2")]
    [InlineData(PathLoopType.None, 1, "1 2")]
    [InlineData(PathLoopType.Loop, 0, "0 1 2 0 1 2")]
    [InlineData(PathLoopType.PingPong, 0, "0 1 2 1 0 1")]
    [InlineData(PathLoopType.PingPong, 2, "2 1 0 1 2")]
    public void Loop_types_and_start_index_set_the_order_of_waypoints(PathLoopType loop, int start, string expected)
    {
        var (host, w) = Setup(loop, start);
        using var _h = host;
        w.follower.Speed = 4f;
        // Without this frame IsMoving could still be false, and the wait below would end before
        // the walk began.
        host.Step(); // it sets off on its first frame
        int want = expected.Split(' ').Length;
        // A None path ends by standing still, the others by having reached enough waypoints; the
        // limit keeps a follower that does neither from hanging the test.
        Assert.True(host.RunUntil(() => w.events.Count(e => e.StartsWith("reached")) >= want || !w.follower.IsMoving, 20));
        host.RunFor(0.1);
        // Dropping 8 characters takes "reached " off and leaves the index. Looping walkers may
        // have gone further in the extra 0.1 s, so only the wanted number is compared.
        var got = w.events.Where(e => e.StartsWith("reached")).Select(e => e[8..]).Take(want);
        Assert.Equal(expected, string.Join(' ', got));
        Assert.Equal(loop != PathLoopType.None, w.follower.IsMoving);
        Assert.Equal(loop == PathLoopType.None, w.anim.IsPlaying("hidingGrab"));
    }

    [Fact]
    public void A_disabled_follower_waits_and_sets_off_when_enabled()
    {
        var (host, w) = Setup(PathLoopType.None, enabled: false);
        using var _h = host;
        host.RunFor(1);
        Assert.Equal(Vector3.Zero, w.follower.Transform.Position);
        w.follower.Enabled = true;
        // The walk starts from the moment of enabling: x is about 0.5, not 1.5, so the disabled
        // second is not made up for.
        host.RunFor(0.5);
        Assert.True(w.follower.IsMoving);
        Assert.Equal(0.5f, w.follower.Transform.Position.X, 1);
    }

    [Fact]
    public void Paths_can_take_child_waypoints_and_an_event_can_start_the_first_tween()
    {
        // The tween service does not exist until the waypoint event asks for it, in the middle of the path step.
        SceneObject? marker = null;
        PathFollower? f = null;
        using var host = Engine.TestScenes.HostWith(() =>
        {
            var pathObj = new SceneObject("Route");
            var path = pathObj.AddComponent<WaypointPath>();
            // The children serve as waypoints in the order they were added, so A is index 0 and B
            // index 1.
            new SceneObject("A", pathObj.Transform).Transform.LocalPosition = new Vector3(0, 0, 1);
            new SceneObject("B", pathObj.Transform).Transform.LocalPosition = new Vector3(0, 0, 2);
            marker = new SceneObject("Marker");
            f = new SceneObject("Car").AddComponent<PathFollower>();
            f.Path = path;
            f.Speed = 2f;
            f.EventAt(0).AddListener(() => Tweens.MoveTo(marker, TweenAxis.Y, 10f, 0.5f));
        });
        // Guards the premise: if the tween system were already there, the test would not show that
        // it can be created during the path step.
        Assert.Null(host.Engine.FindSystem<TweenSystem>());
        // At speed 2 the car passes A at 0.5 s and reaches B at 1 s, which is also when the 0.5 s
        // tween ends, so 2 s covers both.
        host.RunFor(2);
        Assert.Equal(new Vector3(0, 0, 2), f!.Transform.Position);
        Assert.Equal(10f, marker!.Transform.Position.Y);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("failed"));
    }
}
