using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over one physics step: depends on mass.</summary>
    Force,
    /// <summary>An acceleration over one physics step: the same for every mass.</summary>
    Acceleration,
    /// <summary>An instant impulse: depends on mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity: the same for every mass.</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerQuery
{
    Collide,
    Ignore,
}

/// <summary>Gets the trigger callbacks of the colliders on its object (and, for a rigid body's object, on its children).</summary>
public interface ITriggerHandler
{
    /// <summary>The first physics step in which <paramref name="other"/> overlaps a trigger of this object, or this object's collider overlaps a trigger.</summary>
    void OnTriggerEnter(Collider other);
    /// <summary>Every later physics step of the same overlap.</summary>
    void OnTriggerStay(Collider other);
    /// <summary>The first physics step in which the overlap has ended.</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>Gets collision enter of the colliders on its object (and, for a rigid body's object, on its children).</summary>
public interface ICollisionHandler
{
    /// <summary>Called after the physics step in which the contact began. <paramref name="c"/> is reused: read it, do not keep it.</summary>
    void OnCollisionEnter(Collision c);
}

/// <summary>What a collision enter tells the object that collided, about the other side.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The collider of this object that was touched.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>The other collider's scene object.</summary>
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Object.Tag;
    /// <summary>This body's velocity minus the other's, as they were just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
}

/// <summary>The nearest hit of a ray or line cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back towards the ray's origin side.</summary>
    public Vector3 Normal;
    public float Distance;
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform Transform => Collider.Transform;
}
