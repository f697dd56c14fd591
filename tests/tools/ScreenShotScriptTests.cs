using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

public sealed class ScreenShotScriptTests : IDisposable
{
    readonly string prefs = Path.Combine(Path.GetTempPath(), "factory-rescue-shot-prefs-" + Guid.NewGuid().ToString("N") + ".json");
    readonly CaptureFixture f;

    public ScreenShotScriptTests() => f = new CaptureFixture(prefsPath: prefs);

    public void Dispose()
    {
        f.Dispose();
        File.Delete(prefs);
        File.Delete(prefs + ".bak");
    }

    ScreenShotScript Tool()
    {
        var t = f.Add<ScreenShotScript>();
        f.Host.Step(); // first frame: the stored number
        return t;
    }

    void TapAndRun(Key k, int frames = 3)
    {
        f.Host.Script.Tap(k);
        f.Host.Step(frames);
    }

    string[] Requested() => f.Window.Screenshots.Select(s => Path.GetFileName(s.path)).ToArray();

    [Fact]
    public void Presses_of_f_give_image_1_image_2_and_so_on_at_the_scale_and_the_next_run_continues()
    {
        Tool();
        TapAndRun(Key.F);
        TapAndRun(Key.F);
        int n = f.Window.Screenshots.Count;
        Assert.Equal(2, n);
        Assert.Equal(["Image 1.png", "Image 2.png"], Requested());
        Assert.All(f.Window.Screenshots, s => Assert.Equal(4, s.superSize));
        Assert.All(f.Window.Screenshots, s => Assert.Equal(f.Shots, Path.GetDirectoryName(s.path)));
        Assert.Equal(n, f.Host.Log.Count("Taking Screen Shot"));
        Assert.Equal(n, f.Host.Engine.Prefs.GetInt("ImageName"));

        // The next run.
        f.Host.Dispose();
        f.Window.Screenshots.Clear();
        f.Start(window: true, prefs);
        Tool();
        TapAndRun(Key.F);
        Assert.Equal($"Image {n + 1}.png", Requested()[0]);
    }

    [Theory]
    [InlineData(1.0 / 60.0)] // frames with no physics step or one
    [InlineData(0.05)]       // two or three steps a frame
    [InlineData(0.1)]        // the most steps a frame takes
    public void One_press_of_f_gives_one_screenshot_however_many_physics_steps_its_frame_runs(double frameTime)
    {
        f.Host.FrameTime = frameTime;
        var t = Tool();
        for (int press = 1; press <= 3; press++)
        {
            TapAndRun(Key.F);
            Assert.Equal(press, f.Window.Screenshots.Count);
            Assert.Equal(press, t.imageName);
        }
        Assert.Equal(3, f.Host.Log.Count("Taking Screen Shot"));
    }

    [Theory]
    [InlineData(0.5f)]     // the game's slow motion
    [InlineData(0.025f)]   // the dialogs' near stop
    [InlineData(2f)]       // a fast forward
    public void The_tool_leaves_the_games_own_time_scale_alone_while_it_neither_records_nor_pauses(float scale)
    {
        f.Host.FrameTime = 0.05; // several physics steps each frame
        Tool();
        f.Host.Engine.Time.Scale = scale;
        f.Host.Step(30);
        Assert.Equal(scale, f.Host.Engine.Time.Scale);

        // A screenshot does not freeze the game, so it has nothing to resume either.
        TapAndRun(Key.F);
        Assert.True(f.Host.Log.Contains("Out of Screen Shot"));
        Assert.Equal(scale, f.Host.Engine.Time.Scale);
    }

    [Fact]
    public void Pause_and_resume_by_p_bring_back_the_time_scale_the_game_had()
    {
        var t = Tool();
        f.Host.Engine.Time.Scale = 0.5f;
        TapAndRun(Key.P);
        Assert.True(t.paused);
        Assert.Equal(0f, f.Host.Engine.Time.Scale);
        TapAndRun(Key.P);
        Assert.False(t.paused);
        Assert.Equal(0.5f, f.Host.Engine.Time.Scale);

        // The game resumed itself while the tool held it paused: the tool's resume does not undo that.
        TapAndRun(Key.P);
        f.Host.Engine.Time.Scale = 1f;
        f.Host.Step(5);
        TapAndRun(Key.P);
        Assert.Equal(1f, f.Host.Engine.Time.Scale);
    }

    [Fact]
    public void Time_lapse_frames_resume_at_the_games_slow_motion_and_stopping_leaves_it_running()
    {
        var t = Tool();
        TapAndRun(Key.I);
        Assert.True(t.TakingScreenShots);
        f.Host.Engine.Time.Scale = 0.5f;
        double start = f.Host.Engine.Time.Time;
        long frames = f.Host.Frames;
        while (f.Host.Engine.Time.Time - start < 1.0) f.Host.Step();
        // Half speed: one second of game time took at least two of real time.
        Assert.True(f.Host.Frames - frames >= 120, $"{f.Host.Frames - frames} frames");
        int n = f.Window.Screenshots.Count;
        // O is read by the physics steps only, and at half speed not every frame has one.
        for (int i = 0; i < 10 && t.TakingScreenShots; i++) TapAndRun(Key.O);
        Assert.False(t.TakingScreenShots);
        Assert.InRange(n, 11, 13);
        Assert.Equal(0.5f, f.Host.Engine.Time.Scale);
    }

    [Theory]
    [InlineData(false, true)]  // the game captured the mouse: the tool does not free it
    [InlineData(true, false)]  // the tool's own lock is applied at its start
    public void The_cursor_is_set_only_when_the_tools_own_lock_changes(bool lockCurser, bool gameLock)
    {
        f.Host.FrameTime = 0.05;
        var t = Tool();
        t.LockCurser = lockCurser;
        f.Host.Engine.Input.CursorLocked = gameLock;
        f.Host.Step(10);
        Assert.Equal(lockCurser || gameLock, f.Host.Engine.Input.CursorLocked);

        // The game frees the mouse (Esc): the tool does not take it back on its next step.
        f.Host.Engine.Input.CursorLocked = false;
        f.Host.Step(10);
        Assert.False(f.Host.Engine.Input.CursorLocked);

        // Its own lock switched: that is applied, over what the game had.
        f.Host.Engine.Input.CursorLocked = lockCurser;
        f.Host.Step(2);
        t.LockCurser = !lockCurser;
        f.Host.Step(2);
        Assert.Equal(!lockCurser, f.Host.Engine.Input.CursorLocked);
    }

    [Fact]
    public void A_lost_counter_does_not_write_over_earlier_screenshots()
    {
        Directory.CreateDirectory(f.Shots);
        File.WriteAllText(Path.Combine(f.Shots, "Image 1.png"), "old");
        File.WriteAllText(Path.Combine(f.Shots, "Image 2.png"), "old");
        var t = Tool();
        Assert.Equal(0, t.imageName); // nothing stored: a fresh preference file
        t.TakeScreenShot();
        f.Host.Step();
        Assert.Equal(["Image 3.png"], Requested());
        Assert.Equal(3, f.Host.Engine.Prefs.GetInt("ImageName"));
        Assert.Equal("old", File.ReadAllText(Path.Combine(f.Shots, "Image 1.png")));
    }

    [Fact]
    public void Two_tools_capturing_in_one_frame_get_two_names()
    {
        var a = Tool();
        var b = new SceneObject("Second Camera").AddComponent<ScreenShotScript>();
        f.Host.Step();
        a.TakeScreenShot();
        b.TakeScreenShot();
        f.Host.Step();
        Assert.Equal(["Image 1.png", "Image 2.png"], Requested());
    }

    [Fact]
    public void Recording_one_second_of_game_time_at_12_per_second_gives_about_12_captures()
    {
        var t = Tool();
        TapAndRun(Key.I);
        Assert.True(t.StartRecording);
        double start = f.Host.Engine.Time.Time;
        while (f.Host.Engine.Time.Time - start < 1.0) f.Host.Step();
        f.Host.Script.Tap(Key.O);
        f.Host.Step(3);
        int n = f.Window.Screenshots.Count;
        Assert.InRange(n, 11, 13);
        Assert.False(t.TakingScreenShots);
        Assert.Equal(1f, f.Host.Engine.Time.Scale);
        Assert.Contains(f.Host.Log.Lines, l => l.StartsWith("Current time0.0", StringComparison.Ordinal));
        Assert.Equal(n, f.Host.Log.Count("Out of Screen Shot"));
    }

    [Theory]
    [InlineData(Key.I, false)] // I released while paused: recording does not start
    [InlineData(Key.O, true)]  // O released while paused: recording does not stop
    public void While_paused_i_and_o_are_not_seen_but_f_and_p_are(Key key, bool recording)
    {
        var t = Tool();
        if (recording) TapAndRun(Key.I);
        Assert.Equal(recording, t.StartRecording);
        TapAndRun(Key.P);
        Assert.True(t.paused);
        Assert.Equal(0f, f.Host.Engine.Time.Scale);
        Assert.True(f.Host.Log.Contains("Pause"));

        TapAndRun(key);
        Assert.Equal(recording, t.StartRecording);

        int before = f.Window.Screenshots.Count;
        TapAndRun(Key.F);
        Assert.Equal(before + 1, f.Window.Screenshots.Count);

        TapAndRun(Key.P);
        Assert.False(t.paused);
        Assert.True(f.Host.Log.Contains("Resume"));
        Assert.Equal(recording, t.StartRecording); // the release during the pause is gone for good
    }

    [Fact]
    public void A_screenshot_taken_while_paused_leaves_the_game_paused()
    {
        var t = Tool();
        TapAndRun(Key.P);
        TapAndRun(Key.F);
        Assert.True(f.Host.Log.Contains("Out of Screen Shot"));
        Assert.True(t.paused);
        Assert.Equal(0f, f.Host.Engine.Time.Scale);
    }

    [Fact]
    public void With_mouse_x_only_the_vertical_angle_never_changes()
    {
        var t = Tool();
        t.AllowMovement = true;
        t.axes = ScreenShotScript.RotationAxes.MouseX;
        f.Host.Script.MoveMouse(new Vector2(30, 40));
        f.Host.Step();
        f.Host.Script.MoveMouse(new Vector2(-10, -70));
        f.Host.Step();
        var e = t.Transform.LocalEulerAngles;
        Assert.Equal(0f, t.rotationY);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
        Assert.Equal(20f * 0.1f * 15f, e.Y, 2); // 20 pixels right, 0.1 axis units a pixel, 15 degrees a unit
    }

    [Fact]
    public void Scrolling_at_the_zoom_limit_moves_nothing_and_below_it_moves_forward()
    {
        var t = Tool();
        t.AllowMovement = true;
        t.MaxZoom = 1f;
        t.ZoomAmount = 1f;
        f.Host.Script.ScrollWheel(5);
        f.Host.Step();
        Assert.Equal(Vector3.Zero, t.Transform.Position);
        Assert.True(f.Host.Log.Contains("Zoom Value 0.5"));

        f.Host.Script.ScrollWheel(-5); // back: 0.5 units of scroll, 10 units of distance each
        f.Host.Step();
        Assert.Equal(0.5f, t.ZoomAmount);
        Assert.Equal(-5f, t.Transform.Position.Z, 3);
    }

    [Fact]
    public void Without_movement_keys_mouse_and_wheel_do_nothing_and_nothing_about_zoom_is_logged()
    {
        var t = Tool();
        f.Host.Script.Press(Key.W);
        f.Host.Script.Press(Key.D);
        f.Host.Script.MoveMouse(new Vector2(50, 50));
        f.Host.Script.ScrollWheel(3);
        f.Host.Step(10);
        Assert.Equal(Vector3.Zero, t.Transform.Position);
        Assert.Equal(Quaternion.Identity, t.Transform.Rotation);
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.StartsWith("Zoom Value ", StringComparison.Ordinal));

        t.AllowMovement = true;
        f.Host.Step(30);
        Assert.True(t.Transform.Position.Z > 0 && t.Transform.Position.X > 0, t.Transform.Position.ToString());
        Assert.Contains(f.Host.Log.Lines, l => l == "Zoom Value 0");
    }
}
