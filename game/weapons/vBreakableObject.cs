using System.Collections;
using System.Numerics;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.Weapons;

/// <summary>
/// A prop that breaks, once: shot or struck, rolled into by the player, or itself flung into
/// something fast. The intact model makes way for its pieces, which stay where it stood.
/// </summary>
public class vBreakableObject : Component, IDamageReceiver, ITriggerHandler, ICollisionHandler
{
    public Transform? brokenObject;
    public bool breakOnPlayerRoll = true;
    public bool breakOnCollision = true;
    /// <summary>The prop's own speed a collision must beat (strictly) to break it.</summary>
    public float maxVelocityToBreak = 5f;
    public GameEvent OnBroken = new();
    public bool isBroken;
    public Collider? _collider;
    public RigidBody? _rigidBody;

    /// <summary>Where the blow that broke it landed, when it was known; the pieces fly away from it.</summary>
    public Vector3? breakPoint { get; private set; }

    /// <summary>
    /// Broken, it is switched off rather than destroyed, and its pieces are parked once faded, so
    /// <see cref="PutBack"/> can stand it up again without building anything.
    /// </summary>
    public bool reusable;
    bool breakPending;

    protected override void OnStart()
    {
        _collider = GetComponent<Collider>();
        _rigidBody = GetComponent<RigidBody>();
        // Made now (nothing of it runs yet) and run when it breaks: the blow builds no iterator.
        if (!reusable) breakRoutine ??= BreakObjet();
    }

    IEnumerator? breakRoutine;

    public void TakeDamage(DamageRecord damage, bool hitReaction)
    {
        if (isBroken) return;
        isBroken = true;
        if (damage is not null) breakPoint = damage.hitPosition;
        Break();
    }

    public void OnTriggerEnter(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    public void OnTriggerStay(Collider other)
    {
        if (!breakOnPlayerRoll || other.Object.Tag != ThirdPersonController.PlayerTag) return;
        var controller = other.Object.GetComponent<ThirdPersonController>();
        if (controller is null || !controller.isRolling || isBroken) return;
        isBroken = true;
        breakPoint = other.Transform.Position + new Vector3(0f, 0.4f, 0f);
        Break();
    }

    // Our physics reports a contact after resolving it, when the prop has already slowed: the
    // speed it hit with is the one it had going into the step.
    Vector3 speedIntoStep;

    protected override void OnPhysicsStep()
    {
        if (_rigidBody is not null && _rigidBody.Exists) speedIntoStep = _rigidBody.Velocity;
    }

    public void OnCollisionEnter(Collision c)
    {
        if (!breakOnCollision || _rigidBody is null || !_rigidBody.Exists) return;
        float speed = MathF.Max(_rigidBody.Velocity.Length(), speedIntoStep.Length());
        if (speed > maxVelocityToBreak && !isBroken)
        {
            isBroken = true;
            breakPoint = c.Point;
            Break();
        }
    }

    void Break()
    {
        if (!reusable)
        {
            var routine = breakRoutine ?? BreakObjet();
            breakRoutine = null;
            StartRoutine(routine);
            return;
        }
        // As the routine below, switching off instead of destroying, with the rest done late in
        // the frame (a routine would be built for each break).
        // The solid box first, so that only the roll trigger falls back to static geometry.
        if (_collider is not null) _collider.Enabled = false;
        if (_rigidBody is not null) _rigidBody.Enabled = false;
        breakPending = true;
    }

    protected override void OnLateUpdate()
    {
        if (!breakPending) return;
        breakPending = false;
        ShowPieces();
        OnBroken.Invoke();
        Object.SetActive(false);
    }

    /// <summary>Takes the intact prop out of physics, then shows the pieces in its place and removes it.</summary>
    protected virtual IEnumerator BreakObjet()
    {
        if (_rigidBody is not null) Destroy(_rigidBody);
        if (_collider is not null) Destroy(_collider);
        yield return WaitEndOfFrame.Instance;
        ShowPieces();
        OnBroken.Invoke();
        Destroy(Object);
    }

    void ShowPieces()
    {
        var pieces = brokenObject;
        // A prop authored without pieces just goes.
        if (pieces is null || !pieces.Object.Exists) return;
        var fly = pieces.Object.GetComponent<BrokenPieces>();
        if (fly is not null)
        {
            if (reusable) fly.Remember();
            fly.origin = breakPoint;
        }
        pieces.SetParent(null, worldPositionStays: true);
        pieces.Object.SetActive(true);
    }

    /// <summary>
    /// Builds what the first break of a <see cref="reusable"/> prop would build (its pieces'
    /// bodies and shapes), now, while a level or yard is being set up, and parks it, silently.
    /// </summary>
    public void Prepare()
    {
        if (!reusable || isBroken || brokenObject is not { } pieces || !pieces.Object.Exists || pieces.Object.ActiveSelf) return;
        if (pieces.Object.GetComponent<BrokenPieces>() is not { Parked: false } fly) return;
        fly.Remember();
        var sound = pieces.Object.GetComponent<AudioSource>();
        bool play = sound is not null && sound.PlayOnEnable;
        if (sound is not null) sound.PlayOnEnable = false;
        pieces.Object.SetActive(true);
        pieces.Object.SetActive(false);
        if (sound is not null) sound.PlayOnEnable = play;
        // A prop on a body of its own leaves its roll trigger standing as static geometry when it
        // breaks: switched off and on as a break and a put-back do, that is made now too.
        var body = _rigidBody ?? GetComponent<RigidBody>();
        if (body is null || !body.Enabled) return;
        var solid = _collider ?? GetComponent<Collider>();
        bool solidOn = solid is not null && solid.Enabled;
        if (solid is not null) solid.Enabled = false;
        body.Enabled = false;
        body.Enabled = true;
        if (solid is not null) solid.Enabled = solidOn;
    }

    /// <summary>
    /// Stands a broken <see cref="reusable"/> prop up again, whole, at the given pose, its pieces
    /// gathered back under it (also while they are still flying). Does nothing to a whole prop.
    /// </summary>
    public void PutBack(Vector3 position, Quaternion rotation)
    {
        if (!isBroken || !reusable) return;
        isBroken = false;
        breakPending = false;
        breakPoint = null;
        if (brokenObject is { } pieces && pieces.Object.Exists && pieces.Object.GetComponent<BrokenPieces>() is { } fly)
            fly.Gather();
        Transform.SetPositionAndRotation(position, rotation);
        speedIntoStep = Vector3.Zero;
        if (_rigidBody is not null)
        {
            _rigidBody.Sleep(); // no speed or force left over from before it broke
            _rigidBody.Enabled = true;
        }
        if (_collider is not null) _collider.Enabled = true;
        Object.SetActive(true);
    }
}
