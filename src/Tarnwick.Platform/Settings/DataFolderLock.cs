using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarnwick.Platform;

/// <summary>
/// An advisory lock on <see cref="FileName"/> in a data folder: one game owns the folder while it holds it. The
/// kernel lets go of the lock when the process ends however it ends (a kill -9 included), so a lock left behind
/// never blocks the next start; the file itself stays, empty, and is reused.
/// </summary>
internal sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "tarnwick.lock";

    // Linux open(2) and flock(2) values (the same on every Linux architecture .NET runs on).
    private const int ORdOnly = 0x0, ORdWr = 0x2, OCreat = 0x40, OCloExec = 0x80000;
    private const int LockEx = 2, LockNb = 4;
    private const int EWouldBlock = 11, EIntr = 4;

    private readonly SafeFileHandle handle;

    private DataFolderLock(SafeFileHandle handle)
    {
        this.handle = handle;
    }

    /// <summary>
    /// Takes the lock of <paramref name="directory"/> without waiting. Null when it cannot be taken:
    /// <paramref name="heldElsewhere"/> says another game holds it; otherwise the file could not be made (a read-only
    /// folder, where nothing can be saved anyway) and <paramref name="problem"/> says why.
    /// </summary>
    public static DataFolderLock? TryTake(string directory, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        string path = Path.Combine(directory, FileName);
        return OperatingSystem.IsLinux() ? TakeLinux(path, out heldElsewhere, out problem) : TakeElsewhere(path, out heldElsewhere, out problem);
    }

    private static DataFolderLock? TakeLinux(string path, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        // Opened without .NET's FileStream, which takes a shared flock of its own that two starting games could
        // both hold, each then refused the exclusive one.
        int fd = Open(path, ORdWr | OCreat | OCloExec, 0b110_110_110);
        // An existing lock file in a folder we cannot write still locks: flock works on a file opened for reading.
        if (fd < 0) fd = Open(path, ORdOnly | OCloExec, 0);
        if (fd < 0)
        {
            problem = $"cannot open {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int rc;
        do rc = Flock(fd, LockEx | LockNb);
        while (rc < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (rc == 0) return new DataFolderLock(handle);
        int errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (errno == EWouldBlock) heldElsewhere = true;
        else problem = $"cannot lock {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return null;
    }

    private static DataFolderLock? TakeElsewhere(string path, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        try
        {
            // Not shared: Windows refuses a second opener, and .NET takes an exclusive flock elsewhere.
            return new DataFolderLock(File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or FileNotFoundException or DirectoryNotFoundException)
        {
            problem = $"cannot open {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Lets go of the folder.</summary>
    public void Dispose() => handle.Dispose();

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
