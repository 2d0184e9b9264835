namespace Tarnwick.Platform;

/// <summary>
/// Replaces a file as one step: the new content goes to a temporary file beside it, is synced to the disk, and is
/// renamed over the old one. A crash or a failed write at any moment leaves either the old file or the new one,
/// never half of either. Safe on any thread.
/// </summary>
public static class AtomicFile
{
    /// <summary>Temporary files older than this are a crashed writer's leftovers and are removed, seconds.</summary>
    public const double StaleTemporarySeconds = 600;

    /// <summary>
    /// Writes <paramref name="path"/> with <paramref name="write"/>; returns null, or what went wrong (the old file
    /// is then untouched and no temporary file stays behind). The folder must exist.
    /// </summary>
    public static string? Replace(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        string temporary = Path.Combine(folder, TemporaryPrefix(full) + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                // On the disk before the rename, so a power cut cannot leave the new name on empty blocks.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidDataException or ArgumentException)
        {
            TryDelete(temporary);
            return e.Message;
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        RemoveStale(folder, full);
        return null;
    }

    /// <summary>Name start of the temporary files of <paramref name="fullPath"/>: hidden, and clearly its.</summary>
    public static string TemporaryPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    private static void RemoveStale(string folder, string full)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, TemporaryPrefix(full) + "*.tmp"))
            {
                // Another writer's file may be in the middle of its write: only old ones go.
                if ((DateTime.UtcNow - File.GetLastWriteTimeUtc(f)).TotalSeconds > StaleTemporarySeconds) TryDelete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
