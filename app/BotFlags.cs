using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools.Bot;

namespace FactoryRescue.App;

/// <summary>
/// --bot (the bot plays, from the main menu to the last level), --record FILE (the input of every
/// frame goes to FILE) and --replay FILE (FILE is played back with its seed, its settings and its
/// starting preferences, the latter in a temporary file so the player's own progress is untouched).
/// </summary>
public static class BotFlags
{
    /// <summary>The options a replay runs with: the recorded seed and settings, and a copy of the recorded preferences.</summary>
    public static LaunchOptions ForReplay(LaunchOptions options, out string? problem)
    {
        problem = null;
        if (options.Replay is not { } file) return options;
        RunStart start;
        try { start = InputReplay.ReadStart(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = $"--replay: {e.Message}";
            return options;
        }
        var prefs = Path.Combine(Path.GetTempPath(), "factory-rescue-replay-" + Guid.NewGuid().ToString("N"), "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        if (start.Prefs is { } bytes) File.WriteAllBytes(prefs, bytes);
        var overrides = new List<(string, string)>(options.Overrides);
        overrides.AddRange(start.Settings);
        return new LaunchOptions
        {
            Window = options.Window,
            PrefsPath = prefs,
            SettingsPath = options.SettingsPath,
            Seed = start.Seed,
            Overrides = overrides,
            Record = options.Record,
            Replay = file,
        };
    }

    /// <summary>Puts the bot, the recorder or the replay between the window's devices and the game; the result is disposed at exit.</summary>
    public static IDisposable? Attach(WindowHost host, LaunchOptions options, Logger log)
    {
        var engine = host.Engine;
        if (options.Replay is { } file)
        {
            var replay = new InputReplay(file);
            host.UseInput(replay);
            host.FrameTimeFilter = dt => replay.Finished ? dt : replay.NextFrameTime;
            host.AfterEachFrame = () =>
            {
                if (!replay.Finished) return;
                log.Line($"Replay finished after {replay.Frames} frames; scene hash {SceneHash.Of(engine):x16}");
                host.RequestQuit();
            };
            log.Line($"Replaying {file} (seed {replay.Start.Seed})");
            return replay;
        }
        IInputSource source = host.DeviceInput;
        if (options.Bot)
        {
            source = new BotPlayer(engine, new BotOptions(), source);
            log.Line("The bot is playing (close the window to stop it).");
        }
        InputRecorder? recorder = null;
        if (options.Record is { } path)
        {
            byte[]? prefs = null;
            try { if (File.Exists(options.PrefsPath)) prefs = File.ReadAllBytes(options.PrefsPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"--record: the preferences could not be read ({e.Message}); the replay starts from none"); }
            try { recorder = new InputRecorder(source, path, new RunStart { Seed = engine.Random.Seed, Settings = [.. options.Overrides], Prefs = prefs }, engine.Time); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"--record: {path} cannot be written ({e.Message}); nothing is recorded");
            }
            if (recorder is not null)
            {
                var r = recorder;
                source = r;
                host.FrameTimeFilter = dt => { r.FrameTime = Math.Clamp(dt, 0, TimeState.MaxFrameTime); return dt; };
                host.BeforeExit = () => log.Line($"Recorded {r.Frames} frames to {path}; scene hash {SceneHash.Of(engine):x16}");
                log.Line($"Recording the input to {path}");
            }
        }
        if (source != host.DeviceInput) host.UseInput(source);
        return recorder;
    }
}
