using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Level 5, the store: an asphalt floor between racks of crates on three walls, roof trusses, two
/// loading shutters behind the start, a forklift parked by the east wall. Five guards around the
/// hidden place of the elevator operator.
/// </summary>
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
        // Pallets of crates in the corners behind the start.
        new(Crate, new(-15.2f, 0.07f, -16.4f), new(1.4f, 0.14f, 1.2f)),
        new(Crate, new(-15.2f, 0.74f, -16.4f), new(1.2f, 1.2f, 1)),
        new(Crate, new(15.2f, 0.07f, -16.4f), new(1.4f, 0.14f, 1.2f)),
        new(Crate, new(15.2f, 0.74f, -16.4f), new(1.2f, 1.2f, 1)),
        new(Crate, new(15.1f, 1.84f, -16.4f), new(1, 1, 0.9f), 10),
        // The loading shutters in the south wall, their lintels, the stripes and bollards before them.
        new(Steel, new(-9, 2.25f, -17.95f), new(4, 4.5f, 0.1f)),
        new(Steel, new(9, 2.25f, -17.95f), new(4, 4.5f, 0.1f)),
        new(Hazard, new(-9, 4.6f, -17.9f), new(4.4f, 0.2f, 0.2f)),
        new(Hazard, new(9, 4.6f, -17.9f), new(4.4f, 0.2f, 0.2f)),
        new(Hazard, new(-9, 0.01f, -17.2f), new(4, 0.02f, 0.3f)),
        new(Hazard, new(9, 0.01f, -17.2f), new(4, 0.02f, 0.3f)),
        new(Hazard, new(-11.4f, 0.5f, -17.2f), new(0.3f, 1, 0.3f)),
        new(Hazard, new(-6.6f, 0.5f, -17.2f), new(0.3f, 1, 0.3f)),
        new(Hazard, new(6.6f, 0.5f, -17.2f), new(0.3f, 1, 0.3f)),
        new(Hazard, new(11.4f, 0.5f, -17.2f), new(0.3f, 1, 0.3f)),
        // The forklift by the east wall, forks towards the hall: body, mast, forks, guard over the seat.
        new(Hazard, new(14.2f, 0.7f, 0), new(1.2f, 1, 2)),
        new(Steel, new(13.75f, 1.4f, -1.1f), new(0.1f, 2.8f, 0.1f)),
        new(Steel, new(14.65f, 1.4f, -1.1f), new(0.1f, 2.8f, 0.1f)),
        new(Steel, new(13.85f, 0.08f, -1.7f), new(0.12f, 0.05f, 1.1f)),
        new(Steel, new(14.55f, 0.08f, -1.7f), new(0.12f, 0.05f, 1.1f)),
        new(Steel, new(14.2f, 2.1f, 0.4f), new(1.2f, 0.06f, 1.2f)),
        new(Steel, new(13.65f, 1.65f, 0.95f), new(0.06f, 0.9f, 0.06f)),
        new(Steel, new(14.75f, 1.65f, 0.95f), new(0.06f, 0.9f, 0.06f)),
        // The forklift lanes along both sides.
        new(Hazard, new(-13.2f, 0.01f, 0), new(0.12f, 0.02f, 28)),
        new(Hazard, new(13.2f, 0.01f, 0), new(0.12f, 0.02f, 28)),
    ],
        // High racks along the north wall and the far ends of the side walls.
        Dressing.Rack(new(0, 0, 17.3f), 26, 'x', 1.2f, [0.15f, 1.6f, 3.05f]),
        Dressing.Rack(new(-16, 0, 9), 11, 'z', 1.2f, [0.15f, 1.6f, 3.05f]),
        Dressing.Rack(new(16, 0, 9), 11, 'z', 1.2f, [0.15f, 1.6f, 3.05f]),
        // The shutters' slats; the roof's trusses across the hall and the purlins on them.
        Dressing.Row(new(Fence, new(-9, 0.4f, -17.88f), new(4, 0.04f, 0.04f)), new(0, 0.4f, 0), 11),
        Dressing.Row(new(Fence, new(9, 0.4f, -17.88f), new(4, 0.04f, 0.04f)), new(0, 0.4f, 0), 11),
        Dressing.Row(new(Steel, new(0, 6.5f, -14), new(34, 0.3f, 0.2f)), new(0, 0, 20), 2),
        Dressing.Row(new(Steel, new(0, 6.5f, -6), new(34, 0.3f, 0.2f)), new(0, 0, 20), 2),
        Dressing.Row(new(Steel, new(-8, 6.75f, 0), new(0.2f, 0.2f, 36)), new(16, 0, 0), 2));

    /// <summary>The forklift's wheels.</summary>
    static readonly Pipe[] Pipes = [new(new(14.2f, 0.3f, -0.6f), 1.3f, 'x', 0.3f), new(new(14.2f, 0.3f, 0.7f), 1.3f, 'x', 0.3f)];

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -10)), new(new(0, 6.7f, 2)), new(new(0, 6.7f, 12)), new(new(-8, 6.4f, 14), 10f, 1f), new(new(8, 6.4f, 14), 10f, 1f)];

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
        Pipes = Pipes,
        Lamps = Lamps,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(4, 0, 0.5f)],
    };

    public static readonly Prefab Template = new("Level4", root => LevelParts.Build(root, Layout));
}
