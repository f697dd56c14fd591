/*
 * Implements a simple gun for the shooter manager, which reads its settings and calls ShootEffect
 * for each shot. A shot takes a round, lights the flash and launches a pooled projectile; OnUpdate
 * puts the flash out. Rounds live in the held item's ammo attribute when there is one, otherwise
 * in clip. A separate component scales enemy health by game mode.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.Level;

/// <summary>
/// The firearm the play scene hands out until the game's own arsenal replaces it: a round per
/// shot, one pooled projectile from the muzzle toward the aim point, a short muzzle flash.
/// Everything else (blocking, reload, recoil) is the shooter manager's.
/// </summary>
public sealed class LevelFirearm : Component, IShooterWeapon
{
    public string gunName = "Gun";
    public bool isAutomatic = true;
    public float frequency = 0.12f;
    public int clip = 30, capacity = 30, ammoKind = 1;
    public int damageMax = 25, damageMin = 8;
    public float speed = 120f;
    public Prefab? projectile;
    public Light? flash;
    KitItem? heldItem;
    /// <summary>
    /// Seconds the flash stays lit; zero or less means it is out.
    /// </summary>
    float flashLeft;

    public string weaponName => gunName;
    public bool automaticWeapon => isAutomatic;
    public float shootFrequency => frequency;
    public int clipSize => capacity;
    public int ammoID => ammoKind;
    public int reloadID => 0;
    public float recoilLeft => -0.5f;
    public float recoilRight => 0.5f;
    public float recoilUp => 0.6f;
    public float scopeZoom => 60f;
    public Transform? muzzle { get; set; }
    public List<string> ignoreTags { get; set; } = new();
    public int hitLayer { get; set; } = FactoryRescue.Platform.Physics.Physics.DefaultRaycastLayers;
    public Transform? root { get; set; }
    public GameEvent<SceneObject> onDestruction { get; } = new();

    public int ammoCount => heldItem?.GetItemAttribute(ItemAttributes.AmmoCount)?.value ?? clip;
    public bool HasAmmo() => ammoCount > 0;

    /// <summary>
    /// Writes to the same place ammoCount reads. With an attribute at 12, a shot makes it 11 and
    /// clip stays 30.
    /// </summary>
    public void AddAmmo(int value)
    {
        var a = heldItem?.GetItemAttribute(ItemAttributes.AmmoCount);
        if (a is not null) a.value += value; else clip += value;
    }

    public void ShootEffect(Vector3 aimPosition, Transform? sender)
    {
        // Spent before the early returns below, so a shot costs a round even if no projectile
        // appears. Nothing here stops at zero; the caller asks HasAmmo first.
        AddAmmo(-1);
        var from = (muzzle ?? Transform).Position;
        if (flash is not null) { flash.Enabled = true; flashLeft = 0.04f; }
        if (projectile is null) return;
        var dir = aimPosition - from;
        // An aim point within about 0.001 units of the muzzle gives no usable direction, so the
        // gun's own forward is taken.
        if (dir.LengthSquared() < 1e-6f) dir = Transform.Forward;
        var p = Object.Engine.GetSystem<ProjectilePool>().Spawn(projectile, from, MathUtil.LookRotation(dir, Vector3.UnitY));
        if (p is null) return;
        // Pooled projectiles are reused, so the shot's values are written again each time, before
        // Launch.
        p.shooterTransform = root;
        p.ignoreTags = ignoreTags;
        p.hitLayer = hitLayer;
        p.damage.sender = sender ?? Transform;
        p.startPosition = from;
        p.maxDamage = damageMax;
        p.minDamage = damageMin;
        p.velocity = speed;
        p.Launch(dir);
    }

    public void EmptyClipEffect() { }
    public void ReloadEffect() { }
    public void SetActiveAim(bool value) { }
    public void SetActiveScope(bool value) { }
    public void SetScopeLookTarget(Vector3 point) { }
    public void OnEquip(KitItem item) => heldItem = item;
    public void OnUnequip(KitItem item) => heldItem = null;

    protected override void OnUpdate()
    {
        // The subtraction sits inside the test: at 0.016 s a frame, 0.04 falls to 0.024, 0.008,
        // then below zero, and the light goes off once.
        if (flashLeft > 0f && (flashLeft -= GameTime.Delta) <= 0f && flash is not null) flash.Enabled = false;
    }

    protected override void OnDestroy() => onDestruction.Invoke(Object);
}

/// <summary>Makes an enemy tougher on the harder modes, before its health is first filled.</summary>
public sealed class EnemyStrength : Component, IHealthInitializer
{
    /// <summary>
    /// Multiplies in place, so a second call would compound: a factor of 1.5 takes 100 to 150, then
    /// 225.
    /// </summary>
    public void OnBeforeHealthInit(KitCharacter character) =>
        character.maxHealth *= State.GameContants.EnemyHealthFactor(State.GameContants.currentGPMOde);
}
