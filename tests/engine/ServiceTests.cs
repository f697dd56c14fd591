/*
 * Tests the services around the engine: preference and settings files, outgoing links, quitting,
 * random numbers and scripted input. The file tests work in a directory made by the constructor
 * and removed by Dispose; xUnit creates an instance per test case, so cases share no files. A
 * restart is played by opening a second store on the same path, since a store reads its file when
 * constructed. The link, quit and input tests go through static calls and check the results on a
 * headless host.
 */
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

public sealed class ServiceTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "fr-services-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(dir, "prefs.json");

    public ServiceTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The sink collects lines in memory, so tests can check what was reported as well as what was
    /// returned.
    /// </summary>
    static Logger NewLog(out CaptureLogSink sink)
    {
        var l = new Logger();
        sink = new CaptureLogSink();
        l.AddSink(sink);
        return l;
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_crash_between_write_and_rename()
    {
        var log = NewLog(out _);
        var first = new PreferenceStore(PrefsFile, log);
        Assert.Equal(0, first.GetInt("UNLOCK_LEVEL"));
        Assert.Equal(5, first.GetInt("COINS", 5));
        first.SetInt("UNLOCK_LEVEL", 3);
        Assert.True(first.Flush());

        var crashing = new PreferenceStore(PrefsFile, log);
        crashing.SetInt("UNLOCK_LEVEL", 4);
        // Throws after the new content is written but before it replaces the real file, as a crash
        // there would. Flush answers false and the stored 3 must survive.
        crashing.BeforeRename = () => throw new IOException("power cut");
        Assert.False(crashing.Flush());

        var afterCrash = new PreferenceStore(PrefsFile, log);
        Assert.Equal(3, afterCrash.GetInt("UNLOCK_LEVEL"));
        afterCrash.SetInt("UNLOCK_LEVEL", 5);
        Assert.True(afterCrash.Flush()); // a stale temporary file does not get in the way
        Assert.Equal(5, new PreferenceStore(PrefsFile, log).GetInt("UNLOCK_LEVEL"));
        // A successful flush keeps the previous content as the backup: the file went from 3 to 5,
        // so the backup holds 3. It can be opened like any other preference file.
        Assert.Equal(3, new PreferenceStore(PrefsFile + ".bak", log).GetInt("UNLOCK_LEVEL"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"UNLOCK_LEVEL\": \"three\"}")]
    [InlineData("[1,2]")]
    public void A_corrupt_preference_file_is_moved_aside_logged_and_the_backup_used(string garbage)
    {
        var log = NewLog(out var sink);
        var good = new PreferenceStore(PrefsFile, log);
        good.SetInt("COINS_IN_HAND", 500);
        good.Flush();
        good.SetInt("COINS_IN_HAND", 1000);
        good.Flush(); // .bak now holds 500
        File.WriteAllText(PrefsFile, garbage);

        var store = new PreferenceStore(PrefsFile, log);
        Assert.Equal(500, store.GetInt("COINS_IN_HAND"));
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The damaged content is kept unchanged under a new name, so it can still be examined.
        Assert.Equal(garbage, File.ReadAllText(aside[0]));
        Assert.Single(sink.Lines, l => l.Contains("unreadable") && l.Contains("restored the backup"));

        // With the backup gone as well nothing can be restored, so the store starts empty and
        // reads give their fallback, here 0.
        File.Delete(PrefsFile + ".bak");
        File.WriteAllText(PrefsFile, garbage);
        var fresh = new PreferenceStore(PrefsFile, log);
        Assert.Equal(0, fresh.GetInt("COINS_IN_HAND"));
        Assert.Contains(sink.Lines, l => l.Contains("started with defaults"));
    }

    [Fact]
    public void Two_corrupt_files_in_quick_succession_are_both_kept_aside()
    {
        var log = NewLog(out _);
        File.WriteAllText(PrefsFile, "{ first");
        _ = new PreferenceStore(PrefsFile, log);
        File.WriteAllText(PrefsFile, "{ second");
        _ = new PreferenceStore(PrefsFile, log);
        // Opening a store moves the bad file away but writes no replacement; without a flush the
        // path stays empty.
        Assert.False(File.Exists(PrefsFile));
        // Both contents must be present, so the names given to files moved aside have to differ
        // even when made moments apart.
        var kept = Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(new[] { "{ first", "{ second" }, kept);
    }

    [Fact]
    public void Settings_come_from_defaults_then_file_then_flags_and_bad_values_are_reported_by_key()
    {
        var log = NewLog(out var sink);
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, """{ "links.rateUs": "market://details?id=x", "ads.fillRate": "lots", "window.width": 1600, "window.height": 900 }""");
        var s = new SettingsStore(log);
        s.LoadFile(file);
        // Overrides arrive as text and are parsed on reading. This one beats the file's 900, while
        // the width still comes from the file and the missing key from the caller's default.
        s.SetOverride("window.height", "1000");
        Assert.Equal("market://details?id=x", s.GetString("links.rateUs", "d"));
        Assert.Equal(1600, s.GetInt("window.width", 1280));
        Assert.Equal(1000, s.GetInt("window.height", 720));
        Assert.Equal(0.5f, s.GetFloat("ads.fillRate", 0.5f));
        // Read a second time on purpose: the default comes back again, but the bad value is logged
        // just once.
        Assert.Equal(0.5f, s.GetFloat("ads.fillRate", 0.5f));
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Single(sink.Lines, l => l == "Setting 'ads.fillRate' has a bad value 'lots' (expected a number); using the default 0.5.");

        File.WriteAllText(file, "{ broken");
        var broken = new SettingsStore(log);
        broken.LoadFile(file);
        Assert.Equal(1280, broken.GetInt("window.width", 1280));
        Assert.Contains(sink.Lines, l => l.StartsWith($"Settings file {file} could not be read"));
        // Unlike a corrupt preference file, a broken settings file stays where it is with its
        // content untouched.
        Assert.Equal("{ broken", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/dev?id=1", "http://example.com/dev?id=1")]
    [InlineData("market://details?id=com.studio.factory", "https://store.example.com/apps/details?id=com.studio.factory")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("https://x.com/a; rm -rf ~", "https://x.com/a;%20rm%20-rf%20~")]
    [InlineData("", null)]
    public void Only_web_and_store_links_are_opened(string url, string? opened)
    {
        using var host = new HeadlessHost();
        bool ok = AppServices.OpenLink(url);
        Assert.Equal(opened is not null, ok);
        // A refused link must also leave no trace in the list of opened ones.
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, host.Links.OpenedLinks);
    }

    [Fact]
    public void Quit_flushes_preferences_and_happens_once()
    {
        using var host = new HeadlessHost(new HeadlessOptions { PrefsPath = PrefsFile });
        Prefs.SetInt("RATE_US", 1);
        AppServices.Quit();
        AppServices.Quit();
        Assert.Equal(1, host.Links.QuitCount);
        // Nothing here calls Flush, so a fresh store can see the value only because quitting wrote
        // it to disk.
        Assert.Equal(1, new PreferenceStore(PrefsFile, new Logger()).GetInt("RATE_US"));
    }

    [Fact]
    public void Random_ranges_exclude_the_integer_top_and_stay_within_float_bounds_and_repeat_by_seed()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = a.Range(0, 4);
            Assert.Equal(n, b.Range(0, 4));
            seen.Add(n);
            float f = a.Range(-1f, 1f);
            // The result is dropped, but the draw is needed: both sources must make the same calls
            // in the same order for their next integers to match.
            b.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // Every value from 0 to 3 turned up and 4 never did, which shows the upper bound is
        // excluded.
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(x => x));
        // Equal bounds leave an empty integer range; the bound itself is returned rather than an
        // error.
        Assert.Equal(3, a.Range(3, 3));
        Assert.Equal(2f, a.Range(2f, 2f));
    }

    [Fact]
    public void Scripted_keys_report_down_held_and_up_on_successive_frames()
    {
        using var host = TestScenes.HostWith(() => { });
        // Scripted changes show up in Input at the next step. Down is true for that frame alone,
        // while held lasts until the release is stepped.
        host.Script.Press(Key.W);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.W));
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey("w"));
        host.Script.Release(Key.W);
        host.Step();
        Assert.True(Input.GetKeyUp(Key.W));
        // A tap presses and releases by itself: Escape counts as back for one frame, and on the
        // next it is neither pressed nor held.
        host.Script.Tap(Key.Escape);
        host.Step();
        Assert.True(Input.BackPressed);
        host.Step();
        Assert.False(Input.BackPressed);
        Assert.False(Input.GetKey(Key.Escape));
    }
}
