/*
 * Works out the game's data and config folders afresh on each read, from the environment or the
 * home folder, and creates neither.
 */
namespace FactoryRescue.Platform.Engine;

/// <summary>The per-user folders of the game.</summary>
public static class UserPaths
{
    public const string AppFolder = "factory-rescue";

    public static string DataFolder => Path.Combine(XdgOrHome("XDG_DATA_HOME", ".local/share"), AppFolder);
    public static string ConfigFolder => Path.Combine(XdgOrHome("XDG_CONFIG_HOME", ".config"), AppFolder);

    static string XdgOrHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // A relative value counts as unset, since it would shift with the working directory:
        // XDG_DATA_HOME=data still gives .local/share under home.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
