using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.World;

/// <summary>
/// A vehicle with animated doors and passenger seats. Its body texture follows the vehicle chosen
/// in the run state; each seat has an entrance path that a passenger walks to get in.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>One body texture per vehicle index.</summary>
    public Texture[] vehicleBodyTxtr = [];
    /// <summary>The body material whose main texture is replaced.</summary>
    public Material vehicleBodyMtr = null!;
    /// <summary>0: open, first half of the doors; 1: open, second half; 2: close, first half; 3: close, second half.</summary>
    public AnimatorController[] doorOpenCloseAnimatior = new AnimatorController[4];
    public SceneObject[]? doors;
    /// <summary>Its children are the entrance paths, one per seat.</summary>
    public Transform vehicleEneterencePaths = null!;
    public Transform? passengerDirection;
    /// <summary>One flag per seat, true once taken.</summary>
    public bool[] ocupiedSeatList = null!;
    /// <summary>The seat chosen last.</summary>
    public int randIndex;

    protected override void OnStart()
    {
        ocupiedSeatList = new bool[vehicleEneterencePaths.ChildCount];
        vehicleBodyMtr.MainTexture = vehicleBodyTxtr[GameContants.currentVehicle];
    }

    public void OpenDoors() => SwapDoorAnimations(0);
    public void CloseDoors() => SwapDoorAnimations(2);

    void SwapDoorAnimations(int firstHalf)
    {
        if (doors is null) return;
        int n = doors.Length;
        for (int i = 0; i < n; i++)
        {
            var animator = doors[i].GetComponent<Animator>();
            if (animator is null) continue;
            animator.Controller = doorOpenCloseAnimatior[i < n / 2 ? firstHalf : firstHalf + 1];
            animator.Enabled = true;
        }
    }

    /// <summary>
    /// The entrance path of a free seat drawn at random, which is marked taken; null when no seat is
    /// free, since every seat only ever fills.
    /// </summary>
    public WaypointPath? getInSideTheVehiclePath()
    {
        // Drawing until a free seat turns up never ends when there is none.
        if (!HasFreeSeat()) return null;
        var rng = Object.Engine.Random;
        do randIndex = rng.Range(0, 100000) % vehicleEneterencePaths.ChildCount;
        while (randIndex >= ocupiedSeatList.Length || ocupiedSeatList[randIndex]);
        ocupiedSeatList[randIndex] = true;
        return vehicleEneterencePaths.GetChild(randIndex).Object.GetComponent<WaypointPath>();
    }

    bool HasFreeSeat()
    {
        if (ocupiedSeatList is null) return false;
        int seats = Math.Min(vehicleEneterencePaths.ChildCount, ocupiedSeatList.Length);
        for (int i = 0; i < seats; i++)
            if (!ocupiedSeatList[i]) return true;
        return false;
    }
}
