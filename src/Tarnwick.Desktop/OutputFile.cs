namespace Tarnwick.Desktop;

/// <summary>Checks on a file the user asked us to write (a screenshot, an event log) before any work is spent on it.</summary>
internal static class OutputFile
{
    /// <summary>Why <paramref name="file"/> cannot be written, or null. The folder must exist: a typo is not made into new folders.</summary>
    public static string? Problem(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{file}' is not a usable path ({e.Message})"; }
        if (Directory.Exists(full)) return $"'{full}' is a folder, not a file";
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"there is no folder '{folder}'";
        return null;
    }
}
