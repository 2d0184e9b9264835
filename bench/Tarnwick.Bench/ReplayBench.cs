using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Desktop;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// What recording a run costs. The tape's part of a frame (its time and the input the engine latched, packed onto the
/// tape) is timed alone, frame by frame, on an engine stepped as the window steps it: a finger steering every frame,
/// presses now and then, a window's uneven frame times. Then a minute-long autopilot run is recorded at those frame
/// times and its file's size printed. Target: median under 2 µs a frame and 0 bytes in steady play.
/// </summary>
internal static class ReplayBench
{
    private const int WarmupFrames = 20_000;
    private const int Frames = 200_000;
    private const double TargetUs = 2;

    // A minute's run: the autopilot finishes level 30 with seed 5 in about 61 s.
    private const int RunLevel = 30, RunSeed = 5;

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Console.WriteLine("replays:");
        bool ok = TapeRow();
        FileRow();
        Console.WriteLine(ok
            ? $"replay recording holds the target (median < {TargetUs} µs a frame, 0 bytes)"
            : $"replay recording MISSES the target (median < {TargetUs} µs a frame, 0 bytes)");
        return ok ? 0 : 1;
    }

    /// <summary>A window's frame times: around 1/60 s to the microsecond, uneven, with a hitch now and then.</summary>
    private static float FrameTime(long frame) =>
        frame % 97 == 50 ? 0.05f : FrameTape.WholeMicroseconds(1f / 60f + ((frame * 7919) % 23 - 11) * 0.0002f);

    private static bool TapeRow()
    {
        using var engine = new Engine(seed: 1);
        engine.MakeCurrent();
        var input = engine.GetModule<InputState>();
        // Not the engine's own: it is driven by hand below, so only its work is on the clock.
        using var tape = new FrameTape();
        // Room for the whole measurement: a recording grows its buffer only past its first half hour.
        tape.Record(4 * 1024 * 1024);
        var times = new double[Frames];
        long bytes = 0;
        for (long f = 0; f < WarmupFrames + Frames; f++)
        {
            float dt = FrameTime(f);
            // Steering: the finger moves every frame and lifts now and then.
            float x = 270f + 200f * MathF.Sin(f * 0.05f);
            bool tap = f % 240 == 0;
            input.FeedPointer(new Vector2(x, 700f), pointerHeld: f % 240 > 10, pointerPressed: f % 240 == 11 || tap, pointerReleased: tap);
            engine.StepFrame(dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            tape.OnStep(dt);
            tape.OnInputLatched(input);
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f < WarmupFrames) continue;
            times[f - WarmupFrames] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
            bytes += allocated;
        }
        Array.Sort(times);
        double median = times[Frames / 2], p99 = times[(int)(Frames * 0.99)];
        double perFrame = (double)tape.Recorded.Length / tape.Frames;
        bool ok = median < TargetUs && bytes == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  tape, one steering frame recorded: median {median:0.000} µs, p99 {p99:0.000} µs, {bytes} B over {Frames} frames, {perFrame:0.00} tape bytes a frame  {(ok ? "ok" : "MISS")}"));
        return ok;
    }

    private static void FileRow()
    {
        string data = Directory.CreateTempSubdirectory("tarnwick-replay-bench-").FullName;
        try
        {
            var options = new LaunchOptions { Mode = LaunchMode.Simulate, SimulateSeconds = 120f, Autopilot = true, Level = RunLevel, DataDir = data };
            var output = new StringWriter();
            var errors = new StringWriter();
            if (Simulator.Run(options, RunSeed, output, errors, frameTimes: FrameTime) != ExitCodes.Ok)
            {
                Console.WriteLine($"  the minute's run failed: {errors.ToString().Trim()}");
                return;
            }
            var entry = ReplayLibrary.List(data).Single();
            var r = entry.Replay!;
            long size = new FileInfo(entry.Path).Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  a {r.LengthSeconds:0.0} s autopilot run of level {RunLevel} ({r.Result}, {r.Frames} frames at a window's frame times): {size} B on disk, {size * 60.0 / r.LengthSeconds / 1024:0.0} KB a minute"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
