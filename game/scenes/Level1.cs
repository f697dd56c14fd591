using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Game.World;
using static FactoryRescue.Game.SceneData.Surface;
using static FactoryRescue.Game.SceneData.CivilianPose;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Level 2: the factory's main gate and yard. Two enemies stand behind the gate; cars are parked
/// in the forecourt and the yard, traffic queues on the street outside, workers and visitors run
/// off as the player comes, birds wheel overhead.
/// </summary>
public static class Level1
{
    public static readonly Vector3 Start = new(0, 0, -16);
    public const float StartYaw = 0f;

    static readonly Block[] Place =
    [
        new(Asphalt, new(0, -0.5f, 2), new(48, 1, 52)),
        // The fence: a concrete base with the open gate in the middle.
        new(Concrete, new(-13.5f, 0.4f, 0), new(21, 0.8f, 0.4f)),
        new(Concrete, new(13.5f, 0.4f, 0), new(21, 0.8f, 0.4f)),
        new(Fence, new(-13.5f, 2.3f, 0), new(21, 0.1f, 0.1f)),
        new(Fence, new(13.5f, 2.3f, 0), new(21, 0.1f, 0.1f)),
        new(Fence, new(-13.5f, 1.5f, 0), new(21, 0.06f, 0.06f)),
        new(Fence, new(13.5f, 1.5f, 0), new(21, 0.06f, 0.06f)),
        // Gate posts and the two leaves swung open into the yard.
        new(Brick, new(-3, 1.5f, 0), new(1, 3, 1)),
        new(Brick, new(3, 1.5f, 0), new(1, 3, 1)),
        new(Steel, new(-3.4f, 1.2f, 1.6f), new(0.1f, 2.2f, 2.8f)),
        new(Steel, new(3.4f, 1.2f, 1.6f), new(0.1f, 2.2f, 2.8f)),
        // The factory hall at the back of the yard: its loading bay behind the door, the windows
        // high on its front, the stripe before the door. Then the guard hut.
        new(Concrete, new(-10, 5, 24), new(14, 10, 8)),
        new(Concrete, new(10, 5, 24), new(14, 10, 8)),
        new(Concrete, new(0, 7.5f, 24), new(6, 5, 8)),
        new(Concrete, new(0, 2.5f, 26), new(6, 5, 4)),
        new(Steel, new(-10, 7, 19.95f), new(10, 1.2f, 0.1f)),
        new(Steel, new(10, 7, 19.95f), new(10, 1.2f, 0.1f)),
        new(Hazard, new(0, 0.01f, 19.2f), new(6, 0.02f, 0.5f)),
        // The lifted barrier arm beside the gate.
        new(Hazard, new(-3.8f, 2.6f, -0.6f), new(0.15f, 3.2f, 0.15f)),
        new(Brick, new(-12, 1.5f, 8), new(4, 3, 3)),
        // Crates and a parked trailer for cover.
        new(Crate, new(-5, 0.6f, 8), new(1.2f, 1.2f, 1.2f)),
        new(Crate, new(-6.3f, 0.6f, 8.4f), new(1.2f, 1.2f, 1.2f), 25),
        new(Crate, new(6, 0.6f, 5), new(1.2f, 1.2f, 1.2f)),
        new(Steel, new(10, 1.2f, 12), new(2.6f, 2.4f, 7)),
        new(Crate, new(-2, 0.6f, -8), new(1.6f, 1.2f, 1.2f)),
        // The outer wall of the site; on the street side a low wall with railings and piers, to see the traffic over.
        new(Brick, new(-24.5f, 1.5f, 2), new(1, 3, 52)),
        new(Brick, new(24.5f, 1.5f, 2), new(1, 3, 52)),
        new(Brick, new(0, 1.5f, 28.5f), new(48, 3, 1)),
        new(Brick, new(0, 0.5f, -24.5f), new(48, 1, 1)),
        new(Fence, new(0, 2.2f, -24.5f), new(48, 0.1f, 0.1f)),
        new(Fence, new(0, 1.6f, -24.5f), new(48, 0.06f, 0.06f)),
        .. Dressing.Row(new(Brick, new(-16, 1.3f, -24.5f), new(0.8f, 2.6f, 1.1f)), new(8, 0, 0), 2),
        .. Dressing.Row(new(Brick, new(8, 1.3f, -24.5f), new(0.8f, 2.6f, 1.1f)), new(8, 0, 0), 2),
        // Bays painted in the visitors' car park by the west wall.
        .. Dressing.Row(new(Concrete, new(-20.6f, 0.01f, -22.3f), new(5, 0.02f, 0.12f)), new(0, 0, 4.5f), 4),
    ];

    /// <summary>Beyond the street wall, out of reach: drawn, not solid.</summary>
    static readonly Block[] Street =
    [
        // The street, its pavements and centre line, the heads of the lights where each way queues,
        // and the houses across it, some windows lit.
        new(Asphalt, new(0, -0.5f, -31), new(260, 1, 12)),
        new(Concrete, new(0, 0.06f, -25.9f), new(260, 0.12f, 1.8f)),
        new(Concrete, new(0, 0.06f, -37.1f), new(260, 0.12f, 3.8f)),
        new(Hazard, new(0, 0.01f, -31), new(260, 0.02f, 0.15f)),
        new(Steel, new(12, 3.4f, -35.8f), new(0.35f, 0.9f, 0.35f)),
        new(Steel, new(-12, 3.4f, -26.2f), new(0.35f, 0.9f, 0.35f)),
        new(Brick, new(-50, 4, -43.5f), new(22, 8, 10)),
        new(Concrete, new(-27, 6, -43.5f), new(20, 12, 10)),
        new(Brick, new(-6, 3.5f, -43.5f), new(18, 7, 10)),
        new(Concrete, new(14, 5, -43.5f), new(18, 10, 10)),
        new(Brick, new(34, 4.5f, -43.5f), new(18, 9, 10)),
        new(Concrete, new(56, 3.5f, -43.5f), new(22, 7, 10)),
        new(Surface.Lamp, new(-27, 8, -38.45f), new(14, 0.9f, 0.1f)),
        new(Surface.Lamp, new(-6, 4.6f, -38.45f), new(5, 0.9f, 0.1f)),
        new(Surface.Lamp, new(14, 6.5f, -38.45f), new(12, 0.9f, 0.1f)),
        new(Steel, new(-50, 5, -38.45f), new(16, 1, 0.1f)),
        new(Steel, new(34, 6, -38.45f), new(12, 1, 0.1f)),
    ];

    /// <summary>The fence's bars, a metre apart on both sides of the gate.</summary>
    static readonly Pipe[] Bars = [.. Enumerable.Range(0, 20).SelectMany(i => new Pipe[] { new(new(-23.5f + i, 1.6f, 0), 1.6f, 'y', 0.03f), new(new(4.5f + i, 1.6f, 0), 1.6f, 'y', 0.03f) })];

    /// <summary>The railing's bars on the street wall, a metre apart.</summary>
    static readonly Pipe[] Railing = [.. Enumerable.Range(0, 48).Select(i => new Pipe(new(-23.5f + i, 1.6f, -24.5f), 1.2f, 'y', 0.03f))];

    static readonly Pipe[] Posts =
    [
        // The traffic lights' poles.
        new(new(12, 1.5f, -35.8f), 3, 'y', 0.08f), new(new(-12, 1.5f, -26.2f), 3, 'y', 0.08f),
        // The yard's lamp posts.
        new(new(-8, 2.25f, 2), 4.5f, 'y', 0.1f), new(new(8, 2.25f, 2), 4.5f, 'y', 0.1f), new(new(-6, 2.25f, -12), 4.5f, 'y', 0.1f),
        new(new(-20, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(-14, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(-8, 1.2f, 0), 2.4f, 'y', 0.06f),
        new(new(8, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(14, 1.2f, 0), 2.4f, 'y', 0.06f), new(new(20, 1.2f, 0), 2.4f, 'y', 0.06f),
        new(new(0, 9.5f, 19.5f), 30, 'x', 0.3f),
    ];

    static readonly Lamp[] Lamps = [new(new(-8, 4.5f, 2), 14f), new(new(8, 4.5f, 2), 14f), new(new(0, 5, 14), 16f), new(new(-6, 4.5f, -12), 12f), new(new(0, 4.6f, 22), 6f)];

    /// <summary>The hall's door: it opens onto the loading bay as the player walks up.</summary>
    static readonly Door[] Doors = [new("HallDoor", new(0, 0, 20), 6, 5)];

    /// <summary>The two behind the gate.</summary>
    static readonly Foe[] Foes = [new(new(-3, 0, 7), 180) { Pistol = true }, new(new(4, 0, 9), 190, 100, new(4, 0, 9), new(8, 0, 6))];

    /// <summary>Visitors' cars nose to the west wall, a pickup by the east wall, the works van beside the hall.</summary>
    static readonly ParkedVehicle[] Vehicles =
    [
        new(VehicleKind.Sedan, "#c0392b", new(-20.6f, 0, -20), -90),
        new(VehicleKind.Hatchback, "#2e86c1", new(-20.8f, 0, -15.5f), -90),
        new(VehicleKind.Sedan, "#bdc3c7", new(-20.6f, 0, -11), -90),
        new(VehicleKind.Pickup, "#d35400", new(20.4f, 0, -12), 180),
        new(VehicleKind.Van, "#ecf0f1", new(-20.5f, 0, 15.5f), 180),
    ];

    /// <summary>The street past the site, right-hand traffic: each way queues at its
    /// lights by the frontage; the car at the lights, after its wait, comes again from the fog a hundred metres off.</summary>
    static readonly TrafficLane[] Traffic =
    [
        new("Eastbound", new(-128, 0, -33), 90, 4, StopAt: 140, Length: 260),
        new("Westbound", new(128, 0, -29), -90, 4, StopAt: 140, Length: 260),
    ];

    /// <summary>
    /// Two visitors chatting by their cars, who run for the corner by the fence; a worker yelling
    /// at the gate, who takes cover behind the pickup; three workers on their break behind the van,
    /// who pile into it.
    /// </summary>
    static readonly Civilian[] Civilians =
    [
        new(Talking01, new(-16.6f, 0, -13.2f), 56, 5f, new(-15, 0, -8), new(-19, 0, -3), new(-22.6f, 0, -1.6f)),
        new(Talking02, new(-15.4f, 0, -12.4f), 236, 0.3f, new(-14, 0, -8), new(-18, 0, -2.5f), new(-21.4f, 0, -1.4f)) { With = 0 },
        new(Yelling, new(4, 0, -5.5f), -36, 5f, new(10, 0, -6.5f), new(17, 0, -8), new(18.3f, 0, -11.2f)),
        new(Talking01, new(-21f, 0, 22.5f), 150, 7f) { Boards = 4 },
        new(Idle, new(-20f, 0, 22.8f), -150, 0.3f) { With = 3 },
        new(Terrified, new(-20.5f, 0, 23.7f), 180, 0.3f) { With = 3 },
    ];

    static readonly Flock[] Birds = [new(new(-4, 14, 14)), new(new(12, 12, -32))];

    /// <summary>From across the street over the forecourt, into the yard to the two, back over the queue at the lights, down behind the player.</summary>
    static readonly Shot[] CutScene =
    [
        new(0f, new(-12, 5.5f, -38), new(0, 1.5f, -6)),
        new(5f, new(-6, 5, -4), new(0, 1, 8)),
        new(9f, new(2, 3, 3), new(0, 1, 9)),
        new(12.5f, new(0, 4.5f, -19), new(-2, 1, -31)),
        new(15f, new(0, 2.6f, -19.5f), new(0, 1.2f, -12)),
    ];

    static readonly Narration[] Texts = [Halls.Text(1, 0, 0.5f)];

    /// <summary>The guard hut's window, crates by the gate, barrels along the trailer.</summary>
    static readonly Breakable[] Props =
    [
        Loose.Pane(new(-12, 0, 6.4f)),
        Loose.Crate(new(5.5f, 0, -3)), Loose.Crate(new(6.7f, 0, -3.3f), 15), Loose.Crate(new(-6, 0, -2.5f), 30),
        Loose.Barrel(new(8.3f, 0, 9.5f)), Loose.Barrel(new(8.4f, 0, 10.3f)), Loose.Barrel(new(8.3f, 0, 14.6f)),
        Loose.Crate(new(-9, 0, 14), 5), Loose.Crate(new(-10.2f, 0, 14.4f), 40), Loose.Barrel(new(16, 0, 18)),
    ];

    public static readonly LevelLayout Layout = new()
    {
        Name = "Level1",
        Sky = new Color(0.85f, 0.58f, 0.42f),
        Ambient = new Color(0.45f, 0.40f, 0.42f),
        FogEnd = 110f,
        Blocks = Place,
        Scenery = Street,
        Breakables = Props,
        Pipes = [.. Posts, .. Bars, .. Railing],
        Doors = Doors,
        Lamps = Lamps,
        Foes = Foes,
        Vehicles = Vehicles,
        Traffic = Traffic,
        Civilians = Civilians,
        Birds = Birds,
        Bounds = Halls.Underneath,
        CutScene = CutScene,
        Texts = Texts,
    };

    public static readonly Prefab Template = new("Level1", root => LevelParts.Build(root, Layout));
}
