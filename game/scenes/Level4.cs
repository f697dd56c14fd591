using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>Level 5, for now a plain hall: five guards around the hidden place of the elevator operator.</summary>
public static class Level4
{
    public static readonly Vector3 Start = new(0, 0, -15);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(34, 36, 7, roof: true, floor: Asphalt),
    [
        new(Crate, new(-8, 0.6f, -6), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(7, 0.6f, -3), new(2, 1.2f, 1.2f)),
        new(Concrete, new(0, 1, 4), new(6, 2, 0.5f)),
        new(Steel, new(-10, 1.5f, 12), new(4, 3, 3)),
        // The store's racks of crates along the side walls.
        new(Steel, new(-16, 1.35f, -8), new(1.2f, 0.1f, 10)),
        new(Steel, new(-16, 1.6f, -13.05f), new(1.2f, 3.2f, 0.1f)),
        new(Steel, new(-16, 1.6f, -2.95f), new(1.2f, 3.2f, 0.1f)),
        new(Crate, new(-16, 0.6f, -10), new(1.1f, 1.2f, 3)),
        new(Crate, new(-16, 2, -6), new(1.1f, 1.2f, 3)),
        new(Steel, new(16, 1.35f, -8), new(1.2f, 0.1f, 10)),
        new(Steel, new(16, 1.6f, -13.05f), new(1.2f, 3.2f, 0.1f)),
        new(Steel, new(16, 1.6f, -2.95f), new(1.2f, 3.2f, 0.1f)),
        new(Crate, new(16, 0.6f, -6), new(1.1f, 1.2f, 3)),
        new(Crate, new(16, 2, -10), new(1.1f, 1.2f, 3)),
    ]);

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -10)), new(new(0, 6.7f, 2)), new(new(0, 6.7f, 12))];

    /// <summary>The quota is these five.</summary>
    static readonly Foe[] Foes =
    [
        new(new(-6, 0, 8), 180), new(new(6, 0, 8), 180), new(new(0, 0, 12), 180),
        new(new(-12, 0, 4), 120) { Pistol = true }, new(new(12, 0, 4), 240) { Pistol = true },
    ];

    static readonly Shot[] CutScene = [new(0f, new(0, 5, -16), new(0, 1, 8)), new(6f, new(6, 3, 0), new(0, 1, 10)), new(7f, new(0, 2.6f, -17.5f), new(0, 1.2f, -9))];

    static readonly Breakable[] Props = [Loose.Barrel(new(-9.2f, 0, -6.3f)), Loose.Crate(new(8.6f, 0, -2.8f), 20), Loose.Barrel(new(-13.2f, 0, 12.5f)), Loose.Crate(new(14, 0, -12))];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level4",
        Sky = new Color(0.16f, 0.14f, 0.10f),
        Ambient = new Color(0.40f, 0.36f, 0.30f),
        Blocks = Place,
        Breakables = Props,
        Lamps = Lamps,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(4, 0, 0.5f)],
    };

    public static readonly Prefab Template = new("Level4", root => LevelParts.Build(root, Layout));
}
