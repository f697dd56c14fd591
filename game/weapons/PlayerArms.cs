using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Game.Weapons;

/// <summary>
/// The armed player as the levels and the kit's yard both give it: 300 health, the arsenal's four guns
/// with their reserves (kept in the inventory while another is in hand, so each keeps its clip), fists,
/// the knife thrown toward the crosshair, and lock-on.
/// </summary>
public static class PlayerArms
{
    public readonly record struct Parts(ThirdPersonController Controller, ShooterInput Shooter, Inventory Inventory, MeleeCombat Melee, LockOn LockOn);

    /// <summary>Knives made with the player and kept in its rack.</summary>
    public const int KnifesRacked = 3;

    public static Parts Build(SceneObject o, CharacterBody body)
    {
        var pc = o.AddComponent<ThirdPersonController>();
        pc.maxHealth = 300f;
        var ammo = o.AddComponent<AmmoManager>();
        var sm = o.AddComponent<ShooterManager>();
        sm.ignoreTags.Add("Companion");
        var shooter = o.AddComponent<ShooterInput>();
        var inv = o.AddComponent<Inventory>();
        inv.rightHand = body.rightHand;
        inv.keepUnequipped = true;
        for (int i = 0; i < Arsenal.PlayerWeapons.Length; i++)
        {
            var d = Arsenal.PlayerWeapons[i];
            inv.AddItem(Arsenal.Item(d, i + 1));
            ammo.AddAmmo(d.AmmoID, d.Reserve);
        }
        var melee = o.AddComponent<MeleeCombat>();
        var fist = new SceneObject("Fist", o.Transform).AddComponent<MeleeAttackObject>();
        fist.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.6f);
        fist.owner = o.Transform;
        fist.damage = new DamageRecord(12, o.Transform, "punch");
        melee.fists = fist;
        melee.throwable = ThrownKnife.Prefab;
        var rack = new KnifeRack(ThrownKnife.Prefab);
        // As many as fly at once when thrown now and then: a fight's first throws build no knife.
        rack.Prepare(KnifesRacked);
        melee.throwSource = rack.Take;
        melee.throwCooldown = 0.6f;
        // The knife leaves toward the crosshair, and the enemy it hits knows who threw it.
        melee.onThrow.AddListener(k =>
        {
            var to = shooter.aimPosition - k.Transform.Position;
            if (to.LengthSquared() > 1f) k.Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
            if (k.GetComponent<MeleeAttackObject>() is { } blade) blade.damage.sender = o.Transform;
        });
        var lockOn = o.AddComponent<LockOn>();
        return new Parts(pc, shooter, inv, melee, lockOn);
    }
}
