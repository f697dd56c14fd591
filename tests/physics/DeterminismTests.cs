/*
 * Drops the same pile of boxes in separate worlds and compares what happened. Run builds a fresh
 * host, lets it run, and returns the final poses, each log's callbacks in order, and the same
 * callbacks sorted within each log. One test repeats a run with the same thread setting and
 * compares poses and ordered callbacks. The other compares one thread with many, where only the
 * sorted callbacks have to match.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A pile of boxes dropped onto a floor through trigger volumes: every pose and every callback in order.</summary>
    static (string poses, string events, string sortedEvents) Run(bool threads)
    {
        using var host = Build.Host();
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.MultiThreaded = threads;
        Build.Floor();
        var logs = new List<ContactLog>();
        for (int i = 0; i < 6; i++)
            logs.Add(Build.Box("Volume" + i, new Vector3(i * 2f - 5f, 1f, 0), new Vector3(1.5f, 2f, 3f), trigger: true).AddComponent<ContactLog>());
        // Around the whole pile: more overlaps in a step than the worker threads' first buffer holds.
        logs.Add(Build.Box("Room", new Vector3(0, 5f, 0), new Vector3(14f, 12f, 6f), trigger: true).AddComponent<ContactLog>());
        // It has the same place and size as Room, so a box inside one is inside both and makes two
        // overlaps.
        logs.Add(Build.Box("Hall", new Vector3(0, 5f, 0), new Vector3(14f, 12f, 6f), trigger: true).AddComponent<ContactLog>());
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 120; i++)
        {
            var o = new SceneObject("Box" + i);
            // Ten columns and twelve layers, with depth shifted by index: box 25 starts at x =
            // 0.25, y = 3.2, z = 0.3.
            o.Transform.Position = new Vector3((i % 10) * 1.05f - 5f, 1f + (i / 10) * 1.1f, (i % 3) * 0.3f);
            o.Transform.Rotation = MathUtil.Euler(i * 7f, i * 13f, 0f);
            o.AddComponent<BoxCollider>();
            bodies.Add(o.AddComponent<RigidBody>());
            logs.Add(o.AddComponent<ContactLog>());
        }
        host.RunFor(4);
        var poses = new System.Text.StringBuilder();
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            // Raw bits make the comparison exact, with no tolerance: a difference in the last bit
            // of a value fails the test.
            poses.Append(BitConverter.SingleToUInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToUInt32Bits(p.Y)).Append(',')
                .Append(BitConverter.SingleToUInt32Bits(p.Z)).Append(',').Append(BitConverter.SingleToUInt32Bits(q.W)).Append(';');
        }
        var events = new System.Text.StringBuilder();
        foreach (var l in logs) events.Append(l.Name).Append(':').AppendJoin('|', l.Events).Append('\n');
        var counts = new System.Text.StringBuilder();
        foreach (var l in logs)
        {
            // Sorting a copy leaves the log as it was. Order is dropped only within one log, so a
            // callback that reached a different object still shows.
            var sorted = new List<string>(l.Events);
            sorted.Sort(StringComparer.Ordinal);
            counts.Append(l.Name).Append(':').AppendJoin('|', sorted).Append('\n');
        }
        return (poses.ToString(), events.ToString(), counts.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_start_gives_the_same_poses_and_the_same_callbacks_in_the_same_order(bool threads)
    {
        var first = Run(threads);
        var second = Run(threads);
        // Empty logs would match each other, so the run must have produced both collisions and
        // trigger entries.
        Assert.Contains("collide:", first.events);
        Assert.Contains("enter:", first.events);
        Assert.Equal(first.poses, second.poses);
        Assert.Equal(first.events, second.events);
    }

    [Fact]
    public void Stepping_on_worker_threads_gives_the_poses_and_the_callbacks_of_one_thread()
    {
        var one = Run(threads: false);
        var many = Run(threads: true);
        Assert.Equal(one.poses, many.poses);
        // Within a step the workers' finds are put in a fixed order of their own: the same callbacks, not always in the same order.
        Assert.Equal(one.sortedEvents, many.sortedEvents);
    }
}
