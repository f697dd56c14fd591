using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>
/// A collider given its rigid body after it (an object built collider first) stood as static
/// geometry only until the body came: it keeps no static Jitter body of its own for later.
/// </summary>
public class BodyAfterColliderTests
{
    public enum Layout { OnTheObject, OnAChild, TwoOnTheObject }

    [Theory]
    [InlineData(Layout.OnTheObject)]
    [InlineData(Layout.OnAChild)]
    [InlineData(Layout.TwoOnTheObject)]
    public void A_body_added_after_its_colliders_is_the_only_Jitter_body_they_leave(Layout layout)
    {
        using var host = Build.Host();
        Build.Floor();
        var world = host.Engine.GetSystem<PhysicsWorld>();
        int before = world.JitterBodyCount;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        var colliders = new List<Collider>();
        switch (layout)
        {
            case Layout.OnTheObject: colliders.Add(crate.AddComponent<BoxCollider>()); break;
            case Layout.OnAChild:
                var lid = new SceneObject("Lid", crate.Transform);
                lid.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                colliders.Add(lid.AddComponent<BoxCollider>());
                break;
            case Layout.TwoOnTheObject:
                colliders.Add(crate.AddComponent<BoxCollider>());
                colliders.Add(crate.AddComponent<SphereCollider>());
                break;
        }
        var rb = crate.AddComponent<RigidBody>();
        Assert.All(colliders, c => Assert.Same(rb, c.AttachedRigidBody));
        Assert.Equal(1, world.JitterBodyCount - before);

        // It still falls and lands as a body, and switching the body off and on keeps one body.
        host.RunFor(1.5);
        Assert.InRange(colliders[0].Transform.Position.Y, 0.4f, 0.6f); // resting on the floor
        rb.Enabled = false;
        rb.Enabled = true;
        Assert.All(colliders, c => Assert.Same(rb, c.AttachedRigidBody));
        EngineObject.Destroy(crate);
        host.Step(2);
        Assert.Equal(before, world.JitterBodyCount);
    }
}
