using System.Diagnostics;

namespace Tarnwick.Desktop.Tests;

/// <summary>The game in its real window, minimised with the daily reward due, and the reminder on a real notification server.</summary>
public sealed class NotificationWindowTests : IDisposable
{
    private const string RewardTitle = "Hey. What's up !!!", RewardText = "Your reward is ready. Claim it now !!!";

    private readonly string data = Directory.CreateTempSubdirectory("tarnwick-notify-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Minimising_the_window_on_a_fresh_install_brings_the_reward_reminder_30_seconds_later()
    {
        // Wide enough for the window and the notification beside it.
        using var server = NotificationServer.Start(windowManager: true, width: 1400, height: 1000);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = server.Display, ["DBUS_SESSION_BUS_ADDRESS"] = server.BusAddress };
        using var app = AppProcess.Start(environment, "--data-dir", data, "--level", "1", "--seed", "14", "--verbose");
        string? window = null;
        Assert.True(NotificationServer.WaitFor(() => (window = Xdotool(server, "search", "--pid", app.Id.ToString(), "--name", "^Tarnwick$")) != null, TimeSpan.FromSeconds(30)),
            $"the game's window did not open: {app.ErrSoFar}");
        window = window!.Split('\n')[0];
        // The run under way before the player leaves.
        Thread.Sleep(1500);

        Assert.NotNull(Xdotool(server, "windowminimize", "--sync", window));
        var minimised = Stopwatch.StartNew();
        Assert.True(NotificationServer.WaitFor(() => server.Displayed == 1, TimeSpan.FromSeconds(40)), $"no reminder came: {app.ErrSoFar}");
        double seconds = minimised.Elapsed.TotalSeconds;
        Assert.True(seconds > 28.5 && seconds < 36, $"the reminder came {seconds:0.0} s after the window was minimised");

        // The player looks: the window back beside the reminder.
        Xdotool(server, "windowmap", "--sync", window);
        Thread.Sleep(1500);
        string shots = Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS") is { Length: > 0 } dir ? dir : data;
        Directory.CreateDirectory(shots);
        string picture = Path.Combine(shots, "notification.png");
        var (width, _) = RootCapture.SavePng(server.Display, picture);
        var frame = Frame.Load(picture);
        // dunst's popup in the top right corner: its blue frame and white face are on the screen.
        Assert.True(frame.Find(Tarnwick.Platform.Color.Hex("#2F80ED"), 20, width - 440, 0, width, 220).Count > 200, "no notification frame in the top right of the screen");
        Assert.True(frame.Find(Tarnwick.Platform.Color.Hex("#F2C94C"), 20, width - 440, 0, width, 220).Count > 100, "no coin icon in the notification");

        Assert.True(server.History().Count == 0);
        server.CloseAll();
        Assert.True(NotificationServer.WaitFor(() => server.History().Count == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(("Tarnwick", RewardTitle, RewardText), server.History()[0]);

        app.Signal(AppProcess.SIGTERM);
        var (code, _, err) = app.WaitForExit();
        Assert.Equal(0, code);
        // The day-later reminder was still pending: a closed game shows none.
        Assert.Contains("1 reminder(s) still pending dropped at quit", err);
    }

    private static string? Xdotool(NotificationServer server, params string[] args)
    {
        var psi = server.With(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return p.ExitCode == 0 && output.Trim() is var o ? o : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is missing: install it (bash .ci/run does)");
            return null;
        }
    }
}
