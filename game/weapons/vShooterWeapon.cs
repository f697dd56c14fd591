using System.Numerics;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.Weapons;

/// <summary>
/// The firearm's own half of a shot: sound, flash, particles, how many projectiles leave the
/// muzzle, where they go and what they carry. The kit's shooter manager decides when.
/// Every step is virtual so a special gun can replace one without copying the rest.
/// </summary>
public class vShooterWeapon : Component, IShooterWeapon
{
    public const float LightTime = 0.037f;
    public const float PushDelay = 0.01f;

    public bool automaticWeapon;
    public float shootFrequency;
    public int clipSize;
    public int ammo;
    public int ammoID;
    public float moveSetID;
    public float upperBodyID;
    public float attackID;
    public int reloadID;
    public int equipID;
    public bool alignRightHandToAim = true;
    public bool alignRightUpperArmToAim = true;
    public bool raycastAimTarget = true;
    public bool useIkOnIdle = true;
    public bool useIkOnFree = true;
    public bool useIkOnStrafe = true;
    public bool useIkAttacking;
    public Vector2 headTrackOffset;
    public Vector2 headTrackOffsetCrouch;
    public Transform? handIKTarget;
    public Prefab? projectile;
    public SceneObject? projectileToHide;
    public float projectileToHideDelay;
    public Transform? muzzle;
    public Transform? aimReference;
    public int projectilesPerShot = 1;
    public float dispersion = 2f;
    public float velocity = 380f;
    /// <summary>The projectile template's own flag decides the fall-off; the arsenal gives both the same value.</summary>
    public bool damageByDistance = true;
    public float DropOffStart = 8f;
    public float DropOffEnd = 50f;
    public int minDamage;
    public int maxDamage;
    public float recoilRight = 1f;
    public float recoilLeft = -1f;
    public float recoilUp = 1f;
    public AudioClip? fireClip;
    public AudioClip? emptyClip;
    public AudioClip? reloadClip;
    public AudioSource? source;
    public Light? lightOnShot;
    public ParticleSystem[]? emittLegacyParticle;
    public ParticleSystem[]? emittShurykenParticle;
    public bool useUI;
    public int scopeID;
    public float scopeZoom = 60f;
    public Transform? scopeTarget;
    public Camera? zoomScopeCamera;
    public Transform? sender;
    public GameEvent<SceneObject> onDestruction = new();
    public bool isAiming;
    public bool usingScope;
    public GameEvent onShot = new();
    public GameEvent onReload = new();
    public GameEvent onEmptyClip = new();
    public GameEvent onEnableAim = new();
    public GameEvent onDisableAim = new();
    public GameEvent onEnableScope = new();
    public GameEvent onDisableScope = new();
    public List<string> ignoreTags = new();
    public int hitLayer;
    public Transform? root;
    public KitItem? item;

    // The shot's two short waits run on this weapon's own clock: a firefight starts hundreds of
    // them a second, and engine routines would cost an allocation each.
    struct PendingPush
    {
        public ProjectileControl bullet;
        public Vector3 dir;
        public double due;
    }

    // Sized for a shotgun's pellets up front: the first shot grows nothing.
    readonly List<PendingPush> pushes = new(16);
    double lightOffAt = double.NegativeInfinity;
    bool lightRunning;
    RoutineHandle? reshow;

    /// <summary>The object's name without "(Clone)".</summary>
    public virtual string weaponName
    {
        get
        {
            // Made again only when the object is renamed: a HUD showing the weapon builds no text.
            var name = Object.Name;
            if (!ReferenceEquals(name, nameSeen)) { nameSeen = name; nameShown = name.Replace("(Clone)", ""); }
            return nameShown!;
        }
    }

    string? nameSeen, nameShown;

    /// <summary>The light routine is running (between a shot and the flash going out).</summary>
    public bool isLightOn => lightRunning;
    /// <summary>Pushes waiting for their 0.01 s.</summary>
    public int pendingPushes => pushes.Count;

    // ---- ammunition ----

    ItemAttribute? AmmoAttribute => item?.GetItemAttribute(ItemAttributes.AmmoCount);

    public int ammoCount => item is not null ? AmmoAttribute?.value ?? 0 : ammo;

    public bool HasAmmo() => ammoCount > 0;

    public void AddAmmo(int value)
    {
        if (item is null) { ammo += value; return; }
        var a = AmmoAttribute;
        if (a is not null) a.value += value;
    }

    // ---- the shot ----

    /// <summary>A shot straight along the muzzle, 100 units out; spends nothing.</summary>
    public virtual void ShootEffect(Transform? sender)
    {
        this.sender = sender ?? Transform;
        var m = muzzle ?? Transform;
        HandleShotEffet(m.Position + m.Forward * 100f);
    }

    /// <summary>Spends a round and fires at <paramref name="aimPosition"/>. The caller checks the clip.</summary>
    public virtual void ShootEffect(Vector3 aimPosition, Transform? sender)
    {
        AddAmmo(-1);
        this.sender = sender ?? Transform;
        HandleShotEffet(aimPosition);
    }

    public virtual void ReloadEffect()
    {
        PlayOnce(reloadClip);
        if (projectileToHide is not null)
        {
            StopRoutine(reshow);
            reshow = StartRoutine(ActiveHiddenProjectile(projectileToHideDelay));
        }
        onReload.Invoke();
    }

    public virtual void EmptyClipEffect()
    {
        PlayOnce(emptyClip);
        onEmptyClip.Invoke();
    }

    public virtual void StopSound() => source?.Stop();

    void PlayOnce(AudioClip? clip)
    {
        if (source is null || !source.Exists) return;
        source.Stop();
        if (clip is null) return;
        source.Clip = clip;
        source.Loop = false;
        source.Play();
    }

    /// <summary>Shows the loaded round again <paramref name="time"/> seconds after a reload.</summary>
    protected virtual System.Collections.IEnumerator ActiveHiddenProjectile(float time)
    {
        yield return new WaitSeconds(time);
        if (projectileToHide is not null && projectileToHide.Exists) projectileToHide.SetActive(true);
    }

    /// <summary>
    /// Switches the flash on for <paramref name="time"/> seconds. A new shot restarts the wait, so
    /// at most one runs per weapon; the emitters switched on by the shot stop with the flash.
    /// </summary>
    protected virtual void LightOnShoot(float time)
    {
        if (lightOnShot is not null) lightOnShot.Enabled = true;
        lightOffAt = GameTime.TimePrecise + time - 1e-6;
        lightRunning = true;
    }

    void EndLight()
    {
        lightRunning = false;
        if (lightOnShot is not null && lightOnShot.Exists) lightOnShot.Enabled = false;
        var legacy = emittLegacyParticle;
        if (legacy is null) return;
        for (int i = 0; i < legacy.Length; i++)
            if (legacy[i] is { Exists: true } ps) ps.EmissionEnabled = false;
    }

    /// <summary>A direction near <paramref name="aim"/>: at <paramref name="distance"/> along it, pushed sideways by less than <paramref name="variance"/>.</summary>
    protected virtual Vector3 Dispersion(Vector3 aim, float distance, float variance)
    {
        var a = aim.LengthSquared() > 0f ? Vector3.Normalize(aim) : Vector3.UnitZ;
        var rng = Object.Engine.Random;
        Vector3 r;
        do
        {
            do r = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            while (r.LengthSquared() > 1f);
        }
        while ((r - a).LengthSquared() < 1e-10f || (r + a).LengthSquared() < 1e-10f);
        var offset = Vector3.Cross(a, r) * rng.Range(0f, variance);
        return a * distance + offset;
    }

    /// <summary>The steps of one shot, in order: event, sound, flash, particles, hidden round, projectiles.</summary>
    protected virtual void HandleShotEffet(Vector3 aimPosition)
    {
        onShot.Invoke();
        // A missing piece of the gun skips its own effect; the rest of the shot still happens.
        PlayOnce(fireClip);
        LightOnShoot(LightTime);
        var legacy = emittLegacyParticle;
        if (legacy is not null)
            for (int i = 0; i < legacy.Length; i++)
                if (legacy[i] is { Exists: true } ps) { ps.EmissionEnabled = true; if (!ps.IsPlaying) ps.Play(); }
        var shuriken = emittShurykenParticle;
        if (shuriken is not null)
            for (int i = 0; i < shuriken.Length; i++)
                if (shuriken[i] is { Exists: true } ps) ps.Play();
        if (projectileToHide is not null) projectileToHide.SetActive(false);

        if (muzzle is null || projectile is null) return;
        var from = muzzle.Position;
        var dir = aimPosition - from;
        if (projectilesPerShot > 1)
        {
            for (int i = 0; i < projectilesPerShot; i++)
            {
                var d = Dispersion(Normalized(dir), DropOffEnd, dispersion);
                var rot = MathUtil.LookRotation(d, Vector3.UnitY);
                var copy = Spawn(from, rot, maxDamage / projectilesPerShot, minDamage / projectilesPerShot);
                if (copy is null) return;
                ShootBullet(copy, Vector3.Transform(Vector3.UnitZ, rot));
            }
        }
        else if (projectilesPerShot == 1)
        {
            var copy = Spawn(from, MathUtil.LookRotation(dir, Vector3.UnitY), maxDamage, minDamage);
            if (copy is not null) ShootBullet(copy, dir);
        }
    }

    static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitZ;

    ProjectileControl? Spawn(Vector3 at, Quaternion rot, int max, int min)
    {
        var p = Object.Engine.GetSystem<ProjectilePool>().Spawn(projectile!, at, rot);
        if (p is null) return null;
        p.shooterTransform = root;
        p.ignoreTags = ignoreTags;
        p.hitLayer = hitLayer;
        p.damage.sender = sender;
        p.startPosition = p.Transform.Position;
        p.maxDamage = max;
        p.minDamage = min;
        p.DropOffStart = DropOffStart;
        p.DropOffEnd = DropOffEnd;
        return p;
    }

    /// <summary>Gives the copy its speed 0.01 s after it was made (and its share of the template's mass).</summary>
    protected virtual void ShootBullet(ProjectileControl bullet, Vector3 dir) =>
        pushes.Add(new PendingPush { bullet = bullet, dir = dir, due = GameTime.TimePrecise + PushDelay - 1e-6 });

    void Push(ProjectileControl bullet, Vector3 dir)
    {
        // Gone or already spent (hit, back in its pool): nothing to push.
        if (!bullet.Exists || bullet.isIdle || bullet.hasHit) return;
        var body = bullet.GetComponent<RigidBody>();
        if (body is null || !body.Exists || dir.LengthSquared() < 1e-12f) return;
        // Pooled projectiles come back with the mass a shot gave them: the round keeps its template's.
        if (float.IsNaN(bullet.baseMass)) bullet.baseMass = body.Mass;
        if (projectilesPerShot > 0) body.Mass = bullet.baseMass / projectilesPerShot;
        body.AddForce(Vector3.Normalize(dir) * velocity, ForceMode.VelocityChange);
    }

    // The name a HUD shows is made with the weapon, not at its first showing in play.
    protected override void OnCreate() => _ = weaponName;

    protected override void OnUpdate()
    {
        double now = GameTime.TimePrecise;
        if (lightRunning && now >= lightOffAt) EndLight();
        if (pushes.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < pushes.Count; i++)
        {
            var p = pushes[i];
            if (now >= p.due) Push(p.bullet, p.dir);
            else pushes[kept++] = p;
        }
        pushes.RemoveRange(kept, pushes.Count - kept);
    }

    // Like any routine, the waits end with the object.
    protected override void OnDisable()
    {
        pushes.Clear();
        if (lightRunning) EndLight();
    }

    protected override void OnDestroy()
    {
        pushes.Clear();
        onDestruction.Invoke(Object);
    }

    // ---- aim and scope ----

    /// <summary>Scope camera field of view: 61 − <paramref name="value"/>, kept within 1…179 degrees.</summary>
    public void SetScopeZoom(float value)
    {
        if (zoomScopeCamera is null) return;
        zoomScopeCamera.FieldOfView = Math.Clamp(61f - value, 1f, 179f);
    }

    public void SetActiveAim(bool value)
    {
        if (value == isAiming) return;
        isAiming = value;
        if (value) onEnableAim.Invoke(); else onDisableAim.Invoke();
    }

    public void SetActiveScope(bool value)
    {
        if (value == usingScope) return;
        usingScope = value;
        if (value) onEnableScope.Invoke(); else onDisableScope.Invoke();
    }

    public void SetScopeLookTarget(Vector3 point)
    {
        if (zoomScopeCamera is null) return;
        var t = zoomScopeCamera.Transform;
        if ((point - t.Position).LengthSquared() > 1e-8f) t.LookAt(point);
    }

    /// <summary>
    /// Takes the item. The damage stays the weapon's own: the kit's look-up of a "Damage"
    /// attribute by text never finds one, so it is not asked at all.
    /// </summary>
    public void OnEquip(KitItem item)
    {
        SetScopeZoom(scopeZoom);
        this.item = item;
    }

    public void OnUnequip(KitItem item) => this.item = null;

    // ---- what the kit reads ----

    bool IShooterWeapon.automaticWeapon => automaticWeapon;
    float IShooterWeapon.shootFrequency => shootFrequency;
    int IShooterWeapon.clipSize => clipSize;
    int IShooterWeapon.ammoID => ammoID;
    int IShooterWeapon.reloadID => reloadID;
    float IShooterWeapon.recoilLeft => recoilLeft;
    float IShooterWeapon.recoilRight => recoilRight;
    float IShooterWeapon.recoilUp => recoilUp;
    float IShooterWeapon.scopeZoom => scopeZoom;
    Transform? IShooterWeapon.muzzle => muzzle;
    float IShooterWeapon.upperBodyID => upperBodyID;
    Transform? IShooterWeapon.handIKTarget => handIKTarget;
    Vector2 IShooterWeapon.headTrackOffset => headTrackOffset;
    Vector2 IShooterWeapon.headTrackOffsetCrouch => headTrackOffsetCrouch;
    bool IShooterWeapon.useUI => useUI;
    int IShooterWeapon.scopeID => scopeID;
    List<string> IShooterWeapon.ignoreTags { get => ignoreTags; set => ignoreTags = value; }
    int IShooterWeapon.hitLayer { get => hitLayer; set => hitLayer = value; }
    Transform? IShooterWeapon.root { get => root; set => root = value; }
    GameEvent<SceneObject> IShooterWeapon.onDestruction => onDestruction;
}
