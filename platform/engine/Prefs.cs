using System.Text.Json;

namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Saved integers under string keys, backed by a JSON file. A flush writes a temporary file,
/// syncs it, keeps the previous file as ".bak" and renames the new one over it, so a crash at any
/// point leaves a whole file behind. A corrupt file is moved aside (never deleted) and the backup
/// is tried before the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Logger log;
    bool dirty;

    /// <summary>Runs after the new file is written and synced, before it replaces the old one. Tests use it to simulate a crash.</summary>
    internal Action? BeforeRename;

    public PreferenceStore(string? path, Logger log)
    {
        FilePath = path;
        this.log = log;
        if (path is not null) Load(path);
    }

    /// <summary>The backing file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    public IReadOnlyDictionary<string, int> All => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    /// <summary>Writes the store to disk if it changed. Returns false (and logs) when the disk refused.</summary>
    public bool Flush()
    {
        if (FilePath is null || !dirty) return true;
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            if (File.Exists(FilePath)) File.Copy(FilePath, BackupPath!, overwrite: true);
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    void Load(string path)
    {
        if (TryRead(path, out var error)) return;
        if (error is null)
        {
            // No file: a fresh install, unless a backup survived an interrupted first save.
            if (File.Exists(path + ".bak") && TryRead(path + ".bak", out _))
            {
                log.Warning($"Preferences file {path} is missing; restored from its backup.");
                dirty = true;
            }
            return;
        }
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        // A second bad file within the same second must not stay in place to be saved over.
        for (int n = 1; File.Exists(aside) && n < 100; n++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try { File.Move(path, aside, overwrite: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = $"(could not move it: {e.Message})"; }
        values.Clear();
        if (File.Exists(path + ".bak") && TryRead(path + ".bak", out _))
        {
            log.Warning($"Preferences file {path} is unreadable ({error}); moved it to {aside} and restored the backup.");
            dirty = true;
        }
        else
        {
            log.Warning($"Preferences file {path} is unreadable ({error}); moved it to {aside} and started with defaults.");
        }
    }

    /// <summary>Reads a file into the store. error is null when the file does not exist.</summary>
    bool TryRead(string file, out string? error)
    {
        error = null;
        if (!File.Exists(file)) return false;
        try
        {
            var bytes = File.ReadAllBytes(file);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(bytes);
            if (parsed is null) { error = "empty document"; return false; }
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (k, v) in parsed)
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) { error = $"key '{k}' is not an integer"; return false; }
                read[k] = n;
            }
            values.Clear();
            foreach (var (k, v) in read) values[k] = v;
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return false; }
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
