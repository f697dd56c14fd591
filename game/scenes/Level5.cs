using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>Level 6, for now a plain hall: two guards carry the elevator keys; take both and meet the quota.</summary>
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
    ]);

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -9)), new(new(0, 6.7f, 4)), new(new(0, 6.7f, 14))];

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
