using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarnwick.Desktop.Tests;

/// <summary>Makes sure there is an X display: the one in DISPLAY, or an Xvfb of our own on a free number.</summary>
internal static partial class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? xvfb;
    private static int number;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>
    /// Whether display <paramref name="n"/> is taken. A lock whose server is gone (killed without cleaning up) does
    /// not count: Xvfb takes such a number over itself.
    /// </summary>
    private static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0 || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private static bool LockedBy(int n, int pid)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int owner) && owner == pid;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The display in use; starts Xvfb when DISPLAY is unset. Throws with a hint when that fails.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return current;
            for (int n = 90; n < 200; n++)
            {
                if (InUse(n)) continue;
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
                // The socket alone is not proof: another run's Xvfb may have taken the number a moment before ours,
                // which then exits. The lock names the server that won.
                while (DateTime.UtcNow < until && !p.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && LockedBy(n, p.Id))) Thread.Sleep(20);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}") || !LockedBy(n, p.Id))
                {
                    if (!p.HasExited) p.Kill();
                    p.Dispose();
                    continue; // taken meanwhile, try the next number
                }
                xvfb = p;
                number = n;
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

    private static void Stop()
    {
        lock (Gate)
        {
            if (xvfb == null) return;
            int pid = -1;
            try
            {
                pid = xvfb.Id;
                // Asked to stop, Xvfb removes its lock and socket; killed outright it leaves them behind.
                if (!xvfb.HasExited && Signal(pid, SigTerm) == 0) xvfb.WaitForExit(2000);
                if (!xvfb.HasExited) xvfb.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            xvfb.Dispose();
            xvfb = null;
            // What it could not clean up, if it is still ours (another run may have taken the number since).
            string lockFile = $"/tmp/.X{number}-lock";
            try
            {
                if (pid > 0 && File.Exists(lockFile) && File.ReadAllText(lockFile).Trim() == pid.ToString(System.Globalization.CultureInfo.InvariantCulture))
                {
                    TryDelete($"/tmp/.X11-unix/X{number}");
                    TryDelete(lockFile);
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
