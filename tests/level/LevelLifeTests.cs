using System.Numerics;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>The levels' ambient life, built from their tables: parked vehicles, traffic, civilians, birds.</summary>
public sealed class LevelLifeTests
{
    public static TheoryData<int> AllLevels() => [0, 1, 2, 3, 4, 5, 6, 7];

    static List<T> All<T>() where T : Component
    {
        var found = new List<T>();
        foreach (var o in FactoryRescue.Platform.Engine.Engine.Require().AllObjects())
            if (o.GetComponent<T>() is { } c) found.Add(c);
        return found;
    }

    static LevelLayout Layout(int level) => GamePlayScene.Levels[level].layout;

    /// <summary>The top of what the tables put under a point (solid or scenery), of what is not above it.</summary>
    static float FloorUnder(LevelLayout l, Vector3 p)
    {
        float top = float.NegativeInfinity;
        foreach (var b in l.Blocks.Concat(l.Scenery))
        {
            var d = Vector3.Transform(p - b.Centre, MathUtil.Euler(0f, -b.Yaw, 0f));
            float t = b.Centre.Y + b.Size.Y / 2f;
            if (MathF.Abs(d.X) <= b.Size.X / 2f && MathF.Abs(d.Z) <= b.Size.Z / 2f && t <= p.Y + 0.05f) top = MathF.Max(top, t);
        }
        Assert.True(top > float.NegativeInfinity, $"nothing under {p}");
        return top;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_row_of_the_life_tables_is_in_the_level_with_its_vehicles_on_the_ground(int level)
    {
        var l = Layout(level);
        using var host = Enter(level, GamePlayMode.Easy);
        host.Step(2);
        int cars = 0;
        foreach (var t in l.Traffic) cars += t.Cars;
        var parked = All<VehicleController>();
        var traffic = All<VehicleOnPath>();
        Assert.Equal(l.Vehicles.Length, parked.Count);
        Assert.Equal(cars, traffic.Count);
        Assert.Equal(l.Traffic.Length, SceneObject.FindAllWithTag(VehicleOnPath.TrafficTag).Length);
        Assert.Equal(l.Civilians.Length, All<CivillianController>().Count);
        Assert.Equal(l.Birds.Length, All<BirdCreation>().Count);
        // Parked where they stand, traffic at its start waypoint: wheels on the floor below, not above or under it.
        foreach (var v in parked) Assert.InRange(v.Transform.Position.Y - FloorUnder(l, v.Transform.Position), -0.02f, 0.02f);
        foreach (var v in traffic) Assert.InRange(v.Transform.Position.Y - FloorUnder(l, v.Transform.Position), -0.02f, 0.02f);
    }

    /// <summary>Where the player steps, within reach of civilian <c>who</c> of level 2 and of no one else's group.</summary>
    [Theory]
    [InlineData(0, -13f, -14f)]   // the visitors by their cars
    [InlineData(2, 1f, -7f)]      // the worker yelling at the gate
    [InlineData(3, -18f, 19f)]    // the workers on their break behind the van
    public void A_civilian_of_the_yard_runs_off_with_its_group_when_the_player_comes_near_and_the_rest_stay(int who, float x, float z)
    {
        var rows = Layout(1).Civilians;
        using var host = Enter(1, GamePlayMode.Easy);
        Play(host);
        foreach (var e in Enemies()) e.SetActive(false);
        var people = new CivillianController[rows.Length];
        for (int i = 0; i < rows.Length; i++) people[i] = SceneObject.Find("Civilian" + i)!.GetComponent<CivillianController>()!;
        host.RunFor(1);
        Assert.All(people, c => Assert.False(c.GetComponent<PathFollower>()!.Enabled));

        int boards = rows[who].Boards;
        var van = boards < 0 ? null : SceneObject.Find("Parked" + boards)!.GetComponent<VehicleController>()!;
        Teleport(host, new Vector3(x, 0, z));
        for (int frame = 0; frame < 240; frame++)
        {
            host.Step();
            if (van is null) continue;
            // On the way to a door, not through the vehicle: inside its hull only on the last step, into the seat.
            var hull = van.GetComponent<BoxCollider>()!.Size;
            for (int i = 0; i < rows.Length; i++)
            {
                var f = people[i].GetComponent<PathFollower>()!;
                if ((i != who && rows[i].With != who) || !f.IsMoving || f.TargetIndex > 1) continue;
                var local = van.Transform.InverseTransformPoint(people[i].Transform.Position);
                Assert.True(MathF.Abs(local.X) > hull.X / 2f + 0.2f || MathF.Abs(local.Z) > hull.Z / 2f + 0.2f, $"civilian {i} walks through the vehicle at {local}");
            }
        }
        for (int i = 0; i < rows.Length; i++)
        {
            bool going = i == who || rows[i].With == who;
            float moved = Vector3.Distance(people[i].Transform.Position, rows[i].Position);
            if (going) Assert.True(moved > 2f, $"civilian {i} moved only {moved:0.00} m");
            else Assert.True(moved < 0.01f && !people[i].GetComponent<PathFollower>()!.Enabled, $"civilian {i} set off too");
        }
        if (van is null) return;
        // A group that boards takes one seat each of that vehicle, whose doors open for them.
        var seats = new HashSet<WaypointPath>();
        for (int i = 0; i < rows.Length; i++)
        {
            if (i != who && rows[i].With != who) continue;
            var path = people[i].GetComponent<PathFollower>()!.Path!;
            Assert.Same(van.vehicleEneterencePaths, path.Transform.Parent);
            seats.Add(path);
        }
        Assert.Equal(seats.Count, van.ocupiedSeatList.Count(taken => taken));
        Assert.All(van.doors!, d => Assert.True(d.GetComponent<FactoryRescue.Platform.Animation.Animator>()!.Enabled));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_traffic_of_the_street_queues_at_its_lights_facing_along_its_lane_and_the_car_at_the_lights_goes_on(int lane)
    {
        var t = Layout(1).Traffic[lane];
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, t.Yaw, 0f));
        var stop = t.Origin + dir * t.StopAt;
        using var host = Enter(1, GamePlayMode.Easy);
        Play(host);
        var cars = All<VehicleOnPath>().Where(v => v.Object.Name.StartsWith(t.Name + "Car", StringComparison.Ordinal)).ToList();
        Assert.Equal(t.Cars, cars.Count);
        List<VehicleOnPath> Held() => cars.Where(v => v.isVehicleStopped && v.mPathFollower.IsPaused).ToList();
        Assert.True(host.RunUntil(() => Held().Count >= 3, 30), "the lane never queued");

        var held = Held().OrderByDescending(v => Vector3.Dot(v.Transform.Position - t.Origin, dir)).ToList();
        float along(VehicleOnPath v) => Vector3.Dot(v.Transform.Position - t.Origin, dir);
        foreach (var v in held)
        {
            var off = v.Transform.Position - (t.Origin + dir * along(v));
            Assert.True(off.Length() < 0.05f, $"{v.Object.Name} {off.Length():0.00} m off its lane");
            Assert.True(Vector3.Dot(v.Transform.Forward, dir) > 0.999f, $"{v.Object.Name} does not face along its lane");
        }
        // The first waits just short of the lights, each of the others just behind the one in front.
        float gap = t.StopAt - along(held[0]);
        Assert.InRange(gap, 2f, 5f);
        for (int i = 1; i < held.Count; i++) Assert.InRange(along(held[i - 1]) - along(held[i]), 4f, 8.5f);

        var first = held[0];
        Assert.True(host.RunUntil(() => along(first) < t.StopAt - 30f, 8), "the car at the lights never went on");
        Assert.True(Vector3.Distance(stop, first.Transform.Position) > 30f);
    }

    [Fact]
    public void Traffic_queued_from_the_start_meets_the_car_in_front_before_its_first_frame_without_a_fault()
    {
        // In the window the frame that copies the level in is long: physics steps run in it, before the cars' first frame.
        var host = FactoryRescue.Tests.Game.GameFixture.Start(null, [.. NoInterstitials]);
        using (host)
        {
            host.RunFor(2.6);
            GameContants.UnlockedLevel = GameContants.currentLevel = 1;
            GameContants.currentGPMOde = GamePlayMode.Easy;
            GameContants.currentScene = (int)SceneNames.GamePlay;
            Scenes.Load((int)SceneNames.Loading);
            host.FrameTime = 0.1;
            Assert.True(host.RunUntil(() => Scenes.Active?.Name == "GamePlay", 10));
            host.Step(5);
            Assert.False(host.Log.ContainsPart("Exception in VehicleOnPath"), string.Join(" | ", host.Log.Lines.Where(l => l.Contains("Exception", StringComparison.Ordinal)).Take(2)));
            // None held and driving at once: a stop before the first frame is undone as the lane spreads out.
            Assert.DoesNotContain(All<VehicleOnPath>(), v => v.isVehicleStopped != v.mPathFollower.IsPaused);
        }
    }
}
