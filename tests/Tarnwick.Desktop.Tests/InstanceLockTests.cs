/*
 * Runs real game processes against one shared data folder to check that a single one gets to use
 * it. One test starts four simulations at once and collects those that exit; the other starts a
 * second game once the first has its window up. In both, the refused process must exit with the
 * code for this case, leave stdout empty and name the folder on stderr. The survivor is then asked
 * to stop, and the folder is checked for signs of an unclean close.
 */
using System.Text.Json;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// One game owns a data folder: a second one started on it says that the game is already running there and exits
/// with its own code, having touched nothing in the folder.
/// </summary>
public sealed class InstanceLockTests : IDisposable
{
    private const int AlreadyRunning = 4;
    private const string Says = "the game is already running with its saved state in";

    private readonly string data = Directory.CreateTempSubdirectory("tarnwick-instances-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Of_simulations_started_together_on_a_fresh_folder_one_plays_and_the_others_exit_at_once_saying_why()
    {
        // The demo scene never ends, so every one of them would still be running when the last starts, unless refused.
        var apps = new List<AppProcess>();
        // The list holds just the processes not yet collected, so the finally block stops whatever
        // is left when an assertion throws midway.
        try
        {
            for (int i = 0; i < 4; i++) apps.Add(AppProcess.Start("--simulate", "86400", "--scene", "Demo", "--seed", $"{i + 1}", "--data-dir", data));
            var refused = new List<(int code, string output, string err)>();
            var until = DateTime.UtcNow.AddSeconds(60);
            // Ends once three have been refused or after 60 s. On a timeout more than one process
            // is still listed, and the Single below fails instead of the test hanging.
            while (refused.Count < 3 && DateTime.UtcNow < until)
            {
                // ToList takes a snapshot, because removing from apps while enumerating it would
                // throw.
                foreach (var app in apps.Where(a => a.HasExited).ToList())
                {
                    refused.Add(app.WaitForExit());
                    apps.Remove(app);
                }
                Thread.Sleep(20);
            }
            var playing = Assert.Single(apps);
            Assert.Equal(3, refused.Count);
            foreach (var (code, output, err) in refused)
            {
                Assert.True(code == AlreadyRunning, $"exit {code}: {err}");
                Assert.Equal("", output);
                Assert.Contains($"{Says} {data}", err);
                // The refusal must be the only line on stderr, with no stack trace or further log
                // lines around it.
                Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }

            Assert.False(playing.HasExited);
            // SIGTERM is expected to end the endless scene in an orderly way: exit code 0, and a
            // JSON summary on stdout naming the scene.
            playing.Signal(AppProcess.SIGTERM);
            var (last, summary, lastErr) = playing.WaitForExit();
            Assert.True(last == 0, $"exit {last}: {lastErr}");
            Assert.Equal("Demo", JsonDocument.Parse(summary).RootElement.GetProperty("scene").GetString());
        }
        finally
        {
            foreach (var app in apps) app.Dispose();
        }

        // The one that ran made a sound file; nothing was moved aside, salvaged or left open.
        Assert.Equal(["settings.db", "tarnwick.lock"], Listing());
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        // The sink goes in before the store opens, so errors logged while opening are caught. The
        // store is disposed at the end of the try block, before the sink is removed, so errors on
        // closing count too.
        Log.AddSink(sink);
        try
        {
            using var saved = new SettingsStore(data);
            // A store that could not use the file might still open, so the test asks outright
            // whether it fell back to memory or moved the old file aside.
            Assert.False(saved.IsInMemory);
            Assert.Null(saved.MovedAsidePath);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void A_second_game_window_on_the_same_folder_says_the_game_is_already_running_and_opens_no_window()
    {
        string display = VirtualDisplay.Ensure();
        using var first = AppProcess.Start("--seed", "1", "--data-dir", data);
        // Waiting for the window makes sure the first game is well past its start before the
        // second begins; an early exit of the first ends the wait at once.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !first.HasExited && !X11Windows.HasWindow(display, first.Id)) Thread.Sleep(50);
        Assert.True(X11Windows.HasWindow(display, first.Id), $"the first game opened no window: {first.ErrSoFar}");
        // Taken while the first game is running, so the list includes whatever files it keeps
        // open.
        string[] before = Listing();

        using var second = AppProcess.Start("--seed", "2", "--data-dir", data);
        var (code, output, err) = second.WaitForExit();

        Assert.True(code == AlreadyRunning, $"exit {code}: {err}");
        Assert.Equal("", output);
        Assert.Contains($"{Says} {data}", err);
        Assert.Equal(before, Listing()); // no file made, moved or removed
        Assert.False(first.HasExited);
        Assert.True(X11Windows.HasWindow(display, first.Id), "the first game's window is still there");

        // Closing through the window, not by a signal, takes the path a player would, and it must
        // still end with code 0.
        Assert.True(X11Windows.RequestClose(display, first.Id));
        var (firstCode, _, firstErr) = first.WaitForExit();
        Assert.True(firstCode == 0, $"exit {firstCode}: {firstErr}");
        // SQLite removes its write-ahead file when the last connection closes cleanly, so a
        // leftover one would mean the database was not closed.
        Assert.False(File.Exists(Path.Combine(data, "settings.db-wal")), "the first game closed its saved state as usual");
    }

    /// <summary>
    /// Sorted by ordinal value because GetFiles promises no order, and both tests compare whole
    /// lists.
    /// </summary>
    private string[] Listing() => Directory.GetFiles(data).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
}
