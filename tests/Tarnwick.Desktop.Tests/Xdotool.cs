using System.Diagnostics;

namespace Tarnwick.Desktop.Tests;

/// <summary>Real X input sent with xdotool (bash .ci/run installs it).</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool; its output, or null when it failed or is missing.</summary>
    public static string? Run(params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The window of process <paramref name="pid"/> named Tarnwick, focused; fails the test when there is none.</summary>
    public static string FocusWindowOf(int pid)
    {
        Assert.True(Run("version") != null, "xdotool is missing: install it (bash .ci/run does)");
        string? id = Run("search", "--pid", pid.ToString(), "--name", "^Tarnwick$")?.Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(id), "xdotool did not find the window by its process id");
        Run("windowfocus", "--sync", id!);
        return id!;
    }
}
