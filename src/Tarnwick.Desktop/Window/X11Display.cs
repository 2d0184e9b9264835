using System.Runtime.InteropServices;

namespace Tarnwick.Desktop.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before raylib is let near it: raylib goes on after
/// GLFW fails to open the display and crashes (SIGSEGV) in its first GL call.
/// </summary>
internal static partial class X11Display
{
    /// <summary>
    /// Why the display cannot be opened, or null when it can (or when Xlib is not there to ask). The connection that
    /// answered stays open in <paramref name="held"/> until <see cref="Release"/>: an X server that loses its last
    /// client resets (Xvfb does unless told not to) and drops connections made meanwhile, so closing it before the
    /// window library has connected would make that connection fail.
    /// </summary>
    public static string? Problem(string display, out nint held)
    {
        held = 0;
        nint connection;
        try { connection = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (connection == 0) return $"the X display '{display}' cannot be opened (no X server there, or no permission)";
        held = connection;
        return null;
    }

    /// <summary>Closes a connection <see cref="Problem"/> held; 0 is nothing.</summary>
    public static void Release(nint held)
    {
        if (held != 0) _ = XCloseDisplay(held);
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);
}
