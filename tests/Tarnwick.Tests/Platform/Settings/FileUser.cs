using System.Runtime.InteropServices;

namespace Tarnwick.Tests.Platform.Settings;

/// <summary>
/// File access as another user, for this thread only: Linux's filesystem user id is per thread, and a root thread
/// that takes another one loses its power to ignore file modes until it takes root's back. Tests run as root here
/// (and in CI) would otherwise never meet a file they cannot write. Run as anyone else, nothing changes: modes already
/// bind them.
/// </summary>
internal static partial class FileUser
{
    public const uint Nobody = 65534;

    /// <summary>True when this process can take another file user (it runs as root).</summary>
    public static bool CanSwitch => OperatingSystem.IsLinux() && GetEuid() == 0;

    /// <summary>This thread reaches files as <see cref="Nobody"/> until the scope ends (a no-op unless <see cref="CanSwitch"/>).</summary>
    public static IDisposable AsNobody()
    {
        if (!CanSwitch) return new Scope(null);
        uint before = SetFsUid(Nobody);
        // setfsuid reports nothing; asking again (with an id it refuses) tells what is in force.
        if (SetFsUid(uint.MaxValue) != Nobody) throw new InvalidOperationException("setfsuid did not take: the tests need CAP_SETUID as root");
        return new Scope(before);
    }

    /// <summary>Sets the permission bits of a file or folder (Unix only).</summary>
    public static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are Unix's");
        File.SetUnixFileMode(path, mode);
    }

    public const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    public const UnixFileMode ReadWrite = ReadOnly | UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
    public const UnixFileMode OpenFolder = ReadWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    private sealed class Scope(uint? restore) : IDisposable
    {
        public void Dispose()
        {
            if (restore is uint id) _ = SetFsUid(id);
        }
    }

    [LibraryImport("libc", EntryPoint = "setfsuid")]
    private static partial uint SetFsUid(uint uid);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();
}
