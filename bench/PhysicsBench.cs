using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Bench;

/// <summary>
/// 500 dynamic boxes resting on a floor with 200 trigger volumes among them: one physics step
/// through our layer, against a bare Jitter2 world holding the same bodies, stepped the same way.
/// Run once with sleeping allowed (bodies come to rest and sleep) and once with every body awake.
/// </summary>
public static class PhysicsBench
{
    const int Boxes = 500, Triggers = 200;

    sealed class Counter : Component, ITriggerHandler
    {
        public int events;
        public void OnTriggerEnter(Collider other) => events++;
        public void OnTriggerStay(Collider other) => events++;
        public void OnTriggerExit(Collider other) => events++;
    }

    static Vector3 BoxPosition(int i) => new((i % 25) * 1.6f - 20f, 0.6f + (i / 250) * 1.2f, (i / 25 % 10) * 1.6f - 8f);
    static Vector3 TriggerPosition(int i) => new((i % 20) * 2f - 20f, 1f, (i / 20) * 1.7f - 8.5f);

    const int Rounds = 3;

    public static FrameMeter.Result Run()
    {
        FrameMeter.Result last = default;
        foreach (bool sleep in new[] { true, false })
        {
            string mode = sleep ? "resting" : "awake";
            using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
            var physics = BuildOurs(host, sleep, out var counters);
            using var bare = BuildBare(sleep);
            // Settle both (bodies land, and sleep where allowed), then time them in turns: the machine is shared and noisy.
            for (int i = 0; i < 400; i++) { physics.PhysicsStep(TimeState.FixedStep); bare.Step(); }
            var ours = new FrameMeter.Result[Rounds];
            var bares = new FrameMeter.Result[Rounds];
            for (int r = 0; r < Rounds; r++)
            {
                bares[r] = FrameMeter.Measure($"physics: bare Jitter2 ({mode})", bare.Step, warmup: 20, steps: 300);
                ours[r] = FrameMeter.Measure($"physics: our layer ({mode})", () => physics.PhysicsStep(TimeState.FixedStep), warmup: 20, steps: 300);
            }
            int before = 0, after = 0;
            foreach (var c in counters) before += c.events;
            for (int i = 0; i < 100; i++) physics.PhysicsStep(TimeState.FixedStep);
            foreach (var c in counters) after += c.events;

            Array.Sort(ours, static (a, b) => a.MedianMs.CompareTo(b.MedianMs));
            Array.Sort(bares, static (a, b) => a.MedianMs.CompareTo(b.MedianMs));
            var o = ours[Rounds / 2];
            var b = bares[Rounds / 2];
            Console.WriteLine(b);
            Console.WriteLine(o);
            Console.WriteLine($"{"physics: overhead (" + mode + ")",-44} ratio {o.MedianMs / b.MedianMs:0.00}x  (median of {Rounds} rounds; our layer {o.BytesPerStep:0.0} B/step, bare {b.BytesPerStep:0.0} B/step; {(after - before) / 100} trigger callbacks/step)");
            last = o;
        }
        return last;
    }

    static PhysicsWorld BuildOurs(HeadlessHost host, bool sleep, out List<Counter> counters)
    {
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.AllowSleeping = sleep;
        var list = new List<Counter>();
        host.Engine.Scenes.Register(0, "Bench", () =>
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            for (int i = 0; i < Boxes; i++)
            {
                var o = new SceneObject("Box" + i);
                o.Transform.Position = BoxPosition(i);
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

    static JitterBaseline BuildBare(bool sleep)
    {
        var world = new JitterBaseline(sleep);
        world.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), trigger: false);
        for (int i = 0; i < Boxes; i++) world.AddDynamicBox(BoxPosition(i), Vector3.One);
        for (int i = 0; i < Triggers; i++) world.AddStaticBox(TriggerPosition(i), new Vector3(1.5f, 2f, 1.5f), trigger: true);
        return world;
    }
}
