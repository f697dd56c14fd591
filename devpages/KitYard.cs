using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.DevPages;

/// <summary>
/// The kit's test yard (--scene kit): a walled yard with cover and breakable props, the player
/// with the game's four guns and a knife to throw, a companion, and enemies with floating bars
/// who patrol, chase and shoot back and get up again after they fall. Until a key or button is
/// pressed an autopilot plays. <c>--set yard.demo=NAME</c> stages one scene for a capture
/// instead (see <see cref="YardDemo"/>).
/// </summary>
public static class KitYard
{
    public const string DemoSetting = "yard.demo";

    public static void Register(Engine engine) => engine.Scenes.Register(0, "KitYard", () =>
    {
        var demo = engine.Settings.GetString(DemoSetting, "");
        if (demo.Length > 0) YardDemo.Build(demo);
        else Build(enemies: 6, autopilot: true);
    });

    static readonly Material ground = new(new Color(0.42f, 0.45f, 0.4f), null, "Ground");
    static readonly Material concrete = new(new Color(0.62f, 0.6f, 0.56f), null, "Concrete");
    static readonly Material container = new(new Color(0.2f, 0.38f, 0.55f), null, "Container");
    static readonly Material fence = new(new Color(0.5f, 0.36f, 0.2f), null, "Fence");
    static readonly Material bulletMat = new(new Color(1f, 0.85f, 0.3f), null, "Tracer") { Emission = new Color(1f, 0.7f, 0.2f), Unlit = true };

    public static readonly Prefab Impact = ImpactEffects.Dust;

    /// <summary>A plain round, for benchmarks that fill the air without a gun.</summary>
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

    /// <summary>Where the props stand: crates, barrels and panes, each put back a while after it breaks.</summary>
    static readonly (Prefab prop, Vector3 at, float yaw)[] propSpots =
    [
        (Props.Crate, new(-6f, 0f, 2f), 10f), (Props.Crate, new(-4.7f, 0f, 2.3f), -5f), (Props.Crate, new(-5.4f, 1.1f, 2.1f), 20f),
        (Props.Barrel, new(3f, 0f, 1f), 0f), (Props.Barrel, new(3.8f, 0f, 1.4f), 0f), (Props.Barrel, new(3.3f, 0f, 2.2f), 0f),
        (Props.GlassPane, new(0f, 0f, 5f), 0f), (Props.GlassPane, new(-12f, 0f, -4f), 90f),
        (Props.Crate, new(12f, 0f, 4f), 30f), (Props.Crate, new(13.2f, 0f, 4.5f), 0f), (Props.Barrel, new(-14f, 0f, 8f), 0f),
        (Props.Crate, new(-20f, 0f, 14f), 15f), (Props.Barrel, new(18f, 0f, 14f), 0f), (Props.Crate, new(6f, 0f, 18f), 40f),
    ];

    /// <summary>Builds the yard; returns the player.</summary>
    public static SceneObject Build(int enemies, bool autopilot)
    {
        var (player, director, _) = BuildGrounds();
        // A yard of an engine that was shut down never destroyed its spots one by one.
        PropSpot.All.Clear();
        for (int i = 0; i < propSpots.Length; i++)
            new SceneObject("PropSpot" + i).AddComponent<PropSpot>().Set(propSpots[i].prop, propSpots[i].at, propSpots[i].yaw);

        var companion = MakeSoldier("Companion", new Vector3(2, 0, -13), AIMode.Companion, CharacterBody.CompanionColor);
        companion.GetComponent<AICharacter>()!.maxHealth = 400f;

        var spawner = new SceneObject("EnemySpawner").AddComponent<YardSpawner>();
        spawner.count = enemies;
        director.autopilot = autopilot;
        return player;
    }

    /// <summary>Ground, walls, cover, camera, HUD and the player; shared by the yard and its demos.</summary>
    internal static (SceneObject player, YardDirector director, ThirdPersonCamera rig) BuildGrounds()
    {
        PrepareSounds();
        RenderSettings.SkyColor = new Color(0.55f, 0.68f, 0.82f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;

        Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(70, 1, 70), ground);
        Block("WallN", new Vector3(0, 1.5f, 35), new Vector3(70, 3, 1), concrete);
        Block("WallS", new Vector3(0, 1.5f, -35), new Vector3(70, 3, 1), concrete);
        Block("WallE", new Vector3(35, 1.5f, 0), new Vector3(1, 3, 70), concrete);
        Block("WallW", new Vector3(-35, 1.5f, 0), new Vector3(1, 3, 70), concrete);
        Block("LowWall", new Vector3(-6, 0.5f, -6), new Vector3(6, 1, 0.4f), concrete);
        Block("ThinWall", new Vector3(10, 1.5f, -8), new Vector3(5, 3, 0.05f), concrete);
        Block("TargetWall", new Vector3(-12, 1.5f, 12), new Vector3(8, 3, 0.4f), concrete);
        Block("Container", new Vector3(14, 1.3f, 24), new Vector3(6, 2.6f, 2.4f), container).AddComponent<Surface>().kind = SurfaceKind.Metal;
        Block("Fence", new Vector3(-22, 0.8f, 2), new Vector3(0.2f, 1.6f, 8f), fence).AddComponent<Surface>().kind = SurfaceKind.Wood;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        var rig = camObj.AddComponent<ThirdPersonCamera>();

        var hud = UIFactory.ScreenCanvas("HUD", 20);
        var ammoText = UIFactory.Text("Ammo", hud.Transform, new(1, 1), new(-120, -40), new(220, 50), "", 30f);
        var weaponText = UIFactory.Text("Weapon", hud.Transform, new(1, 1), new(-120, -80), new(240, 34), "", 22f, new Color(1f, 0.9f, 0.6f));
        var healthText = UIFactory.Text("Health", hud.Transform, new(0, 1), new(130, -40), new(240, 50), "", 30f);
        UIFactory.Text("Keys", hud.Transform, new(0.5f, 0), new(0, 24), new(900, 30),
            "1-4 guns  5 knife  RMB aim / scope  R reload  G throw  Ctrl roll  Tab lock-on  P props back", 18f, new Color(1, 1, 1, 0.7f));
        var cross = UIFactory.Image("Crosshair", hud.Transform, new(0.5f, 0.5f), Vector2.Zero, new(10, 10), new Color(1, 1, 1, 0.9f), 5f);
        cross.RaycastTarget = false;

        var player = MakePlayer(new Vector3(0, 0, -12));
        player.GetComponent<ShooterManager>()!.ammoDisplay = ammoText;
        rig.target = player.Transform;
        var tc = TouchControls.Create(player);
        // A desktop player has keys and a mouse: T shows the phone controls.
        tc.Show(false);

        var director = new SceneObject("YardDirector").AddComponent<YardDirector>();
        director.player = player.GetComponent<ThirdPersonController>();
        YardDirector.PrepareHealthTexts((int)MathF.Ceiling(director.player!.maxHealth));
        // Every mark and puff a firefight can show at once, made now: the shooting makes none.
        ImpactEffects.Prepare(player.Engine.GetSystem<ProjectilePool>(), new Vector3(0f, -4000f, 0f));
        director.healthText = healthText;
        director.weaponText = weaponText;
        director.touch = tc;
        var keys = player.GetComponent<PlayerKeys>()!;
        keys.touch = tc;
        keys.director = director;
        return (player, director, rig);
    }

    /// <summary>Synthesises every gun's and prop's sounds with the yard, not on the frame a gun first comes out or a crate first breaks.</summary>
    static void PrepareSounds()
    {
        var guns = Arsenal.All;
        for (int i = 0; i < guns.Length; i++)
        {
            WeaponSounds.Shot(guns[i]);
            WeaponSounds.Reload(guns[i]);
            WeaponSounds.Empty(guns[i]);
        }
        _ = WeaponSounds.WoodBreak;
        _ = WeaponSounds.GlassBreak;
        _ = WeaponSounds.MetalBreak;
        _ = WeaponSounds.KnifeThrow;
    }

    static SceneObject Block(string name, Vector3 center, Vector3 size, Material m)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, m, center, null, name);
        r.Transform.LocalScale = size;
        // The collider sits on the scaled object: unit size.
        r.Object.AddComponent<BoxCollider>();
        r.Object.IsStatic = true;
        return r.Object;
    }

    static readonly Prefab Knife = new("Knife", o =>
    {
        var m = o.AddComponent<MeleeAttackObject>();
        m.damage = new DamageRecord(45, null, "knife");
        m.hitRadius = 0.6f;
        var r = MeshRenderer.Create(PrimitiveType.Cube, new Material(new Color(0.8f, 0.82f, 0.85f)), new Vector3(0, 0, 0.2f), o.Transform, "Blade");
        r.Transform.LocalScale = new Vector3(0.03f, 0.06f, 0.35f);
    });

    static SceneObject MakePlayer(Vector3 at)
    {
        var o = new SceneObject("Player") { Tag = ThirdPersonController.PlayerTag };
        o.Transform.Position = at;
        var body = CharacterBody.Build(o, CharacterBody.PlayerColor);
        var (_, si, inv, _, lockOn) = PlayerArms.Build(o, body);
        inv.AddItem(new KitItem("Knife", 9, ItemType.Melee, Knife));
        si.PrepareScopeOverlay();
        lockOn.PrepareMarker();
        o.AddComponent<PlayerKeys>();
        // Each weapon is built now, by taking it in hand once: switching later builds nothing.
        for (int i = inv.items.Count - 1; i >= 0; i--) inv.EquipItem(i);
        inv.EquipItem(1);
        return o;
    }

    /// <summary>A soldier with a gun from the arsenal: enemies carry rifles and pistols, companions pistols.</summary>
    internal static SceneObject MakeSoldier(string name, Vector3 at, AIMode mode, Color color, WeaponDefinition? gunRow = null)
    {
        var o = new SceneObject(name) { Tag = mode == AIMode.Enemy ? "Enemy" : "Companion" };
        o.Transform.Position = at;
        var body = CharacterBody.Build(o, color);
        var ai = o.AddComponent<AICharacter>();
        ai.mode = mode;
        var d = gunRow ?? (mode == AIMode.Enemy ? Arsenal.EnemyRifle : Arsenal.Pistol);
        var ammo = o.AddComponent<AmmoManager>();
        ammo.AddAmmo(d.AmmoID, d.ClipSize * 3);
        var sm = o.AddComponent<ShooterManager>();
        sm.applyRecoilToCamera = false;
        if (mode == AIMode.Companion) { sm.ignoreTags.Add("Player"); sm.ignoreTags.Add("Companion"); }
        var gun = Arsenal.WeaponPrefab(d).Instantiate(body.rightHand);
        gun.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        sm.SetRightWeapon(gun);
        ai.shooterManager = sm;
        return o;
    }

    /// <summary>Puts every broken prop of the yard back (key P; the autopilot does it now and then).</summary>
    public static void RestoreProps()
    {
        var spots = PropSpot.All;
        for (int i = 0; i < spots.Count; i++) spots[i].Restore();
    }

    /// <summary>
    /// A prop's place. A broken prop stays broken, as in the levels, until the yard is asked to put
    /// its props back: then the same prop stands up again with its pieces gathered under it
    /// (building one anew costs as much as a frame of a firefight).
    /// </summary>
    internal sealed class PropSpot : Component
    {
        public const string SpotTag = "PropSpot";
        // The spots of the yard that is up (one engine at a time), walked without a search each
        // time the props go back.
        internal static readonly List<PropSpot> All = new();
        Prefab prefab = null!;
        Vector3 at;
        Quaternion turn;
        vBreakableObject? current;

        public void Set(Prefab p, Vector3 position, float degrees)
        {
            prefab = p;
            at = position;
            turn = MathUtil.Euler(0f, degrees, 0f);
            Object.Tag = SpotTag;
            Build();
            All.Add(this);
        }

        protected override void OnDestroy() => All.Remove(this);

        public vBreakableObject? Prop => current;

        void Build()
        {
            current = prefab.Instantiate(at, turn).GetComponent<vBreakableObject>();
            if (current is null) return;
            current.reusable = true;
            current.Prepare();
        }

        public void Restore()
        {
            if (current is null || !current.Exists) Build();
            else current.PutBack(at, turn);
        }
    }

    /// <summary>
    /// Keeps enemies coming: a fallen one lies a few seconds, then gets up again elsewhere on a
    /// patrol round. The same character comes back with its own floating bar, which only hid
    /// while it lay: a respawn builds nothing.
    /// </summary>
    internal sealed class YardSpawner : Component
    {
        public int count = 6;
        public float lieFor = 5f;
        readonly List<AICharacter> all = new();
        readonly List<float> deadFor = new();
        int made;

        protected override void OnUpdate()
        {
            if (all.Count < count)
            {
                var e = MakeSoldier("Enemy" + all.Count, Vector3.Zero, AIMode.Enemy, CharacterBody.EnemyColor,
                    all.Count % 3 == 2 ? Arsenal.EnemyPistol : Arsenal.EnemyRifle);
                var ai = e.GetComponent<AICharacter>()!;
                ai.maxHealth = 100f;
                all.Add(ai);
                deadFor.Add(0f);
                Place(ai);
                HealthBars.Add(e).hideWhenDead = true;
                return;
            }
            float dt = GameTime.Delta;
            for (int i = 0; i < all.Count; i++)
            {
                var ai = all[i];
                if (!ai.Exists || !ai.isDead) continue;
                deadFor[i] += dt;
                if (deadFor[i] < lieFor) continue;
                deadFor[i] = 0f;
                Respawn(ai);
            }
        }

        /// <summary>The fallen character up again on a new round, its bar back over it (a new one if the old went).</summary>
        internal void Respawn(AICharacter ai)
        {
            Place(ai);
            ai.Revive();
            if (ai.healthBar is v_SpriteHealth { Exists: true } bar) bar.Show();
            else
            {
                var fresh = HealthBars.Add(ai.Object);
                fresh.hideWhenDead = true;
                ai.healthBar = fresh;
            }
        }

        void Place(AICharacter ai)
        {
            int k = made++;
            float a = k * 2.4f;
            var at = new Vector3(MathF.Sin(a) * 18f, 0f, 8f + MathF.Cos(a) * 8f);
            ai.Transform.Position = at;
            ai.Transform.Rotation = MathUtil.Euler(0f, 180f + k * 25f, 0f);
            ai.waypoints.Clear();
            for (int w = 0; w < 3; w++) ai.waypoints.Add(at + new Vector3(MathF.Sin(a + w * 2.1f) * 5f, 0f, MathF.Cos(a + w * 2.1f) * 5f));
        }
    }

    /// <summary>Number keys switch weapons (5: the knife), F punches or stabs, G throws the knife.</summary>
    internal sealed class PlayerKeys : Component
    {
        public TouchControls? touch;
        public YardDirector? director;
        static readonly Key[] slots = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];

        protected override void OnUpdate()
        {
            var input = Object.Engine.Input;
            var inv = GetComponent<Inventory>();
            var melee = GetComponent<MeleeCombat>();
            if (inv is not null)
            {
                for (int i = 0; i < slots.Length; i++)
                    if (input.GetKeyDown(slots[i])) inv.EquipItem(i);
                if (input.GetPadButtonDown(GamepadButton.DpadRight)) inv.CycleItem(1);
                // With the knife or empty hands the fire button strikes.
                if (inv.equippedItem is { type: ItemType.Melee } && GetComponent<ShooterInput>() is { FireDown: true }) melee?.Attack();
            }
            if (input.GetKeyDown(Key.F)) melee?.Attack();
            if (input.GetKeyDown(Key.G) || input.GetPadButtonDown(GamepadButton.DpadLeft)) melee?.Throw();
            if (input.GetKeyDown(Key.P)) KitYard.RestoreProps();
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

    /// <summary>Shows the player's health and weapon and, until the player touches anything, plays the yard by itself.</summary>
    internal sealed class YardDirector : Component
    {
        public ThirdPersonController? player;
        public UIText? healthText, weaponText;
        public bool autopilot;
        public TouchControls? touch;
        float t, rollTimer = 1.2f, switchTimer = 6f, throwTimer = 3f, propsTimer = 40f, lockTimer;
        int shownHealth = int.MinValue, weaponSlot = 1;
        IShooterWeapon? shownWeapon;

        protected override void OnUpdate()
        {
            if (player is null || !player.Exists) return;
            int h = (int)MathF.Ceiling(MathF.Max(0f, player.currentHealth));
            if (healthText is not null && h != shownHealth) { shownHealth = h; healthText.Text = HealthText(h); }
            var w = player.GetComponent<ShooterManager>()?.rWeapon;
            if (weaponText is not null && w != shownWeapon) { shownWeapon = w; weaponText.Text = w?.weaponName ?? ""; }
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
            // Looking for a target lists the enemies: a few times a second is enough.
            lockTimer -= dt;
            if (lockOn is not null && !lockOn.isLocked && t > 1.5f)
            {
                if (lockTimer <= 0f) { lockTimer = 0.25f; lockOn.ToggleLock(); }
                if (!lockOn.isLocked) LookForEnemies(dt);
            }
            // Every gun gets its turn, and now and then a knife flies.
            switchTimer -= dt;
            if (switchTimer <= 0f)
            {
                switchTimer = 6f;
                weaponSlot = (weaponSlot + 1) % Arsenal.PlayerWeapons.Length;
                player.GetComponent<Inventory>()?.EquipItem(weaponSlot);
            }
            propsTimer -= dt;
            if (propsTimer <= 0f) { propsTimer = 40f; KitYard.RestoreProps(); }
            throwTimer -= dt;
            if (throwTimer <= 0f && lockOn is { isLocked: true })
            {
                throwTimer = 4.5f;
                player.GetComponent<MeleeCombat>()?.Throw();
            }
            if (si is not null)
            {
                bool engage = lockOn is { isLocked: true };
                si.touchAim = engage;
                si.touchFire = engage && (t % 1.2f) < 0.7f;
                if (si.shooterManager?.rWeapon is { ammoCount: < 2 }) si.PressReload();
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
            for (int i = 0; i < chars.Count; i++)
            {
                var c = chars[i];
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

        // "HP n" for every health the player can have, made with the yard: a firefight builds no text.
        static string[] healthTexts = [];

        internal static void PrepareHealthTexts(int max)
        {
            if (healthTexts.Length > max) return;
            var t = new string[max + 1];
            for (int i = 0; i < t.Length; i++) t[i] = "HP " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            healthTexts = t;
        }

        static string HealthText(int h) => h >= 0 && h < healthTexts.Length ? healthTexts[h] : "HP " + h;

        public void StopAutopilot()
        {
            autopilot = false;
            if (player is null) return;
            player.scriptedMove = Vector2.Zero;
            var si = player.GetComponent<ShooterInput>();
            if (si is not null) si.touchAim = si.touchFire = false;
        }
    }
}

/// <summary>
/// Developer-only staged scenes of the yard for captures (<c>--set yard.demo=NAME</c>): the same
/// grounds, then one thing happens on cue and the world freezes on the moment, so any later
/// frame shows it. Names: pistol, rifle, shotgun, scoped (each held and fired at a wall),
/// scope (the view through the scoped rifle), spread (a shotgun blast on a wall), crate (a
/// crate shot to pieces), bar (an enemy's bar draining with its counter), knife (a knife in
/// flight).
/// </summary>
internal sealed class YardDemo : Component
{
    public string demo = "";
    ThirdPersonController player = null!;
    ShooterInput input = null!;
    ShooterManager shooter = null!;
    ThirdPersonCamera rig = null!;
    AICharacter? enemy;
    Transform? aimMark;
    float t, cueAt = 1.2f, freezeAfter = 0.03f, firedAt = -1f;
    int shotsWanted = 1, shots;

    public static void Build(string name)
    {
        var (p, director, rig) = KitYard.BuildGrounds();
        director.autopilot = false;
        var d = new SceneObject("YardDemo").AddComponent<YardDemo>();
        d.demo = name;
        d.player = p.GetComponent<ThirdPersonController>()!;
        d.input = p.GetComponent<ShooterInput>()!;
        d.shooter = p.GetComponent<ShooterManager>()!;
        d.rig = rig;
    }

    // On the first frame, once the scene's own set-up (the player's first gun among it) is done.
    protected override void OnStart()
    {
        var inv = player.GetComponent<Inventory>()!;
        // In front of the target wall (z = 12), eight metres off.
        player.Transform.Position = new Vector3(-12f, 0f, 4f);
        player.Transform.Rotation = Quaternion.Identity;
        rig.yaw = 0f;
        rig.pitch = 6f;
        int slot = demo switch { "pistol" => 0, "rifle" or "bar" => 1, "shotgun" or "spread" or "crate" => 2, "scoped" or "scope" => 3, _ => 1 };
        inv.EquipItem(slot);
        switch (demo)
        {
            case "rifle": shotsWanted = 4; break;
            case "scoped":
                // Fired from the hip at the wall, seen from the side: aimed, it would look through its scope.
                var mark = new SceneObject("WallMark");
                mark.Transform.Position = new Vector3(-12f, 0.2f, 11.7f);
                aimMark = mark.Transform;
                rig.Enabled = false;
                var eye = new Vector3(-9.6f, 1.75f, 6.4f);
                Camera.Main!.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(new Vector3(-12.1f, 1.25f, 4.5f) - eye));
                break;
            case "spread": freezeAfter = 0.5f; break;
            case "crate":
                Props.Crate.Instantiate(new Vector3(-10.3f, 0f, 8.5f), MathUtil.Euler(0f, 20f, 0f));
                freezeAfter = 0.35f;
                break;
            case "scope":
                // Down the open middle of the yard: a long shot.
                player.Transform.Position = new Vector3(0f, 0f, -20f);
                rig.pitch = 2.2f;
                Enemy(new Vector3(0.2f, 0f, 6f));
                freezeAfter = 0.6f;
                break;
            case "bar":
                Enemy(new Vector3(-11.2f, 0f, 9f));
                shotsWanted = 5;
                freezeAfter = 0.12f;
                break;
            case "knife":
                player.Transform.Position = new Vector3(0f, 0f, -20f);
                Enemy(new Vector3(0.3f, 0f, -6f));
                inv.EquipItem(4);
                freezeAfter = 0.16f;
                break;
        }
    }

    void Enemy(Vector3 at)
    {
        var e = KitYard.MakeSoldier("Enemy", at, AIMode.Enemy, CharacterBody.EnemyColor);
        var toPlayer = player.Transform.Position - at;
        enemy = e.GetComponent<AICharacter>()!;
        // It stands and takes it: no looking around, no shooting back.
        enemy.senseRange = 0f;
        enemy.hearRange = 0f;
        enemy.maxHealth = 250f;
        e.Transform.Rotation = MathUtil.LookRotation(toPlayer with { Y = 0f }) * MathUtil.Euler(0f, 25f, 0f);
        HealthBars.Add(e, smoothDamageDelay: 0.05f);
    }

    protected override void OnUpdate()
    {
        float dt = GameTime.Delta;
        if (dt <= 0f) return;
        t += dt;
        // The scoped rifle fired from the hip: aimed, it would look through its scope.
        bool aim = demo is not ("knife" or "scoped");
        input.touchAim = aim && t > 0.3f;
        input.touchFire = false;
        if (enemy is not null) input.aimOverride = demo == "scope" ? null : enemy.Transform;
        if (aimMark is not null) input.aimOverride = aimMark;
        if (t < cueAt) return;
        if (demo == "knife")
        {
            if (firedAt < 0f && player.GetComponent<MeleeCombat>()!.Throw())
            {
                firedAt = t;
                // Watch the blade go from the side.
                rig.Enabled = false;
                var cam = Camera.Main!.Transform;
                var eye = new Vector3(3.6f, 1.8f, -21f);
                cam.SetPositionAndRotation(eye, MathUtil.LookRotation(new Vector3(0f, 1.3f, -13.5f) - eye));
            }
        }
        else if (shots < shotsWanted && !shooter.isShotBlocked)
        {
            if (shooter.Shoot(input.aimPosition)) { shots++; firedAt = t; }
        }
        if (firedAt >= 0f && shots >= (demo == "knife" ? 0 : shotsWanted) && t - firedAt >= freezeAfter) GameTime.Scale = 0f;
    }
}
