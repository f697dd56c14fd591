/*
 * Checks the link between a renderer and the static batch it was merged into, and how static
 * status passes down the hierarchy. The first test sets staticBatch by hand, stops the renderer
 * drawing in one of five ways, and reads what the recording Batch was told. The second asks
 * IsStaticInHierarchy on a three-level tree.
 */
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.Rendering;

/// <summary>Static renderers merged by the window: which ones count as static, and when a merged one must be rebuilt.</summary>
public class StaticBatchTests
{
    /// <summary>
    /// Keeps every call in a list, so that a repeated Drop shows up as an extra entry.
    /// </summary>
    sealed class Batch : IStaticBatch
    {
        public readonly List<MeshRenderer> Dropped = new();
        public void Drop(MeshRenderer renderer) => Dropped.Add(renderer);
    }

    public static TheoryData<string> WaysToStopDrawing => new() { "disabled", "deactivated", "destroyed", "parent destroyed", "scene unloaded" };

    [Theory]
    [MemberData(nameof(WaysToStopDrawing))]
    public void A_merged_renderer_that_stops_drawing_tells_its_batch_once(string how)
    {
        using var host = new HeadlessHost();
        MeshRenderer r = null!;
        SceneObject parent = null!;
        host.Engine.Scenes.Register(0, "Level", () =>
        {
            parent = new SceneObject("Level") { IsStatic = true };
            r = MeshRenderer.Create(PrimitiveType.Cube, Material.Default, System.Numerics.Vector3.Zero, parent.Transform);
        });
        host.Engine.Scenes.Register(1, "Other", static () => new SceneObject("Other"));
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        var batch = new Batch();
        // Set after the scene has loaded and stepped, as if a window had just merged the renderer.
        r.staticBatch = batch;
        switch (how)
        {
            case "disabled": r.Enabled = false; break;
            case "deactivated": r.Object.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(r.Object); break;
            case "parent destroyed": EngineObject.Destroy(parent); break;
            case "scene unloaded": host.Engine.Scenes.LoadNow(1); break;
        }
        host.Step();
        // A further step, so that a report repeated in a later frame would be caught.
        host.Step();
        Assert.Equal([r], batch.Dropped);
        // Batch never clears the link itself, so this has to come from the engine's side.
        Assert.Null(r.staticBatch);
    }

    /// <summary>
    /// Mid is never marked static, so in the second case the flag must be found two levels up.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_renderer_is_static_when_its_object_or_a_parent_is(bool self, bool grandparent, bool expected)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root") { IsStatic = grandparent };
        var mid = new SceneObject("Mid", root.Transform);
        var r = MeshRenderer.Create(PrimitiveType.Cube, Material.Default, System.Numerics.Vector3.Zero, mid.Transform);
        // Set after creation and parenting, so a value fixed at creation would fail the first
        // case.
        r.Object.IsStatic = self;
        Assert.Equal(expected, r.IsStaticInHierarchy);
    }
}
