/*
 * Times a headless frame in which a thousand animators and a thousand tweens are all at work. Run
 * builds one controller that the animators share, registers a scene whose builder creates the
 * objects, loads it and hands host.Step to FrameMeter. A single TweenDriver restarts the tweens
 * from inside that step, so restarts are part of the measured cost. Its targets must be assigned
 * before its OnStart, which sizes the other arrays from them.
 */
using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Tween;

namespace FactoryRescue.Bench;

/// <summary>One frame with 1,000 animators switching between two states and 1,000 tweens, restarted as they end.</summary>
public static class AnimationBench
{
    /// <summary>Keeps every tween running: a finished one starts again the other way.</summary>
    sealed class TweenDriver : Component
    {
        public SceneObject[] targets = [];
        TweenHandle[] handles = [];
        bool[] outward = [];

        protected override void OnStart()
        {
            handles = new TweenHandle[targets.Length];
            outward = new bool[targets.Length];
        }

        protected override void OnUpdate()
        {
            for (int i = 0; i < targets.Length; i++)
            {
                if (handles[i].IsRunning) continue;
                // Flipped before use, so a target's first tween heads for 100 and the next for 0;
                // lengths run from 1.0 s (i = 0) to 2.2 s (i = 12).
                outward[i] = !outward[i];
                // Durations differ so that restarts spread over the frames.
                handles[i] = Tweens.MoveTo(targets[i], TweenAxis.X, outward[i] ? 100f : 0f, 1f + (i % 13) * 0.1f);
            }
        }
    }

    public static FrameMeter.Result Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var controller = new AnimatorController("TwoState").AddBool("back", true);
        var open = controller.AddState("Open", new AnimationClip("Open", 0.5f)
            .AddPosition("Door", (0f, Vector3.Zero), (0.5f, new Vector3(1, 0, 0)))
            .AddRotation("Door", (0f, Vector3.Zero), (0.5f, new Vector3(0, 90, 0))));
        var close = controller.AddState("Close", new AnimationClip("Close", 0.7f)
            .AddPosition("Door", (0f, new Vector3(1, 0, 0)), (0.7f, Vector3.Zero)));
        controller.AddTransition(open, close).WithExitTime(1f);
        // Nothing here changes "back" from the true it is created with, so the condition is there
        // to be evaluated, not to stop the cycle.
        controller.AddTransition(close, open).WithExitTime(1f).When("back", ConditionMode.If);

        host.Engine.Scenes.Register(0, "Bench", () =>
        {
            for (int i = 0; i < 1_000; i++)
            {
                var o = new SceneObject("A" + i);
                // The clips address their curves to "Door", so the child must keep this name to be
                // moved.
                new SceneObject("Door", o.Transform);
                o.AddComponent<Animator>().Controller = controller;
            }
            var targets = new SceneObject[1_000];
            for (int i = 0; i < targets.Length; i++) targets[i] = new SceneObject("T" + i);
            new SceneObject("Driver").AddComponent<TweenDriver>().targets = targets;
        });
        host.Engine.Scenes.LoadNow(0);
        return FrameMeter.Measure("animation: 1k animators + 1k tweens", () => host.Step(), warmup: 300, steps: 1200);
    }
}
