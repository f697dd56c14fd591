using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>Level 3: the generator room. Three captors hold the generator operator; freeing him wins.</summary>
public static class Level2
{
    public static readonly Vector3 Start = new(0, 0, -11);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(28, 28, 7, roof: true, walls: Brick),
    [
        // The generator on its plinth, its control cabinet and the fuel tank.
        new(Concrete, new(0, 0.2f, 9), new(7, 0.4f, 4)),
        new(Steel, new(0, 1.7f, 9), new(5, 2.6f, 2.6f)),
        new(Hazard, new(0, 3.1f, 9), new(5.2f, 0.2f, 2.8f)),
        new(Steel, new(-9, 1.2f, 10), new(2, 2.4f, 1)),
        new(Steel, new(9, 1, 11), new(3, 2, 2.5f)),
        // The warning frame round the plinth, the cooling fins, the cable tray overhead.
        new(Hazard, new(0, 0.01f, 6.6f), new(7.6f, 0.02f, 0.3f)),
        new(Hazard, new(0, 0.01f, 11.4f), new(7.6f, 0.02f, 0.3f)),
        new(Hazard, new(-3.8f, 0.01f, 9), new(0.3f, 0.02f, 5)),
        new(Hazard, new(3.8f, 0.01f, 9), new(0.3f, 0.02f, 5)),
        new(Steel, new(-2.6f, 1.7f, 9), new(0.2f, 2.2f, 2.4f)),
        new(Steel, new(2.6f, 1.7f, 9), new(0.2f, 2.2f, 2.4f)),
        new(Concrete, new(0, 1.7f, 7.65f), new(4.6f, 0.3f, 0.1f)),
        new(Concrete, new(0, 1.2f, 7.65f), new(4.6f, 0.3f, 0.1f)),
        new(Steel, new(-4, 5.6f, 0), new(0.8f, 0.08f, 27)),
        // Cover between the door and the captors.
        new(Crate, new(-4, 0.6f, -3), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(-5.3f, 0.6f, -2.6f), new(1.2f, 1.2f, 1.2f), 20),
        new(Crate, new(5, 0.6f, -1), new(2, 1.2f, 1.2f)),
        new(Concrete, new(0, 0.5f, -5), new(3, 1, 0.5f)),
        // The door the player came in by, on the inside of the south wall: two steel leaves with
        // their push bars in a concrete frame, the hazard stripe along the lintel and on the floor
        // before it, the lit sign over it (the lamp's fitting sits inside it).
        new(Steel, new(-0.91f, 1.9f, -13.92f), new(1.78f, 3.8f, 0.16f)),
        new(Steel, new(0.91f, 1.9f, -13.92f), new(1.78f, 3.8f, 0.16f)),
        new(Fence, new(-0.91f, 1.1f, -13.8f), new(1.3f, 0.08f, 0.08f)),
        new(Fence, new(0.91f, 1.1f, -13.8f), new(1.3f, 0.08f, 0.08f)),
        new(Concrete, new(-2.1f, 2.1f, -13.75f), new(0.4f, 4.2f, 0.5f)),
        new(Concrete, new(2.1f, 2.1f, -13.75f), new(0.4f, 4.2f, 0.5f)),
        new(Concrete, new(0, 4.05f, -13.75f), new(4.6f, 0.5f, 0.5f)),
        new(Hazard, new(0, 4.05f, -13.49f), new(4.6f, 0.22f, 0.02f)),
        new(Hazard, new(0, 0.01f, -13.1f), new(4.6f, 0.02f, 0.5f)),
        new(Surface.Lamp, new(0, 4.75f, -13.9f), new(1.4f, 0.4f, 0.2f)),
    ]);

    static readonly Pipe[] Pipes =
    [
        new(new(-2, 5, 9), 10, 'y', 0.35f),
        new(new(2, 5, 9), 10, 'y', 0.35f),
        new(new(0, 6.3f, 0), 28, 'z', 0.3f),
        new(new(-13.3f, 4, 0), 28, 'z', 0.25f),
        new(new(13.3f, 4.5f, 0), 28, 'z', 0.25f),
        new(new(9, 3.2f, 11), 2.5f, 'y', 0.2f),
    ];

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -9)), new(new(0, 6.7f, 2)), new(new(-7, 6.7f, 8), 10f), new(new(7, 6.7f, 8), 10f), new(new(0, 4.6f, -13.9f), 6f, 1f)];

    /// <summary>The generator operator, kneeling in front of the generator.</summary>
    static readonly Captive[] Captives = [new("GeneratorOperator", new(0, 0, 5.5f), 180)];

    /// <summary>His three captors.</summary>
    static readonly Foe[] Foes =
    [
        new(new(-3.5f, 0, 5), 200),
        new(new(3.5f, 0, 6), 160) { Pistol = true },
        new(new(1, 0, 12.5f), 180, 100, new(-6, 0, 12.5f), new(6, 0, 12.5f)),
    ];

    static readonly Shot[] CutScene =
    [
        new(0f, new(0, 5.5f, -13), new(0, 1, 6)),
        new(4.5f, new(-6, 3, 0), new(0, 1, 6)),
        new(8f, new(3, 1.8f, 2.5f), new(0, 0.8f, 5.5f)),
        new(10.5f, new(0, 2.6f, -14), new(0, 1.2f, -6)),
    ];

    static readonly Narration[] Texts = [Halls.Text(2, 0, 0.5f)];

    /// <summary>Fuel barrels by the tank, spare-part crates in the corner, the glass of the control desk.</summary>
    static readonly Breakable[] Props =
    [
        Loose.Barrel(new(7, 0, 13.1f)), Loose.Barrel(new(11.4f, 0, 8.6f)), Loose.Barrel(new(12, 0, 9.4f)),
        Loose.Crate(new(-11.5f, 0, -11)), Loose.Crate(new(-10.2f, 0, -11.6f), 25), Loose.Crate(new(-11.2f, 1.1f, -11.2f), 10),
        Loose.Pane(new(-9, 0, 8.6f)), Loose.Crate(new(11.5f, 0, -6), 15),
    ];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level2",
        Sky = new Color(0.12f, 0.11f, 0.10f),
        Ambient = new Color(0.34f, 0.31f, 0.30f),
        FogEnd = 70f,
        Blocks = Place,
        Breakables = Props,
        Pipes = Pipes,
        Lamps = Lamps,
        Captives = Captives,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = Texts,
    };

    public static readonly Prefab Template = new("Level2", root => LevelParts.Build(root, Layout));
}
