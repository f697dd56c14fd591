using System.Globalization;
using System.Text.Json;

namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Settings: defaults live in code at each use; a settings.json file and "--set key=value" flags
/// override them (flags win). A value of the wrong kind is reported once by key and the default used.
/// </summary>
public sealed class SettingsStore
{
    readonly Dictionary<string, string> file = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> flags = new(StringComparer.Ordinal);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly Logger log;

    public SettingsStore(Logger log) { this.log = log; }

    public string? FilePath { get; private set; }

    /// <summary>
    /// Reads a flat JSON object of settings. A missing file is no error; a broken one, or anything
    /// that is not a regular file of a sensible size, is logged and ignored (and left untouched).
    /// </summary>
    public void LoadFile(string path)
    {
        FilePath = path;
        var read = SafeFiles.Read(path, SafeFiles.SizeCap, out var bytes, out var problem);
        if (read == SmallFileRead.Missing) return;
        if (read != SmallFileRead.Ok)
        {
            log.Warning($"Settings file {path} could not be read ({problem}); using defaults.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Settings file {path} is not a JSON object; using defaults.");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                file[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException e)
        {
            log.Warning($"Settings file {path} could not be read ({e.Message}); using defaults.");
        }
    }

    /// <summary>Sets a value as a "--set key=value" flag does.</summary>
    public void SetOverride(string key, string value) => flags[key] = value;

    public bool TryGetRaw(string key, out string value)
    {
        if (flags.TryGetValue(key, out value!)) return true;
        return file.TryGetValue(key, out value!);
    }

    public string GetString(string key, string defaultValue) => TryGetRaw(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue)
    {
        if (!TryGetRaw(key, out var v)) return defaultValue;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        return Bad(key, v, "a whole number", defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!TryGetRaw(key, out var v)) return defaultValue;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        return Bad(key, v, "a number", defaultValue);
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetRaw(key, out var v)) return defaultValue;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": return true;
            case "false" or "0" or "no" or "off": return false;
            default: return Bad(key, v, "true or false", defaultValue);
        }
    }

    /// <summary>A float that must lie within [min, max].</summary>
    public float GetFloat(string key, float defaultValue, float min, float max)
    {
        float f = GetFloat(key, defaultValue);
        if (f >= min && f <= max) return f;
        return Bad(key, f.ToString(CultureInfo.InvariantCulture), $"a number from {min} to {max}", defaultValue);
    }

    public int GetInt(string key, int defaultValue, int min, int max)
    {
        int n = GetInt(key, defaultValue);
        if (n >= min && n <= max) return n;
        return Bad(key, n.ToString(CultureInfo.InvariantCulture), $"a whole number from {min} to {max}", defaultValue);
    }

    T Bad<T>(string key, string raw, string expected, T defaultValue)
    {
        if (reported.Add(key))
            log.Warning($"Setting '{key}' has a bad value '{raw}' (expected {expected}); using the default {Convert.ToString(defaultValue, CultureInfo.InvariantCulture)}.");
        return defaultValue;
    }
}

/// <summary>The running engine's settings.</summary>
public static class Settings
{
    static SettingsStore S => Engine.Require().Settings;
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue) => S.GetBool(key, defaultValue);
}
