/*
 * Drives one car along a waypoint street and checks how it stops, waits and starts again. Street
 * builds the host, runs one frame and returns the car; Blocker puts obstacles in its way and
 * UntilDriving measures how long it stays paused. Two states matter and change at different times:
 * isVehicleStopped, which drops as soon as the way is clear, and the follower's pause, which lasts
 * 5 to 15 s longer. A traffic point works differently: after five seconds it sends the car back to
 * its start waypoint with no further wait. The seed passed to the host varies the random wait.
 */
using System.Numerics;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.World;

public sealed class TrafficTests
{
    /// <summary>A straight looping street along +Z, waypoints 10 m apart, one car at waypoint <paramref name="start"/>.</summary>
    static HeadlessHost Street(out VehicleOnPath car, int start = 1, int seed = 12345, int points = 11, Vector3? trafficPoint = null)
    {
        VehicleOnPath c = null!;
        var host = WorldFixture.Host(() =>
        {
            // Point i lies at Z = 10 * i, so the default 11 points reach from 0 to 100 and the
            // default start index 1 is at Z 10.
            var pts = Enumerable.Range(0, points).Select(i => new Vector3(0, 0, i * 10f)).ToArray();
            var path = WaypointPath.Create("Street", Vector3.Zero, null, pts);
            c = VehicleBuilder.Traffic("Car", VehicleKind.Sedan, Color.White, null, path, start);
            if (trafficPoint is { } at) WorldProps.TrafficPoint("TrafficPoint", null, at, 0f);
        }, seed);
        host.Step();
        car = c;
        return host;
    }

    /// <summary>
    /// The box is 1.6 long, so its back is 0.8 nearer the car than z: 39.2 for a blocker at 40. The
    /// default tag makes it count as a vehicle.
    /// </summary>
    static SceneObject Blocker(float z, string tag = VehicleOnPath.VehicleTag) =>
        WorldFixture.Mover("Blocker" + z, tag, new Vector3(0, 1f, z), new Vector3(1.6f, 1.4f, 1.6f));

    static bool WheelsTurning(VehicleOnPath car) => car.wheels.All(w => w.Object.GetComponent<Animator>()!.Enabled);

    /// <summary>Runs until the car drives again, or for <paramref name="limit"/> seconds; returns the seconds waited.</summary>
    static double UntilDriving(HeadlessHost host, VehicleOnPath car, double limit)
    {
        double t0 = host.Engine.Time.Time;
        host.RunUntil(() => !car.mPathFollower.IsPaused, limit + 0.1);
        return host.Engine.Time.Time - t0;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_car_stops_at_once_behind_a_vehicle_and_drives_on_5_to_15_seconds_after_it_leaves(int seed)
    {
        using var host = Street(out var car, seed: seed);
        // Placed on its start waypoint, then one frame's drive on from there.
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, 10), car.Transform.Position), 0f, VehicleOnPath.PathSpeed / 60f + 1e-3f);
        Assert.Equal(VehicleOnPath.PathSpeed, car.mPathFollower.Speed);
        var blocker = Blocker(40f);
        Assert.True(host.RunUntil(() => car.isVehicleStopped, 5), "the car never stopped");
        // Stopped where the sensor met the blocker's back: just ahead of the bumper.
        float gap = 39.2f - (car.Transform.Position.Z + 2.2f);
        Assert.InRange(gap, 0.1f, 1.7f);
        Assert.True(car.mPathFollower.IsPaused);
        Assert.False(WheelsTurning(car));
        var held = car.Transform.Position;
        var wheelPose = car.wheels[0].LocalRotation;
        // 20 s is longer than the longest restart wait, so a restart started while the blocker is
        // still there would show up as movement.
        host.RunFor(20);
        Assert.Equal(held, car.Transform.Position);
        Assert.Equal(wheelPose, car.wheels[0].LocalRotation);

        // Moves the blocker 30 m to the side, out of the sensor. The stopped flag drops within
        // three frames, while the pause goes on.
        blocker.Transform.Position = new Vector3(30, 1, 40);
        host.Step(3);
        Assert.False(car.isVehicleStopped);
        Assert.True(car.mPathFollower.IsPaused, "it waits before driving on");
        double waited = UntilDriving(host, car, 16);
        // Three frames, 3 / 60 = 0.05 s, have already passed when the timing begins, so the
        // measured wait can be that much shorter than the minimum.
        Assert.InRange(waited, VehicleOnPath.RestartMinSeconds - 0.05, VehicleOnPath.RestartMaxSeconds + 0.05);
        Assert.True(WheelsTurning(car));
        host.RunFor(0.5);
        Assert.True(car.Transform.Position.Z > held.Z + 5f);
        Assert.NotEqual(wheelPose, car.wheels[0].LocalRotation);
    }

    [Fact]
    public void The_restart_waits_are_spread_over_the_window()
    {
        var waits = new List<double>();
        // Every seed gets its own host and street, so the waits differ only through the seed.
        // Their spread must exceed 2 s of the 10 s window.
        for (int seed = 1; seed <= 6; seed++)
        {
            using var host = Street(out var car, seed: seed);
            var blocker = Blocker(40f);
            host.RunUntil(() => car.isVehicleStopped, 5);
            blocker.Transform.Position = new Vector3(30, 1, 40);
            host.Step();
            waits.Add(UntilDriving(host, car, 16));
        }
        Assert.All(waits, w => Assert.InRange(w, 4.95, 15.05));
        Assert.True(waits.Max() - waits.Min() > 2, string.Join(", ", waits));
    }

    [Fact]
    public void A_car_stopped_again_before_its_restart_stays_stopped()
    {
        using var host = Street(out var car);
        var blocker = Blocker(40f);
        host.RunUntil(() => car.isVehicleStopped, 5);
        blocker.Transform.Position = new Vector3(30, 1, 40);
        host.Step(2);
        Assert.Equal(1, car.PendingRestarts);
        // Centred 3.5 ahead, the blocker's back is 2.7 ahead of the car, half a metre in front of
        // the bumper and so inside the sensor again.
        blocker.Transform.Position = new Vector3(0, 1, car.Transform.Position.Z + 3.5f);
        host.Step(2);
        Assert.True(car.isVehicleStopped);
        var held = car.Transform.Position;
        host.RunFor(20);
        // The pending restart has run out by now, but it found the car stopped again and left it
        // paused.
        Assert.Equal(0, car.PendingRestarts);
        Assert.True(car.mPathFollower.IsPaused);
        Assert.Equal(held, car.Transform.Position);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Untagged")]
    public void Anything_else_standing_in_the_sensor_of_a_held_car_lets_it_drive_on_5_to_15_seconds_later(string tag)
    {
        using var host = Street(out var car);
        Blocker(40f);
        Assert.True(host.RunUntil(() => car.isVehicleStopped, 5));
        host.RunFor(1);
        var walker = WorldFixture.Mover("Walker", tag, new Vector3(-1.5f, 1, 0), new Vector3(0.5f, 1.6f, 0.5f));
        host.Step();
        // The blocker at 40 is still in place. Someone who isn't a vehicle entering the sensor is
        // enough to clear the stopped flag and begin the wait.
        walker.Transform.Position = new Vector3(0, 1, car.Transform.Position.Z + 3f);
        host.Step(3);
        Assert.False(car.isVehicleStopped);
        Assert.True(car.mPathFollower.IsPaused, "it waits before driving on");
        double waited = UntilDriving(host, car, 16);
        Assert.InRange(waited, VehicleOnPath.RestartMinSeconds - 0.05, VehicleOnPath.RestartMaxSeconds + 0.05);
        Assert.True(WheelsTurning(car));
    }

    [Fact]
    public void A_second_vehicle_entering_the_sensor_of_a_stopped_car_changes_nothing()
    {
        using var host = Street(out var car);
        Blocker(40f);
        host.RunUntil(() => car.isVehicleStopped, 5);
        host.RunFor(1);
        var second = Blocker(-20f);
        host.Step();
        second.Transform.Position = new Vector3(1.2f, 1, car.Transform.Position.Z + 3f);
        host.RunFor(2);
        Assert.True(car.isVehicleStopped);
        // No restart is queued and stayTime stays 0, so a second vehicle neither releases the car
        // nor starts the traffic point's count.
        Assert.Equal(0, car.PendingRestarts);
        Assert.Equal(0f, car.stayTime);
        Assert.True(car.mPathFollower.IsPaused);
    }

    [Fact]
    public void Five_seconds_at_a_traffic_point_sends_the_car_back_to_its_start_to_drive_on()
    {
        using var host = Street(out var car, trafficPoint: new Vector3(0, 0, 60));
        Assert.True(host.RunUntil(() => car.isVehicleStopped, 5));
        var held = car.Transform.Position;
        Assert.InRange(held.Z, 55f, 58f);
        // stayTime counts up while the car is held. At 4.9 s it is still short of five, and the
        // 0.2 s below takes it past.
        host.RunFor(4.9);
        Assert.Equal(held, car.Transform.Position);
        Assert.InRange(car.stayTime, 4.8f, 5f);
        host.RunFor(0.2);
        Assert.False(car.isVehicleStopped);
        // Unlike a car released by a leaving vehicle, this one is not paused any more: it drives
        // on at once.
        Assert.False(car.mPathFollower.IsPaused);
        Assert.True(WheelsTurning(car));
        // Back at the start waypoint this frame or just past it, driving again.
        Assert.InRange(car.Transform.Position.Z, 10f, 13f);
        host.RunFor(1);
        Assert.InRange(car.Transform.Position.Z, 24f, 29f);
        // And round it goes: the traffic point holds it again.
        Assert.True(host.RunUntil(() => car.isVehicleStopped, 5));
        Assert.Equal(held.Z, car.Transform.Position.Z, 0.5f);
    }

    [Fact]
    public void After_the_jump_back_the_car_follows_its_path_from_the_start_instead_of_cutting_across()
    {
        // A street that turns: north 40 m, then east; the traffic point is past the corner.
        VehicleOnPath car = null!;
        using var host = WorldFixture.Host(() =>
        {
            var path = WaypointPath.Create("Corner", Vector3.Zero, null,
                [new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(40, 0, 40), new Vector3(80, 0, 40)]);
            car = VehicleBuilder.Traffic("Car", VehicleKind.Sedan, Color.White, null, path, 0);
            WorldProps.TrafficPoint("TrafficPoint", null, new Vector3(30, 0, 40), 90f);
        });
        host.Step();
        Assert.True(host.RunUntil(() => car.isVehicleStopped, 10));
        Assert.InRange(car.Transform.Position.X, 20f, 30f);
        // The 6 s limit covers the five-second hold with a little to spare.
        Assert.True(host.RunUntil(() => !car.isVehicleStopped, 6));

        // One second on from the start waypoint: up the first leg, not off towards the far side of the corner.
        host.RunFor(1);
        var at = car.Transform.Position;
        // X stays 0 on the first leg. Had the follower kept its old target past the corner, the
        // car would head there diagonally and X would grow.
        Assert.Equal(0f, at.X, 0.01f);
        Assert.InRange(at.Z, 10f, 17f);
    }

    [Fact]
    public void A_car_held_by_a_vehicle_never_jumps_back()
    {
        using var host = Street(out var car);
        Blocker(40f);
        host.RunUntil(() => car.isVehicleStopped, 5);
        var held = car.Transform.Position;
        // Far beyond both the five-second hold and the 15 s restart limit, so neither may apply
        // while the vehicle stays.
        host.RunFor(30);
        Assert.Equal(held, car.Transform.Position);
        Assert.Equal(0f, car.stayTime);
    }

    /// <summary>
    /// Three points lie at Z 0, 10 and 20, so index 2 is the last one, and 3 and 99 must be brought
    /// down to it.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 20f)]
    [InlineData(3, 20f)]
    [InlineData(99, 20f)]
    public void A_start_index_past_the_path_places_the_car_on_its_last_waypoint(int start, float z)
    {
        using var host = Street(out var car, start: start, points: 3);
        // Placed there, then one frame's drive on.
        Assert.InRange(MathF.Abs(car.Transform.Position.Z - z), 0f, VehicleOnPath.PathSpeed / 60f + 1e-3f);
        Assert.Same(car.GetComponent<PathFollower>(), car.mPathFollower);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_restart_routine_started_from_outside_drives_on_unless_the_car_is_stopped(bool stoppedAgain)
    {
        using var host = Street(out var car);
        var blocker = Blocker(40f);
        host.RunUntil(() => car.isVehicleStopped, 5);
        blocker.SetActive(false);
        // The blocker leaves with its exit; then scene data marks the car and starts the routine itself.
        host.Step();
        // Set before the routine starts, so the flag is what decides the outcome when the wait
        // ends.
        car.isVehicleStopped = stoppedAgain;
        car.StartRoutine(car.VehicleStartAgain());
        double waited = UntilDriving(host, car, 16);
        // Here the helper serves only to let about 16 s pass, more than the longest wait, after
        // which the car must still be paused.
        if (stoppedAgain) Assert.True(car.mPathFollower.IsPaused);
        else Assert.InRange(waited, 4.95, 15.05);
    }
}
