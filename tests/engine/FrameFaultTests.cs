/*
 * Checks that a frame keeps its rules when components misbehave: a duplicate that destroys itself
 * while loading, a callback that throws every frame, and repeating calls that are faster than the
 * frames. The small components OnlyOne, Faulty and Ticker cause these conditions, and a headless
 * host steps the engine by a fixed frame time. Results come from Recorder's static journal, the
 * host's log or the component's own counters. The journal and OnlyOne.Instance outlive a host, so
 * they are cleared before use.
 */
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

public class FrameFaultTests
{
    /// <summary>
    /// The journal is static and would otherwise still hold entries from the test before.
    /// </summary>
    public FrameFaultTests() => Recorder.Journal.Clear();

    /// <summary>A manager that keeps one copy: a later copy destroys its own object at creation.</summary>
    public sealed class OnlyOne : Recorder
    {
        public static OnlyOne? Instance;

        protected override void OnCreate()
        {
            // Called before the duplicate check, so that the doomed copy's creation is journalled
            // too.
            base.OnCreate();
            if (Instance is not null && Instance != this) { EngineObject.Destroy(Object); return; }
            Instance = this;
            // Keeps the first copy alive through the next load; without this there would be no
            // earlier copy for the second to find.
            Scenes.KeepAcrossLoads(Object);
        }
    }

    public enum Load { EndOfFrame, Async, AtOnce }

    [Theory]
    [InlineData(Load.EndOfFrame)]
    [InlineData(Load.Async)]
    [InlineData(Load.AtOnce)]
    public void A_second_copy_that_destroys_itself_during_a_scene_load_gets_no_frame_callbacks(Load how)
    {
        // A leftover instance from the previous case would make the first manager destroy itself.
        OnlyOne.Instance = null;
        using var host = new HeadlessHost();
        // The same two objects go into both scenes and differ by label, so the journal tells which
        // scene's copy was called.
        void Build(string label)
        {
            new SceneObject("Manager").AddComponent<OnlyOne>().label = label;
            new SceneObject("Other").AddComponent<Recorder>().label = label + "-other";
        }
        host.Engine.Scenes.Register(0, "Menu", () => Build("first"));
        host.Engine.Scenes.Register(1, "Play", () => Build("second"));
        host.Engine.Scenes.LoadNow(0);
        host.Step(2);
        Recorder.Journal.Clear();

        switch (how)
        {
            case Load.EndOfFrame: host.Engine.Scenes.Load(1); break;
            case Load.Async: host.Engine.Scenes.LoadAsync(1); break;
            case Load.AtOnce: host.Engine.Scenes.LoadNow(1); break;
        }
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active!.Name == "Play"));
        // Two further frames give a wrongly scheduled Start or Update of the destroyed copy time
        // to appear.
        host.Step(2);

        // The colon belongs to the prefix: it keeps out the entries of "second-other", which does
        // live on.
        var second = Recorder.Journal.Where(l => l.StartsWith("second:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "second:Create", "second:Enable", "second:Disable", "second:Destroy" }, second);
        Assert.Contains("second-other:Start", Recorder.Journal);
        Assert.Contains("first:Update", Recorder.Journal);
        Assert.Single(host.Engine.AllObjects(), o => o.Name == "Manager");
    }

    public sealed class Faulty : Component
    {
        public int calls;
        protected override void OnUpdate()
        {
            // Counted before the throw, so the total shows that the component goes on being called
            // despite its faults.
            calls++;
            throw new InvalidOperationException("the belt jammed");
        }
    }

    [Fact]
    public void A_callback_that_throws_every_frame_logs_its_trace_once_and_then_counts_the_repeats()
    {
        Faulty? f = null;
        using var host = TestScenes.HostWith(() => f = new SceneObject("Belt").AddComponent<Faulty>());
        host.Step(250);
        Assert.Equal(250, f!.calls);

        var lines = host.Log.Lines.Where(l => l.Contains("Faulty.OnUpdate", StringComparison.Ordinal)).ToArray();
        var first = lines[0];
        Assert.Contains("Exception in Faulty.OnUpdate on 'Belt': InvalidOperationException: the belt jammed", first);
        // The trace is part of the same log entry, after the first line break; IndexOf would give
        // -1 and the slice would throw if there were none.
        Assert.Contains("OnUpdate", first[first.IndexOf('\n')..]); // the trace follows
        // One trace in all; the repeats are counted in short lines now and then, not traced per frame.
        Assert.Equal(new[]
        {
            "Exception in Faulty.OnUpdate on 'Belt': InvalidOperationException: the belt jammed (the same again, 10 times so far)",
            "Exception in Faulty.OnUpdate on 'Belt': InvalidOperationException: the belt jammed (the same again, 100 times so far)",
        }, lines[1..]);

        // Another component with the same fault is reported on its own.
        f.Object.AddComponent<Faulty>();
        host.Step();
        // A line break marks an entry with a trace. There are now two, one for each component,
        // although type and message are the same.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Contains("Faulty.OnUpdate", StringComparison.Ordinal) && l.Contains('\n')));
    }

    public sealed class Ticker : Component
    {
        public readonly List<double> times = new();
        public int stopAfter = int.MaxValue;
        public void Tick()
        {
            times.Add(GameTime.Time);
            // Cancels from inside the call being made, which is the case the catch-up test needs.
            // The default of int.MaxValue is out of reach in these tests.
            if (times.Count == stopAfter) CancelInvoke(nameof(Tick));
        }
    }

    [Theory]
    [InlineData(1.0 / 60.0, 0.02f)] // shorter frames than the rate
    [InlineData(0.05, 0.02f)]       // each frame owes two or three calls
    [InlineData(0.1, 0.015f)]       // the longest frame, a rate that does not divide it
    public void A_repeating_call_keeps_its_rate_when_frames_are_longer_than_the_rate(double frame, float rate)
    {
        Ticker? t = null;
        using var host = TestScenes.HostWith(() => t = new SceneObject("Clock").AddComponent<Ticker>(),
            new HeadlessOptions { FrameTime = frame });
        host.Step();
        // Taken after the first frame and before the call is scheduled, so all times are measured
        // from the moment of scheduling.
        double start = GameTime.Time;
        t!.InvokeRepeating(nameof(Ticker.Tick), 0f, rate);
        host.RunFor(1.0);
        // Measured rather than assumed, as whole frames need not add up to exactly one second. For
        // 1.0 elapsed at a rate of 0.015 the count is floor(66.67) + 1 = 67; the small addition
        // absorbs rounding just below a whole number.
        double elapsed = GameTime.Time - start;
        // Calls at 0, rate, 2·rate, … up to the elapsed time.
        Assert.Equal((int)Math.Floor(elapsed / rate + 1e-4) + 1, t.times.Count);
        // No call runs inside InvokeRepeating itself, even with a delay of 0, and none sees a time
        // beyond the last frame.
        Assert.All(t.times, x => Assert.True(x > start && x - start <= elapsed + 1e-6));
    }

    [Fact]
    public void A_repeating_call_far_faster_than_a_frame_does_not_stall_the_game()
    {
        Ticker? t = null;
        using var host = TestScenes.HostWith(() => t = new SceneObject("Clock").AddComponent<Ticker>(),
            new HeadlessOptions { FrameTime = 0.1 });
        host.Step();
        t!.InvokeRepeating(nameof(Ticker.Tick), 0f, 1e-7f); // a million calls owed each frame
        host.Step(3);
        // Each of the three frames makes as many calls as the cap allows and no more.
        Assert.Equal(3 * InvokeScheduler.MaxCatchUp, t.times.Count);
        Assert.Single(host.Log.Lines, l => l.StartsWith("InvokeRepeating: 'Tick' on 'Clock'", StringComparison.Ordinal));
        // Reaching the cap drops calls but does not cancel the repetition.
        Assert.True(t.IsInvoking(nameof(Ticker.Tick)));
    }

    [Fact]
    public void A_repeating_call_cancelled_inside_a_catch_up_stops_at_once()
    {
        Ticker? t = null;
        using var host = TestScenes.HostWith(() => t = new SceneObject("Clock").AddComponent<Ticker>(),
            new HeadlessOptions { FrameTime = 0.1 });
        host.Step();
        t!.stopAfter = 3;
        // Ten calls fall into each 0.1 frame, so the third, which cancels, comes in the middle of
        // a batch and the rest of that batch must not run.
        t.InvokeRepeating(nameof(Ticker.Tick), 0f, 0.01f);
        host.Step(3);
        Assert.Equal(3, t.times.Count);
        Assert.False(t.IsInvoking(nameof(Ticker.Tick)));
    }
}
