using FactoryRescue.DevPages;
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Bench;

/// <summary>
/// The kit's test yard with 100 AI characters (two sides that sense, chase and shoot each other,
/// too tough to die so the fight never ends) and 300 projectiles in flight (the fight's own,
/// topped up by an emitter over the walls): one headless frame.
/// </summary>
public static class KitBench
{
    const int Characters = 100, Projectiles = 300;

    sealed class Emitter : Component
    {
        public int target = Projectiles;
        protected override void OnUpdate()
        {
            var pool = Object.Engine.GetSystem<ProjectilePool>();
            var rng = Object.Engine.Random;
            while (pool.Active < target)
            {
                float a = rng.Range(0f, MathF.Tau);
                var dir = new Vector3(MathF.Sin(a), 0.12f, MathF.Cos(a));
                var p = pool.Spawn(KitYard.Bullet, new Vector3(0f, 1f, 0f), MathUtil.LookRotation(dir));
                if (p is null) return;
                p.velocity = 60f;
                p.Launch(dir);
            }
        }
    }

    public static FrameMeter.Result Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var ais = new List<AICharacter>();
        host.Engine.Scenes.Register(0, "KitYard", () =>
        {
            var player = KitYard.Build(enemies: 0, autopilot: false);
            player.GetComponent<ThirdPersonController>()!.maxHealth = 1e9f;
            player.Transform.Position = new Vector3(0f, 0f, -30f);
            foreach (var o in host.Engine.AllObjects())
                if (o.GetComponent<AICharacter>() is { } existing) ais.Add(existing);
            int k = 0;
            while (ais.Count < Characters)
            {
                bool enemy = (k & 1) == 0;
                int row = k / 2;
                var at = new Vector3(-27f + (row % 10) * 6f, 0f, enemy ? 8f + (row / 10) * 3f : -8f - (row / 10) * 3f);
                var o = KitYard.MakeSoldier(enemy ? "Enemy" + k : "Ally" + k, at, enemy ? AIMode.Enemy : AIMode.Companion,
                    enemy ? CharacterBody.EnemyColor : CharacterBody.CompanionColor);
                o.Transform.Rotation = MathUtil.Euler(0f, enemy ? 180f : 0f, 0f);
                var ai = o.GetComponent<AICharacter>()!;
                // Long sight: most of both sides are in the fight, not strolling.
                ai.senseRange = 45f;
                ai.shootRange = 30f;
                ai.waypoints.Add(at);
                ai.waypoints.Add(at + new Vector3(3f, 0f, 0f));
                ais.Add(ai);
                k++;
            }
            new SceneObject("Emitter").AddComponent<Emitter>();
        });
        host.Engine.Scenes.LoadNow(0);
        foreach (var ai in ais) ai.maxHealth = 1e9f;
        // Let them meet, fill the pools and settle into the fight.
        host.Step(3000);
        var result = FrameMeter.Measure($"kit: yard, {ais.Count} AI + {Projectiles} projectiles", () => host.Step(), warmup: 120, steps: 900);
        var pool = host.Engine.GetSystem<ProjectilePool>();
        int fighting = 0, dead = 0;
        foreach (var ai in ais)
        {
            if (ai.isDead) dead++;
            else if (ai.state is AIState.Attack or AIState.Chase) fighting++;
        }
        Console.WriteLine($"{"kit: state after the run",-44} {pool.Active} projectiles in flight, {fighting} of {ais.Count} AI chasing or shooting, {dead} dead");
        return result;
    }
}
