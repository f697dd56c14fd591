/*
 * Measures what the game's physics layer costs over a bare Jitter2 world, printing the figures and
 * recording the key ones through Checks. Run calls Compare four times, then Determinism, then
 * ParkedProjectiles; each builds its own host and worlds, so no bodies carry over from one to the
 * next. BuildOurs and BuildBare must describe the same scene, which is why both take positions
 * from BoxPosition and TriggerPosition. Compare settles its worlds before timing them in rounds,
 * then reduces the rounds to medians and to ratios paired by round.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Bench;

/// <summary>
/// 500 dynamic boxes resting on a floor with 200 trigger volumes among them: one physics step
/// through our layer, against a bare Jitter2 world holding the same bodies, stepped the same way.
/// Run with sleeping allowed (bodies come to rest and sleep) and with every body awake, each on
/// one thread and on Jitter's workers. Then: whether the same start gives the same poses, and what
/// 300 projectiles parked in their pool cost a step.
/// </summary>
public static class PhysicsBench
{
    const int Boxes = 500, Triggers = 200, Parked = 300;

    /// <summary>
    /// Sits on the trigger volumes so that timed steps include delivering callbacks to a handler.
    /// The handlers just add one, which keeps their own work out of the timing; the total also
    /// feeds Determinism's hash.
    /// </summary>
    sealed class Counter : Component, ITriggerHandler
    {
        public int events;
        public void OnTriggerEnter(Collider other) => events++;
        public void OnTriggerStay(Collider other) => events++;
        public void OnTriggerExit(Collider other) => events++;
    }

    /// <summary>
    /// Two layers of 25 by 10 boxes, 1.6 apart. Box 260 lands at x = 10 * 1.6 - 20 = -4, y = 0.6 +
    /// 1.2 = 1.8, z = 0 - 8 = -8, directly above box 10. The floor's top is at y = 0, so unit boxes
    /// start slightly clear of it and of each other, and have to fall into place.
    /// </summary>
    static Vector3 BoxPosition(int i) => new((i % 25) * 1.6f - 20f, 0.6f + (i / 250) * 1.2f, (i / 25 % 10) * 1.6f - 8f);
    /// <summary>
    /// A grid of 20 by 10 over the same area as the boxes. With a height of 2 centred on y = 1, a
    /// volume spans 0 to 2 and so reaches both layers of boxes.
    /// </summary>
    static Vector3 TriggerPosition(int i) => new((i % 20) * 2f - 20f, 1f, (i / 20) * 1.7f - 8.5f);

    /// <summary>
    /// Odd, so that index Rounds / 2 (2 of 0 to 4) is the true middle of the sorted rounds.
    /// </summary>
    const int Rounds = 5;

    /// <summary>
    /// The returned result is our layer's in the last combination of the loops: worker threads on,
    /// sleeping off.
    /// </summary>
    public static FrameMeter.Result Run()
    {
        FrameMeter.Result last = default;
        foreach (bool threads in new[] { false, true })
            foreach (bool sleep in new[] { true, false })
                last = Compare(sleep, threads);
        Determinism();
        ParkedProjectiles();
        return last;
    }

    /// <summary>
    /// Builds three worlds with the same bodies, times them over several rounds, and returns the
    /// median round of our layer. A ratio above 1 means our layer is slower than the bare world.
    /// </summary>
    static FrameMeter.Result Compare(bool sleep, bool threads)
    {
        string mode = (sleep ? "resting" : "awake") + (threads ? ", threads" : "");
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var physics = BuildOurs(host, sleep, out var counters);
        physics.MultiThreaded = threads;
        // Our layer solves in Jitter's repeatable order: the fair bare world does too; the unordered one shows what that costs.
        using var bare = BuildBare(sleep, threads, deterministic: true);
        using var unordered = BuildBare(sleep, threads, deterministic: false);
        // Settle them (bodies land, and sleep where allowed), then time them in turns: the machine is shared and noisy.
        for (int i = 0; i < 400; i++) { physics.PhysicsStep(TimeState.FixedStep); bare.Step(); unordered.Step(); }
        var ours = new FrameMeter.Result[Rounds];
        var awake = new FrameMeter.Result[Rounds];
        var gapOurs = new FrameMeter.Result[Rounds];
        var gapBare = new FrameMeter.Result[Rounds];
        var bares = new FrameMeter.Result[Rounds];
        var fast = new FrameMeter.Result[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            // Side by side, and in turns which goes first.
            if (r % 2 == 0) bares[r] = FrameMeter.Measure($"physics: bare Jitter2 ({mode})", bare.Step, warmup: 20, steps: 300);
            ours[r] = FrameMeter.Measure($"physics: our layer ({mode})", () => physics.PhysicsStep(TimeState.FixedStep), warmup: 20, steps: 300);
            if (r % 2 == 1) bares[r] = FrameMeter.Measure($"physics: bare Jitter2 ({mode})", bare.Step, warmup: 20, steps: 300);
            fast[r] = FrameMeter.Measure($"physics: bare, unordered solve ({mode})", unordered.Step, warmup: 20, steps: 300);
            // On one thread there are no workers to wake, so the rest of the round is skipped and
            // awake, gapOurs and gapBare stay unfilled. Later code must read them only when
            // threads is true.
            if (!threads) continue;
            gapBare[r] = WithFramesBetween($"physics: bare Jitter2 ({mode}, a frame apart)", bare.Step);
            gapOurs[r] = WithFramesBetween($"physics: our layer ({mode}, a frame apart)", () => physics.PhysicsStep(TimeState.FixedStep));
            // Switched on for this one measurement and off again after it, or the next round's
            // plain timing of our layer would run with it too.
            physics.KeepWorkersAwake = true;
            awake[r] = FrameMeter.Measure($"physics: our layer ({mode}, workers kept awake)", () => physics.PhysicsStep(TimeState.FixedStep), warmup: 20, steps: 300);
            physics.KeepWorkersAwake = false;
        }
        // Callbacks are counted over 100 extra steps after the timing. The counters have been
        // running since the scene was built, so the difference of two sums is needed; the division
        // by 100 below is integral and drops any fraction.
        int before = 0, after = 0;
        foreach (var c in counters) before += c.events;
        for (int i = 0; i < 100; i++) physics.PhysicsStep(TimeState.FixedStep);
        foreach (var c in counters) after += c.events;

        // Each round times both sides within a second of each other: the ratio of a round sees one machine load.
        double ratio = PairedRatio(ours, bares);
        double awakeRatio = threads ? PairedRatio(awake, bares) : 0;
        double gapRatio = threads ? PairedRatio(gapOurs, gapBare) : 0;
        // Median sorts its array in place, which loses the round order. The paired ratios above
        // must therefore be taken first.
        var o = Median(ours);
        var b = Median(bares);
        Console.WriteLine(b);
        Console.WriteLine(Median(fast));
        Console.WriteLine(o);
        string tail = $"(median of {Rounds} rounds' ratios; our layer {o.BytesPerStep:0.0} B/step, bare {b.BytesPerStep:0.0} B/step; {(after - before) / 100} trigger callbacks/step)";
        Console.WriteLine($"{"physics: overhead (" + mode + ")",-44} ratio {ratio:0.00}x  {tail}");
        // The name differs for each combination, for example physics-resting.ratio or
        // physics-awake-threads.ratio, so the four runs do not share a record.
        Checks.Record($"physics-{(sleep ? "resting" : "awake")}{(threads ? "-threads" : "")}.ratio", ratio);
        if (threads)
        {
            var a = Median(awake);
            Console.WriteLine(a);
            Console.WriteLine($"{"physics: overhead (" + mode + ", kept awake)",-44} ratio {awakeRatio:0.00}x  (bare steps back to back, so its workers never go idle)");
            var go = Median(gapOurs);
            var gb = Median(gapBare);
            Console.WriteLine(gb);
            Console.WriteLine(go);
            Console.WriteLine($"{"physics: overhead (" + mode + ", a frame apart)",-44} ratio {gapRatio:0.00}x  (each step after a 4 ms pause, as in a game's frame: both wake their workers)");
        }
        return o;
    }

    /// <summary>Times steps that come a pause apart, the way a game steps between frames' other work.</summary>
    static FrameMeter.Result WithFramesBetween(string name, Action step)
    {
        const int steps = 150;
        for (int i = 0; i < 10; i++) step();
        var times = new double[steps];
        // Read after the times array is allocated, so that array is not charged to the steps. Only
        // this thread's allocations count; what Jitter's workers allocate is not in the figure.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            // The pause comes before the timestamp, so it is not part of the measured time, yet it
            // gives idle workers time to go to sleep.
            Thread.Sleep(4);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            step();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        // With 150 sorted times these are indices 75, 15 and 135: the median, then the fast and
        // slow ends with a tenth of the steps beyond each.
        return new FrameMeter.Result(name, times[steps / 2], times[steps / 10], times[steps * 9 / 10], bytes / (double)steps, steps);
    }

    /// <summary>
    /// Divides round by round and takes the middle ratio. Ratios of 1.1, 1.5, 1.2, 1.3 and 1.15
    /// sort to 1.1, 1.15, 1.2, 1.3, 1.5 and give 1.2, so one disturbed round does not move the
    /// answer. Both arrays must still be in round order.
    /// </summary>
    static double PairedRatio(FrameMeter.Result[] ours, FrameMeter.Result[] bare)
    {
        var ratios = new double[Rounds];
        for (int r = 0; r < Rounds; r++) ratios[r] = ours[r].MedianMs / bare[r].MedianMs;
        Array.Sort(ratios);
        return ratios[Rounds / 2];
    }

    /// <summary>
    /// Returns a whole round, so its bytes and times belong together. It reorders the caller's
    /// array.
    /// </summary>
    static FrameMeter.Result Median(FrameMeter.Result[] runs)
    {
        Array.Sort(runs, static (a, b) => a.MedianMs.CompareTo(b.MedianMs));
        return runs[Rounds / 2];
    }

    /// <summary>The awake scene from the same start, twice on one thread and twice on Jitter's workers.</summary>
    static void Determinism()
    {
        const int steps = 300;
        // Builds a fresh scene, steps it and reduces the outcome to one number, so that runs can
        // be compared without keeping their poses.
        ulong Run(bool threads)
        {
            using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
            var physics = BuildOurs(host, sleep: false, out var counters);
            physics.MultiThreaded = threads;
            var bodies = new List<RigidBody>();
            foreach (var o in host.Engine.AllObjects())
                if (o.GetComponent<RigidBody>() is { } rb) bodies.Add(rb);
            for (int i = 0; i < steps; i++) physics.PhysicsStep(TimeState.FixedStep);
            // Folds the raw bits of positions and rotations into the hash, so a difference in a
            // float's last bit shows. The result depends on the order of folding, so bodies and
            // counters have to be listed in the same order in every run.
            ulong h = 14695981039346656037UL;
            foreach (var rb in bodies)
            {
                var p = rb.Transform.Position;
                var q = rb.Transform.Rotation;
                foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
            foreach (var c in counters) h = (h ^ (uint)c.events) * 1099511628211UL;
            return h;
        }
        ulong s1 = Run(false), s2 = Run(false), m1 = Run(true), m2 = Run(true);
        // Records 1 only if all four hashes are equal; a difference between threaded and
        // single-threaded runs is enough for 0.
        Checks.Record("physics-same-start.same", s1 == s2 && m1 == m2 && s1 == m1 ? 1 : 0);
        Console.WriteLine($"{"physics: same start, same poses",-44} one thread {(s1 == s2 ? "same" : "DIFFERENT")} ({s1:x16}), threads {(m1 == m2 ? "same" : "DIFFERENT")} ({m1:x16}); "
            + $"threads against one thread {(s1 == m1 ? "same" : "different")} ({Boxes} awake boxes, {steps} steps)");
    }

    /// <summary>
    /// The floor and the trigger volumes with sleeping off (so nothing falls asleep by itself), then the same
    /// with 300 spent projectiles parked in their pool.
    /// </summary>
    static void ParkedProjectiles()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        // No boxes: with little else to simulate, the cost of the parked bodies stands out.
        var physics = BuildOurs(host, sleep: false, out _, boxes: 0);
        for (int i = 0; i < 50; i++) physics.PhysicsStep(TimeState.FixedStep);
        var without = FrameMeter.Measure("physics: volumes, nothing parked", () => physics.PhysicsStep(TimeState.FixedStep), warmup: 20, steps: 300);
        var bullet = new Prefab("Bullet", o =>
        {
            o.AddComponent<RigidBody>().UseGravity = false;
            o.AddComponent<ProjectileControl>();
        });
        var pool = host.Engine.GetSystem<ProjectilePool>();
        var shots = new List<ProjectileControl>();
        // All are spawned before any is returned, so the pool has to supply 300 separate
        // projectiles instead of reusing a few. They start at y = 30, well above the volumes, and
        // have no gravity to pull them down.
        for (int i = 0; i < Parked; i++) shots.Add(pool.Spawn(bullet, new Vector3(i, 30f, 0f), Quaternion.Identity)!);
        foreach (var p in shots) p.Launch(Vector3.UnitX);
        for (int i = 0; i < 5; i++) physics.PhysicsStep(TimeState.FixedStep);
        // Returned after a short flight, so they are parked as used projectiles; the steps that
        // follow let the change settle before timing.
        foreach (var p in shots) pool.Return(p);
        for (int i = 0; i < 10; i++) physics.PhysicsStep(TimeState.FixedStep);
        var with = FrameMeter.Measure($"physics: volumes, {Parked} projectiles parked", () => physics.PhysicsStep(TimeState.FixedStep), warmup: 20, steps: 300);
        Console.WriteLine(without);
        Console.WriteLine(with);
        int awake = 0;
        foreach (var p in shots) if (!p.GetComponent<RigidBody>()!.IsSleeping) awake++;
        // Sleeping is off for the world, so a body counted as asleep here did not get there by
        // resting.
        Checks.Record("physics-parked.awake", awake);
        Console.WriteLine($"{"physics: parked projectiles",-44} ratio {with.MedianMs / without.MedianMs:0.00}x  ({awake} of {Parked} parked bodies awake)");
    }

    /// <summary>
    /// Sets the sleeping rule, then registers and loads a scene holding the floor, boxes and
    /// volumes. Determinism lists the bodies as soon as this returns, so the scene must be built by
    /// then. The host owns the returned world and must outlive its use.
    /// </summary>
    static PhysicsWorld BuildOurs(HeadlessHost host, bool sleep, out List<Counter> counters, int boxes = Boxes)
    {
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.AllowSleeping = sleep;
        // A lambda cannot capture an out parameter, so the scene builder fills this local list,
        // which is handed out at the end.
        var list = new List<Counter>();
        host.Engine.Scenes.Register(0, "Bench", () =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            for (int i = 0; i < boxes; i++)
            {
                var o = new SceneObject("Box" + i);
                o.Transform.Position = BoxPosition(i);
                // The size is left at the collider's default, while BuildBare passes Vector3.One;
                // the comparison is fair only while the two agree.
                o.AddComponent<BoxCollider>();
                o.AddComponent<RigidBody>();
            }
            for (int i = 0; i < Triggers; i++)
            {
                var o = new SceneObject("Volume" + i);
                o.Transform.Position = TriggerPosition(i);
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(1.5f, 2f, 1.5f);
                c.IsTrigger = true;
                list.Add(o.AddComponent<Counter>());
            }
        });
        host.Engine.Scenes.LoadNow(0);
        counters = list;
        return physics;
    }

    /// <summary>
    /// The counterpart of BuildOurs: any change to sizes, counts or positions there has to be made
    /// here too, or the ratios compare different scenes. The caller disposes the world.
    /// </summary>
    static JitterBaseline BuildBare(bool sleep, bool threads, bool deterministic)
    {
        var world = new JitterBaseline(sleep, threads, deterministic);
        world.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), trigger: false);
        for (int i = 0; i < Boxes; i++) world.AddDynamicBox(BoxPosition(i), Vector3.One);
        for (int i = 0; i < Triggers; i++) world.AddStaticBox(TriggerPosition(i), new Vector3(1.5f, 2f, 1.5f), trigger: true);
        return world;
    }
}
