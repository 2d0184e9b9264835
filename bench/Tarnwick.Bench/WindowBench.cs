using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of the stress scene drawn through the engine (scene objects, renderer, overlay pass) against the
/// same counts drawn with plain Raylib-cs calls, in one window and one run. Also counts the bytes the engine
/// frame allocates once warm, and what the post-process anti-aliasing adds to each side's frame.
/// </summary>
internal static class WindowBench
{
    private const int WarmupFrames = 120;
    private const int DefaultFrames = 600;
    private const int Rounds = 3;

    /// <summary>The engine frame may cost at most this much more than the plain one.</summary>
    private const double MaxRatio = 1.2;

    private const double MinFps = 60;

    /// <summary>The most the post-process anti-aliasing may add to a frame (ms).</summary>
    private const double MaxPostMs = 1.5;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : DefaultFrames;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window bench: no DISPLAY; run it as: xvfb-run -a dotnet run -c Release --project bench/Tarnwick.Bench -- window");
            return 2;
        }
        using var engine = new Engine(seed: 1);
        engine.MakeCurrent();
        var shapes = WindowBenchScene.Shapes();
        var cube = WindowBenchScene.SmallCube();
        engine.Scenes.Register("Stress", () => WindowBenchScene.Build(shapes, cube));
        using var window = WindowHost.TryOpen(engine);
        if (window == null)
        {
            Console.Error.WriteLine($"window bench: {WindowHost.LastError}");
            return 1;
        }
        using var overlay = new BenchOverlay();
        engine.Scenes.LoadNow("Stress");
        using var plain = new WindowBenchPlain(shapes, cube, overlay);
        using var post = new PostAntialiasing();

        Raylib.SetTargetFPS(0);
        window.SetAntialiasing(Antialiasing.Off, save: false);
        window.RunFrames(WarmupFrames);
        window.SetAntialiasing(Antialiasing.Post, save: false);
        window.RunFrames(WarmupFrames);
        for (int i = 0; i < WarmupFrames; i++) plain.DrawFrame();
        for (int i = 0; i < WarmupFrames; i++) plain.DrawFrame(post: post);

        double engineMs = double.MaxValue, plainMs = double.MaxValue, enginePostMs = double.MaxValue, plainPostMs = double.MaxValue;
        long allocated = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Best of a few rounds: software GL shares the cores with everything else on the machine.
            window.SetAntialiasing(Antialiasing.Off, save: false);
            engineMs = Math.Min(engineMs, EngineFrames(window, frames, ref allocated));
            window.SetAntialiasing(Antialiasing.Post, save: false);
            enginePostMs = Math.Min(enginePostMs, EngineFrames(window, frames, ref allocated));
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) plain.DrawFrame();
            plainMs = Math.Min(plainMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames);
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) plain.DrawFrame(post: post);
            plainPostMs = Math.Min(plainPostMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames);
        }
        window.SetAntialiasing(Antialiasing.Off, save: false);

        // BENCH_SHOTS=folder keeps a picture of each side, to see they draw the same.
        string? shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
        if (!string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            engine.GetModule<ScreenCapture>().Request(Path.Combine(shots, "engine.png"));
            window.RunFrames(1);
            plain.DrawFrame(Path.GetFullPath(Path.Combine(shots, "plain.png")));
        }

        var s = window.Renderer.Stats;
        double ratio = engineMs / plainMs;
        Console.WriteLine($"window bench, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {WindowBenchScene.LitMeshes} lit meshes + {WindowBenchScene.Cubes} instanced cubes + {WindowBenchScene.Texts} texts + {WindowBenchScene.Panels} rounded panels, {frames} frames x {Rounds} rounds (best)");
        Console.WriteLine($"  engine : {1000 / engineMs,7:F1} fps  {engineMs,6:F2} ms/frame  ({s.DrawCalls} mesh draw calls, {s.Instances} instances, {s.Culled} culled, {window.Ui.DrawnItems} UI graphics)");
        Console.WriteLine($"  plain  : {1000 / plainMs,7:F1} fps  {plainMs,6:F2} ms/frame");
        Console.WriteLine($"  ratio  : {ratio:F2} (target <= {MaxRatio:F1})");
        Console.WriteLine($"  engine allocations: {allocated / (double)frames:F1} bytes/frame over {frames} warm frames (target 0)");
        double enginePost = enginePostMs - engineMs, plainPost = plainPostMs - plainMs;
        Console.WriteLine($"  post anti-aliasing: engine {enginePostMs,6:F2} ms/frame (+{enginePost:F2} ms), plain {plainPostMs,6:F2} ms/frame (+{plainPost:F2} ms) (target <= +{MaxPostMs:F1} ms)");
        bool ok = ratio <= MaxRatio && 1000 / engineMs >= MinFps && allocated == 0 && enginePost <= MaxPostMs;
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }

    /// <summary>Milliseconds per frame of <paramref name="frames"/> engine frames; the most they allocated goes to <paramref name="allocated"/>.</summary>
    private static double EngineFrames(WindowHost window, int frames, ref long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        window.RunFrames(frames);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        return ms;
    }
}
