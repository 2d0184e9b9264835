namespace Tarnwick.Platform;

/// <summary>Folders of the app outside its saved state.</summary>
public static class AppFolders
{
    /// <summary>The app's folder name under the user's folders.</summary>
    public const string AppName = "Tarnwick";

    /// <summary>
    /// The app's cache: <c>$XDG_CACHE_HOME/Tarnwick</c> when that variable holds an absolute path, else
    /// <c>~/.cache/Tarnwick</c>. What lies here may be removed by the user or the system at any time.
    /// </summary>
    public static string CacheDirectory() =>
        CacheDirectory(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string CacheDirectory(string? xdgCacheHome, string? home)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)) return Path.Combine(xdgCacheHome, AppName);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".cache", AppName);
    }
}
