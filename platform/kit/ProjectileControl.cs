using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// A bullet: flies on its rigid body and, every frame, casts a line from where it was to where it
/// is, so it never passes through a thin wall. The first hit it does not ignore ends it: the damage
/// (falling off with distance when its flag is on) goes to the damage receiver on what it hit or
/// that object's parents, and an impact effect shows where it struck.
/// </summary>
public sealed class ProjectileControl : Component
{

    public DamageRecord damage = new(0, null, "bullet");
    /// <summary>The character that fired it; its colliders are never hit.</summary>
    public Transform? shooterTransform;
    public List<string> ignoreTags = new();
    public int hitLayer = Physics.Physics.DefaultRaycastLayers;
    public Vector3 startPosition;
    public int minDamage;
    public int maxDamage;
    public float DropOffStart = 8f;
    public float DropOffEnd = 50f;
    public bool damageByDistance = true;
    /// <summary>Speed given by <see cref="Launch"/>; weapons that push the body themselves leave it unused.</summary>
    public float velocity = 100f;
    /// <summary>Seconds before it ends without a hit.</summary>
    public float lifeTime = 3f;
    /// <summary>Shown at the hit point, facing out of the surface.</summary>
    public Prefab? impactEffect;
    public float impactEffectLifetime = 1f;
    /// <summary>Whether the hit is delivered with the record's hit reaction.</summary>
    public bool useHitReaction = true;
    /// <summary>Its body's mass before a weapon first shared it out among a burst (NaN until a weapon reads it).</summary>
    public float baseMass = float.NaN;

    /// <summary>Fired with what it hit, after the damage was delivered.</summary>
    public GameEvent<Collider> onHit = new();

    /// <summary>The pool it goes back to when it ends, instead of being destroyed.</summary>
    internal ProjectilePool? pool;
    internal Prefab? poolKey;
    internal bool pooledIdle;
    List<MeshRenderer>? renderers;

    Vector3 lastPosition;
    float age;
    RigidBody? body;

    public bool hasHit { get; private set; }
    /// <summary>Waiting in its pool: not flying.</summary>
    public bool isIdle => pooledIdle;
    public Vector3 hitPoint { get; private set; }
    /// <summary>Distance from the start position to the hit, and the damage dealt there.</summary>
    public float hitDistance { get; private set; }
    public int dealtDamage { get; private set; }

    protected override void OnCreate()
    {
        body = GetComponent<RigidBody>();
        // The line starts where it was made, so a step of physics before its first frame is still cast.
        startPosition = Transform.Position;
        lastPosition = startPosition;
    }

    /// <summary>Sends it along <paramref name="direction"/> at its own velocity (a velocity change: mass does not matter).</summary>
    public void Launch(Vector3 direction)
    {
        body ??= GetComponent<RigidBody>();
        if (body is null || direction.LengthSquared() < 1e-12f) return;
        body.AddForce(Vector3.Normalize(direction) * velocity, ForceMode.VelocityChange);
    }

    /// <summary>Damage dealt by a hit at <paramref name="distance"/> from the start position.</summary>
    public int DamageAt(float distance)
    {
        if (!damageByDistance || distance < DropOffStart) return maxDamage;
        if (DropOffEnd <= DropOffStart || distance >= DropOffEnd) return minDamage;
        float t = (distance - DropOffStart) / (DropOffEnd - DropOffStart);
        return (int)MathF.Round(maxDamage + (minDamage - maxDamage) * t);
    }

    protected override void OnUpdate()
    {
        if (hasHit || pooledIdle) return;
        var now = Transform.Position;
        if (CastSegment(lastPosition, now)) return;
        lastPosition = now;
        age += GameTime.Delta;
        if (age >= lifeTime) End();
    }

    bool CastSegment(Vector3 from, Vector3 to)
    {
        var seg = to - from;
        float len = seg.Length();
        if (len < 1e-6f) return false;
        var dir = seg / len;
        float done = 0f;
        // Every pass moves on by at least a little: the loop ends at the segment's end, however many it passes through.
        while (done < len)
        {
            if (!Physics.Physics.Raycast(from, dir, out var hit, len - done, hitLayer, TriggerQuery.Ignore)) return false;
            var o = hit.Collider.Object;
            bool own = shooterTransform is not null && hit.Transform.IsChildOf(shooterTransform) || hit.Transform.IsChildOf(Transform);
            if (own || DamageDelivery.HasTagInParents(o, ignoreTags))
            {
                // Pass through and look further along the same segment.
                float step = hit.Distance + 0.02f;
                from += dir * step;
                done += step;
                continue;
            }
            OnHitCollider(hit);
            return true;
        }
        return false;
    }

    void OnHitCollider(RaycastHit hit)
    {
        hasHit = true;
        hitPoint = hit.Point;
        Transform.Position = hit.Point;
        if (body is not null) body.Velocity = Vector3.Zero;
        hitDistance = Vector3.Distance(startPosition, hit.Point);
        dealtDamage = DamageAt(hitDistance);
        var receiver = DamageDelivery.ReceiverOf(hit.Collider.Object);
        if (receiver is not null)
        {
            damage.damageValue = dealtDamage;
            damage.hitPosition = hit.Point;
            if (damage.sender is null) damage.sender = shooterTransform;
            receiver.TakeDamage(damage, useHitReaction && damage.hitReaction);
        }
        if (impactEffect is not null)
        {
            var rot = MathUtil.LookRotation(hit.Normal.LengthSquared() > 0 ? hit.Normal : -Transform.Forward);
            if (pool is not null) pool.SpawnEffect(impactEffect, hit.Point, rot, impactEffectLifetime);
            else Destroy(impactEffect.Instantiate(hit.Point, rot), impactEffectLifetime);
        }
        onHit.Invoke(hit.Collider);
        End();
    }

    void End()
    {
        if (pool is not null) pool.Return(this);
        else Destroy(Object);
    }

    /// <summary>Parks it out of the way, hidden and still, until the pool hands it out again.</summary>
    internal void Park(Vector3 where)
    {
        pooledIdle = true;
        Transform.Position = where;
        // Parked bodies cost the physics step nothing.
        body?.Sleep();
        SetRenderers(false);
    }

    /// <summary>Fresh from the pool at a muzzle: no hit, no age, the line starting here.</summary>
    internal void Unpark(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (body is not null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        startPosition = lastPosition = position;
        age = 0f;
        hasHit = false;
        dealtDamage = 0;
        hitDistance = 0f;
        damage.sender = null;
        damage.receiver = null;
        pooledIdle = false;
        SetRenderers(true);
    }

    void SetRenderers(bool on)
    {
        if (renderers is null) { renderers = new List<MeshRenderer>(); Object.GetComponentsInChildren(renderers, includeInactive: true); }
        for (int i = 0; i < renderers.Count; i++) renderers[i].Enabled = on;
    }
}
