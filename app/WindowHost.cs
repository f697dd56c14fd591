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

    public WindowHost(WindowFlags flags, LaunchOptions cl, Logger log)
    {
        this.flags = flags;
        this.log = log;
        // Raylib goes on after a failed platform start and crashes: check for a display first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open the window on (DISPLAY is not set). Under a headless machine run it through xvfb-run.");
        int width = flags.Width, height = flags.Height;
        // Our own connection stays open until the window has its own: a server started for this one
        // run (xvfb-run) resets when its last client leaves, and a window connecting just then fails.
        var probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            probe = X11.OpenDisplay();
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            if (probe == IntPtr.Zero) throw new InvalidOperationException($"The display '{display}' cannot be opened.");
            if (!X11.HasGlx(probe))
            {
                X11.CloseDisplay(probe);
                throw new InvalidOperationException($"The display '{display}' has no OpenGL (the X server lacks the GLX extension); the game needs OpenGL 3.3 to draw.");
            }
            var (sw, sh) = X11.ScreenSize(probe);
            if (sw > 0 && sh > 0 && (width > sw || height > sh))
            {
                width = Math.Min(width, sw);
                height = Math.Min(height, sh);
                log.Warning($"--size {flags.Width}x{flags.Height} is larger than the screen ({sw}x{sh}): the window is {width}x{height}.");
            }
        }
        try
        {
            Rl.SetTraceLogLevel(RlLog.Warning);
            var cf = RlFlags.ResizableWindow;
            if (flags.VSync) cf |= RlFlags.VSyncHint;
            Rl.SetConfigFlags(cf);
            Rl.InitWindow(width, height, "Factory Rescue");
        }
        finally { if (probe != IntPtr.Zero) X11.CloseDisplay(probe); }
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        StartupClock.Mark("window");
        Rl.SetExitKey(RlKey.Null);
        Rl.SetWindowMinSize(320, 180);
        if (flags.Fullscreen) Rl.ToggleBorderlessWindowed();

        var backend = new DesktopAppBackend { OnQuit = () => quit = true };
        // The ad system adds itself as the first layer of the engine's input.
        Engine = new Engine(cl.ToEngineOptions(log, backend, input));
        if (flags.DevTools) Engine.Settings.SetOverride("devTools", "true");
        StartupClock.Mark("engine");
        Renderer = new FrameRenderer(Engine);
        StartupClock.Mark("renderer");
        Audio = RaylibAudio.Open(Engine.GetSystem<AudioSystem>());
        Renderer.Audio = Audio;
        StartupClock.Mark("audio");
        Engine.DrawHook = Renderer.DrawFrame;
    }

    /// <summary>Feeds the game from another source (the ads' layer still sees the pointer first).</summary>
    public void UseInput(IInputSource source) => Engine.Input.Source = source;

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

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    /// <summary>A connection to the X server of $DISPLAY; zero when it does not answer or libX11 is missing.</summary>
    public static IntPtr OpenDisplay()
    {
        try { return XOpenDisplay(null); }
        catch (DllNotFoundException) { return IntPtr.Zero; }
    }

    public static void CloseDisplay(IntPtr display) => XCloseDisplay(display);

    public static bool HasGlx(IntPtr display) => XQueryExtension(display, "GLX", out _, out _, out _) != 0;

    public static (int width, int height) ScreenSize(IntPtr display)
    {
        int s = XDefaultScreen(display);
        return (XDisplayWidth(display, s), XDisplayHeight(display, s));
    }
}
