using FactoryRescue.Game.SceneData;
using FactoryRescue.DevPages;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.App;

/// <summary>
/// The game's executable: a native window. Engine flags (--prefs, --settings, --set, --seed) first,
/// then the window's (--size WxH, --fullscreen, --no-vsync, --dev-tools, --frames N, --screenshot PATH,
/// --scene NAME, --bench-render); --bot, --record FILE, --replay FILE put the bot, the input
/// recorder or a replay on the input.
/// </summary>
public static class Program
{
    /// <summary>Scene sets the host can start by name; the game's own is the default.</summary>
    static readonly Dictionary<string, Action<Engine>> scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["game"] = static engine =>
        {
            GameScenes.Register(engine);
            // Scenes build at once here; a short load lets the loading bar be seen, as on a phone.
            engine.Scenes.AsyncLoadFrames = engine.Settings.GetInt("game.loadFrames", 90, 1, 600);
        },
        ["gallery"] = Gallery.Register,
        ["ads"] = AdsPage.Register,
        ["kit"] = KitYard.Register,
    };

    public static int Main(string[] args)
    {
        var (botFlags, engineArgs) = BotFlags.Take(args);
        var cl = EngineCommandLine.Parse(engineArgs);
        var flags = WindowFlags.Parse(cl.Rest);
        var log = EngineCommandLine.DesktopLogger();
        if (flags.BenchRender) return RenderBench.Run(flags, cl, log);
        string scene = flags.Scene ?? "game";
        if (!scenes.TryGetValue(scene, out var register))
        {
            log.Warning($"Unknown scene '{scene}'; known: {string.Join(", ", scenes.Keys)}");
            return 2;
        }
        WindowHost host;
        try { host = new WindowHost(flags, cl, log); }
        catch (InvalidOperationException e)
        {
            log.Warning(e.Message);
            return 1;
        }
        using (host)
        {
            register(host.Engine);
            using var botInput = botFlags.Attach(host, cl, log);
            host.Engine.Scenes.LoadNow(0);
            return host.Run();
        }
    }
}
