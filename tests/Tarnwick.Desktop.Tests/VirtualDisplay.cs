using System.Runtime.InteropServices;

namespace Tarnwick.Desktop.Tests;

/// <summary>Makes sure there is an X display: the one in DISPLAY, or an Xvfb of our own on a free number.</summary>
internal static partial class VirtualDisplay
{
    private static readonly object Gate = new();
    private static XvfbServer? xvfb;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The display in use; starts Xvfb when DISPLAY is unset. Throws with a hint when that fails.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return current;
            xvfb = XvfbServer.Start(1280, 1024);
            string display = xvfb.Display;
            // GLFW reads the C environment, which .NET's own copy does not reach.
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
            return display;
        }
    }

    private static void Stop()
    {
        lock (Gate)
        {
            xvfb?.Dispose();
            xvfb = null;
        }
    }
}
