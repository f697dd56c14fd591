using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.World;

/// <summary>
/// A civilian who stands in the pose chosen for them (idle, terrified, talking or yelling) until
/// the player comes near, then sets off along a path, taking other civilians along.
/// </summary>
public sealed class CivillianController : Component, ITriggerHandler
{
    /// <summary>Other civilians' followers, started together with this one.</summary>
    public PathFollower[]? otherPathFollowers;
    public bool isIdle;
    public bool isTerrified;
    public bool isTalking01;
    public bool isTalking02;
    public bool isYelling;

    Animator? animator;
    Animator? CivilianAnimator => animator ??= GetComponent<Animator>();

    protected override void OnStart()
    {
        string pose = isTerrified ? "isTerrified"
            : isTalking01 ? "isTalking01"
            : isTalking02 ? "isTalking02"
            : isYelling ? "isYelling"
            : "isIdle";
        CivilianAnimator?.SetBool(pose, true);
    }

    public void charRun() => Switch("isRun");
    public void charVectory() => Switch("isVectory");
    public void charIdle() => Switch("isIdle");

    void Switch(string flag)
    {
        CivilianAnimator?.SetTrigger("Break");
        CivilianAnimator?.SetBool(flag, true);
    }

    public void setActive(bool isActive) => Object.SetActive(isActive);

    public void showObjectInScene(SceneObject pGO) => pGO.SetActive(true);

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != DoorController.PlayerTag) return;
        // Once only: the volume goes off as the civilian sets off.
        if (GetComponent<SphereCollider>() is { } sphere) sphere.Enabled = false;
        if (GetComponent<PathFollower>() is { } own) own.Enabled = true;
        CivilianAnimator?.SetTrigger("Break");
        if (otherPathFollowers is null) return;
        foreach (var f in otherPathFollowers) f.Enabled = true;
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
