/*
 * Puts hostile or damaged files where the game keeps its preferences, settings and log, and checks
 * that they are reported, that nothing outside the folder is written and that saved values
 * survive. Each test gets two temporary folders: dir stands for the user's data, and outside holds
 * a victim file that links point to. The stores write their messages to the shared Logger, whose
 * CaptureLogSink lets tests compare the exact lines. Results are read back through a new
 * PreferenceStore, which shows what is on disk and not what the first store remembers.
 */
using System.Runtime.InteropServices;
using System.Text;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

/// <summary>The preference, settings and log files against what a user's data folder may hold.</summary>
public sealed class DataFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "fr-datafiles-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A separate folder, so that a write through a planted link would land on a file that is not
    /// among the game's own.
    /// </summary>
    readonly string outside = Path.Combine(Path.GetTempPath(), "fr-outside-" + Guid.NewGuid().ToString("N"));
    readonly Logger log = new();
    readonly CaptureLogSink sink = new();
    string PrefsFile => Path.Combine(dir, "prefs.json");
    string Victim => Path.Combine(outside, "victim.txt");

    /// <summary>
    /// The sink is attached before any store exists, so that messages from a store's constructor
    /// are captured as well.
    /// </summary>
    public DataFileTests()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Victim, "not the game's");
        log.AddSink(sink);
    }

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    // Per thread on Linux: file access from this thread is then checked as that user, even for root.
    [DllImport("libc")]
    static extern int setfsuid(uint uid);

    /// <summary>
    /// The mode is octal 600, read and write for the owner. A nonzero result means no pipe was
    /// made, and the test stops there.
    /// </summary>
    static void MakePipe(string path) => Assert.Equal(0, mkfifo(path, 0b110_000_000));

    /// <summary>
    /// Each call opens the file anew and flushes one value. Calling it twice leaves the second
    /// amount in prefs.json and the first in the backup.
    /// </summary>
    PreferenceStore Saved(int coins)
    {
        var store = new PreferenceStore(PrefsFile, log);
        store.SetInt("COINS_IN_HAND", coins);
        Assert.True(store.Flush());
        return store;
    }

    /// <summary>
    /// The four names are the ones a save works with: the file, its backup and the temporary copy
    /// of each.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak")]
    [InlineData("prefs.json.bak.tmp")]
    [InlineData("prefs.json")]
    public void A_link_planted_in_the_data_folder_is_never_written_through(string planted)
    {
        Saved(100);
        var store = Saved(200); // prefs.json and its backup both exist now
        // The temporary names do not exist between saves, and File.Delete does nothing for a
        // missing file, so one line serves all four cases.
        File.Delete(Path.Combine(dir, planted));
        File.CreateSymbolicLink(Path.Combine(dir, planted), Victim);

        store.SetInt("COINS_IN_HAND", 300);
        Assert.True(store.Flush());

        Assert.Equal("not the game's", File.ReadAllText(Victim));
        Assert.Equal(300, new PreferenceStore(PrefsFile, log).GetInt("COINS_IN_HAND"));
        // No link target means prefs.json is a file of its own again, even in the case where the
        // link was planted at that very name.
        Assert.Null(new FileInfo(PrefsFile).LinkTarget);
        Assert.False(File.Exists(PrefsFile + ".tmp") || File.Exists(PrefsFile + ".bak.tmp"));
    }

    [Fact]
    public void The_backup_is_replaced_whole_or_not_at_all()
    {
        Saved(100);
        var store = Saved(200); // the backup holds 100
        store.SetInt("COINS_IN_HAND", 300);
        // The hook throws during the save, at the step where the new backup would take its name,
        // and Flush must turn that into false.
        store.BeforeBackupRename = () => throw new IOException("power cut");
        Assert.False(store.Flush());
        // Neither file has moved on: the backup still holds 100 and the main file 200.
        Assert.Equal(100, new PreferenceStore(PrefsFile + ".bak", log).GetInt("COINS_IN_HAND"));
        Assert.Equal(200, new PreferenceStore(PrefsFile, log).GetInt("COINS_IN_HAND"));

        store.BeforeBackupRename = null;
        // The store still holds the unsaved 300, so the retry needs no new SetInt; afterwards both
        // files are one step further, at 200 and 300.
        Assert.True(store.Flush()); // the stale copies left by the cut do not get in the way
        Assert.Equal(200, new PreferenceStore(PrefsFile + ".bak", log).GetInt("COINS_IN_HAND"));
        Assert.Equal(300, new PreferenceStore(PrefsFile, log).GetInt("COINS_IN_HAND"));
    }

    [Fact]
    public void A_link_planted_at_the_log_file_is_refused_and_not_written_through()
    {
        var logFile = Path.Combine(dir, "factory-rescue.log");
        File.CreateSymbolicLink(logFile, Victim);
        // The refusal comes from the constructor, so no sink exists that could write through the
        // link.
        var e = Assert.ThrowsAny<IOException>(() => new FileLogSink(logFile));
        Assert.Contains("symbolic link", e.Message);
        Assert.Equal("not the game's", File.ReadAllText(Victim));

        File.Delete(logFile);
        // The inner using closes the sink before the file is read, so the line has been written
        // out by then.
        using (var ok = new FileLogSink(logFile)) ok.Write(new LogEntry(LogLevel.Info, "first line"));
        Assert.EndsWith("first line", File.ReadAllText(logFile).TrimEnd());
    }

    public enum Special { Pipe, LinkToDevZero, Huge, Folder }

    /// <summary>
    /// Makes one kind of obstacle at the path. Opening a pipe that has no writer would block a
    /// reader, /dev/zero has no end, and a folder cannot be read as a file.
    /// </summary>
    void Plant(Special kind, string path)
    {
        switch (kind)
        {
            case Special.Pipe: MakePipe(path); break;
            case Special.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Special.Huge:
                // Begins like JSON and is then stretched to 67,108,864 bytes, so the size is what
                // the reader meets first as a reason to refuse.
                using (var fs = File.Create(path)) { fs.Write("{\"COINS_IN_HAND\": 1"u8); fs.SetLength(64L << 20); }
                break;
            case Special.Folder: Directory.CreateDirectory(path); break;
        }
    }

    [Theory]
    [InlineData(Special.Pipe, "not a regular file")]
    [InlineData(Special.LinkToDevZero, "not a regular file")]
    [InlineData(Special.Huge, "more than the")]
    [InlineData(Special.Folder, "folder")]
    public void A_special_or_huge_settings_file_is_reported_and_defaults_used(Special kind, string reason)
    {
        var file = Path.Combine(dir, "settings.json");
        Plant(kind, file);
        var s = new SettingsStore(log);
        s.LoadFile(file);
        // The value falls back to the caller's default, so a bad file leaves the store usable.
        Assert.Equal(1280, s.GetInt("window.width", 1280));
        // One line in all: the problem is reported once, with the path, the reason and the
        // consequence.
        var line = Assert.Single(sink.Lines);
        Assert.StartsWith($"Settings file {file} could not be read (", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("; using defaults.", line);
    }

    [Theory]
    [InlineData(Special.Pipe, "not a regular file", true)]
    [InlineData(Special.LinkToDevZero, "not a regular file", true)]
    [InlineData(Special.Huge, "more than the", false)]
    public void A_special_or_huge_preference_file_is_reported_and_defaults_used(Special kind, string reason, bool leftInPlace)
    {
        Plant(kind, PrefsFile);
        var store = new PreferenceStore(PrefsFile, log);
        Assert.Equal(0, store.GetInt("COINS_IN_HAND"));
        Assert.Contains(sink.Lines, l => l.StartsWith($"Preferences file {PrefsFile} ", StringComparison.Ordinal) && l.Contains(reason));
        // A pipe or a device is left where it is and not saved over; an oversized file is corrupt and kept aside.
        store.SetInt("COINS_IN_HAND", 5);
        // When the obstacle stays in place, saving must fail, since it would overwrite it. When
        // the bad file was set aside, the name is free and saving succeeds.
        Assert.Equal(!leftInPlace, store.Flush());
        Assert.Equal(leftInPlace ? 0 : 1, Directory.GetFiles(dir, "prefs.json.corrupt-*").Length);
        // The link still points where it did, so the refused save has not replaced it either.
        if (kind == Special.LinkToDevZero) Assert.Equal("/dev/zero", new FileInfo(PrefsFile).LinkTarget);
    }

    [Fact]
    public void Files_that_begin_with_a_byte_order_mark_are_read()
    {
        var bom = Encoding.UTF8.GetPreamble();
        // The mark's bytes come before the opening brace, where a JSON parser that does not skip
        // them would stop with an error.
        File.WriteAllBytes(PrefsFile, [.. bom, .. "{\"UNLOCK_LEVEL\": 4, \"COINS_IN_HAND\": 1500}"u8]);
        var settingsFile = Path.Combine(dir, "settings.json");
        File.WriteAllBytes(settingsFile, [.. bom, .. "{\"game.loadFrames\": 12}"u8]);

        var store = new PreferenceStore(PrefsFile, log);
        var settings = new SettingsStore(log);
        settings.LoadFile(settingsFile);

        Assert.Equal(4, store.GetInt("UNLOCK_LEVEL"));
        Assert.Equal(1500, store.GetInt("COINS_IN_HAND"));
        // The fallback of 30 differs from the stored 12, so a file that was silently ignored would
        // show here.
        Assert.Equal(12, settings.GetInt("game.loadFrames", 30));
        Assert.Empty(sink.Lines);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_preference_file_is_named_kept_in_place_and_not_saved_over()
    {
        Saved(700);
        // With no permission bits set, even the file's owner is refused. The bits are put back
        // near the end so the contents can be checked.
        File.SetUnixFileMode(PrefsFile, UnixFileMode.None);
        Exception? failure = null;
        bool flushed = true;
        // As an ordinary user: root reads any file whatever its permissions.
        var t = new Thread(() =>
        {
            // Changes the user for file access on this thread alone, which is why the store is
            // used on a thread of its own and the rest of the test run is unaffected.
            setfsuid(65534);
            try
            {
                var store = new PreferenceStore(PrefsFile, log);
                Assert.Equal(0, store.GetInt("COINS_IN_HAND"));
                store.SetInt("COINS_IN_HAND", 1);
                // The result is carried out in a local and checked after the join, like any
                // exception, because one that escaped the thread would end the test process.
                flushed = store.Flush(); // as at exit
            }
            catch (Exception e) { failure = e; }
            finally { setfsuid(0); }
        });
        t.Start();
        t.Join();
        // Comes first because an assertion that failed inside the thread is also held in this
        // variable.
        Assert.Null(failure);
        Assert.False(flushed);
        Assert.Contains(sink.Lines, l => l.StartsWith($"Preferences file {PrefsFile} cannot be read (permission denied", StringComparison.Ordinal)
            && l.Contains("left as it is"));
        Assert.Contains(sink.Lines, l => l.StartsWith("Preferences not saved:", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The 700 from before the lock is still there, so neither the failed load nor the attempt
        // to save has touched it.
        Assert.Equal(700, new PreferenceStore(PrefsFile, log).GetInt("COINS_IN_HAND"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("{dir}")]
    [InlineData("{dir}/")]
    public void A_store_path_that_is_no_file_is_reported_and_nothing_is_thrown(string path)
    {
        // Attribute arguments must be constants and the folder name is random, so the cases carry
        // a marker that is filled in here.
        path = path.Replace("{dir}", dir, StringComparison.Ordinal);
        var store = new PreferenceStore(path, log);
        store.SetInt("RATE_US", 1);
        // The value is kept in memory although there is nowhere to save it, so the game can go on
        // with it.
        Assert.Equal(1, store.GetInt("RATE_US"));
        Assert.False(store.Flush());
        // The second failure is deliberate: the check below expects a single "not saved" line for
        // both.
        Assert.False(store.Flush());
        Assert.Contains(sink.Lines, l => l.StartsWith($"Preferences path '{path}' cannot be used (", StringComparison.Ordinal));
        Assert.Single(sink.Lines, l => l.StartsWith("Preferences not saved:", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_preference_write_from_a_worker_during_a_flush_is_refused_and_changes_nothing()
    {
        var store = Saved(100);
        store.SetInt("UNLOCK_LEVEL", 2);
        Exception? refused = null;
        // Flush calls this hook partway through a save. Joining the worker inside it makes sure
        // the write is attempted during the flush and not after it.
        store.BeforeRename = () =>
        {
            var worker = new Thread(() =>
            {
                // Caught on the worker, since an exception left unhandled there would end the
                // process, and handed to the test for checking.
                try { store.SetInt("RATE_US", 1); }
                catch (Exception e) { refused = e; }
            });
            worker.Start();
            worker.Join();
        };
        Assert.True(store.Flush());
        // Also fails when the write was accepted, because refused is then still null.
        Assert.Equal("Preferences are changed and saved on the main thread only.", Assert.IsType<InvalidOperationException>(refused).Message);
        Assert.False(store.HasKey("RATE_US"));
        var reread = new PreferenceStore(PrefsFile, log);
        Assert.Equal(2, reread.GetInt("UNLOCK_LEVEL"));
        // The refused key must be missing from the file as well as from memory, while the value
        // set before the flush is saved.
        Assert.False(reread.HasKey("RATE_US"));
    }
}
