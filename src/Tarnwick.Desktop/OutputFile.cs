using System.Runtime.InteropServices;
using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>Checks on a file the user asked us to write (a screenshot, an event log) before any work is spent on it.</summary>
internal static partial class OutputFile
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

    /// <summary>The saved state's own files, made by the store as it needs them: never written by anything else.</summary>
    private static readonly string[] SaveFiles =
        [SettingsStore.FileName, SettingsStore.FileName + "-wal", SettingsStore.FileName + "-shm", SettingsStore.FileName + "-journal"];

    /// <summary>
    /// Why writing <paramref name="file"/> would destroy what the run reads or keeps, or null: it is one of
    /// <paramref name="inputs"/>, a file that exists in one of <paramref name="keptFolders"/> (the saved state), or
    /// one the store makes there. A new file of another name there is fine (a picture beside a test's save). Names
    /// are compared as the system resolves them: through symbolic links, "./x" against "x", and hard links by inode.
    /// </summary>
    public static string? Clobbers(string file, IReadOnlyList<string?> inputs, IReadOnlyList<string?> keptFolders)
    {
        string? target = RealPath(file);
        if (target == null) return null;
        var targetId = FileId(target);
        foreach (string? input in inputs)
        {
            if (string.IsNullOrEmpty(input)) continue;
            string? real = RealPath(input);
            if (real == target || (targetId != null && real != null && FileId(real) == targetId)) return $"it is the input file '{input}'";
        }
        foreach (string? folder in keptFolders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            string? real = RealPath(folder);
            if (real == null) continue;
            bool inside = target.StartsWith(real.EndsWith('/') ? real : real + "/", StringComparison.Ordinal);
            if (inside && (File.Exists(target) || Array.IndexOf(SaveFiles, Path.GetFileName(target)) >= 0))
                return $"it is a file of the saved state in '{folder}'";
            // Another name (a hard link) of a file there.
            if (targetId != null && HoldsFile(real, targetId.Value)) return $"it is a file of the saved state in '{folder}' under another name";
        }
        return null;
    }

    private static bool HoldsFile(string folder, (ulong Device, ulong Inode) id)
    {
        var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        try
        {
            foreach (string f in Directory.EnumerateFiles(folder, "*", walk))
            {
                if (FileId(f) == id) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    /// <summary>
    /// The absolute name with every link resolved: the file's own when it exists, else its folder's plus its name
    /// (what a write would create). A link to nowhere resolves to where a write would put the file. Null when the
    /// folder cannot be resolved either.
    /// </summary>
    private static string? RealPath(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        for (int hops = 0; hops < 40; hops++)
        {
            if (Resolve(full) is string real) return real;
            FileSystemInfo? link;
            try { link = File.ResolveLinkTarget(full, returnFinalTarget: false); }
            catch (IOException) { link = null; }
            if (link == null) break;
            // A dangling link: writing follows it to its target.
            full = Path.GetFullPath(link.FullName);
        }
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || Resolve(folder) is not string realFolder) return null;
        return Path.Join(realFolder, Path.GetFileName(full));
    }

    private static string? Resolve(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return File.Exists(path) || Directory.Exists(path) ? Path.GetFullPath(path) : null;
        nint resolved = RealPathNative(path, 0);
        if (resolved == 0) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { Free(resolved); }
    }

    /// <summary>Device and inode of an existing file (Linux on 64 bits); null elsewhere or when it cannot be read.</summary>
    private static (ulong Device, ulong Inode)? FileId(string path)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        // struct stat starts with st_dev and st_ino, 8 bytes each, on both 64-bit Linux layouts (x86-64 and the generic one).
        Span<ulong> stat = stackalloc ulong[32];
        try
        {
            return Stat(path, ref MemoryMarshal.GetReference(stat)) == 0 ? (stat[0], stat[1]) : null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint RealPathNative(string path, nint resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(nint pointer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref ulong buffer);
}
