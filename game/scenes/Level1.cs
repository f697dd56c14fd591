using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>Level 2: the factory's main gate and yard. Two enemies stand behind the gate.</summary>
public static class Level1
{
    public static readonly Vector3 Start = new(0, 0, -16);
    public const float StartYaw = 0f;

    static readonly Block[] Place =
    [
        new(Asphalt, new(0, -0.5f, 2), new(48, 1, 52)),
        // The fence: a concrete base with the open gate in the middle.
        new(Concrete, new(-13.5f, 0.4f, 0), new(21, 0.8f, 0.4f)),
        new(Concrete, new(13.5f, 0.4f, 0), new(21, 0.8f, 0.4f)),
        new(Fence, new(-13.5f, 2.3f, 0), new(21, 0.1f, 0.1f)),
        new(Fence, new(13.5f, 2.3f, 0), new(21, 0.1f, 0.1f)),
        new(Fence, new(-13.5f, 1.5f, 0), new(21, 0.06f, 0.06f)),
        new(Fence, new(13.5f, 1.5f, 0), new(21, 0.06f, 0.06f)),
        // Gate posts and the two leaves swung open into the yard.
        new(Brick, new(-3, 1.5f, 0), new(1, 3, 1)),
        new(Brick, new(3, 1.5f, 0), new(1, 3, 1)),
        new(Steel, new(-3.4f, 1.2f, 1.6f), new(0.1f, 2.2f, 2.8f)),
        new(Steel, new(3.4f, 1.2f, 1.6f), new(0.1f, 2.2f, 2.8f)),
        // The factory hall at the back of the yard: its loading bay behind the door, the windows
        // high on its front, the stripe before the door. Then the guard hut.
        new(Concrete, new(-10, 5, 24), new(14, 10, 8)),
        new(Concrete, new(10, 5, 24), new(14, 10, 8)),
        new(Concrete, new(0, 7.5f, 24), new(6, 5, 8)),
        new(Concrete, new(0, 2.5f, 26), new(6, 5, 4)),
        new(Steel, new(-10, 7, 19.95f), new(10, 1.2f, 0.1f)),
        new(Steel, new(10, 7, 19.95f), new(10, 1.2f, 0.1f)),
        new(Hazard, new(0, 0.01f, 19.2f), new(6, 0.02f, 0.5f)),
        // The lifted barrier arm beside the gate.
        new(Hazard, new(-3.8f, 2.6f, -0.6f), new(0.15f, 3.2f, 0.15f)),
        new(Brick, new(-12, 1.5f, 8), new(4, 3, 3)),
        // Crates and a parked trailer for cover.
        new(Crate, new(-5, 0.6f, 8), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(-6.3f, 0.6f, 8.4f), new(1.2f, 1.2f, 1.2f), 25),
        new(Crate, new(6, 0.6f, 5), new(1.2f, 1.2f, 1.2f)),
        new(Steel, new(10, 1.2f, 12), new(2.6f, 2.4f, 7)),
        new(Crate, new(-2, 0.6f, -8), new(1.6f, 1.2f, 1.2f)),
        // The outer wall of the site.
        new(Brick, new(-24.5f, 1.5f, 2), new(1, 3, 52)),
        new(Brick, new(24.5f, 1.5f, 2), new(1, 3, 52)),
        new(Brick, new(0, 1.5f, -24.5f), new(48, 3, 1)),
        new(Brick, new(0, 1.5f, 28.5f), new(48, 3, 1)),
    ];

    /// <summary>The fence's bars, a metre apart on both sides of the gate.</summary>
    static readonly Pipe[] Bars = [.. Enumerable.Range(0, 20).SelectMany(i => new Pipe[] { new(new(-23.5f + i, 1.6f, 0), 1.6f, 'y', 0.03f), new(new(4.5f + i, 1.6f, 0), 1.6f, 'y', 0.03f) })];

    static readonly Pipe[] Posts =
    [
        // The yard's lamp posts.
        new(new(-8, 2.25f, 2), 4.5f, 'y', 0.1f), new(new(8, 2.25f, 2), 4.5f, 'y', 0.1f), new(new(-6, 2.25f, -12), 4.5f, 'y', 0.1f),
        new(new(-20, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(-14, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(-8, 1.2f, 0), 2.4f, 'y', 0.06f),
        new(new(8, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(14, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(20, 1.2f, 0), 2.4f, 'y', 0.06f),
        new(new(0, 9.5f, 19.5f), 30, 'x', 0.3f),
    ];

    static readonly Lamp[] Lamps = [new(new(-8, 4.5f, 2), 14f), new(new(8, 4.5f, 2), 14f), new(new(0, 5, 14), 16f), new(new(-6, 4.5f, -12), 12f), new(new(0, 4.6f, 22), 6f)];

    /// <summary>The hall's door: it opens onto the loading bay as the player walks up.</summary>
    static readonly Door[] Doors = [new("HallDoor", new(0, 0, 20), 6, 5)];

    /// <summary>The two behind the gate.</summary>
    static readonly Foe[] Foes = [new(new(-3, 0, 7), 180) { Pistol = true }, new(new(4, 0, 9), 190, 100, new(4, 0, 9), new(8, 0, 6))];

    static readonly Shot[] CutScene =
    [
        new(0f, new(0, 3, -22), new(0, 1.5f, 0)),
        new(5f, new(-6, 5, -4), new(0, 1, 8)),
        new(9f, new(2, 3, 3), new(0, 1, 9)),
        new(11f, new(0, 2.6f, -19.5f), new(0, 1.2f, -12)),
    ];

    static readonly Narration[] Texts = [Halls.Text(1, 0, 0.5f)];

    /// <summary>The guard hut's window, crates by the gate, barrels along the trailer.</summary>
    static readonly Breakable[] Props =
    [
        Loose.Pane(new(-12, 0, 6.4f)),
        Loose.Crate(new(5.5f, 0, -3)), Loose.Crate(new(6.7f, 0, -3.3f), 15), Loose.Crate(new(-6, 0, -2.5f), 30),
        Loose.Barrel(new(8.3f, 0, 9.5f)), Loose.Barrel(new(8.4f, 0, 10.3f)), Loose.Barrel(new(8.3f, 0, 14.6f)),
        Loose.Crate(new(-9, 0, 14), 5), Loose.Crate(new(-10.2f, 0, 14.4f), 40), Loose.Barrel(new(16, 0, 18)),
    ];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level1",
        Sky = new Color(0.85f, 0.58f, 0.42f),
        Ambient = new Color(0.45f, 0.40f, 0.42f),
        FogEnd = 110f,
        Blocks = Place,
        Breakables = Props,
        Pipes = [.. Posts, .. Bars],
        Doors = Doors,
        Lamps = Lamps,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = Texts,
    };

    public static readonly Prefab Template = new("Level1", root => LevelParts.Build(root, Layout));
}
