using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Level 4, the elevator hall: brick walls on concrete pillars, the power from the generator in a
/// cable tray under the roof, switchgear along the west wall, a transformer in the far corner and a
/// service walkway high on the east wall. The generator operator leads the player to the elevator;
/// the car rides up to the upper landing, where the checkpoint waits.
/// </summary>
public static class Level3
{
    public static readonly Vector3 Start = new(0, 0, -14);
    public const float StartYaw = 0f;

    const float Height = 7f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(30, 34, Height, roof: true, walls: Brick),
    [
        new(Crate, new(-6, 0.6f, -4), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(6, 0.6f, 2), new(1.2f, 1.2f, 1.2f)),
        // Walls either side of the shaft, so the car is boarded only through its landing doors.
        new(Brick, new(-2.1f, 1.9f, 14.2f), new(0.4f, 3.8f, 3.4f)),
        new(Brick, new(2.1f, 1.9f, 14.2f), new(0.4f, 3.8f, 3.4f)),
        // Striped posts either side of the elevator's ground landing.
        new(Hazard, new(-2.9f, 1.5f, 11.9f), new(0.4f, 3, 0.4f)),
        new(Hazard, new(2.9f, 1.5f, 11.9f), new(0.4f, 3, 0.4f)),
        // Machines along the walls.
        new(Steel, new(-13, 1.2f, -6), new(2, 2.4f, 4)),
        new(Steel, new(13, 1.5f, 8), new(2, 3, 5)),
        // The switchgear that takes the generator's power: a row of cabinets between two pillars,
        // their door seams and lit indicators, the stripe before them.
        new(Steel, new(-14.7f, 1.1f, 8), new(0.6f, 2.2f, 6)),
        new(Hazard, new(-14.1f, 0.01f, 8), new(0.3f, 0.02f, 6)),
        // The transformer in the far corner: its fins towards the hall.
        new(Steel, new(12.6f, 1.2f, 15.2f), new(2.6f, 2.4f, 2)),
        // The cable tray from the generator's side to the shaft, on hangers from the roof, and the
        // switch box on the north wall where its conduit comes down.
        new(Steel, new(-4, 6.3f, 0), new(0.8f, 0.06f, 34)),
        new(Steel, new(-4, 1.5f, 16.7f), new(1, 1.2f, 0.6f)),
        // The service walkway's ladder at its south end.
        new(Steel, new(14.8f, 2.5f, -14.25f), new(0.06f, 5, 0.06f)),
        new(Steel, new(14.8f, 2.5f, -13.75f), new(0.06f, 5, 0.06f)),
    ],
        // Concrete pillars along both side walls, and the ring beam they carry.
        Dressing.Row(new(Concrete, new(-14.6f, 3.5f, -12), new(0.8f, 7, 0.8f)), new(0, 0, 8), 4),
        Dressing.Row(new(Concrete, new(14.6f, 3.5f, -12), new(0.8f, 7, 0.8f)), new(0, 0, 8), 4),
        Dressing.Band(Concrete, 30, 34, 5.2f, 0.3f, 0.15f),
        Dressing.Row(new(Fence, new(-14.39f, 1.1f, 6), new(0.03f, 2, 0.03f)), new(0, 0, 1), 5),
        Dressing.Row(new(Surface.Lamp, new(-14.39f, 1.9f, 5.5f), new(0.04f, 0.08f, 0.16f)), new(0, 0, 1), 6),
        Dressing.Row(new(Steel, new(11.5f, 1.2f, 14.1f), new(0.08f, 2, 0.2f)), new(0.44f, 0, 0), 6),
        Dressing.Outline(new(12.6f, 0, 15.2f), 3.8f, 3.2f),
        Dressing.Row(new(Fence, new(-4, 6.665f, -14), new(0.04f, 0.67f, 0.04f)), new(0, 0, 7), 5),
        Dressing.Catwalk(15, 4, -13.5f, 17, 'z'),
        Dressing.Row(new(Fence, new(14.8f, 0.3f, -14), new(0.05f, 0.05f, 0.5f)), new(0, 0.3f, 0), 16));

    static readonly Pipe[] Pipes =
    [
        // The conduits in the tray and the one down to the switch box.
        new(new(-4.2f, 6.41f, 0), 34, 'z', 0.08f),
        new(new(-3.8f, 6.41f, 0), 34, 'z', 0.08f),
        new(new(-4, 4.2f, 16.7f), 4.2f, 'y', 0.1f),
        // A water main along the west wall clear of the pillars; the transformer's insulators.
        new(new(-13.95f, 6, 0), 34, 'z', 0.15f),
        new(new(11.8f, 2.7f, 15.2f), 0.6f, 'y', 0.1f), new(new(12.6f, 2.7f, 15.2f), 0.6f, 'y', 0.1f), new(new(13.4f, 2.7f, 15.2f), 0.6f, 'y', 0.1f),
    ];

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -8)), new(new(0, 6.7f, 6)), new(new(0, 6.7f, 14), 8f), new(new(-10, 6.7f, 8), 9f, 1.1f), new(new(11, 6.7f, 12), 9f, 1.1f)];

    /// <summary>The operator waits by the start and walks to the side of the elevator's landing.</summary>
    static readonly Captive[] Captives = [new("GeneratorOperator", new(2, 0, -11), 0, new(2, 0, -11), new(2.5f, 0, 0), new(3.6f, 0, 8), new(3.6f, 0, 11))];

    /// <summary>The shaft against the north wall, its ground landing facing the hall; the upper landing is 4 m up.</summary>
    static readonly Lift[] Lifts = [new(new(0, 0, 14), 0f, 4f, Top: Height)];

    /// <summary>A few guards on the way; the quota of 100 is met only by the checkpoint.</summary>
    static readonly Foe[] Foes = [new(new(-5, 0, 6), 180), new(new(5, 0, 9), 200)];

    /// <summary>On the upper landing: reached only by riding the elevator up.</summary>
    static readonly Volume[] Checkpoints = [new(new(0, 5, 10.2f), new(3, 2, 2))];

    static readonly Shot[] CutScene = [new(0f, new(0, 4, -15), new(0, 1, 12)), new(6f, new(-3, 2.5f, 6), new(0, 1.5f, 14)), new(7f, new(0, 2.6f, -16.5f), new(0, 1.2f, -8))];

    static readonly Breakable[] Props = [Loose.Crate(new(-7.3f, 0, -4.4f), 15), Loose.Barrel(new(7.2f, 0, 2.4f)), Loose.Barrel(new(-12, 0, 10))];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level3",
        Sky = new Color(0.12f, 0.12f, 0.14f),
        Blocks = Place,
        Breakables = Props,
        Pipes = Pipes,
        Lamps = Lamps,
        Captives = Captives,
        Lifts = Lifts,
        Foes = Foes,
        Checkpoints = Checkpoints,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(3, 0, 0.5f)],
    };

    public static readonly Prefab Template = new("Level3", root => LevelParts.Build(root, Layout));
}
