using System.Diagnostics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using Rl = Raylib_cs.Raylib;
using RlFlags = Raylib_cs.ConfigFlags;
using RlKey = Raylib_cs.KeyboardKey;
using RlLog = Raylib_cs.TraceLogLevel;

namespace FactoryRescue.App;

/// <summary>
/// The desktop window and its frame loop: opens the window, runs one engine frame per display
/// frame, pumps input events while it waits for the next frame, reports focus loss and minimising
/// as application pause, and toggles fullscreen on F11 or Alt+Enter.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowFlags flags;
    readonly Logger log;
    readonly RaylibInput input = new();
    readonly AdInputRouter adInput;
    bool quit;
    bool paused, hadFocus, cursorLocked;

    public Engine Engine { get; }
    /// <summary>The window's own keyboard, mouse and pad.</summary>
    public IInputSource DeviceInput => input;
    /// <summary>Changes the real seconds each frame runs with (a replay runs the recorded ones).</summary>
    public Func<double, double>? FrameTimeFilter { get; set; }
    public Action? AfterEachFrame { get; set; }
    public Action? BeforeExit { get; set; }
    public FrameRenderer Renderer { get; }
    public RaylibAudio? Audio { get; }

    public WindowHost(WindowFlags flags, EngineCommandLine cl, Logger log)
    {
        this.flags = flags;
        this.log = log;
        // Raylib goes on after a failed platform start and crashes: check for a display first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open the window on (DISPLAY is not set). Under a headless machine run it through xvfb-run.");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !X11.CanOpenDisplay())
            throw new InvalidOperationException($"The display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened.");
        Rl.SetTraceLogLevel(RlLog.Warning);
        var cf = RlFlags.ResizableWindow;
        if (flags.VSync) cf |= RlFlags.VSyncHint;
        Rl.SetConfigFlags(cf);
        Rl.InitWindow(flags.Width, flags.Height, "Factory Rescue");
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Rl.SetExitKey(RlKey.Null);
        Rl.SetWindowMinSize(320, 180);
        if (flags.Fullscreen) Rl.ToggleBorderlessWindowed();

        var backend = new DesktopAppBackend { OnQuit = () => quit = true };
        // Ads see the pointer and the back key before the game does.
        adInput = new AdInputRouter(input);
        Engine = new Engine(cl.ToOptions(log, backend, adInput));
        adInput.Engine = Engine;
        if (flags.DevTools) Engine.Settings.SetOverride("devTools", "true");
        foreach (var p in flags.Problems) log.Warning(p);
        Renderer = new FrameRenderer(Engine);
        Audio = RaylibAudio.Open(Engine.GetSystem<AudioSystem>());
        Engine.DrawHook = Renderer.DrawFrame;
    }

    /// <summary>Feeds the game from another source (still behind the ads' router, which sees the pointer first).</summary>
    public void UseInput(IInputSource inner) => Engine.Input.Source = new AdInputRouter(inner) { Engine = Engine };

    public void RequestQuit() => quit = true;

    /// <summary>Runs until the window closes, the game quits, or --frames frames have run.</summary>
    public int Run()
    {
        double refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        // With vsync asked for, pace to the display even where the driver does not block (Xvfb).
        double frameTime = flags.VSync ? 1.0 / (refresh >= 30 ? refresh : 60) : 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        input.AfterPoll();
        long frames = 0;
        while (!quit && !Rl.WindowShouldClose())
        {
            double start = clock.Elapsed.TotalSeconds;
            Step(start - last);
            last = start;
            if (flags.Frames > 0 && ++frames >= flags.Frames) break;
            while (frameTime > 0 && clock.Elapsed.TotalSeconds - start < frameTime - 0.0008)
            {
                Thread.Sleep(1);
                Rl.PollInputEvents();
                input.AfterPoll();
            }
        }
        BeforeExit?.Invoke();
        if (flags.Screenshot is { } path)
        {
            if (Renderer.SaveScreenshot(path, flags.ScreenshotScale)) log.Line($"Screenshot saved: {path}");
            else { log.Warning($"Screenshot failed: {path}"); return 1; }
        }
        log.Line($"Window closed after {Engine.Time.FrameCount} frames.");
        return 0;
    }

    /// <summary>One frame: focus, the engine frame (which draws), then the window's own keys.</summary>
    public void Step(double realSeconds)
    {
        CheckFocus();
        if (FrameTimeFilter is { } filter) realSeconds = filter(realSeconds);
        Engine.Frame(realSeconds);
        input.AfterPoll(); // EndDrawing polled
        AfterFrame();
        AfterEachFrame?.Invoke();
    }

    void CheckFocus()
    {
        bool focused = Rl.IsWindowFocused();
        hadFocus |= focused;
        // Without a window manager (Xvfb) the window may never get focus: that is not a pause.
        bool nowPaused = Rl.IsWindowMinimized() || (hadFocus && !focused);
        if (nowPaused == paused) return;
        paused = nowPaused;
        Engine.NotifyApplicationPause(paused);
    }

    void AfterFrame()
    {
        var i = Engine.Input;
        bool alt = i.GetKey(Key.LeftAlt) || i.GetKey(Key.RightAlt);
        if (i.GetKeyDown(Key.F11) || (alt && (i.GetKeyDown(Key.Enter) || i.GetKeyDown(Key.KeypadEnter)))) Rl.ToggleBorderlessWindowed();
        // A full-screen ad needs the cursor for its close button, whatever the game asked for.
        bool lockNow = i.CursorLocked && Engine.FindSystem<AdSimulator>() is not { Overlay.IsVisible: true };
        if (lockNow != cursorLocked)
        {
            cursorLocked = lockNow;
            if (cursorLocked) Rl.DisableCursor(); else Rl.EnableCursor();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Renderer.Dispose();
        Rl.CloseWindow();
    }
}

static partial class X11
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Whether the X server of $DISPLAY answers; false too when libX11 itself is missing.</summary>
    public static bool CanOpenDisplay()
    {
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return false; }
    }
}
