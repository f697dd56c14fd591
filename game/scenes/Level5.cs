using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Level 6, the pump house: steel walls, tanks along the sides fed from a header under the roof,
/// two pumps by the east wall on the pipe rack, the door upstairs under its lit sign. Two guards
/// carry the elevator keys; take both and meet the quota.
/// </summary>
public static class Level5
{
    public static readonly Vector3 Start = new(0, 0, -15);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(34, 36, 7, roof: true, walls: Steel),
    [
        new(Crate, new(-7, 0.6f, -5), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(8, 0.6f, 0), new(1.2f, 1.2f, 1.2f)),
        new(Steel, new(0, 2, 17.6f), new(4, 4, 0.4f)),
        new(Hazard, new(0, 4.1f, 17.4f), new(4.4f, 0.3f, 0.3f)),
        // Stacked crates in the far corners.
        new(Crate, new(-15, 1.2f, 15), new(2, 2.4f, 2)),
        new(Crate, new(15, 0.6f, -15), new(2, 1.2f, 2)),
        // The door's concrete frame, its lit sign and the tread plate before it.
        new(Concrete, new(-2.2f, 2.1f, 17.55f), new(0.4f, 4.2f, 0.5f)),
        new(Concrete, new(2.2f, 2.1f, 17.55f), new(0.4f, 4.2f, 0.5f)),
        new(Fence, new(0, 1.1f, 17.36f), new(3, 0.08f, 0.08f)),
        new(Surface.Lamp, new(0, 4.6f, 17.35f), new(1.4f, 0.4f, 0.1f)),
        new(Steel, new(0, 0.01f, 16.2f), new(5, 0.02f, 2)),
        // The two pumps by the east wall: base, motor (a pipe), pump head.
        new(Steel, new(15.4f, 0.2f, -3), new(1.4f, 0.4f, 2.2f)),
        new(Steel, new(15.4f, 0.8f, -3.7f), new(0.8f, 0.8f, 0.6f)),
        new(Steel, new(15.4f, 0.2f, 1.5f), new(1.4f, 0.4f, 2.2f)),
        new(Steel, new(15.4f, 0.8f, 0.8f), new(0.8f, 0.8f, 0.6f)),
    ],
        // Two tanks on the west wall and one on the east, each solid under its shell.
        Dressing.Tank(new(-15, 0, -8), 1.3f, 4.5f),
        Dressing.Tank(new(-15, 0, -3.5f), 1.3f, 4.5f),
        Dressing.Tank(new(15, 0, -9), 1.3f, 4.5f),
        Dressing.Outline(new(15.6f, 0, -0.75f), 2.6f, 7.3f),
        // The straps that hold the east pipe rack to the wall; the beam round the walls.
        Dressing.Row(new(Steel, new(16.9f, 5.7f, -16), new(0.2f, 1.4f, 0.08f)), new(0, 0, 4), 9),
        Dressing.Band(Concrete, 34, 36, 5, 0.3f));

    static readonly Pipe[] Pipes =
    [
        // The header over the west tanks and the risers from their lids; the run over the door.
        new(new(-15, 6.2f, 0), 36, 'z', 0.22f),
        new(new(-15, 5.65f, -8), 1.1f, 'y', 0.15f),
        new(new(-15, 5.65f, -3.5f), 1.1f, 'y', 0.15f),
        new(new(0, 6.2f, 17.6f), 34, 'x', 0.2f),
        new(new(0, 6.4f, -17.7f), 34, 'x', 0.15f),
        // Drops from the run down the north wall, each with its valve wheel.
        .. Dressing.PipeRow(new(new(-10, 3.1f, 17.75f), 6.2f, 'y', 0.15f), new(3.5f, 0, 0), 2),
        .. Dressing.PipeRow(new(new(6.5f, 3.1f, 17.75f), 6.2f, 'y', 0.15f), new(3.5f, 0, 0), 2),
        .. Dressing.PipeRow(new(new(-10, 1.5f, 17.57f), 0.06f, 'z', 0.3f), new(3.5f, 0, 0), 2),
        .. Dressing.PipeRow(new(new(6.5f, 1.5f, 17.57f), 0.06f, 'z', 0.3f), new(3.5f, 0, 0), 2),
        // The east tank's riser into the rack, the pumps' motors, elbows and risers.
        new(new(15, 5.28f, -9), 0.36f, 'y', 0.12f),
        new(new(15.8f, 5.45f, -9), 1.6f, 'x', 0.12f),
        new(new(15.4f, 0.85f, -2.6f), 1.2f, 'z', 0.4f),
        new(new(16.2f, 1, -3.7f), 0.8f, 'x', 0.12f),
        new(new(16.6f, 3.1f, -3.7f), 4.2f, 'y', 0.12f),
        new(new(15.4f, 0.85f, 1.9f), 1.2f, 'z', 0.4f),
        new(new(16.2f, 1, 0.8f), 0.8f, 'x', 0.12f),
        new(new(16.6f, 3.1f, 0.8f), 4.2f, 'y', 0.12f),
        // The east wall's pipe rack and the tanks' shells.
        .. Dressing.PipeRow(new(new(16.6f, 5.2f, 0), 36, 'z', 0.18f), new(0, 0.5f, 0), 3),
        .. Dressing.TankShell(new(-15, 0, -8), 1.3f, 4.5f),
        .. Dressing.TankShell(new(-15, 0, -3.5f), 1.3f, 4.5f),
        .. Dressing.TankShell(new(15, 0, -9), 1.3f, 4.5f),
    ];

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -9)), new(new(0, 6.7f, 4)), new(new(0, 6.7f, 14)), new(new(-11.5f, 6.5f, -6), 9f, 1.1f), new(new(11.5f, 6.5f, -3), 9f, 1.1f)];

    /// <summary>The elevator keys, by the index their carriers are named with.</summary>
    static readonly Prefab[] Items = [LevelParts.Item(0, "ElevatorKey0"), LevelParts.Item(1, "ElevatorKey1")];

    /// <summary>The key holders carry pistols.</summary>
    static readonly Carrier[] Carriers = [new(0, new(-6, 0, 9), 180) { Pistol = true }, new(1, new(6, 0, 11), 180) { Pistol = true }];

    /// <summary>With the carriers they make the quota of five.</summary>
    static readonly Foe[] Foes = [new(new(0, 0, 13), 180), new(new(-11, 0, 3), 120), new(new(11, 0, 5), 240)];

    static readonly Shot[] CutScene = [new(0f, new(0, 5, -16), new(0, 1, 9)), new(5f, new(-5, 3, 2), new(0, 1, 12)), new(9f, new(4, 3, 10), new(0, 2, 17)), new(11f, new(0, 2.6f, -17.5f), new(0, 1.2f, -9))];

    static readonly Breakable[] Props = [Loose.Crate(new(-8.3f, 0, -5.2f), 10), Loose.Barrel(new(9.3f, 0, 0.2f)), Loose.Crate(new(-14, 0, -14)), Loose.Barrel(new(14, 0, 14))];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level5",
        Sky = new Color(0.10f, 0.12f, 0.16f),
        Ambient = new Color(0.30f, 0.34f, 0.42f),
        Blocks = Place,
        Breakables = Props,
        Pipes = Pipes,
        Lamps = Lamps,
        Items = Items,
        Carriers = Carriers,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(5, 0, 0.5f), Halls.Text(5, 1, 6.5f)],
    };

    public static readonly Prefab Template = new("Level5", root => LevelParts.Build(root, Layout));
}
