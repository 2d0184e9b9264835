using System.Diagnostics;
using Tarnwick.TestSupport;

namespace Tarnwick.Desktop.Tests;

/// <summary>A window run where there is no display to be had: one line and exit 1, never a crash.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData("", "no display (DISPLAY is not set)")]
    // A stale DISPLAY (an ssh session's, a stopped X server): raylib went on after GLFW failed and crashed (exit 139).
    [InlineData(":9999", "the X display ':9999' cannot be opened")]
    public async Task Without_a_display_a_window_run_says_so_and_exits_1(string display, string message)
    {
        Assert.False(File.Exists("/tmp/.X11-unix/X9999"), "display :9999 is free");
        string data = Directory.CreateTempSubdirectory("tarnwick-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet", [typeof(Program).Assembly.Location, "--screenshot", Path.Combine(data, "shot.png"), "--data-dir", Path.Combine(data, "save")])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            TestSandbox.Apply(psi);
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            string err = await p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game exited");
            await stdout;

            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {err}");
            Assert.Contains($"tarnwick: {message}", err);
            Assert.DoesNotContain("   at ", err);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
