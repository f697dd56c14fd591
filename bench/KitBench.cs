using FactoryRescue.DevPages;
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Bench;

/// <summary>
/// The kit's test yard, headless, with deaths and respawns. First as it is built for the window
/// (its spawner replacing fallen enemies with new ones, the autopilot playing): one frame, and what
/// it allocates. Then a bigger fight of the same pieces: 100 AI of two sides with ordinary health
/// that shoot each other dead and are revived (the kit's own respawn) a few seconds later where
/// they started, and 300 projectiles in flight (the fight's own, topped up by an emitter over the walls).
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

    /// <summary>Brings the fallen back where they started, a few seconds after they fell.</summary>
    sealed class Medic : Component
    {
        public readonly List<AICharacter> soldiers = new();
        public readonly List<Vector3> posts = new();
        public float after = 3f;
        public int revived;
        float[] down = Array.Empty<float>();

        protected override void OnUpdate()
        {
            if (down.Length != soldiers.Count) down = new float[soldiers.Count];
            float dt = GameTime.Delta;
            for (int i = 0; i < soldiers.Count; i++)
            {
                var s = soldiers[i];
                if (!s.isDead) { down[i] = 0f; continue; }
                if ((down[i] += dt) < after) continue;
                s.Transform.Position = posts[i];
                s.Revive();
                revived++;
            }
        }
    }

    /// <summary>Counts the characters that come and the deaths, without allocating once it is sized.</summary>
    sealed class Census : Component
    {
        public readonly HashSet<KitCharacter> seen = new(4096, ReferenceEqualityComparer.Instance);
        public readonly HashSet<KitCharacter> wasDead = new(4096, ReferenceEqualityComparer.Instance);
        public int deaths;

        protected override void OnLateUpdate()
        {
            var all = Object.Engine.GetSystem<KitWorld>().Characters;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                seen.Add(c);
                if (c.isDead) { if (wasDead.Add(c)) deaths++; }
                else wasDead.Remove(c);
            }
        }
    }

    public static FrameMeter.Result Run()
    {
        YardAsBuilt();
        return Fight();
    }

    static void YardAsBuilt()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        Census? census = null;
        host.Engine.Scenes.Register(0, "KitYard", () =>
        {
            KitYard.Build(enemies: 6, autopilot: true);
            census = new SceneObject("Census").AddComponent<Census>();
        });
        host.Engine.Scenes.LoadNow(0);
        host.Step(600);
        int seen0 = census!.seen.Count, deaths0 = census.deaths;
        var result = FrameMeter.Measure("kit: yard as built (6 enemies, spawner, autopilot)", () => host.Step(), warmup: 300, steps: 3600);
        Console.WriteLine(result);
        Console.WriteLine($"{"kit: yard as built, in the 60 s measured",-44} {census.deaths - deaths0} deaths, {census.seen.Count - seen0} new characters from the spawner");
    }

    static FrameMeter.Result Fight()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var ais = new List<AICharacter>();
        Medic? medic = null;
        Census? census = null;
        host.Engine.Scenes.Register(0, "KitYard", () =>
        {
            var player = KitYard.Build(enemies: 0, autopilot: false);
            player.Transform.Position = new Vector3(0f, 0f, -30f);
            medic = new SceneObject("Medic").AddComponent<Medic>();
            census = new SceneObject("Census").AddComponent<Census>();
            foreach (var o in host.Engine.AllObjects())
                if (o.GetComponent<AICharacter>() is { } existing) { ais.Add(existing); medic.soldiers.Add(existing); medic.posts.Add(existing.Transform.Position); }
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
                medic.soldiers.Add(ai);
                medic.posts.Add(at);
                k++;
            }
            new SceneObject("Emitter").AddComponent<Emitter>();
        });
        host.Engine.Scenes.LoadNow(0);
        // Props broken by stray shots build their pieces then: counted, so a figure above 0 B can be told from the fight's own.
        int broken = 0;
        foreach (var o in host.Engine.AllObjects())
            if (o.GetComponent<FactoryRescue.Game.Weapons.vBreakableObject>() is { } prop) prop.OnBroken.AddListener(() => broken++);
        // Let them meet, fill the pools and settle into the fight.
        host.Step(3000);
        int deaths0 = census!.deaths, revived0 = medic!.revived, broken0 = broken;
        var result = FrameMeter.Measure($"kit: fight, {ais.Count} AI + {Projectiles} projectiles, deaths", () => host.Step(), warmup: 300, steps: 1800);
        var pool = host.Engine.GetSystem<ProjectilePool>();
        int fighting = 0, dead = 0;
        foreach (var ai in ais)
        {
            if (ai.isDead) dead++;
            else if (ai.state is AIState.Attack or AIState.Chase) fighting++;
        }
        Console.WriteLine($"{"kit: fight, in the 30 s measured",-44} {census.deaths - deaths0} deaths, {medic.revived - revived0} revived, {broken - broken0} props broken; at the end {pool.Active} projectiles in flight, {fighting} of {ais.Count} AI chasing or shooting, {dead} down");
        return result;
    }

    /// <summary>
    /// AI looking for foes: 50 to 400 soldiers of two sides, too tough to die. "yard": in the kit's
    /// yard in facing ranks ten deep with long sight, so the more there are, the more each one sees
    /// (all of them are in its reach). "spread": on an open ground that grows with their number, in squads
    /// with the AI's own sight range, so each sees about as many at every count. After they have
    /// met: one frame of the whole fight; one look by every AI back to back (the costly part) as its
    /// share of a frame (one AI in twelve looks each frame at 0.2 s between looks); and the looks as
    /// the game makes them, a frame's share at their turns between frames. The checked ratios: the
    /// medians of five rounds of 100 and 400 AI back to back.
    /// </summary>
    public static FrameMeter.Result RunSensing()
    {
        FrameMeter.Result last = default;
        foreach (bool yard in new[] { true, false })
        {
            int[] counts = { 50, 100, 200, 400 };
            var frames = new double[counts.Length];
            var looks = new double[counts.Length];
            var framed = new double[counts.Length];
            var grids = new double[counts.Length];
            string layout = yard ? "yard" : "spread";
            for (int k = 0; k < counts.Length; k++)
            {
                var m = MeasureSensing(yard, counts[k], print: true);
                (frames[k], looks[k], grids[k], framed[k], last) = (m.frame.MedianMs, m.looks, m.grid, m.framed, m.frame);
            }
            Console.WriteLine($"{"sensing (" + layout + "): 400 AI against 100",-44} ratio {frames[3] / frames[1]:0.00}x a frame, {looks[3] / looks[1]:0.00}x the looks back to back, {(grids[3] + framed[3]) / (grids[1] + framed[1]):0.00}x in the frames (grid {grids[3] / grids[1]:0.00}x, looks {framed[3] / framed[1]:0.00}x) (4x is linear)");
            // The looks take microseconds, so one pair of runs swings with whatever else the machine
            // does: the checked figures are the medians of rounds, 100 and 400 back to back, in turn first.
            const int Rounds = 5;
            var backToBack = new double[Rounds];
            var inFrames = new double[Rounds];
            for (int r = 0; r < Rounds; r++)
            {
                bool smallFirst = (r & 1) == 0;
                var a = MeasureSensing(yard, smallFirst ? 100 : 400, print: false);
                var b = MeasureSensing(yard, smallFirst ? 400 : 100, print: false);
                var (small, large) = smallFirst ? (a, b) : (b, a);
                backToBack[r] = large.looks / small.looks;
                inFrames[r] = (large.grid + large.framed) / (small.grid + small.framed);
            }
            Array.Sort(backToBack);
            Array.Sort(inFrames);
            Console.WriteLine($"{"sensing (" + layout + "): 400 AI against 100, " + Rounds + " rounds",-44} median {backToBack[Rounds / 2]:0.00}x the looks back to back ({backToBack[0]:0.00}-{backToBack[Rounds - 1]:0.00}), {inFrames[Rounds / 2]:0.00}x in the frames ({inFrames[0]:0.00}-{inFrames[Rounds - 1]:0.00})");
            Checks.Record("sensing-" + layout + ".looks", backToBack[Rounds / 2]);
            Checks.Record("sensing-" + layout + ".inFrames", inFrames[Rounds / 2]);
        }
        return last;
    }

    /// <summary>One count in one layout: a frame of the fight, the looks back to back (a frame's share) and in the frames.</summary>
    static (FrameMeter.Result frame, double looks, double grid, double framed) MeasureSensing(bool yard, int count, bool print)
    {
        string layout = yard ? "yard" : "spread";
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var ais = yard ? BuildCrowd(host, count) : BuildSpread(host, count);
        host.Step(600);
        var frame = FrameMeter.Measure($"sensing ({layout}): {count} AI, a frame", () => host.Step(), warmup: 300, steps: 600);
        var look = FrameMeter.Measure($"sensing ({layout}): {count} AI, all look once", () =>
        {
            for (int i = 0; i < ais.Count; i++) ais[i].Sense();
        }, warmup: 30, steps: 120);
        int perInterval = (int)MathF.Round(ais[0].senseInterval * 60f); // headless frames are 1/60 s
        if (print) Probe(host, ais, layout, count, look.MedianMs);
        var (grid, framed) = LooksInFrames(host, ais, perInterval);
        double looks = look.MedianMs / perInterval;
        if (print)
        {
            int seeing = 0;
            float away = 0f;
            foreach (var ai in ais)
                if (ai.canSeeTarget && ai.currentTarget is { } t) { seeing++; away += Vector3.Distance(t.Transform.Position, ai.Transform.Position); }
            Console.WriteLine(frame);
            Console.WriteLine($"{"sensing (" + layout + "): " + count + " AI, looks a frame",-44} median {looks,8:0.000} ms  (all {ais.Count} looking once: {look.MedianMs:0.000} ms, over {perInterval} frames; {seeing} see a foe, {away / Math.Max(1, seeing):0.0} m away on average)");
            Console.WriteLine($"{"sensing (" + layout + "): " + count + " AI, in the frames",-44} median {grid + framed,8:0.0000} ms  (a frame's share of the looks at their turns between frames: grid {grid:0.0000} ms, looks {framed:0.0000} ms)");
        }
        return (frame, looks, grid, framed);
    }

    /// <summary>
    /// The looks as the game makes them: a share of the AI each frame, between frames that leave the
    /// caches as a frame does (a loop of every AI looking in turn keeps 100 of them in cache, not 400).
    /// The AI's own looks are put off and the bench makes each one at its turn instead, so only the
    /// looks are timed: first the grid they share (laid out by a frame's first look), then the looks;
    /// medians over frames of a frame's share, in ms.
    /// </summary>
    static (double grid, double looks) LooksInFrames(HeadlessHost host, List<AICharacter> ais, int perInterval)
    {
        float interval = ais[0].senseInterval;
        foreach (var ai in ais) ai.senseInterval = 1e9f;
        // Every AI makes its last own look within one interval.
        host.Step(perInterval + 1);
        const int Frames = 600, Warmup = 120;
        var grid = new double[Frames];
        var looks = new double[Frames];
        var kit = host.Engine.GetSystem<KitWorld>();
        var none = new KitWorld.Nearby[1];
        var physics = host.Engine.GetSystem<FactoryRescue.Platform.Physics.PhysicsWorld>();
        int versions = 0, lastVersion = physics.SightVersion;
        long madeAll = 0, handIns = 0, layouts = 0;
        SenseProbe.Reset();
        for (int f = -Warmup; f < Frames; f++)
        {
            if (f == 0) (handIns, layouts) = (SenseProbe.HandIns, SenseProbe.Layouts);
            host.Step();
            int turn = (int)(host.Frames % perInterval);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            kit.NearestFoes(Team.Enemy, Vector3.Zero, -1f, 0f, none);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            int made = 0;
            SenseProbe.Recording = f >= 0;
            for (int i = turn; i < ais.Count; i += perInterval, made++) ais[i].Sense();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            SenseProbe.Recording = false;
            if (f < 0) continue;
            madeAll += made;
            int v = physics.SightVersion;
            if (v != lastVersion) { versions++; lastVersion = v; }
            grid[f] = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            // Per look, then as a frame's share: 100 AI make 8 or 9 looks a frame, 400 make 33 or 34,
            // so a median frame's looks alone would not be 4x apart.
            looks[f] = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, made) * ais.Count / perInterval;
        }
        foreach (var ai in ais) ai.senseInterval = interval;
        ProbeInFrames(ais.Count, madeAll, versions, Frames, SenseProbe.HandIns - handIns, SenseProbe.Layouts - layouts);
        Array.Sort(grid);
        Array.Sort(looks);
        return (grid[Frames / 2], looks[Frames / 2]);
    }

    /// <summary>Built with SENSING_PROBE only: what the looks in the frames did, and how often the sight world changed between them.</summary>
    [System.Diagnostics.Conditional("SENSING_PROBE")]
    static void ProbeInFrames(int count, long looks, int versions, int frames, long handIns, long layouts)
    {
        double n = Math.Max(1, looks);
        Console.WriteLine($"probe in frames {count}: per look passes {SenseProbe.Passes / n:0.00} weighed {SenseProbe.Weighed / n:0.0} in reach {SenseProbe.InReach / n:0.0} (out of view {SenseProbe.OutOfView / n:0.00}, known hidden {SenseProbe.KnownHidden / n:0.00}, passed over {SenseProbe.Passed / n:0.00}, tested hidden {SenseProbe.Tested / n:0.00}) rays {SenseProbe.Rays / n:0.00}; sight world changed in {versions} of {frames} frames; {handIns / (double)frames:0.0} hand-ins and {layouts / (double)frames:0.00} layouts a frame");
    }

    /// <summary>
    /// Built with -p:DefineConstants=SENSING_PROBE only: what a look does at each count (grid passes,
    /// rows and places weighed, foes in reach, rays and their length) and its time split, the rays
    /// and grid queries of one round replayed on their own, the rest being the look's own work.
    /// </summary>
    [System.Diagnostics.Conditional("SENSING_PROBE")]
    static void Probe(HeadlessHost host, List<AICharacter> ais, string layout, int count, double lookMs)
    {
        SenseProbe.Reset();
        SenseProbe.Recording = true;
        for (int i = 0; i < ais.Count; i++) ais[i].Sense();
        SenseProbe.Recording = false;
        double n = SenseProbe.Looks;
        double dist = 0; int withTarget = 0;
        foreach (var ai in ais) if (ai.currentTarget is { } t) { dist += Vector3.Distance(t.Transform.Position, ai.Transform.Position); withTarget++; }
        var rays = SenseProbe.RayCalls.ToArray();
        var grid = SenseProbe.GridCalls.ToArray();
        var kit = host.Engine.GetSystem<KitWorld>();
        var scratch = new KitWorld.Nearby[AICharacter.FoesPerPass];
        var rayT = FrameMeter.Measure("rays", () =>
        {
            for (int i = 0; i < rays.Length; i++) FactoryRescue.Platform.Physics.Physics.Raycast(rays[i].from, rays[i].dir, out _, rays[i].len, rays[i].mask, FactoryRescue.Platform.Physics.TriggerQuery.Ignore);
        }, warmup: 30, steps: 120);
        var gridT = FrameMeter.Measure("grid", () =>
        {
            for (int i = 0; i < grid.Length; i++) kit.NearestFoes(grid[i].team, grid[i].center, grid[i].after, grid[i].reach, scratch);
        }, warmup: 30, steps: 120);
        double ns = 1e6 / n;
        Console.WriteLine($"probe ({layout}) {count}: per look passes {SenseProbe.Passes / n:0.00} rows {SenseProbe.Rows / n:0.00} weighed {SenseProbe.Weighed / n:0.0} in reach {SenseProbe.InReach / n:0.0} (out of view {SenseProbe.OutOfView / n:0.00}, known hidden {SenseProbe.KnownHidden / n:0.00}, passed over {SenseProbe.Passed / n:0.00}, tested hidden {SenseProbe.Tested / n:0.00}; found the same {SenseProbe.Same / n:0.00}, switched {SenseProbe.Switched / n:0.00}, taken {SenseProbe.Taken / n:0.00}; entries {SenseProbe.Entries / n:0.00} passes with any {SenseProbe.NonEmpty / n:0.00}) rays {SenseProbe.Rays / n:0.00} ray len {SenseProbe.RayLength / Math.Max(1, SenseProbe.Rays):0.0} m target dist {dist / Math.Max(1, withTarget):0.0} m; ns/look: all {lookMs * ns:0} rays {rayT.MedianMs * ns:0} grid {gridT.MedianMs * ns:0} rest {(lookMs - rayT.MedianMs - gridT.MedianMs) * ns:0}");
    }

    static List<AICharacter> BuildSpread(HeadlessHost host, int count)
    {
        var ais = new List<AICharacter>();
        host.Engine.Scenes.Register(0, "Field", () =>
        {
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            float spacing = 5f, half = side * spacing * 0.5f;
            var floor = new SceneObject("Ground");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<FactoryRescue.Platform.Physics.BoxCollider>().Size = new Vector3(half * 2f + 60f, 1f, half * 2f + 60f);
            for (int i = 0; i < count; i++)
            {
                int x = i % side, z = i / side;
                // Squads of four, the sides alternating like a chequerboard of squads.
                bool enemy = (((x / 2) + (z / 2)) & 1) == 0;
                var at = new Vector3(x * spacing - half, 0f, z * spacing - half);
                var o = KitYard.MakeSoldier((enemy ? "Enemy" : "Ally") + i, at, enemy ? AIMode.Enemy : AIMode.Companion,
                    enemy ? CharacterBody.EnemyColor : CharacterBody.CompanionColor);
                o.Transform.Rotation = MathUtil.Euler(0f, (i * 47) % 360, 0f);
                ais.Add(o.GetComponent<AICharacter>()!);
                if ((i % 3) == 0)
                {
                    var crate = new SceneObject("Crate" + i);
                    crate.Transform.Position = at + new Vector3(2.5f, 0.6f, 2.5f);
                    crate.AddComponent<FactoryRescue.Platform.Physics.BoxCollider>().Size = new Vector3(1.6f, 1.2f, 1.6f);
                }
            }
        });
        host.Engine.Scenes.LoadNow(0);
        foreach (var ai in ais) ai.maxHealth = ai.currentHealth = 1e9f;
        return ais;
    }

    static List<AICharacter> BuildCrowd(HeadlessHost host, int count)
    {
        var ais = new List<AICharacter>();
        host.Engine.Scenes.Register(0, "KitYard", () =>
        {
            var player = KitYard.Build(enemies: 0, autopilot: false);
            player.GetComponent<ThirdPersonController>()!.maxHealth = 1e9f;
            player.Transform.Position = new Vector3(0f, 0f, -32f);
            foreach (var o in host.Engine.AllObjects())
                if (o.GetComponent<AICharacter>() is { } existing) existing.Object.SetActive(false);
            int files = ((count + 1) / 2 + 9) / 10;
            for (int k = 0; k < count; k++)
            {
                bool enemy = (k & 1) == 0;
                int n = k / 2;
                // Ten ranks deep, 3 m apart, 2.5 m between ranks, as wide as their number needs (200 a
                // side fit between the walls): the farther ranks see their foes from as far at every
                // count, so a look is the same work at each and only how many there are grows.
                var at = new Vector3((n % files - (files - 1) * 0.5f) * 3f, 0f, (enemy ? 1f : -1f) * (6f + (n / files) * 2.5f));
                var o = KitYard.MakeSoldier((enemy ? "Enemy" : "Ally") + k, at, enemy ? AIMode.Enemy : AIMode.Companion,
                    enemy ? CharacterBody.EnemyColor : CharacterBody.CompanionColor);
                o.Transform.Rotation = MathUtil.Euler(0f, enemy ? 180f : 0f, 0f);
                var ai = o.GetComponent<AICharacter>()!;
                ai.senseRange = 45f;
                ai.shootRange = 30f;
                ais.Add(ai);
            }
        });
        host.Engine.Scenes.LoadNow(0);
        foreach (var ai in ais) ai.maxHealth = ai.currentHealth = 1e9f;
        return ais;
    }
}
