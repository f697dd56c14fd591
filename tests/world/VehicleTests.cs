/*
 * Checks how a parked vehicle hands out seats, animates its doors and picks its body texture, by
 * building one in a headless host and reading its public state. The seat and door tests get theirs
 * from Parked, which builds the scene and steps once; the texture test builds its own because it
 * must set state inside the build. WorldFixture.Host resets the shared static state first, so the
 * tests need no order among themselves.
 */
using System.Numerics;
using FactoryRescue.Game.State;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.World;

public sealed class VehicleTests
{
    /// <summary>
    /// A lambda cannot capture an out parameter, so the build callback fills a local that is handed
    /// out after the first step.
    /// </summary>
    static HeadlessHost Parked(int seats, out VehicleController van, int seed = 12345)
    {
        VehicleController v = null!;
        var host = WorldFixture.Host(() => v = VehicleBuilder.Parked("Van", VehicleKind.Van, new Color(0.9f, 0.9f, 0.9f), null, Vector3.Zero, 0f, seats), seed);
        host.Step();
        van = v;
        return host;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    public void Four_requests_get_four_different_seats_and_a_fifth_gets_none(int seed)
    {
        using var host = Parked(4, out var van, seed);
        var paths = new List<WaypointPath?>();
        for (int i = 0; i < 4; i++)
        {
            paths.Add(van.getInSideTheVehiclePath());
            Assert.Equal(van.vehicleEneterencePaths.GetChild(van.randIndex).Object.GetComponent<WaypointPath>(), paths[^1]);
        }
        // Nulls are ruled out first, since Distinct would count one null as a path of its own.
        Assert.All(paths, Assert.NotNull);
        Assert.Equal(4, paths.Distinct().Count());
        Assert.All(van.ocupiedSeatList, Assert.True);

        // Every seat taken: the request comes back without one, and the last choice stands.
        int last = van.randIndex;
        Assert.Null(van.getInSideTheVehiclePath());
        Assert.Equal(last, van.randIndex);
    }

    [Fact]
    public void A_vehicle_without_seats_gives_no_path()
    {
        using var host = Parked(0, out var van);
        Assert.Empty(van.ocupiedSeatList);
        Assert.Null(van.getInSideTheVehiclePath());
    }

    [Theory]
    [InlineData(4, "0,0,1,1")]
    [InlineData(3, "0,1,1")]
    [InlineData(1, "1")]
    public void Doors_take_the_first_half_controller_below_half_and_the_second_from_there(int count, string expected)
    {
        using var host = Parked(2, out var van);
        // The half is rounded down: of 3 doors only index 0 lies below it, and a single door has a
        // half of 0, so it takes the second controller.
        van.doors = van.doors![..count];
        van.OpenDoors();
        string Halves(int first) => string.Join(",", van.doors.Select(d =>
        {
            var a = d.GetComponent<Animator>()!;
            Assert.True(a.Enabled);
            return Array.IndexOf(van.doorOpenCloseAnimatior, a.Controller) - first;
        }));
        Assert.Equal(expected, Halves(0));
        van.CloseDoors();
        // The closing controllers sit two places after the opening ones in the array, so
        // subtracting 2 gives the same pattern.
        Assert.Equal(expected, Halves(2));
    }

    [Fact]
    public void Opening_swings_the_doors_out_and_closing_brings_them_back()
    {
        using var host = Parked(2, out var van);
        van.OpenDoors();
        host.RunFor(1);
        // Right-hand doors (the first half) turn one way, left-hand ones the other.
        var yaws = van.doors!.Select(d => MathF.Round(Normalize(d.Transform.LocalEulerAngles.Y))).ToArray();
        Assert.Equal(new float[] { -68, -68, 68, 68 }, yaws);
        van.CloseDoors();
        host.RunFor(1);
        Assert.All(van.doors!, d => Assert.Equal(0f, Normalize(d.Transform.LocalEulerAngles.Y), 0.5f));

        van.doors = null;
        van.OpenDoors(); // no doors: nothing to do
    }

    /// <summary>
    /// The remainder lies between -360 and 360, so one shift is enough: 292 becomes -68.
    /// </summary>
    static float Normalize(float y)
    {
        y %= 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_body_shows_the_texture_of_the_chosen_vehicle(int vehicle)
    {
        VehicleController v = null!;
        using var host = WorldFixture.Host(() =>
        {
            // Set inside the build, because Host resets the game state before it runs the
            // callback.
            GameContants.currentVehicle = vehicle;
            v = VehicleBuilder.Parked("Car", VehicleKind.Sedan, Color.White, null, Vector3.Zero, 0f);
            // Cleared after building, so a texture found later was set during the load or step,
            // not left by the builder.
            v.vehicleBodyMtr.MainTexture = null;
        });
        host.Step();
        Assert.Same(VehicleBuilder.BodyTextures()[vehicle], v.vehicleBodyMtr.MainTexture);
        Assert.Equal(4, VehicleBuilder.BodyTextures().Distinct().Count());
    }
}
