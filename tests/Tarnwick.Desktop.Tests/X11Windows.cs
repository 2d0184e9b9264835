using System.Runtime.InteropServices;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// Asks another process's window to close the way a window manager's close button does: a WM_DELETE_WINDOW
/// client message. Xlib directly, since the test machines have no xdotool.
/// </summary>
internal static unsafe partial class X11Windows
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Whether a client can open <paramref name="display"/>.</summary>
    public static bool CanConnect(string display)
    {
        nint d = XOpenDisplay(display);
        if (d != 0) _ = XCloseDisplay(d);
        return d != 0;
    }

    /// <summary>Whether process <paramref name="pid"/> has a window on <paramref name="display"/>.</summary>
    public static bool HasWindow(string display, int pid)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            return FindByPid(d, XDefaultRootWindow(d), XInternAtom(d, "_NET_WM_PID", 0), pid) != 0;
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>Sends the close request to the top-level window of process <paramref name="pid"/>; false when it has none yet.</summary>
    public static bool RequestClose(string display, int pid)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            nuint pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
            nuint window = FindByPid(d, XDefaultRootWindow(d), pidAtom, pid);
            if (window == 0) return false;
            nuint protocols = XInternAtom(d, "WM_PROTOCOLS", 0);
            nuint delete = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 24-long XEvent union: every field sits on its own long here.
            long* e = stackalloc long[24];
            for (int i = 0; i < 24; i++) e[i] = 0;
            e[0] = ClientMessage;
            e[2] = 1; // send_event
            e[3] = d;
            e[4] = (long)window;
            e[5] = (long)protocols;
            e[6] = 32; // format: data holds longs
            e[7] = (long)delete;
            _ = XSendEvent(d, window, 0, 0, e);
            _ = XFlush(d);
            return true;
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>Takes the keyboard focus away from every window (as switching to another application does).</summary>
    public static void FocusNothing(string display)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            // None as the focus window, reverting to none, at the current time.
            _ = XSetInputFocus(d, 0, 0, 0);
            _ = XFlush(d);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    private static nuint FindByPid(nint d, nuint window, nuint pidAtom, int pid)
    {
        if (PidOf(d, window, pidAtom) == pid) return window;
        if (XQueryTree(d, window, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint found = FindByPid(d, ((nuint*)children)[i], pidAtom, pid);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0) _ = XFree(children);
        }
    }

    private static long PidOf(nint d, nuint window, nuint pidAtom)
    {
        const nuint XaCardinal = 6;
        if (XGetWindowProperty(d, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out nint data) != 0) return -1;
        try
        {
            // Format-32 properties come back as C longs.
            return format == 32 && items == 1 && data != 0 ? *(long*)data : -1;
        }
        finally
        {
            if (data != 0) _ = XFree(data);
        }
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, long* e);

    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    private static partial int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [LibraryImport(Lib)]
    private static partial int XFree(nint data);
}
