using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>Level 8, for now a plain hall: the seven who hold her.</summary>
public static class Level7
{
    public static readonly Vector3 Start = new(0, 0, -16);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(38, 38, 9, roof: true, walls: Brick),
    [
        new(Crate, new(-8, 0.6f, -6), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(8, 0.6f, -4), new(1.2f, 1.2f, 1.2f)),
        new(Concrete, new(-4, 1, 3), new(5, 2, 0.5f)),
        new(Concrete, new(5, 1, 6), new(5, 2, 0.5f)),
        // The cell the partner is held in: its bars are open at the front.
        new(Steel, new(-3, 1.5f, 17.5f), new(0.3f, 3, 3)),
        new(Steel, new(3, 1.5f, 17.5f), new(0.3f, 3, 3)),
        new(Steel, new(0, 3.1f, 17.5f), new(6.3f, 0.2f, 3)),
    ]);

    static readonly Lamp[] Lamps = [new(new(0, 8.7f, -10), 14f), new(new(-8, 8.7f, 6), 14f), new(new(8, 8.7f, 6), 14f), new(new(0, 8.7f, 14), 14f)];

    static readonly Captive[] Captives = [new("Partner", new(0, 0, 16), 180)];

    /// <summary>The quota is these seven.</summary>
    static readonly Foe[] Foes =
    [
        new(new(-6, 0, 8), 180), new(new(6, 0, 9), 180), new(new(0, 0, 12), 180), new(new(-12, 0, 2), 120),
        new(new(12, 0, 2), 240), new(new(-4, 0, 14), 180) { Pistol = true }, new(new(4, 0, 14), 180) { Pistol = true },
    ];

    static readonly Shot[] CutScene = [new(0f, new(0, 5, -17), new(0, 1, 14)), new(6f, new(-6, 3, 4), new(0, 1, 14)), new(7f, new(0, 2.6f, -18.5f), new(0, 1.2f, -10))];

    static readonly Breakable[] Props = [Loose.Barrel(new(-9.3f, 0, -6.2f)), Loose.Crate(new(9.3f, 0, -4.3f), 15), Loose.Barrel(new(-15, 0, 15)), Loose.Crate(new(15, 0, -15))];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level7",
        Sky = new Color(0.14f, 0.08f, 0.07f),
        Ambient = new Color(0.42f, 0.32f, 0.30f),
        Blocks = Place,
        Breakables = Props,
        Lamps = Lamps,
        Captives = Captives,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(7, 0, 0.5f)],
    };

    public static readonly Prefab Template = new("Level7", root => LevelParts.Build(root, Layout));
}
