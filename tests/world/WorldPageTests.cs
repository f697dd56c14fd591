/*
 * Plays the development world page headless through an elevator round trip, a traffic queue and a
 * group boarding a van. Page builds the scene and steps once; the tests then fetch objects by name
 * with Find, place the player by writing its position, let game time run and read where things
 * ended up. Positions and waiting times follow the page's layout and speeds, so a change there can
 * need new numbers here.
 */
using System.Numerics;
using FactoryRescue.DevPages;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;

namespace FactoryRescue.Tests.World;

/// <summary>The world page as it runs in the window: its wiring, headless.</summary>
public sealed class WorldPageTests
{
    static HeadlessHost Page()
    {
        var host = WorldFixture.Host(WorldPage.Build);
        host.Step();
        return host;
    }

    /// <summary>
    /// A missing object and a missing component both throw with the name, so a renamed object is
    /// reported at the lookup.
    /// </summary>
    static T Find<T>(string name) where T : class =>
        SceneObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public void The_player_rides_up_steps_out_and_rides_back_down_to_the_street()
    {
        using var host = Page();
        var player = SceneObject.FindWithTag("Player")!.Transform;
        var tower = SceneObject.Find("Tower")!.Transform;
        var up = Find<ElevatorController>("Tower/ElevatorShaft/ElevatorRig/ElevatorCar");
        var down = Find<ElevatorController>("Tower/ElevatorShaft/ElevatorRig");
        // Two parents up from the car: first the rig, which holds the downward controller, then
        // the shaft.
        var shaft = up.Transform.Parent!.Parent!;

        // Positions are given in the shaft's own space, so they hold wherever the tower stands.
        player.Position = shaft.TransformPoint(new Vector3(0, 0.02f, 0.2f));
        host.RunFor(18);
        // The player's parent tells the stage of the trip: the shaft after the ride up, the rig on
        // the way down, the tower once released.
        Assert.Same(shaft, player.Parent);
        Assert.Equal(4f, player.Position.Y, 0.1f);
        // Out onto the landing: the way down is armed. Back into the car: down it goes.
        player.Position = shaft.TransformPoint(new Vector3(0, 4.02f, -4.4f));
        host.RunFor(0.5);
        player.Position = shaft.TransformPoint(new Vector3(0, 4.02f, 0.2f));
        host.RunFor(1);
        Assert.Same(down.Transform, player.Parent);
        // The upper doors shut behind the player; the ground ones are still shut from the way up.
        Assert.Equal("0,1,4,5", string.Join(",", Enumerable.Range(0, 6).Where(i => down.doorControllers[i].isDoorClose)));
        host.RunFor(17);
        Assert.Same(tower, player.Parent);
        Assert.Equal(0f, player.Position.Y, 0.1f);
        // Doors 0 and 1 are the ground pair, listed as shut above, so arriving must have opened
        // them.
        Assert.True(down.doorControllers[0].isDoorOpen && down.doorControllers[1].isDoorOpen);
    }

    [Fact]
    public void Northbound_traffic_queues_at_its_traffic_point_and_the_front_car_goes_back_to_the_start()
    {
        using var host = Page();
        var cars = Enumerable.Range(0, 5).Select(k => Find<VehicleOnPath>("NorthCar" + k)).ToList();
        Assert.True(host.RunUntil(() => cars.Count(c => c.isVehicleStopped) >= 3, 30), "no queue formed");
        // These cars drive toward +Z, so the highest Z is the front of the queue.
        var queue = cars.Where(c => c.isVehicleStopped).OrderByDescending(c => c.Transform.Position.Z).ToList();
        // Nose to tail, a little apart, the first one at the stop line.
        Assert.InRange(queue[0].Transform.Position.Z, 29f, 33f);
        for (int i = 1; i < queue.Count; i++)
            Assert.InRange(queue[i - 1].Transform.Position.Z - queue[i].Transform.Position.Z, 4f, 8f);
        var front = queue[0];
        // From a stop near Z 31, a forward-driving car gets below 0 this soon only by being put
        // back.
        Assert.True(host.RunUntil(() => front.Transform.Position.Z < 0f, 6), "the front car never went back");
        Assert.False(front.mPathFollower.IsPaused);
    }

    [Fact]
    public void The_chatting_group_runs_to_three_different_seats_of_the_van()
    {
        using var host = Page();
        var van = Find<VehicleController>("ParkedVan");
        var riders = new[] { "Talker1", "Talker2", "Yeller" }.Select(n => Find<PathFollower>(n)).ToArray();
        var player = SceneObject.FindWithTag("Player")!.Transform;
        // Moving the player here is the test's only action; the riders must start by themselves.
        player.Position = new Vector3(14.5f, 0.02f, 17f);
        host.RunFor(1);
        Assert.All(riders, r => Assert.True(r.Enabled));
        Assert.Equal(3, riders.Select(r => r.Path).Distinct().Count());
        // The shared parent shows that the paths are this van's own entrance paths.
        Assert.All(riders, r => Assert.Same(van.vehicleEneterencePaths, r.Path!.Transform.Parent));
        Assert.Equal(3, van.ocupiedSeatList.Count(t => t));
        host.RunFor(5);
        // Each ends in its seat, ducked down.
        Assert.All(riders, r => Assert.Equal(r.Path!.GetPosition(r.Path.Count - 1), r.Transform.Position));
        Assert.All(riders, r => Assert.True(r.GetComponent<CivilianBody>()!.IsHiding));
        // The page's wiring runs clean: no warnings on the way.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
