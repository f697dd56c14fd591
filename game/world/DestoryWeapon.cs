using System.Collections;
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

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

    /// <summary>Set by a rack that reuses thrown weapons: spent, the weapon goes back to it instead of being destroyed.</summary>
    internal Action<DestoryWeapon>? spent;

    RigidBody? body;
    float lifetime;
    bool parked;
    // The timed routines as objects armed again at each throw: a rack's knife flies many times.
    WaitThen release = null!, life = null!, hit = null!;
    List<MeshRenderer>? renderers;

    protected override void OnCreate()
    {
        release = new WaitThen(() => isReleased = true);
        life = new WaitThen(Spend);
        hit = new WaitThen(Spend);
    }

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        lifetime = DestroyTime;
        Launch();
    }

    void Launch()
    {
        isReleased = false;
        StartRoutine(SetWeaponRelease());
        StartRoutine(DestoryWeaponOnTimeComplete());
    }

    IEnumerator SetWeaponRelease() => release.Arm(releaseTime);

    // A hit starts a second one while the first still waits: that one takes the other object.
    IEnumerator DestoryWeaponOnTimeComplete() => (life.Waiting ? hit : life).Arm(DestroyTime);

    void Spend()
    {
        if (spent is not null) spent(this);
        else Destroy(Object);
    }

    /// <summary>Waits its seconds (read when armed), then does its one thing.</summary>
    sealed class WaitThen : IEnumerator
    {
        readonly WaitSeconds wait = new(0f);
        readonly Action then;
        int step;

        public WaitThen(Action then) => this.then = then;

        public bool Waiting => step == 1;

        public WaitThen Arm(float seconds)
        {
            wait.Seconds = seconds;
            step = 0;
            return this;
        }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            if (step == 0) { step = 1; return true; }
            if (step == 1) { step = 2; then(); }
            return false;
        }

        public void Reset() => step = 0;
    }

    /// <summary>Takes a spent weapon out of play at <paramref name="where"/>: still, asleep and unseen.</summary>
    internal void Park(Vector3 where)
    {
        StopAllRoutines();
        release.Reset(); life.Reset(); hit.Reset();
        parked = true;
        Transform.Position = where;
        // Parked bodies cost the physics step nothing.
        body?.Sleep();
        SetRenderers(false);
    }

    /// <summary>Throws a parked weapon again from <paramref name="position"/>, as new: unarmed, unhit, its whole lifetime ahead.</summary>
    internal void Relaunch(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (body is not null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        parked = false;
        isCollide = false;
        DestroyTime = lifetime;
        SetRenderers(true);
        Launch();
    }

    void SetRenderers(bool on)
    {
        if (renderers is null) { renderers = new List<MeshRenderer>(); Object.GetComponentsInChildren(renderers, includeInactive: true); }
        for (int i = 0; i < renderers.Count; i++) renderers[i].Enabled = on;
    }

    protected override void OnPhysicsStep()
    {
        if (isCollide || parked) return;
        body ??= GetComponent<RigidBody>();
        body?.AddRelativeForce(new Vector3(0f, 0f, Push), ForceMode.Acceleration);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!isReleased || other.Object.Tag != EnemyTag || isCollide || parked) return;
        isCollide = true;
        var enemy = other.Object.GetComponent<AICharacter>();
        if (enemy is not null && attackObject is not null) enemy.TakeDamage(attackObject.damage, false);
        DestroyTime = 0.001f;
        StartRoutine(DestoryWeaponOnTimeComplete());
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
