using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>
/// A static trigger changed between steps (moved and then queried, resized, re-centred) or from a
/// callback of its own must be tested again against a body asleep in it, not kept as a stay.
/// </summary>
public class TriggerChangedAtRestTests
{
    public enum Change { MovedThenRayCast, MovedThenOverlapQuery, Resized, Recentred, MovedByItsStayThenRayCast }

    /// <summary>Moves its trigger away from the stay it hears, once, and casts a ray right after.</summary>
    public sealed class MoveAwayOnStay : Component, ITriggerHandler
    {
        public bool armed;
        public void OnTriggerEnter(Collider other) { }
        public void OnTriggerExit(Collider other) { }
        public void OnTriggerStay(Collider other)
        {
            if (!armed) return;
            armed = false;
            Transform.Position = new Vector3(-8, 1, 0);
            Platform.Physics.Physics.Raycast(new Vector3(0, 10, 20), Vector3.UnitZ, out _);
        }
    }

    [Theory]
    [InlineData(Change.MovedThenRayCast)]
    [InlineData(Change.MovedThenOverlapQuery)]
    [InlineData(Change.Resized)]
    [InlineData(Change.Recentred)]
    [InlineData(Change.MovedByItsStayThenRayCast)]
    public void A_trigger_taken_off_a_sleeping_body_between_steps_hears_its_exit(Change change)
    {
        using var host = Build.Host();
        Build.Floor();
        var volumeObj = Build.Box("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = volumeObj.AddComponent<ContactLog>();
        var mover = volumeObj.AddComponent<MoveAwayOnStay>();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<RigidBody>();
        host.RunFor(4);
        Assert.True(rb.IsSleeping);
        Assert.Equal(1, log.Count("enter:Crate"));

        var box = volumeObj.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case Change.MovedThenRayCast:
                volumeObj.Transform.Position = new Vector3(-8, 1, 0);
                Platform.Physics.Physics.Raycast(new Vector3(0, 10, 20), Vector3.UnitZ, out _);
                break;
            case Change.MovedThenOverlapQuery:
                volumeObj.Transform.Position = new Vector3(-8, 1, 0);
                host.Engine.GetSystem<PhysicsWorld>().OverlapSphere(new Vector3(30, 0, 30), 1f, new List<Collider>());
                break;
            case Change.Resized: box.Size = new Vector3(0.5f, 0.5f, 0.5f); box.Center = new Vector3(0, 0.75f, 0); break;
            case Change.Recentred: box.Center = new Vector3(-8, 0, 0); break;
            case Change.MovedByItsStayThenRayCast: mover.armed = true; break;
        }
        host.Step(3);
        Assert.Equal(1, log.Count("exit:Crate"));
        int events = log.Events.Count;
        host.Step(5);
        Assert.Equal(events, log.Events.Count); // no stays once it is over
    }
}
