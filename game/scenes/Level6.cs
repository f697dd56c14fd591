using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using static FactoryRescue.Game.SceneData.Surface;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Level 7, the assembly floor upstairs: concrete walls over brick, a conveyor of crates along the
/// west wall into its wrapper, presses on the east wall, an overhead crane on its runway. Reach the
/// open elevator door.
/// </summary>
public static class Level6
{
    public static readonly Vector3 Start = new(0, 0, -14);
    public const float StartYaw = 0f;

    static readonly Block[] Place = Halls.Join(Halls.Hall(30, 34, 7, roof: true),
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
        // Inside the open car: its steel back and floor.
        new(Steel, new(0, 2.5f, 16.85f), new(5, 5, 0.1f)),
        new(Steel, new(0, 0.005f, 16.05f), new(5, 0.01f, 1.5f)),
        // The conveyor along the west wall: side rails on legs, crates riding on its rollers, and
        // the wrapping machine it runs into.
        new(Steel, new(-14.15f, 0.8f, -1), new(0.1f, 0.2f, 26)),
        new(Steel, new(-13.05f, 0.8f, -1), new(0.1f, 0.2f, 26)),
        new(Steel, new(-13.6f, 1.5f, 13.5f), new(2, 3, 3)),
        new(Hazard, new(-13.6f, 3.1f, 13.5f), new(2, 0.2f, 3)),
        // The crane's bridge across the hall on its end trucks, the hoist, its rope and hook block.
        new(Hazard, new(0, 5.75f, -4), new(29.2f, 0.5f, 0.8f)),
        new(Steel, new(-14.4f, 5.6f, -4), new(0.8f, 0.3f, 2)),
        new(Steel, new(14.4f, 5.6f, -4), new(0.8f, 0.3f, 2)),
        new(Steel, new(4, 5.3f, -4), new(1, 0.4f, 1)),
        new(Fence, new(4, 4.3f, -4), new(0.04f, 1.6f, 0.04f)),
        new(Steel, new(4, 3.35f, -4), new(0.3f, 0.3f, 0.2f)),
        // The crane's runway along both side walls.
        new(Steel, new(-14.6f, 5.2f, 0), new(0.4f, 0.5f, 34)),
        new(Steel, new(14.6f, 5.2f, 0), new(0.4f, 0.5f, 34)),
        // Walkway lines clear of the machines.
        new(Hazard, new(-11.5f, 0.01f, -1.5f), new(0.12f, 0.02f, 27)),
        new(Hazard, new(11.5f, 0.01f, -1.5f), new(0.12f, 0.02f, 27)),
    ],
        // Brick up to the sill line, concrete above it.
        Dressing.Band(Brick, 30, 34, 0, 2.4f),
        Dressing.Row(new(Steel, new(-14.15f, 0.35f, -13.9f), new(0.1f, 0.7f, 0.1f)), new(0, 0, 2.58f), 11),
        Dressing.Row(new(Steel, new(-13.05f, 0.35f, -13.9f), new(0.1f, 0.7f, 0.1f)), new(0, 0, 2.58f), 11),
        Dressing.Row(new(Crate, new(-13.6f, 1.19f, -12), new(0.7f, 0.6f, 0.7f)), new(0, 0, 3.5f), 7),
        // The corbels the runway rests on.
        Dressing.Row(new(Concrete, new(-14.7f, 4.7f, -14), new(0.6f, 0.5f, 0.6f)), new(0, 0, 7), 5),
        Dressing.Row(new(Concrete, new(14.7f, 4.7f, -14), new(0.6f, 0.5f, 0.6f)), new(0, 0, 7), 5),
        Press(-9), Press(-3));

    /// <summary>A press against the east wall: its bed, two columns, the crown with a stripe towards the hall.</summary>
    static Block[] Press(float z) =>
    [
        new(Steel, new(13.8f, 0.6f, z), new(1.8f, 1.2f, 2)),
        new(Steel, new(13.8f, 2.1f, z - 0.8f), new(0.4f, 1.8f, 0.3f)),
        new(Steel, new(13.8f, 2.1f, z + 0.8f), new(0.4f, 1.8f, 0.3f)),
        new(Steel, new(13.8f, 3.4f, z), new(1.8f, 0.8f, 2)),
        new(Hazard, new(12.88f, 3.4f, z), new(0.04f, 0.2f, 2)),
    ];

    /// <summary>The conveyor's rollers.</summary>
    static readonly Pipe[] Pipes = Dressing.PipeRow(new(new(-13.6f, 0.82f, -13.75f), 1, 'x', 0.06f), new(0, 0, 0.5f), 52);

    static readonly Lamp[] Lamps = [new(new(0, 6.7f, -8)), new(new(0, 6.7f, 6)), new(new(0, 6.7f, 15), 8f), new(new(-11, 6.5f, 2), 9f, 1.1f), new(new(11, 6.5f, -6), 9f, 1.1f)];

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
        Pipes = Pipes,
        Lamps = Lamps,
        Foes = Foes,
        Checkpoints = Checkpoints,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = [Halls.Text(6, 0, 0.5f)],
    };

    public static readonly Prefab Template = new("Level6", root => LevelParts.Build(root, Layout));
}
