/*
 * Tests raylib's logging at two levels. The first test writes through raylib inside the test
 * process, with the fixture's window open, and collects what reaches the game's log through a
 * sink; the second runs the executable twice and reads its stdout and stderr, once plain and once
 * with --verbose.
 */
using Raylib_cs;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>raylib's own log lines reach the game's log (stderr), formatted, and never stdout.</summary>
[Collection("window")]
public sealed class RaylibLogTests(WindowFixture window)
{
    [Fact]
    public void Raylib_warnings_reach_the_game_log_formatted_and_its_information_lines_stay_quiet()
    {
        Assert.NotNull(window.Host);
        var seen = new List<(LogLevel, string)>();
        // The lock keeps the list whole should lines arrive from more than one thread.
        Action<LogLevel, string> sink = (level, message) => { lock (seen) seen.Add((level, message)); };
        Log.AddSink(sink);
        try
        {
            // "%%" is printf's own escape: formatted it reads "100%", raw it would not.
            Raylib.TraceLog(TraceLogLevel.Warning, "TEST: cache at 100%% use");
            Raylib.TraceLog(TraceLogLevel.Info, "TEST: information nobody asked for");
        }
        finally
        {
            // Sinks are registered on the static Log, so one left behind would go on collecting
            // lines from later tests.
            Log.RemoveSink(sink);
        }

        // Comparing the whole list proves both halves at once: the warning arrives formatted, and
        // the information line does not arrive.
        Assert.Equal([(LogLevel.Warning, "raylib: TEST: cache at 100% use")], seen);
    }

    [Fact]
    public void The_executable_keeps_stdout_clean_and_logs_raylib_information_only_when_verbose()
    {
        string png = Path.Combine(Path.GetTempPath(), $"tarnwick-log-{Environment.ProcessId}.png");
        try
        {
            var quiet = AppProcess.Run("--screenshot", png, "--frames", "2");
            var verbose = AppProcess.Run("--screenshot", png, "--frames", "2", "--verbose");

            Assert.True(quiet.Code == 0 && verbose.Code == 0, $"exit {quiet.Code}/{verbose.Code}: {quiet.Err}{verbose.Err}");
            Assert.Equal("", quiet.Out);
            Assert.Equal("", verbose.Out);
            Assert.DoesNotContain("info: raylib:", quiet.Err);
            // The window's size, formatted into raylib's printf-style line.
            Assert.Contains(verbose.Err.Split('\n'), l => l.StartsWith("[tarnwick] info: raylib:") && l.Contains("540 x 960"));
            Assert.DoesNotContain("%i", verbose.Err);
        }
        finally
        {
            // Delete does nothing when the file is absent, so a run that wrote no picture still
            // reports its own failure.
            File.Delete(png);
        }
    }
}
