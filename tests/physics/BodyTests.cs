/*
 * Checks rigid bodies by running small scenes and comparing positions, velocities and contacts
 * with values worked out from the scene's numbers. Each test creates its host first, then the
 * shapes and bodies, and lets time pass before it reads them back through transforms, bodies or
 * ray casts. The small components declared between the tests act in OnPhysicsStep, so pushes, line
 * casts and kinematic moves happen once per physics step of 0.02 s and not once per frame.
 * Expected values therefore follow from step counts and elapsed time, with tolerances where a
 * contact or a frame boundary blurs them.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dynamic_box_landing_on_the_floor_reports_collision_enter_on_both_with_a_plausible_velocity()
    {
        using var host = Build.Host();
        var floor = Build.Floor();
        floor.Tag = "Ground";
        var floorLog = floor.AddComponent<ContactLog>();
        var crate = new SceneObject("Crate") { Tag = "Crate" };
        crate.Transform.Position = new Vector3(0, 2f, 0); // bottom face 1.5 above the floor
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<RigidBody>();
        var crateLog = crate.AddComponent<ContactLog>();

        host.RunFor(2);

        // The whole list is compared, so a second enter from a bounce would fail as well.
        Assert.Equal(["collide:Floor:Ground"], crateLog.Events);
        Assert.Equal(["collide:Crate:Crate"], floorLog.Events);
        // A free fall of 1.5 ends at √(2 × 9.81 × 1.5) ≈ 5.42; the tenth allowed either way covers
        // a landing that falls between steps.
        float expected = MathF.Sqrt(2f * 9.81f * 1.5f);
        var rel = crateLog.RelativeVelocities[0];
        Assert.InRange(-rel.Y, expected * 0.9f, expected * 1.1f);
        // Each side is given the velocity from its own point of view, so the floor's is the
        // crate's with the sign turned.
        Assert.Equal(-rel, floorLog.RelativeVelocities[0]);
        Assert.InRange(crateLog.Points[0].Y, -0.1f, 0.1f); // on the floor's top face
        // Read inside the callback, the crate's own velocity is after the contact was resolved.
        Assert.True(crateLog.OwnVelocitiesAtCollision[0].Length() < rel.Length());
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Pushes its body along the body's own axes at each physics step. With Once set, the push is
    /// zeroed after the first step, as a one-time impulse or velocity change needs; otherwise it
    /// would be added again every step.
    /// </summary>
    sealed class Pusher : Component
    {
        public Vector3 Push;
        public ForceMode Mode;
        public bool Once;
        protected override void OnPhysicsStep()
        {
            GetComponent<RigidBody>()!.AddRelativeForce(Push, Mode);
            if (Once) Push = Vector3.Zero;
        }
    }

    /// <summary>
    /// Runs one push in a host of its own and returns plain values, which outlive that host. With
    /// gravity off and nothing to hit, the push alone decides the result.
    /// </summary>
    static (Vector3 position, Vector3 velocity) Pushed(float mass, ForceMode mode, bool once)
    {
        using var host = Build.Host();
        var o = new SceneObject("Thrown");
        // The push is given along local +Z, so movement along world X shows that it was turned
        // with the body.
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0); // forward is +X
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        var p = o.AddComponent<Pusher>();
        p.Push = new Vector3(0, 0, 300);
        p.Mode = mode;
        p.Once = once;
        host.Step(30); // 25 physics steps: 0.5 s
        return (o.Transform.Position, rb.Velocity);
    }

    [Theory]
    [InlineData(ForceMode.Acceleration, false)]
    [InlineData(ForceMode.VelocityChange, true)]
    public void Mass_independent_modes_move_a_light_and_a_heavy_body_alike(ForceMode mode, bool once)
    {
        var light = Pushed(1, mode, once);
        var heavy = Pushed(10, mode, once);
        Assert.Equal(light.velocity.X, heavy.velocity.X, 3);
        Assert.Equal(light.position.X, heavy.position.X, 3);
        // Acceleration builds up over the half second, 300 × 0.5 = 150, while a single velocity
        // change gives the full 300 at once. Mass has no part in either.
        float expected = mode == ForceMode.Acceleration ? 300f * 0.5f : 300f;
        Assert.InRange(light.velocity.X, expected * 0.99f, expected * 1.01f);
        Assert.InRange(MathF.Abs(light.velocity.Z) + MathF.Abs(light.velocity.Y), 0f, 0.01f);
    }

    [Theory]
    [InlineData(ForceMode.Force, false)]
    [InlineData(ForceMode.Impulse, true)]
    public void Mass_dependent_modes_move_a_ten_times_heavier_body_a_tenth_as_fast(ForceMode mode, bool once)
    {
        var light = Pushed(1, mode, once);
        var heavy = Pushed(10, mode, once);
        // A force of 300 over 0.5 s gives mass 1 a speed of 150 and mass 10 a speed of 15; one
        // impulse gives 300 and 30. Ten times the heavy speed matches the light one in both cases.
        Assert.InRange(heavy.velocity.X * 10f, light.velocity.X * 0.999f, light.velocity.X * 1.001f);
    }

    [Fact]
    public void Mass_reads_back_and_divides_the_response_to_an_impulse()
    {
        using var host = Build.Host();
        var ball = Build.Ball("Ball", Vector3.Zero, mass: 4);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Mass /= 2f;
        Assert.Equal(2f, rb.Mass);
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        host.Step(2);
        // The impulse of 10 is divided by the halved mass: 10 / 2 = 5. The mass of 4 given at the
        // start would have made it 2.5.
        Assert.Equal(5f, rb.Velocity.X, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0);
    }

    /// <summary>
    /// Casts a line from the previous step's position to the present one, so a wall passed between
    /// two steps is still found. Only the first hit is kept.
    /// </summary>
    sealed class Bullet : Component
    {
        public Vector3 last;
        public RaycastHit? hit;
        public int mask;
        /// <summary>
        /// Without this the first line would start at the world's origin wherever the shot began.
        /// </summary>
        protected override void OnStart() => last = Transform.Position;
        protected override void OnPhysicsStep()
        {
            var now = Transform.Position;
            if (hit is null && Platform.Physics.Physics.Linecast(last, now, out var h, mask)) hit = h;
            // Moved on only after the cast, and also when something was hit, so consecutive lines
            // join without a gap.
            last = now;
        }
    }

    [Fact]
    public void A_body_at_380_units_per_second_is_caught_by_a_line_cast_hit_check_against_a_thin_wall()
    {
        const int projectiles = 8;
        using var host = Build.Host();
        var wall = Build.Box("Wall", new Vector3(0, 0, 20), new Vector3(10, 10, 0.1f));
        var shot = Build.Ball("Shot", Vector3.Zero, radius: 0.05f, layer: projectiles);
        var rb = shot.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        var bullet = shot.AddComponent<Bullet>();
        // Taking the shot's own layer out of the mask keeps its collider from being the hit, since
        // each line runs between two positions of its centre.
        bullet.mask = Platform.Physics.Physics.DefaultRaycastLayers & ~(1 << projectiles);
        host.Step(1);
        rb.AddForce(new Vector3(0, 0, 380), ForceMode.VelocityChange);
        // At 380 × 0.02 = 7.6 a step the shot goes from about 15.2 to 22.8 and is never inside the
        // wall, which is only 0.1 thick around z = 20.
        host.RunFor(0.3);

        Assert.True(shot.Transform.Position.Z > 20.5f, "the body itself goes through the wall: 7.6 units a step");
        Assert.NotNull(bullet.hit);
        Assert.Same(wall.GetComponent<BoxCollider>(), bullet.hit.Value.Collider);
        // The near face lies half the thickness before the centre, 20 - 0.05 = 19.95, and its
        // normal points back at the shot.
        Assert.Equal(19.95f, bullet.hit.Value.Point.Z, 2);
        Assert.Equal(-1f, bullet.hit.Value.Normal.Z, 3);
    }

    [Fact]
    public void Transforms_moved_by_code_teleport_bodies_and_dynamic_bodies_write_back()
    {
        using var host = Build.Host();
        Build.Floor();
        var ball = Build.Ball("Ball", new Vector3(0, 3, 0));
        host.RunFor(0.5);
        // The fall is written back to the transform: half a second takes about 9.81 × 0.5² / 2 ≈
        // 1.2 off the starting 3.
        float y = ball.Transform.Position.Y;
        Assert.True(y < 3f && y > 0.4f);
        ball.Transform.Position = new Vector3(5, 3, 0);
        host.Step(1);
        Assert.Equal(5f, ball.Transform.Position.X, 3);
        // The range leaves room for the fall of one step, about 0.1 even at the 4.9 a second the
        // ball had reached.
        Assert.InRange(ball.Transform.Position.Y, 2.8f, 3f);
        host.RunFor(3);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // resting on the floor
    }

    sealed class Slider : Component
    {
        public float speed = 2f;
        protected override void OnPhysicsStep()
        {
            var rb = GetComponent<RigidBody>()!;
            // Each step aims 2 × 0.02 = 0.04 further along X, which makes 2 units over the 50
            // steps of a second.
            rb.MovePosition(rb.Position + new Vector3(speed * TimeState.FixedStep, 0, 0));
        }
    }

    [Fact]
    public void A_kinematic_body_moved_with_move_position_pushes_a_dynamic_one_and_ends_on_its_target()
    {
        using var host = Build.Host();
        Build.Floor();
        var ball = Build.Ball("Ball", new Vector3(1.5f, 0.5f, 0));
        var pusher = new SceneObject("Pusher");
        pusher.Transform.Position = new Vector3(0, 0.5f, 0);
        pusher.AddComponent<BoxCollider>();
        var rb = pusher.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        pusher.AddComponent<Slider>();
        host.Step(1);
        host.RunFor(1);
        float x = pusher.Transform.Position.X;
        Assert.InRange(x, 1.8f, 2.2f); // about 2 units a second
        // Box and ball each reach 0.5 from their centres, so they touch at a distance of 1; 0.9
        // allows a slight overlap.
        Assert.True(ball.Transform.Position.X > x + 0.9f, $"pushed ahead: {ball.Transform.Position}");
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity); // it stops on each target
    }

    [Fact]
    public void A_moving_body_made_kinematic_stays_where_it_was()
    {
        using var host = Build.Host();
        var ball = Build.Ball("Ball", new Vector3(0, 10f, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(3, 0, 0);
        host.RunFor(0.5f);
        rb.IsKinematic = true;
        var at = ball.Transform.Position;
        // The ball was moving at 3 when it was switched, so any speed carried over would show in
        // the exact comparison.
        host.RunFor(1);
        Assert.Equal(at, ball.Transform.Position);
    }

    [Fact]
    public void A_collider_reparented_onto_a_body_moves_with_it_and_stays_put_once_taken_off()
    {
        using var host = Build.Host();
        var box = Build.Box("Box", new Vector3(0, 5, 0), Vector3.One);
        var carrier = Build.Ball("Carrier", new Vector3(0, 3, 0));
        var rb = carrier.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        host.Step(2);
        box.Transform.SetParent(carrier.Transform, true);
        rb.Velocity = new Vector3(0, 0, 2);
        host.RunFor(1);
        var collider = box.GetComponent<BoxCollider>()!;
        Assert.Same(rb, collider.AttachedRigidBody);
        // From 3 above the centre the ray meets the top face after 2.5 and ends at 2.9, short of
        // the carrier. The box has travelled about 2 along Z, so a collider left at its old place
        // would be missed.
        Assert.True(Platform.Physics.Physics.Raycast(box.Transform.Position + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 2.9f));
        Assert.Equal("Box", hit.Collider.Name);

        box.Transform.SetParent(null, true);
        var left = box.Transform.Position;
        host.RunFor(1);
        Assert.Null(collider.AttachedRigidBody);
        // The carrier has gone on for another second, so a collider still tied to it would no
        // longer be under this ray.
        Assert.True(Platform.Physics.Physics.Raycast(left + new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 2.9f));
        Assert.Equal("Box", hit.Collider.Name);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_pushed_off_centre()
    {
        using var host = Build.Host();
        Build.Floor();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<RigidBody>();
        rb.Constraints = BodyConstraints.FreezeRotation;
        rb.AddTorque(new Vector3(0, 0, 50), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        host.RunFor(1);
        // Only rotation is frozen: the sideways push must still move the crate.
        Assert.True(crate.Transform.Position.X > 0.5f);
        // The dot product is the cosine of half the angle between the two, so 0.9999 allows a tilt
        // of about 1.6 degrees.
        Assert.True(Quaternion.Dot(crate.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void Destroying_the_rigid_body_leaves_its_collider_as_static_geometry()
    {
        using var host = Build.Host();
        var ball = Build.Ball("Ball", new Vector3(0, 5, 0));
        host.RunFor(0.3);
        EngineObject.Destroy(ball.GetComponent<RigidBody>());
        // The destruction takes effect during this step, so the height is read after it and must
        // then hold exactly.
        host.Step(1);
        float y = ball.Transform.Position.Y;
        host.RunFor(1);
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Null(hit.RigidBody);
    }
}
