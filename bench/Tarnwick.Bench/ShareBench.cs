using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// What the picture kept for sharing costs the frame that takes it: a run of level 1 in the window, frames timed one
/// by one, a play-area capture asked for in some of them (the frame copies the pixels; a worker encodes and writes).
/// For scale it also times a frame that writes a whole-window PNG on the main thread (the --screenshot way) and the
/// encoding alone. Target: capture frames cost at most 2 ms more than plain ones (medians) and each stays under the
/// 16.7 ms of a frame at 60 frames a second.
/// </summary>
internal static class ShareBench
{
    private const int WarmupFrames = 240;
    private const int Rounds = 16;
    private const int FramesPerRound = 40;
    private const double MaxExtraMs = 2, FrameBudgetMs = 1000.0 / 60;

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("share bench: no DISPLAY; run it as: xvfb-run -a dotnet run -c Release --project bench/Tarnwick.Bench -- share");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        return ScratchGame.Run("share", Measure);
    }

    private static int Measure(string folder)
    {
        using var engine = new Engine(seed: 14);
        engine.MakeCurrent();
        using var window = WindowHost.TryOpen(engine, withAudio: false);
        if (window == null)
        {
            Console.Error.WriteLine($"share bench: {WindowHost.LastError}");
            return 1;
        }
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 14, DataDir = Path.Combine(folder, "data"), CacheDir = folder, NoAds = true });
        engine.Scenes.LoadNow(GameEntry.RunScene);
        Raylib.SetTargetFPS(0);
        window.RunFrames(WarmupFrames);
        var capture = engine.GetModule<ScreenCapture>();
        string picture = Path.Combine(folder, "Screenshot.png");

        var plain = new List<double>();
        var withCapture = new List<double>();
        var onMainThread = new List<double>();
        long captureBytes = 0, plainBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < FramesPerRound; i++)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                ScreenCaptureRequest? r = i == FramesPerRound / 2 ? capture.RequestPlayArea(picture)
                    : i == FramesPerRound - 5 ? capture.Request(Path.Combine(folder, "whole.png")) : null;
                long t0 = Stopwatch.GetTimestamp();
                window.RunFrames(1);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (r == null)
                {
                    plain.Add(ms);
                    if (round > 0) plainBytes = Math.Max(plainBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
                }
                else if (r.PlayAreaOnly)
                {
                    withCapture.Add(ms);
                    if (round > 0) captureBytes = Math.Max(captureBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
                }
                else onMainThread.Add(ms);
            }
            // The next round starts once the picture is on the disk, as one run's pictures are seconds apart.
            while (capture.WritesInFlight > 0) Thread.Sleep(1);
        }

        var rgba = new byte[540 * 960 * 4];
        new System.Random(3).NextBytes(rgba.AsSpan(0, rgba.Length / 8));
        double encodeMs = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using var m = new MemoryStream();
            Png.WriteRgb(m, rgba, 540, 960, bottomUp: true);
            encodeMs = Math.Min(encodeMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        double median = Median(plain), captureMedian = Median(withCapture), captureMax = withCapture.Max();
        Console.WriteLine($"share bench, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, level 1 seed 14, {Rounds} rounds of {FramesPerRound} frames, unthrottled");
        Console.WriteLine($"  {"frame",-34} {"median ms",10} {"max ms",8}");
        Console.WriteLine($"  {"plain",-34} {median,10:F2} {plain.Max(),8:F2}   ({plainBytes} bytes allocated at most once warm)");
        Console.WriteLine($"  {"with a play-area capture",-34} {captureMedian,10:F2} {captureMax,8:F2}   ({captureBytes} bytes allocated on it once warm)");
        Console.WriteLine($"  {"whole window encoded in the frame",-34} {Median(onMainThread),10:F2} {onMainThread.Max(),8:F2}   (for scale: the --screenshot way)");
        Console.WriteLine($"  encoding 540x960 alone: {encodeMs:F1} ms, on a worker, never in a frame");
        bool ok = captureMedian <= median + MaxExtraMs && captureMax <= FrameBudgetMs;
        Console.WriteLine(ok ? $"  OK (capture frames at most {MaxExtraMs} ms over the plain median, each under {FrameBudgetMs:F1} ms)" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
