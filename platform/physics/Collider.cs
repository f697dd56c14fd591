using System.Numerics;
using FactoryRescue.Platform.Engine;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FactoryRescue.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. Under a <see cref="RigidBody"/> (on this object or a parent)
/// it moves with that body; otherwise it is static level geometry. A trigger reports overlaps and
/// pushes nothing. It takes part in physics while it is enabled on an active object.
/// </summary>
public abstract class Collider : Component
{
    Vector3 center;
    bool isTrigger;

    // Bookkeeping owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal int id;                 // new for every registration, so stale overlap records never match
    internal int slot = -1;
    internal Transform? transform;   // cached while in the world: the per-step loops read it a lot
    internal RigidBody? owner;       // the body it moves with, or null for static geometry
    internal JBody? body;            // the Jitter body carrying the shape (the owner's, or a static one of its own)
    internal RigidBodyShape? shape;
    internal RigidBodyShape? spareShape; // taken off its body, free to go back on while the size and placement hold
    internal JBody? parkedBody;      // its static body while it is out of the world, taken back on its return
    internal PhysicsWorld? parkedIn;
    internal int syncedVersion;
    internal int movedStep = -1;
    // The trigger handlers on its object and its body's object, in calling order, as of ComponentsChanged.
    internal (Component Component, ITriggerHandler Handler)[] triggerHandlers = [];
    internal int triggerHandlersVersion = -1;
    internal SceneObject? triggerHandlersBody;
    internal bool shapeDirty;
    internal Vector3 shapeOffset;
    internal Quaternion shapeRotation = Quaternion.Identity;
    internal Vector3 shapeScale;

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports enter / stay / exit and lets everything pass.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => owner;

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool InWorld => world is not null;

    public int Layer => Object.Layer;

    /// <summary>The world-space bounds of the shape (empty when not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (shape is null) return (Transform.Position, Transform.Position);
            var b = shape.WorldBoundingBox;
            return (JitterMath.ToNumerics(b.Min), JitterMath.ToNumerics(b.Max));
        }
    }

    /// <summary>The Jitter shape for this collider at the given world scale of its object.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Gives a shape this collider made the size it would be made with now; false if it is not one of its kind.</summary>
    internal abstract bool Resize(RigidBodyShape shape, Vector3 scale);

    protected sealed override void OnEnable() => Object.Engine.GetSystem<PhysicsWorld>().Register(this);
    protected sealed override void OnDisable() => world?.Unregister(this);
    protected sealed override void OnDestroy()
    {
        parkedIn?.DropParked(parkedBody!);
        parkedIn = null;
        parkedBody = null;
    }

    /// <summary>Size or centre changed: queries made before the next step must already see it.</summary>
    internal void ShapeChanged()
    {
        shapeDirty = true;
        world?.RebuildShape(this);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderBox(this, Extents(scale));

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not ColliderBox box) return false;
        box.Size = JitterMath.ToJitter(Extents(scale));
        return true;
    }

    Vector3 Extents(Vector3 scale) => Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderSphere(this, WorldRadius(scale));

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not ColliderSphere sphere) return false;
        sphere.Radius = WorldRadius(scale);
        return true;
    }

    float WorldRadius(Vector3 scale) => MathF.Max(1e-4f, radius * MaxAbs(scale));
}

/// <summary>A capsule standing along the object's Y axis; the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, length) = Dimensions(scale);
        return new ColliderCapsule(this, r, length);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not ColliderCapsule capsule) return false;
        var (r, length) = Dimensions(scale);
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    (float Radius, float Length) Dimensions(Vector3 scale)
    {
        float r = MathF.Max(1e-4f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = height * MathF.Abs(scale.Y);
        return (r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>A Jitter shape that knows its collider, so contacts and query hits map back without a look-up.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBox(Collider owner, Vector3 size) : BoxShape(JitterMath.ToJitter(size)), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider's shape placed off its body's origin (a centre, or a child of the body's object).</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
    : TransformedShape(inner, JitterMath.ToJitter(offset), JitterMath.ToMatrix(rotation)), IColliderShape
{
    public Collider Owner { get; } = owner;
}
