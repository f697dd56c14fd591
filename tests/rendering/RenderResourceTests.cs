/*
 * Checks that BackendHandles ties a handle to its owner and gives it up once the owner is
 * unreachable. The first test plays menu and level rounds against CountingWindow, which uploads in
 * Draw and frees when the world raises ReleaseUnused. The second uses the slots directly, with a
 * forced collection. Both depend on no stray reference keeping an owner alive, hence the methods
 * that must not be inlined.
 */
using System.Runtime.CompilerServices;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.Rendering;

/// <summary>What the window keeps for the model's textures: uploads counted as a window makes them, freed as it frees them.</summary>
public class RenderResourceTests
{
    /// <summary>Stands in for the window: uploads every drawn texture once, frees what the world says is unused.</summary>
    sealed class CountingWindow
    {
        readonly BackendHandles<int> textures = new();
        int next;
        public int Live => textures.LiveCount;
        public int Freed { get; private set; }

        /// <summary>
        /// Freeing follows the world's event and not Draw. The handles are plain numbers, so the
        /// callback does nothing and Freed adds up the returned counts.
        /// </summary>
        public CountingWindow(RenderWorld world) => world.ReleaseUnused += () => Freed += textures.ReleaseUnreachable(static _ => { });

        public void Draw(RenderWorld world)
        {
            // The lookup needs both slot and owner, so a slot number that now belongs to another
            // texture misses and leads to a new upload.
            foreach (var r in world.Renderers)
                if (r.Material.MainTexture is { } t && !textures.TryGet(t.backendId, t, out _)) t.backendId = textures.Add(t, ++next);
        }
    }

    /// <summary>
    /// The static field keeps this texture reachable through every load, so it must stay uploaded.
    /// </summary>
    static readonly Material heldAcrossLoads = new(Color.White, Texture.Solid(Color.Red), "Held");

    public static TheoryData<string, bool, int> Levels => new()
    {
        // What the level draws, whether its texture outlives the level, how many textures stay after 20 rounds.
        { "a texture made per load", false, 0 },
        { "a material kept by the game", true, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Twenty_rounds_of_menu_level_menu_leave_the_windows_textures_flat(string what, bool held, int expectedAfter)
    {
        using var host = new HeadlessHost();
        var world = host.Engine.GetSystem<RenderWorld>();
        var window = new CountingWindow(world);
        host.Engine.Scenes.Register(0, "Menu", static () => new SceneObject("Menu"));
        host.Engine.Scenes.Register(1, "Level", () => BuildLevel(held));
        int afterFirst = -1;
        for (int round = 0; round < 20; round++)
        {
            // Ending on the menu unloads the level within the round, so the count after round one
            // is already the resting count.
            foreach (int scene in new[] { 0, 1, 0 })
            {
                host.Engine.Scenes.LoadNow(scene);
                host.Step();
                window.Draw(world);
            }
            if (round == 0) afterFirst = window.Live;
        }
        Assert.True(window.Live == expectedAfter, $"{what}: {window.Live} textures held after 20 rounds");
        Assert.Equal(afterFirst, window.Live);
        // A texture per load means 20 uploads and 20 freed; the held one is uploaded once and
        // never freed.
        Assert.Equal(held ? 0 : 20, window.Freed);
    }

    /// <summary>
    /// Not inlined, so that the material does not linger in a caller's frame and keep its texture
    /// reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void BuildLevel(bool held)
    {
        var material = held ? heldAcrossLoads : new Material(Color.White, Texture.Checker(Color.White, Color.Black), "PerLoad");
        MeshRenderer.Create(PrimitiveType.Cube, material, System.Numerics.Vector3.Zero);
    }

    [Fact]
    public void A_slot_is_only_its_owners_and_is_reused_once_the_owner_is_gone()
    {
        var handles = new BackendHandles<string>();
        var kept = new object();
        // Added first, and only the slot number comes back, so nothing here refers to the owner.
        int gone = AddUnreferenced(handles);
        int live = handles.Add(kept, "kept");
        // Another window's slot number is not this owner's handle.
        Assert.False(handles.TryGet(gone, kept, out _));
        Assert.True(handles.TryGet(live, kept, out var h) && h == "kept");

        // The collection makes the first owner count as gone; kept survives because it is used
        // again below.
        GC.Collect();
        var freed = new List<string>();
        Assert.Equal(1, handles.ReleaseUnreachable(freed.Add));
        Assert.Equal(["gone"], freed);
        Assert.Equal(1, handles.LiveCount);
        // A second pass finds nothing, so a handle is released only once.
        Assert.Equal(0, handles.ReleaseUnreachable(freed.Add));
        var next = new object();
        // The freed slot number is handed out again, while the live one still finds its owner.
        Assert.Equal(gone, handles.Add(next, "next"));
        Assert.True(handles.TryGet(live, kept, out _));
        GC.KeepAlive(next);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int AddUnreferenced(BackendHandles<string> handles) => handles.Add(new object(), "gone");
}
