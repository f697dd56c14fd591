/*
 * Checks when the physics workers pause, as reported by the static PhysicsWorld.WorkersPaused.
 * Both tests build a floor and a ball at height 2, turn on MultiThreaded and KeepWorkersAwake, and
 * take fixed steps by hand before they change a switch. The flag belongs to the class and not to
 * one world, so it is read while the test's own host is still alive.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>Jitter's workers kept awake between steps are sent to sleep as soon as nothing wants them awake any more, a step to come or not.</summary>
public class WorkerThreadTests
{
    public enum Switch { ThreadsOff, ThreadsOffThenStep, KeepAwakeOff, KeepAwakeOffThenStep }

    [Theory]
    [InlineData(Switch.ThreadsOff)]
    [InlineData(Switch.ThreadsOffThenStep)]
    [InlineData(Switch.KeepAwakeOff)]
    [InlineData(Switch.KeepAwakeOffThenStep)]
    public void Workers_kept_awake_go_to_sleep_when_their_world_no_longer_wants_them(Switch change)
    {
        using var host = Build.Host();
        Build.Floor();
        Build.Ball("Ball", new Vector3(0, 2, 0));
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        pw.MultiThreaded = true;
        pw.KeepWorkersAwake = true;
        for (int i = 0; i < 5; i++) pw.PhysicsStep(TimeState.FixedStep);
        Assert.False(PhysicsWorld.WorkersPaused); // kept awake between steps, as asked

        if (change is Switch.ThreadsOff or Switch.ThreadsOffThenStep) pw.MultiThreaded = false;
        else pw.KeepWorkersAwake = false;
        // Without these steps the setter alone has to put the workers to sleep; with them, five
        // more steps must not leave them awake.
        if (change is Switch.ThreadsOffThenStep or Switch.KeepAwakeOffThenStep)
            for (int i = 0; i < 5; i++) pw.PhysicsStep(TimeState.FixedStep);

        Assert.True(PhysicsWorld.WorkersPaused);
    }

    [Fact]
    public void Workers_kept_awake_are_woken_for_the_next_threaded_step_and_stay_awake_after_it()
    {
        using var host = Build.Host();
        Build.Floor();
        var ball = Build.Ball("Ball", new Vector3(0, 2, 0));
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        pw.MultiThreaded = true;
        pw.KeepWorkersAwake = true;
        pw.PhysicsStep(TimeState.FixedStep);
        // Off and on with no step between: switching off puts the workers to sleep, so the next
        // step has to wake them.
        pw.MultiThreaded = false;
        pw.MultiThreaded = true;
        for (int i = 0; i < 50; i++) pw.PhysicsStep(TimeState.FixedStep);
        Assert.False(PhysicsWorld.WorkersPaused);
        // Below 1.9 shows that the steps moved the ball from 2; the lower bound catches one that
        // kept falling.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 1.9f); // it fell on the workers
    }
}
