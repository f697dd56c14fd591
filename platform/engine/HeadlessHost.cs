namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Runs an engine without a window at a fixed real frame time and a seeded random source, so
/// that every run of a test is the same. Input comes from <see cref="Script"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly CaptureLogSink capture = new();
    string? tempPrefsFolder;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameTime = options.FrameTime;
        var logger = new Logger();
        logger.AddSink(capture);
        if (options.EchoLog) logger.AddSink(new ConsoleLogSink());
        var prefs = options.PrefsPath;
        if (prefs is null && !options.InMemoryPrefs)
        {
            tempPrefsFolder = Path.Combine(Path.GetTempPath(), "factory-rescue-test-" + Guid.NewGuid().ToString("N"));
            prefs = Path.Combine(tempPrefsFolder, "prefs.json");
        }
        var settings = new SettingsStore(logger);
        foreach (var (k, v) in options.Settings) settings.SetOverride(k, v);
        Links = new RecordingAppBackend();
        Engine = new Engine(new EngineOptions
        {
            PrefsPath = prefs,
            Seed = options.Seed,
            AppBackend = Links,
            InputSource = Script,
            Settings = settings,
            Logger = logger,
        });
        Engine.Scenes.AsyncLoadFrames = options.AsyncLoadFrames;
    }

    public Engine Engine { get; }
    public ScriptedInput Script { get; } = new();
    public RecordingAppBackend Links { get; }
    public CaptureLogSink Log => capture;
    /// <summary>Real seconds per frame.</summary>
    public double FrameTime { get; set; }
    public long Frames => Engine.Time.FrameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="realSeconds"/> of real time passed.</summary>
    public void RunFor(double realSeconds)
    {
        int frames = (int)Math.Ceiling(realSeconds / FrameTime - 1e-9);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="timeoutRealSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutRealSeconds = 10)
    {
        int max = (int)Math.Ceiling(timeoutRealSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Engine.Frame(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (tempPrefsFolder is not null)
        {
            try { Directory.Delete(tempPrefsFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

public sealed class HeadlessOptions
{
    public double FrameTime { get; set; } = 1.0 / 60.0;
    public int Seed { get; set; } = 12345;
    /// <summary>Preference file to use (a second host on the same file is a restart of the game). Default: a private temporary file.</summary>
    public string? PrefsPath { get; set; }
    public bool InMemoryPrefs { get; set; }
    public bool EchoLog { get; set; }
    public int AsyncLoadFrames { get; set; } = 3;
    public Dictionary<string, string> Settings { get; } = new();
}
