/*
 * Runs small scenes and checks which trigger callbacks are heard, how often and in what order,
 * when bodies fall through a trigger, sleep in it, are moved by code, switched off or destroyed.
 * The tests let an overlap settle, note the counts so far, change one thing, step again and
 * compare. ContactLog keeps the events of one object, while StayRecorder writes to a list shared
 * by the scene and can run one action from inside a stay. RestingTriggerTests uses that action to
 * change the world in the middle of a step, and reads QuietSteps to know whether the step was
 * taken at rest.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Run with and without threads, since the callbacks and the motion must come out the same
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sphere_falling_through_a_trigger_gets_one_enter_stays_and_one_exit_and_is_not_slowed(bool threads)
    {
        // The same fall twice, once through a trigger box: the two must move identically.
        Vector3 FallVelocity(bool withTrigger, out ContactLog? volumeLog, out ContactLog ballLog)
        {
            using var host = Build.Host();
            host.Engine.GetSystem<PhysicsWorld>().MultiThreaded = threads;
            volumeLog = null;
            // The volume spans y 4 to 6. A ball let go at 10 falls about 11 units in 1.5 seconds,
            // so it has entered and left by the end, with no floor to disturb the comparison.
            if (withTrigger) volumeLog = Build.Box("Volume", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true).AddComponent<ContactLog>();
            var ball = Build.Ball("Ball", new Vector3(0, 10, 0), 0.25f);
            ballLog = ball.AddComponent<ContactLog>();
            host.RunFor(1.5);
            // Velocity is returned as a value, so it can still be compared after the host has been
            // disposed.
            return ball.GetComponent<RigidBody>()!.Velocity;
        }

        var free = FallVelocity(false, out _, out _);
        var through = FallVelocity(true, out var volume, out var ballSide);

        Assert.Equal(free.Y, through.Y, 4);
        // 9.81 * 1.5 is 14.715, and 2% of that is about 0.29. One step of 0.02 seconds adds 0.196,
        // so the range forgives one step more or less but not two.
        Assert.InRange(through.Y, -9.81f * 1.5f * 1.02f, -9.81f * 1.5f * 0.98f); // no drag by default
        Assert.Equal(1, volume!.Count("enter:Ball"));
        Assert.Equal(1, volume.Count("exit:Ball"));
        // The ball touches the volume while its centre goes from 6.25 to 3.75, about a quarter of
        // a second or a dozen steps, so more than 3 is a loose lower bound.
        Assert.True(volume.Count("stay:Ball") > 3, volume.ToString());
        // Counts alone would not show the order: the enter has to open the log and the exit has to
        // close it, with no stay outside them.
        Assert.Equal("enter:Ball", volume.Events[0]);
        Assert.Equal("exit:Ball", volume.Events[^1]);
        // The moving side hears about it too, naming the volume.
        Assert.Equal(1, ballSide.Count("enter:Volume"));
        Assert.Equal(1, ballSide.Count("exit:Volume"));
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_keeps_staying_and_exits_when_moved_out()
    {
        using var host = Build.Host();
        Build.Floor();
        var volume = Build.Box("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).AddComponent<ContactLog>();
        var box = new SceneObject("Crate");
        // Starts half a unit above its resting height, already inside the volume, so the enter
        // comes from the beginning and the crate falls, settles and sleeps without leaving.
        box.Transform.Position = new Vector3(0, 1, 0);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<RigidBody>();

        host.RunFor(4);
        Assert.True(rb.IsSleeping, "the crate should have come to rest and slept");
        int staysBefore = volume.Count("stay:Crate");
        host.RunFor(1);
        Assert.Equal(0, volume.Count("exit:Crate"));
        // One second should bring about 50 stays; 45 leaves room for a few steps more or less, yet
        // fails if the stays stop when the body sleeps.
        Assert.True(volume.Count("stay:Crate") >= staysBefore + 45, volume.ToString()); // 50 steps per second

        box.Transform.Position = new Vector3(8, 0.5f, 0); // moved by code, out of the volume
        host.Step(3);
        Assert.Equal(1, volume.Count("exit:Crate"));
        // Still the first enter: neither falling asleep nor being moved out may have begun the
        // overlap a second time.
        Assert.Equal(1, volume.Count("enter:Crate"));
    }

    [Fact]
    public void A_trigger_moved_by_code_onto_and_off_a_sleeping_body_reports_enter_and_exit()
    {
        using var host = Build.Host();
        Build.Floor();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<RigidBody>();
        // Spans x 5 to 7, clear of the crate at -0.5 to 0.5, so the crate falls asleep without
        // ever having met it.
        var volumeObj = Build.Box("Volume", new Vector3(6, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var volume = volumeObj.AddComponent<ContactLog>();
        host.RunFor(3);
        Assert.True(rb.IsSleeping);

        volumeObj.Transform.Position = new Vector3(0, 1, 0);
        host.Step(3);
        Assert.Equal(1, volume.Count("enter:Crate"));
        // Now spans x -0.5 to 1.5, which still covers the crate. A trigger that moves without
        // losing the overlap must not report an exit and a fresh enter.
        volumeObj.Transform.Position = new Vector3(0.5f, 1, 0); // still over it
        host.Step(3);
        Assert.Equal(0, volume.Count("exit:"));
        host.RunFor(2);
        Assert.True(rb.IsSleeping, "asleep again inside the volume");
        Assert.Equal(0, volume.Count("exit:"));
        volumeObj.Transform.Position = new Vector3(-6, 1, 0);
        host.Step(3);
        Assert.Equal(1, volume.Count("exit:Crate"));
    }

    [Fact]
    public void Removing_the_trigger_collider_stops_its_callbacks_from_the_next_step_without_an_exit_to_itself()
    {
        using var host = Build.Host();
        var volumeObj = Build.Box("Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var volume = volumeObj.AddComponent<ContactLog>();
        var ball = Build.Ball("Ball", Vector3.Zero);
        // Without gravity, and with no floor in the scene, the ball hangs at the centre of the
        // volume and the overlap lasts until the test ends it.
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        host.Step(10);
        Assert.Equal(1, volume.Count("enter:Ball"));

        EngineObject.Destroy(volumeObj.GetComponent<BoxCollider>());
        host.Step(1); // the removal lands at the end of this frame
        // Taken after the frame in which the removal lands, so a last stay heard in that frame is
        // not held against the test.
        int seen = volume.Events.Count;
        host.Step(20);
        Assert.Equal(seen, volume.Events.Count);
        Assert.Equal(0, volume.Count("exit:"));
        // The pattern is false both for null and for a component that no longer exists, so either
        // form of "gone" passes.
        Assert.False(volumeObj.GetComponent<BoxCollider>() is { Exists: true });
    }

    [Fact]
    public void Disabled_collider_and_deactivated_object_take_no_part_and_come_back_with_a_new_enter()
    {
        using var host = Build.Host();
        var volumeObj = Build.Box("Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var volume = volumeObj.AddComponent<ContactLog>();
        var ball = Build.Ball("Ball", Vector3.Zero);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        host.Step(5);
        volumeObj.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(5);
        Assert.Equal(1, volume.Count("enter:Ball"));
        // Read after five steps off and again after five more: an unchanged count shows that the
        // stays have really stopped, whatever the first step off still handed out.
        int staysWhileOff = volume.Count("stay:Ball");
        host.Step(5);
        Assert.Equal(staysWhileOff, volume.Count("stay:Ball"));

        volumeObj.GetComponent<BoxCollider>()!.Enabled = true;
        host.Step(5);
        // Coming back starts a new overlap, so the enters go from 1 to 2 here, and to 3 once the
        // ball itself has been off and on.
        Assert.Equal(2, volume.Count("enter:Ball"));

        ball.SetActive(false);
        host.Step(5);
        int n = volume.Events.Count;
        host.Step(5);
        Assert.Equal(n, volume.Events.Count);
        ball.SetActive(true);
        host.Step(5);
        Assert.Equal(3, volume.Count("enter:Ball"));
    }

    [Fact]
    public void Triggers_reach_the_rigid_body_object_for_a_child_collider_and_a_failing_handler_is_logged()
    {
        using var host = Build.Host();
        var volume = Build.Box("Volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>();
        // The first handler throws from its enter; the second, on the same object, shows that the
        // failure does not keep the callback from others.
        volume.ThrowOnEnter = true;
        var second = volume.Object.AddComponent<ContactLog>();

        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 0, 5);
        var rb = body.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var bodyLog = body.AddComponent<ContactLog>();
        var child = new SceneObject("Hand", body.Transform);
        // The hand starts at z = 4, one unit ahead of the body, and touches the volume's face at z
        // = 1 when its centre is at 1.25. That is 2.75 units at speed 2, or 1.375 seconds, just
        // inside the 1.5 that are run.
        child.Transform.LocalPosition = new Vector3(0, 0, -1);
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        var childLog = child.AddComponent<ContactLog>();

        rb.Velocity = new Vector3(0, 0, -2); // the hand reaches the volume first
        host.RunFor(1.5);

        Assert.Equal(1, bodyLog.Count("enter:Volume"));
        Assert.Equal(1, childLog.Count("enter:Volume"));
        // The volume is given the collider, so it names the child "Hand" and not the object with
        // the rigid body, although both of those hear the volume.
        Assert.Equal(1, volume.Count("enter:Hand"));
        Assert.Equal(1, second.Count("enter:Hand")); // the other handler still ran
        Assert.True(host.Log.ContainsPart("Exception in ContactLog.OnTriggerEnter on 'Volume'"));
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_enters_and_leaves_a_static_trigger()
    {
        using var host = Build.Host();
        var volume = Build.Box("Volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>();
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(-5, 0, 0);
        mover.AddComponent<CapsuleCollider>();
        var rb = mover.AddComponent<RigidBody>();
        rb.IsKinematic = true;

        host.Step(3);
        Assert.Empty(volume.Events);
        mover.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(1, volume.Count("enter:Mover"));
        host.RunFor(2); // standing still long enough to sleep
        Assert.Equal(0, volume.Count("exit:"));
        // The way in was a write to the transform and the way out goes through the body, so both
        // ways of moving a kinematic body are covered.
        rb.MovePosition(new Vector3(5, 0, 0));
        host.Step(3);
        Assert.Equal(1, volume.Count("exit:Mover"));
        // Compared exactly: the transform must end on the very position asked for, not merely near
        // it.
        Assert.Equal(new Vector3(5, 0, 0), mover.Transform.Position);
    }

    /// <summary>
    /// Switching off takes effect on a collider or object that still exists, while destroying takes
    /// it away for good; the side left behind must not be able to tell the difference.
    /// </summary>
    public enum Leaving { DisabledCollider, DeactivatedObject, DestroyedCollider, DestroyedObject }

    [Theory]
    [InlineData(Leaving.DisabledCollider, true)]
    [InlineData(Leaving.DeactivatedObject, true)]
    [InlineData(Leaving.DestroyedCollider, true)]
    [InlineData(Leaving.DestroyedObject, true)]
    [InlineData(Leaving.DisabledCollider, false)]
    [InlineData(Leaving.DeactivatedObject, false)]
    [InlineData(Leaving.DestroyedCollider, false)]
    [InlineData(Leaving.DestroyedObject, false)]
    public void A_collider_that_leaves_inside_a_trigger_gives_one_exit_to_the_side_still_there(Leaving how, bool volumeLeaves)
    {
        using var host = Build.Host();
        var volumeObj = Build.Box("Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var volume = volumeObj.AddComponent<ContactLog>();
        var ball = Build.Ball("Ball", Vector3.Zero);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        var ballLog = ball.AddComponent<ContactLog>();
        host.Step(5);
        Assert.Equal(1, volume.Count("enter:Ball"));

        var leaving = volumeLeaves ? volumeObj : ball;
        // "stays" is the log of the side that remains, and staysName is the name that log hears,
        // which is the one that left. With volumeLeaves true the ball's log must hold
        // "exit:Volume" and the volume's log must not hold "exit:Ball".
        var (stays, staysName, goes, goesName) = volumeLeaves ? (ballLog, "Volume", volume, "Ball") : (volume, "Ball", ballLog, "Volume");
        Collider collider = volumeLeaves ? volumeObj.GetComponent<BoxCollider>()! : ball.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case Leaving.DisabledCollider: collider.Enabled = false; break;
            case Leaving.DeactivatedObject: leaving.SetActive(false); break;
            case Leaving.DestroyedCollider: EngineObject.Destroy(collider); break;
            case Leaving.DestroyedObject: EngineObject.Destroy(leaving); break;
        }
        // Ten steps leave time for a destruction to land, and for a second exit or a late stay to
        // show itself if there were one.
        host.Step(10);

        Assert.Equal(1, stays.Count("exit:" + staysName));
        // The exit has to be the last event as well: a stay or a new enter after it would mean the
        // pair was still kept.
        Assert.Equal("exit:" + staysName, stays.Events[^1]);
        Assert.Equal(0, goes.Count("exit:" + goesName));
    }

    /// <summary>
    /// None is the control: the same steps with nothing changed must bring stays and no exit.
    /// </summary>
    public enum Disturbance { None, AnotherDropsIn, ColliderOff, Pushed, MovedOut }

    // A world at rest hands out the last step's stays again without sorting its pairs; anything
    // that could change an overlap must still be heard on the step it happens.
    [Theory]
    [InlineData(Disturbance.None, "stay:Crate", 0)]
    [InlineData(Disturbance.AnotherDropsIn, "enter:Other", 0)]
    [InlineData(Disturbance.ColliderOff, "exit:Crate", 1)]
    [InlineData(Disturbance.Pushed, "stay:Crate", 0)]
    [InlineData(Disturbance.MovedOut, "exit:Crate", 1)]
    public void A_world_at_rest_keeps_its_stays_each_step_and_still_hears_what_disturbs_it(Disturbance what, string heard, int exits)
    {
        using var host = Build.Host();
        Build.Floor();
        var volume = Build.Box("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).AddComponent<ContactLog>();
        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<RigidBody>();
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        host.RunFor(4);
        Assert.True(rb.IsSleeping);
        // A frame need not be exactly one step, so the stays are held against the growth of this
        // counter and not against the 30 frames.
        long quietBefore = physics.QuietSteps;
        int staysBefore = volume.Count("stay:Crate");
        host.Step(30);
        // One stay a step, every step, while nothing happens.
        Assert.Equal(staysBefore + (int)(physics.QuietSteps - quietBefore), volume.Count("stay:Crate"));
        // Guards the equality above, which would also hold at 0 = 0 if the world had never come to
        // rest.
        Assert.True(physics.QuietSteps - quietBefore >= 15, $"quiet steps {physics.QuietSteps - quietBefore}");

        int eventsBefore = volume.Events.Count;
        switch (what)
        {
            case Disturbance.AnotherDropsIn:
                var other = new SceneObject("Other");
                // A box of 0.5 here spans 0.95 to 1.45 in x and z, inside the volume and clear of
                // the crate, so its enter comes without a knock that could disturb the crate.
                other.Transform.Position = new Vector3(1.2f, 1.5f, 1.2f);
                other.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                other.AddComponent<RigidBody>();
                break;
            case Disturbance.ColliderOff: box.GetComponent<BoxCollider>()!.Enabled = false; break;
            // Wakes the crate without taking it out of the volume, so the stays must go on with no
            // exit between them.
            case Disturbance.Pushed: rb.AddForce(new Vector3(0.5f, 0f, 0f), ForceMode.Impulse); break;
            case Disturbance.MovedOut: box.Transform.Position = new Vector3(8, 0.5f, 0); break;
        }
        host.Step(5);
        var after = volume.Events.GetRange(eventsBefore, volume.Events.Count - eventsBefore);
        Assert.Contains(heard, after);
        // Counts exits of any object, so one wrongly reported for something else would be caught
        // too.
        Assert.Equal(exits, after.Count(e => e.StartsWith("exit:", StringComparison.Ordinal)));
    }

    public enum HandlerChange { Added, Destroyed, Disabled }

    // Who hears a trigger is looked up once per collider, and again whenever components change.
    [Theory]
    [InlineData(HandlerChange.Added, true)]
    [InlineData(HandlerChange.Destroyed, false)]
    [InlineData(HandlerChange.Disabled, false)]
    public void A_handler_added_to_or_taken_from_a_body_inside_a_trigger_is_heard_from_or_not_from_the_next_step(HandlerChange change, bool hearsAfter)
    {
        using var host = Build.Host();
        Build.Box("Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var ball = Build.Ball("Ball", Vector3.Zero);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        // Null for Added, where the ball must have been inside with no handler before one is given
        // to it; the switch below then fills it in.
        var log = change == HandlerChange.Added ? null : ball.AddComponent<ContactLog>();
        host.Step(5);
        if (log is not null) Assert.Contains("stay:Volume", log.Events);

        switch (change)
        {
            case HandlerChange.Added: log = ball.AddComponent<ContactLog>(); break;
            case HandlerChange.Destroyed: EngineObject.Destroy(log!); break;
            case HandlerChange.Disabled: log!.Enabled = false; break;
        }
        host.Step(1);
        // Read one step after the change, so a destruction put off to the end of the frame has
        // landed and a last callback in that step does not count.
        int before = log!.Events.Count;
        host.Step(5);
        Assert.Equal(hearsAfter, log.Events.Count > before);
    }
}

/// <summary>Writes each trigger callback, as "self&gt;other:phase", to a log shared by a scene; the first stay heard may act once.</summary>
public sealed class StayRecorder : Component, ITriggerHandler
{
    /// <summary>
    /// One list for the whole scene, so the order of callbacks between objects can be compared. It
    /// has to be set after AddComponent and before the first step, as it starts out null.
    /// </summary>
    public List<string> Log = null!;
    /// <summary>
    /// Shared by the recorders of a scene in the same way: whichever hears a stay first empties it
    /// for the others.
    /// </summary>
    public StrongBox<Action?> Once = new(null);

    public void OnTriggerEnter(Collider other) => Log.Add(Object.Name + ">" + other.Object.Name + ":enter");
    public void OnTriggerExit(Collider other) => Log.Add(Object.Name + ">" + other.Object.Name + ":exit");

    public void OnTriggerStay(Collider other)
    {
        // Written before the action runs, so the stay that causes the change stands in the log
        // ahead of its effects.
        Log.Add(Object.Name + ">" + other.Object.Name + ":stay");
        var act = Once.Value;
        // Emptied before the call, so the action cannot run twice even if it leads to another
        // stay.
        Once.Value = null;
        act?.Invoke();
    }
}

public class RestingTriggerTests
{
    /// <summary>
    /// "Later" means that the change concerns a pair whose callback is still to come in the same
    /// step, which is where a list laid out beforehand could be out of date.
    /// </summary>
    public enum MidStep { Nothing, HandlerAddedLater, ColliderOffLater, HandlerOffLater, ObjectDestroyedLater }

    /// <summary>
    /// Five steps run undisturbed first, to show which pair is heard last, and fourteen follow the
    /// change to show its lasting effect.
    /// </summary>
    const int ActStep = 5;

    // A world at rest hands out its stays from a list laid out once. Whatever the first callback of a
    // step changes for the callbacks still to come must be heard exactly as the ordinary path hears
    // it: the same scene with one body awake far away (so every step sorts its pairs) is the yardstick.
    // The change is made to the pair heard last in the step before.
    [Theory]
    [InlineData(MidStep.Nothing, false, "{self}>{other}:stay", true)]
    [InlineData(MidStep.HandlerAddedLater, false, "{other}>{self}:stay", true)]
    [InlineData(MidStep.ColliderOffLater, false, "{self}>{other}:stay", false)]
    [InlineData(MidStep.HandlerOffLater, false, "{self}>{other}:stay", false)]
    [InlineData(MidStep.ObjectDestroyedLater, false, "{self}>{other}:exit", false)]
    [InlineData(MidStep.HandlerAddedLater, true, "{other}>{self}:stay", true)]
    [InlineData(MidStep.ColliderOffLater, true, "{self}>{other}:stay", false)]
    public void A_change_made_by_a_stay_callback_in_a_world_at_rest_is_heard_as_in_a_world_in_motion(MidStep what, bool threads, string entry, bool heardThatStep)
    {
        var resting = Run(what, threads, awakeElsewhere: false);
        var moving = Run(what, threads, awakeElsewhere: true);

        // Without these two checks both runs could have taken the same path, and equal logs would
        // prove nothing.
        Assert.True(resting.ActedAtRest, "the resting scene should have been at rest in the step the change was made");
        Assert.False(moving.ActedAtRest);
        // The step markers are part of the lists, so a callback heard in another step or another
        // order fails here, not just a missing one.
        Assert.Equal(moving.Log, resting.Log);
        // And the change did reach the rest of that very step.
        var key = entry.Replace("{self}", resting.Self).Replace("{other}", resting.Other);
        // Cuts out what was heard between the markers "step 5" and "step 6". With the names
        // Volume2 and Crate3, for example, the entry looked for would be "Volume2>Crate3:stay".
        int from = resting.Log.IndexOf("step " + ActStep), to = resting.Log.IndexOf("step " + (ActStep + 1));
        Assert.Equal(heardThatStep, resting.Log.GetRange(from, to - from).Contains(key));
    }

    // At rest with no one listening inside, then a listener is moved in and settles: its rest must be
    // laid out anew although no component came or went.
    [Fact]
    public void A_listener_that_comes_to_rest_in_a_trigger_nobody_heard_hears_a_stay_each_step()
    {
        using var host = Build.Host();
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        // Turns frames into physics steps by the physics time that went by: 0.6 seconds at 0.02 a
        // step is 30. It rounds, because a plain cast would turn 29.9999 into 29.
        int Steps(int frames)
        {
            double t = host.Engine.Time.PhysicsTime;
            host.Step(frames);
            return (int)Math.Round((host.Engine.Time.PhysicsTime - t) / TimeState.FixedStep);
        }
        Build.Floor();
        Build.Box("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var crate = new SceneObject("Crate");
        // Inside the volume, which spans x -2 to 2, but neither the crate nor the volume has a
        // handler, so this overlap gives nobody a stay.
        crate.Transform.Position = new Vector3(-1f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<RigidBody>();
        var late = new SceneObject("Late");
        late.Transform.Position = new Vector3(8f, 0.5f, 0f);
        late.AddComponent<BoxCollider>();
        var rb = late.AddComponent<RigidBody>();
        var log = late.AddComponent<ContactLog>();
        host.RunFor(5);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping && rb.IsSleeping);
        long quiet = physics.QuietSteps;
        int steps = Steps(30);
        Assert.Equal(quiet + steps, physics.QuietSteps); // at rest, and nobody hears the crate inside
        Assert.Equal(0, log.Count("stay:"));

        // Beside the crate without touching it, the one at x 0.5 to 1.5 and the other at -1.5 to
        // -0.5. Just a position changes, no component.
        late.Transform.Position = new Vector3(1f, 0.5f, 0f);
        host.RunFor(5);
        Assert.True(rb.IsSleeping);
        quiet = physics.QuietSteps;
        int stays = log.Count("stay:Volume");
        steps = Steps(30);
        // The steps must have been quiet again, or the stays counted next could have come from the
        // ordinary path.
        Assert.Equal(quiet + steps, physics.QuietSteps);
        Assert.Equal(stays + steps, log.Count("stay:Volume"));
    }

    /// <summary>
    /// Builds the scene, lets it sleep, then logs 20 steps and makes the chosen change from the
    /// first stay of step ActStep. Besides the log it returns whether that step was quiet and the
    /// two names of the pair that was changed.
    /// </summary>
    static (List<string> Log, bool ActedAtRest, string Self, string Other) Run(MidStep what, bool threads, bool awakeElsewhere)
    {
        using var host = Build.Host();
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.MultiThreaded = threads;
        var log = new List<string>();
        var once = new StrongBox<Action?>(null);
        Build.Floor();
        // Also called in mid-step by HandlerAddedLater, so the late recorder writes to the same
        // list as the rest.
        void Listen(SceneObject o)
        {
            var r = o.AddComponent<StayRecorder>();
            r.Log = log;
            r.Once = once;
        }
        void Crate(string name, float x, float z, bool listens)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0.5f, z);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>();
            if (listens) Listen(o);
        }
        // Centres at x -4, 0 and 4 with a width of 3 leave a gap of 1 between volumes, so a crate
        // is never in two of them.
        for (int v = 0; v < 3; v++) Listen(Build.Box("Volume" + v, new Vector3(v * 4f - 4f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true));
        Crate("Crate0", -4f, 0f, listens: true);
        Crate("Crate1", 0f, 0f, listens: false);
        // Two crates share the last volume, at z -1.1 to -0.1 and 0.1 to 1.1, so they do not
        // touch. One listens and one does not, which gives pairs heard from both sides and pairs
        // heard from one.
        Crate("Crate2", 4f, -0.6f, listens: true);
        Crate("Crate3", 4f, 0.6f, listens: false);
        if (awakeElsewhere)
        {
            // Drifts on its own, far from everything, so the world is never at rest.
            var rb = Build.Ball("Drifter", new Vector3(-9f, 8f, -9f), 0.25f).GetComponent<RigidBody>()!;
            rb.UseGravity = false;
            // Covers about 4.4 units in the time that is run, staying near y = 8 and z = -9, so it
            // never reaches the volumes and adds nothing to the log.
            rb.Velocity = new Vector3(1f, 0f, 0f);
        }
        host.RunFor(4);
        // Drops the enters and the stays from settling, so the two runs are compared from a state
        // in which both have their crates at rest.
        log.Clear();
        bool actedAtRest = false;
        string selfName = "", otherName = "";
        for (int step = 0; step < 20; step++)
        {
            if (step == ActStep)
            {
                // The log now holds steps 0 to 4, so this is the stay heard last in step 4. For
                // "Volume2>Crate3:stay" the part before the colon splits into self "Volume2" and
                // other "Crate3".
                var last = log.FindLast(e => e.EndsWith(":stay", StringComparison.Ordinal))!;
                var names = last[..last.IndexOf(':')].Split('>');
                (selfName, otherName) = (names[0], names[1]);
                var self = SceneObject.Find(selfName)!;
                var other = SceneObject.Find(otherName)!;
                // The action is only stored here and runs inside the coming step. Nothing leaves
                // it null, and the default arm stands for ObjectDestroyedLater.
                once.Value = what switch
                {
                    MidStep.Nothing => null,
                    MidStep.HandlerAddedLater => () => Listen(other),
                    MidStep.ColliderOffLater => () => other.GetComponent<BoxCollider>()!.Enabled = false,
                    MidStep.HandlerOffLater => () => self.GetComponent<StayRecorder>()!.Enabled = false,
                    _ => () => EngineObject.Destroy(other),
                };
            }
            // Written before the step, so the callbacks of a step follow their own marker.
            log.Add("step " + step);
            long quiet = physics.QuietSteps;
            host.Step(1);
            // The counter grows by one if this step was taken at rest, and stays put if something
            // was awake.
            if (step == ActStep) actedAtRest = physics.QuietSteps == quiet + 1;
        }
        log.Add("step 20");
        return (log, actedAtRest, selfName, otherName);
    }
}
