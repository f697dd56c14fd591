using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.World;

/// <summary>
/// A door that opens when the player walks into its trigger volume, or on command, and closes on
/// command. It only drives the door's animator: the movement is the animation.
/// </summary>
public sealed class DoorController : Component, ITriggerHandler
{
    public const string PlayerTag = "Player";

    /// <summary>The door is (to be) open.</summary>
    public bool isDoorOpen;
    /// <summary>The door is (to be) closed.</summary>
    public bool isDoorClose;

    Collider? trigger;
    Animator? animator;

    Collider? Trigger => trigger ??= GetComponent<Collider>();
    Animator? DoorAnimator => animator ??= GetComponent<Animator>();

    protected override void OnStart()
    {
        if (Trigger is { } c) c.Enabled = true;
        if (isDoorOpen) OpenTheDoor();
        else if (isDoorClose) CloseTheDoor();
    }

    public void OpenTheDoor()
    {
        // Once moved, the door answers only to direct calls, not to the player's trigger.
        if (Trigger is { } c) c.Enabled = false;
        isDoorOpen = true;
        isDoorClose = false;
        DoorAnimator?.SetTrigger("TriggerEntered");
        DoorAnimator?.SetBool("isDoorOpened", true);
    }

    public void CloseTheDoor()
    {
        if (Trigger is { } c) c.Enabled = false;
        isDoorOpen = false;
        isDoorClose = true;
        DoorAnimator?.SetTrigger("TriggerEntered");
        DoorAnimator?.SetBool("isDoorClosed", true);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == PlayerTag) OpenTheDoor();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
