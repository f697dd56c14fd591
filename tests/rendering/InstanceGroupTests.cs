/*
 * Checks that showing a hidden renderer costs the instanced groups no allocation, because its look
 * was prepared at load. The test loads a scene with something hidden, collects the looks of its
 * renderers, prepares that many groups and runs one frame. It then shows the hidden part, steps,
 * and measures the bytes a second frame allocates on this thread. Prepare has to run after the
 * load and before the first Frame.
 */
using System.Numerics;
using FactoryRescue.App;
using FactoryRescue.DevPages;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Rendering;

/// <summary>
/// The window's instanced groups, made while a scene loads from every look it has: a look first
/// shown in play (a gun's muzzle glow) makes no group in that frame (counted on this thread, not timed).
/// </summary>
public class InstanceGroupTests
{
    /// <summary>
    /// A material that the cubes do not use, so the hidden sphere shares no look with anything
    /// visible.
    /// </summary>
    static readonly Material hidden = new(new Color(1f, 0.85f, 0.45f), null, "Hidden") { Emission = new Color(1f, 0.75f, 0.3f), Unlit = true };

    /// <summary>
    /// Meshes that are no primitive share the key 100, so here their looks differ by material
    /// alone.
    /// </summary>
    static int KeyOf(Mesh m) => m.Primitive is { } p ? (int)p : 100;

    /// <summary>One frame as the window groups it, spheres and capsules both near and coarse (the most groups a frame can need).</summary>
    static void Frame(RenderWorld world, InstanceGroups groups)
    {
        // This runs inside the measured span, so anything the loop itself allocated would be
        // counted against the groups.
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            int key = KeyOf(r.Mesh);
            groups.Add(InstanceGroups.Key.Of(key, r.Material), default, r.Material, Matrix4x4.Identity);
            // Round shapes go in twice, under the near and the coarse key: three cubes in one
            // material give one key, the sphere two.
            if (r.Mesh.Primitive is PrimitiveType.Sphere or PrimitiveType.Capsule)
                groups.Add(InstanceGroups.Key.Of(InstanceGroups.CoarseKey(key), r.Material), default, r.Material, Matrix4x4.Identity);
        }
        groups.Clear();
    }

    public static TheoryData<string> HiddenLooks => new() { "renderer disabled", "object inactive", "parent inactive", "the yard's muzzle glows" };

    [Theory]
    [MemberData(nameof(HiddenLooks))]
    public void A_look_first_shown_in_play_makes_no_group_in_that_frame(string how)
    {
        using var host = KitBuild.Host();
        var world = host.Engine.GetSystem<RenderWorld>();
        var groups = new InstanceGroups();
        var looks = new HashSet<InstanceGroups.Key>();
        // As the window does at a scene's first draw.
        void Prepare()
        {
            // Walks the engine's objects and not world.Renderers, since a look that is not drawn
            // yet has to be found too.
            var renderers = new List<MeshRenderer>();
            foreach (var o in host.Engine.AllObjects()) o.GetComponents(renderers);
            InstanceGroups.Looks(renderers, KeyOf, looks);
            groups.Prepare(looks.Count);
        }
        var shown = new List<Action>();
        if (how == "the yard's muzzle glows")
        {
            KitYard.Register(host.Engine);
            host.Engine.Scenes.LoadNow(0);
            Prepare();
            host.Step(10);
            foreach (var o in host.Engine.AllObjects())
                if (o.GetComponent<MeshRenderer>() is { Enabled: false, Material.Name: "MuzzleGlow" } glow) shown.Add(() => glow.Enabled = true);
            // Without a disabled MuzzleGlow renderer nothing would be shown later, and the test
            // would pass without testing anything.
            Assert.NotEmpty(shown);
        }
        else
        {
            host.Engine.Scenes.Register(0, "Scene", () =>
            {
                for (int i = 0; i < 3; i++) MeshRenderer.Create(PrimitiveType.Cube, Material.Default, new Vector3(i, 0f, 0f));
                var parent = new SceneObject("Parent");
                var r = MeshRenderer.Create(PrimitiveType.Sphere, hidden, Vector3.Zero, parent.Transform);
                // Each case hides the sphere while the scene is being built, so it is already
                // hidden when Prepare looks for it.
                switch (how)
                {
                    case "renderer disabled": r.Enabled = false; shown.Add(() => r.Enabled = true); break;
                    case "object inactive": r.Object.SetActive(false); shown.Add(() => r.Object.SetActive(true)); break;
                    case "parent inactive": parent.SetActive(false); shown.Add(() => parent.SetActive(true)); break;
                }
            });
            host.Engine.Scenes.LoadNow(0);
            Prepare();
            host.Step();
        }
        // An unmeasured frame with the look still hidden, so that first-use costs of the visible
        // looks stay out of the count.
        Frame(world, groups);

        foreach (var show in shown) show();
        // Showing and stepping come before the first reading, so only the grouping is measured.
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(world, groups);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Equal counts mean that the newly shown look added no group beyond those prepared.
        Assert.Equal(looks.Count, groups.Made);
    }
}
