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

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The display in use; starts Xvfb when DISPLAY is unset. Throws with a hint when that fails.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return current;
            // Xvfb picks a free number itself and tells it: it takes the lock and both sockets (the abstract one
            // too, which other runs on the machine may hold without a lock file we can see) before it answers.
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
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
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            var answer = p.StandardOutput.ReadLineAsync();
            if (!answer.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(answer.Result, out int n))
            {
                if (!p.HasExited) p.Kill();
                string why;
                lock (errors) why = errors.ToString();
                p.Dispose();
                throw new InvalidOperationException($"Xvfb gave no display number: {why}");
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
