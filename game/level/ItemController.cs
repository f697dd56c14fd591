using System.Collections;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.Level;

/// <summary>A dropped item: the player's touch collects it once, plays "Activate", and it is gone two seconds later.</summary>
public sealed class ItemController : Component, ICollisionHandler, ITriggerHandler
{
    public int itemID;
    public bool isItemCollected;

    // Made with the item: a static would be made at the first pick-up, in play.
    readonly WaitSeconds removeDelay = new(2f);

    public void OnCollisionEnter(Collision c) => Touched(c.Collider.Object);

    // The player's capsule is kinematic; its touch on the item's pick-up volume arrives as a trigger.
    public void OnTriggerEnter(Collider other) => Touched(other.Object);
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    void Touched(SceneObject other)
    {
        Log.Line(other.Tag + ":" + other.Name);
        if (other.Tag != ThirdPersonController.PlayerTag || isItemCollected) return;
        if (Transform.ChildCount > 0) Transform.GetChild(0).Object.SetActive(true);
        isItemCollected = true;
        GetComponentInParent<GamePlayController>()?.PickItem(itemID);
        GetComponent<ClipAnimation>()?.CrossFade("Activate");
        StartRoutine(DestoryCurrentItem());
    }

    public IEnumerator DestoryCurrentItem()
    {
        yield return removeDelay;
        Destroy(Object);
    }
}
