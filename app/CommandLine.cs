/*
 * Turns the program's arguments into a LaunchOptions, or into an exit code with messages, and
 * turns a LaunchOptions into the options the engine starts with. GameCommandLine.Parse declares
 * the flags, and the library runs each flag's parser or validator while it parses. Those helpers
 * report bad input by adding an error to the result, and Parse looks at the errors before it reads
 * a value. Options is filled only when ExitCode is null. For a replay, BotFlags.ForReplay has to
 * swap the options before ToEngineOptions is called, or the recorded seed, settings and
 * preferences would not reach the engine.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.App;

/// <summary>Everything the command line asked for: the window's flags and what the engine starts with.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Parse reads this variable only when --prefs is not given, and an empty value counts as
    /// unset.
    /// </summary>
    public const string PrefsEnvironmentVariable = "FACTORY_RESCUE_PREFS";

    public WindowFlags Window { get; init; } = new();
    public string PrefsPath { get; init; } = "";
    public string SettingsPath { get; init; } = "";
    /// <summary>
    /// Null when --seed is not given, which keeps 0 usable as a real seed; ToEngineOptions then
    /// takes the system tick count, so such runs differ from one another.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>--set pairs in order, then start.level and start.mode from --level and --mode (the later wins).</summary>
    public IReadOnlyList<(string key, string value)> Overrides { get; init; } = [];
    /// <summary>--bot: the bot plays; --record FILE: the input of every frame is written there; --replay FILE: a recorded run is played back.</summary>
    public bool Bot { get; init; }
    public string? Record { get; init; }
    /// <summary>
    /// Parse refuses this together with --bot. BotFlags.ForReplay uses the path to read the run's
    /// start, and BotFlags.Attach opens it again for the input.
    /// </summary>
    public string? Replay { get; init; }

    /// <summary>Engine options for a desktop run.</summary>
    public EngineOptions ToEngineOptions(Logger logger, IAppBackend backend, IInputSource? input)
    {
        // The file is loaded before the overrides are set, and the overrides go in list order,
        // because a later pair for the same key has to win over an earlier one.
        var settings = new SettingsStore(logger);
        settings.LoadFile(SettingsPath);
        foreach (var (k, v) in Overrides) settings.SetOverride(k, v);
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
        // The console sink is added first, so that the warning about a log file that cannot be
        // opened still has somewhere to go. Only I/O and access errors are caught; the run then
        // goes on with the console alone.
        log.AddSink(new ConsoleLogSink());
        try { log.AddSink(new FileLogSink(Path.Combine(UserPaths.DataFolder, "factory-rescue.log"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"No log file: {e.Message}"); }
        return log;
    }
}

/// <summary>What reading the command line came to: options to run with, or an exit code (help shown, or bad input).</summary>
public sealed class CommandLineOutcome
{
    /// <summary>
    /// Null whenever ExitCode is set, so test ExitCode before using it.
    /// </summary>
    public LaunchOptions? Options { get; init; }
    /// <summary>Set when the program must stop here: 0 after --help or --version, 2 for bad input.</summary>
    public int? ExitCode { get; init; }
    /// <summary>
    /// Holds messages only when ExitCode is ExitBadInput; after help or version it stays empty.
    /// </summary>
    public IReadOnlyList<string> Errors { get; init; } = [];
}

/// <summary>
/// The game's one command-line parser. Every flag follows the same rules: a value it cannot use is
/// an error naming the flag, an unknown flag is an error, and errors stop the start with exit code 2.
/// </summary>
public static class GameCommandLine
{
    public const int ExitBadInput = 2;
    /// <summary>No screen is wider or taller; larger sizes are typing mistakes.</summary>
    public const int MaxSide = 16384;
    /// <summary>
    /// The smallest window --size accepts. Both bounds are inclusive, so 160x120 passes and 159x120
    /// is an error.
    /// </summary>
    public const int MinWidth = 160, MinHeight = 120;
    /// <summary>
    /// The highest level --level accepts, counted from 0. The help text and the range check both
    /// use it, so they change together.
    /// </summary>
    public const int LastLevel = 7;
    static readonly string[] modes = ["easy", "medium", "hard"];

    /// <summary>
    /// Declares the flags, parses, then leaves by one of three ways: errors with code 2, help or
    /// version with the library's code, or filled options. The value a custom parser returns after
    /// AddError is not read, because the error check returns first. Help or version text goes to
    /// output, or to the console when output is null.
    /// </summary>
    public static CommandLineOutcome Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames, TextWriter? output = null)
    {
        var size = new Option<(int w, int h)?>("--size")
        {
            Description = $"Window size in pixels, 1280x720 by default; from {MinWidth}x{MinHeight}, cut to the screen's size.",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 or Alt+Enter toggles)." };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display between frames." };
        var devTools = new Option<bool>("--dev-tools") { Description = "Turn on the developer tools." };
        // Without the flag the value is int's default, 0. As the parser takes nothing below 1, 0
        // in WindowFlags.Frames can only mean that no frame count was asked for.
        var frames = new Option<int>("--frames") { Description = "Quit after N frames (automation).", HelpName = "N", CustomParser = r => WholeNumber(r, 1, int.MaxValue) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file here; its folder must exist.", HelpName = "PATH" };
        // Checked by a validator instead of a custom parser, so the path itself stays as typed.
        // The check has a side effect: it makes and deletes a temporary file beside the target.
        screenshot.Validators.Add(CheckScreenshotPath);
        var screenshotScale = new Option<int>("--screenshot-scale")
        {
            Description = "Draw the --screenshot at N times the window size (1-8).",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r => WholeNumber(r, 1, 8),
        };
        var scene = new Option<string>("--scene")
        {
            Description = $"What to start: {string.Join(", ", sceneNames)} (the game by default).",
            HelpName = "NAME",
            DefaultValueFactory = _ => "game",
            CustomParser = r => OneOf(r, sceneNames),
        };
        var benchRender = new Option<bool>("--bench-render") { Description = "Run the rendering benchmark in the window." };
        var prefs = new Option<string?>("--prefs") { Description = "The preference (saved progress) file.", HelpName = "PATH", CustomParser = FilePath };
        var settingsFile = new Option<string?>("--settings") { Description = "The settings file.", HelpName = "PATH", CustomParser = FilePath };
        var set = new Option<(string key, string value)[]>("--set")
        {
            Description = "Override one setting; may be given more than once.",
            HelpName = "KEY=VALUE",
            CustomParser = KeyValues,
        };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers.", HelpName = "N", CustomParser = r => WholeNumber(r, int.MinValue, int.MaxValue) };
        var level = new Option<int?>("--level") { Description = $"Start in this level (0-{LastLevel}).", HelpName = "N", CustomParser = r => WholeNumber(r, 0, LastLevel) };
        // OneOf ignores case and returns the spelling from the modes list, so "HARD" arrives in
        // the overrides as "hard".
        var mode = new Option<string?>("--mode")
        {
            Description = "Difficulty of the --level: easy, medium or hard.",
            HelpName = "MODE",
            CustomParser = r => OneOf(r, modes).ToLowerInvariant(),
        };

        var bot = new Option<bool>("--bot") { Description = "The bot plays: from the main menu through every level, with the player's controls." };
        var record = new Option<string?>("--record") { Description = "Write the seed and the input of every frame to this file.", HelpName = "FILE", CustomParser = FilePath };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded file back (its seed, settings and starting progress).", HelpName = "FILE", CustomParser = FilePath };

        var root = new RootCommand("Factory Rescue: a third-person action game.")
        {
            size, fullscreen, noVsync, devTools, frames, screenshot, screenshotScale, scene, benchRender,
            prefs, settingsFile, set, seed, level, mode, bot, record, replay,
        };
        // This action is never run. It gives the root command an action of its own, which the
        // reference test below compares with to tell a normal start from --help or --version.
        root.SetAction(_ => 0);
        // These rules each involve two flags, so they sit on the root command, where both results
        // can be seen, and not in one flag's parser.
        root.Validators.Add(r =>
        {
            if (r.GetResult(mode) is not null && r.GetResult(level) is null) r.AddError("--mode needs --level: it is the difficulty of the level started.");
            if (r.GetResult(replay) is not null && r.GetResult(bot) is not null) r.AddError("--replay plays a recorded run: it cannot be given with --bot.");
        });

        // An "@file" argument stays a plain value: nothing here reads response files.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // This has to come before the action test, so that bad input leaves with code 2 and its
        // messages in Errors and does not go through Invoke.
        if (result.Errors.Count > 0)
        {
            var errors = new List<string>(result.Errors.Count);
            foreach (var e in result.Errors) errors.Add(e.Message);
            return new CommandLineOutcome { ExitCode = ExitBadInput, Errors = errors };
        }
        if (!ReferenceEquals(result.Action, root.Action))
        {
            // --help or --version: say it and stop.
            int code = result.Invoke(new InvocationConfiguration { Output = output ?? Console.Out });
            return new CommandLineOutcome { ExitCode = code };
        }

        // The order decides who wins. With "--set start.level=2 --level 5" the list holds
        // start.level twice, first "2" and then "5", and the later 5 counts.
        var overrides = new List<(string, string)>();
        if (result.GetValue(set) is { } pairs) overrides.AddRange(pairs);
        // The option is nullable, so level 0 still matches here and only a missing --level is
        // skipped.
        if (result.GetValue(level) is { } lv) overrides.Add(("start.level", lv.ToString(CultureInfo.InvariantCulture)));
        // Without --mode the game picks the mode it would start the level in.
        if (result.GetValue(mode) is { } m) overrides.Add(("start.mode", m));
        var (w, h) = result.GetValue(size) ?? (1280, 720);
        var envPrefs = Environment.GetEnvironmentVariable(LaunchOptions.PrefsEnvironmentVariable);
        return new CommandLineOutcome
        {
            Options = new LaunchOptions
            {
                Window = new WindowFlags
                {
                    Width = w,
                    Height = h,
                    Fullscreen = result.GetValue(fullscreen),
                    VSync = !result.GetValue(noVsync),
                    DevTools = result.GetValue(devTools),
                    Frames = result.GetValue(frames),
                    Screenshot = result.GetValue(screenshot),
                    ScreenshotScale = result.GetValue(screenshotScale),
                    Scene = result.GetValue(scene)!,
                    BenchRender = result.GetValue(benchRender),
                },
                PrefsPath = result.GetValue(prefs) ?? (!string.IsNullOrEmpty(envPrefs) ? envPrefs : Path.Combine(UserPaths.DataFolder, "prefs.json")),
                SettingsPath = result.GetValue(settingsFile) ?? Path.Combine(UserPaths.ConfigFolder, "settings.json"),
                Seed = result.GetValue(seed),
                Overrides = overrides,
                Bot = result.GetValue(bot),
                Record = result.GetValue(record),
                Replay = result.GetValue(replay),
            },
        };
    }

    /// <summary>
    /// The name for error messages. A custom parser is handed the argument inside the option, so
    /// the flag's own name, such as "--seed", comes from the parent; the argument's name is the
    /// fallback.
    /// </summary>
    static string Name(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? r.Argument.Name;

    /// <summary>
    /// The first token, or an empty string when there is none. The parsers built on this refuse an
    /// empty string with their own message, so they need no separate test for a missing value.
    /// </summary>
    static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// Parses a whole number with min and max both allowed. Text that is no number, a number too
    /// big for int and one out of range all end in the same error. For instance, "--level 8" gives
    /// "--level needs a whole number 0-7, not '8'."
    /// </summary>
    static int WholeNumber(ArgumentResult r, int min, int max)
    {
        string t = Token(r);
        // Leading signs are allowed only where negative numbers are.
        var style = min < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (int.TryParse(t, style, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        // The wording leaves out bounds that are only int's limits: --seed says "a whole number",
        // --frames "a whole number of at least 1", and --screenshot-scale "a whole number 1-8".
        string range = min == int.MinValue ? "a whole number" : max == int.MaxValue ? $"a whole number of at least {min}" : $"a whole number {min}-{max}";
        r.AddError($"{Name(r)} needs {range}, not '{t}'.");
        return 0;
    }

    /// <summary>
    /// Compares without case and returns the listed name, not the typed one, so later code can
    /// compare exactly.
    /// </summary>
    static string OneOf(ArgumentResult r, IReadOnlyCollection<string> names)
    {
        string t = Token(r);
        foreach (var n in names)
            if (string.Equals(n, t, StringComparison.OrdinalIgnoreCase)) return n;
        r.AddError($"{Name(r)} needs one of {string.Join(", ", names)}, not '{t}'.");
        return t;
    }

    static (int, int)? ParseSize(ArgumentResult r)
    {
        string t = Token(r);
        // "1280x720" splits into "1280" and "720". "1280" gives one part and "1x2x3" three, and
        // both fall through to the format error. NumberStyles.None also refuses signs and spaces
        // within a part.
        var parts = t.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // Reached only when both sides are numbers, so this error can speak of the range
            // alone. A side too big for int fails TryParse and gets the format error instead.
            if (w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide) return (w, h);
            r.AddError($"--size must be from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, not '{t}'.");
            return (0, 0);
        }
        r.AddError($"--size needs WIDTHxHEIGHT in pixels, such as 1280x720, not '{t}'.");
        return (0, 0);
    }

    /// <summary>
    /// Shared by the flags that name a file. It refuses what cannot be a file name but does not ask
    /// that the file exists, and it returns the path as typed, so a relative one stays relative.
    /// </summary>
    static string? FilePath(ArgumentResult r)
    {
        string t = Token(r);
        string name = Name(r);
        if (string.IsNullOrWhiteSpace(t)) { r.AddError($"{name} needs a file path, not an empty one."); return null; }
        if (t.Contains('\0')) { r.AddError($"{name}: the path has a NUL character."); return null; }
        // Catches a folder in three ways: by a separator at the end, by a last part that is empty,
        // "." or "..", and by a folder of that name already on the disk.
        if (Path.EndsInDirectorySeparator(t) || Path.GetFileName(t) is "" or "." or ".." || Directory.Exists(t))
        {
            r.AddError($"{name} needs a file, and '{t}' is a folder.");
            return null;
        }
        return t;
    }

    static (string, string)[] KeyValues(ArgumentResult r)
    {
        var pairs = new (string, string)[r.Tokens.Count];
        for (int i = 0; i < r.Tokens.Count; i++)
        {
            string t = r.Tokens[i].Value;
            int eq = t.IndexOf('=');
            // IndexOf gives -1 without an "=" and 0 when the key is empty; the second test catches
            // a key of blanks only.
            if (eq <= 0 || string.IsNullOrWhiteSpace(t[..eq]))
            {
                r.AddError(t.StartsWith('-') ? $"--set needs KEY=VALUE before the next flag '{t}'." : $"--set needs KEY=VALUE, not '{t}'.");
                return [];
            }
            // Splits at the first "=" only, so "a=b=c" gives the key "a" and the value "b=c", and
            // "a=" gives an empty value. The key is trimmed; the value keeps its spaces.
            pairs[i] = (t[..eq].Trim(), t[(eq + 1)..]);
        }
        return pairs;
    }

    /// <summary>
    /// Goes from tests of the text to tests of the disk and stops at the first problem, so one bad
    /// path gives one message. The write probe comes last because it needs a folder that exists.
    /// </summary>
    static void CheckScreenshotPath(OptionResult r)
    {
        if (r.Tokens.Count == 0) return;
        string t = r.Tokens[0].Value;
        if (string.IsNullOrWhiteSpace(t) || Path.EndsInDirectorySeparator(t) || Directory.Exists(t))
        {
            r.AddError($"--screenshot needs a file path, not '{t}'.");
            return;
        }
        if (!string.Equals(Path.GetExtension(t), ".png", StringComparison.OrdinalIgnoreCase))
        {
            r.AddError($"--screenshot saves a PNG file: the path must end in .png, not '{t}'.");
            return;
        }
        // Made absolute first, so that a bare name such as "shot.png" has a folder to test: the
        // current one.
        string full = Path.GetFullPath(t);
        string folder = Path.GetDirectoryName(full) ?? "/";
        if (!Directory.Exists(folder))
        {
            r.AddError($"--screenshot: the folder '{folder}' does not exist.");
            return;
        }
        if (WriteProbe(full) is { } problem) r.AddError($"--screenshot: '{t}' cannot be written ({problem}).");
    }

    /// <summary>
    /// Makes and removes the temporary file the save writes first (it then renames it over the
    /// path); null when that works. What is at the path itself is never opened: a pipe there would
    /// hold the start, a link would have a file made where it points, and the rename replaces both.
    /// </summary>
    static string? WriteProbe(string path)
    {
        // This name has to match the temporary file the real save uses, or the probe would test
        // the wrong path.
        var tmp = path + ".tmp";
        try
        {
            SafeFiles.WriteNew(tmp, [], [], sync: false, ownerOnly: true);
            File.Delete(tmp);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }
}
