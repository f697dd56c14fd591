using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.DevPages;

/// <summary>
/// A firearm for the test yard only (the game brings its own): spends a round per shot and sends
/// one projectile from the muzzle at the aim point, with a flash.
/// </summary>
public sealed class YardGun : Component, IShooterWeapon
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
    float flashLeft;

    public string weaponName => gunName;
    public bool automaticWeapon => isAutomatic;
    public float shootFrequency => frequency;
    public int clipSize => capacity;
    public int ammoID => ammoKind;
    public int reloadID => 0;
    public float recoilLeft => -0.6f;
    public float recoilRight => 0.6f;
    public float recoilUp => 0.8f;
    public float scopeZoom => 60f;
    public Transform? muzzle { get; set; }
    public List<string> ignoreTags { get; set; } = new();
    public int hitLayer { get; set; } = FactoryRescue.Platform.Physics.Physics.DefaultRaycastLayers;
    public Transform? root { get; set; }
    public GameEvent<SceneObject> onDestruction { get; } = new();

    public int ammoCount => heldItem?.GetItemAttribute(ItemAttributes.AmmoCount)?.value ?? clip;
    public bool HasAmmo() => ammoCount > 0;
    public void AddAmmo(int value)
    {
        var a = heldItem?.GetItemAttribute(ItemAttributes.AmmoCount);
        if (a is not null) a.value += value; else clip += value;
    }

    public void ShootEffect(Vector3 aimPosition, Transform? sender)
    {
        AddAmmo(-1);
        var from = (muzzle ?? Transform).Position;
        if (flash is not null) { flash.Enabled = true; flashLeft = 0.04f; }
        if (projectile is null) return;
        var dir = aimPosition - from;
        var p = Object.Engine.GetSystem<ProjectilePool>().Spawn(projectile, from, MathUtil.LookRotation(dir, Vector3.UnitY));
        if (p is null) return;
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
        if (flashLeft > 0f && (flashLeft -= GameTime.Delta) <= 0f && flash is not null) flash.Enabled = false;
    }

    protected override void OnDestroy() => onDestruction.Invoke(Object);
}

/// <summary>
/// The kit's test yard (--scene kit): a walled yard with cover, the player with a rifle, a pistol
/// and a knife, a companion, and enemies who patrol, chase and shoot back and come back after
/// they fall. Until a key or button is pressed an autopilot plays: it runs, rolls, locks on, aims
/// and shoots, so a capture shows everything at work.
/// </summary>
public static class KitYard
{
    public static void Register(Engine engine) => engine.Scenes.Register(0, "KitYard", () => Build(enemies: 6, autopilot: true));

    static readonly Material ground = new(new Color(0.42f, 0.45f, 0.4f), null, "Ground");
    static readonly Material concrete = new(new Color(0.62f, 0.6f, 0.56f), null, "Concrete");
    static readonly Material crate = new(new Color(0.55f, 0.4f, 0.22f), null, "Crate");
    static readonly Material bulletMat = new(new Color(1f, 0.85f, 0.3f), null, "Tracer") { Emission = new Color(1f, 0.7f, 0.2f), Unlit = true };

    public static readonly Prefab Impact = new("Impact", o =>
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.RateOverTime = 0f;
        ps.BurstCount = 8;
        ps.StartLifetime = 0.35f;
        ps.StartSpeed = 2.5f;
        ps.StartSize = 0.08f;
        ps.StartColor = new Color(1f, 0.8f, 0.4f);
        ps.EndColor = new Color(0.4f, 0.4f, 0.4f, 0f);
        ps.ConeAngle = 50f;
    });

    public static readonly Prefab Bullet = new("Bullet", o =>
    {
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 0.02f;
        var p = o.AddComponent<ProjectileControl>();
        p.damageByDistance = true;
        p.DropOffStart = 8f;
        p.DropOffEnd = 50f;
        p.lifeTime = 2f;
        p.impactEffect = Impact;
        var r = MeshRenderer.Create(PrimitiveType.Capsule, bulletMat, Vector3.Zero, o.Transform, "Tracer");
        r.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        r.Transform.LocalScale = new Vector3(0.05f, 0.22f, 0.05f);
    });

    /// <summary>Builds the yard; returns the player.</summary>
    public static SceneObject Build(int enemies, bool autopilot)
    {
        RenderSettings.SkyColor = new Color(0.55f, 0.68f, 0.82f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;

        Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(70, 1, 70), ground);
        Block("WallN", new Vector3(0, 1.5f, 35), new Vector3(70, 3, 1), concrete);
        Block("WallS", new Vector3(0, 1.5f, -35), new Vector3(70, 3, 1), concrete);
        Block("WallE", new Vector3(35, 1.5f, 0), new Vector3(1, 3, 70), concrete);
        Block("WallW", new Vector3(-35, 1.5f, 0), new Vector3(1, 3, 70), concrete);
        for (int i = 0; i < 10; i++)
        {
            float x = -24f + (i % 5) * 12f, z = 6f + (i / 5) * 11f;
            Block("Crate" + i, new Vector3(x + (i % 2) * 2f, 0.6f, z), new Vector3(1.6f, 1.2f, 1.6f), crate);
        }
        Block("LowWall", new Vector3(-6, 0.5f, -6), new Vector3(6, 1, 0.4f), concrete);
        Block("ThinWall", new Vector3(10, 1.5f, -8), new Vector3(5, 3, 0.05f), concrete);

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        var rig = camObj.AddComponent<ThirdPersonCamera>();

        var hud = UIFactory.ScreenCanvas("HUD", 20);
        var ammoText = UIFactory.Text("Ammo", hud.Transform, new(1, 1), new(-120, -40), new(220, 50), "", 30f);
        var healthText = UIFactory.Text("Health", hud.Transform, new(0, 1), new(130, -40), new(240, 50), "", 30f);
        var cross = UIFactory.Image("Crosshair", hud.Transform, new(0.5f, 0.5f), Vector2.Zero, new(10, 10), new Color(1, 1, 1, 0.9f), 5f);
        cross.RaycastTarget = false;

        var player = MakePlayer(new Vector3(0, 0, -12));
        player.GetComponent<ShooterManager>()!.ammoDisplay = ammoText;
        rig.target = player.Transform;
        var tc = TouchControls.Create(player);
        // A desktop player has keys and a mouse: T shows the phone controls.
        tc.Show(false);

        var companion = MakeSoldier("Companion", new Vector3(2, 0, -13), AIMode.Companion, CharacterBody.CompanionColor);
        companion.GetComponent<AICharacter>()!.maxHealth = 400f;

        var spawner = new SceneObject("EnemySpawner").AddComponent<YardSpawner>();
        spawner.count = enemies;
        var director = new SceneObject("YardDirector").AddComponent<YardDirector>();
        director.player = player.GetComponent<ThirdPersonController>();
        director.healthText = healthText;
        director.autopilot = autopilot;
        director.touch = tc;
        var keys = player.GetComponent<PlayerKeys>()!;
        keys.touch = tc;
        keys.director = director;
        return player;
    }

    static void Block(string name, Vector3 center, Vector3 size, Material m)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, m, center, null, name);
        r.Transform.LocalScale = size;
        // The collider sits on the scaled object: unit size.
        r.Object.AddComponent<BoxCollider>();
    }

    static Prefab Gun(string name, bool automatic, float frequency, int clip, int max, int min, float speed) => new(name, o =>
    {
        var g = o.AddComponent<YardGun>();
        g.gunName = name;
        g.isAutomatic = automatic;
        g.frequency = frequency;
        g.clip = g.capacity = clip;
        g.damageMax = max;
        g.damageMin = min;
        g.speed = speed;
        g.projectile = Bullet;
        var muzzle = new SceneObject("Muzzle", o.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.02f, 0.5f);
        g.muzzle = muzzle.Transform;
        var flash = new SceneObject("Flash", muzzle.Transform).AddComponent<Light>();
        flash.Color = new Color(1f, 0.75f, 0.35f);
        flash.Range = 5f;
        flash.Intensity = 2f;
        flash.Enabled = false;
        g.flash = flash;
    });

    static readonly Prefab Rifle = Gun("Rifle", true, 0.11f, 30, 22, 8, 140f);
    static readonly Prefab Pistol = Gun("Pistol", false, 0.25f, 12, 30, 10, 110f);
    static readonly Prefab EnemyRifle = Gun("EnemyRifle", false, 0.35f, 20, 6, 3, 60f);

    static readonly Prefab Knife = new("Knife", o =>
    {
        var m = o.AddComponent<MeleeAttackObject>();
        m.damage = new DamageRecord(45, null, "knife");
        m.hitRadius = 0.6f;
        var r = MeshRenderer.Create(PrimitiveType.Cube, new Material(new Color(0.8f, 0.82f, 0.85f)), new Vector3(0, 0, 0.2f), o.Transform, "Blade");
        r.Transform.LocalScale = new Vector3(0.03f, 0.06f, 0.35f);
    });

    /// <summary>Sends a thrown blade off along where it faces, past the player's side.</summary>
    sealed class Launcher : Component
    {
        protected override void OnStart()
        {
            var p = GetComponent<ProjectileControl>();
            if (p is null) return;
            p.shooterTransform ??= SceneObject.FindWithTag(ThirdPersonController.PlayerTag)?.Transform;
            p.ignoreTags.Add("Player");
            p.ignoreTags.Add("Companion");
            p.Launch(Transform.Forward);
        }
    }

    static SceneObject MakePlayer(Vector3 at)
    {
        var o = new SceneObject("Player") { Tag = ThirdPersonController.PlayerTag };
        o.Transform.Position = at;
        var body = CharacterBody.Build(o, CharacterBody.PlayerColor);
        var pc = o.AddComponent<ThirdPersonController>();
        pc.maxHealth = 300f;
        var ammo = o.AddComponent<AmmoManager>();
        ammo.AddAmmo(1, 240);
        var sm = o.AddComponent<ShooterManager>();
        sm.ignoreTags.Add("Companion");
        o.AddComponent<ShooterInput>();
        var inv = o.AddComponent<Inventory>();
        inv.rightHand = body.rightHand;
        var rifleItem = inv.AddItem(new KitItem("Rifle", 1, ItemType.Shooter, Rifle));
        rifleItem.AddAttribute(ItemAttributes.AmmoCount, 30);
        inv.AddItem(new KitItem("Pistol", 2, ItemType.Shooter, Pistol)).AddAttribute(ItemAttributes.AmmoCount, 12);
        inv.AddItem(new KitItem("Knife", 3, ItemType.Melee, Knife));
        var melee = o.AddComponent<MeleeCombat>();
        var fist = new SceneObject("Fist", o.Transform).AddComponent<MeleeAttackObject>();
        fist.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.6f);
        fist.owner = o.Transform;
        fist.damage = new DamageRecord(12, o.Transform, "punch");
        melee.fists = fist;
        melee.throwable = new Prefab("ThrownKnife", ThrownKnifeRecipe);
        o.AddComponent<LockOn>();
        o.AddComponent<PlayerKeys>();
        AttachGunLook(inv, body);
        inv.EquipItem(0);
        return o;
    }

    static void ThrownKnifeRecipe(SceneObject t)
    {
        var rb = t.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var p = t.AddComponent<ProjectileControl>();
        p.maxDamage = p.minDamage = 60;
        p.damageByDistance = false;
        p.velocity = 25f;
        p.lifeTime = 3f;
        p.damage.damageType = "thrown";
        var r = MeshRenderer.Create(PrimitiveType.Cube, new Material(new Color(0.85f, 0.85f, 0.9f)), Vector3.Zero, t.Transform, "Blade");
        r.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.4f);
        t.AddComponent<Launcher>();
    }

    static void AttachGunLook(Inventory inv, CharacterBody body)
    {
        // Each equipped gun gets a visible block in the hand, held along the aim.
        inv.onEquipItem.AddListener(item =>
        {
            var o = inv.equippedObject;
            if (o is null || item is null) return;
            o.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            if (item.type == ItemType.Shooter) CharacterBody.AddHeldWeapon(body, new Color(0.12f, 0.12f, 0.14f)).Transform.SetParent(o.Transform, false);
            var held = o.Transform.Find("HeldWeapon");
            if (held is not null) held.LocalRotation = Quaternion.Identity;
        });
    }

    internal static SceneObject MakeSoldier(string name, Vector3 at, AIMode mode, Color color)
    {
        var o = new SceneObject(name) { Tag = mode == AIMode.Enemy ? "Enemy" : "Companion" };
        o.Transform.Position = at;
        var body = CharacterBody.Build(o, color);
        var ai = o.AddComponent<AICharacter>();
        ai.mode = mode;
        var ammo = o.AddComponent<AmmoManager>();
        ammo.AddAmmo(1, 60);
        var sm = o.AddComponent<ShooterManager>();
        sm.applyRecoilToCamera = false;
        if (mode == AIMode.Companion) { sm.ignoreTags.Add("Player"); sm.ignoreTags.Add("Companion"); }
        var gun = (mode == AIMode.Enemy ? EnemyRifle : Pistol).Instantiate(body.rightHand);
        gun.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        CharacterBody.AddHeldWeapon(body, new Color(0.1f, 0.1f, 0.1f)).Transform.SetParent(gun.Transform, false);
        gun.Transform.Find("HeldWeapon")!.LocalRotation = Quaternion.Identity;
        sm.SetRightWeapon(gun);
        ai.shooterManager = sm;
        return o;
    }

    /// <summary>The yard's bar over an enemy: told every hit, it flashes and follows the health.</summary>
    internal sealed class YardHealthBar : Component, IHealthBar
    {
        public Image fill = null!;
        public KitCharacter? character;
        float flash;
        static readonly Color Full = new(0.9f, 0.2f, 0.2f), Hit = new(1f, 0.95f, 0.8f);

        public static YardHealthBar Add(SceneObject character)
        {
            var canvas = UIFactory.WorldCanvas("HealthBar", new Vector2(90, 12), 0.01f, character.Transform);
            canvas.Transform.LocalPosition = new Vector3(0, 2.15f, 0);
            var bar = canvas.Object.AddComponent<YardHealthBar>();
            bar.fill = UIFactory.FillBar("Health", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 12), Full);
            bar.character = character.GetComponent<KitCharacter>();
            return bar;
        }

        public void Damage(float value) => flash = 0.12f;

        protected override void OnLateUpdate()
        {
            var c = character;
            if (c is null || !c.Exists || c.isDead) { Object.SetActive(false); return; }
            fill.FillAmount = c.maxHealth > 0f ? c.currentHealth / c.maxHealth : 0f;
            fill.Color = flash > 0f ? Hit : Full;
            flash -= GameTime.Delta;
            var cam = Camera.Main;
            // The panel's face is its −Z side: turn its back away from the camera.
            if (cam is not null) Transform.LookAt(Transform.Position * 2f - cam.Transform.Position);
        }
    }

    /// <summary>Keeps enemies coming: each fallen one is replaced a few seconds later on a patrol round.</summary>
    internal sealed class YardSpawner : Component
    {
        public int count = 6;
        readonly List<AICharacter> alive = new();
        float next;
        int made;

        protected override void OnUpdate()
        {
            for (int i = alive.Count - 1; i >= 0; i--)
                if (!alive[i].Exists || alive[i].isDead) alive.RemoveAt(i);
            next -= GameTime.Delta;
            if (alive.Count >= count || next > 0f) return;
            next = made < count ? 0f : 4f;
            int k = made++;
            float a = k * 2.4f;
            var at = new Vector3(MathF.Sin(a) * 18f, 0f, 8f + MathF.Cos(a) * 8f);
            var e = MakeSoldier("Enemy" + k, at, AIMode.Enemy, CharacterBody.EnemyColor);
            var ai = e.GetComponent<AICharacter>()!;
            ai.removeBodyAfter = 6f;
            YardHealthBar.Add(e);
            ai.maxHealth = 100f;
            for (int w = 0; w < 3; w++) ai.waypoints.Add(at + new Vector3(MathF.Sin(a + w * 2.1f) * 5f, 0f, MathF.Cos(a + w * 2.1f) * 5f));
            e.Transform.Rotation = MathUtil.Euler(0f, 180f + k * 25f, 0f);
            alive.Add(ai);
        }
    }

    /// <summary>Number keys switch weapons, F punches or stabs, G throws.</summary>
    sealed class PlayerKeys : Component
    {
        public TouchControls? touch;
        public YardDirector? director;

        protected override void OnUpdate()
        {
            var input = Object.Engine.Input;
            var inv = GetComponent<Inventory>();
            var melee = GetComponent<MeleeCombat>();
            if (inv is not null)
            {
                if (input.GetKeyDown(Key.D1)) inv.EquipItem(0);
                if (input.GetKeyDown(Key.D2)) inv.EquipItem(1);
                if (input.GetKeyDown(Key.D3)) inv.EquipItem(2);
                if (input.GetPadButtonDown(GamepadButton.DpadRight)) inv.CycleItem(1);
                // With the knife or empty hands the fire button strikes.
                if (inv.equippedItem is { type: ItemType.Melee } && (input.GetMouseButtonDown(0) || input.GetPadButtonDown(GamepadButton.RightBumper))) melee?.Attack();
            }
            if (input.GetKeyDown(Key.F)) melee?.Attack();
            if (input.GetKeyDown(Key.G) || input.GetPadButtonDown(GamepadButton.DpadLeft)) melee?.Throw();
            if (input.GetKeyDown(Key.T) && touch is not null)
            {
                touch.Show(!touch.Object.ActiveSelf);
                input.CursorLocked = !touch.Object.ActiveSelf;
            }
            // Escape frees the mouse; a click in the yard takes it again for mouse look.
            if (input.GetKeyDown(Key.Escape)) input.CursorLocked = false;
            else if (input.GetMouseButtonDown(0) && touch is { Object.ActiveSelf: false } && director is { autopilot: false }) input.CursorLocked = true;
        }
    }

    /// <summary>Shows the player's health and, until the player touches anything, plays the yard by itself.</summary>
    internal sealed class YardDirector : Component
    {
        public ThirdPersonController? player;
        public UIText? healthText;
        public bool autopilot;
        public TouchControls? touch;
        float t, rollTimer = 1.2f;
        int shownHealth = int.MinValue;

        protected override void OnUpdate()
        {
            if (player is null || !player.Exists) return;
            int h = (int)MathF.Ceiling(MathF.Max(0f, player.currentHealth));
            if (healthText is not null && h != shownHealth) { shownHealth = h; healthText.Text = "HP " + h; }
            if (player.isDead && player.Exists)
            {
                // The yard never ends: the player gets up again.
                player.Revive();
            }
            var input = Object.Engine.Input;
            if (autopilot && t > 1f && (input.GetMouseButtonDown(0) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.Escape) || input.MouseDelta.LengthSquared() > 100f))
                StopAutopilot();
            if (!autopilot) return;
            float dt = GameTime.Delta;
            t += dt;
            player.scriptedMove = new Vector2(MathF.Sin(t * 0.6f) * 0.8f, 0.6f + 0.4f * MathF.Cos(t * 0.4f));
            rollTimer -= dt;
            if (rollTimer <= 0f) { player.PressRoll(); rollTimer = 3.5f; }
            var lockOn = player.GetComponent<LockOn>();
            var si = player.GetComponent<ShooterInput>();
            if (lockOn is not null && !lockOn.isLocked && t > 1.5f)
            {
                lockOn.ToggleLock();
                if (!lockOn.isLocked) LookForEnemies(dt);
            }
            if (si is not null)
            {
                bool engage = lockOn is { isLocked: true };
                si.touchAim = engage;
                si.touchFire = engage && (t % 1.2f) < 0.7f;
                if (si.shooterManager?.rWeapon is { ammoCount: < 3 }) si.PressReload();
            }
        }

        /// <summary>Swings the camera toward the nearest live enemy, so the next lock finds it on screen.</summary>
        void LookForEnemies(float dt)
        {
            var rig = ThirdPersonCamera.Main;
            if (rig is null || player is null) return;
            var chars = Object.Engine.GetSystem<KitWorld>().Characters;
            KitCharacter? best = null;
            float bestDist = float.MaxValue;
            foreach (var c in chars)
            {
                if (c.team != Team.Enemy || c.isDead) continue;
                float d = Vector3.Distance(c.Transform.Position, player.Transform.Position);
                if (d < bestDist) { bestDist = d; best = c; }
            }
            if (best is null) return;
            var to = best.Transform.Position - player.Transform.Position;
            float want = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            float delta = ((want - rig.yaw) % 360f + 540f) % 360f - 180f;
            rig.yaw += Math.Clamp(delta, -120f * dt, 120f * dt);
        }

        void StopAutopilot()
        {
            autopilot = false;
            if (player is null) return;
            player.scriptedMove = Vector2.Zero;
            var si = player.GetComponent<ShooterInput>();
            if (si is not null) si.touchAim = si.touchFire = false;
        }
    }
}
