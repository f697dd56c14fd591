/*
 * Gives the physics tests their host, their simple objects and a recorder for callbacks. A test
 * makes the host first, then objects through Build, adds a ContactLog where it wants callbacks
 * recorded, steps the host and reads the lists. Each event is a string of a kind and the other
 * object's name, such as "enter:Ghost", which Count matches by prefix.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>Writes every trigger and collision callback it gets, with the physics step it came in.</summary>
public sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// This list and the two below gain one entry per collision, so an index means the same
    /// collision in all three. Events also holds trigger lines, so its indexes differ.
    /// </summary>
    public readonly List<Vector3> RelativeVelocities = new();
    public readonly List<Vector3> OwnVelocitiesAtCollision = new();
    public readonly List<Vector3> Points = new();
    public bool ThrowOnEnter;

    static long Step => Platform.Engine.Engine.Require().Time.FrameCount;

    public void OnTriggerEnter(Collider other)
    {
        Events.Add("enter:" + other.Name);
        // Thrown after the event is logged, so the log still shows the callback that failed.
        if (ThrowOnEnter) throw new InvalidOperationException("boom");
    }

    public void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    public void OnCollisionEnter(Collision c)
    {
        Events.Add("collide:" + c.Object.Name + ":" + c.Tag);
        RelativeVelocities.Add(c.RelativeVelocity);
        Points.Add(c.Point);
        // The body may sit on a parent of this object; with no body at all the entry is zero,
        // which keeps the lists in step.
        OwnVelocitiesAtCollision.Add(GetComponentInParent<RigidBody>()?.Velocity ?? Vector3.Zero);
    }

    /// <summary>
    /// A prefix also matches longer names: "enter:Box1" counts "enter:Box10" too.
    /// </summary>
    public int Count(string prefix) => Events.FindAll(e => e.StartsWith(prefix, StringComparison.Ordinal)).Count;

    public override string ToString() => string.Join(", ", Events);
}

public static class Build
{
    public static HeadlessHost Host() => new(new HeadlessOptions { InMemoryPrefs = true });

    /// <summary>
    /// Adds no rigid body, so the box stays static unless the caller adds one.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Unlike Box, this comes with a rigid body, so it falls once the world steps.
    /// </summary>
    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<RigidBody>().Mass = mass;
        return o;
    }

    /// <summary>A 20 × 1 × 20 floor whose top is at y = 0.</summary>
    public static SceneObject Floor(int layer = 0) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: layer);
}
