using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// A fist, a knife, a thrown blade: its damage record is what it deals. While its damage window
/// is open it strikes every receiver whose collider touches its sphere, each once per swing.
/// </summary>
public sealed class MeleeAttackObject : Component
{
    readonly List<Collider> overlaps = new();
    readonly List<IDamageReceiver> struck = new();

    public DamageRecord damage = new(10, null, "punch");
    /// <summary>Where the blow lands; this object when empty.</summary>
    public Transform? hitPoint;
    public float hitRadius = 0.45f;
    public int hitLayer = Layers.Everything;
    public List<string> ignoreTags = new();
    /// <summary>The character swinging it: never struck, and the sender of its blows.</summary>
    public Transform? owner;

    public bool isActive { get; private set; }
    public GameEvent<IDamageReceiver> onDamageHit = new();

    /// <summary>Opens or closes the damage window; opening starts a new swing.</summary>
    public void SetActiveDamage(bool value)
    {
        isActive = value;
        if (value) { struck.Clear(); Strike(); }
    }

    protected override void OnUpdate()
    {
        if (isActive) Strike();
    }

    void Strike()
    {
        var at = (hitPoint ?? Transform).Position;
        overlaps.Clear();
        Physics.Physics.OverlapSphere(at, hitRadius, overlaps, hitLayer, TriggerQuery.Ignore);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var o = overlaps[i].Object;
            if (owner is not null && o.Transform.IsChildOf(owner)) continue;
            if (DamageDelivery.HasTagInParents(o, ignoreTags)) continue;
            var r = DamageDelivery.ReceiverOf(o);
            if (r is null || struck.Contains(r)) continue;
            struck.Add(r);
            if (damage.sender is null) damage.sender = owner;
            damage.hitPosition = at;
            r.TakeDamage(damage, damage.hitReaction);
            onDamageHit.Invoke(r);
        }
        overlaps.Clear();
    }
}

/// <summary>
/// The player's close combat: punches with bare hands, or the knife when one is in hand, and a
/// throw of a blade. A swing opens the attack object's damage window for a short moment.
/// </summary>
public sealed class MeleeCombat : Component
{
    MeleeAttackObject? weapon;
    float cooldownLeft, windowOpenAt, windowCloseAt, swingTime;
    bool swinging;

    /// <summary>Used when no melee weapon is in hand.</summary>
    public MeleeAttackObject? fists;
    public float attackCooldown = 0.45f;
    public float windowStart = 0.1f, windowEnd = 0.3f;
    /// <summary>Thrown by <see cref="Throw"/>, from <see cref="throwPoint"/> along the character's forward.</summary>
    public Prefab? throwable;
    /// <summary>Where a throw takes its object when set (a rack of reused ones); else a new copy of <see cref="throwable"/>.</summary>
    public Func<Vector3, Quaternion, SceneObject>? throwSource;
    public Transform? throwPoint;
    public float throwCooldown = 1f;
    float throwLeft;

    public Animator? animator;
    public bool isAttacking => swinging;
    public MeleeAttackObject? current => weapon ?? fists;
    public GameEvent<SceneObject> onThrow = new();

    protected override void OnCreate() => animator ??= GetComponent<Animator>();

    public void SetWeapon(MeleeAttackObject? w)
    {
        current?.SetActiveDamage(false);
        weapon = w;
        if (w is not null && w.owner is null) w.owner = Transform;
    }

    /// <summary>Starts a swing when the last one has cooled down; returns whether it did.</summary>
    public bool Attack()
    {
        var m = current;
        if (m is null || cooldownLeft > 0f) return false;
        if (m.owner is null) m.owner = Transform;
        cooldownLeft = attackCooldown;
        swinging = true;
        swingTime = 0f;
        windowOpenAt = windowStart;
        windowCloseAt = windowEnd;
        animator?.SetTrigger("Attack");
        return true;
    }

    public bool Throw()
    {
        if (throwable is null || throwLeft > 0f) return false;
        throwLeft = throwCooldown;
        var at = throwPoint is not null ? throwPoint.Position : Transform.Position + new Vector3(0f, 1.4f, 0f) + Transform.Forward * 0.6f;
        var o = throwSource is not null ? throwSource(at, Transform.Rotation) : throwable.Instantiate(at, Transform.Rotation);
        animator?.SetTrigger("Attack");
        onThrow.Invoke(o);
        return true;
    }

    protected override void OnUpdate()
    {
        float dt = GameTime.Delta;
        if (cooldownLeft > 0f) cooldownLeft -= dt;
        if (throwLeft > 0f) throwLeft -= dt;
        if (!swinging) return;
        var m = current;
        float before = swingTime;
        swingTime += dt;
        if (m is not null)
        {
            if (before < windowOpenAt && swingTime >= windowOpenAt) m.SetActiveDamage(true);
            if (swingTime >= windowCloseAt) m.SetActiveDamage(false);
        }
        if (swingTime >= windowCloseAt) swinging = false;
    }
}
