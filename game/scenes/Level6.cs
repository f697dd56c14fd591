using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>Level 7, for now a plain hall: reach the open elevator door.</summary>
public static class Level6
{
    public static readonly Vector3 Start = new(0, 0, -14);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(30, 34, 7, roof: true, walls: Steel),
    [
        new(Crate, new(-5, 0.6f, 0), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(5, 0.6f, 5), new(1.2f, 1.2f, 1.2f)),
        new(Steel, new(-3.2f, 2.5f, 16.6f), new(1.4f, 5, 0.6f)),
        new(Steel, new(3.2f, 2.5f, 16.6f), new(1.4f, 5, 0.6f)),
        // The open elevator: its frame and the striped sill before it.
        new(Hazard, new(0, 5.2f, 16.6f), new(7.8f, 0.4f, 0.6f)),
        new(Hazard, new(0, 0.01f, 13.6f), new(5, 0.02f, 0.4f)),
        new(Concrete, new(-10, 1, -2), new(0.5f, 2, 6)),
        new(Concrete, new(10, 1, 3), new(0.5f, 2, 6)),
    ]);

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -8)), new(new(0, 6.7f, 6)), new(new(0, 6.7f, 15), 8f)];

    static readonly Foe[] Foes = [new(new(-6, 0, 8), 180), new(new(6, 0, 10), 180)];

    /// <summary>At the open elevator door; the quota of 100 is met only here.</summary>
    static readonly Volume[] Checkpoints = [new(new(0, 1, 15), new(3, 2, 2))];

    static readonly Shot[] CutScene = [new(0f, new(0, 4, -15), new(0, 1, 14)), new(6f, new(3, 2.5f, 8), new(0, 1.5f, 15)), new(7f, new(0, 2.6f, -16.5f), new(0, 1.2f, -8))];

    static readonly Breakable[] Props = [Loose.Barrel(new(-6.2f, 0, 0.3f)), Loose.Crate(new(6.3f, 0, 5.2f), 25), Loose.Barrel(new(12, 0, -12))];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level6",
        Sky = new Color(0.08f, 0.10f, 0.12f),
        Ambient = new Color(0.28f, 0.34f, 0.36f),
        Blocks = Place,
        Breakables = Props,
        Lamps = Lamps,
        Foes = Foes,
        Checkpoints = Checkpoints,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(6, 0, 0.5f)],
    };

    public static readonly Prefab Template = new("Level6", root => LevelParts.Build(root, Layout));
}
