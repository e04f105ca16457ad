namespace Formrunner.Platform;

/// <summary>
/// Where the game keeps settings.json and events.jsonl: --data-dir, else
/// $XDG_CONFIG_HOME/formrunner (when set and absolute), else ~/.config/formrunner.
/// Resolving creates nothing; the folder is made by the first write into it.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "formrunner";

    /// <summary>The data folder as a full path, or null when there is no home to put it in.</summary>
    public static string? Resolve(string? dataDirOption) =>
        Resolve(dataDirOption,
            Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same, from given values of the environment (for tests).</summary>
    public static string? Resolve(string? dataDirOption, string? xdgConfigHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        // A relative XDG_CONFIG_HOME is invalid by the base-directory rules and is ignored.
        if (!string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathFullyQualified(xdgConfigHome))
            return Path.Combine(Path.GetFullPath(xdgConfigHome), AppFolderName);
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
            return Path.Combine(Path.GetFullPath(home), ".config", AppFolderName);
        return null;
    }
}
