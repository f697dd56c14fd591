namespace FactoryRescue.App;

/// <summary>The window's part of the command line, as <see cref="GameCommandLine"/> read it.</summary>
public sealed record WindowFlags
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public bool DevTools { get; init; }
    /// <summary>Quit after this many frames (automation); 0 runs until closed.</summary>
    public int Frames { get; init; }
    /// <summary>Save the last frame here (automation).</summary>
    public string? Screenshot { get; init; }
    /// <summary>The --screenshot is drawn at this multiple of the window size.</summary>
    public int ScreenshotScale { get; init; } = 1;
    public string Scene { get; init; } = "game";
    public bool BenchRender { get; init; }
}
