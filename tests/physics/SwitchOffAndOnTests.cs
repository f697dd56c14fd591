/*
 * Checks that switching colliders, bodies or whole objects off and on leaves the physics world as
 * it was and allocates nothing on the test's own thread. The tests build a scene on a fresh host,
 * step it until it has settled, switch something, and step again before they look. The outcome is
 * read from ray hits, attached bodies, contact logs and the world's own counts, while allocation
 * is the difference between two readings of the thread's counter.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

public class SwitchOffAndOnTests
{
    /// <summary>A solid box with a larger trigger around it, on a body or as static geometry.</summary>
    sealed class Target
    {
        public readonly SceneObject Object;
        public readonly BoxCollider Solid, Trigger;
        public readonly RigidBody? Body;
        public readonly ContactLog Log;

        public Target(bool body)
        {
            Object = new SceneObject("Target");
            Object.Transform.Position = new Vector3(0f, 0.5f, 0f);
            // The turn about Y slants the face the ray meets, so a rotation lost in the switching
            // would show in the hit point and normal compared later.
            Object.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
            Solid = Object.AddComponent<BoxCollider>();
            Trigger = Object.AddComponent<BoxCollider>();
            Trigger.Size = new Vector3(3f, 3f, 3f);
            Trigger.IsTrigger = true;
            if (body)
            {
                Body = Object.AddComponent<RigidBody>();
                // Kinematic, so neither gravity nor the dropped ball shifts it and the ray can be
                // expected to hit the same point again.
                Body.IsKinematic = true;
            }
            Log = Object.AddComponent<ContactLog>();
        }

        /// <summary>
        /// "body" needs a target built with a body, as Body is null on static geometry; "object"
        /// has no case of its own and falls to the default.
        /// </summary>
        public void Switch(string how, bool on)
        {
            switch (how)
            {
                case "solid": Solid.Enabled = on; break;
                case "trigger": Trigger.Enabled = on; break;
                case "body": Body!.Enabled = on; break;
                case "colliders": Solid.Enabled = on; Trigger.Enabled = on; break;
                default: Object.SetActive(on); break;
            }
        }
    }

    /// <summary>
    /// The trigger surrounds the solid box and would be met first on the way from z = -6, so
    /// triggers are ignored and the solid box answers.
    /// </summary>
    static bool RayAtTarget(out RaycastHit hit) =>
        Platform.Physics.Physics.Raycast(new Vector3(0f, 0.5f, -6f), Vector3.UnitZ, out hit, 20f, triggers: TriggerQuery.Ignore);

    [Theory]
    [InlineData(false, "solid")]
    [InlineData(false, "trigger")]
    [InlineData(false, "object")]
    [InlineData(true, "solid")]
    [InlineData(true, "body")]
    [InlineData(true, "colliders")]
    [InlineData(true, "object")]
    public void Switched_off_and_on_again_it_is_hit_and_heard_as_before_and_the_switching_allocates_nothing(bool body, string how)
    {
        using var host = Build.Host();
        var target = new Target(body);
        host.Step(2);
        Assert.True(RayAtTarget(out var first));
        Assert.Same(target.Solid, first.Collider);

        // The first round may build what the switching keeps.
        target.Switch(how, false);
        host.Step(2);
        // With the trigger alone off the ray still has the solid box to hit, and for "body"
        // nothing is claimed about the ray while it is off.
        if (how is "solid" or "colliders" or "object") Assert.False(RayAtTarget(out _));
        target.Switch(how, true);
        host.Step(2);

        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            target.Switch(how, false);
            // Stepped inside the measured stretch, so work the switching puts off until the next
            // step is counted as well.
            host.Step(2);
            target.Switch(how, true);
            host.Step(2);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);

        // Hit where it was hit before, by the same collider, on the same body.
        Assert.True(RayAtTarget(out var again));
        Assert.Same(target.Solid, again.Collider);
        Assert.True(Vector3.Distance(first.Point, again.Point) < 1e-4f, $"{first.Point} then {again.Point}");
        Assert.True(Vector3.Distance(first.Normal, again.Normal) < 1e-4f);
        // For static geometry Body is null, so these two lines then demand that the colliders have
        // no body.
        Assert.Same(target.Body, target.Solid.AttachedRigidBody);
        Assert.Same(target.Body, target.Trigger.AttachedRigidBody);

        // A ball dropped on it passes into the trigger and lands on the solid box.
        var ball = Build.Ball("Ball", new Vector3(0f, 4f, 0f), 0.25f);
        var ballLog = ball.AddComponent<ContactLog>();
        host.RunFor(1.5);
        // The trigger reaches up to y = 0.5 + 3 / 2 = 2, so the ball is still in it when it rests
        // on the box, and a single enter is due.
        Assert.Equal(1, target.Log.Count("enter:Ball"));
        Assert.True(ballLog.Count("collide:Target") >= 1, ballLog.ToString());
        // The box's top at 1 plus the ball's radius of 0.25 puts the centre near 1.25.
        Assert.InRange(ball.Transform.Position.Y, 1.1f, 1.4f);
    }

    [Theory]
    [InlineData("solid")]
    [InlineData("body")]
    [InlineData("object")]
    public void In_a_fresh_world_the_first_switching_off_of_a_box_resting_in_a_stack_allocates_nothing(string how)
    {
        using var host = Build.Host();
        Build.Floor();
        // A stack of three on the floor (no handlers: nothing of the test's own allocates): the middle
        // one touches two others and shares their island.
        var boxes = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres start at 0.5, 1.51 and 2.52, which leaves gaps of 0.01 between unit boxes:
            // they settle into contact instead of starting out overlapped.
            boxes[i] = Build.Box("Box" + i, new Vector3(0f, 0.5f + i * 1.01f, 0f), Vector3.One);
            boxes[i].AddComponent<RigidBody>();
        }
        host.RunFor(1.0);
        var middle = boxes[1];
        // No warm-up round comes before this reading: the first switching is itself what is
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        switch (how)
        {
            case "solid": middle.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "body": middle.GetComponent<RigidBody>()!.Enabled = false; break;
            default: middle.SetActive(false); break;
        }
        host.Step(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Without its box (its body alone left for the step) the one above falls onto the one below.
        if (how != "body")
        {
            host.RunFor(1.5);
            Assert.InRange(boxes[2].Transform.Position.Y, 1.3f, 1.7f);
        }
    }

    [Fact]
    public void A_collider_switched_on_with_the_body_it_sits_on_never_stands_as_static_geometry_on_its_own()
    {
        using var host = Build.Host();
        var world = host.Engine.GetSystem<PhysicsWorld>();
        // The world may hold bodies of its own, so the counts below are compared with this
        // baseline.
        int empty = world.JitterBodyCount;
        var o = new SceneObject("Crate");
        // Switched off while the components are added, so that SetActive(true) brings on both
        // together.
        o.SetActive(false);
        var box = o.AddComponent<BoxCollider>(); // before its body: switched on first
        o.AddComponent<RigidBody>();
        o.SetActive(true);
        Assert.NotNull(box.AttachedRigidBody);
        // A static body left over from the box beside the real one would make this 2.
        Assert.Equal(1, world.JitterBodyCount - empty);
        host.Step(2);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, world.JitterBodyCount - empty);
    }

    [Fact]
    public void A_collider_destroyed_while_switched_off_leaves_nothing_behind_in_the_world()
    {
        using var host = Build.Host();
        var world = host.Engine.GetSystem<PhysicsWorld>();
        int empty = world.JitterBodyCount;
        var target = new Target(body: true);
        host.Step(2);
        target.Object.SetActive(false);
        host.Step();
        Assert.Equal(0, world.ColliderCount);
        Assert.Equal(0, world.BodyCount);
        // The object is already out of the world when it is destroyed, and the count must still
        // come back to the baseline.
        EngineObject.Destroy(target.Object);
        host.Step(2);
        Assert.Equal(empty, world.JitterBodyCount);
    }
}
