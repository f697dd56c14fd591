using System.Collections;
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.World;

/// <summary>
/// A thrown blade: pushed along where it points, harmless for its first moment, then it hurts
/// the first enemy it meets and vanishes; unused, it vanishes after its lifetime anyway.
/// </summary>
public class DestoryWeapon : Component, ITriggerHandler
{
    public const float Push = 300f;
    public const string EnemyTag = "Enemy";

    public MeleeAttackObject? attackObject;
    public float DestroyTime = 10f;
    public float releaseTime = 0.2f;
    public bool isReleased;
    public bool isCollide;
    public WaitSeconds camDelay = new(1f);

    RigidBody? body;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        isReleased = false;
        StartRoutine(SetWeaponRelease());
        StartRoutine(DestoryWeaponOnTimeComplete());
    }

    IEnumerator SetWeaponRelease()
    {
        yield return new WaitSeconds(releaseTime);
        isReleased = true;
    }

    IEnumerator DestoryWeaponOnTimeComplete()
    {
        yield return new WaitSeconds(DestroyTime);
        Destroy(Object);
    }

    protected override void OnPhysicsStep()
    {
        if (isCollide) return;
        body ??= GetComponent<RigidBody>();
        body?.AddRelativeForce(new Vector3(0f, 0f, Push), ForceMode.Acceleration);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!isReleased || other.Object.Tag != EnemyTag || isCollide) return;
        isCollide = true;
        var enemy = other.Object.GetComponent<AICharacter>();
        if (enemy is not null && attackObject is not null) enemy.TakeDamage(attackObject.damage, false);
        DestroyTime = 0.001f;
        StartRoutine(DestoryWeaponOnTimeComplete());
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
