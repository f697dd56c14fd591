using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// What every kit character shares: health with a maximum, damage with a short stagger, a health
/// bar to tell, and a death event for the scene to wire. Health is checked every frame, so health
/// set to 0 from outside (a fall out of the level) is a death too.
/// </summary>
public abstract class KitCharacter : Component, ICharacter, IDamageReceiver
{
    readonly List<IHealthInitializer> initializers = new();
    bool healthInitialised;
    float staggerLeft;
    // Blows taken before health is filled (hit on the frame it was spawned): they still count.
    float damageBeforeInit;

    public Team team = Team.Enemy;
    public float maxHealth { get; set; } = 100f;
    public float currentHealth { get; set; } = 100f;
    public bool isDead { get; protected set; }

    /// <summary>How long a hit reaction holds the character, in seconds.</summary>
    public float hitReactionTime = 0.35f;
    /// <summary>Blows that deal less than this do not stagger.</summary>
    public int minDamageToStagger = 1;

    /// <summary>Optional bar to tell each hit; found among the children when left empty.</summary>
    public IHealthBar? healthBar;

    /// <summary>Fired once, with the character's own object, when it dies.</summary>
    public GameEvent<SceneObject> onDead = new();
    /// <summary>Fired for every blow taken while alive, after health went down.</summary>
    public GameEvent<DamageRecord> onReceiveDamage = new();

    /// <summary>The last blow taken (the sender tells who to fight back).</summary>
    public DamageRecord? lastDamage { get; private set; }

    /// <summary>True while a hit reaction holds the character.</summary>
    public bool isStaggered => staggerLeft > 0f;

    // Where it stands and its side as last handed to the kit's grid, which never reads characters itself.
    internal KitWorld? kitWorld;
    internal int kitSlot = -1;
    internal System.Numerics.Vector3 handedAt;
    internal int handedSide;

    /// <summary>Where it stands as last handed to the kit's grid (at most a frame's run off); its transform when not in the grid.</summary>
    internal System.Numerics.Vector3 HandedPosition => kitWorld is null ? Transform.Position : handedAt;

    /// <summary>
    /// Hands where it stands, its side and whether it is live to the kit's grid when one of them
    /// changed. Called where it moves (its update, before and after the move, so a teleport by
    /// someone else is handed in too) and where it dies, gets up or changes sides.
    /// </summary>
    internal void HandOff()
    {
        var kit = kitWorld;
        if (kit is null) return;
        var p = Transform.Position;
        int s = isDead ? -1 : (int)team & 1;
        if (p == handedAt && s == handedSide) return;
        handedAt = p;
        handedSide = s;
        kit.HandIn(kitSlot, p, s);
    }

    protected override void OnStart() => InitHealth();
    protected override void OnEnable() => Object.Engine.GetSystem<KitWorld>().Add(this);
    protected override void OnDisable() => Object.Engine.FindSystem<KitWorld>()?.Remove(this);

    /// <summary>Runs the game's health hooks, then fills health to the maximum. Once.</summary>
    public void InitHealth()
    {
        if (healthInitialised) return;
        healthInitialised = true;
        initializers.Clear();
        Object.GetComponents(initializers);
        foreach (var h in initializers) h.OnBeforeHealthInit(this);
        initializers.Clear();
        currentHealth = maxHealth - damageBeforeInit;
        damageBeforeInit = 0f;
        if (healthBar is null) healthBar = GetComponentInChildren<IHealthBar>();
    }

    public virtual void TakeDamage(DamageRecord damage, bool hitReaction)
    {
        if (isDead || damage is null) return;
        currentHealth -= damage.damageValue;
        if (!healthInitialised) damageBeforeInit += damage.damageValue;
        damage.receiver = Transform;
        lastDamage = damage;
        if (healthBar is Component { Exists: false }) healthBar = null;
        healthBar?.Damage(damage.damageValue);
        if (hitReaction && damage.damageValue >= minDamageToStagger && currentHealth > 0f) staggerLeft = hitReactionTime;
        onReceiveDamage.Invoke(damage);
        OnDamaged(damage, hitReaction);
        CheckHealth();
    }

    /// <summary>Called after each blow, for the character's own reaction (turn to the sender).</summary>
    protected virtual void OnDamaged(DamageRecord damage, bool hitReaction) { }

    /// <summary>Marks the character dead and fires the death event when health is gone; safe to call any time.</summary>
    public void CheckHealth()
    {
        if (isDead || !healthInitialised || currentHealth > 0f) return;
        isDead = true;
        staggerLeft = 0f;
        HandOff();
        OnDeath();
        onDead.Invoke(Object);
    }

    protected virtual void OnDeath() { }

    /// <summary>Counts the stagger down and checks health; subclasses call it first in their update.</summary>
    protected void TickHealth(float dt)
    {
        if (staggerLeft > 0f) staggerLeft -= dt;
        CheckHealth();
        HandOff();
    }

    protected override void OnUpdate() => TickHealth(GameTime.Delta);

    /// <summary>Back to full health and alive (a respawn).</summary>
    public void Revive()
    {
        isDead = false;
        currentHealth = maxHealth;
        damageBeforeInit = 0f;
        staggerLeft = 0f;
        HandOff();
        OnRevive();
    }

    /// <summary>Called after a revive, to undo what the character's own death did.</summary>
    protected virtual void OnRevive() { }
}
