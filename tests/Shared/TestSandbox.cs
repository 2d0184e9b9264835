using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnwick.TestSupport;

/// <summary>
/// Points the user's data, cache and config folders (XDG) at a temporary folder before any test of the assembly
/// runs, in .NET's copy of the environment and in the C library's (which GLFW, Mesa and fontconfig read). The
/// game's default save folder, Mesa's shader cache and every child process then land in it, never in the
/// user's own folders. The folder goes when the test process ends. The session bus is unset too, so no test reaches
/// the user's desktop session.
/// </summary>
internal static partial class TestSandbox
{
    public static readonly string[] Variables = ["XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME"];

    public static string Root { get; private set; } = "";

    /// <summary>HOME of child processes: anything that writes under HOME despite XDG shows up here.</summary>
    public static string Home => Path.Combine(Root, "home");

    public static string DataHome => Path.Combine(Root, "data");

    public static string CacheHome => Path.Combine(Root, "cache");

    public static string ConfigHome => Path.Combine(Root, "config");

#pragma warning disable CA2255 // A test assembly is exactly the place: before any test, once.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Enter()
    {
        Root = Directory.CreateTempSubdirectory("tarnwick-tests-").FullName;
        string[] folders = [DataHome, CacheHome, ConfigHome];
        Directory.CreateDirectory(Home);
        for (int i = 0; i < Variables.Length; i++)
        {
            Directory.CreateDirectory(folders[i]);
            Set(Variables[i], folders[i]);
        }
        // Nor the user's desktop session: a reminder from a test must not pop up on the developer's screen. Tests
        // of notifications start a private bus and pass its address on.
        Environment.SetEnvironmentVariable(SessionBus, null);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>Gives a child process the sandbox's XDG folders and its own HOME inside the sandbox.</summary>
    public static void Apply(ProcessStartInfo psi)
    {
        psi.Environment["HOME"] = Home;
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["XDG_CACHE_HOME"] = CacheHome;
        psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        psi.Environment.Remove(SessionBus);
    }

    /// <summary>The variable naming the desktop session's D-Bus.</summary>
    public const string SessionBus = "DBUS_SESSION_BUS_ADDRESS";

    /// <summary>The user's home as the system's user database has it, whatever HOME says.</summary>
    public static string UserHome()
    {
        nint entry = GetPwUid(GetUid());
        // struct passwd: name, password, uid and gid (two 32-bit ints), gecos, then the home folder.
        nint dir = entry == 0 ? 0 : Marshal.ReadIntPtr(entry, 2 * nint.Size + 8 + nint.Size);
        return Marshal.PtrToStringUTF8(dir) ?? throw new InvalidOperationException("no home folder in the user database");
    }

    /// <summary>The value native code sees, which .NET's own copy of the environment does not change.</summary>
    public static string? NativeValue(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    private static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS()) SetEnv(name, value, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUid();

    [LibraryImport("libc", EntryPoint = "getpwuid")]
    private static partial nint GetPwUid(uint uid);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);
}
