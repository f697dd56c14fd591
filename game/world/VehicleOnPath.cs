using System.Collections;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.World;

/// <summary>
/// A traffic vehicle on a waypoint path: it stops when its sensor volume meets another vehicle or
/// a traffic point, drives on 5 to 15 seconds after the way is clear, and after 5 seconds held at a
/// traffic point jumps back to its start waypoint.
/// </summary>
public sealed class VehicleOnPath : Component, ITriggerHandler
{
    public const string VehicleTag = "Vehicle", TrafficTag = "VehicleTraffic";
    /// <summary>Every traffic vehicle drives its path at this speed.</summary>
    public const float PathSpeed = 15f;
    /// <summary>Seconds held inside a traffic point before the jump back to the start.</summary>
    public const float TrafficHoldSeconds = 5f;
    public const float RestartMinSeconds = 5f, RestartMaxSeconds = 15f;

    /// <summary>Each wheel carries an animator that spins it.</summary>
    public Transform[] wheels = [];
    public float vehicleMaxSpeed = 10f;
    public PathFollower mPathFollower = null!;
    /// <summary>Held by something in front of it.</summary>
    public bool isVehicleStopped;
    /// <summary>Seconds spent stopped inside a traffic point.</summary>
    public float stayTime;

    // Restarts still waiting, each as the physics step it falls due in, in a ring indexed by that
    // step. Kept here rather than as engine routines so that queuing traffic allocates nothing. A
    // collider staying in the sensor adds one every physics step; restarts due in the same step do
    // the same thing at the same moment, so one entry stands for them all. No wait is longer than
    // 15 s (750 steps), so the ring holds every one without growing; two could only share a slot
    // if one frame ran more than 5 s of game time, and then the earlier one is kept.
    const int RingSteps = 1024;
    readonly long[] restartDue = new long[RingSteps]; // 0: none (a wait is at least 250 steps)
    long firstUnfiredStep;
    int pendingRestarts;
    // As the scheduler does: a deadline met to within rounding counts as met.
    const double DeadlineSlack = 1e-6;

    /// <summary>Physics steps with a restart waiting for its time.</summary>
    public int PendingRestarts => pendingRestarts;

    protected override void OnStart()
    {
        mPathFollower = GetComponent<PathFollower>()!;
        mPathFollower.Speed = PathSpeed;
        MoveToStartPoint();
    }

    public void WheelsMovements(bool isWheelMove)
    {
        foreach (var wheel in wheels)
            if (wheel.Object.GetComponent<Animator>() is { } spin) spin.Enabled = isWheelMove;
    }

    public void ResetVehicleAgain()
    {
        MoveToStartPoint();
        // Resumed as it was, the follower would head from the start straight for the waypoint it
        // was driving to, across whatever lies inside a turning street: it drives the path again.
        mPathFollower.StartMove();
        WheelsMovements(true);
    }

    /// <summary>The restart as a routine: waits 5 to 15 seconds, then drives on unless stopped again meanwhile.</summary>
    public IEnumerator VehicleStartAgain()
    {
        yield return new WaitSeconds(Object.Engine.Random.Range(RestartMinSeconds, RestartMaxSeconds));
        DriveOnUnlessStopped();
    }

    void StartRestart()
    {
        double due = Object.Engine.Time.Time + Object.Engine.Random.Range(RestartMinSeconds, RestartMaxSeconds);
        long step = Math.Max(1, (long)Math.Ceiling((due - DeadlineSlack) / TimeState.FixedStep));
        ref long slot = ref restartDue[step & (RingSteps - 1)];
        if (slot == 0) pendingRestarts++;
        if (slot == 0 || step < slot) slot = step;
    }

    void DriveOnUnlessStopped()
    {
        if (isVehicleStopped) return;
        mPathFollower.Resume();
        WheelsMovements(true);
    }

    // A start index past either end of the path would place the vehicle nowhere: keep it on the path.
    void MoveToStartPoint()
    {
        var path = mPathFollower.Path;
        if (path is null || path.Count == 0) return;
        int start = Math.Clamp(mPathFollower.StartIndex, 0, path.Count - 1);
        Transform.Position = path.GetPosition(start);
    }

    static bool IsTraffic(string tag) => tag == VehicleTag || tag == TrafficTag;

    public void OnTriggerEnter(Collider other)
    {
        if (isVehicleStopped || !IsTraffic(other.Object.Tag)) return;
        isVehicleStopped = true;
        mPathFollower.Pause(0f);
        WheelsMovements(false);
        stayTime = 0f;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!isVehicleStopped || !IsTraffic(other.Object.Tag)) return;
        isVehicleStopped = false;
        StartRestart();
        stayTime = 0f;
    }

    public void OnTriggerStay(Collider other)
    {
        string tag = other.Object.Tag;
        if (isVehicleStopped && IsTraffic(tag))
        {
            if (tag != TrafficTag) return;
            stayTime += TimeState.FixedStep;
            if (stayTime >= TrafficHoldSeconds)
            {
                isVehicleStopped = false;
                ResetVehicleAgain();
            }
            return;
        }
        isVehicleStopped = false;
        StartRestart();
    }

    protected override void OnUpdate()
    {
        long now = (long)Math.Floor((Object.Engine.Time.Time + DeadlineSlack) / TimeState.FixedStep);
        // Every step since the last frame, at most once round the ring.
        for (long step = Math.Max(firstUnfiredStep, now - RingSteps + 1); step <= now && pendingRestarts > 0; step++)
        {
            ref long slot = ref restartDue[step & (RingSteps - 1)];
            if (slot == 0 || slot > step) continue; // none here, or one still to come
            slot = 0;
            pendingRestarts--;
            DriveOnUnlessStopped();
        }
        firstUnfiredStep = now + 1;
    }

    // Routines end with their object; so do the restarts kept here.
    protected override void OnDisable()
    {
        if (!Object.ActiveInHierarchy) { Array.Clear(restartDue); pendingRestarts = 0; }
    }
}
