/*
 * Times a headless frame made of many small component updates and waking routines. Run registers a
 * scene of Spinners and Waiters, loads it and lets FrameMeter repeat host.Step.
 */
using System.Collections;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Bench;

/// <summary>One frame with 10,000 per-frame components and 1,000 routines on shared waits.</summary>
public static class EngineBench
{
    sealed class Spinner : Component
    {
        public float angle;
        protected override void OnUpdate() => angle += GameTime.Delta;
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// Shared by all the routines, so a wake creates no new wait object.
        /// </summary>
        public static readonly WaitSeconds Short = new(0.05f), Long = new(0.2f);
        public int wakes;
        protected override void OnStart() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            while (true)
            {
                // Counted before the test: the first wake is 1, odd, and waits 0.2 s, the second
                // waits 0.05 s, and so on in turn.
                wakes++;
                yield return (wakes & 1) == 0 ? Short : Long;
            }
        }
    }

    public static FrameMeter.Result Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        host.Engine.Scenes.Register(0, "Bench", () =>
        {
            for (int i = 0; i < 10_000; i++) new SceneObject("S" + i).AddComponent<Spinner>();
            for (int i = 0; i < 1_000; i++) new SceneObject("W" + i).AddComponent<Waiter>();
        });
        host.Engine.Scenes.LoadNow(0);
        return FrameMeter.Measure("engine: 10k updates + 1k routines", () => host.Step(), warmup: 300, steps: 1200);
    }
}
