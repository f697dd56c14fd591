/*
 * Checks GameCommandLine.Parse, which turns the arguments into options or into an exit code with
 * error messages. The tests cover values that are read, defaults, the --level and --mode
 * shorthands, refused input, and the check of the screenshot path, which must leave the disk as it
 * was. Path tests work in a folder of their own, made by the constructor and deleted by Dispose;
 * xUnit creates a new instance for each case, so cases do not see each other's files.
 */
using System.Runtime.InteropServices;
using FactoryRescue.App;

namespace FactoryRescue.Tests.App;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// The scene names are handed to the parser, so --scene is checked against this list.
    /// </summary>
    static readonly string[] scenes = ["game", "gallery", "ads", "kit"];
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-cl-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The writer receives the help text; it is thrown away here, and the help test passes its own
    /// to read it.
    /// </summary>
    static CommandLineOutcome Parse(params string[] args) => GameCommandLine.Parse(args, scenes, TextWriter.Null);

    [Fact]
    public void Window_and_engine_flags_are_read_together()
    {
        // Covers the awkward values too: -7 is a value although it starts with a dash, "a=b=c" is
        // split at its first equals sign only, and "Gallery" is matched without regard to case and
        // comes back as "gallery".
        var o = Parse("--prefs", "/tmp/p.json", "--size", "800x600", "--set", "ads.fill=0.5", "--seed", "-7", "--set", "a=b=c",
            "--frames", "30", "--no-vsync", "--fullscreen", "--dev-tools", "--screenshot-scale", "2", "--scene", "Gallery",
            "--settings", "/tmp/s.json").Options!;
        Assert.Equal("/tmp/p.json", o.PrefsPath);
        Assert.Equal("/tmp/s.json", o.SettingsPath);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(new[] { ("ads.fill", "0.5"), ("a", "b=c") }, o.Overrides);
        // The flags are compared by value as a whole, so a property not named here must still have
        // its default.
        Assert.Equal(new WindowFlags
        {
            Width = 800, Height = 600, Frames = 30, VSync = false, Fullscreen = true, DevTools = true, ScreenshotScale = 2, Scene = "gallery",
        }, o.Window);
    }

    [Fact]
    public void No_flags_start_the_game_in_a_1280x720_window()
    {
        var o = Parse().Options!;
        Assert.Equal(new WindowFlags(), o.Window);
        // The line above compares with the defaults, whatever they are; this one pins their
        // values, so changing a default fails here.
        Assert.Equal((1280, 720, "game", true), (o.Window.Width, o.Window.Height, o.Window.Scene, o.Window.VSync));
        Assert.Null(o.Seed);
        Assert.Empty(o.Overrides);
        Assert.EndsWith("prefs.json", o.PrefsPath, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--level 3", "start.level=3")]
    [InlineData("--level 0 --mode hard", "start.level=0 start.mode=hard")]
    [InlineData("--mode Medium --level 7", "start.level=7 start.mode=medium")]
    [InlineData("--set start.level=1 --level 2", "start.level=1 start.level=2")]
    public void Level_and_mode_become_the_start_settings_after_the_set_pairs(string line, string want)
    {
        var o = Parse(line.Split(' ')).Options!;
        Assert.Equal(want, string.Join(' ', o.Overrides.Select(p => p.key + "=" + p.value)));
    }

    /// <summary>
    /// Each row holds the arguments, split at spaces, and a text that some error must contain. Note
    /// the less plain ones: --frames may not be given twice although --set may, 0 frames is refused
    /// although it is the value when the flag is absent, and --mode needs a --level beside it.
    /// </summary>
    [Theory]
    [InlineData("--size abc", "--size")]
    [InlineData("--size 800x", "--size")]
    [InlineData("--size -800x600", "--size")]
    [InlineData("--size 100x100", "--size")]
    [InlineData("--size 99999x99999", "--size")]
    [InlineData("--size 2147483647x1", "--size")]
    [InlineData("--size", "--size")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 3 --frames 4", "--frames")]
    [InlineData("--screenshot-scale 9", "--screenshot-scale")]
    [InlineData("--scene nope", "--scene")]
    [InlineData("--scene", "--scene")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--set novalue", "--set")]
    [InlineData("--set =value", "--set")]
    [InlineData("--set", "--set")]
    [InlineData("--level 8", "--level")]
    [InlineData("--level -1", "--level")]
    [InlineData("--mode hard", "--mode")]
    [InlineData("--level 2 --mode nightmare", "--mode")]
    [InlineData("--prefs", "--prefs")]
    [InlineData("--prefs /", "--prefs")]
    [InlineData("--prefs /tmp/", "--prefs")]
    [InlineData("--prefs /tmp", "--prefs")]
    [InlineData("--settings /", "--settings")]
    [InlineData("--screenshot /tmp/", "--screenshot")]
    [InlineData("--screenshot /tmp/shot.jpg", "--screenshot")]
    [InlineData("--fly", "--fly")]
    [InlineData("extra", "extra")]
    [InlineData("-x", "-x")]
    public void Bad_input_stops_with_exit_code_2_and_names_the_flag(string line, string named)
    {
        var r = Parse(line.Split(' '));
        Assert.Equal(GameCommandLine.ExitBadInput, r.ExitCode);
        // A refused line gives no options at all, so a caller cannot start with a half-read set.
        Assert.Null(r.Options);
        Assert.Contains(r.Errors, e => e.Contains(named, StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept apart from the rows above because those are split at spaces, and a value of one space
    /// would not survive that.
    /// </summary>
    [Theory]
    [InlineData("--prefs", "")]
    [InlineData("--prefs", " ")]
    [InlineData("--settings", "")]
    [InlineData("--screenshot", "")]
    public void An_empty_path_is_refused(string flag, string value)
    {
        var r = Parse(flag, value);
        Assert.Equal(GameCommandLine.ExitBadInput, r.ExitCode);
        Assert.Contains(r.Errors, e => e.Contains(flag, StringComparison.Ordinal));
    }

    [Fact]
    public void A_set_without_its_value_does_not_take_the_next_flag_as_one()
    {
        // The run must not start: without the error it would run forever without --frames.
        var r = Parse("--set", "--frames", "30");
        Assert.Equal(GameCommandLine.ExitBadInput, r.ExitCode);
        Assert.Contains(r.Errors, e => e.Contains("--set", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_is_refused_and_the_folder_not_made()
    {
        // Two levels are missing, and the check at the end looks for the upper one, so a folder
        // made only part of the way is noticed too.
        string missing = Path.Combine(dir, "no", "such");
        var r = Parse("--screenshot", Path.Combine(missing, "x.png"));
        Assert.Equal(GameCommandLine.ExitBadInput, r.ExitCode);
        Assert.Contains(r.Errors, e => e.Contains("does not exist", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(dir, "no")));
    }

    [Fact]
    public void A_screenshot_where_nothing_can_be_written_is_refused()
    {
        // /proc takes no new files, even for root.
        var r = Parse("--screenshot", "/proc/factory-rescue-shot.png");
        Assert.Equal(GameCommandLine.ExitBadInput, r.ExitCode);
        Assert.Contains(r.Errors, e => e.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_writable_screenshot_path_is_taken_and_checking_it_leaves_no_file_behind()
    {
        string shot = Path.Combine(dir, "shot.png");
        var o = Parse("--screenshot", shot).Options!;
        Assert.Equal(shot, o.Window.Screenshot);
        // The path is found writable without the file being left there, so a run that ends before
        // its screenshot leaves nothing behind.
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void Checking_an_existing_screenshot_file_leaves_its_contents()
    {
        string shot = Path.Combine(dir, "old.png");
        // The contents would be lost if the check opened the file for writing in a way that
        // empties it.
        File.WriteAllText(shot, "old");
        Assert.NotNull(Parse("--screenshot", shot).Options);
        Assert.Equal("old", File.ReadAllText(shot));
    }

    /// <summary>
    /// Makes a named pipe in the file system through the C library. It returns 0 on success, which
    /// the caller asserts so that the case cannot pass without a pipe.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    public void Checking_a_screenshot_path_never_opens_what_is_at_it(string planted)
    {
        // A pipe would hold the start until something reads it; a link would have a file made where it points.
        string shot = Path.Combine(dir, "shot.png"), target = Path.Combine(dir, "elsewhere.txt");
        // The bits are octal 600, read and write for the owner, since C# has no octal literals.
        // The link points at a file that does not exist, in the same folder, so following it would
        // add a second entry to the listing below.
        if (planted == "pipe") Assert.Equal(0, mkfifo(shot, 0b110_000_000));
        else File.CreateSymbolicLink(shot, target);

        Assert.NotNull(Parse("--screenshot", shot).Options);

        // Nothing made beside it (no temporary file left, no file where the link points), and it is still what it was.
        Assert.Equal(["shot.png"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        if (planted == "link") Assert.Equal(target, new FileInfo(shot).LinkTarget);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_flag_and_stops_with_0(string flag)
    {
        var text = new StringWriter();
        var r = GameCommandLine.Parse([flag], scenes, text);
        Assert.Equal(0, r.ExitCode);
        // The space after each name matters: without it "--screenshot" would be satisfied by
        // "--screenshot-scale", and "--set" by "--settings".
        foreach (var f in new[] { "--size", "--fullscreen", "--no-vsync", "--dev-tools", "--frames", "--screenshot", "--screenshot-scale",
                     "--scene", "--bench-render", "--prefs", "--settings", "--set", "--seed", "--level", "--mode" })
            Assert.Contains(f + " ", text.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_at_sign_value_is_a_plain_value_not_a_file_to_read()
    {
        string file = Path.Combine(dir, "args.rsp");
        // The file holds a valid flag, so if it were read as arguments, Frames would be 5 and not
        // 0.
        File.WriteAllText(file, "--frames 5");
        var o = Parse("--set", "name=@" + file, "--seed", "1").Options!;
        Assert.Equal(new[] { ("name", "@" + file) }, o.Overrides);
        Assert.Equal(0, o.Window.Frames);
        // On its own the same text is a stray argument and is refused like any other.
        Assert.Equal(GameCommandLine.ExitBadInput, Parse("@" + file).ExitCode);
    }
}
