using System.Numerics;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>Level 4's ride up in the elevator, seen by the third-person camera.</summary>
public sealed class ElevatorCameraTests
{
    // Inner faces of the car's walls and ceiling, in the car's own space; the landing doors close its front.
    const float Side = 1.29f, Back = 1.29f, Ceiling = 2.84f, Doors = -1.6f;

    [Theory]
    [InlineData(12f, 0f, 0f)]      // facing the back wall: the camera is towards the closed doors
    [InlineData(12f, 180f, 0f)]    // facing the doors: towards the back wall
    [InlineData(12f, 90f, 0f)]     // across the car: towards a side wall
    [InlineData(12f, 270f, 0f)]
    [InlineData(12f, 45f, 0f)]     // into a corner, over the shoulder
    [InlineData(12f, 315f, 0f)]
    [InlineData(12f, 0f, 24f)]     // turning the view round once in the ride, then back the other way faster
    [InlineData(12f, 0f, -61f)]
    [InlineData(65f, 0f, 24f)]     // looking down on the rider from high up: towards the ceiling
    [InlineData(-30f, 90f, 24f)]   // looking up from low down
    [InlineData(40f, 200f, 37f)]
    public void Through_the_ride_the_camera_stays_inside_the_car_with_the_player(float pitch, float yaw, float turn)
    {
        using var host = Enter(3, GamePlayMode.Easy);
        Play(host);
        var car = SceneObject.FindWithTag(LevelParts.ElevatorTag)!.Transform;
        var cam = ThirdPersonCamera.Main!;
        Teleport(host, car.Position + new Vector3(0, 0.05f, 0.2f));
        Assert.Same(car, Player.Transform.Parent);

        // The doors close and the car waits before it moves; the ride is what is looked at.
        double rideStart = host.Engine.Time.Time + ElevatorController.DepartureSeconds;
        double arrival = rideStart + ElevatorController.RideSeconds;
        float startY = car.Position.Y;
        while (host.Engine.Time.Time < arrival)
        {
            cam.yaw = MathUtil.Wrap360(yaw + turn * (float)(host.Engine.Time.Time - rideStart + ElevatorController.DepartureSeconds));
            cam.pitch = pitch;
            host.Step();
            if (host.Engine.Time.Time < rideStart) continue;
            var at = car.InverseTransformPoint(cam.Transform.Position);
            bool inside = MathF.Abs(at.X) < Side && at.Z < Back && at.Z > Doors && at.Y > 0f && at.Y < Ceiling;
            Assert.True(inside, $"{car.Position.Y - startY:F2} m up the camera is at {at} in the car");
        }
        Assert.True(car.Position.Y - startY > 3.9f, "the car never rode up");
    }
}
