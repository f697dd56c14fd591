using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Rendering;

/// <summary>What the window does for the rendering model: screenshots and off-screen camera renders.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the current frame again at <paramref name="superSize"/> times the window size and saves it as PNG.</summary>
    bool SaveScreenshot(string path, int superSize);
    /// <summary>Draws what <paramref name="camera"/> sees into <paramref name="target"/> now.</summary>
    bool RenderCamera(Camera camera, RenderTexture target);
    /// <summary>Copies the target's last image as RGB, rows from the top.</summary>
    bool ReadPixels(RenderTexture target, byte[] rgb);
}

/// <summary>
/// The drawable contents of one engine: renderers, lights, particle systems, the sky and fog, and
/// this frame's capture requests. The window draws from these lists; they change only when
/// components are enabled or disabled, so walking them each frame allocates nothing.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    public const int MaxPointLights = 8;
    // Room for a level's worth up front: a round or a flash showing for the first time mid-fight
    // would otherwise grow these.
    readonly List<MeshRenderer> renderers = new(2048);
    readonly List<Light> lights = new(128);
    readonly List<ParticleSystem> particles = new(256);
    readonly List<Camera> cameras = new();
    readonly List<(string path, int superSize)> screenshots = new();
    bool warnedNoBackend;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;
    /// <summary>Enabled cameras, in no particular order.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Set by the window; null when headless.</summary>
    public IRenderBackend? Backend { get; set; }

    public Color SkyColor { get; set; } = new(0.53f, 0.70f, 0.86f);
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);
    public bool FogEnabled { get; set; } = true;
    /// <summary>Null: the sky colour.</summary>
    public Color? FogColor { get; set; }
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 160f;

    public int PendingScreenshots => screenshots.Count;

    /// <summary>
    /// Raised after each scene load, once the unloaded scene's objects are collected: the window
    /// frees the textures, meshes and sounds that nothing holds any more.
    /// </summary>
    public event Action? ReleaseUnused;

    protected internal override void Initialize() => Engine.Scenes.Loaded += OnSceneLoaded;

    void OnSceneLoaded(Scene scene)
    {
        if (ReleaseUnused is null) return;
        // A scene change is the one moment a full collection is affordable; it finds what the old scene dropped.
        GC.Collect();
        ReleaseUnused();
    }

    internal void Add(MeshRenderer r)
    {
        if (r.slot >= 0) return;
        r.slot = renderers.Count;
        renderers.Add(r);
        r.staticState = 0;
    }

    internal void Remove(MeshRenderer r)
    {
        SwapRemove(renderers, r, r.slot, static (x, s) => x.slot = s);
        var batch = r.staticBatch;
        r.staticBatch = null;
        batch?.Drop(r);
    }
    internal void Add(Light l) { if (l.slot < 0) { l.slot = lights.Count; lights.Add(l); } }
    internal void Remove(Light l) => SwapRemove(lights, l, l.slot, static (x, s) => x.slot = s);
    internal void Add(ParticleSystem p) { if (p.slot < 0) { p.slot = particles.Count; particles.Add(p); } }
    internal void Remove(ParticleSystem p) => SwapRemove(particles, p, p.slot, static (x, s) => x.slot = s);
    internal void Add(Camera c) { if (c.slot < 0) { c.slot = cameras.Count; cameras.Add(c); } }
    internal void Remove(Camera c) => SwapRemove(cameras, c, c.slot, static (x, s) => x.slot = s);

    static void SwapRemove<T>(List<T> list, T item, int slot, Action<T, int> setSlot)
    {
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item)) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
        setSlot(item, -1);
    }

    internal void RequestScreenshot(string path, int superSize) => screenshots.Add((path, Math.Max(1, superSize)));

    protected internal override void Animate(float dt)
    {
        for (int i = 0; i < particles.Count; i++) particles[i].Simulate(dt);
    }

    /// <summary>Serves this frame's screenshot requests; the window calls it after drawing.</summary>
    public void ServeCaptures()
    {
        if (screenshots.Count == 0) return;
        foreach (var (path, size) in screenshots)
        {
            if (Backend is null)
            {
                if (!warnedNoBackend) Engine.Logger.Warning("Screenshots need a window; none is open.");
                warnedNoBackend = true;
                continue;
            }
            if (Backend.SaveScreenshot(path, size)) Engine.Logger.Line($"Screenshot saved: {path}");
            else Engine.Logger.Warning($"Screenshot failed: {path}");
        }
        screenshots.Clear();
    }

    protected internal override void EndFrame() => ServeCaptures();
}

/// <summary>The sky, ambient light and fog of the running engine.</summary>
public static class RenderSettings
{
    static RenderWorld W => Engine.Engine.Require().GetSystem<RenderWorld>();
    public static Color SkyColor { get => W.SkyColor; set => W.SkyColor = value; }
    public static Color AmbientColor { get => W.AmbientColor; set => W.AmbientColor = value; }
    public static bool FogEnabled { get => W.FogEnabled; set => W.FogEnabled = value; }
    public static Color? FogColor { get => W.FogColor; set => W.FogColor = value; }
    public static float FogStart { get => W.FogStart; set => W.FogStart = value; }
    public static float FogEnd { get => W.FogEnd; set => W.FogEnd = value; }
}

/// <summary>Screenshots of the window, taken after this frame is drawn.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the window as a PNG at <paramref name="superSize"/> times its size (drawn again at that size, not stretched).</summary>
    public static void CaptureScreenshot(string path, int superSize = 1) =>
        Engine.Engine.Require().GetSystem<RenderWorld>().RequestScreenshot(path, superSize);
}
