using System.Text.Json;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// Stopping the game from outside, as a user or a session manager does: a quit signal or the window's close
/// button ends it like a quit, with exit 0 and the saved state closed (its log folded in, no -wal or -shm left).
/// </summary>
public sealed class QuitTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tarnwick-quit-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData("simulate", AppProcess.SIGTERM)]
    [InlineData("simulate", AppProcess.SIGINT)]
    [InlineData("simulate", AppProcess.SIGHUP)]
    [InlineData("window", AppProcess.SIGTERM)]
    [InlineData("window", AppProcess.SIGINT)]
    [InlineData("window", AppProcess.SIGHUP)]
    public void A_quit_signal_ends_the_run_with_exit_0_and_the_saved_state_closed(string mode, int signal)
    {
        // A day of game time: far longer than the test waits, so only the signal can end it. The simulation plays
        // the demo scene, which never ends on its own (a game run dies or finishes within seconds of fast-forward,
        // and would end with exit 0 and a summary whether the signal arrived or not).
        string[] args = mode == "simulate" ? ["--simulate", "86400", "--scene", "Demo", "--seed", "1", "--data-dir", data] : ["--seed", "1", "--data-dir", data];
        using var app = AppProcess.Start(args);
        WaitUntilRunning(app, window: mode == "window");

        app.Signal(signal);
        var (code, output, err) = app.WaitForExit();

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("   at ", err);
        AssertSavedStateClosed();
        if (mode == "simulate")
        {
            var summary = JsonDocument.Parse(Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
            Assert.InRange(summary.GetProperty("time").GetDouble(), 0.0, 86_000.0);
            Assert.Equal("Demo", summary.GetProperty("scene").GetString());
        }
    }

    [Fact]
    public void Closing_the_window_ends_the_game_with_exit_0_and_the_saved_state_closed()
    {
        using var app = AppProcess.Start("--seed", "1", "--data-dir", data);
        WaitUntilRunning(app, window: true);

        Assert.True(X11Windows.RequestClose(VirtualDisplay.Ensure(), app.Id), "the game's window was found");
        var (code, _, err) = app.WaitForExit();

        Assert.True(code == 0, $"exit {code}: {err}");
        AssertSavedStateClosed();
    }

    [Fact]
    public void Quit_to_desktop_on_the_pause_panel_ends_the_game_like_closing_the_window_and_keeps_the_switch_set_there()
    {
        // Verbose: the game's "paused" line tells when the panel is up.
        using var app = AppProcess.Start("--seed", "1", "--data-dir", data, "--verbose");
        WaitUntilRunning(app, window: true);
        // The panel's layout at the default window size, from a panel of our own.
        using var layout = new Tarnwick.Desktop.Pause.PauseMenu();
        var sound = layout.ButtonCentre(Tarnwick.Desktop.Pause.PauseMenu.SoundName);
        var quit = layout.ButtonCentre(Tarnwick.Desktop.Pause.PauseMenu.QuitName);

        string id = Xdotool.FocusWindowOf(app.Id);
        // Past the first frames, which are long while the game warms up: a click shorter than a frame is lost.
        Thread.Sleep(1000);
        Hold("keydown", "keyup", "Escape");
        // A click before the panel is up would land on the game.
        Assert.True(app.WaitForErr("paused at", TimeSpan.FromSeconds(20)), $"Escape did not pause: {app.ErrSoFar}");
        Xdotool.Run("mousemove", "--window", id, ((int)sound.X).ToString(), ((int)sound.Y).ToString());
        // A click shorter than one of the game's frames is not seen (frames run long on a busy machine): click
        // again until the game says it switched.
        for (int tries = 0; tries < 5 && !app.ErrSoFar.Contains("sound off", StringComparison.Ordinal); tries++)
        {
            Hold("mousedown", "mouseup", "1");
            app.WaitForErr("sound off", TimeSpan.FromSeconds(1));
        }
        Assert.Contains("sound off", app.ErrSoFar);
        Xdotool.Run("mousemove", "--window", id, ((int)quit.X).ToString(), ((int)quit.Y).ToString());
        Hold("mousedown", "mouseup", "1");
        var (code, _, err) = app.WaitForExit();

        Assert.True(code == 0, $"exit {code}: {err}");
        AssertSavedStateClosed();
        using var saved = new Tarnwick.Platform.SettingsStore(data);
        Assert.Equal(0, saved.GetInt(PrefsKeys.PPK_SOUND, 1));
    }

    /// <summary>A key or button held for a moment, as a hand presses it, then a pause for the game to see it.</summary>
    private static void Hold(string down, string up, string what)
    {
        Xdotool.Run(down, what);
        Thread.Sleep(150);
        Xdotool.Run(up, what);
        Thread.Sleep(300);
    }

    private void WaitUntilRunning(AppProcess app, bool window)
    {
        string display = VirtualDisplay.Ensure();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !app.HasExited)
        {
            bool opened = File.Exists(Path.Combine(data, "settings.db"));
            if (opened && (!window || X11Windows.HasWindow(display, app.Id)))
            {
                // A few frames into the loop, past start-up.
                Thread.Sleep(300);
                return;
            }
            Thread.Sleep(50);
        }
        var (code, _, err) = app.HasExited ? app.WaitForExit() : (-1, "", "");
        Assert.Fail($"the game did not get going within 30 s (exit {code}: {err})");
    }

    private void AssertSavedStateClosed()
    {
        Assert.True(File.Exists(Path.Combine(data, "settings.db")), "the saved state is kept");
        Assert.False(File.Exists(Path.Combine(data, "settings.db-wal")), "the write-ahead log was folded in");
        Assert.False(File.Exists(Path.Combine(data, "settings.db-shm")), "the store was closed");
    }
}
