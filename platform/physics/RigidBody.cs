using System.Numerics;
using FactoryRescue.Platform.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FactoryRescue.Platform.Physics;

/// <summary>
/// Makes its object a simulated body: the colliders on it and on its children move with it.
/// Dynamic bodies write their pose into the transform after each physics step; a transform moved
/// by code is pushed into the body before the next one.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    bool isKinematic;
    bool useGravity = true;
    BodyConstraints constraints;
    float drag, angularDrag = 0.05f;
    Vector3 storedVelocity, storedAngularVelocity;

    internal PhysicsWorld? world;
    internal JBody? body;
    internal JBody? parkedBody;   // its own Jitter body while switched off, taken back when switched on
    internal PhysicsWorld? parkedIn;
    internal Transform? transform;
    internal int slot = -1;
    internal int syncedVersion;
    internal readonly List<Collider> colliders = new();
    internal Vector3 pendingLinear, pendingAngular;   // velocity changes owed from forces, applied before the next step
    internal bool hasMoveTarget, hasRotationTarget;
    internal bool queued;          // in the world's list of bodies with something owed before the next step
    internal int pulledStep = -1;
    internal Vector3 moveTarget;
    internal Quaternion rotationTarget = Quaternion.Identity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            mass = value;
            body?.SetMassInertia(mass);
        }
    }

    /// <summary>A kinematic body is moved by code (<see cref="MovePosition"/>), pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is not null) world!.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body is not null) body.AffectedByGravity = value; }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (body is not null) body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public Vector3 Velocity
    {
        get => body is null ? storedVelocity : JitterMath.ToNumerics(body.Velocity);
        set
        {
            storedVelocity = value;
            if (body is null) return;
            body.Velocity = JitterMath.ToJitter(value);
            if (!body.IsActive) body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? storedAngularVelocity : JitterMath.ToNumerics(body.AngularVelocity);
        set
        {
            storedAngularVelocity = value;
            if (body is null) return;
            body.AngularVelocity = JitterMath.ToJitter(value);
            if (!body.IsActive) body.SetActivationState(true);
        }
    }

    /// <summary>The body's position in the simulation (the transform follows after each step).</summary>
    public Vector3 Position => body is null ? Transform.Position : JitterMath.ToNumerics(body.Position);
    public Quaternion Rotation => body is null ? Transform.Rotation : JitterMath.ToNumerics(body.Orientation);

    /// <summary>Whether the simulation has put the body to sleep.</summary>
    public bool IsSleeping => body is not null && !body.IsActive;

    public void WakeUp() { if (body is { IsActive: false }) body.SetActivationState(true); }

    /// <summary>
    /// Stops the body where its transform is and puts it to sleep now, even with sleeping off: it
    /// costs the step nothing until it is moved, pushed or woken.
    /// </summary>
    public void Sleep()
    {
        pendingLinear = pendingAngular = Vector3.Zero;
        hasMoveTarget = hasRotationTarget = false;
        storedVelocity = storedAngularVelocity = Vector3.Zero;
        world?.PutToSleep(this);
    }

    /// <summary>Adds a force, acceleration, impulse or velocity change along world axes, taking effect in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        pendingLinear += mode switch
        {
            ForceMode.Force => force * (TimeState.FixedStep / mass),
            ForceMode.Acceleration => force * TimeState.FixedStep,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        world?.QueuePush(this);
    }

    /// <summary>As <see cref="AddForce"/>, with the vector along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque (world axes), in the same modes as forces.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || body is null) return;
        Vector3 dw = mode switch
        {
            ForceMode.Force => ApplyInverseInertia(torque) * TimeState.FixedStep,
            ForceMode.Acceleration => torque * TimeState.FixedStep,
            ForceMode.Impulse => ApplyInverseInertia(torque),
            _ => torque,
        };
        pendingAngular += dw;
        world?.QueuePush(this);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (body is null || !isKinematic) { Transform.Position = position; return; }
        moveTarget = position;
        hasMoveTarget = true;
        world!.QueuePush(this);
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (body is null || !isKinematic) { Transform.Rotation = rotation; return; }
        rotationTarget = Quaternion.Normalize(rotation);
        hasRotationTarget = true;
        world!.QueuePush(this);
    }

    protected override void OnEnable() => Object.Engine.GetSystem<PhysicsWorld>().Register(this);
    protected override void OnDisable() => world?.Unregister(this);
    protected override void OnDestroy()
    {
        parkedIn?.DropParked(parkedBody!, moving: true);
        parkedIn = null;
        parkedBody = null;
    }

    Vector3 ApplyInverseInertia(Vector3 v)
    {
        var j = JitterMath.ToJitter(v);
        var r = JVector.Transform(j, body!.Data.InverseInertiaWorld);
        return JitterMath.ToNumerics(r);
    }

    internal void ApplyDamping()
    {
        if (body is null) return;
        // Jitter damps per solver step by a factor; turn our per-second values into that factor.
        float h = PhysicsWorld.SubstepTime;
        float lin = 1f - 1f / (1f + drag * h);
        float ang = 1f - 1f / (1f + angularDrag * h);
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyAllSettings()
    {
        var b = body!;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToMotionAxes(constraints);
        ApplyDamping();
        b.Velocity = JitterMath.ToJitter(storedVelocity);
        b.AngularVelocity = JitterMath.ToJitter(storedAngularVelocity);
    }

    internal void RememberVelocities()
    {
        if (body is null) return;
        storedVelocity = JitterMath.ToNumerics(body.Velocity);
        storedAngularVelocity = JitterMath.ToNumerics(body.AngularVelocity);
    }

    static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
