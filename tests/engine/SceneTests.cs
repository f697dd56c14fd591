/*
 * Exercises scene loading, event lists, fixed physics steps and work posted to the main thread.
 * Tests register scene builders by index or use TestScenes, then step the host by hand, because
 * scene requests and posted work take effect only as frames run. LoadNow is the exception and
 * builds its scene at once.
 */
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

public class SceneTests
{
    [Fact]
    public void A_scene_change_keeps_objects_kept_across_loads_and_drops_the_rest()
    {
        using var host = new HeadlessHost();
        SceneObject? manager = null, menuItem = null;
        host.Engine.Scenes.Register(0, "Menu", () =>
        {
            manager = new SceneObject("Manager");
            new SceneObject("Child", manager.Transform);
            // Only the parent is marked, yet the child is found after the change: keeping an
            // object keeps what hangs below it.
            Scenes.KeepAcrossLoads(manager);
            menuItem = new SceneObject("MenuItem");
        });
        host.Engine.Scenes.Register(1, "Play", () => new SceneObject("Level"));
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        Scenes.Load(1);
        Assert.True(menuItem!.Exists); // applied at the end of the frame
        host.Step();
        Assert.Equal("Play", Scenes.Active!.Name);
        Assert.False(menuItem.Exists);
        Assert.True(manager!.Exists);
        Assert.NotNull(SceneObject.Find("Manager/Child"));
        Assert.NotNull(SceneObject.Find("Level"));
        // Sorted by name so that root order does not matter. Child is absent because it has a
        // parent.
        Assert.Equal(new[] { "Level", "Manager" }, host.Engine.RootObjects.Select(o => o.Name).OrderBy(n => n));
    }

    [Fact]
    public void An_async_load_reports_progress_over_frames_and_activates_when_allowed()
    {
        using var host = new HeadlessHost(new HeadlessOptions { AsyncLoadFrames = 4 });
        host.Engine.Scenes.Register(0, "Loading", () => new SceneObject("Bar"));
        host.Engine.Scenes.Register(1, "Play", () => new SceneObject("Level"));
        host.Engine.Scenes.LoadNow(0);
        var op = Scenes.LoadAsync(1);
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Loading spans four frames, so progress rises over the first four entries; the two
        // further steps show it holding at 0.9 while activation is barred.
        for (int i = 0; i < 6; i++) { host.Step(); progress.Add(op.Progress); }
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, progress[^1]);
        Assert.True(progress[0] < progress[1] && progress[1] < progress[3]);
        Assert.NotNull(SceneObject.Find("Bar"));
        op.AllowSceneActivation = true;
        // Activation needs a frame after it is allowed; that step swaps the scenes and brings
        // progress from 0.9 to 1.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(SceneObject.Find("Bar"));
        Assert.NotNull(SceneObject.Find("Level"));
    }

    [Fact]
    public void Event_lists_fire_in_order_and_survive_a_failing_listener()
    {
        // The event holds no reference to the host, but the failing listener is reported in this
        // host's log.
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var e = new GameEvent<int>();
        e.AddListener(v => calls.Add("a" + v));
        e.AddListener(_ => throw new InvalidOperationException("nope"));
        e.AddListener(v => calls.Add("c" + v));
        e.Invoke(4);
        Assert.Equal(new[] { "a4", "c4" }, calls);
        Assert.Contains(host.Log.Lines, l => l.Contains("failed: InvalidOperationException: nope"));
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_a_slow_frame_runs_at_most_five()
    {
        var counter = new StepCounter();
        using var host = TestScenes.HostWith(() => new SceneObject("S").AddComponent<StepCounter>());
        var c = SceneObject.Find("S")!.GetComponent<StepCounter>()!;
        host.Step(); // started
        c.steps = 0;
        host.RunFor(1.0);
        // One second at 0.02 s a step is 50; one step either way allows for time left over between
        // frames.
        Assert.InRange(c.steps, 49, 51);
        GameTime.Scale = 0f;
        c.steps = 0;
        host.RunFor(1.0);
        Assert.Equal(0, c.steps);
        GameTime.Scale = 1f;
        // Takes a frame at normal scale before the count is cleared, so only the slow frame is
        // measured.
        host.Step();
        c.steps = 0;
        host.FrameTime = 0.5; // clamped to 0.1 s: five steps
        host.Step();
        Assert.Equal(5, c.steps);
        Assert.NotNull(counter);
    }

    class StepCounter : Component
    {
        public int steps;
        protected override void OnPhysicsStep()
        {
            steps++;
            // Within a physics step Delta is the fixed step length, even when the frame itself
            // lasts longer.
            Assert.Equal(0.02f, GameTime.Delta);
        }
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_inside_a_frame()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        long ranAt = -1;
        var t = new Thread(() => host.Engine.Dispatcher.Post(() => { ranOn = Environment.CurrentManagedThreadId; ranAt = GameTime.FrameCount; }));
        t.Start();
        // Joining first guarantees that the work is already queued, so -1 below shows that posting
        // does not run it.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(host.Frames, ranAt);

        long posted = host.Frames;
        host.Engine.Dispatcher.PostAfterFrames(3, () => ranAt = GameTime.FrameCount);
        // Steps past the due frame on purpose: the callback records its own frame, so running
        // early or late would both fail the check.
        host.Step(5);
        Assert.Equal(posted + 3, ranAt);
    }
}
