/*
 * Checks the frame rate report at two levels. Two tests feed frame lengths in seconds straight to
 * a FrameRateMeter that writes to a string, then call Finish for the summary, so the figures can
 * be compared exactly. The third runs the built game with --fps and checks the shape of its
 * stderr, since real timings vary.
 */
using Tarnwick.Desktop.Window;

namespace Tarnwick.Desktop.Tests;

/// <summary>The --fps report: a line per second of frames and a summary of the run.</summary>
public sealed class FrameRateMeterTests
{
    private static (FrameRateMeter Meter, StringWriter Out) Meter()
    {
        // A fixed newline keeps the exact comparisons the same on every platform.
        var w = new StringWriter { NewLine = "\n" };
        return (new FrameRateMeter(w), w);
    }

    [Fact]
    public void Each_second_of_frames_gets_its_rate_and_the_summary_takes_the_lowest_median_and_mean_and_counts_slow_frames()
    {
        var (meter, output) = Meter();
        // A second at 60, one at 50 (ten frames of 20 ms among 16.0 ms ones), one at 30.
        for (int i = 0; i < 60; i++) meter.Frame(1.0 / 60.0);
        // Ten frames of 28 ms and forty of 18 ms make 0.28 + 0.72 = 1 s, so the rate is 50 and all
        // fifty frames exceed 16.7 ms.
        for (int i = 0; i < 50; i++) meter.Frame(i < 10 ? 0.028 : 0.018);
        for (int i = 0; i < 30; i++) meter.Frame(1.0 / 30.0);
        meter.Finish();

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("fps 60.0", lines[0]);
        Assert.Contains("0 over 16.7 ms", lines[0]);
        Assert.StartsWith("fps 50.0", lines[1]);
        Assert.Contains("longest frame 28.0 ms, 50 over 16.7 ms", lines[1]);
        Assert.StartsWith("fps 30.0", lines[2]);
        // 60 + 50 + 30 = 140 frames over 3 s give the mean 46.7; the slow ones are 50 + 30 = 80,
        // or 57.1 % of 140. Frames at 1/60 s last 16.67 ms and stay under the limit.
        Assert.Equal("fps over 140 frames in 3.0 s: min 30.0, median 50.0, mean 46.7 per second; 80 frames over 16.7 ms (57.1 %), longest 33.3 ms", lines[3]);
    }

    [Fact]
    public void A_run_shorter_than_a_second_still_gets_a_summary_and_odd_frame_lengths_are_dropped()
    {
        var (meter, output) = Meter();
        // If any of these three were counted, the frame count, total time or longest frame below
        // would change.
        meter.Frame(double.NaN);
        meter.Frame(-1);
        meter.Frame(double.PositiveInfinity);
        for (int i = 0; i < 30; i++) meter.Frame(0.01);
        meter.Finish();
        Assert.Equal(30, meter.Frames);
        // 30 frames of 10 ms last 0.3 s, too short for a per-second line; the partial second's
        // rate of 100 then serves as minimum, median and mean alike.
        Assert.Equal("fps over 30 frames in 0.3 s: min 100.0, median 100.0, mean 100.0 per second; 0 frames over 16.7 ms (0.0 %), longest 10.0 ms\n", output.ToString());

        var (empty, none) = Meter();
        empty.Finish();
        Assert.Equal("fps: no frames measured\n", none.ToString());
    }

    [Fact]
    public void A_window_run_with_fps_reports_on_stderr_and_keeps_stdout_clean()
    {
        // The process id keeps test processes running at the same time from sharing one picture.
        string png = Path.Combine(Path.GetTempPath(), $"tarnwick-fps-{Environment.ProcessId}.png");
        var (code, stdout, stderr) = AppProcess.Run("--screenshot", png, "--frames", "150", "--fps", "--seed", "2");
        File.Delete(png);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // First when the start was over, then the frames after the first shown one (start to start: 148 of 150).
        Assert.Matches(@"^fps: first frame shown \d+ ms after the process started$", lines[0]);
        Assert.Matches(@"^fps over 148 frames in \d+\.\d s: min \d+\.\d, median \d+\.\d, mean \d+\.\d per second; \d+ frames over 16\.7 ms \(\d+\.\d %\), longest \d+\.\d ms$", lines[^1]);
    }
}
