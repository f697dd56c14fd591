using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

/// <summary>
/// Stands in for the window: camera renders "draw" a picture that names the render (every byte
/// of render N is N, so each file shows which frame it came from) and screenshots are recorded
/// and written as small marker files.
/// </summary>
public sealed class FakeWindow : IRenderBackend
{
    public readonly List<(string path, int superSize)> Screenshots = new();
    public int Renders;

    public bool SaveScreenshot(string path, int superSize)
    {
        Screenshots.Add((path, superSize));
        return CaptureFiles.WriteWhole(path, ReadOnlySpan<byte>.Empty, "shot"u8) is null;
    }

    public bool RenderCamera(Camera camera, RenderTexture target) { Renders++; return true; }

    public bool ReadPixels(RenderTexture target, byte[] rgb)
    {
        rgb.AsSpan(0, target.Width * target.Height * 3).Fill((byte)Renders);
        return true;
    }
}

/// <summary>A headless game with a private data folder (XDG_DATA_HOME) and, unless asked otherwise, the fake window.</summary>
public sealed class CaptureFixture : IDisposable
{
    readonly string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    public readonly string Root = Path.Combine(Path.GetTempPath(), "factory-rescue-capture-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public FakeWindow Window { get; } = new();
    public SceneObject Camera { get; private set; } = null!;

    public CaptureFixture(bool window = true, string? prefsPath = null)
    {
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Root);
        Start(window, prefsPath);
    }

    /// <summary>The screenshots folder the tools use by default.</summary>
    public string Shots => Path.Combine(Root, "factory-rescue", "screenshots");

    /// <summary>A new run of the game (same data folder and preference file).</summary>
    public void Start(bool window, string? prefsPath)
    {
        Host = new HeadlessHost(new HeadlessOptions { PrefsPath = prefsPath });
        if (window) Host.Engine.GetSystem<RenderWorld>().Backend = Window;
        Camera = new SceneObject("Main Camera") { Tag = Platform.Rendering.Camera.MainCameraTag };
        Camera.AddComponent<Camera>();
    }

    public T Add<T>() where T : Component, new() => Camera.AddComponent<T>();

    /// <summary>Waits for the capture writers to finish every queued file.</summary>
    public void Drain() => Assert.True(CaptureWriter.Shared.WaitIdle(TimeSpan.FromSeconds(30)), "the capture writers did not finish");

    public string[] Files(string pattern = "*") =>
        Directory.Exists(Shots) ? Directory.GetFiles(Shots, pattern).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray() : [];

    public void Dispose()
    {
        CaptureWriter.Shared.WaitIdle(TimeSpan.FromSeconds(30));
        Host.Dispose();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
