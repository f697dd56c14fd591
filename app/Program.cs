/*
 * Starts the game from the command line. Main parses the flags, opens a window host, registers the
 * chosen scene set with its engine, loads scene 0 and returns what the host's run gives back. The
 * keys of the scene table are also handed to the parser as the known names, so a set added to the
 * table reaches both. A benchmark run leaves before a scene set is looked up and makes its own
 * host.
 */
using FactoryRescue.Game.SceneData;
using FactoryRescue.DevPages;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.App;

/// <summary>The game's executable: a native window. <c>--help</c> lists the flags.</summary>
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
        ["world"] = WorldPage.Register,
    };

    public static int Main(string[] args)
    {
        StartupClock.MainEntered();
        var outcome = GameCommandLine.Parse(args, scenes.Keys);
        if (outcome.ExitCode is { } exit)
        {
            foreach (var e in outcome.Errors) Console.Error.WriteLine($"factory-rescue: {e}");
            if (outcome.Errors.Count > 0) Console.Error.WriteLine("Run with --help to see the options.");
            return exit;
        }
        var options = BotFlags.ForReplay(outcome.Options!, out var replayProblem);
        if (replayProblem is not null)
        {
            Console.Error.WriteLine($"factory-rescue: {replayProblem}");
            return GameCommandLine.ExitBadInput;
        }
        GameSounds.Prepare();
        UiRenderer.PreloadFont();
        JitWarmup.Start();
        var flags = options.Window;
        var log = LaunchOptions.DesktopLogger();
        if (flags.BenchRender) return RenderBench.Run(flags, options, log);
        var register = scenes[flags.Scene];
        WindowHost host;
        // Only a failure to make the host becomes a warning and exit code 1; an
        // InvalidOperationException from later scene loading or running is not caught here.
        try { host = new WindowHost(flags, options, log); }
        catch (InvalidOperationException e)
        {
            log.Warning(e.Message);
            return 1;
        }
        using (host)
        {
            // Registering has to come before LoadNow(0), which needs scene 0 to exist. The bot
            // input is disposed before the host, since it is declared inside the host's using
            // block.
            register(host.Engine);
            DevToolsHook.Attach(host.Engine, flags.Scene);
            using var botInput = BotFlags.Attach(host, options, log);
            host.Engine.Scenes.LoadNow(0);
            StartupClock.Mark("first scene build");
            return host.Run();
        }
    }
}
