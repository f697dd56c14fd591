using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>Level 1: the factory's underground. One security guard at the far door; two narration texts.</summary>
public static class Level0
{
    public static readonly Vector3 Start = new(0, 0, -14);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(24, 36, 6, roof: true, northGap: 4),
    [
        // Pillars holding the ceiling.
        new(Concrete, new(-5, 3, -4), new(1, 6, 1)),
        new(Concrete, new(5, 3, -4), new(1, 6, 1)),
        new(Concrete, new(-5, 3, 6), new(1, 6, 1)),
        new(Concrete, new(5, 3, 6), new(1, 6, 1)),
        // Crates stacked by the walls, and one across the corridor for cover.
        new(Crate, new(-9, 0.6f, -10), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(-7.6f, 0.6f, -9.2f), new(1.2f, 1.2f, 1.2f), 15),
        new(Crate, new(-8.6f, 1.8f, -9.6f), new(1.2f, 1.2f, 1.2f), 30),
        new(Crate, new(8.5f, 0.6f, 2), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(7.2f, 0.6f, 3.1f), new(1.2f, 1.2f, 1.2f), 20),
        new(Crate, new(2.5f, 0.5f, 0), new(2.2f, 1f, 1f)),
        // Behind the far door, the way into the factory: a short passage, and its hazard stripe.
        new(Floor, new(0, -0.5f, 21.5f), new(4, 1, 5)),
        new(Concrete, new(-2.5f, 3, 21.5f), new(1, 6, 5)),
        new(Concrete, new(2.5f, 3, 21.5f), new(1, 6, 5)),
        new(Steel, new(0, 3, 24.5f), new(6, 6, 1)),
        new(Concrete, new(0, 6.5f, 21.5f), new(6, 1, 5)),
        new(Hazard, new(0, 0.01f, 16.3f), new(5, 0.02f, 0.6f)),
        new(Steel, new(-9, 1, 15), new(3, 2, 1.5f)),
    ]);

    static readonly Pipe[] Pipes =
    [
        new(new(-11.3f, 4.6f, 0), 36, 'z', 0.25f),
        new(new(-11.3f, 5.2f, 0), 36, 'z', 0.15f),
        new(new(11.3f, 5.0f, 0), 36, 'z', 0.3f),
        new(new(0, 5.6f, -17.3f), 24, 'x', 0.2f),
        new(new(-9, 3.5f, 15), 3, 'y', 0.2f),
    ];

    static readonly Lamp[] Lamps =
    [
        new(new(0, 5.7f, -12)), new(new(0, 5.7f, 0)), new(new(0, 5.7f, 11)),
        new(new(-8, 5.7f, 6), 9f), new(new(8, 5.7f, -6), 9f),
    ];

    /// <summary>The door to the factory in the far wall's gap; it opens as the player walks up.</summary>
    static readonly Door[] Doors = [new("FactoryDoor", new(0, 0, 18.5f), 4, 4)];

    /// <summary>The security guard paces in front of the door.</summary>
    static readonly Foe[] Foes = [new(new(0, 0, 12), 180, 100, new(-4, 0, 12), new(4, 0, 12))];

    static readonly Shot[] CutScene =
    [
        new(0f, new(0, 4.5f, -17), new(0, 1, 0)),
        new(8f, new(-6, 3, -2), new(0, 1, 12)),
        new(14f, new(2, 2.2f, 6), new(0, 1.5f, 12)),
        new(17f, new(0, 2.6f, -17.5f), new(0, 1.2f, -10)),
    ];

    static readonly Narration[] Texts = [Halls.Text(0, 0, 0.5f), Halls.Text(0, 1, 10.2f)];

    /// <summary>Loose crates and oil barrels by the walls, a glass screen between two pillars.</summary>
    static readonly Breakable[] Props =
    [
        Loose.Crate(new(-9.6f, 0, -5.5f)), Loose.Crate(new(-10.2f, 0, -4.2f), 20), Loose.Crate(new(-9.7f, 1.1f, -4.9f), 35),
        Loose.Barrel(new(10.4f, 0, -12)), Loose.Barrel(new(10.6f, 0, -11.2f)), Loose.Barrel(new(9.8f, 0, -12.5f)),
        Loose.Barrel(new(-7, 0, 15.2f)), Loose.Crate(new(9.8f, 0, 9.5f), 10),
        Loose.Pane(new(-7, 0, 6)), Loose.Pane(new(7, 0, 6)),
    ];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level0",
        Sky = new Color(0.10f, 0.11f, 0.13f),
        Ambient = new Color(0.30f, 0.30f, 0.34f),
        FogEnd = 60f,
        Blocks = Place,
        Breakables = Props,
        Pipes = Pipes,
        Lamps = Lamps,
        Doors = Doors,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = Texts,
    };

    public static readonly Prefab Template = new("Level0", root => LevelParts.Build(root, Layout));
}
