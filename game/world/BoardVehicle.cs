using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.World;

/// <summary>
/// Sends a group of civilians into a vehicle as they set off: each takes the entrance path of a
/// seat the vehicle hands out. The followers start on the next frame, so the paths are in place
/// whichever of the two trigger handlers runs first.
/// </summary>
public sealed class BoardVehicle : Component, ITriggerHandler
{
    public VehicleController vehicle = null!;
    public PathFollower[] riders = [];

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != DoorController.PlayerTag) return;
        vehicle.OpenDoors();
        foreach (var f in riders)
            if (vehicle.getInSideTheVehiclePath() is { } seat) f.Path = seat;
        Enabled = false;
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
