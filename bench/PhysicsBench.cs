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

    public static FrameMeter.Result Run()
    {
        FrameMeter.Result last = default;
        foreach (bool sleep in new[] { true, false })
        {
            var ours = MeasureOurs(sleep, out int events);
            var bare = MeasureBare(sleep);
            Console.WriteLine(bare);
            Console.WriteLine(ours);
            Console.WriteLine($"{"physics: overhead (" + (sleep ? "resting" : "awake") + ")",-44} ratio {ours.MedianMs / bare.MedianMs:0.00}x  (our layer {ours.BytesPerStep:0.0} B/step, bare {bare.BytesPerStep:0.0} B/step, {events / (double)ours.Steps:0} trigger callbacks/step)");
            last = ours;
        }
        return last;
    }

    static FrameMeter.Result MeasureOurs(bool sleep, out int events)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.AllowSleeping = sleep;
        var counters = new List<Counter>();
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
                counters.Add(o.AddComponent<Counter>());
            }
        });
        host.Engine.Scenes.LoadNow(0);
        int before = 0;
        var result = FrameMeter.Measure($"physics: our layer ({(sleep ? "resting" : "awake")})", () => physics.PhysicsStep(TimeState.FixedStep),
            warmup: 400, steps: 600);
        foreach (var c in counters) before += c.events;
        events = before;
        return result;
    }

    static FrameMeter.Result MeasureBare(bool sleep)
    {
        using var world = new JitterBaseline(sleep);
        world.AddStaticBox(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), trigger: false);
        for (int i = 0; i < Boxes; i++) world.AddDynamicBox(BoxPosition(i), Vector3.One);
        for (int i = 0; i < Triggers; i++) world.AddStaticBox(TriggerPosition(i), new Vector3(1.5f, 2f, 1.5f), trigger: true);
        return FrameMeter.Measure($"physics: bare Jitter2 ({(sleep ? "resting" : "awake")})", world.Step, warmup: 400, steps: 600);
    }
}
