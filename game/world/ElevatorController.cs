using System.Collections;
using FactoryRescue.Game.Audio;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.World;

/// <summary>
/// One elevator trip: when the player steps into the car's trigger volume the doors behind the
/// player close, the car rides for a fixed time while its animator plays the trip, and the doors
/// of the arrival floor open. The player rides as a child of the car.
/// </summary>
public sealed class ElevatorController : Component, ITriggerHandler
{
    /// <summary>Six doors in three pairs: 0 and 1 on the ground floor, 2 and 3 on the base floor, 4 and 5 on the upper floor.</summary>
    public DoorController[] doorControllers = [];
    public bool isMoveGroundToBase;
    public bool isMoveGroundToUp;
    public bool isMoveBaseToGround;
    public bool isMoveUpToGround;
    /// <summary>The player being carried.</summary>
    public Transform? mPlayer;

    public const float DepartureSeconds = 2f, RideSeconds = 15f;
    const int DoorOpenSound = 6, DoorCloseSound = 7, ElevatorSound = 8;

    // Shared by every elevator: the deadlines live in the scheduler.
    // Made with the elevator: statics would be made at its first ride, in play.
    readonly WaitSeconds departure = new(DepartureSeconds), ride = new(RideSeconds);

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != DoorController.PlayerTag) return;
        // One trip per elevator: the trigger stays off from now on.
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        MoveToTarget();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    public void MoveToTarget()
    {
        mPlayer = SceneObject.FindWithTag(DoorController.PlayerTag)?.Transform;
        foreach (var door in doorControllers) door.Enabled = true;
        StartRoutine(MoveElevator());
    }

    public IEnumerator MoveElevator()
    {
        // Departure.
        if (isMoveGroundToBase || isMoveGroundToUp) CloseDoors(0);
        else if (isMoveBaseToGround) CloseDoors(2);
        else if (isMoveUpToGround) CloseDoors(4);
        SoundManager.Instance?.PlaySound(DoorCloseSound);
        mPlayer?.SetParent(Transform);
        yield return departure;

        // Ride: the animation carries the car, and the player in it, to the arrival floor.
        SoundManager.Instance?.PlaySound(ElevatorSound);
        var animator = GetComponent<Animator>();
        string? direction = isMoveGroundToBase ? "MoveGroundToBase"
            : isMoveGroundToUp ? "MoveGroundToUp"
            : isMoveBaseToGround ? "MoveBaseToGround"
            : isMoveUpToGround ? "MoveUpToGround"
            : null;
        if (direction is not null && animator is not null)
        {
            animator.SetTrigger("TriggerEntered");
            animator.SetBool(direction, true);
        }
        yield return ride;

        // Arrival.
        SoundManager.Instance?.PlaySound(DoorOpenSound);
        if (isMoveBaseToGround || isMoveUpToGround) OpenDoors(0);
        else if (isMoveGroundToBase) OpenDoors(2);
        else if (isMoveGroundToUp) OpenDoors(4);
        mPlayer?.SetParent(Transform.Parent?.Parent);
    }

    void CloseDoors(int first)
    {
        doorControllers[first].CloseTheDoor();
        doorControllers[first + 1].CloseTheDoor();
    }

    void OpenDoors(int first)
    {
        doorControllers[first].OpenTheDoor();
        doorControllers[first + 1].OpenTheDoor();
    }
}
