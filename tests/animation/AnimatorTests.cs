/*
 * Runs Animator components on a headless host and checks their states, clip events and the values
 * they write to the scene. A test builds an AnimatorController in code, the first state added
 * being the default, and usually hands it to Setup, which makes a root object with a Receiver and
 * an Animator. Parameters are then set and the host is stepped at 60 frames a second, so 30 steps
 * are half a second. The state name, state time, the Door child's transform or the Receiver's
 * recorded calls are compared with numbers worked out from those frames.
 */
using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The Receiver sits on the same object as the Animator, so that clip events can call its
    /// methods and have them recorded. The caller owns the returned host and has to dispose of it.
    /// </summary>
    static (HeadlessHost host, Animator animator, Receiver receiver, SceneObject root) Setup(AnimatorController controller, bool enabled = true)
    {
        // Filled in by the callback, which has to run inside AnimScene.Host: the null-forgiving
        // return below relies on it.
        Animator? a = null;
        Receiver? r = null;
        SceneObject? root = null;
        var host = AnimScene.Host(o =>
        {
            root = o;
            r = o.AddComponent<Receiver>();
            a = o.AddComponent<Animator>();
            a.Controller = controller;
            a.Enabled = enabled;
        });
        return (host, a!, r!, root!);
    }

    [Fact]
    public void A_trigger_takes_one_transition_and_is_spent()
    {
        // Both ways test the same trigger: were it not spent, the animator would bounce every frame.
        var c = new AnimatorController("Door").AddTrigger("TriggerEntered");
        var closed = c.AddState("Closed");
        // The event at time 0 fires on entering the state, so the number of "opened" calls counts
        // the entries.
        var open = c.AddState("Open", new AnimationClip("Open", 1f).AddEvent(0f, "Mark", "opened"));
        c.AddTransition(closed, open).When("TriggerEntered", ConditionMode.If);
        c.AddTransition(open, closed).When("TriggerEntered", ConditionMode.If);
        var (host, animator, receiver, _) = Setup(c);
        // A variable from a tuple deconstruction cannot be declared with using, so this second
        // name disposes of the host when the test ends.
        using var _h = host;

        host.Step(10);
        Assert.Equal("Closed", animator.CurrentStateName);
        animator.SetTrigger("TriggerEntered");
        host.Step(30);
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("TriggerEntered"));
        Assert.Equal(new[] { "opened" }, receiver.calls);

        animator.SetTrigger("TriggerEntered");
        host.Step();
        Assert.Equal("Closed", animator.CurrentStateName);
    }

    [Fact]
    public void A_held_bool_keeps_its_state_playing_without_restarting_it()
    {
        var c = new AnimatorController("Civilian").AddBool("isIdle", true).AddBool("isRun");
        c.AddState("Idle", AnimScene.Slide("Idle", 0f, 1f, loop: true));
        var run = c.AddState("Run", AnimScene.Slide("Run", 4f, 2f, loop: true));
        // From any state, as pose switches usually are: a held bool must not re-enter its state each frame.
        c.AddAnyStateTransition(run).When("isRun", ConditionMode.If);
        c.AddTransition("Run", "Idle").When("isRun", ConditionMode.IfNot);
        var (host, animator, _, root) = Setup(c);
        using var _h = host;

        animator.SetBool("isRun", true);
        host.Step(60);
        Assert.Equal("Run", animator.CurrentStateName);
        // 60 frames give 1 s, so the frame that entered Run counted in full. Run slides 4 units in
        // 2 s, hence x = 2 below. Re-entering the state each frame would hold the time near 0.
        Assert.Equal(1f, animator.StateTime, 3);
        Assert.Equal(2f, root.Door().LocalPosition.X, 2);
        host.Step(90); // past the end of the first pass: the loop wraps
        Assert.Equal("Run", animator.CurrentStateName);
        // 60 + 90 frames are 2.5 s; less one pass of 2 s, that leaves 0.5 s.
        Assert.Equal(0.5f, animator.StateTime, 3);

        animator.SetBool("isRun", false);
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_disabled_animator_stands_still_but_takes_parameters()
    {
        var c = new AnimatorController("Wheel").AddBool("go");
        c.AddState("Spin", AnimScene.Slide("Spin", 10f, 1f));
        c.AddState("Done");
        c.AddTransition("Spin", "Done").When("go", ConditionMode.If);
        var (host, animator, _, root) = Setup(c);
        using var _h = host;

        host.Step(30);
        float x = root.Door().LocalPosition.X;
        Assert.Equal(5f, x, 1);
        animator.Enabled = false;
        host.Step(30);
        Assert.Equal(x, root.Door().LocalPosition.X);
        Assert.Equal(0.5f, animator.StateTime, 3);

        // The bool is stored at once, but no transition is tested while the animator is off, so
        // "Spin" stays current until it is enabled.
        animator.SetBool("go", true);
        host.Step(5);
        Assert.True(animator.GetBool("go"));
        Assert.Equal("Spin", animator.CurrentStateName);

        // Enabled again it starts from its default state, with the bool set while it was off.
        animator.Enabled = true;
        host.Step();
        Assert.Equal("Done", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void An_event_at_half_a_second_calls_its_operation_with_its_argument_once_per_pass(bool loop, int calls)
    {
        var clip = new AnimationClip("CutScene", 1f) { Loop = loop }.AddEvent(0.5f, "showNextCutSceneText", 2.5f);
        var c = new AnimatorController("Cut");
        c.AddState("Play", clip);
        var (host, _, receiver, _) = Setup(c);
        using var _h = host;

        host.Step(29); // 0.483 s
        Assert.Empty(receiver.calls);
        // The 30th frame reaches 0.5 s, and the event fires in that frame, not the next.
        host.Step();
        Assert.Equal(new[] { "text:2.5" }, receiver.calls);
        // The total is now 0.5 + 2.75 = 3.25 s. The looping clip passes its event at 0.5, 1.5 and
        // 2.5 s, making three calls; the single pass makes one.
        host.RunFor(2.75);
        Assert.Equal(Enumerable.Repeat("text:2.5", calls), receiver.calls);
    }

    [Fact]
    public void Events_pass_int_string_object_or_no_argument_and_one_may_switch_the_animator_off()
    {
        // The last two events share 0.4 s. SkipCutScene switches the animator off, yet the "Mark"
        // after it was reached in the same frame and must still be called, in the order added.
        var clip = new AnimationClip("All", 1f)
            .AddEvent(0.1f, "Count", 7)
            .AddEvent(0.2f, "Mark", "two")
            .AddObjectEvent(0.3f, "Hand", "three")
            .AddEvent(0.4f, "SkipCutScene")
            .AddEvent(0.4f, "Mark", "same frame, still fired");
        var c = new AnimatorController("Args");
        c.AddState("Play", clip);
        var (host, animator, receiver, root) = Setup(c);
        using var _h = host;
        // Added next to the Receiver, so one event reaches both components: "skip" is recorded and
        // the animator is turned off.
        root.AddComponent<DisableOnSkip>();

        host.RunFor(1);
        Assert.Equal(new[] { "count:7", "two", "object:three", "skip", "same frame, still fired" }, receiver.calls);
        Assert.False(animator.Enabled);
    }

    /// <summary>
    /// Clip events find their method by name, so SkipCutScene has to match the string given to
    /// AddEvent.
    /// </summary>
    public sealed class DisableOnSkip : Component
    {
        public void SkipCutScene() => GetComponent<Animator>()!.Enabled = false;
    }

    [Fact]
    public void Swapping_the_controller_then_enabling_plays_the_new_default_state()
    {
        var rest = new AnimatorController("Rest").AddBool("isDoorOpened");
        // This pose puts the door at x = -1, so a frame played by the disabled animator would show
        // as -1 instead of 0.
        rest.AddState("Idle", new AnimationClip("Hold", 1f).AddPosition("Door", (0f, new Vector3(-1, 0, 0))));
        var opening = new AnimatorController("OpenFirstHalf").AddTrigger("TriggerEntered");
        opening.AddState("Opening", AnimScene.Slide("Opening", 3f, 1f));
        opening.AddState("Unused");

        var (host, animator, _, root) = Setup(rest, enabled: false);
        using var _h = host;
        host.Step(10);
        Assert.Equal(0f, root.Door().LocalPosition.X); // disabled from the start: nothing played

        animator.Controller = opening;
        animator.Enabled = true;
        host.RunFor(1);
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.Equal(3f, root.Door().LocalPosition.X, 3);
        // The old controller's parameters went with it.
        Assert.False(animator.GetBool("isDoorOpened"));
        // False is also the old bool's default, so this log line is what proves that the name is
        // no longer known.
        Assert.Contains(host.Log.Lines, l => l.Contains("'isDoorOpened' ignored"));
    }

    /// <summary>
    /// The first row meets all three conditions. Each other row breaks one: a false flag, level 2
    /// instead of 3, or speed 0.1, which is not above 0.25.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0.5f, true)]
    [InlineData(3, false, 0.5f, false)]
    [InlineData(2, true, 0.5f, false)]
    [InlineData(3, true, 0.1f, false)]
    public void A_transition_needs_all_its_conditions(int level, bool flag, float speed, bool taken)
    {
        var c = new AnimatorController("Conds").AddInt("level").AddBool("flag").AddFloat("speed");
        c.AddState("A");
        c.AddState("B");
        c.AddTransition("A", "B")
            .When("level", ConditionMode.Equals, 3)
            .When("flag", ConditionMode.If)
            .When("speed", ConditionMode.Greater, 0.25f);
        var (host, animator, _, _) = Setup(c);
        using var _h = host;
        animator.SetInteger("level", level);
        animator.SetBool("flag", flag);
        animator.SetFloat("speed", speed);
        host.Step();
        Assert.Equal(taken ? "B" : "A", animator.CurrentStateName);
    }

    [Fact]
    public void Exit_time_waits_for_the_end_of_the_pass_and_a_duration_blends_the_states()
    {
        var c = new AnimatorController("Ride");
        c.AddState("Go", AnimScene.Slide("Go", 2f, 0.5f));
        c.AddState("Back", new AnimationClip("Back", 1f).AddPosition("Door", (0f, Vector3.Zero)));
        // Exit time counts passes, not seconds: 1 means the end of the 0.5 s clip, at frame 30,
        // where one second would be frame 60. With no condition added, that alone starts the
        // transition.
        c.AddTransition("Go", "Back").WithExitTime(1f).WithDuration(0.5f);
        var (host, animator, _, root) = Setup(c);
        using var _h = host;

        host.Step(30); // 0.5 s: the pass has just ended
        Assert.Equal("Go", animator.CurrentStateName);
        Assert.Equal(2f, root.Door().LocalPosition.X, 3);
        host.Step(16); // a quarter second into the blend from x = 2 towards x = 0
        // The state being entered is named as current while the blend is still running.
        Assert.Equal("Back", animator.CurrentStateName);
        Assert.True(animator.IsInTransition);
        Assert.InRange(root.Door().LocalPosition.X, 0.8f, 1.2f);
        host.Step(20);
        Assert.False(animator.IsInTransition);
        Assert.Equal(0f, root.Door().LocalPosition.X, 4);
    }

    [Fact]
    public void A_clip_drives_every_kind_of_track_on_children_and_a_camera()
    {
        SceneObject? cam = null, panel = null;
        // Paths start at the object with the Animator: "Rig/Cam" is the Cam child of Rig, built
        // below, so the names must match those objects.
        var clip = new AnimationClip("Everything", 1f)
            .AddPosition("Rig/Cam", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 10)))
            .AddRotation("Rig/Cam", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .AddFloat("Rig/Cam", FloatProperty.CameraFieldOfView, (0f, 60f), (1f, 30f))
            .AddScale("Door", (0f, Vector3.One), (1f, new Vector3(3, 3, 3)))
            .AddActive("Door", (0f, true), (0.75f, false))
            .AddSize("Panel", (0f, Vector2.Zero), (1f, new Vector2(400, 200)))
            .AddColor("Panel", (0f, new Vector4(1, 1, 1, 0)), (1f, new Vector4(1, 1, 1, 1)));
        var c = new AnimatorController("Show");
        c.AddState("Show", clip);
        using var host = AnimScene.Host(o =>
        {
            var rig = new SceneObject("Rig", o.Transform);
            cam = new SceneObject("Cam", rig.Transform);
            cam.AddComponent<Camera>();
            panel = new SceneObject("Panel", o.Transform);
            panel.AddComponent<FakeRect>();
            o.AddComponent<Animator>().Controller = c;
        });
        var door = SceneObject.Find("Root")!.Door();

        // Half a second is midway between the keys at 0 and 1 s: z is 5 of 10, the angle 45 of 90,
        // the field of view 45 between 60 and 30, and the scale 2 between 1 and 3.
        host.Step(30);
        Assert.Equal(5f, cam!.Transform.LocalPosition.Z, 3);
        Assert.Equal(45f, cam.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(45f, cam.GetComponent<Camera>()!.FieldOfView, 3);
        Assert.Equal(2f, door.LocalScale.X, 3);
        Assert.True(door.Object.ActiveSelf);
        var rect = panel!.GetComponent<FakeRect>()!;
        Assert.Equal(200f, rect.AnimatedSize.X, 2);
        Assert.Equal(100f, rect.AnimatedSize.Y, 2);
        Assert.Equal(0.5f, rect.AnimatedColor.W, 3);

        host.Step(16); // just past 0.75 s: the active key holds from its time on
        Assert.False(door.Object.ActiveSelf);
    }

    [Fact]
    public void Unknown_parameters_are_reported_once_and_ignored()
    {
        var c = new AnimatorController("Small").AddBool("isLevel3");
        c.AddState("Idle");
        var (host, animator, _, _) = Setup(c);
        using var _h = host;
        animator.SetBool("isLevel4", true);
        animator.SetBool("isLevel4", true);
        animator.SetTrigger("isLevel3"); // a bool, not a trigger
        host.Step();
        Assert.Equal(1, host.Log.Lines.Count(l => l.Contains("'isLevel4' ignored")));
        // A known name used as the wrong kind is reported too, with its real kind in the line, and
        // the bool keeps its value.
        Assert.Single(host.Log.Lines, l => l.Contains("'isLevel3' ignored") && l.Contains("Bool"));
        Assert.False(animator.GetBool("isLevel3"));
    }

    [Fact]
    public void A_shared_controller_may_gain_parameters_and_transitions_after_an_animator_took_it()
    {
        var c = new AnimatorController("Grown").AddBool("early", true);
        c.AddState("Idle");
        c.AddState("Run");
        var (host, animator, _, _) = Setup(c);
        using var _h = host;
        host.Step();
        // The controller changes while an animator is already running it, so these additions have
        // to reach the live animator without the controller being assigned again.
        c.AddTrigger("go").AddFloat("speed", 2f);
        c.AddTransition("Idle", "Run").When("go", ConditionMode.If);
        // Read before another step: the new parameter must already give its default of 2.
        Assert.Equal(2f, animator.GetFloat("speed"));
        host.Step();
        // Adding the transition does not take it; the trigger is still unset.
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetTrigger("go");
        host.Step();
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.True(animator.GetBool("early"));
    }
}
