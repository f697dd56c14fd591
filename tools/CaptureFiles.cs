using System.Globalization;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tools;

/// <summary>
/// Where capture files land and how their names are handed out: under the game's data folder
/// ($XDG_DATA_HOME/factory-rescue/screenshots, else ~/.local/share/factory-rescue/screenshots),
/// never the same name twice in a run and never the name of a file already on disk.
/// </summary>
public static class CaptureFiles
{
    public const string FolderName = "screenshots";
    static readonly object gate = new();
    static readonly HashSet<string> claimed = new(StringComparer.Ordinal);

    /// <summary>Runs when a file's bytes are out and it is about to get its name. Tests make the disk fail there.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>The screenshots folder of the data folder (not created here).</summary>
    public static string Folder => Path.Combine(UserPaths.DataFolder, FolderName);

    /// <summary>A relative name lands in <see cref="Folder"/>; an absolute one stays where it is.</summary>
    public static string Resolve(string name) => Path.IsPathRooted(name) ? name : Path.Combine(Folder, name);

    /// <summary>
    /// Takes <paramref name="path"/> for one capture: false when this run already gave it out or a
    /// file of that name exists, so two captures (in one frame, or from two tools) never share a file
    /// and an earlier run's file is never written over.
    /// </summary>
    public static bool TryClaim(string path)
    {
        var full = Path.GetFullPath(path);
        lock (gate)
        {
            if (claimed.Contains(full) || File.Exists(full)) return false;
            claimed.Add(full);
            return true;
        }
    }

    /// <summary>Lets a claimed name go once its file is on disk (which then guards it) or was never written.</summary>
    public static void Release(string path)
    {
        var full = Path.GetFullPath(path);
        lock (gate) claimed.Remove(full);
    }

    /// <summary>
    /// The highest N among files named <paramref name="prefix"/> N <paramref name="suffix"/> at the top of
    /// <paramref name="folder"/>, or -1 when there is none (or no folder).
    /// </summary>
    public static int HighestNumber(string folder, string prefix, string suffix)
    {
        if (!Directory.Exists(folder)) return -1;
        int best = -1;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + suffix, SearchOption.TopDirectoryOnly))
            {
                var name = Path.GetFileName(file.AsSpan());
                if (name.Length <= prefix.Length + suffix.Length || !name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                var digits = name[prefix.Length..^suffix.Length];
                if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > best) best = n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return best; }
        return best;
    }

    /// <summary>Files at the top of <paramref name="folder"/> matching <paramref name="pattern"/> (0 without the folder).</summary>
    public static int Count(string folder, string pattern)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        try
        {
            foreach (var _ in Directory.EnumerateFiles(folder, pattern, SearchOption.TopDirectoryOnly)) n++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return n;
    }

    /// <summary>
    /// Writes <paramref name="header"/> then <paramref name="data"/> to a temporary file beside
    /// <paramref name="path"/> and renames it into place, so a full disk or a crash never leaves a
    /// half file under the final name. Returns null on success, else the reason.
    /// </summary>
    public static string? WriteWhole(string path, ReadOnlySpan<byte> header, ReadOnlySpan<byte> data)
    {
        var tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            // Created exclusively, so a link planted at the temporary name is replaced, not written
            // through; the rename then replaces whatever is at the final name. Not synced: a capture
            // is worth less than the writers' pace while "v" is held. Pictures are for sharing, so
            // they get the user's usual file mode, unlike the game's saves.
            SafeFiles.WriteNew(tmp, header, data, sync: false, ownerOnly: false);
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try { File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
