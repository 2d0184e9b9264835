using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Desktop.Window;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of the stress scene drawn through the engine (scene objects, renderer, overlay pass) against the
/// same counts drawn with plain Raylib-cs calls, in one window and one run. Also counts the bytes the engine
/// frame allocates once warm.
/// </summary>
internal static class WindowBench
{
    private const int WarmupFrames = 120;
    private const int DefaultFrames = 600;
    private const int Rounds = 3;

    /// <summary>The engine frame may cost at most this much more than the plain one.</summary>
    private const double MaxRatio = 1.2;

    private const double MinFps = 60;

    /// <summary>The stress scene against plain raylib, then the game's own frames against a comparable plain scene.</summary>
    public static int Run(string[] args)
    {
        int stress = RunStress(args);
        return Math.Max(stress, string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? 2 : WindowBenchGame.Run());
    }

    private static int RunStress(string[] args)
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

        Raylib.SetTargetFPS(0);
        window.RunFrames(WarmupFrames);
        for (int i = 0; i < WarmupFrames; i++) plain.DrawFrame();

        double engineMs = double.MaxValue, plainMs = double.MaxValue;
        long allocated = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Best of a few rounds: software GL shares the cores with everything else on the machine.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            window.RunFrames(frames);
            double e = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) plain.DrawFrame();
            double p = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
            engineMs = Math.Min(engineMs, e);
            plainMs = Math.Min(plainMs, p);
        }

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
        bool ok = ratio <= MaxRatio && 1000 / engineMs >= MinFps && allocated == 0;
        Console.WriteLine(ok ? "  OK" : "  MISSED TARGET");
        return ok ? 0 : 1;
    }
}
