namespace FactoryRescue.Platform.Engine;

/// <summary>
/// The engine's part of the command line: --prefs PATH, --settings PATH, --set key=value, --seed N.
/// Everything else is left for the host. Problems are collected as messages, never thrown.
/// </summary>
public sealed class EngineCommandLine
{
    public const string PrefsEnvironmentVariable = "FACTORY_RESCUE_PREFS";

    public string PrefsPath { get; private set; } = "";
    public string SettingsPath { get; private set; } = "";
    public int? Seed { get; private set; }
    public List<(string key, string value)> Overrides { get; } = new();
    public List<string> Rest { get; } = new();
    public List<string> Problems { get; } = new();

    public static EngineCommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new EngineCommandLine();
        var envPrefs = Environment.GetEnvironmentVariable(PrefsEnvironmentVariable);
        c.PrefsPath = !string.IsNullOrEmpty(envPrefs) ? envPrefs : Path.Combine(UserPaths.DataFolder, "prefs.json");
        c.SettingsPath = Path.Combine(UserPaths.ConfigFolder, "settings.json");
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--prefs" when next is not null: c.PrefsPath = next; i++; break;
                case "--settings" when next is not null: c.SettingsPath = next; i++; break;
                case "--seed" when next is not null:
                    if (int.TryParse(next, out var seed)) c.Seed = seed; else c.Problems.Add($"--seed needs a whole number, not '{next}'");
                    i++;
                    break;
                case "--set" when next is not null:
                    int eq = next.IndexOf('=');
                    if (eq > 0) c.Overrides.Add((next[..eq], next[(eq + 1)..]));
                    else c.Problems.Add($"--set needs key=value, not '{next}'");
                    i++;
                    break;
                case "--prefs" or "--settings" or "--seed" or "--set":
                    c.Problems.Add($"{a} needs a value");
                    break;
                default: c.Rest.Add(a); break;
            }
        }
        return c;
    }

    /// <summary>Engine options for a desktop run: the log goes to standard output and to a file in the data folder.</summary>
    public EngineOptions ToOptions(Logger logger, IAppBackend backend, IInputSource? input)
    {
        var settings = new SettingsStore(logger);
        settings.LoadFile(SettingsPath);
        foreach (var (k, v) in Overrides) settings.SetOverride(k, v);
        foreach (var p in Problems) logger.Warning(p);
        return new EngineOptions
        {
            PrefsPath = PrefsPath,
            Seed = Seed ?? Environment.TickCount,
            AppBackend = backend,
            InputSource = input,
            Settings = settings,
            Logger = logger,
        };
    }

    /// <summary>A logger writing to standard output and to factory-rescue.log in the data folder (when it can be opened).</summary>
    public static Logger DesktopLogger()
    {
        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        try { log.AddSink(new FileLogSink(Path.Combine(UserPaths.DataFolder, "factory-rescue.log"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"No log file: {e.Message}"); }
        return log;
    }
}
