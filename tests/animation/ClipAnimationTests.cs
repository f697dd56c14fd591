/*
 * Checks how ClipAnimation fades, queues and stops clips, by stepping a headless host and reading
 * the pose of the child "Door". Setup builds one object with a looping Idle and two half-second
 * clips, each with a Mark event at time 0, so receiver.calls lists the clips in the order they
 * started. Poses and events move on only as the host is stepped, and each test disposes the host
 * it gets.
 */
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Animation;

public class ClipAnimationTests
{
    static (HeadlessHost, ClipAnimation, Receiver, SceneObject) Setup()
    {
        // The build callback fills these before Host returns, which is what lets the return line
        // drop the nulls with "!".
        ClipAnimation? anim = null;
        Receiver? r = null;
        SceneObject? root = null;
        var host = AnimScene.Host(o =>
        {
            root = o;
            r = o.AddComponent<Receiver>();
            anim = o.AddComponent<ClipAnimation>();
            anim.Clip = AnimScene.Slide("Idle", 0f, 1f, loop: true).AddEvent(0f, "Mark", "Idle");
            anim.AddClip(AnimScene.Slide("Activate", 4f, 0.5f).AddEvent(0f, "Mark", "Activate"));
            anim.AddClip(AnimScene.Slide("hidingGrab", -2f, 0.5f).AddEvent(0f, "Mark", "hidingGrab"));
        });
        return (host, anim!, r!, root!);
    }

    [Fact]
    public void Cross_fade_blends_into_the_clip_and_a_queued_clip_follows_it()
    {
        var (host, anim, receiver, root) = Setup();
        using var _h = host;
        host.Step(6);
        Assert.True(anim.IsPlaying("Idle")); // played by itself when enabled

        Assert.True(anim.CrossFade("Activate", 0.2f));
        Assert.True(anim.PlayQueued("hidingGrab"));
        host.Step(6); // 0.1 s: half way through the fade
        Assert.True(anim.IsPlaying("Idle"));
        Assert.Equal(0.5f, anim["Activate"]!.Weight, 2);
        // Idle holds x at 0, Activate is at 0.8 after 0.1 s: half of each.
        Assert.Equal(0.4f, root.Door().LocalPosition.X, 2);

        // 13 frames since the call make about 0.217 s, just past the 0.2 s fade, so Idle has gone
        // while Activate still has time to run.
        host.Step(7);
        Assert.False(anim.IsPlaying("Idle"));
        Assert.True(anim.IsPlaying("Activate"));
        Assert.False(anim.IsPlaying("hidingGrab"));

        host.Step(18); // Activate ends at 0.5 s and keeps its last pose
        Assert.False(anim.IsPlaying("Activate"));
        Assert.True(anim.IsPlaying("hidingGrab"));
        host.RunFor(1);
        Assert.False(anim.IsPlaying());
        Assert.Equal(-2f, root.Door().LocalPosition.X, 3);
        // Idle runs about 19 frames in all, short of its 1 s loop, so its mark is expected once.
        Assert.Equal(new[] { "Idle", "Activate", "hidingGrab" }, receiver.calls);
    }

    [Fact]
    public void Queued_clips_play_one_after_another_in_order()
    {
        var (host, anim, receiver, _) = Setup();
        using var _h = host;
        anim.Play("Activate");
        anim.PlayQueued("hidingGrab");
        anim.PlayQueued("Activate");
        // Three clips of 0.5 s need 1.5 s, so 2 s also shows that nothing follows the last one.
        host.RunFor(2);
        // Idle was stopped before its first frame, so its start event never came.
        Assert.Equal(new[] { "Activate", "hidingGrab", "Activate" }, receiver.calls);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void Stop_ends_every_clip_and_the_queue_and_unknown_clips_are_reported()
    {
        var (host, anim, receiver, root) = Setup();
        using var _h = host;
        anim.Play("Activate");
        anim.PlayQueued("hidingGrab");
        host.Step(6);
        anim.Stop();
        float x = root.Door().LocalPosition.X;
        // 60 frames outlast the 0.4 s left of Activate, so a queue that survived Stop would have
        // started hidingGrab by now.
        host.Step(60);
        Assert.False(anim.IsPlaying());
        Assert.Equal(x, root.Door().LocalPosition.X);
        Assert.DoesNotContain("hidingGrab", receiver.calls);

        Assert.False(anim.Play("Missing"));
        Assert.True(host.Log.ContainsPart("no clip 'Missing'"));
    }
}
