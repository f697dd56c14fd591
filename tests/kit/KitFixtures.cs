/*
 * Supplies the kit tests with components that record what the kit does to them and with builders
 * for the host and simple bodies. TestWeapon, Target and RecordingBar append calls to public lists
 * or counters that a test reads after stepping, while DoubleHealth also changes the character it
 * is called for. The builders create scene objects, so KitBuild.Host must be called, and its
 * result kept, before the others are used.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Kit;

/// <summary>A firearm that only records what the kit asks of it, with a clip of its own.</summary>
public sealed class TestWeapon : Component, IShooterWeapon
{
    public readonly List<(Vector3 aim, Transform? sender)> Shots = new();
    public int EmptyClicks, Reloads, AimCalls, ScopeCalls;
    public readonly List<KitItem> Equipped = new();
    public int clip;
    public bool aiming, scoping;
    public Vector3 lookTarget;

    /// <summary>
    /// A copy named "Rifle(Clone)" reports "Rifle", the same name as the object it was copied from.
    /// </summary>
    public string weaponName => Name.Replace("(Clone)", "");
    public bool automaticWeapon { get; set; }
    public float shootFrequency { get; set; }
    public int clipSize { get; set; } = 10;
    public int ammoID { get; set; } = 1;
    public int reloadID { get; set; } = 2;
    public float recoilLeft { get; set; } = -1f;
    public float recoilRight { get; set; } = 1f;
    public float recoilUp { get; set; } = 1f;
    public float scopeZoom { get; set; } = 60f;
    public Transform? muzzle { get; set; }
    public List<string> ignoreTags { get; set; } = new();
    public int hitLayer { get; set; }
    public Transform? root { get; set; }
    public GameEvent<SceneObject> onDestruction { get; } = new();

    public int ammoCount => clip;
    public bool HasAmmo() => clip > 0;
    public void AddAmmo(int value) => clip += value;
    /// <summary>
    /// Takes a round without looking at the clip, so a shot asked for on an empty clip leaves it at
    /// -1 and still shows in Shots.
    /// </summary>
    public void ShootEffect(Vector3 aimPosition, Transform? sender) { clip--; Shots.Add((aimPosition, sender)); }
    public void EmptyClipEffect() => EmptyClicks++;
    public void ReloadEffect() => Reloads++;
    /// <summary>
    /// Counts calls, not changes: setting true twice adds two.
    /// </summary>
    public void SetActiveAim(bool value) { aiming = value; AimCalls++; }
    public void SetActiveScope(bool value) { scoping = value; ScopeCalls++; }
    public void SetScopeLookTarget(Vector3 point) => lookTarget = point;
    /// <summary>
    /// Holds what is equipped now rather than a history, since OnUnequip takes the item out again.
    /// </summary>
    public void OnEquip(KitItem item) => Equipped.Add(item);
    public void OnUnequip(KitItem item) => Equipped.Remove(item);

    protected override void OnDestroy() => onDestruction.Invoke(Object);
}

/// <summary>Takes blows and keeps them.</summary>
public sealed class Target : Component, IDamageReceiver
{
    /// <summary>
    /// The target has no health and never dies, so repeated blows all show up as separate entries.
    /// </summary>
    public readonly List<(int amount, bool reaction, Transform? sender)> Hits = new();
    public void TakeDamage(DamageRecord damage, bool hitReaction) => Hits.Add((damage.damageValue, hitReaction, damage.sender));
}

/// <summary>
/// Adds nothing to AICharacter, so what tests see on it is the kit's own behaviour.
/// </summary>
public sealed class Enemy : AICharacter { }

/// <summary>Doubles the maximum health, and notes what the character's health was when asked.</summary>
public sealed class DoubleHealth : Component, IHealthInitializer
{
    /// <summary>
    /// NaN until the hook runs, so a hook that was never called cannot be mistaken for one that saw
    /// 0.
    /// </summary>
    public float seenCurrent = float.NaN, seenMax = float.NaN;
    public void OnBeforeHealthInit(KitCharacter character)
    {
        // Both values are noted before the doubling; with a maximum of 80, seenMax is 80 and the
        // character goes on with 160.
        seenCurrent = character.currentHealth;
        seenMax = character.maxHealth;
        character.maxHealth *= 2f;
    }
}

/// <summary>A bar that notes each amount with the character's health at that moment.</summary>
public sealed class RecordingBar : Component, IHealthBar
{
    /// <summary>
    /// The bar must sit on or below a character, because the health is looked up through its
    /// parents at the moment of the call.
    /// </summary>
    public readonly List<(float amount, float healthThen)> Calls = new();
    public void Damage(float value) => Calls.Add((value, GetComponentInParent<KitCharacter>()!.currentHealth));
}

public static class KitBuild
{
    /// <summary>
    /// Preferences stay in memory, so these tests leave no saved file behind.
    /// </summary>
    public static HeadlessHost Host() => new(new HeadlessOptions { InMemoryPrefs = true });

    /// <summary>
    /// The position is the centre and the size the full extent: a depth of 0.2 at z -1.5 spans -1.6
    /// to -1.4.
    /// </summary>
    public static SceneObject Wall(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, so its top is at y 0, and it reaches 30 units each way
    /// from the origin.
    /// </summary>
    public static SceneObject Floor() => Wall("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>A bullet at <paramref name="position"/> that flies without gravity.</summary>
    public static ProjectileControl Bullet(Vector3 position, int max, int min, bool byDistance, float speed = 60f)
    {
        // The bullet is only set up here; the test calls Launch, and can set things like
        // ignoreTags before that.
        var o = new SceneObject("Bullet");
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var p = o.AddComponent<ProjectileControl>();
        p.maxDamage = max;
        p.minDamage = min;
        p.DropOffStart = 8f;
        p.DropOffEnd = 50f;
        p.damageByDistance = byDistance;
        p.velocity = speed;
        p.lifeTime = 10f;
        return p;
    }
}
