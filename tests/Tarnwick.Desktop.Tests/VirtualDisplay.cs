using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarnwick.Desktop.Tests;

/// <summary>Makes sure there is an X display: the one in DISPLAY, or an Xvfb of our own on a free number.</summary>
internal static partial class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? xvfb;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    private const int SigTerm = 15;
    private static int displayNumber = -1;

    /// <summary>The display in use; starts Xvfb when DISPLAY is unset. Throws with a hint when that fails.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return current;
            for (int n = 90; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") && !ClearIfStale(n)) continue;
                if (File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                Process p;
                try
                {
                    p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                    {
                        UseShellExecute = false,
                        RedirectStandardError = true,
                        RedirectStandardOutput = true,
                    }) ?? throw new InvalidOperationException("Xvfb did not start");
                }
                catch (System.ComponentModel.Win32Exception e)
                {
                    throw new InvalidOperationException("no DISPLAY and no Xvfb: install xvfb (bash .ci/run does)", e);
                }
                p.ErrorDataReceived += static (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    if (!p.HasExited) p.Kill();
                    p.Dispose();
                    continue; // taken meanwhile, try the next number
                }
                xvfb = p;
                displayNumber = n;
                string display = $":{n}";
                // GLFW reads the C environment, which .NET's own copy does not reach.
                SetEnv("DISPLAY", display, 1);
                Environment.SetEnvironmentVariable("DISPLAY", display);
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
                return display;
            }
            throw new InvalidOperationException("no free X display number for Xvfb in :90-:199");
        }
    }

    /// <summary>
    /// A lock whose server is gone (killed before it could clean up) would keep its number taken for good:
    /// remove it with its socket. True when the number is free now.
    /// </summary>
    private static bool ClearIfStale(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0) return false;
            if (Directory.Exists($"/proc/{pid}")) return false;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Stop()
    {
        lock (Gate)
        {
            if (xvfb == null) return;
            try
            {
                // Asked to stop, the server removes its lock and socket; killed outright it leaves them behind.
                if (!xvfb.HasExited) Signal(xvfb.Id, SigTerm);
                if (!xvfb.WaitForExit(2000)) xvfb.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            xvfb.Dispose();
            xvfb = null;
            if (displayNumber >= 0) ClearIfStale(displayNumber);
        }
    }
}
