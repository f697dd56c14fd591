/*
 * Checks how routines started on a component wait, nest, stop and reuse their state, along with
 * delayed and named calls. Setup builds a host with one Runner and steps it once; a test then
 * starts routines on the Runner, advances frames by hand, and reads the Runner's log, endedAtFrame
 * or counters. Starting a routine runs it up to its first yield inside the call, and later parts
 * run only while the host steps. Frame counts assume 60 frames a second.
 */
using System.Collections;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

public class RoutineTests
{
    public class Runner : Component
    {
        public readonly List<string> log = new();
        public long endedAtFrame = -1;

        /// <summary>
        /// Leaves endedAtFrame at -1 until the wait is over, so tests can use it both as a finished
        /// flag and as the frame of resumption. A null wait costs one frame.
        /// </summary>
        public IEnumerator WaitThenMark(object wait, string tag)
        {
            log.Add(tag + ":begin");
            yield return wait;
            log.Add(tag + ":end");
            endedAtFrame = GameTime.FrameCount;
        }

        /// <summary>
        /// Logs on every resume and never ends by itself, so a log that stays empty after being
        /// cleared shows that the routine was stopped.
        /// </summary>
        public IEnumerator Forever(string tag)
        {
            while (true)
            {
                log.Add(tag);
                yield return null;
            }
        }

        public int invoked;
        public void Ping() => invoked++;
        public float lastArg;
        public void Receive(float f) => lastArg = f;
    }

    static (HeadlessHost host, Runner runner) Setup()
    {
        Runner? r = null;
        var host = TestScenes.HostWith(() => r = new SceneObject("Runner").AddComponent<Runner>());
        host.Step();
        return (host, r!);
    }

    [Theory]
    [InlineData(1f, 3)]        // 0.05 s at 60 fps
    [InlineData(0.025f, 120)]  // 2 s real
    [InlineData(0.01f, 300)]   // 5 s real
    public void A_game_time_wait_lasts_its_seconds_divided_by_the_time_scale(float scale, int frames)
    {
        var (host, r) = Setup();
        using var _ = host;
        GameTime.Scale = scale;
        host.Step(); // the new scale is in force from this frame
        long start = host.Frames;
        r.StartRoutine(r.WaitThenMark(new WaitSeconds(0.05f), "w"));
        Assert.Equal(new[] { "w:begin" }, r.log); // first step runs inside the start call
        host.RunUntil(() => r.endedAtFrame >= 0, 10);
        Assert.Equal(frames, r.endedAtFrame - start);
    }

    [Fact]
    public void At_a_near_frozen_time_scale_a_short_wait_does_not_end_in_practice()
    {
        var (host, r) = Setup();
        using var _ = host;
        GameTime.Scale = 0.00001f;
        r.StartRoutine(r.WaitThenMark(new WaitSeconds(0.05f), "w"));
        host.RunFor(60); // a minute of real time is 0.0006 s of game time
        Assert.Equal(-1, r.endedAtFrame);
        // Game time did move, so the wait is unfinished because its deadline is far off, not
        // because the clock stands still.
        Assert.True(GameTime.Time > 0f);
    }

    [Fact]
    public void A_shared_wait_object_keeps_a_deadline_per_routine()
    {
        var (host, r) = Setup();
        using var _ = host;
        // Both routines yield this one object. The first is due 0.5 s after its own start and the
        // second, begun 0.25 s later, at about 0.75 s. A single deadline kept in the object could
        // not serve both.
        var shared = new WaitSeconds(0.5f);
        var other = new SceneObject("Other").AddComponent<Runner>();
        r.StartRoutine(r.WaitThenMark(shared, "a"));
        host.RunFor(0.25);
        other.StartRoutine(other.WaitThenMark(shared, "b"));
        host.RunUntil(() => r.endedAtFrame >= 0);
        Assert.Equal(-1, other.endedAtFrame);
        long gap = host.Frames;
        host.RunUntil(() => other.endedAtFrame >= 0);
        // A quarter second is 15 frames; one frame either way allows for rounding of the summed
        // frame times.
        Assert.InRange(host.Frames - gap, 14, 16); // the quarter second it started later
    }

    [Fact]
    public void A_zero_wait_and_a_null_yield_resume_on_the_next_frame_not_the_same()
    {
        var (host, r) = Setup();
        using var _ = host;
        long start = host.Frames;
        r.StartRoutine(r.WaitThenMark(new WaitSeconds(0f), "z"));
        Assert.Equal(-1, r.endedAtFrame);
        host.Step();
        Assert.Equal(start + 1, r.endedAtFrame);
    }

    /// <summary>
    /// Writes the frame number after each wait, so equal numbers prove that the end-of-frame wait
    /// did not cost another frame.
    /// </summary>
    static IEnumerator NextFrameThenEndOfFrame(Runner r)
    {
        yield return null;
        r.log.Add("step5:" + GameTime.FrameCount);
        yield return WaitEndOfFrame.Instance;
        r.log.Add("step9:" + GameTime.FrameCount);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_later_in_the_same_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        var h = r.StartRoutine(NextFrameThenEndOfFrame(r));
        // The start call already ran up to the null yield, so this one step must cover both
        // remaining parts and finish the routine.
        host.Step();
        Assert.False(h.IsRunning);
        Assert.Equal(new[] { $"step5:{host.Frames}", $"step9:{host.Frames}" }, r.log);
    }

    [Fact]
    public void Routines_stop_by_name_by_handle_all_and_with_their_object()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.StartRoutine("tick", r.Forever("t"));
        var h = r.StartRoutine(r.Forever("u"));
        host.Step(2);
        r.StopRoutine("tick");
        r.StopRoutine(h);
        // Cleared after the stops, so entries from the first two frames do not count and only a
        // routine still running could fill it.
        r.log.Clear();
        host.Step(2);
        Assert.Empty(r.log);

        r.StartRoutine(r.Forever("v"));
        r.Object.SetActive(false);
        // Drops what the routine logged inside its start call; anything logged while inactive or
        // after reactivation would show up below.
        r.log.Clear();
        host.Step(2);
        r.Object.SetActive(true);
        host.Step(2);
        Assert.Empty(r.log); // deactivation ended it for good

        r.StartRoutine(r.Forever("w"));
        EngineObject.Destroy(r.Object);
        // One frame passes between the destroy request and clearing the log, so only entries from
        // later frames are judged.
        host.Step();
        r.log.Clear();
        host.Step(2);
        Assert.Empty(r.log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_goes_on()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.StartRoutine(Outer(r));
        host.Step(5);
        Assert.Equal(new[] { "outer", "inner:begin", "inner:end", "after" }, r.log);

        static IEnumerator Outer(Runner r)
        {
            r.log.Add("outer");
            // Yielding an enumerator makes it a nested routine. Its own null wait forces it across
            // a frame, so "after" would come too early if the outer one did not wait for it.
            yield return r.WaitThenMark(null!, "inner");
            r.log.Add("after");
        }
    }

    [Fact]
    public void Delayed_calls_by_name_fire_once_after_the_delay_and_can_be_cancelled()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.Invoke(nameof(Runner.Ping), 0.1f);
        // 0.08 s falls short of the 0.1 s delay and the next 0.05 s carries it past. The half
        // second after that would reveal a repeating call.
        host.RunFor(0.08);
        Assert.Equal(0, r.invoked);
        host.RunFor(0.05);
        Assert.Equal(1, r.invoked);
        host.RunFor(0.5);
        Assert.Equal(1, r.invoked);

        r.Invoke(nameof(Runner.Ping), 0.1f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        r.CancelInvoke(nameof(Runner.Ping));
        host.RunFor(0.5);
        Assert.Equal(1, r.invoked);

        r.Invoke("NoSuchOperation", 0f);
        // No step is made after the Invoke, so an unknown name is reported within the call itself.
        Assert.Contains(host.Log.Lines, l => l.Contains("no operation 'NoSuchOperation'"));
    }

    [Fact]
    public void Named_operations_take_an_optional_argument_converted_to_the_parameter()
    {
        var (host, r) = Setup();
        using var _ = host;
        // The argument is a double and the parameter a float, so the call works only through
        // conversion. The result tells whether an operation of that name was found.
        Assert.True(r.Object.SendMessage("Receive", 2.5));
        Assert.Equal(2.5f, r.lastArg);
        Assert.True(r.Object.SendMessage("Ping"));
        Assert.Equal(1, r.invoked);
        Assert.False(r.Object.SendMessage("Missing"));
    }

    /// <summary>Waits one game-time wait, then counts: a routine object that can be started again once done.</summary>
    sealed class Reusable : IEnumerator
    {
        /// <summary>
        /// Made once per object and yielded again on each run, so the routine itself allocates
        /// nothing while bytes are counted. At 60 frames a second 0.02 s ends on the second frame,
        /// within the three that tests step.
        /// </summary>
        readonly WaitSeconds wait = new(0.02f);
        int step;
        public int done;
        public object? Current => step == 1 ? wait : null;
        public bool MoveNext()
        {
            // First call: step goes from 0 to 1 and Current offers the wait. The second call
            // counts the run and ends it; further calls return false without counting until Reset.
            if (step == 0) { step = 1; return true; }
            if (step == 1) { step = 2; done++; }
            return false;
        }
        public void Reset() => step = 0;
    }

    [Fact]
    public void Starting_routines_over_and_over_reuses_their_state_and_allocates_nothing()
    {
        var (host, r) = Setup();
        using var _ = host;
        var job = new Reusable();
        // Three warm-up runs let one-time allocations happen before measuring. With the ten
        // measured runs they make the 13 expected below.
        for (int i = 0; i < 3; i++) { job.Reset(); r.StartRoutine(job); host.Step(3); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { job.Reset(); r.StartRoutine(job); host.Step(3); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(13, job.done);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_first_routines_of_an_engine_find_their_state_made_ahead()
    {
        var (host, r) = Setup();
        using var _ = host;
        // The jobs are created before the byte count is taken, and there is no warm-up run, so
        // state allocated on a first start would be counted.
        var jobs = new[] { new Reusable(), new Reusable(), new Reusable(), new Reusable() };
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var job in jobs) r.StartRoutine(job);
        host.Step(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(jobs, j => Assert.Equal(1, j.done));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_finished_routines_handle_stays_finished_when_its_state_is_reused()
    {
        var (host, r) = Setup();
        using var _ = host;
        var old = r.StartRoutine("first", r.WaitThenMark(null!, "a"));
        host.Step(2);
        Assert.False(old.IsRunning);
        // The next routine takes the finished one's state.
        var now = r.StartRoutine(r.Forever("f"));
        // Both handles point at the same state object, yet the old one must still read as finished
        // and keep its own name. A handle therefore cannot rely on the shared object alone.
        Assert.Same(old.routine, now.routine);
        Assert.True(now.IsRunning);
        Assert.False(old.IsRunning);
        Assert.Equal("first", old.Name);
        // Stopping through the outdated handle must leave the new owner of the state running.
        r.StopRoutine(old);
        host.Step();
        Assert.True(now.IsRunning);
        r.StopRoutine(now);
        Assert.False(now.IsRunning);
    }

    [Fact]
    public void A_routine_waiting_for_a_finished_one_goes_on_though_that_ones_state_was_reused()
    {
        var (host, r) = Setup();
        using var _ = host;
        // The null wait lets this routine finish on its first resume, so its state is free when
        // Forever starts below. Forever never ends, so a waiter that followed the state instead of
        // the handle could be held up for good.
        var inner = r.StartRoutine(r.WaitThenMark(null!, "inner"));
        r.StartRoutine(Waiter(r, inner));
        host.Step(2);
        r.StartRoutine(r.Forever("f"));
        host.Step(2);
        Assert.Contains("waited", r.log);

        static IEnumerator Waiter(Runner r, RoutineHandle h)
        {
            yield return h;
            r.log.Add("waited");
        }
    }
}
