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
        var (code, err, _) = await RunWindow(display);
        Assert.True(code == 1, $"exit {code}: {err}");
        Assert.Contains($"tarnwick: {message}", err);
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// The display answered the game's check, then refused the window library's own connection (a server gone or
    /// resetting in between): raylib went on after GLFW failed and crashed inside InitWindow (exit 139).
    /// </summary>
    [Fact]
    public async Task A_display_that_answers_the_check_and_then_refuses_the_window_says_so_and_exits_1()
    {
        using var display = ProxyDisplay.AnsweringOnce(VirtualDisplay.Ensure());
        var (code, err, _) = await RunWindow(display.Display);
        Assert.True(display.Refused >= 1, $"the game connected once only: {err}");
        Assert.True(code == 1, $"exit {code}: {err}");
        Assert.Contains("tarnwick: the window library could not start (GLFW error 65550", err);
        Assert.Contains($"Failed to open display {display.Display}", err);
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// An X server resets when its last client leaves (Xvfb under xvfb-run does) and refuses connections meanwhile:
    /// the game's own check must not be that last client just before the window library connects.
    /// </summary>
    [Fact]
    public async Task A_display_that_resets_when_its_last_client_leaves_still_opens_the_window()
    {
        using var display = ProxyDisplay.ResettingWhenIdle(VirtualDisplay.Ensure(), TimeSpan.FromSeconds(2));
        var (code, err, shot) = await RunWindow(display.Display);
        Assert.True(code == 0 && shot, $"exit {code}, picture {(shot ? "written" : "missing")}: {err}");
        Assert.Equal(0, display.Refused);
    }

    /// <summary>A two-frame screenshot run on <paramref name="display"/>: its exit code, stderr and whether the picture was written.</summary>
    private static async Task<(int Code, string Err, bool Shot)> RunWindow(string display)
    {
        string data = Directory.CreateTempSubdirectory("tarnwick-nodisplay-").FullName;
        try
        {
            string png = Path.Combine(data, "shot.png");
            var psi = new ProcessStartInfo("dotnet", [typeof(Program).Assembly.Location, "--scene", "Demo", "--screenshot", png, "--frames", "2", "--data-dir", Path.Combine(data, "save")])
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
            return (p.ExitCode, err, File.Exists(png));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
