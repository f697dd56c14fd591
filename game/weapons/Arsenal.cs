/*
 * Keeps each gun as a row of values and turns a row into a working gun and the round it fires.
 * Arsenal caches one Prefab per row for each, and the builders behind them do the assembly:
 * BuildWeapon copies the row through Apply, stocks the ProjectilePool, builds the model from
 * primitives and hangs the muzzle effects on it, while BuildRound makes the tracer. Apply must run
 * before the pool is stocked, because it sets the weapon's projectile. RoundLifetime both ends a
 * round's flight and sizes the pool. On a built gun, FlashGlow keeps the glow mesh in step with
 * the flash light.
 */
using System.Numerics;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.Weapons;

/// <summary>Shows the muzzle's glow exactly while its flash light is on.</summary>
public sealed class FlashGlow : Component
{
    /// <summary>
    /// One material shared by the glow of every gun, so changing it at run time recolours them all.
    /// </summary>
    public static readonly Material Material = new(new Color(1f, 0.85f, 0.45f), null, "MuzzleGlow") { Emission = new Color(1f, 0.75f, 0.3f), Unlit = true };
    /// <summary>
    /// Assigned by BuildWeapon right after the component is added; while it is null the late update
    /// does nothing.
    /// </summary>
    public MeshRenderer? glow;
    Light? light;

    /// <summary>
    /// The light is looked up on this same object, which is why BuildWeapon adds FlashGlow to the
    /// flash's object and not to the muzzle or the glow.
    /// </summary>
    protected override void OnStart() => light = GetComponent<Light>();

    protected override void OnLateUpdate()
    {
        // Copies the light's state only when the two differ, so whatever switches the light needs
        // to know nothing of the glow.
        if (glow is not null && light is not null && glow.Enabled != light.Enabled) glow.Enabled = light.Enabled;
    }
}

/// <summary>The look of a gun built from primitives.</summary>
public enum WeaponModel { Pistol, Rifle, Shotgun, Scoped }

/// <summary>One row of the arsenal: everything that makes one gun differ from another.</summary>
public sealed record WeaponDefinition
{
    /// <summary>
    /// Matched exactly, case included, by Find, and used to name the gun's template and, with
    /// "Round" added, its round's.
    /// </summary>
    public required string Name { get; init; }
    public WeaponModel Model { get; init; }
    public bool Automatic { get; init; }
    /// <summary>
    /// Seconds between shots despite the name: RoundsInFlight divides a round's life by it, so 0.1
    /// means 20 shots in 2 seconds. A larger value is a slower gun.
    /// </summary>
    public float ShootFrequency { get; init; }
    /// <summary>
    /// Rounds in a full clip. It is also the starting ammo and the cap on shots counted by
    /// RoundsInFlight.
    /// </summary>
    public int ClipSize { get; init; }
    /// <summary>
    /// The kind of ammo the gun draws on; PlayerArms.Build adds Reserve to the AmmoManager under
    /// this number. The player's guns use 1 to 4, and the enemy rows inherit the number of the row
    /// they copy.
    /// </summary>
    public int AmmoID { get; init; }
    /// <summary>Spare rounds a fresh carrier starts with.</summary>
    public int Reserve { get; init; }
    public int ReloadID { get; init; }
    /// <summary>0: held in one hand (pistols); 1: shouldered in two.</summary>
    public float UpperBodyID { get; init; }
    /// <summary>
    /// Anything above 1 counts as a pellet gun, which also gets a larger glow, a bigger burst of
    /// sparks and shorter tracers.
    /// </summary>
    public int ProjectilesPerShot { get; init; } = 1;
    public float Dispersion { get; init; } = 2f;
    public float Velocity { get; init; } = 180f;
    public bool DamageByDistance { get; init; } = true;
    public float DropOffStart { get; init; } = 8f;
    public float DropOffEnd { get; init; } = 50f;
    public int MinDamage { get; init; }
    public int MaxDamage { get; init; }
    /// <summary>
    /// One positive number for both sides: Apply turns 0.5 into a left limit of -0.5 and a right
    /// limit of 0.5.
    /// </summary>
    public float RecoilSide { get; init; } = 0.5f;
    public float RecoilUp { get; init; } = 0.8f;
    /// <summary>With a scope: the right button looks through it.</summary>
    public bool Scope { get; init; }
    /// <summary>
    /// Copied to the weapon even when Scope is false, so the default of 60 is what a gun without a
    /// scope carries.
    /// </summary>
    public float ScopeZoom { get; init; } = 60f;
    public Vector2 HeadTrackOffset { get; init; }
    public Color Metal { get; init; } = new(0.13f, 0.13f, 0.15f);
    public Color Trim { get; init; } = new(0.3f, 0.3f, 0.32f);
    public Color Tracer { get; init; } = new(1f, 0.85f, 0.3f);
    /// <summary>Pitch of the shot's bang: small guns crack, big ones boom.</summary>
    public float ShotPitch { get; init; } = 1f;
    public float FlashRange { get; init; } = 5f;
}

/// <summary>
/// Every gun of the game as data: the player's four and the enemies' two. One component
/// (<see cref="vShooterWeapon"/>) configured from a row, one template per row.
/// </summary>
public static class Arsenal
{
    /// <summary>
    /// Static fields are set in the order they are written, so this row and AssaultRifle must stay
    /// above the enemy rows that copy them and above the arrays that list them; moved below, they
    /// would still be null when read.
    /// </summary>
    public static readonly WeaponDefinition Pistol = new()
    {
        Name = "Pistol", Model = WeaponModel.Pistol, Automatic = false, ShootFrequency = 0.22f, ClipSize = 12, AmmoID = 1, Reserve = 96,
        ReloadID = 0, UpperBodyID = 0f, Velocity = 160f, MaxDamage = 30, MinDamage = 12, RecoilSide = 0.5f, RecoilUp = 1.1f,
        ShotPitch = 1.35f, FlashRange = 4f, HeadTrackOffset = new(0f, 0.05f),
    };

    public static readonly WeaponDefinition AssaultRifle = new()
    {
        Name = "AssaultRifle", Model = WeaponModel.Rifle, Automatic = true, ShootFrequency = 0.1f, ClipSize = 30, AmmoID = 2, Reserve = 240,
        ReloadID = 1, UpperBodyID = 1f, Velocity = 220f, MaxDamage = 22, MinDamage = 8, RecoilSide = 0.45f, RecoilUp = 0.55f,
        ShotPitch = 1f, Metal = new(0.16f, 0.17f, 0.14f), Trim = new(0.27f, 0.3f, 0.2f),
    };

    public static readonly WeaponDefinition Shotgun = new()
    {
        Name = "Shotgun", Model = WeaponModel.Shotgun, Automatic = false, ShootFrequency = 0.75f, ClipSize = 6, AmmoID = 3, Reserve = 48,
        ReloadID = 2, UpperBodyID = 1f, ProjectilesPerShot = 8, Dispersion = 3.5f, Velocity = 150f,
        DropOffStart = 4f, DropOffEnd = 28f, MaxDamage = 120, MinDamage = 24, RecoilSide = 1.2f, RecoilUp = 2.4f,
        ShotPitch = 0.6f, FlashRange = 7f, Trim = new(0.45f, 0.27f, 0.13f), Tracer = new(1f, 0.7f, 0.25f),
    };

    /// <summary>
    /// Distance does not weaken this gun: drop-off is off, and the minimum and maximum damage are
    /// both 110.
    /// </summary>
    public static readonly WeaponDefinition ScopedRifle = new()
    {
        Name = "ScopedRifle", Model = WeaponModel.Scoped, Automatic = false, ShootFrequency = 1.1f, ClipSize = 5, AmmoID = 4, Reserve = 30,
        ReloadID = 3, UpperBodyID = 1f, Velocity = 400f, DamageByDistance = false, MaxDamage = 110, MinDamage = 110,
        RecoilSide = 0.6f, RecoilUp = 3f, Scope = true, ScopeZoom = 46f, ShotPitch = 0.8f, FlashRange = 6f,
        Metal = new(0.1f, 0.1f, 0.11f), Trim = new(0.22f, 0.25f, 0.3f), Tracer = new(0.8f, 0.9f, 1f),
    };

    /// <summary>
    /// A copy of AssaultRifle with only the listed values replaced. Model, ammo number, reload
    /// number, recoil and colours follow the player's rifle, so retuning those there changes the
    /// enemy's gun too.
    /// </summary>
    public static readonly WeaponDefinition EnemyRifle = AssaultRifle with
    {
        Name = "EnemyRifle", Automatic = false, ShootFrequency = 0.3f, ClipSize = 20, Velocity = 90f, MaxDamage = 6, MinDamage = 3,
        Tracer = new(1f, 0.45f, 0.3f),
    };

    /// <summary>
    /// Copies Pistol in the same way; the clip of 12 and the recoil, for instance, come from there.
    /// </summary>
    public static readonly WeaponDefinition EnemyPistol = Pistol with
    {
        Name = "EnemyPistol", ShootFrequency = 0.5f, Velocity = 80f, MaxDamage = 5, MinDamage = 2, Tracer = new(1f, 0.45f, 0.3f),
    };

    /// <summary>The player's guns, in the order of the number keys.</summary>
    public static readonly WeaponDefinition[] PlayerWeapons = [Pistol, AssaultRifle, Shotgun, ScopedRifle];

    /// <summary>
    /// Find searches only this list, so a new row must be added here to be found by name.
    /// </summary>
    public static readonly WeaponDefinition[] All = [Pistol, AssaultRifle, Shotgun, ScopedRifle, EnemyRifle, EnemyPistol];

    /// <summary>
    /// Records compare by value, so the reference comparer is needed to make the row object itself
    /// the key: two rows with equal values still get their own templates, and a lookup need not
    /// hash all the properties.
    /// </summary>
    static readonly Dictionary<WeaponDefinition, Prefab> weapons = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<WeaponDefinition, Prefab> projectiles = new(ReferenceEqualityComparer.Instance);

    public static WeaponDefinition? Find(string name)
    {
        // Returns the first match in list order, or null when no row has the name, so callers must
        // handle a miss.
        foreach (var d in All) if (d.Name == name) return d;
        return null;
    }

    /// <summary>The template of the gun of <paramref name="d"/> (made once).</summary>
    public static Prefab WeaponPrefab(WeaponDefinition d)
    {
        // The builder captures the row itself, so every gun made from this template is configured
        // from the same object.
        if (!weapons.TryGetValue(d, out var p)) weapons[d] = p = new Prefab(d.Name, o => BuildWeapon(o, d));
        return p;
    }

    /// <summary>The template of the round of <paramref name="d"/> (made once).</summary>
    public static Prefab ProjectilePrefab(WeaponDefinition d)
    {
        if (!projectiles.TryGetValue(d, out var p)) projectiles[d] = p = new Prefab(d.Name + "Round", o => BuildRound(o, d));
        return p;
    }

    /// <summary>An inventory item for the gun, its clip full.</summary>
    public static KitItem Item(WeaponDefinition d, int id)
    {
        // The id is the caller's choice; PlayerArms.Build passes the index plus one, giving the
        // pistol 1 and the scoped rifle 4.
        var item = new KitItem(d.Name, id, ItemType.Shooter, WeaponPrefab(d));
        item.AddAttribute(ItemAttributes.AmmoCount, d.ClipSize);
        return item;
    }

    /// <summary>Fills the scene fields of a weapon from a row.</summary>
    public static void Apply(vShooterWeapon w, WeaponDefinition d)
    {
        w.automaticWeapon = d.Automatic;
        w.shootFrequency = d.ShootFrequency;
        w.clipSize = d.ClipSize;
        // A gun starts with a full clip, matching the AmmoCount that Item writes on the inventory
        // entry.
        w.ammo = d.ClipSize;
        w.ammoID = d.AmmoID;
        w.reloadID = d.ReloadID;
        w.upperBodyID = d.UpperBodyID;
        // The move set follows the same one-hand or two-hand number as the upper body, so a row
        // cannot set them apart.
        w.moveSetID = d.UpperBodyID;
        w.projectilesPerShot = d.ProjectilesPerShot;
        w.dispersion = d.Dispersion;
        w.velocity = d.Velocity;
        w.damageByDistance = d.DamageByDistance;
        w.DropOffStart = d.DropOffStart;
        w.DropOffEnd = d.DropOffEnd;
        w.minDamage = d.MinDamage;
        w.maxDamage = d.MaxDamage;
        w.recoilLeft = -d.RecoilSide;
        w.recoilRight = d.RecoilSide;
        w.recoilUp = d.RecoilUp;
        w.useUI = d.Scope;
        // This follows the row's Scope flag, but the view point behind scopeTarget comes from the
        // Scoped model, so a scoped row needs both.
        w.scopeID = d.Scope ? 1 : 0;
        w.scopeZoom = d.ScopeZoom;
        w.headTrackOffset = d.HeadTrackOffset;
        // Crouching lowers the vertical offset by 0.1: the pistol's 0.05 becomes -0.05.
        w.headTrackOffsetCrouch = d.HeadTrackOffset + new Vector2(0f, -0.1f);
        // Only shouldered guns (UpperBodyID 1) turn on hand IK in the three stances; a pistol
        // leaves it off although its model has a hand target as well.
        w.useIkOnIdle = w.useIkOnFree = w.useIkOnStrafe = d.UpperBodyID >= 1f;
        w.fireClip = WeaponSounds.Shot(d);
        w.reloadClip = WeaponSounds.Reload(d);
        w.emptyClip = WeaponSounds.Empty(d);
        w.projectile = ProjectilePrefab(d);
    }

    /// <summary>How long a round flies before it ends unhit.</summary>
    public const float RoundLifetime = 2f;

    /// <summary>Rounds one gun of <paramref name="d"/> can have in the air at once: its shots over a round's life, each shot's pellets.</summary>
    public static int RoundsInFlight(WeaponDefinition d)
    {
        // Rounds up so that a partly elapsed interval counts as a shot. The shotgun gives 2 / 0.75
        // = 2.67, so 3 shots, times 8 pellets = 24 rounds. The pistol gives 10 shots, under its
        // clip of 12. An interval of zero or less counts as one shot, which avoids dividing by
        // zero.
        int shots = d.ShootFrequency > 0f ? (int)MathF.Ceiling(RoundLifetime / d.ShootFrequency) : 1;
        // The clip caps the shots. The inner Max keeps the upper bound at 1 or more, since
        // Math.Clamp throws when the maximum is below the minimum.
        return Math.Max(1, d.ProjectilesPerShot) * Math.Clamp(shots, 1, Math.Max(1, d.ClipSize));
    }

    static void BuildWeapon(SceneObject o, WeaponDefinition d)
    {
        var w = o.AddComponent<vShooterWeapon>();
        Apply(w, d);
        // Its rounds are made with the gun, not in its first firefight.
        o.Engine.GetSystem<ProjectilePool>().Prepare(w.projectile!, RoundsInFlight(d));
        w.source = o.AddComponent<AudioSource>();
        var metal = Mat(d.Metal);
        var trim = Mat(d.Trim);
        // The returned distance places the muzzle, and scope stays null for every model without a
        // view point.
        float tip = BuildModel(o.Transform, d.Model, metal, trim, out var leftHand, out var scope);

        var muzzle = new SceneObject("Muzzle", o.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.03f, tip);
        w.muzzle = muzzle.Transform;
        w.aimReference = muzzle.Transform;
        w.handIKTarget = leftHand;
        w.scopeTarget = scope;

        // The light starts disabled, as does the glow below, so a new gun shows no flash before
        // its first shot.
        var flash = new SceneObject("MuzzleFlash", muzzle.Transform).AddComponent<Light>();
        flash.Color = new Color(1f, 0.72f, 0.32f);
        flash.Range = d.FlashRange;
        flash.Intensity = 2.5f;
        flash.Enabled = false;
        w.lightOnShot = flash;
        // The light only lights what is near; a small glow shows the flash itself.
        var glow = MeshRenderer.Create(PrimitiveType.Sphere, FlashGlow.Material, Vector3.Zero, flash.Transform, "Glow");
        // Longer along the barrel than across it; a pellet gun's glow is 1.6 times as large, so
        // 0.09 becomes 0.144.
        glow.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.16f) * (d.ProjectilesPerShot > 1 ? 1.6f : 1f);
        glow.Enabled = false;
        flash.Object.AddComponent<FlashGlow>().glow = glow;

        // A bright burst at each shot, and a wisp of smoke that runs while the flash is up.
        var sparks = new SceneObject("MuzzleSparks", muzzle.Transform).AddComponent<ParticleSystem>();
        // With no play on enable, no looping and a rate of zero, particles come only from the
        // burst when the system is played.
        sparks.PlayOnEnable = false;
        sparks.Looping = false;
        sparks.RateOverTime = 0f;
        sparks.BurstCount = d.ProjectilesPerShot > 1 ? 14 : 7;
        sparks.StartLifetime = 0.09f;
        sparks.StartSpeed = 5f;
        sparks.StartSize = 0.07f;
        sparks.EndSize = 0.01f;
        sparks.ConeAngle = 18f;
        sparks.StartColor = new Color(1f, 0.9f, 0.45f);
        sparks.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        sparks.Additive = true;
        sparks.MaxParticles = 40;
        w.emittShurykenParticle = [sparks];

        var smoke = new SceneObject("MuzzleSmoke", muzzle.Transform).AddComponent<ParticleSystem>();
        smoke.PlayOnEnable = false;
        // Emission starts off, so no smoke leaves the barrel until it is switched on.
        smoke.EmissionEnabled = false;
        smoke.RateOverTime = 160f;
        smoke.StartLifetime = 0.45f;
        smoke.StartSpeed = 0.6f;
        smoke.StartSize = 0.05f;
        smoke.EndSize = 0.2f;
        smoke.ConeAngle = 25f;
        smoke.StartColor = new Color(0.75f, 0.75f, 0.75f, 0.45f);
        smoke.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        // At 160 a second living 0.45 seconds, 72 puffs could stand at once; the cap of 40 is
        // reached after a quarter of a second.
        smoke.MaxParticles = 40;
        w.emittLegacyParticle = [smoke];
    }

    static Material Mat(Color c) => new(c, null, "Gun");

    /// <summary>
    /// Takes the centre and full size in the gun's own space; pitch is in degrees about X and
    /// slants grips and magazines.
    /// </summary>
    static void Box(Transform parent, Material m, Vector3 at, Vector3 size, float pitch = 0f)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, m, at, parent, "Part");
        r.Transform.LocalScale = size;
        if (pitch != 0f) r.Transform.LocalRotation = MathUtil.Euler(pitch, 0f, 0f);
    }

    static void Tube(Transform parent, Material m, Vector3 at, float diameter, float length)
    {
        // The cylinder stands on Y: lay it along the barrel.
        var r = MeshRenderer.Create(PrimitiveType.Cylinder, m, at, parent, "Tube");
        r.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        // The length is halved because the cylinder primitive is two units tall. The rifle's
        // barrel, 0.26 long and centred at 0.66, so ends at 0.79, just behind its muzzle at 0.8.
        r.Transform.LocalScale = new Vector3(diameter, length * 0.5f, diameter);
    }

    /// <summary>Builds the model with the grip at the origin and the barrel along +Z; returns the muzzle's distance.</summary>
    static float BuildModel(Transform t, WeaponModel model, Material metal, Material trim, out Transform leftHand, out Transform? scope)
    {
        scope = null;
        var hand = new SceneObject("LeftHandTarget", t);
        leftHand = hand.Transform;
        switch (model)
        {
            case WeaponModel.Pistol:
                Box(t, metal, new Vector3(0f, 0.06f, 0.05f), new Vector3(0.045f, 0.06f, 0.2f));
                Box(t, trim, new Vector3(0f, -0.02f, -0.01f), new Vector3(0.04f, 0.12f, 0.055f), -12f);
                Box(t, metal, new Vector3(0f, 0.015f, 0.06f), new Vector3(0.012f, 0.03f, 0.05f));
                hand.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
                // Each model returns a point 0.01 past its front end, here 0.05 + 0.1 + 0.01, so
                // the flash sits clear of the metal. Lengthening a barrel means changing this
                // number too.
                return 0.16f;
            case WeaponModel.Rifle:
                Box(t, metal, new Vector3(0f, 0.05f, 0.12f), new Vector3(0.06f, 0.09f, 0.42f));
                Box(t, trim, new Vector3(0f, 0.05f, 0.43f), new Vector3(0.065f, 0.07f, 0.22f));
                Tube(t, metal, new Vector3(0f, 0.055f, 0.66f), 0.025f, 0.26f);
                Box(t, metal, new Vector3(0f, -0.07f, 0.18f), new Vector3(0.04f, 0.17f, 0.07f), 12f);
                Box(t, trim, new Vector3(0f, -0.04f, -0.01f), new Vector3(0.04f, 0.1f, 0.05f), -15f);
                Box(t, trim, new Vector3(0f, 0.03f, -0.24f), new Vector3(0.05f, 0.11f, 0.26f));
                Box(t, metal, new Vector3(0f, 0.115f, 0.12f), new Vector3(0.02f, 0.04f, 0.08f));
                // The left hand goes to the middle of the fore-end box at 0.43; move the two
                // together.
                hand.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.43f);
                return 0.8f;
            case WeaponModel.Shotgun:
                Box(t, metal, new Vector3(0f, 0.05f, 0.1f), new Vector3(0.065f, 0.09f, 0.3f));
                Tube(t, metal, new Vector3(0f, 0.075f, 0.55f), 0.04f, 0.6f);
                Tube(t, metal, new Vector3(0f, 0.03f, 0.45f), 0.035f, 0.4f);
                Box(t, trim, new Vector3(0f, 0.03f, 0.45f), new Vector3(0.07f, 0.07f, 0.2f));
                Box(t, trim, new Vector3(0f, -0.04f, -0.01f), new Vector3(0.045f, 0.1f, 0.055f), -15f);
                Box(t, trim, new Vector3(0f, 0.02f, -0.25f), new Vector3(0.055f, 0.12f, 0.3f), 6f);
                hand.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.39f);
                return 0.86f;
            // Takes Scoped and any model without a case of its own, which would then get this
            // shape and a scope view.
            default:
                Box(t, metal, new Vector3(0f, 0.05f, 0.12f), new Vector3(0.055f, 0.08f, 0.4f));
                Tube(t, metal, new Vector3(0f, 0.055f, 0.68f), 0.028f, 0.75f);
                Box(t, trim, new Vector3(0f, 0.04f, 0.42f), new Vector3(0.06f, 0.06f, 0.24f));
                Tube(t, trim, new Vector3(0f, 0.15f, 0.12f), 0.05f, 0.34f);
                Tube(t, metal, new Vector3(0f, 0.15f, 0.3f), 0.065f, 0.04f);
                Box(t, metal, new Vector3(0f, 0.1f, 0.12f), new Vector3(0.02f, 0.04f, 0.05f));
                Box(t, metal, new Vector3(0f, -0.06f, 0.16f), new Vector3(0.035f, 0.09f, 0.07f));
                Box(t, trim, new Vector3(0f, -0.04f, -0.01f), new Vector3(0.04f, 0.1f, 0.05f), -15f);
                Box(t, trim, new Vector3(0f, 0.02f, -0.26f), new Vector3(0.05f, 0.13f, 0.3f));
                var s = new SceneObject("ScopeView", t);
                // On the axis of the scope tube, at its rear end: the centre 0.12 less half of
                // 0.34 is -0.05.
                s.Transform.LocalPosition = new Vector3(0f, 0.15f, -0.05f);
                scope = s.Transform;
                hand.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.42f);
                return 1.06f;
        }
    }

    static void BuildRound(SceneObject o, WeaponDefinition d)
    {
        var rb = o.AddComponent<RigidBody>();
        // Without gravity the round is not pulled down on its way to the target.
        rb.UseGravity = false;
        rb.Mass = 0.02f;
        var p = o.AddComponent<ProjectileControl>();
        p.damageByDistance = d.DamageByDistance;
        p.DropOffStart = d.DropOffStart;
        p.DropOffEnd = d.DropOffEnd;
        p.velocity = d.Velocity;
        // The same constant that RoundsInFlight uses, so a longer flight also raises the number of
        // rounds prepared.
        p.lifeTime = RoundLifetime;
        p.damage.damageType = "bullet";
        // Adds a hit listener to this round alone, so it belongs in the builder and must run once
        // per round built.
        ImpactEffects.Attach(p);
        var mat = new Material(d.Tracer, null, "Tracer") { Emission = d.Tracer, Unlit = true };
        var r = MeshRenderer.Create(PrimitiveType.Capsule, mat, Vector3.Zero, o.Transform, "Tracer");
        // The capsule stands on Y like the cylinder, so it is turned to lie along the flight.
        r.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        float len = d.ProjectilesPerShot > 1 ? 0.14f : 0.24f;
        r.Transform.LocalScale = new Vector3(0.035f, len, 0.035f);
    }
}
