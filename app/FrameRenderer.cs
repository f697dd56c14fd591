using System.Diagnostics;
using System.Globalization;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlPixelFormat = Raylib_cs.PixelFormat;

namespace FactoryRescue.App;

/// <summary>
/// One frame on the window: cameras with targets first, then the main camera's 3D pass, then the
/// UI, then the ads (banners, and a full-screen ad over everything). Also serves captures: a screenshot draws the same frame again into an off-screen image
/// N times the window size (so it is sharp, not stretched), and camera renders draw into targets.
/// Counts each frame's draw calls, triangles and managed bytes; with --dev-tools shows them in a
/// corner and logs each scene's bytes per frame when it ends.
/// </summary>
public sealed unsafe class FrameRenderer : IRenderBackend, IDisposable
{
    /// <summary>Frames after a scene load left out of its allocation figure (first-frame set-up, layouts).</summary>
    const int SettleFrames = 60;
    readonly Engine engine;
    readonly RenderWorld world;
    readonly UISystem ui;
    readonly bool devTools;
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public AdRenderer Ads { get; }
    /// <summary>Set by the host when there is a sound device: its sounds are freed with the textures.</summary>
    public RaylibAudio? Audio { get; set; }

    long lastStamp, lastBytes;
    bool firstFrame = true;
    // This scene's allocations since it settled.
    string sceneName = "";
    // A scene is prepared at its first draw, not at its load: its first frame's starts make more of
    // it (a level is copied into the play scene then).
    bool prepareAtFirstDraw;
    long sceneFrames, sceneBytes, scenePeak, sceneAllocating, settlingBytes;
    // The overlay's figures, refreshed twice a second.
    readonly char[] line1 = new char[160], line2 = new char[160];
    int len1, len2;
    double accMs, accSeconds;
    long accBytes, accPeak;
    int accFrames;

    /// <summary>Last frame: draw calls (3D, particles and UI) and triangles (3D and particles).</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    /// <summary>Milliseconds the last frame spent drawing (up to the buffer swap), of the whole frame.</summary>
    public double DrawMs { get; private set; }
    /// <summary>Managed bytes the main thread allocated over the last whole frame.</summary>
    public long BytesLastFrame { get; private set; }
    /// <summary>Handles freed at scene changes so far.</summary>
    public int Released { get; private set; }

    public FrameRenderer(Engine engine)
    {
        this.engine = engine;
        world = engine.GetSystem<RenderWorld>();
        ui = engine.GetSystem<UISystem>();
        devTools = engine.Settings.GetBool("devTools", false);
        Scene = new SceneRenderer();
        Ui = new UiRenderer(Scene, engine.Logger);

        Ads = new AdRenderer(engine, Ui);
        world.Backend = this;
        world.ReleaseUnused += ReleaseUnused;
        engine.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>Keeps every handle to the end, as before they had a lifetime (the memory benchmark's comparison).</summary>
    internal void ReleaseOff() => world.ReleaseUnused -= ReleaseUnused;

    void ReleaseUnused()
    {
        Released += Scene.ReleaseUnused();
        if (Audio is not null) Released += Audio.ReleaseUnused();
    }

    void OnSceneLoaded(Scene scene)
    {
        ReportScene();
        prepareAtFirstDraw = true;
        sceneName = scene.Name;
        sceneFrames = -SettleFrames;
        sceneBytes = scenePeak = sceneAllocating = settlingBytes = 0;
    }

    void ReportScene()
    {
        if (!devTools || sceneFrames <= 0) return;
        engine.Logger.Line(string.Create(CultureInfo.InvariantCulture,
            $"Allocations in scene '{sceneName}': {sceneBytes / (double)sceneFrames:0.0} B/frame over {sceneFrames} frames, {sceneAllocating} of them allocating (peak {scenePeak} B); {settlingBytes} B while settling."));
    }

    /// <summary>Draws this frame on the window (the engine's draw hook).</summary>
    public void DrawFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (lastStamp != 0) Count(Stopwatch.GetElapsedTime(lastStamp, now).TotalSeconds, bytes - lastBytes);
        lastStamp = now;
        lastBytes = bytes;

        if (prepareAtFirstDraw)
        {
            // Its meshes, textures and draw groups, of all it has, so a first showing later (a level's
            // birds two seconds in) allocates nothing.
            prepareAtFirstDraw = false;
            Scene.Prepare(world);
        }
        Scene.ResetCounts();
        Ui.ResetCounts();
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].TargetTexture is { } t && cams[i].IsActiveAndEnabled) RenderCamera(cams[i], t);
        Rl.BeginDrawing();
        DrawContents(Rl.GetScreenWidth(), Rl.GetScreenHeight(), 1);
        DrawCalls = Scene.DrawCalls + Ui.DrawCalls;
        Triangles = Scene.Triangles;
        if (devTools) DrawOverlay();
        Rl.EndDrawing();
        DrawMs = Stopwatch.GetElapsedTime(now).TotalMilliseconds;
        if (firstFrame)
        {
            firstFrame = false;
            var startup = StartupClock.FirstFrame();
            if (devTools && startup is not null) engine.Logger.Line(startup);
        }
        world.ServeCaptures();
    }

    void Count(double seconds, long bytes)
    {
        BytesLastFrame = bytes;
        if (++sceneFrames > 0)
        {
            sceneBytes += bytes;
            scenePeak = Math.Max(scenePeak, bytes);
            if (bytes > 0) sceneAllocating++;
        }
        else settlingBytes += bytes;
        if (!devTools) return;
        accMs += seconds * 1000;
        accSeconds += seconds;
        accBytes += bytes;
        accPeak = Math.Max(accPeak, bytes);
        accFrames++;
        if (accSeconds < 0.5) return;
        var inv = CultureInfo.InvariantCulture;
        var s = line1.AsSpan();
        len1 = 0;
        Append(s, ref len1, accMs / accFrames, "0.0", inv); Append(s, ref len1, " ms  ");
        Append(s, ref len1, DrawCalls, "0", inv); Append(s, ref len1, " draws  ");
        Append(s, ref len1, Triangles / 1000.0, "0.0", inv); Append(s, ref len1, "k tris  static ");
        Append(s, ref len1, Scene.StaticRenderers, "0", inv); Append(s, ref len1, " in ");
        Append(s, ref len1, Scene.StaticBatchCount, "0", inv);
        s = line2.AsSpan();
        len2 = 0;
        Append(s, ref len2, accBytes / (double)accFrames, "0.0", inv); Append(s, ref len2, " B/frame (peak ");
        Append(s, ref len2, accPeak, "0", inv); Append(s, ref len2, ")  handles ");
        Append(s, ref len2, Scene.LiveHandles + (Audio?.LiveHandles ?? 0), "0", inv); Append(s, ref len2, "  heap ");
        Append(s, ref len2, GC.GetTotalMemory(false) / 1048576.0, "0.0", inv); Append(s, ref len2, " MB");
        accMs = accSeconds = 0;
        accBytes = accPeak = 0;
        accFrames = 0;
    }

    static void Append(Span<char> to, ref int at, string s)
    {
        int n = Math.Min(s.Length, to.Length - at);
        s.AsSpan(0, n).CopyTo(to[at..]);
        at += n;
    }

    static void Append(Span<char> to, ref int at, double v, string format, IFormatProvider inv)
    {
        if (v.TryFormat(to[at..], out int n, format, inv)) at += n;
    }

    static void Append(Span<char> to, ref int at, long v, string format, IFormatProvider inv)
    {
        if (v.TryFormat(to[at..], out int n, format, inv)) at += n;
    }

    void DrawOverlay()
    {
        const float px = 16;
        float w = Math.Max(Ui.MeasureLine(line1.AsSpan(0, len1), px), Ui.MeasureLine(line2.AsSpan(0, len2), px));
        float y = Rl.GetScreenHeight() - 2 * px - 14;
        Rl.DrawRectangleRec(new Raylib_cs.Rectangle(4, y - 4, w + 12, 2 * px + 10), new RlColor(0, 0, 0, 170));
        Ui.DrawLine(line1.AsSpan(0, len1), 10, y, px, new RlColor(255, 255, 255, 255));
        Ui.DrawLine(line2.AsSpan(0, len2), 10, y + px + 2, px, new RlColor(255, 255, 255, 255));
    }

    void DrawContents(int width, int height, int scale)
    {
        var main = Camera.Main;
        if (main is not null && main.TargetTexture is null) Scene.DrawCamera(world, main, width * scale, height * scale);
        else Rl.ClearBackground(SceneRenderer.ToRl(world.SkyColor));
        Ui.Draw(ui, height, scale);
        Ads.Draw(width, height, scale);
    }

    public bool SaveScreenshot(string path, int superSize)
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        int n = Math.Clamp(superSize, 1, 8);
        var rt = Rl.LoadRenderTexture(w * n, h * n);
        if (rt.Id == 0) return false;
        try
        {
            // Past the card's largest texture the target is made but cannot be drawn into: the
            // picture would come out black and be saved as if it were one.
            if (!Rlgl.FramebufferComplete(rt.Id))
            {
                engine.Logger.Warning($"Screenshot {path}: {w * n}x{h * n} ({n}x the window) is more than the graphics card can draw; use a smaller --screenshot-scale or window.");
                return false;
            }
            Rl.BeginTextureMode(rt);
            DrawContents(w, h, n);
            Rl.EndTextureMode();
            var img = Rl.LoadImageFromTexture(rt.Texture);
            // Render textures are stored bottom row first; the alpha channel holds blending leftovers.
            Rl.ImageFlipVertical(ref img);
            Rl.ImageFormat(ref img, RlPixelFormat.UncompressedR8G8B8);
            bool ok = ScreenshotFile.Save(path, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 3), img.Width, img.Height, engine.Logger);
            Rl.UnloadImage(img);
            return ok;
        }
        finally { Rl.UnloadRenderTexture(rt); }
    }

    public bool RenderCamera(Camera camera, RenderTexture target)
    {
        var rt = Scene.TargetFor(target);
        Rl.BeginTextureMode(rt);
        Scene.DrawCamera(world, camera, target.Width, target.Height);
        Rl.EndTextureMode();
        target.RenderedFrame = engine.Time.FrameCount;
        return true;
    }

    public bool ReadPixels(RenderTexture target, byte[] rgb)
    {
        if (target.backendId < 0 || target.RenderedFrame == 0) return false;
        var img = Rl.LoadImageFromTexture(Scene.TargetFor(target).Texture);
        Rl.ImageFlipVertical(ref img);
        Rl.ImageFormat(ref img, RlPixelFormat.UncompressedR8G8B8);
        new ReadOnlySpan<byte>(img.Data, target.Width * target.Height * 3).CopyTo(rgb);
        Rl.UnloadImage(img);
        return true;
    }

    public void Dispose()
    {
        ReportScene();
        world.ReleaseUnused -= ReleaseUnused;
        engine.Scenes.Loaded -= OnSceneLoaded;
        world.Backend = null;
        Ui.Dispose();
        Scene.Dispose();
    }
}
