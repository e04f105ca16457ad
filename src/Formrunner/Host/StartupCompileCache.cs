namespace Formrunner.Host;

/// <summary>
/// Start-up is mostly first-time code: the runtime records which methods it compiled and, on the
/// next start, compiles them ahead on spare cores. The record lives in the user's cache folder;
/// without one the window starts all the same.
/// </summary>
public static class StartupCompileCache
{
    public static void Start()
    {
        if (Folder() is not { } folder) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile("window.jit");
    }

    /// <summary>The program's folder in the user's cache folder, made if need be; null when it cannot be.</summary>
    public static string? Folder()
    {
        try
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            var folder = Path.Combine(cache, "formrunner");
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
