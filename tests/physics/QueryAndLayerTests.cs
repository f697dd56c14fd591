using System.Numerics;
using FactoryRescue.Platform.Physics;
using PhysicsApi = FactoryRescue.Platform.Physics.Physics;

namespace FactoryRescue.Tests.Physics;

public class QueryAndLayerTests
{
    const int Walls = 8, Ghosts = 9;

    [Fact]
    public void Casts_obey_layer_masks_and_the_trigger_choice()
    {
        using var host = Build.Host();
        var wall = Build.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.5f), layer: Walls);
        var zone = Build.Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        host.Step(1);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(zone.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: TriggerQuery.Ignore));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(9.75f, hit.Distance, 3);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << Walls));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ~(1 << Walls), TriggerQuery.Ignore));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 9f, triggers: TriggerQuery.Ignore)); // too short

        Assert.True(PhysicsApi.Linecast(new Vector3(0, 0, 20), Vector3.Zero, out hit, 1 << Walls));
        Assert.Equal(10.25f, hit.Point.Z, 3);
        Assert.False(PhysicsApi.Linecast(Vector3.Zero, new Vector3(0, 0, 4)));

        // Ignore Raycast is left out by default.
        wall.Layer = Platform.Engine.Layers.IgnoreRaycast;
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, triggers: TriggerQuery.Ignore));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_only()
    {
        using var host = Build.Host();
        Build.Box("Near", new Vector3(1.2f, 0, 0), Vector3.One, layer: Walls);
        Build.Box("Corner", new Vector3(1.4f, 1.4f, 0), Vector3.One, layer: Walls); // its box bounds touch, the shape does not
        Build.Box("Far", new Vector3(5, 0, 0), Vector3.One);
        host.Step(1);
        var found = new List<Platform.Physics.Collider>();
        Assert.Equal(1, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, found));
        Assert.Equal("Near", found[0].Name);
        found.Clear();
        Assert.Equal(0, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, found, ~(1 << Walls)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_collision_matrix_filters_contacts_and_triggers(bool ignore)
    {
        using var host = Build.Host();
        var floor = Build.Floor(layer: Walls);
        var zone = Build.Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true, layer: Walls).AddComponent<ContactLog>();
        var ball = Build.Ball("Ghost", new Vector3(0, 5, 0), layer: Ghosts);
        var ballLog = ball.AddComponent<ContactLog>();
        PhysicsApi.IgnoreLayerCollision(Walls, Ghosts, ignore);
        Assert.Equal(ignore, PhysicsApi.GetIgnoreLayerCollision(Ghosts, Walls));
        host.RunFor(2);

        if (ignore)
        {
            Assert.True(ball.Transform.Position.Y < -2f, "falls through the floor");
            Assert.Empty(zone.Events);
            Assert.Empty(ballLog.Events);
        }
        else
        {
            Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal(1, zone.Count("enter:Ghost"));
            Assert.Equal(1, ballLog.Count("collide:Floor"));
        }
        Assert.NotNull(floor);
    }
}
