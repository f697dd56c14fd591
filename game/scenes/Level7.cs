using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Level 8, the foundry: a tall brick hall on steel columns, the furnace glowing in the north-west
/// corner under its hood and duct, a ladle on the crane overhead, ingots stacked by the east wall,
/// the control cabin high in the north-east corner, and the cell she is held in. The seven who hold her.
/// </summary>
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
        // The furnace: its steel casing and hood, the brick round its glowing mouth, the stripe before it.
        new(Steel, new(-16, 2.5f, 16), new(6, 5, 6)),
        new(Steel, new(-16, 7, 16), new(2.5f, 4, 2.5f)),
        new(Brick, new(-16, 1.3f, 12.9f), new(2.8f, 2, 0.2f)),
        new(Surface.Lamp, new(-16, 1.3f, 12.77f), new(2, 1.2f, 0.06f)),
        new(Hazard, new(-16, 0.01f, 12.2f), new(5, 0.02f, 0.3f)),
        // The crane: its runway on the columns, the bridge on its end trucks, the hoist and the
        // chains of the ladle (a pipe, below).
        new(Steel, new(-18.4f, 7, 0), new(0.5f, 0.5f, 38)),
        new(Steel, new(18.4f, 7, 0), new(0.5f, 0.5f, 38)),
        new(Hazard, new(0, 7.55f, -6), new(37.4f, 0.6f, 1)),
        new(Steel, new(-18.2f, 7.4f, -6), new(0.8f, 0.3f, 2.2f)),
        new(Steel, new(18.2f, 7.4f, -6), new(0.8f, 0.3f, 2.2f)),
        new(Steel, new(7, 7, -6), new(1.2f, 0.5f, 1.2f)),
        new(Fence, new(6.7f, 5.9f, -6), new(0.05f, 1.7f, 0.05f)),
        new(Fence, new(7.3f, 5.9f, -6), new(0.05f, 1.7f, 0.05f)),
        // The control cabin on its legs: floor, roof, lit windows towards the hall over their sills.
        new(Steel, new(16, 4.6f, 16), new(6, 0.3f, 6)),
        new(Steel, new(16, 7.1f, 16), new(6, 0.2f, 6)),
        new(Steel, new(13.15f, 5, 16), new(0.3f, 0.5f, 6)),
        new(Steel, new(16.15f, 5, 13.15f), new(5.7f, 0.5f, 0.3f)),
        new(Surface.Lamp, new(13.1f, 6.125f, 16.15f), new(0.06f, 1.75f, 5.5f)),
        new(Surface.Lamp, new(16.15f, 6.125f, 13.1f), new(5.5f, 1.75f, 0.06f)),
        new(Steel, new(13.15f, 6.125f, 13.15f), new(0.3f, 1.75f, 0.3f)),
        new(Steel, new(13.3f, 2.225f, 13.3f), new(0.3f, 4.45f, 0.3f)),
        new(Steel, new(13.3f, 2.225f, 18.7f), new(0.3f, 4.45f, 0.3f)),
        new(Steel, new(18.7f, 2.225f, 13.3f), new(0.3f, 4.45f, 0.3f)),
    ],
        // Steel columns along both side walls, and the concrete beam round the hall.
        Dressing.Row(new(Steel, new(-18.6f, 4.5f, -12), new(0.6f, 9, 0.6f)), new(0, 0, 8), 4),
        Dressing.Row(new(Steel, new(18.6f, 4.5f, -12), new(0.6f, 9, 0.6f)), new(0, 0, 8), 4),
        Dressing.Band(Concrete, 38, 38, 3.6f, 0.3f),
        // Ingots cooling by the east wall, the upper row across the gaps of the lower.
        Dressing.Row(new(Steel, new(17.6f, 0.25f, -10), new(1.4f, 0.5f, 1)), new(0, 0, 1.6f), 5),
        Dressing.Row(new(Steel, new(17.6f, 0.75f, -9.2f), new(1.4f, 0.5f, 1)), new(0, 0, 1.6f), 4));

    static readonly Pipe[] Pipes =
    [
        // The ladle on its chains, its rim; the duct from the furnace's hood along the north wall.
        new(new(7, 4.4f, -6), 1.3f, 'y', 0.8f),
        new(new(7, 5, -6), 0.1f, 'y', 0.86f),
        new(new(2.1f, 8.2f, 18.2f), 33.8f, 'x', 0.5f),
    ];

    static readonly Lamp[] Lamps =
    [
        new(new(0, 8.7f, -10), 14f), new(new(-8, 8.7f, 6), 14f), new(new(8, 8.7f, 6), 14f), new(new(0, 8.7f, 14), 14f),
        // The furnace's glow, its fitting hidden in the casing behind the mouth; the cabin's light.
        new(new(-16, 0.5f, 13.4f), 7f, 1.6f), new(new(16, 6.6f, 16), 6f, 1f),
    ];

    static readonly Captive[] Captives = [new("Partner", new(0, 0, 16), 180)];

    /// <summary>The quota is these seven.</summary>
    static readonly Foe[] Foes =
    [
        new(new(-6, 0, 8), 180), new(new(6, 0, 9), 180), new(new(0, 0, 12), 180), new(new(-12, 0, 2), 120),
        new(new(12, 0, 2), 240), new(new(-4, 0, 14), 180) { Pistol = true }, new(new(4, 0, 14), 180) { Pistol = true },
    ];

    static readonly Shot[] CutScene = [new(0f, new(0, 5, -17), new(0, 1, 14)), new(6f, new(-6, 3, 4), new(0, 1, 14)), new(7f, new(0, 2.6f, -18.5f), new(0, 1.2f, -10))];

    static readonly Breakable[] Props = [Loose.Barrel(new(-9.3f, 0, -6.2f)), Loose.Crate(new(9.3f, 0, -4.3f), 15), Loose.Barrel(new(-11.5f, 0, 17.5f)), Loose.Crate(new(15, 0, -15))];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level7",
        Sky = new Color(0.14f, 0.08f, 0.07f),
        Ambient = new Color(0.42f, 0.32f, 0.30f),
        Blocks = Place,
        Breakables = Props,
        Pipes = Pipes,
        Lamps = Lamps,
        Captives = Captives,
        Foes = Foes,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(7, 0, 0.5f)],
    };

    public static readonly Prefab Template = new("Level7", root => LevelParts.Build(root, Layout));
}
