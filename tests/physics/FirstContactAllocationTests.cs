using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.Physics;

/// <summary>A broken prop's pieces tumbling into a heap again (the prop put back and broken once more) make their contacts without allocating.</summary>
public class FirstContactAllocationTests
{
    [Theory]
    [InlineData(4, false)]
    [InlineData(12, false)]
    [InlineData(24, false)]
    [InlineData(12, true)]
    public void A_heap_of_bodies_falling_again_onto_the_floor_and_each_other_allocates_nothing_in_the_steps(int pieces, bool spheres)
    {
        using var host = Build.Host();
        Build.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var bodies = new List<RigidBody>();
        // Stacked loosely in two columns, so they land on the floor and on one another.
        static Vector3 Start(int i) => new(i % 2 * 0.45f, 0.5f + i / 2 * 0.6f, i % 3 * 0.2f);
        for (int i = 0; i < pieces; i++)
        {
            var o = spheres ? Build.Ball("Piece" + i, Start(i), 0.25f) : Build.Box("Piece" + i, Start(i), new Vector3(0.4f, 0.3f, 0.4f));
            bodies.Add(o.GetComponent<RigidBody>() ?? o.AddComponent<RigidBody>());
        }
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < pieces; i++)
            {
                bodies[i].Transform.SetPositionAndRotation(Start(i), Quaternion.Identity);
                bodies[i].Velocity = bodies[i].AngularVelocity = Vector3.Zero;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 150; i++) pw.PhysicsStep(TimeState.FixedStep);
            // The first heap may size what it meets; the later ones are the steady case.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // They came down and rest on the floor or on each other.
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0f, 0.5f + pieces / 2 * 0.6f));
        Assert.True(bodies.TrueForAll(b => b.Transform.Position.Y < 0.5f + pieces / 2 * 0.6f - 0.1f || b.Velocity.Length() < 0.5f));
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(24)]
    [InlineData(48)]
    public void The_first_heap_a_fresh_world_sees_bigger_than_any_before_allocates_nothing_in_its_steps(int pieces)
    {
        using var host = Build.Host();
        Build.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var bodies = new List<RigidBody>();
        // Four loose columns: more contacts and islands at once than the world has had.
        for (int i = 0; i < pieces; i++)
        {
            var o = Build.Box("Piece" + i, new Vector3(i % 4 * 0.5f, 0.5f + i / 4 * 0.35f, i % 3 * 0.1f), new Vector3(0.4f, 0.3f, 0.4f));
            bodies.Add(o.AddComponent<RigidBody>());
        }
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        pw.PhysicsStep(TimeState.FixedStep);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) pw.PhysicsStep(TimeState.FixedStep);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0f, 0.5f + pieces / 4 * 0.35f));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Props' pieces shown at once, rows of them side by side on the floor, each touching its
    /// neighbours: all their contacts begin in the one step (each row is an island of its own).
    /// </summary>
    [Theory]
    [InlineData(3, 20)]
    [InlineData(2, 30)]
    [InlineData(6, 12)]
    [InlineData(6, 20)]
    public void Pieces_shown_at_once_side_by_side_begin_more_contacts_in_one_step_than_ever_before_without_allocating(int rows, int perRow)
    {
        using var host = Build.Host();
        Build.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // A scene's worth of objects started in its first frame, as in a level: the engine's own
        // lists have room for the pieces' components when they first switch on.
        for (int i = 0; i < 400; i++) MeshRenderer.Create(PrimitiveType.Cube, Material.Default, new Vector3(i, 5f, 30f));
        host.Step();
        // Each row is a prop's pieces, made and hidden while the scene is set up, one prop after
        // another: their bodies are made, no contact yet, never more than a row in the world at once.
        var props = new List<SceneObject>();
        for (int row = 0; row < rows; row++)
        {
            var prop = new SceneObject("Pieces" + row);
            for (int i = 0; i < perRow; i++)
            {
                // Overlapping their neighbours a little: each pair touches from the first step.
                var o = Build.Box("Piece" + i, new Vector3(i * 0.38f - 8f, 0.15f, row * 2f - 6f), new Vector3(0.4f, 0.3f, 0.4f));
                o.AddComponent<RigidBody>();
                o.Transform.SetParent(prop.Transform, worldPositionStays: true);
            }
            prop.SetActive(false);
            props.Add(prop);
        }
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        pw.PhysicsStep(TimeState.FixedStep);
        // All shown in play, as props break together.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var prop in props) prop.SetActive(true);
        for (int i = 0; i < 5; i++) pw.PhysicsStep(TimeState.FixedStep);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(pw.MostContactsBegun > 64, $"only {pw.MostContactsBegun} contacts began in one step");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_new_world_finds_jitters_own_tables_by_name_and_gives_each_room_for_a_big_heap()
    {
        using var host = Build.Host();
        var rooms = host.Engine.GetSystem<PhysicsWorld>().JitterTableRooms;
        // Reached by name: a Jitter2 upgrade that renames them would leave them unsized without this failing.
        Assert.Contains(rooms, r => r.Name == "islandRanges");
        Assert.Contains(rooms, r => r.Name == "sortedContacts");
        Assert.Contains(rooms, r => r.Name.StartsWith("arbiters[", StringComparison.Ordinal));
        Assert.All(rooms, r => Assert.True(r.Name.StartsWith("arbiters[", StringComparison.Ordinal) ? r.Room >= 8 : r.Room >= PhysicsWorld.WorldTableRoom, $"{r.Name}: {r.Room}"));
    }

    [Fact]
    public void Bodies_made_and_destroyed_over_and_over_do_not_grow_the_spare_islands_for_good()
    {
        using var host = Build.Host();
        Build.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var pw = host.Engine.GetSystem<PhysicsWorld>();
        int afterFifth = 0, afterLast = 0;
        for (int round = 0; round < 20; round++)
        {
            var made = new List<SceneObject>();
            for (int i = 0; i < 10; i++) made.Add(Build.Ball("Round" + i, new Vector3(i, 1f, 0f), 0.2f));
            host.Step(2);
            foreach (var o in made) EngineObject.Destroy(o);
            host.Step(2);
            if (round == 4) afterFifth = pw.SpareIslands;
            afterLast = pw.SpareIslands;
        }
        // 200 bodies made in all, ten at a time: after the first rounds have filled it, the pool stays as it is (give or take an island in use).
        Assert.True(afterLast <= afterFifth + 2, $"{afterFifth} then {afterLast}");
    }
}
