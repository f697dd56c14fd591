/*
 * Changes the size or centre of a live collider and checks that queries follow at once. The first
 * two tests build a collider with Make, let one early change pass unmeasured, then repeat changes
 * while adding up the bytes allocated by the setters alone. They hold on to the collider's shape
 * object and require the same one at the end. The last test checks only where a crate is hit after
 * its centre moves.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>A collider made bigger keeps its physics shape: queries and contacts see the new size, and nothing is built.</summary>
public class ResizeInPlaceTests
{
    public static TheoryData<string, bool, bool> Cases => new()
    {
        // kind, on a rigid body, off centre
        { "box", true, false },
        { "box", true, true },
        { "box", false, false },
        { "box", false, true },
        { "sphere", true, false },
        { "sphere", false, true },
        { "capsule", true, false },
        { "capsule", false, true },
    };

    /// <summary>
    /// Any kind other than "box" or "sphere" becomes a capsule, so a misspelt kind would quietly
    /// test a capsule.
    /// </summary>
    static Collider Make(SceneObject o, string kind) => kind switch
    {
        "box" => o.AddComponent<BoxCollider>(),
        "sphere" => o.AddComponent<SphereCollider>(),
        _ => o.AddComponent<CapsuleCollider>(),
    };

    // Grows it along X to reach out to about `reach` from its centre.
    static void Grow(Collider c, float reach)
    {
        switch (c)
        {
            // Size is the full width, so twice the reach puts the face at reach from the centre.
            case BoxCollider b: b.Size = new Vector3(2f * reach, 1f, 1f); break;
            case SphereCollider s: s.Radius = reach; break;
            // Height is raised to at least twice the radius and never lowered: a reach of 3 needs
            // a height of 6 or more.
            case CapsuleCollider k: k.Radius = reach; k.Height = MathF.Max(k.Height, 2f * reach); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_collider_grown_again_and_again_is_hit_at_its_new_size_keeps_its_shape_and_allocates_nothing(string kind, bool onBody, bool offCentre)
    {
        using var host = Build.Host();
        var o = new SceneObject("Grower");
        o.Transform.Position = new Vector3(0f, 50f, 0f);
        var c = Make(o, kind);
        if (offCentre) c.Center = new Vector3(0f, 0.25f, 0f);
        // Kinematic and without gravity, the body stays at y = 50 through the steps, where the
        // rays expect it.
        if (onBody) { var rb = o.AddComponent<RigidBody>(); rb.UseGravity = false; rb.IsKinematic = true; }
        host.Step();
        var shape = c.shape;
        Assert.NotNull(shape);
        // The ray has to run at the height of the centre, because a sphere reaches its full width
        // only there.
        float y = 50f + (offCentre ? 0.25f : 0f);
        // This first growth is outside the measurement, so only repeated growth has to be free of
        // allocation.
        Grow(c, 0.8f);
        long bytes = 0;
        for (int i = 0; i < 4; i++)
        {
            float reach = 1f + i;
            // Only Grow lies between the two readings; the cast, the assertions and the step are
            // left out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Grow(c, reach);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // A ray along X from well outside meets it where it now ends.
            Assert.True(Platform.Physics.Physics.Raycast(new Vector3(20f, y, 0f), -Vector3.UnitX, out var hit, 40f));
            Assert.Same(c, hit.Collider);
            // The ray starts at x = 20, so a reach of 3 is met after 17.
            Assert.Equal(20f - reach, hit.Distance, 2);
            host.Step();
        }
        Assert.Same(shape, c.shape);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("box", false)]
    [InlineData("sphere", true)]
    [InlineData("capsule", false)]
    public void A_collider_moved_off_its_centre_and_back_keeps_its_shape_and_moving_it_again_allocates_nothing(string kind, bool onBody)
    {
        using var host = Build.Host();
        var o = new SceneObject("Mover");
        o.Transform.Position = new Vector3(0f, 50f, 0f);
        var c = Make(o, kind);
        if (onBody) { var rb = o.AddComponent<RigidBody>(); rb.UseGravity = false; rb.IsKinematic = true; }
        host.Step();
        // Off its centre once (a thrown knife's trigger stretched back along its path), then back.
        c.Center = new Vector3(0f, 0f, -1f);
        c.Center = Vector3.Zero;
        // Taken after the trip off centre and back, so the shape may be replaced during that trip
        // but not after it.
        var shape = c.shape;
        long bytes = 0;
        for (int i = 1; i <= 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            c.Center = new Vector3(0f, 0f, -i);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // A ray down through the new centre meets it there, and one through the old centre misses it.
            Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0f, 60f, -i), -Vector3.UnitY, out var hit, 20f));
            Assert.Same(c, hit.Collider);
            Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0f, 60f, 0f), -Vector3.UnitY, out _, 20f));
            // Taken again so that the move back is counted as well, without the casts in between.
            before = GC.GetAllocatedBytesForCurrentThread();
            c.Center = Vector3.Zero;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0f, 60f, 0f), -Vector3.UnitY, out hit, 20f));
            Assert.Same(c, hit.Collider);
            host.Step();
        }
        Assert.Same(shape, c.shape);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_collider_that_gains_a_centre_off_its_origin_still_gets_a_shape_placed_there()
    {
        using var host = Build.Host();
        var o = Build.Box("Crate", new Vector3(0f, 50f, 0f), Vector3.One);
        host.Step();
        var c = o.GetComponent<BoxCollider>()!;
        // The crate now spans y from 52.5 to 53.5, so with no step in between a ray at 53 must hit
        // it and one at 50 must miss.
        c.Center = new Vector3(0f, 3f, 0f);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(20f, 53f, 0f), -Vector3.UnitX, out var hit, 40f));
        Assert.Same(c, hit.Collider);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(20f, 50f, 0f), -Vector3.UnitX, out _, 40f));
    }
}
