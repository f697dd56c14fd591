using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Level 4, a brick hall: the generator operator leads the player to the elevator; the car rides
/// up to the upper landing, where the checkpoint waits.
/// </summary>
public static class Level3
{
    public static readonly Vector3 Start = new(0, 0, -14);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(30, 34, 7, roof: true, walls: Brick),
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
    ]);

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -8)), new(new(0, 6.7f, 6)), new(new(0, 6.7f, 14), 8f)];

    /// <summary>The operator waits by the start and walks to the side of the elevator's landing.</summary>
    static readonly Captive[] Captives = [new("GeneratorOperator", new(2, 0, -11), 0, new(2, 0, -11), new(2.5f, 0, 0), new(3.6f, 0, 8), new(3.6f, 0, 11))];

    /// <summary>The shaft against the north wall, its ground landing facing the hall; the upper landing is 4 m up.</summary>
    static readonly Lift[] Lifts = [new(new(0, 0, 14), 0f, 4f)];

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
