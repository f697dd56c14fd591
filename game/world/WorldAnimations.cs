using System.Numerics;
using FactoryRescue.Platform.Animation;

namespace FactoryRescue.Game.World;

/// <summary>
/// The animator controllers and clips that doors, the elevator, vehicles and civilians are
/// configured with: the movements the components only ask for by parameter.
/// </summary>
public static class WorldAnimations
{
    public const float DoorSeconds = 1.1f;

    /// <summary>
    /// A door whose child <paramref name="panelPath"/> moves between its shut and open poses:
    /// "TriggerEntered" with "isDoorOpened" opens it, with "isDoorClosed" shuts it again. The
    /// bools are never cleared, so each state only listens for the one that would change it.
    /// </summary>
    public static AnimatorController Door(string name, string panelPath, Vector3 shutPosition, Vector3 openPosition, float shutYaw = 0f, float openYaw = 0f)
    {
        var open = new AnimationClip(name + " open", DoorSeconds);
        var shut = new AnimationClip(name + " close", DoorSeconds);
        open.AddPosition(panelPath, (0f, shutPosition), (DoorSeconds * 0.3f, Vector3.Lerp(shutPosition, openPosition, 0.45f)), (DoorSeconds, openPosition));
        shut.AddPosition(panelPath, (0f, openPosition), (DoorSeconds * 0.7f, Vector3.Lerp(openPosition, shutPosition, 0.8f)), (DoorSeconds, shutPosition));
        if (shutYaw != openYaw)
        {
            open.AddRotation(panelPath, (0f, new Vector3(0, shutYaw, 0)), (DoorSeconds * 0.3f, new Vector3(0, shutYaw + (openYaw - shutYaw) * 0.5f, 0)), (DoorSeconds, new Vector3(0, openYaw, 0)));
            shut.AddRotation(panelPath, (0f, new Vector3(0, openYaw, 0)), (DoorSeconds * 0.7f, new Vector3(0, openYaw + (shutYaw - openYaw) * 0.8f, 0)), (DoorSeconds, new Vector3(0, shutYaw, 0)));
        }
        var c = new AnimatorController(name);
        c.AddTrigger("TriggerEntered").AddBool("isDoorOpened").AddBool("isDoorClosed");
        var waiting = c.AddState("Shut");
        var opening = c.AddState("Open", open);
        var closing = c.AddState("Closed", shut);
        c.AddTransition(waiting, opening).When("TriggerEntered", ConditionMode.If).When("isDoorOpened", ConditionMode.If);
        c.AddTransition(closing, opening).When("TriggerEntered", ConditionMode.If).When("isDoorOpened", ConditionMode.If);
        c.AddTransition(opening, closing).When("TriggerEntered", ConditionMode.If).When("isDoorClosed", ConditionMode.If);
        return c;
    }

    public static readonly string[] ElevatorDirections = { "MoveGroundToBase", "MoveGroundToUp", "MoveBaseToGround", "MoveUpToGround" };

    /// <summary>Seconds of the ride clips; the trip waits 15 s, so the car has settled before the doors open.</summary>
    public const float RideSeconds = 14f;

    /// <summary>
    /// The car's rides between the floors at local heights <paramref name="baseY"/>,
    /// <paramref name="groundY"/> and <paramref name="upperY"/> of its parent: "TriggerEntered"
    /// with a direction bool plays that ride, easing out of one floor and into the next.
    /// </summary>
    public static AnimatorController Elevator(string name, float baseY, float groundY, float upperY)
    {
        var c = new AnimatorController(name);
        c.AddTrigger("TriggerEntered");
        foreach (var d in ElevatorDirections) c.AddBool(d);
        var idle = c.AddState("Idle");
        (float from, float to)[] rides = { (groundY, baseY), (groundY, upperY), (baseY, groundY), (upperY, groundY) };
        for (int i = 0; i < rides.Length; i++)
        {
            var ride = c.AddState(ElevatorDirections[i], Ride(name + " " + ElevatorDirections[i], rides[i].from, rides[i].to));
            c.AddTransition(idle, ride).When("TriggerEntered", ConditionMode.If).When(ElevatorDirections[i], ConditionMode.If);
        }
        return c;
    }

    static AnimationClip Ride(string name, float from, float to)
    {
        var clip = new AnimationClip(name, RideSeconds);
        // Keys along a smoothstep: a gentle start and stop rather than a jolt.
        const int keys = 15;
        var k = new (float, Vector3)[keys + 2];
        k[0] = (0f, new Vector3(0, from, 0));
        for (int i = 0; i <= keys; i++)
        {
            float u = i / (float)keys;
            float s = u * u * (3f - 2f * u);
            k[i + 1] = (0.5f + u * (RideSeconds - 1f), new Vector3(0, from + (to - from) * s, 0));
        }
        clip.AddPosition("", k);
        return clip;
    }

    /// <summary>A vehicle door turning on its hinge to <paramref name="toYaw"/> degrees.</summary>
    public static AnimatorController VehicleDoor(string name, float fromYaw, float toYaw)
    {
        var clip = new AnimationClip(name, 0.7f);
        clip.AddRotation("", (0f, new Vector3(0, fromYaw, 0)), (0.45f, new Vector3(0, fromYaw + (toYaw - fromYaw) * 0.85f, 0)), (0.7f, new Vector3(0, toYaw, 0)));
        var c = new AnimatorController(name);
        c.AddState("Swing", clip);
        return c;
    }

    /// <summary>The four door controllers a vehicle is given: open left, open right, close left, close right.</summary>
    public static AnimatorController[] VehicleDoors() =>
    [
        VehicleDoor("door open (left)", 0f, -68f),
        VehicleDoor("door open (right)", 0f, 68f),
        VehicleDoor("door close (left)", -68f, 0f),
        VehicleDoor("door close (right)", 68f, 0f),
    ];

    static AnimatorController? wheel;

    /// <summary>A wheel turning about its axle while its animator runs.</summary>
    public static AnimatorController Wheel()
    {
        if (wheel is not null) return wheel;
        var clip = new AnimationClip("wheel spin", 0.3f) { Loop = true };
        clip.AddRotation("", (0f, Vector3.Zero), (0.15f, new Vector3(180f, 0, 0)), (0.3f, new Vector3(360f, 0, 0)));
        var c = new AnimatorController("Wheel");
        c.AddState("Spin", clip);
        return wheel = c;
    }

    public static readonly string[] CivilianPoses = { "Idle", "Terrified", "Talking01", "Talking02", "Yelling" };

    /// <summary>
    /// A civilian: the first frame's bool picks the pose; "Break" leaves a pose to run off; later
    /// "Break" with "isRun", "isVectory" or "isIdle" switches between running, cheering and resting.
    /// </summary>
    public static AnimatorController Civilian()
    {
        var c = new AnimatorController("Civilian");
        c.AddBool("isIdle").AddBool("isTerrified").AddBool("isTalking01").AddBool("isTalking02").AddBool("isYelling")
            .AddBool("isRun").AddBool("isVectory").AddTrigger("Break");
        var start = c.AddState("Start");
        var run = c.AddState("Run");
        var victory = c.AddState("Victory");
        var rest = c.AddState("Rest");
        // The pose is chosen by the one bool set on the first frame, checked in the component's order.
        string[] flags = { "isTerrified", "isTalking01", "isTalking02", "isYelling", "isIdle" };
        string[] poses = { "Terrified", "Talking01", "Talking02", "Yelling", "Idle" };
        for (int i = 0; i < poses.Length; i++)
        {
            var pose = c.AddState(poses[i]);
            c.AddTransition(start, pose).When(flags[i], ConditionMode.If);
            c.AddTransition(pose, victory).When("Break", ConditionMode.If).When("isVectory", ConditionMode.If);
            c.AddTransition(pose, run).When("Break", ConditionMode.If);
        }
        c.AddTransition(run, victory).When("Break", ConditionMode.If).When("isVectory", ConditionMode.If);
        c.AddTransition(run, rest).When("Break", ConditionMode.If).When("isIdle", ConditionMode.If);
        c.AddTransition(victory, run).When("Break", ConditionMode.If).When("isRun", ConditionMode.If);
        c.AddTransition(victory, rest).When("Break", ConditionMode.If).When("isIdle", ConditionMode.If);
        c.AddTransition(rest, victory).When("Break", ConditionMode.If).When("isVectory", ConditionMode.If);
        c.AddTransition(rest, run).When("Break", ConditionMode.If).When("isRun", ConditionMode.If);
        c.DefaultState = start;
        return c;
    }

    /// <summary>The clip a civilian's path ends in: ducking down into cover. It drives the figure's root pivot.</summary>
    public static AnimationClip HidingGrab()
    {
        var clip = new AnimationClip("hidingGrab", 0.8f);
        clip.AddPosition(CivilianBody.FigurePath, (0f, Vector3.Zero), (0.5f, new Vector3(0, -0.42f, 0)), (0.8f, new Vector3(0, -0.45f, 0.05f)));
        clip.AddRotation(CivilianBody.FigurePath, (0f, Vector3.Zero), (0.5f, new Vector3(28f, 0, 0)), (0.8f, new Vector3(32f, 0, 0)));
        return clip;
    }
}
