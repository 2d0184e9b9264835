using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarnwick.Desktop.Tests;

/// <summary>Makes sure there is an X display: the one in DISPLAY, or an Xvfb of our own on a free number.</summary>
internal static partial class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? xvfb;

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
            // Xvfb picks a free number itself and tells it once it listens. It takes no lock file then (-displayfd
            // implies -nolock): the abstract socket, bound before the socket file, is what keeps another server off
            // the number, as it keeps ours off theirs. -noreset: by default a server whose last client leaves
            // resets and drops connections made meanwhile, and between two child games the test run may hold none.
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-noreset", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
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
            try
            {
                // Asked to stop, Xvfb removes its socket file; killed outright it leaves it behind, which is harmless:
                // with nobody on the abstract socket the number is free, and the next server replaces the file.
                if (!xvfb.HasExited && Signal(xvfb.Id, SigTerm) == 0) xvfb.WaitForExit(2000);
                if (!xvfb.HasExited) xvfb.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            xvfb.Dispose();
            xvfb = null;
        }
    }
}
