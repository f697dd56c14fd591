using System.Diagnostics;
using System.Numerics;
using FactoryRescue.DevPages;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Bench;

/// <summary>
/// 20 shooters (ten shotguns, ten assault rifles) firing as fast as their guns allow, reloading
/// from bottomless reserves, into a row of breakable crates and barrels and behind them ten
/// enemies with floating bars: one headless frame once the pools are full. Also prints what one
/// shot and one break cost, and the yard's own frame with its respawns.
/// </summary>
public static class WeaponsBench
{
    const int Shooters = 20, Enemies = 10;

    /// <summary>Fires at its target every frame the gun lets it, and reloads when the clip runs dry.</summary>
    internal sealed class TriggerHappy : Component
    {
        public ShooterManager manager = null!;
        public AmmoManager ammo = null!;
        public Transform target = null!;
        public int shots;

        protected override void OnUpdate()
        {
            var w = manager.rWeapon;
            if (w is null) return;
            if (w.ammoCount < 1)
            {
                if (ammo.CountOf(w.ammoID) < w.clipSize) ammo.AddAmmo(w.ammoID, 1000);
                manager.ReloadWeapon();
                return;
            }
            if (manager.CanShoot && manager.Shoot(target.Position + new Vector3(0f, 1.2f, 0f))) shots++;
        }
    }

    internal static (List<TriggerHappy> shooters, List<AICharacter> enemies) BuildRange(bool props)
    {
        KitBuildFloor();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 4f, -6f);
        cam.AddComponent<Camera>();
        var enemies = new List<AICharacter>();
        for (int i = 0; i < Enemies; i++)
        {
            var e = KitYard.MakeSoldier("Enemy" + i, new Vector3(-13.5f + i * 3f, 0f, 22f), AIMode.Enemy, CharacterBody.EnemyColor);
            var ai = e.GetComponent<AICharacter>()!;
            // They stand and take it; enough health for the whole run, and bars that keep up.
            ai.senseRange = 0f;
            ai.hearRange = 0f;
            ai.maxHealth = 1e6f;
            HealthBars.Add(e, smoothDamageDelay: 40f);
            enemies.Add(ai);
        }
        if (props)
            for (int i = 0; i < 12; i++)
                (i % 3 == 2 ? Props.Barrel : Props.Crate).Instantiate(new Vector3(-13f + i * 2.4f, 0f, 12f), Quaternion.Identity);
        var shooters = new List<TriggerHappy>();
        for (int i = 0; i < Shooters; i++)
        {
            var o = new SceneObject("Shooter" + i) { Tag = "Player" };
            o.Transform.Position = new Vector3(-14f + i * 1.45f, 0f, 0f);
            var ammo = o.AddComponent<AmmoManager>();
            var sm = o.AddComponent<ShooterManager>();
            sm.applyRecoilToCamera = false;
            var d = i % 2 == 0 ? Arsenal.Shotgun : Arsenal.AssaultRifle;
            ammo.AddAmmo(d.AmmoID, 1000);
            var gun = Arsenal.WeaponPrefab(d).Instantiate(new Vector3(0f, 1.4f, 0.3f) + o.Transform.Position, Quaternion.Identity, o.Transform);
            sm.SetRightWeapon(gun);
            var t = o.AddComponent<TriggerHappy>();
            t.manager = sm;
            t.ammo = ammo;
            t.target = enemies[i % Enemies].Transform;
            shooters.Add(t);
        }
        return (shooters, enemies);
    }

    /// <summary>
    /// Fills the pools to the most the range can have out at once (every gun firing in the same
    /// frame, every hit throwing up its effect), so the measured frames only reuse.
    /// </summary>
    internal static void FillPools(HeadlessHost host)
    {
        var pool = host.Engine.GetSystem<ProjectilePool>();
        var far = new Vector3(0f, -400f, 0f);
        var parked = new List<ProjectileControl>();
        foreach (var (d, n) in new[] { (Arsenal.Shotgun, 160), (Arsenal.AssaultRifle, 60) })
            for (int i = 0; i < n; i++)
                if (pool.Spawn(Arsenal.ProjectilePrefab(d), far + new Vector3(i * 2f, 0f, 0f), Quaternion.Identity) is { } p) { p.lifeTime = 0f; parked.Add(p); }
        foreach (var fx in new[] { ImpactEffects.Dust, ImpactEffects.Blood, ImpactEffects.Sparks })
            for (int i = 0; i < 300; i++) pool.SpawnEffect(fx, far, Quaternion.Identity, 0f);
        host.Step(3);
        foreach (var p in parked) p.lifeTime = 2f;
    }

    static void KitBuildFloor()
    {
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var back = new SceneObject("Backstop");
        back.Transform.Position = new Vector3(0, 2f, 30f);
        back.AddComponent<BoxCollider>().Size = new Vector3(80, 6, 1);
    }

    public static FrameMeter.Result Run()
    {
        FrameMeter.Result result;
        using (var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true }))
        {
            List<TriggerHappy> shooters = null!;
            List<AICharacter> enemies = null!;
            host.Engine.Scenes.Register(0, "Range", () => (shooters, enemies) = BuildRange(props: true));
            host.Engine.Scenes.LoadNow(0);
            // The props go in the first volleys and their pieces fade; the pools are filled.
            host.Step(900);
            FillPools(host);
            host.Step(300);
            int props = 0;
            foreach (var o in host.Engine.AllObjects()) if (o.GetComponent<vBreakableObject>() is { Exists: true }) props++;
            int shots0 = 0;
            foreach (var s in shooters) shots0 += s.shots;
            result = FrameMeter.Measure($"weapons: {Shooters} guns into bars and props", () => host.Step(), warmup: 300, steps: 1200);
            int shots = -shots0;
            foreach (var s in shooters) shots += s.shots;
            float lost = 0f;
            foreach (var e in enemies) lost += e.maxHealth - e.currentHealth;
            var pool = host.Engine.GetSystem<ProjectilePool>();
            Console.WriteLine($"{"weapons: during the run",-44} {shots / 1500.0 * 60:0} shots a second, {pool.Active} rounds in flight, {lost / 1e3:0}k damage dealt, {props} props still standing");
        }
        MeasureShot(Arsenal.AssaultRifle);
        MeasureShot(Arsenal.Shotgun);
        MeasureBreak();
        MeasureYard();
        return result;
    }

    /// <summary>The call that makes a shot (sound, flash, particles, rounds from the pool), averaged over many, with the pool already full.</summary>
    static void MeasureShot(WeaponDefinition d)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        KitBuildFloor();
        var gun = Arsenal.WeaponPrefab(d).Instantiate(new Vector3(0f, 1.4f, 0f), Quaternion.Identity);
        var w = gun.GetComponent<vShooterWeapon>()!;
        w.hitLayer = Platform.Physics.Physics.DefaultRaycastLayers;
        var aim = new Vector3(0f, 1.4f, 25f);
        const int volleys = 60, perVolley = 10;
        double ticks = 0;
        long bytes = 0;
        for (int v = -20; v < volleys; v++)
        {
            w.ammo = 100;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perVolley; i++) w.ShootEffect(aim, null);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // Let the rounds land and go back to the pool before the next volley.
            host.Step(40);
            if (v < 0) continue;
            ticks += t1 - t0;
            bytes += b1 - b0;
        }
        int n = volleys * perVolley;
        Console.WriteLine($"{"weapons: one " + d.Name + " shot",-44} {ticks / Stopwatch.Frequency * 1e6 / n,8:0.0} µs, {bytes / (double)n,6:0.0} B ({d.ProjectilesPerShot} round{(d.ProjectilesPerShot > 1 ? "s" : "")} from the pool)");
    }

    /// <summary>A crate shot to pieces: from the hit to the pieces standing, per crate.</summary>
    static void MeasureBreak()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        KitBuildFloor();
        const int crates = 40;
        var list = new List<vBreakableObject>();
        for (int i = 0; i < crates; i++)
            list.Add(Props.Crate.Instantiate(new Vector3((i % 10) * 3f, 0f, (i / 10) * 3f), Quaternion.Identity).GetComponent<vBreakableObject>()!);
        host.Step(30);
        var hit = new DamageRecord(10);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        foreach (var c in list) c.TakeDamage(hit, false);
        host.Step(2);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"{"weapons: one crate broken",-44} {ms * 1000 / crates,8:0.0} µs, {(b1 - b0) / (double)crates,6:0} B (two frames of {crates} breaks, per crate)");
    }

    /// <summary>The yard as it plays (autopilot, six enemies falling and getting up again), and what one respawn costs.</summary>
    static void MeasureYard()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        KitYard.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        host.Step(1200);
        var r = FrameMeter.Measure("weapons: the yard, autopilot, with respawns", () => host.Step(), warmup: 120, steps: 1800);
        Console.WriteLine(r);
        // One fallen enemy getting up again: the character is reused, its bar is new.
        var spawner = SceneObject.Find("EnemySpawner")?.GetComponent<KitYard.YardSpawner>();
        AICharacter? victim = null;
        foreach (var o in host.Engine.AllObjects())
            if (o.Tag == "Enemy" && o.GetComponent<AICharacter>() is { isDead: false } ai) { victim = ai; break; }
        if (victim is null || spawner is null) return;
        victim.TakeDamage(new DamageRecord(100000), false);
        host.Step(2);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        spawner.Respawn(victim);
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        var bar = victim.GetComponentInChildren<v_SpriteHealth>();
        Console.WriteLine($"{"weapons: one yard respawn",-44} {(b1 - b0) / 1024.0:0.0} KB with its new bar ({(bar is null ? "missing" : "built")}); the figure, gun, materials and controller are reused");
    }
}
