/*
 * Checks that rays whose mask omits the crowd layer stop where a full search would. The first test
 * scatters people, walls and props, runs Compare, applies one Change and runs Compare again.
 * Compare casts each ray with Mask, then once more with the crowd included, hopping past each
 * person, and demands the same collider and distance. The second test adds pieces and measures
 * what reading SightVersion allocates, then casts a ray to prove the pieces are in. Both set
 * CrowdLayers before they build any object.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>Ray casts that leave the crowd's layers out skip the crowd in the broad phase, and still find what the whole tree finds.</summary>
public class CrowdRayTests
{
    const int Crowd = 11;
    /// <summary>
    /// The default layers with bit 11 cleared, so everything they hold stays except the people.
    /// </summary>
    const int Mask = Platform.Physics.Physics.DefaultRaycastLayers & ~(1 << Crowd);

    public enum Change { Nothing, Stepped, WallMoved, WallAdded, WallSwitchedOff, WallResized, PropAdded, PropTeleported, CrowdMoved, PeopleLeftTheCrowd }

    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.Stepped)]
    [InlineData(Change.WallMoved)]
    [InlineData(Change.WallAdded)]
    [InlineData(Change.WallSwitchedOff)]
    [InlineData(Change.WallResized)]
    [InlineData(Change.PropAdded)]
    [InlineData(Change.PropTeleported)]
    [InlineData(Change.CrowdMoved)]
    [InlineData(Change.PeopleLeftTheCrowd)]
    public void A_ray_that_leaves_the_crowd_out_finds_what_the_whole_broad_phase_finds(Change change)
    {
        using var host = Build.Host();
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.CrowdLayers = 1 << Crowd;
        // The fixed seed gives every Change the same starting layout. Draws are taken in order, so
        // an extra draw here shifts everything placed after it.
        var rng = new Random(7);
        Vector3 Anywhere(float y) => new((float)rng.NextDouble() * 40f - 20f, y, (float)rng.NextDouble() * 40f - 20f);
        Build.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Person" + i) { Layer = Crowd };
            o.Transform.Position = Anywhere(1f);
            o.AddComponent<CapsuleCollider>();
            // Some walk on bodies of their own, the rest stand as static shapes.
            if (i % 3 == 0) o.AddComponent<RigidBody>().IsKinematic = true;
            crowd.Add(o);
        }
        var walls = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
            walls.Add(Build.Box("Wall" + i, Anywhere(1.5f), new Vector3(0.3f + (float)rng.NextDouble() * 4f, 3f, 0.3f + (float)rng.NextDouble() * 2f)));
        // Loose props in the air: they fall while the world steps.
        var props = new List<SceneObject>();
        for (int i = 0; i < 8; i++) props.Add(Build.Ball("Prop" + i, Anywhere(4f), radius: 0.8f));
        host.Step(3);

        int crossed = 0;
        // Casting before the change means that anything the world keeps for these rays already
        // exists when the change comes, and has to follow it.
        Compare(physics, new Random(1), ref crossed);
        // Only Stepped advances the world here. The other changes go straight to the second
        // Compare, so rays must see them with no step in between; Nothing has no case and just
        // compares twice.
        switch (change)
        {
            case Change.Stepped: host.Step(20); break;
            case Change.WallMoved: walls[0].Transform.Position = new Vector3(0.5f, 1.5f, 0.5f); break;
            case Change.WallAdded: Build.Box("NewWall", new Vector3(-0.5f, 1.5f, 1f), new Vector3(6, 3, 0.3f)); break;
            case Change.WallSwitchedOff: for (int i = 0; i < 6; i++) walls[i].GetComponent<BoxCollider>()!.Enabled = false; break;
            case Change.WallResized: for (int i = 0; i < 6; i++) walls[i].GetComponent<BoxCollider>()!.Size = new Vector3(5f, 3f, 5f); break;
            case Change.PropTeleported: for (int i = 0; i < props.Count; i++) props[i].Transform.Position = new Vector3(i * 2f - 8f, 1f, 1f); break;
            case Change.PropAdded: for (int i = 0; i < 6; i++) Build.Ball("NewProp" + i, new Vector3(i * 2f - 5f, 1f, 0f), radius: 0.8f); break;
            case Change.CrowdMoved: foreach (var o in crowd) o.Transform.Position += new Vector3(1.5f, 0f, -1f); break;
            // Half the people move to layer 0, which Mask includes, so from now on both searches
            // must stop at them.
            case Change.PeopleLeftTheCrowd: for (int i = 0; i < crowd.Count; i += 2) crowd[i].Layer = 0; break;
        }
        Compare(physics, new Random(2), ref crossed);
        // The rays did cross the crowd: with it in the mask, many stop on a person first.
        Assert.True(crossed > 100, $"only {crossed} rays met a person first");
    }

    static void Compare(PhysicsWorld physics, Random rng, ref int crossed)
    {
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // Origins lie 0.3 to 2.8 above the floor's top, and the small vertical part of the
            // direction keeps most rays near level, among the people and walls.
            var from = new Vector3((float)rng.NextDouble() * 40f - 20f, 0.3f + (float)rng.NextDouble() * 2.5f, (float)rng.NextDouble() * 40f - 20f);
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 0.4f - 0.2f, (float)rng.NextDouble() * 2f - 1f));
            bool past = physics.Raycast(from, dir, out var a, 40f, Mask, TriggerQuery.Ignore);
            // What the whole broad phase finds: a ray that takes the crowd too, looked past each person it meets.
            bool whole = false;
            RaycastHit b = default;
            float done = 0f;
            // Each pass restarts just beyond the person it met, and done holds the length already
            // covered. With a person at 3 and a wall at 5, the second cast starts at 3.001, meets
            // the wall after 1.999, and adding done gives 5 again.
            for (var at = from; done < 40f;)
            {
                if (!physics.Raycast(at, dir, out var h, 40f - done, Platform.Physics.Physics.DefaultRaycastLayers, TriggerQuery.Ignore)) break;
                if (h.Collider.Object.Layer != Crowd) { whole = true; b = h; b.Distance += done; break; }
                // done is zero only on the first cast, so a ray counts once however many people it
                // passes.
                if (done == 0f) crossed++;
                // The small step carries the next cast past the surface just hit. It is added to
                // done as well, so the total stays true and the loop moves on towards 40.
                at = h.Point + dir * 1e-3f;
                done += h.Distance + 1e-3f;
            }
            Assert.Equal(whole, past);
            // Both searches missed, so neither a nor b holds a hit to compare.
            if (!whole) continue;
            hits++;
            Assert.Same(b.Collider, a.Collider);
            Assert.Equal(b.Distance, a.Distance, 2);
        }
        // Two searches that miss everything would also agree, so at least 101 of the 400 rays must
        // hit.
        Assert.True(hits > 100, $"only {hits} of the rays hit anything");
    }

    /// <summary>A prop breaking into pieces adds them to what rays past the crowd can hit; taking them in builds nothing.</summary>
    [Theory]
    [InlineData(10, 30)]
    [InlineData(40, 100)]
    [InlineData(0, 200)]
    public void Pieces_joining_what_rays_past_the_crowd_hit_allocate_nothing(int walls, int pieces)
    {
        using var host = Build.Host();
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.CrowdLayers = 1 << Crowd;
        Build.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        for (int i = 0; i < walls; i++) Build.Box("Wall" + i, new Vector3(i - 20f, 1.5f, 5f), new Vector3(0.5f, 3f, 0.5f));
        host.Step(2);
        // This read comes before the pieces exist, which keeps the work of a first read out of the
        // measured span.
        _ = physics.SightVersion;
        // Rows of 20, one unit apart: piece 45 is at x = -5, y = 3. Making them allocates, so it
        // happens before the byte count is taken.
        for (int i = 0; i < pieces; i++) Build.Ball("Piece" + i, new Vector3(i % 20 - 10f, 1f + i / 20, -5f), radius: 0.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int version = physics.SightVersion;
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // They are in: a ray past the crowd meets the first piece.
        Assert.True(physics.Raycast(new Vector3(-10f, 1f, 0f), -Vector3.UnitZ, out var hit, 20f, Mask, TriggerQuery.Ignore));
        // Piece0 is at (-10, 1, -5) with radius 0.2, so the ray meets it after 4.8, although no
        // step has run since it was made.
        Assert.StartsWith("Piece", hit.Collider.Object.Name);
        Assert.NotEqual(0, version);
    }
}
