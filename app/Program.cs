using FactoryRescue.Platform.Engine;

namespace FactoryRescue.App;

/// <summary>
/// The game's executable. Until the desktop window lands it runs the engine without a window for
/// a few seconds (or --frames N) and reports what it did.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var cl = EngineCommandLine.Parse(args);
        int frames = 180;
        for (int i = 0; i < cl.Rest.Count - 1; i++)
            if (cl.Rest[i] == "--frames" && int.TryParse(cl.Rest[i + 1], out var f) && f > 0) frames = f;
        var log = EngineCommandLine.DesktopLogger();
        using var engine = new Engine(cl.ToOptions(log, new DesktopAppBackend(), null));
        engine.Scenes.Register(0, "Empty", static () => { _ = new SceneObject("Root"); });
        engine.Scenes.LoadNow(0);
        for (int i = 0; i < frames; i++) engine.Frame(1.0 / 60.0);
        log.Line($"Factory Rescue ran {engine.Time.FrameCount} frames without a window ({engine.Time.Time:0.00} s of game time); the window comes with the desktop host.");
        return 0;
    }
}
