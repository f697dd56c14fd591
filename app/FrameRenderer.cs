using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using Rl = Raylib_cs.Raylib;
using RlPixelFormat = Raylib_cs.PixelFormat;

namespace FactoryRescue.App;

/// <summary>
/// One frame on the window: cameras with targets first, then the main camera's 3D pass, then the
/// UI, then the ads (banners, and a full-screen ad over everything). Also serves captures: a screenshot draws the same frame again into an off-screen image
/// N times the window size (so it is sharp, not stretched), and camera renders draw into targets.
/// </summary>
public sealed unsafe class FrameRenderer : IRenderBackend, IDisposable
{
    readonly Engine engine;
    readonly RenderWorld world;
    readonly UISystem ui;
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public AdRenderer Ads { get; }

    public FrameRenderer(Engine engine)
    {
        this.engine = engine;
        world = engine.GetSystem<RenderWorld>();
        ui = engine.GetSystem<UISystem>();
        Scene = new SceneRenderer();
        Ui = new UiRenderer(Scene, engine.Logger);
        Ads = new AdRenderer(engine, Ui);
        world.Backend = this;
    }

    /// <summary>Draws this frame on the window (the engine's draw hook).</summary>
    public void DrawFrame()
    {
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].TargetTexture is { } t && cams[i].IsActiveAndEnabled) RenderCamera(cams[i], t);
        Rl.BeginDrawing();
        DrawContents(Rl.GetScreenWidth(), Rl.GetScreenHeight(), 1);
        Rl.EndDrawing();
        world.ServeCaptures();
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
        world.Backend = null;
        Ui.Dispose();
        Scene.Dispose();
    }
}
