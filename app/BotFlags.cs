using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools.Bot;

namespace FactoryRescue.App;

/// <summary>
/// --bot (the bot plays, from the main menu to the last level), --record FILE (the input of every
/// frame goes to FILE) and --replay FILE (FILE is played back: its seed, its --set settings and
/// its starting preferences are used, in a temporary preference file).
/// </summary>
public sealed class BotFlags
{
    public bool Bot { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    public List<string> Problems { get; } = new();

    /// <summary>Takes its own flags out of <paramref name="args"/>; a replay adds the engine flags it needs at the end.</summary>
    public static (BotFlags flags, string[] args) Take(string[] args)
    {
        var f = new BotFlags();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--bot": f.Bot = true; break;
                case "--record" when next is not null: f.Record = next; i++; break;
                case "--replay" when next is not null: f.Replay = next; i++; break;
                case "--record" or "--replay": f.Problems.Add($"{a} needs a file"); break;
                default: rest.Add(a); break;
            }
        }
        if (f.Replay is { } path)
        {
            if (f.Bot) { f.Problems.Add("--replay plays a recorded run: --bot is ignored"); f.Bot = false; }
            try
            {
                var start = InputReplay.ReadStart(path);
                rest.Add("--seed");
                rest.Add(start.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var (k, v) in start.Settings) { rest.Add("--set"); rest.Add(k + "=" + v); }
                // The run's saved progress as it was, in a file of its own: a replay never touches the player's.
                var prefs = Path.Combine(Path.GetTempPath(), "factory-rescue-replay-" + Guid.NewGuid().ToString("N"), "prefs.json");
                Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
                if (start.Prefs is { } bytes) File.WriteAllBytes(prefs, bytes);
                rest.Add("--prefs");
                rest.Add(prefs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                f.Problems.Add($"--replay: {e.Message}");
                f.Replay = null;
            }
        }
        return (f, [.. rest]);
    }

    /// <summary>Puts the bot, the recorder or the replay between the window's devices and the game.</summary>
    public IDisposable? Attach(WindowHost host, EngineCommandLine cl, Logger log)
    {
        foreach (var p in Problems) log.Warning(p);
        var engine = host.Engine;
        if (Replay is { } file)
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
        BotPlayer? bot = null;
        if (Bot)
        {
            bot = new BotPlayer(engine, new BotOptions(), source);
            source = bot;
            log.Line("The bot is playing (close the window to stop it).");
        }
        InputRecorder? recorder = null;
        if (Record is { } path)
        {
            byte[]? prefs = null;
            try { if (File.Exists(cl.PrefsPath)) prefs = File.ReadAllBytes(cl.PrefsPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"--record: the preferences could not be read ({e.Message}); the replay starts from none"); }
            recorder = new InputRecorder(source, path, new RunStart { Seed = engine.Random.Seed, Settings = [.. cl.Overrides], Prefs = prefs }, engine.Time);
            source = recorder;
            host.FrameTimeFilter = dt => { recorder.FrameTime = Math.Clamp(dt, 0, TimeState.MaxFrameTime); return dt; };
            host.BeforeExit = () => log.Line($"Recorded {recorder.Frames} frames to {path}; scene hash {SceneHash.Of(engine):x16}");
            log.Line($"Recording the input to {path}");
        }
        if (source != host.DeviceInput) host.UseInput(source);
        return recorder;
    }
}
