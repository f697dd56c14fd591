using System.Text.Json;

namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Saved integers under string keys, backed by a JSON file. A flush writes a temporary file,
/// syncs it, renames a fresh copy of the previous file to ".bak" the same way, renames the new one
/// over the file and syncs the folder, so a crash at any point leaves whole files behind. A corrupt
/// file is moved aside (never deleted) and the backup is tried before the store starts empty; a
/// file that cannot be read (permissions, a pipe, a device) is left alone and never saved over.
/// Changes belong to the thread that made the store (the main thread); others are refused.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Logger log;
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    bool dirty;
    // Why nothing may be written (a path that is no file, a file we could not read), else null.
    string? noSaving;
    bool noSavingReported;

    /// <summary>Runs after the new file is written and synced, before it replaces the old one. Tests use it to simulate a crash.</summary>
    internal Action? BeforeRename;
    /// <summary>Runs after the backup's fresh copy is written and synced, before it replaces the old backup.</summary>
    internal Action? BeforeBackupRename;

    public PreferenceStore(string? path, Logger log)
    {
        FilePath = path;
        this.log = log;
        if (path is null) return;
        if (UnusablePath(path) is { } why)
        {
            noSaving = $"the path '{path}' cannot be used: {why}";
            log.Warning($"Preferences path '{path}' cannot be used ({why}); preferences are kept for this run only and not saved.");
            return;
        }
        Load(path);
    }

    /// <summary>The backing file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    public IReadOnlyDictionary<string, int> All => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckThread();
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) { CheckThread(); if (values.Remove(key)) dirty = true; }

    public void DeleteAll() { CheckThread(); if (values.Count > 0) { values.Clear(); dirty = true; } }

    void CheckThread()
    {
        // Refused before anything changes: a write from a worker while the main thread flushes
        // would break the flush's walk over the values, or be marked saved without being saved.
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("Preferences are changed and saved on the main thread only.");
    }

    /// <summary>Writes the store to disk if it changed. Returns false (and logs) when the disk refused.</summary>
    public bool Flush()
    {
        if (FilePath is null || !dirty) return true;
        CheckThread();
        if (noSaving is not null)
        {
            if (!noSavingReported) log.Warning($"Preferences not saved: {noSaving}.");
            noSavingReported = true;
            return false;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            var full = Path.GetFullPath(FilePath);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
            SafeFiles.WriteNew(tmp, bytes);
            BeforeRename?.Invoke();
            if (SafeFiles.Read(FilePath, SafeFiles.SizeCap, out var previous, out _) == SmallFileRead.Ok)
                SafeFiles.WriteThenRename(BackupPath + ".tmp", BackupPath!, previous, BeforeBackupRename);
            File.Move(tmp, FilePath, overwrite: true);
            SafeFiles.SyncFolder(folder);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Could not save preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    static string? UnusablePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "it is empty";
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.EndsInDirectorySeparator(path) || Path.GetFileName(full).Length == 0 || Directory.Exists(full))
                return "it is a folder, not a file";
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException) { return e.Message; }
    }

    void Load(string path)
    {
        var read = TryRead(path, out var error);
        if (read == SmallFileRead.Ok) return;
        if (read == SmallFileRead.Missing)
        {
            // No file: a fresh install, unless a backup survived an interrupted first save.
            if (TryRead(path + ".bak", out _) == SmallFileRead.Ok)
            {
                log.Warning($"Preferences file {path} is missing; restored from its backup.");
                dirty = true;
            }
            return;
        }
        if (read is SmallFileRead.Denied or SmallFileRead.NotRegular or SmallFileRead.Failed)
        {
            // Not ours to judge or to replace: the saved progress may be whole behind it.
            noSaving = $"{path} could not be read ({error}) and is left as it is";
            log.Warning($"Preferences file {path} cannot be read ({error}); it is left as it is, this run starts with defaults and does not save over it.");
            return;
        }
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        // A second bad file within the same second must not stay in place to be saved over.
        for (int n = 1; File.Exists(aside) && n < 100; n++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try { File.Move(path, aside, overwrite: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = $"(could not move it: {e.Message})"; }
        values.Clear();
        if (TryRead(path + ".bak", out _) == SmallFileRead.Ok)
        {
            log.Warning($"Preferences file {path} is unreadable ({error}); moved it to {aside} and restored the backup.");
            dirty = true;
        }
        else
        {
            log.Warning($"Preferences file {path} is unreadable ({error}); moved it to {aside} and started with defaults.");
        }
    }

    /// <summary>Reads a file into the store; content that is not a flat object of integers is <see cref="SmallFileRead.Corrupt"/>.</summary>
    SmallFileRead TryRead(string file, out string error)
    {
        var result = SafeFiles.Read(file, SafeFiles.SizeCap, out var bytes, out error);
        if (result == SmallFileRead.Folder) result = SmallFileRead.NotRegular;
        if (result != SmallFileRead.Ok) return result;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(bytes);
            if (parsed is null) { error = "empty document"; return SmallFileRead.Corrupt; }
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (k, v) in parsed)
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) { error = $"key '{k}' is not an integer"; return SmallFileRead.Corrupt; }
                read[k] = n;
            }
            values.Clear();
            foreach (var (k, v) in read) values[k] = v;
            return SmallFileRead.Ok;
        }
        catch (JsonException e) { error = e.Message; return SmallFileRead.Corrupt; }
    }
}

/// <summary>The running engine's preference store.</summary>
public static class Prefs
{
    static PreferenceStore S => Engine.Require().Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static bool Flush() => S.Flush();
}
