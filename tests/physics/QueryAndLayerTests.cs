/*
 * Checks what casts and overlaps find, and which layers touch each other. The first class covers
 * layer masks, the trigger choice and the collision matrix. The second moves objects by code and
 * queries at once, with Place building each arrangement of collider, body and parent, and
 * MoveThenCast doing the same inside a running frame. The last class changes a collider while it
 * is off and checks what a cast finds once it is on again. Most expected distances are the box's
 * centre minus half its depth.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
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
        // The zone is centred at 5 and 1 deep, so its front is at 4.5. By default a cast stops at
        // triggers too.
        Assert.Equal(4.5f, hit.Distance, 3);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: TriggerQuery.Ignore));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        // With triggers ignored the ray goes on to the wall, whose front is at 10 - 0.25.
        Assert.Equal(9.75f, hit.Distance, 3);

        // The zone is on layer 0, so this mask alone leaves it out, without a trigger choice.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << Walls));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        // The mask drops the wall and the trigger choice drops the zone, so nothing is left to
        // hit.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ~(1 << Walls), TriggerQuery.Ignore));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 9f, triggers: TriggerQuery.Ignore)); // too short

        // This line comes from beyond the wall, so it meets the far face at 10 + 0.25.
        Assert.True(PhysicsApi.Linecast(new Vector3(0, 0, 20), Vector3.Zero, out hit, 1 << Walls));
        Assert.Equal(10.25f, hit.Point.Z, 3);
        // The line ends at z = 4, short of the zone's front at 4.5.
        Assert.False(PhysicsApi.Linecast(Vector3.Zero, new Vector3(0, 0, 4)));

        // Ignore Raycast is left out by default.
        wall.Layer = Platform.Engine.Layers.IgnoreRaycast;
        // No step has run since the layer changed, so the cast must obey the new layer at once.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, triggers: TriggerQuery.Ignore));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_only()
    {
        using var host = Build.Host();
        // Spans x from 0.7 to 1.7, so its nearest point is within the radius of 1.
        Build.Box("Near", new Vector3(1.2f, 0, 0), Vector3.One, layer: Walls);
        // The nearest corner is at (0.9, 0.9), about 1.27 from the centre, while 0.9 on each axis
        // is still inside the sphere's bounds.
        Build.Box("Corner", new Vector3(1.4f, 1.4f, 0), Vector3.One, layer: Walls); // its box bounds touch, the shape does not
        Build.Box("Far", new Vector3(5, 0, 0), Vector3.One);
        host.Step(1);
        var found = new List<Platform.Physics.Collider>();
        Assert.Equal(1, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, found));
        Assert.Equal("Near", found[0].Name);
        found.Clear();
        // This mask leaves out Near, and Far is out of reach.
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
        // The ball starts above the zone, which spans y from 2.5 to 3.5, and has to pass through
        // it before it reaches the floor.
        var ball = Build.Ball("Ghost", new Vector3(0, 5, 0), layer: Ghosts);
        var ballLog = ball.AddComponent<ContactLog>();
        // Set as Walls with Ghosts and read back the other way round, since the rule belongs to
        // the pair and not to an order.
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
            // A ball of radius 0.5 at rest on a floor with its top at 0 has its centre near 0.5;
            // the margin allows for settling.
            Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal(1, zone.Count("enter:Ghost"));
            Assert.Equal(1, ballLog.Count("collide:Floor"));
        }
        Assert.NotNull(floor);
    }
}

public class QueriesSeeMovedTransformsTests
{
    public enum Moved { StaticCollider, KinematicBody, DynamicBody, ChildColliderOnItsBody, ParentOfAStaticCollider }

    /// <summary>A unit box at x = 0, z = 5, moved by code to x = 6 with no physics step in between.</summary>
    static SceneObject Place(Moved kind, out Transform moved)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector3(0, 0, 5);
        // The box's own transform is what moves, unless a case below puts the child's or the
        // parent's in its place.
        moved = o.Transform;
        switch (kind)
        {
            case Moved.StaticCollider:
                o.AddComponent<BoxCollider>();
                break;
            case Moved.KinematicBody:
                o.AddComponent<BoxCollider>();
                o.AddComponent<RigidBody>().IsKinematic = true;
                break;
            case Moved.DynamicBody:
                o.AddComponent<BoxCollider>();
                // Without gravity the body is still at its starting place after the steps that
                // come before the move.
                o.AddComponent<RigidBody>().UseGravity = false;
                break;
            case Moved.ChildColliderOnItsBody:
            {
                o.AddComponent<RigidBody>().IsKinematic = true;
                var child = new SceneObject("Part", o.Transform);
                child.AddComponent<BoxCollider>();
                moved = child.Transform;
                break;
            }
            case Moved.ParentOfAStaticCollider:
            {
                var parent = new SceneObject("Holder");
                // Keeping the world position leaves the box at z = 5 while its holder stays at the
                // origin.
                o.Transform.SetParent(parent.Transform, true);
                o.AddComponent<BoxCollider>();
                moved = parent.Transform;
                break;
            }
        }
        return o;
    }

    [Theory]
    [InlineData(Moved.StaticCollider)]
    [InlineData(Moved.KinematicBody)]
    [InlineData(Moved.DynamicBody)]
    [InlineData(Moved.ChildColliderOnItsBody)]
    [InlineData(Moved.ParentOfAStaticCollider)]
    public void A_cast_and_an_overlap_right_after_a_move_by_code_see_the_new_pose(Moved kind)
    {
        using var host = Build.Host();
        Place(kind, out var moved);
        host.Step(3);
        var found = new List<Collider>();
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));

        // These two transforms are moved by an offset because their position is relative: setting
        // the holder itself to (6, 0, 5) would carry the box on to z = 10.
        if (kind == Moved.ParentOfAStaticCollider || kind == Moved.ChildColliderOnItsBody) moved.LocalPosition += new Vector3(6, 0, 0);
        else moved.Position = new Vector3(6, 0, 5);

        // No step has run since the move, so the old place must already be empty and the new one
        // filled.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        Assert.True(PhysicsApi.Raycast(new Vector3(6, 0, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(0, 0, 5), 0.3f, found));
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(6, 0, 5), 0.3f, found));
    }

    [Fact]
    public void A_frame_with_no_physics_step_still_sees_this_frames_move()
    {
        using var host = Build.Host();
        var box = Build.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        var probe = box.AddComponent<MoveThenCast>();
        // At 60 frames a second and 50 steps, some frames have no step: every frame must see its own move.
        host.Step(30);
        Assert.Equal(30, probe.Frames);
        Assert.Equal(0, probe.Misses);
    }

    sealed class MoveThenCast : Component
    {
        public int Frames, Misses;
        protected override void OnUpdate()
        {
            Frames++;
            // The box and its ray share this x, 1.5 in frame 3, so the cast goes through the box's
            // centre only if the query sees the move made just above it.
            float x = Frames * 0.5f;
            Transform.Position = new Vector3(x, 0, 5);
            if (!PhysicsApi.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, 20f)) Misses++;
        }
    }
}

public class ColliderToggleTests
{
    /// <summary>
    /// The collider is on a child of a kinematic body, so its place depends on both transforms. The
    /// cases change nothing, only the size, or only the place while it is off.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_body_collider_switched_off_and_on_again_is_found_with_its_size_and_place_then(bool resizedWhileOff, bool movedWhileOff)
    {
        using var host = Build.Host();
        var o = new SceneObject("Body");
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var part = new SceneObject("Part", o.Transform);
        part.Transform.LocalPosition = new Vector3(0, 0, 5);
        var box = part.AddComponent<BoxCollider>();
        host.Step(2);
        box.Enabled = false;
        host.Step(2);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        if (resizedWhileOff) box.Size = new Vector3(1, 1, 3);
        if (movedWhileOff) part.Transform.LocalPosition = new Vector3(0, 0, 8);
        // No step follows, so the next cast must already find the collider with whatever changed
        // while it was off.
        box.Enabled = true;

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        // The front is at 4.5 when unchanged, 3.5 when the depth grew to 3, and 7.5 when the part
        // moved to 8.
        float front = (movedWhileOff ? 8f : 5f) - (resizedWhileOff ? 1.5f : 0.5f);
        Assert.Equal(front, hit.Distance, 3);
    }
}
