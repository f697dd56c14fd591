using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>Props that came to rest together go to sleep together without allocating (a level's props, about a second after it loads).</summary>
public class SleepAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(40)]
    public void Bodies_apart_that_come_to_rest_in_the_same_step_fall_asleep_without_allocating(int count)
    {
        using var host = Build.Host();
        Build.Floor();
        var bodies = new List<RigidBody>();
        // Apart from each other: each rests on the floor alone, one island each, all alike.
        static Vector3 Start(int i) => new(-7.5f + i % 8 * 2f, 0.6f, -6f + i / 8 * 2f);
        for (int i = 0; i < count; i++)
            bodies.Add(Build.Box("Prop" + i, Start(i), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<RigidBody>());
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        // A first fall, put back before anything could sleep: the contacts with the floor are no longer new.
        for (int i = 0; i < 30; i++) pw.PhysicsStep(TimeState.FixedStep);
        Assert.DoesNotContain(bodies, b => b.IsSleeping);
        Assert.All(bodies, b => Assert.InRange(b.Position.Y, 0.2f, 0.3f));
        for (int i = 0; i < count; i++)
        {
            bodies[i].Transform.SetPositionAndRotation(Start(i), Quaternion.Identity);
            bodies[i].Velocity = bodies[i].AngularVelocity = Vector3.Zero;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        int steps = 0;
        while (steps < 500 && !AllAsleep(bodies))
        {
            pw.PhysicsStep(TimeState.FixedStep);
            steps++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(steps, 20, 499);

        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Object.Name} awake after {steps} steps at y {b.Position.Y:0.000}"));
        Assert.All(bodies, b => Assert.InRange(b.Position.Y, 0.2f, 0.3f));
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("both")]
    public void A_body_at_rest_written_the_pose_it_has_each_frame_sleeps_on_and_a_real_move_wakes_it(string what)
    {
        // A character standing still writes where it stands every frame.
        using var host = Build.Host();
        Build.Floor();
        var body = Build.Box("Prop", new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<RigidBody>();
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        for (int i = 0; i < 500 && !body.IsSleeping; i++) pw.PhysicsStep(TimeState.FixedStep);
        Assert.True(body.IsSleeping);
        var t = body.Transform;
        for (int i = 0; i < 60; i++)
        {
            if (what != "rotation") t.Position = t.Position;
            if (what != "position") t.Rotation = t.Rotation;
            pw.PhysicsStep(TimeState.FixedStep);
        }
        Assert.True(body.IsSleeping, "woken by writes that moved nothing");
        t.Position += new Vector3(0f, 0.3f, 0f);
        pw.PhysicsStep(TimeState.FixedStep);
        Assert.False(body.IsSleeping);
    }

    static bool AllAsleep(List<RigidBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].IsSleeping) return false;
        return true;
    }
}
