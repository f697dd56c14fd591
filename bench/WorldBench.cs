/*
 * Builds a busy scene in code, runs it without a window until traffic, runners and lifts are under
 * way, and then measures the cost of one frame. The scene builder fills the lists of cars, shafts
 * and civilians that Run captured, so they are empty until LoadNow has built the scene. The phases
 * depend on their order: load, start the runners, let the queues form, start the lifts, measure. A
 * closing line counts what was still active, to show the load was really there.
 */
using System.Numerics;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Bench;

/// <summary>
/// The scripted world at full stretch, headless: 50 traffic vehicles queuing at traffic points on
/// five looping streets, 50 civilians (half of them running loops), 10 doors swinging open and
/// shut, and 2 elevators riding with the player in one.
/// </summary>
public static class WorldBench
{
    const int Streets = 5, CarsPerStreet = 10, Civilians = 50, Doors = 10;

    /// <summary>Opens and shuts its doors in turn, as players and elevators do.</summary>
    sealed class DoorCycler : Component
    {
        /// <summary>
        /// Must be filled before the first turn comes due, half a second in, because the index is
        /// taken modulo the array's length and an empty array would divide by zero.
        /// </summary>
        public DoorController[] doors = [];
        float next = 0.5f;
        int turn;

        protected override void OnUpdate()
        {
            next -= GameTime.Delta;
            if (next > 0f) return;
            // Adds to the remainder instead of resetting, so late frames do not stretch the
            // rhythm: a timer at -0.01 is set to 0.74. One door is handled per turn, so with ten
            // doors each comes round every 7.5 seconds.
            next += 0.75f;
            var d = doors[turn++ % doors.Length];
            if (d.isDoorOpen) d.CloseTheDoor(); else d.OpenTheDoor();
        }
    }

    public static FrameMeter.Result Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var cars = new List<VehicleOnPath>();
        var shafts = new List<ElevatorShaft>();
        var civilians = new List<CivillianController>();
        host.Engine.Scenes.Register(0, "WorldBench", () =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(20, -0.5f, 100);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 260);
            string[] paint = { "#c0392b", "#2e86c1", "#f1c40f", "#ecf0f1", "#27ae60" };
            for (int s = 0; s < Streets; s++)
            {
                // Streets lie 12 m apart, at x = -40, -28, -16, -4 and 8.
                float x = -40f + s * 12f;
                // Start waypoints 6 m apart, a far end the cars never reach: the traffic point sends them back first.
                var pts = new List<Vector3>();
                for (int k = 0; k < CarsPerStreet; k++) pts.Add(new Vector3(0, 0, k * 6f));
                pts.Add(new Vector3(0, 0, 230f));
                var street = WaypointPath.Create("Street" + s, new Vector3(x, 0, 0), null, pts.ToArray());
                WorldProps.TrafficPoint("TrafficPoint" + s, null, new Vector3(x, 0, 170f), 0f);
                // The last argument counts down from 9 to 0 as k goes up, giving each car on a
                // street a different one of the ten start waypoints; the one for car 0 is the
                // foremost, at z = 54. The colour index is shifted by the street number, so
                // neighbouring streets do not repeat the same sequence.
                for (int k = 0; k < CarsPerStreet; k++)
                    cars.Add(VehicleBuilder.Traffic($"Car{s}.{k}", (VehicleKind)(k % 4), Color.FromHex(paint[(s + k) % paint.Length]), null, street, CarsPerStreet - 1 - k));
            }
            var shirt = new Material(new Color(0.3f, 0.5f, 0.8f));
            for (int i = 0; i < Civilians; i++)
            {
                // Rows of ten, 4 m apart across and 6 m between rows: number 23 stands at x = 42,
                // z = 12.
                var at = new Vector3(30f + (i % 10) * 4f, 0, (i / 10) * 6f);
                bool runner = i % 2 == 0;
                // Even numbers get a small square loop of their own, odd ones no path. The null
                // path is what later tells the two groups apart when the runners are started.
                var loop = runner ? WaypointPath.Create("Loop" + i, at, null, new Vector3(3, 0, 0), new Vector3(3, 0, 3), new Vector3(0, 0, 3), Vector3.Zero) : null;
                var c = WorldProps.Civilian("Civilian" + i, null, at, 0f, shirt, loop, loop: PathLoopType.Loop);
                // Only odd numbers can match these two tests, so the 25 who stand still divide
                // into 13 talking and 12 yelling, and runners do neither.
                c.isTalking01 = i % 4 == 1;
                c.isYelling = i % 4 == 3;
                civilians.Add(c);
            }
            var doors = new DoorController[Doors];
            for (int i = 0; i < Doors; i++) doors[i] = WorldProps.SwingDoor("Door" + i, null, new Vector3(-60f, 0, i * 4f), 90f, 1.2f, -95f);
            new SceneObject("DoorCycler").AddComponent<DoorCycler>().doors = doors;
            var building = new SceneObject("Building");
            for (int i = 0; i < 2; i++) shafts.Add(WorldProps.Elevator(building.Transform, new Vector3(80f + i * 10f, 0, 0)));
            var player = new SceneObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(70f, 0.02f, -6f);
            CharacterBody.Build(player, CharacterBody.PlayerColor);
            player.AddComponent<ThirdPersonController>();
        });
        // The lists are read from here on, so the scene has to be built by this call and not on a
        // later frame.
        host.Engine.Scenes.LoadNow(0);
        // The runners set off, the traffic fills its queues.
        foreach (var c in civilians)
            if (c.GetComponent<PathFollower>()!.Path is not null) { c.GetComponent<PathFollower>()!.Enabled = true; c.charRun(); }
        // Long enough before measuring for the cars to bunch up at the traffic points; measured
        // earlier, the frames would show vehicles driving freely.
        host.Step(1800);
        // Both elevators set off, the player riding in the second; the rides outlast the measurement.
        foreach (var s in shafts) s.Up.MoveToTarget();
        // Gets the lifts past their start, so the measured frames contain the ride itself.
        host.Step(150);
        var result = FrameMeter.Measure($"world: {cars.Count} cars, {Civilians} civilians, {Doors} doors, {shafts.Count} lifts", () => host.Step(), warmup: 60, steps: 600);

        // Counted after the measurement, so this walk over the lists adds nothing to the timed
        // frames.
        int stopped = 0, pending = 0;
        foreach (var c in cars) { if (c.isVehicleStopped) stopped++; pending += c.PendingRestarts; }
        int running = 0;
        foreach (var c in civilians) if (c.GetComponent<PathFollower>()!.IsMoving) running++;
        Console.WriteLine($"{"world: state after the run",-44} {stopped} of {cars.Count} cars held, {pending} restarts pending, {running} civilians running, lifts at y {shafts[0].Up.Transform.Position.Y:0.0} and {shafts[1].Up.Transform.Position.Y:0.0}");
        return result;
    }
}
